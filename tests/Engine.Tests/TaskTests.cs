/*
 * Checks how coroutine-style tasks, written as C# iterators, are stepped by a game host whose time
 * comes from a manual clock. A test starts iterators through the host's task runner, calls Frame
 * to move the clock and run one host step, and then compares what the iterators wrote to a shared
 * log or whether their handles still run. Time moves only through Frame, so results do not depend
 * on the speed of the machine. xUnit builds a new instance for each test, which gives each its own
 * clock, host and log.
 */
using System.Collections;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Tasks;
using Empire.Engine.Timing;

namespace Empire.Engine.Tests;

public sealed class TaskTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly GameHost _host;
    private readonly List<string> _log = new();

    public TaskTests() => _host = new GameHost(_clock);
    public void Dispose() => _host.Dispose();

    private void Frame(double seconds = 1.0 / 60)
    {
        // The clock moves first so that the step sees the new time. In the other order, three
        // frames of 0.4 s would show the host only 0.8 s, and the one-second wait tested below
        // would not resume.
        _clock.Advance(seconds);
        _host.Step();
    }

    private IEnumerator Steps(string name, int count)
    {
        // A count of n needs n + 1 steps to finish: Steps("t", 2) logs t0, t1 and, on the third
        // step, t-end.
        for (var i = 0; i < count; i++)
        {
            _log.Add($"{name}{i}");
            yield return null;
        }
        _log.Add($"{name}-end");
    }

    private sealed class Probe : Component
    {
        public List<string> Log = null!;
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late-update");
    }

    [Fact]
    public void First_step_runs_at_once_then_once_per_frame_after_updates_and_late_tasks_after_late_updates()
    {
        new GameObject("probe").AddComponent(new Probe { Log = _log });
        _host.Tasks.Start(Steps("t", 2));
        _host.Tasks.Start(Steps("late", 1), new TaskOptions { Late = true });
        Assert.Equal(new[] { "t0", "late0" }, _log);

        _log.Clear();
        Frame();
        Assert.Equal(new[] { "update", "t1", "late-update", "late-end" }, _log);

        _log.Clear();
        Frame();
        Assert.Equal(new[] { "update", "t-end", "late-update" }, _log);
    }

    [Fact]
    public void Wait_seconds_resumes_on_the_first_frame_at_or_after_the_deadline()
    {
        var resumedAt = -1.0;
        IEnumerator Run()
        {
            yield return new WaitSeconds(1);
            resumedAt = _host.Time.Time;
        }
        _host.Tasks.Start(Run());
        // The host sees 0.4, 0.8 and 1.2 s; 1.2 is the first time not below the deadline of 1 s.
        for (var i = 0; i < 3; i++) Frame(0.4);
        Assert.Equal(1.2, resumedAt, 6);
    }

    [Fact]
    public void Replace_kills_the_running_task_and_drop_keeps_it()
    {
        TaskHandle? slot = null;
        var first = _host.Tasks.Start(ref slot, Steps("a", 5), StartMode.Replace);
        // The slot still holds a running task, so this iterator is never advanced and b0 stays out
        // of the log.
        _host.Tasks.Start(ref slot, Steps("b", 5), StartMode.Drop);
        Assert.Same(first, slot);
        _host.Tasks.Start(ref slot, Steps("c", 5), StartMode.Replace);
        Assert.False(first.IsRunning);
        Frame();
        Assert.Equal(new[] { "a0", "c0", "c1" }, _log);
    }

    [Fact]
    public void Tasks_stop_with_their_object_or_when_it_turns_inactive_if_asked()
    {
        var owner = new GameObject("owner");
        var child = new GameObject("child", owner);
        var probe = owner.AddComponent(new Probe { Log = new() });
        var onDestroy = probe.StartTask(Steps("d", 10), stopWhenInactive: false);
        // The task belongs to the child while only the parent is switched off below, so inactivity
        // has to reach it through the hierarchy.
        var onInactive = _host.Tasks.Start(Steps("i", 10), new TaskOptions { Owner = child, StopWhenInactive = true });

        owner.SetActive(false);
        Assert.False(onInactive.IsRunning);
        Assert.True(onDestroy.IsRunning);

        GameObject.Destroy(owner);
        Assert.True(onDestroy.IsRunning); // destruction is deferred to the end of the frame
        Frame();
        Assert.False(onDestroy.IsRunning);
        Assert.True(owner.IsDestroyed);
    }

    [Fact]
    public void Nested_routines_and_waits_on_conditions_and_other_tasks()
    {
        var gate = false;
        IEnumerator Inner()
        {
            _log.Add("inner");
            yield return new WaitUntil(() => gate);
            _log.Add("gate");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            _log.Add("outer");
        }
        var outer = _host.Tasks.Start(Outer());
        IEnumerator Watcher()
        {
            yield return outer;
            _log.Add("watcher");
        }
        _host.Tasks.Start(Watcher());
        Frame();
        Frame();
        // Two frames have passed with the gate shut, so "gate" in the log proves that the wait
        // held the inner routine, and with it the outer one and the watcher.
        gate = true;
        Frame();
        Frame();
        Assert.Equal(new[] { "inner", "gate", "outer", "watcher" }, _log);
    }

    [Fact]
    public void Delayed_call_and_a_failing_task_do_not_stop_the_others()
    {
        _host.Tasks.Delay(0.5, () => _log.Add("delayed"));
        IEnumerator Boom()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var bad = _host.Tasks.Start(Boom());
        var badWait = _host.Tasks.Start(WaitOn(() => throw new InvalidOperationException("bad condition")));
        // Both exceptions have to be caught inside the host, or they would surface here and fail
        // the test. At 0.3 s the delayed call is not yet due; the next frame reaches 0.6 s.
        Frame(0.3);
        Assert.False(bad.IsRunning);
        Assert.False(badWait.IsRunning);
        Assert.Empty(_log);
        Frame(0.3);
        Assert.Equal(new[] { "delayed" }, _log);
    }

    private static IEnumerator WaitOn(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
    }
}
