using System.Drawing;
using System.Numerics;
using Empire.Engine.Rendering;

namespace Empire.Engine.Art;

/// <summary>
/// Packs pictures into shared textures (pages), so that many sprites draw from one texture: fewer
/// texture changes, fewer draw batches on the GPU.
///
/// Every picture gets a cell of its own. Its edge texels are repeated out to the cell's border
/// (as a texture clamped at its edge is sampled) and its transparent texels take the colours of
/// its own visible texels only, so filtering never brings in a neighbour's colour. With
/// <see cref="MipLevels"/> = L, cells and pictures start on multiples of 2^L texels and at least
/// 1.5 · 2^L texels of the cell surround every picture: each of the first L mip levels then
/// averages the texels of one cell only (the same texels the picture's own texture would have at
/// that level), and bilinear sampling at any of those levels stays inside the cell. A picture can
/// so be drawn down to 1/2^L of its size with no bleeding and no seam at its edges. Page sides are
/// multiples of 2^L and at most <see cref="MaxSize"/>; pictures that do not fit go on further pages.
/// </summary>
public sealed class SpriteAtlasBuilder
{
    private readonly List<(string name, RgbaImage image, float ppu, Vector2? pivot, Vector4 border)> _items = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>The longest side of a page, in texels.</summary>
    public int MaxSize { get; init; } = 2048;

    /// <summary>The least gutter around each picture, in texels.</summary>
    public int Padding { get; init; } = 2;

    /// <summary>How many mip levels below the full size keep every picture free of its neighbours (0 to 6).</summary>
    public int MipLevels { get; init; }

    /// <summary>
    /// Keeps of each picture only the part with coverage (rounded out to the mip alignment, with a
    /// clear texel around it), not its transparent margins: the page holds fewer texels and draws
    /// the same. The sprites so cut are <see cref="Sprite.CoverageOnly"/>: outside their
    /// <see cref="Sprite.Visible"/> part the page holds their neighbours (a picture covered to its
    /// edges, a ground tile, stays whole and may be drawn any way).
    /// </summary>
    public bool CropToCoverage { get; init; }

    public int Count => _items.Count;

    public SpriteAtlasBuilder Add(string name, RgbaImage image, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        if (!_names.Add(name)) throw new ArgumentException($"'{name}' is in the atlas already.", nameof(name));
        _items.Add((name, image, pixelsPerUnit, pivot, border));
        return this;
    }

    /// <summary>Packs and registers the atlas; returns the sprites by name.</summary>
    public Dictionary<string, Sprite> Build(string atlasName, TextureStore? store = null) => Pack().Register(atlasName, store);

