using System.Diagnostics;
using System.Globalization;
using Empire.Buildings;
using Empire.Engine.Benchmarks;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Storage;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Rules;
using Microsoft.Data.Sqlite;

// The game's real city in a window against a plain Raylib loop drawing the same frame:
//
//   dotnet run -c Release --project benchmarks/Game.Benchmarks -- --city-window [--buildings N] [--rounds N] [--frames N] [--screenshot PATH] [--full-screen]
//
// A fresh player is registered by the game itself (a headless run of the game on a new data
// directory), its empire is filled up to N buildings (40 by default: houses, villas and producers
// on free spots of the shared grid, levels 1 to 5) in the embedded server's database, and the game
// then starts in a 540 x 1170 window (no frame cap, no vsync) and loads that player. Once the city
// has settled, rounds alternate between the game's frames (everything: city, overlays, particles,
// resource bar, bottom menu) and the baseline replaying the game's last draw list with plain Raylib
// calls. Without a display it runs itself again under Xvfb.
//
//   ... -- --frame-floor [--pairs N] [--frames N] [--buildings N]
//
// The same city against its floor instead: N pairs of (the real game as its own process with
// --frame-stats on that player, no frame cap, no vsync; then a plain Raylib-cs loop replaying one
// captured frame of the city from one atlas, as many frames), each printing its median and p99.

var rounds = 20;
var framesPerRound = 60;
var buildings = 40;
var pairs = 3;
string? screenshot = null;
var floor = args.Contains("--frame-floor");
if (floor) framesPerRound = 1500;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--pairs") pairs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--frames") framesPerRound = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--buildings") buildings = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--screenshot") screenshot = Path.GetFullPath(args[i + 1]);
}
if (!args.Contains("--city-window") && !floor)
{
    Console.Error.WriteLine("Run with --city-window or --frame-floor.");
    return 64;
}
GameCity.fullScreen = args.Contains("--full-screen");
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return Xvfb.RunAgainUnderXvfb(typeof(GameCity), args);
return GameCity.Run(rounds, framesPerRound, buildings, screenshot, floor ? pairs : 0);

internal static class GameCity
{
    /// <param name="floorPairs">When above 0: pairs of the game's --frame-stats and the one-atlas floor, instead of alternating rounds in one process.</param>
    /// <summary>Whether the run also times the frames with the shop open over the city (<c>--full-screen</c>).</summary>
    public static bool fullScreen;

    /// <summary>
    /// Whole frames (work and present) with the city shown, then with the shop open over it: a
    /// full-screen screen switches the city view off, so its frame has no world to sort or draw.
    /// </summary>
    private static void FullScreenFrames(EngineApp app, int frames)
    {
        double Measure()
        {
            var times = new List<double>();
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                app.Step();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return Median(times);
        }
        var cityWork = Measure();
        var cityCommands = app.Renderer.List.Commands.Length;
        Empire.Screens.ScreensManager.Instance!.ShowScreen(E_ScreenType.Shop, true);
        for (var settle = Stopwatch.StartNew(); settle.Elapsed.TotalSeconds < 2;) app.Step();
        var shopWork = Measure();
        var shopCommands = app.Renderer.List.Commands.Length;
        var cityDrawn = Empire.Screens.ScreensManager.Instance.fullEmpireObject?.ActiveSelf ?? true;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  full-screen: frame median {cityWork:0.000} ms with the city ({cityCommands} draw commands), {shopWork:0.000} ms with the shop open ({shopCommands} draw commands, city view {(cityDrawn ? "on" : "off")})"));
    }

