/*
 * Checks the two stages that turn markup into positioned text: RichText.Parse yields plain
 * characters with styled spans, and TextLayout.Build breaks those into lines of runs. Describe and
 * Lines flatten each stage's result into one short string, so a whole case fits in a row of inline
 * data. Layout tests use fixed font metrics, where a character is half the font size wide and a
 * line is as high as the font size, so expected widths and heights can be worked out by hand.
 */
using System.Globalization;
using System.Text;
using Empire.Engine.Text;

namespace Empire.Engine.Tests;

public sealed class TextTests
{
    /// <summary>Spans as "[text:style]" with style letters b, i, a colour #RRGGBBAA, s=N for sprites.</summary>
    private static string Describe(RichText r)
    {
        // Flags are appended in a fixed order (bold, italic, colour, size, scale, sprite), and
        // expected strings must follow it. A span without flags has no colon, as in "[plain]".
        var sb = new StringBuilder();
        foreach (var s in r.Spans)
        {
            // Line breaks and the sprite placeholder are swapped for visible characters, so
            // "<sprite=0> 100" reads "[@:s=0][ 100]".
            sb.Append('[').Append(r.Plain.Substring(s.Start, s.Length).Replace("\n", "\\n").Replace(RichText.SpriteCharacter, '@'));
            var st = s.Style;
            var flags = new List<string>();
            if (st.Bold) flags.Add("b");
            if (st.Italic) flags.Add("i");
            if (st.Color is { } c) { var (r8, g8, b8, a8) = c.ToBytes(); flags.Add($"#{r8:X2}{g8:X2}{b8:X2}{a8:X2}"); }
            // The invariant culture keeps the decimal point a dot on any machine; 50% must read
            // x0.5, not x0,5.
            if (st.Size is { } size) flags.Add("size=" + size.ToString(CultureInfo.InvariantCulture));
            if (st.SizeScale != 1) flags.Add("x" + st.SizeScale.ToString(CultureInfo.InvariantCulture));
            if (st.IsSprite) flags.Add("s=" + st.Sprite);
            if (flags.Count > 0) sb.Append(':').Append(string.Join(',', flags));
            sb.Append(']');
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("plain", "[plain]")]
    [InlineData("Hello <color=white>World</color>!", "[Hello ][World:#FFFFFFFF][!]")]
    [InlineData("<color=#90E0F9>mail</color>", "[mail:#90E0F9FF]")]
    [InlineData("<color=\"#F00\">x</color>", "[x:#FF0000FF]")]
    [InlineData("<b><color=red>a</color>b</b>c", "[a:b,#FF0000FF][b:b][c]")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "[r:#FF0000FF][b:#0000FFFF][r:#FF0000FF]")]
    [InlineData("\n <b><color=#90E0F9> a@b.c</color></b>", "[\\n ][ a@b.c:b,#90E0F9FF]")]
    [InlineData("<sprite=0> 100", "[@:s=0][ 100]")]
    [InlineData("<b>x<sprite=2>y</b>", "[x:b][@:b,s=2][y:b]")]
    [InlineData("<i>it</i><size=20>s</size><size=50%>h</size>", "[it:i][s:size=20][h:x0.5]")]
    [InlineData("a<br>b", "[a\\nb]")]
    // not tags, or tags we do not know: shown as written
    [InlineData("a < b > c", "[a < b > c]")]
    [InlineData("<u>x</u>", "[<u>x</u>]")]
    [InlineData("<color=nothing>x", "[<color=nothing>x]")]
    [InlineData("<b unclosed", "[<b unclosed]")]
    [InlineData("<sprite=x>", "[<sprite=x>]")]
    // closing tags without an opening one are dropped
    [InlineData("x</b></color>y", "[xy]")]
    public void Rich_text_resolves_the_tags_it_knows_and_shows_the_rest(string markup, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(markup)));
    }

    [Fact]
    public void Without_rich_text_tags_are_plain_characters()
    {
        var r = RichText.Parse("<b>typed</b>", richText: false);
        Assert.Equal("<b>typed</b>", r.Plain);
        // One span shows that no style boundary was made at the tags.
        Assert.Single(r.Spans);
    }

    /// <summary>
    /// Runs of a line are joined without a separator, so only line breaks show. Text ending in a
    /// newline gives a trailing "|", because an empty last line follows.
    /// </summary>
    private static string Lines(TextLayout layout) =>
        string.Join("|", layout.Lines.Select(l => string.Concat(Enumerable.Range(l.FirstRun, l.RunCount).Select(i => layout.Runs[i].Text))));

    // font size 10 with the fixed metrics: 5 units per character
    [Theory]
    [InlineData("aaa bbb ccc", true, TextOverflow.Overflow, 40, 1000, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", true, TextOverflow.Overflow, 35, 1000, "aaa bbb|ccc")]
    [InlineData("aaa  bbb", true, TextOverflow.Overflow, 20, 1000, "aaa|bbb")]
    [InlineData("abcdefghij", true, TextOverflow.Overflow, 20, 1000, "abcd|efgh|ij")]
    [InlineData(" 3. name", true, TextOverflow.Overflow, 1000, 1000, " 3. name")]
    [InlineData("one\ntwo\n", true, TextOverflow.Overflow, 1000, 1000, "one|two|")]
    [InlineData("aaa bbb ccc", false, TextOverflow.Overflow, 20, 1000, "aaa bbb ccc")]
    [InlineData("aaaa bbbb cccc", true, TextOverflow.Truncate, 40, 20, "aaaa|bbbb")]
    [InlineData("aaaa bbbb cccc", true, TextOverflow.Ellipsis, 40, 10, "aaaa…")]
    [InlineData("abcdefghij", false, TextOverflow.Ellipsis, 30, 1000, "abcde…")]
    [InlineData("abc", false, TextOverflow.Ellipsis, 30, 1000, "abc")]
    [InlineData("aaa bbb ccc", true, TextOverflow.Ellipsis, 40, 15, "aaa bbb…")]
    [InlineData("aaa bbb", true, TextOverflow.Ellipsis, 40, 5, "aaa bbb")]
    public void Layout_breaks_lines_at_spaces_and_cuts_what_does_not_fit(string text, bool wrap, TextOverflow overflow, float maxWidth, float maxHeight, string expected)
    {
        // At 5 units per character a width of 40 holds 8 characters: "aaa bbb" (35) fits, while
        // adding " ccc" makes 55 and wraps. A width of exactly 35 still fits. The ellipsis counts
        // as a character, so 30 units leave "abcde…". A height of 15 has room for one line of 10,
        // and a height of 5 still shows the first line.
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text), new TextLayoutSettings(FixedFontMetrics.Instance, 10)
        {
            Wrap = wrap, Overflow = overflow, MaxWidth = maxWidth, MaxHeight = maxHeight,
        });
        Assert.Equal(expected, Lines(layout));
        // Overflow mode is exempt because an unwrapped line may exceed the width there: 11
        // characters take 55 units in a limit of 20. The margin absorbs float rounding.
        foreach (var line in layout.Lines)
            if (overflow != TextOverflow.Overflow) Assert.True(line.Width <= maxWidth + 0.01f, $"line of {line.Width} in {maxWidth}");
    }

    [Fact]
    public void Layout_gives_one_run_per_style_and_line_with_positions_and_heights()
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse("<color=red>aa</color> bb <size=20>cc</size> dd"), new TextLayoutSettings(FixedFontMetrics.Instance, 10)
        {
            Wrap = true, MaxWidth = 50,
        });
        // "aa bb cc" is 10 + 15 + 5 + 20 = 50 wide; " dd" goes to the next line
        Assert.Equal("aa| bb |cc|dd", string.Join("|", layout.Runs.Select(r => r.Text)));
        // The space before "dd" is dropped at the break, so that run starts at 0 and not at 5.
        Assert.Equal(new[] { 0f, 10f, 30f, 0f }, layout.Runs.Select(r => r.X));
        Assert.Equal(new[] { 0, 0, 0, 1 }, layout.Runs.Select(r => r.Line));
        Assert.Equal(20f, layout.Lines[0].Height); // the tallest run sets the line height
        Assert.Equal(20f, layout.Lines[1].Top);
        Assert.Equal(50f, layout.Lines[0].Width);
        // The width is that of the widest line, and the height is the sum 20 + 10.
        Assert.Equal(new System.Numerics.Vector2(50, 30), layout.Size);
    }

    [Fact]
    public void An_inline_sprite_takes_the_width_of_its_picture_at_the_font_size()
    {
        var sprites = new[] { new Rendering.Sprite("coin", 1, new System.Drawing.RectangleF(0, 0, 64, 32)) };
        var layout = new TextLayout();
        layout.Build(RichText.Parse("<sprite=0>12"), new TextLayoutSettings(FixedFontMetrics.Instance, 10) { Sprites = sprites });
        Assert.Equal(2, layout.Runs.Count);
        Assert.True(layout.Runs[0].IsSprite);
        // The picture is 64 by 32, twice as wide as high, so at a height of 10 it takes 20 units,
        // and the text after it starts there.
        Assert.Equal(20f, layout.Runs[0].Width);
        Assert.Equal(20f, layout.Runs[1].X);
    }
}
