using System.Numerics;
using Empire.Engine.Core;

namespace Empire.Engine.UI;

/// <summary>How much room an element wants along one axis: at least <see cref="Min"/>, ideally <see cref="Preferred"/>, and a share of spare room by <see cref="Flexible"/>.</summary>
public readonly record struct LayoutSize(float Min, float Preferred, float Flexible)
{
    public static LayoutSize Fixed(float size) => new(size, size, 0);

    /// <summary>"No opinion": the element leaves this axis to the object's other parts (or its own size).</summary>
    public static readonly LayoutSize Unset = new(-1, -1, -1);

    public bool IsUnset => Min < 0;
}

/// <summary>
/// A component that tells layout groups and fitters how much room its object wants. Heights
/// are asked for a given width, so wrapped text can say how tall it gets at that width.
/// <see cref="LayoutSize.Unset"/> means no opinion on that axis.
/// </summary>
public interface ILayoutElement
{
    LayoutSize GetWidth();
    LayoutSize GetHeight(float width);
}

/// <summary>
/// Overrides the sizes the other components of its object report (values below zero leave
/// them), or keeps the object out of layout with <see cref="IgnoreLayout"/>.
/// </summary>
public sealed class LayoutElement : Component
{
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}

/// <summary>Reads the combined layout sizes of an object.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The object's width sizes: the largest of what its layout elements report, overridden by
    /// its <see cref="LayoutElement"/>. An object without layout elements keeps its own size.
    /// </summary>
    public static LayoutSize GetWidth(RectTransform rt) => GetSize(rt, horizontal: true, 0);

    /// <summary>The object's height sizes when it is <paramref name="width"/> wide (see <see cref="GetWidth"/>).</summary>
    public static LayoutSize GetHeight(RectTransform rt, float width) => GetSize(rt, horizontal: false, width);

    private static LayoutSize GetSize(RectTransform rt, bool horizontal, float width)
    {
        var comps = rt.GameObject.Components;
        LayoutElement? over = null;
        var any = false;
        float min = 0, pref = 0, flex = 0;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.PendingDestroy || !c.Enabled) continue;
            if (c is LayoutElement le) { over = le; continue; }
            if (c is not ILayoutElement e) continue;
            var s = horizontal ? e.GetWidth() : e.GetHeight(width);
            if (s.IsUnset) continue;
            if (!any) { min = s.Min; pref = s.Preferred; flex = s.Flexible; any = true; }
            else { min = Math.Max(min, s.Min); pref = Math.Max(pref, s.Preferred); flex = Math.Max(flex, s.Flexible); }
        }
        if (!any) { min = pref = horizontal ? rt.Size.X : rt.Size.Y; flex = 0; }
        if (over != null)
        {
            var (overMin, overPref, overFlex) = horizontal
                ? (over.MinWidth, over.PreferredWidth, over.FlexibleWidth)
                : (over.MinHeight, over.PreferredHeight, over.FlexibleHeight);
            if (overMin >= 0) min = overMin;
            if (overPref >= 0) { pref = overPref; if (overMin < 0) min = Math.Min(min, pref); }
            if (overFlex >= 0) flex = overFlex;
        }
        return new LayoutSize(min, Math.Max(min, pref), flex);
    }

    /// <summary>The children of <paramref name="obj"/> a layout group places, in order, into <paramref name="into"/>; their count.</summary>
    internal static int GatherParticipants(GameObject obj, List<RectTransform> into)
    {
        into.Clear();
        if (obj.RectTransform is not { } rt) return 0;
        var all = rt.Children;
        for (var i = 0; i < all.Count; i++)
            if (Participates(all[i], out var c)) into.Add(c);
        return into.Count;
    }

    /// <summary>Whether a layout group places this object (active, not ignored).</summary>
    public static bool Participates(Transform t, out RectTransform rect)
    {
        rect = null!;
        if (t is not RectTransform r || !t.GameObject.ActiveSelf) return false;
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.PendingDestroy) continue;
            if (c is LayoutIgnore) return false;
            if (c is LayoutElement { IgnoreLayout: true, Enabled: true }) return false;
        }
        rect = r;
        return true;
    }

    /// <summary>Puts a child at (left, top) from its parent's top-left corner (x right, y down) with a size, writing only what changed.</summary>
    internal static void Place(RectTransform c, float left, float top, Vector2 size)
    {
        var anchor = new Vector2(0, 1);
        if (c.AnchorMin != anchor) c.AnchorMin = anchor;
        if (c.AnchorMax != anchor) c.AnchorMax = anchor;
        if (c.SizeDelta != size) c.SizeDelta = size;
        var pos = new Vector2(left + c.Pivot.X * size.X, -(top + (1 - c.Pivot.Y) * size.Y));
        if (c.AnchoredPosition != pos) c.AnchoredPosition = pos;
    }

    /// <summary>
    /// Shares <paramref name="available"/> among items: preferred sizes plus spare room by
    /// flexibility, or shrunk from preferred toward their minimums when room is short.
    /// </summary>
    internal static void Distribute(Span<float> sizes, ReadOnlySpan<LayoutSize> items, float available, bool forceExpand)
    {
        float sumMin = 0, sumPref = 0, sumFlex = 0;
        for (var i = 0; i < items.Length; i++)
        {
            sumMin += items[i].Min;
            sumPref += items[i].Preferred;
            sumFlex += forceExpand ? Math.Max(1, items[i].Flexible) : items[i].Flexible;
        }
        if (available >= sumPref)
        {
            var extra = available - sumPref;
            for (var i = 0; i < items.Length; i++)
            {
                var f = forceExpand ? Math.Max(1, items[i].Flexible) : items[i].Flexible;
                sizes[i] = items[i].Preferred + (sumFlex > 0 ? extra * f / sumFlex : 0);
            }
        }
        else if (available > sumMin && sumPref > sumMin)
        {
            var t = (available - sumMin) / (sumPref - sumMin);
            for (var i = 0; i < items.Length; i++) sizes[i] = items[i].Min + (items[i].Preferred - items[i].Min) * t;
        }
        else
        {
            for (var i = 0; i < items.Length; i++) sizes[i] = items[i].Min;
        }
    }
}

