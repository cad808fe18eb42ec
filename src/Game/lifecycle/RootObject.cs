using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Services;

namespace Empire.Lifecycle;

/// <summary>
/// Builds the persistent root object "GameManager" in the first scene: the run-wide model (shared
/// state, ledger, catalogue, inventory, localisation, builder system, endpoint client, analytics and
/// review rules) and the root's views, part by part in a fixed order. A part that lands later adds
/// one line here (its builder gets the root object and returns what the game manager holds).
/// </summary>
public static class RootObject
{
    public const string Name = "GameManager";

    /// <summary>Canvas sort orders of the root's views: above the scenes' screens, below the fade.</summary>
    public const int RootDialogueSortOrder = 900, FpsCounterSortOrder = 950;

    public static GameManager Build(GameLaunch launch)
    {
        var root = new GameObject(Name);
        root.DontDestroyOnLoad();

        // the city's pictures are drawn and packed into their atlas on a worker thread meanwhile
        _ = City.Art.CityArt.PrepareAsync();

        // 1. the screen transition: the root's first child
        ScreenTransitionManager.Build(root);

        // 2. the run-wide model
        root.AddComponent<SharedData>();
        root.AddComponent<GameAPI>();
        _ = new ResourcesData();
        _ = new ShopData();
        _ = new UserStoredWeaponsData();
        _ = LocalizationManager.Instance ?? new LocalizationManager();
        var builder = new GameObject("BuilderSystem", root).AddComponent<BuilderSystem>();
        builder.buildingsDatabase = BuildingsDatabase.RecordOnly(); // the city scene gives its templates when it is built
        root.AddComponent<AnalyticsManager>();
        root.AddComponent<ReviewsManager>();
        // the store (the desktop's local store) and the game's side of it
        var store = new GameObject("LocalStore", root).AddComponent<Services.Store.LocalStore>();
        root.AddComponent(new IAPManager { store = store });
        // the rewarded advertisement (the desktop's own ad service)
        var ads = new GameObject("RewardedAds", root).AddComponent<Services.Ads.LocalRewardedAds>();
        root.AddComponent(new Services.Ads.AdsManager { rewardedAd = ads });

        // 3. the root dialogue (persistent dialogues over every scene)
        var dialogue = Screens.ScreensScene.BuildRootDialogue(root, RootDialogueSortOrder);

        // 4. the account-invalidated flow (on the root object, so it works in every scene)
        var accountInvalidated = root.AddComponent<AccountInvalidatedManager>();

        // 5. the sound manager (registers itself as the model's audio view)
        root.AddComponent<AudioManager>();

        // 6. the frame-rate counter
        var fps = FpsCounter.Build(root, FpsCounterSortOrder);

        // the game manager last: when it wakes it takes the references above
        var manager = new GameManager
        {
            Launch = launch,
            dialogueManager = dialogue,
            accountInvalidatedManagerReference = accountInvalidated,
            fpsCounterObject = fps,
        };
        root.AddComponent(manager);

        // the game playing itself, when asked for
        if (launch.AutoplayMinutes is { } minutes) root.AddComponent(new AutoPlayer(minutes));

        // the picture tour, when asked for
        if (launch.TourDirectory != null) root.AddComponent<TourRunner>();
        return manager;
    }
}
