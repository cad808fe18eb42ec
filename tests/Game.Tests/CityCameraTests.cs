/*
 * Presses, wheel turns and keys are fed to the headless input of a CityTestWorld, frames are
 * stepped, and the camera's position, size and class-wide flags are then checked. Input is
 * followed by a Step before the assertions, or goes through Tap or Drag, which step by themselves.
 * Tests that need bare ground call EmptyGround first, because it moves the camera and its screen
 * point holds only for that view. isMoving, isZooming and the movement lock are static, so a test
 * that sets one by hand puts it back.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Foundation;

namespace Empire.Game.Tests;

/// <summary>The city camera driven by the emulated touches of the headless mouse and wheel.</summary>
public sealed class CityCameraTests : IClassFixture<LocalServerFixture>
{
    private readonly LocalServerFixture _server;

    public CityCameraTests(LocalServerFixture server) => _server = server;

    /// <summary>A screen point over empty ground near the middle of the view.</summary>
    private static Vector2 EmptyGround(CityTestWorld w)
    {
        // The camera is moved and a frame run before the point is measured, so the result belongs
        // to the view the test goes on with. Screen points taken before this call no longer match
        // the ground.
        w.Camera.Transform.Position = new Vector3(w.Grid.GetGridLocalPosition(new GridPosition(-8, -2)), -100);
        w.Step();
        return w.ScreenOfNode(new GridPosition(-8, -2));
    }

    [Fact]
    public void A_pan_starts_past_30_pixels_keeps_the_touched_point_under_the_finger_and_glides_after_release()
    {
        using var w = new CityTestWorld(_server);
        var start = EmptyGround(w);
        var touched = w.Camera.ScreenToWorld(start);
        w.Input.MoveTo(start).Press();
        w.Step();
        // At 25 pixels the camera already follows the finger, as the two position checks below
        // show, while isMoving is still false. The flag waits for the threshold, the movement does
        // not.
        w.Input.MoveTo(start + new Vector2(0, 25));
        w.Step();
        Assert.False(CameraManager.isMoving); // 25 pixels: still a press
        Assert.Equal(touched.X, w.Camera.ScreenToWorld(start + new Vector2(0, 25)).X, 3);
        Assert.Equal(touched.Y, w.Camera.ScreenToWorld(start + new Vector2(0, 25)).Y, 3);
        // This is about 63 pixels from the start, well past the threshold, so the flag must now be
        // set.
        w.Input.MoveTo(start + new Vector2(20, 60));
        w.Step();
        Assert.True(CameraManager.isMoving);
        var under = w.Camera.ScreenToWorld(start + new Vector2(20, 60));
        Assert.Equal(touched.X, under.X, 3);
        Assert.Equal(touched.Y, under.Y, 3);
        Assert.Equal(-100, w.Camera.Transform.Position.Z);

        var atRelease = w.Camera.Transform.Position;
        w.Input.Release();
        // Ten frames show that the glide has begun; 40 more, about 0.8 s in all at 60 frames a
        // second, must see it end and clear isMoving.
        w.Step(10);
        Assert.NotEqual(atRelease, w.Camera.Transform.Position); // the momentum glide
        w.Step(40);
        Assert.False(CameraManager.isMoving);
    }

    [Fact]
    public void A_quick_tap_on_the_ground_deselects_but_a_pan_does_not()
    {
        using var w = new CityTestWorld(_server);
        var hq = w.Building(E_BuildingType.headquarter);
        var deselections = 0;
        w.Builder.OnBuildingDeselected += () => deselections++;
        var ground = EmptyGround(w);

        // a pan over the ground: long and far, nothing is deselected and no building gets the tap
        w.Drag(ground, ground + new Vector2(120, 0), steps: 20);
        Assert.Equal(0, deselections);

        // Lets the pan's glide run out, so the tap is judged with isMoving clear.
        w.Step(60);
        w.Tap(ground);
        Assert.Equal(1, deselections);
        Assert.Contains(w.Screens.CallsOf("ShowManagementMenu"), a => (bool)a[0]! == false);
        Assert.False(hq.isBuildingSelected);
    }

    [Fact]
    public void A_tap_on_a_building_during_a_pan_or_zoom_selects_nothing()
    {
        using var w = new CityTestWorld(_server);
        var storage = w.Building(E_BuildingType.weapon_storage);
        w.LookAt(storage);
        var at = w.ScreenOfFootprint(storage);

        // a pan that starts on the building and comes back to it is a pan, not a tap
        var camera = w.Camera.Transform.Position;
        // The camera follows the finger, so the pressed part of the building stays under it until
        // the release. Ending 40 pixels from the start, not back on it, leaves a net shift that
        // the camera check can see.
        w.Input.MoveTo(at).Press();
        w.Step();
        w.Input.MoveTo(at + new Vector2(0, 80));
        w.Step();
        w.Input.MoveTo(at + new Vector2(0, 40));
        w.Step();
        w.Input.Release();
        w.Step();
        Assert.NotEqual(camera, w.Camera.Transform.Position);
        Assert.False(storage.isBuildingSelected);

        // a release while the camera is still moving or zooming (a second finger) selects nothing
        w.Step(60);
        // The pan and its glide shifted the view, so the building's screen point has to be
        // measured again.
        at = w.ScreenOfFootprint(storage);
        foreach (var flag in new Action<bool>[] { v => CameraManager.isMoving = v, v => CameraManager.isZooming = v })
        {
            w.Input.MoveTo(at).Press();
            w.Step();
            // The flag goes up after the press frame and down after the release frame, so the
            // release is what meets it and the next round starts with both flags clear.
            flag(true);
            w.Input.Release();
            w.Step();
            flag(false);
            Assert.False(storage.isBuildingSelected);
        }
        // The same point selects once the flags are down, which shows that the refusals above came
        // from the flags and not from a missed aim.
        w.Tap(at);
        Assert.True(storage.isBuildingSelected);
    }

    [Fact]
    public void The_wheel_pinch_zooms_within_the_zoom_levels_and_rescales_the_overlays()
    {
        using var w = new CityTestWorld(_server);
        var manager = w.CameraManager;
        var overlay = new GameObject("overlay").Transform;
        // Subscribing scales the overlay at once. The camera is at its starting size, where the
        // zoom ratio is 1, so the scale is CanvasScale itself.
        manager.SubscribeCanvasToScaler(overlay);
        Assert.Equal(CameraManager.CanvasScale, overlay.LocalScale.X, 5);
        var before = w.Camera.OrthographicSize;
        var centre = new Vector2(270, 585);
        w.Input.MoveTo(centre).Scroll(3);
        w.Step(3);
        Assert.True(CameraManager.isZooming);
        Assert.True(w.Camera.OrthographicSize < before, "spreading the fingers zooms in");
        var ratio = w.Camera.OrthographicSize / before;
        Assert.Equal(ratio * CameraManager.CanvasScale, overlay.LocalScale.X, 4);

        // Forty frames of scrolling run the size into its lower limit, where it must stop.
        for (var i = 0; i < 40; i++) { w.Input.Scroll(4); w.Step(); }
        Assert.Equal(manager.zoomLevels.minValue, w.Camera.OrthographicSize, 3);
        w.Step(30); // the fingers lift and the zoom flag clears 0.2 s later
        Assert.False(CameraManager.isZooming);
        for (var gesture = 0; gesture < 12; gesture++)
        {
            for (var i = 0; i < 5; i++) { w.Input.Scroll(-4); w.Step(); }
            w.Step(10);
        }
        Assert.Equal(manager.zoomLevels.maxValue, w.Camera.OrthographicSize, 3);
        // the buildings' own overlays follow the zoom too
        var zoomRatio = w.Camera.OrthographicSize / manager.OrthographicBaseSize;
        Assert.NotEmpty(manager.RegisteredCanvases);
        Assert.All(manager.RegisteredCanvases, rect => Assert.Equal(zoomRatio * CameraManager.CanvasScale, rect.LocalScale.X, 4));
        manager.RemoveCanvasFromScaler(overlay);
        Assert.DoesNotContain(overlay, manager.RegisteredCanvases);
    }

    [Fact]
    public void Ctrl_drag_pinches_too()
    {
        using var w = new CityTestWorld(_server);
        var before = w.Camera.OrthographicSize;
        var centre = new Vector2(270, 585);
        w.Input.KeyDown(Key.LeftControl);
        // The pointer goes from 40 to 200 pixels beside the middle of the screen, which counts as
        // fingers spreading and zooms in. Control has to be down before the press and stay down
        // until the release.
        w.Drag(centre + new Vector2(40, 0), centre + new Vector2(200, 0), steps: 10);
        w.Input.KeyUp(Key.LeftControl);
        Assert.True(w.Camera.OrthographicSize < before);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(20f)]
    [InlineData(26f)]
    [InlineData(33f)]
    [InlineData(40f)]
    public void The_bounds_lie_half_the_size_inside_the_map_at_every_zoom(float size)
    {
        using var w = new CityTestWorld(_server);
        var m = w.CameraManager;
        m.SetOrthographicSize(size);
        // The four far corners push both axes against both of their limits, and the odd depth of 7
        // shows that clamping also sets z back to -100.
        foreach (var corner in new[] { new Vector2(-500, -500), new Vector2(500, 500), new Vector2(-500, 500), new Vector2(500, -500) })
        {
            w.Camera.Transform.Position = new Vector3(corner, 7);
            m.ClampCamera();
            var p = w.Camera.Transform.Position;
            Assert.Equal(-100, p.Z);
            // At size 20 the camera stops 10 units inside each limit. The inset is the same on x
            // and y, so the screen's proportions play no part in it.
            Assert.Equal(corner.X < 0 ? m.xClamp.minValue + size / 2 : m.xClamp.maxValue - size / 2, p.X, 3);
            Assert.Equal(corner.Y < 0 ? m.yClamp.minValue + size / 2 : m.yClamp.maxValue - size / 2, p.Y, 3);
        }
    }

    [Fact]
    public void While_a_screen_is_open_the_camera_does_not_move()
    {
        using var w = new CityTestWorld(_server);
        var ground = EmptyGround(w);
        var at = w.Camera.Transform.Position;
        Empire.Screens.BaseScreenManager.SetCameraCanMove(false); // what an opening screen does
        w.Drag(ground, ground + new Vector2(0, 200));
        Assert.Equal(at, w.Camera.Transform.Position);
        Empire.Screens.BaseScreenManager.SetCameraCanMove(true);
        // The identical drag now moves the camera, so the lock alone held it before.
        w.Drag(ground, ground + new Vector2(0, 200));
        Assert.NotEqual(at, w.Camera.Transform.Position);
    }

    [Fact]
    public void Pause_and_resume_with_the_city_shown_reads_the_buildings_again_in_place()
    {
        using var w = new CityTestWorld(_server);
        var farm = w.Building(E_BuildingType.weed_farm);
        w.LookAt(farm);
        w.Tap(w.ScreenOfFootprint(farm));
        Assert.True(farm.isBuildingSelected);

        w.App.Host.SetPaused(true);
        w.Builder.RaiseOnBuildingDeselected(); // what the root object does when the game goes to the background
        Assert.False(farm.isBuildingSelected);
        w.Step(5);
        w.App.Host.SetPaused(false);
        var loaded = 0;
        // Subscribed after the resume and before the requests, so the count covers only this
        // second reading.
        w.Builder.OnBuildingDataLoaded += () => loaded++;
        w.Api.GetUserData();
        w.Api.GetUserBuildingsData();
        w.Until(() => loaded == 1, "the buildings read again");
        w.Step(3);

        Assert.Equal(6, w.Builder.buildingDataList.Count);
        // Reading again must neither leave a second set of objects in the scene nor lose one, so
        // the children match the six records.
        Assert.Equal(6, w.City.Buildings.ChildCount);
        foreach (var b in w.Builder.buildingDataList.Values)
        {
            var node = w.Grid.NodeAt(b.movingData.gridPosition)!;
            Assert.Equal(b.buildingId, node.usedByBuildingId);
            Assert.Equal(new Vector3(node.gridLocalPosition, GridManager.PlacedDepth), b.movingData.buildingTransform!.LocalPosition);
        }
        Assert.Empty(w.Dialogues.Calls);
    }
}
