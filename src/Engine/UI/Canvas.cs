using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.World;

namespace Empire.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the world, scaled from the reference resolution to the window.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world (its transform's world position and scale) and seen through a camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a user-interface tree. Screen-space canvases lay their children out in a
/// rectangle of canvas units (the window size divided by the <see cref="ScaleFactor"/>) centred
/// on the canvas origin. World-space canvases are ordinary objects in the world (usually the
/// child of the object they belong to, or following <see cref="FollowTarget"/>); their
/// rectangle is their size delta and a camera maps them to the screen.
/// Canvases draw in <see cref="SortOrder"/> (world-space ones first, then screen-space ones),
/// and within a canvas in hierarchy order. A canvas below another canvas is part of it unless it
/// has <see cref="OverrideSorting"/>; disabling a nested canvas hides its subtree.
/// </summary>
public sealed class Canvas : Component
{
    private RenderMode _renderMode;
    private int _sortOrder;
    private bool _overrideSorting;
    private Vector2 _screen = new(540, 1170);

    internal long Sequence;
    internal bool Registered;
    internal Transform? CachedParent;
    private Canvas? _root;
    private int _rootGeneration = -1;

    // the main camera's mapping while the draw list is built (one lookup per frame, not per canvas)
    internal static bool FrameCameraActive;
    internal static bool FrameCameraFound;
    internal static Matrix3x2 FrameCameraMatrix;

    public RenderMode RenderMode
    {
        get => RootCanvas == this ? _renderMode : RootCanvas.RenderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            if (Registered) { Setup(); UIRegistry.CanvasOrderChanged(); }
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder == value) return; _sortOrder = value; UIRegistry.CanvasOrderChanged(); }
    }

    /// <summary>For a nested canvas: draw as its own canvas with its own <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting == value) return; _overrideSorting = value; UIRegistry.CanvasOrderChanged(); }
    }

    /// <summary>The camera of a world-space canvas; the main camera when not set.</summary>
    public ICanvasCamera? WorldCamera { get; set; }

    /// <summary>A world object whose position (plus <see cref="FollowOffset"/>) this world-space canvas takes each frame.</summary>
    public Transform? FollowTarget { get; set; }
    public Vector3 FollowOffset { get; set; }

    /// <summary>Screen pixels per canvas unit of a screen-space canvas.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Size of the canvas rectangle in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>The outermost canvas this one belongs to (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            if (_rootGeneration == UIRegistry.HierarchyGeneration && _root != null) return _root;
            var root = this;
            for (var p = FindParentCanvas(); p != null; p = p.FindParentCanvas()) root = p;
            _root = root;
            _rootGeneration = UIRegistry.HierarchyGeneration;
            return root;
        }
    }

    /// <summary>Drawn as its own canvas: a root canvas, or a nested one with override sorting.</summary>
    internal bool DrawsSeparately => _overrideSorting || IsRootCanvas;

    internal bool IsOverlay => RenderMode == RenderMode.ScreenSpaceOverlay;

    private Canvas? FindParentCanvas()
    {
        for (var o = GameObject.Parent; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.PendingDestroy) return c;
        }
        return null;
    }

    protected override void OnEnable()
    {
        if (GameObject.RectTransform == null)
            Logging.Log.Warning($"[UI] Canvas '{GameObject.Name}' is not on a rect object (GameObject.CreateUI); it is not laid out or hit.");
        Setup();
        UIRegistry.Add(this);
    }

    protected override void OnDisable() => UIRegistry.Remove(this);

    private void Setup()
    {
        if (GameObject.RectTransform is not { } rt || !IsRootCanvas) return;
        if (_renderMode == RenderMode.ScreenSpaceOverlay)
        {
            if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
            if (rt.AnchorMax != Vector2.One) rt.AnchorMax = Vector2.One;
            if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
            if (rt.SizeDelta != Vector2.Zero) rt.SizeDelta = Vector2.Zero;
            if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
            UpdateScreen(UISystem.Current?.ScreenSize ?? Screen.Size, force: true);
        }
        else if (rt.RootSize != null)
        {
            rt.RootSize = null;
            rt.Touch();
        }
    }

    /// <summary>Sizes a screen-space root canvas for the window.</summary>
    internal void UpdateScreen(Vector2 screen, bool force = false)
    {
        if (GameObject.RectTransform is not { } rt || _renderMode != RenderMode.ScreenSpaceOverlay) return;
        _screen = screen;
        var scaler = GetComponent<CanvasScaler>();
        var s = scaler?.GetScale(screen) ?? (UIDefaults.FitReference
            ? CanvasScaler.FitScale(screen, UIDefaults.ReferenceResolution)
            : CanvasScaler.ComputeScale(screen, UIDefaults.ReferenceResolution, UIDefaults.MatchWidthOrHeight));
        ScaleFactor = s;
        var size = screen / s;
        if (force || rt.RootSize != size)
        {
            rt.RootSize = size;
            rt.Touch();
        }
    }

    /// <summary>
    /// Canvas space (the world space of this canvas's rect transforms) to screen pixels (y-up):
    /// a scale and offset for a screen-space canvas, the camera for a world-space one.
    /// False for a world-space canvas without a camera.
    /// </summary>
    public bool TryGetSpaceToScreen(out Matrix3x2 matrix)
    {
        var root = RootCanvas;
        if (root._renderMode == RenderMode.ScreenSpaceOverlay)
        {
            matrix = Matrix3x2.CreateScale(root.ScaleFactor) * Matrix3x2.CreateTranslation(root._screen / 2);
            return true;
        }
        var own = root.WorldCamera is { } c && c is not Component { IsDestroyed: true } ? c : null;
        if (own == null && FrameCameraActive)
        {
            matrix = FrameCameraMatrix;
            return FrameCameraFound;
        }
        var camera = own ?? Camera2D.Main;
        if (camera == null) { matrix = Matrix3x2.Identity; return false; }
        matrix = camera.WorldToScreenMatrix;
        return true;
    }

    /// <summary>Local units of <paramref name="t"/> (under this canvas) to screen pixels (y-up).</summary>
    public bool TryGetLocalToScreen(Transform t, out Matrix3x2 matrix)
    {
        if (!TryGetSpaceToScreen(out var space)) { matrix = Matrix3x2.Identity; return false; }
        matrix = t.LocalToWorld * space;
        return true;
    }

    /// <summary>A screen point (pixels, y-up) in this canvas's space; false if it cannot be mapped.</summary>
    public bool ScreenToCanvasPoint(Vector2 screen, out Vector2 point)
    {
        point = default;
        if (!TryGetSpaceToScreen(out var m) || !Matrix3x2.Invert(m, out var inv)) return false;
        point = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>A point of this canvas's space on the screen (pixels, y-up).</summary>
    public Vector2 CanvasToScreenPoint(Vector2 point) =>
        TryGetSpaceToScreen(out var m) ? Vector2.Transform(point, m) : point;

    internal void ApplyFollow()
    {
        if (FollowTarget is not { } target) return;
        if (target.GameObject.IsDestroyed) { FollowTarget = null; return; }
        var wanted = target.Position + FollowOffset;
        if (Transform.Position != wanted) Transform.Position = wanted;
    }

    /// <summary>The canvas that <paramref name="t"/> is drawn in (the nearest canvas that draws separately).</summary>
    public static Canvas? Of(Transform t)
    {
        for (var o = t.GameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.PendingDestroy && c.DrawsSeparately) return c;
        }
        return null;
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets how a screen-space canvas on the same object scales with the window.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = UIDefaults.ReferenceResolution;
    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = UIDefaults.MatchWidthOrHeight;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>With screen-size scaling: show all of the reference (<see cref="FitScale"/>) instead of matching <see cref="MatchWidthOrHeight"/>.</summary>
    public bool FitReference { get; set; } = UIDefaults.FitReference;

    public float GetScale(Vector2 screen) =>
        ScaleMode == CanvasScaleMode.ConstantPixelSize ? (ScaleFactor > 0 ? ScaleFactor : 1f)
        : FitReference ? FitScale(screen, ReferenceResolution)
        : ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>Pixels per canvas unit that show all of <paramref name="reference"/> in <paramref name="screen"/>, centred: the smaller ratio.</summary>
    public static float FitScale(Vector2 screen, Vector2 reference)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    /// <summary>
    /// Pixels per canvas unit for a window of <paramref name="screen"/> pixels: the width ratio
    /// and the height ratio blended in log space by <paramref name="match"/> (0 width, 1 height).
    /// </summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
    }
}