/// <summary>
/// One number for everything the layout pass reads: the controllers, their settings and
/// rectangles, their children (order, activity, rectangles) and what the children's layout
/// elements report from. While it stays the same the pass has nothing to do. Layout elements
/// of unknown kinds make every frame count as changed.
/// </summary>
internal static class LayoutSignature
{
    private static int _unknown;

    public static int Compute(List<LayoutController> controllers)
    {
        var h = new HashCode();
        h.Add(controllers.Count);
        h.Add(World.Screen.Version);
        h.Add(UIDefaults.Font);
        h.Add(UIDefaults.BoldFont);
        h.Add(UIDefaults.InlineSprites);
        for (var i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            var active = c.IsActiveAndEnabled;
            h.Add(active);
            if (!active || c.GameObject.RectTransform is not { } rt) continue;
            h.Add(c.SettingsSignature());
            h.Add(rt.Version);
            AddComponents(ref h, c.GameObject);
            var children = rt.Children;
            h.Add(children.Count);
            for (var k = 0; k < children.Count; k++)
            {
                var child = children[k];
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(child));
                h.Add(child.GameObject.ActiveSelf);
                h.Add(child.Version);
                AddComponents(ref h, child.GameObject);
            }
        }
        return h.ToHashCode();
    }

    private static void AddComponents(ref HashCode h, GameObject obj)
    {
        var comps = obj.Components;
        h.Add(comps.Count);
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            switch (comp)
            {
                case Label l: h.Add(l.LayoutSignature()); break;
                case Image im: h.Add(HashCode.Combine(im.Enabled, im.Sprite, im.PreserveAspect)); break;
                case LayoutElement e:
                    h.Add(HashCode.Combine(e.Enabled, e.MinWidth, e.PreferredWidth, e.FlexibleWidth, e.MinHeight, e.PreferredHeight, e.FlexibleHeight, e.IgnoreLayout));
                    break;
                case Button b:
                    h.Add(HashCode.Combine(b.Enabled, b.SizeToLabel, b.LabelPadding, b.MinSize, b.Label, b.Label?.LayoutSignature() ?? 0));
                    break;
                case Badge badge:
                    h.Add(HashCode.Combine(badge.Enabled, badge.Height, badge.Padding, badge.Label, badge.Label?.LayoutSignature() ?? 0));
                    break;
                case ScrollFit sf: h.Add(HashCode.Combine(sf.Enabled, sf.MaxHeight)); break;
                case LayoutController lc: h.Add(HashCode.Combine(lc.Enabled, lc.SettingsSignature())); break;
                case ILayoutElement: h.Add(++_unknown); break; // a kind we cannot see into: always re-measure
                case LayoutIgnore li: h.Add(li.Enabled); break;
                default: h.Add(comp.PendingDestroy); break;
            }
        }
    }
}

