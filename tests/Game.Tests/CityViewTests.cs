using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Foundation;

namespace Empire.Game.Tests;

/// <summary>The city against the real local server: the grid, placement, dragging, swapping and the camera.</summary>
public sealed class CityViewTests : IClassFixture<LocalServerFixture>
{
    private readonly LocalServerFixture _server;

    public CityViewTests(LocalServerFixture server) => _server = server;

    [Fact]
    public void Every_building_of_the_starting_empire_stands_on_its_node()
    {
        using var w = new CityTestWorld(_server);
        w.Save("city-start");
        Assert.Equal(6, w.Builder.buildingDataList.Count);
        foreach (var b in w.Builder.buildingDataList.Values)
        {
            var m = b.movingData;
            var node = w.Grid.NodeAt(m.gridPosition)!;
            Assert.Equal(b.buildingId, node.usedByBuildingId);
            var p = m.buildingTransform!.LocalPosition;
            Assert.Equal(new Vector3(node.gridLocalPosition, GridManager.PlacedDepth), p);
            Assert.Equal((m.buildingWidth, m.buildingHeight), CityRules.SizeOf(b.buildingType));
            for (var dx = 0; dx < m.buildingWidth; dx++)
                for (var dy = 0; dy < m.buildingHeight; dy++)
                    Assert.False(w.Grid.NodeAt(new GridPosition(m.gridPosition.xPos + dx, m.gridPosition.yPos + dy))!.isFree);
        }
        // every other node is free unless it lies on a road
        var covered = w.Builder.buildingDataList.Values.Sum(b => b.movingData.buildingWidth * b.movingData.buildingHeight);
        var notFree = 0;
        foreach (var n in w.Grid.gridData) if (!n.isFree && !n.isBlockedRow) notFree++;
        Assert.Equal(covered, notFree);
    }
}