    /// <summary>
    /// Lays out the pictures and composes the pages' pixels. Touches no texture store, so it may
    /// run on a worker thread; <see cref="SpriteAtlas.Register"/> then makes the textures.
    /// </summary>
    public SpriteAtlas Pack()
    {
        if (MipLevels is < 0 or > 6) throw new InvalidOperationException("MipLevels must be between 0 and 6.");
        var align = 1 << MipLevels;
        var gutter = Math.Max(Padding, (3 * align + 1) / 2);
        var lead = RoundUp(gutter, align); // the picture starts on a multiple of the alignment
        var usable = MaxSize / align * align;
        var cells = new Size[_items.Count];
        var kept = new Rectangle[_items.Count];
        for (var i = 0; i < _items.Count; i++)
        {
            var (name, image, _, _, _) = _items[i];
            kept[i] = CropToCoverage ? Kept(image, align) : new Rectangle(0, 0, image.Width, image.Height);
            cells[i] = new Size(RoundUp(lead + kept[i].Width + gutter, align), RoundUp(lead + kept[i].Height + gutter, align));
            if (cells[i].Width > usable) throw new InvalidOperationException($"'{name}' is wider than the atlas.");
            if (cells[i].Height > usable) throw new InvalidOperationException($"'{name}' is taller than the atlas.");
        }

        // a picture drawn again texel for texel (several kinds share one scaffolding) shares its first copy's cell
        var same = SameAsEarlier();
        // shelves of cells, tallest first; of the page widths tried, the one with the fewest pages and the least area
        var order = Enumerable.Range(0, _items.Count).Where(i => same[i] == i).OrderByDescending(i => cells[i].Height).ThenBy(i => i).ToArray();
        var widest = cells.Length == 0 ? align : cells.Max(c => c.Width);
        Layout? best = null;
        // every width from the widest cell's up, in steps of the alignment: the shelves' waste varies a lot with it
        for (var width = RoundUp(widest, align); width <= usable; width += align)
        {
            var layout = Shelve(order, cells, width, usable);
            if (best == null || layout.Pages.Count < best.Pages.Count || (layout.Pages.Count == best.Pages.Count && layout.Area < best.Area)) best = layout;
        }
        best ??= Shelve(order, cells, usable, usable);

        var pages = best.Pages.Select(p => new RgbaImage(Math.Max(align, p.Width), Math.Max(align, p.Height))).ToList();
        var entries = new SpriteAtlas.Entry[_items.Count];
        for (var i = 0; i < _items.Count; i++)
        {
            var (name, image, ppu, pivot, border) = _items[i];
            if (same[i] != i)
            {
                var first = entries[same[i]];
                entries[i] = first with { Name = name, PixelsPerUnit = ppu, Pivot = pivot, Border = border };
                continue;
            }
            var (page, at) = best.Places[i];
            var cell = new Rectangle(at, cells[i]);
            // where the whole picture would lie: only its kept part is in the cell
            var picture = new Rectangle(at.X + lead - kept[i].X, at.Y + lead - kept[i].Y, image.Width, image.Height);
            Compose(pages[page], cell, picture, kept[i], image);
            var visible = VisibleBounds(image, picture, align + 1);
            if (CropToCoverage) visible.Intersect(cell);
            entries[i] = new SpriteAtlas.Entry(name, page, picture, cell, ppu, pivot, border, visible) { CoverageOnly = kept[i].Width != image.Width || kept[i].Height != image.Height };
        }
        return new SpriteAtlas(pages, entries);
    }

    /// <summary>For each picture, the first one with the same size and texels (itself when none came before).</summary>
    private int[] SameAsEarlier()
    {
        var same = new int[_items.Count];
        var firsts = new Dictionary<(int w, int h, int hash), List<int>>();
        for (var i = 0; i < _items.Count; i++)
        {
            var image = _items[i].image;
            var hash = new HashCode();
            hash.AddBytes(image.Pixels);
            var key = (image.Width, image.Height, hash.ToHashCode());
            if (!firsts.TryGetValue(key, out var list)) firsts[key] = list = new List<int>();
            same[i] = i;
            foreach (var j in list)
                if (_items[j].image.Pixels.AsSpan().SequenceEqual(image.Pixels)) { same[i] = j; break; }
            if (same[i] == i) list.Add(i);
        }
        return same;
    }

    /// <summary>
    /// The part of a picture an atlas that crops keeps: its covered texels and one clear texel
    /// around them (so the edge repeated into the gutter is clear), rounded out to the alignment
    /// (so each mip level averages the texels it would from the whole picture), within the picture.
    /// </summary>
    private static Rectangle Kept(RgbaImage image, int align)
    {
        var covered = Coverage(image);
        if (covered.IsEmpty) return new Rectangle(0, 0, Math.Min(image.Width, align), Math.Min(image.Height, align));
        int Start(int first) => first == 0 ? 0 : (first - 1) / align * align;
        int End(int last, int size) => last == size - 1 ? size : Math.Min(size, RoundUp(last + 2, align));
        var x0 = Start(covered.Left);
        var y0 = Start(covered.Top);
        return Rectangle.FromLTRB(x0, y0, End(covered.Right - 1, image.Width), End(covered.Bottom - 1, image.Height));
    }

    private sealed record Layout(List<Size> Pages, (int page, Point at)[] Places)
    {
        public long Area => Pages.Sum(p => (long)p.Width * p.Height);
    }

