/*
 * Arranges child rect transforms in a grid of equal cells and reports the grid's size to a parent
 * layout. Measuring and placing share one path: Gather fills the child list, then the column and
 * row counts follow from the child count, the constraint and, in flexible mode, the available
 * width. Apply first resizes its own object when FitContent is set, then reads the resulting
 * rectangle and positions each child in it.
 */
using System.Numerics;
using Empire.Engine.Core;

namespace Empire.Engine.UI;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    /// <summary>
    /// Cells fill each column downwards before the next one starts, unlike the other modes, which
    /// fill rows first.
    /// </summary>
    FixedRowCount,
}

/// <summary>
/// Places the active children in cells of <see cref="CellSize"/>, row by row from the top-left,
/// with spacing and padding; the block of cells is aligned by <see cref="ChildAlignment"/>.
/// With <see cref="ExpandCellWidth"/> and a fixed column count the cells widen to fill the
/// width. With <see cref="FitContent"/> the object's height (or width, for a fixed row count)
/// follows the rows (columns). It reports its sizes, so it sits in a column or a scroll view.
/// </summary>
public sealed class GridLayoutGroup : LayoutController, ILayoutElement
{
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding { get; set; }
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ExpandCellWidth { get; set; }
    public bool FitContent { get; set; }

    /// <summary>
    /// Covers the settings that shape the layout; a new one must be added here, or changing it
    /// leaves the signature the same.
    /// </summary>
    internal override int SettingsSignature() => HashCode.Combine(
        HashCode.Combine(Padding, CellSize, Spacing, Constraint, ConstraintCount), ChildAlignment, ExpandCellWidth, FitContent);

    private int Gather() => LayoutUtility.GatherParticipants(GameObject, _children);

    /// <summary>Columns and rows for <paramref name="n"/> cells in <paramref name="innerWidth"/>.</summary>
    private (int cols, int rows) Shape(int n, float innerWidth, float innerHeight)
    {
        if (n == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
            {
                // Rounds the column count up: 5 children in 3 rows give (5 + 2) / 3 = 2 columns.
                // Rows are capped at the child count, so unused rows don't enlarge the block.
                var rows = Math.Max(1, ConstraintCount);
                return ((n + rows - 1) / rows, Math.Min(rows, n));
            }
            default:
                // A row of k cells has only k - 1 gaps, so one spacing is added to the width
                // before dividing: 620 wide with 200 cells and 10 spacing gives 630 / 210 = 3. The
                // small addend keeps rounding error from losing a column that fits exactly.
                cols = Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / Math.Max(1, CellSize.X + Spacing.X)));
                break;
        }
        cols = Math.Min(cols, n);
        return (cols, (n + cols - 1) / cols);
    }

    private float CellWidth(int cols, float innerWidth) =>
        ExpandCellWidth && Constraint == GridConstraint.FixedColumnCount && cols > 0
            ? Math.Max(0, (innerWidth - Spacing.X * (cols - 1)) / cols)
            : CellSize.X;

    LayoutSize ILayoutElement.GetWidth()
    {
        var n = Gather();
        var cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Min(Math.Max(1, ConstraintCount), Math.Max(n, 1)),
            GridConstraint.FixedRowCount => (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
            _ => 1,
        };
        var pref = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X + Padding.Horizontal;
        var min = Constraint == GridConstraint.Flexible ? CellSize.X + Padding.Horizontal : pref;
        // Expanding cells can shrink to zero width, so only the padding is a hard minimum; the
        // preferred width still uses CellSize.
        if (ExpandCellWidth && Constraint == GridConstraint.FixedColumnCount) min = Padding.Horizontal;
        return new LayoutSize(min, Math.Max(min, pref), 0);
    }

    LayoutSize ILayoutElement.GetHeight(float width)
    {
        var n = Gather();
        var (_, rows) = Shape(n, width - Padding.Horizontal, 0);
        var h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y + Padding.Vertical;
        return LayoutSize.Fixed(h);
    }

    public override void Apply()
    {
        if (GameObject.RectTransform is not { } rt) return;
        if (FitContent)
        {
            // Resizing comes before LocalRect is read below, so alignment uses the fitted size.
            // The tolerance skips resizes caused only by rounding.
            var size = rt.Size;
            if (Constraint == GridConstraint.FixedRowCount)
            {
                var w = ((ILayoutElement)this).GetWidth().Preferred;
                if (MathF.Abs(size.X - w) > 0.001f) rt.SetSize(new Vector2(w, size.Y));
            }
            else
            {
                var h = ((ILayoutElement)this).GetHeight(size.X).Preferred;
                if (MathF.Abs(size.Y - h) > 0.001f) rt.SetSize(new Vector2(size.X, h));
            }
        }
        var n = Gather();
        if (n == 0) return;
        var rect = rt.LocalRect;
        var innerW = rect.Width - Padding.Horizontal;
        var innerH = rect.Height - Padding.Vertical;
        var (cols, rows) = Shape(n, innerW, innerH);
        var cellW = CellWidth(cols, innerW);
        var cell = new Vector2(cellW, CellSize.Y);
        var blockW = cols * cellW + (cols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // The alignment factor shares out the space left around the block; when the block is
        // larger than the inner area, that space is negative.
        var left0 = Padding.Left + (innerW - blockW) * AnchorMath.HorizontalFactor(ChildAlignment);
        var top0 = Padding.Top + (innerH - blockH) * AnchorMath.VerticalFactor(ChildAlignment);
        for (var i = 0; i < n; i++)
        {
            // With 3 fixed rows, child 4 lands in column 1, row 1; with 3 columns, also column 1,
            // row 1, but child 1 differs: row 1 against column 1.
            int col, row;
            if (Constraint == GridConstraint.FixedRowCount) { col = i / rows; row = i % rows; }
            else { col = i % cols; row = i / cols; }
            LayoutUtility.Place(_children[i], left0 + col * (cellW + Spacing.X), top0 + row * (CellSize.Y + Spacing.Y), cell);
        }
    }
}
