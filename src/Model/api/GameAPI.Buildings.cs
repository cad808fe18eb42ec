using System.Collections;
using Empire.Buildings;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Api;

// Building endpoints: the building list, production, collection, the city block's sale, upgrades,
// moving, removing and swapping; and the queued-upgrade task.
public sealed partial class GameAPI
{
    /// <summary>"user_buildings_2": the player's building records.</summary>
    public void GetUserBuildingsData() => Post("user_buildings_2", null, GetUserBuildingsCallback);

    public void GetUserBuildingsCallback(JsonData answer)
    {
        if (Builder is { } builder) builder.EmpireBuildingsData = answer;
        else Log.Warning("[GameAPI] There is no builder system; the building list is not stored.");
        ShopGetItemsData();
        SharedData.userBuildingsDataLoaded = true;
    }

    /// <summary>"building_produce_2": starts a production tier (its minutes).</summary>
    public void BuildingProduce(BaseBuilding building, E_ProduceType produceType) =>
        Post("building_produce_2", Fields().Add("building_id", building.buildingId).Add("produce", (int)produceType),
            BuildingProduceCallback);

    public void BuildingProduceCallback(JsonData answer)
    {
        if (AnsweredBuilding(answer, "building_produce_2") is not { } building) return;
        building.produceType = answer["produce_type"].AsInt;
        building.ProduceTimeLeft = answer["produce_time_left"].AsInt;
    }

    /// <summary>"building_produce_instant_2": finishes the production for gold.</summary>
    public void BuildingProduceInstant(BaseBuilding building)
    {
        var timeLeft = building.ProduceTimeLeft;
        Post("building_produce_instant_2",
            Fields().Add("building_id", building.buildingId).Add("time_left", timeLeft).Add("gold_cost", TimeSkip.GoldCost(timeLeft)),
            BuildingProduceInstantCallback);
    }

    public void BuildingProduceInstantCallback(JsonData answer)
    {
        if (AnsweredBuilding(answer, "building_produce_instant_2") is { } building)
        {
            building.ProduceTimeLeft = answer["produce_time_left"].AsInt;
            building.RaiseProduceInstant();
        }
        Ledger.ModifyGoldLive(answer["gold"].AsInt);
    }

    /// <summary>"building_produce_collect_2": collects a producer's or cash collector's stack, or the city block's cash.</summary>
    public void BuildingProduceCollect(BaseBuilding building) =>
        Post("building_produce_collect_2", Fields().Add("building_id", building.buildingId), BuildingProduceCollectCallback);

    public void BuildingProduceCollectCallback(JsonData answer)
    {
        var ledger = Ledger;
        if (AnsweredBuilding(answer, "building_produce_collect_2") is { } building)
        {
            _cachedBuildingType = building.buildingType;
            switch (building.buildingType)
            {
                case E_BuildingType.weed_farm:
                case E_BuildingType.concrete_factory:
                case E_BuildingType.steel_factory:
                case E_BuildingType.headquarter:
                case E_BuildingType.simple_house:
                case E_BuildingType.simple_villa:
                    building.produceType = answer["produce_type"].AsInt;
                    building.ProduceTimeLeft = answer["produce_time_left"].AsInt;
                    building.ProducedStack = answer["produced"].AsInt; // above 0 raises OnProduceCollected
                    break;
                case E_BuildingType.city_block:
                    building.NextSellTimeLeft = answer["next_sell"].AsInt;
                    building.collectedStack = answer["produced"].AsInt;
                    var waiting = answer["city_block"].AsInt;
                    if (waiting > 0) building.RaiseCanCollect();
                    building._cashToCollect = waiting;
                    building.RaiseResourceCollected();
                    break;
            }
        }
        if (answer.IsPresent("weed"))
        {
            ledger.ModifyWeedRoll(answer["weed"].AsInt);
            if (Builder?.cityBlockData is { NextSellTimeLeft: -1 }) CityBlockSell();
        }
        if (answer.IsPresent("cash")) ledger.ModifyCashRoll(answer["cash"].AsInt);
        if (answer.IsPresent("steel")) ledger.ModifySteelRoll(answer["steel"].AsInt);
        if (answer.IsPresent("concrete")) ledger.ModifyConcreteRoll(answer["concrete"].AsInt);
    }

    /// <summary>"building_produce_cancel_2".</summary>
    public void BuildingProduceCancel(BaseBuilding building) =>
        Post("building_produce_cancel_2", Fields().Add("building_id", building.buildingId), BuildingProduceCancelCallback);