/// <summary>
/// A component that sizes or places rectangles once a frame before drawing (layout groups,
/// fitters). Controllers run parents before children, so a group sees its final rectangle and
/// each rectangle is set once a frame: no frame shows a half-done layout.
/// </summary>
public abstract class LayoutController : Component
{
    private static long _sequence;
    internal int Depth = -1;
    internal long Sequence = ++_sequence;

    /// <summary>Runs before other controllers of the same object (fitters before groups).</summary>
    internal virtual int OrderOnObject => 2;

    protected override void OnEnable()
    {
        UIRegistry.LayoutControllers.Add(this);
        UIRegistry.LayoutOrderDirty = true;
    }

    protected override void OnDisable() => UIRegistry.LayoutControllers.Remove(this);

    /// <summary>Sizes or places now (it also happens every frame before drawing).</summary>
    public abstract void Apply();

    /// <summary>The settings the controller lays out by, as one number.</summary>
    internal abstract int SettingsSignature();
}

public enum FitMode
{
    /// <summary>Leaves this axis alone.</summary>
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>
/// Sizes its own object to what its content reports (a label's text, a layout group's
/// children), keeping the anchors and pivot: a label that grows with its text, a panel that
/// grows with its column. Under a layout group it leaves the sizing to the group.
/// </summary>
public sealed class ContentSizeFitter : LayoutController
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    internal override int OrderOnObject => 1;

    internal override int SettingsSignature() => HashCode.Combine(HorizontalFit, VerticalFit);

    public override void Apply()
    {
        if (GameObject.RectTransform is not { } rt) return;
        if (ParentGroupPlaces(rt)) return; // the parent's group sizes this object; two owners would fight
        var size = rt.Size;
        if (HorizontalFit != FitMode.Unconstrained)
        {
            var w = LayoutUtility.GetWidth(rt);
            size.X = HorizontalFit == FitMode.MinSize ? w.Min : w.Preferred;
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            var h = LayoutUtility.GetHeight(rt, size.X);
            size.Y = VerticalFit == FitMode.MinSize ? h.Min : h.Preferred;
        }
        if (MathF.Abs(size.X - rt.Size.X) > 0.001f || MathF.Abs(size.Y - rt.Size.Y) > 0.001f) rt.SetSize(size);
    }

    private static bool ParentGroupPlaces(RectTransform rt)
    {
        if (rt.Parent is not RectTransform parent || !LayoutUtility.Participates(rt, out _)) return false;
        var comps = parent.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup or GridLayoutGroup && comps[i].Enabled && !comps[i].PendingDestroy) return true;
        return false;
    }
}

/// <summary>
/// Stretches its object over the screen's safe area (<see cref="World.Screen.SafeArea"/>), so
/// nothing under it sits below a notch or a system bar. Put it on a full-screen child of a
/// screen-space canvas; <see cref="Edges"/> chooses which sides keep clear.
/// </summary>
public sealed class SafeAreaFitter : LayoutController
{
    [Flags]
    public enum Side { None = 0, Left = 1, Bottom = 2, Right = 4, Top = 8, All = 15 }

    public Side Edges { get; set; } = Side.All;

    internal override int OrderOnObject => 0;

    internal override int SettingsSignature() => (int)Edges;

    public override void Apply()
    {
        if (GameObject.RectTransform is not { } rt) return;
        var screen = World.Screen.Size;
        var safe = World.Screen.SafeArea;
        var min = new Vector2(safe.XMin / screen.X, safe.YMin / screen.Y);
        var max = new Vector2(safe.XMax / screen.X, safe.YMax / screen.Y);
        if ((Edges & Side.Left) == 0) min.X = 0;
        if ((Edges & Side.Bottom) == 0) min.Y = 0;
        if ((Edges & Side.Right) == 0) max.X = 1;
        if ((Edges & Side.Top) == 0) max.Y = 1;
        min = Vector2.Clamp(min, Vector2.Zero, Vector2.One);
        max = Vector2.Clamp(max, min, Vector2.One);
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
        // a window wider than the interface keeps it in a centred column; the rest shows what lies behind
        var sizeDelta = Vector2.Zero;
        var widest = UIDefaults.InterfaceMaxWidth;
        var width = rt.ParentRect.Width * (max.X - min.X);
        if (widest > 0 && width > widest) sizeDelta.X = widest - width;
        if (rt.SizeDelta != sizeDelta) rt.SizeDelta = sizeDelta;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
    }
}
