/*
 * Turns parsed rich text into positioned lines and style runs. TextLayout.Build takes a
 * TextLayoutSettings, then runs three steps in fixed order: MakePieces measures words, spaces and
 * newlines, BreakLines places them and closes each line through EndLine, and FinishVertical stacks
 * the lines and drops those that do not fit. The steps hand data on through the lists and the
 * settings copy held in the TextLayout, so one instance holds one result at a time. Ellipsize
 * shortens a line in place and relies on that line's runs being the last in the run list. CaretX
 * and IndexAtX read the finished result, so they answer for the latest Build.
 */
using System.Numerics;
using Empire.Engine.Rendering;

namespace Empire.Engine.Text;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Everything is shown, even outside the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit entirely below the top are dropped.</summary>
    Truncate,
    /// <summary>Like truncate, and the last shown line ends in "…"; an over-long line is cut with "…".</summary>
    Ellipsis,
}

/// <summary>Inputs of one layout. Sizes are in layout units (canvas units), the same as the font size.</summary>
public struct TextLayoutSettings
{
    public IFontMetrics Font;
    /// <summary>Font for &lt;b&gt; text; null uses <see cref="Font"/>.</summary>
    public IFontMetrics? BoldFont;
    public float FontSize;
    /// <summary>Width available for a line; used for wrapping and ellipsis. Infinity for none.</summary>
    public float MaxWidth;
    /// <summary>Height available for the block; used for truncation. Infinity for none.</summary>
    public float MaxHeight;
    /// <summary>
    /// Takes effect only with a finite MaxWidth. Without it, only newline characters in the text
    /// start a new line.
    /// </summary>
    public bool Wrap;
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing;
    /// <summary>Extra space between characters.</summary>
    public float CharacterSpacing;
    public TextOverflow Overflow;
    /// <summary>Pictures for &lt;sprite=N&gt;, by index.</summary>
    public IReadOnlyList<Sprite>? Sprites;

    /// <summary>
    /// Sets both limits to infinity, so nothing wraps or is cut until the caller narrows them. A
    /// default struct has limits of 0 instead, and no font.
    /// </summary>
    public TextLayoutSettings(IFontMetrics font, float fontSize)
    {
        Font = font;
        BoldFont = null;
        FontSize = fontSize;
        MaxWidth = float.PositiveInfinity;
        MaxHeight = float.PositiveInfinity;
        Wrap = false;
        LineSpacing = 1f;
        CharacterSpacing = 0f;
        Overflow = TextOverflow.Overflow;
        Sprites = null;
    }
}

/// <summary>One piece of a laid-out line with a single style: a text run or an inline sprite.</summary>
public struct TextRun
{
    /// <summary>The characters to draw (for a sprite, the placeholder character).</summary>
    public string Text;
    public int Line;
    /// <summary>Left edge relative to the start of its line.</summary>
    public float X;
    /// <summary>
    /// Advance of the run without the character spacing after its last character; EndLine takes
    /// that off once merging is done.
    /// </summary>
    public float Width;
    public float FontSize;
    /// <summary>Height this run's font asks of the line.</summary>
    public float Height;
    public TextStyle Style;
    public IFontMetrics Font;
    /// <summary>Range of the visible text this run shows (before any ellipsis).</summary>
    public int Start;
    /// <summary>
    /// Stays at the full source range when Ellipsize shortens Text, so Text.Length and Length can
    /// differ. A run holding only the ellipsis has Length 0.
    /// </summary>
    public int Length;
    public bool IsSprite => Style.IsSprite;
}

/// <summary>A laid-out line: its runs are <see cref="FirstRun"/> .. <see cref="FirstRun"/> + <see cref="RunCount"/> − 1.</summary>
public struct TextLine
{
    /// <summary>Distance from the top of the block down to the top of the line.</summary>
    public float Top;
    public float Height;
    /// <summary>Width of the line's content, trailing spaces excluded.</summary>
    public float Width;
    /// <summary>
    /// Index into TextLayout.Runs. An empty line has RunCount 0, and its FirstRun may equal the
    /// number of runs, so check the count before indexing.
    /// </summary>
    public int FirstRun;
    public int RunCount;
}

