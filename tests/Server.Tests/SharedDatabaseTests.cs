/*
 * Starts real server processes and checks them from outside, over HTTP and through their console
 * output. The first test runs two processes on one PostgreSQL schema, registers a player through
 * one and spends that player's gold through both at once, so overselling would show in the counts
 * and final balances. The second starts a process with a database it can't reach and checks its
 * exit code and the text it prints.
 */
using System.Text.Json.Nodes;
using Npgsql;

namespace Empire.Server.Tests;

/// <summary>Several standalone server processes on one PostgreSQL database behave as one server.</summary>
public sealed class SharedDatabaseTests
{
    private static async Task<JsonNode> PostAsync(HttpClient http, ServerProcess server, string endpoint, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var answer = await http.PostAsync(server.ApiBaseUrl + endpoint, new FormUrlEncodedContent(fields));
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
    }

    [PostgresFact]
    public async Task TwoProcessesStartTogetherAndSellGoldForTenPacksExactlyTenTimes()
    {
        using var schema = PostgresSchema.Create();
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        // Both processes get the same schema and the same data directory, so neither has a player
        // store of its own.
        string[] args = ["--pg", schema.SchemaConnectionString, "--Server:DataDirectory", dir];
        // Both create the schema at once: one waits for the other's advisory lock.
        var started = await Task.WhenAll(ServerProcess.StartAsync(args), ServerProcess.StartAsync(args));
        await using var a = started[0];
        await using var b = started[1];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };

        var reg = await PostAsync(http, a, "user_register_2", [new("device_id", "d"), new("platform", "p"), new("language", "en")]);
        KeyValuePair<string, string>[] auth =
            [new("user_id", (string)reg["user_id"]!), new("access_token", (string)reg["access_token"]!), new("app_version", "1.0.0")];
        // The player was registered through a, so this read through b succeeds only if both share
        // users and access tokens.
        var cash = (int)(await PostAsync(http, b, "user_data", auth))["cash"]!;
        using (var c = new NpgsqlConnection(schema.SchemaConnectionString))
        {
            c.Open();
            // No WHERE is needed: the schema is new and holds just the player registered above.
            using var cmd = new NpgsqlCommand("UPDATE users SET gold = 100", c);   // pack1 costs 10 gold
            cmd.ExecuteNonQuery();
        }

        // Even i goes to a and odd i to b, ten requests each. At 10 gold a pack, 100 gold pays for
        // 10 of the 20, and the other 10 must be refused.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(() => PostAsync(http, i % 2 == 0 ? a : b, "shop_buy_cash_2", [.. auth, new("item", "pack1")]))));

        Assert.Equal(10, answers.Count(x => !x.AsObject().ContainsKey("error")));
        Assert.All(answers.Where(x => x.AsObject().ContainsKey("error")), x => Assert.Equal("not_enough_gold", (string)x["error"]!));
        foreach (var server in started)
        {
            var data = await PostAsync(http, server, "user_data", auth);
            Assert.Equal(0, (int)data["gold"]!);
            Assert.Equal(cash + 10 * 1000, (int)data["cash"]!);
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

public sealed class StandaloneStartTests
{
    [Fact]
    public async Task AnUnreachableDatabaseStopsTheStartWithOneLineAndNoPassword()
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Empire.Server.dll"), "--urls", "http://127.0.0.1:0",
                     "--pg", "Host=127.0.0.1;Port=1;Username=empire;Password=very-secret;Database=empire;Timeout=3",
                     "--Server:DataDirectory", Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N")) })
            info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        // Both streams are read from before the wait, because a child blocked on a full pipe would
        // not exit.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        var text = await error + await output;
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("Empire server cannot start: The database PostgreSQL 127.0.0.1:1/empire cannot be used", text);
        Assert.DoesNotContain("very-secret", text);
        // A .NET stack trace starts its frames with this text, so its absence means no trace was
        // printed.
        Assert.DoesNotContain("   at ", text);
    }
}
