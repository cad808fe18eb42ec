/*
 * Exercises the game's economy by sending requests to a running test server as a newly registered
 * player and checking the answers: buying, selling, spinning, exchanging and cashing store
 * purchases. xUnit makes a new instance of the class for a test case and awaits InitializeAsync
 * first, so cases share no server, while the loaded rules are static and shared. Expected values
 * come partly from those rules and partly from literals such as a hammer's 500 cash, so a change
 * to the rules file can break either kind. Steps inside a test build on one another: balances,
 * owned items and the clock carry over from one request to the next. Time passes by moving the
 * server's clock, and balances are set directly where a price has to be met or missed.
 */
using System.Text.Json.Nodes;
using Empire.Server.Rules;
using Empire.Rules;

namespace Empire.Server.Tests;

public sealed class EconomyTests : IAsyncLifetime
{
    /// <summary>
    /// Loaded once for the class and used only to work out expected values. The comparisons hold as
    /// long as the test server runs by equal rules.
    /// </summary>
    private static readonly GameRules Rules = GameRules.Load(RulesFiles.DefaultRulesPath);
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests may use it
    /// without a null check.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task TheCatalogueListsBuildingsWeaponsAndPacksWithTheClientsKeys()
    {
        var p = await _server.RegisterAsync();
        var shop = (JsonObject)await p.OkAsync("shop_items_2");
        // First throws when the catalogue has no weed farm, so a missing building fails here and
        // not at the key checks.
        var farm = (JsonObject)shop["buildings"]!.AsArray().First(b => (string)b!["building"]! == "weed_farm")!;
        // The key is also the assertion's message, so a failure names the key that is missing.
        foreach (var key in new[] { "width", "height", "cash", "gold", "current", "maximum", "maximum_next_level", "level_1" })
            Assert.True(farm.ContainsKey(key), key);
        // The player has bought nothing yet, so this one farm belongs to the starting city.
        Assert.Equal(1, (int)farm["current"]!);
        Assert.Equal(Rules.Kind("weed_farm").Level(1).Time, (int)farm["level_1"]!["upgrade_time"]!);
        Assert.True(farm["level_1"]!.AsObject().ContainsKey("produce_1440"));
        var villa = shop["buildings"]!.AsArray().First(b => (string)b!["building"]! == "simple_villa")!;
        // The villa is priced in gold alone: its cash price is sent as 0 and is not left out.
        Assert.Equal(0, (int)villa["cash"]!);
        Assert.True((int)villa["gold"]! > 0);
        var weapons = shop["weapons"]!.AsArray();
        // Compares the two sequences in order, so the server must list the weapons in the order of
        // Catalog.WeaponNames. The checks on index 0 below rely on that order.
        Assert.Equal(Catalog.WeaponNames, weapons.Select(w => (string)w!["name"]!));
        Assert.Equal(1, (int)weapons[0]!["id"]!);
        // The first weapon needs only a level 1 weapon storage, which is why the other tests can
        // buy a hammer with a new player.
        Assert.Equal(1, (int)weapons[0]!["unlock_requirements"]!["weapon_storage"]!);
        Assert.Equal(6, shop["cash"]!.AsArray().Count);
    }

