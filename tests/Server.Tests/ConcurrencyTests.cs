namespace Empire.Server.Tests;

public sealed class ConcurrencyTests
{
    [Fact]
    public async Task TwentyParallelPurchasesWithGoldForTenSucceedExactlyTenTimes()
    {
        await using var server = await TestServer.StartAsync();
        var p = await server.RegisterAsync();
        var cash = (int)(await p.DataAsync())["cash"]!;
        p.SetResources(gold: 100);   // pack1 costs 10 gold

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => p.PostAsync("shop_buy_cash_2", ("item", "pack1")))));

        Assert.Equal(10, answers.Count(a => !a.AsObject().ContainsKey("error")));
        Assert.All(answers.Where(a => a.AsObject().ContainsKey("error")), a => Assert.Equal("not_enough_gold", (string)a["error"]!));
        var data = await p.DataAsync();
        Assert.Equal(0, (int)data["gold"]!);
        Assert.Equal(cash + 10 * 1000, (int)data["cash"]!);
    }

    [Fact]
    public async Task AReceiptSentTwiceAtOnceIsCreditedOnce()
    {
        await using var server = await TestServer.StartAsync();
        var p = await server.RegisterAsync();
        var gold = (int)(await p.DataAsync())["gold"]!;
        (string, object)[] fields =
        [
            ("provider", "apple"), ("order_type", "gold"), ("order_amount", 100), ("user_price", 0.99), ("user_currency", "USD"),
            ("external_id", "1000000123"), ("verify", TestServer.Verify("1000000123", 100)),
        ];
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => p.PostAsync("iap_success", fields))));
        Assert.Equal(1, answers.Count(a => !a.AsObject().ContainsKey("error")));
        Assert.Equal(gold + 100, (int)(await p.DataAsync())["gold"]!);
    }
}
