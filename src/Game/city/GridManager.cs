using System.Collections;
using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Services;
using Empire.Rules;

namespace Empire.City;

/// <summary>
/// The empire grid of the city scene: a node object per grid node over the grid's model (which nodes
/// are free, which building is anchored where, where a new building goes, the swap check, all shared
/// with the server). Places every building on its node, maps a dragged building's finger position to
/// a node, colours and animates, and tells the server about moves and swaps.
/// Local position of node (i, j): x = xU·i − xU·j, y = −(yU·j + i).
/// </summary>
public sealed class GridManager : Component, IGridManager
{
    /// <summary>
    /// Local z values; with the city camera at z −100, a dragged building is nearer to it than the
    /// placed ones.
    /// </summary>
    public const float PlacedDepth = -3f;
    public const float DraggedDepth = -6f;

    public static GridManager? Instance { get; private set; }
    /// <summary>The dragged building follows its target each frame while this is set.</summary>
    public static bool canLerpMovement;

    // ---- scene settings ----
    /// <summary>Creates one node object under the root; the default makes a bare node.</summary>
    public Func<Transform, GameObject>? gridPointTemplate;
    public Transform? masterGridRoot;
    /// <summary>
    /// Both ranges exclude maxValue: −12 to 12 means nodes −12 to 11.
    /// </summary>
    public ClampIntValues gridWidth;
    public ClampIntValues gridHeight;
    public float xUnitValue = 2f;
    public float yUnitValue = 1f;
    /// <summary>Factor by swap progress; 1 at both ends.</summary>
    public AnimationCurve jumpAnimationCurve = AnimationCurve.Smooth((0f, 1f), (0.5f, 1.04f), (1f, 1f));
    public float animDuration = 0.4f;
    /// <summary>The lowest array row a dragged building's anchor reaches.</summary>
    public int firstDragRow;

    // ---- working values ----
    private GridModel _model = null!;
    private GridNode[,] _gridData = new GridNode[0, 0];
    private GridNode? _currentNode;
    private BaseBuilding? _currentBuilding;
    private Vector3 _buildingMovementPosition;
    private Vector2 _buildingMovementOffset;
    private TaskHandle? _buildingSwapHandle;
    private TaskHandle? _gridMoveSFXhandle;

    /// <summary>A grid from the server's grid rules.</summary>
    public GridManager()
    {
        var grid = CityRules.Grid;
        gridWidth = new ClampIntValues(grid.GridWidthMin, grid.GridWidthMax);
        gridHeight = new ClampIntValues(grid.GridHeightMin, grid.GridHeightMax);
        firstDragRow = grid.FirstUsableRow;
    }

    /// <summary>Which nodes are free and which building is anchored where.</summary>
    public GridModel Model => _model;

    /// <summary>Every node of the grid.</summary>
    public IEnumerable<GridNode> Nodes => _gridData.Cast<GridNode>();

    public GridNode? CurrentNode
    {
        get => _currentNode;
        set => _currentNode = value;
    }

    IGridNode? IGridManager.CurrentNode => _currentNode;

    public BaseBuilding? currentBuilding
    {
        get => _currentBuilding;
        set => _currentBuilding = value;
    }

    /// <summary>The building the dragged one will swap with; null otherwise.</summary>
    public BaseBuilding? cachedSwapBuilding { get; private set; }

    public bool IsSwapping => _buildingSwapHandle is { IsRunning: true };

    // ---- lifecycle ----

    protected override void Awake()
    {
        Instance = this;
        Views.GridManager = this;
        canLerpMovement = false;
        CreateGrid();
    }

    protected override void OnDestroy()
    {
        // Only its own registration is cleared, so a grid destroyed after its successor woke does
        // not unregister that one.
        if (Instance == this) Instance = null;
        if (Views.GridManager == this) Views.GridManager = null;
        canLerpMovement = false;
    }

    // ---- positions ----

    /// <summary>The local position of node (i, j) by the grid's formula.</summary>
    public Vector2 NodeLocalPosition(int i, int j) => NodeLocalPosition(i, j, xUnitValue, yUnitValue);

