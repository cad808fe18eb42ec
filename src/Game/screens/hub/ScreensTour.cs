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
        Tour.Add("screen-BuildingProduce-Progress", ProduceProgress, () => { Close(); EndShownProduction(); });
        Add("screen-WeaponsStorage", E_BuildingType.weapon_storage, E_ScreenType.WeaponsStorage);
        for (var tab = 0; tab < 3; tab++)
        {
            var index = tab;
            Tour.Add("screen-Shop-" + index, () => Shop(index), Close);
        }
        Tour.Add("screen-Ranking", Ranking, Close);

        // the finished screens: the shop's two notices, a storage and a ranking with sample data
        // (invented names), and the building screens as their panel grows
        Tour.Add("screen-Shop-WeaponNotice", () => ShopNotice(weapon: true), Close);
        Tour.Add("screen-Shop-CashNotice", () => ShopNotice(weapon: false), Close);
        Tour.Add("screen-WeaponsStorage-Stocked", StockedStorage, CloseStorage);
        Tour.Add("screen-Ranking-Players", RankingWithPlayers, CloseRanking);
        foreach (var (name, kind, type) in new[]
                 {
                     ("ObjectUpgrade", E_BuildingType.headquarter, E_ScreenType.ObjectUpgrade),
                     ("ObjectInfo", E_BuildingType.city_block, E_ScreenType.ObjectInfo),
                     ("WeaponsStorage", E_BuildingType.weapon_storage, E_ScreenType.WeaponsStorage),
                 })
            Tour.Add("screen-" + name + "-Growing", () => Growing(kind, type), Close);
    }

    /// <summary>Invented players around the tour's own for the ranking picture.</summary>
    private static readonly (string name, int power)[] SamplePlayers =
    {
        ("Rocco_Marlane", 98_400), ("Lucia_Brasco", 87_250), ("Ottavio_Renn", 75_900), ("Dario_Fenwick", 64_120),
        ("Greta_Solano", 51_800), ("Nico_Valdrez", 43_300), ("Ines_Moravia", 31_750), ("Bruno_Kastell", 22_010),
        ("Mara_Ostrand", 14_600), ("Tito_Garvel", 9_150), ("Sara_Lindqvist", 4_200), ("Enzo_Pradell", 1_150),
    };

    private static IEnumerator ShopNotice(bool weapon)
    {
        yield return Shop(weapon ? 1 : 2);
        if (ScreensManager.Instance?.ScreenOf(E_ScreenType.Shop) is not ShopScreenManager shop) yield break;
        // the notice a purchase raises (shown, nothing sent), photographed on its way up
        if (weapon)
        {
            shop.floatingWeaponNameLabel.Text = LocalizationManager.GetKeyValue("shop_weapon_added_message")
                .Replace("%weapon_name%", LocalizationManager.GetKeyValue("weapon_name_raging_bull"));
            shop.floatingWeaponIcon.Sprite = WeaponArt.Of(8);
            shop.floatingWeaponNotice.Play();
        }
        else
        {
            shop.floatingCashStackLabel.Text = "+ " + Notation.SpacedNumber(SharedData.shopData?.cashItemList.FirstOrDefault()?.cash ?? 5000);
            shop.floatingCashNotice.Play();
            shop.flyingCash?.ShowFlyingResources(5);
        }
        yield return Tour.Settle(0.8);
    }

    private static List<WeaponData>? _ownWeapons;

    private static IEnumerator StockedStorage()
    {
        if (SharedData.userStoredWeaponsData is { } inventory)
        {
            _ownWeapons = inventory.weaponList;
            var storage = BuilderSystem.Instance?.buildingDataList.Values.FirstOrDefault(b => b.buildingType == E_BuildingType.weapon_storage);
            var samples = new List<WeaponData> { new("hammer", 1, 1, 10), new("butcher_knife", 3, 1, 50), new("taser", 5, 1, 150), new("tommy_gun", 10, 1, 1600) };
            // as many as the storage holds, so it reads as a storage in use rather than an overfull one
            inventory.weaponList = samples.Take(Math.Clamp(storage?.currentLevelStorageCapacity ?? 4, 2, 4)).ToList();
        }
        yield return Open(E_BuildingType.weapon_storage, E_ScreenType.WeaponsStorage);
    }

    private static void CloseStorage()
    {
        if (SharedData.userStoredWeaponsData is { } inventory && _ownWeapons != null) inventory.weaponList = _ownWeapons;
        _ownWeapons = null;
        Close();
        (ScreensManager.Instance?.ScreenOf(E_ScreenType.WeaponsStorage) as WeaponStorageScreenManager)?.UpdateScreenData();
    }

    private static IEnumerator RankingWithPlayers()
    {
        yield return Ranking();
        if (ScreensManager.Instance?.ScreenOf(E_ScreenType.Ranking) is not RankingScreenManager ranking) yield break;
        var me = SharedData.username ?? "you";
        var rows = SamplePlayers.Select(p => (p.name, p.power)).ToList();
        rows.Insert(5, (me, ResourcesData.Instance?.MafiaPower ?? 0));
        var json = "[" + string.Join(",", rows.Select(r => $"{{\"username\":\"{r.name}\",\"mafia_power\":{r.power}}}")) + "]";
        ranking.FillRankingObjects(JsonData.Parse(json));
        yield return Tour.Settle(0.4);
    }

    private static void CloseRanking()
    {
        Close();
        (ScreensManager.Instance?.ScreenOf(E_ScreenType.Ranking) as RankingScreenManager)?.LoadRankingData();
    }

    /// <summary>A building screen a tenth of a second into its 0.25 s grow.</summary>
    private static IEnumerator Growing(E_BuildingType kind, E_ScreenType type)
    {
        yield return OpenOver(kind, type);
        yield return null;
        // held 0.1 s into its 0.25 s grow (the close plays it back from there)
        ScreensManager.Instance?.ScreenOf(type)?._showScreenSequence?.Goto(0.1);
    }

    private static void Add(string name, E_BuildingType kind, E_ScreenType type) =>
        Tour.Add(name, () => Open(kind, type), Close);

    private static IEnumerator Open(E_BuildingType kind, E_ScreenType type)
    {
        yield return OpenOver(kind, type);
        yield return Tour.Settle(0.6);
    }

    /// <summary>Selects the player's building of <paramref name="kind"/>, shows its menu, then opens <paramref name="type"/> as its key would.</summary>
    private static IEnumerator OpenOver(E_BuildingType kind, E_ScreenType type)
    {
        var building = BuilderSystem.Instance?.buildingDataList.Values.FirstOrDefault(b => b.buildingType == kind);
        if (building == null) yield break;
        BuilderSystem.Instance!.RaiseOnBuildingDeselected();
        building.isBuildingSelected = true;
        BuilderSystem.CurrentBuildingSelected = building;
        ScreensManager.Instance?.ShowManagementMenu(true);
        yield return Tour.Settle(0.3);
        ScreensManager.Instance?.ShowScreen(type, true);
    }

    private static BaseBuilding? _shownProduction;

    /// <summary>
    /// The production screen of a farm whose hour of growing runs, as a player sees it reopened: the
    /// countdown and the finish price. The production is the client's alone (nothing is sent) and ends with the picture.
    /// </summary>
    private static IEnumerator ProduceProgress()
    {
        var farm = BuilderSystem.Instance?.buildingDataList.Values.FirstOrDefault(b => b.buildingType == E_BuildingType.weed_farm && !b.IsProducing);
        if (farm == null) yield break;
        _shownProduction = farm;
        farm.produceType = 60;
        farm.ProduceTimeLeft = 37 * 60 + 12;
        yield return Open(E_BuildingType.weed_farm, E_ScreenType.BuildingProduce);
    }

    private static void EndShownProduction()
    {
        if (_shownProduction is not { IsDestroyed: false } farm) return;
        _shownProduction = null;
        farm.ProduceTimeLeft = -1;
        (farm.buildingManager as ProduceBuildingManager)?.ProduceCanceled();
    }

    /// <summary>The shop as its tab opens it (the tab highlighted).</summary>
    private static IEnumerator Shop(int tab)
    {
        ScreensManager.mainMenu?.OnShopSelected();
        yield return Tour.Settle(0.4);
        (ScreensManager.Instance?.ScreenOf(E_ScreenType.Shop) as ShopScreenManager)?.ActivateTab(tab);
        yield return Tour.Settle(0.3);
    }

    private static IEnumerator Ranking()
    {
        ScreensManager.mainMenu?.OnRankingSelected();
        var ranking = ScreensManager.Instance?.ScreenOf(E_ScreenType.Ranking) as RankingScreenManager;
        yield return Tour.Until(() => ranking == null || !ranking.loadingDataBlocker.ActiveSelf);
        yield return Tour.Settle(0.4);
    }

    private static void Close()
    {
        if (ScreensManager.Instance?.HasLastScreen == true && ScreensManager.Instance.currentScreenType is E_ScreenType.Shop or E_ScreenType.Ranking)
            ScreensManager.mainMenu?.OnEmpireSelected();
        ScreensManager.Instance?.CloseOpenedScreens();
        if (ScreensManager.Instance?.ScreenOf(E_ScreenType.Shop) is ShopScreenManager shop) shop.ActivateTab(0);
        if (BuilderSystem.CurrentBuildingSelected is { } selected) selected.isBuildingSelected = false;
        BuilderSystem.Instance?.RaiseOnBuildingDeselected();
        ScreensManager.Instance?.ShowManagementMenu(false);
    }
}
