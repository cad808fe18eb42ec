using Empire.Engine.Core;
using Empire.Engine.Logging;

namespace Empire.Lifecycle;

/// <summary>
/// The scene "Game": the empire. <see cref="Build"/> calls the builders of the scene's parts in
/// order; a part that joins the scene adds one line here.
/// </summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        // 1. the scene's manager: music, tap-to-close, the player's buildings spawned under its group
        EmpireSceneManager.Build(scene);

        // 2. the city: ground, grid, camera and the buildings' templates
        var city = City.CityScene.Build(scene);

        // 3. the resource bar at the top and the building management menu (shown through the hub)
        Screens.PlayerInfoUIManager.Create(scene);
        Screens.ObjectManagementMenuManager.Create(scene);
        // the gold machine's button and the sale button at the city's right edge
        Screens.OverScreenRightManager.Create(scene);

        // 4. the screen hub, the bottom menu, the game-scene dialogue and the blockers
        //    (screens built after it register with the hub)
        var hub = Screens.ScreensScene.Build(scene);
        hub.fullEmpireObject = city.View; // not drawn behind a full-screen screen

        // 5. the settings (the gear of the resource bar) and the language screen above them (they register with the hub)
        SettingsScreenManager.Build(scene);
        LanguageScreenManager.Build(scene);

        // 6. gold: the gold machine and buying gold (each registers with the hub as it wakes)
        Screens.GoldMachineScreenManager.Build(scene);
        Screens.BuyGoldScreenManager.Build(scene);

        // last: the start-up log line of the first frame
        new GameObject("FirstFrameLog", scene).AddComponent<FirstFrameLog>();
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
