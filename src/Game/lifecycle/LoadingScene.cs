/*
 * Builds the loading screen in code and hands its changing parts to LoadingDataManager. Build lays
 * down backdrop, emblem, title, bar and labels from back to front, then adds the manager to the
 * canvas object and gives it the bar's rect and four labels. LoadingArt paints the two pictures
 * that Build turns into sprites, and Text creates the labels with shared settings. Nothing here
 * advances progress: the bar starts at zero width and the percentage at "0 %".
 */
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Lifecycle;

/// <summary>
/// The loading scene's look: a dark backdrop with a warm glow, the gold emblem and the game's name,
/// the bar (a gold fill growing from the left inside a dark track with a faint gold rim), the
/// percentage, the title and message of the current step, and the version at the bottom.
/// </summary>
public static class LoadingScene
{
    /// <summary>Canvas-unit height of the bar's fill.</summary>
    public const float BarHeight = 36;

    public static void Build(Scene scene)
    {
        var fonts = FontLibrary.Current;
        new GameObject("LoadingBackground", scene).AddComponent<BackgroundColour>().Colour = Theme.Current.Colors.Background;
        var canvas = UIBuilder.CreateCanvas("LoadingCanvas");
        var root = canvas.GameObject;

        var backdrop = UIBuilder.CreateImage(root, "Backdrop", Vector2.Zero, Color.White, sprite: LoadingArt.Backdrop().ToSprite("loading-backdrop"));
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;

        var emblem = UIBuilder.CreateImage(root, "Emblem", new Vector2(300, 300), Color.White, sprite: LoadingArt.Emblem(256).ToSprite("loading-emblem"));
        emblem.RectTransform.AnchoredPosition = new Vector2(0, 430);
        emblem.RaycastTarget = false;

        // Created before the title so that it lies beneath it, 7 units to the right and 10 lower.
        // Text, size, font and character spacing must match the title's, or the letters drift
        // apart.
        var shadow = Text(root, "TitleShadow", "Empire", new Vector2(1200, 300), 210, Color.Black.WithAlpha(0.45f), fonts.Bold, new Vector2(7, 70));
        shadow.CharacterSpacing = 8;
        var title = Text(root, "Title", "Empire", new Vector2(1200, 300), 210, Theme.Current.Colors.Gold, fonts.Bold, new Vector2(0, 80));
        title.CharacterSpacing = 8;

        // the bar: rim, track, and the fill stretched to the track's height, growing from the left
        const float width = LoadingDataManager.loadingBarMaxWidth;
        // Each layer is 8 units larger than the one inside it, leaving a 4-unit border: heights
        // run 52, 44, 36. Each radius is half its layer's height, which rounds the ends fully.
        var rim = UIBuilder.CreateImage(root, "BarRim", new Vector2(width + 16, BarHeight + 16), Theme.Current.Colors.Gold.WithAlpha(0.35f), cornerRadius: (BarHeight + 16) / 2);
        rim.RectTransform.AnchoredPosition = new Vector2(0, -360);
        var track = UIBuilder.CreateImage(rim.GameObject, "Track", new Vector2(width + 8, BarHeight + 8), Theme.Current.Colors.Track, cornerRadius: (BarHeight + 8) / 2);
        var container = UIBuilder.CreateRect(track.GameObject, "BarContainer", Vector2.Zero);
        // Insets of 4 cancel the track's extra 8 units, so the container measures exactly
        // loadingBarMaxWidth by BarHeight, and a fill of that width just reaches its right end.
        container.Stretch(4, 4, 4, 4);
        var fill = UIBuilder.CreateImage(container.GameObject, "LoadingBar", Vector2.Zero, Theme.Current.Colors.Gold, cornerRadius: BarHeight / 2);
        var bar = fill.RectTransform;
        // Both anchors sit on the left edge and span the full height, so SizeDelta.X is the fill's
        // actual width while its height follows the container. The left pivot keeps that edge
        // still as the width grows.
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(0, 1);
        bar.Pivot = new Vector2(0, 0.5f);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = Vector2.Zero;
        var shine = UIBuilder.CreateImage(fill.GameObject, "Shine", Vector2.Zero, Color.White.WithAlpha(0.28f), cornerRadius: 5);
        // With a height of 36, the insets take 18.72 below and 6.48 above, leaving a 10.8-unit
        // highlight in the upper half. As a child of the fill, it widens with it.
        shine.RectTransform.Stretch(left: 12, bottom: BarHeight * 0.52f, right: 12, top: BarHeight * 0.18f);

        var percent = Text(root, "Percentage", "0 %", new Vector2(500, 80), 54, Theme.Current.Colors.Gold, fonts.Bold, new Vector2(0, -450));
        var loading = Text(root, "LoadingLabel", "", new Vector2(1100, 80), 50, Theme.Current.Colors.Text, fonts.Regular, new Vector2(0, -540));
        var message = Text(root, "LoadingMessage", "...", new Vector2(1100, 80), 42, Theme.Current.Colors.TextMuted, fonts.Regular, new Vector2(0, -620));
        var version = Text(root, "Version", "", new Vector2(600, 70), 40, Theme.Current.Colors.TextMuted.WithAlpha(0.8f), fonts.Regular, new Vector2(0, 100));
        // Anchors and pivot move to the bottom centre, so the position of 100 given above means
        // 100 units up from the canvas's lower edge, whatever its height.
        var vr = version.RectTransform;
        vr.SetAnchors(new Vector2(0.5f, 0));
        vr.Pivot = new Vector2(0.5f, 0);

        // The references are assigned only after AddComponent returns, so code that runs during
        // the add cannot rely on them.
        var manager = root.AddComponent<LoadingDataManager>();
        manager.loadingBar = bar;
        manager.loading_Label = loading;
        manager.loadingMessage_Label = message;
        manager.loadingPercentage_Label = percent;
        manager.gameVersion_Label = version;
    }

