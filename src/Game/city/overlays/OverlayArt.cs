using Empire.City.Art;
using System.Numerics;
using System.Runtime.CompilerServices;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.City;

/// <summary>
/// Pictures drawn once per texture store (a new application gets its own): each is made by its
/// drawing function the first time it is asked for under its name.
/// </summary>
public static class SpriteCache
{
    private static readonly ConditionalWeakTable<TextureStore, Dictionary<string, Sprite>> ByStore = new();

    public static Sprite Get(string name, Func<RgbaImage> draw, Vector4 border = default)
    {
        var store = TextureStore.Current;
        var sprites = ByStore.GetOrCreateValue(store);
        lock (sprites)
        {
            if (sprites.TryGetValue(name, out var sprite)) return sprite;
            sprite = draw().ToSprite(name, border: border, store: store);
            sprites[name] = sprite;
            return sprite;
        }
    }
}

/// <summary>The pictures of the building overlays: the round action button and the placement buttons.</summary>
public static class OverlayArt
{
    private static ThemeColors C => Theme.Current.Colors;


    private const int Size = 128;

    /// <summary>The dark disc with a gold rim behind the overlay's action icon.</summary>
    public static Sprite ButtonDisc => SpriteCache.Get("overlay-button-disc", () => Disc(C.Night, C.NightRaised, C.Gold, C.GoldDeep));

    /// <summary>The icon of the confirm-upgrade action: a gold arrow up.</summary>
    public static Sprite ConfirmUpgradeIcon => SpriteCache.Get("overlay-confirm-upgrade", () => ArtIcons.ArrowUp(Size).WithDropShadow(0, 3, 3, Color.Black.WithAlpha(0.5f)));

    /// <summary>The placement's confirm button, allowed (green) and blocked (grey).</summary>
    public static Sprite ConfirmOn => SpriteCache.Get("placement-confirm-on", () => Symbol(Disc(C.ConfirmDeep, C.Confirm, C.Gold, C.GoldDeep), CheckMark));
    public static Sprite ConfirmOff => SpriteCache.Get("placement-confirm-off", () => Symbol(Disc(C.BlockedDeep, C.Blocked, C.BlockedDeep, C.Night), CheckMark, 0.45f));

    /// <summary>The placement's cancel button (red with a cross).</summary>
    public static Sprite CancelButton => SpriteCache.Get("placement-cancel", () => Symbol(Disc(C.AlertDeep, C.Alert, C.Gold, C.GoldDeep), CrossMark));

    /// <summary>The small clock in front of the upgrade timer.</summary>
    public static Sprite TimerIcon => SpriteCache.Get("overlay-timer-clock", () => ArtIcons.Clock(64));

    private static RgbaImage Disc(Color inner, Color outer, Color rim, Color rimDeep)
    {
        var img = new RgbaImage(Size, Size);
        float c = Size / 2f;
        img.FillCircle(c, c + 4, c - 4, Color.Black.WithAlpha(0.45f));
        img.FillCircle(c, c, c - 5, Paint.Vertical(0, Size, rim, rimDeep));
        img.FillCircle(c, c, c - 13, Paint.Radial(new Vector2(c, c * 0.7f), c, outer, inner));
        img.FillEllipse(c, c * 0.55f, c * 0.55f, c * 0.22f, Color.White.WithAlpha(0.12f));
        return img;
    }

    private static RgbaImage Symbol(RgbaImage disc, Func<int, RgbaImage> symbol, float alpha = 1f)
    {
        var inset = (int)(Size * 0.22f);
        disc.DrawImage(symbol(Size - 2 * inset), inset, inset, Color.White.WithAlpha(alpha));
        return disc;
    }

    /// <summary>A thick white tick with a soft shadow.</summary>
    private static RgbaImage CheckMark(int size)
    {
        var img = new RgbaImage(size, size);
        float s = size, t = s * 0.16f;
        var points = new[] { new Vector2(s * 0.16f, s * 0.52f), new Vector2(s * 0.40f, s * 0.76f), new Vector2(s * 0.84f, s * 0.26f) };
        img.DrawPolyline(Color.White, t, points);
        return img.WithDropShadow(0, 3, 3, Color.Black.WithAlpha(0.45f));
    }

    /// <summary>A thick white cross with a soft shadow.</summary>
    private static RgbaImage CrossMark(int size)
    {
        var img = new RgbaImage(size, size);
        float s = size, t = s * 0.16f;
        img.DrawLine(new Vector2(s * 0.24f, s * 0.24f), new Vector2(s * 0.76f, s * 0.76f), t, Color.White);
        img.DrawLine(new Vector2(s * 0.76f, s * 0.24f), new Vector2(s * 0.24f, s * 0.76f), t, Color.White);
        return img.WithDropShadow(0, 3, 3, Color.Black.WithAlpha(0.45f));
    }
}
