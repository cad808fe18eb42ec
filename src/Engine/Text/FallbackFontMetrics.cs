using System.Numerics;

namespace Empire.Engine.Text;

/// <summary>
/// Rough proportional metrics used when no font has been loaded: half an em per character
/// (narrower for thin letters), a line 1.2 em high. Draw commands carry font handle 0, which the
/// backends draw with their built-in font.
/// </summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    public static readonly FallbackFontMetrics Instance = new();

    public int FontId => 0;

    public Vector2 Measure(string text, float fontSize, float spacing = 0)
    {
        var width = 0f;
        var widest = 0f;
        var lines = 1;
        var count = 0;
        foreach (var c in text)
        {
            if (c == '\n') { widest = Math.Max(widest, width); width = 0; lines++; count = 0; continue; }
            if (count > 0) width += spacing;
            width += Advance(c) * fontSize;
            count++;
        }
        return new Vector2(Math.Max(widest, width), lines * LineHeight(fontSize));
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Advance(char c) => c switch
    {
        ' ' => 0.3f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' or 'I' => 0.28f,
        'm' or 'w' or 'M' or 'W' => 0.8f,
        >= 'A' and <= 'Z' => 0.65f,
        _ => 0.55f,
    };
}