    [Fact]
    public async Task ABoughtBuildingIsPlacedOnlyOnAFreeUsableCellAndBuildsLikeAnUpgrade()
    {
        var p = await _server.RegisterAsync();
        // Both names get the same answer, so a headquarter cannot be had through the shop any more
        // than a castle can.
        Assert.Equal("unknown_item", await p.ErrorAsync("shop_buy_building", ("item", "castle"), ("x", 8), ("y", 0)));
        Assert.Equal("unknown_item", await p.ErrorAsync("shop_buy_building", ("item", "headquarter"), ("x", 8), ("y", 0)));
        // Cell (0, 0) is occupied in the starting city, and that has its own error. The next two
        // requests keep x at 8, where y = 0 is accepted further down, so it is y = 7 and y = -16
        // that make the position invalid.
        Assert.Equal("position_taken", await p.ErrorAsync("shop_buy_building", ("item", "simple_house"), ("x", 0), ("y", 0)));
        Assert.Equal("invalid_position", await p.ErrorAsync("shop_buy_building", ("item", "simple_house"), ("x", 8), ("y", 7)));
        Assert.Equal("invalid_position", await p.ErrorAsync("shop_buy_building", ("item", "simple_house"), ("x", 8), ("y", -16)));

        // Read after the refused requests, so the difference checked below is the price of one
        // house, 600.
        var cash = (int)(await p.DataAsync())["cash"]!;
        var house = (JsonObject)await p.OkAsync("shop_buy_building", ("item", "simple_house"), ("x", 8), ("y", 0));
        Assert.Equal(cash - 600, (int)house["cash"]!);
        // A bought building starts at level 0 with the build time of level 1 still to run. It
        // reaches level 1 through the same confirm request that ends an upgrade.
        Assert.Equal(0, (int)house["level"]!);
        Assert.Equal(Rules.Kind("simple_house").Level(1).Time, (int)house["upgrade_time_left"]!);
        // A quarter of the 600 paid.
        Assert.Equal(150, (int)house["sell_cash"]!);
        // The answer carries the same id under two keys, and both must stay in step.
        Assert.Equal((long)house["id"]!, (long)house["building_id"]!);
        // Production has no countdown while the house is being built; -1 marks that, since 0 would
        // read as finished.
        Assert.Equal(-1, (int)house["produce_time_left"]!);
        // The catalogue's count has to be 1 here (1 + 1 = 2), although the house is still at level
        // 0. Single also fails if the catalogue lists the house twice or not at all.
        Assert.Equal(2, (int)(await p.OkAsync("shop_items_2"))["buildings"]!.AsArray()
            .Where(b => (string)b!["building"]! == "simple_house").Select(b => (int)b!["current"]! + 1).Single());

        // Moves the clock by exactly the time left, so confirming must work at the very second the
        // countdown reaches zero.
        _server.Clock.AdvanceSeconds((int)house["upgrade_time_left"]!);
        var built = await p.OkAsync("building_upgrade_confirm_2", ("building_id", (long)house["id"]!));
        // Production starts with the confirmation, with its full 300 seconds ahead.
        Assert.Equal(300, (int)built["produce_time_left"]!);
        await p.OkAsync("shop_buy_building", ("item", "simple_house"), ("x", 9), ("y", 0));
        // Lets the second house's build time run out without confirming it. The third house is
        // aimed at another cell, so the refusal is about the number of houses and not the
        // position.
        _server.Clock.AdvanceSeconds(Rules.Kind("simple_house").Level(1).Time);
        Assert.Equal("maximum_reached", await p.ErrorAsync("shop_buy_building", ("item", "simple_house"), ("x", 10), ("y", 0)));

        // 10 gold is too little, while 60 pays for the villa and leaves 10, so the price is 50.
        // The refused request must not occupy cell (8, 2), because the next one uses it again.
        p.SetResources(gold: 10);
        Assert.Equal("not_enough_gold", await p.ErrorAsync("shop_buy_building", ("item", "simple_villa"), ("x", 8), ("y", 2)));
        p.SetResources(gold: 60);
        var villa = await p.OkAsync("shop_buy_building", ("item", "simple_villa"), ("x", 8), ("y", 2));
        Assert.Equal(10, (int)villa["gold"]!);
        // Selling would return 10 of the 50 gold, a fifth, where the house returns a quarter of
        // its cash.
        Assert.Equal(10, (int)villa["sell_gold"]!);
    }

    /// <summary>The free-space search the client runs over the city the server sent.</summary>
    private static (int X, int Y) FirstFreeSpot(GridLayout grid, JsonArray buildings, int width, int height) =>
        GridModel.With(grid, buildings.Select(b => Rules.Kind((string)b!["type"]!) is var kind
            ? new Footprint((int)b["x"]!, (int)b["y"]!, kind.Width, kind.Height) : default))
            .FindFreeSpace(width, height) ?? throw new InvalidOperationException("no space");

