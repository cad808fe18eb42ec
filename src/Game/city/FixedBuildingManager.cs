using Empire.Buildings;
using Empire.Foundation;

namespace Empire.City;

/// <summary>
/// The on-map behaviour of the buildings every city has from the start on their own nodes (the city
/// block, the weapon storage): never bought, placed or built from a construction site; they upgrade.
/// </summary>
public abstract class FixedBuildingManager : BaseBuildingManager
{
    /// <summary>Shows the collect button when the building holds a collection (nothing, for a kind without one).</summary>
    protected virtual void ShowCollectButtonIfReady() { }

    /// <summary>The start: the building joins its own node and its overlay canvas is set up.</summary>
    protected void StartFixedBuilding(Action? collectAction)
    {
        var record = buildingData;
        record.movingData.buildingTransform = Transform;
        record.movingData.sortingGroup = sortingGroup;
        Grid?.StartBuildingPlacement(record);
        buildingCanvas?.InitBuildingCanvas(record.resourceIcon, UpgradeConfirmButton, collectAction);
    }

    public override void UpgradeStart()
    {
        buildingData.buildingStatus = E_BuildingStatus.Upgrading;
        ShowTimerBar();
        ShowManagementMenu();
    }

    public override void UpgradeCanceled()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        HideTimerBar();
        ShowCollectButtonIfReady();
        ShowManagementMenu();
    }

    public override void UpgradeInstant()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        HideTimerBar();
        CompletionEffect();
        ShowCollectButtonIfReady();
        ShowManagementMenu();
    }

    public override void UpgradeConfirmed()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        buildingCanvas?.ShowConfirmUpgradeButton(false);
        upgradeConfirmAllowed = true;
        CompletionEffect();
        ShowCollectButtonIfReady();
    }
}
