/*
 * Starts the program through its launcher with a data directory that is a plain file, or lies
 * below one, and expects the usage exit code.
 */
namespace Empire.Game.Tests;

/// <summary>The program's own start with a data directory that cannot hold its files.</summary>
public sealed class LauncherDataDirectoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "empire-launcher-" + Guid.NewGuid().ToString("N"));

    public LauncherDataDirectoryTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "file"), "not a directory");
    }

    public void Dispose()
    {
        // The override is global, so it is cleared for later tests; a failed delete of the
        // temporary folder is ignored.
        Engine.Storage.DataPaths.SetOverride(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    public void A_data_dir_that_is_a_file_or_below_one_is_a_bad_flag(string relative) =>
        Assert.Equal(Engine.Platform.EngineApp.ExitUsage,
            Lifecycle.GameLauncher.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, relative)]));
}
