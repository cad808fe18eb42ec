namespace Empire.Lifecycle;

/// <summary>
/// The operating-system lock that lets one game run on a data directory at a time: the file
/// "empire.lock" held open exclusively for the whole run (never two embedded servers on one
/// database). The lock goes away with the process, also when it crashes.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "empire.lock";

    private readonly FileStream _stream;

    private DataDirectoryLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// The errors of a file another process holds locked: EWOULDBLOCK from flock (Linux 11, macOS 35),
    /// and the sharing and lock violations of Windows. Any other failure (a directory that cannot be
    /// written) is not taken for a running game.
    /// </summary>
    private static readonly int[] LockedCodes = { 11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021) };

    /// <summary>Takes the lock of <paramref name="dataDirectory"/>; null when another process holds it.</summary>
    public static DataDirectoryLock? TryAcquire(string dataDirectory)
    {
        Engine.Storage.PrivateFiles.CreateDirectory(dataDirectory);
        var path = System.IO.Path.Combine(dataDirectory, FileName);
        try
        {
            var stream = Engine.Storage.PrivateFiles.OpenWrite(path, FileMode.OpenOrCreate, FileShare.None, FileAccess.ReadWrite);
            try
            {
                // the holder's process id, for whoever looks at the file
                stream.SetLength(0);
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                stream.Flush();
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            return new DataDirectoryLock(stream, path);
        }
        catch (IOException ex) when (Array.IndexOf(LockedCodes, ex.HResult) >= 0)
        {
            return null; // another process holds the lock
        }
    }

    /// <summary>
    /// What keeps the lock from being taken in <paramref name="dataDirectory"/>, in words a player can act on, after
    /// <see cref="TryAcquire"/> failed with <paramref name="failure"/>.
    /// </summary>
    public static string Problem(string dataDirectory, Exception failure)
    {
        var path = System.IO.Path.Combine(dataDirectory, FileName);
        if (Directory.Exists(path))
            return $"Empire cannot take its lock file {path}: a directory of that name is in the way. " +
                   "The game made no such directory; move it out of the data directory and start again.";
        if (File.Exists(dataDirectory))
            return $"Empire cannot use its data directory {dataDirectory}: it is a file. Use another --data-dir.";
        return $"Empire cannot write its data directory {dataDirectory} ({failure.GetType().Name}: {failure.Message}); " +
               "check that it is yours and writable, or use another --data-dir.";
    }

    public void Dispose() => _stream.Dispose();
}
