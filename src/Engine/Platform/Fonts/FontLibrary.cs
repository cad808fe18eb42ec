using System.Numerics;
using System.Text;
using Empire.Engine.Logging;
using Empire.Engine.Text;

namespace Empire.Engine.Platform.Fonts;

public enum FontStyle { Regular, Bold }

/// <summary>
/// One loaded typeface and its metrics. Text is laid out with the TrueType advance widths
/// (no kerning), by the layout code and by both backends alike, so measuring and drawing agree
/// with or without a window. Without a TTF the face uses proportional widths close to DejaVu Sans.
/// </summary>
public sealed class FontFace : IFontMetrics
{
    internal FontFace(int id, string name, FontStyle style, TrueTypeFont? ttf)
    {
        FontId = id;
        Name = name;
        Style = style;
        TrueType = ttf;
        if (ttf != null)
        {
            AscentEm = ttf.Ascender / (float)ttf.UnitsPerEm;
            DescentEm = -ttf.Descender / (float)ttf.UnitsPerEm;
            LineGapEm = ttf.LineGap / (float)ttf.UnitsPerEm;
        }
        else
        {
            AscentEm = 0.928f;
            DescentEm = 0.236f;
            LineGapEm = 0f;
        }
    }

    public int FontId { get; }
    public string Name { get; }
    public FontStyle Style { get; }
    /// <summary>The parsed font file, or null for the built-in fallback.</summary>
    public TrueTypeFont? TrueType { get; }
    public string? FilePath => TrueType?.Path;
    public bool IsFallback => TrueType == null;

    /// <summary>Height above the baseline, in ems.</summary>
    public float AscentEm { get; }
    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float DescentEm { get; }
    public float LineGapEm { get; }

    /// <summary>Distance from the top of a line to its baseline at <paramref name="fontSize"/>.</summary>
    public float Ascent(float fontSize) => AscentEm * fontSize;

    public float LineHeight(float fontSize) => (AscentEm + DescentEm + LineGapEm) * fontSize;

    /// <summary>Advance of one code point in pixels at <paramref name="fontSize"/>.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (TrueType is { } t) return t.Advance(codepoint) * fontSize / t.UnitsPerEm;
        return FallbackAdvanceEm(codepoint) * fontSize * (Style == FontStyle.Bold ? 1.08f : 1f);
    }

    public bool HasGlyph(int codepoint) => TrueType?.HasGlyph(codepoint) ?? (codepoint >= 32 && codepoint < 127);

    public Vector2 Measure(string text, float fontSize, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeight(fontSize));
        float width = 0;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n' || rune.Value == '\r') continue;
            width += Advance(rune.Value, fontSize);
            count++;
        }
        if (count > 1) width += spacing * (count - 1);
        return new Vector2(width, LineHeight(fontSize));
    }

    /// <summary>
    /// Pen positions of each code point of one line (x offsets from the start of the run), as
    /// the backends place the glyphs.
    /// </summary>
    public void Layout(string text, float fontSize, float spacing, List<(int codepoint, float x)> into)
    {
        into.Clear();
        float x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n' || rune.Value == '\r') continue;
            into.Add((rune.Value, x));
            x += Advance(rune.Value, fontSize) + spacing;
        }
    }

    // Widths in ems, close to a humanist sans: narrow, normal, wide letters.
    private static float FallbackAdvanceEm(int c)
    {
        if (c == ' ') return 0.318f;
        if (c == '\t') return 1.27f;
        if (c >= '0' && c <= '9') return 0.636f;
        if ("iljI.,:;'|!`".IndexOf((char)Math.Min(c, 0xFFFF)) >= 0 && c < 128) return 0.28f;
        if ("ft()[]{}r\"-".IndexOf((char)Math.Min(c, 0xFFFF)) >= 0 && c < 128) return 0.39f;
        if ("mwMW@".IndexOf((char)Math.Min(c, 0xFFFF)) >= 0 && c < 128) return 0.92f;
        if (c >= 'A' && c <= 'Z') return 0.70f;
        if (c >= 'a' && c <= 'z') return 0.60f;
        if (c >= 0xC0 && c <= 0xDE) return 0.70f;
        if (c >= 0xDF && c <= 0x17F) return 0.60f;
        return 0.62f;
    }
}

/// <summary>
/// The fonts of the application by id: 0 is the regular face, 1 the bold one. Faces are
/// looked for on the system (DejaVu Sans, Noto Sans, Liberation Sans); when none is found the
/// built-in fallback is used and a warning is logged.
/// </summary>
public sealed class FontLibrary
{
    public const int RegularId = 0, BoldId = 1;