    /// <summary>The grid's formula for units <paramref name="xUnit"/> and <paramref name="yUnit"/>.</summary>
    public static Vector2 NodeLocalPosition(int i, int j, float xUnit, float yUnit) => new(xUnit * i - xUnit * j, -(yUnit * j + i));

    /// <summary>
    /// The node whose tile holds a local position: the grid's formula solved for (i, j), each rounded to
    /// the nearest integer. Tiles are the diamonds around the nodes, so the node changes exactly where the
    /// position crosses a tile's edge.
    /// </summary>
    public GridPosition NodeUnder(Vector2 local) => NodeUnder(local, xUnitValue, yUnitValue);

    /// <summary>The node under a local position for units <paramref name="xUnit"/> and <paramref name="yUnit"/>.</summary>
    public static GridPosition NodeUnder(Vector2 local, float xUnit, float yUnit)
    {
        var j = (-local.Y - local.X / xUnit) / (1 + yUnit);
        var i = local.X / xUnit + j;
        return new GridPosition((int)MathF.Round(i, MidpointRounding.ToEven), (int)MathF.Round(j, MidpointRounding.ToEven));
    }

    /// <summary>The node at a node position; null outside the table.</summary>
    public GridNode? NodeAt(GridPosition p) =>
        _model.Layout.IsInside(p.xPos, p.yPos) ? _gridData[_model.Layout.ArrayColumn(p.xPos), _model.Layout.ArrayRow(p.yPos)] : null;

    /// <summary>
    /// Falls back to the formula outside the table, so the result is a usable position for any
    /// input.
    /// </summary>
    public Vector2 GetGridLocalPosition(GridPosition p) => NodeAt(p)?.gridLocalPosition ?? NodeLocalPosition(p.xPos, p.yPos);

    /// <summary>Where the building being placed goes: the spot the free-space search gives for its size.</summary>
    public Vector2 GetNewBuildingLocalPosition()
    {
        var moving = currentBuilding?.movingData;
        if (moving == null) return Vector2.Zero;
        return HasSpaceToBuild(moving.buildingWidth, moving.buildingHeight, out var spot)
            ? GetGridLocalPosition(spot)
            : GetGridLocalPosition(moving.gridPosition);
    }

    // ---- creation ----

    public void CreateGrid()
    {
        masterGridRoot ??= Transform;
        _model = new GridModel(new GridLayout(gridWidth.minValue, gridWidth.maxValue, gridHeight.minValue, gridHeight.maxValue,
            Math.Clamp(firstDragRow, 0, gridHeight.maxValue + Math.Abs(gridHeight.minValue) - 1)));
        var layout = _model.Layout;
        _gridData = new GridNode[layout.Columns, layout.Rows];
        for (var i = gridWidth.minValue; i < gridWidth.maxValue; i++)
        {
            for (var j = gridHeight.minValue; j < gridHeight.maxValue; j++)
            {
                var go = gridPointTemplate?.Invoke(masterGridRoot) ?? new GameObject("node", masterGridRoot.GameObject);
                var node = go.GetComponent<GridNode>() ?? go.AddComponent<GridNode>();
                var local = NodeLocalPosition(i, j);
                go.Transform.LocalPosition = new Vector3(local, 0);
                go.Name = $"[{i},{j}]";
                var (a, b) = (layout.ArrayColumn(i), layout.ArrayRow(j));
                node.gridArrayPosition = new Vector2(a, b);
                node.Bind(_model, new GridPosition(i, j));
                node.gridLocalPosition = local;
                _gridData[a, b] = node;
            }
        }
    }

    // ---- free space ----

    /// <summary>Whether a footprint of width × height fits somewhere, and where the search puts it.</summary>
    public bool HasSpaceToBuild(int width, int height, out GridPosition anchor)
    {
        var found = _model.FindFreeSpace(width, height);
        anchor = found is { } p ? new GridPosition(p.X, p.Y) : default;
        return found != null;
    }

    /// <summary>Whether every node of the footprint anchored at <paramref name="anchor"/> is free.</summary>
    public bool Fits(GridPosition anchor, int width, int height) => _model.Fits(anchor.xPos, anchor.yPos, width, height);

    // ---- placing ----

