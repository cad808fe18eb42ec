using System.Numerics;
using Empire.Engine.Core;
using Empire.Foundation;

namespace Empire.Screens;

/// <summary>
/// Stretches a bottom-anchored panel to the room the safe area leaves under the player banner
/// (less 250 units), and grows or shrinks its flexible container by the same amount.
/// </summary>
public sealed class FlexibleBottomAnchoredScreenFix : Component
{
    public RectTransform? safeAreaRect;
    public RectTransform? panelScreenRect;
    public RectTransform? flexibleContainerRect;
    /// <summary>Height of the player banner at the top of the safe area.</summary>
    public FloatReference playerBannerHeight = new();
    public float initialPanelHeight;
    public float panelNewHeight;

    /// <summary>Room kept free besides the banner.</summary>
    public const float ReservedHeight = 250;

    protected override void Start()
    {
        if (safeAreaRect == null || panelScreenRect == null || flexibleContainerRect == null) return;
        initialPanelHeight = panelScreenRect.Size.Y;
        panelNewHeight = safeAreaRect.Size.Y - playerBannerHeight.Value - ReservedHeight;
        panelScreenRect.SizeDelta = new Vector2(panelScreenRect.SizeDelta.X, panelNewHeight);
        flexibleContainerRect.SizeDelta = new Vector2(0, flexibleContainerRect.Size.Y + panelNewHeight - initialPanelHeight);
    }
}
