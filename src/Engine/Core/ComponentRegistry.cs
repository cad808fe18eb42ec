using System.Collections.Concurrent;

namespace Empire.Engine.Core;

/// <summary>
/// Every live component of the running host, kept in flat lists so the frame loop calls
/// Start, Update and LateUpdate without walking the scene tree. Components run in the order
/// in which they were created.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();

    private readonly List<Component?> _updates = new();
    private readonly List<Component?> _lateUpdates = new();
    private List<Component> _startQueue = new();
    private List<Component> _startBatch = new();
    private readonly List<Component?> _all = new();
    private readonly List<object> _destroyQueue = new();
    private int _removedSinceCompact;

    public static ComponentRegistry? Current { get; internal set; }

    /// <summary>When true, exceptions thrown by components are logged instead of propagated.</summary>
    public bool CatchExceptions { get; set; } = true;

    public int Count => _all.Count - _removedFromAll;

    private int _removedFromAll;

    internal void Register(Component c)
    {
        var (update, late) = Overrides.GetOrAdd(c.GetType(), t => (GameObject.Overrides(t, "Update"), GameObject.Overrides(t, "LateUpdate")));
        _all.Add(c);
        if (update) _updates.Add(c);
        if (late) _lateUpdates.Add(c);
    }

    /// <summary>
    /// Forgets a destroyed component. The lists skip destroyed components and are compacted in
    /// batches, so destroying many objects costs no search per component.
    /// </summary>
    internal void Unregister(Component c)
    {
        if (!c.Awoken) return; // never registered
        _removedFromAll++;
        _removedSinceCompact++;
    }

    /// <summary>Queues a component whose OnEnable ran for its Start before its first update.</summary>
    internal void QueueStart(Component c) => _startQueue.Add(c);

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>
    /// Calls Start on every component enabled since the last pass that has not started yet. One
    /// disabled again before its Start is queued anew by its next OnEnable.
    /// </summary>
    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        (_startBatch, _startQueue) = (_startQueue, _startBatch);
        foreach (var c in _startBatch)
        {
            if (c.Started || c.DestroyCalled || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Call(c, () => c.InvokeStart());
        }
        _startBatch.Clear();
    }

    internal void RunUpdates() => Run(_updates, static c => c.InvokeUpdate());
    internal void RunLateUpdates() => Run(_lateUpdates, static c => c.InvokeLateUpdate());

    private void Run(List<Component?> list, Action<Component> call)
    {
        var count = list.Count; // components added during the pass start next frame
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || c.DestroyCalled || !c.Started || !c.Enabled || c.PendingDestroy || !c.GameObject.ActiveInHierarchy) continue;
            if (CatchExceptions)
            {
                try { call(c); }
                catch (Exception ex) { Logging.Log.Error($"[Engine] {c.GetType().Name} on '{c.GameObject.Name}': {ex}"); }
            }
            else call(c);
        }
    }

    internal void Broadcast(Action<Component> call)
    {
        foreach (var c in _all.ToArray())
            if (c is { DestroyCalled: false, IsActiveAndEnabled: true }) Call(c, () => call(c));
    }

    /// <summary>Runs the destructions queued during the frame.</summary>
    internal void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject o) o.DestroyNow();
                else if (item is Component c && !c.GameObject.IsDestroyed) c.GameObject.FinishComponentDestroy(c);
            }
        }
        if (_removedSinceCompact > 256)
        {
            _all.RemoveAll(static c => c!.DestroyCalled);
            _updates.RemoveAll(static c => c == null || c.DestroyCalled);
            _lateUpdates.RemoveAll(static c => c == null || c.DestroyCalled);
            _removedSinceCompact = 0;
            _removedFromAll = 0;
        }
    }

    private void Call(Component c, Action call)
    {
        if (!CatchExceptions) { call(); return; }
        try { call(); }
        catch (Exception ex) { Logging.Log.Error($"[Engine] {c.GetType().Name} on '{c.GameObject.Name}': {ex}"); }
    }
}
