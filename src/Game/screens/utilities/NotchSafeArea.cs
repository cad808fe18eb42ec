using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.World;

namespace Empire.Screens;

/// <summary>
/// Fits its own rectangle to the device's safe area (the part of the screen that notches and
/// system bars leave free), reaching <see cref="bottomMenuOffset"/> below it and
/// <see cref="topMenuOffset"/> above it so that the bottom menu and the top bar sit at the very
/// edges. A safe area as tall as the screen (no notch) leaves the anchors as laid out. The area is
/// checked when the component is created and again whenever the screen changes (a rotation or a
/// resized window).
/// </summary>
public sealed class NotchSafeArea : Component
{
    private RectTransform? _safeAreaContainerRect;
    private Rect _lastSafeArea = new(0, 0, 0, 0);
    /// <summary>Screen pixels the container reaches above the safe area.</summary>
    public Vector2 topMenuOffset = new(0, 60);
    /// <summary>Screen pixels the container reaches below the safe area.</summary>
    public Vector2 bottomMenuOffset = new(0, 70);
    private int _screenVersion = -1;

    protected override void Awake()
    {
        _safeAreaContainerRect = GameObject.RectTransform;
        CheckSafeArea();
    }

    protected override void Update()
    {
        if (_screenVersion != Screen.Version) CheckSafeArea();
    }

    /// <summary>Applies the device's safe area if it changed and is shorter than the screen.</summary>
    public void CheckSafeArea()
    {
        _screenVersion = Screen.Version;
        var safeArea = Screen.SafeArea;
        if (safeArea != _lastSafeArea && safeArea.Height < Screen.Height) ApplySafeArea(safeArea);
    }

    private void ApplySafeArea(Rect safeArea)
    {
        _lastSafeArea = safeArea;
        if (_safeAreaContainerRect == null) return;
        var screen = new Vector2(Screen.Width, Screen.Height);
        _safeAreaContainerRect.AnchorMin = (safeArea.Min - bottomMenuOffset) / screen;
        _safeAreaContainerRect.AnchorMax = (safeArea.Min + safeArea.Size + topMenuOffset) / screen;
    }
}
