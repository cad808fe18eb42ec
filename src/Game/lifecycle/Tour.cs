using System.Collections;
using System.Diagnostics;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Tasks;
using Empire.Foundation;

namespace Empire.Lifecycle;

/// <summary>One picture of the tour: a name (the file is "&lt;name&gt;.png"), a routine that brings the running game to the state to show, and what undoes it.</summary>
public sealed record TourShot(string Name, Func<IEnumerator> Setup, Action? Cleanup = null);

/// <summary>
/// The picture tour (<c>--tour DIR</c>): for each language it photographs the loading screen with
/// the full bar, then, once the game scene runs, every registered shot, writing
/// "DIR/&lt;language&gt;/&lt;name&gt;.png". A part adds its pictures with one <see cref="Add"/> line in
/// <see cref="TourEntries.Register"/>. Shots run in the order added, in the game scene with the
/// player's data loaded; a shot's setup should leave the game as it found it (or give a cleanup).
/// </summary>
public static class Tour
{
    /// <summary>The languages photographed, in order.</summary>
    public static readonly string[] Languages = { "en", "es" };

    /// <summary>The name of the loading screen's picture.</summary>
    public const string LoadingShot = "loading";

    /// <summary>Wall-clock seconds a shot's setup (or a wait of the tour) may take before the tour gives up on it.</summary>
    public const double TimeLimitSeconds = 60;

    private static readonly List<TourShot> ShotList = new();
    private static bool _registered;

    /// <summary>The registered shots (registering the built-in entries on first use).</summary>
    public static IReadOnlyList<TourShot> Shots
    {
        get
        {
            if (!_registered)
            {
                _registered = true;
                TourEntries.Register();
            }
            return ShotList;
        }
    }

    /// <summary>Adds a picture named <paramref name="name"/>: <paramref name="setup"/> runs as a task, then the screen is photographed, then <paramref name="cleanup"/> runs.</summary>
    public static void Add(string name, Func<IEnumerator> setup, Action? cleanup = null)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/'))
            throw new ArgumentException($"A tour picture name must be a plain file name, not '{name}'.", nameof(name));
        if (ShotList.Exists(s => s.Name == name)) throw new ArgumentException($"The tour already has a picture named '{name}'.", nameof(name));
        ShotList.Add(new TourShot(name, setup, cleanup));
    }

    /// <summary>A setup step: lets <paramref name="seconds"/> of game time pass (animations settle).</summary>
    public static IEnumerator Settle(double seconds = 0.4)
    {
        yield return new WaitSeconds(seconds);
    }

    /// <summary>A setup step: waits frame by frame until <paramref name="condition"/> holds.</summary>
    public static IEnumerator Until(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }
}

/// <summary>Runs the tour on the root object and ends the application when it is done.</summary>
public sealed class TourRunner : Component
{
    private string _directory = "";
    private string? _storedLanguage;
    private int _written;

    protected override void Awake()
    {
        _directory = GameManager.Instance?.Launch.TourDirectory ?? GetComponent<GameManager>()?.Launch.TourDirectory ?? "tour";
        var prefs = DeviceStorage.Preferences;
        _storedLanguage = prefs.HasKey(LocalizationManager.GameLanguageISOCodeKey) ? prefs.GetString(LocalizationManager.GameLanguageISOCodeKey) : null;
        // the first language is loaded by the normal start
        prefs.SetString(LocalizationManager.GameLanguageISOCodeKey, Tour.Languages[0]);
        LoadingDataManager.HoldActivation = true;
    }

    protected override void Start()
    {
        _directory = GetComponent<GameManager>()?.Launch.TourDirectory ?? _directory;
        StartTask(C_Tour(), stopWhenInactive: false);
    }

    private GameLaunch? Launch => GetComponent<GameManager>()?.Launch;

    private void Fail(string what)
    {
        Log.Error($"[Tour] {what}");
        if (Launch is { } launch) launch.TourFailed = true;
    }