    /// <summary>Puts a bought building on the spot the free-space search gives for its size; its nodes are claimed when it is accepted.</summary>
    public void PlaceConstructionSiteBuilding(BuildingMovingData movingData)
    {
        if (!HasSpaceToBuild(movingData.buildingWidth, movingData.buildingHeight, out var spot))
        {
            Engine.Logging.Log.Warning($"[GridManager] No room for a {movingData.buildingWidth}×{movingData.buildingHeight} building.");
            return;
        }
        movingData.gridPosition = spot;
        StandOn(NodeAt(spot)!, movingData);
    }

    public void StartBuildingPlacement(BaseBuilding building)
    {
        var moving = building.movingData;
        var node = NodeAt(moving.gridPosition);
        if (node == null)
        {
            Engine.Logging.Log.Warning($"[GridManager] {building} stands at {moving.gridPosition}, outside the grid.");
            return;
        }
        StandOn(node, moving);
        Occupy(building, moving.gridPosition);
    }

    /// <summary>The building stands on <paramref name="node"/>: the current node, at its place at the placed depth.</summary>
    private void StandOn(GridNode node, BuildingMovingData moving)
    {
        CurrentNode = node;
        if (moving.buildingTransform != null) moving.buildingTransform.LocalPosition = new Vector3(node.gridLocalPosition, PlacedDepth);
    }

    /// <summary>The building's footprint at <paramref name="anchor"/> is taken and its id anchored there.</summary>
    private void Occupy(BaseBuilding building, GridPosition anchor) =>
        _model.Occupy(new Footprint(anchor.xPos, anchor.yPos, building.movingData.buildingWidth, building.movingData.buildingHeight, building.buildingId));

    public void UnlockGridNodes(bool state)
    {
        var building = currentBuilding;
        if (building == null) return;
        var moving = building.movingData;
        var p = moving.gridPosition;
        if (state) _model.Release(p.xPos, p.yPos, moving.buildingWidth, moving.buildingHeight);
        else
        {
            _model.SetAnchored(p.xPos, p.yPos, GridModel.NoBuilding);
            _model.SetFree(p.xPos, p.yPos, moving.buildingWidth, moving.buildingHeight, false);
        }
    }

    public void SetCurrentGridPosition(GridPosition position)
    {
        var node = NodeAt(position);
        if (node == null) return;
        CurrentNode = node;
        _buildingMovementPosition = new Vector3(node.gridLocalPosition, PlacedDepth);
    }

    // ---- dragging ----

    /// <summary>A drag starts with the finger at <paramref name="fingerWorld"/> over a building drawn at <paramref name="buildingLocal"/>.</summary>
    public void StartDrag(Vector2 fingerWorld, Vector3 buildingLocal) =>
        _buildingMovementOffset = fingerWorld - new Vector2(buildingLocal.X, buildingLocal.Y);

    public void MoveBuildingOnGrid(Vector2 tap)
    {
        var building = currentBuilding;
        if (building == null) return;
        var moving = building.movingData;
        var under = NodeUnder(tap - _buildingMovementOffset);
        var (x, y) = _model.ClampDragAnchor(under.xPos, under.yPos, moving.buildingWidth, moving.buildingHeight);
        var node = NodeAt(new GridPosition(x, y));
        if (node == null || node == CurrentNode) return;

        Scheduler.Current?.Start(ref _gridMoveSFXhandle, C_GridMoveSound(), StartMode.Drop, new TaskOptions { Owner = GameObject, Name = "grid move sound" });
        CurrentNode = node;

        var placement = building.buildingStatus == E_BuildingStatus.Placement;
        var partner = placement ? null : _model.SwapPartner(x, y, moving.buildingWidth, moving.buildingHeight, building.buildingId, SizeOf);
        if (partner is { } id && BuilderSystem.Instance?.buildingDataList.TryGetValue(id, out var other) == true)
        {
            cachedSwapBuilding = other!;
            moving.canBeSwapped = true;
            moving.canBePlaced = true;
        }
        else
        {
            moving.canBeSwapped = false;
            moving.canBePlaced = _model.Fits(x, y, moving.buildingWidth, moving.buildingHeight);
        }
        if (placement) moving.gridPosition = node.gridNodePosition;
        _buildingMovementPosition = new Vector3(node.gridLocalPosition, DraggedDepth);
        FollowTarget(); // at once: a release in this frame's events leaves it where it is drawn
    }

