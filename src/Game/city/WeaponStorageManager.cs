namespace Empire.City;

/// <summary>The on-map behaviour of the weapon storage: it only upgrades on the map (its contents have their own screen).</summary>
public sealed class WeaponStorageManager : FixedBuildingManager
{
    protected override void StartBuilding()
    {
        StartFixedBuilding(null);
        InitBuildingBehaviour();
    }

    public override void InitBuildingBehaviour()
    {
        if (buildingData.IsUpgrading) ShowTimerBar();
        else if (buildingData.UpgradeHasFinished) buildingCanvas?.ShowConfirmUpgradeButton(true);
    }
}
