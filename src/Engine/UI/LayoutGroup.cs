using System.Numerics;
using Empire.Engine.Core;

namespace Empire.Engine.UI;

/// <summary>
/// Stacks the active children of its object one after another (top to bottom or left to right)
/// with padding and spacing, once a frame before drawing.
/// <para>Along the stacking axis the group sizes each child from what it reports (a label's
/// text at the width it gets, a nested group's children, a <see cref="LayoutElement"/>'s
/// override; a plain rectangle reports its own size): preferred sizes, spare room shared by
/// flexibility (or evenly with force-expand), shrunk toward the minimums when room is short.
/// Turn <see cref="ControlChildHeight"/> (vertical) or <see cref="ControlChildWidth"/>
/// (horizontal) off to keep the children's own sizes.</para>
/// <para>Across the axis children keep their own size unless the group controls that axis
/// too (preferred size, at most the padded room; all of it with force-expand or flexibility),
/// or <see cref="ControlChildCrossSize"/> makes them fill the padded room.</para>
/// <para>With <see cref="FitContent"/> the object's own size along the axis follows its
/// children (a scroll view's content, a panel that grows with its text). Children with
/// <see cref="LayoutIgnore"/> (or an ignoring <see cref="LayoutElement"/>) are left alone. The
/// group also reports its own sizes, so groups nest and fitters can size to them.</para>
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    private readonly List<RectTransform> _children = new();
    private LayoutSize[] _items = new LayoutSize[8];
    private float[] _sizes = new float[8];
    private float[] _cross = new float[8];
    private long _widthPass = -1, _heightPass = -1;
    private LayoutSize _widthCache, _heightCache;
    private float _heightCacheWidth;

    protected LayoutGroup()
    {
        if (Vertical) ControlChildHeight = true; else ControlChildWidth = true;
    }

    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Children fill the padded room across the stacking axis.</summary>
    public bool ControlChildCrossSize { get; set; }

    /// <summary>The object's own size along the stacking axis follows its children.</summary>
    public bool FitContent { get; set; }

    /// <summary>The group sets its children's widths from their layout sizes.</summary>
    public bool ControlChildWidth { get; set; }
    /// <summary>The group sets its children's heights from their layout sizes.</summary>
    public bool ControlChildHeight { get; set; }
    /// <summary>Spare width is shared by all children, not only the flexible ones.</summary>
    public bool ChildForceExpandWidth { get; set; }
    /// <summary>Spare height is shared by all children, not only the flexible ones.</summary>
    public bool ChildForceExpandHeight { get; set; }

    protected abstract bool Vertical { get; }

    internal override int SettingsSignature() => HashCode.Combine(
        HashCode.Combine(Padding, Spacing, ChildAlignment, ControlChildCrossSize, FitContent),
        ControlChildWidth, ControlChildHeight, ChildForceExpandWidth, ChildForceExpandHeight, Vertical);

    private bool ControlCross => Vertical ? ControlChildWidth : ControlChildHeight;
    private bool ExpandCross => Vertical ? ChildForceExpandWidth : ChildForceExpandHeight;

    private int Gather()
    {
        var n = LayoutUtility.GatherParticipants(GameObject, _children);
        if (_items.Length < n)
        {
            var size = Math.Max(n, _items.Length * 2);
            _items = new LayoutSize[size];
            _sizes = new float[size];
            _cross = new float[size];
        }
        return n;
    }

    /// <summary>The size of a child across the stacking axis in <paramref name="room"/>.</summary>
    private float CrossSize(RectTransform c, float room, float alongSize)
    {
        if (ControlChildCrossSize) return Math.Max(0, room);
        if (!ControlCross) return Vertical ? c.Size.X : c.Size.Y;
        var s = Vertical ? LayoutUtility.GetWidth(c) : LayoutUtility.GetHeight(c, alongSize);
        if (ExpandCross || s.Flexible > 0) return Math.Max(s.Min, room);
        return Math.Max(s.Min, Math.Min(s.Preferred, room));
    }

    private LayoutSize CrossSizes(RectTransform c, float alongSize)
    {
        if (!ControlCross && !ControlChildCrossSize) return LayoutSize.Fixed(Vertical ? c.Size.X : c.Size.Y);
        return Vertical ? LayoutUtility.GetWidth(c) : LayoutUtility.GetHeight(c, alongSize);
    }

    /// <summary>Horizontal: the widths of the children in <paramref name="innerWidth"/> (into _sizes).</summary>
    private void HorizontalWidths(int n, float innerWidth)
    {
        var spacing = Spacing * Math.Max(0, n - 1);
        if (!ControlChildWidth)
        {
            for (var i = 0; i < n; i++) _sizes[i] = _children[i].Size.X;
            return;
        }
        for (var i = 0; i < n; i++) _items[i] = LayoutUtility.GetWidth(_children[i]);
        LayoutUtility.Distribute(_sizes.AsSpan(0, n), _items.AsSpan(0, n), innerWidth - spacing, ChildForceExpandWidth);
    }

    LayoutSize ILayoutElement.GetWidth()
    {
        var pass = UIRegistry.LayoutPass;
        if (pass != 0 && _widthPass == pass) return _widthCache;
        var n = Gather();
        var extent = new Extent();
        if (Vertical)
        {
            for (var i = 0; i < n; i++) extent.Widen(CrossSizes(_children[i], 0));
        }
        else
        {
            for (var i = 0; i < n; i++)
                extent.Stack(ControlChildWidth ? LayoutUtility.GetWidth(_children[i]) : LayoutSize.Fixed(_children[i].Size.X));
            extent.Space(Spacing * Math.Max(0, n - 1));
        }
        var result = extent.Padded(Padding.Horizontal);
        _widthPass = pass;
        _widthCache = result;
        return result;
    }

    LayoutSize ILayoutElement.GetHeight(float width)
    {
        var pass = UIRegistry.LayoutPass;
        if (pass != 0 && _heightPass == pass && _heightCacheWidth == width) return _heightCache;
        var n = Gather();
        var innerW = width - Padding.Horizontal;
        var extent = new Extent();
        if (Vertical)
        {
            for (var i = 0; i < n; i++)
            {
                var c = _children[i];
                extent.Stack(ControlChildHeight ? LayoutUtility.GetHeight(c, CrossSize(c, innerW, 0)) : LayoutSize.Fixed(c.Size.Y));
            }
            extent.Space(Spacing * Math.Max(0, n - 1));
        }
        else
        {
            HorizontalWidths(n, innerW);
            for (var i = 0; i < n; i++) extent.Widen(CrossSizes(_children[i], _sizes[i]));
        }
        var result = extent.Padded(Padding.Vertical);
        _heightPass = pass;
        _heightCacheWidth = width;
        _heightCache = result;
        return result;
    }

    /// <summary>The sizes of a group's children along one axis: stacked (they add up) or side by side (the largest counts).</summary>
    private struct Extent
    {
        private float _min, _pref, _flex;

        public void Stack(LayoutSize s)
        {
            _min += s.Min;
            _pref += s.Preferred;
            _flex += s.Flexible;
        }

        public void Widen(LayoutSize s)
        {
            _min = Math.Max(_min, s.Min);
            _pref = Math.Max(_pref, s.Preferred);
            _flex = Math.Max(_flex, s.Flexible);
        }

        /// <summary>The gaps between stacked children.</summary>
        public void Space(float spacing)
        {
            _min += spacing;
            _pref += spacing;
        }

        public readonly LayoutSize Padded(float padding) => new(_min + padding, _pref + padding, _flex);
    }

    /// <summary>Positions (and sizes) the children now (it also happens every frame before drawing).</summary>
    public override void Apply()
    {
        if (GameObject.RectTransform is not { } rt) return;
        var vertical = Vertical;

        if (FitContent)
        {
            var size = rt.Size;
            var want = vertical ? ((ILayoutElement)this).GetHeight(size.X).Preferred : ((ILayoutElement)this).GetWidth().Preferred;
            if (vertical ? MathF.Abs(size.Y - want) > 0.001f : MathF.Abs(size.X - want) > 0.001f)
                rt.SetSize(vertical ? new Vector2(size.X, want) : new Vector2(want, size.Y));
        }

        var n = Gather();
        if (n == 0) return;
        var rect = rt.LocalRect;
        var innerW = rect.Width - Padding.Horizontal;
        var innerH = rect.Height - Padding.Vertical;
        var spacing = Spacing * (n - 1);

        if (vertical)
        {
            for (var i = 0; i < n; i++) _cross[i] = CrossSize(_children[i], innerW, 0);
            if (ControlChildHeight)
            {
                for (var i = 0; i < n; i++) _items[i] = LayoutUtility.GetHeight(_children[i], _cross[i]);
                LayoutUtility.Distribute(_sizes.AsSpan(0, n), _items.AsSpan(0, n), innerH - spacing, ChildForceExpandHeight);
            }
            else
            {
                for (var i = 0; i < n; i++) _sizes[i] = _children[i].Size.Y;
            }
        }
        else
        {
            HorizontalWidths(n, innerW);
            for (var i = 0; i < n; i++) _cross[i] = CrossSize(_children[i], innerH, _sizes[i]);
        }

        var total = spacing;
        for (var i = 0; i < n; i++) total += _sizes[i];
        var hf = AnchorMath.HorizontalFactor(ChildAlignment);
        var vf = AnchorMath.VerticalFactor(ChildAlignment);
        // distance from the parent's top-left corner, x right and y down
        var cursor = vertical ? Padding.Top + (innerH - total) * vf : Padding.Left + (innerW - total) * hf;
        for (var i = 0; i < n; i++)
        {
            var c = _children[i];
            float left, top;
            Vector2 size;
            if (vertical)
            {
                size = new Vector2(_cross[i], _sizes[i]);
                top = cursor;
                left = Padding.Left + (innerW - size.X) * hf;
                cursor += size.Y + Spacing;
            }
            else
            {
                size = new Vector2(_sizes[i], _cross[i]);
                left = cursor;
                top = Padding.Top + (innerH - size.Y) * vf;
                cursor += size.X + Spacing;
            }
            LayoutUtility.Place(c, left, top, size);
        }
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Keeps its object out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Component
{
}
