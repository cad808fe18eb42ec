/*
 * Holds the parent-child links and local placement of scene objects, and derives world values by
 * walking up the parents on each read. Each setter ends in Touch, which raises Version through the
 * subtree so that caches such as RectTransform's layout notice the change. SetParent is the
 * central operation: it keeps child lists, scene root lists, scene references and active state
 * consistent, in that order. Roots have no parent, and their sibling order is kept by the Scene.
 */
using System.Numerics;

namespace Empire.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World space is
/// y-up; z is kept for the game's own use (it does not change the draw order: sorting does).
/// </summary>
public class Transform
{
    /// <summary>
    /// List order is the sibling order.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Bumped on every change of this transform or an ancestor's, for caches.</summary>
    public int Version { get; private set; }

    protected internal Transform(GameObject owner) => GameObject = owner;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), ParentMatrix);
            return new Vector3(p, WorldZ());
        }
        // Maps the world point back through the parent. With a parent at (10, 0) scaled by 2,
        // world (14, 0) gives local (2, 0). Z is only offset, never scaled.
        set
        {
            Matrix3x2.Invert(ParentMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            var parentZ = Parent?.Position.Z ?? 0f;
            LocalPosition = new Vector3(p, value.Z - parentZ);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation => (Parent?.Rotation ?? 0f) + _localRotation;

    /// <summary>
    /// Multiplies axis by axis and ignores rotation: parent (2, 1) with local (3, 3) gives (6, 3).
    /// </summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = Parent?.LossyScale ?? Vector2.One;
            return new Vector2(s.X * _localScale.X, s.Y * _localScale.Y);
        }
    }

    /// <summary>Local to parent matrix (scale, then rotate, then translate).</summary>
    public virtual Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    /// <summary>
    /// Vectors are rows here, so the left matrix applies first: local, then each ancestor's.
    /// LocalMatrix is virtual, which lets a RectTransform add its layout offset.
    /// </summary>
    public Matrix3x2 LocalToWorld => LocalMatrix * ParentMatrix;

    private Matrix3x2 ParentMatrix => Parent?.LocalToWorld ?? Matrix3x2.Identity;

    private float WorldZ() => _localPosition.Z + (Parent?.WorldZ() ?? 0f);

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>Finds a descendant by name or by a slash-separated path of names.</summary>
    public Transform? Find(string name) => FindPath(name.Split('/'), 0);

    private Transform? FindPath(string[] parts, int index)
    {
        if (index == parts.Length) return this;
        // Each part matches direct children only. Among equal names the search backtracks: for
        // "a/b", if the first "a" has no "b", the next "a" is tried.
        foreach (var child in _children)
            if (child.GameObject.Name == parts[index])
            {
                var found = child.FindPath(parts, index + 1);
                if (found != null) return found;
            }
        return null;
    }

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = Parent._children;
        list.Remove(this);
        // The limit is taken after removal: among three siblings, int.MaxValue clamps to 2, the
        // last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == Parent) return;
        // IsChildOf also returns true for the transform itself, so parenting to itself is refused
        // too.
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        // Read before the links change, since it depends on the old parent.
        var world = Position;
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else
        {
            // The scene has to be read before the next line clears it; AddRoot then assigns it to
            // the whole subtree again.
            var scene = GameObject.Scene ?? SceneManager.Current?.ActiveScene;
            GameObject.MoveToScene(null);
            scene?.AddRoot(GameObject);
        }
        // Only the position is preserved; rotation and scale keep their local values and may look
        // different under the new parent.
        if (worldPositionStays) Position = world;
        Touch();
        // Comes last, so that enable and disable callbacks see the final parent, scene and
        // position.
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// Unlinks without Touch or active-state callbacks, which DestroyNow has already dealt with.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null) { Parent._children.Remove(this); Parent = null; }
        else GameObject.Scene?.RemoveRoot(GameObject);
    }

    /// <summary>
    /// Visits the whole subtree, because a descendant's world placement depends on this transform;
    /// the cost of each setter grows with the number of descendants.
    /// </summary>
    protected internal void Touch()
    {
        Version++;
        OnChanged();
        foreach (var child in _children) child.Touch();
    }

    protected virtual void OnChanged() { }
}
