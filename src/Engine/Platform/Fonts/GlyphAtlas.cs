using System.Runtime.InteropServices;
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
/// shape pictures (<see cref="ShapePictures"/>) in a strip at its top (<see cref="TryGetShapes"/>).
/// <para>
/// A page grows: a new set is packed on shelves below the sets before it and only its glyphs are
/// written into the texture, which keeps its id, and every set's rectangles keep their address.
/// Only when the texture's height is full is the page made again (<see cref="Generation"/> counts
/// that, and fonts handed out before are stale): with its live sets packed afresh, so the room of
/// sets let go (<see cref="Drop"/>) is won back, and some room to grow. Pages are only changed
/// between frames' drawing (the backend resolves a frame's fonts before it draws), so no pending
/// draw refers to a texture that is gone.
/// </para>
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Sets up to this pixel size share one page.</summary>
    public const int SharedSizeLimit = 64;
    /// <summary>The shared page's width in texels.</summary>
    public const int SharedWidth = 2048;
    private const int Padding = 4;
    private const int WhiteBlock = 3;
    /// <summary>Rows a made page keeps free for sets to come, as a part of its packed height.</summary>
    private const float Headroom = 0.25f;

    private sealed class GlyphSet
    {
        public required int Face;
        public required int Size;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Font Font;
        public Page? Page;
        public bool Placed;
        /// <summary>Texels of the page's rows this set's shelves took.</summary>
        public long Area;
    }

    private sealed class Page
    {
        public readonly List<GlyphSet> Sets = new();
        public required bool Shared;
        public Texture2D Texture;
        public Rectangle White;
        public Shelves Shelves;
        public int Width, Height, Top;
        /// <summary>Texels of sets let go since the page was made.</summary>
        public long Freed;
        public bool Dirty = true;
        public bool Remake;
    }

    private readonly Dictionary<(int face, int size), GlyphSet> _sets = new();
    private readonly Dictionary<int, List<int>> _sizes = new();
    private readonly Dictionary<uint, Rectangle> _white = new();
    private readonly Dictionary<uint, Texture2D> _pageTextures = new();
    private readonly Page _shared = new() { Shared = true };
    private readonly List<Page> _pages = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly Action<uint> _beforeUnload;

    /// <summary>The rings packed into the shared page's strip so far.</summary>
    public ShapePictures Shapes { get; } = new();

    /// <param name="beforeUnload">Called with a page texture's id before it is unloaded.</param>
    public GlyphAtlas(Action<uint> beforeUnload)
    {
        _beforeUnload = beforeUnload;
        _pages.Add(_shared);
    }

    /// <summary>Bumped whenever a page's texture is made again or a set let go (fonts handed out before may be stale).</summary>
    public int Generation { get; private set; }

    /// <summary>Page textures made so far (tests and benchmarks).</summary>
    public int PageBuilds { get; private set; }

    private static readonly List<int> NoSizes = new();

    /// <summary>The pixel sizes a face is loaded at.</summary>
    public IReadOnlyCollection<int> SizesOf(int faceId) => _sizes.TryGetValue(faceId, out var list) ? list : NoSizes;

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
            if (!_sizes.TryGetValue(face.FontId, out var sizes)) _sizes[face.FontId] = sizes = new List<int>();
            sizes.Add(size);
            var page = size <= SharedSizeLimit ? _shared : NewPage();
            page.Sets.Add(set);
            set.Page = page;
            page.Dirty = true;
        }
        if (set.Page!.Dirty)
        {
            if (DeferBuilds) return Lookup.Pending;
            Update(set.Page);
        }
        if (set.Page.Texture.Id == 0 || !set.Placed) return Lookup.Failed;
        font = set.Font;
        return Lookup.Ready;
    }

    /// <summary>Places every new set (making pages where they do not fit); true when any texture changed.</summary>
    public bool BuildPending()
    {
        var any = false;
        foreach (var page in _pages.ToList())
        {
            if (!page.Dirty) continue;
            Update(page);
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
        stripTop = 0;
        return texture.Id != 0;
    }

    /// <summary>Writes a ring's pixels (RGBA, white with coverage) into the shared page's strip.</summary>
    public void UploadShape(byte[] rgba, System.Drawing.Rectangle where)
    {
        if (_shared.Texture.Id == 0) return;
        var ga = new byte[where.Width * where.Height * 2];
        for (int i = 0, j = 0; j < ga.Length; i += 4, j += 2)
        {
            ga[j] = 255;
            ga[j + 1] = rgba[i + 3];
        }
        fixed (byte* p = ga)
            Raylib.UpdateTextureRec(_shared.Texture, new Rectangle(where.X, where.Y, where.Width, where.Height), p);
    }

    /// <summary>Forgets every set of a face (its glyph list grew); they are made again on use.</summary>
    public void DropFace(int faceId)
    {
        foreach (var key in _sets.Keys.Where(k => k.face == faceId).ToList()) Drop(key.face, key.size);
    }

    /// <summary>
    /// Lets the set of a face at a size go: its glyphs and rectangles are freed, a page of its own
    /// is unloaded, its room on the shared page is won back when that page is next made (at once
    /// when more than half of the page is such room).
    /// </summary>
    public void Drop(int faceId, int size)
    {
        if (!_sets.Remove((faceId, size), out var set)) return;
        _sizes[faceId].Remove(size);
        var page = set.Page!;
        page.Sets.Remove(set);
        if (set.Placed) page.Freed += set.Area;
        Free(set);
        if (!page.Shared)
        {
            Release(page);
            _pages.Remove(page);
        }
        else if (page.Texture.Id != 0 && page.Freed * 2 > (long)page.Width * (page.Height - page.Top))
        {
            page.Remake = true;
            page.Dirty = true;
        }
        Generation++;
    }

    private Page NewPage()
    {
        var page = new Page { Shared = false };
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
        var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)codepoints.Length, (nuint)sizeof(Rectangle));
        return new GlyphSet { Face = faceId, Size = size, Glyphs = glyphs, Recs = recs, Count = codepoints.Length };
    }

    private static void Free(GlyphSet set)
    {
        if (set.Glyphs != null) Raylib.UnloadFontData(set.Glyphs, set.Count);
        set.Glyphs = null;
        if (set.Recs != null) NativeMemory.Free(set.Recs);
        set.Recs = null;
    }

    /// <summary>Packs the page's new sets into its texture, or makes the page again when they do not fit.</summary>
    private void Update(Page page)
    {
        page.Dirty = false;
        if (page.Remake || page.Texture.Id == 0)
        {
            Make(page);
            return;
        }
        var shelves = page.Shelves;
        var fresh = page.Sets.Where(s => !s.Placed).ToList();
        foreach (var set in fresh) Pack(set, ref shelves);
        if (shelves.Bottom > page.Height)
        {
            Make(page);
            return;
        }
        page.Shelves = shelves;
        foreach (var set in fresh)
        {
            for (var i = 0; i < set.Count; i++)
            {
                ref var image = ref set.Glyphs[i].Image;
                var rec = set.Recs[i];
                if (image.Data == null || rec.Width <= 0 || rec.Height <= 0 || image.Format != PixelFormat.UncompressedGrayscale) continue;
                var w = image.Width;
                var h = image.Height;
                var cell = (byte*)NativeMemory.Alloc((nuint)(w * h * 2));
                var src = (byte*)image.Data;
                for (var j = 0; j < w * h; j++)
                {
                    cell[2 * j] = 255;
                    cell[2 * j + 1] = src[j];
                }
                Raylib.UpdateTextureRec(page.Texture, rec, cell);
                NativeMemory.Free(cell);
            }
            set.Placed = true;
            SetFont(set, page);
        }
    }

    /// <summary>Places a set's glyphs on the shelves (tallest first) and notes their rectangles.</summary>
    private static void Pack(GlyphSet set, ref Shelves shelves)
    {
        var order = new int[set.Count];
        var tallestFirst = new int[set.Count];
        var glyphs = set.Glyphs;
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
            tallestFirst[i] = -glyphs[i].Image.Height;
        }
        Array.Sort(tallestFirst, order);
        var before = shelves.Bottom;
        foreach (var i in order)
        {
            var image = glyphs[i].Image;
            var w = image.Data == null ? 0 : Math.Max(0, image.Width);
            var h = image.Data == null ? 0 : Math.Max(0, image.Height);
            var (x, y) = shelves.Place(w + 2 * Padding, h + 2 * Padding);
            set.Recs[i] = new Rectangle(x + Padding, y + Padding, w, h);
        }
        set.Area = (long)(shelves.Bottom - before) * shelves.Width;
    }

    /// <summary>
    /// Makes the page's texture again from its live sets, packed afresh below its strip (the
    /// shared page: the shape pictures and the white block; another page: the white block), with
    /// <see cref="Headroom"/> to grow on the shared page.
    /// </summary>
    private void Make(Page page)
    {
        Release(page);
        page.Remake = false;
        page.Freed = 0;
        if (page.Sets.Count == 0 && !page.Shared) return;
        var stripHeight = page.Shared ? ShapePictures.Height : 0;
        page.Top = stripHeight + WhiteBlock + 2;
        page.Width = page.Shared ? SharedWidth : OwnWidth(page.Sets);
        var shelves = new Shelves(page.Width, page.Top);
        foreach (var set in page.Sets) Pack(set, ref shelves);
        page.Shelves = shelves;
        var glyphRows = shelves.Bottom - page.Top;
        page.Height = page.Shared ? page.Top + (int)(glyphRows * (1 + Headroom)) + 256 : shelves.Bottom;
        page.Height = (page.Height + 63) / 64 * 64;

        var bytes = (nuint)((long)page.Width * page.Height * 2);
        var pixels = (byte*)NativeMemory.AllocZeroed(bytes);
        try
        {
            var stride = page.Width * 2;
            if (page.Shared)
            {
                // the discs, gray 255 and coverage as alpha (the page's format); rings are written when first used
                var discs = ShapePictures.DiscRow();
                var rowWidth = ShapePictures.Width;
                for (var y = 0; y < discs.Length / 4 / rowWidth; y++)
                {
                    var row = pixels + (long)y * stride;
                    for (var x = 0; x < rowWidth; x++)
                    {
                        row[2 * x] = 255;
                        row[2 * x + 1] = discs[4 * (y * rowWidth + x) + 3];
                    }
                }
                Shapes.Reset();
            }
            for (var y = 0; y < WhiteBlock; y++)
                for (var x = 0; x < WhiteBlock; x++)
                {
                    var at = pixels + (long)(stripHeight + 1 + y) * stride + (1 + x) * 2;
                    at[0] = 255;
                    at[1] = 255;
                }
            foreach (var set in page.Sets)
                for (var i = 0; i < set.Count; i++)
                {
                    ref var image = ref set.Glyphs[i].Image;
                    var rec = set.Recs[i];
                    if (image.Data == null || rec.Width <= 0 || image.Format != PixelFormat.UncompressedGrayscale) continue;
                    var src = (byte*)image.Data;
                    for (var y = 0; y < image.Height; y++)
                    {
                        var row = pixels + (long)((int)rec.Y + y) * stride + (int)rec.X * 2;
                        for (var x = 0; x < image.Width; x++)
                        {
                            row[2 * x] = 255;
                            row[2 * x + 1] = src[y * image.Width + x];
                        }
                    }
                }
            var picture = new Image { Data = pixels, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            page.Texture = Raylib.LoadTextureFromImage(picture);
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
        if (page.Texture.Id == 0)
        {
            Log.Warning("[Fonts] A glyph page could not be made; text of these sizes is not drawn.");
            return;
        }
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        // the centre texel of the block: bilinear sampling around it reads only white
        page.White = new Rectangle(2, stripHeight + 2, 1, 1);
        _white[page.Texture.Id] = page.White;
        _pageTextures[page.Texture.Id] = page.Texture;
        foreach (var set in page.Sets)
        {
            set.Placed = true;
            SetFont(set, page);
        }
        PageBuilds++;
        Generation++;
    }

    /// <summary>A width near the square root of a lone set's area, so its page is about square.</summary>
    private static int OwnWidth(List<GlyphSet> sets)
    {
        long area = 0;
        var widest = 0;
        foreach (var set in sets)
            for (var i = 0; i < set.Count; i++)
            {
                var image = set.Glyphs[i].Image;
                var w = image.Width + 2 * Padding;
                area += (long)w * (image.Height + 2 * Padding);
                widest = Math.Max(widest, w);
            }
        var side = (int)Math.Ceiling(Math.Sqrt(area * 1.15));
        return Math.Max(Math.Max(widest, WhiteBlock + 2), (side + 63) / 64 * 64);
    }

    private static void SetFont(GlyphSet set, Page page) =>
        set.Font = new Font
        {
            BaseSize = set.Size,
            GlyphCount = set.Count,
            GlyphPadding = Padding,
            Texture = page.Texture,
            Recs = set.Recs,
            Glyphs = set.Glyphs,
        };

    private void Release(Page page)
    {
        if (page.Texture.Id == 0) return;
        _beforeUnload(page.Texture.Id);
        _white.Remove(page.Texture.Id);
        _pageTextures.Remove(page.Texture.Id);
        Raylib.UnloadTexture(page.Texture);
        page.Texture = default;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Release(page);
        foreach (var set in _sets.Values) Free(set);
        _sets.Clear();
        _sizes.Clear();
        _pages.Clear();
    }
}

/// <summary>
/// Rows of cells filled left to right: a cell that does not fit the row's width starts a row below
/// the tallest cell of the row before. Packing cells tallest first keeps the rows tight.
/// </summary>
internal struct Shelves
{
    public Shelves(int width, int top)
    {
        Width = width;
        _x = 0;
        _y = top;
        _rowHeight = 0;
    }

    public int Width { get; }
    private int _x, _y, _rowHeight;

    /// <summary>The first row below every cell placed.</summary>
    public readonly int Bottom => _y + _rowHeight;

    /// <summary>The top-left corner of a cell of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public (int x, int y) Place(int w, int h)
    {
        if (_x + w > Width && _x > 0)
        {
            _y += _rowHeight;
            _x = 0;
            _rowHeight = 0;
        }
        var at = (_x, _y);
        _x += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return at;
    }
}