/// <summary>
/// Breaks rich text into lines and style runs with a font's metrics. Reusable: <see cref="Build"/>
/// clears the previous result. Coordinates are y-down from the top-left of the block.
/// </summary>
public sealed class TextLayout
{
    public const string EllipsisText = "…";

    private enum PieceKind : byte { Word, Space, Newline }

    /// <summary>
    /// A measured stretch of one kind inside one style span. Width of a text piece includes one
    /// trailing CharacterSpacing, so the widths of neighbours add up to the right advance.
    /// </summary>
    private struct Piece
    {
        public int Start, Length, Span;
        public float Width, FontSize, Height;
        public PieceKind Kind;
    }

    /// <summary>
    /// A piece put on the line being built; X is measured from the start of that line.
    /// </summary>
    private struct Placed
    {
        public int Piece;
        public float X;
    }

    /// <summary>
    /// Grows during BreakLines too: PlaceSplit appends the parts of a split word here, after the
    /// pieces that came from the text.
    /// </summary>
    private readonly List<Piece> _pieces = new();
    /// <summary>
    /// Holds just the open line. EndLine removes the entries once it has made runs of them.
    /// </summary>
    private readonly List<Placed> _placed = new();
    /// <summary>
    /// Indices of spaces seen since the last word. They are placed when another word follows on the
    /// same line or the text ends, and discarded at a line break.
    /// </summary>
    private readonly List<int> _pending = new();
    private readonly List<TextRun> _runs = new();
    private readonly List<TextLine> _lines = new();
    private RichText? _text;
    private TextLayoutSettings _s;

    /// <summary>
    /// The live list, not a snapshot: the next Build clears and refills it.
    /// </summary>
    public IReadOnlyList<TextRun> Runs => _runs;
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>True when lines were dropped or cut to fit.</summary>
    public bool Truncated { get; private set; }

    /// <summary>True when the text, before truncation, did not fit the width or height available.</summary>
    public bool Overflows { get; private set; }

    public void Build(RichText text, in TextLayoutSettings settings)
    {
        _text = text;
        _s = settings;
        // Zero or negative spacing would give lines no height or stack them upwards, so it counts
        // as 1. A default settings struct has 0 here.
        if (_s.LineSpacing <= 0) _s.LineSpacing = 1f;
        if (float.IsNaN(_s.MaxWidth) || _s.MaxWidth < 0) _s.MaxWidth = 0;
        _pieces.Clear();
        _placed.Clear();
        _pending.Clear();
        _runs.Clear();
        _lines.Clear();
        Truncated = false;
        Overflows = false;

        MakePieces();
        BreakLines();
        FinishVertical();
    }

    /// <summary>
    /// Bold text falls back to the normal font when no bold one is given. Measuring and the Font
    /// stored in each run both come from here, so widths match the font recorded for drawing.
    /// </summary>
    private IFontMetrics FontOf(in TextStyle style) => style.Bold && _s.BoldFont != null ? _s.BoldFont : _s.Font;

    private float Measure(IFontMetrics font, string text, float size) =>
        text.Length == 0 ? 0 : font.Measure(text, size, _s.CharacterSpacing).X;

    /// <summary>
    /// Scales the picture to the font size in height and keeps its proportions: a 32 by 16 source
    /// at size 20 is 40 wide. An unknown index gives width 0, but the sprite still gets a run and
    /// still counts for the line height.
    /// </summary>
    private float SpriteWidth(int index, float size)
    {
        var sprites = _s.Sprites;
        if (sprites == null || index < 0 || index >= sprites.Count) return 0;
        var sp = sprites[index];
        return sp.Source.Height <= 0 ? size : size * sp.Source.Width / sp.Source.Height;
    }

