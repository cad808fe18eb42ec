/*
 * Checks the program's outer shell: command-line parsing, starting and ending a run, frame
 * statistics, the display check, headless drawing, pausing and opening links. Parsing tests look
 * at the options or the error text alone, while the others run a headless app and step it by hand
 * or through EngineApp.Run. Pictures are checked by saving a screenshot and reading its pixels
 * back. Tests that write files take a folder from TempDir, which Dispose deletes afterwards.
 */
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Rendering;

namespace Empire.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// Folders handed out by TempDir, remembered so that Dispose can remove them even when the test
    /// fails halfway.
    /// </summary>
    private readonly List<string> _temp = new();

    public void Dispose()
    {
        // The try stands inside the loop, so one folder that cannot be deleted neither fails the
        // test nor keeps the rest from being removed.
        foreach (var dir in _temp) try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates a folder with a random name, so that tests running side by side do not meet in it.
    /// </summary>
    private string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "empire-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _temp.Add(dir);
        return dir;
    }

    [Theory]
    [InlineData("", false, null, null, null)]
    [InlineData("--headless", true, null, null, null)]
    [InlineData("--frames 120 --screenshot out.png", false, 120L, "out.png", null)]
    [InlineData("--headless --frames=5 --data-dir /tmp/e --screenshot=a b.png", true, 5L, "a b.png", "/tmp/e")]
    public void Flags_are_parsed(string line, bool headless, long? frames, string? screenshot, string? dataDir)
    {
        // An empty line must become no arguments at all: splitting "" would give one empty
        // argument instead.
        var args = line.Length == 0 ? Array.Empty<string>() : SplitKeepingEquals(line);
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(screenshot, o.ScreenshotPath);
        Assert.Equal(dataDir, o.DataDirectory);
    }

    [Theory]
    [InlineData("", false, 60, true)]
    [InlineData("--frame-stats --frames 900", true, 0, false)]
    public void Frame_stats_run_without_a_frame_cap_or_vsync(string line, bool stats, int cap, bool vsync)
    {
        // By default the run is capped at 60 frames per second with vsync on. Asking for frame
        // stats lifts both, as either would hide how long a frame really takes.
        Assert.True(CommandLine.TryParse(line.Length == 0 ? Array.Empty<string>() : line.Split(' '), out var o, out var error), error);
        Assert.Equal((stats, cap, vsync), (o.FrameStats, o.TargetFrameRate, o.VSync));
    }

    [Theory]
    [InlineData("--headless", false)]
    [InlineData("--headless --frames 10", true)]
    [InlineData("--headless --fixed-step", true)]
    public void A_headless_run_without_an_end_keeps_real_time_unless_its_frames_take_a_fixed_step(string line, bool manual)
    {
        // A frame count or --fixed-step gives the app a manual clock; --headless alone leaves it
        // on real time.
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out var error), error);
        o.UseDeviceStorage = false;
        using var app = EngineApp.TryStart(o, out var failure, out _);
        Assert.True(app != null, failure);
        Assert.Equal(manual, app.ManualClock != null);
        app.Step(6);
        // Six steps of 1/60 s make 0.1 s. In real time the value depends on the machine, so it is
        // not checked there.
        if (manual) Assert.Equal(0.1, app.Host.Clock.Now, 9);
    }

    [Fact]
    public void Frame_stats_count_only_the_named_scene_from_its_sixtieth_frame_and_start_again_when_it_comes_back()
    {
        var stats = new FrameStats { Scene = "Game", Label = "city frame" };
        // Before a frame is counted, the summary explains why instead of printing a median of
        // nothing.
        Assert.Equal("city frame: no frames counted (the scene \"Game\" ran fewer than 60 frames)", stats.Summary());
        for (var i = 0; i < 30; i++) stats.FrameStarted("Loading");
        for (var i = 0; i < 100; i++) stats.FrameStarted("Game");
        Assert.Equal(41, stats.Count); // the 60th to the 100th
        stats.FrameStarted("Loading"); // a reload: the next visit settles again
        // The reload restarts the settling but keeps the samples taken so far: 59 more frames
        // leave the count at 41, and the 60th brings it to 42.
        for (var i = 0; i < 59; i++) stats.FrameStarted("Game");
        Assert.Equal(41, stats.Count);
        stats.FrameStarted("Game");
        Assert.Equal(42, stats.Count);
        // The times are measured for real and differ from run to run, so just their format and the
        // number of frames are fixed.
        Assert.Matches(@"^city frame: median \d+\.\d\d ms, p99 \d+\.\d\d ms over 42 frames$", stats.Summary());
    }

    // "--screenshot=a b.png" stays one argument, as a shell would pass it quoted
    private static string[] SplitKeepingEquals(string line)
    {
        var parts = new List<string>();
        foreach (var token in line.Split(' '))
        {
            // A token is joined to the one before it if that one holds an equals sign and the
            // token is no flag. So "--screenshot=a" and "b.png" become one argument, while
            // "/tmp/e" after "--data-dir" stays separate.
            if (parts.Count > 0 && !token.StartsWith("--") && parts[^1].Contains('=')) parts[^1] += " " + token;
            else parts.Add(token);
        }
        return parts.ToArray();
    }

    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--screenshot --headless", "needs a value")]
    [InlineData("--data-dir=", "needs a value")]
    [InlineData("--fullscreen", "Unknown option")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--frame-stats=1", "--frame-stats")]
    [InlineData("--fixed-step=1", "--fixed-step")]
    public void Bad_flags_are_refused_with_a_reason(string line, string expected)
    {
        // The rows cover values that are out of range, not a number, missing or empty, an unknown
        // option, and switches given a value they do not take. In "--screenshot --headless" the
        // next flag must not be swallowed as the file name.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Without_a_display_the_reason_names_both_ways_to_run()
    {
        if (!OperatingSystem.IsLinux()) return;
        var program = new ApplicationIdentity("Probe", "probe", "probe.log", "dotnet run --project src/Probe");
        // The environment is passed in as a lookup, so a missing display can be played out on a
        // machine that has one, without changing the process's own variables.
        var reason = DisplayCheck.MissingDisplayReason(program, _ => null);
        Assert.NotNull(reason);
        Assert.DoesNotContain('\n', reason);
        Assert.StartsWith("Probe needs a display", reason);
        Assert.Contains("xvfb-run -a dotnet run --project src/Probe", reason);
        Assert.Contains("--headless", reason);
        // Without an identity the message falls back to a general name for the program.
        Assert.StartsWith("The program needs a display", DisplayCheck.MissingDisplayReason(environment: _ => null));
        Assert.Null(DisplayCheck.MissingDisplayReason(program, name => name == "DISPLAY" ? ":0" : null));
    }

    [Fact]
    public void Run_exits_with_the_documented_codes()
    {
        // The screenshot and the log go to the same temporary folder, so one cleanup covers both.
        var data = TempDir();
        var shot = Path.Combine(data, "shot.png");
        var built = 0;
        var code = EngineApp.Run(new[] { "--headless", "--frames", "3", "--screenshot", shot, "--data-dir", data },
            app => app.RegisterScene("Probe", _ => built++), "Probe", new ApplicationIdentity("Probe", "probe", "probe.log", "probe"));
        Assert.Equal(EngineApp.ExitOk, code);
        // The first scene is built once, however many frames are run.
        Assert.Equal(1, built);
        var (w, h, _) = Png.Read(shot);
        // No size was asked for, so this is the default headless screen.
        Assert.Equal((540, 1170), (w, h));
        Assert.True(File.Exists(Path.Combine(data, "probe.log"))); // the log file the program named

        Assert.Equal(EngineApp.ExitUsage, EngineApp.Run(new[] { "--frames", "x" }, _ => { }, "Probe"));
        // an unknown first scene is an error, not a crash
        Assert.Equal(EngineApp.ExitFailure, EngineApp.Run(new[] { "--headless", "--frames", "1", "--data-dir", data }, _ => { }, "Missing"));

        // This run is not headless and would open a window where there is a display, so it is
        // tried only on Linux with DISPLAY unset. "Probe" is not registered here either, which
        // shows that the display is checked before the scene.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            Assert.Equal(EngineApp.ExitNoDisplay, EngineApp.Run(new[] { "--frames", "1", "--data-dir", data }, _ => { }, "Probe"));
    }

    /// <summary>
    /// A fixed picture for a 100 by 40 screen: a red box, a green box cut by a clip, and a blue
    /// circle. Add returns a reference to the new entry, so the fields are written in place, and
    /// each entry is filled in before the next is added.
    /// </summary>
    private sealed class Boxes : ImmediateDrawer
    {
        public override void Draw(DrawList list, Vector2 screen)
        {
            list.Background = Color.Black;
            ref var a = ref list.Add(DrawKind.Rect);
            a.Dest = new System.Drawing.RectangleF(10, 10, 20, 20);
            a.Color = Color.Red;
            ref var clip = ref list.Add(DrawKind.PushClip);
            // The clip spans x 40 to 50 and the green box x 40 to 60, so the columns from 50 on
            // stay black.
            clip.Dest = new System.Drawing.RectangleF(40, 10, 10, 20);
            ref var b = ref list.Add(DrawKind.Rect);
            b.Dest = new System.Drawing.RectangleF(40, 10, 20, 20); // right half clipped away
            b.Color = Color.Green;
            list.Add(DrawKind.PopClip);
            ref var c = ref list.Add(DrawKind.Circle);
            c.Position = new Vector2(80, 20);
            c.Radius = 8;
            c.Color = Color.Blue;
        }
    }

    /// <summary>
    /// Records the pause calls in order, so a doubled or missing one shows up as well as a wrong
    /// value.
    /// </summary>
    private sealed class PauseProbe : Component
    {
        public readonly List<bool> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void Headless_frames_count_draw_calls_and_the_screenshot_shows_them()
    {
        using var app = EngineApp.CreateHeadless(size: new Vector2(100, 40));
        new GameObject("boxes").AddComponent<Boxes>();
        var dir = TempDir();
        // Before the first step there is no picture to save, and the call reports that through its
        // result and reason instead of throwing.
        Assert.False(app.Backend.TrySaveScreenshot(Path.Combine(dir, "none.png"), out var why));
        Assert.Contains("no frame", why);

        app.Step(3);
        var headless = app.Headless!;
        Assert.Equal(3, headless.FramesPresented);
        // Two rectangles and a circle make 3 draw calls a frame, hence 9 after three frames.
        Assert.Equal(3, headless.DrawCallsLastFrame); // clips are not draw calls
        Assert.Equal(9, headless.TotalDrawCalls);
        Assert.Equal(1, headless.CountLast(DrawKind.PushClip));

        var path = Path.Combine(dir, "shot.png");
        Assert.True(app.SaveScreenshot(path));
        var (w, h, px) = Png.Read(path);
        Assert.Equal((100, 40), (w, h));
        // Four bytes per pixel, row by row. The coloured samples lie on row 20, halfway down a
        // picture that is symmetric about its middle, so they do not depend on which way up y
        // runs.
        Color At(int x, int y) { var i = (y * w + x) * 4; return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]); }
        Assert.Equal(Color.Red, At(20, 20));
        Assert.Equal(Color.Green, At(45, 20));
        Assert.Equal(Color.Black, At(55, 20)); // clipped
        Assert.Equal(Color.Blue, At(80, 20));
        Assert.Equal(Color.Black, At(5, 5));
    }

    [Fact]
    public void Closing_quits_and_losing_focus_pauses_until_it_returns()
    {
        using var app = EngineApp.CreateHeadless();
        var probe = new GameObject("probe").AddComponent<PauseProbe>();
        var headless = app.Headless!;
        app.Step();
        headless.IsFocused = false;
        app.Step();
        Assert.True(app.Host.IsPaused);
        Assert.False(Application.IsFocused);
        headless.IsFocused = true;
        app.Step();
        // Minimizing pauses just as losing the focus does, which gives the third call.
        headless.IsMinimized = true;
        app.Step();
        Assert.Equal(new[] { true, false, true }, probe.Calls);

        headless.RequestClose();
        // With the frame limit gone, the close request is what makes RunLoop return; without it
        // the loop would have no end here.
        app.Options.Frames = null;
        app.RunLoop();
        Assert.True(app.Host.QuitRequested);
    }

    [Fact]
    public void Rejected_addresses_are_not_opened()
    {
        using var app = EngineApp.CreateHeadless();
        // Refused are a file path, a script and text that is no address; a web address is accepted
        // and recorded with its query intact.
        Assert.False(Application.OpenUrl("file:///etc/passwd"));
        Assert.False(Application.OpenUrl("javascript:alert(1)"));
        Assert.False(Application.OpenUrl("not a url"));
        Assert.True(Application.OpenUrl("https://example.com/support?x=1"));
        Assert.Equal("https://example.com/support?x=1", Application.LastOpenedUrl);
    }
}
