/*
 * Checks that the recycling list creates cells only for the rows in view and uses them again while
 * scrolling, jumping and reloading. The nested data source supplies the row count and size and
 * hands out cells from two templates, noting each index it is asked for. The list calls it back
 * both on a reload and when its scroll position is set, so many checks need no frame; a frame is
 * run where draw commands are compared.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Engine.Tests;

public sealed class UIRecyclingListTests : IDisposable
{
    private readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed class RowCell : RecyclingCellView
    {
        public Label Label = null!;
    }

    /// <summary>Rows of equal height; even and odd rows come from two templates.</summary>
    private sealed class Rows : IRecyclingListDataSource
    {
        public int Count;
        public float Size = 194;
        public readonly CellTemplate Even = new("even", Make);
        public readonly CellTemplate Odd = new("odd", Make);
        /// <summary>
        /// Each index the list asked for, in order; a test clears it to see what a single scroll
        /// step requests.
        /// </summary>
        public readonly List<int> Requested = new();

        /// <summary>
        /// Builds a blank row for either template. The label stays empty here because the text is
        /// set each time the cell is handed out.
        /// </summary>
        private static RecyclingCellView Make(RectTransform parent)
        {
            var go = GameObject.CreateUI("row", parent.GameObject);
            go.AddComponent<Image>();
            var cell = go.AddComponent<RowCell>();
            cell.Label = UIBuilder.CreateLabel(go, "label", "", new Vector2(200, 50));
            return cell;
        }

        public int GetNumberOfCells(RecyclingListView list) => Count;
        public float GetCellViewSize(RecyclingListView list, int dataIndex) => Size;

        public RecyclingCellView GetCellView(RecyclingListView list, int dataIndex, int cellIndex)
        {
            Requested.Add(dataIndex);
            // The list returns either a new cell or a recycled one of the same template. A
            // recycled cell still shows its former row, so the text must be set on each request.
            var cell = (RowCell)list.GetCellView(dataIndex % 2 == 0 ? Even : Odd);
            cell.Label.Text = dataIndex.ToString();
            return cell;
        }
    }

    private (RecyclingListView list, Rows rows) MakeList(int count, float spacing = 0)
    {
        var canvas = UIRig.Canvas();
        var rows = new Rows { Count = count };
        var list = UIBuilder.CreateRecyclingList(canvas.GameObject, "list", new Vector2(1000, 1000), rows);
        list.Spacing = spacing;
        // Reloading after the spacing is set lays the rows out with it, and the first cells exist
        // when this returns.
        list.ReloadData();
        return (list, rows);
    }

    /// <summary>
    /// Sorted by index, so tests do not depend on the order in which the list keeps its active
    /// cells.
    /// </summary>
    private static int[] Shown(RecyclingListView list) => list.ActiveCells.Select(c => c.DataIndex).OrderBy(i => i).ToArray();

    [Fact]
    public void Only_the_visible_cells_of_a_long_list_exist_and_scrolling_recycles_them()
    {
        var (list, rows) = MakeList(100_000);
        _rig.Frame();
        // a 1000-unit viewport over 194-unit rows shows rows 0 to 5
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Shown(list));
        Assert.Equal(6, list.CreatedCellCount);
        Assert.Equal(100_000 * 194f, list.ContentSize);
        Assert.Equal(5, _rig.Commands(DrawKind.Text).Count()); // the sixth row's label is below the viewport's clip

        // The view now spans 19450 to 20450. Row 100 ends at 19594 and row 105 starts at 20370, so
        // six rows are visible again, three of each template, and the first six cells are enough.
        list.ScrollPosition = 100 * 194 + 50;
        _rig.Frame();
        Assert.Equal(new[] { 100, 101, 102, 103, 104, 105 }, Shown(list));
        Assert.Equal(6, list.CreatedCellCount); // the same objects, filled again
        Assert.Equal(new[] { "100", "101", "102", "103", "104", "105" }, _rig.Commands(DrawKind.Text).Select(c => c.Text).OrderBy(t => t));
        Assert.All(list.ActiveCells, c => Assert.Same(c.DataIndex % 2 == 0 ? rows.Even : rows.Odd, c.Template));

        // a small scroll only asks for the row that came in
        rows.Requested.Clear();
        // Moving by one row height drops row 100 and brings in row 106, which starts at 20564,
        // inside the new end of 20644. The other five cells stay as they are.
        list.ScrollPosition += 194;
        Assert.Equal(new[] { 106 }, rows.Requested);
        Assert.Same(list.ActiveCells.First(c => c.DataIndex == 106), list.GetCellViewAtDataIndex(106));
        Assert.Null(list.GetCellViewAtDataIndex(0));

        // Positions past the end are held at the scroll size, which brings the last row into view.
        list.ScrollPosition = float.MaxValue;
        Assert.Equal(list.ScrollSize, list.ScrollPosition);
        Assert.Equal(99_999, Shown(list)[^1]);
    }

    [Fact]
    public void Jumping_to_the_row_after_the_player_with_half_offsets_centres_the_player()
    {
        var (list, _) = MakeList(200);
        var view = RectTransformUtility.ScreenRect(list.ScrollRect.Viewport!);

        // 0.5 is the middle of the view and −0.5 is half a row before row 50, which is the centre
        // of row 49. The position is 50 × 194 − 97 − 500 = 9103, and row 49's centre at 9603 lies
        // 500 below it.
        list.JumpToDataIndex(50, 0.5f, -0.5f, useSpacing: false);
        var player = list.GetCellViewAtDataIndex(49)!;
        Assert.Equal(view.Center.Y, RectTransformUtility.ScreenRect(player.RectTransform).Center.Y, 2);

        // the player last: the index past the end keeps the list at its end
        list.JumpToDataIndex(200, 0.5f, -0.5f, useSpacing: false);
        // Unclamped, the jump would reach 38203, beyond the end at 200 × 194 − 1000 = 37800.
        Assert.Equal(list.ScrollSize, list.ScrollPosition);
        Assert.NotNull(list.GetCellViewAtDataIndex(199));

        // not found (position 0): the top
        list.JumpToDataIndex(0, 0.5f, -0.5f, useSpacing: false);
        // Here the sum is negative, 0 − 97 − 500, and is held at 0.
        Assert.Equal(0f, list.ScrollPosition);
    }

    [Fact]
    public void Spacing_counts_between_cells_and_optionally_in_a_jump()
    {
        var (list, _) = MakeList(20, spacing: 10);
        // Twenty rows have nineteen gaps between them, with none before the first or after the
        // last.
        Assert.Equal(20 * 194 + 19 * 10f, list.ContentSize);
        list.JumpToDataIndex(3);
        // Row 3 starts at 3 × 204 = 612. By default the jump stops one spacing earlier, at 602,
        // leaving the gap in view; without spacing it stops at the row itself.
        Assert.Equal(3 * 204f - 10, list.ScrollPosition);
        list.JumpToDataIndex(3, useSpacing: false);
        Assert.Equal(3 * 204f, list.ScrollPosition);
    }

    [Fact]
    public void Reloading_rebuilds_the_cells_and_an_empty_list_shows_none()
    {
        var (list, rows) = MakeList(3);
        Assert.Equal(new[] { 0, 1, 2 }, Shown(list));
        rows.Count = 0;
        list.ReloadData();
        _rig.Frame();
        Assert.Empty(list.ActiveCells);
        Assert.Empty(_rig.Commands(DrawKind.Text));
        rows.Count = 2;
        list.ReloadData();
        Assert.Equal(new[] { 0, 1 }, Shown(list));
        // The count covers cells ever created, not those in use: the two rows after the empty
        // reload took pooled cells.
        Assert.Equal(3, list.CreatedCellCount);
    }
}
