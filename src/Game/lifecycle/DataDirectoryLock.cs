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
        Directory.CreateDirectory(dataDirectory);
        var path = System.IO.Path.Combine(dataDirectory, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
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

    public void Dispose() => _stream.Dispose();
}
