using System.Collections;
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;

namespace Empire.Boot;

/// <summary>
/// The first screen: a dark background, the game's name, a progress bar and the version.
/// The bar's fill eases toward the current target with a tween each time the target moves.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Register(EngineApp app) => app.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var root = new GameObject("BootScreen", scene);
        root.AddComponent<BootProgress>();
        root.AddComponent<BootScreenView>();
    }
}

/// <summary>The boot progress: a target that steps forward, and the displayed fill easing after it.</summary>
public sealed class BootProgress : Component
{
    /// <summary>Targets and the seconds at which they are set.</summary>
    public static readonly (float at, float target)[] Steps =
    {
        (0.15f, 0.22f), (0.55f, 0.41f), (1.05f, 0.63f), (1.6f, 0.84f), (2.6f, 1f),
    };

    private Tween? _tween;

    /// <summary>Where the bar is heading.</summary>
    public float Target { get; private set; }
    /// <summary>What the bar shows now (0..1).</summary>
    public float Fill { get; private set; }
    /// <summary>Seconds the fill takes to reach a new target.</summary>
    public float EaseSeconds { get; set; } = 0.5f;

    protected override void Start() => StartTask(Run());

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
        _tween?.Kill();
        _tween = TweenManager.Current.To(() => Fill, v => Fill = v, Target, EaseSeconds)
            .SetEase(Ease.OutCubic)
            .SetId("boot-progress")
            .SetLink(GameObject)
            .Play();
    }
}

/// <summary>Draws the boot screen straight into the draw list.</summary>
public sealed class BootScreenView : ImmediateDrawer
{
    private static readonly Color Background = Color.FromBytes(13, 14, 19);
    private static readonly Color Gold = Color.FromBytes(232, 193, 90);
    private static readonly Color GoldDeep = Color.FromBytes(196, 142, 48);
    private static readonly Color Track = Color.FromBytes(37, 39, 50);
    private static readonly Color Muted = Color.FromBytes(122, 126, 142);

    private BootProgress? _progress;
    private int _backdrop = -1;
    private int _emblem = -1;

    protected override void Awake()
    {
        _progress = GetComponent<BootProgress>();
        _backdrop = BootArt.Backdrop().Register("boot-backdrop");
        _emblem = BootArt.Emblem(256).Register("boot-emblem");
    }

