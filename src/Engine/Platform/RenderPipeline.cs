using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;

namespace Empire.Engine.Platform;

/// <summary>
/// The frame's draw list and the drawing done directly into it. In the render phase the list
/// is emptied (order -1000), the world (0) and the canvases (100) add their commands, then the
/// named passes and <see cref="ImmediateDrawer"/> components (200), and the backend presents
/// the list (1000).
/// </summary>
public sealed class RenderPipeline
{
    /// <summary>Render-phase orders: clear, world, canvases, direct drawing, present.</summary>
    public const int ClearOrder = -1000, WorldOrder = 0, UIOrder = 100, DirectOrder = 200, PresentOrder = 1000;

    private readonly List<(string name, int order, long seq, Action<DrawList> draw)> _passes = new();
    private readonly List<ImmediateDrawer> _drawers = new();
    private long _seq;
    private bool _drawersDirty;

    public static RenderPipeline? Current { get; internal set; }

    public DrawList List { get; } = new();

    /// <summary>Number of frames built so far.</summary>
    public long FramesBuilt { get; private set; }

    /// <summary>Adds (or replaces) a named pass; lower orders draw first (further back).</summary>
    public void AddPass(string name, int order, Action<DrawList> draw)
    {
        RemovePass(name);
        _passes.Add((name, order, _seq++, draw));
        _passes.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
    }

    public bool RemovePass(string name) => _passes.RemoveAll(p => p.name == name) > 0;

    public bool HasPass(string name) => _passes.Exists(p => p.name == name);

    internal void AddDrawer(ImmediateDrawer drawer)
    {
        if (_drawers.Contains(drawer)) return;
        _drawers.Add(drawer);
        _drawersDirty = true;
    }

    internal void RemoveDrawer(ImmediateDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>Starts a frame: empties the list (render phase, order <see cref="ClearOrder"/>).</summary>
    public void Begin() => List.Clear();

    /// <summary>
    /// Runs the named passes and the direct drawers (render phase, order <see cref="DirectOrder"/>,
    /// after the world at 0 and the canvases at 100 that hook into the frame themselves).
    /// </summary>
    public void DrawPasses(Vector2 screenSize)
    {
        var drawersDone = false;
        foreach (var (_, order, _, draw) in _passes)
        {
            if (!drawersDone && order > DirectOrder) { RunDrawers(screenSize); drawersDone = true; }
            draw(List);
        }
        if (!drawersDone) RunDrawers(screenSize);
        FramesBuilt++;
    }

    /// <summary>Begin and DrawPasses in one go (tools and benchmarks that have no frame loop).</summary>
    public void Build(Vector2 screenSize)
    {
        Begin();
        DrawPasses(screenSize);
    }

    private void RunDrawers(Vector2 screenSize)
    {
        if (_drawers.Count == 0) return;
        if (_drawersDirty)
        {
            // stable: equal orders keep their registration order
            var ordered = _drawers.Select((d, i) => (d, i)).OrderBy(t => t.d.DrawOrder).ThenBy(t => t.i).Select(t => t.d).ToList();
            _drawers.Clear();
            _drawers.AddRange(ordered);
            _drawersDirty = false;
        }
        foreach (var d in _drawers.ToArray())
        {
            if (!d.IsActiveAndEnabled) continue;
            try { d.Draw(List, screenSize); }
            catch (Exception ex) { Logging.Log.Error($"[Engine] Drawer {d.GetType().Name} on '{d.GameObject.Name}' failed: {ex}"); }
        }
    }
}

/// <summary>
/// A component that adds draw commands itself (window pixels, origin top-left, y down), after
/// the world and the canvases. For debug overlays and screens that need no layout.
/// </summary>
public abstract class ImmediateDrawer : Component
{
    private int _drawOrder;

    /// <summary>Lower orders draw first among the direct drawers.</summary>
    public int DrawOrder
    {
        get => _drawOrder;
        set { _drawOrder = value; if (Registered) { RenderPipeline.Current?.RemoveDrawer(this); RenderPipeline.Current?.AddDrawer(this); } }
    }

    private bool _registered;
    private bool Registered => _registered;

    protected override void OnEnable()
    {
        RenderPipeline.Current?.AddDrawer(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        RenderPipeline.Current?.RemoveDrawer(this);
        _registered = false;
    }

    /// <summary>Adds this frame's commands; <paramref name="screenSize"/> is the drawable size in pixels.</summary>
    public abstract void Draw(DrawList list, Vector2 screenSize);
}
