/*
 * Checks the drawing code by comparing painted pixels with areas and colours worked out by hand.
 * Coverage adds up the alpha of a picture, which lets smooth-edged shapes be held against geometry
 * formulas. Further tests follow pictures into textures, PNG files and an atlas, draw a letter
 * from its font outline, and check how colour spreads into clear pixels.
 */
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;

namespace Empire.Engine.Tests;

public sealed class ArtTests
{
    /// <summary>
    /// Alpha is the fourth byte of each pixel, hence the start at 3. A full pixel adds 1 and a
    /// half-covered one about 0.5, so the sum is the painted area, provided opaque paint went onto
    /// a clear picture.
    /// </summary>
    private static float Coverage(RgbaImage img)
    {
        float sum = 0;
        for (var i = 3; i < img.Pixels.Length; i += 4) sum += img.Pixels[i] / 255f;
        return sum;
    }

    [Theory]
    [InlineData(4, 4, 10, 6, 60f)]       // pixel-aligned
    [InlineData(4.5f, 4, 10, 6, 60f)]    // half-pixel edges share their pixels
    [InlineData(-5, -5, 10, 10, 25f)]    // partly outside the picture
    public void Rectangles_cover_their_exact_area(float x, float y, float w, float h, float area)
    {
        // At x = 4.5 nine full columns and two half ones make 10, times 6 rows is 60. At -5 only 5
        // by 5 pixels lie inside. Storing one half as a byte errs by about 0.002 per pixel, or
        // 0.024 over 12 edge pixels, within the tolerance.
        var img = new RgbaImage(32, 32).FillRect(x, y, w, h, Color.White);
        Assert.Equal(area, Coverage(img), 0.05f);
    }

    [Fact]
    public void Shapes_have_the_right_area_and_holes()
    {
        Assert.Equal(MathF.PI * 100, Coverage(new RgbaImage(32, 32).FillCircle(16, 16, 10, Color.White)), 0.5f);
        var ring = new RgbaImage(32, 32).FillRing(16, 16, 10, 6, Color.White);
        // The outer disc minus the inner one: 64π, about 201.
        Assert.Equal(MathF.PI * (100 - 36), Coverage(ring), 0.5f);
        Assert.Equal(0, ring.GetPixel(16, 16).A); // the hole is empty

        var rounded = new RgbaImage(40, 40).FillRoundedRect(0, 0, 40, 40, 10, Color.White);
        // Each corner square of 10 by 10 keeps only a quarter disc, so the four lose 400 - 100π,
        // about 86, and about 1514 remains.
        Assert.Equal(1600 - (400 - MathF.PI * 100), Coverage(rounded), 1f);
        Assert.Equal(0, rounded.GetPixel(0, 0).A);
        Assert.Equal(1, rounded.GetPixel(20, 20).A);

        var pie = new RgbaImage(32, 32).FillPie(16, 16, 10, 0, 90, Color.White);
        Assert.Equal(MathF.PI * 25, Coverage(pie), 0.5f);
        Assert.True(pie.GetPixel(20, 20).A > 0.9f); // 0° is right, angles grow clockwise (down on screen)
        // This point mirrors the one above across the horizontal axis, so it would be filled if
        // angles ran the other way.
        Assert.Equal(0, pie.GetPixel(20, 12).A);
    }

    [Fact]
    public void Blending_and_gradients()
    {
        var img = new RgbaImage(10, 1).Clear(Color.Black);
        img.FillRect(0, 0, 10, 1, Color.White.WithAlpha(0.5f));
        // Half of 255 is 127.5, which is stored as 128.
        Assert.Equal(Color.FromBytes(128, 128, 128), img.GetPixel(3, 0));

        var grad = new RgbaImage(100, 1).FillRect(0, 0, 100, 1, Paint.Linear(Vector2.Zero, new Vector2(100, 0), Color.Black, Color.White));
        Assert.True(grad.GetPixel(0, 0).R < 0.02f);
        // Compared to one decimal only, since sampling at a pixel's centre or its edge shifts the
        // value by 0.005.
        Assert.Equal(0.5f, grad.GetPixel(50, 0).R, 1);
        Assert.True(grad.GetPixel(99, 0).R > 0.98f);
    }

    [Fact]
    public void Pictures_become_textures_and_sprites_and_survive_a_png_round_trip()
    {
        var store = new TextureStore();
        var img = new RgbaImage(24, 12).FillRoundedRect(1, 1, 22, 10, 4, Color.FromBytes(200, 40, 10));
        var sprite = img.ToSprite("pill", pixelsPerUnit: 50, border: new Vector4(4, 4, 4, 4), store: store);
        Assert.Equal(new Vector2(24, 12), sprite.Size);
        Assert.Equal((24, 12), (store.Get(sprite.Texture).Width, store.Get(sprite.Texture).Height));
        Assert.Equal(img.Pixels, store.Get(sprite.Texture).Pixels);

        // The random name keeps simultaneous runs from sharing a file, and the finally block
        // removes it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"empire-art-{Guid.NewGuid():N}.png");
        try
        {
            img.SavePng(path);
            var (w, h, pixels) = Png.Read(path);
            Assert.Equal((24, 12), (w, h));
            // PNG is lossless, so the bytes must match exactly, smooth edges included.
            Assert.Equal(img.Pixels, pixels);
        }
        finally { File.Delete(path); }
        Assert.Throws<ArgumentOutOfRangeException>(() => new RgbaImage(0, 10));
    }

