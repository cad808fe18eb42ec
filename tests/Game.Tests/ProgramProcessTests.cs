/*
 * Runs the built game as a real process on a temporary data directory and watches it from outside
 * through its output, exit codes and files. One long test follows a fixed order: wait for the game
 * scene, start a second game that must be turned away, end the first with a signal, then inspect
 * the database. The order matters, because the lock is held only while the first game lives and
 * the database is judged only after it has ended.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Empire.Lifecycle;
using Microsoft.Data.Sqlite;

namespace Empire.Game.Tests;

/// <summary>The game as a separate process (<c>dotnet Empire.dll --headless</c>): the lock, a termination request, the database it leaves.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    private readonly string _data = LifecycleRig.NewDirectory();

    public void Dispose() => LifecycleRig.DeleteDirectory(_data);

    /// <summary>
    /// Process.Kill would end the game at once without letting it shut down, so the signal is sent
    /// through libc. It returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const int SIGTERM = 15;

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host is given the path of the assembly that holds GameLauncher, so the
        // process runs the same build the test refers to.
        start.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    [Fact]
    public void A_second_game_on_the_data_directory_exits_2_and_a_termination_request_ends_the_first_with_0_and_a_complete_database()
    {
        // The signal is sent with libc, so on other systems the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        using var game = Start("--headless", "--data-dir", _data);
        // The output events arrive on other threads while the loop below reads, hence a concurrent
        // queue.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!output.Any(l => l.Contains("First frame of the scene \"Game\"", StringComparison.Ordinal)))
            {
                Assert.False(game.HasExited, "the game ended early:\n" + string.Join("\n", output));
                Assert.True(DateTime.UtcNow < deadline, "no game scene within 60 s:\n" + string.Join("\n", output));
                Thread.Sleep(50);
            }

            // The frame limit makes the second game end by itself even if the lock did not stop
            // it.
            using (var second = Start("--headless", "--frames", "10", "--data-dir", _data))
            {
                var error = second.StandardError.ReadToEnd();
                Assert.True(second.WaitForExit(60_000));
                Assert.Equal(GameLauncher.ExitAlreadyRunning, second.ExitCode);
                var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Single(lines);
                Assert.Contains("already running", lines[0], StringComparison.Ordinal);
            }

            Assert.Equal(0, kill(game.Id, SIGTERM));
            Assert.True(game.WaitForExit(60_000), "the game did not end after SIGTERM");
            // The overload with a timeout does not wait for the redirected output to be drained;
            // this one does, so the last lines are in the queue.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(output, l => l.Contains("Local game server stopped.", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with a live process only when a check failed; it must not outlive the test
            // and its directory.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        // the write-ahead log was checkpointed into the database file
        var wal = Path.Combine(_data, "server", EmbeddedServer.DatabaseFileName) + "-wal";
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the write-ahead log still holds pages");
        // the .db file alone (without its write-ahead log) holds the registered player
        var copy = Path.Combine(_data, "copy.db");
        File.Copy(Path.Combine(_data, "server", EmbeddedServer.DatabaseFileName), copy);
        using var db = new SqliteConnection($"Data Source={copy};Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users";
        // COUNT returns a 64-bit integer, so unboxing to int would throw. One row also shows that
        // the refused game registered nobody.
        Assert.Equal(1L, (long)count.ExecuteScalar()!);
    }
}
