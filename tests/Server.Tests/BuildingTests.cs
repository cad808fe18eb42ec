/*
 * Checks the server's building commands end to end: production, collection, upgrades, placement,
 * removal and the city block's weed sales. xUnit creates a new instance of the class for each test
 * and awaits InitializeAsync before it and DisposeAsync after it, so a test has its own server and
 * clock. A test registers a player, sends commands through it and compares the JSON answers with
 * values from the shared Rules. Waiting is done by advancing the server's clock, so the order of
 * advances and requests matters. In upgrade_time_left and produce_time_left, -1 means that nothing
 * is running and 0 that something has finished and waits to be confirmed or collected.
 */
using System.Text.Json.Nodes;
using Empire.Server.Rules;
using Empire.Rules;

namespace Empire.Server.Tests;

public sealed class BuildingTests : IAsyncLifetime
{
    /// <summary>
    /// Loaded once and shared by the tests, which take expected yields, prices and times from it.
    /// Figures written out in the tests, such as the sell price of 300, don't follow a change of
    /// the rules and have to be edited with it.
    /// </summary>
    private static readonly GameRules Rules = GameRules.Load(RulesFiles.DefaultRulesPath);
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task ANewEmpireStandsOnFreeUsableCellsAndCarriesTheRecordKeys()
    {
        var p = await _server.RegisterAsync();
        var list = await p.BuildingsAsync();
        // The order counts as well as the content: the sequences are compared element by element,
        // and the headquarter is later taken as list[0].
        Assert.Equal(new[] { "headquarter", "city_block", "weapon_storage", "weed_farm", "concrete_factory", "steel_factory" },
            list.Select(b => (string)b!["type"]!));
        var placed = new List<(int X, int Y, int W, int H)>();
        foreach (var b in list.Cast<JsonObject>())
        {
            foreach (var key in new[] { "id", "type", "level", "x", "y", "upgrade_time_left", "current_level", "next_level", "upgrade_info" })
                Assert.True(b.ContainsKey(key), key);
            var kind = Rules.Kind((string)b["type"]!);
            var (x, y) = ((int)b["x"]!, (int)b["y"]!);
            Assert.True(GridLayout.Default.FitsFootprint(x, y, kind.Width, kind.Height));
            // Each building is held only against those placed before it, which covers each pair
            // once.
            Assert.DoesNotContain(placed, o => GridLayout.Overlaps(x, y, kind.Width, kind.Height, o.X, o.Y, o.W, o.H));
            placed.Add((x, y, kind.Width, kind.Height));
            Assert.Equal(-1, (int)b["upgrade_time_left"]!);
        }
        var farm = (JsonObject)list.First(b => (string)b!["type"]! == "weed_farm")!;
        // Yields are found by position, not by minutes: index 3 is the farm's 300-minute tier.
        Assert.Equal(Rules.Kind("weed_farm").Level(1).TierYields[3], (int)farm["current_level"]!["produce_300"]!);
        Assert.Equal(-1, (int)farm["produce_time_left"]!);
        var hq = (JsonObject)list[0]!;
        // The headquarter's timer already runs in a new empire. The time left is in seconds and
        // produce_type in minutes: 1440 * 60 = 86400.
        Assert.Equal(86400, (int)hq["produce_time_left"]!);
        Assert.Equal(1440, (int)hq["produce_type"]!);
        Assert.Equal(0, (int)(await p.BuildingAsync("concrete_factory"))["current_level"]!["is_last_level"]!);
    }

