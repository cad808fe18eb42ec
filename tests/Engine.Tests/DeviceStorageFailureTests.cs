/*
 * Checks how the engine copes with storage it cannot use, by spoiling a temporary directory and
 * then running a short headless game or opening the stores directly. A recording sink collects log
 * lines, so the tests can check both what is reported and that secrets are not. Some tests replace
 * process-wide hooks, the file mover and the data directory override, which Dispose puts back;
 * this is why the class belongs to a collection that does not run in parallel.
 */
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Storage;

namespace Empire.Engine.Tests;

/// <summary>Damaged and unusual data directories: one clear line each, the game goes on or exits with a documented code.</summary>
[Collection(DeviceStorageCollection.Name)]
public sealed class DeviceStorageFailureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case a
    /// directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "empire-storage-" + Guid.NewGuid().ToString("N"));
    private readonly LogRecorder _log = new();

    public DeviceStorageFailureTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // Restored before the directory is deleted and whether or not the test replaced it, since
        // a mover that still throws would break later tests in the process.
        AtomicFile.MoveFile = (from, to) => File.Move(from, to, overwrite: true);
        DataPaths.SetOverride(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Without a window and limited to two frames, a run ends by itself and returns its exit code.
    /// </summary>
    private static readonly string[] Frames = ["--headless", "--frames", "2"];

    private int RunGame(string dataDir) => EngineApp.Run([.. Frames, "--data-dir", dataDir], app => app.RegisterScene("S", _ => { }), "S");

    /// <summary>
    /// UnauthorizedAccessException does not derive from IOException, so code catching just one of
    /// them would fail half of these cases.
    /// </summary>
    public static TheoryData<string, Type> RefusedMoves() => new()
    {
        { "preferences.json", typeof(UnauthorizedAccessException) },
        { "preferences.json", typeof(IOException) }, // a read-only file system
        { "credentials.json", typeof(UnauthorizedAccessException) },
        { "credentials.json", typeof(IOException) },
    };

    [Theory]
    [MemberData(nameof(RefusedMoves))]
    public void A_damaged_file_in_a_directory_that_refuses_changes_starts_the_game_with_values_kept_in_memory(string file, Type refusal)
    {
        // JSON cut off after the colon, so the file can be opened but not parsed.
        File.WriteAllText(Path.Combine(_dir, file), "{\"broken\": ");
        AtomicFile.MoveFile = (_, _) => throw (Exception)Activator.CreateInstance(refusal, "refused")!;

        Assert.Equal(EngineApp.ExitOk, RunGame(_dir));
        var line = Assert.Single(_log.Lines, l => l.Contains(file) && l.Contains("Could not read"));
        Assert.Contains("could not be moved aside", line);
        Assert.DoesNotContain("moved it aside", line);

        // The mover still throws here, so reading the values back shows the stores work without
        // replacing the damaged file.
        Preferences.Current!.SetString("k", "v");
        CredentialStore.Current!.Set("userid", "7");
        Assert.Equal(("v", "7"), (Preferences.Current.GetString("k"), CredentialStore.Current.Get("userid")));
    }

    /// <summary>
    /// The file itself, a path directly below it, and one two levels below, where the immediate
    /// parent does not exist either.
    /// </summary>
    public static TheoryData<string> NotDirectories() => new() { "file", "file/below", "file/below/deeper" };

    [Theory]
    [MemberData(nameof(NotDirectories))]
    public void A_data_dir_that_is_a_file_or_lies_below_one_is_a_bad_flag_said_in_one_line(string relative)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "not a directory");
        var dataDir = Path.Combine(_dir, relative);

        var app = EngineApp.TryStart(new EngineOptions { Headless = true, DataDirectory = dataDir }, out var failure, out var code);
        Assert.Null(app);
        Assert.Equal(EngineApp.ExitUsage, code);
        // Both deeper cases must name the file that blocks the path, not the missing folder in
        // between.
        Assert.Contains(relative == "file" ? "it is a file" : "below the file " + Path.Combine(_dir, "file"), failure);
        Assert.DoesNotContain("\n", failure);
        Assert.Equal(EngineApp.ExitUsage, RunGame(dataDir));
    }

    [Fact]
    public void A_default_data_directory_that_cannot_be_created_keeps_everything_in_memory_for_the_run()
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "not a directory");
        // No directory can be created below a regular file, so this fails whatever rights the user
        // has.
        DataPaths.SetOverride(Path.Combine(_dir, "file", "empire"));
        var prefs = Preferences.OpenDefault();
        prefs.SetString("a", "1");
        prefs.SetString("b", "2");
        var credentials = CredentialStore.OpenDefault();
        credentials.Set("apiToken", "tok");
        Assert.Equal(("1", "2", "tok"), (prefs.GetString("a"), prefs.GetString("b"), credentials.Get("apiToken")));
        // Two values were set but one line is expected, so a failed write is reported once and not
        // again for each change.
        Assert.Single(_log.Lines, l => l.StartsWith("[Preferences] Could not write"));
        Assert.Single(_log.Lines, l => l.StartsWith("[Credentials] Could not write"));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("tok"));
    }

    [Fact]
    public void A_full_disk_at_the_logs_final_flush_ends_the_run_normally()
    {
        if (!File.Exists("/dev/full")) return; // the full device exists on Linux, where the game runs
        // Linux lets this device be opened but fails writes to it as if the disk were full. The
        // link puts it where the run expects its log file.
        File.CreateSymbolicLink(Path.Combine(_dir, ApplicationIdentity.Default.LogFileName), "/dev/full");

        Assert.Equal(EngineApp.ExitOk, RunGame(_dir));

        using var sink = new FileSink("/dev/full");
        sink.Write(LogLevel.Warning, "lost");
        // The failed write switches the sink off instead of throwing, and the second write must
        // then pass quietly.
        Assert.False(sink.IsWriting);
        sink.Write(LogLevel.Warning, "also lost"); // nothing thrown, nothing written
    }

    [Fact]
    public void A_damaged_credentials_file_is_set_aside_owner_only_and_only_the_last_copies_are_kept()
    {
        var path = Path.Combine(_dir, "credentials.json");
        for (var i = 0; i < 5; i++)
        {
            // Cut off inside the string, so it cannot be parsed, and numbered so the surviving
            // copies can be told apart.
            File.WriteAllText(path, "{\"apiToken\": \"secret-" + i);
            // Opened to everyone first, so the owner-only mode checked below must have been set by
            // the store.
            File.SetUnixFileMode(path, (UnixFileMode)0b111_111_111); // 0777
            Assert.Null(new CredentialStore(path).Get("apiToken"));
            Thread.Sleep(5); // copies are named by the millisecond
        }
        var copies = Directory.GetFiles(_dir, "credentials.json.corrupt-*");
        Assert.Equal(AtomicFile.SetAsideCopiesKept, copies.Length);
        Assert.All(copies, c => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(c)));
        // Five files were set aside; the newest must be among the copies kept and the oldest must
        // be gone.
        Assert.Contains(copies, c => File.ReadAllText(c).Contains("secret-4"));
        Assert.DoesNotContain(copies, c => File.ReadAllText(c).Contains("secret-0"));
        Assert.All(_log.Lines, l => Assert.DoesNotContain("secret", l));
    }

    private sealed class LogRecorder : ILogSink
    {
        private readonly List<string> _lines = new();

        public List<string> Lines
        {
            // Hands out a copy made under the lock, so an assertion can walk the lines while
            // another thread is still logging.
            get { lock (_lines) return [.. _lines]; }
        }

        public void Write(LogLevel level, string message)
        {
            lock (_lines) _lines.Add(message);
        }
    }
}

/// <summary>Tests that change the process's device storage (current stores, data directory, the file mover) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceStorageCollection
{
    /// <summary>
    /// Used by both the definition and the test class; xUnit matches them by this string.
    /// </summary>
    public const string Name = "Device storage";
}
