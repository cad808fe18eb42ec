namespace Empire.Server.Tests;

public sealed class ConcurrencyTests
{
    /// <summary>A clock a day further on at every reading: each request sees a later "now" than every one before it.</summary>
    private sealed class SteppingClock(DateTimeOffset start) : IGameClock
    {
        private long _ticks = start.UtcTicks;

        public DateTimeOffset UtcNow => new(Interlocked.Add(ref _ticks, TimeSpan.TicksPerDay), TimeSpan.Zero);
    }

    [Fact]
    public async Task CollectsThatQueueForThePlayerJudgeWithTheTimeAfterTheirWait()
    {
        // Each collect reads the clock once it holds the player, so the one after a collect sees the building ready
        // again (a day has passed for it); one that judged with a time read before its wait would find it not ready.
        await using var server = await TestServer.StartAsync(o => o.Clock = new SteppingClock(new DateTimeOffset(2025, 6, 3, 12, 0, 0, TimeSpan.Zero)));
        var p = await server.RegisterAsync();
        var hq = await p.IdOfAsync("headquarter");
        for (var round = 0; round < 10; round++)
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => p.PostAsync("building_produce_collect_2", ("building_id", hq)))));
            Assert.All(answers, a => Assert.False(a.AsObject().ContainsKey("error"), $"round {round}: {a.ToJsonString()}"));
        }
    }

    [Fact]
    public async Task TwentyParallelPurchasesWithGoldForTenSucceedExactlyTenTimes()
    {
        await using var server = await TestServer.StartAsync();
        var p = await server.RegisterAsync();
        var cash = (int)(await p.DataAsync())["cash"]!;
        p.SetResources(gold: 100);   // pack1 costs 10 gold

        // Task.Run puts the requests on the thread pool so that they can overlap. At 10 gold each,
        // ten of them use up the 100, and the rest must fail for lack of gold and no other reason.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => p.PostAsync("shop_buy_cash_2", ("item", "pack1")))));

        Assert.Equal(10, answers.Count(a => !a.AsObject().ContainsKey("error")));
        Assert.All(answers.Where(a => a.AsObject().ContainsKey("error")), a => Assert.Equal("not_enough_gold", (string)a["error"]!));
        var data = await p.DataAsync();
        Assert.Equal(0, (int)data["gold"]!);
        Assert.Equal(cash + 10 * 1000, (int)data["cash"]!);
    }

    /// <summary>
    /// Calls the delegate afresh for each attempt, so each one is a separate request, and returns
    /// how many answers carry no error.
    /// </summary>
    private static async Task<int> SucceededAsync(int times, Func<Task<System.Text.Json.Nodes.JsonNode>> request)
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, times).Select(_ => Task.Run(request)));
        return answers.Count(a => !a.AsObject().ContainsKey("error"));
    }

    [Fact]
    public async Task ParallelCollectsExchangesAndWeaponSalesOfOnePlayerArePaidOnce()
    {
        await using var server = await TestServer.StartAsync();
        var p = await server.RegisterAsync();
        server.Clock.AdvanceSeconds(86400);
        var hq = await p.IdOfAsync("headquarter");
        var cash = (int)(await p.DataAsync())["cash"]!;
        // The collect that goes through restarts the 86400-second period, so the other eleven find
        // it unfinished.
        Assert.Equal(1, await SucceededAsync(12, () => p.PostAsync("building_produce_collect_2", ("building_id", hq))));
        var bonus = (int)(await p.BuildingAsync("headquarter"))["current_level"]!["cash_bonus"]!;
        Assert.Equal(cash + bonus, (int)(await p.DataAsync())["cash"]!);

        // Gold for three exchanges at the quoted price.
        var price = (int)(await p.OkAsync("currency_exchange", ("concrete", 50)))["gold_price"]!;
        // Gold is the limit here: it covers 3 of the 12 requests, and each adds 50 concrete to a
        // start of 0, which gives 150.
        p.SetResources(gold: 3 * price, concrete: 0);
        Assert.Equal(3, await SucceededAsync(12, () => p.PostAsync("currency_exchange", ("concrete", 50), ("gold", price))));
        var data = await p.DataAsync();
        Assert.Equal(0, (int)data["gold"]!);
        Assert.Equal(150, (int)data["concrete"]!);

        // One stored hammer and one offer: a single sale goes through.
        await p.OkAsync("shop_buy_weapon_2", ("item", "hammer"));
        var offer = (int)(await p.OkAsync("weapon_storage_get_offer", ("weapon", "hammer")))["offer"]!;
        var beforeSale = (int)(await p.DataAsync())["cash"]!;
        Assert.Equal(1, await SucceededAsync(8, () => p.PostAsync("weapon_storage_sell_weapon", ("weapon", "hammer"), ("offer", offer))));
        Assert.Equal(beforeSale + offer, (int)(await p.DataAsync())["cash"]!);
    }

    [Fact]
    public async Task AReceiptSentTwiceAtOnceIsCreditedOnce()
    {
        await using var server = await TestServer.StartAsync();
        var p = await server.RegisterAsync();
        var gold = (int)(await p.DataAsync())["gold"]!;
        // Built once, so the eight requests carry the same transaction and digest.
        var fields = p.Purchase("1000000123", 100);
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => p.PostAsync("iap_success", fields))));
        Assert.Equal(1, answers.Count(a => !a.AsObject().ContainsKey("error")));
        Assert.Equal(gold + 100, (int)(await p.DataAsync())["gold"]!);
    }
}
