using System.Numerics;
using Empire.City;
using Empire.City.Art;
using Empire.Engine.Art;
using Empire.Engine.Rendering;

namespace Empire.Screens;

/// <summary>
/// The pictures of the gold screens, drawn in code: the gold machine's cabinet and the plates of its reel, the
/// machine's button in the city (ready and blocked), the sale button, and the six gold packs as growing piles of bars.
/// </summary>
public static class GoldArt
{
    private static readonly Color Night = Color.FromBytes(24, 22, 34), Plum = Color.FromBytes(70, 36, 92), PlumLight = Color.FromBytes(122, 66, 150),
        Chrome = Color.FromBytes(214, 218, 230), ChromeDark = Color.FromBytes(120, 126, 146), Ruby = Color.FromBytes(214, 52, 70),
        Slate = Color.FromBytes(92, 96, 110), SlateDark = Color.FromBytes(54, 56, 66), Sky = Color.FromBytes(144, 224, 249);

    /// <summary>The machine's cabinet: a rounded plum body with a chrome rim, a row of bulbs, the reel's window and the lever.</summary>
    public static Sprite Cabinet => SpriteCache.Get("gold-machine-cabinet", () => DrawCabinet(640, 760));

    /// <summary>One plate of the reel (the prize is written on it by a label).</summary>
    public static Sprite ReelPlate => SpriteCache.Get("gold-machine-plate", () => DrawPlate(420, 150));

    /// <summary>The lever's knob, drawn apart so it can move.</summary>
    public static Sprite LeverKnob => SpriteCache.Get("gold-machine-knob", () => DrawKnob(96));

    /// <summary>The machine's button in the city: lit when a spin is ready, grey while it counts down.</summary>
    public static Sprite MachineButtonReady => SpriteCache.Get("gold-machine-button-ready", () => DrawMachineIcon(192, ready: true));
    public static Sprite MachineButtonBlocked => SpriteCache.Get("gold-machine-button-blocked", () => DrawMachineIcon(192, ready: false));

    /// <summary>The sale button: a ribbon-tagged pile of bars.</summary>
    public static Sprite SaleButton => SpriteCache.Get("gold-sale-button", () => DrawSaleIcon(192));

    /// <summary>Pack i (0 to 5) as a pile of bars growing with the pack.</summary>
    public static Sprite Pack(int i) => SpriteCache.Get($"gold-pack-{i}", () => DrawPile(256, i));

    private static RgbaImage DrawCabinet(int w, int h)
    {
        var img = new RgbaImage(w, h);
        img.FillRoundedRect(14, 22, w - 110, h - 30, 70, Color.Black.WithAlpha(0.35f));
        img.FillRoundedRect(8, 8, w - 112, h - 30, 70, Paint.Vertical(0, h, Chrome, ChromeDark));
        img.FillRoundedRect(22, 22, w - 140, h - 58, 58, Paint.Vertical(0, h, PlumLight, Plum));
        // the crown with its bulbs
        img.FillRoundedRect(60, 44, w - 224, 86, 40, Night);
        for (var i = 0; i < 7; i++)
        {
            var x = 96 + i * (w - 296) / 6f;
            img.FillCircle(x, 87, 17, ArtIcons.GoldDark);
            img.FillCircle(x, 85, 13, i % 2 == 0 ? ArtIcons.GoldLight : Color.FromBytes(255, 246, 214));
        }
        // the reel's window
        img.FillRoundedRect(56, 170, w - 216, 360, 36, Paint.Vertical(170, 530, ChromeDark, Chrome));
        img.FillRoundedRect(68, 182, w - 240, 336, 28, Night);
        // the tray
        img.FillRoundedRect(70, h - 170, w - 244, 90, 30, Paint.Vertical(h - 170, h - 80, Night, SlateDark));
        // the lever: its mount and its arm
        img.FillRoundedRect(w - 118, 300, 60, 130, 24, Paint.Vertical(300, 430, Chrome, ChromeDark));
        img.DrawLine(new Vector2(w - 60, 360), new Vector2(w - 48, 140), 18, Paint.Vertical(140, 360, Chrome, ChromeDark));
        return img;
    }

    private static RgbaImage DrawPlate(int w, int h)
    {
        var img = new RgbaImage(w, h);
        img.FillRoundedRect(0, 0, w, h, 26, Paint.Vertical(0, h, ArtIcons.GoldLight, ArtIcons.GoldDark));
        img.FillRoundedRect(8, 8, w - 16, h - 16, 20, Paint.Vertical(0, h, Color.FromBytes(255, 236, 170), ArtIcons.Gold));
        var bars = ArtIcons.GoldBars(h - 40);
        img.DrawImage(bars, 22, 20);
        return img;
    }

