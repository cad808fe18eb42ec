/*
 * Links a city block's record to its on-map buttons. StartBuilding sets up the fixed building,
 * asks the game API to sell, then shows whatever state the record is in. From there the record's
 * events drive it: ResourceSold offers the collect button, CollectButton takes the cash through
 * CollectOnce, and ResourceCollected shows the result.
 */
using Empire.Api;
using Empire.Buildings;

namespace Empire.City;

/// <summary>The on-map behaviour of the city block, which sells weed for cash on a timer.</summary>
public sealed class CityBlockManager : FixedBuildingManager
{
    protected override void SubscribeKindEvents(BaseBuilding r, bool on)
    {
        if (on)
        {
            r.OnCanCollect += ResourceSold;
            r.OnResourceCollected += ResourceCollected;
        }
        else
        {
            r.OnCanCollect -= ResourceSold;
            r.OnResourceCollected -= ResourceCollected;
        }
    }

    protected override bool HasCollection => buildingData.CanCollectCash;

    protected override bool ArrowsOnSelection => false;

    protected override void ShowCollectButtonIfReady()
    {
        if (buildingData.CanCollectCash) buildingCanvas?.ShowCollectButton(true);
    }

    protected override void StartBuilding()
    {
        StartFixedBuilding(CollectButton);
        GameAPI.Instance?.CityBlockSell();
        InitBuildingBehaviour();
    }

    /// <summary>
    /// One state wins, in this order: a running upgrade, a finished one awaiting confirmation, then
    /// cash to collect.
    /// </summary>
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
        // Collecting is allowed even during placement; just the button is held back.
        collectAllowed = true;
        if (!PlacementUnderWay) buildingCanvas?.ShowCollectButton(true);
    }

    protected override void CollectButton() => CollectOnce(buildingData.CashToCollect, buildingData.CollectCashFromSell);

    public void ResourceCollected()
    {
        buildingCanvas?.ShowFloatingStack(buildingData.resourceIcon, buildingData.collectedStack);
        // A finished upgrade may have been waiting behind the cash, so its confirm button comes up
        // now.
        if (buildingData.UpgradeHasFinished) buildingCanvas?.ShowConfirmUpgradeButton(true);
    }
}
