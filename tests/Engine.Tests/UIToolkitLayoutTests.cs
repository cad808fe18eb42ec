/*
 * Checks how layout groups, fitters and self-sizing widgets turn content into rectangle sizes.
 * Each test builds a small tree through UIBuilder, steps frames on a UIRig, and compares sizes and
 * positions with numbers worked out by hand from the test font. Sizes are read only after a frame,
 * because the layout pass runs inside the host step. The second class starts from one settled
 * column and uses the pass counters and the column's height to tell when the pass ran and what it
 * noticed.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Engine.World;

namespace Empire.Engine.Tests;

/// <summary>Content-aware layout: sizes from text, groups, the fitter, the grid and the safe area (fixed-width test font: a character is half an em).</summary>
public sealed class UIToolkitLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// rig and an empty scene.
    /// </summary>
    private readonly UIRig _rig = new(); // 1242 × 2688: one canvas unit per pixel

    /// <summary>
    /// Runs after each case, a failing one included. The rig sets process-wide state (Screen,
    /// UIDefaults, InputState.Current), which its Dispose puts back for whichever test comes next.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    /// <summary>24 words of 7 characters: at 48 units two words (360) fit a line of 380, three (552) do not: 12 lines, 576 units.</summary>
    private static readonly string TwelveLines = string.Join(" ", Enumerable.Repeat("abcdefg", 24));

    /// <summary>
    /// The child's rectangle in its parent's space, found by adding the translation of the local
    /// matrix to the local rectangle. Rotation and scale are left out, so it suits only children
    /// that have neither.
    /// </summary>
    private static Rect InParent(RectTransform child)
    {
        var r = child.LocalRect;
        var m = child.LocalMatrix;
        return new Rect(r.X + m.M31, r.Y + m.M32, r.Width, r.Height);
    }

    [Fact]
    public void A_wrapped_label_in_a_fitting_column_takes_the_height_its_text_needs_in_the_first_frame()
    {
        var canvas = UIRig.Canvas();
        var panel = UIBuilder.CreateImage(canvas.GameObject, "Panel", new Vector2(400, 100), Color.Grey);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, top, right, bottom: 400 - 10 - 10 leaves 380 for the text, while 20
        // and 30 go into the height.
        group.Padding = new RectOffset(10, 20, 10, 30);
        group.Spacing = 5;
        // Lets the column set the width of its children; the label was created 100 wide and must
        // end up at 380.
        group.ControlChildCrossSize = true;
        group.FitContent = true;
        UIBuilder.CreateRect(panel.GameObject, "Icon", new Vector2(50, 60));
        var label = UIBuilder.CreateLabel(panel.GameObject, "Text", TwelveLines, new Vector2(100, 100), 48, TextAnchor.UpperLeft);
        _rig.Frame();

        Assert.Equal(new Vector2(380, 576), label.RectTransform.Size);
        // The icon keeps its own height of 60, so the sum is 691, far from the 100 the panel was
        // created with.
        Assert.Equal(20 + 60 + 5 + 576 + 30, panel.RectTransform.Size.Y);
        // Parent space starts at the panel's centre and y runs up: the top edge is at 691 / 2, and
        // 85 is the top padding, the icon and the spacing (20 + 60 + 5). The left edge is -200 +
        // 10 = -190.
        Assert.Equal(new Rect(-190, 691 / 2f - 85 - 576, 380, 576), InParent(label.RectTransform));
        // the frame drawn is already the final one: the panel's rectangle and all twelve lines
        var panelCmd = _rig.Commands(DrawKind.Rect).Single();
        Assert.Equal(691f, panelCmd.Dest.Height);
        Assert.Equal(12, _rig.Commands(DrawKind.Text).Count());

        // shorter text: the panel shrinks in the next frame
        label.Text = "abcdefg abcdefg abcdefg";
        _rig.Frame();
        // Three words break into two lines of 48, so the panel comes down to 211.
        Assert.Equal(96f, label.RectTransform.Size.Y);
        Assert.Equal(20 + 60 + 5 + 96 + 30, panel.RectTransform.Size.Y);
    }

    [Fact]
    public void Nested_groups_and_a_fitter_settle_in_one_frame_and_a_settled_layout_writes_nothing()
    {
        var canvas = UIRig.Canvas();
        var dialog = UIBuilder.Dialog(canvas.GameObject, "Dialog", "Title", TwelveLines, width: 800);
        dialog.AddButton("Ok", "Ok");
        dialog.AddButton("Cancel", "Cancel", "secondary");
        _rig.Frame();

        var m = Theme.Current.Metrics;
        // The panel's width less the padding on both sides, which is the width the message has to
        // wrap in.
        var inner = 800 - 2 * m.PanelPadding;
        var message = dialog.Message.RectTransform;
        Assert.Equal(inner, message.Size.X);
        // The wrapped height depends on the width, so the label is asked for its preferred size at
        // the inner width and not at its own.
        Assert.Equal(dialog.Message.GetPreferredSize(inner).Y, message.Size.Y);
        var title = dialog.Title.RectTransform.Size.Y;
        var buttons = dialog.Buttons.Size.Y;
        Assert.Equal(m.ButtonHeight + m.Spacing * 0.4f, buttons);
        // Title, message and button row make three children and so two gaps, each 1.4 times the
        // theme's spacing.
        Assert.Equal(2 * m.PanelPadding + title + message.Size.Y + buttons + 2 * m.Spacing * 1.4f, dialog.Panel.RectTransform.Size.Y, 3);
        // the two buttons share the row
        var ok = Find(dialog.Buttons, "Ok");
        var cancel = Find(dialog.Buttons, "Cancel");
        // One gap lies between the two buttons; what is left is split evenly although the captions
        // differ in length.
        Assert.Equal((inner - m.Spacing) / 2, ok.Size.X, 3);
        Assert.Equal(ok.Size.X, cancel.Size.X, 3);

        // A rectangle that is written to gets a new version. Comparing the versions after two more
        // frames catches a layout that keeps rewriting its results, which a comparison of sizes
        // would miss.
        var versions = AllRects(canvas.GameObject).Select(r => r.Version).ToArray();
        _rig.Frame();
        _rig.Frame();
        Assert.Equal(versions, AllRects(canvas.GameObject).Select(r => r.Version).ToArray());
    }

    /// <summary>
    /// A missing child, or one without a RectTransform, ends the test with a null reference.
    /// </summary>
    private static RectTransform Find(RectTransform parent, string name) => parent.GameObject.Find(name)!.RectTransform!;

    /// <summary>
    /// Walks depth first, parent before children. An object without a RectTransform is left out but
    /// its children are still visited. The order is the same on each call, so two version arrays
    /// can be compared entry by entry.
    /// </summary>
    private static IEnumerable<RectTransform> AllRects(GameObject root)
    {
        if (root.RectTransform is { } rt) yield return rt;
        foreach (var c in root.Children)
        foreach (var r in AllRects(c))
            yield return r;
    }

    /// <summary>
    /// The row of 300 as an example: the minimums add up to 200 and the preferred sizes to 400, so
    /// the row is (300 - 200) / (400 - 200) = half of the way, and each child gets 100 + 0.5 * 100
    /// = 150.
    /// </summary>
    [Theory]
    // row width, force expand → widths of A (min 100, preferred 200) and B (min 100, preferred 200, flexible 1)
    [InlineData(600, false, 200, 400)] // spare room goes to the flexible one
    [InlineData(600, true, 300, 300)] // force-expand shares it
    [InlineData(400, false, 200, 200)] // exactly the preferred sizes
    [InlineData(300, false, 150, 150)] // short: halfway from minimum to preferred
    [InlineData(150, false, 100, 100)] // shorter than the minimums: minimums (overflow)
    public void A_row_shares_its_width_by_minimum_preferred_and_flexible_sizes(float width, bool expand, float a, float b)
    {
        var canvas = UIRig.Canvas();
        var row = UIBuilder.CreateRect(canvas.GameObject, "Row", new Vector2(width, 100));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = expand;
        LayoutElement Child(string name, float flex)
        {
            // The rectangle starts 10 wide, so a width that passes must come from the
            // LayoutElement. Its height of 10 has to survive, as the row is not told to control
            // heights.
            var le = UIBuilder.CreateRect(row.GameObject, name, new Vector2(10, 10)).GameObject.AddComponent<LayoutElement>();
            le.MinWidth = 100;
            le.PreferredWidth = 200;
            le.FlexibleWidth = flex;
            return le;
        }
        var ca = Child("A", 0).RectTransform;
        var cb = Child("B", 1).RectTransform;
        _rig.Frame();
        Assert.Equal(a, ca.Size.X, 3);
        Assert.Equal(b, cb.Size.X, 3);
        Assert.Equal(ca.Size.X, InParent(cb).X - InParent(ca).X, 3); // B starts where A ends
        Assert.Equal(10f, cb.Size.Y); // heights stay
    }

    [Fact]
    public void A_wrapping_label_short_of_room_gives_way_down_to_its_longest_word()
    {
        var canvas = UIRig.Canvas();
        var row = UIBuilder.CreateRect(canvas.GameObject, "Row", new Vector2(300, 100));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().ControlChildHeight = true;
        var label = UIBuilder.Label(row.GameObject, "Name", "Música grande", "small"); // 19 a character: 247 wide, words 114
        var box = UIBuilder.CreateRect(row.GameObject, "Toggle", new Vector2(200, 50));
        _rig.Frame();
        // The box takes 200 of the 300, which leaves 100. That is less than the longest word (6 *
        // 19 = 114), so the label stops at 114 and the row overflows by 14. Two lines of 38 make
        // 76.
        Assert.Equal(new Vector2(114, 76), label.RectTransform.Size); // a word a line, never a letter a line
        Assert.Equal(200f, box.Size.X);

        // a scroll column's content grows with its rows and its rows take its width
        var scroll = UIBuilder.ScrollColumn(canvas.GameObject, "List", new Vector2(400, 300), spacing: 10);
        for (var i = 0; i < 5; i++) UIBuilder.ListRow(scroll.Content!.GameObject, $"Row{i}", $"Row {i}");
        _rig.Frame();
        var rowHeight = Theme.Current.ListRow("row").Height;
        // Five rows have four gaps of 10 between them, hence the 40.
        Assert.Equal(5 * rowHeight + 40, scroll.Content!.Size.Y);
        Assert.Equal(400f, scroll.Content.GameObject.Find("Row4")!.RectTransform!.Size.X);
    }

    [Fact]
    public void Themed_labels_and_buttons_outside_groups_size_themselves_to_their_text()
    {
        var canvas = UIRig.Canvas();
        var small = UIBuilder.Label(canvas.GameObject, "Small", "hello", "small"); // 38 units: 19 a character
        var wrapped = UIBuilder.Label(canvas.GameObject, "Wrapped", "abc def ghi", "small", width: 140);
        var button = UIBuilder.Button(canvas.GameObject, "Go", "A rather long caption here", "primary");
        _rig.Frame();

        // Five characters at 19 are 95 wide, and the one line is as high as the font size.
        Assert.Equal(new Vector2(95, 38), small.RectTransform.Size);
        Assert.Equal(new Vector2(140, 38 * 2), wrapped.RectTransform.Size); // "abc def" is 133 wide: two lines
        // Padding, height and minimum width are read from the theme, so the checks follow a change
        // of style; only the font size of 50 is fixed in the sums.
        var s = Theme.Current.Button("primary");
        Assert.Equal(26 * 25 + 2 * s.Padding, button.RectTransform.Size.X); // 26 characters at 50 units
        Assert.Equal(s.Height, button.RectTransform.Size.Y);

        button.Label!.Text = "Ok";
        _rig.Frame();
        Assert.Equal(s.MinWidth, button.RectTransform.Size.X); // never below the style's minimum
    }

    [Fact]
    public void A_grid_places_cells_row_by_row_and_its_height_follows_the_rows()
    {
        var canvas = UIRig.Canvas();
        // The (0, 1) puts the grid's local origin at its upper-left corner, so the cells below
        // have negative y values.
        var rt = UIBuilder.CreateRect(canvas.GameObject, "Grid", new Vector2(330, 10), new Vector2(0, 1));
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        grid.Padding = new RectOffset(0, 5, 0, 7);
        grid.FitContent = true;
        // Cells start at 1 × 1, which shows that their final size comes from the grid.
        var cells = Enumerable.Range(0, 5).Select(i => UIBuilder.CreateRect(rt.GameObject, $"C{i}", new Vector2(1, 1))).ToArray();
        _rig.Frame();

        // as many columns as fit 330: three; two rows
        Assert.Equal(5 + 50 + 20 + 50 + 7, rt.Size.Y);
        // Three columns need 3 * 100 + 2 * 10 = 320 and a fourth would need 430. The third cell
        // therefore starts at 2 * 110 = 220, and its lower edge is 55 below the top.
        Assert.Equal(new Rect(220, -5 - 50, 100, 50), InParent(cells[2]));
        Assert.Equal(new Rect(0, -5 - 50 - 20 - 50, 100, 50), InParent(cells[3]));

        // two fixed columns widened to the width: three rows
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.ExpandCellWidth = true;
        _rig.Frame();
        Assert.Equal(5 + 3 * 50 + 2 * 20 + 7, rt.Size.Y);
        // (330 - 10) / 2 = 160 per cell, so the second column starts at 160 + 10 = 170.
        Assert.Equal(new Rect(170, -5 - 50, 160, 50), InParent(cells[1]));
        // The fifth cell opens the third row, two steps of 50 + 20 further down.
        Assert.Equal(new Rect(0, -5 - 2 * 70 - 50, 160, 50), InParent(cells[4]));
    }

    [Fact]
    public void The_safe_area_fitter_keeps_its_object_inside_the_safe_area()
    {
        var canvas = UIRig.Canvas();
        var safe = UIBuilder.SafeArea(canvas.GameObject);
        // Anchored to the top centre of the safe area, so the bar has to come down with it once
        // the notch is set.
        var bar = UIBuilder.CreateRect(safe.GameObject, "TopBar", new Vector2(0, 100), new Vector2(0.5f, 1));
        _rig.Frame();
        Assert.Equal(new Rect(0, 0, 1242, 2688), RectTransformUtility.ScreenRect(safe));

        // a notch of 132 px at the top and a bar of 68 px at the bottom
        Screen.SetSafeArea(new Rect(0, 68, 1242, 2688 - 68 - 132));
        _rig.Frame();
        // 2688 - 68 - 132 = 2488. Screen rectangles have y running up, so the bar at the bottom
        // shows as the start at 68.
        Assert.Equal(new Rect(0, 68, 1242, 2488), RectTransformUtility.ScreenRect(safe));
        Assert.Equal(2688 - 132f, RectTransformUtility.ScreenRect(bar).YMax);

        // a page under it: as wide as the safe area, from its top, as tall as its content
        var page = UIBuilder.Page(safe.GameObject, "Page", padding: RectOffset.All(10));
        UIBuilder.Label(page.GameObject, "Line", "abc", "small");
        _rig.Frame();
        // One line of 38 with a padding of 10 above and below gives 58; the page's top edge is at
        // 2688 - 132 = 2556.
        Assert.Equal(new Rect(0, 2688 - 132 - 58, 1242, 58), RectTransformUtility.ScreenRect(page.RectTransform));
    }

    [Fact]
    public void A_picture_in_a_column_is_as_tall_as_its_proportions_ask()
    {
        var canvas = UIRig.Canvas();
        var column = UIBuilder.Column(canvas.GameObject, "Column", spacing: 0, size: new Vector2(400, 10));
        var banner = UIBuilder.Icon(column.GameObject, "Banner", new Sprite("banner", 1, new System.Drawing.RectangleF(0, 0, 200, 50)), new Vector2(10, 10));
        _rig.Frame();
        // The sprite is 200 × 50, or four to one. The column widens the picture to 400, so it
        // needs 100 in height, whatever size it was created with.
        Assert.Equal(new Vector2(400, 100), banner.RectTransform.Size);
        Assert.Equal(100f, column.RectTransform.Size.Y);
    }

    [Fact]
    public void A_layout_element_overrides_what_the_content_reports_and_can_keep_a_child_out()
    {
        var canvas = UIRig.Canvas();
        var column = UIBuilder.Column(canvas.GameObject, "Column", spacing: 0, size: new Vector2(500, 10));
        var label = UIBuilder.Label(column.GameObject, "Text", TwelveLines, "body");
        var fixedLe = label.GameObject.AddComponent<LayoutElement>();
        // Only the height is overridden; the width of 500 still comes from the column.
        fixedLe.PreferredHeight = 200;
        var ignored = UIBuilder.CreateRect(column.GameObject, "Floating", new Vector2(30, 30));
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        _rig.Frame();

        Assert.Equal(new Vector2(500, 200), label.RectTransform.Size);
        // Just the label's 200 counts: the ignored child adds nothing to the column and keeps its
        // own size.
        Assert.Equal(200f, column.RectTransform.Size.Y);
        Assert.Equal(new Vector2(30, 30), ignored.Size);
    }
}

/// <summary>The layout pass is skipped while nothing it reads changes, and notices every kind of change.</summary>
public sealed class UIToolkitLayoutSkipTests : IDisposable
{
    private readonly UIRig _rig = new();
    private readonly VerticalLayoutGroup _column;
    private readonly Label _label;
    private readonly LayoutElement _box;

    /// <summary>
    /// Builds a column of a text line, a box of fixed height and a button, then runs three frames
    /// so that the tests start from a settled layout. Spacing is 0, so adding or removing a child
    /// changes the height by that child's height alone.
    /// </summary>
    public UIToolkitLayoutSkipTests()
    {
        var canvas = UIRig.Canvas();
        _column = UIBuilder.Column(canvas.GameObject, "Column", spacing: 0, size: new Vector2(500, 10));
        _label = UIBuilder.Label(_column.GameObject, "Text", "abc", "small");
        _box = UIBuilder.CreateRect(_column.GameObject, "Box", new Vector2(10, 10)).GameObject.AddComponent<LayoutElement>();
        _box.PreferredHeight = 100;
        UIBuilder.Button(_column.GameObject, "Go", "Go");
        for (var i = 0; i < 3; i++) _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read from the rectangle on each call, so it shows the result of the last frame stepped.
    /// </summary>
    private float Height => _column.RectTransform.Size.Y;

    [Fact]
    public void A_settled_layout_is_not_run_again()
    {
        var ran = _rig.UI.LayoutPassesRun;
        var skipped = _rig.UI.LayoutPassesSkipped;
        for (var i = 0; i < 5; i++) _rig.Frame();
        Assert.Equal(ran, _rig.UI.LayoutPassesRun);
        // Each quiet frame counts as one skipped pass.
        Assert.Equal(skipped + 5, _rig.UI.LayoutPassesSkipped);
    }

    [Fact]
    public void A_self_sizing_label_moved_into_a_group_is_sized_by_the_group_and_the_layout_settles()
    {
        // The column's parent is the canvas, so this label starts outside the group and takes the
        // size of its text: 3 * 19 = 57 by 38.
        var free = UIBuilder.Label(_column.GameObject.Parent!, "Free", "abc", "small");
        _rig.Frame();
        Assert.Equal(new Vector2(57, 38), free.RectTransform.Size);

        free.Transform.SetParent(_column.Transform);
        _rig.Frame();
        Assert.Equal(500f, free.RectTransform.Size.X);
        // One more frame lets the move settle before the counter is read. If the label and the
        // group each kept setting the width, passes would go on running after this.
        _rig.Frame();
        var ran = _rig.UI.LayoutPassesRun;
        _rig.Frame();
        _rig.Frame();
        Assert.Equal(ran, _rig.UI.LayoutPassesRun);
    }

    /// <summary>
    /// The names must match the cases of the switch below. The amounts follow from its values, for
    /// example 10 + 20 = 30 for the padding and 40 - 38 = 2 for the font size.
    /// </summary>
    public static TheoryData<string, float> Changes => new()
    {
        // what changes, and how much taller the column gets
        { "text", 38 },
        { "font size", 2 },
        { "layout element", 50 },
        { "child switched off", -100 },
        { "new child", 60 },
        { "padding", 30 },
        { "element ignores layout", -100 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_the_layout_reads_is_noticed(string change, float grows)
    {
        var before = Height;
        // There is no default case: a name without a match changes nothing, and the test then
        // fails because none of the expected amounts is 0.
        switch (change)
        {
            case "text": _label.Text = string.Join(" ", Enumerable.Repeat("abcdefghij", 4)); break; // 4 × 190 > 500: two lines
            case "font size": _label.FontSize = 40; break;
            case "layout element": _box.PreferredHeight = 150; break;
            case "child switched off": _box.GameObject.SetActive(false); break;
            case "new child": UIBuilder.CreateRect(_column.GameObject, "More", new Vector2(10, 60)); break;
            case "padding": _column.Padding = new RectOffset(0, 10, 0, 20); break;
            case "element ignores layout": _box.IgnoreLayout = true; break;
        }
        // A single frame has to be enough for the change to be noticed and laid out.
        _rig.Frame();
        Assert.Equal(before + grows, Height, 3);
    }
}