    /// <summary>The footprint of a registered, living building.</summary>
    private static (int Width, int Height)? SizeOf(int id) =>
        BuilderSystem.Instance is { } builder && builder.buildingDataList.TryGetValue(id, out var b) && !b.IsDestroyed
            ? (b.movingData.buildingWidth, b.movingData.buildingHeight)
            : null;

    private IEnumerator C_GridMoveSound()
    {
        yield return new WaitSeconds(0.1);
        AudioManager.Instance?.PlaySound("GridMove");
    }

    /// <summary>
    /// While dragged, the building is drawn on the node under the finger from the frame that node is
    /// reached: it moves only where the node changes, and never rests between two nodes.
    /// </summary>
    protected override void LateUpdate() => FollowTarget();

    private void FollowTarget()
    {
        var building = currentBuilding;
        if (building == null || building.IsDestroyed || !building.movingData.canBeMoved || !canLerpMovement) return;
        var t = building.movingData.buildingTransform;
        if (t != null) t.LocalPosition = _buildingMovementPosition;
    }

    // ---- dropping ----

    public void PlaceBuilding()
    {
        var building = currentBuilding;
        if (building == null) return;
        var moving = building.movingData;
        if (moving.canBePlaced && CurrentNode != null)
        {
            moving.gridPosition = CurrentNode.gridNodePosition;
            GameAPI.Instance?.BuildingMove(building);
        }
        var node = NodeAt(moving.gridPosition);
        if (node == null) return;
        StandOn(node, moving);
        Occupy(building, moving.gridPosition);
    }

    public void SwapBuildings()
    {
        // The two buildings are passed as arguments, so the animation keeps its pair even if the
        // fields change while it runs.
        if (currentBuilding == null || cachedSwapBuilding == null) return;
        Scheduler.Current?.Start(ref _buildingSwapHandle, C_SwapBuildingAnimation(currentBuilding, cachedSwapBuilding), StartMode.Replace,
            new TaskOptions { Owner = GameObject, Name = "swap animation" });
    }

    private IEnumerator C_SwapBuildingAnimation(BaseBuilding dragged, BaseBuilding other)
    {
        var journey = 0f;
        var otherAnchor = CurrentNode!;
        var swapInitialPosition = new Vector3(otherAnchor.gridLocalPosition, PlacedDepth);
        var swapFinalPosition = new Vector3(GetGridLocalPosition(dragged.movingData.gridPosition), PlacedDepth);
        var draggedFrom = dragged.movingData.gridPosition;
        var otherFrom = other.movingData.gridPosition;
        if (other.movingData.sortingGroup != null) other.movingData.sortingGroup.Enabled = true;
        if (dragged.movingData.buildingTransform != null) dragged.movingData.buildingTransform.LocalPosition = swapInitialPosition;
        var from = new Vector3(otherAnchor.gridLocalPosition, 0);
        while (journey <= animDuration)
        {
            journey += GameHost.Current?.Time.DeltaTime ?? 0f;
            var percent = Math.Clamp(journey / animDuration, 0f, 1f);
            var p = Vector3.Lerp(from, swapFinalPosition, percent) * jumpAnimationCurve.Evaluate(percent);
            if (!other.IsDestroyed && other.movingData.buildingTransform != null) other.movingData.buildingTransform.LocalPosition = p;
            yield return null;
        }
        if (other.movingData.sortingGroup != null) other.movingData.sortingGroup.Enabled = false;
        if (!other.IsDestroyed && other.movingData.buildingTransform != null) other.movingData.buildingTransform.LocalPosition = swapFinalPosition;
        other.movingData.gridPosition = draggedFrom;
        dragged.movingData.gridPosition = otherFrom;
        Occupy(other, draggedFrom);
        Occupy(dragged, otherFrom);
        dragged.movingData.canBeSwapped = false;
        other.movingData.canBeSwapped = false;
        GameAPI.Instance?.BuildingSwap(dragged.buildingId, other.buildingId);
        cachedSwapBuilding = null;
    }
}
