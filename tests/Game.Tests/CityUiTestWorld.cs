using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.UI;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;
using Empire.Services;

namespace Empire.Game.Tests;

/// <summary>
/// The city's interface on a fresh device: a headless application (540 × 1170, real fonts, one
/// frame = 1/60 s) with the buildings model (ledger, catalogue, builder system, endpoint client),
/// a city camera, the real sound manager and a hub without screens whose calls are recorded (with
/// the model's), a recording grid for the model (the real one on demand), and a recorder in place of the
/// transport unless a test points the client at the local server.
/// </summary>
public sealed class CityUiTestWorld : IDisposable
{
    public FoundationTestEnvironment Env { get; }
    public EngineApp App { get; }
    public ResourcesData Ledger { get; }
    public ShopData Shop { get; }
    public UserStoredWeaponsData Weapons { get; }
    public BuilderSystem Builder { get; }
    public GameAPI Api { get; }
    public Camera2D Camera { get; }
    public FakeOverlayCamera OverlayCam { get; } = new();
    public FakeGridManager Grid { get; } = new();
    public RecordingView Audio { get; }
    public List<SentRequest> Sent { get; } = new();

    public CityUiTestWorld(Dictionary<string, string>? texts = null)
    {
        Env = new FoundationTestEnvironment();
        App = EngineApp.CreateHeadless(size: new Vector2(540, 1170));
        BuilderSystem.ResetForTests();
        GameAPI.ResetForTests();
        Screen.Reset();
        Ledger = new ResourcesData();
        Shop = new ShopData();
        Weapons = new UserStoredWeaponsData();
        SetTexts(texts ?? BuildingTestWorld.Texts);

        var cameraObject = new GameObject("CityCamera") { Tag = Camera2D.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera2D>();
        Camera.OrthographicSize = 15;
        cameraObject.Transform.Position = new Vector3(0, 0, -100);
        OverlayCam.Camera = Camera;
        OverlayCamera.Current = OverlayCam;

        var root = new GameObject("GameManager");
        Api = root.AddComponent<GameAPI>();
        Builder = new GameObject("BuilderSystem").AddComponent<BuilderSystem>();
        Builder.buildingsDatabase = BuildingsDatabase.RecordOnly();
        GameAPI.Transport = (endpoint, fields, callback) =>
            Sent.Add(new SentRequest(endpoint, fields?.ToList() ?? new List<KeyValuePair<string, string>>(), callback,
                App.Host.Time.FrameCount, App.Host.Time.Time));
        var (audio, audioRec) = RecordingView.Create<IAudioManager>();
        // the real sound manager and a hub without screens; what the interface asks of them is recorded
        root.AddComponent<AudioManager>().SoundAsked += audio.PlaySound;
        Audio = audioRec;
        RecordedHub.Over(Env.Screens);
        Views.GridManager = Grid;
    }

    public static void SetTexts(Dictionary<string, string> texts)
    {
        var doc = new System.Text.Json.Nodes.JsonObject();
        foreach (var (k, v) in texts) doc[k] = v;
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse(doc.ToJsonString()));
    }

    public RecordingView Screens => Env.Screens;

    /// <summary>The hub calls recorded so far, as "Member(arg,arg)".</summary>
    public List<string> HubCalls => Env.Screens.Calls.Select(c => c.member + "(" + string.Join(",", c.args) + ")").ToList();

    public List<string> Sounds => Audio.CallsOf(nameof(IAudioManager.PlaySound)).Select(a => (string)a[0]!).ToList();

    public double Time => App.Host.Time.Time;

    public void Step(int frames = 1) => App.Step(frames);

    /// <summary>Builds the city's real grid, if not yet there, and stands on its node at <paramref name="position"/>.</summary>
    public void StandOn(GridPosition position)
    {
        var grid = GridManager.Instance ?? new GameObject("Grid").AddComponent<GridManager>();
        Views.GridManager = Grid; // the model keeps its recorder
        grid.CurrentNode = grid.NodeAt(position) ?? throw new InvalidOperationException($"No node at {position}.");
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds)
    {
        var end = Time + seconds - 1e-6;
        while (Time < end) App.Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="timeoutSeconds"/> of wall-clock time.</summary>
    public void StepUntil(Func<bool> condition, string what, double timeoutSeconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what);
            App.Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Creates a building of <paramref name="kind"/> from a record and registers it.</summary>
    public BaseBuilding Spawn(E_BuildingType kind, string recordJson)
    {
        var created = BuildingTestWorld.SpawnOne(Builder, kind, recordJson);
        Step();
        return created;
    }

    /// <summary>Where <paramref name="obj"/>'s rectangle centre is on the screen (pixels, y up).</summary>
    public static Vector2 ScreenCentre(GameObject obj)
    {
        var canvas = Canvas.Of(obj.Transform) ?? throw new InvalidOperationException($"{obj.Name} is not under a canvas");
        Assert.True(canvas.TryGetLocalToScreen(obj.Transform, out var m));
        return Vector2.Transform(obj.RectTransform!.LocalRect.Center, m);
    }

    /// <summary>Presses and releases the pointer at <paramref name="obj"/>'s centre, one frame each.</summary>
    public void Tap(GameObject obj)
    {
        Assert.True(obj.ActiveInHierarchy, $"{obj.Name} is not shown");
        var at = ScreenCentre(obj);
        App.Headless!.Input.Press(at);
        App.Step();
        App.Headless!.Input.Release();
        App.Step();
    }

    public void Dispose()
    {
        OverlayCamera.Reset();
        GameAPI.ResetForTests();
        BuilderSystem.ResetForTests();
        App.Dispose();
        Screen.Reset();
        Env.Dispose();
    }
}

/// <summary>A city camera for the overlays: the test camera, a pan flag the test sets, and the scaler lists.</summary>
public sealed class FakeOverlayCamera : IOverlayCamera
{
    public Camera2D? Camera { get; set; }
    public Camera2D? mainCamera => Camera;
    public bool isMoving { get; set; }
    public float Ratio { get; set; } = 1f;
    public List<RectTransform> Canvases { get; } = new();
    public List<Transform> Holders { get; } = new();

    public void SubscribeCanvasToScaler(RectTransform rect)
    {
        Canvases.Add(rect);
        rect.LocalScale = new Vector3(Ratio * OverlayCamera.CanvasScale);
    }

    public void RemoveCanvasFromScaler(RectTransform rect) => Canvases.RemoveAll(r => ReferenceEquals(r, rect));

    public void SubscribeFlyingCurrenciesToScaler(Transform transform)
    {
        Holders.Add(transform);
        transform.LocalScale = new Vector3(Ratio);
    }

    public void RemoveFlyingCurrenciesFromScaler(Transform transform) => Holders.RemoveAll(r => ReferenceEquals(r, transform));
}