    /// <summary>
    /// Bottom-left skyline packing: each cell, tallest first, goes where its top ends highest up
    /// (then leftmost) on the outline the cells placed so far leave; a cell that would pass
    /// <paramref name="maxHeight"/> starts a new page.
    /// </summary>
    private static Layout Shelve(int[] order, Size[] cells, int width, int maxHeight)
    {
        var pages = new List<Size>();
        var places = new (int, Point)[cells.Length];
        // the outline: segments left to right, each at the height of what lies below it
        var skyline = new List<(int x, int y, int w)> { (0, 0, width) };
        int used = 0, height = 0;
        foreach (var i in order)
        {
            var c = cells[i];
            var (at, y) = Lowest(skyline, c, width);
            if (at < 0 || y + c.Height > maxHeight)
            {
                pages.Add(new Size(used, height));
                skyline = new List<(int, int, int)> { (0, 0, width) };
                used = height = 0;
                (at, y) = Lowest(skyline, c, width);
            }
            var x = skyline[at].x;
            places[i] = (pages.Count, new Point(x, y));
            Raise(skyline, x, c.Width, y + c.Height);
            used = Math.Max(used, x + c.Width);
            height = Math.Max(height, y + c.Height);
        }
        if (cells.Length > 0) pages.Add(new Size(used, height));
        return new Layout(pages, places);
    }

    /// <summary>The segment whose left end takes the cell lowest (then leftmost), and the cell's top there; (-1, 0) when none is wide enough.</summary>
    private static (int segment, int y) Lowest(List<(int x, int y, int w)> skyline, Size cell, int width)
    {
        int best = -1, bestY = int.MaxValue;
        for (var s = 0; s < skyline.Count; s++)
        {
            var x = skyline[s].x;
            if (x + cell.Width > width) break;
            // the cell rests on the highest segment it spans
            int y = 0, reach = 0;
            for (var t = s; t < skyline.Count && reach < cell.Width; t++)
            {
                y = Math.Max(y, skyline[t].y);
                reach = skyline[t].x + skyline[t].w - x;
            }
            if (y < bestY) (best, bestY) = (s, y);
        }
        return (best, best < 0 ? 0 : bestY);
    }

    /// <summary>Lifts the outline to <paramref name="top"/> over [x, x + w).</summary>
    private static void Raise(List<(int x, int y, int w)> skyline, int x, int w, int top)
    {
        var right = x + w;
        var next = new List<(int x, int y, int w)>(skyline.Count + 2);
        foreach (var seg in skyline)
        {
            var end = seg.x + seg.w;
            if (end <= x || seg.x >= right) { next.Add(seg); continue; }
            if (seg.x < x) next.Add((seg.x, seg.y, x - seg.x));
            if (end > right) next.Add((right, seg.y, end - right));
        }
        next.Add((x, top, w));
        next.Sort((a, b) => a.x.CompareTo(b.x));
        // neighbours at one height are one segment
        skyline.Clear();
        foreach (var seg in next)
        {
            if (skyline.Count > 0 && skyline[^1].y == seg.y && skyline[^1].x + skyline[^1].w == seg.x)
                skyline[^1] = (skyline[^1].x, seg.y, skyline[^1].w + seg.w);
            else skyline.Add(seg);
        }
    }

    /// <summary>
    /// Copies the picture's kept part into its cell, repeating its edge texels out to the cell's
    /// border, then colours the cell's transparent texels from the picture.
    /// </summary>
    private static void Compose(RgbaImage page, Rectangle cell, Rectangle picture, Rectangle kept, RgbaImage image)
    {
        var dst = page.Pixels;
        var src = image.Pixels;
        var stride = page.Width * 4;
        var left = picture.Left + kept.Left;
        var right = picture.Left + kept.Right;
        for (var y = cell.Top; y < cell.Bottom; y++)
        {
            var sy = Math.Clamp(y - picture.Top, kept.Top, kept.Bottom - 1) * image.Width * 4;
            var first = sy + kept.Left * 4;
            var last = sy + (kept.Right - 1) * 4;
            var row = y * stride;
            Buffer.BlockCopy(src, first, dst, row + left * 4, kept.Width * 4);
            for (var x = cell.Left; x < left; x++) Buffer.BlockCopy(src, first, dst, row + x * 4, 4);
            for (var x = right; x < cell.Right; x++) Buffer.BlockCopy(src, last, dst, row + x * 4, 4);
        }
        AlphaBleed.ApplyInPlace(dst, page.Width, cell);
    }

