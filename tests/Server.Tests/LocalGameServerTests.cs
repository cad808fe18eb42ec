/*
 * Starts LocalGameServer directly, each time on a folder of its own, to test what happens at
 * start, stop and restart. Whatever passes from one start to the next lies in two files, game.db
 * and rules.json, so the restart tests stop the server, edit one of them and start again on the
 * same paths. They then read the player's mafia power over HTTP to tell whether the start
 * recomputed it. Other cases expect the start itself to fail with an exception that names the
 * cause.
 */
using System.Text.Json.Nodes;

namespace Empire.Server.Tests;

public sealed class LocalGameServerTests
{
    /// <summary>
    /// A fresh folder with a copy of the shipped rules file that a test may rewrite, the server's
    /// options pointing at it, and the database path beside it.
    /// </summary>
    private static (string dir, string rulesFile, JsonNode rules, LocalGameServerOptions options, string db) WithOwnRulesFile()
    {
        // A new GUID for each call keeps tests apart, so they share neither a database nor a rules
        // file.
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rulesFile = Path.Combine(dir, "rules.json");
        // The returned node is the caller's working copy: edits to it reach a server only after
        // being written to rulesFile and read by the next start.
        var rules = JsonNode.Parse(File.ReadAllText(Empire.Rules.RulesFiles.DefaultRulesPath))!;
        File.WriteAllText(rulesFile, rules.ToJsonString());
        var options = new LocalGameServerOptions();
        options.Settings["Server:RulesFile"] = rulesFile;
        // The database is only named here; the first start creates it.
        return (dir, rulesFile, rules, options, Path.Combine(dir, "game.db"));
    }

    [Fact]
    public async Task TheEmbeddedServerTellsItsAddressesAndFoldersAndStopsCleanly()
    {
        // The folder is not created here, so the start has to make it before it can open the
        // database.
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        var server = await LocalGameServer.StartAsync(Path.Combine(dir, "game.db"));
        // No port was asked for, so the test reads back the one the server listens on.
        Assert.Equal($"http://127.0.0.1:{server.Port}/api/", server.ApiBaseUrl);
        Assert.Equal($"http://127.0.0.1:{server.Port}/lang/", server.LanguageBaseUrl);
        // The outbox and the log lie beside the database file, in the folder taken from its path.
        Assert.Equal(Path.Combine(dir, "outbox"), server.MailOutboxDirectory);
        Assert.Equal(Path.Combine(dir, "server.log"), server.LogFile);
        Assert.Equal(Empire.Rules.GridLayout.Default.FirstUsableRow, server.Grid.FirstUsableRow);
        using (var http = new HttpClient())
        {
            // An empty form is enough to prove that the address answers: it is refused with an
            // error, and no player is needed.
            var answer = await http.PostAsync(server.ApiBaseUrl + "user_data", new FormUrlEncodedContent([]));
            Assert.Contains("\"error\"", await answer.Content.ReadAsStringAsync());
        }
        await server.StopAsync();
        // Disposing follows an explicit stop, so DisposeAsync has to accept a server that is
        // already stopped.
        await server.DisposeAsync();
        Directory.Delete(dir, recursive: true);   // nothing keeps the database open
    }

