using Empire.Api;
using Empire.Buildings;
using Empire.Foundation;

namespace Empire.City;

/// <summary>The on-map behaviour of the city block, which sells weed for cash on a timer.</summary>
public sealed class CityBlockManager : BaseBuildingManager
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
            r.OnCanCollect += ResourceSold;
            r.OnResourceCollected += ResourceCollected;
        }
        else
        {
            r.OnUpgradeStart -= UpgradeStart;
            r.OnUpgradeCancel -= UpgradeCanceled;
            r.OnUpgradeInstant -= UpgradeInstant;
            r.OnUpgradeFinished -= UpgradeFinished;
            r.OnUpgradeConfirmed -= UpgradeConfirmed;
            r.OnCanCollect -= ResourceSold;
            r.OnResourceCollected -= ResourceCollected;
        }
    }

    protected override void StartBuilding()
    {
        var r = buildingData;
        r.movingData.buildingTransform = Transform;
        r.movingData.sortingGroup = sortingGroup;
        Grid?.StartBuildingPlacement(r);
        buildingCanvas?.InitBuildingCanvas(r.resourceIcon, UpgradeConfirmButton, ResourceCollectButton);
        GameAPI.Current?.CityBlockSell();
        InitBuildingBehaviour();
    }

    public override void InitBuildingBehaviour()
    {
        var r = buildingData;
        if (r.IsUpgrading) ShowTimerBar();
        else if (r.UpgradeHasFinished) buildingCanvas?.ShowConfirmUpgradeButton(true);
        else if (r.CanCollectCash)
        {
            collectAllowed = true;
            buildingCanvas?.ShowCollectButton(true);
        }
    }

    public void ResourceSold()
    {
        collectAllowed = true;
        if (!PlacementUnderWay) buildingCanvas?.ShowCollectButton(true);
    }

    public void ResourceCollectButton()
    {
        if (!collectAllowed) return;
        collectAllowed = false;
        buildingCanvas?.ShowCollectButton(false);
        flyingResources?.ShowFlyingResources(buildingData.CashToCollect);
        buildingData.CollectCashFromSell();
        Builder?.RaiseOnBuildingDeselected();
    }

    public void ResourceCollected()
    {
        buildingCanvas?.ShowFloatingStack(buildingData.resourceIcon, buildingData.collectedStack);
        if (buildingData.UpgradeHasFinished) buildingCanvas?.ShowConfirmUpgradeButton(true);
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
        if (buildingData.CanCollectCash) buildingCanvas?.ShowCollectButton(true);
        ShowManagementMenu();
    }

    public void UpgradeInstant()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        HideTimerBar();
        CompletionEffect();
        buildingCanvas?.ShowFloatingMafiaPower(buildingData.cachedMafiaPowerBoost);
        if (buildingData.CanCollectCash) buildingCanvas?.ShowCollectButton(true);
        ShowManagementMenu();
    }

    public void UpgradeConfirmed()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        buildingCanvas?.ShowConfirmUpgradeButton(false);
        upgradeConfirmAllowed = true;
        CompletionEffect();
        buildingCanvas?.ShowFloatingMafiaPower(buildingData.cachedMafiaPowerBoost);
        if (buildingData.CanCollectCash) buildingCanvas?.ShowCollectButton(true);
    }

    public override void BuildingSelected()
    {
        Builder?.RaiseOnBuildingDeselected();
        if (buildingData.UpgradeHasFinished) UpgradeConfirmButton();
        else if (buildingData.CanCollectCash && collectAllowed) ResourceCollectButton();
        else SelectBuilding(showArrows: false);
    }

    public override void BuildingDeselectedBehaviour()
    {
        if (!buildingData.isBuildingSelected) return;
        DeselectBuilding();
    }
}