    private void MakePieces()
    {
        var plain = _text!.Plain;
        var spans = _text.Spans;
        for (var si = 0; si < spans.Count; si++)
        {
            var span = spans[si];
            var style = span.Style;
            var size = style.ResolveSize(_s.FontSize);
            var font = FontOf(style);
            var height = font.LineHeight(size) * _s.LineSpacing;
            // A sprite is a Word piece, so it sticks to text touching it and wraps together with
            // that text.
            if (style.IsSprite)
            {
                _pieces.Add(new Piece { Start = span.Start, Length = 1, Span = si, Width = SpriteWidth(style.Sprite, size), FontSize = size, Height = height, Kind = PieceKind.Word });
                continue;
            }
            var end = span.Start + span.Length;
            var i = span.Start;
            while (i < end)
            {
                var kind = KindOf(plain[i]);
                var j = i + 1;
                if (kind != PieceKind.Newline)
                    while (j < end && KindOf(plain[j]) == kind) j++;
                // Measure is given the spacing between characters, and one more is added to
                // separate this piece from the next. With FallbackFontMetrics at size 10 and
                // spacing 1, "ab" measures 5.5 + 1 + 5.5 = 12 and the piece is 13 wide.
                var width = kind == PieceKind.Newline ? 0 : Measure(font, plain.Substring(i, j - i), size) + _s.CharacterSpacing;
                _pieces.Add(new Piece { Start = i, Length = j - i, Span = si, Width = width, FontSize = size, Height = height, Kind = kind });
                i = j;
            }
        }
    }

    /// <summary>
    /// Any character not listed here belongs to a word, the no-break space included, so a line does
    /// not normally break at it.
    /// </summary>
    private static PieceKind KindOf(char c) => c == '\n' ? PieceKind.Newline : c == ' ' || c == '\t' || c == '\u3000' ? PieceKind.Space : PieceKind.Word;

    private void BreakLines()
    {
        var wrap = _s.Wrap && !float.IsPositiveInfinity(_s.MaxWidth);
        // The small tolerance keeps rounding in the summed widths from wrapping text that exactly
        // fills the line.
        var max = _s.MaxWidth + 0.001f;
        var x = 0f;
        var lineFirst = 0;
        var continuation = false;
        // Taken before the loop because PlaceSplit appends to _pieces; the appended parts are
        // already placed and must not be visited again.
        var count = _pieces.Count;

        for (var i = 0; i < count; i++)
        {
            var p = _pieces[i];
            if (p.Kind == PieceKind.Newline)
            {
                // The newline's own height is used if the line is empty, so a blank line is as
                // tall as the text style around the break.
                EndLine(lineFirst, p.Height);
                lineFirst = _placed.Count;
                x = 0;
                continuation = false;
                _pending.Clear();
                continue;
            }
            if (p.Kind == PieceKind.Space)
            {
                if (!(continuation && _placed.Count == lineFirst)) _pending.Add(i);
                continue;
            }

            // a word: consecutive word pieces, possibly of several styles
            var j = i;
            var wordWidth = 0f;
            // Pieces in a row without a space form one word even when the style changes inside it,
            // so "ab<b>cd</b>" wraps as a unit.
            while (j < count && _pieces[j].Kind == PieceKind.Word) { wordWidth += _pieces[j].Width; j++; }
            var spaceWidth = 0f;
            foreach (var k in _pending) spaceWidth += _pieces[k].Width;

            // Breaks only when the line already holds something, otherwise an over-long word would
            // leave an empty line before it. With FallbackFontMetrics at size 10 and MaxWidth 60,
            // "aaaa bbbb cccc" has words of 22 and spaces of 3: two words take 47, the third would
            // reach 72, so it moves down and the space before it is dropped.
            if (wrap && _placed.Count > lineFirst && x + spaceWidth + wordWidth > max)
            {
                EndLine(lineFirst, 0);
                lineFirst = _placed.Count;
                x = 0;
                continuation = true;
                _pending.Clear();
            }
            foreach (var k in _pending)
            {
                _placed.Add(new Placed { Piece = k, X = x });
                x += _pieces[k].Width;
            }
            _pending.Clear();

            if (wrap && x + wordWidth > max)
            {
                // longer than a whole line: break between characters
                for (var k = i; k < j; k++) PlaceSplit(k, ref x, ref lineFirst, ref continuation, max);
            }
            else
            {
                for (var k = i; k < j; k++)
                {
                    _placed.Add(new Placed { Piece = k, X = x });
                    x += _pieces[k].Width;
                }
            }
            i = j - 1;
        }
        // Spaces at the very end of the text are placed, so a caret can stand after them, though
        // EndLine leaves them out of the line width.
        foreach (var k in _pending)
        {
            _placed.Add(new Placed { Piece = k, X = x });
            x += _pieces[k].Width;
        }
        _pending.Clear();
        // Text ending in a newline gets a final empty line. Empty text has no pieces and so
        // produces no lines at all.
        if (_placed.Count > lineFirst || (count > 0 && _pieces[count - 1].Kind == PieceKind.Newline))
            EndLine(lineFirst, count > 0 ? _pieces[count - 1].Height : BaseLineHeight());
    }

