/*
 * Builds a timeline of child tweens and callbacks, then plays it by turning movement of its own
 * play head into movement of the children. The building calls all refuse to run once the sequence
 * has rendered or been killed; adding an item also updates the total length and the start time
 * that a joined tween reuses. During playback the inherited Sweep calls RenderLocal for each round
 * it renders, and that method sorts the items if needed, applies the sequence's ease, runs the
 * callbacks passed and calls Sweep on each child reached. Nested sequences repeat the same path
 * one level down, while control state is read from the outermost tween.
 */
namespace Empire.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween after everything so
/// far, <see cref="Join"/> starts it together with the previous one, <see cref="Insert"/> at a
/// given time. A callback runs whenever the play head passes its time, in either direction: read
/// <see cref="Tween.IsBackwards"/> inside it to tell which way the sequence plays. The timeline
/// is fixed once the sequence has played.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private double _duration;
    private double _lastStart;
    private int _order;
    /// <summary>
    /// Stays true while each item starts no earlier than the one added before it; otherwise the
    /// first render sorts the list.
    /// </summary>
    private bool _sorted = true;

    internal Sequence() => Ease = Ease.Linear;

    public override double Duration => _duration;

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int ItemCount => _items.Count;

    /// <summary>
    /// Holds either a tween or a callback; a null Tween marks a callback, whose End equals its
    /// Start.
    /// </summary>
    private struct Item
    {
        public double Start;
        public int Order;
        public Tween? Tween;
        public Action? Callback;
        public double End => Tween == null ? Start : Start + Tween.TotalDuration;
    }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the last tween, callback or interval added.</summary>
    public Sequence Join(Tween tween)
    {
        var start = _lastStart;
        Insert(start, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween) => Insert((double)time, tween);

    /// <summary>
    /// Checks come before any change, so a refused tween keeps its manager and parent. An endless
    /// tween would make the length infinite, and a cycle would make the walk up to Root never end.
    /// Once Parent is set, the child's own controls do nothing, except Kill.
    /// </summary>
    private Sequence Insert(double time, Tween tween)
    {
        EnsureOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.IsNested) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.HasRendered || tween.IsPlaying) throw new InvalidOperationException("A tween that has played cannot join a sequence.");
        if (!tween.IsActive) throw new InvalidOperationException("A killed tween cannot join a sequence.");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween that loops forever cannot join a sequence.");
        if (tween is Sequence s && s.Contains(this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        time = Math.Max(0, time);
        tween.Manager?.Detach(tween);
        tween.Parent = this;
        Add(new Item { Start = time, Tween = tween });
        return this;
    }

    /// <summary>Adds <paramref name="callback"/> at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    /// <summary>Adds <paramref name="callback"/> at <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback) => InsertCallback((double)time, callback);

    private Sequence InsertCallback(double time, Action callback)
    {
        EnsureOpen();
        ArgumentNullException.ThrowIfNull(callback);
        Add(new Item { Start = Math.Max(0, time), Callback = callback });
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureOpen();
        // No item is stored, but a following Join starts where the gap begins: after a 2 s tween
        // and a 1 s interval, it lands at 2, not 3.
        _lastStart = _duration;
        _duration += Math.Max(0, seconds);
        return this;
    }

    private void Add(Item item)
    {
        // Breaks ties between equal start times, because List.Sort is not stable.
        item.Order = _order++;
        if (_items.Count > 0)
        {
            var last = _items[^1];
            if (item.Start < last.Start) _sorted = false;
        }
        _items.Add(item);
        _lastStart = item.Start;
        // An item placed inside the timeline doesn't shorten it: with length 5, a 1 s tween
        // inserted at 2 leaves 5.
        _duration = Math.Max(_duration, item.End);
    }

    private void EnsureOpen()
    {
        if (HasRendered) throw new InvalidOperationException("A sequence cannot change after it has played.");
        if (!IsActive) throw new InvalidOperationException("The sequence was killed.");
    }

    private bool Contains(Tween tween)
    {
        foreach (var item in _items)
        {
            if (item.Tween == tween) return true;
            if (item.Tween is Sequence s && s.Contains(tween)) return true;
        }
        return false;
    }

    internal override bool RenderLocal(double a, double b, bool edge, bool backwards, bool fire)
    {
        if (!_sorted)
        {
            _items.Sort(static (x, y) => x.Start != y.Start ? x.Start.CompareTo(y.Start) : x.Order.CompareTo(y.Order));
            _sorted = true;
        }
        // Easing bends the play head itself: on a 2 s InQuad timeline, local time 1 becomes 0.5. A
        // curve that dips can reverse the movement, so the direction is taken from the eased
        // times.
        if (Ease != Ease.Linear || EaseCurve != null)
        {
            var ea = EasedTime(a, backwards);
            var eb = EasedTime(b, backwards);
            if (ea != eb) backwards = eb < ea;
            a = ea;
            b = eb;
        }
        var root = Root;
        // A control call inside a callback bumps this number on the root; the walk then stops and
        // returns false.
        var version = root.StateVersion;
        var items = _items;
        if (!backwards)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var start = item.Start;
                // Items are sorted by start, so no later one can be reached either.
                if (start > b) break;
                if (item.Tween == null)
                {
                    // The start of the step is excluded and its end included, so a callback at 0.5
                    // runs in the step 0 to 0.5 and not again in 0.5 to 1. A fresh movement sets
                    // edge to include its starting point.
                    if (fire && ((a < start && start <= b) || (edge && start == a)))
                    {
                        item.Callback!();
                        if (version != root.StateVersion || !root.IsActive) return false;
                    }
                    continue;
                }
                var tween = item.Tween;
                if (tween.IsDead) continue;
                var end = item.End;
                if (end < a) continue;
                if (end == start)
                {
                    if (!((a < start && start <= b) || (edge && start == a))) continue;
                }
                else if (end == a && !edge) continue;
                var total = end - start;
                // Clamping makes a child land exactly on its end when the step overshoots. For a
                // child spanning 1 to 3, a step from 0.5 to 1.5 sweeps it from 0 to 0.5, with edge
                // set because the head has just entered it.
                if (!tween.Sweep(Math.Clamp(a - start, 0, total), Math.Clamp(b - start, 0, total), edge || a < start, false, fire)
                    || version != root.StateVersion) return false;
            }
        }
        else
        {
            // Walks from the latest start to the earliest. Items outside the step are skipped
            // rather than ending the loop, since an earlier, longer tween may still reach into it.
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                var start = item.Start;
                if (item.Tween == null)
                {
                    if (fire && ((b <= start && start < a) || (edge && start == a)))
                    {
                        item.Callback!();
                        if (version != root.StateVersion || !root.IsActive) return false;
                    }
                    continue;
                }
                var tween = item.Tween;
                if (tween.IsDead || start > a) continue;
                var end = item.End;
                if (end < b) continue;
                if (end == start)
                {
                    if (!((b <= start && start < a) || (edge && start == a))) continue;
                }
                else if (start == a && !edge) continue;
                var total = end - start;
                if (!tween.Sweep(Math.Clamp(a - start, 0, total), Math.Clamp(b - start, 0, total), edge || a > end, true, fire)
                    || version != root.StateVersion) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The clamp holds back eases inside the timeline: a fraction of 1.1 over 2 s gives 2, not 2.2.
    /// </summary>
    private double EasedTime(double local, bool backwards) =>
        _duration <= 0 ? local : Math.Clamp(EasedFraction(local, backwards) * _duration, 0, _duration);
}
