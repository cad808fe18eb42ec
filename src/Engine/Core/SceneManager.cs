using Empire.Engine.Logging;

namespace Empire.Engine.Core;

/// <summary>
/// Scenes registered by name with a builder that creates their objects. Loading replaces the
/// active scene at the end of the frame; objects marked to survive loads stay. A background load
/// can be built ahead of its activation (<see cref="SceneLoadOperation.BuildHidden"/>): its objects
/// then exist, inactive (no Awake, no updates, nothing drawn), until the scene becomes active. A
/// scene registered in stages (<see cref="RegisterStaged"/>) is built hidden one stage a frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Func<Scene, IEnumerable<string>?>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _loading = new();
    private string? _pendingLoad;

    public static SceneManager? Current { get; internal set; }

    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    /// <summary>Objects that survive every scene load.</summary>
    public Scene PersistentScene { get; } = new("DontDestroyOnLoad") { IsLoaded = true };

    /// <summary>The active scene; new root objects go here.</summary>
    public Scene ActiveScene { get; private set; } = new("Untitled") { IsLoaded = true };

    /// <summary>Where new root objects go: the active scene, or the scene being built hidden.</summary>
    public Scene SceneForNewRoots => _buildingHidden ?? ActiveScene;

    private Scene? _buildingHidden;

    /// <summary>Raised after a scene became active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = scene => { build(scene); return null; };

    /// <summary>
    /// Registers a scene whose builder yields between its stages (each yield names the stage just
    /// done). Built as it becomes active, every stage runs at once; built hidden, one stage runs at
    /// the end of each frame, so no frame of the scene on screen waits for the whole build.
    /// </summary>
    public void RegisterStaged(string name, Func<Scene, IEnumerable<string>> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the active scene with <paramref name="name"/> at the end of this frame.</summary>
    public void Load(string name)
    {
        EnsureRegistered(name);
        _pendingLoad = name;
    }

    /// <summary>Replaces the active scene now (start-up and tests).</summary>
    public Scene LoadImmediate(string name)
    {
        EnsureRegistered(name);
        Activate(name);
        return ActiveScene;
    }

    /// <summary>Starts loading a scene in the background.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        EnsureRegistered(name);
        var op = new SceneLoadOperation(name);
        _loading.Add(op);
        return op;
    }

    internal void MakePersistent(GameObject root)
    {
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>
    /// Advances background loads and performs pending activations; run at the end of a frame.
    /// <paramref name="now"/> is the host's time at this moment (the time the next frame starts
    /// with), against which a timed activation (<see cref="SceneLoadOperation.ActivateAt"/>) is due.
    /// </summary>
    internal void EndOfFrame(double now = double.NegativeInfinity)
    {
        foreach (var op in _loading.ToArray())
        {
            op.FramesLoaded++;
            var frames = Math.Max(1, BackgroundLoadFrames);
            // exactly 0.9 once loaded: callers wait for "at least 0.9", which a rounded fraction can miss
            op.Progress = op.FramesLoaded >= frames ? 0.9f : 0.9f * op.FramesLoaded / frames;
            if (op.Progress < 0.9f) continue;
            var timed = op.ActivationTime is { } due && now >= due - 1e-9;
            if (op.HiddenBuildRequested && !op.IsBuilt && !op.AllowSceneActivation && !timed) BuildHiddenStage(op);
            if (op.AllowSceneActivation || timed)
            {
                if (op.Hidden != null) while (!op.IsBuilt) BuildHiddenStage(op); // the stages left, at once
                _loading.Remove(op);
                op.RaiseActivating();
                Activate(op.SceneName, op.Hidden);
                op.Hidden = null;
                op.Stages = null;
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
        if (_pendingLoad is { } name)
        {
            _pendingLoad = null;
            Activate(name);
        }
    }

    /// <summary>
    /// Runs the next stage of a scene's builder into a scene that is not loaded (the first call
    /// makes the scene): every object it makes stays inactive.
    /// </summary>
    private void BuildHiddenStage(SceneLoadOperation op)
    {
        var scene = op.Hidden ??= new Scene(op.SceneName);
        _buildingHidden = scene;
        try
        {
            if (op.Stages == null)
            {
                var stages = _builders[op.SceneName](scene);
                if (stages == null) { op.StagesDone = true; return; } // built in one go
                op.Stages = stages.GetEnumerator();
            }
            if (!op.Stages.MoveNext())
            {
                op.StagesDone = true;
                op.Stages.Dispose();
            }
        }
        catch
        {
            op.StagesDone = true; // a failed stage ends the build; the scene keeps what was made
            throw;
        }
        finally { _buildingHidden = null; }
    }

    /// <summary>Replaces the active scene with <paramref name="name"/>, built now or, when given, built hidden before.</summary>
    private void Activate(string name, Scene? built = null)
    {
        var old = ActiveScene;
        old.IsLoaded = false;
        foreach (var root in old.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        // a scene built (or being built) ahead for another load is stale once a different scene comes
        foreach (var op in _loading)
            if (op.Hidden is { } stale && stale != built)
            {
                foreach (var root in stale.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
                op.Hidden = null;
                op.Stages?.Dispose();
                op.Stages = null;
                op.StagesDone = false;
                op.HiddenBuildRequested = false; // built again when asked again, or as it activates
            }
        Log.Info($"[Engine] Scene '{name}' loaded.");
        if (built != null)
        {
            ActiveScene = built;
            built.IsLoaded = true;
            // the objects wake now, in the order they were made (Awake, OnEnable; Start before their first update)
            foreach (var root in built.RootObjects.ToArray()) root.OnHierarchyActiveMaybeChanged(false);
        }
        else
        {
            var scene = new Scene(name);
            ActiveScene = scene;
            scene.IsLoaded = true;
            if (_builders[name](scene) is { } stages)
                foreach (var _ in stages) { }
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    private void EnsureRegistered(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
    }
}
