using Empire.Buildings;

namespace Empire.Foundation.Seams;

/// <summary>The empire grid as the model uses it.</summary>
public interface IGridManager
{
    /// <summary>The building that grid operations act on (set with the builder's selection).</summary>
    BaseBuilding? currentBuilding { get; set; }

    /// <summary>The node last placed on, snapped to or started from.</summary>
    IGridNode? CurrentNode { get; }

    /// <summary>Releases (true) or claims (false) the nodes of the current building.</summary>
    void UnlockGridNodes(bool state);

    /// <summary>Puts a bought building on the free spot found by the last space search.</summary>
    void PlaceConstructionSiteBuilding(BuildingMovingData movingData);
}
