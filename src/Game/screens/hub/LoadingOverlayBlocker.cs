/*
 * Plays one fade sequence forwards to show the overlay and backwards to hide it, while camera
 * movement and the game manager's loading-screen permission are switched opposite to its state.
 */
using Empire.Engine.Tweening;

namespace Empire.Screens;

/// <summary>A general blocking overlay that fades in over 0.6 s; the scene's own wiring shows it.</summary>
public sealed class LoadingOverlayBlocker : BaseScreenManager
{
    public override void InitTweeners()
    {
        var sequence = NewShowSequence("LoadingOverlay");
        if (screenCanvasGroup != null)
        {
            // The fade has to begin from transparent; an alpha already at 1 would leave nothing to
            // animate.
            screenCanvasGroup.Alpha = 0f;
            sequence.Insert(0, screenCanvasGroup.TweenAlpha(1f, 0.6f));
        }
        _showScreenSequence = sequence;
    }

    public override void ShowScreen(bool p_state)
    {
        IsShown = p_state;
        if (p_state) ScreensManager.Instance?.CloseOpenedScreens();
        PlayShowSequence(p_state);
        SetCameraCanMove(!p_state);
        Lifecycle.GameManager.allowLoadingScreenUse = !p_state;
    }

    public override void ActivateCanvas(bool p_state) => ActivateCanvasQuietly(p_state);
}
