using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.World;

namespace Empire.Engine.UI;

/// <summary>Conversions between screen pixels (origin bottom-left, y up) and user-interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>Local units of <paramref name="t"/> to screen pixels, through the canvas it is drawn in.</summary>
    public static bool TryGetLocalToScreen(Transform t, out Matrix3x2 matrix)
    {
        var canvas = Canvas.Of(t);
        if (canvas == null) { matrix = Matrix3x2.Identity; return false; }
        return canvas.TryGetLocalToScreen(t, out matrix);
    }

    /// <summary>The point of <paramref name="rect"/>'s local space under a screen point.</summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!TryGetLocalToScreen(rect, out var m) || !Matrix3x2.Invert(m, out var inv)) return false;
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>The screen point of a point in <paramref name="rect"/>'s local space.</summary>
    public static Vector2 LocalPointToScreenPoint(Transform rect, Vector2 local) =>
        TryGetLocalToScreen(rect, out var m) ? Vector2.Transform(local, m) : local;

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        ScreenPointToLocalPoint(rect, screen, out var local) && rect.LocalRect.Contains(local);

    /// <summary>The rectangle's screen bounds in pixels (y up).</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        if (!TryGetLocalToScreen(rect, out var m)) return default;
        var r = rect.LocalRect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// The point of <paramref name="rect"/>'s local space that shows a world position, for putting a
    /// screen-space element over a world object: world → screen through <paramref name="camera"/>,
    /// then screen → local.
    /// </summary>
    public static bool WorldToLocalPoint(RectTransform rect, ICanvasCamera camera, Vector2 world, out Vector2 local) =>
        ScreenPointToLocalPoint(rect, Vector2.Transform(world, camera.WorldToScreenMatrix), out local);
}
