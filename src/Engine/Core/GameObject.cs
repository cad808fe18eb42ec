/*
 * Builds the scene tree and drives component lifecycles from it. Each object has its own switch,
 * `_activeSelf`, and a cached result, `_activeInHierarchy`, which also takes in its parent or, for
 * a root, its scene; changes are pushed down the subtree from parent to child. Becoming active
 * runs Awake and OnEnable directly, while Start is queued in ComponentRegistry for the frame loop.
 * Destroy requests are marked and queued there too, and the registry's flush comes back to
 * DestroyNow or FinishComponentDestroy to carry them out.
 */
using System.Reflection;

namespace Empire.Engine.Core;

/// <summary>A named node of a scene: a transform, children and components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// Kept in the order of adding, which is also the callback order. Lifecycle passes loop over a
    /// copy, because a callback may add or remove components.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Set when destruction is requested. It does not affect the active state, so the object's
    /// components keep running until the queue is flushed.
    /// </summary>
    internal bool PendingDestroy { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an object under <paramref name="parent"/>, or at the root of the active scene.</summary>
    public GameObject(string name = "GameObject", GameObject? parent = null, bool rect = false)
        : this(name, parent?.Transform, rect ? o => new RectTransform(o) : o => new Transform(o), null)
    {
    }

    /// <summary>Creates a user-interface object (with a rect transform).</summary>
    public static GameObject CreateUI(string name, GameObject? parent = null) => new(name, parent, rect: true);

    /// <summary>Creates an object at the root of a given scene.</summary>
    public GameObject(string name, Scene scene, bool rect = false)
        : this(name, null, rect ? o => new RectTransform(o) : o => new Transform(o), scene)
    {
    }

    private GameObject(string name, Transform? parent, Func<GameObject, Transform> makeTransform, Scene? scene)
    {
        Name = name;
        Transform = makeTransform(this);
        if (parent != null)
        {
            Transform.SetParent(parent);
        }
        else
        {
            scene ??= SceneManager.Current?.SceneForNewRoots;
            scene?.AddRoot(this);
            // A root with no loaded scene starts inactive. No component exists yet, so setting the
            // flag directly skips no callback.
            _activeInHierarchy = ComputeActive();
        }
    }

    public GameObject? Parent => Transform.Parent?.GameObject;

    public IEnumerable<GameObject> Children => Transform.Children.Select(c => c.GameObject);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// Under an inactive parent this only stores the switch: the computed state stays false, and
    /// the callbacks wait until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    internal void AttachToScene(Scene scene) => Scene = scene;

    /// <summary>
    /// Reads the parent's cached flag instead of walking up the tree, so a parent must be updated
    /// before its children. The scene counts only for roots.
    /// </summary>
    internal bool ComputeActive() =>
        _activeSelf && !IsDestroyed && (Parent is { } p ? p._activeInHierarchy : Scene is { IsLoaded: true });

    /// <summary>Recomputes the active state of this subtree and runs enable/disable callbacks.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool _)
    {
        var now = ComputeActive();
        if (now == _activeInHierarchy)
        {
            // children may still differ when only their parent chain changed
            foreach (var child in Transform.Children.ToArray()) child.GameObject.OnHierarchyActiveMaybeChanged(false);
            return;
        }
        // Must be set before the loops below, since children compute their own state from it.
        _activeInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray()) ActivateComponent(c);
            foreach (var child in Transform.Children.ToArray()) child.GameObject.OnHierarchyActiveMaybeChanged(false);
        }
        else
        {
            // Reverse of activation: with parent P and child C, switching on enables P then C, and
            // switching off disables C then P.
            foreach (var child in Transform.Children.ToArray()) child.GameObject.OnHierarchyActiveMaybeChanged(true);
            foreach (var c in _components.ToArray()) DeactivateComponent(c);
            Tasks.Scheduler.Current?.OnOwnerDeactivated(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// On an inactive object the component is only stored; its Awake runs when the object first
    /// becomes active. The owner is assigned before activation because callbacks reach the object
    /// through it.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.GameObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.GameObject = this;
        _components.Add(component);
        if (_activeInHierarchy) ActivateComponent(component);
        return component;
    }

    private void ActivateComponent(Component c)
    {
        if (c.PendingDestroy || c.DestroyCalled) return;
        if (!c.Awoken)
        {
            // Set before the call, so that a nested activation from inside Awake cannot run Awake
            // again.
            c.Awoken = true;
            ComponentRegistry.Current?.Register(c);
            Safe(c, () => c.InvokeAwake());
            // Awake may have switched the object off; OnEnable then waits for the next activation.
            if (!_activeInHierarchy || c.GameObject != this) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            // Pairs the callbacks: OnEnable runs only while this is false, and OnDisable only
            // while it is true.
            c.EnabledCalled = true;
            Safe(c, () => c.InvokeOnEnable());
            // OnEnable may have disabled the component again, hence the second check. Queueing
            // twice is harmless, as RunStarts skips components already started.
            if (!c.Started && c.EnabledCalled) ComponentRegistry.Current?.QueueStart(c);
        }
    }

    private void DeactivateComponent(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c, () => c.InvokeOnDisable());
        }
    }

    internal void RefreshComponent(Component c)
    {
        // Nothing to call while the object is inactive; the next activation reads the new Enabled
        // value.
        if (!_activeInHierarchy) return;
        if (c.Enabled) ActivateComponent(c);
        else DeactivateComponent(c);
    }

    /// <summary>
    /// Returns the first match in order of adding. T may be an interface, and components awaiting
    /// destruction are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.PendingDestroy) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.PendingDestroy).OfType<T>();

    /// <summary>
    /// Searches depth first, this object before its children, so a match deep under the first child
    /// wins over the second child itself.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;

        static void Collect(GameObject o, List<T> into, bool inactive)
        {
            // Cuts off the whole branch, since nothing below an inactive object can be active.
            if (!inactive && !o._activeInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name or slash-separated path.</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        // Without a registry there is no end-of-frame flush, so the object is destroyed at once.
        if (ComponentRegistry.Current is { } reg) reg.QueueDestroy(obj);
        else obj.DestroyNow();
    }

    /// <summary>Destroys the object at once (tests, scene unloads).</summary>
    public static void DestroyImmediate(GameObject obj) => obj.DestroyNow();

    internal void DestroyComponent(Component c)
    {
        if (c.PendingDestroy || c.DestroyCalled) return;
        c.PendingDestroy = true;
        if (ComponentRegistry.Current is { } reg) reg.QueueDestroy(c);
        else FinishComponentDestroy(c);
    }

    internal void FinishComponentDestroy(Component c)
    {
        if (c.DestroyCalled) return;
        DeactivateComponent(c);
        // Set before OnDestroy, so a repeated call returns early; the registry's compaction also
        // finds dead entries by this flag.
        c.DestroyCalled = true;
        if (c.Awoken) Safe(c, () => c.InvokeOnDestroy());
        _components.Remove(c);
        ComponentRegistry.Current?.Unregister(c);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        PendingDestroy = true;
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyNow();
        if (_activeInHierarchy)
        {
            // Every component gets OnDisable before the first OnDestroy runs. Children have
            // already been destroyed by now.
            foreach (var c in _components.ToArray()) DeactivateComponent(c);
        }
        foreach (var c in _components.ToArray())
        {
            c.DestroyCalled = true;
            if (c.Awoken) Safe(c, () => c.InvokeOnDestroy());
            ComponentRegistry.Current?.Unregister(c);
        }
        _components.Clear();
        _activeInHierarchy = false;
        IsDestroyed = true;
        Transform.DetachForDestroy();
        Scene = null;
        Tasks.Scheduler.Current?.OnOwnerDestroyed(this);
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent != null) Transform.SetParent(null);
        SceneManager.Current?.MakePersistent(this);
    }

    private static void Safe(Component c, Action call)
    {
        // With no registry, or with CatchExceptions off, the filter fails and the exception
        // reaches the caller, cutting the current pass short.
        try { call(); }
        catch (Exception ex) when (ComponentRegistry.Current?.CatchExceptions ?? false)
        {
            Logging.Log.Error($"[Engine] {c.GetType().Name} on '{c.GameObject?.Name}': {ex}");
        }
    }

    public override string ToString() => $"GameObject({Name})";

    internal static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // A type without its own Update resolves to the one declared in Component and gives false,
        // so the registry leaves it out of the per-frame list.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
