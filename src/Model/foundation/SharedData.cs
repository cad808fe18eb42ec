using System.Reflection;
using Empire.Engine.Core;

namespace Empire.Foundation;

/// <summary>
/// The state of the current run, shared by every part of the game: version, credentials, name,
/// loading flags, server timers and sale, account-flow state and currency-exchange scratch values.
/// The fields are class-wide; the component only initialises them once when it starts.
/// The catalogue and inventory references (<c>userStoredWeaponsData</c>, <c>shopData</c>,
/// <c>shopBuildingInfoData</c>) are declared next to their types in the buildings model
/// (another part of this partial class).
/// </summary>
public sealed partial class SharedData : Component
{
    public static SharedData? Instance { get; private set; }

    // Version, credentials and name
    public static string currentAppVersion = "";
    public static string userId = "";
    /// <summary>Never logged and never shown.</summary>
    public static string userAccessToken = "";
    public static string username = "";
    public static string tempUsername = "";
    public static string tempUsernameProposal = "";
    public static bool usernameFreeChange;

    // Loading flags
    public static bool languageDataLoaded;
    public static bool userRegistrationFinished;
    public static bool userDataLoaded;
    public static bool userBuildingsDataLoaded;
    public static bool userWeaponsDataLoaded;
    public static bool gameDataLoaded;

    // Shared data objects
    public static ResourcesData? resourcesData;

    // Account security
    public static bool isAccountSecured;
    public static string currentSecureRecoverStep = "";
    public static string tempSecureRecoverEmail = "";
    public static string securedRelatedUsernameAccount = "";
    public static string tempRecoverCode = "";
    public static string tempAccountInvalidatedEmail = "";

    // Timers and sale
    public static int goldMachineCountdownTimer;
    public static int saleStartTimeSeconds;
    public static int saleEndTimeSeconds;
    public static string saleLocalizationKey = "";
    public static int saleRatePercentage;
    public static float saleRateModifier = 1f;

    // Currency exchange scratch values
    public static Action? resourcesExchangeQueuedAction;
    public static int resourcesExchangeUpgradeInstantGoldValue;
    public static int resourcesExchangeGoldValue;
    public static int cashExchangeValue;
    public static int concreteExchangeValue;
    public static int steelExchangeValue;

    /// <summary>The guided first play: 0 to 3 the step under way, <see cref="GuideFinished"/>, <see cref="GuideSkipped"/>; -1 until the profile is read.</summary>
    public static int guideStep = -1;
    public const int GuideFinished = 4, GuideSkipped = 5;
    /// <summary>The device preference that keeps the guide's step where the server does not hold it.</summary>
    public const string GuideStepKey = "GuideStep";

    /// <summary>The "error" value of the last purchase the server refused (the <c>PurchaseRefused</c> dialogue tells it).</summary>
    public static string purchaseRefusal = "";

    public static bool IsSaleUpcoming => saleStartTimeSeconds > 0;

    public static bool IsSaleActive => saleStartTimeSeconds == 0 && saleEndTimeSeconds > 0;

    /// <summary>A user id is stored on the device.</summary>
    public static bool UserDataExist => Credentials.UserDataExist;

    /// <summary>The application's version string ("0.1.0"), without build metadata.</summary>
    public static string ApplicationVersion
    {
        get
        {
            var assembly = typeof(SharedData).Assembly;
            var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrWhiteSpace(info))
            {
                var plus = info.IndexOf('+');
                return plus >= 0 ? info[..plus] : info;
            }
            var v = assembly.GetName().Version ?? new Version(0, 0, 0);
            return $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start() => InitializeRun();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The run ends: requests still in flight end as aborted.</summary>
    protected override void OnApplicationQuit() => ITransport.Instance?.AbortAll();

    /// <summary>
    /// Sets the application version and, when a user is stored on the device, reads its
    /// credentials (moving plain copies of an earlier version into the protected store).
    /// </summary>
    public static void InitializeRun(string? appVersion = null)
    {
        currentAppVersion = appVersion ?? ApplicationVersion;
        if (UserDataExist)
        {
            var (id, token) = Credentials.Read();
            userId = id;
            userAccessToken = token;
        }
    }

    /// <summary>Clears the loading flags of a reload; <see cref="languageDataLoaded"/> stays.</summary>
    public static void ResetLoadGameDataCheckers()
    {
        userRegistrationFinished = false;
        userDataLoaded = false;
        userBuildingsDataLoaded = false;
        userWeaponsDataLoaded = false;
        gameDataLoaded = false;
    }

    /// <summary>Clears the exchange quote and the missing amounts; the queued action and the instant gold stay.</summary>
    public static void ResetCurrencyExchangeValues()
    {
        resourcesExchangeGoldValue = 0;
        cashExchangeValue = 0;
        concreteExchangeValue = 0;
        steelExchangeValue = 0;
    }

    /// <summary>Puts every field back to its value at program start (tests).</summary>
    public static void ResetForTests()
    {
        currentAppVersion = "";
        userId = "";
        userAccessToken = "";
        username = "";
        tempUsername = "";
        tempUsernameProposal = "";
        usernameFreeChange = false;
        purchaseRefusal = "";
        guideStep = -1;
        languageDataLoaded = false;
        ResetLoadGameDataCheckers();
        resourcesData = null;
        isAccountSecured = false;
        currentSecureRecoverStep = "";
        tempSecureRecoverEmail = "";
        securedRelatedUsernameAccount = "";
        tempRecoverCode = "";
        tempAccountInvalidatedEmail = "";
        goldMachineCountdownTimer = 0;
        saleStartTimeSeconds = 0;
        saleEndTimeSeconds = 0;
        saleLocalizationKey = "";
        saleRatePercentage = 0;
        saleRateModifier = 1f;
        resourcesExchangeQueuedAction = null;
        resourcesExchangeUpgradeInstantGoldValue = 0;
        ResetCurrencyExchangeValues();
        Instance = null;
        ResetBuildingsFields();
    }

    /// <summary>Resets the fields declared by the buildings model.</summary>
    static partial void ResetBuildingsFields();
}
