/*
 * Steps the boot scene on a headless engine and checks what it draws and how its progress bar
 * moves. The constructor registers the scene before loading it by name, and xUnit builds a new
 * instance for each test, so every test starts with an engine of its own, which Dispose ends.
 * Tests advance time only through Step, then read the draw commands of the last frame, the live
 * BootProgress component or a rendered image.
 */
using Empire.Boot;
using Empire.Engine.Art;
using Empire.Engine.Platform;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;

namespace Empire.Game.Tests;

/// <summary>The game's boot scene stepped on the headless backend.</summary>
public sealed class BootTests : IDisposable
{
    private readonly EngineApp _app = EngineApp.CreateHeadless();

    public BootTests()
    {
        BootScene.Register(_app);
        _app.LoadScene(BootScene.Name);
    }

    public void Dispose() => _app.Dispose();

    private BootProgress Progress => _app.Host.Scenes.ActiveScene.Find("BootCanvas")!.GetComponent<BootProgress>()!;

    private List<string> Texts() =>
        _app.Headless!.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    [Fact]
    public void Every_frame_draws_the_title_the_bar_and_the_version()
    {
        _app.Step(120);
        var headless = _app.Headless!;
        Assert.Equal(120, headless.FramesPresented);
        Assert.Equal(2, Texts().Count(t => t == "Empire")); // the title and its shadow
        Assert.Contains($"v{Application.Version}", Texts());
        Assert.Contains($"{(int)MathF.Round(Progress.Fill * 100)}%", Texts());
        Assert.Equal(2, headless.CountLast(DrawKind.Texture));  // backdrop and emblem
        Assert.Equal(4, headless.CountLast(DrawKind.Rect));     // rim, track, fill, shine
        Assert.Equal(4, headless.CountLast(DrawKind.Text));
        var perFrame = headless.DrawCallsLastFrame;
        // Two textures, four rectangles and four texts add up to ten. The texts are the title, its
        // shadow, the version and the percentage.
        Assert.Equal(10, perFrame);
        _app.Step();
        Assert.Equal(perFrame, headless.DrawCallsLastFrame);
        Assert.Equal(BootScene.Background, _app.Renderer.List.Background);
    }

    [Fact]
    public void The_bar_eases_after_each_new_target_and_never_goes_back()
    {
        var fills = new List<float>();
        var targets = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            _app.Step();
            fills.Add(Progress.Fill);
            targets.Add(Progress.Target);
        }
        for (var i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1] - 1e-6f, $"frame {i}: {fills[i]} < {fills[i - 1]}");
        // Distinct keeps first-seen order, so this also checks that the targets arrive in the
        // order of Steps; the zeros before the first step are dropped.
        Assert.Equal(BootProgress.Steps.Select(s => s.target), targets.Distinct().Where(t => t > 0));
        // the fill lags its target right after a step and has caught up before the next
        var firstStep = targets.FindIndex(t => t > 0);
        Assert.True(fills[firstStep] < targets[firstStep]);
        var lastStep = targets.IndexOf(1f);
        Assert.True(fills[lastStep] < 1f);
        Assert.Equal(1f, fills[lastStep + 30], 3);

        var rects = _app.Headless!.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Rect).ToList();
        var track = rects[1];
        var fill = rects[2];
        // Dividing the drawn height by BarHeight + 8 gives the screen scale, which turns the 8
        // units of margin into pixels: a track drawn at half that height loses 4 pixels of width.
        Assert.Equal(track.Dest.Width - 8 * track.Dest.Height / (BootScene.BarHeight + 8), fill.Dest.Width, 1); // full: the fill spans the track inside its margin
        Assert.NotNull(TweenManager.Current.Find("boot-progress"));
    }

    [Fact]
    public void The_headless_screenshot_shows_the_gold_title_on_a_dark_background()
    {
        _app.Step(120);
        var image = _app.Headless!.RenderLastFrame();
        Assert.Equal((540, 1170), (image.Width, image.Height));
        var corner = image.GetPixel(5, 5);
        Assert.True(corner.R < 0.15f && corner.G < 0.15f && corner.B < 0.15f);
        var gold = 0;
        // The area holds 420 × 240 = 100,800 pixels, so the threshold of 5,000 gold ones is about
        // five percent.
        for (var y = 380; y < 620; y++)
            for (var x = 60; x < 480; x++)
            {
                var p = image.GetPixel(x, y);
                if (p.R > 0.8f && p.G > 0.65f && p.B < 0.5f) gold++;
            }
        Assert.True(gold > 5000, $"only {gold} gold pixels in the title area");
    }
}
