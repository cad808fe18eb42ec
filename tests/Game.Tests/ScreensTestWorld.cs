using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Storage;
using Empire.Engine.Testing;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>
/// The game scene's screen layer on the headless engine: the hub, the bottom menu, the game-scene
/// dialogue and the blockers built by <see cref="ScreensScene"/>, the root object's dialogue, the
/// buildings model with a recorder in place of the transport, the English language document of
/// the language server, the real root object and sound manager with what is asked of them
/// recorded, and recorders for the account flows, the settings screen, the weapon storage and the
/// camera. Screens are driven by tapping named objects.
/// </summary>
public sealed class ScreensTestWorld : IDisposable
{
    public const string SceneName = "Game";

    public EngineApp App { get; }
    /// <summary>The engine's screen rig over <see cref="App"/> (finding, tapping, typing, text checks).</summary>
    public ScreenRig Rig { get; }
    public string DataDirectory { get; }
    public ScreensManager Hub { get; private set; } = null!;
    public SimpleDialogueManager Dialogue => Hub.simpleDialogueScreen!;
    public SimpleDialogueManager RootDialogue { get; }
    public MainMenuManager Menu => ScreensManager.mainMenu!;
    public GameObject RootObject { get; }
    public GameAPI Api { get; }
    public BuilderSystem Builder { get; }
    public ResourcesData Ledger { get; }
    public UserStoredWeaponsData Weapons { get; }
    public List<SentRequest> Sent { get; } = new();
    public LogCapture Logs { get; } = new();

    public RecordingView GameManager { get; }
    public ScriptedView AccountInvalidated { get; }
    public RecordingView Settings { get; }
    public RecordingView WeaponScreen { get; }
    public RecordingView Audio { get; }
    public FakeCamera Camera { get; } = new();

    public ScreensTestWorld(string language = "en")
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "empire-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        FoundationTestEnvironment.ResetModelState();
        BuilderSystem.ResetForTests();
        DataPaths.SetOverride(DataDirectory);
        Preferences.Current = new Preferences(Path.Combine(DataDirectory, "preferences.json"));
        CredentialStore.Current = new CredentialStore(Path.Combine(DataDirectory, "credentials.json"));
        CloseScreenHelper.allowCloseByTap = true;
        ScreensManager.mainMenu = null;
        City.CameraManager.canMove = true;
        Engine.Logging.Log.AddSink(Logs);

