using System.Numerics;

namespace Empire.Engine.Core;

/// <summary>
/// A recipe for an object tree that is instantiated into new objects, as often as needed (a
/// building, a list cell, a flying icon). <see cref="Instantiate(GameObject?)"/> creates the root
/// object, lets the recipe add its components and children while the new tree is still inactive,
/// then activates it: every component of the tree is present when the first Awake runs, and
/// Awake and OnEnable run in the order the components were added. Start follows before the
/// next update, as for any new component.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    /// <param name="name">Name of each new root object.</param>
    /// <param name="build">Adds the components and children to a new root object.</param>
    /// <param name="rect">Whether the root is a user-interface object (with a rect transform).</param>
    /// <param name="active">Whether new objects start active (inactive ones wait for SetActive).</param>
    public Template(string name, Action<GameObject> build, bool rect = false, bool active = true)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
        IsRect = rect;
        StartsActive = active;
    }

    public string Name { get; }
    public bool IsRect { get; }
    public bool StartsActive { get; }

    /// <summary>A new object from the recipe under <paramref name="parent"/>, or at the root of the active scene.</summary>
    public GameObject Instantiate(GameObject? parent = null) => Create(parent, null);

    /// <summary>A new object from the recipe at a local position under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Vector3 localPosition, GameObject? parent = null) => Create(parent, localPosition);

    private GameObject Create(GameObject? parent, Vector3? localPosition)
    {
        var go = new GameObject(Name, parent, IsRect);
        go.SetActive(false);
        if (localPosition is { } p) go.Transform.LocalPosition = p;
        try
        {
            _build(go);
        }
        catch
        {
            GameObject.DestroyImmediate(go);
            throw;
        }
        if (StartsActive) go.SetActive(true);
        return go;
    }

    /// <summary>A new object from the recipe, returning its component of type <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(GameObject? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' makes no {typeof(T).Name}.");

    public override string ToString() => $"Template({Name})";
}