    /// <summary>
    /// Takes one production through its states for three producers. Each row pairs a length in
    /// minutes with the index of that length in the kind's TierYields, and the two must agree: 15
    /// minutes is index 1 for the farm, 240 is index 3 for the concrete factory. The resource names
    /// a field both of the player data and of the collect answer.
    /// </summary>
    [Theory]
    [InlineData("weed_farm", 15, 1, "weed")]
    [InlineData("concrete_factory", 240, 3, "concrete")]
    [InlineData("steel_factory", 3, 0, "steel")]
    public async Task AProductionYieldsItsTierAndCannotBeCollectedEarly(string type, int minutes, int tier, string resource)
    {
        var p = await _server.RegisterAsync();
        var id = await p.IdOfAsync(type);
        // Read before the production starts, so the final sum would also expose a charge for
        // starting it.
        var before = (int)(await p.DataAsync())[resource]!;
        var started = await p.OkAsync("building_produce_2", ("building_id", id), ("produce", minutes));
        Assert.Equal(minutes, (int)started["produce_type"]!);
        Assert.Equal(minutes * 60, (int)started["produce_time_left"]!);
        Assert.Equal("already_producing", await p.ErrorAsync("building_produce_2", ("building_id", id), ("produce", minutes)));

        // Stops one second short to pin the boundary: 15 minutes are 900 seconds, so 899 still
        // gives not_ready and the next second completes the run.
        _server.Clock.AdvanceSeconds(minutes * 60 - 1);
        Assert.Equal("not_ready", await p.ErrorAsync("building_produce_collect_2", ("building_id", id)));
        _server.Clock.AdvanceSeconds(1);
        // A finished production blocks a new one until it is collected, with a different error
        // from the one given while it was running.
        Assert.Equal("collect_first", await p.ErrorAsync("building_produce_2", ("building_id", id), ("produce", minutes)));
        var collected = await p.OkAsync("building_produce_collect_2", ("building_id", id));
        var yield = Rules.Kind(type).Level(1).TierYields[tier];
        Assert.Equal(yield, (int)collected["produced"]!);
        Assert.Equal(before + yield, (int)collected[resource]!);
        Assert.Equal(-1, (int)collected["produce_time_left"]!);
        // Collecting ends the production, so a second attempt can't pay the yield again.
        Assert.Equal("nothing_to_collect", await p.ErrorAsync("building_produce_collect_2", ("building_id", id)));
    }

    [Fact]
    public async Task ProductionRejectsTiersOfOtherKindsAndCanBeCancelledOrFinishedForGold()
    {
        var p = await _server.RegisterAsync();
        var farm = await p.IdOfAsync("weed_farm");
        // Two different refusals: the farm produces but has no 5-minute tier, while the
        // headquarter takes no produce order at all, although its own timer pays cash.
        Assert.Equal("unknown_produce_type", await p.ErrorAsync("building_produce_2", ("building_id", farm), ("produce", 5)));
        Assert.Equal("not_a_producer", await p.ErrorAsync("building_produce_2", ("building_id", await p.IdOfAsync("headquarter")), ("produce", 2)));

        await p.OkAsync("building_produce_2", ("building_id", farm), ("produce", 600));
        var cancelled = await p.OkAsync("building_produce_cancel_2", ("building_id", farm));
        Assert.Equal(-1, (int)cancelled["produce_time_left"]!);

        // This start succeeds only because the cancel left the farm idle; the run counts from its
        // full 36000 seconds.
        await p.OkAsync("building_produce_2", ("building_id", farm), ("produce", 600));
        _server.Clock.AdvanceSeconds(1000);
        // 36000 - 1000 = 35000 seconds are left, and the price is worked out for those, not for
        // the whole run. The request carries both figures; a differing cost is refused without
        // ending the run, so the correct request can follow.
        var left = 600 * 60 - 1000;
        var price = SkipPricing.GoldCost(left);
        p.SetResources(gold: 500);
        var gold = 500;
        Assert.Equal("gold_cost_mismatch", await p.ErrorAsync("building_produce_instant_2", ("building_id", farm), ("time_left", left), ("gold_cost", price - 3)));
        var instant = await p.OkAsync("building_produce_instant_2", ("building_id", farm), ("time_left", left), ("gold_cost", price));
        // Paying leaves the production finished but uncollected, hence 0 and not -1. The yield
        // still comes from the collect below, where index 4 is the 600-minute tier.
        Assert.Equal(0, (int)instant["produce_time_left"]!);
        Assert.Equal(gold - price, (int)instant["gold"]!);
        Assert.Equal(Rules.Kind("weed_farm").Level(1).TierYields[4], (int)(await p.OkAsync("building_produce_collect_2", ("building_id", farm)))["produced"]!);
    }

