using System.Collections;
using Empire.Engine.Tasks;

namespace Empire.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The host calls, in order: <see cref="Awake"/> when the
/// component is created on an active object (or when its object first becomes active),
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first update, <see cref="Update"/> and
/// <see cref="LateUpdate"/> once per frame, <see cref="OnDisable"/>, and <see cref="OnDestroy"/>
/// at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public RectTransform RectTransform => GameObject.RectTransform
        ?? throw new InvalidOperationException($"'{GameObject.Name}' has no rect transform.");

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyCalled;
    internal bool PendingDestroy;

    public bool IsDestroyed => DestroyCalled || PendingDestroy || GameObject.IsDestroyed;

    /// <summary>Whether this component takes part in the frame. Changing it calls OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The frame loop calls the lifecycle through these, so overrides stay plain "protected override"
    // in every assembly.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Starts a task tied to this component's object: it stops when the object is destroyed,
    /// and also when the object becomes inactive if <paramref name="stopWhenInactive"/>.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine, bool stopWhenInactive = true, bool late = false) =>
        Scheduler.Current.Start(routine, new TaskOptions { Owner = GameObject, StopWhenInactive = stopWhenInactive, Late = late });

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, tied to this object.</summary>
    public TaskHandle Invoke(Action action, float seconds) =>
        Scheduler.Current.Delay(seconds, action, GameObject);

    public static void Destroy(Component component) => component.GameObject.DestroyComponent(component);
    public static void Destroy(GameObject obj) => GameObject.Destroy(obj);
}
