using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Platform;
using Empire.Foundation;
using Empire.Server;
using Empire.Services;

namespace Empire.Lifecycle;

/// <summary>
/// The picture tour's time and chance, alike on every run so that two tours of one build give the same pictures:
/// the frames step a manual clock by 1/60 s (<c>--fixed-step</c>), "now" is <see cref="Start"/> plus the seconds
/// stepped, for the client's readers of the time and for the embedded server alike (its clock is
/// <see cref="Server"/>, set at the start of every frame), the game's random choices follow <see cref="Seed"/>, and
/// every request is answered before the frame goes on (so answers arrive in the frame after their request, in the
/// order sent, and the server sees one request at a time). Normal play keeps real time, chance and threads.
/// </summary>
public sealed class TourClock
{
    /// <summary>The instant the tour's first frame stands at.</summary>
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>The seed of the game's random choices during the tour.</summary>
    public const int Seed = 6_1_2026;

    /// <summary>The embedded server's clock.</summary>
    public ManualGameClock Server { get; } = new(Start);

    /// <summary>The tour's present moment (UTC).</summary>
    public DateTime UtcNow => Server.UtcNow.UtcDateTime;

    /// <summary>Puts the running <paramref name="app"/> (on a manual clock) and the game's readers of time and chance on the tour's.</summary>
    public void Install(EngineApp app)
    {
        var frames = app.ManualClock ?? throw new InvalidOperationException("The tour runs on a fixed step (--fixed-step).");
        app.Host.AddSystem(FramePhase.Input, () => Server.Set(Start + TimeSpan.FromSeconds(frames.Now)), order: int.MinValue);
        app.Host.MainThread.WaitsForWork = true;
        AccountFlowTime.UtcNow = () => UtcNow;
        AnalyticsManager.UtcNow = () => UtcNow;
        ReviewsManager.Now = () => UtcNow.ToLocalTime();
        GameRandom.Seed(Seed);
    }
}
