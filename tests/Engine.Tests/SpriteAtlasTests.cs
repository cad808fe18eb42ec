/*
 * Packs small generated pictures into atlas pages and compares what the pages hold with what each
 * picture would show alone. Tests fill RgbaImages, hand them to a SpriteAtlasBuilder, call Pack,
 * then read the pages directly or through Mips, which builds the coarser levels, and Sample, which
 * reads them bilinearly. Entries are matched to their source by name: "p3" is the picture added at
 * index 3. Random pictures use fixed seeds, so a failure repeats with the same bytes.
 */
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Rendering;
using Color = Empire.Engine.Rendering.Color;

namespace Empire.Engine.Tests;

/// <summary>
/// The sprite atlas: pictures packed into shared pages must sample as they would from textures of
/// their own, at full size and at every protected mip level, with nothing of their neighbours.
/// The mip levels are made here as a GPU makes them (each texel the plain average of the four
/// below it), and sampled bilinearly as a GPU samples them.
/// </summary>
public sealed class SpriteAtlasTests
{
    /// <summary>
    /// Distinct colours, so that a neighbour's texels mixed into a sample move it away from the
    /// expected value. Tests index this array and OddSizes with the same i, so it must have at
    /// least as many entries as OddSizes.
    /// </summary>
    private static readonly Color[] Colours =
    {
        Color.FromBytes(255, 0, 0), Color.FromBytes(0, 200, 0), Color.FromBytes(0, 0, 255), Color.FromBytes(255, 255, 255),
        Color.FromBytes(255, 255, 0), Color.FromBytes(255, 0, 255), Color.FromBytes(0, 255, 255), Color.FromBytes(255, 128, 0),
    };

    /// <summary>
    /// Sizes such as 13 by 7 are no multiple of 2, 4 or 8, so aligned positions and full borders
    /// have to come from the packer and not from the pictures.
    /// </summary>
    private static readonly (int w, int h)[] OddSizes = { (13, 7), (30, 41), (5, 5), (64, 20), (17, 33), (9, 60), (40, 11), (23, 23) };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Up_to_its_mip_levels_no_picture_shows_a_neighbour_even_at_its_very_edges(int levels)
    {
        var builder = new SpriteAtlasBuilder { MaxSize = 512, MipLevels = levels };
        for (var i = 0; i < OddSizes.Length; i++) builder.Add($"p{i}", new RgbaImage(OddSizes[i].w, OddSizes[i].h).Clear(Colours[i]));

        var atlas = builder.Pack();

        // The mip levels below are built from page 0 alone, so every entry has to lie on it.
        Assert.Single(atlas.Pages);
        // A texel at level k covers 2^k full-size texels a side. With 3 levels align is 8, and an
        // origin on a multiple of 8 starts on a texel boundary at levels 0 to 3.
        var align = 1 << levels;
        Assert.Equal(0, atlas.Pages[0].Width % align);
        Assert.Equal(0, atlas.Pages[0].Height % align);
        var mips = Mips(atlas.Pages[0], levels);
        for (var k = 0; k <= levels; k++)
            foreach (var e in atlas.Entries)
            {
                Assert.Equal(0, e.Picture.X % align);
                Assert.Equal(0, e.Picture.Y % align);
                var colour = Colours[int.Parse(e.Name[1..])];
                // These points include the border itself, where half of a sample comes from
                // outside the picture. With a left edge at 16 and level 2, x is 16 / 4 - 0.5 =
                // 3.5, an even mix of texel 3 outside and texel 4 inside, so the surround must
                // repeat the picture's colour.
                foreach (var (u, v) in Edges(e.Picture))
                    AssertClose(colour, Sample(mips[k], k, u, v), $"{e.Name} at level {k}, ({u}, {v})");
            }
    }

