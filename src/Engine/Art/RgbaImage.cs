/*
 * Draws anti-aliased shapes and other pictures into an RGBA byte buffer, which can then be saved
 * as PNG or registered as a texture. Shape methods get contours from Shapes and end in FillPath,
 * which limits the work to a box of pixels, runs the rasteriser and passes its coverage values to
 * Blend. Paint supplies the colour, asked for at each pixel's centre. Drawing changes Pixels in
 * place, and the fill, stroke and draw methods return the same image so that calls can be chained.
 */
using System.Numerics;
using Empire.Engine.Rendering;

namespace Empire.Engine.Art;

/// <summary>How a shape is coloured: a flat colour, or a colour chosen per pixel.</summary>
public readonly struct Paint
{
    private readonly Color _color;
    private readonly Func<float, float, Color>? _shader;

    private Paint(Color color, Func<float, float, Color>? shader)
    {
        _color = color;
        _shader = shader;
    }

    public static implicit operator Paint(Color color) => new(color, null);

    /// <summary>A colour per pixel centre (x, y in image pixels).</summary>
    public static Paint Shader(Func<float, float, Color> shader) => new(Color.White, shader);

    /// <summary>A linear gradient from <paramref name="from"/> at p0 to <paramref name="to"/> at p1.</summary>
    public static Paint Linear(Vector2 p0, Vector2 p1, Color from, Color to)
    {
        var d = p1 - p0;
        // The position along the gradient is the projection on d: from (0, 0) to (0, 10), y = 2.5
        // gives 25 / 100 = 0.25. The floor prevents division by zero when p0 equals p1; the dot
        // product is then 0 and the whole area takes the from colour.
        var len2 = Math.Max(1e-6f, d.LengthSquared());
        return Shader((x, y) => Color.Lerp(from, to, Math.Clamp(Vector2.Dot(new Vector2(x, y) - p0, d) / len2, 0, 1)));
    }

    /// <summary>A top-to-bottom gradient over the rows y0..y1.</summary>
    public static Paint Vertical(float y0, float y1, Color top, Color bottom) => Linear(new Vector2(0, y0), new Vector2(0, y1), top, bottom);

    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) =>
        Shader((x, y) => Color.Lerp(inner, outer, Math.Clamp(Vector2.Distance(new Vector2(x, y), centre) / Math.Max(1e-3f, radius), 0, 1)));

    public Color At(float x, float y) => _shader?.Invoke(x, y) ?? _color;
}

