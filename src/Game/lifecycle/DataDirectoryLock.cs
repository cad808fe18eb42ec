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

    /// <summary>Takes the lock of <paramref name="dataDirectory"/>; null when another process holds it.</summary>
    public static DataDirectoryLock? TryAcquire(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = System.IO.Path.Combine(dataDirectory, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            // the holder's process id, for whoever looks at the file
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            return new DataDirectoryLock(stream, path);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
