using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.Lifecycle;

/// <summary>
/// The scene "Game": the empire. <see cref="Build"/> calls the builders of the scene's parts in
/// order; each part that lands adds (or replaces) one line here. Until the city view and the
/// screen hub exist, stand-ins show the ground and the bottom menu.
/// </summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        // 1. the scene's manager: music, tap-to-close, the player's buildings spawned under its group
        EmpireSceneManager.Build(scene);

        // 2. the city: ground, grid, camera and the buildings' templates
        City.CityScene.Build(scene);

        // 3. the resource bar at the top and the building management menu (shown through the hub)
        Screens.PlayerInfoUIManager.Create(scene);
        Screens.ObjectManagementMenuManager.Create(scene);

        // 4. the screen hub, the bottom menu, the game-scene dialogue and the blockers
        //    (screens built after it register with the hub)
        Screens.ScreensScene.Build(scene);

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

/// <summary>What the game scene shows until the city view and the bottom menu are built.</summary>
internal static class GameSceneStandIns
{
    public static void Ground(Scene scene)
    {
        new GameObject("GroundBackground", scene).AddComponent<BackgroundColour>().Colour = Color.FromBytes(52, 84, 46);
        var canvas = UIBuilder.CreateCanvas("GroundCanvas", sortOrder: -100);
        var ground = UIBuilder.CreateImage(canvas.GameObject, "Ground", Vector2.Zero, Color.White, sprite: GroundArt().ToSprite("game-ground-standin"));
        ground.RectTransform.Stretch();
        ground.RaycastTarget = false;
    }

    /// <summary>A grass field with a faint diamond grid.</summary>
    private static RgbaImage GroundArt()
    {
        const int w = 248, h = 536;
        var img = new RgbaImage(w, h);
        img.FillRect(0, 0, w, h, Paint.Vertical(0, h, Color.FromBytes(70, 112, 58), Color.FromBytes(44, 76, 40)));
        var line = Color.FromBytes(255, 255, 255, 22);
        const float step = 31;
        for (var k = -h; k < w + h; k += (int)step)
        {
            img.DrawLine(new Vector2(k, 0), new Vector2(k + h / 2f, h), 1.2f, line);
            img.DrawLine(new Vector2(k, 0), new Vector2(k - h / 2f, h), 1.2f, line);
        }
        return img;
    }
}