/// <summary>
/// A picture in memory: 8-bit RGBA, row-major, top row first, straight (not premultiplied)
/// alpha. Shapes are drawn anti-aliased with source-over blending. Coordinates are pixels,
/// origin top-left, y down.
/// </summary>
public sealed class RgbaImage
{
    /// <summary>
    /// One rasteriser per thread, reused by the images drawn on that thread. FillPath creates it on
    /// demand, because an initialiser on a ThreadStatic field runs on one thread only.
    /// </summary>
    [ThreadStatic] private static CoverageRasterizer? _raster;

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>An optional clip rectangle (pixels); shapes outside it are not drawn.</summary>
    public System.Drawing.Rectangle? Clip { get; set; }

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// Keeps the caller's array without copying it, so later drawing changes that array too.
    /// </summary>
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match width × height × 4.");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>
    /// Needs x and y inside the image; x = Width would address the first pixel of the next row.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        // A negative coordinate becomes a huge uint, so one comparison per axis rejects both
        // sides; such pixels are ignored.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        var i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public RgbaImage Clear(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        return this;
    }

    /// <summary>Blends <paramref name="c"/> over the pixel with the given coverage (source-over, straight alpha).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var sa = Math.Clamp(c.A * coverage, 0, 1);
        if (sa <= 0) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255f;
        var outA = sa + da * (1 - sa);
        if (outA <= 0) return;
        // Weights both colours by their alpha, then divides by outA to return to straight alpha.
        // Opaque white at coverage 0.5 over opaque black gives 0.5, stored as 128; over a fully
        // transparent pixel the colour comes through unmixed.
        float Mix(float s, byte d) => (s * sa + d / 255f * da * (1 - sa)) / outA;
        Pixels[i] = ToByte(Mix(c.R, Pixels[i]));
        Pixels[i + 1] = ToByte(Mix(c.G, Pixels[i + 1]));
        Pixels[i + 2] = ToByte(Mix(c.B, Pixels[i + 2]));
        Pixels[i + 3] = ToByte(outA);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Fills one or more contours together (non-zero winding: reversed contours cut holes).</summary>
    public RgbaImage FillPath(Paint paint, params Vector2[][] contours)
    {
        if (contours.Length == 0) return this;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var contour in contours)
            foreach (var p in contour)
            {
                minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
                maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
            }
        var bounds = new System.Drawing.Rectangle(0, 0, Width, Height);
        // FillPath is where Clip takes effect; SetPixel, Clear, Blend and DrawImage do not consult
        // it.
        if (Clip is { } clip) bounds.Intersect(clip);
        // Right and bottom are exclusive: a shape from 1.2 to 3.7 gets x0 = 1 and x1 = 4, so
        // columns 1 to 3. An empty box, as for a shape outside the clip, ends the call before the
        // rasteriser starts.
        var x0 = Math.Max(bounds.Left, (int)MathF.Floor(minX));
        var y0 = Math.Max(bounds.Top, (int)MathF.Floor(minY));
        var x1 = Math.Min(bounds.Right, (int)MathF.Ceiling(maxX));
        var y1 = Math.Min(bounds.Bottom, (int)MathF.Ceiling(maxY));
        if (x1 <= x0 || y1 <= y0) return this;
        var raster = _raster ??= new CoverageRasterizer();
        raster.Begin(x0, y0, x1 - x0, y1 - y0);
        // All contours must be added between Begin and Resolve, so that their windings combine and
        // a reversed one can cut a hole.
        foreach (var contour in contours) raster.AddContour(contour);
        raster.Resolve((x, y, coverage) => Blend(x, y, paint.At(x + 0.5f, y + 0.5f), coverage));
        return this;
    }

    public RgbaImage FillPolygon(Paint paint, Vector2[] points) => FillPath(paint, points);

    public RgbaImage FillRect(float x, float y, float w, float h, Paint paint) => FillPath(paint, Shapes.Rectangle(x, y, w, h));

    public RgbaImage FillRoundedRect(float x, float y, float w, float h, float radius, Paint paint) =>
        FillPath(paint, Shapes.RoundedRectangle(x, y, w, h, radius));

    /// <summary>A rounded rectangle outline of <paramref name="thickness"/> pixels drawn inside the rectangle.</summary>
    public RgbaImage StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Paint paint)
    {
        var outer = Shapes.RoundedRectangle(x, y, w, h, radius);
        // Reversing the inner contour makes it a hole. Its corner radius shrinks by the thickness,
        // which keeps the band equally wide around the corners: radius 8 and thickness 3 give 5.
        var inner = Shapes.Reversed(Shapes.RoundedRectangle(x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness, Math.Max(0, radius - thickness)));
        return FillPath(paint, outer, inner);
    }

    public RgbaImage FillCircle(float cx, float cy, float r, Paint paint) => FillPath(paint, Shapes.Circle(cx, cy, r));

    public RgbaImage FillEllipse(float cx, float cy, float rx, float ry, Paint paint) => FillPath(paint, Shapes.Ellipse(cx, cy, rx, ry));

    /// <summary>A ring between <paramref name="innerRadius"/> and <paramref name="outerRadius"/>.</summary>
    public RgbaImage FillRing(float cx, float cy, float outerRadius, float innerRadius, Paint paint) =>
        FillPath(paint, Shapes.Circle(cx, cy, outerRadius), Shapes.Reversed(Shapes.Circle(cx, cy, innerRadius)));

    public RgbaImage FillPie(float cx, float cy, float r, float startDeg, float endDeg, Paint paint) =>
        FillPath(paint, Shapes.Pie(cx, cy, r, startDeg, endDeg));

    public RgbaImage DrawLine(Vector2 a, Vector2 b, float thickness, Paint paint, bool roundCaps = true)
    {
        // Body and caps are separate fills, blended one after another, so pixels under more than
        // one of them receive the paint more than once.
        FillPath(paint, Shapes.Line(a, b, thickness));
        if (roundCaps)
        {
            FillCircle(a.X, a.Y, thickness / 2, paint);
            FillCircle(b.X, b.Y, thickness / 2, paint);
        }
        return this;
    }

    /// <summary>A polyline with round joins.</summary>
    public RgbaImage DrawPolyline(Paint paint, float thickness, params Vector2[] points)
    {
        // Both segments put a round cap on a shared point, which fills the joint. Fewer than two
        // points draw nothing.
        for (var i = 0; i + 1 < points.Length; i++) DrawLine(points[i], points[i + 1], thickness, paint, roundCaps: true);
        return this;
    }

    /// <summary>Draws another image at (x, y), multiplied by <paramref name="tint"/>.</summary>
    public RgbaImage DrawImage(RgbaImage source, int x, int y, Color? tint = null)
    {
        var t = tint ?? Color.White;
        for (var sy = 0; sy < source.Height; sy++)
        {
            var ty = y + sy;
            if ((uint)ty >= (uint)Height) continue;
            for (var sx = 0; sx < source.Width; sx++)
            {
                var tx = x + sx;
                if ((uint)tx >= (uint)Width) continue;
                Blend(tx, ty, source.GetPixel(sx, sy) * t);
            }
        }
        return this;
    }

    /// <summary>Darkens pixels below shapes: draws the alpha of this image, offset and blurred, under it.</summary>
    public RgbaImage WithDropShadow(int offsetX, int offsetY, int blur, Color shadow)
    {
        // The shadow's shape is the alpha channel alone, in a mask the size of the image. The
        // image does not grow, so a shadow ends at its border unless the picture has a transparent
        // margin.
        var mask = new float[Width * Height];
        for (var i = 0; i < mask.Length; i++) mask[i] = Pixels[i * 4 + 3] / 255f;
        mask = BoxBlur(mask, Width, Height, blur);
        var result = new RgbaImage(Width, Height);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // Looks back from target to source: with offsetX = 3, column 10 takes the mask at
                // column 7.
                var sx = x - offsetX;
                var sy = y - offsetY;
                if ((uint)sx < (uint)Width && (uint)sy < (uint)Height)
                    result.Blend(x, y, shadow, mask[sy * Width + sx]);
            }
        // The picture goes on after the shadow so that it covers it, and the copy back keeps the
        // same Pixels array for those who hold it.
        result.DrawImage(this, 0, 0);
        Array.Copy(result.Pixels, Pixels, Pixels.Length);
        return this;
    }

    /// <summary>
    /// Averages along rows, then along columns, which equals a square box of side 2 * radius + 1
    /// with far fewer reads. A radius of 0 or less returns src itself, not a copy.
    /// </summary>
    private static float[] BoxBlur(float[] src, int w, int h, int radius)
    {
        if (radius <= 0) return src;
        var tmp = new float[src.Length];
        var dst = new float[src.Length];
        var n = 2 * radius + 1;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float s = 0;
                // Clamping repeats the edge value, so n stays the right divisor at the border:
                // with radius 1, the row 0, 0, 1 ends in (0 + 1 + 1) / 3.
                for (var k = -radius; k <= radius; k++) s += src[y * w + Math.Clamp(x + k, 0, w - 1)];
                tmp[y * w + x] = s / n;
            }
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float s = 0;
                for (var k = -radius; k <= radius; k++) s += tmp[Math.Clamp(y + k, 0, h - 1) * w + x];
                dst[y * w + x] = s / n;
            }
        return dst;
    }

    /// <summary>Registers the picture as a texture; returns its handle.</summary>
    public int Register(string name, TextureStore? store = null) =>
        (store ?? TextureStore.Current).Add(name, Width, Height, (byte[])Pixels.Clone());

    /// <summary>Registers the picture and returns a sprite covering all of it.</summary>
    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default, TextureStore? store = null)
    {
        // Register hands over a clone of the pixels, so drawing on this image afterwards does not
        // change the sprite's texture.
        var id = Register(name, store);
        return new Sprite(name, id, new System.Drawing.RectangleF(0, 0, Width, Height), pixelsPerUnit, pivot, border);
    }

    public void SavePng(string path) => Png.Write(path, Width, Height, Pixels);
}