    [Fact]
    public void Font_outlines_are_read_for_plain_and_composed_letters()
    {
        var fonts = FontLibrary.Current;
        if (fonts.UsesFallback) return; // no system font on this machine: nothing to read
        var ttf = fonts.Regular.TrueType!;
        Assert.Equal(2, ttf.GetContours(ttf.GlyphIndex('o')).Count);          // outer and inner
        Assert.True(ttf.GetContours(ttf.GlyphIndex('é')).Count >= 3);          // e plus the accent
        // Leaves out control characters, the space, the no-break space (160) and the soft hyphen
        // (173), which need no visible glyph.
        foreach (var cp in FontLibrary.Codepoints.Where(c => c > 32 && c != 160 && c != 173))
            Assert.True(ttf.HasGlyph(cp), $"U+{cp:X4} is missing");

        var img = new RgbaImage(64, 64);
        var scale = ttf.Scale(48);
        // Font coordinates grow upwards and picture rows downwards, so y is subtracted; the
        // baseline lands on row 52 and the left edge on column 8.
        var contours = ttf.GetContours(ttf.GlyphIndex('H'))
            .Select(c => c.Select(p => new Vector2(8 + p.X * scale, 52 - p.Y * scale)).ToArray()).ToArray();
        img.FillPath(Color.White, contours);
        Assert.True(Coverage(img) > 200); // the glyph is drawn
        Assert.Equal(0, img.GetPixel(8 + (int)(ttf.Advance('H') * scale / 2), 22).A); // open between the stems above the bar
    }

    [Fact]
    public void The_atlas_packs_pictures_apart_with_their_pixels()
    {
        var store = new TextureStore();
        var builder = new SpriteAtlasBuilder { MaxSize = 128 };
        var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.White, Color.Yellow };
        // The widths run from 30 to 50 and add up to 200, so the pictures cannot all stand side by
        // side in 128 pixels and the packer must stack some.
        for (var i = 0; i < colours.Length; i++) builder.Add($"s{i}", new RgbaImage(30 + i * 5, 20 + i * 3).Clear(colours[i]));
        var sprites = builder.Build("atlas", store);
        Assert.Equal(5, sprites.Count);
        Assert.Single(sprites.Values.Select(s => s.Texture).Distinct());
        var rects = sprites.Values.Select(s => s.Source).ToList();
        for (var a = 0; a < rects.Count; a++)
            for (var b = a + 1; b < rects.Count; b++)
                Assert.False(rects[a].IntersectsWith(rects[b]), $"{rects[a]} overlaps {rects[b]}");
        var tex = store.Get(sprites["s2"].Texture);
        var atlas = new RgbaImage(tex.Width, tex.Height, tex.Pixels);
        var r = sprites["s2"].Source;
        Assert.Equal(Color.Blue, atlas.GetPixel((int)r.X, (int)r.Y));
        // Right and Bottom lie just past the picture, so the last pixel is one less.
        Assert.Equal(Color.Blue, atlas.GetPixel((int)r.Right - 1, (int)r.Bottom - 1));
        // For index 2 the size is 30 + 2 * 5 by 20 + 2 * 3.
        Assert.Equal((40f, 26f), (r.Width, r.Height));
        // A picture 100 wide can never fit into 64, so it must be reported rather than cut off.
        Assert.Throws<InvalidOperationException>(() => new SpriteAtlasBuilder { MaxSize = 64 }.Add("big", new RgbaImage(100, 10)).Build("x", store));
    }

    [Fact]
    public void Transparent_pixels_take_the_nearest_visible_colour_and_keep_their_alpha()
    {
        // red, clear, clear, half-clear blue, clear
        byte[] row = { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 255, 128, 0, 0, 0, 0 };

        var bled = AlphaBleed.Apply(row, 5, 1);

        // The second pixel takes red from its left and the third takes blue from its right, each
        // one step away; the last takes blue too. Half-clear blue counts as visible, and all alpha
        // bytes stay as they were.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 0, 0, 0, 0, 0, 255, 0, 0, 0, 255, 128, 0, 0, 255, 0 }, bled);
        Assert.Equal(0, row[4]); // the source is left alone
        // With no visible pixel there is no colour to spread, so the result equals the input.
        var empty = new byte[16];
        Assert.Equal(empty, AlphaBleed.Apply(empty, 2, 2));
    }
}
