/*
 * Checks the drawn pictures of the city and the way they are packed into a shared texture and put
 * on screen. Some tests look at the pixels a painter returns, others render sprites with the
 * software renderer and compare the result. Tests that go through CityArt first put an empty
 * TextureStore in the static Current and restore the previous one in a finally block, so their
 * textures do not leak into other tests. Pictures can also be written to a sheet for viewing, but
 * only when an environment variable names a folder.
 */
using System.Numerics;
using Empire.City;
using Empire.City.Art;
using Empire.Engine.Art;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Platform.Headless;
using Empire.Engine.Rendering;
using Empire.Foundation;

namespace Empire.Game.Tests;

/// <summary>The city's pictures: one per kind and level band, each standing on its footprint.</summary>
public sealed class CityArtTests
{
    private static readonly E_BuildingType[] Kinds = CityKinds.All.Select(k => k.Type).ToArray();

    /// <summary>
    /// The cases sit on both sides of each boundary: 3 and 4, then 6 and 7. Level 10 shows that the
    /// last band goes on past its first level.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(10, 2)]
    public void Levels_fall_into_three_bands(int level, int band) => Assert.Equal(band, BuildingArt.BandOf(level));

    [Fact]
    public void Every_kind_has_its_own_picture_in_every_band_drawn_on_its_footprint()
    {
        var pictures = new Dictionary<string, byte[]>();
        foreach (var kind in Kinds)
        {
            var (w, h) = CityRules.SizeOf(kind);
            for (var band = 0; band < 3; band++)
            {
                var img = BuildingArt.Draw(kind, band, out var pivot);
                var name = $"{kind}/{band}";
                // Each picture is compared with those stored before it, so every pair is compared
                // once across all kinds and bands. It must run before the picture is added, or it
                // would match itself.
                Assert.DoesNotContain(pictures.Values, other => other.AsSpan().SequenceEqual(img.Pixels));
                pictures[name] = img.Pixels;
                // the footprint's front corner is covered (the building stands on its plot) and the picture's corners are empty
                var px = pivot.X * img.Width;
                // The pivot is measured from the bottom of the picture and pixel rows from the
                // top, hence 1 - pivot.Y.
                var py = (1 - pivot.Y) * img.Height;
                // The front corner lies sideways by half the difference of the sides and down by
                // half of w + h - 1. A 3 × 2 footprint gives half an XUnit to the right and 2
                // units down, a 2 × 2 one gives no shift sideways and 1.5 units down. The check
                // then looks 4 pixels higher, inside the drawing.
                var front = new Vector2(px + IsoPainter.XUnit * (w - h) / 2f * IsoPainter.Ppu, py + (w + h - 1) / 2f * IsoPainter.Ppu);
                Assert.True(img.GetPixel((int)front.X, (int)front.Y - 4).A > 0.5f, $"{name}: nothing drawn at its front corner");
                Assert.True(img.GetPixel(1, 1).A < 0.05f, $"{name}: the picture's corner is not transparent");
            }
        }
        Save(pictures.Count);
    }

    [Fact]
    public void Ground_tiles_stay_whole_in_the_atlas_so_they_are_drawn_as_diamonds_and_the_rest_keeps_its_covered_part()
    {
        var previous = TextureStore.Current;
        TextureStore.Current = new TextureStore();
        try
        {
            // The sequence is lazy: the sprites are made while Assert.All walks through it, so
            // that has to happen before the finally block puts the old store back.
            var ground = Enumerable.Range(0, CityArt.GrassVariants).Select(CityArt.Grass)
                .Concat(Enumerable.Range(0, CityArt.OutskirtsVariants).Select(CityArt.Outskirts))
                .Concat(Enum.GetValues<GroundArt.RoadPart>().Select(CityArt.Road));
            Assert.All(ground, s => Assert.False(s.CoverageOnly, $"{s.Name} is cut: it would lose its diamond"));
            // Cut sprites must save something: the visible part has to be under 90 percent of the
            // picture's area, so a 100 × 100 picture may keep less than 9,000 pixels.
            Assert.All(new[] { CityArt.Building(E_BuildingType.headquarter, 2), CityArt.Tree(0), CityArt.MovingArrows(3, 3) },
                s => Assert.True(s.CoverageOnly && s.Visible.Width * s.Visible.Height < s.Source.Width * s.Source.Height * 0.9f, s.Name));
        }
        finally
        {
            TextureStore.Current = previous;
        }
    }

