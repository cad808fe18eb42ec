using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Tweening;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// The base of the screens that cover the whole city (shop, ranking, settings, buy gold). The
/// screen slides in (its root's anchored x or y to 0) while the shared filler
/// "ShowScreensGapFiller" plays; once it is fully open the city view is switched off, so it is not
/// drawn behind, and it is switched on again as soon as the closing starts. The screen locks the
/// camera itself while shown; it has no dim overlay. Build the screen's root at its hidden
/// position (off screen) before the screen wakes.
/// </summary>
public abstract class FullScreenScreenManager : BaseScreenManager
{
    /// <summary>The shared filler played with every full-screen screen.</summary>
    public const string GapFillerId = "ShowScreensGapFiller";

    /// <summary>The show sequence's id ("ShopScreen[SHOW]").</summary>
    protected abstract string SequenceId { get; }

    /// <summary>True: slides along y (settings, buy gold, 0.3 s); false: along x (shop, ranking, 0.2 s).</summary>
    protected virtual bool SlidesVertically => false;

    protected virtual float SlideSeconds => SlidesVertically ? 0.3f : 0.2f;

    /// <summary>Whether opening plays "OpenDialogue" (settings and buy gold do, shop and ranking do not).</summary>
    protected virtual bool PlaysOpeningSound => false;

    public override void InitTweeners()
    {
        var sequence = NewShowSequence(SequenceId);
        if (screenRoot?.RectTransform is { } rt)
            sequence.Insert(0, SlidesVertically ? rt.TweenAnchoredPositionY(0, SlideSeconds) : rt.TweenAnchoredPositionX(0, SlideSeconds));
        sequence.AppendCallback(() => ShowCityView(sequence.IsBackwards));
        _showScreenSequence = sequence;
    }

    public override void ShowScreen(bool p_state)
    {
        IsShown = p_state;
        if (!p_state || PlaysOpeningSound) PlaySound(p_state ? "OpenDialogue" : "CloseDialogue");
        if (p_state) FillScreenData();
        SetCameraCanMove(!p_state);
        if (p_state) Tweens.PlayForward(GapFillerId);
        else Tweens.PlayBackwards(GapFillerId);
        PlayShowSequence(p_state);
    }

    /// <summary>Canvas, raycaster and root object only; the camera is the screen's own business.</summary>
    public override void ActivateCanvas(bool p_state) => ActivateCanvasQuietly(p_state);

    private static void ShowCityView(bool state) => ScreensManager.Instance?.fullEmpireObject?.SetActive(state);

    /// <summary>
    /// Builds the frame of a screen that slides in from the right: its canvas
    /// <paramref name="canvasName"/> at the root of <paramref name="scene"/> (inactive), the root at
    /// <paramref name="hiddenX"/>, the body between the resource bar and the bottom menu inside the
    /// safe area, and the title label <paramref name="titleName"/> along the body's top.
    /// </summary>
    protected static (GameObject host, RectTransform body, Label title) BeginSlidingFrame(FullScreenScreenManager m,
        string canvasName, Scene scene, float hiddenX, string titleName)
    {
        var host = BeginCanvas(m, canvasName, ScreensScene.FullScreenOrder, scene);

        var root = UIBuilder.CreateImage(host, "Screen", Vector2.Zero, ScreensLook.PanelFill);
        root.RectTransform.Stretch();
        root.RectTransform.AnchoredPosition = new Vector2(hiddenX, 0);
        m.screenRoot = root.GameObject;
        m.screenTransform = root.RectTransform;

        // between the resource bar and the bottom menu
        var safe = UIBuilder.SafeArea(root.GameObject);
        var body = UIBuilder.CreateRect(safe.GameObject, "Body", Vector2.Zero);
        body.Stretch(40, ScreensScene.MenuHeight + 20, 40, PlayerInfoUIManager.BarHeight + 20);

        var title = UIBuilder.Label(body.GameObject, titleName, "", "title", new Vector2(0, 90));
        // one line, shrunk when a long title (a sale's, in Spanish) would not fit across
        title.WordWrap = false;
        title.AutoSize = true;
        title.MinFontSize = title.FontSize * 0.6f;
        var tr = title.RectTransform;
        tr.AnchorMin = new Vector2(0, 1);
        tr.AnchorMax = Vector2.One;
        tr.Pivot = new Vector2(0.5f, 1);
        tr.SizeDelta = new Vector2(0, 90);
        tr.AnchoredPosition = Vector2.Zero;
        return (host, body, title);
    }
}
