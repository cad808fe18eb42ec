using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Services;
using Empire.Engine.UI;

namespace Empire.Lifecycle;

/// <summary>What a run was started with.</summary>
public sealed class GameLaunch
{
    /// <summary>The embedded game server; null when the settings name a remote one.</summary>
    public EmbeddedServer? Server { get; init; }

    /// <summary>How long the game plays itself (<c>--autoplay</c>); null for a normal run.</summary>
    public double? AutoplayMinutes { get; init; }

    /// <summary>Where the picture tour writes; null for a normal run.</summary>
    public string? TourDirectory { get; init; }

    /// <summary>The tour's time and chance (null for a normal run).</summary>
    public TourClock? TourClock { get; init; }

    /// <summary>Set by the tour when a picture could not be made (the run then exits with 1).</summary>
    public bool TourFailed { get; set; }

    /// <summary>Set by the tour when it has gone through every picture; a run that ends before (a window closed, --frames) exits with 1.</summary>
    public bool TourFinished { get; set; }
}

/// <summary>
/// The game's scenes: "Boot" (the first scene: it creates the persistent root object, which loads
/// "Loading"), "Loading" (the loading sequence) and "Game" (the empire).
/// </summary>
public static class GameApp
{
    public const string BootSceneName = "Boot", LoadingSceneName = "Loading", GameSceneName = "Game";

    /// <summary>Registers the scenes on <paramref name="app"/> for a run started with <paramref name="launch"/>.</summary>
    public static void Install(EngineApp app, GameLaunch launch)
    {
        ServiceSeams.Register();
        launch.TourClock?.Install(app);
        // a window without a sound device plays nothing: its clips need their lengths, not their samples
        if (app.Headless == null && !app.Audio.IsAudible) GameSoundLibrary.KeepSamples = false;
        // any window: the interface keeps its size relative to the window's height (the portrait
        // reference), shrinks with the width when the window is narrower than that, and stands in a
        // centred column of the reference's width when wider; the city fills the rest
        UIDefaults.FitReference = true;
        UIDefaults.InterfaceMaxWidth = UIDefaults.ReferenceResolution.X;
        app.RegisterScene(BootSceneName, scene => BuildBoot(scene, launch));
        app.RegisterScene(LoadingSceneName, LoadingScene.Build);
        app.RegisterStagedScene(GameSceneName, GameScene.Stages);
        if (app.FrameStats is { } stats)
        {
            // the city's frames, once its first second has settled
            stats.Scene = GameSceneName;
            stats.Label = "city frame";
        }
    }

    private static void BuildBoot(Scene scene, GameLaunch launch)
    {
        new GameObject("BootBackground", scene).AddComponent<BackgroundColour>().Colour = Theme.Current.Colors.Background;
        if (GameManager.Instance == null) RootObject.Build(launch);
    }
}

/// <summary>Sets the colour the frame is cleared with.</summary>
public sealed class BackgroundColour : ImmediateDrawer
{
    public Color Colour { get; set; } = Color.Black;

    public override void Draw(DrawList list, System.Numerics.Vector2 screenSize) => list.Background = Colour;
}
