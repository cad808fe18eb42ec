using System.Runtime.CompilerServices;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Rendering;

namespace Empire.Engine.World;

/// <summary>
/// Draws the world into the frame's draw list, before the user interface: each enabled camera,
/// the main camera first and then by depth, draws the sprites and particles of the active and
/// persistent scenes back to front (see <see cref="Renderer2D"/>), clipped to its viewport.
/// </summary>
public sealed class WorldRenderPass
{
    /// <summary>Render-phase order of the world pass (the user interface draws at 100, the frame is presented at 1000).</summary>
    public const int RenderOrder = 0;

    /// <summary>Render-phase order at which the frame's draw list is emptied, when the pass owns clearing.</summary>
    public const int ClearOrder = -1000;

    private static readonly ConditionalWeakTable<GameHost, WorldRenderPass> ByHost = new();

    private readonly GameHost _host;
    private readonly WorldSorter _sorter = new();
    private readonly List<Camera2D> _cameras = new();
    private static readonly Comparison<Camera2D> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    private WorldRenderPass(GameHost host, DrawList list)
    {
        _host = host;
        DrawList = list;
    }

    /// <summary>
    /// Installs the world pass on <paramref name="host"/>, drawing into <paramref name="list"/>.
    /// With <paramref name="clearList"/> the pass also empties the list at the start of each
    /// render phase (order <see cref="ClearOrder"/>), so the frame starts blank.
    /// </summary>
    public static WorldRenderPass Install(GameHost host, DrawList list, bool clearList = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(list);
        if (ByHost.TryGetValue(host, out var existing)) return existing;
        var pass = new WorldRenderPass(host, list);
        ByHost.Add(host, pass);
        if (clearList) host.AddSystem(FramePhase.Render, list.Clear, ClearOrder);
        host.AddSystem(FramePhase.Render, pass.Render, RenderOrder);
        return pass;
    }

    /// <summary>The pass installed on the current host, if any.</summary>
    public static WorldRenderPass? Current => GameHost.Current is { } h && ByHost.TryGetValue(h, out var p) ? p : null;

    public DrawList DrawList { get; }

    /// <summary>Renderers ordered in the last frame (once, for all cameras).</summary>
    public int LastSortedCount { get; private set; }

    /// <summary>Draw commands the world added in the last frame.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Draws the world; runs in the render phase.</summary>
    public void Render()
    {
        var list = DrawList;
        var before = list.Count;
        _cameras.Clear();
        var enabled = Camera2D.AllEnabled;
        for (var i = 0; i < enabled.Count; i++)
            if (enabled[i].IsLive) _cameras.Add(enabled[i]);
        LastSortedCount = 0;
        LastCommandCount = 0;
        if (_cameras.Count == 0) return;
        var main = Camera2D.Main;
        _cameras.Sort(ByDepth);
        if (main != null && _cameras.Remove(main)) _cameras.Insert(0, main);
        if (main?.Background is { } background) list.Background = background;

        _sorter.BuildRenderers(_host.Scenes);
        var items = _sorter.Output;
        LastSortedCount = items.Count;
        foreach (var camera in _cameras)
        {
            var view = camera.View();
            var clip = !view.IsFullScreen;
            if (clip)
            {
                ref var push = ref list.Add(DrawKind.PushClip);
                push.Dest = new System.Drawing.RectangleF(view.Left, view.Top, view.Right - view.Left, view.Bottom - view.Top);
            }
            for (var i = 0; i < items.Count; i++)
            {
                var r = (Renderer2D)items[i];
                if (r.IsCulledBy(view.CullingMask)) continue;
                r.Draw(list, view);
            }
            if (clip) list.Add(DrawKind.PopClip);
        }
        _sorter.Release();
        _cameras.Clear();
        LastCommandCount = list.Count - before;
    }
}
