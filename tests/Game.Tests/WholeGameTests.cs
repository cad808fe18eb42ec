using Empire.Buildings;
using Empire.City;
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

    [Fact]
    public void TheWeaponStorageFarOffTheScreenIsDraggedIntoViewAndItsWeaponOffered()
    {
        var (rig, _, server) = GoldTestGame.Start(_device);
        using var _ = rig;
        try
        {
            var player = new AutoPlayer(minutes: 5) { QuitWhenDone = false, Script = ["weapon-buy", "weapon-sell"] };
            GameManager.Instance!.GameObject.AddComponent(player);
            // the weapon is bought; then the city is looked at from its far corner, away from the storage
            rig.Until(() => player.Counts.GetValueOrDefault(AutoPlayer.Weapons) == 1, "the weapon bought", seconds: 60);
            var storage = BuilderSystem.Instance!.buildingDataList.Values.First(b => b.buildingType == E_BuildingType.weapon_storage);
            var camera = CameraManager.Instance!;
            var corner = storage.Transform.Position.X < 0 ? camera.xClamp.maxValue : camera.xClamp.minValue;
            CameraManager.mainCamera!.Transform.Position = new System.Numerics.Vector3(corner, -storage.Transform.Position.Y, CameraManager.mainCamera.Transform.Position.Z);
            camera.ClampCamera();
            rig.Until(() => player.Report != null, "the end of the play", seconds: 120);

            // the storage was reached (selected, its screen opened, a weapon's sell key tapped): the offer's dialogue was answered
            Assert.False(rig.Logs.Any(LogLevel.Information, l => l.Contains("was not selected", StringComparison.Ordinal)
                                                              || l.Contains("could not be brought into view", StringComparison.Ordinal)), player.Report);
            Assert.True(player.Counts.GetValueOrDefault(AutoPlayer.Dialogues) > 0, player.Report);
            Assert.Equal([], player.Disagreements);
        }
        finally
        {
            server.Stop();
        }
    }
}
