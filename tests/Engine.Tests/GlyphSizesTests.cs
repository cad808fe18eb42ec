using Empire.Engine.Platform.Fonts;

namespace Empire.Engine.Tests;

/// <summary>
/// The sizes the window rasterizes text at: steady text gets its exact size, text in a tween is
/// drawn from a few sizes, sizes nobody draws any more are handed back; and the shelves glyphs
/// are packed on.
/// </summary>
public sealed class GlyphSizesTests
{
    private const int Face = 0;

    /// <summary>Draws one label for <paramref name="seconds"/> at <paramref name="fps"/>, loading every size chosen as the atlas would.</summary>
    private static (List<int> loaded, int last, double end) Play(GlyphSizes sizes, List<int> loaded, Func<double, float> pixels, double seconds, int fps, double start = 0, long firstFrame = 0)
    {
        var last = 0;
        var frames = (long)(seconds * fps);
        for (long f = 0; f < frames; f++)
        {
            var t = (double)f / fps;
            last = sizes.Choose(Face, pixels(t), firstFrame + f, start + t, loaded);
            if (!loaded.Contains(last)) loaded.Add(last);
        }
        return (loaded, last, start + seconds);
    }

    [Theory]
    [InlineData(30, 0.3, 28f)]
    [InlineData(60, 0.3, 28f)]
    [InlineData(144, 0.3, 28f)]
    [InlineData(500, 0.3, 28f)]
    [InlineData(144, 1.0, 28f)]
    [InlineData(500, 1.0, 23f)]
    [InlineData(144, 0.6, 60f)]
    public void A_label_growing_in_a_tween_loads_only_ladder_sizes_and_at_last_its_own(int fps, double tween, float final)
    {
        var sizes = new GlyphSizes();
        // grows from a fifth of its size, easing out (the last pixels are the slowest)
        float Size(double t)
        {
            var k = Math.Min(1, t / tween);
            return (float)(final * (0.2 + 0.8 * (1 - Math.Pow(1 - k, 3))));
        }
        var (loaded, last, _) = Play(sizes, new List<int>(), Size, tween + 2, fps);
        Assert.Equal((int)final, last); // steady at the end: drawn from its exact size, sharp
        var strays = loaded.Where(s => s != (int)final && !GlyphSizes.Ladder.Contains(s)).ToList();
        Assert.True(strays.Count == 0, $"sizes loaded in passing: {string.Join(", ", strays)} (all: {string.Join(", ", loaded)})");
    }

    [Fact]
    public void A_label_that_pulses_forever_never_adds_a_size_per_step()
    {
        var sizes = new GlyphSizes();
        // 20 px breathing by ±2 px twice a second for a minute
        var (loaded, _, _) = Play(sizes, new List<int>(), t => 20 + 2 * (float)Math.Sin(t * 4 * Math.PI), 60, 144);
        Assert.True(loaded.All(GlyphSizes.Ladder.Contains), $"loaded: {string.Join(", ", loaded)}");
    }

    [Theory]
    [InlineData(1, 24)]
    [InlineData(GlyphSizes.SteadyFrames - 1, 24)]
    [InlineData(GlyphSizes.SteadyFrames, 21)]
    public void Steady_text_gets_its_exact_size_once_drawn_at_it_on_a_few_frames_in_a_row(int frames, int drawnFrom)
    {
        var (_, last, _) = Play(new GlyphSizes(), new List<int>(), _ => 21f, frames / 60.0 + 1e-9, 60);
        Assert.Equal(drawnFrom, last);
    }

    [Fact]
    public void A_size_missed_for_a_frame_starts_its_run_again()
    {
        var sizes = new GlyphSizes();
        var loaded = new List<int>();
        for (long f = 0; f < GlyphSizes.SteadyFrames - 1; f++) sizes.Choose(Face, 21f, f, f / 60.0, loaded);
        // a frame without it, then one more with it: not a run yet
        Assert.Equal(24, sizes.Choose(Face, 21f, GlyphSizes.SteadyFrames, 1, loaded));
    }

    [Fact]
    public void A_label_at_rest_gets_its_size_while_another_tweens_through_it()
    {
        var sizes = new GlyphSizes();
        var loaded = new List<int>();
        var rest = 0;
        for (long f = 0; f < 10; f++)
        {
            var passing = sizes.Choose(Face, 20.6f + f * 0.07f, f, f / 144.0, loaded); // rounds to 21 too
            rest = sizes.Choose(Face, 21f, f, f / 144.0, loaded);
            if (!loaded.Contains(rest)) loaded.Add(rest);
            Assert.True(passing == rest || GlyphSizes.Ladder.Contains(passing), $"frame {f}: the tween drew from {passing}");
        }
        Assert.Equal(21, rest);
    }

    [Fact]
    public void Sizes_not_drawn_for_a_while_are_handed_back_once_and_drawn_ones_kept()
    {
        var sizes = new GlyphSizes();
        var loaded = new List<int>();
        var (_, _, end) = Play(sizes, loaded, _ => 21f, 1, 60);
        Assert.Contains(21, loaded);
        sizes.Choose(Face, 40f, 60, end, loaded); // 40 is a ladder size
        Assert.Empty(sizes.TakeIdle(61, end + GlyphSizes.IdleSeconds - 1));
        var later = end + GlyphSizes.IdleSeconds - 0.5;
        sizes.Choose(Face, 40f, 62, later, loaded); // 40 px is still drawn; 21 px and the 24 px it was drawn from meanwhile no longer
        var idle = sizes.TakeIdle(63, end + GlyphSizes.IdleSeconds + 1);
        Assert.Equal(new[] { (Face, 21), (Face, 24) }, idle.OrderBy(k => k.size).ToArray());
        Assert.Empty(sizes.TakeIdle(64, end + GlyphSizes.IdleSeconds + 3));
        Assert.Equal(new[] { (Face, 40) }, sizes.TakeIdle(65, later + GlyphSizes.IdleSeconds + 1).ToArray());
    }

    [Fact]
    public void Shelves_place_cells_without_overlap_inside_their_width_and_below_the_top()
    {
        var random = new Random(7);
        var cells = Enumerable.Range(0, 400).Select(_ => (w: random.Next(0, 90), h: random.Next(0, 70))).OrderByDescending(c => c.h).ToList();
        var shelves = new Shelves(512, 100);
        var placed = new List<System.Drawing.Rectangle>();
        foreach (var (w, h) in cells)
        {
            var (x, y) = shelves.Place(w, h);
            var rect = new System.Drawing.Rectangle(x, y, w, h);
            Assert.True(x >= 0 && rect.Right <= 512 && y >= 100 && rect.Bottom <= shelves.Bottom, $"{rect} outside 512 wide from row 100 to {shelves.Bottom}");
            Assert.DoesNotContain(placed, p => p.IntersectsWith(rect));
            placed.Add(rect);
        }
        var used = placed.Sum(r => (long)r.Width * r.Height);
        Assert.True(used > 0.8 * 512 * (shelves.Bottom - 100), $"packed {used} texels into {512 * (shelves.Bottom - 100)}");
    }
}
