using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.EventSystem;

namespace Empire.Engine.World;

/// <summary>
/// Finds the world objects whose hit areas lie under a screen position, as seen by a camera
/// (the main camera unless one is given), top-most first in draw order.
/// </summary>
public sealed class WorldRaycaster : IWorldRaycaster
{
    private readonly WorldSorter _sorter = new();
    private readonly Func<WorldHitArea, bool> _isCandidate;
    private int _stamp;

    public WorldRaycaster(Camera2D? camera = null)
    {
        Camera = camera;
        _isCandidate = h => h.HitStamp == _stamp;
    }

    /// <summary>The camera used; null for whichever is the main camera at the time.</summary>
    public Camera2D? Camera { get; set; }

    public bool Raycast(Vector2 screenPosition, List<GameObject> hitsTopMostFirst)
    {
        hitsTopMostFirst.Clear();
        var camera = Camera is { IsLive: true } c ? c : Camera2D.Main;
        var scenes = SceneManager.Current;
        if (camera == null || scenes == null || !camera.ContainsScreenPoint(screenPosition)) return false;
        var world = camera.ScreenToWorld(screenPosition);
        var stamp = ++_stamp;
        var any = false;
        var areas = WorldHitArea.All;
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!area.IsActiveAndEnabled || !area.Contains(world)) continue;
            area.HitStamp = stamp;
            any = true;
        }
        if (!any) return false;
        _sorter.BuildHitAreas(scenes, _isCandidate);
        var sorted = _sorter.Output;
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            var go = sorted[i].GameObject;
            if (!hitsTopMostFirst.Contains(go)) hitsTopMostFirst.Add(go);
        }
        _sorter.Release();
        return hitsTopMostFirst.Count > 0;
    }
}