    [Fact]
    public async Task CashCollectorsPayTheirBonusEachPeriod()
    {
        var p = await _server.RegisterAsync();
        var hq = await p.IdOfAsync("headquarter");
        // A cash collector needs no start request: its first period is already running, so the
        // refusal is not_ready rather than nothing_to_collect.
        Assert.Equal("not_ready", await p.ErrorAsync("building_produce_collect_2", ("building_id", hq)));
        _server.Clock.AdvanceSeconds(86400);
        // Read after the clock has moved and just before collecting, so that the difference is the
        // bonus alone.
        var cash = (int)(await p.DataAsync())["cash"]!;
        var collected = await p.OkAsync("building_produce_collect_2", ("building_id", hq));
        var bonus = Rules.Kind("headquarter").Level(1).CashBonus;
        Assert.Equal(bonus, (int)collected["produced"]!);
        Assert.Equal(cash + bonus, (int)collected["cash"]!);
        // Collecting starts the next period at once, unlike a production, which goes back to -1.
        Assert.Equal(86400, (int)collected["produce_time_left"]!);
        Assert.Equal("nothing_to_collect", await p.ErrorAsync("building_produce_collect_2", ("building_id", await p.IdOfAsync("weapon_storage"))));
    }

    [Fact]
    public async Task AnUpgradeTakesTheBuilderAndACancelRefundsEverything()
    {
        var p = await _server.RegisterAsync();
        var farm = await p.IdOfAsync("weed_farm");
        var before = await p.DataAsync();
        var next = Rules.Kind("weed_farm").Level(2);
        var started = await p.OkAsync("building_upgrade_2", ("building_id", farm));
        Assert.Equal(next.Time, (int)started["upgrade_time_left"]!);
        Assert.Equal((int)before["cash"]! - next.Cash, (int)started["cash"]!);
        Assert.Equal((int)before["steel"]! - next.Steel, (int)started["steel"]!);
        // One builder serves upgrades and new constructions alike. Cell (8, 0) is free in a new
        // empire and the next test buys a house there, so the second refusal comes from the farm's
        // upgrade too.
        Assert.Equal("builder_busy", await p.ErrorAsync("building_upgrade_2", ("building_id", await p.IdOfAsync("headquarter"))));
        Assert.Equal("builder_busy", await p.ErrorAsync("shop_buy_building", ("item", "simple_house"), ("x", 8), ("y", 0)));
        Assert.Equal("upgrade_not_finished", await p.ErrorAsync("building_upgrade_confirm_2", ("building_id", farm)));

        var cancelled = await p.OkAsync("building_upgrade_cancel_2", ("building_id", farm));
        Assert.Equal(-1, (int)cancelled["upgrade_time_left"]!);
        // The refund must restore the earlier balances to the unit. Concrete is included, although
        // the checks after the start cover only cash and steel.
        foreach (var r in new[] { "cash", "concrete", "steel" })
            Assert.Equal((int)before[r]!, (int)cancelled[r]!);
        // A second cancel has to fail, or the refund could be paid again.
        Assert.Equal("not_upgrading", await p.ErrorAsync("building_upgrade_cancel_2", ("building_id", farm)));
        Assert.Equal(1, (int)(await p.BuildingAsync("weed_farm"))["level"]!);
    }

