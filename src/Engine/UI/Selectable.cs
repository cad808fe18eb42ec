using Empire.Engine.Input;
using Empire.Engine.Rendering;

namespace Empire.Engine.UI;

using Empire.Engine.EventSystem;

/// <summary>
/// Base of controls the player presses (buttons, input fields): interactable or not (its own flag
/// and the canvas groups above it), a target graphic tinted while pressed or disabled, and
/// selection by the event system when pressed.
/// </summary>
public abstract class Selectable : Core.Component, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private Graphic? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the press and disabled tints; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target != null && _target.TintSource == this) _target.TintSource = null;
            _target = value;
            _targetSet = true;
            if (value != null) value.TintSource = this;
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The event system's selected object is this one's.</summary>
    public bool IsSelected { get; private set; }

    protected override void Awake()
    {
        if (!_targetSet) TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        if (IsSelected && EventSystem.Current?.SelectedObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
    }

    protected override void OnDestroy()
    {
        if (_target != null && _target.TintSource == this) _target.TintSource = null;
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Resolve(GameObject).interactable;

    internal Color TintFor(bool groupsInteractable) =>
        !Interactable || !groupsInteractable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        EventSystem.Current?.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    public virtual void OnSelect() => IsSelected = true;

    public virtual void OnDeselect() => IsSelected = false;
}

/// <summary>A pressable control that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
