namespace Empire.Engine.Storage;

/// <summary>Where the game keeps its files on this device.</summary>
public static class DataPaths
{
    private static string? _override;

    /// <summary>
    /// The data directory: the override if one was set (tests, --data-dir), else
    /// $XDG_DATA_HOME/empire, else ~/.local/share/empire.
    /// </summary>
    public static string DataDirectory
    {
        get
        {
            var dir = _override ?? DefaultDirectory();
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static void SetOverride(string? directory) =>
        _override = string.IsNullOrWhiteSpace(directory) ? null : Path.GetFullPath(directory);

    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "empire");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "empire");
    }

    public static string File(string name) => Path.Combine(DataDirectory, name);
}
