using Empire.Engine.Logging;
using Raylib_cs;

namespace Empire.Engine.Platform.Fonts;

/// <summary>
/// The window's glyph textures. Each face is rasterized at the pixel sizes text is drawn at
/// (a glyph set per face and size); every set up to <see cref="SharedSizeLimit"/> pixels lives
/// in one shared page, larger sets get a page each. Every page carries a small block of opaque
/// white texels, so rectangles and other shapes can be drawn from the same texture as the text
/// around them (<see cref="TryGetWhite"/>): the GPU then draws labels and panels in one batch
/// instead of switching textures between them. The shared page also carries the anti-aliased
/// shape pictures (<see cref="ShapePictures"/>) in a strip below its glyphs (<see cref="TryGetShapes"/>).
/// A new set rebuilds its page: the page's texture is made again with all its sets, and the
/// <see cref="Font"/>s handed out before are stale; <see cref="Generation"/> counts rebuilds so
/// callers know when to ask again. Pages are only rebuilt between frames' drawing (the backend
/// resolves a frame's fonts before it draws), so no pending draw refers to a texture that is gone.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Sets up to this pixel size share one page.</summary>
    public const int SharedSizeLimit = 64;
    private const int Padding = 4;
    private const int WhiteBlock = 3;

    private sealed class GlyphSet
    {
        public required int Face;
        public required int Size;
        public GlyphInfo* Glyphs;
        public int Count;
        public Font Font;
        public Page? Page;
    }

    private sealed class Page
    {
        public readonly List<GlyphSet> Sets = new();
        public Texture2D Texture;
        public Rectangle White;
        public Rectangle* Recs;
        public bool Dirty = true;
    }

    private readonly Dictionary<(int face, int size), GlyphSet> _sets = new();
    private readonly Dictionary<uint, Rectangle> _white = new();
    private readonly Dictionary<uint, Texture2D> _pageTextures = new();
    private readonly Page _shared = new();
    private readonly List<Page> _pages = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly Action<uint> _beforeUnload;
    private int _shapesTop = -1;

    /// <summary>The rings packed into the shared page's strip so far.</summary>
    public ShapePictures Shapes { get; } = new();

    /// <param name="beforeUnload">Called with a page texture's id before it is unloaded.</param>
    public GlyphAtlas(Action<uint> beforeUnload)
    {
        _beforeUnload = beforeUnload;
        _pages.Add(_shared);
    }

    /// <summary>Bumped whenever a page is rebuilt or a face dropped (fonts handed out before may be stale).</summary>
    public int Generation { get; private set; }

    /// <summary>Pages made so far (tests and benchmarks).</summary>
    public int PageBuilds { get; private set; }

    /// <summary>Whether the set of a face at a pixel size is loaded.</summary>
    public bool Has(int faceId, int size) => _sets.ContainsKey((faceId, size));

    /// <summary>The pixel sizes a face is loaded at.</summary>
    public IEnumerable<int> SizesOf(int faceId)
    {
        foreach (var key in _sets.Keys)
            if (key.face == faceId) yield return key.size;
    }

    /// <summary>
    /// While true, a set that is new (or whose page must be rebuilt) is only noted and
    /// <see cref="Get"/> answers <see cref="Lookup.Pending"/>; <see cref="BuildPending"/> then makes
    /// every page once, however many sets a frame brought.
    /// </summary>
    public bool DeferBuilds { get; set; }

    public enum Lookup { Ready, Pending, Failed }

    /// <summary>
    /// The font of <paramref name="face"/> at <paramref name="size"/> pixels; a set not loaded yet
    /// is rasterized with the code points <paramref name="codepoints"/> gives.
    /// </summary>
    public Lookup Get(FontFace face, int size, Func<FontFace, int[]> codepoints, out Font font)
    {
        font = default;
        if (face.FilePath is not { } path) return Lookup.Failed;
        var key = (face.FontId, size);
        if (!_sets.TryGetValue(key, out var set))
        {
            set = Load(face.FontId, path, size, codepoints(face));
            if (set == null) return Lookup.Failed;
            _sets[key] = set;
            var page = size <= SharedSizeLimit ? _shared : NewPage();
            page.Sets.Add(set);
            set.Page = page;
            page.Dirty = true;
        }
        if (set.Page!.Dirty)
        {
            if (DeferBuilds) return Lookup.Pending;
            Build(set.Page);
        }
        if (set.Page.Texture.Id == 0) return Lookup.Failed;
        font = set.Font;
        return Lookup.Ready;
    }

    /// <summary>Makes every page that has new sets; true when any was made.</summary>
    public bool BuildPending()
    {
        var any = false;
        foreach (var page in _pages.ToList())
        {
            if (!page.Dirty) continue;
            Build(page);
            any = true;
        }
        return any;
    }

    /// <summary>The white texels of a page texture (in texels), when <paramref name="textureId"/> is one.</summary>
    public bool TryGetWhite(uint textureId, out Texture2D texture, out Rectangle white)
    {
        if (_white.TryGetValue(textureId, out white) && _pageTextures.TryGetValue(textureId, out texture)) return true;
        texture = default;
        white = default;
        return false;
    }

    /// <summary>The shared page and the top of its shape strip (texels), once the page exists.</summary>
    public bool TryGetShapes(out Texture2D texture, out int stripTop)
    {
        texture = _shared.Texture;
        stripTop = _shapesTop;
        return texture.Id != 0 && stripTop >= 0;
    }

    /// <summary>Writes a ring's pixels (RGBA, white with coverage) into the shared page's strip.</summary>
    public void UploadShape(byte[] rgba, System.Drawing.Rectangle where)
    {
        if (_shared.Texture.Id == 0 || _shapesTop < 0) return;
        var ga = new byte[where.Width * where.Height * 2];
        for (int i = 0, j = 0; j < ga.Length; i += 4, j += 2)
        {
            ga[j] = 255;
            ga[j + 1] = rgba[i + 3];
        }
        fixed (byte* p = ga)
            Raylib.UpdateTextureRec(_shared.Texture, new Rectangle(where.X, _shapesTop + where.Y, where.Width, where.Height), p);
    }

    /// <summary>Forgets every set of a face (its glyph list grew); they are made again on use.</summary>
    public void DropFace(int faceId)
    {
        foreach (var (key, set) in _sets.Where(kv => kv.Key.face == faceId).ToList())
        {
            _sets.Remove(key);
            set.Page!.Sets.Remove(set);
            set.Page.Dirty = true;
            if (set.Glyphs != null) Raylib.UnloadFontData(set.Glyphs, set.Count);
            set.Glyphs = null;
        }
        foreach (var page in _pages.Where(p => p.Sets.Count == 0 && p.Texture.Id != 0).ToList()) Release(page);
        _pages.RemoveAll(p => p != _shared && p.Sets.Count == 0);
        Generation++;
    }

    private Page NewPage()
    {
        var page = new Page();
        _pages.Add(page);
        return page;
    }

    private GlyphSet? Load(int faceId, string path, int size, int[] codepoints)
    {
        if (!_files.TryGetValue(path, out var bytes))
        {
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Fonts] Could not read {path}: {ex.Message}");
                return null;
            }
            _files[path] = bytes;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        return new GlyphSet { Face = faceId, Size = size, Glyphs = glyphs, Count = codepoints.Length };
    }

    /// <summary>Makes the page's texture from all its sets, with the white block in an added strip at the bottom.</summary>
    private void Build(Page page)
    {
        Release(page);
        page.Dirty = false;
        var total = page.Sets.Sum(s => s.Count);
        if (total == 0) return;
        var all = new GlyphInfo[total];
        var n = 0;
        foreach (var set in page.Sets)
            for (var i = 0; i < set.Count; i++) all[n++] = set.Glyphs[i];
        var largest = page.Sets.Max(s => s.Size);
        Rectangle* recs = null;
        Image image;
        // skyline packing keeps sets of different sizes tight
        fixed (GlyphInfo* glyphs = all) image = Raylib.GenImageFontAtlas(glyphs, &recs, total, largest, Padding, 1);
        if (image.Data == null || recs == null)
        {
            Log.Warning("[Fonts] A glyph atlas could not be made; text of these sizes is not drawn.");
            if (recs != null) Raylib.MemFree(recs);
            if (image.Data != null) Raylib.UnloadImage(image);
            return;
        }
        var width = image.Width;
        var height = image.Height;
        var withShapes = page == _shared && image.Format == PixelFormat.UncompressedGrayAlpha;
        var stripTop = height + WhiteBlock + 2;
        var pageWidth = withShapes ? Math.Max(width, ShapePictures.Width) : width;
        Raylib.ImageResizeCanvas(&image, pageWidth, withShapes ? stripTop + ShapePictures.Height : height + WhiteBlock + 1, 0, 0, new Color(0, 0, 0, 0));
        for (var y = 0; y < WhiteBlock; y++)
            for (var x = 0; x < WhiteBlock; x++)
                Raylib.ImageDrawPixel(&image, width - WhiteBlock + x, height + 1 + y, Color.White);
        if (withShapes)
        {
            // the discs, gray 255 and coverage as alpha (the page's format); rings are written when first used
            var discs = ShapePictures.DiscRow();
            var rowWidth = ShapePictures.Width;
            for (var y = 0; y < discs.Length / 4 / rowWidth; y++)
            {
                var row = (byte*)image.Data + ((long)(stripTop + y) * pageWidth) * 2;
                for (var x = 0; x < rowWidth; x++)
                {
                    row[2 * x] = 255;
                    row[2 * x + 1] = discs[4 * (y * rowWidth + x) + 3];
                }
            }
        }
        _shapesTop = withShapes ? stripTop : (page == _shared ? -1 : _shapesTop);
        if (page == _shared) Shapes.Reset();
        page.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        page.Recs = recs;
        // the centre texel of the block: bilinear sampling around it reads only white
        page.White = new Rectangle(width - WhiteBlock + 1, height + 2, 1, 1);
        _white[page.Texture.Id] = page.White;
        _pageTextures[page.Texture.Id] = page.Texture;
        var offset = 0;
        foreach (var set in page.Sets)
        {
            set.Font = new Font
            {
                BaseSize = set.Size,
                GlyphCount = set.Count,
                GlyphPadding = Padding,
                Texture = page.Texture,
                Recs = recs + offset,
                Glyphs = set.Glyphs,
            };
            offset += set.Count;
        }
        PageBuilds++;
        Generation++;
    }

    private void Release(Page page)
    {
        if (page.Texture.Id != 0)
        {
            _beforeUnload(page.Texture.Id);
            _white.Remove(page.Texture.Id);
            _pageTextures.Remove(page.Texture.Id);
            Raylib.UnloadTexture(page.Texture);
            page.Texture = default;
        }
        if (page.Recs != null) Raylib.MemFree(page.Recs);
        page.Recs = null;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Release(page);
        foreach (var set in _sets.Values)
            if (set.Glyphs != null) Raylib.UnloadFontData(set.Glyphs, set.Count);
        _sets.Clear();
        _pages.Clear();
    }
}
