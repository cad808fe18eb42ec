using System.Numerics;

namespace Empire.Engine.Core;

/// <summary>An axis-aligned rectangle, y-up: (X, Y) is the lower-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Min(Max, other.Max);
        return max.X <= min.X || max.Y <= min.Y ? new Rect(min.X, min.Y, 0, 0) : FromMinMax(min, max);
    }
}

/// <summary>
/// The layout rectangle of a user-interface object: anchors within the parent's rectangle,
/// a pivot, an anchored position and a size delta. Units are canvas units, y-up.
/// The local position is derived from the layout and should not be set directly.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private int _layoutVersion = -1;
    private int _parentVersion = -1;
    private Rect _rect;
    private Vector2 _pivotInParent;

    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 anchor) { _anchorMin = anchor; _anchorMax = anchor; Touch(); }

    /// <summary>Stretches over the whole parent rectangle with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        Touch();
    }

    /// <summary>The size in canvas units after layout.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>Sets the laid-out size, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect.Size;
        SizeDelta = size - (_anchorMax - _anchorMin) * parent;
    }

    /// <summary>The rectangle in this object's local space (origin at the pivot).</summary>
    public Rect LocalRect
    {
        get { Resolve(); return _rect; }
    }

    /// <summary>The rectangle of the parent in the parent's local space (the canvas's own if this is a root).</summary>
    public Rect ParentRect =>
        Parent is RectTransform prt ? prt.LocalRect : RootSize is { } size
            ? new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y)
            : new Rect(0, 0, 0, 0);

    /// <summary>For a root rectangle (a canvas), the size it lays its children out in.</summary>
    public Vector2? RootSize { get; set; }

    public override Matrix3x2 LocalMatrix
    {
        get
        {
            Resolve();
            var s = LocalScale;
            return Matrix3x2.CreateScale(s.X, s.Y)
                   * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
                   * Matrix3x2.CreateTranslation(_pivotInParent.X + LocalPosition.X, _pivotInParent.Y + LocalPosition.Y);
        }
    }

    /// <summary>The four corners of the rectangle in world (canvas) space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] WorldCorners()
    {
        var r = LocalRect;
        var m = LocalToWorld;
        return new[]
        {
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        };
    }

    /// <summary>The axis-aligned bounds of the rectangle in world (canvas) space.</summary>
    public Rect WorldRect()
    {
        var c = WorldCorners();
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    private void Resolve()
    {
        var parentVersion = Parent?.Version ?? 0;
        if (_layoutVersion == Version && _parentVersion == parentVersion && RootSize == null) return;
        var p = ParentRect;
        var anchorMinPos = p.Min + _anchorMin * p.Size;
        var anchorMaxPos = p.Min + _anchorMax * p.Size;
        var size = anchorMaxPos - anchorMinPos + _sizeDelta;
        _pivotInParent = anchorMinPos + (anchorMaxPos - anchorMinPos) * _pivot + _anchoredPosition;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _layoutVersion = Version;
        _parentVersion = parentVersion;
    }
}