    [Fact]
    public void Everything_drawn_among_the_buildings_shares_one_texture()
    {
        var previous = TextureStore.Current;
        TextureStore.Current = new TextureStore();
        try
        {
            var sprites = new List<Sprite>
            {
                CityArt.StreetLamp(), CityArt.Road(GroundArt.RoadPart.Middle), CityArt.Car(2, towards: false),
                CityArt.Particle("puff"), CityArt.Particle("sparkle"), CityArt.Particle("leaf"), CityArt.Particle("zzz"), CityArt.Particle("confetti"),
            };
            for (var i = 0; i < CityArt.GrassVariants; i++) sprites.Add(CityArt.Grass(i));
            for (var i = 0; i < CityArt.TreeVariants; i++) sprites.Add(CityArt.Tree(i));
            for (var i = 0; i < CityArt.OutskirtsVariants; i++) sprites.Add(CityArt.Outskirts(i));
            foreach (var kind in Kinds)
            {
                var (w, h) = CityRules.SizeOf(kind);
                for (var band = 0; band < 3; band++) sprites.Add(CityArt.Building(kind, band));
                // Kinds of equal size ask for the same site, grid and arrows, so the list can hold
                // repeats; Distinct removes equal ones before the places are compared.
                sprites.AddRange(new[] { CityArt.Scaffolding(kind), CityArt.ConstructionSite(w), CityArt.FootprintGrid(w, h), CityArt.MovingArrows(w, h) });
            }
            for (var band = 0; band < 3; band++) sprites.Add(CityArt.GrowingField(band));

            Assert.Single(sprites.Select(s => s.Texture).Distinct());
            // The sprites alone would not reveal a second city texture that none of them uses, so
            // the store is searched as well.
            Assert.Single(TextureStore.Current.All, t => t.Name.StartsWith("city/", StringComparison.Ordinal));
            // each picture has a place of its own; only pictures drawn alike share one (kinds of one size share a scaffolding)
            foreach (var place in sprites.Distinct().GroupBy(s => (s.Source.X, s.Source.Y)).Where(g => g.Count() > 1))
                Assert.All(place, s => Assert.StartsWith("scaffold/", s.Name));
        }
        finally
        {
            TextureStore.Current = previous;
        }
    }

