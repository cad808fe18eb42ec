using Empire.Api;
using Empire.Foundation;

namespace Empire.Buildings;

/// <summary>A building for sale in the shop.</summary>
public sealed class BuildingItemData
{
    public int shopItemIndex;
    /// <summary>The kind, parsed from its name; <see cref="E_BuildingType.none"/> when the name is not a kind.</summary>
    public E_BuildingType buildingType;
    /// <summary>Mafia power at level 1.</summary>
    public int mafiaPower;
    public int width;
    public int height;
    /// <summary>Price in cash when above 0, otherwise <see cref="gold"/> is the price.</summary>
    public int cash;
    public int gold;
    public int currentCopies;
    public int maximumCopies;
    /// <summary>Whether the player owns as many as the limit allows (a limit of 0 is none).</summary>
    public bool IsAtMaximum => maximumCopies != 0 && currentCopies >= maximumCopies;
    /// <summary>Seconds of construction.</summary>
    public int buildTime;
    public List<ObjectInfoItem> infoList = new();
    /// <summary>The headquarters level that allows more copies than <see cref="maximumCopies"/>; 0 when none does.</summary>
    public int maximumRaisedAtLevel;

    public BuildingItemData(int p_shopItemIndex, string p_buildingType, int p_mafiaPower, int p_width, int p_height,
        int p_cash, int p_gold, int p_currentCopies, int p_maximumCopies, int p_buildTime)
    {
        shopItemIndex = p_shopItemIndex;
        buildingType = ParseBuildingType(p_buildingType);
        mafiaPower = p_mafiaPower;
        width = p_width;
        height = p_height;
        cash = p_cash;
        gold = p_gold;
        currentCopies = p_currentCopies;
        maximumCopies = p_maximumCopies;
        buildTime = p_buildTime;
    }

    /// <summary>The kind named exactly as the server spells it, else <see cref="E_BuildingType.none"/>.</summary>
    public static E_BuildingType ParseBuildingType(string? name)
    {
        // Exact names only: the general enum parser would also accept padded names, numbers and
        // comma lists ("headquarter,weed_farm" is the value 3, a concrete factory).
        return name != null && KindsByName.TryGetValue(name, out var kind) ? kind : E_BuildingType.none;
    }

    private static readonly Dictionary<string, E_BuildingType> KindsByName =
        Enum.GetValues<E_BuildingType>().ToDictionary(k => k.ToString(), StringComparer.Ordinal);
}

/// <summary>A cash pack for gold.</summary>
public sealed class CashItemData
{
    public int cash;
    public int gold;

    public CashItemData(int p_cash, int p_gold)
    {
        cash = p_cash;
        gold = p_gold;
    }
}

/// <summary>A weapon for sale.</summary>
public sealed class WeaponItemData
{
    /// <summary>The server's name; its text is the key "weapon_name_" followed by it.</summary>
    public string weaponName;
    /// <summary>1-based; the icon is entry <c>weaponId - 1</c> of the weapon icons.</summary>
    public int weaponId;
    public int mafiaPower;
    /// <summary>Price in cash.</summary>
    public int price;
    /// <summary>The weapon storage level from which it can be bought.</summary>
    public int unlockStorageLevelRequirement;

    public WeaponItemData(int p_weaponId, string p_weaponName, int p_mafiaPower, int p_price, int p_unlockStorageLevelRequirement)
    {
        weaponId = p_weaponId;
        weaponName = p_weaponName;
        mafiaPower = p_mafiaPower;
        price = p_price;
        unlockStorageLevelRequirement = p_unlockStorageLevelRequirement;
    }
}

/// <summary>The shop catalogue: buildings, cash packs and weapons, rebuilt from "shop_items_2".</summary>
public sealed class ShopData
{
    public List<BuildingItemData> buildingItemList = new();
    public List<CashItemData> cashItemList = new();
    public List<WeaponItemData> weaponItemList = new();
    /// <summary>Raised after the catalogue was rebuilt, and when a weapon storage's level changed.</summary>
    public event Action? OnShopDataUpdated;

    /// <summary>Creates the catalogue and registers it in the shared state.</summary>
    public ShopData() => OnEnable();

    /// <summary>Registers this catalogue as <see cref="SharedData.shopData"/>.</summary>
    public void OnEnable() => SharedData.shopData = this;

    public void RaiseOnShopDataUpdated() => SafeEvent.Raise(OnShopDataUpdated, nameof(OnShopDataUpdated));

    public void UpdateShopData(JsonData answer)
    {
        buildingItemList.Clear();
        cashItemList.Clear();
        weaponItemList.Clear();

        var index = 0;
        foreach (var building in answer["buildings"])
        {
            var level1 = building["level_1"];
            var item = new BuildingItemData(index, building["building"].AsString, level1["mafia_power"].AsInt,
                building["width"].AsInt, building["height"].AsInt, building["cash"].AsInt, building["gold"].AsInt,
                building["current"].AsInt, building["maximum"].AsInt, level1["upgrade_time"].AsInt);
            item.maximumRaisedAtLevel = building["maximum_next_level"].AsInt;
            BuildInfoList(item, level1);
            buildingItemList.Add(item);
            index++;
        }

        foreach (var weapon in answer["weapons"])
        {
            weaponItemList.Add(new WeaponItemData(weapon["id"].AsInt, weapon["name"].AsString, weapon["mafia_power"].AsInt,
                weapon["price"].AsInt, weapon["unlock_requirements"]["weapon_storage"].AsInt));
        }

        foreach (var pack in answer["cash"])
            cashItemList.Add(new CashItemData(pack["cash"].AsInt, pack["gold"].AsInt));

        RaiseOnShopDataUpdated();
    }

    private static void BuildInfoList(BuildingItemData item, JsonData level1)
    {
        void Row(string key, string value) => item.infoList.Add(new ObjectInfoItem(LocalizationManager.GetKeyValue(key), value));
        string BuildTime() => Notation.BuildingTime(level1["upgrade_time"].AsInt);

        // the kinds whose shop item shows its first level; a producer its first and its day's yield, a cash collector its bonus
        if (BuildingKinds.Of(item.buildingType) is not { ShopInfoRows: true } kind) return;
        Row("mafia_power", level1["mafia_power"].AsString);
        if (kind.Producer is { } producer)
        {
            Row(producer.FirstTierInfoKey, level1[producer.TierKeys[0]].AsString);
            Row(producer.DayInfoKey, level1[producer.TierKeys[5]].AsString);
        }
        else if (kind.CashBonusKey is { } bonus) Row(bonus, level1["cash_bonus"].AsString);
        Row("build_time", BuildTime());
    }
}
