using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>One whole play of a new player, by the game's own player through its real interface, on the embedded server.</summary>
public sealed class WholeGameTests : IDisposable
{
    private readonly string _device = LifecycleRig.NewDirectory();

    public void Dispose() => LifecycleRig.DeleteDirectory(_device);

    [Fact]
    public void ANewPlayerCollectsProducesUpgradesBuildsTradesSpinsAndBuysGoldThroughASaleAndTheServerAgrees()
    {
        var (rig, _, server) = GoldTestGame.Start(_device);
        using var _ = rig;
        try
        {
            // a sale starts a few seconds into the play and ends during it
            SharedData.saleStartTimeSeconds = 5;
            SharedData.saleEndTimeSeconds = 40;
            SharedData.saleRatePercentage = 50;
            SharedData.saleRateModifier = 1.5f;
            SharedData.saleLocalizationKey = "sale_weekend";
            var (started, finished) = (0, 0);
            OverScreenRightManager.Instance!.OnSaleStarts += () => started++;
            OverScreenRightManager.Instance.OnSaleFinished += () => finished++;
            OverScreenRightManager.Instance.StartSaleTimers();

            var player = new AutoPlayer(minutes: 10)
            {
                QuitWhenDone = false,
                // an upgrade at once for gold, then the builder builds what the shop sells
                Script = ["collect", "produce", "upgrade-now", "build", "weapon-buy", "weapon-sell", "spin",
                    "purchase", "purchase-cancel", "purchase-fail", "browse", "collect"],
            };
            GameManager.Instance!.GameObject.AddComponent(player);
            rig.Until(() => player.Report != null, "the end of the play", seconds: 240);

            Assert.Equal([], player.Disagreements);
            Assert.Equal(0, player.Errors);
            foreach (var kind in new[] { AutoPlayer.Produce, AutoPlayer.Upgrade, AutoPlayer.Build, AutoPlayer.Weapons, AutoPlayer.Spins, AutoPlayer.Purchases })
                Assert.True(player.Counts.GetValueOrDefault(kind) > 0, $"no {kind} in: {player.Report}");
            Assert.Equal(1, player.Counts[AutoPlayer.Purchases]);   // the cancelled one and the store's failure buy nothing
            Assert.True(rig.Logs.Contains(LogLevel.Information, "Purchase FAILED: few_goldbars  --  cancelled")
                        || rig.Logs.Any(LogLevel.Information, l => l.EndsWith("--  cancelled", StringComparison.Ordinal)));
            Assert.True(rig.Logs.Any(LogLevel.Information, l => l.EndsWith("--  store_error", StringComparison.Ordinal)));
            Assert.Equal((1, 1), (started, finished));
        }
        finally
        {
            server.Stop();
        }
    }
}
