using Empire.Buildings;

namespace Empire.Foundation.Seams;

/// <summary>A node of the empire grid as the builder system uses it.</summary>
public interface IGridNode
{
    GridPosition gridNodePosition { get; }

    /// <summary>Id of the building anchored on this node; -1 for none.</summary>
    int usedByBuildingId { get; set; }
}
