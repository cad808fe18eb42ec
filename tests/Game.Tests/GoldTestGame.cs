using Empire.Engine.Testing;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Services;

namespace Empire.Game.Tests;

/// <summary>The whole game on its embedded server, with the purchase signing suffix both share, until the store is open.</summary>
public static class GoldTestGame
{
    public const string Suffix = "storetestsuffix";

    public static (LifecycleRig rig, ScreenRig screen, EmbeddedServer server) Start(string device)
    {
        var server = EmbeddedServer.ForDataDirectory(device, new GameSettings { PurchaseSigningSuffix = Suffix });
        var rig = new LifecycleRig(server, device, () => GameSettings.Current.PurchaseSigningSuffix = Suffix);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Until(() => IAPManager.Instance?.IsInitialized == true, "the store");
        rig.Step(10);
        return (rig, screen, server);
    }
}