    [Fact]
    public async Task TheSpotTheClientsFreeSpaceSearchFindsIsAcceptedAndThenTaken()
    {
        var p = await _server.RegisterAsync();
        // Searches the city as the server reports it for a free area of 2 by 2 cells, to be used
        // for the farm below.
        var (x, y) = FirstFreeSpot(GridLayout.Default, await p.BuildingsAsync(), 2, 2);
        // Makes sure the case is the intended one: the spot found lies in a row before the first
        // usable one, and the server must accept it all the same.
        Assert.True(GridLayout.Default.ArrayRow(y) < GridLayout.Default.FirstUsableRow);   // below the drag limit
        var farm = await p.OkAsync("shop_buy_building", ("item", "weed_farm"), ("x", x), ("y", y));
        Assert.Equal(x, (int)farm["x"]!);
        // The building list is fetched again, so the new farm now blocks its cells and the same
        // search has to end elsewhere.
        Assert.NotEqual((x, y), FirstFreeSpot(GridLayout.Default, await p.BuildingsAsync(), 2, 2));
        // A drop without a drag step sends the same cell again.
        await p.OkAsync("building_move", ("building_id", (long)farm["building_id"]!), ("x", x), ("y", y));
    }

    [Fact]
    public async Task WeaponsGetDearerFillTheStorageAndAddMafiaPower()
    {
        var p = await _server.RegisterAsync();
        // Enough cash that rising prices cannot cause a refusal before the last step, which sets
        // cash to 0 on purpose.
        p.SetResources(cash: 100_000);
        // The power before any purchase, so that later checks measure only what the hammers add.
        var power = (int)(await p.DataAsync())["mafia_power"]!;
        var first = await p.OkAsync("shop_buy_weapon_2", ("item", "hammer"));
        // The answer already holds the price of the next hammer. The first costs 500, the second
        // 550 and the third 600, so the price grows by 50 with each one bought.
        Assert.Equal(550, (int)first["new_price"]!);
        Assert.Equal(100_000 - 500, (int)first["cash"]!);
        var second = await p.OkAsync("shop_buy_weapon_2", ("item", "hammer"));
        // Both purchases together: 500 + 550 = 1050.
        Assert.Equal(100_000 - 1050, (int)second["cash"]!);
        // Two hammers at 10 power each, on top of what the player had before.
        Assert.Equal(power + 20, (int)second["mafia_power"]!);
        Assert.Equal(550 + 50, (int)(await p.OkAsync("shop_items_2"))["weapons"]![0]!["price"]!);

        var stored = (JsonObject)await p.OkAsync("user_weapons");
        // The two hammers share one entry with an amount of 2. This matters for the capacity
        // checks below, which count entries and not single weapons.
        var entry = stored["weapons"]![0]!;
        Assert.Equal(1, (int)entry["weapon_id"]!);
        Assert.Equal(2, (int)entry["amount"]!);
        // Here mafia_power covers the stored weapons only, 2 x 10, whereas the purchase answer
        // above gives the player's total.
        Assert.Equal(20, (int)stored["mafia_power"]!);

        Assert.Equal("weapon_locked", await p.ErrorAsync("shop_buy_weapon_2", ("item", "tommy_gun")));
        Assert.Equal("unknown_weapon", await p.ErrorAsync("shop_buy_weapon_2", ("item", "banana")));
        // Refused as locked at storage level 1. The same request after the level change gets
        // storage_full instead, which shows that the lock is gone and that the lock is checked
        // before the space.
        Assert.Equal("weapon_locked", await p.ErrorAsync("shop_buy_weapon_2", ("item", "butcher_knife")));
        // Sets the level straight in the database, limited to this player's storage, so the test
        // needs no upgrade, payment or waiting time.
        _server.Sql("UPDATE buildings SET level = 2 WHERE user_id = $u AND type = 'weapon_storage'", ("$u", p.Id));
        await p.OkAsync("shop_buy_weapon_2", ("item", "brass_knuckles"));   // capacity 2 at level 2: two entries
        // Hammer and brass knuckles now fill both entries, so a third kind of weapon has no room.
        Assert.Equal("storage_full", await p.ErrorAsync("shop_buy_weapon_2", ("item", "butcher_knife")));
        await p.OkAsync("shop_buy_weapon_2", ("item", "hammer"));           // a third hammer adds no entry

        // Comes last because nothing could be bought afterwards. The hammer already has an entry,
        // so the full storage does not hide the missing cash.
        p.SetResources(cash: 0);
        Assert.Equal("not_enough_cash", await p.ErrorAsync("shop_buy_weapon_2", ("item", "hammer")));
    }

