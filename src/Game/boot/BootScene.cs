using System.Collections;
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;

namespace Empire.Boot;

/// <summary>
/// The first screen: a dark background, the game's emblem and name, a progress bar whose fill
/// width eases toward each new target with a tween, and the application version.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>Canvas-unit sizes of the bar.</summary>
    public const float BarWidth = 800, BarHeight = 34;

    public static readonly Color Background = Color.FromBytes(13, 14, 19);
    public static readonly Color Gold = Color.FromBytes(232, 193, 90);
    public static readonly Color GoldDeep = Color.FromBytes(176, 124, 40);
    public static readonly Color Track = Color.FromBytes(37, 39, 50);
    public static readonly Color Muted = Color.FromBytes(122, 126, 142);

    public static void Register(EngineApp app) => app.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var fonts = FontLibrary.Current;
        var canvas = UIBuilder.CreateCanvas("BootCanvas");
        var root = canvas.GameObject;
        new GameObject("BootBackground", scene).AddComponent<BackgroundColour>().Colour = Background;

        var backdrop = UIBuilder.CreateImage(root, "Backdrop", Vector2.Zero, Color.White, sprite: BootArt.Backdrop().ToSprite("boot-backdrop"));
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;

        var emblem = UIBuilder.CreateImage(root, "Emblem", new Vector2(300, 300), Color.White, sprite: BootArt.Emblem(256).ToSprite("boot-emblem"));
        emblem.RectTransform.AnchoredPosition = new Vector2(0, 430);

        // the title with a soft shadow under it
        var shadow = Text(root, "TitleShadow", "Empire", new Vector2(1200, 300), 210, Color.Black.WithAlpha(0.45f), fonts.Bold);
        shadow.RectTransform.AnchoredPosition = new Vector2(7, 70);
        shadow.CharacterSpacing = 8;
        var title = Text(root, "Title", "Empire", new Vector2(1200, 300), 210, Gold, fonts.Bold);
        title.RectTransform.AnchoredPosition = new Vector2(0, 80);
        title.CharacterSpacing = 8;

        // the bar: a faint gold rim, the dark track, the fill growing from the left, a shine on it
        var rim = UIBuilder.CreateImage(root, "BarRim", new Vector2(BarWidth + 16, BarHeight + 16), Gold.WithAlpha(0.35f), cornerRadius: (BarHeight + 16) / 2);
        rim.RectTransform.AnchoredPosition = new Vector2(0, -360);
        var track = UIBuilder.CreateImage(rim.GameObject, "Track", new Vector2(BarWidth + 8, BarHeight + 8), Track, cornerRadius: (BarHeight + 8) / 2);
        var fill = UIBuilder.CreateImage(track.GameObject, "Fill", new Vector2(0, BarHeight), Gold, cornerRadius: BarHeight / 2);
        var fillRect = fill.RectTransform;
        fillRect.SetAnchors(new Vector2(0, 0.5f));
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.AnchoredPosition = new Vector2(4, 0);
        var shine = UIBuilder.CreateImage(fill.GameObject, "Shine", Vector2.Zero, Color.White.WithAlpha(0.28f), cornerRadius: 5);
        shine.RectTransform.Stretch(left: 12, bottom: BarHeight * 0.52f, right: 12, top: BarHeight * 0.18f);

        var percent = Text(root, "Percent", "0%", new Vector2(400, 80), 50, Muted, fonts.Regular);
        percent.RectTransform.AnchoredPosition = new Vector2(0, -450);

        var version = Text(root, "Version", $"v{Application.Version}", new Vector2(600, 70), 44, Muted.WithAlpha(0.8f), fonts.Regular);
        var vr = version.RectTransform;
        vr.SetAnchors(new Vector2(0.5f, 0));
        vr.Pivot = new Vector2(0.5f, 0);
        vr.AnchoredPosition = new Vector2(0, 100);

        var progress = root.AddComponent<BootProgress>();
        progress.Bind(fillRect, percent);
        progress.Begin();
    }

    private static Label Text(GameObject parent, string name, string text, Vector2 size, float fontSize, Color color, FontFace font)
    {
        var label = UIBuilder.CreateLabel(parent, name, text, size, fontSize, TextAnchor.MiddleCenter);
        label.Color = color;
        label.Font = font;
        label.WordWrap = false;
        label.RaycastTarget = false;
        return label;
    }
}

