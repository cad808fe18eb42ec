namespace Empire.Engine.Core;

/// <summary>A set of root objects that is loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal Scene(string name) => Name = name;

    internal void AddRoot(GameObject obj)
    {
        if (_roots.Contains(obj)) return;
        _roots.Add(obj);
        obj.MoveToScene(this);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(GameObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Finds a root object by name, or a descendant by "root/child/..." path.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every object of the scene, depth first, in sibling order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var children = o.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].GameObject);
        }
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>A scene loading in the background. Activation waits until <see cref="AllowSceneActivation"/> is set.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading; stays at 0.9 until activation is allowed; 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>Raised once, right after the scene became active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int FramesLoaded;

    /// <summary>
    /// Builds the scene's objects from the end of the frame in which the load reaches 0.9 (or of
    /// this one, if it has), inactive and hidden, a stage a frame for a scene registered in stages;
    /// allowing activation then only wakes them (stages not yet built are built first). A scene
    /// that is slow to build can so be made while something else is on screen.
    /// </summary>
    public void BuildHidden() => HiddenBuildRequested = true;

    internal bool HiddenBuildRequested;
    internal Scene? Hidden;
    internal IEnumerator<string>? Stages;
    internal bool StagesDone;

    /// <summary>Whether the scene's objects have been built ahead, every stage, and wait for activation.</summary>
    public bool IsBuilt => Hidden != null && StagesDone;

    /// <summary>The scene being built ahead (its objects asleep) until its activation, or null.</summary>
    public Scene? HiddenScene => Hidden;

    /// <summary>The host time at which the scene activates, or null (then only <see cref="AllowSceneActivation"/> does).</summary>
    public double? ActivationTime { get; private set; }

    private Action? _activating;

    /// <summary>
    /// Activates the scene once the host's time reaches <paramref name="time"/>, measured against the
    /// clock at the end of each frame (not at the start of the first frame after it, which may come up
    /// to a frame later); <paramref name="activating"/> runs just before the switch. Null withdraws it
    /// (the owner of the wait went away).
    /// </summary>
    public void ActivateAt(double? time, Action? activating = null)
    {
        ActivationTime = time;
        _activating = time == null ? null : activating;
    }

    internal void RaiseActivating()
    {
        var activating = _activating;
        _activating = null;
        activating?.Invoke();
    }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