    /// <summary>
    /// A new building is treated as an upgrade from level 0 to level 1, but one that can't be
    /// cancelled. The refused cancel must change neither the record nor the cash, and the
    /// construction can still be confirmed afterwards.
    /// </summary>
    [Fact]
    public async Task AConstructionCannotBeCancelledAndStillCompletes()
    {
        var p = await _server.RegisterAsync();
        var house = (JsonObject)await p.OkAsync("shop_buy_building", ("item", "simple_house"), ("x", 8), ("y", 0));
        var id = (long)house["building_id"]!;
        var cash = (int)house["cash"]!;
        Assert.Equal("under_construction", await p.ErrorAsync("building_upgrade_cancel_2", ("building_id", id)));
        var record = (await p.BuildingsAsync()).First(b => (long)b!["id"]! == id)!;
        Assert.Equal(0, (int)record["level"]!);
        Assert.Equal((int)house["upgrade_time_left"]!, (int)record["upgrade_time_left"]!);
        Assert.Equal(cash, (int)(await p.DataAsync())["cash"]!);
        _server.Clock.AdvanceSeconds((int)house["upgrade_time_left"]!);
        Assert.Equal(1, (int)(await p.OkAsync("building_upgrade_confirm_2", ("building_id", id)))["level"]!);
    }

    [Fact]
    public async Task ConfirmingAFinishedUpgradeRaisesLevelAndMafiaPower()
    {
        var p = await _server.RegisterAsync();
        var farm = await p.IdOfAsync("weed_farm");
        var power = (int)(await p.DataAsync())["mafia_power"]!;
        var kind = Rules.Kind("weed_farm");
        await p.OkAsync("building_upgrade_2", ("building_id", farm));
        _server.Clock.AdvanceSeconds(kind.Level(2).Time);
        // Reaching the end isn't enough: the record shows 0, finished but unconfirmed, and only
        // the confirm below takes it to -1.
        Assert.Equal(0, (int)(await p.BuildingAsync("weed_farm"))["upgrade_time_left"]!);
        var confirmed = (JsonObject)await p.OkAsync("building_upgrade_confirm_2", ("building_id", farm));
        Assert.Equal(2, (int)confirmed["level"]!);
        Assert.Equal(-1, (int)confirmed["upgrade_time_left"]!);
        // MafiaPower in the rules is a level's total, not its gain, so the old level's share is
        // taken off: with 10 at level 1 and 15 at level 2, the player would gain 5.
        Assert.Equal(power + kind.Level(2).MafiaPower - kind.Level(1).MafiaPower, (int)confirmed["mafia_power"]!);
        // upgrade_info now describes level 3, which needs a level 2 headquarter. The player's is
        // still at level 1, so the next upgrade is refused for its requirements.
        Assert.Equal(kind.Level(3).Cash, (int)confirmed["upgrade_info"]!["cash"]!);
        Assert.Equal(2, (int)confirmed["upgrade_info"]!["requirements"]!["headquarter"]!);
        Assert.Equal("requirements_not_met", await p.ErrorAsync("building_upgrade_2", ("building_id", farm)));
    }

    [Fact]
    public async Task InstantFinishesChargeTheSkipPriceOfTheTimeLeft()
    {
        var p = await _server.RegisterAsync();
        var kind = Rules.Kind("headquarter");
        var hq = await p.IdOfAsync("headquarter");
        p.SetResources(gold: 1000);
        await p.OkAsync("building_upgrade_2", ("building_id", hq));
        _server.Clock.AdvanceSeconds(100);
        // The price follows the time left, so the 100 seconds already run come off level 2's whole
        // time. A clock advance between here and the request would make both figures stale.
        var left = kind.Level(2).Time - 100;
        var price = SkipPricing.GoldCost(left);
        var finished = (JsonObject)await p.OkAsync("building_upgrade_instant_2", ("building_id", hq), ("time_left", left), ("gold_cost", price));
        Assert.Equal(1000 - price, (int)finished["gold"]!);
        // An instant upgrade reaches the new level in one request, with no confirm, whereas an
        // instant production still has to be collected.
        Assert.Equal(2, (int)finished["level"]!);
        Assert.Equal(-1, (int)finished["upgrade_time_left"]!);

        // Without a running upgrade: the next level's resources plus the price of its whole time, no builder needed.
        var farm = await p.IdOfAsync("weed_farm");
        // Occupies the builder, so that the farm's instant upgrade shows it needs none. The
        // balances are read only afterwards, or the factory's cost would distort the farm's
        // differences.
        await p.OkAsync("building_upgrade_2", ("building_id", await p.IdOfAsync("concrete_factory")));
        var before = await p.DataAsync();
        var next = Rules.Kind("weed_farm").Level(2);
        var instantly = await p.OkAsync("building_upgrade_instant_2", ("building_id", farm), ("time_left", next.Time), ("gold_cost", SkipPricing.GoldCost(next.Time)));
        Assert.Equal((int)before["gold"]! - SkipPricing.GoldCost(next.Time), (int)instantly["gold"]!);
        Assert.Equal((int)before["cash"]! - next.Cash, (int)instantly["cash"]!);
        Assert.Equal(2, (int)instantly["level"]!);

        // The concrete factory is still upgrading, so this request concerns a running upgrade with
        // no gold to pay for it.
        p.SetResources(gold: 0);
        Assert.Equal("not_enough_gold", await p.ErrorAsync("building_upgrade_instant_2", ("building_id", await p.IdOfAsync("concrete_factory")), ("time_left", 50), ("gold_cost", 1)));
    }

