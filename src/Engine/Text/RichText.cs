using System.Globalization;
using System.Text;
using Empire.Engine.Rendering;

namespace Empire.Engine.Text;

/// <summary>The style of a stretch of visible text.</summary>
public readonly record struct TextStyle(Color? Color, bool Bold, bool Italic, float? Size, float SizeScale, int Sprite)
{
    /// <summary>The style of text outside any tag.</summary>
    public static readonly TextStyle Plain = new(null, false, false, null, 1f, -1);

    public bool IsSprite => Sprite >= 0;

    /// <summary>The font size of this style for a label whose base size is <paramref name="baseSize"/>.</summary>
    public float ResolveSize(float baseSize) => (Size ?? baseSize) * SizeScale;
}

/// <summary>A stretch of the visible text with one style: characters [Start, Start + Length).</summary>
public readonly record struct StyleSpan(int Start, int Length, TextStyle Style);

/// <summary>
/// Text with its markup resolved: the visible characters and the style spans covering them.
/// An inline sprite occupies one character, <see cref="RichText.SpriteCharacter"/>.
/// </summary>
public sealed class RichText
{
    /// <summary>Stands for an inline sprite in <see cref="Plain"/>.</summary>
    public const char SpriteCharacter = '\uFFFC';

    private readonly StringBuilder _plain = new();
    private readonly List<StyleSpan> _spans = new();
    private readonly List<Color> _colors = new();
    private readonly List<float> _sizes = new();
    private readonly List<float> _scales = new();

    /// <summary>The visible characters, tags removed.</summary>
    public string Plain { get; private set; } = "";

    /// <summary>Spans covering <see cref="Plain"/> in order, without gaps; adjacent spans differ in style.</summary>
    public IReadOnlyList<StyleSpan> Spans => _spans;

    /// <summary>The markup this was parsed from.</summary>
    public string Source { get; private set; } = "";

    public static RichText Parse(string? text, bool richText = true)
    {
        var r = new RichText();
        r.Set(text, richText);
        return r;
    }

    /// <summary>
    /// Resolves <paramref name="text"/>. With <paramref name="richText"/> the tags &lt;color=white&gt;,
    /// &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA and quoted values), &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;
    /// (canvas units or N%), &lt;sprite=N&gt;, &lt;br&gt; and their closing forms are applied;
    /// anything else that looks like a tag is shown as written. Without it the text is shown as is.
    /// </summary>
    public void Set(string? text, bool richText = true)
    {
        text ??= "";
        Source = text;
        _plain.Clear();
        _spans.Clear();
        _colors.Clear();
        _sizes.Clear();
        _scales.Clear();
        var bold = 0;
        var italic = 0;
        var style = TextStyle.Plain;
        var spanStart = 0;
        var rewritten = false; // whether Plain differs from the source

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (richText && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i + 1)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, ref bold, ref italic, out var sprite, out var lineBreak))
                    {
                        if (sprite >= 0)
                        {
                            Flush(ref spanStart, style);
                            _plain.Append(SpriteCharacter);
                            Flush(ref spanStart, style with { Sprite = sprite });
                        }
                        else if (lineBreak)
                        {
                            _plain.Append('\n');
                        }
                        else
                        {
                            var next = CurrentStyle(bold, italic);
                            if (next != style)
                            {
                                Flush(ref spanStart, style);
                                style = next;
                            }
                        }
                        i = close;
                        rewritten = true;
                        continue;
                    }
                }
            }
            if (ch == '\r') { rewritten = true; continue; }
            _plain.Append(ch);
        }
        Flush(ref spanStart, style);
        Plain = rewritten ? _plain.ToString() : text;
    }

    private void Flush(ref int spanStart, TextStyle style)
    {
        var length = _plain.Length - spanStart;
        if (length <= 0) return;
        if (_spans.Count > 0 && _spans[^1].Style == style && !style.IsSprite)
        {
            var last = _spans[^1];
            _spans[^1] = last with { Length = last.Length + length };
        }
        else
        {
            _spans.Add(new StyleSpan(spanStart, length, style));
        }
        spanStart = _plain.Length;
    }

    private TextStyle CurrentStyle(int bold, int italic) => new(
        _colors.Count > 0 ? _colors[^1] : null,
        bold > 0,
        italic > 0,
        _sizes.Count > 0 && !float.IsNaN(_sizes[^1]) ? _sizes[^1] : null, // NaN: a percentage of the label's own size
        _scales.Count > 0 ? _scales[^1] : 1f,
        -1);

    private bool TryApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, out int sprite, out bool lineBreak)
    {
        sprite = -1;
        lineBreak = false;
        if (tag.IsEmpty || char.IsWhiteSpace(tag[0]) || char.IsWhiteSpace(tag[^1])) return false;

        if (tag[0] == '/')
        {
            var name = tag[1..];
            if (Is(name, "b")) { if (bold > 0) bold--; return true; }
            if (Is(name, "i")) { if (italic > 0) italic--; return true; }
            if (Is(name, "color")) { if (_colors.Count > 0) _colors.RemoveAt(_colors.Count - 1); return true; }
            if (Is(name, "size"))
            {
                if (_sizes.Count > 0) { _sizes.RemoveAt(_sizes.Count - 1); _scales.RemoveAt(_scales.Count - 1); }
                return true;
            }
            return false;
        }

        if (Is(tag, "b")) { bold++; return true; }
        if (Is(tag, "i")) { italic++; return true; }
        if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /")) { lineBreak = true; return true; }

        var eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = Unquote(tag[(eq + 1)..].Trim());

        if (Is(key, "color"))
        {
            if (!Color.TryParse(ExpandShortHex(value), out var color)) return false;
            _colors.Add(color);
            return true;
        }
        if (Is(key, "size"))
        {
            if (value.EndsWith("%"))
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct <= 0) return false;
                _sizes.Add(_sizes.Count > 0 ? _sizes[^1] : float.NaN);
                _scales.Add(pct / 100f * (_scales.Count > 0 ? _scales[^1] : 1f));
                return true;
            }
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            _sizes.Add(size);
            _scales.Add(1f);
            return true;
        }
        if (Is(key, "sprite") || Is(key, "sprite index"))
        {
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out sprite)) { sprite = -1; return false; }
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static string ExpandShortHex(ReadOnlySpan<char> v)
    {
        if (v.Length == 4 && v[0] == '#')
            return string.Create(7, v.ToString(), static (dst, s) =>
            {
                dst[0] = '#';
                for (var k = 0; k < 3; k++) { dst[1 + 2 * k] = s[1 + k]; dst[2 + 2 * k] = s[1 + k]; }
            });
        return v.ToString();
    }
}
