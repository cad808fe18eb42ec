/*
 * Builds small interfaces, runs a frame and checks the draw commands and rectangles that come out.
 * A test creates canvases and elements, calls Frame on its UIRig and then reads the rig's command
 * list; a later change to an element shows only after another Frame. Layout values are in canvas
 * units with y up, while draw commands are in window pixels with y down, so expected numbers are
 * scaled and flipped. Screen and UIDefaults are static settings that tests change directly.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Engine.World;
using DrawRect = System.Drawing.RectangleF;

namespace Empire.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each test, so each gets its own rig and Dispose runs after it. In
/// this window a point (x, y) from the canvas centre lands at pixel (310.5 + x / 2, 672 - y / 2).
/// </summary>
public sealed class UILayoutTests : IDisposable
{
    private readonly UIRig _rig = new(621, 1344); // half the reference resolution: one canvas unit = 0.5 px

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Compares each side to a hundredth of a pixel, since the scaled positions carry float
    /// rounding.
    /// </summary>
    private static void Near(DrawRect expected, DrawRect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1242, 2688, 0f, 1f)]
    [InlineData(540, 1170, 0f, 540f / 1242)]
    [InlineData(540, 1170, 1f, 1170f / 2688)]
    [InlineData(1080, 1920, 0.5f, 0.78811f)] // sqrt(1080/1242 * 1920/2688)
    [InlineData(2484, 2688, 0.5f, 1.41421f)] // twice as wide: halfway in log space
    public void Canvas_scale_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        // The log of each ratio is blended, which is the same as multiplying powers of the ratios.
        // For 2484 by 2688 the ratios are 2 and 1, and halfway gives the square root of 2, where a
        // plain average would give 1.5.
        Assert.Equal(expected, CanvasScaler.ComputeScale(new Vector2(w, h), new Vector2(1242, 2688), match), 4);
    }

    [Fact]
    public void Anchors_pivot_position_and_insets_become_window_pixels()
    {
        var canvas = UIRig.Canvas();
        // Anchor and pivot (0, 1) are the top-left corner, so position (100, -200) is 100 units
        // right and 200 down: pixel (50, 100) at half scale.
        var rt = UIBuilder.CreateRect(canvas.GameObject, "panel", new Vector2(400, 300), new Vector2(0, 1), new Vector2(100, -200));
        rt.GameObject.AddComponent<Image>().Color = Color.Red;
        var inner = UIBuilder.CreateRect(rt.GameObject, "inner", Vector2.Zero);
        // The insets replace the zero size given above. The width is 400 - 10 - 30 = 360 units and
        // the height 300 - 20 - 40 = 240; the top inset of 40 moves the pixel top from 100 to 120.
        inner.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        inner.GameObject.AddComponent<Image>().Color = Color.Blue;
        _rig.Frame();

        Assert.Equal(new Vector2(1242, 2688), canvas.Size);
        Assert.Equal(0.5f, canvas.ScaleFactor);
        var rects = _rig.Commands(DrawKind.Rect).ToArray();
        Assert.Equal(2, rects.Length);
        Near(new DrawRect(50, 100, 200, 150), rects[0].Dest);
        Near(new DrawRect(55, 120, 180, 120), rects[1].Dest);
        Assert.Equal(new Vector2(360, 240), inner.Size);

        // turned a quarter counter-clockwise about its centre: the command turns about the same point
        rt.GameObject.SetActive(false);
        var turned = UIBuilder.CreateImage(canvas.GameObject, "turned", new Vector2(100, 50), Color.White);
        turned.Transform.LocalRotation = 90;
        _rig.Frame();
        var cmd = _rig.Commands(DrawKind.Rect).Single();
        Near(new DrawRect(310.5f - 25, 672 - 12.5f, 50, 25), cmd.Dest);
        // Dest stays the unturned rectangle and Origin is the turning point measured from its
        // corner: half of 50 by 25.
        Assert.Equal(new Vector2(25, 12.5f), cmd.Origin);
        // The sign flips because y points down in the window.
        Assert.Equal(-90f, cmd.Rotation, 3);
    }

    [Fact]
    public void A_1200_unit_panel_fits_the_default_window_and_follows_a_resize()
    {
        // Replaces the size the rig was given. It has to come before the frame that is measured.
        Screen.Set(540, 1170);
        var canvas = UIRig.Canvas();
        UIBuilder.CreateImage(canvas.GameObject, "panel", new Vector2(1200, 748), Color.White);
        _rig.Frame();
        var r = _rig.Commands(DrawKind.Rect).Single().Dest;
        // The scale is the width ratio, 540 / 1242, so the panel is about 521.7 pixels wide and
        // leaves about 9.1 on either side.
        Near(new DrawRect((540 - 1200 * 540f / 1242) / 2, (1170 - 748 * 540f / 1242) / 2, 1200 * 540f / 1242, 748 * 540f / 1242), r);

        Screen.Set(1242, 2688);
        _rig.Frame();
        // The same canvas at scale 1, with nothing rebuilt: (1242 - 1200) / 2 = 21 and (2688 -
        // 748) / 2 = 970.
        Near(new DrawRect(21, 970, 1200, 748), _rig.Commands(DrawKind.Rect).Single().Dest);
    }

    [Fact]
    public void World_canvases_draw_first_then_canvases_by_sort_order_then_hierarchy_order()
    {
        var camera = new GameObject("camera").AddComponent<Camera2D>();
        // Created before the canvas with the lower sort order, so creation order alone would give
        // the wrong result.
        var late = UIRig.Canvas("late", sortOrder: 5);
        UIRig.Box(late.GameObject, "A", 0, 0, 10, 10, new Color(1, 0, 0));
        var early = UIRig.Canvas("early", sortOrder: 0);
        var parent = UIRig.Box(early.GameObject, "B-parent", 0, 0, 100, 100, new Color(0, 1, 0));
        UIRig.Box(parent.GameObject, "B-child", 0, 0, 10, 10, new Color(0, 0, 1));
        UIRig.Box(early.GameObject, "B-sibling", 50, 50, 10, 10, new Color(1, 1, 0));
        var building = new GameObject("building");
        var world = UIBuilder.CreateWorldCanvas("overlay", building, new Vector2(100, 100), 0.01f);
        // Higher than both screen canvases, yet the world canvas must still draw first: its sort
        // order does not lift it above them.
        world.SortOrder = 100;
        UIBuilder.CreateImage(world.GameObject, "W", new Vector2(100, 100), new Color(1, 0, 1));
        _rig.Frame();

        // The first name lies at the bottom. Within a canvas a parent comes before its child, and
        // the child before the parent's next sibling.
        Assert.Equal(new[] { "W", "B-parent", "B-child", "B-sibling", "A" }, DrawnNames());

        // a higher sort order on the earlier canvas moves it on top
        early.SortOrder = 10;
        _rig.Frame();
        Assert.Equal(new[] { "W", "A", "B-parent", "B-child", "B-sibling" }, DrawnNames());
        Assert.NotNull(camera);
    }

    [Fact]
    public void A_nested_canvas_draws_with_its_parent_unless_it_overrides_sorting_and_disabling_it_hides_it()
    {
        var back = UIRig.Canvas("back");
        // The nested canvas has no image of its own, so only its box "A" shows up among the
        // commands.
        var nested = UIBuilder.CreateRect(back.GameObject, "nested", new Vector2(10, 10)).GameObject.AddComponent<Canvas>();
        UIRig.Box(nested.GameObject, "A", 0, 0, 10, 10, new Color(1, 0, 0));
        var front = UIRig.Canvas("front", sortOrder: 1);
        UIRig.Box(front.GameObject, "B-parent", 0, 0, 10, 10, new Color(0, 1, 0));
        _rig.Frame();
        Assert.Equal(new[] { "A", "B-parent" }, DrawnNames());

        // With the override on, its own order 2 counts against the front canvas's 1, and "A" moves
        // on top.
        nested.OverrideSorting = true;
        nested.SortOrder = 2;
        _rig.Frame();
        Assert.Equal(new[] { "B-parent", "A" }, DrawnNames());

        nested.OverrideSorting = false;
        // Disabling the nested canvas hides its box; the enabled parent canvas does not draw it
        // instead.
        nested.Enabled = false;
        _rig.Frame();
        Assert.Equal(new[] { "B-parent" }, DrawnNames());
    }

    private string[] DrawnNames()
    {
        // Maps each test colour back to the name of its box, as commands carry no names. Alpha is
        // left out of the key, and a colour missing here throws, so an unexpected rectangle fails
        // the test.
        var names = new Dictionary<(byte, byte, byte), string>
        {
            [(255, 0, 255)] = "W", [(0, 255, 0)] = "B-parent", [(0, 0, 255)] = "B-child", [(255, 255, 0)] = "B-sibling", [(255, 0, 0)] = "A",
        };
        return _rig.Commands(DrawKind.Rect).Select(c => c.Color.ToBytes()).Select(c => names[(c.r, c.g, c.b)]).ToArray();
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_hidden_parts_draw_nothing()
    {
        var canvas = UIRig.Canvas();
        var outer = UIRig.Box(canvas.GameObject, "outer", 100, 100, 100, 100, new Color(1, 1, 1, 0.8f));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIRig.Box(outer.GameObject, "inner", 0, 0, 10, 10);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = UIBuilder.CreateLabel(inner.GameObject, "label", "<color=#FF000080>hi</color> there", new Vector2(200, 50));
        label.Color = new Color(1, 1, 1, 0.5f);
        _rig.Frame();

        // The outer box is 0.8 × 0.5 = 0.4 and the inner one 0.5 × 0.5 = 0.25. Group alphas pass
        // down to children, but the outer image's own 0.8 does not.
        Assert.Equal(new[] { 0.4f, 0.25f }, _rig.Commands(DrawKind.Rect).Select(c => MathF.Round(c.Color.A, 3)));
        var texts = _rig.Commands(DrawKind.Text).ToArray();
        Assert.Equal(new[] { "hi", " there" }, texts.Select(t => t.Text));
        Assert.Equal(128 / 255f * 0.5f * 0.25f, texts[0].Color.A, 3); // tag alpha × label alpha × groups
        Assert.Equal(1f, texts[0].Color.R);
        Assert.Equal(0.5f * 0.25f, texts[1].Color.A, 3);

        inner.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0;
        _rig.Frame();
        // At group alpha 0 the inner box and its label send no commands at all, rather than
        // transparent ones; only the outer box remains.
        Assert.Single(_rig.Commands(DrawKind.Rect));
        Assert.Empty(_rig.Commands(DrawKind.Text));

        canvas.Enabled = false;
        _rig.Frame();
        Assert.Equal(0, _rig.List.Count);
    }

    [Fact]
    public void Label_draws_a_text_command_per_style_run_and_line_and_a_texture_per_inline_sprite()
    {
        var coin = new Sprite("coin", 3, new DrawRect(0, 0, 32, 32));
        var canvas = UIRig.Canvas();
        var label = UIBuilder.CreateLabel(canvas.GameObject, "label", "<color=#90E0F9>ab</color> cd <sprite=0>efg", new Vector2(200, 200), 40, TextAnchor.UpperLeft);
        label.InlineSprites = new[] { coin };
        label.WordWrap = true;
        // the label's top-left sits at canvas (−100, 100): window (260.5, 622) at half scale
        _rig.Frame();

        var cmds = _rig.List.Commands.ToArray();
        Assert.Equal(new[] { DrawKind.Text, DrawKind.Text, DrawKind.Texture, DrawKind.Text }, cmds.Select(c => c.Kind));
        // Tags are removed, and the space before "cd" stays with its run. The space where the line
        // wraps is not drawn, and a sprite command has no text.
        Assert.Equal(new[] { "ab", " cd", null, "efg" }, cmds.Select(c => c.Text));
        Assert.All(cmds.Where(c => c.Kind == DrawKind.Text), c => Assert.Equal(7, c.Font));
        Assert.All(cmds.Where(c => c.Kind == DrawKind.Text), c => Assert.Equal(20f, c.FontSize)); // 40 units at half scale
        Assert.Equal(Color.FromBytes(0x90, 0xE0, 0xF9), cmds[0].Color);
        Assert.Equal(new Vector2(260.5f, 622), cmds[0].Position);
        // Characters are half an em wide, so "ab" takes 2 × 20 = 40 units, or 20 pixels.
        Assert.Equal(new Vector2(260.5f + 20, 622), cmds[1].Position);
        // "ab cd" is 5 × 20 = 100 units; a space, the 40-unit sprite and "efg" would reach 220: the word wraps
        Near(new DrawRect(260.5f, 642, 20, 20), cmds[2].Dest);
        Assert.Equal(3, cmds[2].Texture);
        Assert.Equal(coin.Source, cmds[2].Source);
        // The sprite and "efg" have no space between them, so they move to the second line
        // together. That line starts 40 units (20 pixels) lower, and the text follows the 20-pixel
        // sprite.
        Assert.Equal(new Vector2(260.5f + 20, 642), cmds[3].Position);
    }

    [Fact]
    public void Auto_size_shrinks_the_font_until_the_text_fits()
    {
        var canvas = UIRig.Canvas();
        var label = UIBuilder.CreateLabel(canvas.GameObject, "label", "0123456789", new Vector2(200, 100), 80);
        // Without wrapping, the width has to be met by a smaller font. At 80 the ten characters
        // would take 400 units, twice the width.
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 10;
        _rig.Frame();
        // ten characters of half an em must fit 200 units: at most 40
        Assert.InRange(label.ResolvedFontSize, 39, 40);
        Assert.True(label.TextSize.X <= 200);
    }

    [Fact]
    public void Images_fill_slice_and_round_as_set()
    {
        var canvas = UIRig.Canvas();
        var bar = UIRig.Box(canvas.GameObject, "bar", 0, 0, 400, 40);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        bar.CornerRadius = 10;
        var frame = UIRig.Box(canvas.GameObject, "frame", 0, 100, 300, 200);
        // Borders of 16 on each side cut the 64 by 64 source into a 3 by 3 grid, hence nine
        // texture commands.
        frame.Sprite = new Sprite("frame", 2, new DrawRect(0, 0, 64, 64), border: new Vector4(16, 16, 16, 16));
        frame.Type = ImageType.Sliced;
        var dial = UIRig.Box(canvas.GameObject, "dial", 0, 400, 100, 100);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2;
        dial.FillAmount = 0.25f;
        _rig.Frame();

        var rect = _rig.Commands(DrawKind.Rect).Single();
        Assert.Equal(50f, rect.Dest.Width); // a quarter of 400 units at half scale
        Assert.Equal(5f, rect.Radius);
        var slices = _rig.Commands(DrawKind.Texture).ToArray();
        Assert.Equal(9, slices.Length);
        Assert.Equal(8f, slices[0].Dest.Width); // corners keep 16 units
        // Source rectangles count y downwards, so the lower row starts at 64 - 16 = 48.
        Assert.Equal(new DrawRect(0, 48, 16, 16), slices[0].Source); // lower-left corner of the texture
        // The nine widths add up to three full rows, so a third of the sum is one row: 300 units,
        // or 150 pixels.
        Assert.Equal(150f, slices.Sum(s => s.Dest.Width) / 3, 2);
        var pie = _rig.Commands(DrawKind.Pie).Single();
        // A quarter of the circle is 90 degrees, and fill origin 2 starts it at the top.
        Assert.Equal((-90f, 0f), (pie.StartAngle, pie.EndAngle)); // from twelve o'clock clockwise by a quarter, y down
    }

    [Fact]
    public void A_rect_mask_clips_its_children_and_skips_what_lies_outside()
    {
        var canvas = UIRig.Canvas();
        var view = UIRig.Box(canvas.GameObject, "view", 0, 0, 200, 200);
        view.GameObject.AddComponent<RectMask>();
        UIRig.Box(view.GameObject, "inside", 0, 0, 50, 50, Color.Red);
        // Starts at 500, well past the view's width of 200, so it must produce no command.
        UIRig.Box(view.GameObject, "outside", 500, 0, 50, 50, Color.Green);
        _rig.Frame();

        var kinds = _rig.List.Commands.ToArray().Select(c => c.Kind).ToArray();
        // The view's own image comes before PushClip, so the mask applies to its children only,
        // and PopClip ends it after the last of them.
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.PushClip, DrawKind.Rect, DrawKind.PopClip }, kinds);
        // Box positions count from the lower-left corner with y up, so 100 pixels of height put
        // the top at 1344 - 100 = 1244.
        Near(new DrawRect(0, 1244, 100, 100), _rig.List.Commands[1].Dest);
    }

    [Fact]
    public void A_world_canvas_follows_its_object_and_the_camera()
    {
        var camera = new GameObject("camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 5; // 1344 px for 10 world units: 134.4 px per unit
        var building = new GameObject("building");
        building.Transform.LocalPosition = new Vector3(1, 2, 0);
        var canvas = UIBuilder.CreateWorldCanvas("overlay", building, new Vector2(200, 100), 0.01f);
        UIBuilder.CreateImage(canvas.GameObject, "button", new Vector2(200, 100), Color.White);
        _rig.Frame();

        // The canvas is 200 × 0.01 = 2 units wide and 1 high. Its centre is 1344 - (672 + 268.8) =
        // 403.2 pixels from the top, and half its height, 67.2, brings the top edge to 336.
        const float ppu = 134.4f;
        // 2 × 1 world units centred at (1, 2): centre on screen (310.5 + 134.4, 672 + 268.8) y up
        Near(new DrawRect(310.5f + ppu - ppu, 1344 - (672 + 2 * ppu) - ppu / 2, 2 * ppu, ppu), _rig.Commands(DrawKind.Rect).Single().Dest);

        building.Transform.LocalPosition = new Vector3(0, 0, 0);
        camera.OrthographicSize = 10; // zoomed out: half the size on screen
        _rig.Frame();
        Near(new DrawRect(310.5f - ppu / 2, 672 - ppu / 4, ppu, ppu / 2), _rig.Commands(DrawKind.Rect).Single().Dest);

        // following a target that is not its parent
        var other = new GameObject("other");
        other.Transform.LocalPosition = new Vector3(-2, 0, 0);
        var floating = UIBuilder.CreateWorldCanvas("floating", null, new Vector2(200, 100), 0.01f);
        // The canvas has no parent, so only this link moves it. The position is taken from the
        // target during Frame, with the offset added: (-2, 0, 0) + (0, 1, 0).
        floating.FollowTarget = other.Transform;
        floating.FollowOffset = new Vector3(0, 1, 0);
        _rig.Frame();
        Assert.Equal(new Vector3(-2, 1, 0), floating.Transform.Position);
    }

    [Fact]
    public void A_vertical_layout_group_stacks_children_and_fits_its_content()
    {
        var canvas = UIRig.Canvas();
        // The height of 10 is replaced by the fitted height; the width of 400 stays and sets the
        // children's width.
        var list = UIBuilder.CreateRect(canvas.GameObject, "list", new Vector2(400, 10), new Vector2(0, 1));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The arguments run left, top, right, bottom, as the results below show: the first child
        // starts 20 down, and the list ends 30 under the last one.
        group.Padding = new RectOffset(10, 20, 10, 30);
        group.Spacing = 5;
        // Widens the children from 50 to 400 - 10 - 10 = 380 units and leaves their heights alone.
        group.ControlChildCrossSize = true;
        group.FitContent = true;
        var a = UIBuilder.CreateRect(list.GameObject, "a", new Vector2(50, 100));
        var b = UIBuilder.CreateRect(list.GameObject, "b", new Vector2(50, 60));
        var hidden = UIBuilder.CreateRect(list.GameObject, "hidden", new Vector2(50, 1000));
        // An inactive child adds neither its height of 1000 nor a gap, so there is just one
        // spacing of 5 in the total of 215.
        hidden.GameObject.SetActive(false);
        _rig.Frame();

        Assert.Equal(20 + 100 + 5 + 60 + 30, list.Size.Y);
        var top = list.LocalRect.YMax;
        Assert.Equal(0f, top); // pivot at the top-left corner
        Assert.Equal(new Rect(10, -20 - 100, 380, 100), Shift(a, list));
        // The second child's top is at -(20 + 100 + 5) = -125, and its rectangle starts 60 lower,
        // as y points up.
        Assert.Equal(new Rect(10, -125 - 60, 380, 60), Shift(b, list));
    }

    /// <summary>A child's rectangle in its parent's local space.</summary>
    private static Rect Shift(RectTransform child, RectTransform parent)
    {
        // LocalRect is relative to the child's own pivot, and the matrix's translation (M31, M32)
        // moves it into the parent's space. This holds for children that are neither turned nor
        // scaled.
        var r = child.LocalRect;
        var m = child.LocalMatrix;
        _ = parent;
        return new Rect(r.X + m.M31, r.Y + m.M32, r.Width, r.Height);
    }
}

/// <summary>Canvases that show the whole reference in any window, and the interface's column in wide ones.</summary>
public sealed class UIWindowSizeTests
{
    /// <summary>
    /// The scale is the smaller of the width and height ratios, so the whole reference fits. For
    /// 900 by 1000 that is 1000 / 2688 = 0.372; the column is 1242 × 0.372 = 462.1 pixels wide and
    /// starts at (900 - 462.1) / 2 = 219.
    /// </summary>
    [Theory]
    // window, then: pixels per unit, the safe area's screen rectangle (x, width)
    [InlineData(621, 1344, 0.5f, 0f, 621f)]      // the reference's shape: as before
    [InlineData(900, 1000, 1000f / 2688, 219f, 462.1f)]   // square: sized by the height, a centred column
    [InlineData(1250, 700, 700f / 2688, 463.3f, 323.4f)] // landscape: sized by the height, a centred column
    [InlineData(400, 1400, 400f / 1242, 0f, 400f)]   // narrower than the reference: sized by the width, nothing cut off
    public void With_fitting_on_the_interface_keeps_its_size_by_the_height_and_stands_in_a_centred_column(int w, int h, float scale, float x, float width)
    {
        using var rig = new UIRig(w, h);
        // Both values are static and are set before the canvas and its safe area are created.
        UIDefaults.FitReference = true;
        UIDefaults.InterfaceMaxWidth = 1242;
        var canvas = UIRig.Canvas();
        var safe = UIBuilder.SafeArea(canvas.GameObject);
        var bar = UIBuilder.CreateRect(safe.GameObject, "Bar", new Vector2(0, 200), new Vector2(0.5f, 1));
        // Anchors from (0, 1) to (1, 1) stretch the bar across the top of the safe area; with a
        // size of 0 in x it takes exactly that width.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        rig.Frame();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var r = RectTransformUtility.ScreenRect(safe);
        Assert.Equal((x, width, 0f, (float)h), (MathF.Round(r.X, 1), MathF.Round(r.Width, 1), r.Y, r.Height));
        var b = RectTransformUtility.ScreenRect(bar);
        Assert.Equal(200 * scale, b.Height, 2);
        // Screen rectangles have y up, unlike draw commands, so the window's top edge is at h.
        Assert.Equal((float)h, b.YMax, 2);
    }

    [Fact]
    public void Without_fitting_canvases_match_the_width_as_before()
    {
        using var rig = new UIRig(1250, 700);
        var canvas = UIRig.Canvas();
        rig.Frame();
        // The width alone decides, giving about 1.006, although the height ratio is only about
        // 0.26 and the reference height then exceeds the window.
        Assert.Equal(1250f / 1242, canvas.ScaleFactor, 4);
    }
}
