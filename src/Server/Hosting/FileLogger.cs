using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Empire.Server.Hosting;

/// <summary>The log file of a server that logs to one (not a service the host disposes on its own).</summary>
internal sealed record FileLogHandle(FileLoggerProvider Provider);

/// <summary>A small append-only log file, used when the server runs inside the game and must stay off the console.</summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly BlockingCollection<string> _queue = new(4096);
    private readonly Thread _writer;
    private readonly LogLevel _minimum;

    public FileLoggerProvider(string path, LogLevel minimum)
    {
        Path = path;
        _minimum = minimum;
        OwnerOnly.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "empire-server-log" };
        _writer.Start();
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private void WriteLoop()
    {
        try
        {
            using var stream = OwnerOnly.Open(Path, FileMode.Append, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            foreach (var line in _queue.GetConsumingEnumerable())
            {
                writer.WriteLine(line);
                if (_queue.Count == 0) writer.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk (or a file that cannot be written) ends the log, never the process: an exception on this
            // thread would take the game down with it. What is still queued is dropped.
            try { Console.Error.WriteLine($"WARN [Server] The server log {Path} cannot be written ({e.Message}); it is not written any more."); }
            catch (IOException) { }
            foreach (var _ in _queue.GetConsumingEnumerable()) { }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        // Every line queued before the stop reaches the file, even on a busy machine.
        _writer.Join(TimeSpan.FromSeconds(15));
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel) || owner._queue.IsAddingCompleted) return;
            var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{logLevel}] {category}: {formatter(state, exception)}";
            if (exception is not null) line += Environment.NewLine + exception;
            owner._queue.TryAdd(line);
        }
    }
}
