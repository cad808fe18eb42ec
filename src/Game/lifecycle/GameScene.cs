using Empire.Engine.Core;
using Empire.Engine.Logging;

namespace Empire.Lifecycle;

/// <summary>
/// The scene "Game": the empire. <see cref="Stages"/> calls the builders of the scene's parts in
/// order, in stages (the loading sequence builds the scene hidden, a stage a frame, while its full
/// bar and fade are on screen); a part that joins the scene adds one line here.
/// </summary>
public static class GameScene
{
    /// <summary>Builds the whole scene at once.</summary>
    public static void Build(Scene scene)
    {
        foreach (var _ in Stages(scene)) { }
    }

    /// <summary>Builds the scene's parts, yielding after each stage with its name.</summary>
    public static IEnumerable<string> Stages(Scene scene)
    {
        // 1. the scene's manager: music, tap-to-close, the player's buildings spawned under its group
        var manager = EmpireSceneManager.Build(scene);

        // 2. the city: ground, grid, camera and the buildings' templates
        var city = City.CityScene.Build(scene);
        yield return "city";

        // 3. the resource bar at the top and the building management menu (shown through the hub)
        Screens.PlayerInfoUIManager.Create(scene);
        yield return "resource bar";
        Screens.ObjectManagementMenuManager.Create(scene);
        // the gold machine's button and the sale button at the city's right edge
        Screens.OverScreenRightManager.Create(scene);
        yield return "menus";

        // 4. the screen hub, the bottom menu, the game-scene dialogue and the blockers
        //    (screens built after it register with the hub)
        var hub = Screens.ScreensScene.Build(scene);
        hub.fullEmpireObject = city.View; // not drawn behind a full-screen screen
        yield return "hub";

        // 5. the settings (the gear of the resource bar) and the language screen above them (they register with the hub)
        SettingsScreenManager.Build(scene);
        LanguageScreenManager.Build(scene);
        yield return "settings";

        // 6. gold: the gold machine and buying gold (each registers with the hub as it wakes)
        Screens.GoldMachineScreenManager.Build(scene);
        yield return "gold machine";
        Screens.BuyGoldScreenManager.Build(scene);
        yield return "buying gold";

        // 7. built hidden: the player's buildings, made now and woken by the manager's start
        //    (after every part, whose templates and layers they use)
        manager.PrepareBuildings();
        yield return "buildings";

        // last: the start-up log line of the first frame
        new GameObject("FirstFrameLog", scene).AddComponent<FirstFrameLog>();
        yield return "log";
    }
}

/// <summary>Logs, in the first frame of the game scene, how long the start took.</summary>
public sealed class FirstFrameLog : Component
{
    private static bool _logged;

    /// <summary>Milliseconds since process start at the first frame of the first game scene of the run.</summary>
    public static long? FirstFrameMs { get; private set; }

    protected override void Start()
    {
        if (_logged) return;
        _logged = true;
        FirstFrameMs = StartupClock.ElapsedMs;
        Log.Info($"[Lifecycle] First frame of the scene \"Game\" at {FirstFrameMs} ms since process start.");
    }

    /// <summary>The next game scene logs again (tests).</summary>
    internal static void ResetForTests()
    {
        _logged = false;
        FirstFrameMs = null;
    }
}
