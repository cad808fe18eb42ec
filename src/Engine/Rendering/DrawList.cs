using System.Numerics;

namespace Empire.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle, optionally rounded (<see cref="DrawCommand.Radius"/> in pixels), optionally rotated.</summary>
    Rect,
    /// <summary>A rectangle outline of <see cref="DrawCommand.Thickness"/> pixels.</summary>
    RectOutline,
    /// <summary>A textured quad: <see cref="DrawCommand.Texture"/> with source rectangle <see cref="DrawCommand.Source"/>.</summary>
    Texture,
    /// <summary>One run of text of one font, size and colour at <see cref="DrawCommand.Position"/> (top-left of the run).</summary>
    Text,
    /// <summary>A filled circle at <see cref="DrawCommand.Position"/> with radius <see cref="DrawCommand.Radius"/>.</summary>
    Circle,
    /// <summary>A filled pie slice (radial fill): centre, radius, start and end angles in degrees.</summary>
    Pie,
    /// <summary>
    /// A filled polygon that is star-shaped around its first point (drawn as a fan from it):
    /// <see cref="DrawCommand.Points"/> in window pixels, textured with <see cref="DrawCommand.Texture"/>
    /// at <see cref="DrawCommand.Uvs"/> (texture pixels, one per point) when those are given.
    /// </summary>
    Polygon,
    /// <summary>Starts clipping to <see cref="DrawCommand.Dest"/> (intersected with the clip in force).</summary>
    PushClip,
    /// <summary>Ends the innermost clip.</summary>
    PopClip,
}

/// <summary>
/// One drawing operation in window pixels, origin at the top-left, y down (the backend's space).
/// Engine code above the draw list works y-up; the renderer converts when it emits commands.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Destination rectangle: X, Y = top-left corner in pixels.</summary>
    public System.Drawing.RectangleF Dest;
    public System.Drawing.RectangleF Source;
    public Vector2 Position;
    /// <summary>Rotation origin in pixels relative to <see cref="Dest"/>'s top-left.</summary>
    public Vector2 Origin;
    /// <summary>Clockwise rotation in degrees (screen space).</summary>
    public float Rotation;
    public Color Color;
    public float Radius;
    public float Thickness;
    public float StartAngle;
    public float EndAngle;
    public int Texture;
    /// <summary>
    /// A <see cref="DrawKind.Texture"/> whose picture is a diamond touching the middles of its
    /// rectangle's sides (a ground tile): only the diamond, with a margin for its anti-aliased
    /// edge, needs drawing. A renderer may draw the whole quad instead: the rest is transparent.
    /// </summary>
    public bool Diamond;
    public int Font;
    public float FontSize;
    public float Spacing;
    public string? Text;
    /// <summary>Corners of a <see cref="DrawKind.Polygon"/> in window pixels.</summary>
    public Vector2[]? Points;
    /// <summary>Texture coordinates (texture pixels) of each point of a textured polygon.</summary>
    public Vector2[]? Uvs;
}

/// <summary>The frame's drawing operations in order; rebuilt every frame, presented by the backend.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[1024];

    public int Count { get; private set; }
    public Color Background { get; set; } = new(0.07f, 0.07f, 0.09f);

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    /// <summary>Counts the clears: a list whose generation is unchanged still holds the same frame.</summary>
    public long Generation { get; private set; }

    public void Clear()
    {
        Count = 0;
        Generation++;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        return ref c;
    }
}
