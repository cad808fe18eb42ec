/*
 * Drives a real GameHost by hand: each test builds scene objects or registers scene builders,
 * calls Frame to advance a manual clock and step the host once, then compares the outcome with
 * exact values. Probe components write their callbacks as "id:what" into the shared _log, and
 * systems, tasks and posted actions add their own entries to the same list, so one sequence shows
 * the order across subsystems. Tests clear _log between steps, so an assertion covers what was
 * logged since the last clear. Objects are created without naming a host and land in the scenes of
 * the one made in the constructor, so that host has to exist first.
 */
using System.Collections;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Tasks;
using Empire.Engine.Timing;

namespace Empire.Engine.Tests;

/// <summary>Scene objects, their lifecycle, the frame order, scenes and background loads through a real host.</summary>
public sealed class CoreTests : IDisposable
{
    /// <summary>
    /// Shared with the host, so a test decides how long a frame is; a probe can also advance it
    /// during its update to imitate work that takes time.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly GameHost _host;
    private readonly List<string> _log = new();

    public CoreTests()
    {
        _host = new GameHost(_clock);
        // With catching switched off, an exception from a component callback fails the test
        // directly instead of showing up as a puzzling gap in the log.
        _host.Components.CatchExceptions = false;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The clock moves before the step, so the frame starts at the advanced time. The default is
    /// one sixtieth of a second.
    /// </summary>
    private void Frame(double seconds = 1.0 / 60)
    {
        _clock.Advance(seconds);
        _host.Step();
    }

    /// <summary>
    /// Log and Id must be set in the object initializer, because Awake can run inside AddComponent
    /// and writes to Log at once. The hooks let a test act from inside a callback.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        public Action<Probe>? OnAwake;
        public Action<Probe>? OnUpdate;
        private void Add(string what) => Log.Add($"{Id}:{what}");
        /// <summary>
        /// The entry is written before the hook runs, so whatever the hook causes is logged after
        /// it: a spawner gives "s:update" and then "n:awake".
        /// </summary>
        protected override void Awake() { Add("awake"); OnAwake?.Invoke(this); }
        protected override void OnEnable() => Add("enable");
        protected override void Start() => Add("start");
        protected override void Update() { Add("update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => Add("late");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
        protected override void OnApplicationPause(bool paused) => Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// The probe is returned so hooks can be attached afterwards. On an active object Awake has
    /// already run by then, so an OnAwake hook has to be set in the initializer instead, unless
    /// waking is deferred as it is inside a template.
    /// </summary>
    private Probe Add(GameObject go, string id) => go.AddComponent(new Probe { Log = _log, Id = id });

    [Fact]
    public void Lifecycle_runs_awake_enable_at_once_start_before_the_first_update_and_destroy_at_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        // No frame has been stepped yet, so the two entries checked next must come from
        // AddComponent itself.
        var probe = Add(go, "a");
        Assert.Equal(new[] { "a:awake", "a:enable" }, _log);

        _log.Clear();
        Frame();
        Assert.Equal(new[] { "a:start", "a:update", "a:late" }, _log);

        _log.Clear();
        go.SetActive(false);
        // A whole frame passes while the object is inactive and adds nothing between disable and
        // enable. Waking again repeats neither awake nor, as the next sequence shows, start.
        Frame();
        go.SetActive(true);
        Assert.Equal(new[] { "a:disable", "a:enable" }, _log);

        _log.Clear();
        // Destroying from inside an update is deferred: the same frame still runs the late update
        // and still renders the object alive, and disable and destroy follow after the render
        // phase.
        probe.OnUpdate = p => Component.Destroy(p.GameObject);
        _host.AddSystem(FramePhase.Render, () => _log.Add($"render:{(go.IsDestroyed ? "gone" : "alive")}"));
        Frame();
        Assert.Equal(new[] { "a:update", "a:late", "render:alive", "a:disable", "a:destroy" }, _log);
        Assert.True(go.IsDestroyed);
        Assert.Empty(_host.Scenes.ActiveScene.RootObjects);

        _log.Clear();
        // The render system stays registered after the object is gone, so it is the sole entry
        // left; a stray component callback would break the exact match.
        Frame();
        Assert.Equal(new[] { "render:gone" }, _log);
    }

    [Fact]
    public void Objects_made_inactive_wake_with_their_parent_and_components_added_during_a_frame_start_on_the_next()
    {
        var parent = new GameObject("parent");
        // The parent is switched off before the child exists, so the child is active in itself but
        // not in the hierarchy, and its component has to hold back awake.
        parent.SetActive(false);
        var child = new GameObject("child", parent);
        Add(child, "c");
        Assert.Empty(_log); // nothing wakes under an inactive parent
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:awake", "c:enable" }, _log);
        Assert.Same(child, parent.Find("child"));

        _log.Clear();
        var spawner = Add(new GameObject("spawner"), "s");
        // The hook is attached after the spawner woke but before any frame, so it is in place for
        // the first update. In each phase c comes before s, the order in which they woke.
        spawner.OnUpdate = p =>
        {
            // The spawner updates in both frames. Once "n:awake" is in the log it stops, so
            // exactly one new object appears.
            if (_log.Contains("n:awake")) return;
            Add(new GameObject("new"), "n");
        };
        Frame();
        Frame();
        // the new component wakes at once, starts before the updates of the next frame, and never updates before it started
        Assert.Equal(new[] { "s:awake", "s:enable", "c:start", "s:start", "c:update", "s:update", "n:awake", "n:enable", "c:late", "s:late",
            "n:start", "c:update", "s:update", "n:update", "c:late", "s:late", "n:late" }, _log);
    }

    [Fact]
    public void Frame_order_runs_each_phase_once_in_the_documented_sequence()
    {
        var go = new GameObject("probe");
        Add(go, "p");
        // Uses up the probe's start, so that the measured frame holds nothing but recurring work.
        Frame(); // start
        _log.Clear();
        // The registrations cover the phases around the component callbacks. The posted action
        // runs after input and before the updates, and the two tasks differ only in Late, which
        // moves the second behind the late updates.
        _host.AddSystem(FramePhase.Input, () => _log.Add("input"));
        _host.AddSystem(FramePhase.AfterTasks, () => _log.Add("tweens"));
        _host.AddSystem(FramePhase.Render, () => _log.Add("render"));
        _host.AddSystem(FramePhase.EndOfFrame, () => _log.Add("end"));
        _host.MainThread.Post(() => _log.Add("queued"));
        _host.Tasks.Start(Steps("task"));
        _host.Tasks.Start(Steps("lateTask"), new TaskOptions { Late = true });
        // Drops anything logged while setting up, so the list below describes one frame alone.
        _log.Clear();

        Frame();

        Assert.Equal(new[] { "input", "queued", "p:update", "task", "tweens", "p:late", "lateTask", "render", "end" }, _log);
    }

    /// <summary>
    /// The leading yield uses up the step a task takes as soon as it is started, so the name is
    /// first logged in the following frame and then once a frame. The loop has no end; the task
    /// stops when its owner or the host stops it.
    /// </summary>
    private IEnumerator Steps(string name)
    {
        yield return null;
        while (true)
        {
            _log.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void Pause_and_resume_reach_active_components_once_per_change()
    {
        Add(new GameObject("a"), "a");
        var sleeping = new GameObject("b");
        // Switched off before the probe is added, so b never wakes and must not hear of the pause
        // either.
        sleeping.SetActive(false);
        Add(sleeping, "b");
        _log.Clear();

        _host.SetPaused(true);
        // Repeats the state already set. It must add no second "a:pause", since components are
        // told of changes, not of calls.
        _host.SetPaused(true);
        _host.SetPaused(false);

        Assert.Equal(new[] { "a:pause", "a:resume" }, _log);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_active_one_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        // The builders do not use the scene they are handed; a root made while a builder runs
        // lands in the scene being built.
        _host.Scenes.Register("A", _ => Add(new GameObject("inA"), "inA"));
        _host.Scenes.Register("B", _ => Add(new GameObject("inB"), "inB"));
        _host.Scenes.LoadImmediate("A");
        var keeper = new GameObject("keeper");
        Add(keeper, "keep");
        // The child is not marked itself. It has to survive the load because its root is kept.
        var keptChild = new GameObject("child", keeper);
        keeper.DontDestroyOnLoad();
        // The owner ties the endless task to an object of scene A, so unloading A should stop it.
        // The frame after this lets everything start before the log is cleared.
        var task = _host.Tasks.Start(Steps("t"), new TaskOptions { Owner = _host.Scenes.ActiveScene.Find("inA") });
        Frame();
        _log.Clear();

        _host.Scenes.Load("B");
        Assert.Equal("A", _host.Scenes.ActiveScene.Name); // not yet
        // Load merely records the request; the swap happens at the end of this step. The kept
        // object is then found in the persistent scene rather than in B.
        Frame();

        Assert.Equal("B", _host.Scenes.ActiveScene.Name);
        Assert.Contains("inA:destroy", _log);
        Assert.Contains("inB:awake", _log);
        Assert.DoesNotContain("keep:destroy", _log);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.False(task.IsRunning); // tasks die with their object
        Assert.Null(_host.Scenes.ActiveScene.Find("inA"));
        Assert.NotNull(_host.Scenes.ActiveScene.Find("inB"));
        Assert.Same(keeper, _host.Scenes.PersistentScene.Find("keeper"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(10)]
    public void A_background_load_holds_at_point_nine_until_activation_is_allowed(int loadFrames)
    {
        // Three and seven do not divide 0.9 evenly, and the checks below compare floats exactly,
        // so progress summed up with a rounding error would fail.
        _host.Scenes.BackgroundLoadFrames = loadFrames;
        _host.Scenes.Register("Loading", _ => { });
        _host.Scenes.Register("Game", _ => new GameObject("city"));
        _host.Scenes.LoadImmediate("Loading");
        var op = _host.Scenes.LoadAsync("Game");
        // Has to be set before the first frame, otherwise the load could activate as soon as it is
        // ready.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        var seen = new List<float>();
        var waited = false;
        _host.Tasks.Start(WaitFor(op, () => waited = true));

        // The 30 extra frames show that the load really holds. With loadFrames = 3, seen[2] is the
        // first reading that must be 0.9 and seen[32] is the last.
        for (var i = 0; i < loadFrames + 30; i++)
        {
            Frame();
            seen.Add(op.Progress);
        }

        Assert.Equal(0.9f, seen[^1]);
        // Pairs each reading with the next one, so progress may stand still but never fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal(0.9f, seen[loadFrames - 1]); // ready after the load frames
        Assert.False(op.IsDone);
        Assert.False(waited);
        Assert.Equal("Loading", _host.Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        // Activation, the done flag and Completed all arrive within this frame. The waiting task
        // is checked one frame later, and the second look at the counter shows the event is not
        // raised again.
        Frame();
        Assert.Equal("Game", _host.Scenes.ActiveScene.Name);
        Assert.NotNull(_host.Scenes.ActiveScene.Find("city"));
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Frame();
        Assert.True(waited);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_scene_built_hidden_stays_asleep_and_unseen_until_activation_then_wakes_once_without_building_again()
    {
        // Counts runs of the builder, so a scene built hidden and then built again on activation
        // would show up as 2.
        var builds = 0;
        _host.Scenes.Register("Loading", _ => Add(new GameObject("bar"), "bar"));
        _host.Scenes.Register("Game", scene =>
        {
            builds++;
            // roots given their scene and roots made without one both land in the hidden scene
            var city = new GameObject("city", scene);
            Add(city, "city");
            Add(new GameObject("house", city), "house");
            Add(new GameObject("menu"), "menu");
        });
        _host.Scenes.LoadImmediate("Loading");
        var op = _host.Scenes.LoadAsync("Game");
        op.AllowSceneActivation = false;
        // Asks for the objects to be made while activation is still held back. The two frames
        // after it also use up the start of bar, so the measured frame holds its routine entries
        // alone.
        op.BuildHidden();
        Frame();
        Frame();
        _log.Clear();
        Frame();

        Assert.True(op.IsBuilt);
        Assert.Equal(1, builds);
        Assert.Equal(new[] { "bar:update", "bar:late" }, _log); // nothing of the hidden scene woke, updated or started
        Assert.Null(_host.Scenes.ActiveScene.Find("city"));
        Assert.Null(_host.Scenes.ActiveScene.Find("menu"));

        _log.Clear();
        op.AllowSceneActivation = true;
        // The swap comes at the end of the frame, so bar still gets its update and late update.
        // The old scene is then torn down completely before anything in the new one wakes, parents
        // before children and roots in build order.
        Frame();
        Assert.Equal(1, builds);
        Assert.Equal("Game", _host.Scenes.ActiveScene.Name);
        Assert.True(_host.Scenes.ActiveScene.Find("city/house")!.ActiveInHierarchy);
        Assert.NotNull(_host.Scenes.ActiveScene.Find("menu"));
        Assert.Equal(new[] { "bar:update", "bar:late", "bar:disable", "bar:destroy", "city:awake", "city:enable", "house:awake", "house:enable", "menu:awake", "menu:enable" }, _log);
        _log.Clear();
        Frame();
        // Filtered to starts because the new components also update in this frame; the point is
        // that start waits for the frame after activation.
        Assert.Equal(new[] { "city:start", "house:start", "menu:start" }, _log.Where(l => l.EndsWith(":start")));
    }

    [Fact]
    public void A_scene_built_hidden_is_dropped_when_another_scene_comes_first_and_built_again_for_its_own_activation()
    {
        var builds = 0;
        var cities = new List<GameObject>();
        _host.Scenes.Register("Loading", _ => { });
        // The list keeps a handle on each city, including a dropped one that no scene can find any
        // more. The counter goes into the id, so the log tells the first build (city1) from the
        // second (city2).
        _host.Scenes.Register("Game", _ => { builds++; cities.Add(new GameObject("city")); Add(cities[^1], $"city{builds}"); });
        _host.Scenes.LoadImmediate("Loading");
        var op = _host.Scenes.LoadAsync("Game");
        op.AllowSceneActivation = false;
        op.BuildHidden();
        for (var i = 0; i < 5; i++) Frame();
        Assert.True(op.IsBuilt);

        // a reload: the loading scene comes again while the load still waits
        _host.Scenes.Load("Loading");
        Frame();
        // The waiting operation survives the reload but loses its hidden objects. IsBuilt falls
        // back to false, and activation has to run the builder a second time.
        Assert.False(op.IsBuilt);
        Assert.True(cities[0].IsDestroyed);
        Assert.DoesNotContain("city1:awake", _log); // never woken, so never told it ends either

        op.AllowSceneActivation = true;
        Frame();
        Assert.Equal(2, builds);
        Assert.Contains("city2:awake", _log);
        Assert.Equal("Game", _host.Scenes.ActiveScene.Name);
    }
    [Fact]
    public void A_scene_in_stages_is_built_hidden_a_stage_a_frame_and_an_early_activation_builds_the_rest_before_anything_wakes()
    {
        var stages = new List<string>();
        // As an iterator, one step runs up to the next yield, so one stage is the code between two
        // yields. The stages list records how far the build has come.
        IEnumerable<string> Build(Scene scene)
        {
            Add(new GameObject("city", scene), "city");
            stages.Add("city");
            yield return "city";
            Add(new GameObject("menu"), "menu"); // a root made without a scene goes to the scene being built
            stages.Add("menu");
            yield return "menu";
            Add(new GameObject("hub"), "hub");
            stages.Add("hub");
            yield return "hub";
        }
        _host.Scenes.BackgroundLoadFrames = 1;
        _host.Scenes.Register("Loading", _ => { });
        _host.Scenes.RegisterStaged("Game", Build);
        _host.Scenes.LoadImmediate("Loading");
        var op = _host.Scenes.LoadAsync("Game");
        op.AllowSceneActivation = false;
        op.BuildHidden();

        // With one load frame, the first stage already runs in the first frame and the second in
        // the next. The third is left out on purpose, so the build is unfinished when activation
        // is allowed.
        Frame();
        Assert.Equal(new[] { "city" }, stages);
        Frame();
        Assert.Equal(new[] { "city", "menu" }, stages);
        Assert.False(op.IsBuilt);
        Assert.Empty(_log); // nothing of the hidden scene woke
        Assert.Null(_host.Scenes.ActiveScene.Find("menu"));
        var made = new GameObject("made between stages");
        Assert.Same(_host.Scenes.ActiveScene, made.Scene); // between stages, new roots go where they always go

        op.AllowSceneActivation = true;
        // One frame has to build the missing hub and then activate. All three awake entries come
        // after the last stage, so nothing wakes in a partly built scene.
        Frame();
        Assert.Equal(new[] { "city", "menu", "hub" }, stages);
        Assert.Equal(new[] { "city:awake", "city:enable", "menu:awake", "menu:enable", "hub:awake", "hub:enable" }, _log);
        Assert.True(op.IsDone);

        // loaded as it becomes active, every stage runs at once
        _host.Scenes.LoadImmediate("Game");
        // Three stages from the first load plus three from this one, with no frame in between.
        Assert.Equal(6, stages.Count);
        Assert.NotNull(_host.Scenes.ActiveScene.Find("hub"));
    }

    [Fact]
    public void A_timed_activation_comes_at_the_end_of_the_frame_whose_clock_reached_it_after_its_callback_and_can_be_withdrawn()
    {
        var ready = false;
        // Null means the city never woke, which the final check also rejects; false would mean it
        // woke before the callback ran.
        bool? readyAtAwake = null;
        _host.Scenes.BackgroundLoadFrames = 1;
        // each loading frame's own work (updates, drawing, the wait for the display) takes 10 ms
        _host.Scenes.Register("Loading", _ => Add(new GameObject("bar"), "bar").OnUpdate = _ => _clock.Advance(0.010));
        _host.Scenes.Register("Game", _ => new GameObject("city").AddComponent(new Probe { Log = _log, Id = "city", OnAwake = _ => readyAtAwake = ready }));
        _host.Scenes.LoadImmediate("Loading");
        var op = _host.Scenes.LoadAsync("Game");
        op.AllowSceneActivation = false;
        Frame();
        Frame();

        // The time is already due, so without the withdrawal the next frame would activate. Two
        // frames with neither callback nor swap show that passing null cancels both.
        op.ActivateAt(_host.Time.Time, () => ready = true);
        op.ActivateAt(null);
        Frame();
        Frame();
        Assert.Equal("Loading", _host.Scenes.ActiveScene.Name);
        Assert.False(ready);

        // due 5 ms into the next frame's work: that frame starts before it and ends after it
        var nextStart = _host.Time.Time + 1.0 / 60 + 0.010;
        op.ActivateAt(nextStart + 0.005, () => ready = true);
        Frame();
        // The frame's own time is its start, 5 ms short of the due time, yet its work ends 5 ms
        // past it. Activation must therefore go by the clock at the end of the frame.
        Assert.True(_host.Time.Time < op.ActivationTime);
        Assert.Equal("Game", _host.Scenes.ActiveScene.Name);
        Assert.True(op.IsDone);
        Assert.True(readyAtAwake);
    }

    /// <summary>
    /// Waits twice: first until progress reaches 0.9, then on the operation itself, which holds the
    /// task until the scene is active. The callback staying silent during the hold proves the
    /// second wait works.
    /// </summary>
    private static IEnumerator WaitFor(SceneLoadOperation op, Action then)
    {
        // the loading sequence waits for the ready mark, not for the activation
        yield return new WaitUntil(() => op.Progress >= 0.9f);
        yield return op;
        then();
    }

    [Fact]
    public void Templates_make_independent_objects_whose_components_all_exist_before_the_first_awake()
    {
        var seenSibling = new List<bool>();
        var template = new Template("house", go =>
        {
            // The hook is attached after the component was added and looks for a marker and a roof
            // that are added later still. Both work only because a template holds back awake until
            // its builder has finished.
            Add(go, "body").OnAwake = p => seenSibling.Add(p.GetComponent<Marker>() != null && p.GameObject.Find("roof") != null);
            go.AddComponent<Marker>();
            Add(new GameObject("roof", go), "roof");
        });
        var parent = new GameObject("grid");

        var a = template.Instantiate(new System.Numerics.Vector3(2, 3, 0), parent);
        var b = template.Instantiate(parent);

        Assert.NotSame(a, b);
        Assert.Equal(new[] { "house", "house" }, parent.Children.Select(c => c.Name));
        Assert.Equal(new System.Numerics.Vector3(2, 3, 0), a.Transform.LocalPosition);
        Assert.Equal(new[] { true, true }, seenSibling);
        // The first four entries belong to the first copy: the root's component wakes and is
        // enabled before the child's.
        Assert.Equal(new[] { "body:awake", "body:enable", "roof:awake", "roof:enable" }, _log.Take(4));
        Assert.True(a.ActiveInHierarchy);

        Component.Destroy(a);
        Frame();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);

        // An inactive template leaves its object asleep, so the probe exists but never logs awake.
        var hidden = new Template("screen", go => Add(go, "screen"), rect: true, active: false).Instantiate();
        Assert.False(hidden.ActiveSelf);
        Assert.NotNull(hidden.RectTransform);
        Assert.DoesNotContain("screen:awake", _log);
        // The builder's exception reaches the caller, and the object begun under the parent is
        // removed. Since a was destroyed above, b is the single child left.
        Assert.Throws<InvalidOperationException>(() => new Template("broken", _ => throw new InvalidOperationException()).Instantiate(parent));
        Assert.Single(parent.Children); // the half-built object is gone
    }

    /// <summary>
    /// Has no behaviour; it gives GetComponent a type of its own to look for, apart from Probe.
    /// </summary>
    private sealed class Marker : Component { }
}
