using System.Numerics;
using Empire.Engine.Audio;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Input;
using Empire.Engine.Logging;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Platform.Headless;
using Empire.Engine.Rendering;
using Empire.Engine.Storage;
using Empire.Engine.Timing;

namespace Empire.Engine.Platform;

/// <summary>
/// Starts the engine: reads the flags, opens the device storage and the log, chooses the
/// backend (a Raylib window, or headless), and wires the frame: input → (pointer events) →
/// updates → tasks → (tweens) → late updates → draw list → present → audio.
/// <code>
/// return EngineApp.Run(args, app => app.RegisterScene("Boot", BootScene.Build), firstScene: "Boot");
/// </code>
/// </summary>
public sealed class EngineApp : IDisposable
{
    /// <summary>Exit codes of <see cref="Run"/>.</summary>
    public const int ExitOk = 0, ExitFailure = 1, ExitNoDisplay = 2, ExitUsage = 64;

    private readonly RawInputFrame _raw = new();
    private readonly List<Action<EngineApp>> _disposers = new();
    private FileSink? _logFile;
    private bool _everFocused;
    private bool _disposed;

    public static EngineApp? Current { get; private set; }

    /// <summary>Installers run for every new application (engine modules hook their systems in here).</summary>
    public static event Action<EngineApp>? Installing;

    public EngineOptions Options { get; }
    public GameHost Host { get; }
    public IPlatformBackend Backend { get; }
    public InputDevice InputDevice { get; } = new();

    /// <summary>
    /// Where the frame's pointer and keys come from instead of the backend's own devices (a program playing through
    /// the same input path as the player); null: the backend's. Make one with <see cref="CreateScriptedInput"/>.
    /// </summary>
    public IInputSource? InputOverride { get; set; }

    /// <summary>A scripted pointer and keyboard measured against this app's screen, for <see cref="InputOverride"/>.</summary>
    public HeadlessInput CreateScriptedInput() => new(() => Backend.ScreenSize);
    public InputState Input { get; } = new();
    public RenderPipeline Renderer { get; } = new();
    public TextureStore Textures { get; } = new();
    public FontLibrary Fonts { get; }
    public AudioSystem Audio { get; }
    /// <summary>Canvases, layout and the pointer event system.</summary>
    public Empire.Engine.UI.UISystem UI { get; }
    /// <summary>The frame times printed at exit, with --frame-stats (null without).</summary>
    public FrameStats? FrameStats { get; }
    /// <summary>The clock of a headless run on manual time (null with a real clock).</summary>
    public ManualClock? ManualClock { get; }

    public HeadlessBackend? Headless => Backend as HeadlessBackend;
    public Vector2 ScreenSize => Backend.ScreenSize;
    public long FrameCount => Host.Time.FrameCount;

    private EngineApp(EngineOptions options, IPlatformBackend backend, FontLibrary fonts, IClock clock, IAudioDevice audioDevice)
    {
        Options = options;
        Backend = backend;
        Fonts = fonts;
        ManualClock = clock as ManualClock;
        if (options.FrameStats) FrameStats = new FrameStats();
        Current = this;
        TextureStore.Current = Textures;
        FontLibrary.Current = Fonts;
        InputState.Current = Input;
        RenderPipeline.Current = Renderer;
        Host = new GameHost(clock);
        Audio = new AudioSystem(audioDevice);
        AudioSystem.Current = Audio;
        if (backend is HeadlessBackend headless)
        {
            headless.Textures = Textures;
            headless.Fonts = Fonts;
        }
        if (backend is RaylibBackend raylib) raylib.Attach(Textures, Fonts);

        var screen = backend.ScreenSize;
        World.Screen.Set((int)screen.X, (int)screen.Y, backend is RaylibBackend rb ? rb.DpiScale : 1f);
        Tweening.TweenManager.Install(Host);
        Host.AddSystem(FramePhase.Input, PollInput, order: -1000);
        Host.AddSystem(FramePhase.Render, Renderer.Begin, RenderPipeline.ClearOrder);
        World.WorldRenderPass.Install(Host, Renderer.List, clearList: false);
        Empire.Engine.UI.UIDefaults.Font = Fonts.Regular;
        Empire.Engine.UI.UIDefaults.BoldFont = Fonts.Bold;
        UI = Empire.Engine.UI.UISystem.Install(Host, Renderer.List, () => Backend.ScreenSize, () => World.Screen.DpiScale);
        UI.Events.WorldRaycasters.Add(new World.WorldRaycaster());
        Host.AddSystem(FramePhase.Render, () => Renderer.DrawPasses(Backend.ScreenSize), RenderPipeline.DirectOrder);
        Host.AddSystem(FramePhase.Render, () => Backend.Present(Renderer.List), RenderPipeline.PresentOrder);
        Host.AddSystem(FramePhase.EndOfFrame, () => Audio.Update(Host.Time.UnscaledDeltaTime), order: 0);
        Installing?.Invoke(this);
    }

