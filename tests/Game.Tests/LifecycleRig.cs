using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Storage;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Lifecycle;

namespace Empire.Game.Tests;

/// <summary>
/// The whole game on the headless engine: a device (its own data directory), the game's scenes
/// installed as the program installs them, and the endpoint client's requests recorded on their way
/// to the real transport. Frames run on the manual clock (1/60 s each) while the server answers in
/// real time; waits fail after a wall-clock guard instead of hanging.
/// </summary>
public sealed class LifecycleRig : IDisposable
{
    private const double Guard = 30;
    private readonly bool _ownsDirectory;

    public string DataDirectory { get; }
    public EngineApp App { get; }
    public GameLaunch Launch { get; }
    public LogCapture Logs { get; } = new();

    /// <summary>The endpoints the game sent, in order.</summary>
    public List<string> Sent { get; } = new();

    /// <summary>The percentage label's text after every finished step, in order.</summary>
    public List<string> Percentages { get; } = new();

    /// <summary>The step message's texts as they changed, frame by frame.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>Whether a user was stored on the device when "user_data" was sent (each time).</summary>
    public List<bool> UserStoredAtProfileRequest { get; } = new();

    public LifecycleRig(EmbeddedServer? server, string? dataDirectory = null, Action? configure = null, TourClock? tour = null)
    {
        _ownsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? NewDirectory();
        FoundationTestEnvironment.ResetModelState();
        BuilderSystem.ResetForTests();
        FirstFrameLog.ResetForTests();
        LoadingDataManager.HoldActivation = false;
        Directory.CreateDirectory(DataDirectory);
        DataPaths.SetOverride(DataDirectory);
        Preferences.Current = new Preferences(Path.Combine(DataDirectory, "preferences.json"));
        CredentialStore.Current = new CredentialStore(Path.Combine(DataDirectory, "credentials.json"));
        Log.AddSink(Logs);
        LoadingDataManager.OnLoadingStep += OnLoadingStep;
        configure?.Invoke();
        Launch = new GameLaunch { Server = server, TourClock = tour };
        App = EngineApp.CreateHeadless();
        GameApp.Install(App, Launch);
        App.LoadScene(GameApp.BootSceneName);
        GameAPI.Transport = (endpoint, fields, callback) =>
        {
            Sent.Add(endpoint);
            if (endpoint == "user_data") UserStoredAtProfileRequest.Add(Credentials.UserDataExist && SharedData.userId.Length > 0);
            RestClient.Post(endpoint, fields, callback);
        };
    }

    private void OnLoadingStep(string percentage) => Percentages.Add(percentage);

    public static string NewDirectory() => Path.Combine(Path.GetTempPath(), "empire-lifecycle-" + Guid.NewGuid().ToString("N"));

    public string Scene => App.Host.Scenes.ActiveScene.Name;

    public Screens.SimpleDialogueManager RootDialogue => (Screens.SimpleDialogueManager)GameManager.simpleDialogueManager!;

    /// <summary>The dialogue the player sees: the game scene's (the hub's) while it is shown, else the root dialogue.</summary>
    public Screens.SimpleDialogueManager Dialogue =>
        Screens.ScreensManager.Instance?.simpleDialogueScreen is { IsShown: true } game ? game : RootDialogue;

    /// <summary>Runs one frame and notes the loading percentage.</summary>
    public void Step()
    {
        App.Step();
        if (LoadingDataManager.Instance?.loadingMessage_Label?.Text is { } message && (Messages.Count == 0 || Messages[^1] != message))
            Messages.Add(message);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = Guard)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what} (scene {Scene}).");
            Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs until the game scene shows its first frame with the player's data loaded.</summary>
    public void UntilGame() => Until(() => Scene == GameApp.GameSceneName && SharedData.gameDataLoaded && FirstFrameLog.FirstFrameMs != null
        && GameManager.screenTransition is not { IsRunning: true }, "the game scene");

    /// <summary>Presses and releases the back key (one frame each).</summary>
    public void PressBack()
    {
        App.Headless!.Input.Tap(Key.Escape);
        Step();
        Step(); // the key is up again
    }

    /// <summary>Taps the middle of <paramref name="target"/> as a finger would: down, up, through the event system.</summary>
    public void Tap(GameObject target)
    {
        Step(); // layout is current
        var rect = RectTransformUtility.ScreenRect(target.RectTransform!);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        App.Headless!.Input.MoveTo(centre).Press(); // the headless pointer is in screen pixels, y up
        Step();
        App.Headless.Input.Release();
        Step();
    }

    /// <summary>A button of the dialogue the player sees (<see cref="Dialogue"/>) by its object name.</summary>
    public GameObject RootDialogueButton(string name) =>
        Dialogue.GameObject.Find("Dialogue/Panel/Buttons/" + char.ToUpperInvariant(name[0]) + name[1..])
        ?? throw new InvalidOperationException($"No dialogue button {name}.");

    public void Dispose()
    {
        App.Dispose();
        LoadingDataManager.OnLoadingStep -= OnLoadingStep;
        Log.RemoveSink(Logs);
        FoundationTestEnvironment.ResetModelState();
        BuilderSystem.ResetForTests();
        if (Launch.TourClock != null)
        {
            GameRandom.Unseed();
            Services.AnalyticsManager.ResetForTests();
            Services.ReviewsManager.ResetForTests();
        }
        LoadingDataManager.HoldActivation = false;
        Preferences.Current = null;
        CredentialStore.Current = null;
        DataPaths.SetOverride(null);
        if (_ownsDirectory) DeleteDirectory(DataDirectory);
    }

    public static void DeleteDirectory(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
