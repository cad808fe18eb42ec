/*
 * Assembles a building's scene object in code and then keeps its look current. Create makes the
 * record first, hangs the pictures and effects under the object, fills the kind's manager with
 * references to them, and finally adds selection, hit area, view and canvases. The sorting orders
 * given to the pictures are small offsets within one building. BuildingView gathers them in Start
 * and adds a depth key from the grid position, refreshing picture, scaffolding and order in
 * LateUpdate.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.City.Art;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.World;
using Empire.Foundation;

namespace Empire.City;

/// <summary>
/// The building templates of the city: each creates a building's scene object with its record,
/// its kind's behaviour, its pictures (the finished building for its level band, the construction
/// site, the upgrade scaffolding), the footprint grid and moving arrows, its effects, a hit area
/// over its picture and the sorting group that lifts it while it is dragged.
/// </summary>
public static class CityBuildingTemplates
{
    public const string GroundLayer = "Ground";
    public const string BuildingsLayer = "Buildings";
    public const string DraggedLayer = "Dragged";

    /// <summary>The city's sorting layers, back to front.</summary>
    public static void DefineSortingLayers() => SortingLayers.Define(GroundLayer, SortingLayers.Default, BuildingsLayer, DraggedLayer);

    /// <summary>The eight kinds' templates, with their pictures (the first level band) as the kinds' icons.</summary>
    public static BuildingsDatabase Database()
    {
        var db = new BuildingsDatabase();
        foreach (var facts in CityKinds.All)
        {
            var k = facts.Type;
            // The entry holds a factory, so no scene object is made until it is called with a
            // parent.
            db.buildingBaseDataList.Add(new BuildingBaseData(Icon(k), parent => Create(k, parent)));
        }
        return db;
    }

    /// <summary>The shop picture of a kind (its first level band).</summary>
    public static Sprite Icon(E_BuildingType kind) => CityArt.Building(kind, 0);

    /// <summary>Local position (relative to the anchor node's centre) of a footprint point at height z.</summary>
    public static Vector2 Local(float u, float v, float z = 0) => new(IsoPainter.XUnit * (u - v), 1f - u - v + z);

    public static GameObject Create(E_BuildingType kind, Transform? parent)
    {
        var facts = CityKinds.Of(kind);
        var (w, h) = CityRules.SizeOf(kind);
        var go = new GameObject(kind.ToString(), parent?.GameObject);
        // The record comes first because the manager, the view and the canvas setup below refer to
        // it or to its moving data.
        var record = BuildingsDatabase.NewRecord(kind, go, w, h);
        var moving = record.movingData;
        record.resourceIcon = CityArt.ResourceIcon(kind);
        record.buildingImage = CityArt.Building(kind, 0);
        go.AddComponent(record);

        // Disabled at first, so the parts sort one by one on the Buildings layer; enabling the
        // group puts the whole building on the Dragged layer.
        var group = go.AddComponent<SortingGroup>();
        group.SortingLayer = DraggedLayer;
        group.Enabled = false;
        moving.sortingGroup = group;

        // The selection hop scales this node by its name, so pictures placed under it bounce while
        // the grid, arrows and effects beside it keep their size.
        var visual = new GameObject("Visual", go);
        // Orders within a building run from back to front: grid 0, arrows 1, building and site 2,
        // scaffolding 4, effects 6 to 8. Building and site can share an order because they stand
        // for different stages of the same plot.
        var building = Sprite(visual, "Building", CityArt.Building(kind, 0), 2);
        var scaffolding = Sprite(visual, "Scaffolding", CityArt.Scaffolding(kind), 4);
        scaffolding.GameObject.SetActive(false);
        SpriteRenderer? site = null;
        // Kinds without a construction site leave this null, and the manager then gets a null site
        // object and no placement canvas.
        if (facts.Model.HasSite)
        {
            site = Sprite(visual, "ConstructionSite", CityArt.ConstructionSite(w), 2);
            site.GameObject.SetActive(false);
        }
        var grid = Sprite(go, "FootprintGrid", CityArt.FootprintGrid(w, h), 0);
        grid.GameObject.SetActive(false);
        var arrows = Sprite(go, "MovingArrows", CityArt.MovingArrows(w, h), 1);
        arrows.GameObject.SetActive(false);

        // The manager is created detached and attached further down, so whatever attaching sets
        // off finds the references filled in here. The selection effect, animator and canvases are
        // assigned after it is attached.
        var manager = facts.Behaviour();
        manager.buildingData = record;
        manager.sortingGroup = group;
        manager.buildingSpriteObject = building.GameObject;
        manager.constructionSiteObject = site?.GameObject;
        manager.buildingGridObject = grid.GameObject;
        manager.movingArrowsObject = arrows.GameObject;
        // This list goes to the selection effect below; it holds the building and the site, not
        // the scaffolding, grid or arrows.
        manager.buildingSprites.Add(building);
        if (site != null) manager.buildingSprites.Add(site);
        manager.buildingGridSprites.Add(grid);
        record.buildingManager = manager;

        // Sets the height of the ready sparkles, which take 0.6 of it: art 4 high gives 2.2 here
        // and sparkles at 1.32.
        var top = facts.ArtHeight * 0.55f;
        // Other kinds get no produce, ready or sleep effect here, so code using those fields must
        // cope with null.
        if (manager is ProduceBuildingManager)
        {
            manager.produceVFX = ProduceEffect(go, facts.Produce, visual);
            manager.produceSecondaryVFX = ReadyEffect(go, w, h, top);
            manager.zzzVFX = SleepEffect(go, w, h, facts.TapHeight + 0.4f);
        }
        manager.upgradeVFX = UpgradeEffect(go, w, h);
        go.AddComponent(manager);

        var selection = go.AddComponent<BuildingSelectionEffect>();
        selection.buildingSprites = manager.buildingSprites;
        manager.selectionEffect = selection;

        var animator = go.AddComponent<Animator>();
        animator.Controller = SelectController();
        manager.buildingSelectAnimator = animator;

        var hit = go.AddComponent<PolygonHitArea>();
        var lift = facts.TapHeight;
        // The outline of the footprint raised by the tap height, in the same coordinates as Local:
        // front corner, right corner, right raised, back raised, left raised, left corner. A 2 by
        // 2 building has its front at (0, -3), its right corner at x = 2 * XUnit, y = -1, and its
        // raised back at (0, 1 + lift). Change these points together with Local, or taps will miss
        // the picture.
        hit.Points = new[]
        {
            new Vector2(IsoPainter.XUnit * (w - h), -(w + h - 1)),
            new Vector2(IsoPainter.XUnit * w, -(w - 1)),
            new Vector2(IsoPainter.XUnit * w, -(w - 1) + lift),
            new Vector2(0, 1 + lift),
            new Vector2(-IsoPainter.XUnit * h, -(h - 1) + lift),
            new Vector2(-IsoPainter.XUnit * h, -(h - 1)),
        };
        hit.SortingSource = building;

        var view = go.AddComponent<BuildingView>();
        // Must happen before the view's first refresh, which does nothing without a record.
        view.Bind(record, manager, building, scaffolding);
        // Above the footprint's centre: for a 2 by 2 building Local(1, 1) gives y = -1, so the
        // overlay sits at lift - 0.4.
        var overlayAt = new Vector3(Local(w / 2f, h / 2f, lift + 0.6f), 0);
        manager.buildingCanvas = BuildingCanvasManager.Create(go, overlayAt);
        if (facts.Model.HasSite)
        {
            // hidden until a bought building's start shows it; a stored building's start destroys it
            manager.buildingPlacementCanvas = BuildingPlacementCanvasManager.Create(go, Local(w, h));
            manager.buildingPlacementCanvas.GameObject.SetActive(false);
        }
        // Kinds that yield nothing get no flying resources.
        if (facts.Model.Yields is { } yields)
            manager.flyingResources = FlyingResourcesManager.Create(go, yields, overlayAt);
        return go;
    }

    private static SpriteRenderer Sprite(GameObject parent, string name, Sprite sprite, int order)
    {
        var go = new GameObject(name, parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingLayer = BuildingsLayer;
        // Read later by BuildingView as the offset within the building, then overwritten with the
        // depth key plus that offset.
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Built on first use and then shared by the animators of all buildings, so a change to it
    /// affects every one of them.
    /// </summary>
    private static AnimatorController? s_select;

    private static AnimatorController SelectController()
    {
        if (s_select != null) return s_select;
        var c = new AnimatorController().AddBool("isSelected");
        var idle = c.AddState("Idle");
        // A squash and stretch: the height peaks at 1.07 while the width dips to 0.97, and both
        // curves end at 1 so the picture is left at its normal size. The clip does not loop, so
        // another hop needs isSelected to go false and then true again.
        var hop = new AnimationClip("Selected", 0.36f, loop: false)
            .WithCurve(ClipProperty.LocalScaleY, AnimationCurve.Smooth((0f, 1f), (0.12f, 1.07f), (0.26f, 0.97f), (0.36f, 1f)), "Visual")
            .WithCurve(ClipProperty.LocalScaleX, AnimationCurve.Smooth((0f, 1f), (0.12f, 0.97f), (0.26f, 1.02f), (0.36f, 1f)), "Visual");
        var selected = c.AddState("Selected", hop);
        c.DefaultState = idle;
        c.AddTransition(idle, selected, false, ("isSelected", true));
        c.AddTransition(selected, idle, false, ("isSelected", false));
        return s_select = c;
    }

    // ---- effects ----

    private static ParticleEmitter Emitter(GameObject parent, string name, Vector2 at, string sprite, int order = 6)
    {
        var go = new GameObject(name, parent);
        // The position is local to the parent, in the coordinates that Local returns, so the
        // effect follows the building when it moves.
        go.Transform.LocalPosition = new Vector3(at, 0);
        var e = go.AddComponent<ParticleEmitter>();
        e.Sprite = CityArt.Particle(sprite);
        e.SortingLayer = BuildingsLayer;
        e.SortingOrder = order;
        return e;
    }

    private static GameObject ProduceEffect(GameObject root, ProduceLook look, GameObject visual)
    {
        var holder = new GameObject("ProduceVFX", root);
        switch (look)
        {
            case ProduceLook.GrowingField:
            {
                // BuildingView.Refresh finds this child by the name GrowingField to swap its
                // picture for the level band; renaming it here alone would freeze the field at
                // band 0.
                var field = Sprite(holder, "GrowingField", CityArt.GrowingField(0), 2);
                field.GameObject.Name = "GrowingField";
                var leaves = Emitter(holder, "Leaves", Local(1, 1, 0.4f), "leaf");
                leaves.RateOverTime = 4; leaves.MinLifetime = 1.6f; leaves.MaxLifetime = 2.4f;
                leaves.MinSpeed = 0.5f; leaves.MaxSpeed = 1.0f; leaves.Spread = 70; leaves.SpawnRadius = 1.2f;
                leaves.StartSize = 1.1f; leaves.EndSize = 0.6f;
                leaves.StartColor = Color.White; leaves.EndColor = Color.White.WithAlpha(0);
                break;
            }
            case ProduceLook.SmokeAndSparks:
            {
                var smoke = Emitter(holder, "Smoke", Local(0.45f, 0.35f, 3.8f), "puff");
                Smoke(smoke, new Color(0.62f, 0.6f, 0.64f, 0.9f));
                var sparks = Emitter(holder, "Sparks", Local(0.9f, 1.5f, 0.3f), "sparkle");
                sparks.RateOverTime = 6; sparks.MinLifetime = 0.4f; sparks.MaxLifetime = 0.8f; sparks.MinSpeed = 1.2f; sparks.MaxSpeed = 2.2f;
                sparks.Spread = 90; sparks.Gravity = new Vector2(0, -3); sparks.StartSize = 0.8f; sparks.EndSize = 0.1f;
                sparks.StartColor = Color.FromBytes(255, 170, 70); sparks.EndColor = Color.FromBytes(255, 80, 30, 0);
                break;
            }
            default:
            {
                var dust = Emitter(holder, "Dust", Local(1.6f, 0.35f, 2.4f), "puff");
                // Shares the drift and growth settings of the smoke, with a paler colour.
                Smoke(dust, new Color(0.95f, 0.93f, 0.88f, 0.85f));
                break;
            }
        }
        // Built switched off, so nothing is emitted until the holder is activated.
        holder.SetActive(false);
        return holder;
    }

    private static void Smoke(ParticleEmitter e, Color c)
    {
        e.RateOverTime = 3.5f; e.MinLifetime = 2.2f; e.MaxLifetime = 3.2f; e.MinSpeed = 0.6f; e.MaxSpeed = 1.0f;
        e.Direction = 80; e.Spread = 25; e.Gravity = new Vector2(0.35f, 0.1f); e.StartSize = 1.3f; e.EndSize = 3.8f; e.SizeVariation = 0.2f;
        // Fades to the same colour at zero alpha, so the puff thins out without changing hue while
        // it grows from 1.3 to 3.8.
        e.StartColor = c; e.EndColor = c.WithAlpha(0);
    }

    private static GameObject ReadyEffect(GameObject root, int w, int h, float top)
    {
        var e = Emitter(root, "ReadyVFX", Local(w / 2f, h / 2f, top * 0.6f), "sparkle", 7);
        e.RateOverTime = 5; e.MinLifetime = 0.9f; e.MaxLifetime = 1.5f; e.MinSpeed = 0.3f; e.MaxSpeed = 0.8f; e.Spread = 360;
        // The radius follows the width alone: 2 cells give 2.2.
        e.SpawnRadius = w * 1.1f; e.StartSize = 1.3f; e.EndSize = 0.2f;
        e.StartColor = Color.White; e.EndColor = Color.White.WithAlpha(0);
        e.GameObject.SetActive(false);
        return e.GameObject;
    }

    private static GameObject SleepEffect(GameObject root, int w, int h, float top)
    {
        var e = Emitter(root, "ZzzVFX", Local(w * 0.5f, h * 0.5f, top), "zzz", 7);
        // At 0.9 per second and a life of 2.2 to 2.6 seconds, about two are in the air at a time.
        e.RateOverTime = 0.9f; e.MinLifetime = 2.2f; e.MaxLifetime = 2.6f; e.MinSpeed = 0.5f; e.MaxSpeed = 0.6f;
        e.Direction = 70; e.Spread = 12; e.StartSize = 0.9f; e.EndSize = 1.8f;
        e.StartColor = Color.FromBytes(220, 230, 255, 230); e.EndColor = Color.FromBytes(220, 230, 255, 0);
        e.GameObject.SetActive(false);
        return e.GameObject;
    }

    private static ParticleEmitter UpgradeEffect(GameObject root, int w, int h)
    {
        var e = Emitter(root, "UpgradeVFX", Local(w / 2f, h / 2f, 1.5f), "confetti", 8);
        // A one-shot: no steady rate, just a burst of 40 within the cap of 60. The emitter itself
        // is returned, not its object, because this effect is played on demand instead of being
        // switched on.
        e.PlayOnEnable = false; e.Looping = false; e.Duration = 0.2f; e.RateOverTime = 0; e.Burst = 40; e.MaxParticles = 60;
        e.MinLifetime = 1.0f; e.MaxLifetime = 1.8f; e.MinSpeed = 3f; e.MaxSpeed = 6f; e.Spread = 120;
        e.Gravity = new Vector2(0, -6); e.StartSize = 1.1f; e.EndSize = 0.7f; e.SizeVariation = 0.3f;
        e.StartColor = Color.White; e.EndColor = Color.White.WithAlpha(0.2f);
        // The emitter was attached before PlayOnEnable was turned off, so this clears anything it
        // may already have started.
        e.Stop(clear: true);
        return e;
    }
}

/// <summary>
/// Keeps a building's look in step with its record: the picture of its level band, the growing
/// field of a weed farm's band, the scaffolding while an upgrade runs, and the draw order by its
/// position on the grid (buildings nearer the bottom of the screen draw over those behind them).
/// </summary>
public sealed class BuildingView : Component
{
    private BaseBuilding _record = null!;
    private BaseBuildingManager _manager = null!;
    private SpriteRenderer _building = null!;
    private SpriteRenderer _scaffolding = null!;
    /// <summary>
    /// Pairs a renderer with the order it had at Start; the offset must be kept, as the renderer's
    /// own value is overwritten.
    /// </summary>
    private readonly List<(Renderer2D renderer, int offset)> _renderers = new();
    /// <summary>
    /// Band -1 and the extreme grid position below match no ordinary value, so the first refresh
    /// sets both the picture and the draw order.
    /// </summary>
    private int _band = -1;
    private GridPosition _sortedAt = new(int.MinValue, int.MinValue);

    public int SortKey { get; private set; }

    public void Bind(BaseBuilding record, BaseBuildingManager manager, SpriteRenderer building, SpriteRenderer scaffolding)
    {
        _record = record;
        _manager = manager;
        _building = building;
        _scaffolding = scaffolding;
    }

    /// <summary>
    /// The draw order of a footprint: by the sum of its front corner's coordinates, then of its anchor's,
    /// so that of two neighbours the one further down the screen draws last.
    /// </summary>
    public static int DepthOrder(GridPosition anchor, int w, int h) =>
        ((anchor.xPos + w) + (anchor.yPos + h)) * 256 + (anchor.xPos + anchor.yPos) * 8;

    protected override void Start()
    {
        _renderers.Clear();
        // Has to come before Refresh, which replaces the orders that are collected here as
        // offsets. Renderers added after Start are not in the list and keep their own order.
        Collect(Transform);
        Refresh();
    }

    private void Collect(Transform t)
    {
        foreach (var c in t.GameObject.Components)
            if (c is Renderer2D r) _renderers.Add((r, r.SortingOrder));
        foreach (var child in t.Children) Collect(child);
    }

    /// <summary>
    /// Runs after the frame's Update calls, so it picks up level and position changes made there.
    /// </summary>
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (_record == null) return;
        // A building still at level 0 is treated as level 1, so it has a valid picture band from
        // the start.
        var band = BuildingArt.BandOf(Math.Max(1, _record.BuildingLevel));
        if (band != _band)
        {
            _band = band;
            _building.Sprite = CityArt.Building(_record.buildingType, band);
            if (_record.buildingType == E_BuildingType.weed_farm && _manager.produceVFX?.Transform.Find("GrowingField") is { } field
                && field.GameObject.GetComponent<SpriteRenderer>() is { } fieldRenderer)
                fieldRenderer.Sprite = CityArt.GrowingField(band);
        }
        var siteShown = _manager.constructionSiteObject is { IsDestroyed: false, ActiveSelf: true };
        // Scaffolding is for a building that already stands: at level 3 with an upgrade running it
        // shows, but during the first construction at level 0, or while the site picture is up, it
        // stays hidden.
        var scaffold = _record.IsUpgrading && _record.BuildingLevel >= 1 && !siteShown;
        if (_scaffolding.GameObject.ActiveSelf != scaffold) _scaffolding.GameObject.SetActive(scaffold);

        var moving = _record.movingData;
        // Nothing below runs unless the grid position has changed, so per-frame work belongs above
        // this line. A change of footprint size alone does not trigger a new sort.
        if (moving.gridPosition == _sortedAt) return;
        _sortedAt = moving.gridPosition;
        // A 2 by 2 building at (3, 4) gets (5 + 6) * 256 + 7 * 8 = 2872, so its picture at offset
        // 2 draws at 2874. A 1 by 1 at the same anchor gets (4 + 5) * 256 + 56 = 2360 and falls
        // behind it.
        SortKey = DepthOrder(moving.gridPosition, moving.buildingWidth, moving.buildingHeight);
        foreach (var (renderer, offset) in _renderers)
            if (!renderer.IsDestroyed) renderer.SortingOrder = SortKey + offset;
        // The group gets the same key, so a building keeps its depth when the group is enabled for
        // dragging.
        if (moving.sortingGroup is SortingGroup group) group.SortingOrder = SortKey;
    }
}
