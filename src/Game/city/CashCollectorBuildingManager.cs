using Empire.Buildings;
using Empire.Foundation;

namespace Empire.City;

/// <summary>The on-map behaviour of the headquarter, the simple house and the simple villa, which fill with cash.</summary>
public sealed class CashCollectorBuildingManager : BaseBuildingManager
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
            r.OnProduceFinished += ProduceFinished;
            r.OnProduceCollected += ProduceCollected;
        }
        else
        {
            r.OnUpgradeStart -= UpgradeStart;
            r.OnUpgradeCancel -= UpgradeCanceled;
            r.OnUpgradeInstant -= UpgradeInstant;
            r.OnUpgradeFinished -= UpgradeFinished;
            r.OnUpgradeConfirmed -= UpgradeConfirmed;
            r.OnProduceFinished -= ProduceFinished;
            r.OnProduceCollected -= ProduceCollected;
        }
    }

    protected override void StartBuilding() => StartPlaceableBuilding(buildingData.resourceIcon, ProduceCollectButton);

    public override void InitBuildingBehaviour()
    {
        var r = buildingData;
        if (r.IsUpgrading) ShowTimerBar();
        else if (r.UpgradeHasFinished)
        {
            buildingCanvas?.ShowConfirmUpgradeButton(true);
            return;
        }
        if (r.CanCollect) buildingCanvas?.ShowCollectButton(true);
    }

    public void ProduceFinished()
    {
        if (!PlacementUnderWay) buildingCanvas?.ShowCollectButton(true);
    }

    public void ProduceCollectButton()
    {
        if (!collectAllowed) return;
        collectAllowed = false;
        buildingCanvas?.ShowCollectButton(false);
        flyingResources?.ShowFlyingResources(buildingData.ProducedStack);
        buildingData.ProduceCollect();
        Builder?.RaiseOnBuildingDeselected();
    }

    public void ProduceCollected()
    {
        collectAllowed = true;
        buildingCanvas?.ShowFloatingStack(buildingData.resourceIcon, buildingData.ProducedStack);
        if (buildingData.UpgradeHasFinished) buildingCanvas?.ShowConfirmUpgradeButton(true);
    }

    public void UpgradeStart()
    {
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
        var r = buildingData;
        HideTimerBar();
        if (r.BuildingLevel == 1) FinishConstructionSite();
        if (r.CanCollect) buildingCanvas?.ShowCollectButton(true);
        if (!PlacementUnderWay) ShowManagementMenu();
        CompletionEffect();
        buildingCanvas?.ShowFloatingMafiaPower(r.cachedMafiaPowerBoost);
        r.buildingStatus = E_BuildingStatus.Idle;
    }

    public void UpgradeConfirmed()
    {
        var r = buildingData;
        if (r.BuildingLevel == 1) FinishConstructionSite();
        buildingCanvas?.ShowConfirmUpgradeButton(false);
        upgradeConfirmAllowed = true;
        if (r.CanCollect) buildingCanvas?.ShowCollectButton(true);
        CompletionEffect();
        buildingCanvas?.ShowFloatingMafiaPower(r.cachedMafiaPowerBoost);
        r.buildingStatus = E_BuildingStatus.Idle;
    }

    public override void BuildingSelected()
    {
        Builder?.RaiseOnBuildingDeselected();
        if (buildingData.UpgradeHasFinished) UpgradeConfirmButton();
        else if (buildingData.CanCollect && collectAllowed) ProduceCollectButton();
        else SelectBuilding(showArrows: true);
    }

    public override void BuildingDeselectedBehaviour()
    {
        if (!buildingData.isBuildingSelected) return;
        DeselectBuilding();
    }
}
