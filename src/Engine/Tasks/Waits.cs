namespace Empire.Engine.Tasks;

/// <summary>Yield from a task to resume after this many seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

/// <summary>Yield from a task to resume after this many frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames
{
    public WaitFrames(int frames) => Frames = Math.Max(1, frames);
    public int Frames { get; }
}

/// <summary>Yield from a task to resume on the first frame where the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Yield from a task to resume on the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Yield from a task to resume late in the current frame, after every late update.</summary>
public sealed class WaitLate
{
    public static readonly WaitLate Instance = new();
    private WaitLate() { }
}

/// <summary>How a task started under a handle treats one that is still running.</summary>
public enum StartMode
{
    /// <summary>Kill the running task and start the new one.</summary>
    Replace,
    /// <summary>Keep the running task; the new one is not started.</summary>
    Drop,
}

public sealed class TaskOptions
{
    /// <summary>The object the task belongs to: the task stops when it is destroyed.</summary>
    public Core.GameObject? Owner { get; init; }
    /// <summary>Also stop when the owner becomes inactive in the hierarchy.</summary>
    public bool StopWhenInactive { get; init; }
    /// <summary>Run every step late in the frame, after the late updates.</summary>
    public bool Late { get; init; }
    /// <summary>A name for diagnostics.</summary>
    public string? Name { get; init; }
}