    public static int Run(int rounds, int framesPerRound, int buildingCount, string? screenshot, int floorPairs = 0)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), $"empire-city-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dataDir);
        try
        {
            // 1. the game registers a new player on its embedded server
            var game = Path.Combine(AppContext.BaseDirectory, "Empire.dll");
            // (headless at real time; stopped as a player would quit, once the player's empire is stored)
            var register = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { game, "--headless", "--data-dir", dataDir }, RedirectStandardOutput = true, RedirectStandardError = true })!;
            register.OutputDataReceived += (_, _) => { };
            register.ErrorDataReceived += (_, _) => { };
            register.BeginOutputReadLine();
            register.BeginErrorReadLine();
            var db = Path.Combine(dataDir, "server", EmbeddedServer.DatabaseFileName);
            for (var wait = Stopwatch.StartNew(); wait.Elapsed.TotalSeconds < 60 && !register.HasExited && StoredBuildings(db) == 0;) Thread.Sleep(200);
            Thread.Sleep(1000);
            if (!register.HasExited) Process.Start("kill", $"-TERM {register.Id}")!.WaitForExit();
            if (!register.WaitForExit(20_000)) register.Kill();
            if (StoredBuildings(db) == 0)
            {
                Console.Error.WriteLine("The game could not register a player.");
                return 1;
            }
            var added = FillEmpire(db, buildingCount);

            // 2. the game in a window, loading that player
            Empire.Engine.Logging.Log.ConsoleLevel = Empire.Engine.Logging.LogLevel.Warning;
            DataPaths.SetOverride(dataDir);
            GameSettings.Current = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), Array.Empty<string>());
            var server = EmbeddedServer.ForDataDirectory(dataDir, GameSettings.Current);
            server.EnsureStarted();
            var options = new EngineOptions
            {
                DataDirectory = dataDir,
                LogToFile = false,
                WindowWidth = 540,
                WindowHeight = 1170,
                TargetFrameRate = 0,
                VSync = false,
            };
            var app = EngineApp.TryStart(options, out var failure, out var code);
            if (app == null)
            {
                Console.Error.WriteLine(failure);
                server.Stop();
                return code;
            }
            // the plain loop uploads the pictures from their pixels
            app.Textures.KeepPixelsAfterUpload = true;
            try
            {
                using (app)
                {
                    GameApp.Install(app, new GameLaunch { Server = server });
                    app.LoadScene(GameApp.BootSceneName);
                    var clock = Stopwatch.StartNew();
                    while (clock.Elapsed.TotalSeconds < 60 && !(SceneManager.Current?.ActiveScene.Name == GameApp.GameSceneName && BuilderSystem.Instance?.buildingDataList.Count >= buildingCount))
                        app.Step();
                    var shown = BuilderSystem.Instance?.buildingDataList.Count ?? 0;
                    // let the camera, the overlays and the counters settle
                    for (var settle = Stopwatch.StartNew(); settle.Elapsed.TotalSeconds < 4;) app.Step();
                    var frame = app.Renderer.List.Commands.ToArray();
                    if (screenshot != null) app.SaveScreenshot(screenshot);
                    Console.WriteLine($"Game city in a window: {app.ScreenSize.X}×{app.ScreenSize.Y}, no frame cap, no vsync; {shown} buildings ({added} added to the new player's empire); {rounds} rounds of {framesPerRound} frames each way");
                    if (Environment.GetEnvironmentVariable("BENCH_TEXTURES") == "1")
                    {
                        var runs = new List<string>();
                        foreach (var c in frame)
                        {
                            var name = c.Kind switch { Empire.Engine.Rendering.DrawKind.Texture => app.Textures.Get(c.Texture).Name, Empire.Engine.Rendering.DrawKind.Text => "text", Empire.Engine.Rendering.DrawKind.PushClip or Empire.Engine.Rendering.DrawKind.PopClip => "clip", _ => "shape" };
                            if (runs.Count == 0 || !runs[^1].StartsWith(name + " ")) runs.Add(name + " x1");
                            else { var n = int.Parse(runs[^1].Split(" x")[1]); runs[^1] = name + " x" + (n + 1); }
                        }
                        Console.WriteLine("  runs: " + string.Join(", ", runs));
                    }
                    if (floorPairs > 0) return Floor(frame, app, game, dataDir, floorPairs, framesPerRound, shown);
                    using var baseline = new RaylibBaseline(frame, app.Renderer.List.Background, app.Textures, app.Fonts, oneAtlas: true);
                    for (var i = 0; i < 60; i++) baseline.DrawFrame();
                    long frameStart = 0, presentStart = 0;
                    app.Host.AddSystem(Empire.Engine.Hosting.FramePhase.Input, () => frameStart = Stopwatch.GetTimestamp(), int.MinValue);
                    app.Host.AddSystem(Empire.Engine.Hosting.FramePhase.Render, () => presentStart = Stopwatch.GetTimestamp(), RenderPipeline.PresentOrder - 1);
                    var workTimes = new List<double>();
                    var (engineTimes, baselineTimes) = baseline.Race(rounds, framesPerRound, app.Step,
                        () => workTimes.Add((presentStart - frameStart) * 1000.0 / Stopwatch.Frequency));
                    var city = Median(engineTimes);
                    var plain = Median(baselineTimes);
                    Console.WriteLine($"  one frame: {frame.Length} draw commands: {baseline.Quads} textured quads, {baseline.Shapes} rectangles and other shapes, {baseline.TextRuns} text runs, {baseline.Clips} clips");
                    // the fill the textured quads ask for inside the window, in windows (a diamond tile draws 0.61 of its quad)
                    var screen = new System.Drawing.RectangleF(0, 0, app.ScreenSize.X, app.ScreenSize.Y);
                    double OnScreen(Empire.Engine.Rendering.DrawCommand c) { var r = System.Drawing.RectangleF.Intersect(c.Dest, screen); return r.Width * (double)r.Height * (c.Diamond ? 0.61 : 1); }
                    var quadArea = frame.Where(c => c.Kind == Empire.Engine.Rendering.DrawKind.Texture).Sum(OnScreen);
                    var tileArea = frame.Where(c => c.Kind == Empire.Engine.Rendering.DrawKind.Texture && c.Diamond).Sum(OnScreen);
                    var windowArea = (double)screen.Width * screen.Height;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  textured quads cover {quadArea / windowArea:0.00} x the window ({tileArea / windowArea:0.00} of it ground tiles drawn as diamonds)"));
                    if (app.Backend is RaylibBackend window)
                        Console.WriteLine($"  game: {window.TextureSwitchesLastFrame} texture changes in a frame; baseline: {baseline.TextureSwitches}");
                    Console.WriteLine($"  the game's own work before presenting (updates, tasks, tweens, layout, draw list): median {Median(workTimes):0.000} ms");
                    Console.WriteLine($"  city      median {city,7:0.000} ms   p99 {P99(engineTimes),7:0.000} ms   {1000 / city,5:0} fps");
                    Console.WriteLine($"  baseline  median {plain,7:0.000} ms   p99 {P99(baselineTimes),7:0.000} ms   {1000 / plain,5:0} fps");
                    Console.WriteLine($"  targets: ratio <= 1.3 -> {(city / plain <= 1.3 ? "met" : "NOT met")}; city >= 60 fps -> {(1000 / city >= 60 ? "met" : "NOT met")}");
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"city/baseline median frame ratio: {city / plain:0.00}"));
                    if (fullScreen) FullScreenFrames(app, framesPerRound * rounds);
                }
            }
            finally
            {
                server.Stop();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Pairs of the real game's own --frame-stats (a process of its own, this player) and the one-atlas floor replaying <paramref name="frame"/>.</summary>
    private static int Floor(Empire.Engine.Rendering.DrawCommand[] frame, EngineApp app, string game, string dataDir, int pairs, int frames, int shown)
    {
        using var floor = new RaylibBaseline(frame, app.Renderer.List.Background, app.Textures, app.Fonts, oneAtlas: true);
        Console.WriteLine($"Game city ({shown} buildings) against its floor: {pairs} pairs of {frames} frames, 540 x 1170, no frame cap, no vsync, no multisampling; " +
            $"one frame: {frame.Length} draw commands ({floor.Quads} textured quads, {floor.Shapes} shapes, {floor.TextRuns} text runs); floor texture changes {floor.TextureSwitches}");
        var ratios = new List<double>();
        for (var p = 1; p <= pairs; p++)
        {
            // the game's own figure: the city's frames from its 60th, in its own process (the settle and start excluded)
            var run = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { game, "--data-dir", dataDir, "--frame-stats", "--frames", (frames + 900).ToString(CultureInfo.InvariantCulture) }, RedirectStandardOutput = true, RedirectStandardError = true })!;
            var errors = run.StandardError.ReadToEndAsync();
            var lines = run.StandardOutput.ReadToEnd().Split('\n');
            run.WaitForExit();
            _ = errors.Result;
            var cityLine = lines.FirstOrDefault(l => l.StartsWith("city frame:", StringComparison.Ordinal))?.Trim() ?? "city frame: (no line)";
            var memoryLine = lines.FirstOrDefault(l => l.StartsWith("memory:", StringComparison.Ordinal))?.Trim();
            for (var i = 0; i < 60; i++) floor.DrawFrame();
            var times = new List<double>();
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                floor.DrawFrame();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            var median = Median(times);
            Console.WriteLine($"  pair {p}: game {cityLine}");
            if (memoryLine != null) Console.WriteLine($"          game {memoryLine}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"          floor frame: median {median:0.00} ms, p99 {P99(times):0.00} ms over {frames} frames"));
            var m = System.Text.RegularExpressions.Regex.Match(cityLine, @"median ([0-9.]+) ms");
            if (m.Success)
            {
                var ratio = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / median;
                ratios.Add(ratio);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"          game/floor median ratio: {ratio:0.00}"));
            }
        }
        if (ratios.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game/floor median ratio over the pairs: {Median(ratios):0.00} (aim <= 1.0, at most 1.2)"));
        return 0;
    }

    /// <summary>
    /// Returns 0 for a missing file and for any SQLite error, such as a table not created yet, so
    /// the polling loop simply tries again.
    /// </summary>
    private static long StoredBuildings(string databasePath)
    {
        if (!File.Exists(databasePath)) return 0;
        try
        {
            using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly");
            connection.Open();
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM buildings";
            return (long)count.ExecuteScalar()!;
        }
        catch (SqliteException) { return 0; }
    }

    /// <summary>
    /// Takes the upper middle for an even count: index 2, the third smallest, of four values. An
    /// empty list throws.
    /// </summary>
    private static double Median(List<double> xs) => xs.OrderBy(x => x).ElementAt(xs.Count / 2);
    /// <summary>
    /// For 150 values the index is (int)148.5 = 148, the second largest.
    /// </summary>
    private static double P99(List<double> xs) => xs.OrderBy(x => x).ElementAt(Math.Min(xs.Count - 1, (int)(xs.Count * 0.99)));

    /// <summary>Adds buildings to the only player until the empire has <paramref name="total"/>, on free spots of the grid.</summary>
    private static int FillEmpire(string databasePath, int total)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath}");
        connection.Open();
        var taken = new List<(int x, int y, int w, int h)>();
        // Footprints in grid cells. A stored type or an entry of kinds that is missing here throws
        // on lookup.
        var sizes = new Dictionary<string, (int w, int h)>
        {
            ["headquarter"] = (3, 3), ["city_block"] = (3, 3), ["weapon_storage"] = (2, 2), ["weed_farm"] = (2, 2),
            ["concrete_factory"] = (2, 2), ["steel_factory"] = (2, 2), ["simple_house"] = (1, 1), ["simple_villa"] = (2, 2),
        };
        long userId = 0;
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT user_id, type, x, y FROM buildings";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                userId = r.GetInt64(0);
                var (w, h) = sizes[r.GetString(1)];
                taken.Add((r.GetInt32(2), r.GetInt32(3), w, h));
            }
        }
        if (userId == 0) throw new InvalidOperationException("The new player has no buildings yet.");
        var grid = GridLayout.Default;
        string[] kinds = { "simple_house", "simple_villa", "simple_house", "weed_farm", "simple_house", "simple_villa", "concrete_factory", "steel_factory" };
        var added = 0;
        var k = 0;
        // fill outwards from the headquarter, row by row, so the city stays one neighbourhood
        var spots = new List<(int x, int y)>();
        for (var y = grid.GridHeightMin; y < grid.GridHeightMax; y++)
            for (var x = grid.GridWidthMin; x < grid.GridWidthMax; x++) spots.Add((x, y));
        // Orders spots by Manhattan distance from (0, 2): (1, 3) and (0, 0) both have distance 2,
        // and the order among such ties is unspecified.
        spots.Sort((a, b) => (Math.Abs(a.x) + Math.Abs(a.y - 2)).CompareTo(Math.Abs(b.x) + Math.Abs(b.y - 2)));
        // One transaction for all inserts: an exception before the commit rolls everything back.
        using var tx = connection.BeginTransaction();
        foreach (var (x, y) in spots)
        {
            // The total includes the buildings already there: with 3 stored and a total of 40, at
            // most 37 are added, fewer if the spots run out.
            if (taken.Count >= total) break;
            var kind = kinds[k % kinds.Length];
            var (w, h) = sizes[kind];
            // A rejected spot does not advance k, so the same kind is tried at the next spot.
            if (!grid.FitsFootprint(x, y, w, h) || taken.Any(t => GridLayout.Overlaps(x, y, w, h, t.x, t.y, t.w, t.h))) continue;
            using var insert = connection.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO buildings(user_id, type, level, x, y) VALUES ($u, $t, $l, $x, $y)";
            insert.Parameters.AddWithValue("$u", userId);
            insert.Parameters.AddWithValue("$t", kind);
            // Levels cycle 1 to 5 while kinds cycle through 8, so a pair of kind and level first
            // repeats after 40 insertions.
            insert.Parameters.AddWithValue("$l", 1 + k % 5);
            insert.Parameters.AddWithValue("$x", x);
            insert.Parameters.AddWithValue("$y", y);
            insert.ExecuteNonQuery();
            taken.Add((x, y, w, h));
            added++;
            k++;
        }
        tx.Commit();
        return added;
    }
}
