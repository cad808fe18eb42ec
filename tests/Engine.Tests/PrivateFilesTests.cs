/*
 * Checks PrivateFiles.TightenExisting on real files: it sets up a folder with modes open to
 * others, runs the call once, and compares the modes afterwards. The data folder itself is
 * tightened only if it holds nothing foreign.
 */
using Empire.Engine.Storage;

namespace Empire.Engine.Tests;

/// <summary>What an earlier version left readable by others in a data directory is made owner-only, and only that.</summary>
public sealed class PrivateFilesTests : IDisposable
{
    /// <summary>
    /// Open is rw-r--r-- and OpenFolder is rwxr-xr-x; a folder needs the execute bits to be
    /// entered.
    /// </summary>
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode OpenFolder = Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "empire-private-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // On Windows the folder is never made, and the resulting DirectoryNotFoundException is an
        // IOException, so it is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// This name hides System.IO.File inside the class, hence the full names. The mode is set
    /// explicitly because the umask would otherwise decide it.
    /// </summary>
    private string File(string name, UnixFileMode mode)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, "x");
        System.IO.File.SetUnixFileMode(path, mode);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_games_own_files_and_its_server_folder_are_tightened_and_a_foreign_file_keeps_the_folder_as_it_is(bool foreignFile)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_dir);
        System.IO.File.SetUnixFileMode(_dir, OpenFolder);
        var log = File("empire.log", Open);
        var rotated = File("empire.log.1", Open);
        var database = File(Path.Combine("server", "empire.db"), Open);
        System.IO.File.SetUnixFileMode(Path.Combine(_dir, "server"), OpenFolder);
        var foreign = foreignFile ? File("holiday.jpg", Open) : null;

        PrivateFiles.TightenExisting(_dir, name => name.StartsWith("empire.log", StringComparison.Ordinal), ["server"]);

        foreach (var path in new[] { log, rotated, database })
            Assert.Equal(PrivateFiles.FileMode, System.IO.File.GetUnixFileMode(path));
        Assert.Equal(PrivateFiles.FolderMode, System.IO.File.GetUnixFileMode(Path.Combine(_dir, "server")));
        Assert.Equal(foreignFile ? OpenFolder : PrivateFiles.FolderMode, System.IO.File.GetUnixFileMode(_dir));
        // The foreign file must keep its own mode as well.
        if (foreign != null) Assert.Equal(Open, System.IO.File.GetUnixFileMode(foreign));
    }
}