    [Fact]
    public async Task MovesAndSwapsAreCheckedAgainstTheGridAndTheOtherBuildings()
    {
        var p = await _server.RegisterAsync();
        var farm = await p.IdOfAsync("weed_farm");
        var concrete = await p.IdOfAsync("concrete_factory");
        var storage = await p.IdOfAsync("weapon_storage");
        // The farm covers more than the cell it is placed by: at y = 6 it reaches into row 7.
        // Breaking the grid's limits gives invalid_position, standing on another building gives
        // position_taken.
        Assert.Equal("invalid_position", await p.ErrorAsync("building_move", ("building_id", farm), ("x", 0), ("y", 6)));   // row 7 blocked
        Assert.Equal("invalid_position", await p.ErrorAsync("building_move", ("building_id", farm), ("x", 0), ("y", -9)));  // rows -9 and -8 blocked
        Assert.Equal("invalid_position", await p.ErrorAsync("building_move", ("building_id", farm), ("x", 0), ("y", -13))); // below the grid
        Assert.Equal("invalid_position", await p.ErrorAsync("building_move", ("building_id", farm), ("x", 11), ("y", 0)));  // off the edge
        Assert.Equal("position_taken", await p.ErrorAsync("building_move", ("building_id", farm), ("x", 0), ("y", 1)));    // on the headquarter
        var moved = await p.OkAsync("building_move", ("building_id", farm), ("x", 0), ("y", 10));
        Assert.Equal(10, (int)moved["y"]!);
        Assert.Equal(10, (int)(await p.BuildingAsync("weed_farm"))["y"]!);
        // Moving to the cell it already stands on is accepted, so a building is no obstacle to
        // itself.
        await p.OkAsync("building_move", ("building_id", farm), ("x", 0), ("y", 10));

        var swapped = await p.OkAsync("building_swap", ("building_id", concrete), ("building_swap", storage));
        // The two trade places: -4 was the storage's column and 2 the factory's.
        Assert.Equal(-4, (int)(await p.BuildingAsync("concrete_factory"))["x"]!);
        Assert.Equal(2, (int)(await p.BuildingAsync("weapon_storage"))["x"]!);
        Assert.Equal(storage, (long)swapped["building_swap"]!);
        Assert.Equal("cannot_swap", await p.ErrorAsync("building_swap", ("building_id", farm), ("building_swap", await p.IdOfAsync("headquarter"))));

        // The target cell is free, so ownership alone makes the move fail: another player's
        // building is reported as unknown.
        var other = await _server.RegisterAsync();
        Assert.Equal("unknown_building", await other.ErrorAsync("building_move", ("building_id", farm), ("x", 8), ("y", 0)));
    }

