using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Empire.Server;

// Drives the real server over loopback: N concurrent clients, each its own player, each sending one request
// after the other for a fixed time. Prints requests per second and median / 99th-percentile latency.
//   dotnet run -c Release --project benchmarks/Server.Benchmarks -- [--seconds 10] [--clients 64]

var seconds = 10;
var clients = 64;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var dir = Path.Combine(Path.GetTempPath(), "empire-server-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
var clock = new ManualGameClock(DateTimeOffset.UtcNow);
var options = new LocalGameServerOptions { Clock = clock, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
await using var server = await LocalGameServer.StartAsync(Path.Combine(dir, "bench.db"), options);
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });

async Task<JsonNode> Post(string endpoint, IEnumerable<KeyValuePair<string, string>> fields)
{
    using var response = await http.PostAsync(server.ApiBaseUrl + endpoint, new FormUrlEncodedContent(fields));
    return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
}

// One player per client, each with a house whose 5-minute bonus the collect benchmark takes.
var players = new List<(List<KeyValuePair<string, string>> Auth, string House)>();
for (var c = 0; c < clients; c++)
{
    var reg = await Post("user_register_2", [new("device_id", "bench-" + c), new("platform", "bench"), new("language", "en")]);
    var auth = new List<KeyValuePair<string, string>>
    {
        new("user_id", (string)reg["user_id"]!), new("access_token", (string)reg["access_token"]!), new("app_version", "1.0.0"),
    };
    var house = await Post("shop_buy_building", [.. auth, new("item", "simple_house"), new("x", "8"), new("y", "0")]);
    clock.AdvanceSeconds(3600);
    await Post("building_upgrade_confirm_2", [.. auth, new("building_id", house["building_id"]!.ToString())]);
    players.Add((auth, house["building_id"]!.ToString()));
}

Console.WriteLine($"Empire server benchmark: {clients} clients over loopback, {seconds} s per endpoint, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"endpoint",-28} {"requests",10} {"req/s",10} {"median ms",10} {"p99 ms",10} {"errors",8}");

foreach (var endpoint in new[] { "user_data", "user_buildings_2", "building_produce_collect_2" })
{
    var collect = endpoint == "building_produce_collect_2";
    List<KeyValuePair<string, string>> Fields(int c) => collect
        ? [.. players[c].Auth, new("building_id", players[c].House)]
        : players[c].Auth;

    async Task<(List<long> Latencies, int Errors)> Client(int c, TimeSpan duration)
    {
        var fields = Fields(c);
        var latencies = new List<long>(100_000);
        var errors = 0;
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            if (collect) clock.AdvanceSeconds(300);   // the bonus is always due again
            var start = Stopwatch.GetTimestamp();
            using var response = await http.PostAsync(server.ApiBaseUrl + endpoint, new FormUrlEncodedContent(fields));
            var body = await response.Content.ReadAsByteArrayAsync();
            latencies.Add(Stopwatch.GetTimestamp() - start);
            if (!response.IsSuccessStatusCode || body.AsSpan().IndexOf("\"error\""u8) >= 0) errors++;
        }
        return (latencies, errors);
    }

    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c, TimeSpan.FromSeconds(2)))));
    var wall = Stopwatch.StartNew();
    var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c, TimeSpan.FromSeconds(seconds)))));
    wall.Stop();
    var all = results.SelectMany(r => r.Latencies).Order().ToArray();
    double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    var median = Ms(all[all.Length / 2]);
    var p99 = Ms(all[(int)Math.Min(all.Length - 1, Math.Ceiling(all.Length * 0.99) - 1)]);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{endpoint,-28} {all.Length,10} {all.Length / wall.Elapsed.TotalSeconds,10:F0} {median,10:F2} {p99,10:F2} {results.Sum(r => r.Errors),8}"));
}

await server.StopAsync();
try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
