using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;

namespace Empire.Lifecycle;

/// <summary>
/// The full-screen fade between scenes, on the root object's first child. <see cref="RunScreenTransition"/>
/// fades the screen to the opaque image in 1 s and back in 1 s (in-out sine); the reload and the
/// loading sequence change the scene 1 s after starting it, while the image is opaque.
/// </summary>
public sealed class ScreenTransitionManager : Component
{
    public const string SequenceId = "ScreenTransition";
    public const float FadeSeconds = 1f;
    /// <summary>Above every screen and the root dialogue.</summary>
    public const int SortOrder = 1000;

    public Canvas? canvas;
    public Image? transitionImage;
    private Sequence? _screenTransitionSequence;

    public static readonly Color ImageColour = Color.FromBytes(8, 8, 11);

    /// <summary>Builds the transition canvas under <paramref name="root"/> (its first child) and returns the manager.</summary>
    public static ScreenTransitionManager Build(GameObject root)
    {
        var canvas = UIBuilder.CreateCanvas("ScreenTransition", SortOrder, root);
        var image = UIBuilder.CreateImage(canvas.GameObject, "TransitionImage", Vector2.Zero, ImageColour.WithAlpha(0));
        image.RectTransform.Stretch();
        image.RaycastTarget = true; // the screen takes no taps while it fades
        var manager = canvas.GameObject.AddComponent<ScreenTransitionManager>();
        manager.canvas = canvas;
        manager.transitionImage = image;
        manager.InitTweeners();
        canvas.Enabled = false;
        return manager;
    }

    /// <summary>True from the start of a transition until the image is clear again.</summary>
    public bool IsRunning => _screenTransitionSequence is { IsPlaying: true };

    /// <summary>The image's opacity now (0 clear, 1 opaque).</summary>
    public float Opacity => transitionImage?.Color.A ?? 0;

    private void InitTweeners()
    {
        if (transitionImage == null) return;
        var image = transitionImage;
        _screenTransitionSequence = Tweens.Sequence();
        _screenTransitionSequence
            .AppendCallback(() => { if (canvas != null) canvas.Enabled = !_screenTransitionSequence!.IsBackwards; })
            .Append(image.TweenFade(1f, FadeSeconds).SetEase(Ease.InOutSine))
            .AppendCallback(() => { if (!_screenTransitionSequence!.IsBackwards) _screenTransitionSequence.PlayBackwards(); })
            .SetId(SequenceId)
            .SetLink(GameObject);
    }

    /// <summary>Fades to opaque in 1 s, then back to clear in 1 s.</summary>
    public void RunScreenTransition()
    {
        if (_screenTransitionSequence == null) return;
        _screenTransitionSequence.PlayForward();
    }

    /// <summary>
    /// Fades as if the transition had started <paramref name="startedSecondsAgo"/> before this
    /// frame. Called after this frame's tweens moved (a task's late phase), the image then stands
    /// where a start at that moment puts it and is opaque 1 s after it, however late in a frame the
    /// moment fell (a tween started earlier in the frame would also count the time before it).
    /// </summary>
    public void RunScreenTransition(double startedSecondsAgo)
    {
        if (_screenTransitionSequence == null) return;
        if (startedSecondsAgo < 0.001)
        {
            _screenTransitionSequence.PlayForward();
            return;
        }
        // a jump runs no callbacks: the canvas the sequence's first callback enables is enabled here;
        // short of the end, so the callback there turns the fade back as it would
        if (canvas != null) canvas.Enabled = true;
        _screenTransitionSequence.Goto(Math.Min(startedSecondsAgo, FadeSeconds - 0.001));
        _screenTransitionSequence.PlayForward(); // forwards even after an earlier transition turned it back
    }

    protected override void OnDestroy() => _screenTransitionSequence?.Kill();
}