    /// <summary>
    /// Wrapping is off, so a long text stays on one line instead of breaking within its size.
    /// </summary>
    private static Label Text(GameObject parent, string name, string text, Vector2 size, float fontSize, Color color, FontFace font, Vector2 position)
    {
        var label = UIBuilder.CreateLabel(parent, name, text, size, fontSize, TextAnchor.MiddleCenter);
        label.Color = color;
        label.Font = font;
        label.WordWrap = false;
        label.RaycastTarget = false;
        label.RectTransform.AnchoredPosition = position;
        return label;
    }
}

/// <summary>The loading screen's pictures, drawn once at start-up.</summary>
internal static class LoadingArt
{
    /// <summary>A dark backdrop with a warm glow behind the title.</summary>
    public static RgbaImage Backdrop()
    {
        const int w = 135, h = 292;
        var img = new RgbaImage(w, h);
        img.FillRect(0, 0, w, h, Paint.Vertical(0, h, Color.FromBytes(20, 21, 28), Color.FromBytes(9, 9, 12)));
        var glow = new Vector2(w / 2f, h * 0.40f);
        // Circle and gradient share one radius, and the outer colour is the same tone at zero
        // alpha, so the glow fades out without a visible rim. At 101.25 pixels it is wider than
        // half the image and runs past both sides.
        img.FillCircle(glow.X, glow.Y, w * 0.75f, Paint.Radial(glow, w * 0.75f, Color.FromBytes(120, 86, 30, 70), Color.FromBytes(120, 86, 30, 0)));
        return img;
    }

    /// <summary>A gold ring with a five-pointed star: the game's emblem.</summary>
    public static RgbaImage Emblem(int size)
    {
        var img = new RgbaImage(size, size);
        var c = size / 2f;
        img.FillCircle(c, c, size * 0.47f, Paint.Vertical(0, size, Theme.Current.Colors.Gold, Theme.Current.Colors.GoldDeep));
        // Covers the middle of the gold disc, leaving a gold ring 7% of the size wide: about 18
        // pixels at 256.
        img.FillCircle(c, c, size * 0.40f, Paint.Vertical(0, size, Color.FromBytes(30, 28, 34), Color.FromBytes(16, 15, 20)));
        img.FillRing(c, c, size * 0.37f, size * 0.355f, Theme.Current.Colors.Gold.WithAlpha(0.5f));
        img.FillPolygon(Paint.Vertical(size * 0.2f, size * 0.8f, Theme.Current.Colors.Gold, Theme.Current.Colors.GoldDeep), Shapes.Star(c, c + size * 0.02f, size * 0.27f, size * 0.11f));
        return img;
    }
}
