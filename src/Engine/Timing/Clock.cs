using System.Diagnostics;

namespace Empire.Engine.Timing;

/// <summary>Source of time for the frame loop. The loop reads it once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; tests and headless runs step it by hand.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    /// <summary>Seconds the frame loop advances on each step when <see cref="AutoStep"/> is set.</summary>
    public double AutoStep { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }

    internal void OnFrame()
    {
        if (AutoStep > 0) Now += AutoStep;
    }
}

/// <summary>Per-frame time values, read by components and tasks.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds since the host started (scaled time).</summary>
    public double Time { get; internal set; }
    /// <summary>Seconds the last frame took (times the host's time scale).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds the last frame took, uncapped.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Number of frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>
    /// Largest delta time a single frame reports. Unlimited by default: countdowns follow the
    /// server's clock, so game time must not fall behind real time after a stall.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = float.PositiveInfinity;
}
