using Empire.Engine.Core;

namespace Empire.Buildings;

/// <summary>Grid and drag data of one building; part of the building's template.</summary>
public sealed class BuildingMovingData
{
    /// <summary>The building may be removed (the management menu offers removal).</summary>
    public bool canBeDestroyed;
    /// <summary>The building may be dragged.</summary>
    public bool canBeMoved;
    /// <summary>True while the player drags it; the upgrade countdown holds its finish meanwhile.</summary>
    public bool isBeingDragged;
    /// <summary>Draw-order group of the building's sprites (a component of the building's object).</summary>
    public Component? sortingGroup;
    /// <summary>The building's scene node.</summary>
    public Transform? buildingTransform;
    /// <summary>The building's physics body (a component of the building's object).</summary>
    public Component? buildingRigidbody;
    /// <summary>Anchor cell of the building, from the record's "x" and "y".</summary>
    public GridPosition gridPosition;
    /// <summary>The current position is free.</summary>
    public bool canBePlaced = true;
    /// <summary>The building under the dragged one can be swapped with it.</summary>
    public bool canBeSwapped;
    public int buildingWidth;
    public int buildingHeight;
}
