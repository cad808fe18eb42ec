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
