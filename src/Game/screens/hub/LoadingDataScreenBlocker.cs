/*
 * Ties the cover's removal to the builder's data-loaded event. Showing activates the canvas, which
 * subscribes; the event calls ShowScreen(false), which runs the fade, and the fade's last callback
 * deactivates the canvas, which unsubscribes. InitTweeners must have run first, or hiding starts
 * no fade.
 */
using Empire.Buildings;
using Empire.Engine.Tweening;

namespace Empire.Screens;

/// <summary>
/// Covers the city while the application is in the background and until the buildings are read
/// again after it comes back: shown at once at full alpha, removed with a 0.6 s fade.
/// </summary>
public sealed class LoadingDataScreenBlocker : BaseScreenManager
{
    private BuilderSystem? _listening;

    public override void InitTweeners()
    {
        var sequence = Tweens.Sequence().SetId("LoadingDataScreenBlocker").SetLink(GameObject);
        if (screenCanvasGroup != null) sequence.Insert(0, screenCanvasGroup.TweenAlpha(0f, 0.6f));
        // The sequence plays forwards to hide, so IsBackwards is false at its end and the canvas
        // goes off.
        sequence.AppendCallback(() => ActivateCanvas(sequence.IsBackwards));
        _showScreenSequence = sequence;
    }

    public override void ShowScreen(bool p_state)
    {
        IsShown = p_state;
        if (p_state)
        {
            ScreensManager.Instance?.CloseOpenedScreens();
            _showScreenSequence?.Rewind();
            ActivateCanvas(true);
            if (screenCanvasGroup != null) screenCanvasGroup.Alpha = 1f;
        }
        else
        {
            _showScreenSequence?.Restart();
        }
        SetCameraCanMove(!p_state);
    }

    public void RemoveScreenBlocker() => ShowScreen(false);

    public override void ActivateCanvas(bool p_state)
    {
        ActivateCanvasQuietly(p_state);
        if (p_state) Listen();
        else StopListening();
    }

    private void Listen()
    {
        var builder = BuilderSystem.Instance;
        // Repeated activation must not subscribe twice to the same builder; a different instance
        // replaces the old subscription.
        if (builder == null || _listening == builder) return;
        StopListening();
        builder.OnBuildingDataLoaded += RemoveScreenBlocker;
        _listening = builder;
    }

    private void StopListening()
    {
        if (_listening == null) return;
        _listening.OnBuildingDataLoaded -= RemoveScreenBlocker;
        _listening = null;
    }

    protected override void OnDestroy()
    {
        // Destruction can come before the fade ends, and the builder's event would then still hold
        // this screen.
        StopListening();
        base.OnDestroy();
    }
}
