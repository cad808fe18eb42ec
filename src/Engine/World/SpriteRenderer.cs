using System.Numerics;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;

namespace Empire.Engine.World;

/// <summary>
/// Draws a sprite (or, without one, a plain rectangle of <see cref="Size"/>) at its object's
/// position, rotation and scale, with the sprite's pivot on the object's origin. A sprite is
/// <c>Source size / PixelsPerUnit</c> world units large unless <see cref="Size"/> is set.
/// Flipping mirrors the picture around the pivot; draw commands carry a flip as a negative
/// source width or height.
/// </summary>
public sealed class SpriteRenderer : Renderer2D, IColorTarget, IAlphaTarget
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint, multiplied with the sprite's pixels; the fill colour of a plain rectangle.</summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Size in world units; when null, the sprite's own (1 × 1 without a sprite).</summary>
    public Vector2? Size { get; set; }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>
    /// The sprite is a diamond touching the middles of its picture's sides (a ground tile): it is
    /// drawn as that diamond, so the transparent corners of its quad cost no fill.
    /// </summary>
    public bool Diamond { get; set; }

    /// <summary>Corner radius of a plain rectangle, in world units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The drawn size in world units before the object's scale.</summary>
    public Vector2 WorldSize => Size ?? (Sprite is { } s ? s.Size / s.PixelsPerUnit : Vector2.One);

    internal override void Draw(DrawList list, in CameraView view)
    {
        var color = Color;
        if (color.A <= 0f) return;
        var t = Transform;
        var m = t.LocalToWorld;
        var scale = t.LossyScale;
        var size = WorldSize;
        var ppu = view.PixelsPerUnit;
        var w = size.X * MathF.Abs(scale.X) * ppu;
        var h = size.Y * MathF.Abs(scale.Y) * ppu;
        if (w <= 0f || h <= 0f) return;
        var at = view.ToWindow(m.Translation);
        if (!view.Overlaps(at, w + h)) return;

        var flipX = FlipX ^ (scale.X < 0);
        var flipY = FlipY ^ (scale.Y < 0);
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        if (flipX) pivot.X = 1f - pivot.X;
        if (flipY) pivot.Y = 1f - pivot.Y;
        var origin = new Vector2(pivot.X * w, (1f - pivot.Y) * h);

        var sprite = Sprite;
        ref var c = ref list.Add(sprite != null ? DrawKind.Texture : DrawKind.Rect);
        c.Dest = new System.Drawing.RectangleF(at.X - origin.X, at.Y - origin.Y, w, h);
        c.Origin = origin;
        c.Rotation = -t.Rotation;
        c.Color = color;
        if (sprite != null)
        {
            var src = sprite.Source;
            c.Texture = sprite.Texture;
            // a diamond samples its whole rectangle: a sprite whose texels are only its visible part draws that
            c.Diamond = Diamond && !sprite.CoverageOnly;
            var visible = sprite.Visible;
            if (!c.Diamond && visible != src && src.Width > 0 && src.Height > 0)
            {
                // only the part with coverage: the same picture on a smaller quad, turning about the same point
                var fx0 = (visible.Left - src.Left) / src.Width;
                var fx1 = (visible.Right - src.Left) / src.Width;
                var fy0 = (visible.Top - src.Top) / src.Height;
                var fy1 = (visible.Bottom - src.Top) / src.Height;
                var ox = (flipX ? 1f - fx1 : fx0) * w;
                var oy = (flipY ? 1f - fy1 : fy0) * h;
                c.Dest = new System.Drawing.RectangleF(c.Dest.X + ox, c.Dest.Y + oy, (fx1 - fx0) * w, (fy1 - fy0) * h);
                c.Origin = origin - new Vector2(ox, oy);
                src = visible;
            }
            c.Source = new System.Drawing.RectangleF(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height);
        }
        else
        {
            c.Radius = CornerRadius * ppu * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }
}
