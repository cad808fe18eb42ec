using System.Diagnostics;
using System.Text;

namespace Empire.Logging;

// One file, compiled into the engine (the game's log) and into the server (the embedded server's log), which
// shares no library with the engine.

/// <summary>
/// A log file that stays small and outlives a full disk, as the game's log and its server's log both must: once it
/// holds <see cref="MaxBytes"/> it becomes "name.1" (the older ones move on to "name.2" … "name.<see cref="Keep"/>",
/// the oldest is deleted) and a new file starts. A write that fails (a full disk, a file taken away) closes the
/// file and drops lines until <see cref="RetryAfter"/> has passed; then the file is opened again and the first
/// line written says how many were lost. Not thread-safe: its owner serializes the writes.
/// </summary>
internal sealed class RotatingLogFile : IDisposable
{
    public const long DefaultMaxBytes = 10L * 1024 * 1024;
    public const int DefaultKeep = 3;

    private static readonly Encoding Utf8 = new UTF8Encoding(false);
    private readonly Func<string, FileMode, Stream> _open;
    private Stream? _stream;
    private long _size;
    private long _retryAt;
    private long _lost;

    /// <param name="open">Opens the file (for appending, or a new one after a rotation) with the owner's rights.</param>
    public RotatingLogFile(string path, Func<string, FileMode, Stream> open, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 0);
        Path = path;
        _open = open;
        MaxBytes = maxBytes;
        Keep = keep;
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int Keep { get; }

    /// <summary>How long the file rests after a failed write before it is tried again.</summary>
    public TimeSpan RetryAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Called once per failure with its reason (the owner tells the console).</summary>
    public Action<Exception>? Failed { get; init; }

    /// <summary>Whether the file is open for writing (false after a failure, until the next try succeeds).</summary>
    public bool IsWriting => _stream is not null;

    /// <summary>Writes one line (a line break is added); <paramref name="flush"/> pushes it to the file at once.</summary>
    public void WriteLine(string line, bool flush = true)
    {
        if (_stream is null && !TryOpen())
        {
            _lost++;
            return;
        }
        try
        {
            if (_lost > 0)
            {
                var note = _lost;
                _lost = 0;
                Append($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} WARN [Log] {note} lines could not be written (the disk was full or the file was gone)");
            }
            Append(line);
            if (flush) _stream!.Flush();
            if (_size >= MaxBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
            _lost++;
        }
    }

    public void Flush()
    {
        if (_stream is null) return;
        try { _stream.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
    }

    private void Append(string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        _stream!.Write(bytes);
        _size += bytes.Length;
    }

    private bool TryOpen()
    {
        if (Stopwatch.GetTimestamp() < _retryAt) return false;
        try
        {
            _stream = _open(Path, FileMode.Append);
            _size = _stream.CanSeek ? _stream.Length : 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>name → name.1 → … → name.Keep (the oldest goes), then a new file.</summary>
    private void Rotate()
    {
        Close();
        for (var i = Keep; i >= 1; i--)
        {
            var from = i == 1 ? Path : $"{Path}.{i - 1}";
            var to = $"{Path}.{i}";
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        if (Keep == 0) File.Delete(Path);
        _stream = _open(Path, FileMode.Create);
        _size = 0;
    }

    private void Fail(Exception e)
    {
        Close();
        _retryAt = Stopwatch.GetTimestamp() + (long)(RetryAfter.TotalSeconds * Stopwatch.Frequency);
        try { Failed?.Invoke(e); }
        catch (IOException) { }
    }

    /// <summary>Closes the file; what could not be flushed (a full disk) is dropped instead of thrown.</summary>
    private void Close()
    {
        var stream = _stream;
        _stream = null;
        if (stream is null) return;
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => Close();
}