    private float BaseLineHeight() => _s.Font.LineHeight(_s.FontSize) * _s.LineSpacing;

    /// <summary>
    /// Places one piece of a word wider than the line, breaking between characters where needed.
    /// The last part leaves its line open, so following text can continue on it. At 5.5 per
    /// character and a width of 20, seven characters become parts of 3, 3 and 1.
    /// </summary>
    private void PlaceSplit(int pieceIndex, ref float x, ref int lineFirst, ref bool continuation, float max)
    {
        var p = _pieces[pieceIndex];
        if (p.Length <= 1 || _text!.Spans[p.Span].Style.IsSprite)
        {
            if (x + p.Width > max && _placed.Count > lineFirst)
            {
                EndLine(lineFirst, 0);
                lineFirst = _placed.Count;
                x = 0;
                continuation = true;
            }
            _placed.Add(new Placed { Piece = pieceIndex, X = x });
            x += p.Width;
            return;
        }
        var plain = _text.Plain;
        var font = FontOf(_text.Spans[p.Span].Style);
        var start = p.Start;
        var end = p.Start + p.Length;
        while (start < end)
        {
            // take as many characters as fit, at least one
            var taken = 0;
            var width = 0f;
            for (var c = start; c < end; c++)
            {
                var w = Measure(font, plain.Substring(start, c - start + 1), p.FontSize) + _s.CharacterSpacing;
                // The first character on an empty line is accepted even if it is too wide. This
                // guarantees progress; without it the outer loop would never end for a very narrow
                // width.
                if (x + w > max && (taken > 0 || _placed.Count > lineFirst)) break;
                taken = c - start + 1;
                width = w;
            }
            // Not even one character fits behind what is already on the line, so close the line
            // and retry from the same character on an empty one.
            if (taken == 0)
            {
                EndLine(lineFirst, 0);
                lineFirst = _placed.Count;
                x = 0;
                continuation = true;
                continue;
            }
            _pieces.Add(p with { Start = start, Length = taken, Width = width });
            _placed.Add(new Placed { Piece = _pieces.Count - 1, X = x });
            x += width;
            start += taken;
            if (start < end)
            {
                EndLine(lineFirst, 0);
                lineFirst = _placed.Count;
                x = 0;
                continuation = true;
            }
        }
    }

    /// <summary>
    /// Turns the placements from firstPlaced on into runs and adds the line. emptyHeight serves a
    /// line without height of its own; wrapping callers pass 0 because their line always holds a
    /// piece.
    /// </summary>
    private void EndLine(int firstPlaced, float emptyHeight)
    {
        var plain = _text!.Plain;
        var line = new TextLine { FirstRun = _runs.Count };
        var height = 0f;
        var width = 0f;
        for (var k = firstPlaced; k < _placed.Count; k++)
        {
            var pl = _placed[k];
            var p = _pieces[pl.Piece];
            height = Math.Max(height, p.Height);
            // Only words move the right edge, which leaves trailing spaces out of the width. The
            // spacing after the last character is taken off too.
            if (p.Kind == PieceKind.Word) width = pl.X + p.Width - _s.CharacterSpacing;

            var style = _text.Spans[p.Span].Style;
            if (_runs.Count > line.FirstRun)
            {
                var last = _runs[^1];
                // Joins neighbouring pieces of one style into a single run, so "two words" is one
                // run rather than three. Sprites keep their own run. Height needs no update, since
                // equal styles give equal heights.
                if (!style.IsSprite && !last.IsSprite && last.Style == style && last.Start + last.Length == p.Start)
                {
                    last.Length += p.Length;
                    last.Width = pl.X + p.Width - last.X;
                    _runs[^1] = last;
                    continue;
                }
            }
            _runs.Add(new TextRun
            {
                Line = _lines.Count,
                X = pl.X,
                Width = p.Width,
                FontSize = p.FontSize,
                Height = p.Height,
                Style = style,
                Font = FontOf(style),
                Start = p.Start,
                Length = p.Length,
            });
        }
        for (var r = line.FirstRun; r < _runs.Count; r++)
        {
            var run = _runs[r];
            run.Text = plain.Substring(run.Start, run.Length);
            run.Width -= _s.CharacterSpacing;
            _runs[r] = run;
        }
        line.RunCount = _runs.Count - line.FirstRun;
        line.Height = height > 0 ? height : emptyHeight > 0 ? emptyHeight : BaseLineHeight();
        line.Width = Math.Max(0, width);
        _lines.Add(line);
        _placed.RemoveRange(firstPlaced, _placed.Count - firstPlaced);

        // An over-wide line is cut only in Ellipsis mode; Truncate acts on height alone. The cut
        // must happen now, while this line's runs are still the last ones in the list.
        if (!float.IsPositiveInfinity(_s.MaxWidth) && line.Width > _s.MaxWidth + 0.001f)
        {
            Overflows = true;
            if (_s.Overflow == TextOverflow.Ellipsis) Ellipsize(_lines.Count - 1);
        }
    }

