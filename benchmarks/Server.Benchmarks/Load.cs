using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Empire.Server.Benchmarks;

/// <summary>The figures of one measured run of one endpoint.</summary>
internal sealed record LoadResult(string Endpoint, long Requests, double PerSecond, double MedianMs, double P99Ms, long Errors)
{
    public static string Header => $"{"endpoint",-28} {"requests",10} {"req/s",10} {"median ms",10} {"p99 ms",10} {"errors",8}";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Endpoint,-28} {Requests,10} {PerSecond,10:F0} {MedianMs,10:F2} {P99Ms,10:F2} {Errors,8}");
}

/// <summary>
/// Concurrent clients, each its own registered player with a house, each sending one request after the other to
/// "its" server (client c talks to server c mod the number of servers).
/// </summary>
internal sealed class Load : IDisposable
{
    private readonly HttpClient _http;
    private readonly IReadOnlyList<string> _apiUrls;
    private readonly List<(List<KeyValuePair<string, string>> Auth, string House)> _players = [];

    private Load(IReadOnlyList<string> apiUrls, int clients)
    {
        _apiUrls = apiUrls;
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public int Clients => _players.Count;

    /// <summary>The same players sending to other servers (a baseline reading the same database).</summary>
    public Load WithUrls(IReadOnlyList<string> apiUrls)
    {
        var other = new Load(apiUrls, Clients);
        other._players.AddRange(_players);
        return other;
    }

    private string Url(int client) => _apiUrls[client % _apiUrls.Count];

    private async Task<JsonNode> Post(string apiUrl, string endpoint, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await _http.PostAsync(apiUrl + endpoint, new FormUrlEncodedContent(fields));
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Registers one player per client and builds its house. <paramref name="finishConstruction"/> lets the game
    /// time pass the house's construction (a manual clock moves; an accelerated one only needs a moment).
    /// </summary>
    public static async Task<Load> PrepareAsync(IReadOnlyList<string> apiUrls, int clients, Action finishConstruction)
    {
        var load = new Load(apiUrls, clients);
        for (var c = 0; c < clients; c++)
        {
            var url = load.Url(c);
            var reg = await load.Post(url, "user_register_2", [new("device_id", "bench-" + c), new("platform", "bench"), new("language", "en")]);
            var auth = new List<KeyValuePair<string, string>>
            {
                new("user_id", (string)reg["user_id"]!), new("access_token", (string)reg["access_token"]!), new("app_version", "1.0.0"),
            };
            var house = await load.Post(url, "shop_buy_building", [.. auth, new("item", "simple_house"), new("x", "8"), new("y", "0")]);
            var id = house["building_id"]?.ToString() ?? throw new InvalidOperationException("buying the house failed: " + house.ToJsonString());
            for (var attempt = 0; ; attempt++)
            {
                finishConstruction();
                var done = await load.Post(url, "building_upgrade_confirm_2", [.. auth, new("building_id", id)]);
                if (done["error"] is null) break;
                if (attempt > 200) throw new InvalidOperationException("the house was not finished: " + done.ToJsonString());
                await Task.Delay(5);
            }
            load._players.Add((auth, id));
        }
        return load;
    }

    /// <summary>Runs <paramref name="endpoint"/> for a warm-up and then <paramref name="seconds"/> measured seconds.</summary>
    public async Task<LoadResult> RunAsync(string endpoint, double seconds, Action? beforeEach = null, double warmup = 2)
    {
        var collect = endpoint == "building_produce_collect_2";
        List<KeyValuePair<string, string>> Fields(int c) => collect
            ? [.. _players[c].Auth, new("building_id", _players[c].House)]
            : _players[c].Auth;

        async Task<(List<long> Latencies, int Errors)> Client(int c, TimeSpan duration)
        {
            var fields = Fields(c);
            var url = Url(c) + endpoint;
            var latencies = new List<long>(100_000);
            var errors = 0;
            var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                beforeEach?.Invoke();
                var start = Stopwatch.GetTimestamp();
                using var response = await _http.PostAsync(url, new FormUrlEncodedContent(fields));
                var body = await response.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetTimestamp() - start);
                if (!response.IsSuccessStatusCode || body.AsSpan().IndexOf("\"error\""u8) >= 0) errors++;
            }
            return (latencies, errors);
        }

        if (warmup > 0)
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(() => Client(c, TimeSpan.FromSeconds(warmup)))));
        var wall = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(() => Client(c, TimeSpan.FromSeconds(seconds)))));
        wall.Stop();
        var all = results.SelectMany(r => r.Latencies).Order().ToArray();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new LoadResult(endpoint, all.Length, all.Length / wall.Elapsed.TotalSeconds, Ms(all[all.Length / 2]),
            Ms(all[(int)Math.Min(all.Length - 1, Math.Ceiling(all.Length * 0.99) - 1)]), results.Sum(r => r.Errors));
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Game time running <see cref="Factor"/> times as fast as the machine's clock from a common epoch: server
/// processes started with the same epoch agree on "now", and a 5-minute bonus is due again after 0.1 ms.
/// </summary>
internal sealed class AcceleratedClock(DateTimeOffset epoch) : IGameClock
{
    public const long Factor = 3_000_000;

    public DateTimeOffset Epoch { get; } = epoch;

    public DateTimeOffset UtcNow => Epoch + TimeSpan.FromTicks((DateTimeOffset.UtcNow - Epoch).Ticks * Factor);
}
