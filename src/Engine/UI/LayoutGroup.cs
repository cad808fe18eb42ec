using System.Numerics;
using Empire.Engine.Core;

namespace Empire.Engine.UI;

/// <summary>
/// Stacks the active children of its object one after another (top to bottom or left to right)
/// with padding and spacing, once a frame before drawing. Children keep their own size along
/// the stacking axis; across it they keep theirs or, with <see cref="ControlChildCrossSize"/>,
/// fill the padded width (or height). With <see cref="FitContent"/> the object's own size along
/// the axis follows its children (a scroll view's content). Children with
/// <see cref="LayoutIgnore"/> are left alone.
/// </summary>
public abstract class LayoutGroup : Component
{
    internal int Depth;

    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ControlChildCrossSize { get; set; }
    public bool FitContent { get; set; }

    protected abstract bool Vertical { get; }

    protected override void OnEnable()
    {
        UIRegistry.LayoutGroups.Add(this);
        UIRegistry.LayoutOrderDirty = true;
    }

    protected override void OnDisable() => UIRegistry.LayoutGroups.Remove(this);

    /// <summary>Positions the children now (it also happens every frame before drawing).</summary>
    public void Apply()
    {
        if (GameObject.RectTransform is not { } rt) return;
        var children = rt.Children;
        var vertical = Vertical;
        var total = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i], out var c)) continue;
            total += vertical ? c.Size.Y : c.Size.X;
            count++;
        }
        if (count > 1) total += Spacing * (count - 1);
        var padAlong = vertical ? Padding.Vertical : Padding.Horizontal;

        if (FitContent)
        {
            var want = total + padAlong;
            var size = rt.Size;
            if (vertical ? MathF.Abs(size.Y - want) > 0.001f : MathF.Abs(size.X - want) > 0.001f)
                rt.SetSize(vertical ? new Vector2(size.X, want) : new Vector2(want, size.Y));
        }

        var rect = rt.LocalRect;
        var innerW = rect.Width - Padding.Horizontal;
        var innerH = rect.Height - Padding.Vertical;
        var hf = AnchorMath.HorizontalFactor(ChildAlignment);
        var vf = AnchorMath.VerticalFactor(ChildAlignment);
        // distance from the parent's top-left corner, x right and y down
        var cursor = vertical ? Padding.Top + (innerH - total) * vf : Padding.Left + (innerW - total) * hf;

        for (var i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i], out var c)) continue;
            var size = c.Size;
            if (ControlChildCrossSize)
            {
                if (vertical) size.X = Math.Max(0, innerW); else size.Y = Math.Max(0, innerH);
            }
            float left, top;
            if (vertical)
            {
                top = cursor;
                left = Padding.Left + (innerW - size.X) * hf;
                cursor += size.Y + Spacing;
            }
            else
            {
                left = cursor;
                top = Padding.Top + (innerH - size.Y) * vf;
                cursor += size.X + Spacing;
            }
            Place(c, left, top, size);
        }
    }

    private static bool Participates(Transform t, out RectTransform rect)
    {
        rect = null!;
        if (t is not RectTransform r || !t.GameObject.ActiveSelf || t.GameObject.GetComponent<LayoutIgnore>() != null) return false;
        rect = r;
        return true;
    }

    private static void Place(RectTransform c, float left, float top, Vector2 size)
    {
        var anchor = new Vector2(0, 1);
        if (c.AnchorMin != anchor) c.AnchorMin = anchor;
        if (c.AnchorMax != anchor) c.AnchorMax = anchor;
        if (c.SizeDelta != size) c.SizeDelta = size;
        var pos = new Vector2(left + c.Pivot.X * size.X, -(top + (1 - c.Pivot.Y) * size.Y));
        if (c.AnchoredPosition != pos) c.AnchoredPosition = pos;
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
