namespace Empire.Server;

/// <summary>The server's notion of "now"; every timer is computed from stored timestamps against it.</summary>
public interface IGameClock
{
    DateTimeOffset UtcNow { get; }
}

public sealed class SystemGameClock : IGameClock
{
    public static readonly SystemGameClock Instance = new();
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

/// <summary>A clock that only moves when told to (tests, scripted play).</summary>
public sealed class ManualGameClock(DateTimeOffset start) : IGameClock
{
    private long _ticks = start.UtcTicks;

    public ManualGameClock() : this(new DateTimeOffset(2025, 6, 2, 12, 0, 0, TimeSpan.Zero)) { }

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    public void AdvanceSeconds(long seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public void Set(DateTimeOffset now) => Interlocked.Exchange(ref _ticks, now.UtcTicks);
}
