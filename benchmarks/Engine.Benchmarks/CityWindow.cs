using System.Globalization;
using System.Numerics;
using Empire.Engine.Hosting;
using Empire.Engine.Platform;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Empire.Engine.Benchmarks;

/// <summary>
/// The city in a real window against a plain Raylib loop, in one process and one window:
///
///   dotnet run -c Release --project benchmarks/Engine.Benchmarks -- --city-window [--rounds N] [--frames N] [--screenshot PATH]
///
/// Without a display it runs itself again under Xvfb. The window is 540 × 1170 with no frame cap
/// and no vsync. Rounds alternate: the engine steps the city scene (updates, tasks, tweens, layout,
/// draw list, present), then the baseline draws the same frame — the engine's last draw list,
/// replayed with the plain Raylib calls a hand-written loop would use (DrawTexturePro for each
/// textured quad, DrawRectangleRounded / DrawRectangleRec for each panel, DrawTextEx for each text
/// run, the same scissor clips), in the same painter's order, with its own textures and fonts.
/// Frame times are wall-clock from the start of a frame to the end of its present.
/// </summary>
public static class CityWindow
{
    public static int Run(string[] args)
    {
        var rounds = 20;
        var framesPerRound = 60;
        string? screenshot = null;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--frames") framesPerRound = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--screenshot") screenshot = args[i + 1];
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !args.Contains("--no-xvfb")) return Xvfb.RunAgainUnderXvfb(typeof(CityWindow), args);

        Logging.Log.ConsoleLevel = Logging.LogLevel.Warning;
        var options = new EngineOptions
        {
            UseDeviceStorage = false,
            LogToFile = false,
            WindowWidth = 540,
            WindowHeight = 1170,
            WindowTitle = "Empire city benchmark",
            TargetFrameRate = 0,
            VSync = false,
        };
        var app = EngineApp.TryStart(options, out var failure, out var code);
        if (app == null)
        {
            Console.Error.WriteLine(failure);
            return code;
        }
        using (app)
        {
            app.Textures.KeepPixelsAfterUpload = true; // the plain loop uploads the pictures from their pixels
            var scene = CityScene.Build(app);
            app.Host.AddSystem(FramePhase.Input, scene.EveryFrame, 1);
            Console.WriteLine($"City in a window: {app.ScreenSize.X}×{app.ScreenSize.Y}, no frame cap, no vsync, {Rlgl.GetVersion()} GL, {rounds} rounds of {framesPerRound} frames each way");

            for (var i = 0; i < 300; i++) app.Step();
            var frame = app.Renderer.List.Commands.ToArray();
            var background = app.Renderer.List.Background;
            if (screenshot != null) app.SaveScreenshot(screenshot);
            using var baseline = new RaylibBaseline(frame, background, app.Textures, app.Fonts);
            for (var i = 0; i < 100; i++) baseline.DrawFrame();

            var (engineTimes, baselineTimes) = baseline.Race(rounds, framesPerRound, app.Step);
            var engine = Stat.Of(engineTimes);
            var plain = Stat.Of(baselineTimes);
            Console.WriteLine($"  one frame: {baseline.Quads} textured quads, {baseline.Shapes} rectangles and other shapes, {baseline.TextRuns} text runs, {baseline.Clips} clips");
            if (app.Backend is RaylibBackend window)
                Console.WriteLine($"  engine: {window.TextureSwitchesLastFrame} texture changes in a frame, {window.GlyphPageBuilds} glyph pages made; baseline: {baseline.TextureSwitches} texture changes");
            Console.WriteLine($"  city      {engine}   {1000 / engine.Median,6:0} fps");
            Console.WriteLine($"  baseline  {plain}   {1000 / plain.Median,6:0} fps");
            Console.WriteLine($"  targets: ratio <= 1.3 -> {(engine.Median / plain.Median <= 1.3 ? "met" : "NOT met")}; city >= 60 fps -> {(1000 / engine.Median >= 60 ? "met" : "NOT met")}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"city/baseline median frame ratio: {engine.Median / plain.Median:0.00}"));
        }
        return 0;
    }
}