    public override void Draw(DrawList list, Vector2 screen)
    {
        list.Background = Background;
        var s = Math.Min(screen.X / 540f, screen.Y / 1170f);
        var cx = screen.X / 2;
        var fonts = FontLibrary.Current;

        ref var bg = ref list.Add(DrawKind.Texture);
        bg.Texture = _backdrop;
        bg.Dest = new System.Drawing.RectangleF(0, 0, screen.X, screen.Y);

        // emblem and title, a little above the middle
        var emblemSize = 132 * s;
        var titleSize = 96 * s;
        var titleY = screen.Y * 0.43f;
        ref var emblem = ref list.Add(DrawKind.Texture);
        emblem.Texture = _emblem;
        emblem.Dest = new System.Drawing.RectangleF(cx - emblemSize / 2, titleY - emblemSize - 34 * s, emblemSize, emblemSize);

        const string title = "Empire";
        var bold = fonts.Bold;
        var spacing = 4 * s;
        var titleWidth = bold.Measure(title, titleSize, spacing).X;
        var titleTop = titleY - bold.Ascent(titleSize) * 0.18f;
        AddText(list, title, bold, titleSize, spacing, new Vector2(cx - titleWidth / 2 + 3 * s, titleTop + 4 * s), Color.Black.WithAlpha(0.45f));
        AddText(list, title, bold, titleSize, spacing, new Vector2(cx - titleWidth / 2, titleTop), Gold);

        // the progress bar
        var fill = _progress?.Fill ?? 0;
        var barWidth = Math.Min(screen.X * 0.62f, 420 * s);
        var barHeight = 16 * s;
        var barX = cx - barWidth / 2;
        var barY = screen.Y * 0.64f;
        ref var track = ref list.Add(DrawKind.Rect);
        track.Dest = new System.Drawing.RectangleF(barX, barY, barWidth, barHeight);
        track.Radius = barHeight / 2;
        track.Color = Track;
        if (fill > 0.001f)
        {
            var w = Math.Max(barHeight, barWidth * fill);
            ref var bar = ref list.Add(DrawKind.Rect);
            bar.Dest = new System.Drawing.RectangleF(barX, barY, w, barHeight);
            bar.Radius = barHeight / 2;
            bar.Color = Gold;
            ref var shine = ref list.Add(DrawKind.Rect);
            shine.Dest = new System.Drawing.RectangleF(barX + barHeight * 0.3f, barY + barHeight * 0.18f, Math.Max(0, w - barHeight * 0.6f), barHeight * 0.3f);
            shine.Radius = barHeight * 0.15f;
            shine.Color = Color.White.WithAlpha(0.28f);
        }
        ref var outline = ref list.Add(DrawKind.RectOutline);
        outline.Dest = new System.Drawing.RectangleF(barX - 3 * s, barY - 3 * s, barWidth + 6 * s, barHeight + 6 * s);
        outline.Radius = barHeight / 2 + 3 * s;
        outline.Thickness = Math.Max(1, 1.5f * s);
        outline.Color = Gold.WithAlpha(0.35f);

        var regular = fonts.Regular;
        var percent = $"{(int)MathF.Round(fill * 100)}%";
        var percentSize = 22 * s;
        var pw = regular.Measure(percent, percentSize).X;
        AddText(list, percent, regular, percentSize, 0, new Vector2(cx - pw / 2, barY + barHeight + 18 * s), Muted);

        // the version at the bottom
        var version = $"v{Application.Version}";
        var versionSize = 20 * s;
        var vw = regular.Measure(version, versionSize).X;
        AddText(list, version, regular, versionSize, 0, new Vector2(cx - vw / 2, screen.Y - 56 * s), Muted.WithAlpha(0.8f));
    }

    private static void AddText(DrawList list, string text, FontFace face, float size, float spacing, Vector2 topLeft, Color color)
    {
        ref var t = ref list.Add(DrawKind.Text);
        t.Text = text;
        t.Font = face.FontId;
        t.FontSize = size;
        t.Spacing = spacing;
        t.Position = topLeft;
        t.Color = color;
    }
}

/// <summary>The boot screen's pictures, drawn once at start-up.</summary>
internal static class BootArt
{
    /// <summary>A dark backdrop with a warm glow behind the title and a vignette at the edges.</summary>
    public static RgbaImage Backdrop()
    {
        const int w = 135, h = 292;
        var img = new RgbaImage(w, h);
        var top = Color.FromBytes(20, 21, 28);
        var bottom = Color.FromBytes(9, 9, 12);
        img.FillRect(0, 0, w, h, Paint.Vertical(0, h, top, bottom));
        var glowCentre = new Vector2(w / 2f, h * 0.40f);
        img.FillCircle(glowCentre.X, glowCentre.Y, w * 0.75f, Paint.Radial(glowCentre, w * 0.75f, Color.FromBytes(120, 86, 30, 70), Color.FromBytes(120, 86, 30, 0)));
        return img;
    }

    /// <summary>A gold ring with a five-pointed star: the game's emblem.</summary>
    public static RgbaImage Emblem(int size)
    {
        var img = new RgbaImage(size, size);
        var c = size / 2f;
        var gold = Color.FromBytes(232, 193, 90);
        var deep = Color.FromBytes(176, 124, 40);
        img.FillCircle(c, c, size * 0.47f, Paint.Vertical(0, size, gold, deep));
        img.FillCircle(c, c, size * 0.40f, Paint.Vertical(0, size, Color.FromBytes(30, 28, 34), Color.FromBytes(16, 15, 20)));
        img.FillRing(c, c, size * 0.37f, size * 0.355f, gold.WithAlpha(0.5f));
        img.FillPolygon(Paint.Vertical(size * 0.2f, size * 0.8f, gold, deep), Shapes.Star(c, c + size * 0.02f, size * 0.27f, size * 0.11f));
        return img;
    }
}
