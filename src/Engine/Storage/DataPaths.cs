namespace Empire.Engine.Storage;

/// <summary>Where the program keeps its files on this device.</summary>
public static class DataPaths
{
    /// <summary>The folder of the default data directory, named by the program (<see cref="Platform.ApplicationIdentity.DataFolderName"/>).</summary>
    public static string FolderName { get; set; } = Platform.ApplicationIdentity.Default.DataFolderName;

    private static string? _override;
    private static string? _reported;

    /// <summary>
    /// Why <paramref name="directory"/> cannot be a data directory: it is a file, or it lies below a file. Null
    /// when it is a directory or could become one.
    /// </summary>
    public static string? NotADirectoryReason(string directory)
    {
        string full;
        try { full = Path.GetFullPath(directory); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return "it is not a valid path"; }
        if (System.IO.File.Exists(full)) return "it is a file";
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (Directory.Exists(parent)) return null;
            if (System.IO.File.Exists(parent)) return $"it lies below the file {parent}";
        }
        return null;
    }

    /// <summary>
    /// The data directory: the override if one was set (tests, --data-dir), else
    /// $XDG_DATA_HOME/<see cref="FolderName"/>, else ~/.local/share/<see cref="FolderName"/>.
    /// </summary>
    public static string DataDirectory
    {
        get
        {
            var dir = _override ?? DefaultDirectory();
            try
            {
                PrivateFiles.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The files below it cannot be written: the stores keep their values for the run and say so.
                if (_reported != dir)
                {
                    _reported = dir;
                    Logging.Log.Warning($"[Storage] The data directory {dir} cannot be created ({ex.GetType().Name}); nothing is stored on this device for this run.");
                }
            }
            return dir;
        }
    }

    public static void SetOverride(string? directory) =>
        _override = string.IsNullOrWhiteSpace(directory) ? null : Path.GetFullPath(directory);

    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", FolderName);
    }

    public static string File(string name) => Path.Combine(DataDirectory, name);
}
