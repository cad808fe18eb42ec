using System.Collections.Concurrent;
using System.Text;
using Empire.Logging;
using Microsoft.Extensions.Logging;

namespace Empire.Server.Hosting;

/// <summary>The log file of a server that logs to one (not a service the host disposes on its own).</summary>
internal sealed record FileLogHandle(FileLoggerProvider Provider);

/// <summary>
/// The log file of a server that runs inside the game and must stay off the console: written by a thread of its
/// own, capped and rotated (<see cref="RotatingLogFile"/>), resumed after a full disk.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly BlockingCollection<string> _queue = new(4096);
    private readonly Thread _writer;
    private readonly LogLevel _minimum;
    private readonly RotatingLogFile _file;

    public FileLoggerProvider(string path, LogLevel minimum, long maxBytes = RotatingLogFile.DefaultMaxBytes, int keep = RotatingLogFile.DefaultKeep,
        TimeSpan? retryAfter = null)
    {
        Path = path;
        _minimum = minimum;
        OwnerOnly.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _file = new RotatingLogFile(path, (p, mode) => OwnerOnly.Open(p, mode, FileShare.ReadWrite), maxBytes, keep)
        {
            RetryAfter = retryAfter ?? TimeSpan.FromSeconds(5),
            // A full disk (or a file that cannot be written) pauses the log, never the process: an exception on
            // this thread would take the game down with it.
            Failed = e => Console.Error.WriteLine($"WARN [Server] The server log {path} cannot be written ({e.Message}); lines are dropped until it can."),
        };
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "empire-server-log" };
        _writer.Start();
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private void WriteLoop()
    {
        foreach (var line in _queue.GetConsumingEnumerable())
            _file.WriteLine(line, flush: _queue.Count == 0);
        _file.Dispose();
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