    [Fact]
    public async Task AWeaponSellsOnlyForTheOfferTheServerMade()
    {
        var p = await _server.RegisterAsync();
        // A new player has no hammer, so there is nothing to make an offer for.
        Assert.Equal("no_weapon", await p.ErrorAsync("weapon_storage_get_offer", ("weapon", "hammer")));
        await p.OkAsync("shop_buy_weapon_2", ("item", "hammer"));
        // 250 is the very amount the server offers a moment later, yet the sale is refused because
        // no offer has been asked for.
        Assert.Equal("no_offer", await p.ErrorAsync("weapon_storage_sell_weapon", ("weapon", "hammer"), ("offer", 250)));
        var offer = (int)(await p.OkAsync("weapon_storage_get_offer", ("weapon", "hammer")))["offer"]!;
        // Half of the 500 paid for the hammer.
        Assert.Equal(250, offer);
        // A wrong amount must not use up the offer, since the sale below succeeds with the same
        // one.
        Assert.Equal("offer_mismatch", await p.ErrorAsync("weapon_storage_sell_weapon", ("weapon", "hammer"), ("offer", 100_000)));
        // Taken after the purchase and the refused sales, so the differences below belong to the
        // one successful sale.
        var before = await p.DataAsync();
        var sold = await p.OkAsync("weapon_storage_sell_weapon", ("weapon", "hammer"), ("offer", offer));
        Assert.Equal((int)before["cash"]! + offer, (int)sold["cash"]!);
        Assert.Equal((int)before["mafia_power"]! - 10, (int)sold["mafia_power"]!);
        // With the hammer gone the answer is no_weapon, as before the purchase, and not no_offer.
        Assert.Equal("no_weapon", await p.ErrorAsync("weapon_storage_sell_weapon", ("weapon", "hammer"), ("offer", offer)));
    }

    [Fact]
    public async Task CashPacksCostGold()
    {
        var p = await _server.RegisterAsync();
        var before = await p.DataAsync();
        var bought = await p.OkAsync("shop_buy_cash_2", ("item", "pack2"));
        // The second pack gives 5500 cash for 50 gold.
        Assert.Equal((int)before["cash"]! + 5500, (int)bought["cash"]!);
        Assert.Equal((int)before["gold"]! - 50, (int)bought["gold"]!);
        // A new player starts with 60 gold, so 10 are left, too few for a second pack at 50.
        Assert.Equal("not_enough_gold", await p.ErrorAsync("shop_buy_cash_2", ("item", "pack2")));
        // The name is checked before the balance: with 10 gold left, an unlisted pack is still
        // reported as unknown. The catalogue has six cash entries.
        Assert.Equal("unknown_item", await p.ErrorAsync("shop_buy_cash_2", ("item", "pack7")));
    }

