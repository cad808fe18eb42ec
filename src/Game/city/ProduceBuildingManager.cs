/*
 * Drives what a producing building shows on the map, from its record's state and the record's
 * production events. InitBuildingBehaviour sets the view once from the stored state; after that
 * the Produce handlers, attached by SubscribeKindEvents, and the upgrade overrides change it step
 * by step. The collect button and the confirm-upgrade button take turns: while a finished upgrade
 * waits to be confirmed, collecting is held back, and each path brings up the other button when
 * its own is done. The weed farm also hides its building sprite during production.
 */
using Empire.Buildings;
using Empire.Foundation;

namespace Empire.City;

/// <summary>The on-map behaviour of the weed farm and the concrete and steel factories.</summary>
public sealed class ProduceBuildingManager : PlaceableBuildingManager
{
    private bool IsWeedFarm => buildingData.buildingType == E_BuildingType.weed_farm;

    protected override bool ShowsProductionTimer => true;

    /// <summary>
    /// The same method groups are added and removed, so each += has a matching -= that really
    /// detaches it. An event added to one branch needs its twin in the other, or handlers pile up
    /// or stay attached. Instant and normal completion share ProduceFinished.
    /// </summary>
    protected override void SubscribeKindEvents(BaseBuilding r, bool on)
    {
        if (on)
        {
            r.OnProduceStart += ProduceStart;
            r.OnProduceCancel += ProduceCanceled;
            r.OnProduceInstant += ProduceFinished;
            r.OnProduceFinished += ProduceFinished;
            r.OnProduceCollected += ProduceCollected;
        }
        else
        {
            r.OnProduceStart -= ProduceStart;
            r.OnProduceCancel -= ProduceCanceled;
            r.OnProduceInstant -= ProduceFinished;
            r.OnProduceFinished -= ProduceFinished;
            r.OnProduceCollected -= ProduceCollected;
        }
    }

    public override void InitBuildingBehaviour()
    {
        // The first matching state wins: upgrading, upgrade waiting for confirmation, producing,
        // collectable, idle. Only the upgrading case combines states, because production or a
        // waiting stack can be shown beside the timer bar.
        var r = buildingData;
        if (r.IsUpgrading)
        {
            ShowTimerBar();
            if (r.IsProducing)
            {
                if (IsWeedFarm) buildingSpriteObject?.SetActive(false);
                produceVFX?.SetActive(true);
                produceSecondaryVFX?.SetActive(true);
            }
            if (r.CanCollect)
            {
                buildingCanvas?.ShowCollectButton(true);
                produceSecondaryVFX?.SetActive(true);
            }
            return;
        }
        if (r.UpgradeHasFinished)
        {
            // Level 0 means the first build has not been confirmed yet, so the construction site
            // stands in for the building's sprites until UpgradeConfirmed.
            if (r.BuildingLevel == 0)
            {
                foreach (var s in buildingSprites) s.GameObject.SetActive(false);
                constructionSiteObject?.SetActive(true);
            }
            // Returning here leaves a waiting stack without its button; UpgradeConfirmed shows
            // that button later if the record can still collect.
            buildingCanvas?.ShowConfirmUpgradeButton(true);
            return;
        }
        if (r.IsProducing)
        {
            produceVFX?.SetActive(true);
            return;
        }
        if (r.CanCollect)
        {
            buildingCanvas?.ShowCollectButton(true);
            produceSecondaryVFX?.SetActive(true);
            return;
        }
        StartIdleEffect();
    }

    // ---- production ----

    public void ProduceStart()
    {
        if (IsWeedFarm) buildingSpriteObject?.SetActive(false);
        StopIdleEffect();
        produceVFX?.SetActive(true);
        produceSecondaryVFX?.SetActive(false);
    }

    public void ProduceCanceled()
    {
        if (IsWeedFarm) buildingSpriteObject?.SetActive(true);
        produceVFX?.SetActive(false);
        produceSecondaryVFX?.SetActive(false);
        StartIdleEffect();
    }

    public void ProduceFinished()
    {
        // The button stays hidden during placement and while an upgrade waits for confirmation; in
        // the second case UpgradeConfirmed shows it afterwards.
        if (!PlacementUnderWay && !buildingData.UpgradeHasFinished) buildingCanvas?.ShowCollectButton(true);
        produceVFX?.SetActive(false);
        produceSecondaryVFX?.SetActive(true);
    }

    protected override void CollectButton()
    {
        // ProduceFinished leaves the weed farm's sprite hidden, so it comes back here, and only
        // when CollectOnce reports true.
        if (CollectOnce(buildingData.ProducedStack, buildingData.ProduceCollect) && IsWeedFarm) buildingSpriteObject?.SetActive(true);
    }

    public void ProduceCollected()
    {
        collectAllowed = true;
        produceVFX?.SetActive(false);
        produceSecondaryVFX?.SetActive(false);
        buildingCanvas?.ShowCollectButton(false);
        // The amount is read from the record now, so ProducedStack must still hold what was
        // collected when the event is raised.
        buildingCanvas?.ShowFloatingStack(buildingData.resourceIcon, buildingData.ProducedStack);
        if (!buildingData.IsUpgrading) StartIdleEffect();
        // A confirmation held back by the waiting stack gets its button one second later, after
        // the floating stack has appeared.
        if (buildingData.UpgradeHasFinished) Invoke(() => buildingCanvas?.ShowConfirmUpgradeButton(true), 1f);
    }

    // ---- upgrades ----

    protected override void ResumeIdleEffect()
    {
        // Production keeps the idle effect stopped, so the end of an upgrade restarts it only when
        // nothing is being produced. The inherited UpgradeInstant reaches this check too.
        if (!buildingData.IsProducing) StartIdleEffect();
    }

    public override void UpgradeStart()
    {
        StopIdleEffect();
        ShowTimerBar();
        ShowManagementMenu();
    }

    public override void UpgradeCanceled()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        HideTimerBar();
        ResumeIdleEffect();
        if (buildingData.CanCollect) buildingCanvas?.ShowCollectButton(true);
        ShowManagementMenu();
    }

    public override void UpgradeConfirmed()
    {
        var r = buildingData;
        // Level 1 at this point means the confirmed upgrade was the first build, so the
        // construction site is finished off; higher levels have none.
        if (r.BuildingLevel == 1) FinishConstructionSite();
        buildingCanvas?.ShowConfirmUpgradeButton(false);
        upgradeConfirmAllowed = true;
        if (r.CanCollect) Invoke(() => buildingCanvas?.ShowCollectButton(true), 1f);
        ResumeIdleEffect();
        CompletionEffect();
        r.buildingStatus = E_BuildingStatus.Idle;
    }
}
