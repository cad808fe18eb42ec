using System.Collections;
using System.Numerics;
using Empire.Buildings;
using Empire.Foundation;
using Empire.Lifecycle;

namespace Empire.City;

/// <summary>The city interface's pictures in the tour: a collection under way and the management menu open.</summary>
public static class CityUiTour
{
    public static void Register()
    {
        Tour.Add("city-collection", Collection);
        Tour.Add("city-management-menu", ManagementMenu, () => BuilderSystem.Instance?.RaiseOnBuildingDeselected());
    }

    private static IEnumerable<BaseBuilding> Buildings => BuilderSystem.Instance?.buildingDataList.Values ?? Enumerable.Empty<BaseBuilding>();

    private static void LookAt(BaseBuilding building, Vector2 offset)
    {
        if (CameraManager.mainCamera is not { } camera) return;
        var p = building.Transform.Position;
        camera.Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, camera.Transform.Position.Z);
    }

    /// <summary>Taps a building whose collect button is up (a weed farm is made ready for gold if none is), then lets the icons fly halfway.</summary>
    private static IEnumerator Collection()
    {
        var ready = Buildings.FirstOrDefault(b => b.buildingManager is BaseBuildingManager { buildingCanvas: { } c } && c.buildingButtonObject.ActiveInHierarchy
            && c.buildingButton.OnPointerClick.ListenerCount > 0 && b.CanCollect);
        if (ready == null && Buildings.FirstOrDefault(b => b.buildingType == E_BuildingType.weed_farm) is { } farm)
        {
            if (!farm.IsProducing && !farm.CanCollect) farm.ProduceTierZero();
            yield return Tour.Until(() => farm.IsProducing || farm.CanCollect);
            if (!farm.CanCollect) farm.ProduceInstant();
            yield return Tour.Until(() => farm.CanCollect && farm.buildingManager is BaseBuildingManager { buildingCanvas.buildingButtonObject.ActiveInHierarchy: true });
            ready = farm;
        }
        if (ready?.buildingManager is not BaseBuildingManager { buildingCanvas: { } canvas }) yield break;
        LookAt(ready, new Vector2(0, -4));
        yield return Tour.Settle(0.3);
        canvas.buildingButton.Click();
        yield return Tour.Settle(0.9);
    }

    /// <summary>Selects the headquarter: the menu slides up with its buttons.</summary>
    private static IEnumerator ManagementMenu()
    {
        var hq = Buildings.FirstOrDefault(b => b.buildingType == E_BuildingType.headquarter);
        if (hq?.buildingManager is not BaseBuildingManager manager) yield break;
        LookAt(hq, new Vector2(0, -3));
        yield return Tour.Settle(0.2);
        manager.BuildingSelected();
        yield return Tour.Settle(0.5);
    }
}