    [Fact]
    public void Without_mip_levels_the_check_above_does_find_neighbours_at_a_coarser_level()
    {
        // MipLevels is left unset here. This is the control for the test above: same pictures and
        // same sample points, but a neighbour must show, which proves that the check can fail.
        var builder = new SpriteAtlasBuilder { MaxSize = 512 };
        for (var i = 0; i < OddSizes.Length; i++) builder.Add($"p{i}", new RgbaImage(OddSizes[i].w, OddSizes[i].h).Clear(Colours[i]));
        var atlas = builder.Pack();
        var mips = Mips(atlas.Pages[0], 2);

        // One mixed point in one picture is enough. At level 2 each texel averages a 4 by 4 block,
        // which can straddle two pictures when their cells are not aligned to it.
        var mixed = atlas.Entries.Any(e => Edges(e.Picture).Any(p => !Close(Colours[int.Parse(e.Name[1..])], Sample(mips[2], 2, p.u, p.v))));

        Assert.True(mixed);
    }

    [Fact]
    public void A_picture_in_the_atlas_has_the_texels_and_mip_texels_of_its_own_texture()
    {
        var random = new Random(7);
        var pictures = new List<RgbaImage>();
        var builder = new SpriteAtlasBuilder { MaxSize = 512, MipLevels = 3 };
        for (var i = 0; i < 5; i++)
        {
            // Sizes run from 24 by 16 to 56 by 80, all multiples of 8, so three halvings drop no
            // row or column and each picture's own mip chain is exact.
            var img = new RgbaImage(24 + i * 8, 16 + i * 16);
            random.NextBytes(img.Pixels);
            for (var a = 3; a < img.Pixels.Length; a += 4) img.Pixels[a] = Math.Max((byte)1, img.Pixels[a]); // nothing for the bleed to recolour
            pictures.Add(img);
            builder.Add($"p{i}", img);
        }

        var atlas = builder.Pack();

        var page = Mips(atlas.Pages[0], 3);
        foreach (var e in atlas.Entries)
        {
            var own = Mips(pictures[int.Parse(e.Name[1..])], 3);
            for (var k = 0; k <= 3; k++)
            {
                var (ow, oh, texels) = own[k];
                var (pw, _, pageTexels) = page[k];
                // The shift lands on the picture's first texel at level k only because the origin
                // is a multiple of 2^k. Values are then compared exactly, since both chains run
                // the same sums on the same bytes.
                int x0 = e.Picture.X >> k, y0 = e.Picture.Y >> k;
                for (var y = 0; y < oh; y++)
                    for (var x = 0; x < ow; x++)
                        Assert.Equal(texels[y * ow + x], pageTexels[(y0 + y) * pw + x0 + x]);
            }
        }
    }

