using System.Collections;
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Input;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Lifecycle;

namespace Empire.City;

/// <summary>The city's pictures in the tour: at start, zoomed out, a building being dragged, and a bought one placed beside the city.</summary>
public static class CityTour
{
    public static void Register()
    {
        Tour.Add("city-start", () => Tour.Settle(0.6));
        Tour.Add("city-zoomed-out", ZoomOut, () => CameraManager.Instance?.SetOrthographicSize(CameraManager.Instance.OrthographicBaseSize));
        PointerEventData? drag = null;
        BaseBuildingManager? dragged = null;
        Tour.Add("city-drag", () => Drag(d => drag = d, m => dragged = m), () =>
        {
            if (dragged == null || drag == null) return;
            // put it back where it stood: released as if on a taken spot, then deselected (nothing is stored)
            dragged.buildingData.movingData.canBePlaced = false;
            dragged.OnEndDrag(drag);
            dragged.OnPointerUp(drag);
            BuilderSystem.Instance?.RaiseOnBuildingDeselected();
        });
        Tour.Add("city-placement", PlaceBesideTheCity, () =>
        {
            // the purchase is never sent: the building is cancelled as its cancel button does
            if (BuilderSystem.Instance?._newBuildingBaseData?.buildingManager is BaseBuildingManager placing)
                placing.buildingPlacementCanvas?.cancelPlacementButton.Click();
        });
    }

    /// <summary>A bought house, dragged by the player from the spot the grid proposed to a free plot beside the weed farm.</summary>
    private static IEnumerator PlaceBesideTheCity()
    {
        var builder = BuilderSystem.Instance;
        var grid = GridManager.Instance;
        var camera = CameraManager.mainCamera;
        if (builder == null || grid == null || camera == null) yield break;
        builder.SpawnNewBuilding(E_BuildingType.simple_house);
        var house = builder._newBuildingBaseData;
        if (house?.buildingManager is not BaseBuildingManager manager) yield break;
        yield return Tour.Settle(1.3); // the camera's glide to the proposed spot
        var farm = builder.buildingDataList.Values.FirstOrDefault(b => b.buildingType == E_BuildingType.weed_farm);
        if (farm == null) yield break;
        // the first free plot left of the farm, on its rows
        var target = Enumerable.Range(1, 6).Select(d => new GridPosition(farm.movingData.gridPosition.xPos - d, farm.movingData.gridPosition.yPos))
            .FirstOrDefault(p => grid.Fits(p, 1, 1), farm.movingData.gridPosition);
        var from = grid.GetGridLocalPosition(house.movingData.gridPosition);
        var e = new PointerEventData { Position = camera.WorldToScreen(from) };
        manager.OnPointerDown(e);
        manager.OnBeginDrag(e);
        var to = grid.GetGridLocalPosition(target);
        for (var i = 1; i <= 12; i++)
        {
            e.Position = camera.WorldToScreen(Vector2.Lerp(from, to, i / 12f));
            manager.OnDrag(e);
            yield return null;
        }
        manager.OnEndDrag(e);
        manager.OnPointerUp(e);
        camera.Transform.Position = new Vector3(to + new Vector2(1, -1), -100);
        yield return Tour.Settle(0.5);
    }

    private static IEnumerator ZoomOut()
    {
        var camera = CameraManager.Instance;
        camera?.SetOrthographicSize(camera.zoomLevels.maxValue);
        yield return Tour.Settle(0.4);
    }

    private static IEnumerator Drag(Action<PointerEventData> keepEvent, Action<BaseBuildingManager> keepManager)
    {
        var farm = BuilderSystem.Instance?.buildingDataList.Values.FirstOrDefault(b => b.buildingType == E_BuildingType.weed_farm);
        var camera = CameraManager.mainCamera;
        if (farm?.buildingManager is not BaseBuildingManager manager || camera == null) yield break;
        var m = farm.movingData;
        var grid = GridManager.Instance!;
        var anchor = grid.GetGridLocalPosition(m.gridPosition);
        camera.Transform.Position = new Vector3(anchor + new Vector2(-4, 1), -100);
        yield return null;
        manager.BuildingSelected();
        yield return Tour.Settle(0.3);
        // This one event object serves the whole gesture, including the release in the clean-up,
        // so it keeps the last dragged position.
        var e = new PointerEventData { Position = camera.WorldToScreen(anchor) };
        keepEvent(e);
        keepManager(manager);
        manager.OnPointerDown(e);
        manager.OnBeginDrag(e);
        // two nodes towards the camera's left, then over a spot that is free
        var target = camera.WorldToScreen(anchor + new Vector2(-IsoPainter2Units * 3, 1));
        // Twelve frames, each moving the pointer a twelfth of the way; the last step has factor 1
        // and lands exactly on the target.
        for (var i = 1; i <= 12; i++)
        {
            e.Position = Vector2.Lerp(camera.WorldToScreen(anchor), target, i / 12f);
            manager.OnDrag(e);
            yield return null;
        }
        yield return Tour.Settle(0.5);
    }

    private const float IsoPainter2Units = Art.IsoPainter.XUnit;
}
