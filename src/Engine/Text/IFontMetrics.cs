using System.Numerics;

namespace Empire.Engine.Text;

/// <summary>
/// Measures text for layout. The platform supplies one per loaded font (the window backend from
/// the TTF it loaded, the headless backend from fixed proportional metrics), so layout gives the
/// same line breaks with or without a window as long as the same font is used.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Font handle to put into draw commands.</summary>
    int FontId { get; }
    /// <summary>Size in pixels of <paramref name="text"/> on one line at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize, float spacing = 0);
    /// <summary>Distance between baselines of two lines.</summary>
    float LineHeight(float fontSize);
}