    [Fact]
    public async Task StoredMafiaPowerFollowsARebalancedRulesFileAfterARestart()
    {
        var (dir, rulesFile, rules, options, db) = WithOwnRulesFile();
        using var http = new HttpClient();

        // Posts the fields as a form and parses the reply. The server is a parameter because the
        // test talks to two servers in turn.
        async Task<JsonNode> Post(LocalGameServer server, string endpoint, params (string, string)[] fields)
        {
            using var answer = await http.PostAsync(server.ApiBaseUrl + endpoint,
                new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        }

        (string, string)[] auth;
        int before;
        // The block disposes the first server before the rules file is rewritten and the same
        // database is opened again.
        await using (var server = await LocalGameServer.StartAsync(db, options))
        {
            var reg = await Post(server, "user_register_2", ("device_id", "d"), ("platform", "p"), ("language", "en"));
            auth = [("user_id", (string)reg["user_id"]!), ("access_token", (string)reg["access_token"]!), ("app_version", "1.0.0")];
            await Post(server, "shop_buy_weapon_2", [.. auth, ("item", "hammer")]);
            // Read after the purchase, so it already includes the hammer along with the buildings.
            before = (int)(await Post(server, "user_data", auth))["mafia_power"]!;
        }

        // Index 0 is the farm's first level, the one a new player's farm stands at.
        var farm = rules["buildings"]!["weed_farm"]!["levels"]![0]!;
        farm["mafia_power"] = (int)farm["mafia_power"]! + 500;
        // Relies on the hammer being the first weapon in the rules file.
        var hammer = rules["shop"]!["weapons"]![0]!;
        hammer["mafia_power"] = (int)hammer["mafia_power"]! + 20;
        File.WriteAllText(rulesFile, rules.ToJsonString());

        await using (var server = await LocalGameServer.StartAsync(db, options))
        {
            // One farm adds 500 and one hammer 20, hence 520. The player's data and the ranking
            // must agree on the new total.
            Assert.Equal(before + 520, (int)(await Post(server, "user_data", auth))["mafia_power"]!);
            Assert.Equal(before + 520, (int)(await Post(server, "ranking", auth))[0]!["mafia_power"]!);
            // This total counts weapons alone: a single hammer, 30 with the 20 added above.
            Assert.Equal(30, (int)(await Post(server, "user_weapons", auth))["mafia_power"]!);
        }

        // A rules file with fewer levels than a stored building stops the start with a clear message.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Puts the stored farm at level 10, which the shortened rules below no longer have.
            cmd.CommandText = "UPDATE buildings SET level = 10 WHERE type = 'weed_farm'";
            cmd.ExecuteNonQuery();
        }
        rules["buildings"]!["weed_farm"]!["levels"]!.AsArray().RemoveAt(9);
        // Removing index 9 leaves index 8 as the end of the list, so it is marked as the last
        // level to keep the rules consistent in themselves.
        rules["buildings"]!["weed_farm"]!["levels"]![8]!["is_last_level"] = 1;
        File.WriteAllText(rulesFile, rules.ToJsonString());
        // ThrowsAsync wants exactly this exception type; a derived one would fail the test.
        var error = await Assert.ThrowsAsync<Empire.Rules.RulesException>(() => LocalGameServer.StartAsync(db, options));
        Assert.Contains("weed_farm", error.Message);
        // Closes pooled connections throughout the process, as an open handle could keep the
        // database file from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task AStartReadsNoPlayerUnlessTheRulesOfMafiaPowerChanged()
    {
        var (dir, rulesFile, rules, options, db) = WithOwnRulesFile();
        using var http = new HttpClient();
        (string, string)[] auth = [];

        // Starts a server, reads the player's mafia power through the API and disposes the server
        // again, so the database is free for Tamper between calls.
        async Task<int> StoredPowerAfterAStart()
        {
            await using var server = await LocalGameServer.StartAsync(db, options);
            // Only the first call registers the player; later calls reuse the id and token
            // captured in auth.
            if (auth.Length == 0)
            {
                using var reg = await http.PostAsync(server.ApiBaseUrl + "user_register_2",
                    new FormUrlEncodedContent([new("device_id", "d"), new("platform", "p"), new("language", "en")]));
                var body = JsonNode.Parse(await reg.Content.ReadAsStringAsync())!;
                auth = [("user_id", (string)body["user_id"]!), ("access_token", (string)body["access_token"]!), ("app_version", "1.0.0")];
            }
            using var answer = await http.PostAsync(server.ApiBaseUrl + "user_data",
                new FormUrlEncodedContent(auth.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            return (int)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["mafia_power"]!;
        }
        void Tamper()
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // 7 serves as a marker: reading it back after a start shows that the stored value was
            // left alone.
            cmd.CommandText = "UPDATE users SET mafia_power = 7";
            cmd.ExecuteNonQuery();
        }

        // The correct power, kept before the stored one is overwritten.
        var power = await StoredPowerAfterAStart();
        Tamper();
        Assert.Equal(7, await StoredPowerAfterAStart());             // same rules: no player was read
        rules["shop"]!["weapons"]![0]!["price"] = 12345;             // a price is no part of mafia power
        File.WriteAllText(rulesFile, rules.ToJsonString());
        Assert.Equal(7, await StoredPowerAfterAStart());
        // The result must be power + 3 and not 7 + 3 = 10, which proves that the value is computed
        // afresh and not adjusted from the stored one.
        rules["buildings"]!["headquarter"]!["levels"]![0]!["mafia_power"] = (int)rules["buildings"]!["headquarter"]!["levels"]![0]!["mafia_power"]! + 3;
        File.WriteAllText(rulesFile, rules.ToJsonString());
        Assert.Equal(power + 3, await StoredPowerAfterAStart());     // new rules: every player recomputed once
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each row gives one setting a value the start must refuse, and the message has to contain the
    /// setting's key so that the reader knows which one to correct.
    /// </summary>
    [Theory]
    [InlineData("Purchases:SigningSuffix", "short")]
    [InlineData("Purchases:SigningSuffix", "UPPERCASELETTER")]
    [InlineData("Server:MinimumAppVersion", "one.two")]
    public async Task BadSettingsStopTheStartWithAClearMessage(string key, string value)
    {
        var options = new LocalGameServerOptions();
        options.Settings[key] = value;
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalGameServer.StartAsync(Path.Combine(dir, "game.db"), options));
        Assert.Contains(key, error.Message);
    }
}
