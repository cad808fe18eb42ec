/*
 * Parses a font file held in memory by reading big-endian values at absolute byte offsets. The
 * constructor does the up-front work in a fixed order: table directory, header metrics, character
 * map, then the advance cache, which needs the map and metrics before it. Outlines are decoded
 * only on request: GetContours goes through AppendGlyph, which sends a glyph to the simple or the
 * composite reader, and the composite reader calls AppendGlyph again for each component. Load lets
 * exceptions through, while TryLoad turns the expected ones into a message.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Empire.Engine.Platform.Fonts;

/// <summary>
/// A minimal reader of TrueType (glyf) fonts: the character map, horizontal metrics and glyph
/// outlines. Enough to measure text exactly as it is laid out, and to draw it in software.
/// </summary>
public sealed class TrueTypeFont
{
    private readonly byte[] _data;
    /// <summary>
    /// Offsets count from the start of the file. Tags compare exactly, so case matters.
    /// </summary>
    private readonly Dictionary<string, (int offset, int length)> _tables = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _glyphForCodepoint = new();
    /// <summary>
    /// Number of advance entries in hmtx; it can be smaller than the glyph count, see AdvanceUnits.
    /// </summary>
    private readonly int _numberOfHMetrics;
    private readonly int _numGlyphs;
    private readonly int _hmtx;
    /// <summary>
    /// This and _glyf are -1 when the font lacks the table; AppendGlyph then yields no outline,
    /// while measuring still works.
    /// </summary>
    private readonly int _loca;
    private readonly int _glyf;
    private readonly bool _longLoca;
    private readonly float[] _advanceCache;

    public string Path { get; }
    /// <summary>
    /// Never 0 after construction, because Scale divides by it.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: distance below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _numGlyphs;

    private TrueTypeFont(string path, byte[] data)
    {
        Path = path;
        _data = data;
        if (data.Length < 12) throw new InvalidDataException("Too short for a font file.");
        var version = U32(0);
        // Fonts with CFF outlines and font collections start with other tags and are rejected
        // here.
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("Not a TrueType outline font.");
        int numTables = U16(4);
        for (var i = 0; i < numTables; i++)
        {
            // Directory records are 16 bytes after a 12-byte header, so record 2 starts at 44. The
            // checksum at rec + 4 is not read.
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var offset = (int)U32(rec + 8);
            var length = (int)U32(rec + 12);
            // An offset or length of 2^31 or more turns negative in the cast, hence the sign
            // tests; the long sum cannot overflow.
            if (offset < 0 || length < 0 || offset + (long)length > data.Length) throw new InvalidDataException($"Table '{tag}' lies outside the file.");
            _tables[tag] = (offset, length);
        }
        var head = Table("head");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("unitsPerEm is 0.");
        _longLoca = S16(head + 50) != 0;
        var hhea = Table("hhea");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        _numGlyphs = U16(Table("maxp") + 4);
        _hmtx = Table("hmtx");
        _loca = _tables.ContainsKey("loca") ? Table("loca") : -1;
        _glyf = _tables.ContainsKey("glyf") ? Table("glyf") : -1;
        ReadCmap(Table("cmap"));
        _advanceCache = new float[128];
        // Characters the font lacks map to glyph 0, so they are cached with the missing glyph's
        // width.
        for (var c = 0; c < 128; c++) _advanceCache[c] = AdvanceUnits(GlyphIndex(c));
    }

    public static TrueTypeFont Load(string path) => new(path, File.ReadAllBytes(path));

    /// <summary>
    /// Truncated data shows up as the two out-of-range exceptions, since reads are bounds-checked
    /// by the array and span. Exception types not listed in the filter still reach the caller.
    /// </summary>
    public static bool TryLoad(string path, out TrueTypeFont? font, out string? error)
    {
        try
        {
            font = Load(path);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            font = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The glyph for a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => _glyphForCodepoint.TryGetValue(codepoint, out var g) ? g : 0;

    public bool HasGlyph(int codepoint) => _glyphForCodepoint.ContainsKey(codepoint);

    /// <summary>Advance width of a code point in font units.</summary>
    public float Advance(int codepoint) =>
        codepoint >= 0 && codepoint < 128 ? _advanceCache[codepoint] : AdvanceUnits(GlyphIndex(codepoint));

    private float AdvanceUnits(int glyph)
    {
        if (_numberOfHMetrics == 0) return 0;
        // Entries are 4 bytes, the advance first. Glyphs past the last entry share its advance:
        // with 3 entries, glyph 10 uses entry 2.
        var i = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>Scale from font units to pixels at a font size (the size is the em height).</summary>
    public float Scale(float fontSize) => fontSize / UnitsPerEm;

    /// <summary>
    /// The outline of a glyph as closed contours in font units (y up), curves flattened to lines
    /// with a tolerance of <paramref name="tolerance"/> font units.
    /// </summary>
    public List<Vector2[]> GetContours(int glyph, float tolerance = 8f)
    {
        var result = new List<Vector2[]>();
        AppendGlyph(glyph, Matrix3x2.Identity, tolerance, result, 0);
        return result;
    }

    private void AppendGlyph(int glyph, Matrix3x2 transform, float tolerance, List<Vector2[]> into, int depth)
    {
        // The depth limit ends composites that refer to themselves, directly or through others.
        if (_glyf < 0 || _loca < 0 || glyph < 0 || glyph >= _numGlyphs || depth > 8) return;
        int start, end;
        // A glyph ends where the next one starts, so entry glyph + 1 is read too. Short entries
        // hold half the byte offset: 50 means byte 100.
        if (_longLoca) { start = (int)U32(_loca + glyph * 4); end = (int)U32(_loca + glyph * 4 + 4); }
        else { start = U16(_loca + glyph * 2) * 2; end = U16(_loca + glyph * 2 + 2) * 2; }
        if (end <= start) return; // empty glyph (space)
        var p = _glyf + start;
        int contours = S16(p);
        if (contours >= 0) AppendSimple(p, contours, transform, tolerance, into);
        else AppendComposite(p, transform, tolerance, into, depth);
    }

    private void AppendSimple(int p, int contourCount, Matrix3x2 transform, float tolerance, List<Vector2[]> into)
    {
        if (contourCount == 0) return;
        var endPts = new int[contourCount];
        for (var i = 0; i < contourCount; i++) endPts[i] = U16(p + 10 + i * 2);
        // Each entry is the index of a contour's last point: ends 3 and 7 mean 8 points, in
        // contours 0..3 and 4..7.
        var pointCount = endPts[^1] + 1;
        var q = p + 10 + contourCount * 2;
        int instructionLength = U16(q);
        // Skips the hinting instructions, which are not run.
        q += 2 + instructionLength;
        var flags = new byte[pointCount];
        for (var i = 0; i < pointCount;)
        {
            var f = _data[q++];
            flags[i++] = f;
            // Bit 8 says a repeat count follows: a count of 3 covers 4 points in all. The bound on
            // i keeps an excessive count inside the array.
            if ((f & 8) != 0)
            {
                int repeat = _data[q++];
                while (repeat-- > 0 && i < pointCount) flags[i++] = f;
            }
        }
        var xs = new int[pointCount];
        var ys = new int[pointCount];
        // Coordinates are stored as differences, so v is a running sum. With bit 2 the difference
        // is one byte and bit 16 gives its sign: byte 5 is +5 with bit 16, -5 without. Without bit
        // 2, bit 16 means unchanged, and otherwise a signed 16-bit difference follows.
        var v = 0;
        for (var i = 0; i < pointCount; i++)
        {
            var f = flags[i];
            if ((f & 2) != 0) { int d = _data[q++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += S16(q); q += 2; }
            xs[i] = v;
        }
        // All y values follow all x values, so q carries on while the sum restarts. Bits 4 and 32
        // play the roles of 2 and 16.
        v = 0;
        for (var i = 0; i < pointCount; i++)
        {
            var f = flags[i];
            if ((f & 4) != 0) { int d = _data[q++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += S16(q); q += 2; }
            ys[i] = v;
        }
        var first = 0;
        foreach (var last in endPts)
        {
            // Flattening comes before the transform, so the tolerance is in the glyph's own units,
            // even for a scaled component.
            var contour = FlattenContour(xs, ys, flags, first, last, tolerance);
            // Fewer than 3 points enclose no area.
            if (contour.Count >= 3)
            {
                var arr = new Vector2[contour.Count];
                for (var i = 0; i < arr.Length; i++) arr[i] = Vector2.Transform(contour[i], transform);
                into.Add(arr);
            }
            first = last + 1;
        }
    }

    private static List<Vector2> FlattenContour(int[] xs, int[] ys, byte[] flags, int first, int last, float tolerance)
    {
        var n = last - first + 1;
        var output = new List<Vector2>(n * 2);
        if (n <= 0) return output;
        Vector2 Pt(int i) => new(xs[first + i], ys[first + i]);
        bool On(int i) => (flags[first + i] & 1) != 0;

        // start on an on-curve point (or the midpoint of two off-curve points)
        int startIndex = -1;
        for (var i = 0; i < n; i++) if (On(i)) { startIndex = i; break; }
        Vector2 start;
        if (startIndex < 0) { start = (Pt(0) + Pt(1 % n)) / 2; startIndex = 0; }
        else start = Pt(startIndex);
        output.Add(start);
        var current = start;
        Vector2? control = null;
        // Running to n comes back to the starting point, so the closing edge is produced as well.
        for (var k = 1; k <= n; k++)
        {
            var i = (startIndex + k) % n;
            var pt = Pt(i);
            if (On(i))
            {
                if (control is { } c) Quad(output, current, c, pt, tolerance);
                else output.Add(pt);
                current = pt;
                control = null;
            }
            else
            {
                // Two off-curve points in a row imply an on-curve point halfway: (100,0) and
                // (200,100) give (150,50).
                if (control is { } c)
                {
                    var mid = (c + pt) / 2;
                    Quad(output, current, c, mid, tolerance);
                    current = mid;
                }
                control = pt;
            }
        }
        // A control is left over only when no point is on the curve; otherwise the loop ended on
        // the on-curve start.
        if (control is { } cl) Quad(output, current, cl, start, tolerance);
        // Contours are closed implicitly, so the repeated start point is dropped.
        if (output.Count > 1 && output[^1] == output[0]) output.RemoveAt(output.Count - 1);
        return output;
    }

    private static void Quad(List<Vector2> output, Vector2 a, Vector2 c, Vector2 b, float tolerance)
    {
        // This is the curve's greatest distance from its chord; n segments divide it by n squared,
        // hence the root. For (0,0), (100,200), (200,0) it is 100, and tolerance 8 gives
        // ceil(3.54) = 4 segments.
        var dev = (a - 2 * c + b).Length() / 4;
        var segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dev / Math.Max(0.01f, tolerance))), 1, 32);
        // Starts at 1 because the caller has already added a; the last step lands exactly on b.
        for (var s = 1; s <= segments; s++)
        {
            var t = s / (float)segments;
            var u = 1 - t;
            output.Add(u * u * a + 2 * u * t * c + t * t * b);
        }
    }

    private void AppendComposite(int p, Matrix3x2 transform, float tolerance, List<Vector2[]> into, int depth)
    {
        // Skips the contour count and bounding box, 10 bytes.
        var q = p + 10;
        while (true)
        {
            int flags = U16(q);
            int glyph = U16(q + 2);
            q += 4;
            float dx, dy;
            if ((flags & 1) != 0) { dx = S16(q); dy = S16(q + 2); q += 4; }
            else { dx = (sbyte)_data[q]; dy = (sbyte)_data[q + 1]; q += 2; }
            // The scale is one value for both axes, one per axis, or a full 2x2 matrix; each form
            // has its own length, so q must advance by the matching amount.
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(q); q += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(q); d = F2Dot14(q + 2); q += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(q); b = F2Dot14(q + 2); c = F2Dot14(q + 4); d = F2Dot14(q + 6); q += 8; }
            // flag 2 (ARGS_ARE_XY_VALUES) is assumed: point matching is rare in Latin fonts
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Vectors are rows here, so the component's own placement applies first, then its
            // parent's.
            AppendGlyph(glyph, local * transform, tolerance, into, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    private void ReadCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestScore = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            var offset = cmap + (int)U32(rec + 4);
            int format = U16(offset);
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // Format 12 outranks format 4, which cannot reach past 0xFFFF. On equal scores the
            // first record wins, and unsupported ones never beat the initial -1.
            if (score > bestScore) { bestScore = score; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("No Unicode character map.");
        int fmt = U16(best);
        if (fmt == 4)
        {
            int segX2 = U16(best + 6);
            var ends = best + 14;
            // Each array is segX2 bytes long, and 2 padding bytes follow the ends. With segX2 = 8
            // the arrays start at 14, 24, 32 and 40 from the subtable.
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var rangeOffsets = deltas + segX2;
            for (var s = 0; s < segX2 / 2; s++)
            {
                int end = U16(ends + s * 2), start = U16(starts + s * 2);
                int delta = S16(deltas + s * 2);
                var roAddr = rangeOffsets + s * 2;
                int ro = U16(roAddr);
                // Skips the closing segment at 0xFFFF, which maps no character.
                if (start > end || start == 0xFFFF) continue;
                for (var cp = start; cp <= end; cp++)
                {
                    int glyph;
                    // The sum wraps at 16 bits: code point 65 with delta -29 gives glyph 36.
                    if (ro == 0) glyph = (cp + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from the address of its own entry, not from the
                        // table start.
                        var addr = roAddr + ro + (cp - start) * 2;
                        if (addr + 2 > _data.Length) continue;
                        glyph = U16(addr);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    // Glyph 0 is left out, so HasGlyph answers false for it.
                    if (glyph != 0) _glyphForCodepoint[cp] = glyph;
                }
            }
        }
        else if (fmt == 12)
        {
            var groups = (int)U32(best + 12);
            for (var g = 0; g < groups; g++)
            {
                var rec = best + 16 + g * 12;
                var start = (int)U32(rec);
                var end = (int)U32(rec + 4);
                var glyph = (int)U32(rec + 8);
                // Bounds the loop below by skipping groups wider than the Unicode range.
                if (end - start > 0x10FFFF) continue;
                // Glyphs run in step with code points: a group from 1000 at glyph 50 maps 1003 to
                // 53.
                for (var cp = start; cp <= end; cp++) _glyphForCodepoint[cp] = glyph + (cp - start);
            }
        }
    }

    /// <summary>
    /// Throws for a required table; optional ones are checked with ContainsKey first.
    /// </summary>
    private int Table(string tag) =>
        _tables.TryGetValue(tag, out var t) ? t.offset : throw new InvalidDataException($"The font has no '{tag}' table.");

    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(o, 2));
    private short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(o, 4));
    /// <summary>
    /// Fixed point with 14 fraction bits: 16384 is 1.0, and the range is -2 to just under 2.
    /// </summary>
    private float F2Dot14(int o) => S16(o) / 16384f;
}
