using Empire.Engine.Hosting;
using Empire.Engine.Tasks;

namespace Empire.Buildings;

/// <summary>
/// The clock of one building countdown: it keeps the moment it started, so the seconds left follow the game
/// clock (and the server's) even when a frame takes long (a stall, a slow disk, a debugger). Started with N
/// seconds left, the countdown shows N-1 at once, one second less each second, 0 after N-1 seconds, and is over
/// N seconds after the start; a long frame subtracts every whole second that passed. The start is the moment the
/// value arrived (<see cref="GameHost.TimeNow"/>), which may lie inside the frame.
/// </summary>
internal sealed class SecondsCountdown
{
    private readonly double _start;
    private readonly int _total;

    public SecondsCountdown(int secondsLeft)
    {
        // The moment the value arrived, not the frame's start: the server may have read its clock after the frame
        // began, and a countdown started earlier than that would end before the server's end.
        _start = GameHost.Current?.TimeNow ?? 0;
        _total = secondsLeft;
    }

    private static double Now => GameHost.Current?.Time.Time ?? 0;

    /// <summary>Whole seconds since the start (a hair of slack for the frame clock's rounding).</summary>
    private int Elapsed => Math.Max(0, (int)Math.Floor(Now - _start + 1e-6));

    /// <summary>The value to show now: never more than <paramref name="current"/>, never below 0.</summary>
    public int Left(int current) => Math.Min(current, Math.Max(0, _total - 1 - Elapsed));

    /// <summary>Every second of the countdown has passed.</summary>
    public bool Over => Elapsed >= _total;

    /// <summary>Waits for the next whole second since the start.</summary>
    public WaitSeconds NextTick() => new(Math.Max(0, _start + Elapsed + 1 - Now));
}