    private static RgbaImage DrawKnob(int size)
    {
        var img = new RgbaImage(size, size);
        float c = size / 2f;
        img.FillCircle(c + 2, c + 4, c - 6, Color.Black.WithAlpha(0.35f));
        img.FillCircle(c, c, c - 6, Paint.Radial(new Vector2(c * 0.7f, c * 0.7f), c, Color.FromBytes(255, 140, 150), Ruby));
        return img;
    }

    private static RgbaImage DrawMachineIcon(int size, bool ready)
    {
        var img = new RgbaImage(size, size);
        float s = size;
        var body = ready ? Paint.Vertical(0, s, PlumLight, Plum) : Paint.Vertical(0, s, Slate, SlateDark);
        img.FillCircle(s / 2, s / 2 + 4, s / 2 - 6, Color.Black.WithAlpha(0.35f));
        img.FillCircle(s / 2, s / 2, s / 2 - 6, ready ? Paint.Vertical(0, s, ArtIcons.GoldLight, ArtIcons.GoldDark) : Paint.Vertical(0, s, Chrome, ChromeDark));
        img.FillCircle(s / 2, s / 2, s / 2 - 14, body);
        img.FillRoundedRect(s * 0.26f, s * 0.3f, s * 0.42f, s * 0.42f, s * 0.06f, ready ? Night : SlateDark);
        var plate = ready ? Paint.Vertical(s * 0.36f, s * 0.62f, ArtIcons.GoldLight, ArtIcons.Gold) : Paint.Vertical(s * 0.36f, s * 0.62f, Chrome, ChromeDark);
        img.FillRoundedRect(s * 0.31f, s * 0.4f, s * 0.32f, s * 0.22f, s * 0.04f, plate);
        img.DrawLine(new Vector2(s * 0.76f, s * 0.58f), new Vector2(s * 0.78f, s * 0.3f), s * 0.045f, Chrome);
        img.FillCircle(s * 0.78f, s * 0.28f, s * 0.06f, ready ? Ruby : Slate);
        return img;
    }

    private static RgbaImage DrawSaleIcon(int size)
    {
        var img = new RgbaImage(size, size);
        float s = size;
        img.FillCircle(s / 2, s / 2 + 4, s / 2 - 6, Color.Black.WithAlpha(0.35f));
        img.FillCircle(s / 2, s / 2, s / 2 - 6, Paint.Vertical(0, s, Sky, Color.FromBytes(40, 120, 190)));
        img.DrawImage(ArtIcons.GoldBars((int)(s * 0.62f)), (int)(s * 0.19f), (int)(s * 0.2f));
        // the ribbon across the lower edge
        img.FillPolygon(Ruby, [new(s * 0.12f, s * 0.64f), new(s * 0.88f, s * 0.64f), new(s * 0.82f, s * 0.8f), new(s * 0.18f, s * 0.8f)]);
        return img;
    }

    /// <summary>A pile of bars in rows that narrow upwards: 3, 6, 10, 15, 21 and 28 bars, each pack a row more.</summary>
    private static RgbaImage DrawPile(int size, int pack)
    {
        var img = new RgbaImage(size, size);
        var rows = pack + 2;
        var barW = size * 0.9f / rows;
        var barH = barW * 0.46f;
        var baseY = size * 0.92f - barH;
        for (var row = 0; row < rows; row++)
        {
            var count = rows - row;
            var y = baseY - row * barH * 0.92f;
            var x0 = (size - count * barW) / 2f;
            for (var i = 0; i < count; i++) Bar(img, x0 + i * barW, y, barW, barH);
        }
        return img.WithDropShadow(0, 4, 4, Color.Black.WithAlpha(0.35f));
    }

    /// <summary>One bar seen from the front: a trapezoid with a lit top face.</summary>
    private static void Bar(RgbaImage img, float x, float y, float w, float h)
    {
        var inset = w * 0.16f;
        img.FillPolygon(ArtIcons.GoldDark, [new(x, y + h), new(x + w, y + h), new(x + w - inset, y), new(x + inset, y)]);
        var e = Math.Max(1.5f, w * 0.06f);
        img.FillPolygon(Paint.Vertical(y, y + h, ArtIcons.GoldLight, ArtIcons.Gold),
            [new(x + e, y + h - e), new(x + w - e, y + h - e), new(x + w - inset - e * 0.5f, y + e), new(x + inset + e * 0.5f, y + e)]);
    }
}
