/*
 * Checks storage guarantees against running servers: embedded, standalone, or wrapped in
 * TestServer. The stop tests register one player, stop the server, then count players in a copy of
 * the database file without its write-ahead log. The permission tests compare Unix modes while a
 * server runs or after a restart. The last two look at SQLite's sync level per session and at
 * whether a wrong token is refused while the player's locks are held.
 */
using System.Text.Json.Nodes;
using Empire.Server.Data;
using Empire.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Empire.Server.Tests;

/// <summary>What a stop leaves on disk, who may read it, how durable a commit is and the order of the checks.</summary>
public sealed class StopAndStorageTests
{
    /// <summary>
    /// Returns a unique path without creating it, so whoever uses it decides when the folder
    /// appears.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Opens a copy of the .db file alone (no -wal beside it) and counts its players.</summary>
    private static long PlayersInFileAlone(string db)
    {
        // SQLite finds a log by the database's name plus "-wal". Under a new name the copy has
        // none, so rows that exist only in the log are not counted.
        var copy = Path.Combine(Path.GetDirectoryName(db)!, "copy-" + Guid.NewGuid().ToString("N") + ".db");
        File.Copy(db, copy);
        // Without pooling, disposing the connection closes the file, which lets the caller delete
        // the folder.
        using var c = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM users";
        return (long)cmd.ExecuteScalar()!;
    }

    private static void AssertFoldedIntoFile(string db)
    {
        // The log may be gone or left at zero length. The count of 1 then matches the single
        // registration each caller makes first.
        var wal = db + "-wal";
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the write-ahead log still holds data after the stop");
        Assert.Equal(1, PlayersInFileAlone(db));
    }

    [Fact]
    public async Task StoppingTheEmbeddedServerLeavesEveryChangeInTheDatabaseFile()
    {
        var dir = NewDir();
        var db = Path.Combine(dir, "game.db");
        var server = await LocalGameServer.StartAsync(db);
        using (var http = new HttpClient())
        {
            using var answer = await http.PostAsync(server.ApiBaseUrl + "user_register_2",
                new FormUrlEncodedContent([new("device_id", "d"), new("platform", "p"), new("language", "en")]));
            Assert.Contains("access_token", await answer.Content.ReadAsStringAsync());
        }
        // The stop has to finish before the file is inspected, hence an explicit dispose here and
        // not one at the end of the method.
        await server.DisposeAsync();
        AssertFoldedIntoFile(db);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task StoppingTheStandaloneServerLeavesEveryChangeInTheDatabaseFile()
    {
        var dir = NewDir();
        var db = Path.Combine(dir, "game.db");
        await using (var server = await ServerProcess.StartAsync("--db", db))
        {
            using var http = new HttpClient();
            using var answer = await http.PostAsync(server.ApiBaseUrl + "user_register_2",
                new FormUrlEncodedContent([new("device_id", "d"), new("platform", "p"), new("language", "en")]));
            Assert.Contains("access_token", await answer.Content.ReadAsStringAsync());
            // Stopped inside the block to get the exit code; on a code other than 0 the server's
            // output becomes the failure message.
            Assert.True(await server.StopAsync() == 0, server.Output);
        }
        AssertFoldedIntoFile(db);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task TheDatabaseTheOutboxAndTheLogAreTheOwnersOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = NewDir();
        var db = Path.Combine(dir, "data", "empire.db");
        // TestServer creates only a default folder, not one passed in, so the data folder's mode
        // checked below comes from the server's own start.
        await using (var server = await TestServer.StartAsync(o => o.LogFile = Path.Combine(dir, "logs", "server.log"), dataDirectory: Path.GetDirectoryName(db), sqlite: true))
        {
            var p = await server.RegisterAsync();
            await p.OkAsync("account_secure", ("email", "owner@example.com"));
            // A code that can be read back shows that a mail was written, so the outbox listing
            // below has a file to check.
            Assert.NotNull(server.Server.ReadLatestCode("owner@example.com"));

            const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(folder, File.GetUnixFileMode(Path.GetDirectoryName(db)!));
            Assert.Equal(folder, File.GetUnixFileMode(server.Server.MailOutboxDirectory));
            Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(dir, "logs")));
            // Checked while the server runs, since SQLite normally removes the -wal and -shm files
            // when the last connection closes.
            foreach (var path in new[] { db, db + "-wal", db + "-shm", Path.Combine(dir, "logs", "server.log") }
                         .Concat(Directory.GetFiles(server.Server.MailOutboxDirectory)))
                Assert.True(File.GetUnixFileMode(path) == file, $"{Path.GetFileName(path)} is {File.GetUnixFileMode(path)}");
        }
        SqliteConnection.ClearAllPools();
        // Disposing the TestServer deleted just the data folder it was given; this removes the
        // parent with the logs.
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task ADatabaseLeftReadableByOthersIsClosedToThemAtStart()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "game.db");
        // The first start only creates the file. Its mode is then widened to let group and others
        // read, and the second start must narrow it again.
        await (await LocalGameServer.StartAsync(db)).DisposeAsync();
        File.SetUnixFileMode(db, (UnixFileMode)0b110_100_100);   // 0644, as older servers left it
        await (await LocalGameServer.StartAsync(db)).DisposeAsync();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task EveryCommitIsSyncedInFull()
    {
        await using var server = await TestServer.StartAsync(sqlite: true);
        var database = server.Server.Services.GetRequiredService<GameDatabase>();
        // SQLite keeps this setting per connection, so a write session and a read session are each
        // asked.
        foreach (var write in new[] { true, false })
        {
            using var db = database.Begin(write);
            Assert.Equal(2, db.ScalarLong("PRAGMA synchronous"));   // 2 = FULL
        }
    }

    [Fact]
    public async Task WrongTokensForAPlayerAreRefusedWithoutWaitingForThatPlayersWrites()
    {
        await using var server = await TestServer.StartAsync();
        var victim = await server.RegisterAsync();
        // A real user id with a wrong token, so the refusal can come only from the credential
        // check.
        var attacker = new Player(server, victim.UserId, "not-the-token");
        var locks = server.Server.Services.GetRequiredService<UserLocks>();
        var database = server.Database;
        // A long write of the victim's is in progress: its lock and the writer (one process), or its row (PostgreSQL).
        await locks.For(victim.Id).WaitAsync();
        if (database.WriteGate is { } writer) await writer.WaitAsync();
        var rowLock = server.OnPostgres ? database.Begin(write: true) : null;
        // The row stays locked until this session's transaction ends, which happens at the Dispose
        // in the finally block.
        rowLock?.Exec("SELECT id FROM users WHERE id = $id FOR UPDATE", ("$id", victim.Id));
        try
        {
            var refused = attacker.PostAsync("shop_buy_cash_2", ("item", "pack1"));
            // If the refusal waited for a lock, the delay would win after 20 seconds and
            // Assert.Same would fail, ahead of the HTTP client's 30-second timeout.
            var first = await Task.WhenAny(refused, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.Same(refused, first);
            Assert.Equal("invalid_credentials", (string)(await refused)["error"]!);
        }
        finally
        {
            // Released even when an assertion fails, in reverse order of taking, so nothing stays
            // blocked while the server is disposed.
            rowLock?.Dispose();
            database.WriteGate?.Release();
            locks.For(victim.Id).Release();
        }
        // With the locks free, the real token must still work.
        await victim.OkAsync("user_data");
    }
}