/// <summary>Live canvases, layout groups and list views, as the frame's layout and drawing pass them.</summary>
internal static class UIRegistry
{
    private static long _sequence;
    private static bool _orderDirty;

    public static readonly List<Canvas> Canvases = new();
    /// <summary>Canvases that draw separately, in draw order.</summary>
    public static readonly List<Canvas> Ordered = new();
    /// <summary>Layout groups and fitters, parents before children once sorted.</summary>
    public static readonly List<LayoutController> LayoutControllers = new();
    public static bool LayoutOrderDirty;
    /// <summary>Number of the layout pass under way (0 outside one): measurements are kept for the pass.</summary>
    public static long LayoutPass;
    private static long _passCounter;

    public static long BeginLayoutPass() => LayoutPass = ++_passCounter;
    public static void EndLayoutPass() => LayoutPass = 0;
    public static readonly List<RecyclingListView> ListViews = new();

    /// <summary>Bumped when canvases come, go or move, so cached canvas roots are looked up again.</summary>
    public static int HierarchyGeneration;

    public static void Add(Canvas c)
    {
        HierarchyGeneration++;
        if (c.Registered) return;
        c.Registered = true;
        c.CachedParent = c.Transform.Parent;
        c.Sequence = ++_sequence;
        Canvases.Add(c);
        _orderDirty = true;
    }

    public static void Remove(Canvas c)
    {
        HierarchyGeneration++;
        if (!c.Registered) return;
        c.Registered = false;
        Canvases.Remove(c);
        _orderDirty = true;
    }

    public static void CanvasOrderChanged() => _orderDirty = true;

    /// <summary>Canvases in draw order: world-space first, then screen-space, each by sort order, then age.</summary>
    public static List<Canvas> GetOrdered()
    {
        if (!_orderDirty) return Ordered;
        _orderDirty = false;
        Ordered.Clear();
        foreach (var c in Canvases)
            if (c.DrawsSeparately) Ordered.Add(c);
        Ordered.Sort(static (a, b) =>
        {
            var oa = a.IsOverlay ? 1 : 0;
            var ob = b.IsOverlay ? 1 : 0;
            if (oa != ob) return oa.CompareTo(ob);
            if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
            return a.Sequence.CompareTo(b.Sequence);
        });
        return Ordered;
    }

    /// <summary>Notices canvases moved to another parent, which can change which canvases draw separately.</summary>
    public static void CheckParents()
    {
        foreach (var c in Canvases)
        {
            var parent = c.Transform.Parent;
            if (parent == c.CachedParent) continue;
            c.CachedParent = parent;
            _orderDirty = true;
            HierarchyGeneration++;
        }
    }
}
