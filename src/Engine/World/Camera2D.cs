using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;

namespace Empire.Engine.World;

/// <summary>
/// An orthographic camera looking down the z axis at the y-up world. Its object's position is
/// the centre of the view; <see cref="OrthographicSize"/> is half the visible height in world
/// units. Screen positions are pixels with the origin at the bottom-left, y up; window positions
/// (what draw commands use) have the origin at the top-left, y down. Camera rotation is not used.
/// </summary>
public sealed class Camera2D : Component, UI.ICanvasCamera
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera2D> EnabledCameras = new();
    private float _orthographicSize = 5f;
    private float _baseOrthographicSize = float.NaN;
    private Rect _viewport = new(0, 0, 1, 1);

    /// <summary>
    /// The main camera: the first enabled camera whose object is tagged "MainCamera", otherwise the
    /// enabled camera with the lowest depth; null when no camera is enabled.
    /// </summary>
    public static Camera2D? Main
    {
        get
        {
            Camera2D? best = null;
            foreach (var camera in EnabledCameras)
            {
                if (!camera.IsLive) continue;
                if (camera.GameObject.Tag == MainCameraTag) return camera;
                if (best == null || camera.Depth < best.Depth) best = camera;
            }
            return best;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera2D> AllEnabled => EnabledCameras;

    /// <summary>Half the visible height in world units (kept above zero).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) ? Math.Max(1e-4f, value) : _orthographicSize;
    }

    /// <summary>The reference size for <see cref="ZoomRatio"/>: the size the camera had when it started, unless set.</summary>
    public float BaseOrthographicSize
    {
        get => float.IsNaN(_baseOrthographicSize) ? _orthographicSize : _baseOrthographicSize;
        set => _baseOrthographicSize = float.IsFinite(value) && value > 0 ? value : float.NaN;
    }

    /// <summary>Current size over the base size: 2 when zoomed out to twice the area's height. World-space overlays scale by it.</summary>
    public float ZoomRatio => OrthographicSize / BaseOrthographicSize;

    /// <summary>Cameras draw in increasing depth after the main camera.</summary>
    public int Depth { get; set; }

    /// <summary>Bits of <see cref="Renderer2D.Layer"/> this camera draws.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>When set on the main camera, the frame is cleared to this colour.</summary>
    public Color? Background { get; set; }

    /// <summary>The part of the screen the camera draws into, in fractions of the screen (y up).</summary>
    public Rect Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    /// <summary>The viewport in screen pixels (origin bottom-left, y up).</summary>
    public Rect PixelRect => new(_viewport.X * Screen.Width, _viewport.Y * Screen.Height, _viewport.Width * Screen.Width, _viewport.Height * Screen.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Screen pixels per world unit at the present zoom.</summary>
    public float PixelsPerUnit => Math.Max(1e-6f, PixelRect.Height) / (2f * _orthographicSize);

    /// <summary>The centre of the view in world units.</summary>
    public Vector2 Center
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The visible world rectangle.</summary>
    public Rect WorldBounds
    {
        get
        {
            var half = new Vector2(_orthographicSize * Aspect, _orthographicSize);
            return Rect.FromMinMax(Center - half, Center + half);
        }
    }

    /// <summary>World units → screen pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var r = PixelRect;
            var ppu = PixelsPerUnit;
            var c = Center;
            return Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(ppu) * Matrix3x2.CreateTranslation(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }
    }

    /// <summary>Screen pixels (origin bottom-left, y up) → world units.</summary>
    public Matrix3x2 ScreenToWorldMatrix
    {
        get
        {
            Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>World units → window pixels (origin top-left, y down), the space of draw commands.</summary>
    public Matrix3x2 WorldToWindowMatrix => WorldToScreenMatrix * ScreenToWindow;

    private static Matrix3x2 ScreenToWindow => new(1, 0, 0, -1, 0, Screen.Height);

    public Vector2 WorldToScreen(Vector2 world) => Vector2.Transform(world, WorldToScreenMatrix);

    public Vector2 ScreenToWorld(Vector2 screen) => Vector2.Transform(screen, ScreenToWorldMatrix);

    /// <summary>A world point on screen; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) =>
        new(WorldToScreen(new Vector2(world.X, world.Y)), world.Z - Transform.Position.Z);

    /// <summary>A screen point in the world; z is the camera's z plus the given distance.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        new(ScreenToWorld(new Vector2(screen.X, screen.Y)), Transform.Position.Z + screen.Z);

    public Vector2 WorldToWindow(Vector2 world) => Vector2.Transform(world, WorldToWindowMatrix);

    /// <summary>True when the screen position falls inside this camera's viewport.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => PixelRect.Contains(screen);

    internal CameraView View() => new(this);

    /// <summary>Enabled, and in a scene of the current host (a camera of another host never counts).</summary>
    internal bool IsLive
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var scenes = SceneManager.Current;
            var scene = GameObject.Scene;
            return scenes == null || scene == scenes.ActiveScene || scene == scenes.PersistentScene;
        }
    }

    protected override void Start()
    {
        if (float.IsNaN(_baseOrthographicSize)) _baseOrthographicSize = _orthographicSize;
    }

    protected override void OnEnable()
    {
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected override void OnDisable() => EnabledCameras.Remove(this);

    protected override void OnDestroy() => EnabledCameras.Remove(this);
}

/// <summary>One camera's mapping for a frame, precomputed for the renderers.</summary>
internal readonly struct CameraView
{
    public readonly Camera2D Camera;
    /// <summary>Window pixels per world unit.</summary>
    public readonly float PixelsPerUnit;
    private readonly Vector2 _center;
    private readonly Vector2 _windowCenter;
    /// <summary>The viewport in window pixels (top-left origin).</summary>
    public readonly float Left, Top, Right, Bottom;
    public readonly uint CullingMask;

    public CameraView(Camera2D camera)
    {
        Camera = camera;
        var r = camera.PixelRect;
        PixelsPerUnit = camera.PixelsPerUnit;
        _center = camera.Center;
        var screenHeight = Screen.Height;
        _windowCenter = new Vector2(r.X + r.Width / 2f, screenHeight - (r.Y + r.Height / 2f));
        Left = r.X;
        Right = r.XMax;
        Top = screenHeight - r.YMax;
        Bottom = screenHeight - r.Y;
        CullingMask = camera.CullingMask;
    }

    public bool IsFullScreen => Left <= 0 && Top <= 0 && Right >= Screen.Width && Bottom >= Screen.Height;

    /// <summary>World units → window pixels (y down).</summary>
    public Vector2 ToWindow(Vector2 world) =>
        new(_windowCenter.X + (world.X - _center.X) * PixelsPerUnit, _windowCenter.Y - (world.Y - _center.Y) * PixelsPerUnit);

    /// <summary>Whether a circle of <paramref name="radius"/> window pixels around <paramref name="window"/> touches the viewport.</summary>
    public bool Overlaps(Vector2 window, float radius) =>
        window.X + radius >= Left && window.X - radius <= Right && window.Y + radius >= Top && window.Y - radius <= Bottom;
}
