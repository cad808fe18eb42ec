using System.Diagnostics;
using System.Globalization;
using Empire.Server;
using Empire.Server.Benchmarks;

// Drives the real server over loopback: N concurrent clients, each its own player, each sending one request after
// the other for a fixed time; prints requests per second and median / 99th-percentile latency.
//
//   dotnet Empire.Server.Benchmarks.dll [--seconds 10] [--clients 64]
//       the embedded server on SQLite: "user_data", "user_buildings_2", "building_produce_collect_2"
//   dotnet Empire.Server.Benchmarks.dll --baseline [--rounds 10] [--seconds 2]
//       "user_data" against a minimal ASP.NET Core endpoint reading the same player row, alternately; the ratio
//   dotnet Empire.Server.Benchmarks.dll --pg "CONNECTION STRING" [--processes 1,2,4] [--rounds 3] [--seconds 5] [--cores-per-process N]
//       1, 2, 4 server processes on one PostgreSQL database (the clients spread over them), SQLite beside
//   dotnet Empire.Server.Benchmarks.dll --allocations [--requests 20000] [--by-type]
//       the managed bytes one "user_data" (and "user_buildings_2") request allocates in the server, beside the minimal
//       endpoint; --by-type adds the sampled types that make them up
//   dotnet Empire.Server.Benchmarks.dll --startup 100,100000
//       a server process's time to its first answer and its memory then, by the number of players in its database

var seconds = 10.0;
var clients = 64;
var rounds = 3;
string? pg = null;
var processes = new[] { 1, 2, 4 };
var baseline = false;
var allocations = false;
var byType = false;
var requests = 20_000;
int[]? startup = null;
var coresEach = 0;
string? serve = null;
DateTimeOffset? epoch = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--pg": pg = Next(); break;
        case "--processes": processes = Next().Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--baseline": baseline = true; break;
        case "--allocations": allocations = true; break;
        case "--by-type": byType = true; break;
        case "--requests": requests = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--cores-per-process": coresEach = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--startup": startup = Next().Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--serve": serve = Next(); break;   // child mode: a server process of the PostgreSQL run
        case "--epoch": epoch = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(Next(), CultureInfo.InvariantCulture)); break;
        default: throw new ArgumentException("unknown argument " + args[i]);
    }
}

if (serve is not null) return await ServerProcesses.ServeAsync(serve, pg!, epoch!.Value);

var dir = Path.Combine(Path.GetTempPath(), "empire-server-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    Console.WriteLine($"Empire server benchmark: {clients} clients over loopback, {seconds} s per run, {Environment.ProcessorCount} cores");
    if (startup is not null) await Startup.RunAsync(dir, startup);
    else if (allocations) await Allocations.RunAsync(dir, requests, byType);
    else if (baseline) await BaselineAsync();
    else if (pg is not null) await PostgresAsync(pg);
    else await SqliteAsync();
}
finally
{
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}
return 0;

