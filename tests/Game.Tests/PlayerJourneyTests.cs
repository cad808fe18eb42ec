using Empire.Engine.Core;
using Empire.Engine.Testing;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Lifecycle;

namespace Empire.Game.Tests;

/// <summary>
/// What a new player meets in the first minutes, played through the whole game: the embedded server
/// over loopback, the headless engine stepping real frames, taps through the event system.
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    private readonly string _device = LifecycleRig.NewDirectory();
    private readonly EmbeddedServer _server;

    public PlayerJourneyTests() => _server = EmbeddedServer.ForDataDirectory(_device, new GameSettings());

    public void Dispose()
    {
        _server.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_frame_rate_readout_covers_neither_the_resource_bar_nor_the_bottom_menu()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(40);
        var fps = screen.Find("FpsCounter/SafeArea/Fps");
        Assert.True(screen.IsVisible(fps));
        Assert.NotEqual("", ScreenRig.Text(fps));
        var fpsRect = RectTransformUtility.ScreenRect(fps.RectTransform!);
        var covered = screen.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.RectTransform != null && o.GetComponent<Graphic>() is { } g && g.Color.A > 0.01f)
            .Where(o => ScreenRig.PathOf(o) is var p && (p.StartsWith("PlayerInfoUI/", StringComparison.Ordinal) || p.StartsWith("MainMenu/", StringComparison.Ordinal)))
            .Where(o => Overlap(fpsRect, RectTransformUtility.ScreenRect(o.RectTransform!)))
            .Select(ScreenRig.PathOf).ToList();
        Assert.True(covered.Count == 0, "the readout lies over " + string.Join(", ", covered));
    }
}
