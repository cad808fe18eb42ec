using System.Numerics;
using Empire.Engine.Rendering;
using Empire.Engine.Text;

namespace Empire.Engine.UI;

/// <summary>Settings that user-interface objects fall back to when they do not set their own.</summary>
public static class UIDefaults
{
    private static IFontMetrics? _font;

    /// <summary>Reference resolution of canvases (portrait, wide enough for 1200-unit panels).</summary>
    public static Vector2 ReferenceResolution { get; set; } = new(1242, 2688);

    /// <summary>0 fits the reference width to the screen, 1 the height; values between blend them.</summary>
    public static float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// Canvases without a scaler of their own show the whole reference rectangle instead of matching
    /// <see cref="MatchWidthOrHeight"/>: the smaller of the width and height ratios, so a window wider than
    /// the reference keeps the interface's size relative to its height and a narrower one relative to its width.
    /// </summary>
    public static bool FitReference { get; set; }

    /// <summary>Safe areas (<see cref="SafeAreaFitter"/>) at most this many canvas units wide, centred; 0 as wide as their parent.</summary>
    public static float InterfaceMaxWidth { get; set; }

    /// <summary>The font of labels that set none. Set by the platform once fonts are loaded.</summary>
    public static IFontMetrics Font
    {
        get => _font ?? FallbackFontMetrics.Instance;
        set => _font = value;
    }

    /// <summary>A bold face of <see cref="Font"/> for &lt;b&gt;; without one bold text is drawn twice, slightly offset.</summary>
    public static IFontMetrics? BoldFont { get; set; }

    /// <summary>Font size of new labels, in canvas units.</summary>
    public static float FontSize { get; set; } = 48;

    public static Color TextColor { get; set; } = Color.White;

    /// <summary>Pictures for &lt;sprite=N&gt; in labels that set none.</summary>
    public static IReadOnlyList<Sprite>? InlineSprites { get; set; }

    /// <summary>Restores every default (tests).</summary>
    public static void Reset()
    {
        ReferenceResolution = new Vector2(1242, 2688);
        MatchWidthOrHeight = 0;
        FitReference = false;
        InterfaceMaxWidth = 0;
        _font = null;
        BoldFont = null;
        FontSize = 48;
        TextColor = Color.White;
        InlineSprites = null;
        Theme.Reset();
    }
}

/// <summary>Horizontal and vertical placement of text in its rectangle, or of children in a layout group.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Insets of a rectangle in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Top, float Right, float Bottom)
{
    public static RectOffset All(float value) => new(value, value, value, value);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

internal static class AnchorMath
{
    /// <summary>0, 0.5 or 1 for left, centre, right.</summary>
    public static float HorizontalFactor(TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0, 0.5 or 1 for top, middle, bottom (measured downwards).</summary>
    public static float VerticalFactor(TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>
/// What a world-space canvas needs of a camera: the mapping from world units (y-up) to screen
/// pixels (origin bottom-left, y-up). The world's orthographic camera implements it.
/// </summary>
public interface ICanvasCamera
{
    Matrix3x2 WorldToScreenMatrix { get; }
}
