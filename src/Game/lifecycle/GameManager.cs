using System.Collections;
using System.Globalization;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Tasks;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.Lifecycle;

/// <summary>
/// The persistent root object: created in the first scene, it survives every scene change and owns
/// what must outlive scenes: the endpoint client, the screen transition, the root dialogue and the
/// account-invalidated flow. It loads the loading scene, reloads the whole game on request, starts a
/// new account, maps the back key in the game scene and reacts to the application going to the
/// background and coming back. It also connects the client to the embedded game server.
/// </summary>
public sealed class GameManager : Component, IGameManager
{
    public static GameManager? Instance { get; private set; }
    public static GameAPI? API { get; private set; }
    public static ScreenTransitionManager? screenTransition { get; private set; }
    public static ISimpleDialogueManager? simpleDialogueManager { get; private set; }
    public static IAccountInvalidatedManager? accountInvalidatedManager { get; private set; }

    /// <summary>Whether going to the background shows the loading blocker (false while buy gold, the gold machine or the overlay blocker is shown).</summary>
    public static bool allowLoadingScreenUse = true;

    /// <summary>The running reload task.</summary>
    public static TaskHandle? reloadGameHandle;

    /// <summary>Selects the game server, the analytics application and the ad units.</summary>
    public E_GameEnvironmentType gameEnvironmentType => GameSettings.Current.Environment;

    /// <summary>Reserved; nothing reads it.</summary>
    public bool allowDebugKeys;

    /// <summary>The frame-rate counter overlay (shown in Development only).</summary>
    public GameObject? fpsCounterObject;

    /// <summary>The root dialogue as configured when the root object was built.</summary>
    public ISimpleDialogueManager? dialogueManager;

    /// <summary>The invalidated-account flow as configured when the root object was built (null until it exists).</summary>
    public IAccountInvalidatedManager? accountInvalidatedManagerReference;

    /// <summary>What this run was started with (the embedded server, the tour).</summary>
    public GameLaunch Launch { get; set; } = new();

    /// <summary>
    /// Tests of the screens, which run without the scenes: while set, reload, new account and quit
    /// are handed to it instead of carried out, and the root object loads no scene. Never set by the game.
    /// </summary>
    internal IGameManager? standInForTests;

    protected override void Awake()
    {
        Instance = this;
        GameObject.DontDestroyOnLoad();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        API = GetComponent<GameAPI>();
        screenTransition = GameObject.GetComponentInChildren<ScreenTransitionManager>(includeInactive: true);
        simpleDialogueManager = dialogueManager;
        accountInvalidatedManager = accountInvalidatedManagerReference;
        Views.GameManager = this;
        if (simpleDialogueManager != null) Views.SimpleDialogueManager = simpleDialogueManager;
        if (accountInvalidatedManager != null) Views.AccountInvalidatedManager = accountInvalidatedManager;
    }

    protected override void Start()
    {
        if (standInForTests != null) return;
        SceneManager.Current!.Load(GameApp.LoadingSceneName);
        fpsCounterObject?.SetActive(gameEnvironmentType == E_GameEnvironmentType.Development && Launch.TourDirectory == null);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        API = null;
        screenTransition = null;
        simpleDialogueManager = null;
        accountInvalidatedManager = null;
        reloadGameHandle = null;
        allowLoadingScreenUse = true;
        if (ReferenceEquals(Views.GameManager, this)) Views.GameManager = null;
    }

    // ---- the game server ----

    /// <summary>
    /// True once requests can be sent: the remote server of the settings, or the embedded server
    /// once it runs. A failed start shows the server-error dialogue once; its reload starts it again.
    /// </summary>
    public bool ServerReady
    {
        get
        {
            var embedded = Launch.Server;
            if (embedded == null) return true;
            embedded.EnsureStarted();
            if (embedded.Connect(GameSettings.Current)) return true;
            if (embedded.TakeFailure() != null)
                Views.Expect(simpleDialogueManager, "SimpleDialogueManager")?.ShowPersistentDialogue(E_simpleDialogueType.ServerError);
            return false;
        }
    }

