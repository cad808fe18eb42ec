/*
 * Turns the record's events and the upgrade callbacks into buttons, a timer bar and effects on the
 * map. Finished produce raises the collect button, and a completed collection floats the produced
 * stack above the building. An upgrade runs from the timer bar to the confirm button and ends in
 * UpgradeConfirmed, which sets the record back to idle.
 */
using Empire.Buildings;
using Empire.Foundation;

namespace Empire.City;

/// <summary>The on-map behaviour of the headquarter, the simple house and the simple villa, which fill with cash.</summary>
public sealed class CashCollectorBuildingManager : PlaceableBuildingManager
{
    protected override void SubscribeKindEvents(BaseBuilding r, bool on)
    {
        if (on)
        {
            r.OnProduceFinished += ProduceFinished;
            r.OnProduceCollected += ProduceCollected;
        }
        else
        {
            r.OnProduceFinished -= ProduceFinished;
            r.OnProduceCollected -= ProduceCollected;
        }
    }

    public override void InitBuildingBehaviour()
    {
        var r = buildingData;
        if (r.IsUpgrading) ShowTimerBar();
        else if (r.UpgradeHasFinished)
        {
            // The early return keeps the collect button away while an upgrade awaits confirmation;
            // UpgradeConfirmed tests CanCollect again and brings it up.
            buildingCanvas?.ShowConfirmUpgradeButton(true);
            return;
        }
        if (r.CanCollect) buildingCanvas?.ShowCollectButton(true);
    }

    public void ProduceFinished()
    {
        if (!PlacementUnderWay) buildingCanvas?.ShowCollectButton(true);
    }

    public void ProduceCollected()
    {
        collectAllowed = true;
        buildingCanvas?.ShowFloatingStack(buildingData.resourceIcon, buildingData.ProducedStack);
        if (buildingData.UpgradeHasFinished) buildingCanvas?.ShowConfirmUpgradeButton(true);
    }

    public override void UpgradeStart()
    {
        ShowTimerBar();
        ShowManagementMenu();
    }

    public override void UpgradeCanceled()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        HideTimerBar();
        ShowManagementMenu();
    }

    public override void UpgradeConfirmed()
    {
        var r = buildingData;
        // At level 1 the upgrade being confirmed is the first construction, so the building site
        // is finished off as well.
        if (r.BuildingLevel == 1) FinishConstructionSite();
        buildingCanvas?.ShowConfirmUpgradeButton(false);
        upgradeConfirmAllowed = true;
        if (r.CanCollect) buildingCanvas?.ShowCollectButton(true);
        CompletionEffect();
        r.buildingStatus = E_BuildingStatus.Idle;
    }
}
