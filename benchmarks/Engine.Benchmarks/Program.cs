/*
 * Runs one of several benchmark tools, chosen by the arguments, or by default times a city scene
 * and a recycling list in headless apps. Each scenario in Bench builds its app and scene, then
 * hands the app to Measure, which steps it through warm-up and measured frames while PhaseClock
 * stamps the borders between frame phases. Stat reduces the samples to median, p99 and mean, and
 * Result carries them back for printing. The default run judges the medians against fixed limits
 * in its text only; its exit code stays 0 either way.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Platform;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Engine.World;
using Empire.Engine.Benchmarks;

// Headless frame benchmark of the engine: CPU time per frame for updates, tasks, tweens,
// layout and building the draw list, on a manual clock (1/60 s per frame).
//
//   dotnet run -c Release --project benchmarks/Engine.Benchmarks [-- --frames N] [--canvases N]
//
// With --gallery PATH it draws the engine's picture book instead (see Gallery.cs); with
// --layout it measures the layout pass on themed screens (see LayoutBench.cs); with
// --city-window it runs the city in a window against a plain Raylib loop (see CityWindow.cs);
// --compare BEFORE AFTER compares pictures, --compare BEFORE AFTER --changed lists the pictures of two
// tours that differ at all (see PictureCompare.cs).

if (args.Length > 0 && args[0] == "--compare") return PictureCompare.Run(args[1..]);
// These switches are found anywhere among the arguments, whereas --compare must come first; the
// first match in this order wins and its result becomes the exit code.
if (args.Contains("--gallery") || args.Contains("--zoom")) return Empire.Engine.Benchmarks.Gallery.Run(args);
if (args.Contains("--layout")) return Empire.Engine.Benchmarks.LayoutBench.Run();
if (args.Contains("--city-window")) return CityWindow.Run(args);

var frames = 1200;
var worldCanvases = 1000;
// Stopping one short of the end keeps args[i + 1] in range, so a switch given last without a value
// leaves the default. A repeated switch takes its last value, and text that is no integer throws.
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--canvases") worldCanvases = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
Empire.Engine.Logging.Log.ConsoleLevel = Empire.Engine.Logging.LogLevel.Warning;

Console.WriteLine($"Engine frame benchmark: {frames} measured frames after at least 600 warm-up frames and 2 s, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
Console.WriteLine();

var city = Bench.City(frames, sprites: 1000, worldCanvases, uiNodes: 300, tweens: 50, tasks: 200);
city.Print($"City: 1000 sprites, {worldCanvases} world canvases, {city.UiNodes} UI nodes, 50 tweens, 200 tasks");
Console.WriteLine($"  target: median <= 2 ms per frame -> {(city.Total.Median <= 2.0 ? "met" : "NOT met")}");
Console.WriteLine();

var small = Bench.List(frames, rows: 100);
small.Print("Recycling list, 100 rows");
var large = Bench.List(frames, rows: 100_000);
large.Print("Recycling list, 100,000 rows");
// Both lists go through the same Measure and the same scrolling, so a ratio near 1 means that the
// cost of a frame does not grow with the number of rows.
var ratio = large.Total.Median / small.Total.Median;
Console.WriteLine($"  100,000 / 100 rows, median: {ratio:0.00}x -> {(ratio <= 1.2 ? "within" : "NOT within")} 1.2x");
return 0;

internal readonly record struct Stat(double Median, double P99, double Mean)
{
    /// <summary>
    /// Needs at least one sample: with an empty list the upper bound of Math.Clamp becomes -1,
    /// below the lower one, and it throws.
    /// </summary>
    public static Stat Of(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        // Nearest rank, without interpolation: of 1200 samples the median is index ceil(600) - 1 =
        // 599 and p99 is index ceil(1188) - 1 = 1187, so each figure is a frame that really
        // occurred.
        double At(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new Stat(At(0.5), At(0.99), sorted.Average());
    }

    public override string ToString() => $"median {Median,6:0.000} ms   p99 {P99,6:0.000} ms   mean {Mean,6:0.000} ms";
}

/// <summary>
/// Measure fills in the timings, allocation figures and draw commands; UiNodes and CellsCreated are
/// set afterwards by the scenario that knows them and stay 0 otherwise.
/// </summary>
internal sealed class Result
{
    public Stat Total;
    public Stat Updates, Tweens, Late, Render;
    public double BytesPerFrame;
    public int Collections;
    public int DrawCommands;
    public int UiNodes;
    public int CellsCreated;

    public void Print(string title)
    {
        Console.WriteLine(title);
        Console.WriteLine($"  frame                  {Total}");
        Console.WriteLine($"  input, updates, tasks  {Updates}");
        Console.WriteLine($"  tweens                 {Tweens}");
        Console.WriteLine($"  late updates and tasks {Late}");
        Console.WriteLine($"  layout and draw list   {Render}");
        Console.WriteLine($"  {DrawCommands} draw commands per frame, {BytesPerFrame / 1024:0.0} KB allocated per frame, {Collections} collections{(CellsCreated > 0 ? $", {CellsCreated} cells created" : "")}");
    }
}

internal static class Bench
{
    // enough frames (and time) for the runtime to finish compiling the hot paths at full optimisation
    private const int WarmupFrames = 600;
    private const double WarmupSeconds = 2.0;

    /// <summary>Times each frame and the parts between the frame's phases.</summary>
    private sealed class PhaseClock
    {
        /// <summary>
        /// One time stamp per phase border, overwritten on each step, so the spans must be read
        /// before the next step.
        /// </summary>
        private readonly long[] _marks = new long[6];
        public void Mark(int i) => _marks[i] = Stopwatch.GetTimestamp();
        public double Span(int a, int b) => (_marks[b] - _marks[a]) * 1000.0 / Stopwatch.Frequency;

        /// <summary>
        /// The extreme orders put marks 1 and 2 around the other AfterTasks systems, whose time is
        /// the tweens figure. Mark 4 sits just ahead of PresentOrder, which leaves presenting out
        /// of the render figure.
        /// </summary>
        public void Install(GameHost host)
        {
            host.AddSystem(FramePhase.Input, () => Mark(0), int.MinValue);
            host.AddSystem(FramePhase.AfterTasks, () => Mark(1), int.MinValue);
            host.AddSystem(FramePhase.AfterTasks, () => Mark(2), int.MaxValue);
            host.AddSystem(FramePhase.Render, () => Mark(3), int.MinValue);
            host.AddSystem(FramePhase.Render, () => Mark(4), RenderPipeline.PresentOrder - 1);
        }
    }

    /// <summary>
    /// The change made by everyFrame falls between marks 0 and 1, so its cost is part of the
    /// updates figure. It also runs during warm-up, so a scenario is already under way when
    /// measuring starts.
    /// </summary>
    private static Result Measure(EngineApp app, int frames, Action? everyFrame = null)
    {
        var clock = new PhaseClock();
        clock.Install(app.Host);
        // the scripted change of each frame runs inside the frame, right after input
        if (everyFrame != null) app.Host.AddSystem(FramePhase.Input, everyFrame, 1);
        var warm = Stopwatch.StartNew();
        // The loop ends only when both limits are reached: fast frames go on past 600 until 2 s
        // are over, slow ones go on past 2 s until 600 are done.
        for (var i = 0; i < WarmupFrames || warm.Elapsed.TotalSeconds < WarmupSeconds; i++) app.Step();
        // Clears the garbage of start-up and warm-up first, so that less of it is collected during
        // the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The lists get their full capacity before the allocation counter is read, so neither
        // their arrays nor any growth counts as allocation of the frames.
        var total = new List<double>(frames);
        var updates = new List<double>(frames);
        var tweens = new List<double>(frames);
        var late = new List<double>(frames);
        var render = new List<double>(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var gcs = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            app.Step();
            var end = Stopwatch.GetTimestamp();
            // The whole step, including what runs before mark 0 and after mark 4, so the four
            // spans add up to less than this.
            total.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            updates.Add(clock.Span(0, 1));
            tweens.Add(clock.Span(1, 2));
            late.Add(clock.Span(2, 3));
            render.Add(clock.Span(3, 4));
        }
        // Covers this thread only, and is read before the slow-frame report, whose strings would
        // otherwise be counted.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (Environment.GetEnvironmentVariable("BENCH_SLOW") == "1")
            for (var i = 0; i < total.Count; i++)
                if (total[i] > 1.5) Console.WriteLine($"    slow frame {i}: {total[i]:0.000} ms (render {render[i]:0.000}, updates {updates[i]:0.000})");
        return new Result
        {
            Total = Stat.Of(total), Updates = Stat.Of(updates), Tweens = Stat.Of(tweens), Late = Stat.Of(late), Render = Stat.Of(render),
            BytesPerFrame = bytes / (double)frames,
            Collections = GC.CollectionCount(0) - gcs,
            DrawCommands = app.Renderer.List.Count,
        };
    }

    private static EngineApp NewApp() =>
        EngineApp.CreateHeadless(new EngineOptions { Headless = true, UseDeviceStorage = false, LogToFile = false });

    public static Result City(int frames, int sprites, int worldCanvases, int uiNodes, int tweens, int tasks)
    {
        using var app = NewApp();
        var scene = CityScene.Build(app, sprites, worldCanvases, uiNodes, tweens, tasks);
        var result = Measure(app, frames, scene.EveryFrame);
        // The count reported by the built scene, which is what the title prints, not the number
        // asked for.
        result.UiNodes = scene.UiNodes;
        return result;
    }

    private sealed class Rows : IRecyclingListDataSource
    {
        private readonly CellTemplate _template;
        public int Count;
        public Rows(CellTemplate template) => _template = template;
        public int GetNumberOfCells(RecyclingListView list) => Count;
        public float GetCellViewSize(RecyclingListView list, int dataIndex) => 150;
        public RecyclingCellView GetCellView(RecyclingListView list, int dataIndex, int cellIndex)
        {
            // The cast holds because the template's builder returns the RowCell it adds.
            var cell = (RowCell)list.GetCellView(_template);
            cell.Show(dataIndex);
            return cell;
        }
    }

    private sealed class RowCell : RecyclingCellView
    {
        public Label Rank = null!, Name = null!;
        /// <summary>
        /// A reused cell still holds the texts of its former row, so each one must be set here.
        /// </summary>
        public void Show(int index)
        {
            Rank.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
            // Scatters the numbers: index 3 gives 23757. As 7919 shares no factor with 100,000,
            // the first 100,000 rows get different names; the product fits an int up to index
            // 271,181.
            Name.Text = $"Player {index * 7919 % 100_000}";
        }
    }

    public static Result List(int frames, int rows)
    {
        using var app = NewApp();
        var canvas = UIBuilder.CreateCanvas("Ranking");
        var template = new CellTemplate("row", parent =>
        {
            var bg = UIBuilder.CreateImage(parent.GameObject, "Row", new Vector2(1100, 140), Color.FromBytes(40, 40, 56), cornerRadius: 16);
            var cell = bg.GameObject.AddComponent<RowCell>();
            cell.Rank = UIBuilder.CreateLabel(bg.GameObject, "Rank", "", new Vector2(160, 100), 48);
            cell.Rank.RectTransform.AnchoredPosition = new Vector2(-440, 0);
            cell.Name = UIBuilder.CreateLabel(bg.GameObject, "Name", "", new Vector2(700, 100), 44, TextAnchor.MiddleLeft);
            cell.Name.RectTransform.AnchoredPosition = new Vector2(40, 0);
            return cell;
        });
        var source = new Rows(template) { Count = rows };
        var list = UIBuilder.CreateRecyclingList(canvas.GameObject, "List", new Vector2(1160, 2400), source);
        list.Spacing = 10;
        list.ReloadData();
        // both lists scroll the same way: down and up again over the first 13,000 units, about
        // two rows every three frames, so only the number of rows differs
        var range = Math.Min(13_000f, list.ScrollSize);
        var step = 0;
        var result = Measure(app, frames, () =>
        {
            step++;
            // A triangle wave at 107 units a frame. With range 13,000, step 121 gives 12,947, step
            // 122 gives 26,000 - 13,054 = 12,946 on the way back, and step 243 starts again at 1.
            // A row takes 150 + 10 units.
            var phase = step * 107f % (2 * range);
            list.ScrollPosition = phase <= range ? phase : 2 * range - phase;
        });
        result.CellsCreated = list.CreatedCellCount;
        return result;
    }
}