    // ---- reload, new account, quit ----

    /// <summary>Reloads the game through the loading scene; a call while a reload runs does nothing.</summary>
    public static void ReloadGame()
    {
        if (Instance is not { } manager) { Views.Missing("GameManager"); return; }
        if (manager.standInForTests is { } standIn) { standIn.ReloadGame(); return; }
        Scheduler.Current.Start(ref reloadGameHandle, manager.C_ReloadGame(), StartMode.Drop,
            new TaskOptions { Owner = manager.GameObject, Name = "reload-game" });
    }

    void IGameManager.ReloadGame() => ReloadGame();

    private IEnumerator C_ReloadGame()
    {
        Log.Info("[Lifecycle] Reloading the game.");
        // a loading sequence still waiting (behind a server error) is abandoned: the new one starts over
        LoadingDataManager.Instance?.StopSequence();
        simpleDialogueManager?.ShowScreen(false);
        BuilderSystem.Instance?.ClearBuildingsRegistry();
        SharedData.ResetLoadGameDataCheckers();
        Launch.Server?.RetryIfFailed();
        screenTransition?.RunScreenTransition();
        yield return new WaitSeconds(1);
        SceneManager.Current!.Load(GameApp.LoadingSceneName);
        yield return null; // the reload counts as running until the loading scene has replaced this one
    }

    /// <summary>Deletes all device preferences and the stored credentials, then reloads.</summary>
    public void CreateNewAccount()
    {
        if (standInForTests is { } standIn) { standIn.CreateNewAccount(); return; }
        DeviceStorage.Preferences.DeleteAll();
        Credentials.DeleteAll();
        SharedData.userId = "";
        SharedData.userAccessToken = "";
        Log.Info("LOCAL DATA DELETED");
        ReloadGame();
    }

    /// <summary>Ends the application (the quit dialogue).</summary>
    public void QuitGame()
    {
        if (standInForTests is { } standIn) { standIn.QuitGame(); return; }
        Log.Info("[Lifecycle] Quitting.");
        Application.Quit();
    }

    // ---- the back key, background and foreground ----

    protected override void Update()
    {
        if (!InputState.Current.BackPressed) return;
        // the store's purchase sheet lies over everything while it asks
        if (Services.Store.LocalStore.Instance?.TakeBackKey() == true) return;
        // so does the advertisement while it runs: the key closes it (before its end, without the reward)
        if (Services.Ads.LocalRewardedAds.Instance?.TakeBackKey() == true) return;
        if (SceneManager.Current?.ActiveScene.Name != GameApp.GameSceneName) return;
        // the root dialogue lies over everything: while it is shown the key is its alone
        if (simpleDialogueManager?.TakeBackKey() == true) return;
        if (ScreensManager.Instance is { } hub)
        {
            hub.OnBackKey();
            return;
        }
        // no screen hub in the game scene yet: ask on the root dialogue
        Views.Expect(simpleDialogueManager, "SimpleDialogueManager")?.ShowPersistentDialogue(E_simpleDialogueType.Quitgame);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // a bought building waiting for its place stays selected: its confirm buys the selection
            var placing = BuilderSystem.Instance?._newBuildingBaseData is { buildingStatus: E_BuildingStatus.Placement };
            if (!placing) BuilderSystem.Instance?.RaiseOnBuildingDeselected();
            if (ScreensManager.Instance is { } hub)
            {
                if (!placing) hub.ShowManagementMenu(false);
                if (allowLoadingScreenUse) hub.ShowLoadingDataScreenBlocker(true);
            }
            return;
        }
        if (!SharedData.gameDataLoaded || API == null) return;
        API.GetUserData();
        API.GetUserBuildingsData();
    }
}
