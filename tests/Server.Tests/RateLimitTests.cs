using System.Net;

namespace Empire.Server.Tests;

/// <summary>
/// Requests over the limits of an address or a player are answered "too_many_requests" and do nothing. The buckets
/// here refill once a minute or an hour, so nothing in a test run depends on timing.
/// </summary>
public sealed class RateLimitTests
{
    private static Task<TestServer> StartAsync(params (string Key, string Value)[] limits) => TestServer.StartAsync(o =>
    {
        o.Settings["RateLimits:Enabled"] = "true";
        foreach (var (k, v) in limits) o.Settings["RateLimits:" + k] = v;
    });

    [Fact]
    public async Task APlayerOverItsBurstIsRefusedWhileOthersAndItsWrongTokensDoNotCount()
    {
        await using var server = await StartAsync(("PlayerBurst", "5"), ("PlayerPerMinute", "1"));
        var p = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        // Someone flooding with the player's id and wrong tokens spends none of the player's requests.
        var impostor = new Player(server, p.UserId, "wrong");
        for (var i = 0; i < 10; i++) Assert.Equal("invalid_credentials", await impostor.ErrorAsync("shop_buy_cash_2", ("item", "pack1")));
        for (var i = 0; i < 5; i++) await p.OkAsync(i % 2 == 0 ? "user_data" : "settings_get");
        Assert.Equal("too_many_requests", await p.ErrorAsync("user_data"));
        var gold = (int)(await other.DataAsync())["gold"]!;
        p.SetResources(gold: 100);
        Assert.Equal("too_many_requests", await p.ErrorAsync("shop_buy_cash_2", ("item", "pack1")));
        Assert.Equal(100, (long)server.Query($"SELECT gold FROM users WHERE id = {p.Id}")[0][0]!);
        Assert.Equal(gold, (int)(await other.DataAsync())["gold"]!);
    }

    [Fact]
    public async Task FeedbackHasItsOwnHourlyLimit()
    {
        await using var server = await StartAsync(("FeedbackPerHour", "3"));
        var p = await server.RegisterAsync();
        for (var i = 0; i < 3; i++) await p.OkAsync("player_feedback", ("feedback", "nice game " + i));
        Assert.Equal("too_many_requests", await p.ErrorAsync("player_feedback", ("feedback", "spam")));
        await p.OkAsync("user_data");
        Assert.Equal(3L, server.Query("SELECT COUNT(*) FROM feedback")[0][0]);
    }

    [Fact]
    public async Task RegistrationsAndAllRequestsOfAnAddressAreLimited()
    {
        await using var server = await StartAsync(("RegistrationsPerHour", "3"), ("AddressBurst", "12"), ("AddressPerMinute", "1"));
        var players = new List<Player>();
        for (var i = 0; i < 3; i++) players.Add(await server.RegisterAsync());
        var (status, refused) = await server.PostAsync("user_register_2", [new("device_id", "d"), new("platform", "p")]);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("too_many_requests", (string)refused["error"]!);
        Assert.Equal(3L, server.Query("SELECT COUNT(*) FROM users")[0][0]);

        // Four registrations so far; the address's burst of twelve ends within the next eight, whichever player sends.
        var served = 0;
        while (served < 20 && !(await players[served % 3].PostAsync("user_data")).AsObject().ContainsKey("error")) served++;
        Assert.InRange(served, 6, 8);
        Assert.Equal("too_many_requests", await players[0].ErrorAsync("user_data"));
        using var answer = await server.Http.PostAsync(server.Server.ApiBaseUrl + "user_data", new FormUrlEncodedContent([]));
        Assert.True(answer.Headers.RetryAfter is not null, "no Retry-After header");
    }
}
