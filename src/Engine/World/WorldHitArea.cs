using System.Numerics;
using Empire.Engine.Core;

namespace Empire.Engine.World;

/// <summary>
/// A shape in its object's local space that catches pointer events in the world. Hits are
/// ordered top-most first the way their renderers draw: a hit area sorts with
/// <see cref="SortingSource"/>, or the renderer on its own object, or else its own sorting layer
/// and order.
/// </summary>
public abstract class WorldHitArea : Component
{
    private static readonly List<WorldHitArea> EnabledAreas = new();
    private SortingLayerRef _layer = new(SortingLayers.Default);

    internal static List<WorldHitArea> All => EnabledAreas;

    /// <summary>Centre of the shape relative to the object's origin, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The renderer whose draw order this hit area follows.</summary>
    public Renderer2D? SortingSource { get; set; }

    public string SortingLayer
    {
        get => _layer.Name;
        set => _layer.Name = value;
    }

    public int SortingOrder { get; set; }

    internal int SortingLayerIndex => _layer.Index;

    internal Renderer2D? EffectiveSortingSource
    {
        get
        {
            if (SortingSource is { IsDestroyed: false } s) return s;
            var components = GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Renderer2D r) return r;
            return null;
        }
    }

    internal int HitStamp;

    /// <summary>Whether the world point lies inside the shape (the object's rotation and scale apply).</summary>
    public bool Contains(Vector2 worldPoint) => ContainsLocal(Transform.InverseTransformPoint(worldPoint) - Offset);

    /// <summary>Whether a point relative to the shape's centre, in local units, lies inside.</summary>
    protected abstract bool ContainsLocal(Vector2 local);

    protected override void OnEnable()
    {
        if (!EnabledAreas.Contains(this)) EnabledAreas.Add(this);
    }

    protected override void OnDisable() => EnabledAreas.Remove(this);

    protected override void OnDestroy() => EnabledAreas.Remove(this);
}

/// <summary>A rectangle hit area of <see cref="Size"/> local units centred on the offset.</summary>
public sealed class BoxHitArea : WorldHitArea
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool ContainsLocal(Vector2 local) =>
        MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Y) <= Size.Y / 2f;
}

/// <summary>A circular hit area of <see cref="Radius"/> local units around the offset.</summary>
public sealed class CircleHitArea : WorldHitArea
{
    public float Radius { get; set; } = 0.5f;

    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= Radius * Radius;
}

/// <summary>A polygon hit area (for example the diamond of an isometric tile), points in local units around the offset.</summary>
public sealed class PolygonHitArea : WorldHitArea
{
    private Vector2[] _points = Array.Empty<Vector2>();

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => _points = value.ToArray();
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        var pts = _points;
        if (pts.Length < 3) return false;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
