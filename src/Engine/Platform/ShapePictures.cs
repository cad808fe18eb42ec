using System.Drawing;
using Empire.Engine.Art;
using RColor = Empire.Engine.Rendering.Color;

namespace Empire.Engine.Platform;

/// <summary>
/// The anti-aliased pictures the window draws its shapes from, so that edges are smooth without
/// multisampling: white discs of a ladder of radii (rounded panels and pills as nine slices of a
/// disc, circles, pie slices as fans over a disc) in a strip of their own, and rings (rounded
/// outlines, nine slices of a ring) packed into the strip's free shelf as they are first asked
/// for. Coverage comes from <see cref="CoverageRasterizer"/>; colour is white, coverage is alpha.
/// The strip is laid out once (<see cref="Width"/> × <see cref="Height"/>); the page that holds it
/// says where it starts.
/// </summary>
public sealed class ShapePictures
{
    /// <summary>Transparent texels around every picture, so bilinear sampling fades each edge out.</summary>
    public const int Margin = 2;

    /// <summary>Disc radii in texels. A shape of radius r uses the smallest disc of at least r (scaled by at most one half).</summary>
    public static readonly int[] DiscRadii = { 1, 2, 4, 8, 16, 32, 64, 128 };

    /// <summary>The largest ring radius kept; a larger outline scales this one up.</summary>
    public const int LargestRing = 64;

    private const int RingShelfHeight = 2 * (LargestRing + Margin) * 2 + 4;

    private static byte[]? s_discPixels;
    private static readonly Rectangle[] s_discs = LayOutDiscs(out s_discRowWidth, out s_discRowHeight);
    private static readonly int s_discRowWidth, s_discRowHeight;

    private readonly Dictionary<(int radius, int thicknessQuarters), Rectangle> _rings = new();
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>Width and height of the strip in texels.</summary>
    public static int Width => Math.Max(s_discRowWidth, 1024);
    public static int Height => s_discRowHeight + RingShelfHeight;

    private static Rectangle[] LayOutDiscs(out int width, out int height)
    {
        var rects = new Rectangle[DiscRadii.Length];
        var x = 0;
        height = 0;
        for (var i = 0; i < DiscRadii.Length; i++)
        {
            var size = 2 * (DiscRadii[i] + Margin);
            rects[i] = new Rectangle(x, 0, size, size);
            x += size + 1;
            height = Math.Max(height, size);
        }
        width = x;
        height += 1;
        return rects;
    }

    /// <summary>The disc of radius <see cref="DiscRadii"/>[i] in the strip (picture with its margin).</summary>
    public static Rectangle Disc(int index) => s_discs[index];

    /// <summary>The index of the disc that draws radius <paramref name="radius"/> (pixels on screen).</summary>
    public static int DiscFor(float radius)
    {
        for (var i = 0; i < DiscRadii.Length; i++)
            if (DiscRadii[i] >= radius - 0.01f) return i;
        return DiscRadii.Length - 1;
    }

    /// <summary>The strip's disc row: RGBA, <see cref="Width"/> wide, white with coverage as alpha; rings are added later.</summary>
    public static byte[] DiscRow()
    {
        if (s_discPixels != null) return s_discPixels;
        var image = new RgbaImage(Width, s_discRowHeight);
        for (var i = 0; i < DiscRadii.Length; i++)
        {
            var r = s_discs[i];
            var c = Margin + DiscRadii[i];
            image.FillCircle(r.X + c, r.Y + c, DiscRadii[i], RColor.White);
        }
        Whiten(image.Pixels);
        return s_discPixels = image.Pixels;
    }

    /// <summary>The rows below the discs hold rings; forget them (the page was made again).</summary>
    public void Reset()
    {
        _rings.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    /// <summary>
    /// The ring of outer radius <paramref name="radius"/> (a ladder size) and a band of
    /// <paramref name="thickness"/> texels in the strip, made with <paramref name="upload"/> (its
    /// pixels, strip x, strip y, size) the first time; false when the shelf is full.
    /// </summary>
    public bool TryGetRing(int radius, float thickness, Action<byte[], Rectangle> upload, out Rectangle where, out float band)
    {
        var quarters = Math.Clamp((int)MathF.Round(thickness * 4), 1, radius * 4);
        band = quarters / 4f;
        if (_rings.TryGetValue((radius, quarters), out where)) return true;
        var size = 2 * (radius + Margin);
        if (_shelfX + size > Width)
        {
            _shelfY += _shelfHeight + 1;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + size > RingShelfHeight) return false;
        where = new Rectangle(_shelfX, s_discRowHeight + _shelfY, size, size);
        _shelfX += size + 1;
        _shelfHeight = Math.Max(_shelfHeight, size);
        var image = new RgbaImage(size, size);
        var c = Margin + radius;
        if (band >= radius) image.FillCircle(c, c, radius, RColor.White);
        else image.FillRing(c, c, radius, radius - band, RColor.White);
        Whiten(image.Pixels);
        upload(image.Pixels, where);
        _rings[(radius, quarters)] = where;
        return true;
    }

    /// <summary>Every texel white, coverage in alpha (transparent texels too, so filtering never darkens an edge).</summary>
    private static void Whiten(byte[] pixels)
    {
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        }
    }
}
