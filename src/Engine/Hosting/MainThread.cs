using System.Collections.Concurrent;

namespace Empire.Engine.Hosting;

/// <summary>
/// Work handed to the main thread from other threads (network answers, file loads). The queue is
/// drained once per frame, before the updates, so every callback runs on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public static MainThreadQueue Current { get; internal set; } = new();

    public int Pending => _queue.Count;

    /// <summary>
    /// Whether background work that feeds this queue is waited for as soon as it has started (<see cref="Started"/>):
    /// its callbacks are then queued in the order the work began and run at the next drain, on every run alike (a
    /// run that must repeat exactly, on a manual clock). Off (normal play), the work runs beside the frames and its
    /// callbacks come whenever it ends.
    /// </summary>
    public bool WaitsForWork { get; set; }

    /// <summary>How long a waited-for piece of work may take before the frame goes on without it.</summary>
    public static readonly TimeSpan WorkWaitLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Tells the queue that <paramref name="work"/>, which will post its results here, has started; when
    /// <see cref="WaitsForWork"/> is set the calling (main) thread waits for it. Its failure is its owner's to report.
    /// </summary>
    public void Started(Task work, string what)
    {
        if (!WaitsForWork) return;
        try
        {
            if (!work.Wait(WorkWaitLimit)) Logging.Log.Warning($"[Engine] Gave up waiting for {what} after {WorkWaitLimit.TotalSeconds:0} s; the frames go on without it.");
        }
        catch (AggregateException)
        {
            // the work posts its own failure
        }
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain. Safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Runs everything queued so far (work queued while draining waits for the next drain).</summary>
    public int Drain()
    {
        var count = _queue.Count;
        var ran = 0;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Logging.Log.Error($"[Engine] Main-thread callback failed: {ex}"); }
            ran++;
        }
        return ran;
    }
}
