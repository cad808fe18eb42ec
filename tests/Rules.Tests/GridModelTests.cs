namespace Empire.Rules.Tests;

/// <summary>
/// The grid's occupancy as client and server keep it. A small grid: x over [-3, 3), y over [-2, 10),
/// rows 7, 8 and 9 blocked, drags not below array row 2 (y = 0).
/// </summary>
public sealed class GridModelTests
{
    private static readonly GridLayout Small = new(-3, 3, -2, 10, 2);

    /// <summary>Buildings written "x,y,w,h[,id]" separated by ";".</summary>
    private static GridModel City(string buildings) =>
        GridModel.With(Small, buildings.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(b =>
        {
            var v = b.Split(',').Select(int.Parse).ToArray();
            return new Footprint(v[0], v[1], v[2], v[3], v.Length > 4 ? v[4] : GridModel.NoBuilding);
        }));

    [Theory]
    [InlineData("", 2, 2, "-3,-2")]                     // lowest column, then lowest row: below the drag limit too
    [InlineData("-3,-2,1,1", 2, 2, "-3,-1")]            // the next row of the same column
    [InlineData("-3,-2,1,9", 1, 1, "-2,-2")]            // the whole usable first column taken: next column
    [InlineData("-3,-2,1,9", 2, 1, "-2,-2")]
    [InlineData("-3,-2,6,5", 2, 2, "-3,3")]             // rows -2..2 taken: the footprint starts at y = 3
    [InlineData("", 2, 6, "-3,-2")]                     // rows -2..3
    [InlineData("", 1, 9, "-3,-2")]                     // up to row 6, the last before the blocked rows
    [InlineData("", 1, 10, "none")]                     // would cross row 7
    [InlineData("", 7, 1, "none")]                      // wider than the grid
    [InlineData("-3,-2,6,9", 1, 1, "none")]             // everything usable taken
    [InlineData("", 0, 1, "none")]                      // an empty footprint is never free
    public void A_new_building_goes_to_the_first_free_footprint_by_column_then_row(string city, int w, int h, string expected)
    {
        var grid = City(city);
        var found = grid.FindFreeSpace(w, h);
        Assert.Equal(expected, found is { } p ? $"{p.X},{p.Y}" : "none");
        if (found is { } spot)
        {
            Assert.True(grid.Fits(spot.X, spot.Y, w, h));
            Assert.Equal(found, grid.FindFreeSpace(w, h)); // nothing changed: the same answer
            grid.Occupy(new Footprint(spot.X, spot.Y, w, h));
            Assert.NotEqual(found, grid.FindFreeSpace(w, h)); // once it stands the spot is taken
        }
    }

    [Theory]
    [InlineData(0, 0, 2, 2, true)]
    [InlineData(1, 1, 2, 2, false)]   // overlaps the building at (0, 2) by its corner
    [InlineData(0, 4, 2, 2, true)]    // touching it from above
    [InlineData(0, 5, 2, 2, true)]    // rows 5 and 6
    [InlineData(0, 6, 2, 2, false)]   // row 7 is blocked
    [InlineData(2, 0, 2, 1, false)]   // leaves the grid on the right
    [InlineData(-3, -2, 1, 1, true)]  // the first node
    [InlineData(-4, 0, 1, 1, false)]  // left of the grid
    [InlineData(0, 0, 0, 0, false)]
    public void A_footprint_fits_on_free_nodes_inside_the_grid(int x, int y, int w, int h, bool fits) =>
        Assert.Equal(fits, City("0,2,2,2,7").Fits(x, y, w, h));

    [Fact]
    public void Lifting_a_building_frees_its_footprint_but_never_a_blocked_row()
    {
        var grid = City("0,5,2,2,7");
        Assert.Equal((7, GridModel.NoBuilding), (grid.AnchoredAt(0, 5), grid.AnchoredAt(1, 5))); // only the anchor carries the id
        Assert.False(grid.IsFree(1, 6));

        grid.Release(0, 5, 2, 2);
        Assert.Equal(GridModel.NoBuilding, grid.AnchoredAt(0, 5));
        Assert.True(grid.Fits(0, 5, 2, 2));

        // a footprint lying over the road (a ghost left there) gives back its nodes, not the road's
        grid.Release(0, 6, 2, 2);
        Assert.Equal((true, false, false), (grid.IsFree(0, 6), grid.IsFree(0, 7), grid.IsFree(1, 8)));
        Assert.False(grid.IsFree(9, 0)); // outside the grid nothing is free, and nothing was written
    }

    [Theory]
    [InlineData(0, 0, 2, 2, 1, 3)]        // anchor on anchor, same size
    [InlineData(0, 0, 2, 2, 3, null)]     // the dragged building itself
    [InlineData(1, 0, 2, 2, 1, null)]     // over the building but not on its anchor
    [InlineData(0, 0, 1, 1, 1, null)]     // another size
    [InlineData(-3, 3, 1, 1, 1, null)]    // an anchor whose building is not known
    [InlineData(-2, 3, 1, 1, 1, null)]    // no building at all
    public void A_drop_swaps_only_anchor_on_anchor_with_a_building_of_the_same_size(int x, int y, int w, int h, int dragged, int? partner)
    {
        var grid = City("0,0,2,2,3;-3,3,1,1,9");
        (int, int)? SizeOf(int id) => id == 3 ? (2, 2) : null;
        Assert.Equal(partner, grid.SwapPartner(x, y, w, h, dragged, SizeOf));
    }

    [Theory]
    [InlineData(0, 0, 2, 2, 0, 0)]
    [InlineData(0, -2, 2, 2, 0, 0)]    // below array row 2: lifted to it
    [InlineData(-9, 3, 2, 2, -3, 3)]   // left of the grid
    [InlineData(5, 3, 2, 2, 1, 3)]     // the footprint kept inside on the right
    [InlineData(0, 20, 2, 3, 0, 7)]    // and at the top
    [InlineData(0, 20, 1, 12, 0, -2)]  // a footprint as tall as the grid: the row limit gives way
    public void A_dragged_anchor_stays_inside_the_grid_and_above_the_drag_limit(int x, int y, int w, int h, int ex, int ey) =>
        Assert.Equal((ex, ey), new GridModel(Small).ClampDragAnchor(x, y, w, h));
}
