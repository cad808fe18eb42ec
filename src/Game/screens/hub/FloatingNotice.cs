using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Tweening;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// A notice that rises and fades: each play starts it at anchored (0, 0) and alpha 0, moves it up
/// to <see cref="rise"/> over 2 s, fades it in over 0.3 s and, from 1.7 s, out over 0.3 s, then
/// hides it. A play while one runs starts it again.
/// </summary>
public sealed class FloatingNotice : Component
{
    public const float Seconds = 2f, FadeSeconds = 0.3f;

    public float rise;
    public CanvasGroup group = null!;
    /// <summary>A label kept at most <see cref="MaxLabelWidth"/> wide (it wraps beyond), sized to its text at each play.</summary>
    public Label? fitLabel;
    public const float MaxLabelWidth = 820;
    private Sequence? _sequence;

    /// <summary>Whether the notice is showing now.</summary>
    public bool IsPlaying => _sequence is { IsActive: true };

    /// <summary>Makes <paramref name="notice"/> (centred in its parent, above the rest) a notice rising to <paramref name="rise"/>, hidden.</summary>
    public static FloatingNotice On(GameObject notice, float rise)
    {
        var rt = notice.RectTransform!;
        rt.SetAnchors(new Vector2(0.5f, 0.5f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        var f = notice.AddComponent<FloatingNotice>();
        f.rise = rise;
        f.group = notice.AddComponent<CanvasGroup>();
        f.group.BlocksRaycasts = false;
        notice.SetActive(false);
        return f;
    }

    public void Play()
    {
        _sequence?.Kill();
        if (fitLabel != null)
        {
            var size = fitLabel.GameObject.GetComponent<LayoutElement>() ?? fitLabel.GameObject.AddComponent<LayoutElement>();
            size.PreferredWidth = Math.Min(fitLabel.GetPreferredSize().X, MaxLabelWidth);
        }
        GameObject.SetActive(true);
        var rt = GameObject.RectTransform!;
        rt.AnchoredPosition = Vector2.Zero;
        group.Alpha = 0;
        var sequence = Tweens.Sequence().SetLink(GameObject);
        sequence.Insert(0, rt.TweenAnchoredPositionY(rise, Seconds));
        sequence.Insert(0, group.TweenAlpha(1f, FadeSeconds));
        sequence.Insert(Seconds - FadeSeconds, group.TweenAlpha(0f, FadeSeconds));
        sequence.OnComplete(() =>
        {
            GameObject.SetActive(false);
            _sequence = null;
        });
        _sequence = sequence;
        sequence.Play();
    }

    protected override void OnDestroy() => _sequence?.Kill();
}
