using Empire.Engine.Logging;

namespace Empire.Engine.Core;

/// <summary>
/// Scenes registered by name with a builder that creates their objects. Loading replaces the
/// active scene at the end of the frame; objects marked to survive loads stay.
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
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                _loading.Remove(op);
                Activate(op.SceneName);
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

    private void Activate(string name)
    {
        var old = ActiveScene;
        old.IsLoaded = false;
        foreach (var root in old.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        var scene = new Scene(name);
        ActiveScene = scene;
        scene.IsLoaded = true;
        Log.Info($"[Engine] Scene '{name}' loaded.");
        _builders[name](scene);
        SceneLoaded?.Invoke(scene);
    }

    private void EnsureRegistered(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
    }
}
