/*
 * Plays whole building flows through the builder, the API, the shop and the ledger of a test
 * world. A test calls the builder, picks the request that was sent, answers it by hand and then
 * reads the registry, the totals and the recorded screen calls. `Run` and `Step` move the clock,
 * and deferred work, such as a hand-over after an answer or the destruction of an object, shows
 * only after a step. The selected building, the views and the shared data are static, so they
 * belong to no single test instance.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Model.Tests;

/// <summary>The single builder, its queue, the bought-building flow and the registry.</summary>
public sealed class BuilderSystemTests : IDisposable
{
    /// <summary>
    /// New for each test, so a test begins with an empty registry and no gold. Several tests count
    /// on that and add exactly the gold they need.
    /// </summary>
    private readonly BuildingTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The spawned house is entered in the builder's registry under its id, so ids must differ
    /// within a test.
    /// </summary>
    private BaseBuilding House(int id) => _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(id, "simple_house"));

    /// <summary>
    /// Setting the time starts the countdown and makes the building the builder's current one. The
    /// first second comes off at once: 601 reads as 600 and 181 as 180.
    /// </summary>
    private static void Upgrading(BaseBuilding b, int seconds) => b.UpgradeTimeLeft = seconds;

    /// <summary>
    /// Rebuilt on each read from all calls since the start of the test, in the form
    /// "ShowScreen(BuyGold,True)". Nothing clears the calls, so an expected list must also include
    /// the earlier ones.
    /// </summary>
    private List<string> ScreenCalls => _w.Env.Screens.Calls.Select(c => c.member + "(" + string.Join(",", c.args) + ")").ToList();

    /// <summary>
    /// Two upgrades cannot share the builder: the busy one is bought out first, and the queued one
    /// has to wait for the answer to that purchase, not merely for the request.
    /// </summary>
    [Fact]
    public void Queued_upgrade_starts_only_after_the_instant_answer_of_the_busy_building()
    {
        var busy = House(1);
        var queued = House(2);
        Upgrading(busy, 601);
        _w.Builder.queuedUpgrade = queued;
        // More than the price of 4 for 600 seconds, so the purchase goes ahead. The answer below
        // then reports 96 as the new total.
        _w.Ledger.ModifyGoldRoll(100);

        _w.Builder.StartBuildingUpgradeQueue();
        var instant = Assert.Single(_w.SentTo("building_upgrade_instant_2"));
        Assert.Equal(new[] { "building_id", "time_left", "gold_cost" }, instant.FieldNames);
        Assert.Equal(("1", "600", "4"), (instant.Field("building_id"), instant.Field("time_left"), instant.Field("gold_cost")));
        Assert.Equal(E_TaskState.InProgress, _w.Api._buildingUpgradeInstantState);
        // The builder counts as free as soon as the request is sent, although the answer is still
        // to come. Being free is therefore not enough to start the queued upgrade; the state on
        // the API decides that.
        Assert.True(_w.Builder.BuilderAvailable);
        Assert.Contains("CloseOpenedScreens()", ScreenCalls);

        // Time alone must not release the queue: without an answer nothing is sent and house 2
        // stays queued.
        _w.Run(3);
        Assert.Empty(_w.SentTo("building_upgrade_2"));
        Assert.Same(queued, _w.Builder.queuedUpgrade);

        var events = new BuildingEventLog(busy);
        // The answer brings the building's new record and the totals together. The totals are
        // absolute values that replace the ledger's, not differences to add.
        instant.Answer(BuildingTestWorld.Record(1, "simple_house", level: 2,
            extra: "\"building_id\":1,\"gold\":96,\"cash\":10,\"concrete\":20,\"steel\":30,\"mafia_power\":77"));
        Assert.Equal((2, -1), (busy.BuildingLevel, busy.UpgradeTimeLeft));
        Assert.Equal((96, 10, 20, 30, 77), (_w.Ledger.Gold, _w.Ledger.Cash, _w.Ledger.Concrete, _w.Ledger.Steel, _w.Ledger.MafiaPower));
        Assert.Equal(new[] { "UpgradeInstant" }, events.Events);
        Assert.Equal(E_TaskState.Finished, _w.Api._buildingUpgradeInstantState);
        Assert.Equal(E_BuildingType.simple_house, _w.Api._cachedBuildingType);
        // Nothing is sent while the answer is being handled; the hand-over follows with the step
        // below.
        Assert.Empty(_w.SentTo("building_upgrade_2"));

        _w.Step(0.01);
        Assert.Equal("2", Assert.Single(_w.SentTo("building_upgrade_2")).Field("building_id"));
        Assert.Null(_w.Builder.queuedUpgrade);
        // Further time must not send the upgrade again, so the count stays at one.
        _w.Run(2);
        Assert.Single(_w.SentTo("building_upgrade_2"));
    }

    /// <summary>
    /// A dragged building whose time has run out still holds the builder at 0 seconds. There is
    /// nothing left to buy out, so the queued upgrade must start without an instant request and
    /// without gold.
    /// </summary>
    [Fact]
    public void Queued_upgrade_behind_a_finished_but_dragged_upgrade_starts_at_once()
    {
        var busy = House(1);
        var queued = House(2);
        Upgrading(busy, 1);
        busy.movingData.isBeingDragged = true;
        _w.Run(3);
        Assert.Equal(0, busy.UpgradeTimeLeft);
        Assert.Same(busy, _w.Builder.currentBuildingUpgrading);
        _w.Builder.queuedUpgrade = queued; // no gold at all: nothing is to be paid

        _w.Builder.StartBuildingUpgradeQueue();
        Assert.Empty(_w.SentTo("building_upgrade_instant_2"));
        var upgrade = Assert.Single(_w.SentTo("building_upgrade_2"));
        Assert.Equal("2", upgrade.Field("building_id"));
        // With an empty ledger, any attempt to charge would have opened the gold screen.
        Assert.DoesNotContain(ScreenCalls, c => c.StartsWith("ShowScreen"));

        // The order counts here: the answer first makes house 2 the current building, and only
        // then does the drag of house 1 end. That way its late finish meets a builder already in
        // use by another building.
        upgrade.Answer("{\"building_id\":2,\"upgrade_time_left\":50,\"cash\":0,\"concrete\":0,\"steel\":0}");
        Assert.Same(queued, _w.Builder.currentBuildingUpgrading);
        busy.movingData.isBeingDragged = false;
        _w.Step(0.01);
        Assert.Equal(0, busy.UpgradeTimeLeft);
        Assert.Same(queued, _w.Builder.currentBuildingUpgrading); // the dropped building does not free the other's builder
    }

    /// <summary>
    /// With no current building there is no answer to wait for, so the upgrade goes out within the
    /// call and the queue is empty right after it.
    /// </summary>
    [Fact]
    public void Queued_upgrade_task_hands_over_at_once_when_nothing_runs_any_more()
    {
        var queued = House(2);
        _w.Builder.queuedUpgrade = queued;
        _w.Api.QueuedUpgrade();
        Assert.Single(_w.SentTo("building_upgrade_2"));
        Assert.Empty(_w.SentTo("building_upgrade_instant_2"));
        Assert.Null(_w.Builder.queuedUpgrade);
    }

    /// <summary>
    /// The two queued actions are independent: the failed buy-out drops the upgrade, while the
    /// purchase, remembered as an index, survives and can still be spawned.
    /// </summary>
    [Fact]
    public void Too_little_gold_drops_the_queued_upgrade_keeps_the_queued_purchase_and_opens_buy_gold()
    {
        var busy = House(1);
        Upgrading(busy, 7201);
        _w.Builder.queuedUpgrade = House(2);
        // An index into the shop's building list, with -1 meaning that none is waiting. Index 0 is
        // the villa in the data below, and without that data it could not be resolved.
        _w.Builder.cachedBuyedBuildingIndex = 0;
        _w.Shop.UpdateShopData(JsonData.Parse("{\"buildings\":[{\"building\":\"simple_villa\",\"level_1\":{\"mafia_power\":9}}]}"));
        // One buy-out of 7200 seconds costs more than these 29 gold.
        _w.Ledger.ModifyGoldRoll(29);
        var deselected = 0;
        _w.Builder.OnBuildingDeselected += () => deselected++;

        _w.Builder.StartBuildingUpgradeQueue();
        _w.Builder.SpawnQueuedNewBuilding();
        Assert.Null(_w.Builder.queuedUpgrade);
        Assert.Same(busy, _w.Builder.currentBuildingUpgrading);
        Assert.Empty(_w.SentTo("building_upgrade_instant_2"));
        Assert.Equal(new[] { "CloseOpenedScreens()", "ShowScreen(BuyGold,True)" }, ScreenCalls);
        // Counted over both calls above, so exactly one of them may raise the event.
        Assert.Equal(1, deselected);
        Assert.NotNull(_w.Builder.tempNewBuilding);
        Assert.Equal(E_BuildingType.simple_villa, _w.Builder._newBuildingBaseData!.buildingType);

        // Filled again because the failed buy-out emptied it; otherwise the check on the queue
        // would prove nothing about `CancelQueuedActions`.
        _w.Builder.queuedUpgrade = busy;
        _w.Builder.CancelQueuedActions();
        Assert.Equal((null, -1), (_w.Builder.queuedUpgrade, _w.Builder.cachedBuyedBuildingIndex));
    }

    /// <summary>
    /// First tries to finish without gold, then with exactly enough, and at last cancels a new
    /// countdown.
    /// </summary>
    [Fact]
    public void Finish_now_and_cancel_of_the_busy_building()
    {
        var busy = House(1);
        Upgrading(busy, 181);
        // A refused purchase opens the gold screen and leaves the building with the builder, so
        // the player can try again.
        _w.Builder.FinishInstantCurrentUpgrade();
        Assert.Equal(new[] { "ShowScreen(BuyGold,True)" }, ScreenCalls);
        Assert.Same(busy, _w.Builder.currentBuildingUpgrading);

        // 180 seconds cost 1 gold, so a balance equal to the price must be accepted.
        _w.Ledger.ModifyGoldRoll(1);
        _w.Builder.FinishInstantCurrentUpgrade();
        // `Single` also shows that the refused attempt played no sound.
        Assert.Equal("SpendGold", _w.Audio.CallsOf(nameof(IAudioManager.PlaySound)).Single()[0]);
        Assert.Equal(("180", "1"), (_w.Last("building_upgrade_instant_2").Field("time_left"), _w.Last("building_upgrade_instant_2").Field("gold_cost")));
        Assert.True(_w.Builder.BuilderAvailable);

        // Finishing has freed the builder, so the countdown is started again to give the cancel a
        // current building. Cancelling clears the queue as well, before any answer arrives.
        Upgrading(busy, 100);
        _w.Builder.queuedUpgrade = House(2);
        _w.Builder.CancelCurrentUpgrade();
        Assert.Single(_w.SentTo("building_upgrade_cancel_2"));
        Assert.Equal((null, null), (_w.Builder.currentBuildingUpgrading, _w.Builder.queuedUpgrade));
    }

    /// <summary>
    /// Follows one building from placement to registration. The same record object is kept
    /// throughout: it starts at level -1 in Placement and gets its real id, level 0 and a countdown
    /// from the purchase answer.
    /// </summary>
    [Fact]
    public void A_bought_building_is_placed_blocks_the_empire_and_is_registered_by_the_purchase_answer()
    {
        var other = House(1);
        // The mafia power of 33 given here comes back at the end as the record's
        // `nextLevelMafiaPower`.
        _w.Shop.UpdateShopData(JsonData.Parse("{\"buildings\":[{\"building\":\"weed_farm\",\"level_1\":{\"mafia_power\":33}}]}"));
        _w.Builder.SpawnNewBuilding(E_BuildingType.weed_farm);
        var record = _w.Builder._newBuildingBaseData!;
        Assert.Same(record.GameObject, _w.Builder.tempNewBuilding);
        Assert.Equal((-1, E_BuildingStatus.Placement), (record.BuildingLevel, record.buildingStatus));
        Assert.Equal("Weed Farm", record.buildingName);
        Assert.Same(record, BuilderSystem.CurrentBuildingSelected);
        Assert.Same(record, _w.Grid.currentBuilding);
        Assert.Single(_w.Camera.CallsOf(nameof(ICameraManager.PanCameraToNewBuilding)));
        Assert.Contains("PlaceConstructionSiteBuilding", _w.Grid.Calls);

        var blocker = new Blocker();
        var (ground, groundRec) = RecordingView.Create<ISimpleGroundSelection>();
        Views.SimpleGroundSelection = ground;
        _w.Builder.raycastBlockerList.Add(blocker);
        _w.Builder.BlockGeneralInteraction(record.buildingId);
        Assert.True(other.blockInteraction);
        Assert.False(blocker.raycastTarget);
        Assert.Equal(new object?[] { true }, groundRec.CallsOf("set_blockInteraction").Single());

        _w.Api.ShopBuyBuilding(E_BuildingType.weed_farm, _w.Node.gridNodePosition);
        var buy = Assert.Single(_w.SentTo("shop_buy_building"));
        Assert.Equal(new[] { "item", "x", "y" }, buy.FieldNames);
        Assert.Equal(("weed_farm", "4", "10"), (buy.Field("item"), buy.Field("x"), buy.Field("y")));
        // Any value other than -1 will do; it makes the reset by `UnblockGeneralInteraction`
        // visible.
        _w.Builder.cachedBuyedBuildingIndex = 3;
        _w.Builder.UnblockGeneralInteraction();
        Assert.False(other.blockInteraction);
        Assert.True(blocker.raycastTarget);
        Assert.Equal(-1, _w.Builder.cachedBuyedBuildingIndex);

        // The id 77 is new with this answer and is written to the registry and to the grid node.
        // The key sell_gold carries both the price, stored as the text "3", and the currency.
        buy.Answer("{\"building_id\":77,\"upgrade_time_left\":30,\"cash\":450,\"sell_gold\":3}");
        Assert.Equal(450, _w.Ledger.Cash);
        Assert.Same(record, _w.Builder.buildingDataList[77]);
        Assert.Equal((0, E_BuildingStatus.UnderConstruction, 77), (record.BuildingLevel, record.buildingStatus, record.buildingId));
        // The full 30 seconds are kept as the required time, while the countdown has already lost
        // its first second.
        Assert.Equal((29, 30), (record.UpgradeTimeLeft, record.upgradeTimeRequired));
        Assert.Same(record, _w.Builder.currentBuildingUpgrading);
        Assert.Equal(77, _w.Node.usedByBuildingId);
        Assert.Equal(("3", E_BuildingSellCurrency.gold), (record.buildingSellPrice, record.buildingSellCurrency));
        Assert.Equal(33, record.nextLevelMafiaPower);
        // The purchase answer makes the client ask for the shop items again.
        Assert.Single(_w.SentTo("shop_items_2"));
    }

    /// <summary>
    /// Covers giving up a placement before it is bought, and an answer that arrives after that.
    /// </summary>
    [Fact]
    public void Throwing_away_a_bought_building_releases_its_cells_and_destroys_it()
    {
        _w.Builder.SpawnNewBuilding(E_BuildingType.simple_house);
        // Held in a local because `DestroyNewBuilding` clears the builder's field, while the
        // object itself is destroyed with the next step.
        var go = _w.Builder.tempNewBuilding!;
        _w.Builder.DestroyNewBuilding();
        _w.Step(0.01);
        Assert.True(go.IsDestroyed);
        Assert.Equal((null, null), (_w.Builder.tempNewBuilding, _w.Builder._newBuildingBaseData));
        Assert.Contains("UnlockGridNodes(True)", _w.Grid.Calls);
        // a late purchase answer finds no building to register and is only logged
        _w.Builder.UpdateNewBuildingData(JsonData.Parse("{\"building_id\":9,\"upgrade_time_left\":30}"));
        Assert.False(_w.Builder.buildingDataList.ContainsKey(9));
    }

    /// <summary>
    /// Assigning `EmpireBuildingsData` does the work: a known id is updated in place, so references
    /// to the building stay valid, and an unknown id is spawned.
    /// </summary>
    [Fact]
    public void Reading_the_list_again_updates_placed_buildings_and_creates_unknown_ones()
    {
        var house = House(1);
        var loaded = 0;
        _w.Builder.OnBuildingDataLoaded += () => loaded++;
        // One entry for each case: id 1 is already placed, id 50 is new, and id 51 has a type that
        // is not turned into a building and is left out without stopping the rest.
        var list = "[" + BuildingTestWorld.Record(1, "simple_house", level: 4) + "," + BuildingTestWorld.Record(50, "city_block", level: 2) + ",{\"id\":51,\"type\":\"casino\"}]";

        _w.Builder.EmpireBuildingsData = JsonData.Parse(list);
        Assert.Equal(4, house.BuildingLevel);
        Assert.Same(house, _w.Builder.buildingDataList[1]);
        var block = _w.Builder.buildingDataList[50];
        Assert.Equal((E_BuildingType.city_block, 2), (block.buildingType, block.BuildingLevel));
        Assert.Same(block, _w.Builder.cityBlockData);
        Assert.False(_w.Builder.buildingDataList.ContainsKey(51));
        Assert.Equal(0, loaded); // the game data is not loaded yet

        // With the flag set, the same list raises the loaded event once. The count of 2 shows that
        // a second reading creates no duplicates.
        SharedData.gameDataLoaded = true;
        _w.Builder.EmpireBuildingsData = JsonData.Parse(list);
        Assert.Equal(1, loaded);
        Assert.Equal(2, _w.Builder.buildingDataList.Count);
    }

    /// <summary>
    /// Removal does not wait for the server: cells, selection, registry entry and menu are dealt
    /// with in the call, and the object goes with the next step. The answer brings only the refund.
    /// </summary>
    [Fact]
    public void Removing_a_building_sends_releases_deselects_unregisters_and_destroys()
    {
        var house = House(8);
        var deselected = 0;
        _w.Builder.OnBuildingDeselected += () => deselected++;
        house.RemoveBuilding();
        Assert.Equal("8", Assert.Single(_w.SentTo("building_remove")).Field("building_id"));
        Assert.Contains("UnlockGridNodes(True)", _w.Grid.Calls);
        Assert.Equal(1, deselected);
        Assert.False(_w.Builder.buildingDataList.ContainsKey(8));
        Assert.Contains("ShowManagementMenu(False)", ScreenCalls);
        _w.Step(0.01);
        Assert.True(house.IsDestroyed);

        // Gives cash a value so the gold-only answer can be seen to leave it alone: a total
        // missing from the answer is not set to 0.
        _w.Ledger.ModifyCashRoll(40);
        _w.Last("building_remove").Answer("{\"gold\":9}");
        Assert.Equal((9, 40), (_w.Ledger.Gold, _w.Ledger.Cash));
        Assert.Single(_w.SentTo("shop_items_2"));
    }

    [Fact]
    public void Deselecting_clears_the_selection_while_the_builder_is_enabled()
    {
        var house = House(1);
        BuilderSystem.CurrentBuildingSelected = house;
        _w.Builder.RaiseOnBuildingDeselected();
        Assert.Null(BuilderSystem.CurrentBuildingSelected);
        Assert.Same(house, _w.Grid.currentBuilding); // the grid keeps its building
    }

    /// <summary>
    /// After clearing, nothing of the old scene may come back, including a purchase that was
    /// waiting as an index.
    /// </summary>
    [Fact]
    public void Clearing_the_registry_forgets_the_buildings_the_builder_and_a_waiting_purchase()
    {
        // Makes index 0 a valid villa. Without shop data the last check would pass even if the
        // waiting purchase had been kept.
        _w.Shop.UpdateShopData(JsonData.Parse("{\"buildings\":[{\"building\":\"simple_villa\",\"level_1\":{\"mafia_power\":9}}]}"));
        var busy = House(1);
        Upgrading(busy, 30);
        _w.Builder.queuedUpgrade = House(2);
        // Set by hand to a value other than 0, so that the reset can be seen.
        _w.Builder.concreteFactoryCount = 2;
        _w.Builder.SpawnNewBuilding(E_BuildingType.simple_house);
        _w.Builder.cachedBuyedBuildingIndex = 0;

        _w.Builder.ClearBuildingsRegistry();
        Assert.Empty(_w.Builder.buildingDataList);
        Assert.True(_w.Builder.BuilderAvailable);
        Assert.Equal((null, null, null, 0), (_w.Builder.queuedUpgrade, _w.Builder.tempNewBuilding, _w.Builder._newBuildingBaseData, _w.Builder.concreteFactoryCount));
        Assert.Null(BuilderSystem.CurrentBuildingSelected);
        _w.Builder.SpawnQueuedNewBuilding(); // the purchase of the old scene is not spawned
        Assert.Null(_w.Builder.tempNewBuilding);
    }

    /// <summary>
    /// Starts as a target, so that blocking shows as a change to false and unblocking as the way
    /// back.
    /// </summary>
    private sealed class Blocker : IRaycastTarget
    {
        public bool raycastTarget { get; set; } = true;
    }
}
