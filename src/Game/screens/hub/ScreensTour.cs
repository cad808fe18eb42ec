using System.Collections;
using Empire.Buildings;
using Empire.City;
using Empire.Foundation;
using Empire.Lifecycle;

namespace Empire.Screens;

/// <summary>The tour's pictures of the screens ("screen-<name>"): each opened as its key or tab opens it.</summary>
public static class ScreensTour
{
    public static void Register()
    {
        Add("screen-ObjectUpgrade", E_BuildingType.headquarter, E_ScreenType.ObjectUpgrade);
        Add("screen-ObjectInfo", E_BuildingType.city_block, E_ScreenType.ObjectInfo);
        Add("screen-BuildingProduce", E_BuildingType.weed_farm, E_ScreenType.BuildingProduce);
        Tour.Add("screen-BuildingProduce-Progress", ProduceProgress, Close);
        Add("screen-WeaponsStorage", E_BuildingType.weapon_storage, E_ScreenType.WeaponsStorage);
        for (var tab = 0; tab < 3; tab++)
        {
            var index = tab;
            Tour.Add("screen-Shop-" + index, () => Shop(index), Close);
        }
        Tour.Add("screen-Ranking", Ranking, Close);
    }

    private static void Add(string name, E_BuildingType kind, E_ScreenType type) =>
        Tour.Add(name, () => Open(kind, type), Close);

    private static IEnumerator Open(E_BuildingType kind, E_ScreenType type)
    {
        var building = BuilderSystem.Instance?.buildingDataList.Values.FirstOrDefault(b => b.buildingType == kind);
        if (building == null) yield break;
        BuilderSystem.Instance!.RaiseOnBuildingDeselected();
        building.isBuildingSelected = true;
        BuilderSystem.CurrentBuildingSelected = building;
        ScreensManager.Instance?.ShowManagementMenu(true);
        yield return Tour.Settle(0.3);
        ScreensManager.Instance?.ShowScreen(type, true);
        yield return Tour.Settle(0.6);
    }

    /// <summary>The production screen after a tier was chosen (the progress waiting for the server; nothing is sent).</summary>
    private static IEnumerator ProduceProgress()
    {
        yield return Open(E_BuildingType.weed_farm, E_ScreenType.BuildingProduce);
        (ScreensManager.Instance?.ScreenOf(E_ScreenType.BuildingProduce) as ProduceScreenManager)?.SetProduceProgressOnSlot(3);
        yield return Tour.Settle(0.3);
    }

    private static IEnumerator Shop(int tab)
    {
        ScreensManager.Instance?.ShowScreen(E_ScreenType.Shop, true);
        yield return Tour.Settle(0.4);
        (ScreensManager.Instance?.ScreenOf(E_ScreenType.Shop) as ShopScreenManager)?.ActivateTab(tab);
        yield return Tour.Settle(0.3);
    }

    private static IEnumerator Ranking()
    {
        ScreensManager.Instance?.ShowScreen(E_ScreenType.Ranking, true);
        var ranking = ScreensManager.Instance?.ScreenOf(E_ScreenType.Ranking) as RankingScreenManager;
        yield return Tour.Until(() => ranking == null || !ranking.loadingDataBlocker.ActiveSelf);
        yield return Tour.Settle(0.4);
    }

    private static void Close()
    {
        ScreensManager.Instance?.CloseOpenedScreens();
        if (ScreensManager.Instance?.ScreenOf(E_ScreenType.Shop) is ShopScreenManager shop) shop.ActivateTab(0);
        if (BuilderSystem.CurrentBuildingSelected is { } selected) selected.isBuildingSelected = false;
        BuilderSystem.Instance?.RaiseOnBuildingDeselected();
        ScreensManager.Instance?.ShowManagementMenu(false);
    }
}
