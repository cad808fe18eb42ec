namespace Empire.Engine.World;

/// <summary>
/// The named sorting layers, back to front. Renderers on a later layer draw over those on an
/// earlier one whatever their order in the layer. "Default" always exists; an unknown name sorts
/// as "Default".
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static readonly Dictionary<string, int> Indices = new(StringComparer.Ordinal) { [Default] = 0 };
    private static string[] _names = { Default };

    /// <summary>Bumped when the layers are redefined, so renderers refresh their cached index.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Sets the layers back to front; "Default" is put first unless listed.</summary>
    public static void Define(params string[] backToFront)
    {
        var names = new List<string>();
        if (Array.IndexOf(backToFront, Default) < 0) names.Add(Default);
        foreach (var name in backToFront)
            if (!string.IsNullOrEmpty(name) && !names.Contains(name)) names.Add(name);
        _names = names.ToArray();
        Indices.Clear();
        for (var i = 0; i < _names.Length; i++) Indices[_names[i]] = i;
        Version++;
    }

    /// <summary>The position of <paramref name="name"/> from the back; "Default"'s for unknown names.</summary>
    public static int IndexOf(string? name) =>
        name != null && Indices.TryGetValue(name, out var i) ? i : Indices[Default];

    /// <summary>Only "Default" again (tests).</summary>
    public static void Reset() => Define(Default);
}

/// <summary>A sorting layer name with its index cached until the layers change.</summary>
internal struct SortingLayerRef
{
    private string _name;
    private int _index;
    private int _version;

    public SortingLayerRef(string name)
    {
        _name = name;
        _index = 0;
        _version = -1;
    }

    public string Name
    {
        readonly get => _name ?? SortingLayers.Default;
        set { _name = value ?? SortingLayers.Default; _version = -1; }
    }

    public int Index
    {
        get
        {
            if (_version != SortingLayers.Version)
            {
                _index = SortingLayers.IndexOf(_name);
                _version = SortingLayers.Version;
            }
            return _index;
        }
    }
}
