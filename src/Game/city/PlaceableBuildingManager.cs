using Empire.Engine.Core;
using Empire.Foundation;

namespace Empire.City;

/// <summary>
/// The on-map behaviour of the buildings a player buys, places and builds from a construction site
/// (the producers and the cash collectors); what they hold is collected from the record's produced stack.
/// </summary>
public abstract class PlaceableBuildingManager : BaseBuildingManager
{
    /// <summary>The start: placement of a bought building, or the stored building on its node.</summary>
    protected override void StartBuilding()
    {
        var record = buildingData;
        if (record.buildingStatus == E_BuildingStatus.Placement)
        {
            buildingPlacementCanvas?.InitPlacementCanvas(AcceptBuildingPlacement, CancelBuildingPlacement);
            buildingPlacementCanvas?.GameObject.SetActive(true);
            Builder?.BlockGeneralInteraction(record.buildingId);
            buildingCanvas?.InitBuildingCanvas(record.resourceIcon, UpgradeConfirmButton, CollectButton);
            PlacementState();
            return;
        }
        if (record.buildingStatus == E_BuildingStatus.UnderConstruction)
        {
            constructionSiteObject?.SetActive(true);
            if (buildingSprites.Count > 0) buildingSprites[0].GameObject.SetActive(false);
        }
        else if (constructionSiteObject != null)
        {
            if (buildingSprites.Count > 1) buildingSprites.RemoveAt(buildingSprites.Count - 1);
            GameObject.Destroy(constructionSiteObject);
            constructionSiteObject = null;
        }
        DestroyPlacementCanvas();
        Grid?.StartBuildingPlacement(record);
        buildingCanvas?.InitBuildingCanvas(record.resourceIcon, UpgradeConfirmButton, CollectButton);
        InitBuildingBehaviour();
    }

    protected override bool HasCollection => buildingData.CanCollect;

    protected override void CollectButton() => CollectOnce(buildingData.ProducedStack, buildingData.ProduceCollect);

    /// <summary>Starts the idle effect again after an upgrade ended (nothing, for a kind without one).</summary>
    protected virtual void ResumeIdleEffect() { }

    public override void UpgradeInstant()
    {
        var r = buildingData;
        HideTimerBar();
        if (r.BuildingLevel == 1) FinishConstructionSite();
        if (r.CanCollect) buildingCanvas?.ShowCollectButton(true);
        ResumeIdleEffect();
        if (!PlacementUnderWay) ShowManagementMenu();
        CompletionEffect();
        r.buildingStatus = E_BuildingStatus.Idle;
    }
}
