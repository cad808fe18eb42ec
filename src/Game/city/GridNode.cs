using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Foundation.Seams;

namespace Empire.City;

/// <summary>One node of the empire grid: its three positions, whether it is free and which building is anchored on it.</summary>
public sealed class GridNode : Component, IGridNode
{
    /// <summary>Column and row in the node table.</summary>
    public Vector2 gridArrayPosition;
    /// <summary>Position under the grid's root on the map.</summary>
    public Vector2 gridLocalPosition;
    public GridPosition _gridNodePosition;
    /// <summary>No building covers the node and it is not blocked.</summary>
    public bool isFree = true;
    /// <summary>True for the nodes of the rows that are never built on (drawn as roads).</summary>
    public bool isBlockedRow;
    public int _usedByBuildingId = -1;

    public GridPosition gridNodePosition
    {
        get => _gridNodePosition;
        set => _gridNodePosition = value;
    }

    public int usedByBuildingId
    {
        get => _usedByBuildingId;
        set => _usedByBuildingId = value;
    }

    public override string ToString() => $"node {gridNodePosition} free={isFree} used={usedByBuildingId}";
}
