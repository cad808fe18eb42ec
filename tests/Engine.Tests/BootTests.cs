/*
 * Steps the boot scene on a headless engine and checks its draw commands, the easing of its
 * progress bar and the pixels of its rendered screenshot. xUnit builds a new instance of the class
 * for each test, so a test starts with its own engine, the scene loaded and no frame stepped yet.
 * The helpers read the live scene and the last presented frame, so their answers hold until the
 * next step.
 */
using Empire.Boot;
using Empire.Engine.Art;
using Empire.Engine.Platform;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;

namespace Empire.Engine.Tests;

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

    /// <summary>
    /// Looked up again at each access; a renamed object or missing component shows as a null
    /// reference exception, not as a failed assertion.
    /// </summary>
    private BootProgress Progress => _app.Host.Scenes.ActiveScene.Find("BootScreen")!.GetComponent<BootProgress>()!;

    private List<string> Texts() =>
        _app.Headless!.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    [Fact]
    public void Every_frame_draws_the_title_the_bar_and_the_version()
    {
        _app.Step(120);
        var headless = _app.Headless!;
        Assert.Equal(120, headless.FramesPresented);
        Assert.Contains("Empire", Texts());
        Assert.Contains($"v{Application.Version}", Texts());
        // Computed from the live fill, so the check holds wherever the bar stands: a fill of 0.496
        // must read "50%", rounded and not cut off.
        Assert.Contains($"{(int)MathF.Round(Progress.Fill * 100)}%", Texts());
        // backdrop and emblem, track, fill and its shine, outline, then four runs of text
        Assert.Equal(2, headless.CountLast(DrawKind.Texture));
        Assert.Equal(3, headless.CountLast(DrawKind.Rect));
        Assert.Equal(1, headless.CountLast(DrawKind.RectOutline));
        Assert.Equal(4, headless.CountLast(DrawKind.Text));
        Assert.Equal(10, headless.DrawCallsLastFrame);
        var perFrame = headless.DrawCallsLastFrame;
        _app.Step();
        Assert.Equal(perFrame, headless.DrawCallsLastFrame);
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
        // Distinct keeps the order of first appearance, so this proves the order of the steps as
        // well as their values.
        Assert.Equal(BootProgress.Steps.Select(s => s.target), targets.Distinct().Where(t => t > 0));
        // the fill lags its target right after a step and has caught up before the next
        var firstStep = targets.FindIndex(t => t > 0);
        Assert.True(fills[firstStep] < targets[firstStep]);
        var lastStep = targets.IndexOf(1f);
        Assert.True(fills[lastStep] < 1f);
        // The last target must be reached by index 169, or this index runs past the 200 recorded
        // frames.
        Assert.Equal(1f, fills[lastStep + 30], 3);

        var bar = _app.Headless!.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Rect).ToList();
        Assert.Equal(bar[0].Dest.Width, bar[1].Dest.Width, 2); // full: the fill covers the track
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
        // The scanned area has 420 x 240 = 100,800 pixels, so the threshold asks for about 5%
        // gold.
        var gold = 0;
        for (var y = 380; y < 620; y++)
            for (var x = 60; x < 480; x++)
            {
                var p = image.GetPixel(x, y);
                if (p.R > 0.8f && p.G > 0.65f && p.B < 0.5f) gold++;
            }
        Assert.True(gold > 5000, $"only {gold} gold pixels in the title area");
    }
}
