/*
 * Runs the whole game from boot to the game scene and checks loading, reloads, the back key,
 * pausing, server failures and quitting. Each test makes a LifecycleRig on the test's device
 * directory, steps frames until a condition holds, and then reads the game's singletons and the
 * requests and log lines the rig recorded. Two rigs made one after the other on the same directory
 * act as two starts on the same device, because preferences, credentials and database stay there.
 * The game's state is static, so a rig must be disposed before the next one is made. Frames run on
 * a manual clock while the server answers in real time, which is why tests wait for conditions
 * where an answer is involved and count frames where only timing matters.
 */
using System.Net;
using System.Net.Sockets;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Lifecycle;
using Empire.Server;
using Microsoft.Data.Sqlite;

namespace Empire.Game.Tests;

/// <summary>The game started as the program starts it: boot, loading and the game scene against the embedded server over loopback.</summary>
public sealed class LifecycleTests : IDisposable
{
    private readonly string _device = LifecycleRig.NewDirectory();
    private readonly List<EmbeddedServer> _servers = new();

    /// <summary>
    /// The servers are stopped before the directory is deleted, since their database lies in it.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _servers) s.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    /// <summary>
    /// Every embedded server is noted for Dispose, so it is stopped even when the test fails
    /// halfway.
    /// </summary>
    private EmbeddedServer Server()
    {
        var server = EmbeddedServer.ForDataDirectory(_device, new GameSettings());
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// One entry for each finished step out of six, rounded: 1/6 is 16.7 and becomes 17, 4/6 is
    /// 66.7 and becomes 67.
    /// </summary>
    private static readonly string[] SixSteps = { "17 %", "33 %", "50 %", "67 %", "83 %", "100 %" };

    /// <summary>
    /// Unix limits a socket path to roughly a hundred bytes, and the two folder names alone are
    /// longer than that. The server must then put its socket into a folder of its own elsewhere,
    /// with access for the owner only, and remove that folder when it stops.
    /// </summary>
    [Fact]
    public async Task A_data_directory_too_deep_for_a_socket_path_gets_an_owner_only_temporary_socket_that_goes_with_the_server()
    {
        if (OperatingSystem.IsWindows()) return;
        var deep = Path.Combine(_device, new string('d', 60), new string('e', 60));
        var server = EmbeddedServer.ForDataDirectory(deep, new GameSettings());
        _servers.Add(server);
        server.EnsureStarted();
        // The start runs in the background, so its end is polled for, at most 30 seconds. A start
        // that failed also ends the wait and shows in the next check, where no path is found.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!server.StartEnded && DateTime.UtcNow < deadline) Thread.Sleep(10);
        var socket = Assert.IsType<string>(server.Server?.UnixSocketPath);
        var folder = Path.GetDirectoryName(socket)!;
        Assert.False(socket.StartsWith(deep, StringComparison.Ordinal));
        Assert.Equal(Engine.Storage.PrivateFiles.FolderMode, File.GetUnixFileMode(folder));

        // Every connection goes to the socket file, whatever host the address names; localhost
        // only fills the Host header.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (_, token) =>
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await s.ConnectAsync(new UnixDomainSocketEndPoint(socket), token);
                return new NetworkStream(s, ownsSocket: true);
            },
        });
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("http://localhost/lang/en", null)).StatusCode);
        Assert.True(server.Stop());
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// The first start finds an empty device, so it registers a player and loads it. The second
    /// runs on the same directory with the same server and must find that player without
    /// registering again, yet still report all six steps.
    /// </summary>
    [Fact]
    public void First_start_registers_and_loads_then_the_second_start_loads_the_same_player()
    {
        var server = Server();
        string firstUser;
        using (var rig = new LifecycleRig(server, _device))
        {
            Assert.Equal(GameApp.BootSceneName, rig.Scene);
            Assert.NotNull(GameManager.Instance);
            Assert.Equal(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CultureInfo.CurrentCulture);
            rig.Until(() => rig.Scene == GameApp.LoadingSceneName, "the loading scene");
            var loading = LoadingDataManager.Instance!;
            // One frame lets the loading scene fill its labels before they are read.
            rig.Step();
            Assert.Equal(SharedData.ApplicationVersion, loading.gameVersion_Label!.Text);
            Assert.Equal("0 %", loading.loadingPercentage_Label!.Text);
            rig.UntilGame();
            // "The city is ready" is replaced by the next step's message in the frame it is set
            Assert.Equal(new[] { "...", "Setting up the streets...", "Checking your papers...", "Counting the family's money...",
                "Checking the arsenal...", "Inspecting your properties..." }, rig.Messages);
            // The single entry says that the profile was asked for once, and only after the new
            // user had been stored on the device.
            Assert.Equal(new[] { true }, rig.UserStoredAtProfileRequest);

            Assert.Equal(SixSteps, rig.Percentages);
            // Only the first four requests are fixed in order; what the game scene sends later is
            // left open.
            Assert.Equal(new[] { "user_register_2", "user_data", "user_weapons", "user_buildings_2" }, rig.Sent.Take(4));
            Assert.True(Credentials.UserDataExist);
            firstUser = SharedData.userId;
            Assert.Equal(6, BuilderSystem.Instance!.buildingDataList.Count);
            // The time in the middle differs with each run, so only the text before and after it
            // is compared.
            Assert.True(rig.Logs.Any(LogLevel.Information, m => m.StartsWith("[Lifecycle] Loading bar at 100 % at ", StringComparison.Ordinal) && m.EndsWith(" ms since process start.", StringComparison.Ordinal)));
            Assert.True(rig.Logs.Any(LogLevel.Information, m => m.StartsWith("[Lifecycle] First frame of the scene \"Game\" at ", StringComparison.Ordinal)));
            // the persistent root survived the scene changes; the game scene has its parts
            Assert.Same(GameManager.Instance, Views.GameManager);
            Assert.NotNull(rig.App.Host.Scenes.ActiveScene.Find(nameof(EmpireSceneManager)));
        }

        using (var rig = new LifecycleRig(server, _device))
        {
            // Two steps are done by the time the game scene is being loaded, before this test
            // waits for the profile.
            rig.Until(() => rig.Scene == GameApp.LoadingSceneName && LoadingDataManager.Instance!.StepsDone >= 2, "the game scene step");
            var stepsBefore = LoadingDataManager.Instance!.StepsDone;
            rig.Until(() => SharedData.userDataLoaded, "the profile");
            rig.UntilGame();
            Assert.Equal(SixSteps, rig.Percentages);
            // The stored credentials make the registration request needless, though its step still
            // counts in the percentages.
            Assert.DoesNotContain("user_register_2", rig.Sent);
            Assert.Equal(firstUser, SharedData.userId);
            Assert.True(stepsBefore >= 2);
        }
    }

    /// <summary>
    /// The buildings are prepared during loading to spare the game scene that work. They must stay
    /// inactive and unregistered until the scene starts, and then those very objects must be used.
    /// The references taken here from the hidden scene are compared with the objects found after
    /// the fade.
    /// </summary>
    [Fact]
    public void The_buildings_are_made_asleep_while_the_game_scene_is_built_hidden_and_the_same_objects_wake_and_register_after_the_fade()
    {
        using var rig = new LifecycleRig(Server(), _device);
        // Built but not yet activated: this is the only stretch in which the hidden scene can be
        // looked into.
        rig.Until(() => LoadingDataManager.Instance?.asyncLevelLoad is { IsBuilt: true }, "the game scene built hidden");
        var hidden = LoadingDataManager.Instance!.asyncLevelLoad!.HiddenScene!;
        var made = hidden.Find("PreparedBuildings")!.Children.ToList();
        Assert.Equal(6, made.Count);
        Assert.All(made, b => Assert.False(b.ActiveInHierarchy));
        Assert.Empty(BuilderSystem.Instance!.buildingDataList); // no record read or registered before the scene's start
        Assert.Equal(GameApp.LoadingSceneName, rig.Scene);

        rig.UntilGame();
        rig.Step(2); // the buildings' own starts run at the end of their first frame
        var scene = rig.App.Host.Scenes.ActiveScene;
        // The temporary parent is gone; its children were moved under the buildings' group, not
        // copied.
        Assert.Null(scene.Find("PreparedBuildings"));
        var records = made.Select(b => b.GetComponent<BaseBuilding>()!).ToList();
        // the objects made ahead are the player's buildings: none made again, each registered under its id
        Assert.Equal(records.OrderBy(r => r.buildingId), scene.AllObjects().SelectMany(o => o.GetComponents<BaseBuilding>()).OrderBy(r => r.buildingId));
        // The registry must map each id to the same component, so a duplicate made at the scene's
        // start would fail here.
        Assert.Equal(records.ToDictionary(r => r.buildingId), BuilderSystem.Instance!.buildingDataList);
        var group = scene.Find("GridBuildingsGroup")!;
        Assert.All(made, b => Assert.True(b.ActiveInHierarchy && b.Parent == group, $"{b.Name} awake under the buildings' group"));
        Assert.False(rig.Logs.Any(LogLevel.Error, _ => true));
    }

    /// <summary>
    /// The wait's condition doubles as a sampler: whenever it is asked, it notes the bar's width
    /// and target. It can be asked more than once per frame, which only adds equal neighbours and
    /// does no harm to the comparisons below.
    /// </summary>
    [Fact]
    public void The_bar_eases_toward_each_step_and_never_goes_back()
    {
        using var rig = new LifecycleRig(Server(), _device);
        var widths = new List<float>();
        var targets = new List<float>();
        rig.Until(() =>
        {
            if (LoadingDataManager.Instance is { loadingBar: { } bar } m)
            {
                widths.Add(bar.SizeDelta.X);
                targets.Add(m._LoadingBarTarget.X);
                Assert.Equal(0, bar.SizeDelta.Y, 3); // the bar keeps its container's height
            }
            // Finished alone isn't enough, because the bar still eases toward its target after the
            // last step; the wait goes on until it is nearly full.
            return LoadingDataManager.Instance is { Finished: true } && widths[^1] > 990;
        }, "the full bar");
        for (var i = 1; i < widths.Count; i++) Assert.True(widths[i] >= widths[i - 1] - 1e-3f, $"frame {i}: {widths[i]} < {widths[i - 1]}");
        // The bar may reach its target but not run past it, apart from rounding.
        for (var i = 0; i < widths.Count; i++) Assert.True(widths[i] <= targets[i] + 1e-3f);
        // right after a step the bar lags its target
        var step = targets.FindIndex(t => t > 0);
        // At the first sample with a target above 0 the width must still be smaller, which shows
        // easing and not a jump.
        Assert.True(widths[step] < targets[step]);
    }

    /// <summary>
    /// The key's effect depends on what is on top: nothing during loading, closing a screen if one
    /// is open, and otherwise the question whether to quit.
    /// </summary>
    [Fact]
    public void Back_key_is_ignored_while_loading_closes_an_open_screen_and_otherwise_asks_to_quit()
    {
        using var rig = new LifecycleRig(Server(), _device);
        rig.Until(() => rig.Scene == GameApp.LoadingSceneName, "the loading scene");
        rig.PressBack();
        Assert.Null(rig.RootDialogue.CurrentType);

        rig.UntilGame();
        // nothing open: the game scene's dialogue asks
        rig.PressBack();
        var asking = rig.Dialogue;
        // The question belongs to the game scene's own dialogue, not to the one on the persistent
        // root.
        Assert.NotSame(rig.RootDialogue, asking);
        Assert.Equal(E_simpleDialogueType.Quitgame, asking.CurrentType);
        Assert.True(asking.IsShown);
        rig.Step(30); // the dialogue has grown to full size
        // The affirmative button means staying, so the dialogue closes and no quit is requested.
        rig.Tap(rig.RootDialogueButton("affirmativeButton")); // stay
        Assert.False(asking.IsShown);
        Assert.False(rig.App.Host.QuitRequested);

        // a screen open: the key closes it and asks nothing
        var hub = Screens.ScreensManager.Instance!;
        var screen = new Empire.Engine.Core.GameObject("PlainScreen", rig.App.Host.Scenes.ActiveScene).AddComponent<PlainScreen>();
        // The bare screen takes the place of the type's real one in the hub, so the check depends
        // only on what the base class does.
        hub.RegisterScreen(E_ScreenType.ObjectInfo, screen);
        hub.ShowScreen(E_ScreenType.ObjectInfo, true);
        Assert.True(hub.HasLastScreen && screen.IsShown);
        rig.PressBack();
        Assert.False(hub.HasLastScreen);
        Assert.False(screen.IsShown);
        // One press does one thing: after closing the screen it must not go on to ask about
        // quitting.
        Assert.False(rig.Dialogue.IsShown);
        // nothing open again: it asks
        rig.PressBack();
        Assert.True(rig.Dialogue.IsShown);
        Assert.Equal(E_simpleDialogueType.Quitgame, rig.Dialogue.CurrentType);
    }

    private sealed class PlainScreen : Screens.BaseScreenManager { }

    /// <summary>
    /// The root dialogue lies over the game scene, so the key must stop at it. A server error has
    /// no close and swallows the key; a quit question on the same dialogue does close. In neither
    /// case may the game scene's dialogue open or the program quit.
    /// </summary>
    [Fact]
    public void Back_key_under_a_root_dialogue_leaves_what_lies_beneath_alone_and_closes_only_a_closable_one()
    {
        var server = Server();
        using var rig = new LifecycleRig(server, _device);
        rig.UntilGame();
        var hub = Screens.ScreensManager.Instance!;
        var gameDialogue = hub.simpleDialogueScreen!;

        // the server goes away: the next request ends in the root's server error, which has no close
        server.Stop();
        // Any request would do; with the server stopped it fails and brings up the error.
        GameAPI.Instance!.GetUserData();
        rig.Until(() => rig.RootDialogue.IsShown, "the server error");
        Assert.Equal(E_simpleDialogueType.ServerError, rig.RootDialogue.CurrentType);
        rig.PressBack();
        // Half a second for a dialogue opened by mistake to appear.
        rig.Step(30);
        Assert.False(gameDialogue.IsShown, "the quit dialogue opened under the server error");
        Assert.Null(hub.OverlapScreen);
        Assert.True(rig.RootDialogue.IsShown);
        Assert.Equal(E_simpleDialogueType.ServerError, rig.RootDialogue.CurrentType);
        Assert.False(rig.App.Host.QuitRequested);

        // a root dialogue with a close button: the key closes it, as its close would, and asks nothing
        rig.RootDialogue.ShowPersistentDialogue(E_simpleDialogueType.Quitgame);
        rig.Step(30);
        rig.PressBack();
        Assert.False(rig.RootDialogue.IsShown);
        Assert.False(gameDialogue.IsShown);
        Assert.False(rig.App.Host.QuitRequested);
    }

    /// <summary>
    /// A reload waits a moment before it runs, and a second request in that time joins the first.
    /// The two calls go through different entries, the static method and the view, which must share
    /// the same pending reload.
    /// </summary>
    [Fact]
    public void Two_reloads_within_the_first_second_give_one()
    {
        using var rig = new LifecycleRig(Server(), _device);
        rig.UntilGame();
        var loads = 0;
        // Subscribed after the first loading is over, so only reloads are counted.
        rig.App.Host.Scenes.SceneLoaded += s => { if (s.Name == GameApp.LoadingSceneName) loads++; };
        GameManager.ReloadGame();
        rig.Step(30);
        Views.GameManager!.ReloadGame();
        Assert.False(SharedData.userDataLoaded); // the flags were reset by the first
        rig.Until(() => loads > 0, "the reload");
        rig.UntilGame();
        // Another second and a half, in which a second reload that was merely delayed would have
        // shown up.
        rig.Step(90);
        Assert.Equal(1, loads);
        // One request comes from the first start and one from the single reload.
        Assert.Equal(2, rig.Sent.Count(e => e == "user_data"));
        // once it has run, the next reload is a reload of its own
        GameManager.ReloadGame();
        rig.Until(() => loads == 2, "the second reload");
    }

    /// <summary>
    /// The transition fades in for one second and out for another. With framesAgo it is started as
    /// if it had begun earlier, and must then stand where it would have been: 15 frames are 0.25
    /// seconds, so only 15 more are needed to reach the half second.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)] // started a quarter second ago (the loading sequence's fade, timed on the clock): it stands there
    public void The_transition_is_opaque_one_second_after_its_start_and_clear_and_off_a_second_later(int framesAgo)
    {
        using var rig = new LifecycleRig(Server(), _device);
        rig.UntilGame();
        var transition = GameManager.screenTransition!;
        Assert.False(transition.canvas!.Enabled);
        if (framesAgo == 0) transition.RunScreenTransition();
        else transition.RunScreenTransition(framesAgo / 60.0);
        // Brings both rows to half a second after the start: 30 frames, or 15 on top of the 15
        // already counted.
        rig.Step(30 - framesAgo);
        Assert.True(transition.canvas.Enabled);
        Assert.InRange(transition.Opacity, 0.3f, 0.7f); // in-out sine: half way at half time
        rig.Step(30);
        Assert.True(transition.Opacity > 0.98f, $"opacity {transition.Opacity} after 1 s");
        // Two frames more than the second needed, so that the end itself has been handled and the
        // canvas is off.
        rig.Step(62);
        Assert.Equal(0f, transition.Opacity, 2);
        Assert.False(transition.canvas.Enabled);
        Assert.False(transition.IsRunning);
    }

    /// <summary>
    /// A reload may come while the game scene is already being loaded in the background. The new
    /// loading must take over that same load instead of starting another, and finish it.
    /// </summary>
    [Fact]
    public void A_reload_during_loading_takes_over_the_waiting_game_scene_load()
    {
        using var rig = new LifecycleRig(Server(), _device);
        rig.Until(() => LoadingDataManager.Instance is { StepsDone: >= 2 }, "the game scene step");
        var old = LoadingDataManager.Instance!;
        var first = old.asyncLevelLoad!;
        GameManager.ReloadGame();
        // The old manager still answers for a while after the reload is asked for, so the wait
        // also demands a different instance.
        rig.Until(() => LoadingDataManager.Instance is { asyncLevelLoad: not null } m && m != old, "the second loading's game scene step");
        Assert.Same(first, LoadingDataManager.Instance!.asyncLevelLoad);
        // Taken over but still waiting: the scene may not be activated before the second loading
        // has finished its steps.
        Assert.False(first.IsDone);
        rig.UntilGame();
        Assert.True(first.IsDone);
    }

    /// <summary>
    /// Pausing deselects the building and covers the city; resuming asks for fresh data and
    /// uncovers it once the buildings have arrived. Both are tied to the game scene: during loading
    /// a resume must not send requests of its own.
    /// </summary>
    [Fact]
    public void Pause_deselects_and_raises_the_blocker_and_resume_refreshes_the_data()
    {
        using var rig = new LifecycleRig(Server(), _device);
        rig.Until(() => rig.Scene == GameApp.LoadingSceneName, "the loading scene");
        // a resume during the loading sequence sends nothing
        rig.App.Host.SetPaused(true);
        rig.App.Host.SetPaused(false);
        rig.Step();
        Assert.DoesNotContain("user_buildings_2", rig.Sent);
        rig.UntilGame();

        var blocker = Screens.ScreensManager.Instance!.loadingDataScreenBlocker!;
        Assert.Same(Screens.ScreensManager.Instance, Views.ScreensManager);
        var deselected = 0;
        var reloaded = 0;
        BuilderSystem.Instance!.OnBuildingDeselected += () => deselected++;
        BuilderSystem.Instance.OnBuildingDataLoaded += () => reloaded++;
        // Marks where the list stands now, so that later checks see only the requests made after
        // this point.
        var sent = rig.Sent.Count;
        rig.App.Host.SetPaused(true);
        rig.Step();
        Assert.Equal(1, deselected);
        Assert.True(blocker.IsShown && blocker.IsCanvasActive);
        rig.App.Host.SetPaused(false);
        // Both requests leave within the resume call itself; no frame has been run since.
        Assert.Equal(new[] { "user_data", "user_buildings_2" }, rig.Sent.Skip(sent));
        rig.Until(() => reloaded == 1, "the buildings' arrival");
        // Hidden at once in state, while the canvas stays on until the fade is over. That is why
        // the two are checked apart.
        Assert.False(blocker.IsShown);
        rig.Until(() => !blocker.IsCanvasActive, "the blocker to fade out");

        // with the buy-gold screen open no blocker is raised; the data are still refreshed
        GameManager.allowLoadingScreenUse = false;
        rig.App.Host.SetPaused(true);
        rig.Step();
        Assert.False(blocker.IsCanvasActive);
        rig.App.Host.SetPaused(false);
        rig.Until(() => reloaded == 2, "the second refresh");
        // The shop's request is left out, since its timing has nothing to do with the resume.
        Assert.Equal(new[] { "user_data", "user_buildings_2", "user_data", "user_buildings_2" }, rig.Sent.Skip(sent).Where(e => e != "shop_items_2"));
    }

    /// <summary>
    /// The game is pointed at a port on which nothing listens. Loading must stop at 0 % with the
    /// error dialogue, and the dialogue's button must start it over once a server runs there.
    /// </summary>
    [Fact]
    public void An_unreachable_server_shows_the_server_error_over_the_loading_scene_and_its_reload_recovers()
    {
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}/";
        using var rig = new LifecycleRig(server: null, _device, configure: () => { });
        // Set after the rig has been made but before its first frame, so the very first request
        // already goes to the closed port.
        GameSettings.Current.UseLocalServer(url + "api/", url + "lang/");
        rig.Until(() => rig.RootDialogue.IsShown, "the server error");
        Assert.Equal(GameApp.LoadingSceneName, rig.Scene);
        Assert.Equal(E_simpleDialogueType.ServerError, rig.RootDialogue.CurrentType);
        Assert.Equal("0 %", LoadingDataManager.Instance!.loadingPercentage_Label!.Text);
        // the sequence waits; nothing else is sent
        rig.Step(120);
        Assert.Equal(GameApp.LoadingSceneName, rig.Scene);

        var options = new LocalGameServerOptions { Port = port };
        // Started on the same port the game was given, so the settings need no change for the
        // retry.
        var server = LocalGameServer.StartAsync(Path.Combine(_device, "server", "empire.db"), options).GetAwaiter().GetResult();
        try
        {
            rig.Tap(rig.RootDialogueButton("singleGreenButton"));
            Assert.False(rig.RootDialogue.IsShown);
            rig.UntilGame();
            Assert.Equal(SixSteps, rig.Percentages);
            Assert.True(Credentials.UserDataExist);
        }
        finally
        {
            // This server isn't in the list that Dispose works through, so it has to be stopped
            // here, even if a check fails.
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Here the embedded server itself fails to start, because a file stands where its folder
    /// should be. Without a server no request is sent at all. After the file is gone, only the
    /// player's tap may start the server again.
    /// </summary>
    [Fact]
    public void A_server_that_cannot_start_shows_the_server_error_and_its_reload_starts_it_again()
    {
        // a file where the server's folder should be
        Directory.CreateDirectory(_device);
        var blocker = Path.Combine(_device, "server");
        File.WriteAllText(blocker, "");
        using var rig = new LifecycleRig(Server(), _device);
        rig.Until(() => rig.RootDialogue.IsShown, "the server error");
        Assert.Equal(E_simpleDialogueType.ServerError, rig.RootDialogue.CurrentType);
        Assert.Equal(GameApp.LoadingSceneName, rig.Scene);
        Assert.Empty(rig.Sent);
        Assert.True(rig.Logs.Any(LogLevel.Error, m => m.StartsWith("[Lifecycle] The local game server did not start", StringComparison.Ordinal)));

        File.Delete(blocker);
        rig.Step(60);
        Assert.Equal(GameApp.LoadingSceneName, rig.Scene); // no retries behind the player's back
        // One line of failure in all: a hidden second try would have logged another, or gone on to
        // load the game.
        Assert.Single(rig.Logs.Lines, l => l.message.StartsWith("[Lifecycle] The local game server did not start", StringComparison.Ordinal));
        rig.Tap(rig.RootDialogueButton("singleGreenButton"));
        rig.UntilGame();
        Assert.Equal(SixSteps, rig.Percentages);
        // The failed start left no half-made registration behind; the player is registered exactly
        // once.
        Assert.Single(rig.Sent, "user_register_2");
    }

    /// <summary>
    /// After a normal quit the database file must be whole by itself, so that it can be copied or
    /// backed up without its side files.
    /// </summary>
    [Fact]
    public void Quitting_through_the_dialogue_ends_the_run_and_leaves_a_complete_database_file()
    {
        var server = Server();
        using (var rig = new LifecycleRig(server, _device))
        {
            rig.UntilGame();
            rig.PressBack();
            Assert.Equal(E_simpleDialogueType.Quitgame, rig.Dialogue.CurrentType);
            rig.Step(30);
            // The negative button is the one that leaves the game; staying is the affirmative one.
            rig.Tap(rig.RootDialogueButton("negativeButton"));
            Assert.True(rig.App.Host.QuitRequested);
        }
        // The stop has to be complete before the files are examined, because only then is the log
        // written back.
        Assert.True(server.Stop());
        // the write-ahead log was checkpointed into the database file
        var wal = server.DatabasePath + "-wal";
        // SQLite may delete the log or leave it empty; either way no page is left outside the main
        // file.
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the write-ahead log still holds pages");
        // the .db file alone (without its write-ahead log) holds the player
        var copy = Path.Combine(_device, "copy.db");
        File.Copy(server.DatabasePath, copy);
        // Without pooling the file is released as soon as the connection is disposed, so the
        // directory can be deleted afterwards.
        using var db = new SqliteConnection($"Data Source={copy};Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users";
        Assert.Equal(1L, (long)count.ExecuteScalar()!);
    }

    /// <summary>
    /// The server has stored the player but the device never learned of it. At the next start the
    /// device registers again, and the server must recognise it and return the same player instead
    /// of adding a second one.
    /// </summary>
    [Fact]
    public void A_registration_whose_answer_never_arrived_is_the_same_player_at_the_next_start()
    {
        var server = Server();
        // Counts the players straight from the database, read-only, since the server is still
        // running on it.
        long Players()
        {
            using var db = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
            db.Open();
            using var count = db.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM users";
            return (long)count.ExecuteScalar()!;
        }
        var answered = false;
        using (var rig = new LifecycleRig(server, _device))
        {
            // The rig's recording transport stays underneath, so the request really reaches the
            // server; only the answer to the registration is dropped and replaced by setting a
            // flag.
            var send = GameAPI.Transport;
            // the game ends between the server's commit and the answer (a kill): the player exists, the device knows nothing
            GameAPI.Transport = (endpoint, fields, callback) =>
                send(endpoint, fields, endpoint == RestClient.RegisterEndpoint ? _ => answered = true : callback);
            rig.Until(() => answered, "the registration's answer");
            // Proves the gap the test needs: the server has answered, yet the device holds no
            // credentials.
            Assert.False(Credentials.UserDataExist);
        }
        Assert.Equal(1, Players());

        using (var rig = new LifecycleRig(server, _device))
        {
            rig.UntilGame();
            // The registration is sent a second time, and the count in the next line still has to
            // be 1.
            Assert.Contains(RestClient.RegisterEndpoint, rig.Sent);
            Assert.Equal(1, Players());
            Assert.Equal(6, BuilderSystem.Instance!.buildingDataList.Count);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The number must be read while the listener is
    /// open; after the stop nothing listens there, and the port is free but not reserved.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
