using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.UI;
using Empire.Engine.World;

namespace Empire.City;

/// <summary>
/// The screen-space canvas the flying resource icons are drawn in, above the city, the resource
/// bar, the screens and the dialogues (below the blockers and the root dialogue), so an icon is
/// seen all the way from where it was gained to its counter.
/// One per scene, made when first needed. Points are mapped through screen pixels, so an icon can
/// start at a building in the world or at a button of a screen.
/// </summary>
public static class FlyingResourcesLayer
{
    public const int SortOrder = 650;

    private static Canvas? _canvas;
    private static Engine.Hosting.GameHost? _host;

    public static Canvas Canvas
    {
        get
        {
            // a layer of an application that has ended (tests, tools) is not reused
            if (_canvas == null || _canvas.IsDestroyed || _host != Engine.Hosting.GameHost.Current)
            {
                _host = Engine.Hosting.GameHost.Current;
                _canvas = UIBuilder.CreateCanvas("FlyingResourcesLayer", SortOrder);
                _canvas.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
            }
            return _canvas;
        }
    }

    /// <summary>Where <paramref name="t"/> stands on the screen (pixels, y up): a rectangle's centre through its canvas, a world object through the city camera.</summary>
    public static Vector2? ScreenPointOf(Transform? t)
    {
        if (t == null || t.GameObject.IsDestroyed) return null;
        if (Canvas.Of(t) is { } canvas)
        {
            if (!canvas.TryGetLocalToScreen(t, out var m)) return null;
            var local = t is RectTransform rt ? rt.LocalRect.Center : Vector2.Zero;
            return Vector2.Transform(local, m);
        }
        var camera = OverlayCamera.Current.mainCamera ?? Camera2D.Main;
        if (camera == null) return null;
        var p = t.Position;
        return camera.WorldToScreen(new Vector2(p.X, p.Y));
    }

    /// <summary><paramref name="t"/>'s place in the layer's canvas units (origin at the screen's centre).</summary>
    public static Vector2? LayerPointOf(Transform? t)
    {
        if (ScreenPointOf(t) is not { } screen) return null;
        return Canvas.ScreenToCanvasPoint(screen, out var point) ? point : null;
    }
}
