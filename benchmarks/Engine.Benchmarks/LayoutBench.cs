/*
 * Times repeated calls to the UI layout pass on a headless app and prints the average microseconds
 * of three cases. Run builds one canvas of dialogues, keeping their message labels and panel
 * rectangles so that later cases can change them. Its local function Measure does the timing,
 * calling an optional change before each pass.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.UI;

namespace Empire.Engine.Benchmarks;

/// <summary>
/// Cost of the layout pass on themed screens: 40 dialogue panels (title, wrapped message, a
/// field, a row of buttons, a grid of 8 cards) = about 1,000 laid-out objects. Measures the pass
/// when nothing changed, when one message changes each pass, and when every panel's width changes.
///
///   dotnet run -c Release --project benchmarks/Engine.Benchmarks -- --layout
/// </summary>
public static class LayoutBench
{
    public static int Run()
    {
        Logging.Log.ConsoleLevel = Logging.LogLevel.Warning;
        using var app = EngineApp.CreateHeadless();
        var canvas = UIBuilder.CreateCanvas("Bench");
        var messages = new List<Label>();
        var panels = new List<RectTransform>();
        for (var i = 0; i < 40; i++)
        {
            var d = UIBuilder.Dialog(canvas.GameObject, $"Dialog{i}", "Salir del juego",
                "¿Seguro que quieres salir? Configuración, Mañana: tus negocios seguirán abiertos y la familia cobrará por ti.");
            UIBuilder.InputField(d.Content.GameObject, "Field", "Comentario");
            d.AddButton("Cancel", "Cancelar", "secondary");
            d.AddButton("Ok", "Salir", "danger");
            var grid = UIBuilder.CreateRect(d.Content.GameObject, "Grid", new Vector2(100, 100)).GameObject.AddComponent<GridLayoutGroup>();
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 4;
            grid.ExpandCellWidth = true;
            for (var k = 0; k < 8; k++) UIBuilder.Panel(grid.GameObject, $"Card{k}", "card");
            messages.Add(d.Message);
            panels.Add(d.Panel.RectTransform);
        }
        app.Step(3);
        var objects = app.Host.Scenes.ActiveScene.AllObjects().Count();

        // Returns the average milliseconds per pass after 500 untimed rounds of the same work. The
        // change runs inside the timed loop, so its own cost is part of the result. Needs passes
        // above zero, since it divides by it.
        double Measure(int passes, Action? before)
        {
            for (var i = 0; i < 500; i++) { before?.Invoke(); app.UI.UpdateLayout(); }
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < passes; i++) { before?.Invoke(); app.UI.UpdateLayout(); }
            return sw.Elapsed.TotalMilliseconds / passes;
        }

        // Shared by both changing cases and not reset between them.
        var n = 0;
        Measure(5000, null); // warm up (tiered compilation)
        var idle = Measure(5000, null);
        // Visits one label per pass and swaps its text on each sweep of the 40, so the text really
        // differs every time. At n = 40 label 0 gets the long text (40 / 40 = 1, odd); at n = 80
        // it gets the short one.
        var oneText = Measure(2000, () => { n++; messages[n % messages.Count].Text = n / messages.Count % 2 == 0 ? "Corto." : "Un texto algo más largo que ocupa dos líneas en el panel."; });
        // n % 2 flips each pass, so widths go 900, 1000, 900 and no pass sees the width of the one
        // before.
        var widths = Measure(300, () => { n++; foreach (var p in panels) p.SizeDelta = new Vector2(900 + n % 2 * 100, p.SizeDelta.Y); });
        Console.WriteLine($"Layout pass, 40 themed dialogues, {objects} objects ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
        // Milliseconds times 1000 gives microseconds.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  nothing changed        {idle * 1000,8:0.0} µs per pass"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  one message changed    {oneText * 1000,8:0.0} µs per pass"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  every width changed    {widths * 1000,8:0.0} µs per pass"));
        Console.WriteLine($"  passes run {app.UI.LayoutPassesRun}, skipped {app.UI.LayoutPassesSkipped}");
        return 0;
    }
}
