using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Input;
using Empire.Engine.Rendering;
using Empire.Engine.World;

namespace Empire.Engine.UI;

using Empire.Engine.EventSystem;

/// <summary>
/// The user interface's part of the frame. <see cref="Install"/> hooks it into a host: pointer
/// events in the input phase, then in the render phase canvas sizing, world-canvas following,
/// layout groups and list views, and the draw list (world-space canvases, then screen-space
/// canvases, each in sort order; hierarchy order within a canvas). Pointer hits use the same
/// walk in reverse: top-most first.
/// </summary>
public sealed class UISystem
{
    /// <summary>Orders in their phases: after the platform has read the devices; after the world pass.</summary>
    public const int InputOrder = 0, RenderOrder = 100;

    private readonly Func<Vector2>? _screenSource;
    private readonly Func<float>? _dpiSource;
    private readonly UIDrawContext _ctx = new();
    private readonly List<GameObject> _canvasHits = new();
    private long _layoutFrame = -1;

    private UISystem(GameHost? host, DrawList? drawList, Func<Vector2>? screenSize, Func<float>? dpiScale)
    {
        Host = host;
        DrawList = drawList;
        _screenSource = screenSize;
        _dpiSource = dpiScale;
        Events = new EventSystem(Raycast);
        RefreshScreen();
    }

    public static UISystem? Current { get; private set; }

    public GameHost? Host { get; }

    public EventSystem Events { get; }

    /// <summary>The draw list the render phase appends to (null when a render pipeline calls <see cref="BuildDrawList"/>).</summary>
    public DrawList? DrawList { get; set; }

    /// <summary>Window size in pixels: from the source given to <see cref="Install"/>, else <see cref="Screen.Size"/>; read each frame.</summary>
    public Vector2 ScreenSize { get; private set; } = new(540, 1170);

    /// <summary>Number of draw commands the last <see cref="BuildDrawList"/> added.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>
    /// Creates the user-interface system, makes it (and its event system) current and registers
    /// it on <paramref name="host"/>. With <paramref name="drawList"/> the render phase appends the
    /// canvases to it; otherwise call <see cref="BuildDrawList"/> from the render pipeline.
    /// </summary>
    public static UISystem Install(GameHost host, DrawList? drawList = null, Func<Vector2>? screenSize = null,
        Func<float>? dpiScale = null, int inputOrder = InputOrder, int renderOrder = RenderOrder)
    {
        var ui = new UISystem(host, drawList, screenSize, dpiScale);
        Current = ui;
        EventSystem.Current = ui.Events;
        host.AddSystem(FramePhase.Input, ui.InputPhase, inputOrder);
        host.AddSystem(FramePhase.Render, ui.RenderPhase, renderOrder);
        return ui;
    }

    /// <summary>A system not tied to a host (tools); call <see cref="ProcessInput"/> and <see cref="BuildDrawList"/> yourself.</summary>
    public static UISystem CreateDetached(Func<Vector2>? screenSize = null)
    {
        var ui = new UISystem(null, null, screenSize, null);
        Current = ui;
        EventSystem.Current = ui.Events;
        return ui;
    }

    private void RefreshScreen()
    {
        var s = _screenSource?.Invoke() ?? Screen.Size;
        if (s.X >= 1 && s.Y >= 1) ScreenSize = s;
        Events.DpiScale = _dpiSource?.Invoke() ?? Screen.DpiScale;
    }

    private void InputPhase() => ProcessInput(InputState.Current);

    private void RenderPhase()
    {
        UpdateLayout();
        if (DrawList != null) BuildDrawList(DrawList);
    }

    /// <summary>Delivers one frame of pointer and keyboard input.</summary>
    public void ProcessInput(InputState input)
    {
        RefreshScreen();
        UpdateCanvasSizes();
        Events.Process(input);
    }

