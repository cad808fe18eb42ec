/*
 * Measures the managed bytes a request costs by reading the process-wide allocation counter before
 * and after a run of requests. It starts the game server on a database in dir, registers one
 * player there and points Baseline at the same file, so the endpoints all answer for that player.
 * Each endpoint gets its own RawClient, a warm-up and a measured loop; with byType, an
 * AllocProfile breakdown is printed above its row.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Empire.Server.Benchmarks;

/// <summary>
/// The managed memory one request makes the server allocate: the embedded server and a minimal endpoint with kept,
/// prepared statements in this process, asked one request after the other by a client that allocates nothing.
/// </summary>
internal static class Allocations
{
    public static async Task RunAsync(string dir, int requests, bool byType)
    {
        var clock = new AcceleratedClock(DateTimeOffset.UtcNow);
        await using var server = await LocalGameServer.StartAsync(Path.Combine(dir, "alloc.db"),
            new LocalGameServerOptions { Clock = clock, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
        using var http = new HttpClient();
        using var reg = await http.PostAsync(server.ApiBaseUrl + "user_register_2",
            new FormUrlEncodedContent([new("device_id", "alloc-bench"), new("platform", "bench"), new("language", "en")]));
        var player = JsonNode.Parse(await reg.Content.ReadAsStringAsync())!;
        var form = $"user_id={player["user_id"]}&access_token={Uri.EscapeDataString((string)player["access_token"]!)}&app_version=1.0.0";
        await using var floor = await Baseline.StartAsync(server.DatabasePath);

        Console.WriteLine($"managed bytes the server allocates per request, {requests} requests each, one keep-alive connection");
        Console.WriteLine($"{"endpoint",-34} {"bytes/request",14} {"gen0 collections",17}");
        foreach (var (name, port, path) in new[]
                 {
                     ("user_data", server.Port, "/api/user_data"),
                     ("user_buildings_2", server.Port, "/api/user_buildings_2"),
                     ("minimal (kept, prepared)", new Uri(floor.ApiUrl).Port, "/api/user_data"),
                 })
        {
            using var client = new RawClient(port, path, form);
            for (var i = 0; i < 2000; i++) client.Send();   // warm: tiered compilation, pools, caches
            // The pause gives background compilation time to finish, and the next 500 requests run
            // the resulting code before counting starts.
            Thread.Sleep(200);
            for (var i = 0; i < 500; i++) client.Send();
            // Sampled by type: one sample per ~100 KB allocated, so over N requests a sample is ~100 KB / N a request.
            using var profile = byType ? new AllocProfile() : null;
            if (profile is not null) profile.On = true;
            var gen0 = GC.CollectionCount(0);
            // The counter covers all threads, which is how work done on the server's threads is
            // seen from here; anything else allocating in this process meanwhile would be counted
            // too.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < requests; i++)
            {
                var body = client.Send();
                // An error reply does different work from a real one, so it ends the run instead
                // of lowering the average.
                if (body.IndexOf("\"error\""u8) >= 0) throw new InvalidOperationException(name + " answered an error: " + System.Text.Encoding.UTF8.GetString(body));
            }
            // Read before the breakdown below, whose sorting and strings allocate as well.
            var after = GC.GetTotalAllocatedBytes(precise: true);
            if (profile is not null)
            {
                profile.On = false;
                // For example, 30 samples of a type over 10,000 requests print as 300 B.
                foreach (var (type, count) in profile.ByType.OrderByDescending(kv => kv.Value).Take(20))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {count * 100_000.0 / requests,8:F0} B  {type}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-34} {(after - before) / (double)requests,14:F0} {GC.CollectionCount(0) - gen0,17}"));
        }
    }
}