async Task<LocalGameServer> StartSqliteAsync(AcceleratedClock clock)
{
    var options = new LocalGameServerOptions { Clock = clock, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
    return await LocalGameServer.StartAsync(Path.Combine(dir, "bench.db"), options);
}

async Task SqliteAsync()
{
    var clock = new AcceleratedClock(DateTimeOffset.UtcNow);
    await using var server = await StartSqliteAsync(clock);
    using var load = await Load.PrepareAsync([server.ApiBaseUrl], clients, () => Thread.Sleep(2));
    Console.WriteLine("SQLite, one process (embedded server)");
    Console.WriteLine(LoadResult.Header);
    foreach (var endpoint in new[] { "user_data", "user_buildings_2", "building_produce_collect_2" })
        Console.WriteLine(await load.RunAsync(endpoint, seconds));
}

async Task BaselineAsync()
{
    var clock = new AcceleratedClock(DateTimeOffset.UtcNow);
    await using var server = await StartSqliteAsync(clock);
    using var ours = await Load.PrepareAsync([server.ApiBaseUrl], clients, () => Thread.Sleep(2));
    await using var floor = await Baseline.StartAsync(server.DatabasePath);
    // The same players' rows, read from the same file.
    using var minimalOnFloor = ours.WithUrls([floor.ApiUrl]);
    Console.WriteLine("\"user_data\" against a minimal endpoint reading the same row, alternately");
    Console.WriteLine($"{"round",-6} {"ours req/s",12} {"p99 ms",8} {"minimal req/s",14} {"p99 ms",8} {"ratio",7}");
    double oursSum = 0, floorSum = 0;
    var ratios = new List<double>();
    for (var round = 1; round <= rounds; round++)
    {
        var a = await ours.RunAsync("user_data", seconds, warmup: 0.5);
        var b = await minimalOnFloor.RunAsync("user_data", seconds, warmup: 0.5);
        ratios.Add(a.PerSecond / b.PerSecond);
        oursSum += a.PerSecond;
        floorSum += b.PerSecond;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{round,-6} {a.PerSecond,12:F0} {a.P99Ms,8:F2} {b.PerSecond,14:F0} {b.P99Ms,8:F2} {a.PerSecond / b.PerSecond,7:F2}"));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"mean",-6} {oursSum / rounds,12:F0} {"",8} {floorSum / rounds,14:F0} {"",8} {oursSum / floorSum,7:F2}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio of the means {oursSum / floorSum:F2}, median of the rounds' ratios {ratios.Order().ElementAt(ratios.Count / 2):F2}"));
}

async Task PostgresAsync(string connectionString)
{
    // Every setup runs at once (its own schema, its own players); the measured runs go round the setups in turn,
    // so a machine that gets busier or quieter during the benchmark weighs on all of them alike.
    var setups = new List<(string Name, Load Load, IAsyncDisposable Server)>();
    try
    {
        foreach (var count in processes)
        {
            var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
            var group = await ServerProcesses.StartAsync(count, connectionString, schema, clients, dir, coresEach);
            setups.Add(($"PostgreSQL, {count} process{(count == 1 ? "" : "es")}", await Load.PrepareAsync(group.ApiUrls, clients, () => Thread.Sleep(2)), group));
        }
        var sqlite = await StartSqliteAsync(new AcceleratedClock(DateTimeOffset.UtcNow));
        setups.Add(("SQLite, 1 process", await Load.PrepareAsync([sqlite.ApiBaseUrl], clients, () => Thread.Sleep(2)), sqlite));

        string[] endpoints = ["user_data", "building_produce_collect_2"];
        var runs = new Dictionary<(string, string), List<LoadResult>>();
        for (var round = 1; round <= rounds; round++)
            foreach (var (name, load, _) in setups)
                foreach (var endpoint in endpoints)
                {
                    var r = await load.RunAsync(endpoint, seconds, warmup: round == 1 ? 2 : 0.5);
                    if (!runs.TryGetValue((name, endpoint), out var list)) runs[(name, endpoint)] = list = [];
                    list.Add(r);
                    Console.WriteLine($"round {round} {name,-26} {r}");
                }

        Console.WriteLine();
        Console.WriteLine($"{"setup",-26} {"endpoint",-28} {"req/s",10} {"p99 ms",10} {"errors",8}   (means of {rounds} rounds)");
        foreach (var ((name, endpoint), list) in runs)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-26} {endpoint,-28} {list.Average(r => r.PerSecond),10:F0} {list.Average(r => r.P99Ms),10:F2} {list.Sum(r => r.Errors),8}"));
        foreach (var endpoint in endpoints)
        {
            double Mean(string name) => runs.TryGetValue((name, endpoint), out var l) ? l.Average(r => r.PerSecond) : double.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{endpoint}: 2 processes carry {Mean("PostgreSQL, 2 processes") / Mean("PostgreSQL, 1 process"):F2} times what 1 carries, 4 processes {Mean("PostgreSQL, 4 processes") / Mean("PostgreSQL, 1 process"):F2} times"));
        }
    }
    finally
    {
        foreach (var (_, load, server) in setups)
        {
            load.Dispose();
            await server.DisposeAsync();
        }
    }
}
