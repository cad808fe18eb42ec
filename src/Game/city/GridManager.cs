/*
 * Keeps the node table and the working state of the one building being handled. Awake builds the
 * table; stored buildings then enter through StartBuildingPlacement, and bought ones get a spot
 * from HasSpaceToBuild first. A drag works on currentBuilding: UnlockGridNodes releases its nodes,
 * MoveBuildingOnGrid picks the node and sets the drop flags, and LateUpdate eases the building
 * there. PlaceBuilding or SwapBuildings ends the drag, marks the nodes as taken again and reports
 * to the server. A building's id is kept on its anchor node, while its whole footprint carries the
 * free flag.
 */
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

namespace Empire.City;

/// <summary>
/// The empire grid of the city scene: a table of nodes with their map positions, free flags and
/// anchored building ids. Places every building on its node, finds room for a bought building,
/// maps a dragged building's finger position to a node, decides whether it may be dropped or
/// swapped there, animates a swap and tells the server about moves and swaps.
/// Local position of node (i, j): x = xU·i − xU·j, y = −(yU·j + i); with yU = 1 the drag mapping
/// is the exact inverse of it.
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
    /// <summary>The anchor found by the latest successful free-space search.</summary>
    public static GridPosition freeSpaceGridPosition;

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
    public GridNode[,] gridData = new GridNode[0, 0];
    /// <summary>
    /// The node last stood on or dragged over. MoveBuildingOnGrid compares against it to notice a
    /// change of node, and PlaceBuilding drops there.
    /// </summary>
    private GridNode? _currentNode;
    private BaseBuilding? _currentBuilding;
    public Vector3 _buildingPlacementPosition;
    public Vector3 _buildingMovementPosition;
    public Vector2 buildingMovementOffset;
    public int xGridTapPos, yGridTapPos;
    public Vector2 tapGridLocalPosition;
    public int currentXgridPos, currentYgridPos, currentXarrayGridPos, currentYarrayGridPos;
    public Vector2 tempGridPosition;
    /// <summary>
    /// The partner found by the latest swappable move. Moving on to another node does not clear it,
    /// so canBeSwapped on the dragged building tells whether a swap applies.
    /// </summary>
    public BaseBuilding? cachedSwapBuilding;
    public GridPosition cachedSwapBuildingGridPosition, cachedCurrentBuildingGridPosition;
    public float journey, percent;
    public Vector3 swapInitialPosition, swapFinalPosition;
    public int _freeSpaceCount;
    public TaskHandle? _buildingSwapHandle;
    public TaskHandle? gridMoveSFXhandle;

    /// <summary>A grid from the server's grid rules.</summary>
    public GridManager()
    {
        var grid = CityRules.Grid;
        gridWidth = new ClampIntValues(grid.GridWidthMin, grid.GridWidthMax);
        gridHeight = new ClampIntValues(grid.GridHeightMin, grid.GridHeightMax);
        firstDragRow = grid.FirstUsableRow;
    }

    /// <summary>
    /// Counts the nodes for a minimum at or below zero: −12 to 12 gives 24. Adding the minimum's
    /// absolute value also turns a node position into an array index, so node (0, 0) is then at
    /// index 12.
    /// </summary>
    public int Columns => gridWidth.maxValue + Math.Abs(gridWidth.minValue);
    public int Rows => gridHeight.maxValue + Math.Abs(gridHeight.minValue);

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

    public bool IsSwapping => _buildingSwapHandle is { IsRunning: true };

    // ---- lifecycle ----

    protected override void Awake()
    {
        // Registers the grid for direct use and behind the Views seam, then resets the statics,
        // which outlive a scene and could carry over values from an earlier grid.
        Instance = this;
        Views.GridManager = this;
        canLerpMovement = false;
        freeSpaceGridPosition = default;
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
    public Vector2 NodeLocalPosition(int i, int j) => new(xUnitValue * i - xUnitValue * j, -(yUnitValue * j + i));

    /// <summary>The node at a node position; null outside the table.</summary>
    public GridNode? NodeAt(GridPosition p) => NodeAtArray(p.xPos + Math.Abs(gridWidth.minValue), p.yPos + Math.Abs(gridHeight.minValue));

    /// <summary>
    /// Takes array indices, not node positions. The null for an index outside the table is what the
    /// free-space test relies on at the edges.
    /// </summary>
    public GridNode? NodeAtArray(int a, int b) =>
        a >= 0 && b >= 0 && a < gridData.GetLength(0) && b < gridData.GetLength(1) ? gridData[a, b] : null;

    /// <summary>
    /// Falls back to the formula outside the table, so the result is a usable position for any
    /// input.
    /// </summary>
    public Vector2 GetGridLocalPosition(GridPosition p) => NodeAt(p)?.gridLocalPosition ?? NodeLocalPosition(p.xPos, p.yPos);

    /// <summary>
    /// Meaningful only after HasSpaceToBuild has returned true, as that sets the position read
    /// here.
    /// </summary>
    public Vector2 GetNewBuildingLocalPosition() => GetGridLocalPosition(freeSpaceGridPosition);

    /// <summary>True for a node row that starts blocked: not 0 and a multiple of 7, 8 or 9.</summary>
    public static bool IsBlockedRow(int j) => j != 0 && (j % 7 == 0 || j % 8 == 0 || j % 9 == 0);

    // ---- creation ----

    public void CreateGrid()
    {
        masterGridRoot ??= Transform;
        var columns = Columns;
        var rows = Rows;
        gridData = new GridNode[columns, rows];
        var ax = Math.Abs(gridWidth.minValue);
        var ay = Math.Abs(gridHeight.minValue);
        for (var i = gridWidth.minValue; i < gridWidth.maxValue; i++)
        {
            for (var j = gridHeight.minValue; j < gridHeight.maxValue; j++)
            {
                var go = gridPointTemplate?.Invoke(masterGridRoot) ?? new GameObject("node", masterGridRoot.GameObject);
                // A template may bring its own GridNode; one is added only when it is missing.
                var node = go.GetComponent<GridNode>() ?? go.AddComponent<GridNode>();
                var local = NodeLocalPosition(i, j);
                go.Transform.LocalPosition = new Vector3(local, 0);
                go.Name = $"[{i},{j}]";
                node.gridArrayPosition = new Vector2(i + ax, j + ay);
                node.gridNodePosition = new GridPosition(i, j);
                node.gridLocalPosition = local;
                // Blocked rows are closed by the same flag that buildings use, so the free-space
                // test needs no separate check. With rows −12 to 13 these are −9, −8, −7, 7, 8 and
                // 9.
                if (IsBlockedRow(j))
                {
                    node.isFree = false;
                    node.isBlockedRow = true;
                }
                gridData[i + ax, j + ay] = node;
            }
        }
    }

    // ---- free space ----

    public bool HasSpaceToBuild(int width, int height)
    {
        var columns = gridData.GetLength(0);
        var rows = gridData.GetLength(1);
        // Scans column by column, lowest row first, and takes the first fit. The bounds keep the
        // footprint inside the table, and a footprint larger than the table skips the loops and
        // returns false.
        for (var a = 0; a <= columns - width; a++)
        {
            for (var b = 0; b <= rows - height; b++)
            {
                if (!HasSpaceFromPoint(a, b, width, height)) continue;
                freeSpaceGridPosition = new GridPosition(a - Math.Abs(gridWidth.minValue), b - Math.Abs(gridHeight.minValue));
                return true;
            }
        }
        return false;
    }

    public bool HasSpaceFromPoint(int column, int row, int width, int height)
    {
        if (width < 1 || height < 1) return false;
        _freeSpaceCount = 0;
        for (var dx = 0; dx < width; dx++)
        {
            for (var dy = 0; dy < height; dy++)
            {
                // A single missing or taken node rejects the spot. A 2 × 2 footprint succeeds when
                // its fourth free node is counted.
                var node = NodeAtArray(column + dx, row + dy);
                if (node == null || !node.isFree) return false;
                _freeSpaceCount++;
                if (_freeSpaceCount == width * height) return true;
            }
        }
        return false;
    }

    // ---- placing ----

    public void PlaceConstructionSiteBuilding(BuildingMovingData movingData)
    {
        // Uses the spot of the latest successful search, so HasSpaceToBuild has to come first. The
        // building is only stood there: its nodes are neither marked taken nor given an id.
        movingData.gridPosition = freeSpaceGridPosition;
        var node = NodeAt(freeSpaceGridPosition);
        if (node == null) return;
        StandOn(node, movingData);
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
        // The anchor is the footprint's lowest column and row, and the only node to get the id;
        // the others are just marked as not free. No overlap is checked here.
        node.usedByBuildingId = building.buildingId;
        SetFootprint(moving.gridPosition, moving.buildingWidth, moving.buildingHeight, false);
    }

    /// <summary>The building stands on <paramref name="node"/>: the current node, at its place at the placed depth.</summary>
    private void StandOn(GridNode node, BuildingMovingData moving)
    {
        CurrentNode = node;
        _buildingPlacementPosition = new Vector3(node.gridLocalPosition, PlacedDepth);
        if (moving.buildingTransform != null) moving.buildingTransform.LocalPosition = _buildingPlacementPosition;
    }

    /// <summary>Sets <c>isFree</c> on every node of a footprint (nodes outside the table are skipped).</summary>
    public void SetFootprint(GridPosition anchor, int width, int height, bool free)
    {
        for (var dx = 0; dx < width; dx++)
            for (var dy = 0; dy < height; dy++)
                if (NodeAt(new GridPosition(anchor.xPos + dx, anchor.yPos + dy)) is { } n) n.isFree = free;
    }

    /// <summary>
    /// Passing true before a drag lets the building's own old nodes count as free in the drop test.
    /// The anchor's id is cleared for either state, and −1 keeps the building from being looked up
    /// as its own swap partner. PlaceBuilding sets both again.
    /// </summary>
    public void UnlockGridNodes(bool state)
    {
        var building = currentBuilding;
        if (building == null) return;
        var moving = building.movingData;
        var anchor = NodeAt(moving.gridPosition);
        if (anchor != null) anchor.usedByBuildingId = -1;
        SetFootprint(moving.gridPosition, moving.buildingWidth, moving.buildingHeight, state);
    }

    public void SetCurrentGridPosition(GridPosition position)
    {
        var node = NodeAt(position);
        if (node == null) return;
        CurrentNode = node;
        _buildingMovementPosition = new Vector3(node.gridLocalPosition, PlacedDepth);
    }

    // ---- dragging ----

    public void MoveBuildingOnGrid(Vector2 tap)
    {
        var building = currentBuilding;
        if (building == null) return;
        var moving = building.movingData;
        // Inverts the node formula in two roundings. With xUnitValue 2, node (3, 1) lies at (4,
        // −4): the first step gives 2 and −4, NodeLocalPosition turns these into (12, 2), and
        // dividing by 4 and 2 gives 3 and 1 again. Halves round to the even number, so 0.5 becomes
        // 0 and 1.5 becomes 2.
        xGridTapPos = (int)MathF.Round((tap.X - buildingMovementOffset.X) / xUnitValue, MidpointRounding.ToEven);
        yGridTapPos = (int)MathF.Round((tap.Y - buildingMovementOffset.Y) / yUnitValue, MidpointRounding.ToEven);
        tapGridLocalPosition = NodeLocalPosition(xGridTapPos, yGridTapPos);
        currentXgridPos = (int)MathF.Round(tapGridLocalPosition.X / (2 * xUnitValue), MidpointRounding.ToEven);
        currentYgridPos = (int)MathF.Round(tapGridLocalPosition.Y / (2 * yUnitValue), MidpointRounding.ToEven);
        var columns = gridData.GetLength(0);
        var rows = gridData.GetLength(1);
        // Keeps the whole footprint in the table: with 24 columns, a building 3 wide stops at
        // index 21. The inner Max and Min keep the lower limit from passing the upper one, for
        // which Math.Clamp would throw.
        currentXarrayGridPos = Math.Clamp(currentXgridPos + Math.Abs(gridWidth.minValue), 0, Math.Max(0, columns - moving.buildingWidth));
        currentYarrayGridPos = Math.Clamp(currentYgridPos + Math.Abs(gridHeight.minValue), Math.Min(firstDragRow, Math.Max(0, rows - moving.buildingHeight)), Math.Max(0, rows - moving.buildingHeight));
        tempGridPosition = new Vector2(currentXarrayGridPos, currentYarrayGridPos);
        var node = NodeAtArray(currentXarrayGridPos, currentYarrayGridPos);
        // While the pointer stays over one node nothing is recomputed, so the drop flags are those
        // from the moment the node was entered.
        if (node == null || node == CurrentNode) return;

        Scheduler.Current?.Start(ref gridMoveSFXhandle, C_GridMoveSound(), StartMode.Drop, new TaskOptions { Owner = GameObject, Name = "grid move sound" });
        CurrentNode = node;

        var placement = building.buildingStatus == E_BuildingStatus.Placement;
        BaseBuilding? other = null;
        // Since ids sit on anchors, a swap is offered only when the two anchors meet; one node
        // beside it, the other building is just an obstacle. A building still in placement has no
        // old spot to trade and is left out.
        if (node.usedByBuildingId >= 0 && !placement && BuilderSystem.Instance is { } builder)
            builder.buildingDataList.TryGetValue(node.usedByBuildingId, out other);
        if (other != null && other != building && !other.IsDestroyed
            && other.movingData.buildingWidth == moving.buildingWidth && other.movingData.buildingHeight == moving.buildingHeight)
        {
            // Equal sizes let both footprints trade places without touching other nodes.
            // canBePlaced is set too, so it alone does not tell a swap from a free spot.
            cachedSwapBuilding = other;
            moving.canBeSwapped = true;
            moving.canBePlaced = true;
        }
        else
        {
            moving.canBeSwapped = false;
            moving.canBePlaced = HasSpaceFromPoint(currentXarrayGridPos, currentYarrayGridPos, moving.buildingWidth, moving.buildingHeight);
        }
        // Only a new building takes the hovered position at once. An existing one keeps its old
        // position until the drop, as both a refused drop and a swap need it.
        if (placement) moving.gridPosition = node.gridNodePosition;
        _buildingMovementPosition = new Vector3(node.gridLocalPosition, DraggedDepth);
    }

    private IEnumerator C_GridMoveSound()
    {
        yield return new WaitSeconds(0.1);
        Views.AudioManager?.PlaySound("GridMove");
    }

    protected override void LateUpdate()
    {
        var building = currentBuilding;
        if (building == null || building.IsDestroyed || !building.movingData.canBeMoved || !canLerpMovement) return;
        var t = building.movingData.buildingTransform;
        if (t == null) return;
        // Covers a share of the remaining distance per frame: about 0.27 at 60 frames a second.
        // From a frame of 1/16 second on, the clamp makes it 1 and the building lands on the
        // target without overshooting.
        var k = Math.Clamp((GameHost.Current?.Time.DeltaTime ?? 0f) * 16f, 0f, 1f);
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, _buildingMovementPosition, k);
    }

    // ---- dropping ----

    public void PlaceBuilding()
    {
        var building = currentBuilding;
        if (building == null) return;
        var moving = building.movingData;
        // When the drop is refused, gridPosition still holds the old spot, and the code below puts
        // the building back there. Both outcomes restore the id and the taken flags released for
        // the drag.
        if (moving.canBePlaced && CurrentNode != null)
        {
            moving.gridPosition = CurrentNode.gridNodePosition;
            GameAPI.Current?.BuildingMove(building);
        }
        var node = NodeAt(moving.gridPosition);
        if (node == null) return;
        StandOn(node, moving);
        node.usedByBuildingId = building.buildingId;
        SetFootprint(moving.gridPosition, moving.buildingWidth, moving.buildingHeight, false);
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
        journey = 0;
        // The iterator's body starts only when first advanced, and CurrentNode must still be the
        // other building's anchor then. The dragged building jumps there at once; only the other
        // one is animated, towards the dragged one's old spot.
        var otherAnchor = CurrentNode!;
        swapInitialPosition = new Vector3(otherAnchor.gridLocalPosition, PlacedDepth);
        swapFinalPosition = new Vector3(GetGridLocalPosition(dragged.movingData.gridPosition), PlacedDepth);
        // Both positions are saved before either is overwritten below, since each building
        // receives the other's.
        cachedCurrentBuildingGridPosition = dragged.movingData.gridPosition;
        cachedSwapBuildingGridPosition = other.movingData.gridPosition;
        if (other.movingData.sortingGroup != null) other.movingData.sortingGroup.Enabled = true;
        if (dragged.movingData.buildingTransform != null) dragged.movingData.buildingTransform.LocalPosition = swapInitialPosition;
        var from = new Vector3(otherAnchor.gridLocalPosition, 0);
        while (journey <= animDuration)
        {
            journey += GameHost.Current?.Time.DeltaTime ?? 0f;
            percent = Math.Clamp(journey / animDuration, 0f, 1f);
            var k = jumpAnimationCurve.Evaluate(percent);
            // The factor scales the whole position from the grid's origin: halfway, (10, −5)
            // becomes (10.4, −5.2). It is 1 at both ends, so the path meets the start and the
            // target.
            var p = Vector3.Lerp(from, swapFinalPosition, percent) * k;
            if (!other.IsDestroyed && other.movingData.buildingTransform != null) other.movingData.buildingTransform.LocalPosition = p;
            yield return null;
        }
        if (other.movingData.sortingGroup != null) other.movingData.sortingGroup.Enabled = false;
        // The other building may be destroyed while the animation yields, hence the repeated check
        // before its transform is touched.
        if (!other.IsDestroyed && other.movingData.buildingTransform != null) other.movingData.buildingTransform.LocalPosition = swapFinalPosition;
        other.movingData.gridPosition = cachedCurrentBuildingGridPosition;
        dragged.movingData.gridPosition = cachedSwapBuildingGridPosition;
        if (NodeAt(cachedCurrentBuildingGridPosition) is { } oldDragged) oldDragged.usedByBuildingId = other.buildingId;
        if (NodeAt(cachedSwapBuildingGridPosition) is { } oldOther) oldOther.usedByBuildingId = dragged.buildingId;
        // The dragged building's size serves for both footprints, because MoveBuildingOnGrid pairs
        // only buildings of equal size.
        var (w, h) = (dragged.movingData.buildingWidth, dragged.movingData.buildingHeight);
        SetFootprint(cachedCurrentBuildingGridPosition, w, h, false);
        SetFootprint(cachedSwapBuildingGridPosition, w, h, false);
        dragged.movingData.canBeSwapped = false;
        other.movingData.canBeSwapped = false;
        // Sent after positions, ids and footprints have been exchanged, so the local grid already
        // shows the swap when the server is told.
        GameAPI.Current?.BuildingSwap(dragged.buildingId, other.buildingId);
        cachedSwapBuilding = null;
    }
}
