using Empire.Api;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Buildings;

/// <summary>One kind of weapon in the player's storage.</summary>
public sealed class WeaponData
{
    public string weaponName;
    /// <summary>The weapon id minus one.</summary>
    public E_WeaponType weaponType;
    /// <summary>1-based.</summary>
    public int weaponId;
    /// <summary>How many of it are stored.</summary>
    public int amount;
    public int mafiaPower;

    public WeaponData(string p_weaponName, int p_weaponId, int p_amount, int p_mafiaPower)
    {
        weaponName = p_weaponName;
        weaponType = (E_WeaponType)(p_weaponId - 1);
        weaponId = p_weaponId;
        amount = p_amount;
        mafiaPower = p_mafiaPower;
    }
}

/// <summary>The player's weapon inventory, rebuilt from "user_weapons"; drives selling a weapon for an offer.</summary>
public sealed class UserStoredWeaponsData
{
    public List<WeaponData> weaponList = new();
    /// <summary>Mafia power of all stored weapons.</summary>
    public int mafiaPower;
    /// <summary>Cash offered for the selected weapon.</summary>
    public int currentSellOffer;
    /// <summary>Index into <see cref="weaponList"/> of the weapon being sold.</summary>
    public int currentWeaponSelected;

    /// <summary>Creates the inventory and registers it in the shared state.</summary>
    public UserStoredWeaponsData() => OnEnable();

    /// <summary>Registers this inventory as <see cref="SharedData.userStoredWeaponsData"/>.</summary>
    public void OnEnable() => SharedData.userStoredWeaponsData = this;

    public void UpdateWeaponData(JsonData answer)
    {
        weaponList.Clear();
        foreach (var weapon in answer["weapons"])
            weaponList.Add(new WeaponData(weapon["name"].AsString, weapon["weapon_id"].AsInt, weapon["amount"].AsInt, weapon["mafia_power"].AsInt));
        mafiaPower = answer["mafia_power"].AsInt;
    }

    /// <summary>Selects the weapon at <paramref name="p_index"/> and asks the server what it would pay for it.</summary>
    public void GetWeaponOffer(int p_index)
    {
        currentWeaponSelected = p_index;
        if (p_index < 0 || p_index >= weaponList.Count) return;
        GameAPI.Instance?.WeaponStorageGetOffer(weaponList[p_index].weaponType);
    }

    /// <summary>Sells the selected weapon for the current offer, then removes its row from the screen.</summary>
    public void SellWeapon()
    {
        if (currentWeaponSelected < 0 || currentWeaponSelected >= weaponList.Count) return;
        GameAPI.Instance?.WeaponStorageSellWeapon(weaponList[currentWeaponSelected].weaponType, currentSellOffer);
        Views.WeaponStorageScreenManager?.RemoveWeaponItem(currentWeaponSelected);
    }
}
