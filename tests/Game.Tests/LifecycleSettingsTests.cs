/*
 * Tests how the command line and the settings file together decide whether a remote game server is
 * named, and how the arguments are split between game, settings and engine. The rest covers the
 * exclusive lock on a data directory and the frame rate counter per environment. xUnit builds a
 * new instance for each test case, so each case gets its own directory, created in the constructor
 * and deleted in Dispose.
 */
using Empire.Foundation;
using Empire.Lifecycle;

namespace Empire.Game.Tests;

/// <summary>The game's own flags and the choice between the embedded server and a named one.</summary>
public sealed class LifecycleSettingsTests : IDisposable
{
    private readonly string _dir = LifecycleRig.NewDirectory();

    public LifecycleSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => LifecycleRig.DeleteDirectory(_dir);

    [Theory]
    // file's Settings section, command line, environment → a remote server is named
    [InlineData("", "", "Development", false)]
    [InlineData("\"SupportPageUrl\": \"http://x/\"", "", "Development", false)]
    [InlineData("\"DevelopmentApiBaseUrl\": \"http://10.1.2.3/api/\"", "", "Development", true)]
    [InlineData("\"developmentapibaseurl\": \"http://10.1.2.3/api/\"", "", "Development", true)]
    [InlineData("\"DevelopmentApiBaseUrl\": \"\"", "", "Development", false)]
    [InlineData("\"DevelopmentApiBaseUrl\": \"http://10.1.2.3/api/\"", "", "Production", false)]
    [InlineData("\"ProductionApiBaseUrl\": \"http://10.1.2.3/api/\"", "", "Production", true)]
    [InlineData("", "--Settings:DevelopmentApiBaseUrl=http://10.1.2.3/api/", "Development", true)]
    [InlineData("", "--Settings:DevelopmentApiBaseUrl http://10.1.2.3/api/", "Development", true)]
    [InlineData("", "--Settings:LanguageBaseUrl=http://10.1.2.3/lang/", "Development", false)]
    [InlineData("", "--Settings:ProductionApiBaseUrl=http://10.1.2.3/api/", "Development", false)]
    public void A_named_game_server_of_the_current_environment_replaces_the_embedded_one(string fileEntries, string commandLine, string environment, bool remote)
    {
        // The row's entries are pasted in as raw JSON, so each must be a valid member list; an
        // empty string gives an empty Settings object.
        var path = Path.Combine(_dir, GameSettings.FileName);
        File.WriteAllText(path, "{\"Settings\": {" + fileEntries + "}}");
        // Splitting an empty string would yield one empty argument, so that case gets an empty
        // array. A row with a space yields two arguments, the flag and its value.
        var args = commandLine.Length == 0 ? Array.Empty<string>() : commandLine.Split(' ');
        Assert.True(GameCommandLine.TryParse(args, out var parsed, out _));
        // The environment is set on the object, not in the file, and it picks which key counts:
        // under Production a filled DevelopmentApiBaseUrl names no server.
        var settings = new GameSettings { Environment = Enum.Parse<E_GameEnvironmentType>(environment) };
        Assert.Equal(remote, parsed.NamesRemoteServer(path, settings));
        // Settings flags are the game's own, in either spelling, and must not leak through to the
        // engine.
        Assert.Empty(parsed.EngineArgs);
    }

    [Fact]
    public void The_shipped_settings_play_on_the_embedded_server()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        Assert.True(File.Exists(shipped));
        Assert.True(GameCommandLine.TryParse(Array.Empty<string>(), out var parsed, out _));
        var settings = GameSettings.Load(shipped);
        Assert.False(parsed.NamesRemoteServer(shipped, settings));
        Assert.Equal(15, settings.PurchaseSigningSuffix.Length); // handed to the embedded server
    }

    [Fact]
    public void The_game_takes_its_flags_and_leaves_the_engine_its_own()
    {
        // The engine's flags keep their order although the game's are taken from between them;
        // both --tour and the settings flag bring a separate value along.
        Assert.True(GameCommandLine.TryParse(new[] { "--headless", "--tour", "out/t", "--Settings:Environment", "Production", "--frames", "5" }, out var parsed, out _));
        Assert.Equal(new[] { "--headless", "--frames", "5" }, parsed.EngineArgs);
        Assert.Equal(Path.GetFullPath("out/t"), parsed.TourDirectory);
        Assert.Equal(new[] { "--Settings:Environment", "Production" }, parsed.SettingsArgs);
        Assert.True(GameCommandLine.TryParse(new[] { "--tour=pics" }, out parsed, out _));
        Assert.Equal(Path.GetFullPath("pics"), parsed.TourDirectory);
        Assert.False(GameCommandLine.TryParse(new[] { "--tour" }, out _, out var error));
        Assert.Equal("--tour needs a directory.", error);
        // A following token that is itself a flag does not count as the directory, so this fails
        // like a --tour at the end.
        Assert.False(GameCommandLine.TryParse(new[] { "--tour", "--headless" }, out _, out _));
    }

    [Fact]
    public void The_lock_of_a_data_directory_is_held_once_and_free_again_after_release()
    {
        // The block ends the first lock before the next attempt. While it is held, a second
        // attempt gives null instead of throwing, even within the same process.
        using (var first = DataDirectoryLock.TryAcquire(_dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataDirectoryLock.TryAcquire(_dir));
        }
        using var again = DataDirectoryLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData(E_GameEnvironmentType.Development, true)]
    [InlineData(E_GameEnvironmentType.Production, false)]
    public void The_frame_rate_counter_shows_in_development_only(E_GameEnvironmentType environment, bool shown)
    {
        using var rig = new LifecycleRig(server: null, _dir, configure: () => GameSettings.Current.Environment = environment);
        rig.Step();
        Assert.Equal(shown, GameManager.Instance!.fpsCounterObject!.ActiveSelf);
    }
}
