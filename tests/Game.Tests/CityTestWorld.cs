using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Platform.Headless;
using Empire.Engine.Storage;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;
using Empire.Services;

namespace Empire.Game.Tests;

/// <summary>
/// The city on a fresh device against the real local server: a headless engine application of
/// 540 × 1170 pixels (window width of a phone held upright), the endpoint client and the builder
/// system on a persistent root, a registered player with the starting empire loaded, and the city
/// scene built from it with the real sound manager and a hub whose calls are recorded. Taps and
/// drags go through the engine's pointer events and touches.
/// </summary>
public sealed class CityTestWorld : IDisposable
{
    private const double Guard = 15;

    public EngineApp App { get; }
    public HeadlessInput Input => App.Headless!.Input;
    public string DataDirectory { get; }
    public GameAPI Api { get; private set; } = null!;
    public BuilderSystem Builder { get; private set; } = null!;
    public ResourcesData Ledger { get; } = new();
    public ShopData Shop { get; } = new();
    public UserStoredWeaponsData Weapons { get; } = new();
    public CityScene.Parts City { get; private set; } = null!;
    public RecordingView Screens { get; }
    public RecordingView Dialogues { get; }
    public List<string> Sounds { get; } = new();
    /// <summary>The endpoints the endpoint client sent to, in order.</summary>
    public List<string> Requests { get; } = new();

    /// <summary>The endpoints whose answers were applied, in order.</summary>
    public List<string> Answers { get; } = new();

    public int RequestsTo(string endpoint)
    {
        lock (Requests) return Requests.Count(r => r == endpoint);
    }

    public int AnswersTo(string endpoint) => Answers.Count(a => a == endpoint);

