/*
 * Paints the resource bar's pictures in code instead of loading image files. Each sprite property
 * hands SpriteCache a key and a draw function; the function paints layers from back to front into
 * a new RgbaImage, so later fills cover earlier ones.
 */
using System.Numerics;
using Empire.City;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>The resource bar's own pictures: the settings gear, the buy-gold plus and the sale shine.</summary>
public static class PlayerInfoUIArt
{
    private static ThemeColors C => Theme.Current.Colors;


    public static Sprite Gear => SpriteCache.Get("bar-settings-gear", () => DrawGear(128));
    public static Sprite PlusButton => SpriteCache.Get("bar-buy-gold-plus", () => DrawPlus(128));
    public static Sprite Shine => SpriteCache.Get("bar-gold-shine", () => DrawShine(256, 64));

    private static RgbaImage DrawGear(int size)
    {
        var img = new RgbaImage(size, size);
        float c = size / 2f;
        // The shadow's far edge is at 67 + 60 = 127 of 128 pixels, so a larger offset or radius
        // would be cut off.
        img.FillCircle(c, c + 3, c - 4, Color.Black.WithAlpha(0.4f));
        img.FillCircle(c, c, c - 5, Paint.Vertical(0, size, C.Gold, C.GoldDeep));
        img.FillCircle(c, c, c - 11, Paint.Vertical(0, size, C.PanelRaised, C.Night));
        const int teeth = 8;
        var points = new List<Vector2>();
        float outer = size * 0.33f, inner = size * 0.25f;
        for (var i = 0; i < teeth; i++)
        {
            var a = i * MathF.Tau / teeth;
            var w = MathF.Tau / teeth;
            // Angles rise through each tooth, which keeps the outline from crossing itself. Scaled
            // by 1.6, a tooth's base spans 0.96 of its 45 degree step; above 1, neighbouring teeth
            // would overlap.
            foreach (var (da, r) in new[] { (-0.30f, inner), (-0.17f, outer), (0.17f, outer), (0.30f, inner) })
                points.Add(new Vector2(c + MathF.Cos(a + da * w * 1.6f) * r, c + MathF.Sin(a + da * w * 1.6f) * r));
        }
        img.FillPolygon(Paint.Vertical(c - outer, c + outer, C.Gold, C.GoldDeep), points.ToArray());
        img.FillCircle(c, c, size * 0.10f, C.Night);
        return img;
    }

    private static RgbaImage DrawPlus(int size)
    {
        var img = new RgbaImage(size, size);
        float c = size / 2f;
        img.FillCircle(c, c + 3, c - 4, Color.Black.WithAlpha(0.4f));
        img.FillCircle(c, c, c - 5, Paint.Vertical(0, size, Color.FromBytes(120, 210, 110), Color.FromBytes(40, 130, 55)));
        img.FillRing(c, c, c - 5, c - 11, C.Gold);
        float arm = size * 0.24f, half = size * 0.075f;
        // The corner radius equals half the bar's thickness, so the arms end in half circles.
        img.FillRoundedRect(c - arm, c - half, arm * 2, half * 2, half, Color.White);
        img.FillRoundedRect(c - half, c - arm, half * 2, arm * 2, half, Color.White);
        return img;
    }

    private static RgbaImage DrawShine(int w, int h)
    {
        var img = new RgbaImage(w, h);
        img.FillPath(Paint.Shader((x, y) =>
        {
            // Distance from a slanted centre line, 1 at the band's edge: at 256 by 64 the band
            // reaches about 46 pixels to either side and leans 38 over the height.
            var d = MathF.Abs((x - w * 0.5f) - (y - h * 0.5f) * 0.6f) / (w * 0.18f);
            var a = Math.Clamp(1 - d, 0, 1);
            // Squaring softens the edges: opacity is 0.55 on the line, about 0.14 halfway out.
            return Color.White.WithAlpha(a * a * 0.55f);
        }), Shapes.Rectangle(0, 0, w, h));
        return img;
    }
}