    [Fact]
    public void Cropped_to_their_coverage_pictures_take_far_fewer_texels_and_sample_as_the_whole_pictures_do()
    {
        // props and buildings: covered shapes off centre in wide clear canvases, soft edges, one touching its canvas's edge
        var random = new Random(11);
        var whole = new SpriteAtlasBuilder { MaxSize = 1024, MipLevels = 3 };
        var cropped = new SpriteAtlasBuilder { MaxSize = 1024, MipLevels = 3, CropToCoverage = true };
        // Canvas size, then the covered shape's offset and size. The second shape touches the left
        // edge of its canvas; the last has no size, so the loops below draw nothing and p4 stays
        // clear.
        var shapes = new[] { (w: 120, h: 90, x: 70, y: 10, sw: 31, sh: 44), (96, 64, 0, 20, 25, 30), (64, 120, 5, 60, 50, 59), (40, 40, 12, 13, 9, 9), (30, 30, 0, 0, 0, 0) };
        for (var i = 0; i < shapes.Length; i++)
        {
            var (w, h, x, y, sw, sh) = shapes[i];
            var img = new RgbaImage(w, h);
            for (var yy = y; yy < y + sh; yy++)
                for (var xx = x; xx < x + sw; xx++)
                {
                    var at = (yy * w + xx) * 4;
                    random.NextBytes(img.Pixels.AsSpan(at, 3));
                    // The shape's outline gets alpha 1 to 127 (the upper bound of Next is
                    // excluded) and never 0, so the covered extent is exactly the shape.
                    var edge = xx == x || yy == y || xx == x + sw - 1 || yy == y + sh - 1;
                    img.Pixels[at + 3] = edge ? (byte)random.Next(1, 128) : (byte)255;
                }
            whole.Add($"p{i}", img);
            cropped.Add($"p{i}", img);
        }

        var a = whole.Pack();
        var b = cropped.Pack();

        long Area(SpriteAtlas atlas) => atlas.Pages.Sum(p => (long)p.Width * p.Height);
        Assert.True(Area(b) < Area(a) * 0.6, $"{Area(b)} texels cropped against {Area(a)}");
        var mipsA = Mips(a.Pages[0], 3);
        var mipsB = Mips(b.Pages[0], 3);
        foreach (var e in b.Entries)
        {
            var reference = a.Entries.Single(r => r.Name == e.Name);
            Assert.True(e.CoverageOnly);
            // Only Visible must lie in the cell. Picture keeps the size of the whole canvas, so
            // after cropping it may reach beyond the cell.
            Assert.True(e.Cell.Contains(e.Visible), $"{e.Name}: {e.Visible} outside its cell {e.Cell}");
            Assert.Equal(reference.Picture.Size, e.Picture.Size);
            if (e.Name == "p4") continue; // clear all over: nothing to sample
            Assert.Equal(reference.Visible.Size, e.Visible.Size);
            Assert.Equal(reference.Visible.X - reference.Picture.X, e.Visible.X - e.Picture.X);
            Assert.Equal(reference.Visible.Y - reference.Picture.Y, e.Visible.Y - e.Picture.Y);
            for (var k = 0; k <= 3; k++)
            {
                var (wa, _, ta) = mipsA[k];
                var (wb, _, tb) = mipsB[k];
                // Offset from a texel in the cropped page to the same texel in the whole one.
                // Picture origins at 128 and 8 give 120 at full size and 15 at level 3.
                int dx = (reference.Picture.X - e.Picture.X) >> k, dy = (reference.Picture.Y - e.Picture.Y) >> k;
                // Both bounds round down, so a last texel only partly covered is left out. Rows 10
                // to 54 at level 3 give texels 1 to 5, and texel 6, which covers rows 48 to 55, is
                // skipped.
                for (var y = e.Visible.Top >> k; y < e.Visible.Bottom >> k; y++)
                    for (var x = e.Visible.Left >> k; x < e.Visible.Right >> k; x++)
                    {
                        Vector4 pa = ta[(y + dy) * wa + x + dx], pb = tb[y * wb + x];
                        Assert.True(Math.Abs(pa.W - pb.W) < 1e-6f, $"{e.Name} level {k} ({x}, {y}): alpha {pb.W} against {pa.W}");
                        // Colour is compared only where something is visible, and more loosely
                        // than alpha, because edge texels average in the colours given to clear
                        // neighbours, which may differ between the two packs.
                        if (pa.W > 0) Assert.True(Vector4.Distance(pa, pb) < 0.02f, $"{e.Name} level {k} ({x}, {y}): {pb} against {pa}");
                    }
            }
        }
        var sprites = b.Register("cropped", new TextureStore());
        Assert.All(sprites.Values, s => Assert.True(s.CoverageOnly));

        // a picture covered to its edges (a ground tile) is kept whole: it may be drawn any way (as a diamond)
        var tile = new SpriteAtlasBuilder { MaxSize = 256, MipLevels = 3, CropToCoverage = true }.Add("tile", new RgbaImage(40, 20).Clear(Colours[1])).Pack();
        Assert.False(tile.Entries[0].CoverageOnly);
        Assert.False(tile.Register("tile", new TextureStore())["tile"].CoverageOnly);
    }

    [Fact]
    public void A_picture_added_again_texel_for_texel_shares_the_first_ones_cell_and_keeps_its_own_pivot()
    {
        // Builds a new image on each call, so "a" and "again" are separate objects with equal
        // texels, and sharing a cell has to rest on content.
        RgbaImage Picture(Color c) => new RgbaImage(40, 30).Clear(Colours[0]).FillRect(5, 5, 10, 10, c);
        var builder = new SpriteAtlasBuilder { MaxSize = 512, MipLevels = 2 }
            .Add("a", Picture(Colours[1]), 32, new Vector2(0.5f, 0f))
            .Add("other", Picture(Colours[2]))
            .Add("again", Picture(Colours[1]), 64, new Vector2(0.2f, 0.3f));

        var atlas = builder.Pack();

        var (a, other, again) = (atlas.Entries[0], atlas.Entries[1], atlas.Entries[2]);
        Assert.Equal((a.Page, a.Picture, a.Cell, a.Visible), (again.Page, again.Picture, again.Cell, again.Visible));
        // "other" has the same size and background and differs only in its 10 by 10 square, which
        // must be enough to earn a cell of its own.
        Assert.NotEqual(a.Cell, other.Cell);
        Assert.False(a.Cell.IntersectsWith(other.Cell));
        Assert.Equal(("again", 64f, new Vector2(0.2f, 0.3f)), (again.Name, again.PixelsPerUnit, again.Pivot!.Value));
        var sprites = atlas.Register("shared", new TextureStore());
        Assert.Equal(sprites["a"].Source, sprites["again"].Source);
        Assert.Equal(new Vector2(0.2f, 0.3f), sprites["again"].Pivot);
    }