    /// <summary>
    /// The code points every face is loaded with: printable ASCII, Latin-1, Latin Extended-A,
    /// the Romanian comma letters and common punctuation (dashes, quotes, bullet, ellipsis, euro).
    /// </summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// The code points a window rasterizes a face with at first: printable ASCII, Latin-1 and the
    /// punctuation of <see cref="Codepoints"/> (every letter of English and Spanish); a character
    /// beyond them is added when text first shows it.
    /// </summary>
    public static readonly int[] FirstCodepoints = Codepoints.Where(c => c < 256 || c >= 0x2000).ToArray();

    private static FontLibrary? _current;
    private readonly List<FontFace> _faces = new();

    public static FontLibrary Current
    {
        get => _current ??= LoadSystem();
        set => _current = value;
    }

    public IReadOnlyList<FontFace> Faces => _faces;
    public FontFace Regular => _faces[RegularId];
    public FontFace Bold => _faces[BoldId];

    /// <summary>True when no system font was found and the built-in fallback is used.</summary>
    public bool UsesFallback => Regular.IsFallback;

    public FontFace Get(int fontId) => fontId >= 0 && fontId < _faces.Count ? _faces[fontId] : Regular;

    /// <summary>The face for a style.</summary>
    public FontFace Get(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    private FontLibrary() { }

    /// <summary>A library with only the built-in fallback faces (no files read).</summary>
    public static FontLibrary CreateFallback()
    {
        var lib = new FontLibrary();
        lib._faces.Add(new FontFace(RegularId, "Built-in", FontStyle.Regular, null));
        lib._faces.Add(new FontFace(BoldId, "Built-in Bold", FontStyle.Bold, null));
        return lib;
    }

    /// <summary>Loads the faces from explicit files (either may be null to use the fallback).</summary>
    public static FontLibrary FromFiles(string? regularPath, string? boldPath)
    {
        var lib = new FontLibrary();
        lib._faces.Add(LoadFace(RegularId, FontStyle.Regular, regularPath));
        lib._faces.Add(LoadFace(BoldId, FontStyle.Bold, boldPath ?? regularPath));
        return lib;
    }

    /// <summary>Looks for a system font family with the Latin glyphs and loads its regular and bold faces.</summary>
    public static FontLibrary LoadSystem(IEnumerable<string>? searchDirectories = null)
    {
        var found = FindSystemFamily(searchDirectories);
        if (found == null)
        {
            Log.Warning("[Fonts] No DejaVu Sans, Noto Sans or Liberation Sans font was found; using the built-in font (install fonts-dejavu-core).");
            return CreateFallback();
        }
        var lib = FromFiles(found.Value.regular, found.Value.bold);
        Log.Info($"[Fonts] Using {Path.GetFileName(found.Value.regular)}{(found.Value.bold != null ? $" and {Path.GetFileName(found.Value.bold)}" : "")}.");
        return lib;
    }

    private static FontFace LoadFace(int id, FontStyle style, string? path)
    {
        if (path == null) return new FontFace(id, style == FontStyle.Bold ? "Built-in Bold" : "Built-in", style, null);
        if (TrueTypeFont.TryLoad(path, out var ttf, out var error))
            return new FontFace(id, Path.GetFileNameWithoutExtension(path), style, ttf);
        Log.Warning($"[Fonts] Could not read {path} ({error}); using the built-in font.");
        return new FontFace(id, style == FontStyle.Bold ? "Built-in Bold" : "Built-in", style, null);
    }

    /// <summary>The families tried in order: file names of the regular and bold faces.</summary>
    internal static readonly (string regular, string bold)[] Families =
    {
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
    };

    internal static IEnumerable<string> DefaultSearchDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) yield return Path.Combine(xdg, "fonts");
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) yield return windows;
    }

    internal static (string regular, string? bold)? FindSystemFamily(IEnumerable<string>? searchDirectories)
    {
        var dirs = (searchDirectories ?? DefaultSearchDirectories()).Where(Directory.Exists).ToList();
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var dir in dirs)
        {
            IEnumerable<string> entries;
            try { entries = Directory.EnumerateFiles(dir, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 }); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            foreach (var f in entries) files.TryAdd(Path.GetFileName(f), f);
        }
        foreach (var (regular, bold) in Families)
        {
            if (!files.TryGetValue(regular, out var r)) continue;
            if (!TrueTypeFont.TryLoad(r, out var ttf, out _) || !CoversLatin(ttf!)) continue;
            files.TryGetValue(bold, out var b);
            return (r, b);
        }
        return null;
    }

    private static bool CoversLatin(TrueTypeFont ttf) =>
        "AaÁáÉéÑñÜüßŁłŒœ€…".EnumerateRunes().All(r => ttf.HasGlyph(r.Value));

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        for (var c = 0x218; c <= 0x21B; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }
}
