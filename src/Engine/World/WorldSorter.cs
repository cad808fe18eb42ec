using Empire.Engine.Core;

namespace Empire.Engine.World;

/// <summary>
/// Walks the active and persistent scenes depth first and orders world items back to front:
/// by sorting layer, then order, then hierarchy position, where an enabled sorting group takes
/// the place of everything below it and orders its own members the same way. Reuses its buffers,
/// so a frame's sort allocates nothing once warmed up.
/// </summary>
internal sealed class WorldSorter
{
    private struct Entry
    {
        public int Layer;
        public int Order;
        public int Index;
        public Component Item;
        public int Bucket; // the bucket a sorting group opens; -1 for a drawable item
    }

    // a cached delegate: sorting with an IComparer would wrap it in a new delegate on every call
    private static readonly Comparison<Entry> CompareEntries = static (x, y) =>
    {
        if (x.Layer != y.Layer) return x.Layer < y.Layer ? -1 : 1;
        if (x.Order != y.Order) return x.Order < y.Order ? -1 : 1;
        return x.Index.CompareTo(y.Index);
    };

    private readonly List<List<Entry>> _buckets = new();
    private int _bucketCount;
    private int _index;
    private bool _renderers;
    private Func<WorldHitArea, bool>? _hitFilter;

    /// <summary>The items of the last build, back to front.</summary>
    public List<Component> Output { get; } = new();

    /// <summary>Orders the enabled renderers of active objects.</summary>
    public void BuildRenderers(SceneManager scenes) => Build(scenes, renderers: true, hitFilter: null);

    /// <summary>Orders the enabled hit areas that pass <paramref name="filter"/>.</summary>
    public void BuildHitAreas(SceneManager scenes, Func<WorldHitArea, bool> filter) => Build(scenes, renderers: false, filter);

    private void Build(SceneManager scenes, bool renderers, Func<WorldHitArea, bool>? hitFilter)
    {
        _renderers = renderers;
        _hitFilter = hitFilter;
        _bucketCount = 0;
        _index = 0;
        Output.Clear();
        var root = NewBucket();
        VisitScene(scenes.ActiveScene, root);
        VisitScene(scenes.PersistentScene, root);
        Emit(root);
        _hitFilter = null;
    }

    private void VisitScene(Scene scene, int bucket)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i].Transform, bucket);
    }

    private void Visit(Transform t, int bucket)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || t is RectTransform) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SortingGroup { Enabled: true } group)
            {
                var inner = NewBucket();
                _buckets[bucket].Add(new Entry { Layer = group.SortingLayerIndex, Order = group.SortingOrder, Index = _index++, Item = group, Bucket = inner });
                bucket = inner;
                break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (_renderers)
            {
                if (c is Renderer2D { Enabled: true } r)
                    _buckets[bucket].Add(new Entry { Layer = r.SortingLayerIndex, Order = r.SortingOrder, Index = _index++, Item = r, Bucket = -1 });
            }
            else if (c is WorldHitArea { Enabled: true } h && _hitFilter!(h))
            {
                var source = h.EffectiveSortingSource;
                _buckets[bucket].Add(new Entry
                {
                    Layer = source?.SortingLayerIndex ?? h.SortingLayerIndex,
                    Order = source?.SortingOrder ?? h.SortingOrder,
                    Index = _index++,
                    Item = h,
                    Bucket = -1,
                });
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], bucket);
    }

    private int NewBucket()
    {
        if (_bucketCount == _buckets.Count) _buckets.Add(new List<Entry>());
        var list = _buckets[_bucketCount];
        list.Clear();
        return _bucketCount++;
    }

    private void Emit(int bucket)
    {
        var list = _buckets[bucket];
        if (list.Count > 1) list.Sort(CompareEntries);
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Bucket >= 0) Emit(e.Bucket);
            else Output.Add(e.Item);
        }
    }

    /// <summary>Drops references to scene objects kept in the buffers.</summary>
    public void Release()
    {
        foreach (var b in _buckets) b.Clear();
        Output.Clear();
    }
}
