using Empire.Engine.Platform;
using Empire.Engine.Storage;
using Empire.Foundation;

namespace Empire.Lifecycle;

/// <summary>
/// The program: splits the game's flags from the engine's, takes the data directory's lock (one
/// game per data directory), reads the settings, starts the embedded game server in the background
/// unless the settings name a remote one, runs the engine with the game's scenes, and stops the
/// server when the game has quit, so its database file is complete.
/// </summary>
public static class GameLauncher
{
    public const int ExitAlreadyRunning = 2;

    /// <summary>The game as the engine names it: messages, window title, data folder, log file.</summary>
    public static readonly ApplicationIdentity Identity = new("Empire", "empire", "empire.log", "dotnet run --project src/Game");

    /// <summary>The files the game keeps directly in its data directory (with their rotated, set-aside and temporary copies).</summary>
    private static readonly string[] DataFiles =
    [
        DataDirectoryLock.FileName, Identity.LogFileName, "preferences.json", "credentials.json", DeviceInfo.DeviceIdFileName,
        Services.AnalyticsManager.EventsFileName, Services.Store.StoreKeys.FileName, Services.Store.LocalStore.PendingFileName,
    ];

    private static bool IsDataFile(string name) =>
        DataFiles.Any(f => name == f || name.StartsWith(f + ".", StringComparison.Ordinal) ||
                           name.StartsWith("." + f + ".", StringComparison.Ordinal));

    public static int Run(string[] args)
    {
        _ = StartupClock.ElapsedMs;
        if (!GameCommandLine.TryParse(args, out var game, out var error) ||
            !CommandLine.TryParse(game.EngineArgs, out var options, out error))
        {
            Console.Error.WriteLine($"{error} Run with --help for the options.");
            return EngineApp.ExitUsage;
        }
        if (game.ShowHelp)
        {
            Console.WriteLine(EngineOptions.Usage(Identity.Name).Replace("[--data-dir DIR]", "[--data-dir DIR] [--tour DIR] [--autoplay MINUTES] [--Settings:Key=value]") + "\n" + GameCommandLine.Usage);
            return EngineApp.ExitOk;
        }

        if (EngineApp.DataDirectoryFlagProblem(options) is { } badDirectory)
        {
            Console.Error.WriteLine(badDirectory);
            return EngineApp.ExitUsage;
        }
        DataPaths.FolderName = Identity.DataFolderName;
        DataPaths.SetOverride(options.DataDirectory);
        var dataDirectory = DataPaths.DataDirectory;
        DataDirectoryLock? instanceLock;
        try
        {
            instanceLock = DataDirectoryLock.TryAcquire(dataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The embedded server keeps its database there: without the directory the game cannot play.
            Console.Error.WriteLine(DataDirectoryLock.Problem(dataDirectory, ex));
            return EngineApp.ExitFailure;
        }
        using var heldLock = instanceLock;
        if (instanceLock == null)
        {
            Console.Error.WriteLine($"Empire is already running with the data directory {dataDirectory}; close that game first (or use another --data-dir).");
            return ExitAlreadyRunning;
        }
        // files an earlier version left readable by others become owner-only (the lock is held: no other game writes them)
        PrivateFiles.TightenExisting(dataDirectory, IsDataFile, [EmbeddedServer.FolderName]);

        var settingsPath = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        GameSettings.Current = GameSettings.Load(settingsPath, game.SettingsArgs);
        var tourClock = game.TourDirectory != null ? new TourClock() : null;
        if (tourClock != null && File.Exists(Path.Combine(dataDirectory, EmbeddedServer.FolderName, EmbeddedServer.DatabaseFileName)))
            Engine.Logging.Log.Warning($"[Tour] {dataDirectory} already holds a game: the pictures show it, and match those of another tour only from an emptied data directory.");
        var server = game.NamesRemoteServer(settingsPath, GameSettings.Current) ? null : EmbeddedServer.ForDataDirectory(dataDirectory, GameSettings.Current, tourClock);
        server?.EnsureStarted();
        // the tour's first frame finds the server running, however long its start takes
        if (tourClock != null) server?.WaitForStart();
        var launch = new GameLaunch { Server = server, TourDirectory = game.TourDirectory, AutoplayMinutes = game.AutoplayMinutes, TourClock = tourClock };
        var engineArgs = tourClock != null && !game.EngineArgs.Contains("--fixed-step") ? [.. game.EngineArgs, "--fixed-step"] : game.EngineArgs.ToArray();

        int code;
        try
        {
            code = EngineApp.Run(engineArgs, app => GameApp.Install(app, launch), GameApp.BootSceneName, Identity);
        }
        finally
        {
            // after the last frame: requests in flight were aborted, the server answers what it still has and closes its database
            server?.Stop();
        }
        if (code == EngineApp.ExitOk && launch.TourDirectory != null && (launch.TourFailed || !launch.TourFinished))
        {
            if (!launch.TourFinished) Console.Error.WriteLine("The tour ended before it had written every picture.");
            code = EngineApp.ExitFailure;
        }
        return code;
    }
}
