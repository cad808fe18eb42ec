using System.Collections.Concurrent;
using System.Reflection;
using Empire.Api;
using Empire.Engine.Hosting;
using Empire.Engine.Logging;
using Empire.Engine.Storage;
using Empire.Engine.Timing;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Model.Tests;

/// <summary>
/// A fresh device for one test: its own data directory with preferences and credential store,
/// a headless host on a manual clock, a capture of every log line, recording views, and every
/// class-wide model state reset before and after.
/// </summary>
public sealed class FoundationTestEnvironment : IDisposable
{
    public string DataDirectory { get; }
    public GameHost Host { get; }
    public ManualClock Clock { get; } = new();
    public LogCapture Logs { get; } = new();
    /// <summary>The root dialogue (persistent dialogues).</summary>
    public RecordingView Dialogues { get; }
    public RecordingView AccountInvalidated { get; }
    public RecordingView Screens { get; }
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public FoundationTestEnvironment(bool registerViews = true)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "empire-model-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        ResetModelState();
        DataPaths.SetOverride(DataDirectory);
        OpenStores();
        Host = new GameHost(Clock);
        Log.AddSink(Logs);
        var (dialogues, dialoguesRecorder) = RecordingView.Create<ISimpleDialogueManager>();
        var (invalidated, invalidatedRecorder) = RecordingView.Create<IAccountInvalidatedManager>();
        var (screens, screensRecorder) = RecordingView.Create<IScreensManager>();
        Dialogues = dialoguesRecorder;
        AccountInvalidated = invalidatedRecorder;
        Screens = screensRecorder;
        if (registerViews)
        {
            Views.SimpleDialogueManager = dialogues;
            Views.AccountInvalidatedManager = invalidated;
            Views.ScreensManager = screens;
        }
    }

    /// <summary>Opens the device stores again from disk, as a restart of the program would.</summary>
    public void OpenStores()
    {
        Preferences.Current = new Preferences(Path.Combine(DataDirectory, "preferences.json"));
        CredentialStore.Current = new CredentialStore(Path.Combine(DataDirectory, "credentials.json"));
    }

    public Preferences Prefs => Preferences.Current!;

    /// <summary>The persistent dialogues shown so far.</summary>
    public List<E_simpleDialogueType> PersistentDialogues => Dialogues.DialoguesOf(nameof(ISimpleDialogueManager.ShowPersistentDialogue));
    public CredentialStore Store => CredentialStore.Current!;

    /// <summary>Runs one frame, moving the clock by <paramref name="seconds"/> first.</summary>
    public void Step(double seconds = 0)
    {
        if (seconds > 0) Clock.Advance(seconds);
        Host.Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; fails after <paramref name="timeoutSeconds"/>
    /// of wall-clock time so a broken server fails the test instead of hanging it.
    /// </summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 10, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + (what ?? "the condition"));
            Host.Step();
            if (!condition()) Thread.Sleep(2);
        }
    }

    /// <summary>Waits (without running frames) until the main-thread queue holds work.</summary>
    public void WaitForQueuedWork(double timeoutSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (Host.MainThread.Pending == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No answer reached the main-thread queue");
            Thread.Sleep(2);
        }
    }

    /// <summary>What the test project adds to the reset (the views' tests: the services' class-wide state and seams).</summary>
    public static Action? ResetOtherState { get; set; }

    public static void ResetModelState()
    {
        SharedData.ResetForTests();
        ResourcesData.ResetForTests();
        LocalizationManager.ResetForTests();
        Views.ResetForTests();
        AccountFlowTime.ResetForTests();
        ResetOtherState?.Invoke();
        DeviceInfo.ResetForTests();
        RestClient.ResetForTests();
        GameAPI.ResetForTests();
        GameSettings.Current = new GameSettings();
        Notation.cachedTimeLabel = "";
    }

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Host.Dispose();
        ResetModelState();
        Preferences.Current = null;
        CredentialStore.Current = null;
        DataPaths.SetOverride(null);
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}

public sealed class LogCapture : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel level, string message)> _lines = new();

    public IReadOnlyList<(LogLevel level, string message)> Lines => _lines.ToArray();

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public bool Contains(LogLevel level, string message) => _lines.Any(l => l.level == level && l.message == message);

    public bool Any(LogLevel level, Func<string, bool> match) => _lines.Any(l => l.level == level && match(l.message));
}

/// <summary>
/// A recording stand-in for any view interface: every call is kept with its arguments and
/// answered with the default value, so the fake keeps working when the interface grows.
/// </summary>
public class RecordingView : DispatchProxy
{
    private readonly List<(string member, object?[] args)> _calls = new();

    public IReadOnlyList<(string member, object?[] args)> Calls => _calls;

    public static (T view, RecordingView recorder) Create<T>() where T : class
    {
        var view = DispatchProxy.Create<T, RecordingView>();
        return (view, (RecordingView)(object)view);
    }

    /// <summary>The calls of <paramref name="member"/>, in order.</summary>
    public IEnumerable<object?[]> CallsOf(string member) => _calls.Where(c => c.member == member).Select(c => c.args);

    /// <summary>The dialogue types passed to the calls of <paramref name="member"/>.</summary>
    public List<E_simpleDialogueType> DialoguesOf(string member) =>
        CallsOf(member).Select(a => (E_simpleDialogueType)a[0]!).ToList();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod == null) return null;
        _calls.Add((targetMethod.Name, args ?? Array.Empty<object?>()));
        var type = targetMethod.ReturnType;
        return type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
    }
}
