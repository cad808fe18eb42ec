/*
 * Checks 2D world rendering, picking, particles, animation and tweening by running a real GameHost
 * on a manual clock and reading back the draw commands it produced, without a window. The
 * constructor fixes a 1000 by 2000 screen and installs the world render pass. Tests then build
 * cameras and sprites with the Make helpers, call Frame to advance the clock and step the host,
 * and compare the draw list with numbers worked out from that screen size. Screen, sorting layers
 * and the current input are static state shared beyond one test, so whatever a test changes there
 * has to be put back when it ends.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Rendering;
using Empire.Engine.Timing;
using Empire.Engine.Tweening;
using Empire.Engine.World;

namespace Empire.Engine.Tests;

public sealed class WorldTests : IDisposable
{
    /// <summary>
    /// Time moves only when Frame advances this clock, so durations in the tests are exact and
    /// don't depend on machine speed.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly GameHost _host;
    private readonly DrawList _list = new();
    /// <summary>
    /// Kept so that tests can read its counters, and so that the allocation test can call Render
    /// without stepping the whole host.
    /// </summary>
    private readonly WorldRenderPass _pass;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with its own host and an empty
    /// list. The expected pixels below derive from this screen size: with an orthographic size of
    /// 10, a world unit is 2000 / (2 * 10) = 100 pixels.
    /// </summary>
    public WorldTests()
    {
        Screen.Set(1000, 2000);
        _host = new GameHost(_clock);
        _pass = WorldRenderPass.Install(_host, _list);
    }

    /// <summary>
    /// Screen and SortingLayers are static, so without these resets a later test would inherit this
    /// window size or the layers defined in the sorting test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Screen.Reset();
        SortingLayers.Reset();
    }

    /// <summary>
    /// The clock has to advance before the step, or the step would see no elapsed time. Tests read
    /// the draw list afterwards as holding this frame alone; the culling check, for instance,
    /// expects it empty although the frame before drew a sprite.
    /// </summary>
    private void Frame(double seconds = 0.1)
    {
        _clock.Advance(seconds);
        _host.Step();
    }

    /// <summary>
    /// The size is half the visible height in world units. The z of -100 is visible in the results
    /// of the 3D conversions in the zoom test, so changing it breaks the numbers there.
    /// </summary>
    private static Camera2D MakeCamera(Vector2 at, float size, string name = "camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, -100);
        var camera = go.AddComponent<Camera2D>();
        camera.OrthographicSize = size;
        return camera;
    }

    /// <summary>
    /// The position is local, so with a parent it is an offset from that parent, and Vector2.Zero
    /// puts a child exactly on it. No picture is set here; tests that need a texture assign Sprite
    /// afterwards.
    /// </summary>
    private static SpriteRenderer MakeSprite(string name, Vector2 at, Color color, int order = 0, string layer = SortingLayers.Default, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Color = color;
        sr.SortingOrder = order;
        sr.SortingLayer = layer;
        return sr;
    }

    /// <summary>The draw order of the frame, by the red channel (each test sprite gets its own).</summary>
    private List<int> DrawnIds()
    {
        // Reverses Id: red 0.07 becomes 7 again. Rounding is needed because id / 100f is not exact
        // and a plain cast could fall to the number below. Clip commands are skipped since they
        // carry no sprite.
        var ids = new List<int>();
        foreach (var c in _list.Commands)
            if (c.Kind is DrawKind.Rect or DrawKind.Texture) ids.Add((int)MathF.Round(c.Color.R * 100));
        return ids;
    }

    /// <summary>
    /// Ids must be whole numbers, and different for each sprite in a test, or DrawnIds can't tell
    /// the sprites apart.
    /// </summary>
    private static Color Id(int id) => new(id / 100f, 0, 0);

    /// <summary>Where a texel of a textured command lands on screen, as the window draws it (a negative source size mirrors from its far side).</summary>
    private static Vector2 TexelOnScreen(in DrawCommand c, Vector2 texel)
    {
        // Maps one axis from texture to destination pixels. With start 10, size -200 and dest 300,
        // texel 10 lands at 300 and texel 210 at 0, which is the mirrored picture; with size 200
        // the two ends swap.
        float Along(float t, float start, float size, float dest) =>
            size >= 0 ? (t - start) / size * dest : (start - size - t) / -size * dest;
        var local = new Vector2(Along(texel.X, c.Source.X, c.Source.Width, c.Dest.Width), Along(texel.Y, c.Source.Y, c.Source.Height, c.Dest.Height));
        // Origin is relative to the destination's corner, so the point is turned about Dest +
        // Origin. The matrix takes radians while the command holds degrees.
        var turn = Matrix3x2.CreateRotation(c.Rotation * MathF.PI / 180f);
        return new Vector2(c.Dest.X, c.Dest.Y) + c.Origin + Vector2.Transform(local - c.Origin, turn);
    }

    /// <summary>
    /// Draws the same sprite twice, once with its trimmed visible part and once as the full quad,
    /// and demands that texels land on the same pixels. The cases combine rotation with both flips
    /// because trimming shifts the rectangle off the pivot, and an offset that ignores a flip or a
    /// turn would go unnoticed in the plain case.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0f, true, false)]
    [InlineData(30f, false, true)]
    [InlineData(-75f, true, true)]
    public void A_sprite_is_drawn_on_its_visible_part_only_with_every_texel_where_the_whole_quad_puts_it(float rotation, bool flipX, bool flipY)
    {
        // a picture mostly transparent: a small lamp off centre in a wide cell, as the city's props are
        var picture = new Art.RgbaImage(96, 64);
        picture.FillRect(58, 10, 10, 40, Color.FromBytes(250, 200, 60));
        picture.FillCircle(63, 12, 7, Color.White);
        var atlas = new Art.SpriteAtlasBuilder { MipLevels = 2 }.Add("lamp", picture, 32, new Vector2(0.3f, 0.2f)).Pack();
        var entry = atlas.Entries.Single();
        Assert.True(entry.Picture.Contains(entry.Visible));
        // the covered texels (the circle: x 56 to 70, y 5 to 49) grown by 2^2 + 1 texels
        Assert.Equal(Rectangle(entry.Picture.X + 56 - 5, entry.Picture.Y, 15 + 10, 50 + 5), entry.Visible);

        var trimmed = atlas.Register("props", new TextureStore())["lamp"];
        // Shares texture, source, scale and pivot with the trimmed sprite but is given no visible
        // part, which makes it the reference for where texels belong.
        var whole = new Sprite("lamp", trimmed.Texture, trimmed.Source, trimmed.PixelsPerUnit, trimmed.Pivot);
        MakeCamera(Vector2.Zero, 2);
        var sr = MakeSprite("lamp", new Vector2(0.2f, -0.1f), Color.White);
        (sr.FlipX, sr.FlipY, sr.Transform.LocalRotation) = (flipX, flipY, rotation);
        // Swaps the picture on one renderer, so position, flips and rotation are identical for
        // both draws. Single also fails if a frame gives no textured command or more than one.
        DrawCommand Draw(Sprite sprite)
        {
            sr.Sprite = sprite;
            Frame();
            return _list.Commands.ToArray().Single(c => c.Kind == DrawKind.Texture);
        }
        var full = Draw(whole);
        var part = Draw(trimmed);

        // The visible part is 25 * 55 = 1375 of 96 * 64 = 6144 texels, about 0.22 of the area. The
        // bound of 0.3 fails if the whole quad is still drawn.
        Assert.True(part.Dest.Width * part.Dest.Height < full.Dest.Width * full.Dest.Height * 0.3f, $"{part.Dest} against {full.Dest}");
        var v = trimmed.Visible;
        // The four corners and one point off both centre lines, as fractions of the visible part.
        // The uneven inner point would expose a mirrored axis that a centre point would hide.
        foreach (var (fx, fy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.37f, 0.81f) })
        {
            var texel = new Vector2(v.X + fx * v.Width, v.Y + fy * v.Height);
            var a = TexelOnScreen(full, texel);
            var b = TexelOnScreen(part, texel);
            Assert.True(Vector2.Distance(a, b) < 0.01f, $"texel {texel}: {a} on the whole quad, {b} on the visible part");
        }
    }

    private static System.Drawing.Rectangle Rectangle(int x, int y, int w, int h) => new(x, y, w, h);

    /// <summary>
    /// Each row gives camera centre, size, world point and expected screen point, with screen y
    /// growing upwards. In the last row size 2.5 means 400 pixels per unit, so one unit right and
    /// one down of the centre gives 500 + 400 = 900 and 1000 - 400 = 600.
    /// </summary>
    [Theory]
    [InlineData(3f, -2f, 10f, 4f, -1f, 600f, 1100f)]
    [InlineData(3f, -2f, 10f, 3f, -2f, 500f, 1000f)]
    [InlineData(0f, 0f, 20f, -10f, 20f, 0f, 2000f)]
    [InlineData(10f, 5f, 2.5f, 11f, 4f, 900f, 600f)]
    public void Camera_maps_world_to_screen_and_back(float cx, float cy, float size, float wx, float wy, float sx, float sy)
    {
        var camera = MakeCamera(new Vector2(cx, cy), size);
        var screen = camera.WorldToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var back = camera.ScreenToWorld(screen);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        // Window y grows downwards, so it is the screen height of 2000 minus screen y, while x is
        // unchanged.
        var window = camera.WorldToWindow(new Vector2(wx, wy));
        Assert.Equal(sx, window.X, 3);
        Assert.Equal(2000 - sy, window.Y, 3);
        // The matrix must agree exactly with WorldToScreen, without the tolerance used for the
        // other comparisons.
        var viaMatrix = Vector2.Transform(new Vector2(wx, wy), camera.WorldToScreenMatrix);
        Assert.Equal(screen, viaMatrix);
    }

    [Fact]
    public void Zoom_changes_pixels_per_unit_and_the_ratio_to_the_starting_size()
    {
        var camera = MakeCamera(Vector2.Zero, 10);
        Frame(); // the starting size is the base of the zoom ratio
        Assert.Equal(100f, camera.PixelsPerUnit, 3);
        Assert.Equal(1f, camera.ZoomRatio);
        // Doubling the size halves the scale to 2000 / 40 = 50 pixels per unit and makes the ratio
        // 20 / 10 = 2. The bounds reach 20 units up and down and, at a width-to-height ratio of
        // 0.5, 10 to each side.
        camera.OrthographicSize = 20;
        Assert.Equal(50f, camera.PixelsPerUnit, 3);
        Assert.Equal(2f, camera.ZoomRatio, 4);
        Assert.Equal(new Rect(-10, -20, 20, 40), camera.WorldBounds);

        // the world point under a finger stays put when the 3D forms are used with the camera's z
        var p = camera.ScreenToWorldPoint(new Vector3(750, 1500, 0));
        // (750, 1500) is 250 and 500 pixels from the centre, so 5 and 10 units at 50 pixels each.
        // The z of 0 is a depth in front of the camera, which gives world z -100; the way back
        // below turns world z 0 into depth 100.
        Assert.True(Vector3.Distance(new Vector3(5, 10, -100), p) < 1e-4f, p.ToString());
        Assert.Equal(new Vector3(750, 1500, 100), camera.WorldToScreenPoint(new Vector3(5, 10, 0)));

        // a camera drawing into the right half keeps its aspect and centre there
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        // The right half spans x 500 to 1000, so its centre is 750. Its aspect is 500 / 2000 =
        // 0.25, and x = 200 lies outside it.
        Assert.Equal(new Vector2(750, 1000), camera.WorldToScreen(Vector2.Zero));
        Assert.False(camera.ContainsScreenPoint(new Vector2(200, 1000)));
        Assert.Equal(0.25f, camera.Aspect, 4);

        camera.OrthographicSize = -3; // ignored values never reach zero
        Assert.True(camera.OrthographicSize > 0);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_lowest_depth()
    {
        var a = MakeCamera(Vector2.Zero, 5, "a");
        var b = MakeCamera(Vector2.Zero, 5, "b");
        a.Depth = 2;
        b.Depth = 1;
        Assert.Same(b, Camera2D.Main);
        a.GameObject.Tag = Camera2D.MainCameraTag;
        Assert.Same(a, Camera2D.Main);
        // A disabled camera no longer counts, even with the tag, so the choice falls back to depth
        // among the enabled ones.
        a.Enabled = false;
        Assert.Same(b, Camera2D.Main);
        GameObject.Destroy(b.GameObject);
        // A frame runs before the check, so the test doesn't demand that Destroy takes effect at
        // once.
        Frame();
        Assert.Null(Camera2D.Main);
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_then_hierarchy_and_a_sorting_group_draws_as_one()
    {
        // Layers draw in the order they are defined here, and this outranks the sorting order: the
        // effect at -50 still ends up on top and the ground at 99 at the bottom.
        SortingLayers.Define("Ground", SortingLayers.Default, "Effects");
        MakeCamera(Vector2.Zero, 10);
        MakeSprite("effect", new(0, 0), Id(1), order: -50, layer: "Effects");
        MakeSprite("ground", new(0, 0), Id(2), order: 99, layer: "Ground");
        var building = MakeSprite("building", new(1, 1), Id(3), order: 5);
        MakeSprite("roof", Vector2.Zero, Id(4), order: 10, parent: building.GameObject);
        MakeSprite("shadow", Vector2.Zero, Id(5), order: 1, parent: building.GameObject);
        MakeSprite("neighbour", new(2, 2), Id(6), order: 6);
        MakeSprite("sameOrderLater", new(2, 2), Id(7), order: 6);

        Frame();
        // Inside the default layer the orders are 1, 5, 6, 6 and 10, giving 5, 3, 6, 7, 4. Sprites
        // 6 and 7 tie and keep their hierarchy order. Without a group, a child's order competes
        // with the whole layer, so the roof is drawn over the neighbours.
        Assert.Equal(new[] { 2, 5, 3, 6, 7, 4, 1 }, DrawnIds());

        // dragged: the building and its children move above everything of its layer as one unit
        var group = building.GameObject.AddComponent<SortingGroup>();
        // The group's 100 places the whole building after 6 and 7, while orders 1, 5 and 10 now
        // only arrange shadow, building and roof among themselves. The layer still wins, so the
        // effect stays last.
        group.SortingOrder = 100;
        Frame();
        Assert.Equal(new[] { 2, 6, 7, 5, 3, 4, 1 }, DrawnIds());

        group.Enabled = false;
        Frame();
        Assert.Equal(new[] { 2, 5, 3, 6, 7, 4, 1 }, DrawnIds());

        // Deactivating an object and disabling a renderer differ: the roof's object is switched
        // off, but the building only loses its own picture, so its shadow child (5) is still
        // drawn.
        building.GameObject.Find("roof")!.SetActive(false);
        building.Enabled = false;
        Frame();
        Assert.Equal(new[] { 2, 5, 6, 7, 1 }, DrawnIds());
    }

    [Fact]
    public void A_sprite_lands_in_window_pixels_with_its_pivot_scale_flip_and_rotation()
    {
        MakeCamera(Vector2.Zero, 10); // 100 px per unit, world origin at window (500, 1000)
        var sprite = new Sprite("house", texture: 3, new System.Drawing.RectangleF(10, 20, 200, 100), pixelsPerUnit: 100, pivot: new Vector2(0.5f, 0));
        var sr = MakeSprite("house", new(2, 1), Color.White);
        sr.Sprite = sprite;
        sr.Transform.LocalScale = new Vector3(-1.5f, 1, 1);
        sr.Transform.LocalRotation = 30;

        Frame();
        var c = Assert.Single(_list.Commands.ToArray());
        Assert.Equal(DrawKind.Texture, c.Kind);
        Assert.Equal(3, c.Texture);
        Assert.Equal(new System.Drawing.RectangleF(550, 800, 300, 100), c.Dest); // 3 × 1 units, pivot at the bottom centre on (700, 900)
        // The pivot's y of 0 means the bottom of the picture, but the origin is measured from the
        // top left in window pixels, so it is half of 300 across and the full 100 down.
        Assert.Equal(new Vector2(150, 100), c.Origin);
        Assert.Equal(-30f, c.Rotation); // counter-clockwise in the world is clockwise-negative on screen
        Assert.Equal(-200f, c.Source.Width); // a negative scale flips the picture
        Assert.Equal(100f, c.Source.Height);

        // Without a picture the renderer takes its extent from Size. The view reaches only 5 units
        // to each side, so a 1 by 1 sprite at x = 50 is well outside.
        sr.Sprite = null;
        sr.Size = new Vector2(1, 1);
        sr.Transform.LocalScale = Vector3.One;
        sr.FlipY = true;
        sr.Transform.Position = new Vector3(50, 0, 0); // far outside the view: culled
        Frame();
        Assert.Empty(_list.Commands.ToArray());
    }

    [Fact]
    public void Every_camera_draws_its_layers_main_first_and_clipped_to_its_viewport()
    {
        var main = MakeCamera(Vector2.Zero, 10, "main");
        main.GameObject.Tag = Camera2D.MainCameraTag;
        main.Depth = 5;
        main.Background = new Color(0.1f, 0.2f, 0.3f);
        var inset = MakeCamera(Vector2.Zero, 10, "inset");
        inset.Viewport = new Rect(0, 0.5f, 0.5f, 0.5f);
        // The mask has one bit per layer, so this camera sees only layer 3 and the main one, set
        // below, only layer 0. Each sprite is therefore drawn exactly once.
        inset.CullingMask = 1u << 3;
        MakeSprite("everyone", Vector2.Zero, Id(1));
        MakeSprite("insetOnly", Vector2.Zero, Id(2)).Layer = 3;
        main.CullingMask = 1u << 0;

        Frame();
        var kinds = _list.Commands.ToArray().Select(c => c.Kind == DrawKind.PushClip ? "push" : c.Kind == DrawKind.PopClip ? "pop" : $"#{Math.Round(c.Color.R * 100)}");
        // The main camera fills the screen and needs no clip. The inset's commands must stay
        // between push and pop, or its clip would cut whatever is drawn later.
        Assert.Equal(new[] { "#1", "push", "#2", "pop" }, kinds);
        // The viewport's y counts from the bottom, so the upper left quarter starts at window y 0.
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 500, 1000), _list.Commands[1].Dest);
        Assert.Equal(main.Background, _list.Background);
        Assert.Equal(2, _pass.LastSortedCount);
    }

    [Fact]
    public void World_hits_come_top_most_first_in_draw_order()
    {
        var camera = MakeCamera(Vector2.Zero, 10);
        var raycaster = new WorldRaycaster();
        var ground = MakeSprite("ground", Vector2.Zero, Id(1), order: -100);
        ground.GameObject.AddComponent(new BoxHitArea { Size = new Vector2(100, 100) });
        var back = MakeSprite("back", new(1, 1), Id(2), order: 2);
        back.GameObject.AddComponent(new BoxHitArea { Size = new Vector2(2, 2) });
        var front = MakeSprite("front", new(1.5f, 1.5f), Id(3), order: 3);
        front.GameObject.AddComponent(new CircleHitArea { Radius = 1 });
        var marker = new GameObject("marker"); // no renderer: sorts by its own order
        marker.AddComponent(new BoxHitArea { Size = new Vector2(0.5f, 0.5f), SortingOrder = 50 }).Offset = new Vector2(1.2f, 1.2f);
        var hits = new List<GameObject>();

        // The point lies in all four shapes; its distance from the front circle's centre is about
        // 0.42, within the radius of 1. The list is reused for later calls, which expect each
        // raycast to replace its contents.
        Assert.True(raycaster.Raycast(camera.WorldToScreen(new Vector2(1.2f, 1.2f)), hits));
        Assert.Equal(new[] { "marker", "front", "back", "ground" }, hits.Select(h => h.Name));

        // The group's order of 10 replaces the sprite's own 2 in the comparison, lifting it over
        // front at 3 but not over the marker at 50. Picking thus follows the same rules as
        // drawing.
        back.GameObject.AddComponent<SortingGroup>().SortingOrder = 10;
        raycaster.Raycast(camera.WorldToScreen(new Vector2(1.2f, 1.2f)), hits);
        Assert.Equal(new[] { "marker", "back", "front", "ground" }, hits.Select(h => h.Name));

        // rotation and scale of the object apply to its shape
        back.Transform.LocalRotation = 45;
        back.Transform.LocalScale = new Vector3(2, 1, 1);
        // The box now reaches 2 units along the rising diagonal and 1 across it. Both probes are
        // about 1.84 from its centre, so the one along the diagonal hits and the one across it
        // misses. Leaving out either the rotation or the scale would make the first probe miss.
        raycaster.Raycast(camera.WorldToScreen(new Vector2(1 + 1.3f, 1 + 1.3f)), hits);
        Assert.Contains(back.GameObject, hits);
        raycaster.Raycast(camera.WorldToScreen(new Vector2(1 + 1.3f, 1 - 1.3f)), hits);
        Assert.DoesNotContain(back.GameObject, hits);

        front.GameObject.SetActive(false);
        marker.GetComponent<BoxHitArea>()!.Enabled = false;
        raycaster.Raycast(camera.WorldToScreen(new Vector2(1.2f, 1.2f)), hits);
        Assert.Equal(new[] { "back", "ground" }, hits.Select(h => h.Name));

        // The ground's box would cover this point in world space, so the miss comes from the point
        // being outside the camera's screen area.
        Assert.False(raycaster.Raycast(new Vector2(-5, 10), hits)); // off screen
        Assert.Empty(hits);
    }

    /// <summary>
    /// Records who handled a click and whether it came from the world or the interface. Log must be
    /// set before the first tap, since it starts as null.
    /// </summary>
    private sealed class Tappable : Component, Input.IPointerClickHandler
    {
        public List<string> Log = null!;
        public void OnPointerClick(Input.PointerEventData e) => Log.Add($"{GameObject.Name}:{(e.IsWorld ? "world" : "ui")}");
    }

    [Fact]
    public void A_tap_reaches_the_top_most_world_object_through_the_event_system()
    {
        var camera = MakeCamera(Vector2.Zero, 10);
        var ui = UI.UISystem.Install(_host, _list);
        ui.Events.WorldRaycasters.Add(new WorldRaycaster());
        var log = new List<string>();
        var ground = MakeSprite("ground", Vector2.Zero, Id(1), order: -10);
        ground.GameObject.AddComponent(new BoxHitArea { Size = new Vector2(100, 100) });
        ground.GameObject.AddComponent(new Tappable { Log = log });
        var building = MakeSprite("building", new(2, 2), Id(2));
        var picture = new GameObject("picture", building.GameObject); // the hit lands on a child, the handler sits on the building
        picture.AddComponent(new BoxHitArea { Size = new Vector2(1, 1) });
        building.GameObject.AddComponent(new Tappable { Log = log });

        var input = new Input.InputState();
        Input.InputState.Current = input;
        try
        {
            // A click takes two frames, one with the press and one with the release. BeginFrame
            // comes before the flags are set, so each frame carries only its own event.
            void Tap(Vector2 world)
            {
                input.BeginFrame();
                input.PointerPosition = camera.WorldToScreen(world);
                input.PointerDown = true;
                input.PointerPressedThisFrame = true;
                Frame();
                input.BeginFrame();
                input.PointerDown = false;
                input.PointerReleasedThisFrame = true;
                Frame();
            }
            // This point is inside the picture's box, from 1.5 to 2.5 on both axes, and over the
            // ground too. The log must name the building alone, so the click climbs from the hit
            // child to its parent's handler and does not also reach the ground.
            Tap(new Vector2(2.2f, 1.9f));
            Tap(new Vector2(-3, -3));
            Assert.Equal(new[] { "building:world", "ground:world" }, log);
        }
        finally
        {
            // The current input is static and Dispose doesn't touch it, so it is replaced here
            // even when an assertion fails.
            Input.InputState.Current = new Input.InputState();
        }
    }

    [Fact]
    public void Particles_burst_fall_fade_and_stop()
    {
        MakeCamera(Vector2.Zero, 10);
        var go = new GameObject("vfx");
        // Equal minimum and maximum values take the randomness out of lifetime and speed, so
        // particles live exactly one second and move by gravity alone. Burst exceeds MaxParticles
        // on purpose, to test the cap.
        var fx = go.AddComponent(new ParticleEmitter
        {
            PlayOnEnable = false, Looping = false, Duration = 0.5f, Burst = 8, RateOverTime = 0,
            MinLifetime = 1, MaxLifetime = 1, MinSpeed = 0, MaxSpeed = 0, Gravity = new Vector2(0, -10),
            StartColor = Id(9), EndColor = Id(9).WithAlpha(0), MaxParticles = 5,
        });
        fx.SetSeed(1);
        Frame();
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();
        Assert.Equal(5, fx.ParticleCount); // as many as the buffer holds
        Frame(0.5);
        Assert.Equal(5, _list.Count);
        var y = _list.Commands[0].Dest.Y;
        // The particles are now 0.75 s old, where an even fade leaves alpha 0.25, under the 0.5
        // checked below. The next half second takes them past their lifetime of 1.
        Frame(0.25);
        Assert.True(_list.Commands[0].Dest.Y > y); // falling: further down the window
        Assert.True(_list.Commands[0].Color.A < 0.5f);
        Assert.False(fx.IsPlaying); // the emission is over, particles still fly
        Assert.True(fx.IsAlive);
        Frame(0.5);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);

        // With the burst off, 20 particles per second for 0.5 s give 10. The cap is raised so it
        // can't hide a wrong rate.
        fx.RateOverTime = 20;
        fx.Burst = 0;
        fx.Looping = true;
        fx.MaxParticles = 100;
        fx.Play();
        Frame(0.5);
        Assert.Equal(10, fx.ParticleCount);
        // Deactivating clears the particles at once; no frame runs before the check.
        go.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void The_animator_follows_bool_parameters_and_plays_frames_and_curves()
    {
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", i + 1, new System.Drawing.RectangleF(0, 0, 10, 10))).ToArray();
        var controller = new AnimatorController().AddBool("isSelected");
        // Four frames at 10 per second make a 0.4 s cycle. After 0.05 + 0.1 = 0.15 s frame 1
        // shows, and 0.45 s wraps to 0.05 s, which is frame 0.
        var idle = controller.AddState("Idle", new AnimationClip("idle", 0).WithFrames(10, frames));
        var selected = controller.AddState("Selected",
            new AnimationClip("bounce", 0.2f, loop: false).WithCurve(ClipProperty.LocalScale, AnimationCurve.Linear(0, 1, 0.2f, 1.2f), "picture"));
        controller.AddTransition(idle, selected, false, ("isSelected", true));
        controller.AddTransition(selected, idle, false, ("isSelected", false));

        var building = new GameObject("building");
        var sr = building.AddComponent<SpriteRenderer>();
        var picture = new GameObject("picture", building);
        var animator = building.AddComponent(new Animator { Controller = controller });
        Frame(0.05);
        Frame(0.1);
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.Same(frames[1], sr.Sprite);
        Frame(0.3); // 0.45 s: loops back to frame 0
        Assert.Same(frames[0], sr.Sprite);

        animator.SetBool("isSelected", true);
        Frame();
        Assert.Equal("Selected", animator.CurrentState!.Name);
        Frame(0.1);
        // The frame that switched state doesn't count towards the new clip, so it is 0.1 s into a
        // 0.2 s curve from 1 to 1.2. Had that frame counted, the scale would already be 1.2.
        Assert.Equal(1.1f, picture.Transform.LocalScale.X, 3);
        Frame(1);
        Assert.Equal(1.2f, picture.Transform.LocalScale.X, 3); // holds the end of a clip that does not loop

        animator.SetBool("isSelected", false);
        Frame();
        Assert.Equal("Idle", animator.CurrentState!.Name);
        animator.SetBool("unknown", true); // warns, changes nothing
        Assert.False(animator.GetBool("unknown"));
    }

    [Fact]
    public void A_warm_frame_of_sprites_and_tweens_allocates_nothing()
    {
        MakeCamera(Vector2.Zero, 10);
        var tweens = TweenManager.Install(_host);
        var root = new GameObject("city");
        for (var i = 0; i < 200; i++)
        {
            // The grid spans x -4 to 3.6 and y -5 to 4, inside a view of 5 by 10 units to each
            // side, so no sprite is culled and the final count of 200 holds. Mixed orders and ten
            // sorting groups make the sort do real work.
            var sr = MakeSprite($"s{i}", new Vector2(i % 20 * 0.4f - 4, i / 20 - 5), Color.White, order: i % 7, parent: root);
            if (i % 20 == 0) sr.GameObject.AddComponent<SortingGroup>();
            if (i % 10 == 0) sr.Transform.TweenScale(2f, 1).SetLoops(-1, LoopType.Yoyo).PlayForward();
        }
        var seq = Tweens.Sequence().Append(root.Transform.TweenPositionX(1, 1)).AppendCallback(() => { }).SetLoops(-1, LoopType.Yoyo);
        seq.PlayForward();
        // warm until the frame's code runs at its final tier: the runtime recompiles hot methods
        // (and their loops) a while after their first calls, and that compilation may allocate on the
        // calling thread, which is not what this test is about
        for (var i = 0; i < 120; i++) Frame(1.0 / 60);
        Thread.Sleep(250);
        for (var i = 0; i < 120; i++) Frame(1.0 / 60);

        // The array is created before the first reading, so its own memory isn't counted. The
        // failure message is likewise built only after the total has been taken.
        var perFrame = new long[30]; // what each frame allocated, to tell a steady cost from a one-off
        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < perFrame.Length; i++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            // Calls tween update, list clear and render directly instead of Frame, so the
            // measurement covers these three steps and nothing else the host does. The byte
            // counter is per thread, which keeps other threads' allocations out.
            tweens.Update();
            _list.Clear();
            _pass.Render();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated; by frame: {string.Join(" ", perFrame)}; " +
            $"{GC.CollectionCount(0) - collections} collections meanwhile");
        Assert.Equal(200, _pass.LastCommandCount);
    }
}