    [Fact]
    public async Task RemovalPaysTheSellPriceOnlyForRemovableKinds()
    {
        var p = await _server.RegisterAsync();
        Assert.Equal("not_removable", await p.ErrorAsync("building_remove", ("building_id", await p.IdOfAsync("headquarter"))));
        Assert.Equal("not_removable", await p.ErrorAsync("building_remove", ("building_id", await p.IdOfAsync("weed_farm"))));
        var factory = await p.BuildingAsync("steel_factory");
        Assert.Equal(300, (int)factory["sell_cash"]!);
        var before = await p.DataAsync();
        var removed = await p.OkAsync("building_remove", ("building_id", (long)factory["id"]!));
        Assert.Equal((int)before["cash"]! + 300, (int)removed["cash"]!);
        // Removal takes away the power of the building's current level, here level 1, and leaves
        // five of the six starting buildings.
        Assert.Equal((int)before["mafia_power"]! - Rules.Kind("steel_factory").Level(1).MafiaPower, (int)removed["mafia_power"]!);
        Assert.Equal(5, (await p.BuildingsAsync()).Count);
    }

    [Fact]
    public async Task TheCityBlockSellsWeedOnItsTimerAndPaysOnCollection()
    {
        var p = await _server.RegisterAsync();
        var block = Rules.Kind("city_block");
        var level = block.Level(1);
        // Enough stock for the four sales below, so that demand and not supply sets the amounts.
        p.SetResources(weed: 1000);
        // The first sale is due at once in a new empire, with no clock advance.
        var first = await p.OkAsync("city_block_sell_2");
        // Demand is per hour and SellPeriod in seconds. Multiplying comes before the integer
        // division, which drops the remainder: a demand of 10 over 900 seconds would sell 9000 /
        // 3600 = 2, while dividing 900 by 3600 first would give 0.
        var perSale = level.HourlyDemand * block.SellPeriod / 3600;
        Assert.Equal(1000 - perSale, (int)first["weed"]!);
        Assert.Equal(perSale * level.SellPrice, (int)first["city_block"]!);
        Assert.Equal(block.SellPeriod, (int)first["next_sell"]!);

        // A call before the timer is up succeeds and sells nothing, rather than returning an
        // error.
        var early = await p.OkAsync("city_block_sell_2");
        Assert.Equal(1000 - perSale, (int)early["weed"]!);

        // Two periods pass without a call and one request settles both, which takes the total from
        // one sale to three.
        _server.Clock.AdvanceSeconds(block.SellPeriod * 2);
        var later = await p.OkAsync("city_block_sell_2");
        Assert.Equal(1000 - 3 * perSale, (int)later["weed"]!);

        // The takings of the three sales wait in the block's own balance, city_block; collecting
        // pays them into cash together and empties it.
        var cash = (int)(await p.DataAsync())["cash"]!;
        var collected = await p.OkAsync("building_produce_collect_2", ("building_id", await p.IdOfAsync("city_block")));
        Assert.Equal(3 * perSale * level.SellPrice, (int)collected["produced"]!);
        Assert.Equal(cash + 3 * perSale * level.SellPrice, (int)collected["cash"]!);
        Assert.Equal(0, (int)collected["city_block"]!);
        Assert.False(collected.AsObject().ContainsKey("weed"));   // no sale was due: weed unchanged

        // A collection after the sale fell due settles that sale first and reports the weed it took.
        _server.Clock.AdvanceSeconds(block.SellPeriod);
        var settled = await p.OkAsync("building_produce_collect_2", ("building_id", await p.IdOfAsync("city_block")));
        Assert.Equal(perSale * level.SellPrice, (int)settled["produced"]!);
        Assert.Equal(1000 - 4 * perSale, (int)settled["weed"]!);
        Assert.Equal((int)(await p.DataAsync())["weed"]!, (int)settled["weed"]!);

        // With no weed to sell, next_sell is -1 instead of a countdown.
        p.SetResources(weed: 0);
        _server.Clock.AdvanceSeconds(block.SellPeriod);
        Assert.Equal(-1, (int)(await p.OkAsync("city_block_sell_2"))["next_sell"]!);
    }
}
