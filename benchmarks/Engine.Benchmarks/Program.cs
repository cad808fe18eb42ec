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

// Headless frame benchmark of the engine: CPU time per frame for updates, tasks, tweens,
// layout and building the draw list, on a manual clock (1/60 s per frame).
//
//   dotnet run -c Release --project benchmarks/Engine.Benchmarks [-- --frames N] [--canvases N]
//
// With --gallery PATH it draws the engine's picture book instead (see Gallery.cs).
// With --layout it measures the layout pass on themed screens (see LayoutBench.cs).

if (args.Contains("--gallery") || args.Contains("--zoom")) return Empire.Engine.Benchmarks.Gallery.Run(args);
if (args.Contains("--layout")) return Empire.Engine.Benchmarks.LayoutBench.Run();

var frames = 1200;
var worldCanvases = 1000;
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
var ratio = large.Total.Median / small.Total.Median;
Console.WriteLine($"  100,000 / 100 rows, median: {ratio:0.00}x -> {(ratio <= 1.2 ? "within" : "NOT within")} 1.2x");
return 0;

internal readonly record struct Stat(double Median, double P99, double Mean)
{
    public static Stat Of(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        double At(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new Stat(At(0.5), At(0.99), sorted.Average());
    }

    public override string ToString() => $"median {Median,6:0.000} ms   p99 {P99,6:0.000} ms   mean {Mean,6:0.000} ms";
}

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
        private readonly long[] _marks = new long[6];
        public void Mark(int i) => _marks[i] = Stopwatch.GetTimestamp();
        public double Span(int a, int b) => (_marks[b] - _marks[a]) * 1000.0 / Stopwatch.Frequency;

        public void Install(GameHost host)
        {
            host.AddSystem(FramePhase.Input, () => Mark(0), int.MinValue);
            host.AddSystem(FramePhase.AfterTasks, () => Mark(1), int.MinValue);
            host.AddSystem(FramePhase.AfterTasks, () => Mark(2), int.MaxValue);
            host.AddSystem(FramePhase.Render, () => Mark(3), int.MinValue);
            host.AddSystem(FramePhase.Render, () => Mark(4), RenderPipeline.PresentOrder - 1);
        }
    }

    private static Result Measure(EngineApp app, int frames, Action? everyFrame = null)
    {
        var clock = new PhaseClock();
        clock.Install(app.Host);
        // the scripted change of each frame runs inside the frame, right after input
        if (everyFrame != null) app.Host.AddSystem(FramePhase.Input, everyFrame, 1);
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < WarmupFrames || warm.Elapsed.TotalSeconds < WarmupSeconds; i++) app.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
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
            total.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            updates.Add(clock.Span(0, 1));
            tweens.Add(clock.Span(1, 2));
            late.Add(clock.Span(2, 3));
            render.Add(clock.Span(3, 4));
        }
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
        var icons = new SpriteAtlasBuilder();
        foreach (var (name, draw) in ArtIcons.All) icons.Add(name, draw(64), pixelsPerUnit: 64);
        var atlas = icons.Build("bench-icons");
        var spriteList = atlas.Values.ToArray();

        var cameraObject = new GameObject("Main Camera") { Tag = Camera2D.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = 12;
        camera.Background = Color.FromBytes(30, 40, 30);

        // the city: a grid of buildings, each a sprite; overlays are world-space canvases above them
        var city = new GameObject("City");
        var buildings = new List<GameObject>();
        var cols = (int)Math.Ceiling(Math.Sqrt(sprites));
        for (var i = 0; i < sprites; i++)
        {
            var b = new GameObject($"Building{i}", city);
            b.Transform.LocalPosition = new Vector3((i % cols - cols / 2f) * 1.6f, (i / cols - cols / 2f) * 1.6f, 0);
            var r = b.AddComponent<SpriteRenderer>();
            r.Sprite = spriteList[i % spriteList.Length];
            r.SortingOrder = -(i / cols);
            buildings.Add(b);
        }
        var labels = new List<Label>();
        for (var i = 0; i < worldCanvases; i++)
        {
            var b = buildings[i * buildings.Count / Math.Max(1, worldCanvases)];
            var canvas = UIBuilder.CreateWorldCanvas("Overlay", b, new Vector2(240, 80), 0.005f, new Vector2(0, 120));
            canvas.FollowTarget = b.Transform;
            var bg = UIBuilder.CreateImage(canvas.GameObject, "Bg", new Vector2(240, 80), Color.Black.WithAlpha(0.6f), cornerRadius: 20);
            var bar = UIBuilder.CreateImage(bg.GameObject, "Bar", new Vector2(200, 16), Color.FromBytes(90, 200, 90), cornerRadius: 8);
            bar.RectTransform.AnchoredPosition = new Vector2(0, -22);
            var label = UIBuilder.CreateLabel(bg.GameObject, "Timer", "00:00", new Vector2(220, 50), 36);
            label.RectTransform.AnchoredPosition = new Vector2(0, 10);
            labels.Add(label);
        }

        // the screen interface: a resource bar, a side list of panels and a bottom menu
        var ui = UIBuilder.CreateCanvas("Hud");
        var nodes = 1;
        var top = UIBuilder.CreateImage(ui.GameObject, "TopBar", new Vector2(1242, 160), Color.Black.WithAlpha(0.5f));
        top.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        nodes++;
        var counters = new List<Label>();
        for (var i = 0; i < 5; i++)
        {
            var icon = UIBuilder.CreateImage(top.GameObject, $"Icon{i}", new Vector2(80, 80), Color.White, sprite: spriteList[i]);
            icon.RectTransform.AnchoredPosition = new Vector2(-500 + i * 240, 0);
            var value = UIBuilder.CreateLabel(top.GameObject, $"Value{i}", "0", new Vector2(140, 60), 40, TextAnchor.MiddleLeft);
            value.RectTransform.AnchoredPosition = new Vector2(-380 + i * 240, 0);
            counters.Add(value);
            nodes += 2;
        }
        var menu = UIBuilder.CreateImage(ui.GameObject, "BottomMenu", new Vector2(1242, 220), Color.Black.WithAlpha(0.6f));
        menu.RectTransform.SetAnchors(new Vector2(0.5f, 0));
        menu.RectTransform.Pivot = new Vector2(0.5f, 0);
        nodes++;
        for (var i = 0; i < 5; i++)
        {
            UIBuilder.CreateButton(menu.GameObject, $"Tab{i}", $"Tab {i}", new Vector2(220, 170), Color.FromBytes(60, 60, 80), 24, 36)
                .RectTransform.AnchoredPosition = new Vector2(-496 + i * 248, 0);
            nodes += 3; // button, its image and label
        }
        var panel = UIBuilder.CreateImage(ui.GameObject, "Panel", new Vector2(1000, 1800), Color.FromBytes(20, 20, 30, 200), cornerRadius: 30);
        nodes++;
        var row = 0;
        while (nodes < uiNodes)
        {
            var item = UIBuilder.CreateImage(panel.GameObject, $"Row{row}", new Vector2(940, 60), Color.FromBytes(50, 50, 70), cornerRadius: 12);
            item.RectTransform.AnchoredPosition = new Vector2(0, 860 - (row % 28) * 64);
            UIBuilder.CreateLabel(item.GameObject, "Text", $"Row {row}: <color=#90E0F9>info</color>", new Vector2(900, 50), 30, TextAnchor.MiddleLeft);
            nodes += 2;
            row++;
        }

        // tweens: looping pulses on buildings and interface items
        var manager = TweenManager.Current;
        for (var i = 0; i < tweens; i++)
        {
            if (i % 2 == 0) buildings[i * 7 % buildings.Count].Transform.TweenScale(1.15f, 0.6f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo).Play();
            else counters[i % counters.Count].RectTransform.TweenAnchoredPositionY(10, 0.5f).SetLoops(-1, LoopType.Yoyo).Play();
        }

        // tasks: countdowns that tick once a second, and per-frame watchers
        var host = app.Host;
        for (var i = 0; i < tasks; i++)
        {
            var owner = buildings[i % buildings.Count];
            if (i % 2 == 0) host.Tasks.Start(Countdown(labels.Count > 0 ? labels[i % labels.Count] : null, 3600 + i), new TaskOptions { Owner = owner });
            else host.Tasks.Start(Watcher(owner), new TaskOptions { Owner = owner });
        }

        var t = 0f;
        var result = Measure(app, frames, () =>
        {
            // the player pans slowly, so overlays move every frame
            t += 1f / 60;
            camera.Transform.LocalPosition = new Vector3(MathF.Sin(t * 0.5f) * 6, MathF.Cos(t * 0.3f) * 4, -100);
        });
        result.UiNodes = nodes;
        return result;
    }

    private static IEnumerator Countdown(Label? label, int seconds)
    {
        var wait = new WaitSeconds(1);
        while (seconds-- > 0)
        {
            if (label != null) label.Text = $"{seconds / 60:00}:{seconds % 60:00}";
            yield return wait;
        }
    }

    private static IEnumerator Watcher(GameObject owner)
    {
        var frames = 0;
        while (owner.ActiveInHierarchy)
        {
            frames++;
            yield return null;
        }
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
            var cell = (RowCell)list.GetCellView(_template);
            cell.Show(dataIndex);
            return cell;
        }
    }

    private sealed class RowCell : RecyclingCellView
    {
        public Label Rank = null!, Name = null!;
        public void Show(int index)
        {
            Rank.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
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
            var phase = step * 107f % (2 * range);
            list.ScrollPosition = phase <= range ? phase : 2 * range - phase;
        });
        result.CellsCreated = list.CreatedCellCount;
        return result;
    }
}
