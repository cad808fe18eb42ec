/*
 * Measures how long a server process takes from launch to its first valid answer, and how much
 * memory it then holds, for several database sizes. For each player count, RunAsync lets a server
 * in this process create the database and register one player, then Fill multiplies that player
 * directly in SQL. FirstAnswerAsync next launches a separate process on the same folder and polls
 * it with the registered player's credentials. The in-process server must be disposed before the
 * file is filled and measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Empire.Server.Benchmarks;

/// <summary>
/// Time from starting a server process to its first answer, and its resident memory then, for a SQLite database
/// of a given number of players (each with the start city), rules unchanged since the figures were stored.
/// </summary>
internal static class Startup
{
    public static async Task RunAsync(string dir, IReadOnlyList<int> playerCounts)
    {
        Console.WriteLine($"{"players",10} {"first answer ms",16} {"resident MB",12}");
        foreach (var players in playerCounts)
        {
            // A folder for each count keeps one row's database out of the next row's measurement.
            var folder = Path.Combine(dir, "startup-" + players);
            Directory.CreateDirectory(folder);
            var db = Path.Combine(folder, "bench.db");
            List<KeyValuePair<string, string>> auth;
            // The first start creates the schema and the template player, and stores the rules version.
            await using (var server = await LocalGameServer.StartAsync(db, new LocalGameServerOptions { LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning }))
            {
                using var http = new HttpClient();
                using var reg = await http.PostAsync(server.ApiBaseUrl + "user_register_2",
                    new FormUrlEncodedContent([new("device_id", "template"), new("platform", "bench"), new("language", "en")]));
                var body = JsonNode.Parse(await reg.Content.ReadAsStringAsync())!;
                // These credentials outlive the server that issued them: Fill leaves player 1 as
                // it is, so the measured process can still accept them.
                auth = [new("user_id", (string)body["user_id"]!), new("access_token", (string)body["access_token"]!), new("app_version", "1.0.0")];
            }
            Fill(db, players);
            var (ms, mb) = await FirstAnswerAsync(folder, auth);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{players,10} {ms,16:F0} {mb,12:F0}"));
        }
    }

    /// <summary>Copies the template player (id 1) and its buildings until there are <paramref name="players"/>.</summary>
    private static void Fill(string db, int players)
    {
        // Without pooling, disposing the connection really closes the file before the measured
        // process opens it.
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // For 4 players the recursion yields ids 2, 3 and 4, which with the template make 4. The
        // second insert pairs each new user with each template building: 3 buildings would give 9
        // more rows.
        cmd.CommandText = """
            WITH RECURSIVE n(i) AS (SELECT 2 UNION ALL SELECT i + 1 FROM n WHERE i < $players)
            INSERT INTO users(id, token_hash, device_id, platform, language, username, cash, gold, weed, concrete, steel, mafia_power,
                              gold_machine_ready_at, created_at)
            SELECT i, u.token_hash, u.device_id, u.platform, u.language, 'bench_' || i, u.cash, u.gold, u.weed, u.concrete, u.steel,
                   u.mafia_power, u.gold_machine_ready_at, u.created_at
            FROM n, users u WHERE u.id = 1;
            INSERT INTO buildings(user_id, type, level, x, y, produce_type, produce_ends_at)
            SELECT u.id, b.type, b.level, b.x, b.y, b.produce_type, b.produce_ends_at
            FROM users u, buildings b WHERE b.user_id = 1 AND u.id > 1;
            """;
        cmd.Parameters.AddWithValue("$players", players);
        cmd.ExecuteNonQuery();
        tx.Commit();
        // The checkpoint has to follow the commit, as it cannot run inside the open write
        // transaction. It moves a write-ahead log into the main file and empties it, so the
        // measured start does not pay for working through the bulk insert.
        using var checkpoint = c.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        checkpoint.ExecuteNonQuery();
    }

    private static async Task<(double Ms, double Mb)> FirstAnswerAsync(string folder, List<KeyValuePair<string, string>> auth)
    {
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The empty value after "--pg" selects SQLite, and ServeAsync adds "bench.db" to the
        // folder, which is the file just filled.
        foreach (var a in new[] { typeof(Startup).Assembly.Location, "--serve", $"{port}:{folder}", "--pg", "",
                     "--epoch", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Started before the process, so that loading the runtime counts as well.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        try
        {
            while (true)
            {
                try
                {
                    using var answer = await http.PostAsync($"http://127.0.0.1:{port}/api/user_data", new FormUrlEncodedContent(auth));
                    var text = await answer.Content.ReadAsStringAsync();
                    // A reply without the player's data ends the run, since a quick error page
                    // would otherwise pass for a fast start.
                    if (!text.Contains("\"username\"", StringComparison.Ordinal)) throw new InvalidOperationException("user_data answered " + text);
                    break;
                }
                catch (HttpRequestException)
                {
                    // Connections are refused until the server listens; the short pause keeps the
                    // polling from adding much to the result.
                    await Task.Delay(5);
                }
            }
            // Taken before the memory is read, so that reading it adds nothing to the time.
            var ms = clock.Elapsed.TotalMilliseconds;
            // Linux reports this in kB: a line with 204800 gives 204800 / 1024 = 200 MB.
            var rss = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            var kb = double.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            return (ms, kb / 1024);
        }
        finally
        {
            // Closing the input makes ServeAsync return. This also runs after a failure, so no
            // child is left behind, and waiting keeps it from overlapping the next row.
            process.StandardInput.Close();
            await process.WaitForExitAsync();
        }
    }
}