    /// <summary>Runs <paramref name="action"/> when the application is disposed (modules release their state).</summary>
    public void OnDispose(Action<EngineApp> action) => _disposers.Add(action);

    /// <summary>
    /// The whole program: parse <paramref name="args"/>, start, let <paramref name="setup"/>
    /// register scenes, load <paramref name="firstScene"/>, run until quit (or --frames), write
    /// the screenshot if asked, and return the process exit code.
    /// </summary>
    public static int Run(string[] args, Action<EngineApp> setup, string firstScene, ApplicationIdentity? identity = null)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"{error} Run with --help for the options.");
            return ExitUsage;
        }
        options.Identity = identity ?? ApplicationIdentity.Default;
        if (options.ShowHelp)
        {
            Console.WriteLine(EngineOptions.Usage(options.Identity.Name));
            return ExitOk;
        }
        EngineApp? app;
        string? failure;
        int code;
        try
        {
            app = TryStart(options, out failure, out code);
        }
        catch (Exception ex)
        {
            // Whatever the device does at start (storage, fonts, the window), the player gets one line and a code.
            Log.Error($"[Engine] The program could not start: {ex.GetType().Name}: {ex.Message}");
            CloseLogFile();
            return ExitFailure;
        }
        if (app == null)
        {
            Console.Error.WriteLine(failure);
            return code;
        }
        using (app)
        {
            // Ctrl+C and a termination request end the loop after the current frame
            void QuitSoon(System.Runtime.InteropServices.PosixSignalContext context)
            {
                context.Cancel = true;
                app.Host.MainThread.Post(app.Host.Quit);
            }
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, QuitSoon);
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, QuitSoon);
            try
            {
                setup(app);
                app.Host.Scenes.LoadImmediate(firstScene);
                app.RunLoop();
            }
            catch (Exception ex)
            {
                Log.Error($"[Engine] The program stopped on an error: {ex}");
                return ExitFailure;
            }
            if (options.ScreenshotPath is { } path)
            {
                if (!app.SaveScreenshot(path)) return ExitFailure;
            }
            if (app.FrameStats is { } stats)
            {
                foreach (var line in new[] { stats.Summary(), stats.MemorySummary(app.Textures.PixelBytes) })
                {
                    Console.WriteLine(line);
                    Log.Info($"[Engine] {line}");
                }
            }
            Log.Info($"[Engine] Exiting after {app.FrameCount} frames.");
        }
        return ExitOk;
    }

    /// <summary>
    /// The one line that says why the <c>--data-dir</c> of <paramref name="options"/> cannot hold the program's files
    /// (it is a file or lies below one; the exit code is <see cref="ExitUsage"/>); null when it can.
    /// </summary>
    public static string? DataDirectoryFlagProblem(EngineOptions options) =>
        options.UseDeviceStorage && options.DataDirectory is { } dir && DataPaths.NotADirectoryReason(dir) is { } reason
            ? $"--data-dir {dir} cannot hold the program's files: {reason}."
            : null;

    /// <summary>
    /// Creates the application for <paramref name="options"/>; null with a one-line reason and
    /// an exit code when no display or no GL driver is available.
    /// </summary>
    public static EngineApp? TryStart(EngineOptions options, out string? failure, out int exitCode)
    {
        failure = null;
        exitCode = ExitOk;
        if (!options.Headless && DisplayCheck.MissingDisplayReason(options.Identity) is { } reason)
        {
            failure = reason;
            exitCode = ExitNoDisplay;
            return null;
        }
        if (DataDirectoryFlagProblem(options) is { } badDirectory)
        {
            // A bad flag value: said in one line, like every other bad flag.
            failure = badDirectory;
            exitCode = ExitUsage;
            return null;
        }
        if (options.UseDeviceStorage) OpenStorage(options);
        if (options.Headless)
        {
            // a run without an end keeps real time (60 frames per second); a counted or fixed-step run goes as fast as it can
            options.HeadlessRealTime = options.Frames == null && !options.FixedStep;
            return CreateHeadless(options, fonts: FontLibrary.LoadSystem());
        }

        Memory.KeepLargeNativeBlocksReturnable();
        var backend = RaylibBackend.TryOpen(options, out var windowError);
        if (backend == null)
        {
            failure = windowError;
            exitCode = ExitNoDisplay;
            CloseLogFile();
            return null;
        }
        var fonts = FontLibrary.LoadSystem();
        var audio = RaylibAudioDevice.TryOpen() ?? (IAudioDevice)new NullAudioDevice();
        IClock clock = options.FixedStep ? new ManualClock { AutoStep = options.HeadlessFrameSeconds } : new RealClock();
        var app = new EngineApp(options, backend, fonts, clock, audio);
        app._logFile = _pendingLog;
        _pendingLog = null;
        Log.Info($"[Engine] Window {backend.ScreenSize.X}×{backend.ScreenSize.Y}, audio: {audio.Name}, version {Application.Version}.");
        return app;
    }

    /// <summary>A headless application (tests, benchmarks, --headless) with a manual clock stepping one frame each step.</summary>
    public static EngineApp CreateHeadless(EngineOptions? options = null, Vector2? size = null, FontLibrary? fonts = null)
    {
        options ??= new EngineOptions { Headless = true, UseDeviceStorage = false };
        options.Headless = true;
        var backend = new HeadlessBackend(size ?? new Vector2(options.WindowWidth, options.WindowHeight));
        IClock clock = new ManualClock { AutoStep = options.HeadlessFrameSeconds };
        if (options.HeadlessRealTime)
        {
            clock = new RealClock();
            backend.FrameRateLimit = options.TargetFrameRate;
        }
        var app = new EngineApp(options, backend, fonts ?? FontLibrary.Current, clock, new NullAudioDevice());
        app._logFile = _pendingLog;
        _pendingLog = null;
        return app;
    }

    private static FileSink? _pendingLog;

    private static void OpenStorage(EngineOptions options)
    {
        DataPaths.FolderName = options.Identity.DataFolderName;
        DataPaths.SetOverride(options.DataDirectory);
        if (options.LogToFile)
        {
            try
            {
                // Capped and rotated while it is written (10 MB, 3 older files).
                _pendingLog = Log.AddFile(DataPaths.File(options.Identity.LogFileName));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Engine] Could not open the log file: {ex.Message}");
            }
        }
        Preferences.Current = Preferences.OpenDefault();
        CredentialStore.Current = CredentialStore.OpenDefault();
    }

    private static void CloseLogFile()
    {
        _pendingLog?.Dispose();
        _pendingLog = null;
    }

    public void RegisterScene(string name, Action<Scene> build) => Host.Scenes.Register(name, build);

    /// <summary>Registers a scene built in stages (see <see cref="SceneManager.RegisterStaged"/>).</summary>
    public void RegisterStagedScene(string name, Func<Scene, IEnumerable<string>> build) => Host.Scenes.RegisterStaged(name, build);

    /// <summary>Replaces the active scene now.</summary>
    public Scene LoadScene(string name) => Host.Scenes.LoadImmediate(name);

    /// <summary>Runs one frame (a headless app advances its manual clock by one frame first).</summary>
    public void Step()
    {
        if (Current != this) MakeCurrent();
        Host.Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames (or fewer if the program quits).</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames && !Host.QuitRequested; i++) Step();
    }

    /// <summary>Runs until the program quits, the window closes, or <see cref="EngineOptions.Frames"/> have run.</summary>
    public void RunLoop()
    {
        long frames = 0;
        while (!Host.QuitRequested && (Options.Frames is not { } max || frames < max))
        {
            FrameStats?.FrameStarted(Host.Scenes.ActiveScene.Name);
            Step();
            frames++;
        }
    }

    /// <summary>Writes the last frame as a PNG; logs and returns false when that fails.</summary>
    public bool SaveScreenshot(string path)
    {
        if (Backend.TrySaveScreenshot(path, out var error))
        {
            Log.Info($"[Engine] Screenshot written to {path}.");
            return true;
        }
        Log.Error($"[Engine] Could not write the screenshot {path}: {error}");
        return false;
    }

    private void MakeCurrent()
    {
        Current = this;
        Host.MakeCurrent();
        TextureStore.Current = Textures;
        FontLibrary.Current = Fonts;
        InputState.Current = Input;
        RenderPipeline.Current = Renderer;
        AudioSystem.Current = Audio;
    }

    private void PollInput()
    {
        var size = Backend.ScreenSize;
        World.Screen.Set((int)size.X, (int)size.Y, Backend is RaylibBackend r ? r.DpiScale : 1f);
        if (Backend is IWindowState window)
        {
            if (window.IsFocused) _everFocused = true;
            // a window that never had the focus (a virtual screen without a window manager) is not paused
            var paused = window.IsMinimized || (_everFocused && !window.IsFocused);
            Application.IsFocused = !paused;
            Host.SetPaused(paused);
        }
        if ((InputOverride ?? Backend as IInputSource) is { } source)
        {
            source.ReadInput(_raw);
            InputDevice.Update(Input, _raw, Backend.ScreenSize, source);
        }
        else
        {
            Input.BeginFrame();
        }
        if (Backend.CloseRequested) Host.Quit();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var d in _disposers) { try { d(this); } catch (Exception ex) { Log.Error($"[Engine] Shutdown step failed: {ex}"); } }
        Host.Dispose();
        Audio.Dispose();
        Backend.Dispose();
        _logFile?.Dispose();
        if (Current == this)
        {
            Current = null;
            if (RenderPipeline.Current == Renderer) RenderPipeline.Current = null;
            if (AudioSystem.Current == Audio) AudioSystem.Current = null;
        }
    }
}
