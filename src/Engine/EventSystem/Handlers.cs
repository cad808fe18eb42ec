using Empire.Engine.Input;

namespace Empire.Engine.EventSystem;

/// <summary>Told when its object becomes the selected object.</summary>
public interface ISelectHandler { void OnSelect(); }

/// <summary>Told when its object stops being the selected object.</summary>
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>Called once a frame, in the input phase, while its object is selected (text fields read keys here).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(InputState input); }

/// <summary>Told at the press when its object would receive a drag (scroll views stop their glide here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
