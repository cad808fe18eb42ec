using System.Numerics;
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

    /// <summary>
    /// Looks per state from a theme: when set, the target image draws the box of the current
    /// state (instead of a tint) and the labels styled by this control take its text colour.
    /// </summary>
    public SelectableLooks? Looks { get; set; }

    /// <summary>Normal, pressed, selected or disabled, as drawn now.</summary>
    public SelectionState CurrentState => StateFor(CanvasGroup.Resolve(GameObject).interactable);

    internal SelectionState StateFor(bool groupsInteractable) =>
        !Interactable || !groupsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Makes <paramref name="graphic"/> (a label on the control) take the text colour of <see cref="Looks"/>.</summary>
    public void StyleGraphic(Graphic graphic) => graphic.TintSource = this;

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

public enum SelectionState { Normal, Pressed, Selected, Disabled }

/// <summary>
/// A pressable control that raises <see cref="OnClick"/> when clicked while interactable. With
/// <see cref="SizeToLabel"/> it reports a layout size from its <see cref="Label"/> plus
/// <see cref="LabelPadding"/>: never narrower than its text, preferably at least <see cref="MinSize"/>.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ILayoutElement
{
    public UIEvent OnClick { get; } = new();

    /// <summary>The button's text (the "Label" child the builder makes), or null.</summary>
    public Label? Label { get; set; }

    /// <summary>Report a layout size from the label (groups and fitters then size the button to its text).</summary>
    public bool SizeToLabel { get; set; }
    public RectOffset LabelPadding { get; set; }
    public Vector2 MinSize { get; set; }

    LayoutSize ILayoutElement.GetWidth()
    {
        if (!SizeToLabel || Label == null) return LayoutSize.Unset;
        var text = Label.GetPreferredSize().X + LabelPadding.Horizontal;
        return new LayoutSize(Label.WordWrap ? LabelPadding.Horizontal : text, Math.Max(MinSize.X, text), 0);
    }

    LayoutSize ILayoutElement.GetHeight(float width)
    {
        if (!SizeToLabel || Label == null) return LayoutSize.Unset;
        var text = Label.WordWrap ? Label.GetPreferredSize(Math.Max(1, width - LabelPadding.Horizontal - Label.Margin.Horizontal)) : Label.GetPreferredSize();
        var h = Math.Max(MinSize.Y, text.Y + LabelPadding.Vertical);
        return new LayoutSize(h, h, 0);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
