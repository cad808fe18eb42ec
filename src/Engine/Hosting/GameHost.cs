using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Tasks;
using Empire.Engine.Timing;

namespace Empire.Engine.Hosting;

/// <summary>Points in a frame where engine systems (input, tweens, layout, drawing) hook in.</summary>
public enum FramePhase
{
    /// <summary>Input is read and pointer events are dispatched (before the updates).</summary>
    Input,
    /// <summary>After the normal task phase: tweens advance here.</summary>
    AfterTasks,
    /// <summary>After late updates and late tasks: layout and the draw list are built, then presented.</summary>
    Render,
    /// <summary>After destruction and scene switches; the frame is over.</summary>
    EndOfFrame,
}

/// <summary>
/// The running engine: clock, frame time, scene objects, scenes, tasks and the main-thread queue.
/// One host is current at a time; <see cref="Step"/> runs exactly one frame:
/// time → input → main-thread queue → starts → updates → tasks → tweens → late updates →
/// late tasks → render → deferred destruction → scene switch.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<(FramePhase phase, int order, Action run)> _systems = new();
    private (FramePhase phase, int order, Action run)[] _systemsSnapshot = Array.Empty<(FramePhase, int, Action)>();
    private double _lastClock;

    public static GameHost? Current { get; private set; }

    public IClock Clock { get; }
    public FrameTime Time { get; } = new();
    public ComponentRegistry Components { get; } = new();
    public SceneManager Scenes { get; } = new();
    public Scheduler Tasks { get; }
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>
    /// Game time at this very moment: the frame's <see cref="FrameTime.Time"/> (read when the frame began) plus what
    /// the clock moved since. An answer applied during a frame may have been written after the frame began; a
    /// countdown started from it counts from here, so it never ends before the moment the answer was written.
    /// </summary>
    public double TimeNow => Time.Time + Math.Min(Math.Max(0, Clock.Now - _lastClock), Time.MaximumDeltaTime) * TimeScale;

    /// <summary>Set when the game asked to quit (or the window was closed).</summary>
    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The time scale of game time (0 freezes tasks waiting for seconds and tweens).</summary>
    public float TimeScale { get; set; } = 1f;

    public GameHost(IClock? clock = null)
    {
        Clock = clock ?? new RealClock();
        Tasks = new Scheduler(Time);
        MakeCurrent();
        _lastClock = Clock.Now;
    }

    /// <summary>Makes this host the one that new objects, tasks and queues use.</summary>
    public void MakeCurrent()
    {
        Current = this;
        ComponentRegistry.Current = Components;
        SceneManager.Current = Scenes;
        Scheduler.Current = Tasks;
        MainThreadQueue.Current = MainThread;
    }

    /// <summary>Registers a system to run at <paramref name="phase"/>; lower order runs first.</summary>
    public void AddSystem(FramePhase phase, Action run, int order = 0)
    {
        _systems.Add((phase, order, run));
        _systems.Sort((a, b) => a.phase != b.phase ? a.phase.CompareTo(b.phase) : a.order.CompareTo(b.order));
        _systemsSnapshot = _systems.ToArray(); // a system added while a phase runs joins from the next phase on
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (Clock is ManualClock manual) manual.OnFrame();
        var now = Clock.Now;
        var raw = (float)Math.Max(0, now - _lastClock);
        _lastClock = now;
        Time.UnscaledDeltaTime = raw;
        Time.DeltaTime = Math.Min(raw, Time.MaximumDeltaTime) * TimeScale;
        Time.Time += Time.DeltaTime;
        Time.FrameCount++;

        RunSystems(FramePhase.Input);
        MainThread.Drain();
        Components.RunStarts();
        Components.RunUpdates();
        Tasks.RunNormalPhase();
        RunSystems(FramePhase.AfterTasks);
        Components.RunLateUpdates();
        Tasks.RunLatePhase();
        RunSystems(FramePhase.Render);
        Components.FlushDestroys();
        // the time the next frame would start with: a timed scene activation is due against the clock
        Scenes.EndOfFrame(TimeNow);
        Components.FlushDestroys();
        RunSystems(FramePhase.EndOfFrame);
    }

    /// <summary>Runs frames until the game quits or <paramref name="maxFrames"/> have run.</summary>
    public void Run(long? maxFrames = null, Func<bool>? shouldStop = null)
    {
        long frames = 0;
        while (!QuitRequested && (maxFrames == null || frames < maxFrames) && !(shouldStop?.Invoke() ?? false))
        {
            Step();
            frames++;
        }
    }

    /// <summary>Tells every active component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Log.Info($"[Engine] Application {(paused ? "paused" : "resumed")}.");
        Components.Broadcast(c => c.InvokeOnApplicationPause(paused));
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Components.Broadcast(c => c.InvokeOnApplicationQuit());
    }

    public void Dispose()
    {
        Tasks.KillAll();
        foreach (var root in Scenes.ActiveScene.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        foreach (var root in Scenes.PersistentScene.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        if (Current == this) Current = null;
    }

    private void RunSystems(FramePhase phase)
    {
        foreach (var (p, _, run) in _systemsSnapshot)
        {
            if (p != phase) continue;
            try { run(); }
            catch (Exception ex) { Log.Error($"[Engine] {phase} system failed: {ex}"); }
        }
    }
}
