using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Foundation.Seams;
using Empire.Rules;

namespace Empire.City;

/// <summary>
/// One node of the empire grid: its three positions, and whether it is free and which building is
/// anchored on it, both read from and written to the grid's model.
/// </summary>
public sealed class GridNode : Component, IGridNode
{
    private GridModel? _model;

    /// <summary>Column and row in the node table.</summary>
    public Vector2 gridArrayPosition;
    /// <summary>Position under the grid's root on the map.</summary>
    public Vector2 gridLocalPosition;

    public GridPosition gridNodePosition { get; private set; }

    /// <summary>Ties the node to its place in the grid's model.</summary>
    internal void Bind(GridModel model, GridPosition position)
    {
        _model = model;
        gridNodePosition = position;
    }

    /// <summary>No building covers the node and it is not blocked.</summary>
    public bool isFree
    {
        get => _model?.IsFree(gridNodePosition.xPos, gridNodePosition.yPos) ?? false;
        set => _model?.SetFree(gridNodePosition.xPos, gridNodePosition.yPos, 1, 1, value);
    }

    /// <summary>True for the nodes of the rows that are never built on (drawn as roads).</summary>
    public bool isBlockedRow => GridLayout.IsBlockedRow(gridNodePosition.yPos);

    public int usedByBuildingId
    {
        get => _model?.AnchoredAt(gridNodePosition.xPos, gridNodePosition.yPos) ?? GridModel.NoBuilding;
        set => _model?.SetAnchored(gridNodePosition.xPos, gridNodePosition.yPos, value);
    }

    public override string ToString() => $"node {gridNodePosition} free={isFree} used={usedByBuildingId}";
}
