using Empire.Engine.Core;
using Empire.Foundation;

namespace Empire.Buildings;

/// <summary>
/// Building objects made ahead of the spawn (<see cref="BuilderSystem.PrepareUserBuildings"/>),
/// asleep under an inactive holder, by building id with the kind each was made for.
/// </summary>
public sealed class PreparedBuildings
{
    private readonly Dictionary<int, (E_BuildingType kind, GameObject made)> _made = new();

    internal void Add(int id, E_BuildingType kind, GameObject made)
    {
        if (!_made.TryAdd(id, (kind, made))) GameObject.Destroy(made);
    }

    /// <summary>
    /// The object made for building <paramref name="id"/>, moved to the root of its scene (which
    /// must be active by now) as a newly made building is: its components wake here, before its
    /// record is read. Null when none was made for it, or one for another kind.
    /// </summary>
    internal GameObject? Take(int id, E_BuildingType kind)
    {
        if (!_made.Remove(id, out var ahead)) return null;
        if (ahead.kind != kind || ahead.made.IsDestroyed || ahead.made.Scene is not { IsLoaded: true })
        {
            if (!ahead.made.IsDestroyed) GameObject.Destroy(ahead.made);
            return null;
        }
        ahead.made.Transform.SetParent(null);
        return ahead.made;
    }

    /// <summary>Destroys the objects not taken.</summary>
    internal void Discard()
    {
        foreach (var (_, made) in _made.Values)
            if (!made.IsDestroyed) GameObject.Destroy(made);
        _made.Clear();
    }
}
