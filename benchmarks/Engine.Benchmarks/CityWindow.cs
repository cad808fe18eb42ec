using System.Diagnostics;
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
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !args.Contains("--no-xvfb")) return UnderXvfb(args);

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
            var scene = CityScene.Build(app);
            app.Host.AddSystem(FramePhase.Input, scene.EveryFrame, 1);
            Console.WriteLine($"City in a window: {app.ScreenSize.X}×{app.ScreenSize.Y}, no frame cap, no vsync, {Rlgl.GetVersion()} GL, {rounds} rounds of {framesPerRound} frames each way");

            for (var i = 0; i < 300; i++) app.Step();
            var frame = app.Renderer.List.Commands.ToArray();
            var background = app.Renderer.List.Background;
            if (screenshot != null) app.SaveScreenshot(screenshot);
            using var baseline = new RaylibBaseline(frame, background, app.Textures, app.Fonts);
            for (var i = 0; i < 100; i++) baseline.DrawFrame();

            var engineTimes = new List<double>();
            var baselineTimes = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                for (var i = 0; i < framesPerRound; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    app.Step();
                    engineTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                for (var i = 0; i < framesPerRound; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    baseline.DrawFrame();
                    baselineTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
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

    /// <summary>Runs this benchmark again inside a virtual X server and passes its output through.</summary>
    private static int UnderXvfb(string[] args)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(CityWindow).Assembly.Location;
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1400x24", self })
            start.ArgumentList.Add(a);
        if (!Path.GetFileNameWithoutExtension(self).Equals(Path.GetFileNameWithoutExtension(dll), StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(dll); // running through the dotnet host
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("There is no display and xvfb-run is not installed (apt-get install xvfb).");
            return 2;
        }
    }
}

/// <summary>A hand-written Raylib loop drawing a fixed list of commands, as a game without our engine would.</summary>
internal sealed unsafe class RaylibBaseline : IDisposable
{
    private readonly DrawCommand[] _frame;
    private readonly RColor _background;
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly Dictionary<(int face, int size), Font> _fonts = new();
    private readonly FontLibrary _library;

    public int Quads, Shapes, TextRuns, Clips, TextureSwitches;

    public RaylibBaseline(DrawCommand[] frame, Rendering.Color background, TextureStore store, FontLibrary fonts)
    {
        _frame = frame;
        _library = fonts;
        _background = ToRaylib(background with { A = 1 });
        var shapes = Raylib.GetFontDefault().Texture.Id;
        uint last = 0;
        void Use(uint id)
        {
            if (id != last) TextureSwitches++;
            last = id;
        }
        foreach (var c in frame)
        {
            switch (c.Kind)
            {
                case DrawKind.Texture:
                    Quads++;
                    if (!_textures.ContainsKey(c.Texture)) _textures[c.Texture] = Upload(store.Get(c.Texture));
                    Use(_textures[c.Texture].Id);
                    break;
                case DrawKind.Text:
                    TextRuns++;
                    Use(FontFor(c).font.Texture.Id);
                    break;
                case DrawKind.PushClip: Clips++; break;
                case DrawKind.PopClip: break;
                default:
                    Shapes++;
                    Use(shapes);
                    break;
            }
        }
    }

    private static Texture2D Upload(TextureData data)
    {
        fixed (byte* p = data.Pixels)
        {
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private (Font font, float size) FontFor(in DrawCommand c)
    {
        var face = _library.Get(c.Font);
        var size = face.IsFallback ? c.FontSize : c.FontSize * (face.AscentEm + face.DescentEm);
        var key = (face.FontId, Math.Max(6, (int)MathF.Round(size)));
        if (!_fonts.TryGetValue(key, out var font))
        {
            font = face.FilePath == null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(face.FilePath, key.Item2, FontLibrary.Codepoints, FontLibrary.Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[key] = font;
        }
        return (font, size);
    }

    public void DrawFrame()
    {
        // shapes from Raylib's own white texels (the built-in font's), as a plain program has them
        var builtIn = Raylib.GetFontDefault();
        var white = builtIn.Recs[95];
        Raylib.SetShapesTexture(builtIn.Texture, new Rectangle(white.X + 2, white.Y + 2, 1, 1));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        foreach (ref readonly var c in _frame.AsSpan())
        {
            var colour = ToRaylib(c.Color);
            switch (c.Kind)
            {
                case DrawKind.Texture:
                {
                    var texture = _textures[c.Texture];
                    var src = c.Source.Width == 0 && c.Source.Height == 0
                        ? new Rectangle(0, 0, texture.Width, texture.Height)
                        : new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
                    Raylib.DrawTexturePro(texture, src, new Rectangle(c.Dest.X + c.Origin.X, c.Dest.Y + c.Origin.Y, c.Dest.Width, c.Dest.Height), c.Origin, c.Rotation, colour);
                    break;
                }
                case DrawKind.Rect:
                {
                    var rect = new Rectangle(c.Dest.X, c.Dest.Y, c.Dest.Width, c.Dest.Height);
                    var shorter = Math.Min(c.Dest.Width, c.Dest.Height);
                    if (c.Radius > 0.25f && shorter > 0) Raylib.DrawRectangleRounded(rect, Math.Min(1f, 2 * c.Radius / shorter), 0, colour);
                    else Raylib.DrawRectangleRec(rect, colour);
                    break;
                }
                case DrawKind.RectOutline:
                    Raylib.DrawRectangleLinesEx(new Rectangle(c.Dest.X, c.Dest.Y, c.Dest.Width, c.Dest.Height), Math.Max(0.5f, c.Thickness), colour);
                    break;
                case DrawKind.Circle: Raylib.DrawCircleV(c.Position, c.Radius, colour); break;
                case DrawKind.Pie: Raylib.DrawCircleSector(c.Position, c.Radius, c.StartAngle, c.EndAngle, 0, colour); break;
                case DrawKind.Polygon when c.Points is { Length: >= 3 } points:
                    for (var i = 1; i + 1 < points.Length; i++) Raylib.DrawTriangle(points[0], points[i + 1], points[i], colour);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                {
                    var (font, size) = FontFor(c);
                    Raylib.DrawTextEx(font, c.Text, c.Position, size, c.Spacing, colour);
                    break;
                }
                case DrawKind.PushClip:
                    Raylib.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height);
                    break;
                case DrawKind.PopClip: Raylib.EndScissorMode(); break;
            }
        }
        Raylib.EndDrawing();
    }

    private static RColor ToRaylib(Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        var builtIn = Raylib.GetFontDefault().Texture.Id;

        foreach (var f in _fonts.Values)
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
    }
}
