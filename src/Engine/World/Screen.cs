using System.Numerics;
using Empire.Engine.Core;

namespace Empire.Engine.World;

/// <summary>
/// The drawable surface as the platform reports it, updated by the backend every frame:
/// size in pixels, the DPI scale and the safe area (pixels, origin bottom-left, y up).
/// </summary>
public static class Screen
{
    private static Rect? _safeArea;

    /// <summary>Width of the drawable surface in pixels.</summary>
    public static int Width { get; private set; } = 540;

    /// <summary>Height of the drawable surface in pixels.</summary>
    public static int Height { get; private set; } = 1170;

    /// <summary>Device pixels per logical pixel (2 on a typical high-DPI display).</summary>
    public static float DpiScale { get; private set; } = 1f;

    public static Vector2 Size => new(Width, Height);

    /// <summary>The part of the screen not covered by notches and system bars; the whole screen unless set.</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Bumped whenever a value changes, for caches that depend on the screen.</summary>
    public static int Version { get; private set; }

    /// <summary>Sets the surface size (at least one pixel each way) and DPI scale; keeps the safe area.</summary>
    public static void Set(int width, int height, float dpiScale = 1f)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        dpiScale = dpiScale > 0 && float.IsFinite(dpiScale) ? dpiScale : 1f;
        if (width == Width && height == Height && dpiScale == DpiScale) return;
        Width = width;
        Height = height;
        DpiScale = dpiScale;
        Version++;
    }

    /// <summary>Sets the safe area in pixels; null means the whole screen.</summary>
    public static void SetSafeArea(Rect? safeArea)
    {
        if (_safeArea == safeArea) return;
        _safeArea = safeArea;
        Version++;
    }

    /// <summary>Back to the default window (540 × 1170, DPI scale 1, no insets); for tests.</summary>
    public static void Reset()
    {
        Set(540, 1170, 1f);
        SetSafeArea(null);
    }
}
