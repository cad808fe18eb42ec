using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.World;

namespace Empire.City;

/// <summary>
/// What the building overlays and flying resources need of the city camera: the camera their
/// world-space canvases are seen through, whether a pan is under way (taps are ignored then), and
/// the scalers that keep overlays and flying-resource holders at one size on screen while the
/// camera zooms.
/// </summary>
public interface IOverlayCamera
{
    Camera2D? mainCamera { get; }
    bool isMoving { get; }
    void SubscribeCanvasToScaler(RectTransform rect);
    void RemoveCanvasFromScaler(RectTransform rect);
    void SubscribeFlyingCurrenciesToScaler(Transform transform);
    void RemoveFlyingCurrenciesFromScaler(Transform transform);
}

/// <summary>
/// The camera the overlays use. The city camera registers itself here; until it does (screens
/// tested alone, tools), a plain stand-in serves: the engine's main camera, never moving, with
/// overlays scaled by its zoom ratio.
/// </summary>
public static class OverlayCamera
{
    /// <summary>Canvas units to world units of a building overlay at the starting zoom.</summary>
    public const float CanvasScale = 0.025f;

    private static IOverlayCamera? _current;

    public static IOverlayCamera Current
    {
        get => _current ?? Standalone.Instance;
        set => _current = value;
    }

    /// <summary>Forgets a registered camera (tests, scene end).</summary>
    public static void Reset() => _current = null;

    private sealed class Standalone : IOverlayCamera
    {
        public static readonly Standalone Instance = new();

        public Camera2D? mainCamera => Camera2D.Main;
        public bool isMoving => false;

        private float Ratio => mainCamera?.ZoomRatio ?? 1f;

        public void SubscribeCanvasToScaler(RectTransform rect) => rect.LocalScale = new Vector3(Ratio * CanvasScale);
        public void RemoveCanvasFromScaler(RectTransform rect) { }
        public void SubscribeFlyingCurrenciesToScaler(Transform transform) => transform.LocalScale = new Vector3(Ratio);
        public void RemoveFlyingCurrenciesFromScaler(Transform transform) { }
    }
}
