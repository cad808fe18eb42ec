namespace Empire.Foundation.Seams;

/// <summary>The weapon storage screen as the model uses it.</summary>
public interface IWeaponStorageScreenManager
{
    void UpdateScreenData();
    void RemoveWeaponItem(int p_index);
}
