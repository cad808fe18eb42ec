using Empire.Buildings;
using Empire.Foundation;

namespace Empire.City;

/// <summary>The on-map behaviour of the weed farm and the concrete and steel factories.</summary>
public sealed class ProduceBuildingManager : BaseBuildingManager
{
    private bool IsWeedFarm => buildingData.buildingType == E_BuildingType.weed_farm;

    protected override void SubscribeRecord(BaseBuilding r, bool on)
    {
        if (on)
        {
            r.OnUpgradeStart += UpgradeStart;
            r.OnUpgradeCancel += UpgradeCanceled;
            r.OnUpgradeInstant += UpgradeInstant;
            r.OnUpgradeFinished += UpgradeFinished;
            r.OnUpgradeConfirmed += UpgradeConfirmed;
            r.OnProduceStart += ProduceStart;
            r.OnProduceCancel += ProduceCanceled;
            r.OnProduceInstant += ProduceFinished;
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
            r.OnProduceStart -= ProduceStart;
            r.OnProduceCancel -= ProduceCanceled;
            r.OnProduceInstant -= ProduceFinished;
            r.OnProduceFinished -= ProduceFinished;
            r.OnProduceCollected -= ProduceCollected;
        }
    }

    protected override void StartBuilding() => StartPlaceableBuilding(buildingData.resourceIcon, ProduceCollectButton);

    public override void InitBuildingBehaviour()
    {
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
            if (r.BuildingLevel == 0)
            {
                foreach (var s in buildingSprites) s.GameObject.SetActive(false);
                constructionSiteObject?.SetActive(true);
            }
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
        if (!PlacementUnderWay && !buildingData.UpgradeHasFinished) buildingCanvas?.ShowCollectButton(true);
        produceVFX?.SetActive(false);
        produceSecondaryVFX?.SetActive(true);
    }

    public void ProduceCollectButton()
    {
        if (!collectAllowed) return;
        collectAllowed = false;
        buildingCanvas?.ShowCollectButton(false);
        flyingResources?.ShowFlyingResources(buildingData.ProducedStack);
        buildingData.ProduceCollect();
        Builder?.RaiseOnBuildingDeselected();
        if (IsWeedFarm) buildingSpriteObject?.SetActive(true);
    }

    public void ProduceCollected()
    {
        collectAllowed = true;
        produceVFX?.SetActive(false);
        produceSecondaryVFX?.SetActive(false);
        buildingCanvas?.ShowCollectButton(false);
        buildingCanvas?.ShowFloatingStack(buildingData.resourceIcon, buildingData.ProducedStack);
        if (!buildingData.IsUpgrading) StartIdleEffect();
        if (buildingData.UpgradeHasFinished) Invoke(() => buildingCanvas?.ShowConfirmUpgradeButton(true), 1f);
    }

    // ---- upgrades ----

    public void UpgradeStart()
    {
        StopIdleEffect();
        ShowTimerBar();
        ShowManagementMenu();
    }

    public void UpgradeCanceled()
    {
        buildingData.buildingStatus = E_BuildingStatus.Idle;
        HideTimerBar();
        if (!buildingData.IsProducing) StartIdleEffect();
        if (buildingData.CanCollect) buildingCanvas?.ShowCollectButton(true);
        ShowManagementMenu();
    }

    public void UpgradeInstant()
    {
        var r = buildingData;
        HideTimerBar();
        if (r.BuildingLevel == 1) FinishConstructionSite();
        if (r.CanCollect) buildingCanvas?.ShowCollectButton(true);
        if (!r.IsProducing) StartIdleEffect();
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
        if (r.CanCollect) Invoke(() => buildingCanvas?.ShowCollectButton(true), 1f);
        if (!r.IsProducing) StartIdleEffect();
        CompletionEffect();
        buildingCanvas?.ShowFloatingMafiaPower(r.cachedMafiaPowerBoost);
        r.buildingStatus = E_BuildingStatus.Idle;
    }

    // ---- taps ----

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
