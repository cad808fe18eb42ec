namespace Empire.Rules;

/// <summary>
/// Which nodes of a <see cref="GridLayout"/> are taken: a free flag per node (blocked rows start
/// taken and stay so) and the id of the building anchored on a node. The client's city keeps one
/// for its scene, the server builds one from a player's stored buildings; both answer "where does a
/// new building go" and "may this footprint stand here" with the same code.
/// All positions are node positions (x over [GridWidthMin, GridWidthMax), y over [GridHeightMin, GridHeightMax)).
/// </summary>
public sealed class GridModel
{
    /// <summary>The anchored id of a node without a building.</summary>
    public const int NoBuilding = -1;

    private readonly bool[,] _free;
    private readonly int[,] _anchored;

    public GridModel(GridLayout layout)
    {
        Layout = layout;
        _free = new bool[layout.Columns, layout.Rows];
        _anchored = new int[layout.Columns, layout.Rows];
        for (var a = 0; a < layout.Columns; a++)
            for (var b = 0; b < layout.Rows; b++)
            {
                _free[a, b] = !GridLayout.IsBlockedRow(b + layout.GridHeightMin);
                _anchored[a, b] = NoBuilding;
            }
    }

    public GridLayout Layout { get; }

    /// <summary>A model with the given buildings standing.</summary>
    public static GridModel With(GridLayout layout, IEnumerable<Footprint> buildings)
    {
        var model = new GridModel(layout);
        foreach (var f in buildings) model.Occupy(f);
        return model;
    }

    /// <summary>False outside the grid.</summary>
    public bool IsFree(int x, int y) => Layout.IsInside(x, y) && _free[Layout.ArrayColumn(x), Layout.ArrayRow(y)];

    /// <summary>Id of the building anchored on the node, <see cref="NoBuilding"/> when none (or outside the grid).</summary>
    public int AnchoredAt(int x, int y) => Layout.IsInside(x, y) ? _anchored[Layout.ArrayColumn(x), Layout.ArrayRow(y)] : NoBuilding;

    /// <summary>Sets the id anchored on a node (outside the grid nothing happens).</summary>
    public void SetAnchored(int x, int y, int id)
    {
        if (Layout.IsInside(x, y)) _anchored[Layout.ArrayColumn(x), Layout.ArrayRow(y)] = id;
    }

    /// <summary>True when every node of the footprint is inside the grid and free. An empty footprint never fits.</summary>
    public bool Fits(int x, int y, int width, int height)
    {
        if (!Layout.FitsFootprint(x, y, width, height)) return false;
        for (var dx = 0; dx < width; dx++)
            for (var dy = 0; dy < height; dy++)
                if (!_free[Layout.ArrayColumn(x + dx), Layout.ArrayRow(y + dy)]) return false;
        return true;
    }

    /// <summary>
    /// Where a new building of width × height goes: the free footprint with the lowest array column and,
    /// among those, the lowest array row; null when there is none. Rows below the drag limit count too.
    /// </summary>
    public (int X, int Y)? FindFreeSpace(int width, int height)
    {
        if (width < 1 || height < 1) return null;
        for (var a = 0; a <= Layout.Columns - width; a++)
            for (var b = 0; b <= Layout.Rows - height; b++)
            {
                var (x, y) = (a + Layout.GridWidthMin, b + Layout.GridHeightMin);
                if (Fits(x, y, width, height)) return (x, y);
            }
        return null;
    }

    /// <summary>The building stands: its footprint is taken and its id anchored on (x, y).</summary>
    public void Occupy(Footprint f)
    {
        SetFree(f.X, f.Y, f.Width, f.Height, false);
        SetAnchored(f.X, f.Y, f.Id);
    }

    /// <summary>Takes or gives back the nodes of a footprint; nodes of blocked rows stay taken, nodes outside the grid are skipped.</summary>
    public void SetFree(int x, int y, int width, int height, bool free)
    {
        for (var dx = 0; dx < width; dx++)
            for (var dy = 0; dy < height; dy++)
            {
                var (nx, ny) = (x + dx, y + dy);
                if (!Layout.IsInside(nx, ny)) continue;
                _free[Layout.ArrayColumn(nx), Layout.ArrayRow(ny)] = free && !GridLayout.IsBlockedRow(ny);
            }
    }

    /// <summary>The building is lifted: its anchor loses the id and its footprint is free again.</summary>
    public void Release(int x, int y, int width, int height)
    {
        SetAnchored(x, y, NoBuilding);
        SetFree(x, y, width, height, true);
    }

    /// <summary>
    /// The building a footprint of width × height dropped with its anchor on (x, y) swaps with: the one
    /// anchored exactly there, other than <paramref name="draggedId"/>, whose size (as
    /// <paramref name="sizeOf"/> gives it; null for an unknown id) is the same width and height;
    /// null when there is none.
    /// </summary>
    public int? SwapPartner(int x, int y, int width, int height, int draggedId, Func<int, (int Width, int Height)?> sizeOf)
    {
        var id = AnchoredAt(x, y);
        if (id < 0 || id == draggedId) return null;
        return sizeOf(id) == (width, height) ? id : null;
    }

    /// <summary>Where a dragged footprint's anchor may go: inside the grid and not below the drag limit's row.</summary>
    public (int X, int Y) ClampDragAnchor(int x, int y, int width, int height)
    {
        var maxColumn = Math.Max(0, Layout.Columns - width);
        var maxRow = Math.Max(0, Layout.Rows - height);
        var column = Math.Clamp(Layout.ArrayColumn(x), 0, maxColumn);
        var row = Math.Clamp(Layout.ArrayRow(y), Math.Min(Layout.FirstUsableRow, maxRow), maxRow);
        return (column + Layout.GridWidthMin, row + Layout.GridHeightMin);
    }
}

/// <summary>A building's footprint on the grid: anchor, size and id.</summary>
public readonly record struct Footprint(int X, int Y, int Width, int Height, int Id = GridModel.NoBuilding);
