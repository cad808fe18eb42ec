/*
 * Drives the pointer through the whole UI event path: the rig sets a position or button state, the
 * event system picks a target by raycasting, and handlers or controls react. Most tests attach
 * probes that write "id:event" into one shared log, then compare that log with the exact expected
 * order. TakeLog empties the log, so each check sees only what happened since the last one.
 * Positions are window pixels with y pointing up, and the rig must be disposed after each test.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Engine.Tests;

using Empire.Engine.EventSystem;

public sealed class PointerTests : IDisposable
{
    private readonly UIRig _rig = new(); // 1242 × 2688: one canvas unit per pixel
    /// <summary>
    /// Shared by the probes of one test, so the order of events across different objects can be
    /// seen too.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Handles drags as well as clicks, so an object with this probe becomes the drag target itself
    /// once the pointer has moved far enough.
    /// </summary>
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = null!;
        public string Id = "";
        /// <summary>
        /// Set on press only; it stays null on an object that was never pressed.
        /// </summary>
        public PointerEventData? Last;
        public void OnPointerDown(PointerEventData e) { Log.Add($"{Id}:down"); Last = e; }
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Id}:up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Id}:click");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"{Id}:begin");
        public void OnDrag(PointerEventData e) => Log.Add($"{Id}:drag");
        public void OnEndDrag(PointerEventData e) => Log.Add($"{Id}:end");
    }

    /// <summary>Presses and clicks only: drags go to an ancestor that handles them.</summary>
    private sealed class TapProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = null!;
        public string Id = "";
        public void OnPointerDown(PointerEventData e) => Log.Add($"{Id}:down");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Id}:up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Id}:click");
    }

    /// <summary>
    /// Ignores the position and reports its object everywhere, so whether the world is hit depends
    /// only on what the UI lets through.
    /// </summary>
    private sealed class FakeWorld : IWorldRaycaster
    {
        public GameObject? Object;
        public bool Raycast(Vector2 screenPosition, List<GameObject> hitsTopMostFirst)
        {
            // The list belongs to the caller and may hold earlier hits, so it is emptied before
            // the result is added.
            hitsTopMostFirst.Clear();
            if (Object != null) hitsTopMostFirst.Add(Object);
            return Object != null;
        }
    }

    /// <summary>
    /// Log and Id are set before the component is attached, so the probe is complete when its first
    /// event arrives.
    /// </summary>
    private Probe AddProbe(GameObject o, string id) => o.AddComponent(new Probe { Log = _log, Id = id });

    /// <summary>
    /// Returns a copy and then clears the log; a second call without new events gives an empty
    /// array.
    /// </summary>
    private string[] TakeLog()
    {
        var a = _log.ToArray();
        _log.Clear();
        return a;
    }

    [Fact]
    public void The_top_most_graphic_that_catches_the_pointer_gets_the_press()
    {
        var canvas = UIRig.Canvas();
        var bottom = UIRig.Box(canvas.GameObject, "bottom", 0, 0, 200, 200);
        AddProbe(bottom.GameObject, "bottom");
        // The two boxes overlap from 100 to 200 on both axes. A click at (150, 150) hits both, and
        // one at (50, 50) hits only the bottom box.
        var top = UIRig.Box(canvas.GameObject, "top", 100, 100, 200, 200);
        AddProbe(top.GameObject, "top");

        _rig.Click(150, 150);
        Assert.Equal(new[] { "top:down", "top:up", "top:click" }, TakeLog());
        _rig.Click(50, 50);
        Assert.Equal(new[] { "bottom:down", "bottom:up", "bottom:click" }, TakeLog());

        // The box is still drawn, but no longer takes part in hit testing, so the press falls to
        // the box below.
        top.RaycastTarget = false;
        _rig.Click(150, 150);
        Assert.Equal("bottom:down", TakeLog()[0]);

        top.RaycastTarget = true;
        var group = top.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        _rig.Click(150, 150);
        Assert.Equal("bottom:down", TakeLog()[0]);
        // Restored so that the canvas order is the only thing that changes in the next checks.
        group.BlocksRaycasts = true;

        // a canvas created later but sorted lower stays below; a higher sort order puts it on top
        var other = UIRig.Canvas("other", sortOrder: -1);
        AddProbe(UIRig.Box(other.GameObject, "other", 0, 0, 400, 400).GameObject, "other");
        _rig.Click(150, 150);
        Assert.Equal("top:down", TakeLog()[0]);
        other.SortOrder = 1;
        _rig.Click(150, 150);
        Assert.Equal("other:down", TakeLog()[0]);

        // a disabled raycaster lets the pointer through the whole canvas
        other.GetComponent<GraphicRaycaster>()!.Enabled = false;
        _rig.Click(150, 150);
        Assert.Equal("top:down", TakeLog()[0]);
    }

    [Fact]
    public void The_user_interface_is_above_the_world_and_blocks_it()
    {
        var world = new GameObject("building");
        AddProbe(world, "world");
        var raycaster = new FakeWorld { Object = world };
        _rig.UI.Events.WorldRaycasters.Add(raycaster);
        var canvas = UIRig.Canvas();
        var button = UIRig.Box(canvas.GameObject, "button", 0, 0, 100, 100);
        AddProbe(button.GameObject, "ui");
        UIRig.Box(canvas.GameObject, "blocker", 200, 0, 100, 100); // catches the pointer, handles nothing

        _rig.Click(50, 50);
        Assert.Equal(new[] { "ui:down", "ui:up", "ui:click" }, TakeLog());
        // The world object has had no press, so Last is null and the expression falls back to
        // false.
        Assert.False(world.GetComponent<Probe>()!.Last?.IsWorld ?? false);

        // The blocker has no handler, yet the world must not receive the click: being hit by the
        // pointer is enough to stop it.
        _rig.Click(250, 50);
        Assert.Empty(TakeLog());

        // Outside both boxes, so the ray goes on to the world.
        _rig.Click(600, 600);
        Assert.Equal(new[] { "world:down", "world:up", "world:click" }, TakeLog());
        Assert.True(world.GetComponent<Probe>()!.Last!.IsWorld);
        Assert.False(_rig.UI.Events.PressIsOverUI);
    }

    [Fact]
    public void Events_go_to_the_nearest_ancestor_with_a_handler()
    {
        var canvas = UIRig.Canvas();
        var parent = UIRig.Box(canvas.GameObject, "parent", 0, 0, 300, 300);
        AddProbe(parent.GameObject, "parent");
        // The icon is hit first but handles nothing, so the events climb to its parent.
        UIRig.Box(parent.GameObject, "icon", 10, 10, 50, 50);
        _rig.Click(20, 20);
        Assert.Equal(new[] { "parent:down", "parent:up", "parent:click" }, TakeLog());
    }

    [Theory]
    [InlineData(9f, 1f, false)]
    [InlineData(11f, 1f, true)]
    [InlineData(15f, 2f, false)] // a high-density screen doubles the threshold
    [InlineData(21f, 2f, true)]
    public void A_drag_starts_only_past_the_threshold_and_is_never_also_a_click(float distance, float dpi, bool drags)
    {
        // The pixel density has to be set before the press, as the drag threshold depends on it.
        Empire.Engine.World.Screen.Set(1242, 2688, dpi);
        var box = UIRig.Box(UIRig.Canvas().GameObject, "box", 0, 0, 500, 500);
        AddProbe(box.GameObject, "box");
        _rig.Press(100, 100);
        // 0.6 and 0.8 are the sides of a triangle whose long side is 1, so the pointer moves
        // exactly the given distance. For 11 it moves by (6.6, 8.8), although neither axis alone
        // passes 10.
        _rig.MoveTo(100 + distance * 0.6f, 100 + distance * 0.8f);
        Assert.Equal(drags, _rig.UI.Events.IsDragging);
        _rig.Release();
        // One move past the threshold gives both begin and drag. On release, up comes before end,
        // and no click follows.
        Assert.Equal(drags
            ? new[] { "box:down", "box:begin", "box:drag", "box:up", "box:end" }
            : new[] { "box:down", "box:up", "box:click" }, TakeLog());
    }

    [Fact]
    public void A_release_away_from_the_pressed_object_is_not_a_click()
    {
        var canvas = UIRig.Canvas();
        AddProbe(UIRig.Box(canvas.GameObject, "a", 0, 0, 100, 100).GameObject, "a");
        AddProbe(UIRig.Box(canvas.GameObject, "b", 500, 0, 100, 100).GameObject, "b");
        _rig.Press(50, 50);
        _rig.MoveTo(550, 50);
        _rig.Release();
        // "a" has drag handlers: it is dragged, released, and neither is clicked
        Assert.Equal(new[] { "a:down", "a:begin", "a:drag", "a:up", "a:end" }, TakeLog());
    }

    [Fact]
    public void Buttons_click_only_when_interactable_and_listeners_come_and_go()
    {
        var canvas = UIRig.Canvas();
        var button = UIBuilder.CreateButton(canvas.GameObject, "button", "OK", new Vector2(200, 100), Color.White);
        // The canvas centre is (1242 / 2, 2688 / 2) = (621, 1344), where the tests click.
        button.RectTransform.AnchoredPosition = new Vector2(0, 0); // centred: (521..721, 1294..1394)
        var clicks = new List<string>();
        Action a = () => clicks.Add("a");
        Action b = () => clicks.Add("b");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(b);
        // Adding the same listener twice is allowed, and it is then called twice.
        button.OnClick.AddListener(a);

        _rig.Click(621, 1344);
        Assert.Equal(new[] { "a", "b", "a" }, clicks);
        // Removes one entry, and it is the last one: a, b, a becomes a, b, not b, a.
        button.OnClick.RemoveListener(a);
        clicks.Clear();
        _rig.Click(621, 1344);
        Assert.Equal(new[] { "a", "b" }, clicks);

        // held down: the press tint; not interactable: no click and the disabled tint
        _rig.Press(621, 1344);
        // The button is white, so the red channel shows the tint directly. Single also checks that
        // its background is the only rectangle drawn.
        Assert.Equal(0.78f, _rig.Commands(DrawKind.Rect).Single().Color.R, 2);
        _rig.Release();
        button.Interactable = false;
        clicks.Clear();
        _rig.Click(621, 1344);
        Assert.Empty(clicks);
        Assert.Equal(0.5f, _rig.Commands(DrawKind.Rect).Single().Color.A, 2);

        button.Interactable = true;
        // The button's own flag is true again, so only the group on its ancestor can stop this
        // click.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        _rig.Click(621, 1344);
        Assert.Empty(clicks);

        // Interaction is allowed again, so the missing click below is due to the removed listeners
        // alone.
        canvas.GameObject.GetComponent<CanvasGroup>()!.Interactable = true;
        button.OnClick.RemoveAllListeners();
        _rig.Click(621, 1344);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_pressing_elsewhere_clears_the_selection()
    {
        var world = new GameObject("ground");
        AddProbe(world, "ground");
        // Gives the click beside the button something to hit, so the selection is cleared even
        // when the press lands on a world object.
        _rig.UI.Events.WorldRaycasters.Add(new FakeWorld { Object = world });
        var canvas = UIRig.Canvas();
        var button = UIBuilder.CreateButton(canvas.GameObject, "button", "OK", new Vector2(200, 100), Color.White);
        var events = _rig.UI.Events;

        _rig.Click(621, 1344);
        Assert.Same(button.GameObject, events.SelectedObject);
        Assert.True(button.IsSelected);
        _rig.Click(10, 10);
        Assert.Null(events.SelectedObject);
        Assert.False(button.IsSelected);

        _rig.Click(621, 1344);
        button.GameObject.SetActive(false);
        // The selection is checked after a frame has run with the button inactive.
        _rig.Frame();
        Assert.Null(events.SelectedObject);
    }

    [Fact]
    public void A_scroll_view_follows_drags_and_the_wheel_and_its_mask_hides_what_scrolled_out()
    {
        Empire.Engine.World.Screen.Set(621, 1344); // one canvas unit is half a pixel
        var canvas = UIRig.Canvas();
        var scroll = UIBuilder.CreateScrollView(canvas.GameObject, "scroll", new Vector2(600, 400));
        // Without inertia the content stays where the drag leaves it, so exact positions can be
        // compared.
        scroll.Inertia = false;
        scroll.Content!.SizeDelta = new Vector2(0, 2000);
        var button = UIBuilder.CreateButton(scroll.Content.GameObject, "row", "row", new Vector2(600, 100), Color.White);
        // Anchor and pivot are both at the top centre, so the row fills the top 100 units of the
        // content, window pixels 722 to 772 before scrolling. The press at 760 therefore lands on
        // it.
        button.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        button.RectTransform.Pivot = new Vector2(0.5f, 1);
        button.GameObject.AddComponent(new TapProbe { Log = _log, Id = "row" });
        // the viewport spans canvas (-300..300, -200..200): window pixels (160.5..460.5, 572..772) y up
        _rig.Frame();

        _rig.Press(310, 760);
        _rig.MoveTo(310, 780); // past the threshold: the drag starts here
        // Only this move scrolls: 830 - 780 = 50 pixels. The 20 pixels used to pass the threshold
        // are not counted.
        _rig.MoveTo(310, 830);
        _rig.Release();
        Assert.Equal(new[] { "row:down", "row:up" }, TakeLog()); // released at the drag start, not clicked
        Assert.Equal(100f, scroll.Content.AnchoredPosition.Y, 3); // 50 px = 100 units

        // The pointer has to be over the viewport for the wheel to reach the scroll view.
        _rig.Input.PointerPosition = new Vector2(310, 700);
        _rig.Input.Wheel = -1;
        _rig.Frame();
        // One wheel step of -1 adds 100 units to the 100 already scrolled.
        Assert.Equal(200f, scroll.Content.AnchoredPosition.Y, 3);

        // the row is now above the viewport: its old place shows nothing clickable
        _rig.Click(310, 800);
        Assert.Empty(TakeLog());

        // pulled past the top, the content springs back once released
        scroll.Inertia = true;
        _rig.Press(310, 700);
        _rig.MoveTo(310, 680);
        // 180 pixels down is 360 units, more than the 200 scrolled, so the content is pulled past
        // its top. Only the sign is checked, not how far it goes.
        _rig.MoveTo(310, 500);
        _rig.Release();
        Assert.True(scroll.Content.AnchoredPosition.Y < 0);
        // The spring back takes several frames, so 60 are given before the position is compared to
        // one decimal.
        for (var i = 0; i < 60; i++) _rig.Frame();
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }
}
