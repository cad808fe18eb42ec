using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;

namespace Empire.Engine.Platform.Headless;

/// <summary>
/// Draws a draw list into an RGBA image on the CPU: anti-aliased rectangles (rounded, rotated),
/// outlines, circles, pie slices, textures with bilinear sampling and tint, text from the
/// TrueType outlines of the loaded fonts, and nested clip rectangles. Used for headless
/// screenshots; slow compared with a GPU, fine for one frame.
/// </summary>
public sealed class SoftwareRenderer
{
    private readonly Dictionary<(int font, int glyph), List<Vector2[]>> _glyphCache = new();
    private readonly List<(int codepoint, float x)> _layout = new();

    public TextureStore Textures { get; set; }
    public FontLibrary Fonts { get; set; }

    public SoftwareRenderer(TextureStore textures, FontLibrary fonts)
    {
        Textures = textures;
        Fonts = fonts;
    }

    public RgbaImage Render(DrawList list, int width, int height) => Render(list.Commands, list.Background, width, height);

    public RgbaImage Render(ReadOnlySpan<DrawCommand> commands, Color background, int width, int height)
    {
        var image = new RgbaImage(Math.Max(1, width), Math.Max(1, height));
        image.Clear(background with { A = 1 });
        var clips = new Stack<System.Drawing.Rectangle?>();
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                {
                    clips.Push(image.Clip);
                    var r = ToPixels(c.Dest);
                    if (image.Clip is { } current) r.Intersect(current);
                    image.Clip = r;
                    break;
                }
                case DrawKind.PopClip:
                    image.Clip = clips.Count > 0 ? clips.Pop() : null;
                    break;
                case DrawKind.Rect:
                    image.FillPath(c.Color, Place(Shapes.RoundedRectangle(0, 0, c.Dest.Width, c.Dest.Height, c.Radius), c));
                    break;
                case DrawKind.RectOutline:
                {
                    var t = Math.Max(0.5f, c.Thickness);
                    var outer = Shapes.RoundedRectangle(0, 0, c.Dest.Width, c.Dest.Height, c.Radius);
                    var inner = Shapes.Reversed(Shapes.RoundedRectangle(t, t, c.Dest.Width - 2 * t, c.Dest.Height - 2 * t, Math.Max(0, c.Radius - t)));
                    image.FillPath(c.Color, Place(outer, c), Place(inner, c));
                    break;
                }
                case DrawKind.Circle:
                    image.FillCircle(c.Position.X, c.Position.Y, c.Radius, c.Color);
                    break;
                case DrawKind.Pie:
                    image.FillPie(c.Position.X, c.Position.Y, c.Radius, c.StartAngle, c.EndAngle, c.Color);
                    break;
                case DrawKind.Texture:
                    DrawTexture(image, c);
                    break;
                case DrawKind.Polygon:
                    DrawPolygon(image, c);
                    break;
                case DrawKind.Text:
                    DrawText(image, c);
                    break;
            }
        }
        return image;
    }

    private static System.Drawing.Rectangle ToPixels(System.Drawing.RectangleF r)
    {
        var x0 = (int)MathF.Round(r.Left);
        var y0 = (int)MathF.Round(r.Top);
        var x1 = (int)MathF.Round(r.Right);
        var y1 = (int)MathF.Round(r.Bottom);
        return new System.Drawing.Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Moves a shape given relative to the destination's top-left into place, rotating about the origin.</summary>
    private static Vector2[] Place(Vector2[] local, in DrawCommand c)
    {
        var m = LocalToScreen(c);
        return Shapes.Transform(local, m);
    }

    private static Matrix3x2 LocalToScreen(in DrawCommand c) =>
        Matrix3x2.CreateTranslation(-c.Origin)
        * Matrix3x2.CreateRotation(c.Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(c.Dest.X + c.Origin.X, c.Dest.Y + c.Origin.Y);

    private void DrawTexture(RgbaImage image, DrawCommand c)
    {
        if (c.Texture < 0 || c.Texture >= Textures.All.Count) return;
        var tex = Textures.Get(c.Texture);
        var src = c.Source.Width == 0 && c.Source.Height == 0 ? new System.Drawing.RectangleF(0, 0, tex.Width, tex.Height) : c.Source;
        var w = c.Dest.Width;
        var h = c.Dest.Height;
        if (w == 0 || h == 0) return;
        Matrix3x2.Invert(LocalToScreen(c), out var toLocal);
        // window pixels to texture pixels; negative source sizes flip, as on the GPU
        var toTexels = toLocal * Matrix3x2.CreateScale(src.Width / w, src.Height / h) * Matrix3x2.CreateTranslation(src.X, src.Y);
        var footprint = Math.Max(MathF.Abs(src.Width / w), MathF.Abs(src.Height / h));
        image.FillPath(TextureShader(tex, toTexels, footprint, c.Color), TextureArea(c));
    }

    private void DrawPolygon(RgbaImage image, in DrawCommand c)
    {
        if (c.Points is not { Length: >= 3 } points) return;
        if (c.Uvs is not { } uvs || uvs.Length != points.Length)
        {
            image.FillPath(c.Color, points);
            return;
        }
        if (c.Texture < 0 || c.Texture >= Textures.All.Count) return;
        // the texture coordinates follow one affine map of the window: take it from a triangle of the fan
        for (var i = 1; i + 1 < points.Length; i++)
        {
            var d1 = points[i] - points[0];
            var d2 = points[i + 1] - points[0];
            var det = d1.X * d2.Y - d1.Y * d2.X;
            if (MathF.Abs(det) < 1e-4f) continue;
            var e1 = uvs[i] - uvs[0];
            var e2 = uvs[i + 1] - uvs[0];
            // A maps window offsets to texel offsets: A·d1 = e1, A·d2 = e2
            var a11 = (e1.X * d2.Y - e2.X * d1.Y) / det;
            var a12 = (e2.X * d1.X - e1.X * d2.X) / det;
            var a21 = (e1.Y * d2.Y - e2.Y * d1.Y) / det;
            var a22 = (e2.Y * d1.X - e1.Y * d2.X) / det;
            var toTexels = new Matrix3x2(a11, a21, a12, a22,
                uvs[0].X - (a11 * points[0].X + a12 * points[0].Y),
                uvs[0].Y - (a21 * points[0].X + a22 * points[0].Y));
            var footprint = Math.Max(MathF.Sqrt(a11 * a11 + a21 * a21), MathF.Sqrt(a12 * a12 + a22 * a22));
            image.FillPath(TextureShader(Textures.Get(c.Texture), toTexels, footprint, c.Color), points);
            return;
        }
    }

    /// <summary>
    /// Bilinear, premultiplied sampling of <paramref name="tex"/> at the texel <paramref name="toTexels"/>
    /// maps a window pixel to. A picture drawn much smaller than it is (<paramref name="footprint"/>
    /// texels per pixel) averages several samples per pixel, as the GPU's mipmaps do.
    /// </summary>
    private static Paint TextureShader(TextureData tex, Matrix3x2 toTexels, float footprint, Color tint)
    {
        var pixels = tex.Pixels;
        if (pixels.Length == 0) return Color.Clear; // let go after a window's upload: nothing to sample
        var tw = tex.Width;
        var th = tex.Height;
        var n = Math.Clamp((int)MathF.Ceiling(footprint - 0.25f), 1, 4);
        Vector4 Premultiplied(float x, float y)
        {
            var t = Vector2.Transform(new Vector2(x, y), toTexels);
            var u = t.X - 0.5f;
            var v = t.Y - 0.5f;
            var x0 = (int)MathF.Floor(u);
            var y0 = (int)MathF.Floor(v);
            var fx = u - x0;
            var fy = v - y0;
            Vector4 Texel(int tx, int ty)
            {
                tx = Math.Clamp(tx, 0, tw - 1);
                ty = Math.Clamp(ty, 0, th - 1);
                var i = (ty * tw + tx) * 4;
                var a = pixels[i + 3] / 255f;
                // premultiply so transparent texels do not bleed their colour
                return new Vector4(pixels[i] / 255f * a, pixels[i + 1] / 255f * a, pixels[i + 2] / 255f * a, a);
            }
            var top = Vector4.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), fx);
            var bottom = Vector4.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), fx);
            return Vector4.Lerp(top, bottom, fy);
        }
        return Paint.Shader((x, y) =>
        {
            Vector4 p;
            if (n == 1) p = Premultiplied(x, y);
            else
            {
                p = Vector4.Zero;
                for (var j = 0; j < n; j++)
                for (var i = 0; i < n; i++)
                    p += Premultiplied(x - 0.5f + (i + 0.5f) / n, y - 0.5f + (j + 0.5f) / n);
                p /= n * n;
            }
            if (p.W <= 0) return Color.Clear;
            return new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W) * tint;
        });
    }

    /// <summary>
    /// The pixels a textured quad covers. An upright quad covers whole pixels, as on the GPU, so
    /// quads that share an edge (the nine parts of a sliced image, tiles) meet without a seam.
    /// </summary>
    internal static Vector2[] TextureArea(in DrawCommand c)
    {
        if (c.Rotation != 0) return Place(Shapes.Rectangle(0, 0, c.Dest.Width, c.Dest.Height), c);
        var x0 = MathF.Round(c.Dest.Left);
        var x1 = MathF.Round(c.Dest.Right);
        var y0 = MathF.Round(c.Dest.Top);
        var y1 = MathF.Round(c.Dest.Bottom);
        return Shapes.Rectangle(Math.Min(x0, x1), Math.Min(y0, y1), Math.Abs(x1 - x0), Math.Abs(y1 - y0));
    }

    private void DrawText(RgbaImage image, DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        var face = Fonts.Get(c.Font);
        face.Layout(c.Text, c.FontSize, c.Spacing, _layout);
        var baseline = c.Position.Y + face.Ascent(c.FontSize);
        if (face.TrueType is not { } ttf)
        {
            // no outlines: suggest the glyphs with small blocks
            foreach (var (cp, x) in _layout)
            {
                if (cp == ' ') continue;
                var adv = face.Advance(cp, c.FontSize);
                image.FillRoundedRect(c.Position.X + x + adv * 0.12f, baseline - c.FontSize * 0.68f, adv * 0.76f, c.FontSize * 0.68f, adv * 0.15f, c.Color.WithAlpha(c.Color.A * 0.6f));
            }
            return;
        }
        var scale = ttf.Scale(c.FontSize);
        foreach (var (cp, x) in _layout)
        {
            if (cp == ' ') continue;
            var glyph = ttf.GlyphIndex(cp);
            if (!_glyphCache.TryGetValue((face.FontId, glyph), out var contours))
            {
                contours = ttf.GetContours(glyph, tolerance: ttf.UnitsPerEm / 400f);
                _glyphCache[(face.FontId, glyph)] = contours;
            }
            if (contours.Count == 0) continue;
            var ox = c.Position.X + x;
            var placed = new Vector2[contours.Count][];
            for (var i = 0; i < contours.Count; i++)
            {
                var src = contours[i];
                var dst = new Vector2[src.Length];
                for (var k = 0; k < src.Length; k++) dst[k] = new Vector2(ox + src[k].X * scale, baseline - src[k].Y * scale);
                placed[i] = dst;
            }
            image.FillPath(c.Color, placed);
        }
    }
}