/// <summary>The boot progress: a target that steps forward, and the bar's fill width easing after it.</summary>
public sealed class BootProgress : Component
{
    /// <summary>Targets and the seconds at which they are set.</summary>
    public static readonly (float at, float target)[] Steps =
    {
        (0.15f, 0.22f), (0.55f, 0.41f), (1.05f, 0.63f), (1.6f, 0.84f), (2.6f, 1f),
    };

    private RectTransform? _fill;
    private Label? _percent;
    private Tween? _tween;

    /// <summary>Where the bar is heading (0..1).</summary>
    public float Target { get; private set; }

    /// <summary>What the bar shows now (0..1): the fill's width over the bar's.</summary>
    public float Fill => _fill == null ? 0 : _fill.SizeDelta.X / BootScene.BarWidth;

    /// <summary>Seconds the fill takes to reach a new target.</summary>
    public float EaseSeconds { get; set; } = 0.5f;

    public void Bind(RectTransform fill, Label percent)
    {
        _fill = fill;
        _percent = percent;
    }

    /// <summary>Starts stepping the target forward.</summary>
    public void Begin() => StartTask(Run());

    private IEnumerator Run()
    {
        var elapsed = 0f;
        foreach (var (at, target) in Steps)
        {
            if (at > elapsed) yield return new WaitSeconds(at - elapsed);
            elapsed = at;
            SetTarget(target);
        }
    }

    public void SetTarget(float target)
    {
        Target = Math.Clamp(target, 0, 1);
        if (_fill == null) return;
        _tween?.Kill();
        _tween = _fill.TweenSizeDelta(new Vector2(Target * BootScene.BarWidth, BootScene.BarHeight), EaseSeconds)
            .SetEase(Ease.OutCubic)
            .SetId("boot-progress")
            .SetLink(GameObject)
            .OnUpdate(ShowPercent)
            .Play();
    }

    private void ShowPercent()
    {
        if (_percent != null) _percent.Text = $"{(int)MathF.Round(Fill * 100)}%";
    }
}

/// <summary>Sets the colour the frame is cleared with.</summary>
public sealed class BackgroundColour : ImmediateDrawer
{
    public Color Colour { get; set; } = Color.Black;

    public override void Draw(DrawList list, Vector2 screenSize) => list.Background = Colour;
}

/// <summary>The boot screen's pictures, drawn once at start-up.</summary>
internal static class BootArt
{
    /// <summary>A dark backdrop with a warm glow behind the title.</summary>
    public static RgbaImage Backdrop()
    {
        const int w = 135, h = 292;
        var img = new RgbaImage(w, h);
        img.FillRect(0, 0, w, h, Paint.Vertical(0, h, Color.FromBytes(20, 21, 28), Color.FromBytes(9, 9, 12)));
        var glow = new Vector2(w / 2f, h * 0.40f);
        img.FillCircle(glow.X, glow.Y, w * 0.75f, Paint.Radial(glow, w * 0.75f, Color.FromBytes(120, 86, 30, 70), Color.FromBytes(120, 86, 30, 0)));
        return img;
    }

    /// <summary>A gold ring with a five-pointed star: the game's emblem.</summary>
    public static RgbaImage Emblem(int size)
    {
        var img = new RgbaImage(size, size);
        var c = size / 2f;
        var gold = BootScene.Gold;
        var deep = BootScene.GoldDeep;
        img.FillCircle(c, c, size * 0.47f, Paint.Vertical(0, size, gold, deep));
        img.FillCircle(c, c, size * 0.40f, Paint.Vertical(0, size, Color.FromBytes(30, 28, 34), Color.FromBytes(16, 15, 20)));
        img.FillRing(c, c, size * 0.37f, size * 0.355f, gold.WithAlpha(0.5f));
        img.FillPolygon(Paint.Vertical(size * 0.2f, size * 0.8f, gold, deep), Shapes.Star(c, c + size * 0.02f, size * 0.27f, size * 0.11f));
        return img;
    }
}
