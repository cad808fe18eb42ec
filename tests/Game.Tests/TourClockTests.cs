using Empire.Api;
using Empire.Foundation;
using Empire.Lifecycle;
using Microsoft.Data.Sqlite;

namespace Empire.Game.Tests;

/// <summary>The picture tour's time: the embedded server judges with the frames' clock, and every answer comes in the frame after its request.</summary>
public sealed class TourClockTests : IDisposable
{
    private readonly string _device = LifecycleRig.NewDirectory();
    private EmbeddedServer? _server;

    public void Dispose()
    {
        _server?.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    [Fact]
    public void The_tour_server_judges_with_the_stepped_time_and_each_answer_comes_in_the_frame_after_its_request()
    {
        var tour = new TourClock();
        _server = EmbeddedServer.ForDataDirectory(_device, new GameSettings(), tour);
        _server.EnsureStarted();
        _server.WaitForStart();
        using var rig = new LifecycleRig(_server, _device, tour: tour);
        var gaps = new List<(string endpoint, long frames)>();
        var send = GameAPI.Transport;
        GameAPI.Transport = (endpoint, fields, callback) =>
        {
            var sentAt = rig.App.FrameCount;
            send(endpoint, fields, answer =>
            {
                gaps.Add((endpoint, rig.App.FrameCount - sentAt));
                callback(answer);
            });
        };

        rig.UntilGame();

        // however long the server took on the wall clock, the answers came in order, one frame after their requests
        Assert.Equal(RestClient.RegisterEndpoint, gaps[0].endpoint);
        Assert.True(gaps.Count >= 4, $"the loading's requests: {string.Join(", ", gaps.Select(g => g.endpoint))}");
        Assert.All(gaps, g => Assert.Equal(1, g.frames));
        // the server's "now" is the fixed instant plus the frames stepped, and it registered the player in that time
        var now = TourClock.Start + TimeSpan.FromSeconds(rig.App.ManualClock!.Now);
        Assert.Equal(now, _server.Server!.Clock.UtcNow);
        using var db = new SqliteConnection($"Data Source={_server.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var created = db.CreateCommand();
        created.CommandText = "SELECT created_at FROM users";
        Assert.InRange((long)created.ExecuteScalar()!, TourClock.Start.ToUnixTimeSeconds(), now.ToUnixTimeSeconds());
    }
}