    [Fact]
    public async Task TheGoldMachineSpinsOncePerCountdown()
    {
        var p = await _server.RegisterAsync();
        var prepare = await p.OkAsync("golden_machine_prepare");
        // A player who has not spun yet gets skip_ad 1 and a timer of 0; after the first spin the
        // flag is 0, as checked further down.
        Assert.Equal(1, (int)prepare["skip_ad"]!);
        Assert.Equal(0, (int)prepare["golden_machine_timer"]!);
        var gold = (int)(await p.DataAsync())["gold"]!;
        var spin = await p.OkAsync("golden_machine_spin");
        var prize = (int)spin["prize"]!;
        // The prize is not known beforehand, so the test accepts any value of this list and then
        // checks the new balance against the prize reported.
        Assert.Contains(prize, new[] { 1, 3, 5, 7, 10, 25, 50, 100, 250 });
        Assert.Equal(gold + prize, (int)spin["gold"]!);
        // The spin starts the full countdown at once, which is why the next spin is refused
        // without any time passing.
        Assert.Equal(Rules.GoldMachine.Countdown, (int)spin["golden_machine_timer"]!);
        Assert.Equal("not_ready", await p.ErrorAsync("golden_machine_spin"));
        _server.Clock.AdvanceSeconds(100);
        // The timer is what remains at the server's clock: 100 seconds later it is exactly 100
        // lower.
        Assert.Equal(Rules.GoldMachine.Countdown - 100, (int)(await p.DataAsync())["golden_machine_timer"]!);
        Assert.Equal(0, (int)(await p.OkAsync("golden_machine_prepare"))["skip_ad"]!);
        // Added to the 100 seconds already passed, this goes 100 seconds beyond the end of the
        // countdown, so the last spin must be allowed.
        _server.Clock.AdvanceSeconds(Rules.GoldMachine.Countdown);
        await p.OkAsync("golden_machine_spin");
    }

    [Fact]
    public async Task AnExchangeIsQuotedThenMadeAtTheQuotedPrice()
    {
        var p = await _server.RegisterAsync();
        p.SetResources(gold: 100);
        // Without a gold field the request only asks for the price. The balance check below
        // confirms that nothing was paid.
        var quote = await p.OkAsync("currency_exchange", ("cash", 500), ("steel", 12));
        // The expected price is worked out with the rules' own formula, which takes the cash first
        // and the steel last; the 0 between them is the resource not asked for.
        var price = Rules.Exchange.GoldPrice(500, 0, 12);
        Assert.Equal(price, (int)quote["gold_price"]!);
        Assert.Equal(100, (int)(await p.DataAsync())["gold"]!);
        // The gold sent has to match the current price. Even one gold less is refused, and the
        // exchange is not made.
        Assert.Equal("price_changed", await p.ErrorAsync("currency_exchange", ("cash", 500), ("steel", 12), ("gold", price - 1)));
        var before = await p.DataAsync();
        var done = await p.OkAsync("currency_exchange", ("cash", 500), ("steel", 12), ("gold", price));
        // Only a quote carries gold_price, so the key tells a quote from a finished exchange.
        Assert.False(done.AsObject().ContainsKey("gold_price"));
        Assert.Equal(100 - price, (int)done["gold"]!);
        Assert.Equal((int)before["cash"]! + 500, (int)done["cash"]!);
        Assert.Equal((int)before["steel"]! + 12, (int)done["steel"]!);
        // A resource that was not asked for stays as it was.
        Assert.Equal((int)before["concrete"]!, (int)done["concrete"]!);
        Assert.Equal("nothing_to_exchange", await p.ErrorAsync("currency_exchange"));
        p.SetResources(gold: 0);
        // The price sent is the right one for 500 cash, so the refusal comes from the empty
        // balance and not from a changed price.
        Assert.Equal("not_enough_gold", await p.ErrorAsync("currency_exchange", ("cash", 500), ("gold", Rules.Exchange.GoldPrice(500, 0, 0))));
    }

[Fact]
    public async Task AStorePurchaseIsCreditedOnceWhenItsDigestIsRight()
    {
        var p = await _server.RegisterAsync();
        var gold = (int)(await p.DataAsync())["gold"]!;
        var credited = await p.OkAsync("iap_success", p.Purchase("GPA.1234-5678", 550));
        Assert.Equal(gold + 550, (int)credited["gold"]!);
        // The price paid is added up in euros; the comparison rounds to three decimals because the
        // value is a floating-point number.
        Assert.Equal(4.99, (double)credited["out_eur"]!, 3);
        // A transaction id can be cashed once. The repeated request is otherwise identical and its
        // digest is right, so only the used id can cause the refusal.
        Assert.Equal("receipt_used", await p.ErrorAsync("iap_success", p.Purchase("GPA.1234-5678", 550)));
        var other = await _server.RegisterAsync();
        // Even a receipt the store made out to another player for the same transaction is cashed only once.
        Assert.Equal("receipt_used", await other.ErrorAsync("iap_success", other.Purchase("GPA.1234-5678", 550)));

        // The digest is built from the right id and amount but with another suffix, so it does not
        // match.
        Assert.Equal("invalid_verify", await p.ErrorAsync("iap_success", p.Purchase("GPA.2", 550, TestServer.Verify("GPA.2", 550, "wrongsuffixabcd"))));
        // The digest belongs to 550 gold while the request claims 14000, which shows that the
        // amount is part of what the digest covers.
        Assert.Equal("invalid_verify", await p.ErrorAsync("iap_success", p.Purchase("GPA.3", 14000, TestServer.Verify("GPA.3", 550))));
        // The digest fits this request, so the check goes on to the amount, which matches no
        // product.
        Assert.Equal("invalid_amount", await p.ErrorAsync("iap_success", p.Purchase("GPA.4", 999_999)));
        Assert.Equal("invalid_amount", await p.ErrorAsync("iap_success", p.Purchase("GPA.5", 825)));   // a sale amount outside a sale
        // After the refused requests the balance still holds the one credit of 550.
        Assert.Equal(gold + 550, (int)(await p.DataAsync())["gold"]!);
    }

