using System.Collections;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Timing;

namespace Empire.Engine.Tasks;

/// <summary>A running cooperative task. The handle is its own cancel switch.</summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly TaskOptions Options;
    internal object? Wait;
    internal double WaitUntilTime;
    internal long ResumeFrame;
    internal bool ResumeLate;

    internal TaskHandle(TaskOptions options) => Options = options;

    public bool IsRunning { get; private set; } = true;
    public string? Name => Options.Name;
    public GameObject? Owner => Options.Owner;

    /// <summary>Raised once when the task ends, whether it finished or was killed.</summary>
    public event Action? Finished;

    /// <summary>Stops the task; it never steps again. Killing a finished task does nothing.</summary>
    public void Kill() => End();

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Wait = null;
        Finished?.Invoke();
    }
}

/// <summary>
/// Runs cooperative tasks (C# iterators) on the main thread. Each task's first step runs at once
/// when it is started; later steps run once per frame in the task phase (after the updates) or,
/// for late tasks, after the late updates.
/// </summary>
public sealed class Scheduler
{
    private readonly FrameTime _time;
    private readonly List<TaskHandle> _tasks = new();
    private readonly Dictionary<GameObject, List<TaskHandle>> _byOwner = new();
    private bool _inLatePhase;

    public static Scheduler Current { get; internal set; } = null!;

    /// <summary>When true (the default), an exception inside a task is logged and ends only that task.</summary>
    public bool CatchExceptions { get; set; } = true;

    public Scheduler(FrameTime time) => _time = time;

    public int RunningCount => _tasks.Count(t => t.IsRunning);

    public TaskHandle Start(IEnumerator routine, TaskOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        options ??= new TaskOptions();
        var task = new TaskHandle(options);
        if (options.Owner is { } owner)
        {
            if (owner.IsDestroyed || (options.StopWhenInactive && !owner.ActiveInHierarchy))
            {
                task.End();
                return task;
            }
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<TaskHandle>();
            list.Add(task);
            task.Finished += () => { if (_byOwner.TryGetValue(owner, out var l)) { l.Remove(task); if (l.Count == 0) _byOwner.Remove(owner); } };
        }
        task.Stack.Push(routine);
        _tasks.Add(task);
        Step(task);
        return task;
    }

    /// <summary>
    /// Starts a task under a handle slot: with <see cref="StartMode.Replace"/> a task still running
    /// in the slot is killed first; with <see cref="StartMode.Drop"/> the new task is not started
    /// while one runs. Returns the task now in the slot.
    /// </summary>
    public TaskHandle Start(ref TaskHandle? slot, IEnumerator routine, StartMode mode, TaskOptions? options = null)
    {
        if (slot is { IsRunning: true })
        {
            if (mode == StartMode.Drop) return slot;
            slot.Kill();
        }
        slot = Start(routine, options);
        return slot;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public TaskHandle Delay(double seconds, Action action, GameObject? owner = null, bool stopWhenInactive = false) =>
        Start(DelayRoutine(seconds, action), new TaskOptions { Owner = owner, StopWhenInactive = stopWhenInactive, Name = "delay" });

    /// <summary>Calls <paramref name="action"/> on the next frame.</summary>
    public TaskHandle NextFrame(Action action, GameObject? owner = null) =>
        Start(NextFrameRoutine(action), new TaskOptions { Owner = owner, Name = "next-frame" });

    private static IEnumerator DelayRoutine(double seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    private static IEnumerator NextFrameRoutine(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>Steps every task whose wait is over; runs after the updates of a frame.</summary>
    internal void RunNormalPhase() => RunPhase(late: false);

    /// <summary>Steps late tasks and tasks waiting for the end of the frame.</summary>
    internal void RunLatePhase() => RunPhase(late: true);

    private void RunPhase(bool late)
    {
        _inLatePhase = late;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (!task.IsRunning || task.ResumeLate != late) continue;
            bool ready;
            try
            {
                ready = IsReady(task);
            }
            catch (Exception ex) when (CatchExceptions)
            {
                // a failing wait condition ends its own task, not the frame
                Log.Error($"[Engine] Task {task.Name ?? "task"} failed while waiting: {ex}");
                task.End();
                continue;
            }
            if (!ready) continue;
            Step(task);
        }
        _inLatePhase = false;
        if (late) _tasks.RemoveAll(t => !t.IsRunning);
    }

    private bool IsReady(TaskHandle task)
    {
        if (_time.FrameCount < task.ResumeFrame) return false;
        switch (task.Wait)
        {
            case null: return true;
            case WaitSeconds: return _time.Time >= task.WaitUntilTime - 1e-9;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            case TaskHandle other: return !other.IsRunning;
            case SceneLoadOperation op: return op.IsDone;
            default: return true;
        }
    }

    private void Step(TaskHandle task)
    {
        while (task.IsRunning && task.Stack.Count > 0)
        {
            var routine = task.Stack.Peek();
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception ex) when (CatchExceptions)
            {
                Log.Error($"[Engine] Task {task.Name ?? routine.GetType().Name} failed: {ex}");
                task.End();
                return;
            }
            if (!task.IsRunning) return; // killed from inside its own step
            if (!moved)
            {
                task.Stack.Pop();
                continue; // a finished nested routine resumes its parent at once
            }
            var yielded = routine.Current;
            if (yielded is IEnumerator nested)
            {
                task.Stack.Push(nested);
                continue;
            }
            SetWait(task, yielded);
            return;
        }
        task.End();
    }

    private void SetWait(TaskHandle task, object? yielded)
    {
        var frame = _time.FrameCount;
        var late = task.Options.Late;
        task.Wait = yielded;
        switch (yielded)
        {
            case WaitLate:
                task.Wait = null;
                if (_inLatePhase || late)
                {
                    task.ResumeLate = true;
                    task.ResumeFrame = frame + 1;
                }
                else
                {
                    task.ResumeLate = true;
                    task.ResumeFrame = frame; // later in this frame
                }
                return;
            case WaitSeconds s:
                task.WaitUntilTime = _time.Time + s.Seconds;
                task.ResumeFrame = frame + 1;
                break;
            case WaitFrames f:
                task.Wait = null;
                task.ResumeFrame = frame + f.Frames;
                break;
            default:
                task.ResumeFrame = frame + 1;
                break;
        }
        task.ResumeLate = late;
    }

    internal void OnOwnerDestroyed(GameObject owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var t in list.ToArray()) t.Kill();
        _byOwner.Remove(owner);
    }

    internal void OnOwnerDeactivated(GameObject owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var t in list.ToArray())
            if (t.Options.StopWhenInactive) t.Kill();
    }

    /// <summary>Kills every task (host shutdown).</summary>
    internal void KillAll()
    {
        foreach (var t in _tasks.ToArray()) t.Kill();
        _tasks.Clear();
        _byOwner.Clear();
    }
}
