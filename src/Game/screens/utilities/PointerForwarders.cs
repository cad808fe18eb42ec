using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>A click on the object raises <see cref="onPointerClick"/>.</summary>
public sealed class SimpleOnClick : Component, IPointerClickHandler
{
    public UIEvent onPointerClick = new();

    public void OnPointerClick(PointerEventData e) => onPointerClick.Invoke();
}

/// <summary>A press on the object raises <see cref="onPointerDown"/>.</summary>
public sealed class SimpleOnPointerDown : Component, IPointerDownHandler
{
    public UIEvent onPointerDown = new();

    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke();
}

/// <summary>
/// A release raises <see cref="CustomOnPointerUp"/>. The press is taken (and does nothing) so
/// that the object is the one the release is delivered to.
/// </summary>
public sealed class SimpleOnPointerUp : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent CustomOnPointerUp = new();

    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) => CustomOnPointerUp.Invoke();
}

/// <summary>A press raises <see cref="onPointerDown"/>, the release <see cref="onPointerUp"/>.</summary>
public sealed class SimpleOnPointerDownUp : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent onPointerDown = new();
    public UIEvent onPointerUp = new();

    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke();

    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke();
}
