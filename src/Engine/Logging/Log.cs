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

/// <summary>Appends log lines with a timestamp to a file; safe from any thread.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public string Path { get; }

    public FileSink(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Storage.PrivateFiles.CreateDirectory(dir);
        // owner-only whatever the umask: the log names the account and the server's answers
        _writer = new StreamWriter(Storage.PrivateFiles.OpenWrite(path, FileMode.Append, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    /// <summary>False once the file could not be written (a full disk): the log goes on on the console only.</summary>
    public bool IsWriting
    {
        get { lock (_gate) return _writer != null; }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Tag(level)} {message}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Abandon(ex);
            }
        }
    }

    /// <summary>Stops writing the file after a failed write, with one line on the console.</summary>
    private void Abandon(Exception ex)
    {
        Close();
        try { Console.Error.WriteLine($"WARN [Log] The log file {Path} cannot be written ({ex.Message}); the log goes on on the console only."); }
        catch (IOException) { }
    }

    /// <summary>Closes the file; what could not be flushed (a full disk) is dropped instead of thrown.</summary>
    private void Close()
    {
        var writer = _writer;
        _writer = null;
        if (writer == null) return;
        try { writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { writer.BaseStream.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) Close();
        Log.RemoveSink(this);
    }
}
