namespace Empire.Engine.Storage;

/// <summary>
/// Folders and files only their owner may open: 0700 and 0600, set explicitly so the process's umask does not
/// decide. Everything the game keeps in its data directory (the credentials, the log, the preferences, the device
/// identifier, the embedded server's database) is created this way. On Windows the user's profile folders already
/// keep them private and nothing is changed.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="path"/> and its missing parents as 0700; an existing folder keeps its mode.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Options that create a missing file as 0600.</summary>
    public static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != System.IO.FileMode.Open && mode != System.IO.FileMode.Truncate)
            options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>Opens <paramref name="path"/> for writing; created as 0600, and an existing file is made 0600 too.</summary>
    public static FileStream OpenWrite(string path, System.IO.FileMode mode, FileShare share = FileShare.Read, FileAccess access = FileAccess.Write)
    {
        var stream = new FileStream(path, Options(mode, access, share));
        Restrict(path);
        return stream;
    }

    /// <summary>Appends <paramref name="text"/> to <paramref name="path"/>, creating it as 0600.</summary>
    public static void AppendAllText(string path, string text)
    {
        using var stream = OpenWrite(path, System.IO.FileMode.Append);
        stream.Write(new System.Text.UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>Takes every permission of group and others from <paramref name="path"/> (a file or a folder); false where that fails.</summary>
    public static bool Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            var mode = File.GetUnixFileMode(path);
            var kept = mode & (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (kept != mode) File.SetUnixFileMode(path, kept);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes what an earlier version left readable owner-only: the folder <paramref name="directory"/> itself, the
    /// files directly in it whose names <paramref name="ours"/> accepts, and everything below the sub-folders it names
    /// in <paramref name="ourFolders"/>. Files the game did not make are left alone, and so is the folder when it holds
    /// any of them (a data directory pointed at a shared folder). Returns how many entries were changed.
    /// </summary>
    public static int TightenExisting(string directory, Func<string, bool> ours, IEnumerable<string> ourFolders)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(directory)) return 0;
        var changed = 0;
        var folders = new HashSet<string>(ourFolders, StringComparer.Ordinal);
        var foreign = false;
        foreach (var entry in Directory.EnumerateFileSystemEntries(directory))
        {
            var name = Path.GetFileName(entry);
            if (folders.Contains(name) && Directory.Exists(entry))
            {
                changed += TightenTree(entry);
                continue;
            }
            if (ours(name) && File.Exists(entry)) changed += TightenOne(entry);
            else foreign = true;
        }
        if (!foreign) changed += TightenOne(directory);
        return changed;
    }

    private static int TightenTree(string folder)
    {
        var changed = TightenOne(folder);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
            changed += TightenOne(entry);
        return changed;
    }

    private static int TightenOne(string path)
    {
        try
        {
            var attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.ReparsePoint) != 0) return 0; // a link: its target is not ours to change
            var before = File.GetUnixFileMode(path);
            return Restrict(path) && File.GetUnixFileMode(path) != before ? 1 : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
