using System.Diagnostics;
using System.Globalization;

namespace Empire.Engine.Platform;

/// <summary>
/// Frame times of one scene, for <c>--frame-stats</c>: the wall-clock time of every frame (from
/// the start of one to the start of the next) while the scene named <see cref="Scene"/> is active,
/// from its <see cref="SkipFrames"/>th frame on (its first frames load, compile and settle).
/// <see cref="Summary"/> is the line printed at exit.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new();
    private long _last;
    private int _sceneFrames;

    /// <summary>The scene whose frames count (null: every frame).</summary>
    public string? Scene { get; set; }

    /// <summary>What the summary calls the frames ("city frame").</summary>
    public string Label { get; set; } = "frame";

    /// <summary>Frames of the scene that are not counted.</summary>
    public int SkipFrames { get; set; } = 60;

    public int Count => _ms.Count;

    /// <summary>The largest resident memory seen while frames were counted (read every 30 of them), in bytes.</summary>
    public long PeakResident { get; private set; }

    /// <summary>Called at the start of every frame with the scene that was active during the last one.</summary>
    public void FrameStarted(string? activeScene)
    {
        var now = Stopwatch.GetTimestamp();
        var last = _last;
        _last = now;
        if (last == 0) return;
        if (Scene != null && activeScene != Scene)
        {
            _sceneFrames = 0;
            return;
        }
        if (++_sceneFrames < SkipFrames) return;
        _ms.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        if (_ms.Count % 30 == 1) PeakResident = Math.Max(PeakResident, Memory.Resident().now);
    }

    /// <summary>The value at quantile <paramref name="q"/> (nearest rank) of the counted frames, in ms.</summary>
    public double Quantile(double q)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The memory line printed after the frame line: resident peaks, the managed heap, pixels kept.</summary>
    public string MemorySummary(long pixelBytes)
    {
        var (now, peak) = Memory.Resident();
        var (heap, loh) = Memory.ManagedHeap();
        var where = Scene != null ? $"while \"{Scene}\" ran" : "while frames were counted";
        return $"memory: peak resident {Memory.Megabytes(PeakResident)} {where} (process peak {Memory.Megabytes(peak)}, now {Memory.Megabytes(now)}); " +
            $"managed heap {Memory.Megabytes(heap)}, of it large objects {Memory.Megabytes(loh)}; texture pixels kept {Memory.Megabytes(pixelBytes)}";
    }

    public string Summary()
    {
        if (_ms.Count == 0)
            return $"{Label}: no frames counted{(Scene != null ? $" (the scene \"{Scene}\" ran fewer than {SkipFrames} frames)" : "")}";
        var inv = CultureInfo.InvariantCulture;
        return $"{Label}: median {Quantile(0.5).ToString("0.00", inv)} ms, p99 {Quantile(0.99).ToString("0.00", inv)} ms over {_ms.Count} frames";
    }
}
