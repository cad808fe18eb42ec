/*
 * Checks the shape pictures as raw RGBA bytes, without a window or graphics device. The disc tests
 * read the prepared row through Alpha and compare coverage with the area of a true circle. The
 * ring test collects uploads in a list, which shows both when a ring is really made and what its
 * pixels are.
 */
using System.Drawing;
using Empire.Engine.Platform;

namespace Empire.Engine.Tests;

/// <summary>The window's anti-aliased shape pictures: which disc draws which radius, their coverage, and the ring shelf.</summary>
public sealed class ShapePicturesTests
{
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.2f, 2)]
    [InlineData(12f, 16)]
    [InlineData(16f, 16)]
    [InlineData(16.5f, 32)]
    [InlineData(300f, 128)] // larger shapes scale the largest disc up
    public void A_radius_is_drawn_from_the_smallest_disc_at_least_as_large(float radius, int disc) =>
        Assert.Equal(disc, ShapePictures.DiscRadii[ShapePictures.DiscFor(radius)]);

    /// <summary>
    /// Alpha is the fourth byte of a texel and serves as its coverage, from 0 to 1.
    /// </summary>
    private static float Alpha(byte[] rgba, int width, int x, int y) => rgba[(y * width + x) * 4 + 3] / 255f;

    [Fact]
    public void Every_disc_covers_its_area_with_a_soft_edge_inside_a_clear_margin()
    {
        var row = ShapePictures.DiscRow();
        var width = ShapePictures.Width;
        for (var i = 0; i < ShapePictures.DiscRadii.Length; i++)
        {
            var r = ShapePictures.DiscRadii[i];
            var cell = ShapePictures.Disc(i);
            var centre = ShapePictures.Margin + r;
            double area = 0;
            var partial = 0;
            for (var y = cell.Top; y < cell.Bottom; y++)
            for (var x = cell.Left; x < cell.Right; x++)
            {
                var a = Alpha(row, width, x, y);
                area += a;
                if (a is > 0.05f and < 0.95f) partial++;
                if (x == cell.Left || y == cell.Top || x == cell.Right - 1 || y == cell.Bottom - 1) Assert.Equal(0f, a); // the margin stays clear
            }
            // Coverage must add up to the circle's area within 3 percent; the extra half texel
            // gives the smallest discs room for rounding.
            Assert.InRange(area, Math.PI * r * r * 0.97 - 0.5, Math.PI * r * r * 1.03 + 0.5);
            if (r >= 8)
            {
                // A soft edge leaves about one partly covered texel per unit of circumference.
                // Half of that is enough: for radius 8, more than 25.
                Assert.True(partial > 2 * Math.PI * r * 0.5, $"radius {r}: only {partial} edge texels are partly covered (a hard edge)");
                Assert.Equal(1f, Alpha(row, width, cell.Left + centre, cell.Top + centre));
            }
            // the texels are white: filtering an edge never darkens it
            Assert.Equal(255, row[((cell.Top + centre) * width + cell.Left + centre) * 4]);
        }
        // Neighbouring cells must not even touch, so filtering at one disc's edge cannot pick up
        // the next.
        Assert.All(Enumerable.Range(0, ShapePictures.DiscRadii.Length - 1), i => Assert.True(ShapePictures.Disc(i).Right < ShapePictures.Disc(i + 1).Left));
    }

    [Fact]
    public void Rings_are_made_once_per_size_and_band_until_the_shelf_is_full_and_again_after_a_reset()
    {
        var shapes = new ShapePictures();
        var uploads = new List<(byte[] pixels, Rectangle where)>();
        void Upload(byte[] p, Rectangle r) => uploads.Add((p, r));

        // 2.1 is 8.4 quarters and 1.95 is 7.8; both round to 8, a band of 2. The second request
        // therefore finds the first ring and uploads nothing.
        Assert.True(shapes.TryGetRing(16, 2.1f, Upload, out var ring, out var band));
        Assert.Equal(2f, band); // bands are kept in quarter texels
        Assert.True(shapes.TryGetRing(16, 1.95f, Upload, out var again, out _));
        Assert.Equal(ring, again);
        Assert.Single(uploads);

        // the band really is a band: opaque at the rim, clear inside it, about the ring's area
        var (pixels, where) = uploads[0];
        var centre = ShapePictures.Margin + 16;
        // One texel in from the margin lies within the band of 2, on the column through the
        // centre.
        Assert.True(Alpha(pixels, where.Width, centre, ShapePictures.Margin + 1) > 0.95f);
        Assert.Equal(0f, Alpha(pixels, where.Width, centre, centre));
        var area = Enumerable.Range(0, where.Width * where.Height).Sum(i => pixels[i * 4 + 3] / 255.0);
        // A radius of 16 and a band of 2 leave a hole of radius 14: π × (256 − 196) is about 188
        // texels, give or take 5 percent.
        Assert.InRange(area, Math.PI * (16 * 16 - 14 * 14) * 0.95, Math.PI * (16 * 16 - 14 * 14) * 1.05);

        Assert.True(shapes.TryGetRing(16, 3f, Upload, out var other, out _));
        Assert.False(other.IntersectsWith(ring));

        // Each pass asks for a band a quarter texel wider, so no ring is reused and the shelf must
        // fill up, which ends the loop.
        var made = 0;
        while (shapes.TryGetRing(ShapePictures.LargestRing, 1 + made * 0.25f, Upload, out _, out _)) made++;
        Assert.InRange(made, 8, 64);
        Assert.All(uploads, u => Assert.True(u.where.Bottom <= ShapePictures.Height && u.where.Right <= ShapePictures.Width));

        // Reset frees the shelf, so a largest ring fits again after the loop ended for lack of
        // room.
        shapes.Reset();
        Assert.True(shapes.TryGetRing(ShapePictures.LargestRing, 9f, Upload, out _, out _));
    }
}
