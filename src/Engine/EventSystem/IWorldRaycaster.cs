using System.Numerics;
using Empire.Engine.Core;

namespace Empire.Engine.EventSystem;

/// <summary>
/// Finds the world objects under a screen position (pixels, origin bottom-left, y up) for the
/// pointer event system, which asks it after the user interface had no hit.
/// </summary>
public interface IWorldRaycaster
{
    /// <summary>Fills <paramref name="hitsTopMostFirst"/> (cleared first) and returns whether anything was hit.</summary>
    bool Raycast(Vector2 screenPosition, List<GameObject> hitsTopMostFirst);
}