    [Fact]
    public void Edges_repeat_to_the_cell_border_and_transparent_texels_take_their_own_pictures_colours()
    {
        // a red dot in the middle of a clear picture, beside a green picture whose edge is visible
        var dot = new RgbaImage(9, 9);
        // Texel (4, 4) of a 9 by 9 picture is number 40, so its red byte is at 160 and its alpha
        // at 163.
        dot.Pixels[(4 * 9 + 4) * 4] = 255;
        dot.Pixels[(4 * 9 + 4) * 4 + 3] = 255;
        var green = new RgbaImage(6, 9).Clear(Colours[1]);
        var builder = new SpriteAtlasBuilder { MaxSize = 256, MipLevels = 2 }.Add("dot", dot).Add("green", green);

        var atlas = builder.Pack();

        var page = atlas.Pages[0];
        foreach (var e in atlas.Entries)
            for (var y = e.Cell.Top; y < e.Cell.Bottom; y++)
                for (var x = e.Cell.Left; x < e.Cell.Right; x++)
                {
                    var c = page.GetPixel(x, y);
                    // The scan covers the whole cell, border included. Green must match with its
                    // alpha; for the dot only the colour is compared, as the texels around it stay
                    // clear.
                    if (e.Name == "green") Assert.Equal(Colours[1], c);
                    else Assert.Equal((1f, 0f, 0f), (c.R, c.G, c.B));
                }
        var cells = atlas.Entries.Select(e => e.Cell).ToList();
        Assert.False(cells[0].IntersectsWith(cells[1]));
        Assert.All(atlas.Entries, e => Assert.True(e.Cell.Contains(e.Picture)));
    }

    [Fact]
    public void Pictures_that_do_not_fit_on_one_page_go_on_more_pages_and_each_store_gets_its_own_textures()
    {
        // Twelve pictures of 40 by 40 need 19200 texels and a 128 by 128 page has 16384, so one
        // page cannot hold them even without borders.
        var builder = new SpriteAtlasBuilder { MaxSize = 128 };
        for (var i = 0; i < 12; i++) builder.Add($"p{i}", new RgbaImage(40, 40).Clear(Colours[i % Colours.Length]));

        var atlas = builder.Pack();
        var first = new TextureStore();
        var second = new TextureStore();
        var sprites = atlas.Register("big", first);
        var again = atlas.Register("big", second);

        Assert.True(atlas.Pages.Count > 1);
        Assert.All(atlas.Pages, p => Assert.True(p.Width <= 128 && p.Height <= 128));
        Assert.Equal(12, sprites.Count);
        // One texture per page, shared by the sprites on it.
        Assert.Equal(atlas.Pages.Count, sprites.Values.Select(s => s.Texture).Distinct().Count());
        foreach (var e in atlas.Entries)
        {
            var tex = first.Get(sprites[e.Name].Texture);
            Assert.True(tex.Bled);
            // Both stores hold the page's own pixel array and not a copy, so a write to it would
            // show in both.
            Assert.Same(atlas.Pages[e.Page].Pixels, tex.Pixels);
            Assert.Same(tex.Pixels, second.Get(again[e.Name].Texture).Pixels);
            Assert.Equal(new System.Drawing.RectangleF(e.Picture.X, e.Picture.Y, 40, 40), sprites[e.Name].Source);
            Assert.Equal(Colours[int.Parse(e.Name[1..]) % Colours.Length], atlas.Pages[e.Page].GetPixel(e.Picture.X + 20, e.Picture.Y + 20));
        }
        // The second Add throws on the repeated name, before any Pack.
        Assert.Throws<ArgumentException>(() => new SpriteAtlasBuilder().Add("a", new RgbaImage(2, 2)).Add("a", new RgbaImage(2, 2)));
    }

