using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Engine.UI;

namespace Empire.City;

/// <summary>
/// The button of the building overlays: a tap on its graphic runs <see cref="OnPointerClick"/>'s
/// callbacks in order, unless the camera is being panned or the button is not interactable.
/// It takes the press itself: otherwise the press would go to the building it stands on (whose
/// behaviour handles presses for selection and dragging) and the release over the button would
/// not count as a tap on it.
/// </summary>
public sealed class BuildingCanvasButton : Component, IPointerClickHandler, IPointerDownHandler
{
    public bool interactable = true;

    /// <summary>The callbacks a tap runs, in the order they were added.</summary>
    public UIEvent OnPointerClick { get; } = new();

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) { }

    /// <summary>What a tap does: the callbacks, unless the camera moves or the button is blocked.</summary>
    public void Click()
    {
        if (OverlayCamera.Current.isMoving || !interactable) return;
        OnPointerClick.Invoke();
    }
}