    [Fact]
    public async Task SalesAreAnnouncedRunOnScheduleAndRaiseTheGoldOfAPurchase()
    {
        // Saturday of the weekly schedule: the first sale type (50 % extra) is running.
        var saturday = Rules.Sales.Epoch.AddDays(7 * 26 + 1);
        // This test needs a server whose clock begins inside a sale, so it starts its own and
        // disposes it at the end.
        await using var server = await TestServer.StartAsync(start: saturday);
        var p = await server.RegisterAsync();
        var sale = (JsonObject)(await p.DataAsync())["sale"]!;
        // The sale types take turns week by week, so the type of sale 26 is the remainder of 26
        // divided by their number.
        var index = 26 % Rules.Sales.Types.Count;
        Assert.Equal(Rules.Sales.Types[index].Name, (string)sale["sale_type"]!);
        Assert.Equal(0, (int)sale["starts_in"]!);
        // The clock stands one day after the start of the sale, so one day of its duration is used
        // up.
        Assert.Equal(Rules.Sales.Duration - 86400, (int)sale["ends_in"]!);
        var pct = Rules.Sales.Types[index].PctExtra;
        // The same sum the server must accept: at 50 % extra, 550 x 1.5 = 825. The calculation
        // uses decimal and rounds halves to even; another rounding could be off by one and be
        // refused as invalid_amount.
        var amount = (int)Math.Round(550 * (1 + pct / 100m), MidpointRounding.ToEven);
        // Acceptance of the raised amount is the check here. Outside a sale 825 gold is refused,
        // as the test before shows.
        await p.OkAsync("iap_success", p.Purchase("sale-1", amount, product: "many_goldbars"));

        // Thursday: announced, not running; Tuesday: nothing.
        server.Clock.Set(Rules.Sales.Epoch.AddDays(7 * 27 - 1));
        var upcoming = (JsonObject)(await p.DataAsync())["sale"]!;
        // One day before sale 27 the announcement counts down to the start.
        Assert.Equal(86400, (int)upcoming["starts_in"]!);
        // For an announced sale ends_in is the full duration, so it counts from the start of the
        // sale and not from now.
        Assert.Equal(Rules.Sales.Duration, (int)upcoming["ends_in"]!);
        // Sets the clock back by two days, to three days before sale 27. Sale 26 is over and the
        // next is not yet announced, so the key is missing altogether.
        server.Clock.Set(Rules.Sales.Epoch.AddDays(7 * 27 - 3));
        Assert.False((await p.DataAsync()).ContainsKey("sale"));
    }

    /// <summary>
    /// Seconds, the unit of the offsets in the table below.
    /// </summary>
    private const long Hour = 3600, Day = 86400;

