using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using DrawRect = System.Drawing.RectangleF;

namespace Empire.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite (or plain colour) stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the image is shown.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A rectangle of colour, optionally rounded, or a sprite (simple, nine-slice or filled).
/// Its colour is multiplied by the alpha of the canvas groups above it and by the press tint of
/// the button it belongs to.
/// </summary>
public sealed class Image : Graphic, IFillTarget, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }

    /// <summary>Corner radius in canvas units (plain-colour images).</summary>
    public float CornerRadius { get; set; }

    /// <summary>A border of this colour inside the rectangle, <see cref="RimWidth"/> wide (plain-colour images).</summary>
    public Color Rim { get; set; } = Color.Clear;
    public float RimWidth { get; set; }

    /// <summary>A copy of the rounded rectangle in this colour drawn under it, moved by <see cref="ShadowOffset"/> (plain-colour images).</summary>
    public Color Shadow { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; }

    /// <summary>A sheen of this colour over the upper part (plain-colour images).</summary>
    public Color Gloss { get; set; } = Color.Clear;

    /// <summary>No opinion on the width; with a sprite and <see cref="PreserveAspect"/>, the height that keeps the sprite's proportions.</summary>
    LayoutSize ILayoutElement.GetWidth() => LayoutSize.Unset;

    LayoutSize ILayoutElement.GetHeight(float width)
    {
        if (!PreserveAspect || Sprite is not { } sp || sp.Source.Width <= 0 || sp.Source.Height <= 0) return LayoutSize.Unset;
        return LayoutSize.Fixed(width * sp.Source.Height / sp.Source.Width);
    }

    /// <summary>Takes a theme's box look (fill, corners, rim, shadow, gloss).</summary>
    public void SetLook(BoxLook look) => look.ApplyTo(this);

    public FillMethod FillMethod { get; set; }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Shown part of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fit the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel of nine-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    protected internal override void OnPopulate(UIDrawContext ctx)
    {
        var rect = Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (StateLook(ctx) is { } look)
        {
            DrawBox(ctx, rect, look.Fill, look.CornerRadius, look.Rim, look.RimWidth, look.Shadow, look.ShadowOffset, look.Gloss);
            return;
        }
        var color = EffectiveColor(ctx);
        var sprite = Sprite;
        if (sprite != null && PreserveAspect && sprite.Source.Width > 0 && sprite.Source.Height > 0)
            rect = FitAspect(rect, sprite.Source.Width / sprite.Source.Height);

        if (Type == ImageType.Filled)
        {
            DrawFilled(ctx, rect, sprite, color);
            return;
        }
        if (sprite == null)
        {
            if (Rim.A <= 0 && Shadow.A <= 0 && Gloss.A <= 0) ctx.FillRect(rect, color, CornerRadius);
            else
            {
                var tint = TintSource is { } s && !s.IsDestroyed ? s.TintFor(ctx.GroupsInteractable) : Color.White;
                DrawBox(ctx, rect, color, CornerRadius, Rim * tint, RimWidth, Shadow * tint, ShadowOffset, Gloss * tint);
            }
            return;
        }
        if (Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            DrawSliced(ctx, rect, sprite, color);
            return;
        }
        DrawPart(ctx, rect, sprite, sprite.Source, color);
    }

    /// <summary>
    /// Part of a sprite's texture over a rectangle; of a <see cref="Sprite.CoverageOnly"/> sprite
    /// only what lies in its visible part, on the matching part of the rectangle.
    /// </summary>
    private static void DrawPart(UIDrawContext ctx, Rect rect, Sprite sprite, DrawRect source, Color color)
    {
        if (!sprite.CoverageOnly || source.Width <= 0 || source.Height <= 0)
        {
            ctx.DrawTexture(rect, sprite.Texture, source, color);
            return;
        }
        var part = DrawRect.Intersect(source, sprite.Visible);
        if (part.Width <= 0 || part.Height <= 0) return;
        var fx0 = (part.Left - source.Left) / source.Width;
        var fx1 = (part.Right - source.Left) / source.Width;
        var fy0 = (part.Top - source.Top) / source.Height;
        var fy1 = (part.Bottom - source.Top) / source.Height;
        // the rectangle runs bottom-up, the texture's rows top-down
        var dest = new Rect(rect.X + fx0 * rect.Width, rect.Y + (1f - fy1) * rect.Height, (fx1 - fx0) * rect.Width, (fy1 - fy0) * rect.Height);
        ctx.DrawTexture(dest, sprite.Texture, part, color);
    }

    /// <summary>Shadow, fill (the rim colour over the whole rectangle, the fill inside it), then the gloss.</summary>
    private static void DrawBox(UIDrawContext ctx, Rect rect, Color fill, float radius, Color rim, float rimWidth, Color shadow, Vector2 shadowOffset, Color gloss)
    {
        if (shadow.A > 0)
            ctx.FillRect(new Rect(rect.X + shadowOffset.X, rect.Y + shadowOffset.Y, rect.Width, rect.Height), shadow, radius);
        var inner = rect;
        var innerRadius = radius;
        if (rim.A > 0 && rimWidth > 0)
        {
            ctx.FillRect(rect, rim, radius);
            var w = Math.Min(rimWidth, Math.Min(rect.Width, rect.Height) / 2);
            inner = new Rect(rect.X + w, rect.Y + w, rect.Width - 2 * w, rect.Height - 2 * w);
            innerRadius = Math.Max(0, radius - w);
        }
        if (fill.A > 0 && inner.Width > 0 && inner.Height > 0) ctx.FillRect(inner, fill, innerRadius);
        if (gloss.A > 0 && inner.Height > 4)
        {
            var h = inner.Height * 0.42f;
            var inset = Math.Min(innerRadius * 0.25f, inner.Width / 4);
            ctx.FillRect(new Rect(inner.X + inset, inner.YMax - h - inner.Height * 0.04f, inner.Width - 2 * inset, h), gloss, Math.Min(innerRadius * 0.8f, h / 2));
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void DrawFilled(UIDrawContext ctx, Rect rect, Sprite? sprite, Color color)
    {
        var f = _fillAmount;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * f;
                var fromRight = FillOrigin == 1;
                var dest = new Rect(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
                if (sprite == null) { ctx.FillRect(dest, color, CornerRadius); return; }
                var s = sprite.Source;
                var sw = s.Width * f;
                DrawPart(ctx, dest, sprite, new DrawRect(fromRight ? s.Right - sw : s.X, s.Y, sw, s.Height), color);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * f;
                var fromTop = FillOrigin == 1;
                var dest = new Rect(rect.X, fromTop ? rect.YMax - h : rect.Y, rect.Width, h);
                if (sprite == null) { ctx.FillRect(dest, color, CornerRadius); return; }
                var s = sprite.Source;
                var sh = s.Height * f;
                // texture rows run top-down
                DrawPart(ctx, dest, sprite, new DrawRect(s.X, fromTop ? s.Y : s.Bottom - sh, s.Width, sh), color);
                return;
            }
            default:
            {
                if (f >= 1f && sprite != null) { DrawPart(ctx, rect, sprite, sprite.Source, color); return; }
                var start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                var sweep = 360f * f;
                var (from, to) = FillClockwise ? (start - sweep, start) : (start, start + sweep);
                if (sprite != null) { DrawRadialSprite(ctx, rect, sprite, from, to, color); return; }
                ctx.FillPie(rect.Center, Math.Min(rect.Width, rect.Height) / 2, from, to, color);
                return;
            }
        }
    }

    /// <summary>
    /// The part of the sprite's rectangle between two angles (degrees, counter-clockwise from +x)
    /// around its centre: a fan from the centre through the edge points at both angles and the
    /// corners passed between them.
    /// </summary>
    private static void DrawRadialSprite(UIDrawContext ctx, Rect rect, Sprite sprite, float fromDegrees, float toDegrees, Color color)
    {
        if (toDegrees - fromDegrees <= 0.01f) return;
        var c = rect.Center;
        var corner = MathF.Atan2(rect.Height, rect.Width) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[] { corner, 180f - corner, 180f + corner, 360f - corner };
        Span<float> passed = stackalloc float[4];
        var n = 0;
        foreach (var b in corners)
        {
            var a = b + 360f * MathF.Floor((fromDegrees - b) / 360f + 1f);
            if (a <= fromDegrees) a += 360f;
            if (a < toDegrees) passed[n++] = a;
        }
        passed[..n].Sort();

        Span<Vector2> points = stackalloc Vector2[n + 3];
        var count = 0;
        points[count++] = c;
        points[count++] = EdgePoint(rect, fromDegrees);
        for (var i = 0; i < n; i++) points[count++] = EdgePoint(rect, passed[i]);
        points[count++] = EdgePoint(rect, toDegrees);

        Span<Vector2> uvs = stackalloc Vector2[count];
        var s = sprite.Source;
        for (var i = 0; i < count; i++)
        {
            var u = (points[i].X - rect.X) / rect.Width;
            var v = (points[i].Y - rect.Y) / rect.Height;
            uvs[i] = new Vector2(s.X + u * s.Width, s.Bottom - v * s.Height); // texture rows run top-down
        }
        ctx.DrawTexturedPolygon(points[..count], uvs, sprite.Texture, rect, color);
    }

    /// <summary>Where the ray from the rectangle's centre at <paramref name="degrees"/> leaves it.</summary>
    private static Vector2 EdgePoint(Rect rect, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var tx = MathF.Abs(dir.X) > 1e-6f ? rect.Width / 2 / MathF.Abs(dir.X) : float.PositiveInfinity;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? rect.Height / 2 / MathF.Abs(dir.Y) : float.PositiveInfinity;
        var p = rect.Center + dir * MathF.Min(tx, ty);
        return new Vector2(Math.Clamp(p.X, rect.XMin, rect.XMax), Math.Clamp(p.Y, rect.YMin, rect.YMax));
    }

    private void DrawSliced(UIDrawContext ctx, Rect rect, Sprite sprite, Color color)
    {
        var s = sprite.Source;
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        var scale = BorderScale > 0 ? BorderScale : 1f;
        float l = b.X * scale, bo = b.Y * scale, r = b.Z * scale, t = b.W * scale;
        // shrink the borders when the rectangle is smaller than they are
        if (l + r > rect.Width && l + r > 0) { var k = rect.Width / (l + r); l *= k; r *= k; }
        if (bo + t > rect.Height && bo + t > 0) { var k = rect.Height / (bo + t); bo *= k; t *= k; }

        Span<float> xs = stackalloc float[] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax };
        // source columns left to right, rows top to bottom (texture space)
        Span<float> sx = stackalloc float[] { s.X, s.X + b.X, s.Right - b.Z, s.Right };
        Span<float> sy = stackalloc float[] { s.Bottom, s.Bottom - b.Y, s.Y + b.W, s.Y };
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var w = xs[col + 1] - xs[col];
            var h = ys[row + 1] - ys[row];
            if (w <= 0.0001f || h <= 0.0001f) continue;
            var src = new DrawRect(sx[col], sy[row + 1], sx[col + 1] - sx[col], sy[row] - sy[row + 1]);
            if (src.Width <= 0 || src.Height <= 0) continue;
            ctx.DrawTexture(new Rect(xs[col], ys[row], w, h), sprite.Texture, src, color);
        }
    }
}
