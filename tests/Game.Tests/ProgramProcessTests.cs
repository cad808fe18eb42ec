/*
 * Runs the built game as a child process and checks what can be seen from outside: exit codes,
 * output, file modes, sockets and the database left behind. A test starts the game on its own data
 * directory, and the longer ones poll the collected output for the first frame of the game scene
 * before they send SIGTERM. A finally block kills a game that is still running, so a failed
 * assertion leaves no process on the directory that Dispose deletes. The two tests that need
 * signals, umask or /proc return at once on systems other than Linux.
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
    /// Sends a chosen signal and returns 0 on success. Process.Kill sends SIGKILL on Unix, which a
    /// program cannot handle, so it could not show an orderly shutdown.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const int SIGTERM = 15;

    /// <summary>
    /// The arguments go in one by one, so a path with spaces stays whole. Redirecting needs
    /// UseShellExecute off, and without DISPLAY the child finds no X display. Callers have to read
    /// the redirected streams, or a full pipe would block the child.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    [Fact]
    public void A_second_game_on_the_data_directory_exits_2_and_a_termination_request_ends_the_first_with_0_and_a_complete_database()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var game = Start("--headless", "--data-dir", _data);
        // The handlers run on other threads while the test searches the lines, hence a concurrent
        // queue. A null line marks the end of a stream and is skipped.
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
                // An early exit is reported at once with the output so far, instead of waiting out
                // the 60 seconds.
                Assert.False(game.HasExited, "the game ended early:\n" + string.Join("\n", output));
                Assert.True(DateTime.UtcNow < deadline, "no game scene within 60 s:\n" + string.Join("\n", output));
                Thread.Sleep(50);
            }

            using (var second = Start("--headless", "--frames", "10", "--data-dir", _data))
            {
                // Reads to the end of the stream before waiting for the exit; waiting first could
                // hang on a full pipe.
                var error = second.StandardError.ReadToEnd();
                Assert.True(second.WaitForExit(60_000));
                Assert.Equal(GameLauncher.ExitAlreadyRunning, second.ExitCode);
                var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // A refused start must give the player one plain line, so a stack trace would fail
                // here.
                Assert.Single(lines);
                Assert.Contains("already running", lines[0], StringComparison.Ordinal);
            }

            Assert.Equal(0, kill(game.Id, SIGTERM));
            Assert.True(game.WaitForExit(60_000), "the game did not end after SIGTERM");
            // The overload with a timeout may return before the last output has been delivered.
            // This one also waits for the readers to finish, so the shutdown line is in the queue
            // when it is searched.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(output, l => l.Contains("Local game server stopped.", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        // the write-ahead log was checkpointed into the database file
        var wal = Path.Combine(_data, "server", EmbeddedServer.DatabaseFileName) + "-wal";
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the write-ahead log still holds pages");
        // the .db file alone (without its write-ahead log) holds the registered player
        var copy = Path.Combine(_data, "copy.db");
        File.Copy(Path.Combine(_data, "server", EmbeddedServer.DatabaseFileName), copy);
        // Without pooling the connection closes its file when disposed, before the directory is
        // deleted.
        using var db = new SqliteConnection($"Data Source={copy};Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users";
        Assert.Equal(1L, (long)count.ExecuteScalar()!);
    }

    /// <summary>The game started through a shell with <paramref name="umask"/> (so the test sees what a player's login gives it).</summary>
    private static Process StartWithUmask(string umask, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // With exec the game replaces the shell and keeps its process id, so signals and /proc
        // lookups by that id reach the game. The "sh" added next becomes $0; the assembly path and
        // the arguments follow as "$@".
        start.ArgumentList.Add($"umask {umask}; exec dotnet \"$@\"");
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    /// <summary>The TCP sockets <paramref name="pid"/> listens on ("address:port" in the kernel's hex).</summary>
    private static List<string> ListeningTcp(int pid)
    {
        var inodes = new HashSet<string>();
        foreach (var fd in Directory.GetFiles($"/proc/{pid}/fd"))
        {
            var target = new FileInfo(fd).LinkTarget;
            // A socket's link reads like "socket:[12345]"; cutting the first 8 characters and the
            // last one leaves the inode 12345.
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
        }
        var listening = new List<string>();
        // These tables cover the whole network namespace, not one process, so rows are matched by
        // inode. After the header line, field 3 is the state, with 0A for listening, field 9 the
        // inode and field 1 the local address.
        foreach (var table in new[] { "tcp", "tcp6" })
            foreach (var line in File.ReadLines($"/proc/{pid}/net/{table}").Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 9 && f[3] == "0A" && inodes.Contains(f[9])) listening.Add(f[1]);
            }
        return listening;
    }

    /// <summary>Every entry below <paramref name="root"/> (and the root) with its mode, as "path mode" lines relative to the root.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static List<(string Path, UnixFileMode Mode, bool Folder)> Modes(string root) =>
        new[] { root }.Concat(Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            .Select(p => (Path.GetRelativePath(root, p), File.GetUnixFileMode(p), Directory.Exists(p))).ToList();

    [Fact]
    public void Under_umask_022_a_fresh_data_directory_is_owner_only_and_the_embedded_server_listens_on_no_tcp_port()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Umask 022 leaves new files readable by others unless the program sets a mode: 666
        // becomes 644 and 777 becomes 755.
        using var game = StartWithUmask("022", "--headless", "--data-dir", _data);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        List<string> listening;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!output.Any(l => l.Contains("First frame of the scene \"Game\"", StringComparison.Ordinal)))
            {
                Assert.False(game.HasExited, "the game ended early:\n" + string.Join("\n", output));
                Assert.True(DateTime.UtcNow < deadline, "no game scene within 60 s:\n" + string.Join("\n", output));
                Thread.Sleep(50);
            }
            // another user reaches a loopback port; a socket in the owner-only folder only the game's own process
            listening = ListeningTcp(game.Id);
            Assert.Equal(0, kill(game.Id, SIGTERM));
            Assert.True(game.WaitForExit(60_000), "the game did not end after SIGTERM");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.Empty(listening);
        var modes = Modes(_data);
        // Proves that the game really wrote its files; a nearly empty directory would pass the
        // mode check without testing much.
        Assert.Contains(modes, m => m.Path == "credentials.json");
        Assert.Contains(modes, m => m.Path == Path.Combine("server", EmbeddedServer.DatabaseFileName));
        // Folders and files have different expected modes. Offenders are listed in octal, such as
        // "644", the way chmod writes them.
        var open = modes.Where(m => m.Mode != (m.Folder ? Engine.Storage.PrivateFiles.FolderMode : Engine.Storage.PrivateFiles.FileMode))
            .Select(m => $"{m.Path} {Convert.ToString((int)m.Mode, 8)}").ToList();
        Assert.True(open.Count == 0, "not owner-only: " + string.Join(", ", open));
    }

    [Fact]
    public void A_directory_where_the_lock_file_belongs_is_named_as_the_problem()
    {
        // A directory under the lock file's name keeps the lock from being opened as a file. The
        // error has to name that cause, not claim that another game is running.
        Directory.CreateDirectory(Path.Combine(_data, DataDirectoryLock.FileName));
        using var game = Start("--headless", "--frames", "10", "--data-dir", _data);
        var error = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(60_000));
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("empire.lock", error, StringComparison.Ordinal);
        Assert.Contains("a directory of that name is in the way", error, StringComparison.Ordinal);
    }
}