        App = EngineApp.CreateHeadless();
        App.Host.Components.CatchExceptions = false;
        Rig = new ScreenRig(App);
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse(File.ReadAllText(LanguageDocument(language))));

        (var gameManager, GameManager) = RecordingView.Create<IGameManager>();
        (var invalidated, AccountInvalidated) = ScriptedView.Create<IAccountInvalidatedManager>();
        (var settings, Settings) = RecordingView.Create<ISettingsScreenManager>();
        (var weaponScreen, WeaponScreen) = RecordingView.Create<IWeaponStorageScreenManager>();
        (var audio, Audio) = RecordingView.Create<IAudioManager>();
        // the model's calls to the account flows, the settings, the weapon storage and the camera go to recorders
        Views.AccountInvalidatedManager = invalidated;
        Views.SettingsScreenManager = settings;
        Views.WeaponStorageScreenManager = weaponScreen;
        Views.CameraManager = Camera;
        // the real sound manager, which records every sound asked of it
        var sounds = new GameObject("AudioManager");
        sounds.DontDestroyOnLoad();
        sounds.AddComponent<Services.AudioManager>().SoundAsked += audio.PlaySound;

        App.RegisterScene(SceneName, scene =>
        {
            Hub = ScreensScene.Build(scene);
            // the settings screen's place, whose account steps the dialogues ask for are recorded
            new GameObject("SettingsScreen", scene).AddComponent(new Lifecycle.SettingsScreenManager { standInForTests = settings });
        });
        App.LoadScene(SceneName);

        RootObject = new GameObject("GameManager");
        RootObject.DontDestroyOnLoad();
        Api = RootObject.AddComponent<GameAPI>();
        RootDialogue = ScreensScene.BuildRootDialogue(RootObject);
        // the real root object with its dialogue and account flow; reload, new account and quit are recorded
        RootObject.AddComponent(new Lifecycle.GameManager
        {
            dialogueManager = RootDialogue,
            accountInvalidatedManagerReference = invalidated,
            standInForTests = gameManager,
        });
        GameAPI.Transport = (endpoint, fields, callback) =>
            Sent.Add(new SentRequest(endpoint, fields?.ToList() ?? new List<KeyValuePair<string, string>>(), callback, App.FrameCount, App.Host.Time.Time));

        var builderObject = new GameObject("BuilderSystem");
        builderObject.DontDestroyOnLoad();
        Builder = builderObject.AddComponent<BuilderSystem>();
        Builder.buildingsDatabase = BuildingsDatabase.RecordOnly();
        Ledger = new ResourcesData();
        Weapons = new UserStoredWeaponsData();
        Step(2);
    }

    /// <summary>The language server's document for <paramref name="code"/> in the repository.</summary>
    public static string LanguageDocument(string code)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Server", "Lang", code + ".json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("The language documents were not found above " + AppContext.BaseDirectory);
    }

    public static string Text(string key) => LocalizationManager.GetKeyValue(key);

    public void Step(int frames = 1) => App.Step(frames);

    /// <summary>Runs frames for <paramref name="seconds"/> of game time (the headless clock moves 1/60 s a frame).</summary>
    public void Run(double seconds) => App.Step(Math.Max(1, (int)Math.Ceiling(seconds * 60)));

    // ---- finding and tapping ----

    /// <summary>The active object named by <paramref name="path"/> under <paramref name="root"/> (names joined by '/').</summary>
    public static GameObject Find(GameObject root, string path) =>
        root.Find(path) ?? throw new InvalidOperationException($"No object '{path}' under '{root.Name}'.");

    public static T Get<T>(GameObject root, string path) where T : class =>
        Find(root, path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>
    /// Taps <paramref name="target"/> as a finger would (press, a frame, release, a frame), at its
    /// centre or at <paramref name="at"/> (0 to 1 across and up its rectangle).
    /// </summary>
    public void Tap(GameObject target, Vector2? at = null)
    {
        if (at == null)
        {
            Rig.Tap(target); // fails when the object is hidden or covered
            return;
        }
        var rt = target.RectTransform ?? throw new InvalidOperationException($"'{target.Name}' is not a user-interface object.");
        var canvas = Canvas.Of(rt) ?? throw new InvalidOperationException($"'{target.Name}' is on no canvas.");
        Assert.True(canvas.TryGetLocalToScreen(rt, out var matrix));
        var r = rt.LocalRect;
        var local = at is { } f ? new Vector2(r.X + f.X * r.Width, r.Y + f.Y * r.Height) : r.Center;
        var centre = Vector2.Transform(local, matrix);
        Rig.TapAt(centre);
    }

    public void Tap(GameObject root, string path) => Tap(Find(root, path));

    /// <summary>Taps the dim background of <paramref name="dialogue"/> near the top of the screen, beside its panel.</summary>
    public void TapBeside(SimpleDialogueManager dialogue) => Tap(Find(dialogue.GameObject, "DarkOverlay"), new Vector2(0.5f, 0.92f));

    /// <summary>Taps a part of the game-scene dialogue's panel ("Buttons/AffirmativeButton", "CloseButton"...).</summary>
    public void TapDialogue(string path, SimpleDialogueManager? dialogue = null) =>
        Tap((dialogue ?? Dialogue).GameObject, "Dialogue/Panel/" + path);

    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(Logs);
        App.Dispose();
        GameAPI.ResetForTests();
        BuilderSystem.ResetForTests();
        FoundationTestEnvironment.ResetModelState();
        ScreensManager.mainMenu = null;
        CloseScreenHelper.allowCloseByTap = true;
        Preferences.Current = null;
        CredentialStore.Current = null;
        DataPaths.SetOverride(null);
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The city camera's class-wide move flag, as the screens set it.</summary>
public sealed class FakeCamera : ICameraManager
{
    public bool canMove { get => City.CameraManager.canMove; set => City.CameraManager.canMove = value; }
    public void PanCameraToNewBuilding() { }
}

/// <summary>A screen of later work standing in for the real one: it counts its shows and hides.</summary>
public sealed class FakeScreen : BaseScreenManager
{
    public int Shows, Hides;

    public override void ShowScreen(bool p_state)
    {
        IsShown = p_state;
        if (p_state) Shows++;
        else Hides++;
    }

    public static FakeScreen Create(string name)
    {
        var go = new GameObject(name);
        return go.AddComponent<FakeScreen>();
    }
}

/// <summary>The management menu standing in for the real one.</summary>
public sealed class FakeManagementMenu : IManagementMenu
{
    public List<string> Calls { get; } = new();
    public void ShowManagementMenu() => Calls.Add("show");
    public void HideManagementMenu() => Calls.Add("hide");
}

/// <summary>The game scene's hub without its screens, for tests of the city, the interface and the services.</summary>
public static class RecordedHub
{
    /// <summary>
    /// Creates the hub and hands what the views ask of it to <paramref name="screens"/>, which
    /// stays the model's hub as well, so both record into one list in the order they were made.
    /// </summary>
    public static ScreensManager Over(RecordingView screens, Scene? scene = null)
    {
        var view = (IScreensManager)(object)screens;
        var host = scene != null ? new GameObject("ScreensManager", scene) : new GameObject("ScreensManager");
        var hub = host.AddComponent(new ScreensManager { standInForTests = view });
        Views.ScreensManager = view;
        return hub;
    }
}