    private void UpdateCanvasSizes()
    {
        UIRegistry.CheckParents();
        var canvases = UIRegistry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsOverlay && c.DrawsSeparately && c.IsRootCanvas) c.UpdateScreen(ScreenSize);
        }
    }

    /// <summary>Sizes canvases, moves following world canvases, applies layout groups and refreshes list views.</summary>
    public void UpdateLayout()
    {
        RefreshScreen();
        UpdateCanvasSizes();
        var canvases = UIRegistry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].FollowTarget != null) canvases[i].ApplyFollow();

        ApplyLayoutControllers();

        var lists = UIRegistry.ListViews;
        for (var i = 0; i < lists.Count; i++)
            if (lists[i].IsActiveAndEnabled) lists[i].Refresh();
        // cells a list made just now are laid out before they are drawn
        if (UIRegistry.LayoutOrderDirty) ApplyLayoutControllers();

        _layoutFrame = Host?.Time.FrameCount ?? -1;
    }

    /// <summary>
    /// Every layout group and fitter once, parents before children (so each sees its final
    /// rectangle), fitters before the group on the same object; measurements are kept for the pass.
    /// Skipped while nothing the pass reads has changed since a pass that moved nothing.
    /// </summary>
    private void ApplyLayoutControllers()
    {
        var controllers = UIRegistry.LayoutControllers;
        if (controllers.Count == 0) return;
        var before = LayoutSignature.Compute(controllers);
        if (_layoutSettled && before == _layoutSignature && !UIRegistry.LayoutOrderDirty)
        {
            LayoutPassesSkipped++;
            return;
        }
        var dirty = UIRegistry.LayoutOrderDirty;
        for (var i = 0; i < controllers.Count; i++)
        {
            var d = Depth(controllers[i].Transform);
            if (d != controllers[i].Depth) { controllers[i].Depth = d; dirty = true; }
        }
        if (dirty)
        {
            UIRegistry.LayoutOrderDirty = false;
            controllers.Sort(static (a, b) =>
                a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
                : a.OrderOnObject != b.OrderOnObject ? a.OrderOnObject.CompareTo(b.OrderOnObject)
                : a.Sequence.CompareTo(b.Sequence));
        }
        UIRegistry.BeginLayoutPass();
        try
        {
            for (var i = 0; i < controllers.Count; i++)
                if (controllers[i].IsActiveAndEnabled) controllers[i].Apply();
        }
        finally
        {
            UIRegistry.EndLayoutPass();
        }
        LayoutPassesRun++;
        // a pass that moved something runs again next frame; one that moved nothing has settled
        var after = LayoutSignature.Compute(controllers);
        _layoutSignature = after;
        _layoutSettled = after == before;
    }

    private int _layoutSignature;
    private bool _layoutSettled;

    /// <summary>Layout passes that ran, and that were skipped because nothing they read had changed.</summary>
    public long LayoutPassesRun { get; private set; }
    public long LayoutPassesSkipped { get; private set; }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Appends every visible canvas to <paramref name="list"/> (window pixels, top-left origin).</summary>
    public void BuildDrawList(DrawList list)
    {
        if (Host == null || _layoutFrame != Host.Time.FrameCount) UpdateLayout();
        var before = list.Count;
        var screen = ScreenSize;
        _ctx.Begin(list, screen.Y);
        var clip = new Rect(0, 0, screen.X, screen.Y);
        var ordered = UIRegistry.GetOrdered();
        var main = Camera2D.Main;
        Canvas.FrameCameraFound = main != null;
        Canvas.FrameCameraMatrix = main?.WorldToScreenMatrix ?? Matrix3x2.Identity;
        Canvas.FrameCameraActive = true;
        try
        {
            for (var i = 0; i < ordered.Count; i++) DrawCanvas(ordered[i], clip);
        }
        finally
        {
            Canvas.FrameCameraActive = false;
        }
        LastCommandCount = list.Count - before;
    }

    private void DrawCanvas(Canvas canvas, Rect clip)
    {
        if (!canvas.IsActiveAndEnabled || !canvas.TryGetLocalToScreen(canvas.Transform, out var m)) return;
        var alpha = 1f;
        var interactable = true;
        if (!canvas.IsRootCanvas)
        {
            // a nested canvas drawn on its own still takes the groups above it
            var parent = CanvasGroup.Resolve(canvas.GameObject.Parent);
            alpha = parent.alpha;
            interactable = parent.interactable;
        }
        DrawNode(canvas.Transform, m, alpha, interactable, clip, true);
    }

    private void DrawNode(Transform t, in Matrix3x2 m, float alpha, bool interactable, Rect clip, bool isCanvas)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        var mask = false;
        var hasGraphic = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.PendingDestroy) continue;
            switch (c)
            {
                case Canvas nested when !isCanvas:
                    if (!nested.Enabled || nested.OverrideSorting) return;
                    break;
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; }
                    else { alpha *= g.Alpha; interactable &= g.Interactable; }
                    break;
                case RectMask rm when rm.Enabled:
                    mask = true;
                    break;
                case Graphic:
                    hasGraphic = true;
                    break;
            }
        }
        if (alpha <= 0.0001f) return;

        if (hasGraphic)
        {
            _ctx.Set(m, alpha, interactable, clip);
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsLive) g.OnPopulate(_ctx);
        }

        var children = t.Children;
        if (children.Count == 0) return;
        if (mask && t is RectTransform rt)
        {
            _ctx.Set(m, alpha, interactable, clip);
            clip = clip.Intersect(_ctx.ToScreenBounds(rt.LocalRect));
            if (clip.Width <= 0 || clip.Height <= 0) return;
            _ctx.PushClip(clip);
        }
        else mask = false;

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveInHierarchy) continue;
            var cm = child.LocalMatrix * m;
            DrawNode(child, cm, alpha, interactable, clip, false);
        }
        if (mask) _ctx.PopClip();
    }

    /// <summary>
    /// User-interface objects under <paramref name="screenPosition"/> (pixels, y-up) whose graphics
    /// catch the pointer, top-most first. Canvases with a disabled <see cref="GraphicRaycaster"/>,
    /// subtrees under a canvas group that does not block raycasts, and parts outside masks are skipped.
    /// </summary>
    public bool Raycast(Vector2 screenPosition, List<GameObject> hitsTopMostFirst)
    {
        hitsTopMostFirst.Clear();
        var ordered = UIRegistry.GetOrdered();
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var canvas = ordered[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            if (raycaster != null && !raycaster.Enabled) continue;
            if (!canvas.TryGetLocalToScreen(canvas.Transform, out var m)) continue;
            var blocks = canvas.IsRootCanvas || CanvasGroup.Resolve(canvas.GameObject.Parent).blocksRaycasts;
            _canvasHits.Clear();
            var screen = new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
            HitNode(canvas.Transform, m, blocks, screen, screenPosition, true);
            for (var k = _canvasHits.Count - 1; k >= 0; k--) hitsTopMostFirst.Add(_canvasHits[k]);
        }
        return hitsTopMostFirst.Count > 0;
    }

    private void HitNode(Transform t, in Matrix3x2 m, bool blocks, Rect clip, Vector2 p, bool isCanvas)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        var mask = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.PendingDestroy) continue;
            switch (c)
            {
                case Canvas nested when !isCanvas:
                    if (!nested.Enabled || nested.OverrideSorting) return;
                    break;
                case CanvasGroup g when g.Enabled:
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask rm when rm.Enabled:
                    mask = true;
                    break;
            }
        }
        var rt = t as RectTransform;
        if (rt != null && (mask || blocks))
        {
            var inside = Contains(m, rt.LocalRect, p);
            if (mask)
            {
                if (!inside) return;
                _ctx.Set(m, 1, true, clip);
                clip = clip.Intersect(_ctx.ToScreenBounds(rt.LocalRect));
            }
            if (blocks && inside && clip.Contains(p))
            {
                for (var i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Graphic g && g.IsLive && g.RaycastTarget)
                    {
                        _canvasHits.Add(go);
                        break;
                    }
                }
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveInHierarchy) continue;
            HitNode(child, child.LocalMatrix * m, blocks, clip, p, false);
        }
    }

    private static bool Contains(in Matrix3x2 m, in Rect local, Vector2 screen)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return local.Contains(Vector2.Transform(screen, inv));
    }
}