    /// <summary>
    /// The part of the picture that has any coverage, grown by <paramref name="grow"/> texels (what
    /// the mip levels spread it by), in page texels: drawing only it draws the same picture.
    /// </summary>
    private static Rectangle VisibleBounds(RgbaImage image, Rectangle picture, int grow)
    {
        var c = Coverage(image);
        if (c.IsEmpty) return picture;
        var r = Rectangle.FromLTRB(Math.Max(0, c.Left - grow), Math.Max(0, c.Top - grow), Math.Min(image.Width, c.Right + grow), Math.Min(image.Height, c.Bottom + grow));
        r.Offset(picture.Location);
        return r;
    }

    /// <summary>The smallest rectangle around the picture's texels with any coverage (empty when none has).</summary>
    private static Rectangle Coverage(RgbaImage image)
    {
        int x0 = image.Width, y0 = image.Height, x1 = -1, y1 = -1;
        var px = image.Pixels;
        for (var y = 0; y < image.Height; y++)
        {
            var row = y * image.Width * 4;
            for (var x = 0; x < image.Width; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        }
        return x1 < 0 ? Rectangle.Empty : Rectangle.FromLTRB(x0, y0, x1 + 1, y1 + 1);
    }

    private static int RoundUp(int value, int multiple) => (value + multiple - 1) / multiple * multiple;
}

/// <summary>
/// Packed pictures (<see cref="SpriteAtlasBuilder.Pack"/>): the pages' pixels and where each
/// picture lies. Register it with each texture store that draws it; the pages' pixels are shared
/// by every store, so they must not be drawn into once packed.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>Where a picture lies: its page, its texels and the cell around them.</summary>
    /// <remarks><c>Visible</c>: the part of <c>Picture</c> that has coverage, with the margin its mip levels spread it by.</remarks>
    /// <remarks><c>CoverageOnly</c>: the page holds only the <c>Visible</c> part (see <see cref="SpriteAtlasBuilder.CropToCoverage"/>).</remarks>
    public readonly record struct Entry(string Name, int Page, Rectangle Picture, Rectangle Cell, float PixelsPerUnit, Vector2? Pivot, Vector4 Border, Rectangle Visible)
    {
        public bool CoverageOnly { get; init; }
    }

    internal SpriteAtlas(IReadOnlyList<RgbaImage> pages, IReadOnlyList<Entry> entries)
    {
        Pages = pages;
        Entries = entries;
    }

    public IReadOnlyList<RgbaImage> Pages { get; }
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>Makes a texture of each page (named <paramref name="atlasName"/>, then "/1", "/2" …) and returns the sprites by name.</summary>
    public Dictionary<string, Sprite> Register(string atlasName, TextureStore? store = null)
    {
        store ??= TextureStore.Current;
        var textures = new int[Pages.Count];
        for (var i = 0; i < Pages.Count; i++)
            textures[i] = store.Add(i == 0 ? atlasName : $"{atlasName}/{i}", Pages[i].Width, Pages[i].Height, Pages[i].Pixels, bled: true);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var e in Entries)
            sprites[e.Name] = new Sprite(e.Name, textures[e.Page], new RectangleF(e.Picture.X, e.Picture.Y, e.Picture.Width, e.Picture.Height), e.PixelsPerUnit, e.Pivot, e.Border)
            {
                Visible = new RectangleF(e.Visible.X, e.Visible.Y, e.Visible.Width, e.Visible.Height),
                CoverageOnly = e.CoverageOnly,
            };
        return sprites;
    }
}
