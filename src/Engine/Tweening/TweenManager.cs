using System.Runtime.CompilerServices;
using Empire.Engine.Hosting;
using Empire.Engine.Logging;

namespace Empire.Engine.Tweening;

/// <summary>
/// Keeps the live top-level tweens of one game host and advances the playing ones once per frame,
/// after the task phase. Tweens linked to an object are killed once it is destroyed.
/// </summary>
public sealed class TweenManager
{
    private static readonly ConditionalWeakTable<GameHost, TweenManager> ByHost = new();

    private readonly GameHost _host;
    private readonly List<Tween> _tweens = new();
    private bool _needsCompaction;

    private TweenManager(GameHost host) => _host = host;

    /// <summary>The manager of the current host; installed on first use if the host has none.</summary>
    public static TweenManager Current =>
        GameHost.Current is { } host ? Install(host) : throw new InvalidOperationException("Tweens need a running game host.");

    /// <summary>Installs the tween manager on <paramref name="host"/> (once; later calls return the same manager).</summary>
    public static TweenManager Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ByHost.TryGetValue(host, out var existing)) return existing;
        var manager = new TweenManager(host);
        ByHost.Add(host, manager);
        host.AddSystem(FramePhase.AfterTasks, manager.Update);
        return manager;
    }

    /// <summary>The ease new tweeners get (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Live top-level tweens (sequences count as one).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Manager == this) n++;
            return n;
        }
    }

    /// <summary>Top-level tweens currently playing.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Manager == this && t.IsPlaying) n++;
            return n;
        }
    }

    public Sequence Sequence() => Register(new Sequence());

    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        var tween = new Tweener<T>(getter, setter, endValue, duration) { Ease = DefaultEase };
        return Register(tween);
    }

    private T Register<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Advances every playing tween by this frame's time; runs in the frame's tween phase.</summary>
    public void Update()
    {
        var time = _host.Time;
        var dt = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        var count = _tweens.Count; // tweens created during the pass start next frame
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.Manager != this) continue;
            if (tween.Link is { IsDestroyed: true })
            {
                tween.Kill();
                continue;
            }
            if (!tween.IsPlaying) continue;
            try
            {
                tween.Advance(tween.IgnoreTimeScale ? unscaled : dt);
            }
            catch (Exception ex)
            {
                // one faulty callback must not stall every other tween, frame after frame
                Log.Error($"[Tween] {tween} failed and was killed: {ex}");
                tween.Kill();
            }
        }
        if (_needsCompaction) Compact();
    }

    internal void OnKilled() => _needsCompaction = true;

    /// <summary>A tween moved into a sequence: the sequence drives it from now on.</summary>
    internal void Detach(Tween tween)
    {
        tween.Manager = null;
        _needsCompaction = true;
    }

    private void Compact()
    {
        _tweens.RemoveAll(IsGone);
        _needsCompaction = false;
    }

    private static readonly Predicate<Tween> IsGone = t => !t.IsActive || t.Manager == null;

    // ---- lookups by id and target ---------------------------------------------------------------

    /// <summary>The first live tween with <paramref name="id"/>, or null.</summary>
    public Tween? Find(string id)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.Manager == this && t.Id == id) return t;
        return null;
    }

    /// <summary>Adds every live tween with <paramref name="id"/> to <paramref name="into"/>; returns how many.</summary>
    public int FindAll(string id, List<Tween> into)
    {
        var n = 0;
        foreach (var t in _tweens)
            if (t.IsActive && t.Manager == this && t.Id == id) { into.Add(t); n++; }
        return n;
    }

    /// <summary>True when a live tween with <paramref name="id"/> is playing.</summary>
    public bool IsTweening(string id)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.Manager == this && t.Id == id && t.IsPlaying) return true;
        return false;
    }

    public int Kill(string id, bool complete = false) => ForEach(t => t.Id == id, t => t.Kill(complete));

    /// <summary>Kills the tweens whose target is <paramref name="target"/>.</summary>
    public int KillTarget(object target, bool complete = false) => ForEach(t => ReferenceEquals(t.Target, target), t => t.Kill(complete));

    public int KillAll(bool complete = false) => ForEach(static _ => true, t => t.Kill(complete));

    public int Play(string id) => ForEach(t => t.Id == id, static t => t.Play());
    public int PlayForward(string id) => ForEach(t => t.Id == id, static t => t.PlayForward());
    public int PlayBackwards(string id) => ForEach(t => t.Id == id, static t => t.PlayBackwards());
    public int Pause(string id) => ForEach(t => t.Id == id, static t => t.Pause());
    public int Restart(string id) => ForEach(t => t.Id == id, static t => t.Restart());
    public int Rewind(string id) => ForEach(t => t.Id == id, static t => t.Rewind());
    public int Complete(string id) => ForEach(t => t.Id == id, static t => t.Complete());

    private int ForEach(Func<Tween, bool> match, Action<Tween> act)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Manager != this || !match(t)) continue;
            act(t);
            n++;
        }
        return n;
    }
}

/// <summary>Shortcuts to the current host's <see cref="TweenManager"/>.</summary>
public static class Tweens
{
    public static TweenManager Manager => TweenManager.Current;

    public static Ease DefaultEase
    {
        get => Manager.DefaultEase;
        set => Manager.DefaultEase = value;
    }

    /// <summary>A new, empty, paused sequence.</summary>
    public static Sequence Sequence() => Manager.Sequence();

    /// <summary>A paused tween of a value from its present value (read when it first renders) to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static Tweener<Rendering.Color> To(Func<Rendering.Color> getter, Action<Rendering.Color> setter, Rendering.Color endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    /// <summary>A paused tween of a value from <paramref name="startValue"/> to its present value; the value jumps to the start now.</summary>
    public static Tweener<float> From(Func<float> getter, Action<float> setter, float startValue, float duration) =>
        Manager.To(getter, setter, startValue, duration).From();

    public static Tweener<System.Numerics.Vector2> From(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 startValue, float duration) =>
        Manager.To(getter, setter, startValue, duration).From();

    public static Tweener<System.Numerics.Vector3> From(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 startValue, float duration) =>
        Manager.To(getter, setter, startValue, duration).From();

    public static Tweener<Rendering.Color> From(Func<Rendering.Color> getter, Action<Rendering.Color> setter, Rendering.Color startValue, float duration) =>
        Manager.To(getter, setter, startValue, duration).From();

    public static Tween? Find(string id) => Manager.Find(id);
    public static bool IsTweening(string id) => Manager.IsTweening(id);
    public static int Kill(string id, bool complete = false) => Manager.Kill(id, complete);
    public static int KillTarget(object target, bool complete = false) => Manager.KillTarget(target, complete);
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
    public static int Play(string id) => Manager.Play(id);
    public static int PlayForward(string id) => Manager.PlayForward(id);
    public static int PlayBackwards(string id) => Manager.PlayBackwards(id);
    public static int Pause(string id) => Manager.Pause(id);
    public static int Restart(string id) => Manager.Restart(id);
    public static int Rewind(string id) => Manager.Rewind(id);
    public static int Complete(string id) => Manager.Complete(id);
}
