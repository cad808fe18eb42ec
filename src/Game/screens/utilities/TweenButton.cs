using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Engine.Tweening;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// Press feedback: the object shrinks to 90 % while pressed and springs back on release, each in
/// 0.05 s, starting from wherever the previous tween left it. A button that is not interactable
/// does not move.
/// </summary>
public sealed class TweenButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedScale = 0.9f, Duration = 0.05f;

    private Button? _buttonComponent;
    private Transform? _buttonTransform;
    private Tween? _tween;

    protected override void Start() => Take();

    public void OnPointerDown(PointerEventData e) => ScaleTo(PressedScale);

    public void OnPointerUp(PointerEventData e) => ScaleTo(1f);

    private void Take()
    {
        _buttonComponent ??= GetComponent<Button>();
        _buttonTransform ??= Transform;
    }

    private void ScaleTo(float scale)
    {
        Take();
        if (_buttonComponent != null && !_buttonComponent.IsInteractable()) return;
        _tween?.Kill();
        _tween = _buttonTransform!.TweenScale(scale, Duration).SetLink(GameObject);
        _tween.Play();
    }
}
