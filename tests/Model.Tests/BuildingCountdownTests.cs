/*
 * Steps a building's upgrade, production and sale countdowns through frames and checks the seconds
 * shown, the events raised and the requests sent. A test spawns a building in its
 * BuildingTestWorld, starts a countdown through a server answer or a setter, then moves time with
 * Run or Step. The rule behind the numbers is that N seconds show N-1 at once, 0 after N-1
 * seconds, and finish only after N. Event logs must be attached before the countdown starts, or
 * the start event is missed. xUnit creates the class anew per test, so each one has its own world.
 */
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Foundation;

namespace Empire.Model.Tests;

/// <summary>The one-second countdowns of a building, stepped by real frames on the manual clock.</summary>
public sealed class BuildingCountdownTests : IDisposable
{
    private readonly BuildingTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private BaseBuilding House(int id = 5) => _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(id, "simple_house"));

    /// <summary>
    /// Goes in through the callback for the server's answer, so the ledger takes the 1, 2 and 3
    /// along with the time. The answer names the building by its id, so it must be spawned first.
    /// </summary>
    private void StartUpgrade(BaseBuilding b, int seconds) =>
        _w.Api.BuildingUpgradeCallback(Empire.Foundation.JsonData.Parse($"{{\"building_id\":{b.buildingId},\"upgrade_time_left\":{seconds},\"cash\":1,\"concrete\":2,\"steel\":3}}"));

    [Fact]
    public void Upgrade_counts_down_N_seconds_then_frees_the_builder_and_finishes()
    {
        var b = House();
        var events = new BuildingEventLog(b);
        var deselected = 0;
        _w.Builder.OnBuildingDeselected += () => deselected++;

        StartUpgrade(b, 3);
        Assert.Equal(2, b.UpgradeTimeLeft); // the first step runs at once
        Assert.Same(b, _w.Builder.currentBuildingUpgrading);
        Assert.Equal(new[] { "UpgradeStart" }, events.Events);
        Assert.Equal((1, 2, 3), (_w.Ledger.Cash, _w.Ledger.Concrete, _w.Ledger.Steel));

        // From 3 the display reads 2 at 0 s, 1 at 1 s and 0 at 2 s; the end comes at 3 s, so the
        // builder stays taken for a whole second of 0.
        _w.Run(1);
        Assert.Equal(1, b.UpgradeTimeLeft);
        _w.Run(1);
        Assert.Equal(0, b.UpgradeTimeLeft);
        Assert.False(_w.Builder.BuilderAvailable);
        Assert.Equal(0, events.Count("UpgradeFinished"));
        _w.Run(1);
        Assert.True(_w.Builder.BuilderAvailable);
        Assert.Equal(1, events.Count("UpgradeFinished"));
        Assert.Equal(1, deselected);
        _w.Run(5);
        Assert.Equal(1, events.Count("UpgradeFinished"));
    }

    [Fact]
    public void The_zero_of_the_last_second_is_not_yet_a_finished_upgrade()
    {
        // Started with N seconds left, the countdown shows 0 from N-1 seconds on, a second before the server's end:
        // a tap on the building then (a player, the autoplay) must not send the confirmation.
        var b = House();
        StartUpgrade(b, 3);
        // Steps fell at 0, 1 and 2 s, so 0 has been showing for half a second and half a second is
        // still to go.
        _w.Run(2.5);
        Assert.Equal(0, b.UpgradeTimeLeft);
        Assert.False(b.UpgradeHasFinished);
        b.UpgradeConfirm();
        Assert.Empty(_w.SentTo("building_upgrade_confirm_2"));

        _w.Run(0.5);
        Assert.True(b.UpgradeHasFinished);
        b.UpgradeConfirm();
        Assert.Single(_w.SentTo("building_upgrade_confirm_2"));
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.4)]
    [InlineData(0.95)]
    public void An_answer_written_after_the_frame_began_is_counted_from_its_arrival(double late)
    {
        // The frame began, then the server read its clock (and maybe crossed a whole second) and answered; the
        // answer is applied in that same frame. Counted from the frame's start, the upgrade would finish `late`
        // seconds before the server's end and the confirmation would be refused.
        var b = House();
        var events = new BuildingEventLog(b);
        // Moves the clock without running a frame, so Time.Time still holds the frame's start and
        // the arrival is that plus the delay.
        _w.Env.Clock.Advance(late);
        var written = _w.Env.Host.Time.Time + late;
        StartUpgrade(b, 3);
        Assert.Equal(2, b.UpgradeTimeLeft);

        // The loop leaves at the first time not below written + 2.98, and since its steps are 0.02
        // that is still under written + 3. The 0.03 step after it then lands past the end, between
        // 3.01 and 3.03 s.
        _w.Step();
        while (_w.Env.Host.Time.Time < written + 3 - 0.02) _w.Step(0.02);
        Assert.Equal(0, events.Count("UpgradeFinished"));
        _w.Step(0.03);
        Assert.Equal(1, events.Count("UpgradeFinished"));
    }

    [Fact]
    public void A_dragged_building_holds_its_finish_at_zero_until_dropped()
    {
        var b = House();
        var events = new BuildingEventLog(b);
        StartUpgrade(b, 2);
        // Without the drag, 2 seconds would show 1, then 0 after 1 s, and finish after 2 s; the 6
        // s run goes well past that.
        b.movingData.isBeingDragged = true;
        _w.Run(6);
        Assert.Equal(0, b.UpgradeTimeLeft);
        Assert.Same(b, _w.Builder.currentBuildingUpgrading);
        Assert.Equal(0, events.Count("UpgradeFinished"));

        b.movingData.isBeingDragged = false;
        // One short frame is enough after the drop: the held finish does not wait for another
        // whole second.
        _w.Step(0.01);
        Assert.True(_w.Builder.BuilderAvailable);
        Assert.Equal(1, events.Count("UpgradeFinished"));
    }

    [Fact]
    public void Cancel_ends_the_countdown_silently_and_raises_cancel_once_when_the_answer_arrives()
    {
        var b = House();
        var events = new BuildingEventLog(b);
        StartUpgrade(b, 10);
        // Sending the request frees the builder at once, before the server has answered.
        _w.Builder.CancelCurrentUpgrade();
        var request = _w.Last("building_upgrade_cancel_2");
        Assert.Equal("5", request.Field("building_id"));
        Assert.True(_w.Builder.BuilderAvailable);
        Assert.Equal(9, b.UpgradeTimeLeft); // nothing changes before the answer

        // The countdown is still running when the answer comes. The answer holds no upgrade time,
        // so the -1, meaning no upgrade, is set by the cancel itself.
        _w.Run(1.5);
        request.Answer("{\"building_id\":5,\"cash\":500,\"concrete\":60,\"steel\":70}");
        Assert.Equal(-1, b.UpgradeTimeLeft);
        Assert.Equal(5, b.cachedMafiaPowerBoost);
        Assert.Equal((500, 60, 70), (_w.Ledger.Cash, _w.Ledger.Concrete, _w.Ledger.Steel));
        // 12 s passes the old end at 10 s, so a countdown left running would show up as
        // UpgradeFinished in the list.
        _w.Run(12);
        Assert.Equal(new[] { "UpgradeStart", "UpgradeCancel" }, events.Events);
        Assert.Equal(-1, b.UpgradeTimeLeft);
    }

    [Fact]
    public void Starting_a_countdown_again_replaces_the_running_one()
    {
        var b = House();
        StartUpgrade(b, 10);                 // 9
        b.StartUpgradeTimeLeftTimer();       // replaced; its first step: 8
        b.ProduceTimeLeft = 10;              // 9
        b.StartProduceTimeLeftTimer();       // 8
        b.NextSellTimeLeft = 10;             // 9
        b.NextSellTimeLeft = 10;             // 9 again, one countdown
        Assert.Equal((8, 8, 9), (b.UpgradeTimeLeft, b.ProduceTimeLeft, b.NextSellTimeLeft));
        // Two seconds must take 2 off each value; a second countdown left running beside the new
        // one would take 4, leaving 4, 4 and 5.
        _w.Run(2);
        Assert.Equal((6, 6, 7), (b.UpgradeTimeLeft, b.ProduceTimeLeft, b.NextSellTimeLeft));
    }

    [Fact]
    public void Destroying_the_building_stops_its_countdowns_and_frees_the_builder()
    {
        var b = House();
        var events = new BuildingEventLog(b);
        StartUpgrade(b, 3);
        b.ProduceTimeLeft = 3;
        b.NextSellTimeLeft = 3;
        _w.Builder.queuedUpgrade = b;
        GameObject.Destroy(b.GameObject);
        _w.Step(0.01);
        Assert.True(b.IsDestroyed);
        Assert.True(_w.Builder.BuilderAvailable);
        Assert.Null(_w.Builder.queuedUpgrade);
        // The values are read after the destruction and compared 6 s later, twice the longest
        // countdown, so a late step or finish would be seen.
        var (upgrade, produce) = (b.UpgradeTimeLeft, b.ProduceTimeLeft);
        _w.Run(6);
        Assert.Equal((upgrade, produce), (b.UpgradeTimeLeft, b.ProduceTimeLeft));
        Assert.Empty(_w.SentTo("city_block_sell_2"));
        Assert.DoesNotContain("UpgradeFinished", events.Events);
        Assert.DoesNotContain("ProduceFinished", events.Events);
    }

    [Fact]
    public void Production_countdown_and_the_setters_events()
    {
        var b = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(3, "weed_farm", extra: "\"produce_type\":2,\"produce_time_left\":-1"));
        var events = new BuildingEventLog(b);
        // The setter chooses by sign: -1 raises nothing, 0 raises the finish straight away, and a
        // positive value raises the start and begins counting.
        b.ProduceTimeLeft = -1;
        Assert.Empty(events.Events);
        b.ProduceTimeLeft = 0;
        Assert.Equal(new[] { "ProduceFinished" }, events.Events);
        events.Events.Clear();

        b.ProduceTimeLeft = 2;
        Assert.Equal(1, b.ProduceTimeLeft);
        Assert.Equal(new[] { "ProduceStart" }, events.Events);
        _w.Run(1);
        Assert.Equal(0, b.ProduceTimeLeft);
        Assert.False(b.CanCollect); // the 0 of the last second: the server's end is a second away
        _w.Run(1);
        Assert.True(b.CanCollect);
        Assert.Equal(new[] { "ProduceStart", "ProduceFinished" }, events.Events);
        b.movingData.isBeingDragged = true; // production does not wait for a drag
        // From 1 the first step shows 0 at once and the finish follows 1 s later. It is the second
        // in the log, since the clear above dropped the one raised by setting 0.
        b.ProduceTimeLeft = 1;
        _w.Run(1);
        Assert.Equal(2, events.Count("ProduceFinished"));
    }

    [Fact]
    public void The_zero_of_the_last_second_is_not_yet_a_ready_production()
    {
        // As with upgrades: a tap while the countdown shows 0 but is not over would be answered "not_ready".
        var b = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(3, "weed_farm", extra: "\"produce_type\":2,\"produce_time_left\":-1"));
        b.ProduceTimeLeft = 3;
        _w.Run(2.5);
        Assert.Equal(0, b.ProduceTimeLeft);
        b.ProduceCollect();
        Assert.Empty(_w.SentTo("building_produce_collect_2"));

        _w.Run(0.5);
        Assert.True(b.CanCollect);
        b.ProduceCollect();
        Assert.Single(_w.SentTo("building_produce_collect_2"));
    }

    [Fact]
    public void Cash_and_stack_setters_raise_only_above_zero()
    {
        var block = _w.Spawn(E_BuildingType.city_block, BuildingTestWorld.Record(6, "city_block"));
        var events = new BuildingEventLog(block);
        block.CashToCollect = 0;
        block.ProducedStack = 0;
        Assert.Empty(events.Events);
        block.CashToCollect = 250;
        block.ProducedStack = 3;
        Assert.Equal(new[] { "CanCollect", "ProduceCollected" }, events.Events);
        Assert.True(block.CanCollectCash);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void City_block_asks_for_a_sale_when_its_countdown_of_N_seconds_ends(int seconds, bool sends)
    {
        var block = _w.Spawn(E_BuildingType.city_block, BuildingTestWorld.Record(6, "city_block"));
        var start = _w.Env.Host.Time.Time;
        block.NextSellTimeLeft = seconds;
        // Stops 0.25 s before the end, at 2.75 s for 3; the next run goes on to 4.75 s, so a sale
        // sent twice by then would fail the Single check. For 0 and -1 the Max keeps the run from
        // being negative.
        _w.Run(Math.Max(0, seconds - 0.25));
        Assert.Empty(_w.SentTo("city_block_sell_2"));
        _w.Run(2);
        if (!sends)
        {
            Assert.Empty(_w.SentTo("city_block_sell_2"));
            return;
        }
        var sale = Assert.Single(_w.SentTo("city_block_sell_2"));
        Assert.Equal(seconds, sale.Time - start, 3);
        Assert.Empty(sale.Fields);
    }

    [Fact]
    public void Tier_buttons_send_the_tier_minutes_and_set_the_expected_yield_before_the_answer()
    {
        var b = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(3, "weed_farm",
            current: "\"mafia_power\":1,\"produce_2\":1,\"produce_15\":2,\"produce_60\":3,\"produce_300\":44,\"produce_600\":5,\"produce_1440\":6",
            extra: "\"produce_type\":2,\"produce_time_left\":-1"));
        var events = new BuildingEventLog(b);
        // Index 3 is the 300-minute tier, so the yield is taken from produce_300, 44. It is set
        // without ProduceCollected, which the ProducedStack setter raises for a value above zero.
        b.produceActionList[3]!();
        var request = Assert.Single(_w.SentTo("building_produce_2"));
        Assert.Equal(new[] { "building_id", "produce" }, request.FieldNames);
        Assert.Equal(("3", "300"), (request.Field("building_id"), request.Field("produce")));
        Assert.Equal(44, b.ProducedStack);
        Assert.Empty(events.Events);

        // 300 minutes are 18000 s, and the first step at once makes that 17999.
        request.Answer("{\"building_id\":3,\"produce_type\":300,\"produce_time_left\":18000}");
        Assert.Equal((300, 17999), (b.produceType, b.ProduceTimeLeft));
        Assert.Equal(new[] { "ProduceStart" }, events.Events);

        b.ProduceTierTwo();
        b.ProduceCollect();
        b.UpgradeConfirm();
        Assert.Single(_w.SentTo("building_produce_2"));
        Assert.Empty(_w.SentTo("building_produce_collect_2"));
        Assert.Empty(_w.SentTo("building_upgrade_confirm_2"));

        b.ProduceInstant();
        var instant = _w.Last("building_produce_instant_2");
        Assert.Equal(("17999", "60"), (instant.Field("time_left"), instant.Field("gold_cost")));
        // A time of 0 in the answer ends the production first, so ProduceFinished comes before
        // ProduceInstant.
        instant.Answer("{\"building_id\":3,\"produce_time_left\":0,\"gold\":12}");
        Assert.Equal(new[] { "ProduceStart", "ProduceFinished", "ProduceInstant" }, events.Events);
        Assert.Equal(12, _w.Ledger.Gold);
    }
}
