namespace Empire.Server.Hosting;

/// <summary>
/// Files and folders only their owner may read: the database (tokens' hashes, e-mail addresses), the mail outbox
/// (an address and its code) and the log. On Windows the user's profile folders already keep them private.
/// </summary>
internal static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and missing parents) as 0700; a folder that exists keeps its mode.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Makes an existing file 0600; creates it empty (0600) when <paramref name="create"/> and it is missing.</summary>
    public static void RestrictFile(string path, bool create)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            if (!create) return;
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode,
            });
            return;
        }
        if ((File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, FileMode);
    }

    /// <summary>Opens a stream that creates the file as 0600.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        if (mode == System.IO.FileMode.Append) RestrictFile(path, create: false);
        return stream;
    }
}