    public void BuildingProduceCancelCallback(JsonData answer)
    {
        if (AnsweredBuilding(answer, "building_produce_cancel_2") is not { } building) return;
        building.produceType = answer["produce_type"].AsInt;
        building.ProduceTimeLeft = answer["produce_time_left"].AsInt;
        building.RaiseProduceCancel();
    }

    /// <summary>"city_block_sell_2": the city block sells weed for cash.</summary>
    public void CityBlockSell() => Post("city_block_sell_2", null, CityBlockSellCallback);

    public void CityBlockSellCallback(JsonData answer)
    {
        if (Builder?.cityBlockData is { IsDestroyed: false } block)
        {
            block.NextSellTimeLeft = answer["next_sell"].AsInt;
            var waiting = answer["city_block"].AsInt;
            if (waiting > 0) block.RaiseCanCollect();
            block._cashToCollect = waiting;
        }
        Ledger.ModifyWeedLive(answer["weed"].AsInt);
    }

    /// <summary>"building_upgrade_2": starts an upgrade.</summary>
    public void BuildingUpgrade(BaseBuilding building) =>
        Post("building_upgrade_2", Fields().Add("building_id", building.buildingId), BuildingUpgradeCallback);

    public void BuildingUpgradeCallback(JsonData answer)
    {
        if (AnsweredBuilding(answer, "building_upgrade_2") is { } building)
            building.UpgradeTimeLeft = answer["upgrade_time_left"].AsInt;
        var ledger = Ledger;
        ledger.ModifyCashLive(answer["cash"].AsInt);
        ledger.ModifyConcreteLive(answer["concrete"].AsInt);
        ledger.ModifySteelLive(answer["steel"].AsInt);
    }

    /// <summary>
    /// "building_upgrade_instant_2": finishes the running upgrade for gold, or upgrades at once when none
    /// runs (then the full upgrade time is sent as the time left).
    /// </summary>
    public void BuildingUpgradeInstant(BaseBuilding building)
    {
        var timeLeft = building.UpgradeTimeLeft < 0 ? building.upgradeTimeRequired : building.UpgradeTimeLeft;
        Post("building_upgrade_instant_2",
            Fields().Add("building_id", building.buildingId).Add("time_left", timeLeft).Add("gold_cost", TimeSkip.GoldCost(timeLeft)),
            BuildingUpgradeInstantCallback);
        _buildingUpgradeInstantState = E_TaskState.InProgress;
    }

    public void BuildingUpgradeInstantCallback(JsonData answer)
    {
        var building = AnsweredBuilding(answer, "building_upgrade_instant_2");
        if (building != null)
        {
            _cachedBuildingType = building.buildingType;
            building.UpdateData(answer);
        }
        var ledger = Ledger;
        ledger.ModifyGoldLive(answer["gold"].AsInt);
        ledger.ModifyCashLive(answer["cash"].AsInt);
        ledger.ModifyConcreteLive(answer["concrete"].AsInt);
        ledger.ModifySteelLive(answer["steel"].AsInt);
        ledger.ModifyMafiaPower(answer["mafia_power"].AsInt);
        if (building != null)
        {
            building.RaiseUpgradeInstant();
            AfterLevelChange(building.buildingType);
        }
        Views.ReviewsManager?.ShowRateReviewDialogue();
        // Also when the building is gone: the server finished the upgrade, so a queued upgrade may go on.
        _buildingUpgradeInstantState = E_TaskState.Finished;
    }

    /// <summary>The buildings whose confirmation was sent and not answered yet, oldest first.</summary>
    private readonly Queue<BaseBuilding> _confirming = new();

    /// <summary>"building_upgrade_confirm_2": confirms a finished upgrade.</summary>
    public void BuildingUpgradeConfirm(BaseBuilding building)
    {
        _confirming.Enqueue(building);
        Post("building_upgrade_confirm_2", Fields().Add("building_id", building.buildingId), BuildingUpgradeConfirmCallback);
    }

    /// <summary>
    /// The server's clock has not reached the upgrade's end yet ("upgrade_not_finished"): the oldest building
    /// waiting for its confirmation counts one more second on the builder, then offers the confirmation again.
    /// </summary>
    public void UpgradeConfirmRefused()
    {
        if (!_confirming.TryDequeue(out var building) || building.IsDestroyed) return;
        building.CountOnAfterRefusedConfirm();
    }