    public CityTestWorld(LocalServerFixture server, bool load = true)
    {
        FoundationTestEnvironment.ResetModelState();
        BuilderSystem.ResetForTests();
        CameraManager.ResetForTests();
        DataDirectory = Path.Combine(Path.GetTempPath(), "empire-city-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        DataPaths.SetOverride(DataDirectory);
        Preferences.Current = new Preferences(Path.Combine(DataDirectory, "preferences.json"));
        CredentialStore.Current = new CredentialStore(Path.Combine(DataDirectory, "credentials.json"));
        Ledger = new ResourcesData();
        Shop = new ShopData();
        Weapons = new UserStoredWeaponsData();
        App = EngineApp.CreateHeadless(size: new Vector2(540, 1170));
        GameAPI.Transport = (endpoint, fields, callback) =>
        {
            lock (Requests) Requests.Add(endpoint);
            RestClient.Post(endpoint, fields, answer =>
            {
                callback(answer);
                Answers.Add(endpoint); // applied on the main thread
            });
        };
        GameSettings.Current.UseLocalServer(server.Server.ApiBaseUrl, server.Server.LanguageBaseUrl);
        GameSettings.Current.PurchaseSigningSuffix = LocalServerFixture.SigningSuffix;
        SharedData.InitializeRun();
        var (screens, screensRec) = RecordingView.Create<IScreensManager>();
        var (dialogues, dialoguesRec) = RecordingView.Create<ISimpleDialogueManager>();
        Screens = screensRec;
        Dialogues = dialoguesRec;
        Views.ScreensManager = screens;
        Views.SimpleDialogueManager = dialogues;

        App.RegisterScene("Root", scene =>
        {
            var root = new GameObject("GameManager", scene);
            root.DontDestroyOnLoad();
            Api = root.AddComponent<GameAPI>();
            // the real sound manager; the sounds the city asks for are kept in order
            root.AddComponent<AudioManager>().SoundAsked += Sounds.Add;
            var builder = new GameObject("BuilderSystem", scene);
            builder.DontDestroyOnLoad();
            Builder = builder.AddComponent<BuilderSystem>();
        });
        App.RegisterScene("Game", scene =>
        {
            Lifecycle.EmpireSceneManager.Build(scene);
            // the hub of the game scene without its screens: what the city asks of it is recorded
            RecordedHub.Over(Screens, scene);
            City = CityScene.Build(scene);
        });
        App.LoadScene("Root");
        App.Step();
        if (load) LoadGame();
    }

    /// <summary>Registers a player and reads its profile, weapons, buildings and catalogue, then opens the city.</summary>
    public void LoadGame()
    {
        SharedData.ResetLoadGameDataCheckers();
        Api.RegisterNewUser();
        Until(() => SharedData.userRegistrationFinished, "the registration");
        Api.GetUserData();
        Until(() => SharedData.userDataLoaded, "the profile");
        Api.GetUserWeaponsData();
        Until(() => SharedData.userWeaponsDataLoaded, "the weapons");
        Api.GetUserBuildingsData();
        Until(() => SharedData.userBuildingsDataLoaded && Shop.buildingItemList.Count > 0, "the buildings and the catalogue");
        SharedData.gameDataLoaded = true;
        App.LoadScene("Game");
        Step(3);
        // The city block sells on entering: its answer changes the weed, so tests start once it is applied.
        Until(() => AnswersTo("city_block_sell_2") >= RequestsTo("city_block_sell_2"), "the city block's sale on entering");
    }

    public void Step(int frames = 1) => App.Step(frames);

    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(Guard);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what);
            App.Step();
            if (!condition()) Thread.Sleep(2);
        }
    }

    public GridManager Grid => City.Grid;
    public CameraManager CameraManager => City.Camera;
    public Camera2D Camera => City.Camera.GetComponent<Camera2D>()!;

    public BaseBuilding Building(E_BuildingType kind) => Builder.buildingDataList.Values.First(b => b.buildingType == kind);

    /// <summary>Screen position (pixels, origin bottom-left) of a world point.</summary>
    public Vector2 ScreenOf(Vector2 world) => Camera.WorldToScreen(world);

    /// <summary>Screen position of a node's centre.</summary>
    public Vector2 ScreenOfNode(GridPosition p) => ScreenOf(Grid.GetGridLocalPosition(p));

    /// <summary>Screen position of the middle of a building's footprint.</summary>
    public Vector2 ScreenOfFootprint(BaseBuilding b)
    {
        var m = b.movingData;
        var anchor = Grid.GetGridLocalPosition(m.gridPosition);
        var centre = anchor + new Vector2(Empire.City.Art.IsoPainter.XUnit * ((m.buildingWidth - 1) - (m.buildingHeight - 1)) / 2f, -((m.buildingWidth - 1) + (m.buildingHeight - 1)) / 2f);
        return ScreenOf(centre);
    }

    /// <summary>Puts the camera over the middle of a building's footprint.</summary>
    public void LookAt(BaseBuilding b)
    {
        var screen = ScreenOfFootprint(b);
        var world = Camera.ScreenToWorld(screen);
        Camera.Transform.Position = new Vector3(world, -100);
        Step();
    }

    /// <summary>A quick press and release at a screen position.</summary>
    public void Tap(Vector2 at)
    {
        Input.MoveTo(at).Press();
        Step();
        Input.Release();
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, optionally releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12, bool release = true)
    {
        Input.MoveTo(from).Press();
        Step();
        // pick up: a drag starts past the pointer's drag threshold, and the building keeps its offset from there
        var pickUp = new Vector2(0, 14);
        Input.MoveTo(from + pickUp);
        Step();
        from += pickUp;
        to += pickUp;
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        if (!release) return;
        Input.Release();
        Step();
    }

    /// <summary>The buildings list read again from the server, by id: (x, y).</summary>
    public Dictionary<int, (int x, int y)> StoredPositions()
    {
        JsonData? answer = null;
        RestClient.Post("user_buildings_2", null, a => answer = a);
        Until(() => answer != null, "the buildings list");
        var result = new Dictionary<int, (int, int)>();
        foreach (var b in answer!) result[b["id"].AsInt] = (b["x"].AsInt, b["y"].AsInt);
        return result;
    }

    public void Save(string name)
    {
        var dir = Environment.GetEnvironmentVariable("EMPIRE_CITY_PICTURES");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        App.SaveScreenshot(Path.Combine(dir, name + ".png"));
    }

    public void Dispose()
    {
        App.Dispose();
        GameAPI.ResetForTests();
        BuilderSystem.ResetForTests();
        CameraManager.ResetForTests();
        FoundationTestEnvironment.ResetModelState();
        Preferences.Current = null;
        CredentialStore.Current = null;
        DataPaths.SetOverride(null);
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
