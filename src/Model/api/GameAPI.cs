using System.Collections;
using System.Globalization;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Tasks;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Api;

/// <summary>
/// The endpoint client: one method per server endpoint, which builds the request's own fields and
/// posts them through <see cref="RestClient"/>, and one answer method of the same name with the suffix
/// "Callback", which runs on the main thread for answers without an error and writes the server's
/// values into the ledger, the building records, the catalogue and inventory and the shared state.
/// Lives on the persistent root object, so its state survives reloads.
/// </summary>
public sealed partial class GameAPI : Component
{
    // ---- endpoint state, in declaration order ----

    /// <summary>The kind of the building of the last instant, confirm or collect answer.</summary>
    public E_BuildingType _cachedBuildingType;
    /// <summary>Started at program start; InProgress once "building_upgrade_instant_2" is sent; Finished when its answer was applied.</summary>
    public E_TaskState _buildingUpgradeInstantState = E_TaskState.Started;
    /// <summary>A cash pack was bought.</summary>
    public event Action? OnCashBuyed;
    /// <summary>The weapon inventory was reloaded.</summary>
    public event Action? OnWeaponBuyed;
    /// <summary>Gold bought in the store was credited.</summary>
    public event Action? OnIAPPruchaseSuccess;
    /// <summary>InProgress from sending "currency_exchange" until its answer was applied.</summary>
    public E_TaskState _resourcesExchangeState = E_TaskState.Started;
    /// <summary>The weapon being bought; also its index in the catalogue's weapon list.</summary>
    public int _cachedBuyedWeaponIndex;
    /// <summary>The euro value of the last credited store purchase, as formatted for analytics.</summary>
    public string outEurTrimmed = "";

    /// <summary>The running queued-upgrade task.</summary>
    private TaskHandle? _queuedUpgradeHandle;

    /// <summary>The endpoint client; set when it is created.</summary>
    public static GameAPI? Instance { get; private set; }

    public GameAPI() => Instance = this;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        _queuedUpgradeHandle?.Kill();
        if (Instance == this) Instance = null;
    }

    /// <summary>Forgets the endpoint client (tests).</summary>
    public static void ResetForTests()
    {
        Instance = null;
        Transport = RestClient.Post;
    }

    // ---- shared helpers ----

    /// <summary>Where requests go: the transport, or a recorder in tests of the answer handling.</summary>
    internal static Action<string, FormFields?, Action<JsonData>> Transport { get; set; } = RestClient.Post;

    private static void Post(string endpoint, FormFields? fields, Action<JsonData> callback) => Transport(endpoint, fields, callback);

    /// <summary>The run's ledger (created on first use when nothing registered one).</summary>
    private static ResourcesData Ledger => SharedData.resourcesData ?? new ResourcesData();

    private static UserStoredWeaponsData Inventory => SharedData.userStoredWeaponsData ?? new UserStoredWeaponsData();

    private static ShopData Catalogue => SharedData.shopData ?? new ShopData();

    private static BuilderSystem? Builder => BuilderSystem.Instance;

    private static FormFields Fields() => new();

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The whole answer as JSON text for a log line, never with an access token in it.</summary>
    private static string LogText(JsonData answer) => answer.ToStringWithout("access_token");

    /// <summary>The registered building an answer's "building_id" names; null (answer dropped) when there is none.</summary>
    private static BaseBuilding? AnsweredBuilding(JsonData answer, string endpoint)
    {
        var id = answer["building_id"].AsInt;
        if (Builder is { } builder && builder.buildingDataList.TryGetValue(id, out var building) && building != null && !building.IsDestroyed)
            return building;
        Log.Warning($"[GameAPI] The answer of \"{endpoint}\" names building {id}, which is not registered; it is dropped.");
        return null;
    }

    /// <summary>Runs a task tied to the root object (or free-standing when not attached to one).</summary>
    private TaskHandle StartOwnTask(ref TaskHandle? slot, IEnumerator routine, string name) =>
        Scheduler.Current.Start(ref slot, routine, StartMode.Replace,
            new TaskOptions { Owner = GameObject, StopWhenInactive = false, Name = name });

    private static void Next(E_simpleDialogueType type) =>
        Views.Expect(Views.ScreensManager, "ScreensManager")?.ShowSimpleDialoguePanel(type, 0.4f, false, true);

    private static void Persistent(E_simpleDialogueType type) =>
        Views.Expect(Views.SimpleDialogueManager, "SimpleDialogueManager")?.ShowPersistentDialogue(type, 0.4f);
}