    public void BuildingUpgradeConfirmCallback(JsonData answer)
    {
        _confirming.TryDequeue(out _);
        var building = AnsweredBuilding(answer, "building_upgrade_confirm_2");
        if (building != null)
        {
            _cachedBuildingType = building.buildingType;
            building.UpdateData(answer);
            building.RaiseUpgradeConfirmed();
        }
        Ledger.ModifyMafiaPower(answer["mafia_power"].AsInt);
        if (building != null) AfterLevelChange(building.buildingType);
        Views.ReviewsManager?.ShowRateReviewDialogue();
    }

    /// <summary>A headquarter's level changes the catalogue; a weapon storage's level changes its weapon unlocks.</summary>
    private void AfterLevelChange(E_BuildingType kind)
    {
        if (kind == E_BuildingType.headquarter) ShopGetItemsData();
        else if (kind == E_BuildingType.weapon_storage) Catalogue.RaiseOnShopDataUpdated();
    }

    /// <summary>"building_upgrade_cancel_2".</summary>
    public void BuildingUpgradeCancel(BaseBuilding building) =>
        Post("building_upgrade_cancel_2", Fields().Add("building_id", building.buildingId), BuildingUpgradeCancelCallback);

    public void BuildingUpgradeCancelCallback(JsonData answer)
    {
        var building = AnsweredBuilding(answer, "building_upgrade_cancel_2");
        if (building != null)
        {
            building._upgradeTimeLeft = -1;
            building.cachedMafiaPowerBoost = building.nextLevelMafiaPower - building.currentLevelMafiaPower;
        }
        var ledger = Ledger;
        ledger.ModifyCashLive(answer["cash"].AsInt);
        ledger.ModifyConcreteLive(answer["concrete"].AsInt);
        ledger.ModifySteelLive(answer["steel"].AsInt);
        building?.RaiseUpgradeCancel();
    }

    /// <summary>"building_move": the building's new grid cell.</summary>
    public void BuildingMove(BaseBuilding building)
    {
        var cell = building.movingData.gridPosition;
        Post("building_move", Fields().Add("building_id", building.buildingId).Add("x", cell.xPos).Add("y", cell.yPos),
            BuildingMoveCallback);
    }

    /// <summary>The grid already shows the new position; the answer is not used.</summary>
    public void BuildingMoveCallback(JsonData answer) { }

    /// <summary>"building_remove".</summary>
    public void BuildingRemove(int buildingId) =>
        Post("building_remove", Fields().Add("building_id", buildingId), BuildingRemoveCallback);

    /// <summary>
    /// The removal price (cash or gold), the refund of an upgrade that was running (cash, concrete, steel) and the
    /// mafia power without the building: every total the answer carries is the server's and goes to the ledger.
    /// </summary>
    public void BuildingRemoveCallback(JsonData answer)
    {
        ShopGetItemsData();
        if (answer.IsPresent("cash")) Ledger.ModifyCashLive(answer["cash"].AsInt);
        if (answer.IsPresent("gold")) Ledger.ModifyGoldLive(answer["gold"].AsInt);
        if (answer.IsPresent("concrete")) Ledger.ModifyConcreteLive(answer["concrete"].AsInt);
        if (answer.IsPresent("steel")) Ledger.ModifySteelLive(answer["steel"].AsInt);
        if (answer.IsPresent("mafia_power")) Ledger.ModifyMafiaPower(answer["mafia_power"].AsInt);
    }

    /// <summary>"building_swap": the dragged building and the one it swapped places with.</summary>
    public void BuildingSwap(int p_buildingId, int p_buildingSwap) =>
        Post("building_swap", Fields().Add("building_id", p_buildingId).Add("building_swap", p_buildingSwap), BuildingSwapCallback);

    /// <summary>The grid already shows the new positions; the answer is not used.</summary>
    public void BuildingSwapCallback(JsonData answer) { }

    // ---- queued upgrade ----

    /// <summary>
    /// Finishes the builder's current upgrade for gold and starts the queued upgrade once that answer
    /// has been applied. The first step runs before this method returns.
    /// </summary>
    public void QueuedUpgrade() => StartOwnTask(ref _queuedUpgradeHandle, C_QueuedUpgrade(), "queued upgrade");

    private IEnumerator C_QueuedUpgrade()
    {
        var busy = Builder?.currentBuildingUpgrading;
        if (busy == null || busy.IsDestroyed || busy.UpgradeTimeLeft <= 0)
        {
            // The running upgrade has already run out: nothing to finish, the queued one starts now.
            Builder?.StartQueuedUpgrade();
            yield break;
        }
        busy.UpgradeInstant();
        do yield return null;
        while (_buildingUpgradeInstantState != E_TaskState.Finished);
        Builder?.StartQueuedUpgrade();
    }
}
