using System.Text;

namespace Empire.Engine.Logging;

public enum LogLevel { Information, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The platform log: information, warning and error lines to the console and to a log file.
/// Callers put their own bracketed prefix in the message ("[RestClient] ...").
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new() { new ConsoleSink() };

    /// <summary>Lowest level written to the console sink.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>Adds a file sink writing to <paramref name="path"/>; returns it so it can be removed.</summary>
    public static FileSink AddFile(string path)
    {
        var sink = new FileSink(path);
        AddSink(sink);
        return sink;
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level < ConsoleLevel) return;
            var line = $"{Tag(level)} {message}";
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
    }
}

/// <summary>
/// Appends log lines with a timestamp to a file; safe from any thread. The file is capped and rotated, and after
/// a full disk it resumes once a write succeeds again (<see cref="Empire.Logging.RotatingLogFile"/>).
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly Empire.Logging.RotatingLogFile _file;
    private bool _closed;

    public string Path { get; }

    public FileSink(string path, long maxBytes = Empire.Logging.RotatingLogFile.DefaultMaxBytes, int keep = Empire.Logging.RotatingLogFile.DefaultKeep,
        TimeSpan? retryAfter = null)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Storage.PrivateFiles.CreateDirectory(dir);
        // owner-only whatever the umask: the log names the account and the server's answers
        _file = new Empire.Logging.RotatingLogFile(path, (p, mode) => Storage.PrivateFiles.OpenWrite(p, mode, FileShare.ReadWrite), maxBytes, keep)
        {
            RetryAfter = retryAfter ?? TimeSpan.FromSeconds(5),
            Failed = ex => Console.Error.WriteLine($"WARN [Log] The log file {path} cannot be written ({ex.Message}); lines go to the console only until it can."),
        };
        // Opened now, so that a folder that cannot hold the file is known at once.
        _file.Flush();
        _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} INFO [Log] log file opened");
    }

    /// <summary>False while the file cannot be written (a full disk): the log goes on on the console only.</summary>
    public bool IsWriting
    {
        get { lock (_gate) return !_closed && _file.IsWriting; }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_closed) return;
            _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Tag(level)} {message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _file.Dispose();
        }
        Log.RemoveSink(this);
    }
}