    public static TheoryData<string, float> Scales() => new()
    {
        { "building/headquarter/2", 0.17f }, { "building/headquarter/2", 0.45f }, { "building/headquarter/2", 1.6f },
        { "building/simple_house/0", 0.3f }, { "building/simple_house/0", 1f }, { "grass/3", 0.4f }, { "grass/3", 1.37f },
        { "site/2", 0.6f }, { "fx/sparkle", 0.25f }, { "car/1/towards", 0.8f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_picture_drawn_from_the_atlas_looks_as_drawn_from_a_texture_of_its_own(string name, float scale)
    {
        var previous = TextureStore.Current;
        var store = TextureStore.Current = new TextureStore();
        try
        {
            // Single makes the test fail if the name is missing or used twice, both here and in
            // the list of pictures below.
            var entry = CityArt.WorldAtlas.Entries.Single(e => e.Name == name);
            var (_, draw, _) = CityArt.WorldPictures().Single(p => p.name == name);
            var own = draw(out _);
            var renderer = new SoftwareRenderer(store, FontLibrary.CreateFallback());
            // The street lamp only serves to reach the atlas texture, which works because the
            // city's pictures share one.
            var atlasTexture = store.Get(CityArt.StreetLamp().Texture).Id;
            var ownTexture = store.Add("own", own.Width, own.Height, own.Pixels);
            // off the pixel grid, as the camera puts it
            var dest = new System.Drawing.RectangleF(3.37f, 2.61f, own.Width * scale, own.Height * scale);
            // Both calls render onto a canvas sized from dest, not from the rectangle drawn, so
            // the two pixel arrays have equal length and can be compared byte by byte.
            RgbaImage Draw(int texture, System.Drawing.RectangleF source, System.Drawing.RectangleF onto)
            {
                var list = new DrawList { Background = CityPalette.Night };
                ref var quad = ref list.Add(DrawKind.Texture);
                quad.Texture = texture;
                quad.Source = source;
                quad.Dest = onto;
                quad.Color = Engine.Rendering.Color.White;
                return renderer.Render(list, (int)dest.Right + 4, (int)dest.Bottom + 4);
            }

            // the atlas holds the covered part only (the rest of the picture is clear): both drawn, as
            // the sprite renderer draws them, on that part of the quad
            System.Drawing.RectangleF picture = entry.Picture, visible = entry.Visible;
            // Fx and Fy turn atlas pixels into distances from the corner of dest. With a picture
            // starting at 100, 50 wide and drawn 25 wide, atlas position 110 becomes 10 / 50 × 25
            // = 5.
            float Fx(float x) => (x - picture.X) / picture.Width * dest.Width;
            float Fy(float y) => (y - picture.Y) / picture.Height * dest.Height;
            var part = new System.Drawing.RectangleF(dest.X + Fx(visible.X), dest.Y + Fy(visible.Y), Fx(visible.Right) - Fx(visible.X), Fy(visible.Bottom) - Fy(visible.Y));
            var fromAtlas = Draw(atlasTexture, visible, part);
            var ownPart = visible;
            // The picture's own texture starts at zero, so its place in the atlas is subtracted:
            // 110 in the atlas is 10 in a picture that starts at 100.
            ownPart.Offset(-picture.X, -picture.Y);
            var fromOwn = Draw(ownTexture, ownPart, part);

            // the same texels with the same weights: at most a rounding step apart (the atlas's texel coordinates are larger numbers)
            var worst = fromOwn.Pixels.Zip(fromAtlas.Pixels, (a, b) => Math.Abs(a - b)).Max();
            Assert.True(worst <= 1, $"{name} at {scale}: {worst} steps apart");
        }
        finally
        {
            TextureStore.Current = previous;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(0.22f)]
    public void Ground_tiles_laid_as_the_city_lays_them_show_no_dark_seam_between_them(float scale)
    {
        var previous = TextureStore.Current;
        var store = TextureStore.Current = new TextureStore();
        try
        {
            var tile = CityArt.Outskirts(0);
            var renderer = new SoftwareRenderer(store, FontLibrary.CreateFallback());
            // On black, a gap or a half-transparent edge between tiles shows up as a drop in
            // green.
            var list = new DrawList { Background = Engine.Rendering.Color.Black };
            var unit = IsoPainter.Ppu * scale;
            // Leaves room on all sides: centres reach 4 XUnits to the left and right of the
            // origin, which sits 6 in, and go from 2 to 10 units down in an image 14 units high.
            var origin = new Vector2(6 * IsoPainter.XUnit * unit, 2 * unit);
            // a 5 × 5 patch of nodes in the scene's order (i outer, j inner), each node's centre at (2(i - j), -(i + j)) world units
            for (var i = 0; i < 5; i++)
                for (var j = 0; j < 5; j++)
                {
                    var at = origin + new Vector2(IsoPainter.XUnit * (i - j), i + j) * unit;
                    var size = tile.Size * scale;
                    ref var quad = ref list.Add(DrawKind.Texture);
                    quad.Texture = tile.Texture;
                    quad.Source = tile.Source;
                    quad.Dest = new System.Drawing.RectangleF(at.X - tile.Pivot.X * size.X, at.Y - (1 - tile.Pivot.Y) * size.Y, size.X, size.Y);
                    quad.Color = Engine.Rendering.Color.White;
                }
            var image = renderer.Render(list, (int)(origin.X * 2), (int)(origin.Y + 12 * unit));

            // the darkest texel the tile itself has, against the darkest pixel of the patch's middle (nodes 1..3 from every side)
            var atlas = store.Get(tile.Texture);
            var darkest = float.MaxValue;
            for (var y = (int)tile.Source.Top; y < tile.Source.Bottom; y++)
                for (var x = (int)tile.Source.Left; x < tile.Source.Right; x++)
                {
                    var k = (y * atlas.Width + x) * 4;
                    // Only fully opaque texels count. The soft edge of the diamond would lower the
                    // reference value and let a real seam pass.
                    if (atlas.Pixels[k + 3] == 255) darkest = Math.Min(darkest, atlas.Pixels[k + 1] / 255f);
                }
            var seam = float.MaxValue;
            // Borders between tiles lie halfway between nodes, at 1.5, 2.5 and 3.5. The small
            // steps cross them in both directions, and the outer tiles, whose edges do meet the
            // black background, stay out of the samples.
            for (var i = 1.5f; i <= 3.5f; i += 0.05f)
                for (var j = 1.5f; j <= 3.5f; j += 0.05f)
                {
                    var p = origin + new Vector2(IsoPainter.XUnit * (i - j), i + j) * unit;
                    seam = Math.Min(seam, image.GetPixel((int)p.X, (int)p.Y).G);
                }
            // Five percent is allowed for filtering: if the tile's darkest green is 0.400, the
            // patch may go down to 0.380.
            Assert.True(seam >= darkest * 0.95f, $"at {scale}: a pixel between tiles has {seam:0.000} of green, the tile itself no less than {darkest:0.000}");
        }
        finally
        {
            TextureStore.Current = previous;
        }
    }

    /// <summary>A sheet of every picture, for people to look at (written only when asked for).</summary>
    private static void Save(int count)
    {
        var dir = Environment.GetEnvironmentVariable("EMPIRE_CITY_PICTURES");
        if (string.IsNullOrEmpty(dir)) return;
        const int cell = 400;
        // Four columns by eight rows: a row per kind, with the three bands first and an extra
        // picture in the last column.
        var sheet = new RgbaImage(cell * 4, cell * 8).Clear(CityPalette.Night);
        var row = 0;
        foreach (var kind in Kinds)
        {
            for (var band = 0; band < 3; band++) Put(sheet, BuildingArt.Draw(kind, band, out _), band * cell, row * cell, cell);
            var (w, _) = CityRules.SizeOf(kind);
            var extra = kind == E_BuildingType.weed_farm ? BuildingArt.DrawGrowingField(2, out _) : BuildingArt.ConstructionSite(w, out _);
            Put(sheet, extra, 3 * cell, row * cell, cell);
            row++;
        }
        Directory.CreateDirectory(dir);
        sheet.SavePng(Path.Combine(dir, "city-buildings.png"));
    }

    private static void Put(RgbaImage sheet, RgbaImage img, int x, int y, int cell)
    {
        // Pictures are shrunk to fit, never enlarged, with 8 pixels left free in the cell. One 784
        // pixels wide in a cell of 400 gets 392 / 784 = 0.5 and is then centred with 4 pixels on
        // each side.
        var scale = Math.Min(1f, (cell - 8f) / Math.Max(img.Width, img.Height));
        var w = (int)(img.Width * scale);
        var h = (int)(img.Height * scale);
        var ox = x + (cell - w) / 2;
        var oy = y + (cell - h) / 2;
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
                sheet.Blend(ox + i, oy + j, img.GetPixel((int)(i / scale), (int)(j / scale)));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    public void Every_icon_is_square_drawn_and_transparent_at_its_corners(int size)
    {
        foreach (var (name, draw) in ArtIcons.All)
        {
            var icon = draw(size);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // Every fourth byte is alpha, so the sum is the covered area in whole pixels, with
            // soft edges counted in part. At size 16 it must exceed 256 × 0.08 = 20.48.
            Assert.True(icon.Pixels.Where((_, i) => i % 4 == 3).Sum(a => a / 255f) > size * size * 0.08f, $"{name} is almost empty");
            Assert.Equal(0, icon.GetPixel(0, 0).A);
            Assert.Equal(0, icon.GetPixel(size - 1, size - 1).A);
        }
    }
}