    private IEnumerator C_Tour()
    {
        Log.Info($"[Tour] Writing pictures to {_directory}.");
        for (var i = 0; i < Tour.Languages.Length; i++)
        {
            var language = Tour.Languages[i];
            if (i > 0)
            {
                DeviceStorage.Preferences.SetString(LocalizationManager.GameLanguageISOCodeKey, language);
                SharedData.languageDataLoaded = false;
                LoadingDataManager.HoldActivation = true;
                GameManager.ReloadGame();
                yield return Wait(() => SceneManager.Current?.ActiveScene.Name == GameApp.LoadingSceneName, "the loading scene");
            }
            yield return Wait(() => LoadingDataManager.Instance is { Finished: true, loadingBar: { } bar } && bar.SizeDelta.X >= LoadingDataManager.loadingBarMaxWidth - 1,
                $"the full loading bar ({language})");
            yield return new WaitFrames(2);
            Shoot(language, Tour.LoadingShot);
            // a server failure during loading: the persistent dialogue over the loading scene
            if (GameManager.simpleDialogueManager is { } dialogue)
            {
                dialogue.ShowPersistentDialogue(E_simpleDialogueType.ServerError);
                yield return new WaitSeconds(0.5);
                Shoot(language, Tour.LoadingShot + "-server-error");
                dialogue.ShowScreen(false);
                yield return new WaitSeconds(0.4);
            }
            LoadingDataManager.HoldActivation = false;
            yield return Wait(() => SceneManager.Current?.ActiveScene.Name == GameApp.GameSceneName && SharedData.gameDataLoaded
                && GameManager.screenTransition is not { IsRunning: true }, $"the game scene ({language})");
            foreach (var shot in Tour.Shots)
            {
                var setup = Scheduler.Current.Start(shot.Setup(), new TaskOptions { Owner = GameObject, Name = "tour-" + shot.Name });
                var done = false;
                yield return Wait(() => !setup.IsRunning, $"the picture {shot.Name} ({language})", () => { setup.Kill(); done = true; });
                if (done) continue;
                yield return new WaitFrames(2);
                Shoot(language, shot.Name);
                try { shot.Cleanup?.Invoke(); }
                catch (Exception ex) { Fail($"Cleaning up after {shot.Name}: {ex.Message}"); }
                yield return new WaitFrames(2);
            }
        }
        if (_storedLanguage != null) DeviceStorage.Preferences.SetString(LocalizationManager.GameLanguageISOCodeKey, _storedLanguage);
        else DeviceStorage.Preferences.DeleteKey(LocalizationManager.GameLanguageISOCodeKey);
        Log.Info($"[Tour] {_written} pictures written to {_directory}.");
        if (Launch is { } launch) launch.TourFinished = true;
        Application.Quit();
    }

    /// <summary>Waits frame by frame for <paramref name="condition"/>; after the time limit logs a failure and runs <paramref name="onTimeout"/>.</summary>
    private IEnumerator Wait(Func<bool> condition, string what, Action? onTimeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > Tour.TimeLimitSeconds)
            {
                Fail($"Gave up waiting for {what}.");
                onTimeout?.Invoke();
                yield break;
            }
            yield return null;
        }
    }

    private void Shoot(string language, string name)
    {
        var path = Path.Combine(_directory, language, name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (EngineApp.Current?.SaveScreenshot(path) == true) _written++;
        else Fail($"Could not write {path}.");
    }
}

/// <summary>The tour's pictures besides the loading screen: one line per part.</summary>
public static class TourEntries
{
    public static void Register()
    {
        // the game scene as it opens
        Tour.Add("game", () => Tour.Settle(0.6));
        // one picture per dialogue type ("dialogue-<Type>")
        Screens.DialogueTour.Register();
        // the city parts: their pictures go here
        City.CityTour.Register();
        City.CityUiTour.Register();
        // the screens of the hub ("screen-<name>")
        Screens.ScreensTour.Register();
        // the gold machine, buying gold, the store's sheet, the advertisement and the sale
        Screens.GoldTour.Register();
        // the invalidated-account flow, from the real flow (it ends with a reload into the recovered account; before the
        // settings' flows, whose wrong codes spend most of the day's budget of the server's one network)
        AccountInvalidatedTour.Register();
        // the settings, the language screen and the settings' account flows, against the embedded server ("settings-…")
        SettingsTour.Register();
        // the guided first play's steps ("guide-step-N")
        Screens.FirstPlayGuide.RegisterTour();
        // the game in a portrait, a square and a landscape window ("window-<shape>")
        WindowSizeTour.Register();
    }
}
