using System.Numerics;

namespace Empire.Engine.Input;

/// <summary>The pointer event handed to handlers. Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Movement since the previous drag event.</summary>
    public Vector2 Delta { get; set; }
    public bool Dragging { get; set; }
    /// <summary>The object that received the press, if any.</summary>
    public Core.GameObject? PressTarget { get; set; }
    /// <summary>True while the press went to the world (not to a user-interface object).</summary>
    public bool IsWorld { get; set; }
    /// <summary>Set by a handler to stop the event bubbling to parents.</summary>
    public bool Used { get; set; }
}

// Components implement the handlers they need. Events go to the top-most object under the
// pointer that has a handler for them (user interface above world), bubbling to parents.
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e, float wheel); }
