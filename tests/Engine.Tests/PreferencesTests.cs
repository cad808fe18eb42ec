/*
 * Checks that preferences and credentials reach the disk and that damaged files or failing writes
 * do not stop the program. A restart is played by building a second store on the same path, which
 * can only know what the first one wrote. The setters are followed by no save call, so each must
 * have written by the time it returns. Every test works in its own temporary folder, removed by
 * Dispose.
 */
using Empire.Engine.Storage;

namespace Empire.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. Tests that need the folder beforehand create it; the others
    /// leave that to the store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "empire-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void Values_survive_a_restart_and_deletes_are_persisted()
    {
        var prefs = new Preferences(PrefsFile);
        prefs.SetString("language", "es");
        prefs.SetInt("milestone", 1);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        var reopened = new Preferences(PrefsFile);
        Assert.Equal("es", reopened.GetString("language"));
        Assert.Equal(1, reopened.GetInt("milestone"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(7, reopened.GetInt("language", 7)); // a text value does not read as an integer

        reopened.DeleteAll();
        Assert.False(new Preferences(PrefsFile).HasKey("language"));
        // A leftover temporary file would mean that a write was not completed or not cleaned up.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The cases are a cut-off object, valid JSON that is not an object, bytes that are not JSON,
    /// and an object with the same key twice.
    /// </summary>
    [Theory]
    [InlineData("{\"language\": \"es\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"language\": \"es\", \"language\": \"en\"}")]
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, content);

        var prefs = new Preferences(PrefsFile);

        Assert.False(prefs.HasKey("language"));
        // Exactly one file is moved aside, so the damaged content is kept for inspection and the
        // old path is free for the write below.
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        prefs.SetString("language", "en");
        Assert.Equal("en", new Preferences(PrefsFile).GetString("language"));
    }

    [Fact]
    public void Credentials_are_stored_owner_only_and_survive_a_restart()
    {
        var path = Path.Combine(_dir, "credentials.json");
        new CredentialStore(path).Set("apiToken", "secret-token");

        Assert.Equal("secret-token", new CredentialStore(path).Get("apiToken"));
        // Unix file modes do not exist on Windows, so only the round trip is checked there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_for_the_run_and_does_not_throw()
    {
        Directory.CreateDirectory(PrefsFile); // a folder where the file should be: every write fails, also for root
        var prefs = new Preferences(PrefsFile);

        prefs.SetString("language", "en");
        prefs.SetInt("milestone", 1);

        Assert.Equal("en", prefs.GetString("language"));
        Assert.Equal(1, prefs.GetInt("milestone"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
