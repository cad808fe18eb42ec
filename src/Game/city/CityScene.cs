using Empire.Rules;
using System.Numerics;
using Empire.Buildings;
using Empire.City.Art;
using Empire.Engine.Core;
using Empire.Engine.World;

namespace Empire.City;

/// <summary>
/// Builds the city view into a scene: the camera with its manager, the ground (grass, the avenues
/// on the blocked rows with their traffic, the outskirts with their trees, street lamps), the ground selection, the
/// grid, and the city's building templates for the builder system; the empire scene's manager
/// (built first) then spawns the buildings under its group when it starts.
/// </summary>
public static class CityScene
{
    /// <summary>Rings of outskirts tiles drawn around the grid.</summary>
    public const int OutskirtsRings = 9;

    public sealed record Parts(CameraManager Camera, GridManager Grid, SimpleGroundSelection Ground, Transform Buildings, GameObject View);

    public static Parts Build(Scene scene)
    {
        CityBuildingTemplates.DefineSortingLayers();
        var gridRules = CityRules.Grid;

        var cameraObject = new GameObject("CityCamera", scene) { Tag = Camera2D.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = 26f;
        camera.Background = CityPalette.Fields;
        cameraObject.Transform.Position = new Vector3(0f, -4f, -100f);
        var cameraManager = cameraObject.AddComponent<CameraManager>();
        var view = new GameObject("CityView", scene);
        view.AddComponent<CityView>().viewCamera = camera;

        var world = new GameObject("Empire", scene);
        var ground = new GameObject("Ground", world);
        BuildGround(ground, gridRules.GridWidthMin, gridRules.GridWidthMax, gridRules.GridHeightMin, gridRules.GridHeightMax);
        var traffic = new GameObject("Traffic", ground).AddComponent<CityTraffic>();
        traffic.Populate(gridRules.GridWidthMin - OutskirtsRings, gridRules.GridWidthMax + OutskirtsRings, gridRules.GridHeightMin, gridRules.GridHeightMax, perRow: 5);
        var hit = ground.AddComponent<BoxHitArea>();
        hit.Size = new Vector2(400, 400);
        hit.SortingLayer = CityBuildingTemplates.GroundLayer;
        hit.SortingOrder = int.MinValue / 2;
        var selection = ground.AddComponent<SimpleGroundSelection>();

        var gridObject = new GameObject("Grid", world);
        var grid = gridObject.AddComponent<GridManager>();

        // the buildings stand under the empire scene's group (at the world origin, like the grid's root)
        var empire = Lifecycle.EmpireSceneManager.Instance;
        var buildings = empire?.gridBuildingsGroup ?? new GameObject("GridBuildingsGroup", scene);
        if (empire != null) empire.gridBuildingsGroup = buildings;
        if (BuilderSystem.Instance is { } builder)
        {
            builder.buildingsDatabase = CityBuildingTemplates.Database();
            builder.buildingsTransformParent = buildings.Transform;
        }
        return new Parts(cameraManager, grid, selection, buildings.Transform, view);
    }

    private static Vector2 NodeLocal(int i, int j) => GridManager.NodeLocalPosition(i, j, IsoPainter.XUnit, 1);

    private static void BuildGround(GameObject ground, int iMin, int iMax, int jMin, int jMax)
    {
        bool usable(int i, int j) => i >= iMin && i < iMax && j >= jMin && j < jMax && !GridLayout.IsBlockedRow(j);
        var tiles = new GameObject("Tiles", ground);
        var props = new GameObject("Props", ground);
        for (var i = iMin - OutskirtsRings; i < iMax + OutskirtsRings; i++)
        {
            for (var j = jMin - OutskirtsRings; j < jMax + OutskirtsRings; j++)
            {
                var inside = i >= iMin && i < iMax && j >= jMin && j < jMax;
                var h = CityPalette.Hash(i, j, 5);
                Engine.Rendering.Sprite sprite;
                if (!inside) sprite = CityArt.Outskirts((int)(h * 4));
                else if (GridLayout.IsBlockedRow(j))
                {
                    var part = GridLayout.IsBlockedRow(j - 1) ? (GridLayout.IsBlockedRow(j + 1) ? GroundArt.RoadPart.Middle : GroundArt.RoadPart.Front) : GroundArt.RoadPart.Back;
                    sprite = CityArt.Road(part);
                    // lamps stand towards the road's front, so they rise over the road and not over a plot behind it
                    if (part != GroundArt.RoadPart.Middle && ((i % 4) + 4) % 4 == 1) Prop(props, CityArt.StreetLamp(), i, j, new Vector2(-0.7f, -0.35f), usable);
                }
                else sprite = CityArt.Grass(h < 0.55f ? 0 : h < 0.85f ? 1 : h < 0.95f ? 2 : 3); // plots: no bush (variant 4) on ground a building may take
                var tile = new GameObject("tile", tiles);
                tile.Transform.LocalPosition = new Vector3(NodeLocal(i, j), 0);
                var sr = tile.AddComponent<SpriteRenderer>();
                sr.Sprite = sprite;
                sr.Diamond = true;
                sr.SortingLayer = CityBuildingTemplates.GroundLayer;
                sr.SortingOrder = 0;
                if (!inside)
                {
                    var ring = Math.Max(Math.Max(iMin - i, i - iMax + 1), Math.Max(jMin - j, j - jMax + 1));
                    var chance = ring <= 1 ? 0.18f : 0.45f;
                    if (CityPalette.Hash(i, j, 9) < chance)
                        Prop(props, CityArt.Tree((int)(CityPalette.Hash(j, i, 2) * 4)), i, j, Vector2.Zero, usable);
                }
            }
        }
    }

    private static void Prop(GameObject parent, Engine.Rendering.Sprite sprite, int i, int j, Vector2 offset, Func<int, int, bool> usable)
    {
        var at = NodeLocal(i, j) + offset;
        if (CoversUsableNode(sprite, at, usable)) return;
        var go = new GameObject("prop", parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingLayer = CityBuildingTemplates.BuildingsLayer;
        sr.SortingOrder = BuildingView.DepthOrder(new GridPosition(i, j), 1, 1) + 3;
    }

    /// <summary>The picture's rectangle drawn at <paramref name="at"/>, in the ground's units (the same as the nodes').</summary>
    private static Engine.Core.Rect DrawnRect(Engine.Rendering.Sprite sprite, Vector2 at)
    {
        var size = sprite.Size / sprite.PixelsPerUnit;
        return new Engine.Core.Rect(at.X - sprite.Pivot.X * size.X, at.Y - sprite.Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Whether a picture drawn at <paramref name="at"/> reaches into the tile of a node a building may stand on.</summary>
    private static bool CoversUsableNode(Engine.Rendering.Sprite sprite, Vector2 at, Func<int, int, bool> usable)
    {
        var r = DrawnRect(sprite, at);
        // the nodes whose tiles can meet the rectangle lie within its size (in nodes) around the picture's foot
        var reach = (int)MathF.Ceiling(Math.Max(r.Width / IsoPainter.XUnit, r.Height)) + 2;
        var foot = GridManager.NodeUnder(at, IsoPainter.XUnit, 1);
        for (var i = foot.xPos - reach; i <= foot.xPos + reach; i++)
            for (var j = foot.yPos - reach; j <= foot.yPos + reach; j++)
            {
                if (!usable(i, j)) continue;
                var c = NodeLocal(i, j);
                // the tile is the diamond |dx| / XUnit + |dy| <= 1 around the node; its nearest point to the rectangle decides
                var p = Vector2.Clamp(c, r.Min, r.Max);
                if (MathF.Abs(p.X - c.X) / IsoPainter.XUnit + MathF.Abs(p.Y - c.Y) < 0.98f) return true;
            }
        return false;
    }
}

/// <summary>
/// The city's drawing, switched as one object: while it is inactive the city camera is off, so the
/// world is neither sorted nor drawn (a full-screen screen covers it); the city itself (buildings,
/// their countdowns, the grid, the camera's state) runs on.
/// </summary>
public sealed class CityView : Component
{
    public Camera2D? viewCamera;

    protected override void OnEnable()
    {
        if (viewCamera != null) viewCamera.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (viewCamera is { IsDestroyed: false }) viewCamera.Enabled = false;
    }
}