    /// <summary>
    /// (case, purchase time and cashing time as seconds from the start of sale 26 (end = its end, grace = the
    /// rules' purchase grace), product, whether the sale's extra is claimed, whether it is credited).
    /// </summary>
    public static TheoryData<string, Func<long, long, long>, Func<long, long, long>, string, bool, bool> SaleReceipts => new()
    {
        { "bought 3 days before the sale, cashed during it", (_, _) => -3 * Day, (_, _) => Hour, "many_goldbars", true, false },
        { "bought 3 days before the sale, its plain gold", (_, _) => -3 * Day, (_, _) => Hour, "many_goldbars", false, true },
        { "bought 18 days before, cashed during a sale", (_, _) => -18 * Day, (_, _) => Hour, "mega_pile_goldbars", true, false },
        { "bought and cashed during the sale", (_, _) => Hour, (_, _) => 2 * Hour, "many_goldbars", true, true },
        { "bought in the sale's last minute, cashed an hour after it", (end, _) => end - 60, (end, _) => end + Hour, "many_goldbars", true, true },
        { "bought in the sale, cashed 5 days later", (_, _) => Hour, (_, _) => 5 * Day, "lots_goldbars", true, true },
        { "bought within the grace, cashed after it", (end, grace) => end + grace - 1, (end, _) => end + 2 * Hour, "many_goldbars", true, true },
        { "bought just beyond the grace", (end, grace) => end + grace, (end, grace) => end + grace, "many_goldbars", true, false },
        { "bought beyond the grace, its plain gold", (end, grace) => end + grace, (end, grace) => end + grace, "many_goldbars", false, true },
        { "bought before the sale, cashed 2 hours later inside it", (_, _) => -60, (_, _) => 2 * Hour, "few_goldbars", true, false },
    };

    /// <summary>
    /// The purchase time stands in the receipt and the cashing time is the server's clock, so a row
    /// can move them apart. The extra is due when the purchase falls between the start of the sale
    /// and its end plus the grace: one second before that limit is credited, the limit itself is
    /// not, and 60 seconds before the start is too early even if cashed during the sale. The plain
    /// gold is accepted at any of the purchase times tried.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaleReceipts))]
    public async Task TheSaleExtraIsDecidedByWhenThePurchaseWasMade(string what, Func<long, long, long> boughtAt, Func<long, long, long> cashedAt,
        string product, bool claimsExtra, bool credited)
    {
        var saleStart = Rules.Sales.Epoch.AddDays(7 * 26);
        var end = (long)Rules.Sales.Duration;
        var grace = (long)Rules.Sales.PurchaseGrace;
        var server = _server;
        // Sets the clock to the cashing time; the purchase time enters only through the receipt
        // below.
        server.Clock.Set(saleStart.AddSeconds(cashedAt(end, grace)));
        var p = await server.RegisterAsync();
        var gold = Rules.Iap.Products.Single(x => x.Product == product).Gold;
        var pct = Rules.Sales.Types[26 % Rules.Sales.Types.Count].PctExtra;
        // Claims either the product's plain gold or the amount raised by the extra, rounded as in
        // the test above.
        var amount = claimsExtra ? (int)Math.Round(gold * (1 + pct / 100m), MidpointRounding.ToEven) : gold;
        // The receipt names the player and the purchase time in Unix seconds. The fixed
        // transaction id can serve all rows because each row runs against its own server.
        var receipt = server.Receipt("sale-r", product, p.Id, saleStart.AddSeconds(boughtAt(end, grace)).ToUnixTimeSeconds());
        var before = (int)(await p.DataAsync())["gold"]!;
        // Posts without expecting success, since an error is the right answer for some rows.
        var answer = (JsonObject)await p.PostAsync("iap_success", p.Purchase("sale-r", amount, receipt: receipt, product: product));
        Assert.True(credited == !answer.ContainsKey("error"), $"{what}: {answer.ToJsonString()}");
        if (!credited) Assert.Equal("invalid_amount", (string)answer["error"]!);
        // A refused claim gives nothing at all, not even the plain gold.
        Assert.Equal(before + (credited ? amount : 0), (int)(await p.DataAsync())["gold"]!);
    }
}
