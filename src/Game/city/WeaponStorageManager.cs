using Empire.Buildings;
using Empire.Foundation;

namespace Empire.City;

/// <summary>The on-map behaviour of the weapon storage: it only upgrades on the map (its contents have their own screen).</summary>
public sealed class WeaponStorageManager : BaseBuildingManager
{
    protected override void SubscribeRecord(BaseBuilding r, bool on)
    {
        if (on)
        {
            r.OnUpgradeStart += UpgradeStart;
            r.OnUpgradeCancel += UpgradeCanceled;
            r.OnUpgradeInstant += UpgradeInstant;
            r.OnUpgradeFinished += UpgradeFinished;
            r.OnUpgradeConfirmed += UpgradeConfirmed;
        }
        else
        {
            r.OnUpgradeStart -= UpgradeStart;
            r.OnUpgradeCancel -= UpgradeCanceled;
            r.OnUpgradeInstant -= UpgradeInstant;
            r.OnUpgradeFinished -= UpgradeFinished;
            r.OnUpgradeConfirmed -= UpgradeConfirmed;
        }
    }

    protected override void StartBuilding()
    {
        var r = buildingData;
        r.movingData.buildingTransform = Transform;
        r.movingData.sortingGroup = sortingGroup;
        Grid?.StartBuildingPlacement(r);
        buildingCanvas?.InitBuildingCanvas(r.resourceIcon, UpgradeConfirmButton, null);
        InitBuildingBehaviour();
    }

    public override void InitBuildingBehaviour()
    {
        if (buildingData.IsUpgrading) ShowTimerBar();
        else if (buildingData.UpgradeHasFinished) buildingCanvas?.ShowConfirmUpgradeButton(true);
    }

    public void UpgradeStart()
    {
        buildingData.buildingStatus = E_BuildingStatus.Upgrading;
        ShowTimerBar();
        ShowManagementMenu();
    }

    public void UpgradeCanceled()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        HideTimerBar();
        ShowManagementMenu();
    }

    public void UpgradeInstant()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        HideTimerBar();
        CompletionEffect();
        buildingCanvas?.ShowFloatingMafiaPower(buildingData.cachedMafiaPowerBoost);
        ShowManagementMenu();
    }

    public void UpgradeConfirmed()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        buildingCanvas?.ShowConfirmUpgradeButton(false);
        upgradeConfirmAllowed = true;
        CompletionEffect();
        buildingCanvas?.ShowFloatingMafiaPower(buildingData.cachedMafiaPowerBoost);
    }

    public override void BuildingSelected()
    {
        Builder?.RaiseOnBuildingDeselected();
        if (buildingData.UpgradeHasFinished) UpgradeConfirmButton();
        else SelectBuilding(showArrows: true);
    }

    public override void BuildingDeselectedBehaviour()
    {
        if (!buildingData.isBuildingSelected) return;
        DeselectBuilding();
    }
}