    private void FinishVertical()
    {
        var top = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            l.Top = top;
            top += l.Height;
            _lines[i] = l;
        }
        if (!float.IsPositiveInfinity(_s.MaxHeight) && top > _s.MaxHeight + 0.001f)
        {
            Overflows = true;
            if (_s.Overflow != TextOverflow.Overflow)
            {
                var keep = 0;
                while (keep < _lines.Count && _lines[keep].Top + _lines[keep].Height <= _s.MaxHeight + 0.001f) keep++;
                if (_s.Overflow == TextOverflow.Ellipsis) keep = Math.Max(1, keep);
                if (keep < _lines.Count)
                {
                    // Runs are stored in line order, so everything from here on belongs to dropped
                    // lines. Removing them first makes the last kept line's runs the final ones,
                    // as Ellipsize requires.
                    var firstDropped = _lines[keep].FirstRun;
                    _runs.RemoveRange(firstDropped, _runs.Count - firstDropped);
                    _lines.RemoveRange(keep, _lines.Count - keep);
                    Truncated = true;
                    if (_s.Overflow == TextOverflow.Ellipsis && keep > 0) Ellipsize(keep - 1);
                }
            }
        }
        // Computed after dropping and cutting, so Size describes what is left, while Overflows
        // still reports that the full text did not fit.
        var width = 0f;
        var height = 0f;
        foreach (var l in _lines)
        {
            width = Math.Max(width, l.Width);
            height = l.Top + l.Height;
        }
        Size = new Vector2(width, height);
    }

    /// <summary>Cuts the end of a line (whose runs are the last ones) so that it and "…" fit the width.</summary>
    private void Ellipsize(int lineIndex)
    {
        var line = _lines[lineIndex];
        var end = line.FirstRun + line.RunCount;
        if (end != _runs.Count) return; // only the newest line can be cut in place
        // The mark takes the style of the line's last text run, chosen before any run is removed
        // so that it survives even if that run goes. A line of sprites only uses the plain style.
        var lastStyle = TextStyle.Plain;
        for (var r = end - 1; r >= line.FirstRun; r--)
            if (!_runs[r].IsSprite) { lastStyle = _runs[r].Style; break; }
        var size = lastStyle.ResolveSize(_s.FontSize);
        var font = FontOf(lastStyle);
        var ellipsisWidth = Measure(font, EllipsisText, size);
        var avail = _s.MaxWidth - ellipsisWidth;

        // Works backwards from the last run until one fits, whole or shortened, in the width left
        // beside the mark. With 5.5 per character and MaxWidth 30, 24.5 remain, so eight
        // characters shrink to four and the mark ends at 27.5. If nothing fits, all runs go and
        // the mark stands alone at 0, even where it is wider than the limit.
        while (_runs.Count > line.FirstRun)
        {
            var r = _runs[^1];
            var trimmed = r.IsSprite ? r.Text : r.Text.TrimEnd();
            var w = r.IsSprite ? r.Width : Measure(r.Font, trimmed, r.FontSize);
            if (r.X + w <= avail || float.IsPositiveInfinity(avail))
            {
                if (!r.IsSprite && trimmed.Length != r.Text.Length) { r.Text = trimmed; r.Width = w; _runs[^1] = r; }
                // A run of only spaces is removed and the one before it is tried, so the mark
                // follows visible text directly.
                if (trimmed.Length == 0 && !r.IsSprite) { _runs.RemoveAt(_runs.Count - 1); continue; }
                break;
            }
            if (r.IsSprite || r.X >= avail) { _runs.RemoveAt(_runs.Count - 1); continue; }
            var len = trimmed.Length;
            while (len > 0 && r.X + Measure(r.Font, trimmed[..len], r.FontSize) > avail) len--;
            if (len == 0) { _runs.RemoveAt(_runs.Count - 1); continue; }
            r.Text = trimmed[..len].TrimEnd();
            r.Width = Measure(r.Font, r.Text, r.FontSize);
            _runs[^1] = r;
            break;
        }
        var x = 0f;
        if (_runs.Count > line.FirstRun) { var last = _runs[^1]; x = last.X + last.Width; }
        // Appending to a run of the same style keeps one run and measures the text and the mark
        // together. After a sprite or another style, the mark needs its own run.
        if (_runs.Count > line.FirstRun && !_runs[^1].IsSprite && _runs[^1].Style == lastStyle)
        {
            var last = _runs[^1];
            last.Text += EllipsisText;
            last.Width = Measure(last.Font, last.Text, last.FontSize);
            _runs[^1] = last;
        }
        else
        {
            _runs.Add(new TextRun
            {
                Text = EllipsisText, Line = lineIndex, X = x, Width = ellipsisWidth, FontSize = size,
                Height = font.LineHeight(size) * _s.LineSpacing, Style = lastStyle, Font = font,
                Start = _text!.Plain.Length, Length = 0,
            });
        }
        var lastRun = _runs[^1];
        line.RunCount = _runs.Count - line.FirstRun;
        line.Width = lastRun.X + lastRun.Width;
        _lines[lineIndex] = line;
        Truncated = true;
    }

    /// <summary>Horizontal offset from the line start of the caret before visible character <paramref name="index"/> on line 0.</summary>
    public float CaretX(int index)
    {
        if (_text == null || _lines.Count == 0) return 0;
        var line = _lines[0];
        var best = 0f;
        for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
        {
            var run = _runs[r];
            // An index lying between runs belongs to characters that are not shown; it gets the
            // right edge of the previous run, or 0 if there is none.
            if (index <= run.Start) return index == run.Start ? run.X : best;
            if (index <= run.Start + run.Length)
            {
                // Text may be shorter than Length after an ellipsis cut, so carets in the hidden
                // part rest at the end of the shown text.
                var k = Math.Min(index - run.Start, run.Text.Length);
                return run.X + (run.IsSprite ? run.Width * k : Measure(run.Font, run.Text[..k], run.FontSize));
            }
            best = run.X + run.Width;
        }
        return best;
    }

    /// <summary>The visible-character index whose caret position on line 0 is nearest to <paramref name="x"/>.</summary>
    public int IndexAtX(float x)
    {
        if (_text == null || _lines.Count == 0) return 0;
        var line = _lines[0];
        // Starts from index 0 at position 0, then compares the right edge of each shown character.
        // With edges at 5.5 and 11, x = 8 is 2.5 and 3 away, so index 1 wins; on an exact tie the
        // smaller index stays.
        var bestIndex = 0;
        var bestDistance = Math.Abs(x);
        for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
        {
            var run = _runs[r];
            // Both limits matter: Length keeps the index inside the run's source range, and
            // Text.Length keeps the slice valid when the text was cut.
            for (var k = 1; k <= run.Length && k <= run.Text.Length; k++)
            {
                var cx = run.X + (run.IsSprite ? run.Width : Measure(run.Font, run.Text[..k], run.FontSize));
                var d = Math.Abs(x - cx);
                if (d < bestDistance) { bestDistance = d; bestIndex = run.Start + k; }
            }
        }
        return bestIndex;
    }
}
