/*
 * Supplies the pictures for the building management menu: the plate behind each button and the
 * symbol on top of it. Each property hands SpriteCache a name and a function that paints the
 * picture; some symbols come from ArtIcons, the others are painted by the private methods here.
 * Those methods fill shapes on a square image from back to front, with y growing downwards, so a
 * later fill covers an earlier one and the order of calls matters.
 */
using Empire.City.Art;
using System.Numerics;
using Empire.City;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>The icons of the management menu's buttons, drawn in code in the interface's gold on dark.</summary>
public static class ObjectManagementMenuArt
{
    /// <summary>
    /// Read from the current theme at each use, so a picture takes the colours in force when its
    /// drawing function runs.
    /// </summary>
    private static ThemeColors C => Theme.Current.Colors;

    private const int Size = 128;

    public static Sprite Info => SpriteCache.Get("menu-info", DrawInfo);
    public static Sprite Upgrade => SpriteCache.Get("menu-upgrade", () => ArtIcons.ArrowUp(Size));
    public static Sprite Cancel => SpriteCache.Get("menu-cancel", () => ArtIcons.Cross(Size));
    public static Sprite Finish => SpriteCache.Get("menu-finish", () => ArtIcons.GoldBars(Size));
    public static Sprite Manage => SpriteCache.Get("menu-manage", DrawPistol);
    public static Sprite Remove => SpriteCache.Get("menu-remove", DrawBin);
    public static Sprite Grow => SpriteCache.Get("menu-grow", () => ArtIcons.Weed(Size));
    public static Sprite Concrete => SpriteCache.Get("menu-concrete", () => ArtIcons.ConcreteBlock(Size));
    public static Sprite Steel => SpriteCache.Get("menu-steel", () => ArtIcons.SteelBeam(Size));

    /// <summary>The rounded dark key with a gold rim behind each icon (nine-sliced).</summary>
    public static Sprite Key => SpriteCache.Get("menu-key", DrawKey, new System.Numerics.Vector4(40, 40, 40, 40));

    /// <summary>
    /// The corners end 36 pixels in (offset 2 plus radius 34), inside the 40-pixel slice border, so
    /// they keep their shape when the key is widened for the finish button.
    /// </summary>
    private static RgbaImage DrawKey()
    {
        var img = new RgbaImage(Size, Size);
        img.FillRoundedRect(2, 6, Size - 4, Size - 8, 34, Color.Black.WithAlpha(0.45f));
        img.FillRoundedRect(2, 2, Size - 4, Size - 8, 34, Paint.Vertical(0, Size, C.GoldLight, C.GoldDeep));
        // Inset 6 pixels from the gold plate on each side with the radius cut from 34 to 28, which
        // leaves a rim of even width.
        img.FillRoundedRect(8, 8, Size - 16, Size - 20, 28, Paint.Vertical(0, Size, Color.FromBytes(52, 54, 70), Color.FromBytes(26, 27, 36)));
        img.FillRoundedRect(14, 12, Size - 28, 26, 13, Color.White.WithAlpha(0.07f));
        return img;
    }

    private static RgbaImage DrawInfo()
    {
        var img = new RgbaImage(Size, Size);
        float c = Size / 2f;
        img.FillCircle(c, c + 3, c * 0.86f, Color.Black.WithAlpha(0.35f));
        img.FillCircle(c, c, c * 0.86f, Paint.Vertical(0, Size, C.GoldLight, C.GoldDeep));
        img.FillCircle(c, c, c * 0.72f, C.Night);
        img.FillCircle(c, c * 0.58f, Size * 0.075f, C.Gold);
        // The stem starts at y 51.2, just under the dot, which ends near 46.7; its left edge is
        // half its width from the centre.
        img.FillRoundedRect(c - Size * 0.065f, c * 0.80f, Size * 0.13f, Size * 0.36f, Size * 0.05f, C.Gold);
        return img;
    }

    private static RgbaImage DrawPistol()
    {
        var img = new RgbaImage(Size, Size);
        var s = (float)Size;
        var steel = Paint.Vertical(0, s, Color.FromBytes(200, 210, 222), Color.FromBytes(92, 104, 122));
        // barrel and slide
        img.FillRoundedRect(s * 0.12f, s * 0.26f, s * 0.74f, s * 0.20f, s * 0.04f, steel);
        // The muzzle reaches 0.90 while the slide ends at 0.86, so about 5 pixels stick out.
        img.FillRect(s * 0.80f, s * 0.30f, s * 0.10f, s * 0.08f, Color.FromBytes(60, 66, 80));
        // grip
        img.FillPolygon(Paint.Vertical(s * 0.4f, s, Color.FromBytes(150, 96, 52), Color.FromBytes(92, 54, 26)), new[]
        {
            new Vector2(s * 0.16f, s * 0.44f), new Vector2(s * 0.44f, s * 0.44f), new Vector2(s * 0.36f, s * 0.86f), new Vector2(s * 0.10f, s * 0.86f),
        });
        // trigger guard
        img.FillRing(s * 0.48f, s * 0.52f, s * 0.09f, s * 0.05f, steel);
        return img.WithDropShadow(0, 3, 3, Color.Black.WithAlpha(0.5f));
    }

    private static RgbaImage DrawBin()
    {
        var img = new RgbaImage(Size, Size);
        var s = (float)Size;
        var red = Paint.Vertical(0, s, C.Alert, C.AlertDeep);
        img.FillRoundedRect(s * 0.40f, s * 0.10f, s * 0.20f, s * 0.10f, s * 0.03f, red);
        img.FillRoundedRect(s * 0.18f, s * 0.18f, s * 0.64f, s * 0.11f, s * 0.04f, red);
        img.FillPolygon(red, new[] { new Vector2(s * 0.24f, s * 0.33f), new Vector2(s * 0.76f, s * 0.33f), new Vector2(s * 0.70f, s * 0.90f), new Vector2(s * 0.30f, s * 0.90f) });
        // Each x is a groove's centre, hence the shift by half its 0.05 width.
        foreach (var x in new[] { 0.38f, 0.5f, 0.62f })
            img.FillRoundedRect(s * (x - 0.025f), s * 0.42f, s * 0.05f, s * 0.38f, s * 0.025f, Color.Black.WithAlpha(0.35f));
        return img.WithDropShadow(0, 3, 3, Color.Black.WithAlpha(0.5f));
    }
}
