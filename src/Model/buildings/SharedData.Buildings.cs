using Empire.Buildings;

namespace Empire.Foundation;

// The shared catalogue and inventory references, registered by those objects themselves.
public sealed partial class SharedData
{
    /// <summary>The weapons in the player's storage.</summary>
    public static UserStoredWeaponsData? userStoredWeaponsData;

    /// <summary>The shop catalogue.</summary>
    public static ShopData? shopData;

    /// <summary>The shop building item whose information screen is open.</summary>
    public static BuildingItemData? shopBuildingInfoData;

    static partial void ResetBuildingsFields()
    {
        userStoredWeaponsData = null;
        shopData = null;
        shopBuildingInfoData = null;
    }
}
