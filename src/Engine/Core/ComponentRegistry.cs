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
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _all = new();
    private readonly List<object> _destroyQueue = new();
    private int _removedSinceCompact;

    public static ComponentRegistry? Current { get; internal set; }

    /// <summary>When true, exceptions thrown by components are logged instead of propagated.</summary>
    public bool CatchExceptions { get; set; } = true;

    public int Count => _all.Count;

    internal void Register(Component c)
    {
        var (update, late) = Overrides.GetOrAdd(c.GetType(), t => (GameObject.Overrides(t, "Update"), GameObject.Overrides(t, "LateUpdate")));
        _all.Add(c);
        _startQueue.Add(c);
        if (update) _updates.Add(c);
        if (late) _lateUpdates.Add(c);
    }

    internal void Unregister(Component c)
    {
        _all.Remove(c);
        var i = _updates.IndexOf(c);
        if (i >= 0) { _updates[i] = null; _removedSinceCompact++; }
        i = _lateUpdates.IndexOf(c);
        if (i >= 0) { _lateUpdates[i] = null; _removedSinceCompact++; }
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>Calls Start on every enabled, active component that has not started yet.</summary>
    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var pending = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in pending)
        {
            if (c.DestroyCalled) continue;
            if (!c.IsActiveAndEnabled) { _startQueue.Add(c); continue; }
            c.Started = true;
            Call(c, () => c.InvokeStart());
        }
    }

    internal void RunUpdates() => Run(_updates, static c => c.InvokeUpdate());
    internal void RunLateUpdates() => Run(_lateUpdates, static c => c.InvokeLateUpdate());

    private void Run(List<Component?> list, Action<Component> call)
    {
        var count = list.Count; // components added during the pass start next frame
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.Enabled || c.PendingDestroy || !c.GameObject.ActiveInHierarchy) continue;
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
            if (c.IsActiveAndEnabled) Call(c, () => call(c));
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
            _updates.RemoveAll(c => c == null);
            _lateUpdates.RemoveAll(c => c == null);
            _removedSinceCompact = 0;
        }
    }

    private void Call(Component c, Action call)
    {
        if (!CatchExceptions) { call(); return; }
        try { call(); }
        catch (Exception ex) { Logging.Log.Error($"[Engine] {c.GetType().Name} on '{c.GameObject.Name}': {ex}"); }
    }
}