    // ---- a GPU's mip levels and bilinear sampling, on straight-alpha texels ----

    private static List<(int w, int h, Vector4[] texels)> Mips(RgbaImage image, int levels)
    {
        // Texels are row by row, with channels scaled to 0 to 1. Colour is not weighted by alpha,
        // so the colours of clear texels do count in the averages below.
        var texels = new Vector4[image.Width * image.Height];
        for (var i = 0; i < texels.Length; i++)
            texels[i] = new Vector4(image.Pixels[i * 4], image.Pixels[i * 4 + 1], image.Pixels[i * 4 + 2], image.Pixels[i * 4 + 3]) / 255f;
        var list = new List<(int, int, Vector4[])> { (image.Width, image.Height, texels) };
        for (var k = 1; k <= levels; k++)
        {
            var (w, h, t) = list[^1];
            // Integer halving drops an odd last row or column: 13 becomes 6.
            int nw = w / 2, nh = h / 2;
            var next = new Vector4[nw * nh];
            // Each texel averages a 2 by 2 block of the level before. With w = 8, texel (1, 0)
            // takes t[2], t[3], t[10] and t[11].
            for (var y = 0; y < nh; y++)
                for (var x = 0; x < nw; x++)
                    next[y * nw + x] = (t[2 * y * w + 2 * x] + t[2 * y * w + 2 * x + 1] + t[(2 * y + 1) * w + 2 * x] + t[(2 * y + 1) * w + 2 * x + 1]) / 4f;
            list.Add((nw, nh, next));
        }
        return list;
    }

    /// <summary>Bilinear sample of level <paramref name="k"/> at (u, v) in texels of the full size.</summary>
    private static Vector4 Sample((int w, int h, Vector4[] texels) level, int k, float u, float v)
    {
        // Texel centres lie at half positions, hence the 0.5. For u = 10 at level 1, x is 4.5, an
        // equal mix of texels 4 and 5.
        var x = u / (1 << k) - 0.5f;
        var y = v / (1 << k) - 0.5f;
        // Floor and not a plain cast: at u = 0, x is -0.5, which must give texel -1 and a weight
        // of 0.5. A cast would give texel 0 and a negative weight.
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Reads past the edge repeat the edge texel, so index -1 becomes 0.
        Vector4 T(int tx, int ty) => level.texels[Math.Clamp(ty, 0, level.h - 1) * level.w + Math.Clamp(tx, 0, level.w - 1)];
        return Vector4.Lerp(Vector4.Lerp(T(x0, y0), T(x0 + 1, y0), fx), Vector4.Lerp(T(x0, y0 + 1), T(x0 + 1, y0 + 1), fx), fy);
    }

    /// <summary>Points along the inside of a picture's border and on the border itself (where a quad's edge samples).</summary>
    private static IEnumerable<(float u, float v)> Edges(System.Drawing.Rectangle r)
    {
        // A step of 1/16 is exact in floating point, so t reaches 1 itself: 17 steps of six points
        // each.
        for (var t = 0f; t <= 1f; t += 1f / 16)
        {
            float u = r.Left + t * r.Width, v = r.Top + t * r.Height;
            yield return (u, r.Top);
            yield return (u, r.Bottom);
            yield return (r.Left, v);
            yield return (r.Right, v);
            yield return (u, r.Top + 0.5f);
            yield return (r.Right - 0.5f, v);
        }
    }

    /// <summary>
    /// The limit lies below one byte step (1/255, about 0.004), so a channel that is off by one
    /// already fails.
    /// </summary>
    private static bool Close(Color c, Vector4 s) => Vector4.Distance(new Vector4(c.R, c.G, c.B, c.A), s) < 1e-3f;

    private static void AssertClose(Color c, Vector4 s, string where) => Assert.True(Close(c, s), $"{where}: {s} instead of {c}");
}
