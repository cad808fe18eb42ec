using Empire.Engine.Logging;

namespace Empire.Engine.Core;

/// <summary>
/// Scenes registered by name with a builder that creates their objects. Loading replaces the
/// active scene at the end of the frame; objects marked to survive loads stay. A background load
/// can be built ahead of its activation (<see cref="SceneLoadOperation.BuildHidden"/>): its objects
/// then exist, inactive (no Awake, no updates, nothing drawn), until the scene becomes active.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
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

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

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

    /// <summary>Advances background loads and performs pending activations; run at the end of a frame.</summary>
    internal void EndOfFrame()
    {
        foreach (var op in _loading.ToArray())
        {
            op.FramesLoaded++;
            var frames = Math.Max(1, BackgroundLoadFrames);
            // exactly 0.9 once loaded: callers wait for "at least 0.9", which a rounded fraction can miss
            op.Progress = op.FramesLoaded >= frames ? 0.9f : 0.9f * op.FramesLoaded / frames;
            if (op.Progress >= 0.9f && op.HiddenBuildRequested && op.Hidden == null) op.Hidden = BuildHidden(op.SceneName);
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                _loading.Remove(op);
                Activate(op.SceneName, op.Hidden);
                op.Hidden = null;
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

    /// <summary>Runs a scene's builder into a scene that is not loaded: every object it makes stays inactive.</summary>
    private Scene BuildHidden(string name)
    {
        var scene = new Scene(name);
        _buildingHidden = scene;
        try { _builders[name](scene); }
        finally { _buildingHidden = null; }
        return scene;
    }

    /// <summary>Replaces the active scene with <paramref name="name"/>, built now or, when given, built hidden before.</summary>
    private void Activate(string name, Scene? built = null)
    {
        var old = ActiveScene;
        old.IsLoaded = false;
        foreach (var root in old.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        // a scene built ahead for another load is stale once a different scene comes
        foreach (var op in _loading)
            if (op.Hidden is { } stale && stale != built)
            {
                foreach (var root in stale.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
                op.Hidden = null;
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
            _builders[name](scene);
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    private void EnsureRegistered(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
    }
}
