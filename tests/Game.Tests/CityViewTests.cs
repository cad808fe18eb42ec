/*
 * Plays the city as a user would and compares what should agree: the building's record, the grid
 * node under it, the object drawn in the scene and, for moves and purchases, the position stored
 * on the server. Helpers build on one another: Select centres a building and taps it, DragTo drags
 * by a distance between nodes, and WaitForStored polls the server, because a move is stored some
 * time after the drop. The later classes cover collecting and selecting the city block and the
 * storage, and how production and upgrades change a building's look. Time passes only through
 * stepped frames, so waits are written as frame counts or as Until on a condition.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Foundation;

namespace Empire.Game.Tests;

/// <summary>The city against the real local server: the grid, placement, dragging, swapping and the camera.</summary>
public sealed class CityViewTests : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// xunit creates one fixture for the class, so its tests share a server. They stay apart
    /// because each CityTestWorld registers a new player.
    /// </summary>
    private readonly LocalServerFixture _server;

    public CityViewTests(LocalServerFixture server) => _server = server;

    [Fact]
    public void Every_building_of_the_starting_empire_stands_on_its_node()
    {
        using var w = new CityTestWorld(_server);
        w.Step(30);
        w.Save("city-start");
        w.LookAt(w.Building(E_BuildingType.city_block));
        w.CameraManager.SetOrthographicSize(12);
        w.Step(2);
        w.Save("city-close");
        // The close-up was only for the picture; the wider view is set again before the checks.
        w.CameraManager.SetOrthographicSize(26);
        Assert.Equal(6, w.Builder.buildingDataList.Count);
        foreach (var b in w.Builder.buildingDataList.Values)
        {
            var m = b.movingData;
            var node = w.Grid.NodeAt(m.gridPosition)!;
            Assert.Equal(b.buildingId, node.usedByBuildingId);
            var p = m.buildingTransform!.LocalPosition;
            Assert.Equal(new Vector3(node.gridLocalPosition, GridManager.PlacedDepth), p);
            Assert.Equal((m.buildingWidth, m.buildingHeight), CityRules.SizeOf(b.buildingType));
            // A footprint grows from its anchor towards higher x and y: a 2 × 2 building at (3, 1)
            // takes (3, 1), (4, 1), (3, 2) and (4, 2).
            for (var dx = 0; dx < m.buildingWidth; dx++)
                for (var dy = 0; dy < m.buildingHeight; dy++)
                    Assert.False(w.Grid.NodeAt(new GridPosition(m.gridPosition.xPos + dx, m.gridPosition.yPos + dy))!.isFree);
        }
        // the builder creates them from the city's templates, which also give the shop its pictures
        Assert.All(BuildingsDatabase.Order, kind => Assert.NotNull(w.Builder.buildingsDatabase!.GetBuildingSprite(kind)));
        // every other node is free unless it lies on a road
        var covered = w.Builder.buildingDataList.Values.Sum(b => b.movingData.buildingWidth * b.movingData.buildingHeight);
        var notFree = 0;
        // Road nodes are not free either, so they are left out of the count.
        foreach (var n in w.Grid.Nodes) if (!n.isFree && !n.isBlockedRow) notFree++;
        // Equality also rules out overlaps: two 2 × 2 buildings sharing a node would give 8
        // covered nodes but only 7 that are not free.
        Assert.Equal(covered, notFree);
    }

    [Fact]
    public void Trees_and_props_stand_off_the_ground_a_building_may_take()
    {
        using var w = new CityTestWorld(_server);
        var grid = w.Grid;
        // Centres of the nodes off the roads, which is the ground that props must leave visible.
        var usable = grid.Nodes.Where(n => !n.isBlockedRow).Select(n => n.gridLocalPosition).ToList();
        var props = new Engine.Testing.ScreenRig(w.App).AllObjects().Where(o => o.Name == "prop").Select(o => o.GetComponent<Engine.World.SpriteRenderer>()!).ToList();
        Assert.Contains(props, p => p.Sprite == Empire.City.Art.CityArt.Tree(0) || p.Sprite == Empire.City.Art.CityArt.Tree(1)); // the forest is still there
        foreach (var prop in props)
        {
            var at = prop.Transform.Position;
            var size = prop.WorldSize;
            // A sprite hangs on its pivot, so the lower left corner is the position minus pivot
            // times size. With pivot (0.5, 0), size 4 × 6 and position (10, 2) the rectangle runs
            // from (8, 2) to (12, 8).
            var drawn = new Engine.Core.Rect(at.X - prop.Sprite!.Pivot.X * size.X, at.Y - prop.Sprite.Pivot.Y * size.Y, size.X, size.Y);
            // a tile's centre and points most of the way to its four corners
            var hit = usable.FirstOrDefault(c => new[] { Vector2.Zero, new(1.6f, 0), new(-1.6f, 0), new(0, 0.8f), new(0, -0.8f) }.Any(d => drawn.Contains(c + d)), new Vector2(float.NaN));
            // NaN stands for no covered plot. The usual default of (0, 0) would not do, as it can
            // be the centre of a real node.
            Assert.True(float.IsNaN(hit.X), $"a prop drawn over {drawn} covers the plot at {hit}");
        }
        var bush = Empire.City.Art.CityArt.Grass(4);
        // Tiles are matched to plots by exact position, so this relies on a tile being placed at
        // its node's own coordinates.
        var plots = new Engine.Testing.ScreenRig(w.App).AllObjects().Where(o => o.Name == "tile" && usable.Contains(new Vector2(o.Transform.Position.X, o.Transform.Position.Y)));
        Assert.DoesNotContain(plots, t => t.GetComponent<Engine.World.SpriteRenderer>()!.Sprite == bush);
    }

    private static BaseBuildingManager Manager(BaseBuilding b) => (BaseBuildingManager)b.buildingManager!;

    /// <summary>Buys a building where the free-space search found room, as the placement canvas's confirm does.</summary>
    private static BaseBuilding BuyAtFreeSpace(CityTestWorld w, E_BuildingType kind, out GridPosition anchor)
    {
        var (width, height) = CityRules.SizeOf(kind);
        // The anchor is found before the spawn and compared afterwards with the one the builder
        // chose, so both must come from the same search.
        Assert.True(w.Grid.HasSpaceToBuild(width, height, out anchor));
        w.Builder.SpawnNewBuilding(kind);
        // Until the purchase is answered the record has no server id and is not in
        // buildingDataList, so it is taken from the builder's field and kept for the later checks.
        var record = w.Builder._newBuildingBaseData!;
        w.Step(2);
        Assert.Equal(E_BuildingStatus.Placement, record.buildingStatus);
        Assert.Equal(anchor, record.movingData.gridPosition);
        var manager = Manager(record);
        Assert.False(CityCameraFlags.CanMove); // touches do not move the camera during its glide
        // About 1.3 s of frames, enough for the glide to end and hand the camera back to touches.
        w.Step(80); // the camera's glide to the free spot
        Assert.True(CityCameraFlags.CanMove);
        var spot = w.Grid.GetNewBuildingLocalPosition();
        Assert.Equal(spot.X, w.Camera.Transform.Position.X, 2);
        Assert.Equal(spot.Y, w.Camera.Transform.Position.Y, 2);
        Assert.True(manager.buildingPlacementCanvas!.GameObject.ActiveSelf);
        manager.buildingPlacementCanvas.confirmPlacementButton.Click();
        // The server's answer gives the record its id, and the list is keyed by that id. Waiting
        // for both ensures that callers can look the building up.
        w.Until(() => record.buildingId > 0 && w.Builder.buildingDataList.ContainsKey(record.buildingId), "the purchase");
        // Placement ends in construction, so the site is visible and the finished building's
        // sprite stays hidden.
        w.Step(90); // the construction site stands; the placement canvas is gone
        Assert.Null(manager.buildingPlacementCanvas);
        Assert.True(manager.constructionSiteObject!.ActiveSelf);
        Assert.False(manager.buildingSpriteObject!.ActiveSelf);
        Assert.Equal(E_BuildingStatus.UnderConstruction, record.buildingStatus);
        return record;
    }

    [Theory]
    [InlineData(E_BuildingType.simple_house)]
    [InlineData(E_BuildingType.weed_farm)]
    public void The_free_space_search_finds_an_anchor_the_server_accepts(E_BuildingType kind)
    {
        using var w = new CityTestWorld(_server);
        var (width, height) = CityRules.SizeOf(kind);
        Assert.True(w.Grid.HasSpaceToBuild(width, height, out var first));
        // Searching again without building must give the same anchor: a search reserves nothing.
        Assert.True(w.Grid.HasSpaceToBuild(width, height, out var again));
        Assert.Equal(first, again);

        var bought = BuyAtFreeSpace(w, kind, out var anchor);
        Assert.Equal(first, anchor);
        Assert.Empty(w.Dialogues.Calls); // no server error
        // The server's own list is read here, so agreement between the client's record and its
        // grid alone would not pass.
        Assert.Equal((anchor.xPos, anchor.yPos), w.StoredPositions()[bought.buildingId]);
        Assert.Equal(bought.buildingId, w.Grid.NodeAt(anchor)!.usedByBuildingId);
        // The footprint is occupied now, which is what sends the next search elsewhere.
        Assert.False(w.Grid.Fits(anchor, width, height));
        // the next search looks elsewhere
        Assert.True(w.Grid.HasSpaceToBuild(width, height, out var next));
        Assert.NotEqual(anchor, next);
    }

    private static void Select(CityTestWorld w, BaseBuilding b)
    {
        // The building is centred first, so that the tap falls inside the screen. A building with
        // something ready to collect would take the tap as a collection and not be selected, which
        // is why the failure message prints its timers.
        w.LookAt(b);
        w.Tap(w.ScreenOfFootprint(b));
        Assert.True(b.isBuildingSelected, $"{b} was not selected by the tap: produce {b.ProduceTimeLeft}, upgrade {b.UpgradeTimeLeft}, at {w.ScreenOfFootprint(b)}, sel {BuilderSystem.CurrentBuildingSelected}");
        Assert.Same(b, BuilderSystem.CurrentBuildingSelected);
    }

    /// <summary>Drags a selected building so its anchor lands on <paramref name="target"/>.</summary>
    private static void DragTo(CityTestWorld w, BaseBuilding b, GridPosition target, bool release = true)
    {
        // The finger starts at the footprint's middle but travels the distance between the two
        // anchors, so the anchor lands on the target whatever the building's size. Drag adds its
        // 14-pixel pick-up to both ends, which leaves that distance unchanged.
        var from = w.ScreenOfFootprint(b);
        var delta = w.ScreenOfNode(target) - w.ScreenOfNode(b.movingData.gridPosition);
        w.Drag(from, from + delta, release: release);
    }

    /// <summary>
    /// Polls until the expected positions are stored, for at most 15 s. An id missing from the
    /// server's list throws instead of waiting.
    /// </summary>
    private List<(int x, int y)> WaitForStored(CityTestWorld w, params (int id, int x, int y)[] expected)
    {
        // the server stores the move when its request arrives: on a loaded machine that may take a while
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            var stored = w.StoredPositions();
            // The expected moves must show in one and the same answer, so a swap of which only
            // half is stored does not pass.
            if (expected.All(e => stored[e.id] == (e.x, e.y))) return expected.Select(e => stored[e.id]).ToList();
            w.Step();
            Thread.Sleep(10);
        }
        // One last reading, so the failure message shows what the server holds at the end.
        var last = w.StoredPositions();
        Assert.Fail("stored positions: " + string.Join(", ", expected.Select(e => $"{e.id}: {last[e.id]}")));
        // Not reached, because Assert.Fail throws.
        return new();
    }

    [Fact]
    public void A_building_dragged_to_a_free_node_is_moved_on_the_server()
    {
        using var w = new CityTestWorld(_server);
        var farm = w.Building(E_BuildingType.weed_farm);
        var old = farm.movingData.gridPosition;
        Select(w, farm);
        Assert.Contains("TapOnBuilding", w.Sounds);
        var target = new GridPosition(-8, 3);
        // Drops the sound of the selecting tap, so that only the drag's own sounds are counted.
        w.Sounds.Clear();
        // The finger stays down, because the green colour and canBePlaced are to be seen while the
        // building hangs over the target.
        DragTo(w, farm, target, release: false);
        w.Step(10);
        w.Save("city-drag");
        // crossing nodes frame after frame: one move sound per tenth of a second at most
        var moves = w.Sounds.Count(n => n == "GridMove");
        // The drag and the wait take 1 + 1 + 12 + 10 = 24 frames, or 0.4 s. One sound per tenth of
        // a second allows at most five: at 0, 0.1, 0.2, 0.3 and 0.4 s.
        Assert.InRange(moves, 1, 5);
        Assert.True(farm.movingData.canBePlaced);
        Assert.Equal(E_BuildingColor.Green, Manager(farm).buildingColor);
        w.Input.Release();
        w.Step(2);

        Assert.Equal(target, farm.movingData.gridPosition);
        Assert.Equal(new System.Numerics.Vector3(w.Grid.NodeAt(target)!.gridLocalPosition, GridManager.PlacedDepth), farm.movingData.buildingTransform!.LocalPosition);
        Assert.Equal(farm.buildingId, w.Grid.NodeAt(target)!.usedByBuildingId);
        // The old anchor must be given up completely: marked free and its building id back at -1.
        // A leftover of either would keep the spot blocked or tied to the farm.
        Assert.True(w.Grid.NodeAt(old)!.isFree);
        Assert.Equal(-1, w.Grid.NodeAt(old)!.usedByBuildingId);
        Assert.Equal(E_BuildingColor.Normal, Manager(farm).buildingColor);
        // The client has moved the building already; the server follows once the request arrives,
        // so its list is polled.
        WaitForStored(w, (farm.buildingId, target.xPos, target.yPos));
        Assert.Empty(w.Dialogues.Calls);
    }

    [Fact]
    public void Two_buildings_of_one_size_swap_and_both_are_stored()
    {
        using var w = new CityTestWorld(_server);
        var concrete = w.Building(E_BuildingType.concrete_factory);
        var steel = w.Building(E_BuildingType.steel_factory);
        // Both anchors are copied before the drag, since the records change with the swap.
        var (a, b) = (concrete.movingData.gridPosition, steel.movingData.gridPosition);
        Select(w, concrete);
        // The drop is aimed exactly at the other building's anchor. Compare the drop inside the
        // headquarter in the next test, which offers no swap.
        DragTo(w, concrete, b);
        Assert.True(w.Grid.IsSwapping);
        // Forty frames are about 0.67 s, so the jump is over and the grid must have left its
        // swapping state.
        w.Step(40); // the swap's jump lasts 0.4 s
        Assert.False(w.Grid.IsSwapping);
        Assert.Equal((b, a), (concrete.movingData.gridPosition, steel.movingData.gridPosition));
        Assert.Equal(concrete.buildingId, w.Grid.NodeAt(b)!.usedByBuildingId);
        Assert.Equal(steel.buildingId, w.Grid.NodeAt(a)!.usedByBuildingId);
        Assert.Equal(new System.Numerics.Vector3(w.Grid.NodeAt(a)!.gridLocalPosition, GridManager.PlacedDepth), steel.movingData.buildingTransform!.LocalPosition);
        // Each building leaves a spot that the other one takes, so the freeing of an old spot must
        // not undo the claim of the newcomer.
        Assert.False(w.Grid.NodeAt(a)!.isFree);
        Assert.False(w.Grid.NodeAt(b)!.isFree);
        // One drop changes two records, and both have to reach the server.
        WaitForStored(w, (concrete.buildingId, b.xPos, b.yPos), (steel.buildingId, a.xPos, a.yPos));
    }

    [Fact]
    public void A_drop_on_a_bad_spot_stays_red_until_deselected_then_returns_to_its_anchor()
    {
        using var w = new CityTestWorld(_server);
        var farm = w.Building(E_BuildingType.weed_farm);
        var hq = w.Building(E_BuildingType.headquarter);
        var old = farm.movingData.gridPosition;
        var oldPosition = farm.movingData.buildingTransform!.LocalPosition;
        Select(w, farm);
        // One step in from the anchor on both axes: the ground is taken, and the anchors do not
        // match.
        var middleOfHq = new GridPosition(hq.movingData.gridPosition.xPos + 1, hq.movingData.gridPosition.yPos + 1);
        DragTo(w, farm, middleOfHq);
        Assert.False(farm.movingData.canBePlaced);
        Assert.False(farm.movingData.canBeSwapped);
        Assert.Equal(E_BuildingColor.Red, Manager(farm).buildingColor);
        // The record keeps the old anchor although the building is drawn elsewhere. That is what
        // the later deselection returns it to.
        Assert.Equal(old, farm.movingData.gridPosition);

        // a quick tap on empty ground deselects: the building goes back and claims its nodes again
        var ground = w.ScreenOfNode(new GridPosition(-9, -2));
        // Nothing has been sent for the bad drop, so deselecting only has to restore the client:
        // the drawn position, the claimed nodes, the colour and the camera's freedom.
        w.Tap(ground);
        Assert.False(farm.isBuildingSelected);
        Assert.Equal(old, farm.movingData.gridPosition);
        Assert.Equal(oldPosition, farm.movingData.buildingTransform.LocalPosition);
        Assert.Equal(farm.buildingId, w.Grid.NodeAt(old)!.usedByBuildingId);
        Assert.False(w.Grid.NodeAt(old)!.isFree);
        Assert.Equal(E_BuildingColor.Normal, Manager(farm).buildingColor);
        Assert.True(CityCameraFlags.CanMove);
        // Read once without waiting: the stored position should never have left the old anchor.
        Assert.Equal((old.xPos, old.yPos), w.StoredPositions()[farm.buildingId]);

        // returned, it can be picked up and put down on its own spot again; within one node no move sound plays
        Select(w, farm);
        var at = w.ScreenOfFootprint(farm);
        w.Sounds.Clear();
        // Six pixels sideways, after the pick-up, stay within one node. The building is lifted and
        // dropped on its own ground, which must count as placeable even though the farm itself was
        // using it.
        w.Drag(at, at + new System.Numerics.Vector2(6, 0));
        w.Step(10);
        Assert.DoesNotContain("GridMove", w.Sounds);
        Assert.Equal(E_BuildingColor.Normal, Manager(farm).buildingColor);
        Assert.True(farm.movingData.canBePlaced);
        Assert.Equal(old, farm.movingData.gridPosition);
        Assert.False(farm.movingData.isBeingDragged);
    }

    [Fact]
    public void Cancelling_a_placement_removes_the_building_and_gives_the_city_back()
    {
        using var w = new CityTestWorld(_server);
        // Remembered to check after the cancel that the same ground can be built on again.
        Assert.True(w.Grid.HasSpaceToBuild(2, 2, out var spot));
        w.Builder.SpawnNewBuilding(E_BuildingType.weed_farm);
        var placed = w.Builder._newBuildingBaseData!;
        w.Step(80);
        // This is the farm the player already owns, since the one being placed is not in the list
        // yet.
        var farm = w.Building(E_BuildingType.weed_farm);
        // While a placement is open, the other buildings and the ground refuse taps, so nothing
        // else can be selected under it. Both blocks have to be lifted by the cancel.
        Assert.True(farm.blockInteraction);
        Assert.True(SimpleGroundSelection.BlockInteraction);

        Manager(placed).buildingPlacementCanvas!.cancelPlacementButton.Click();
        w.Step(2);
        Assert.True(placed.IsDestroyed);
        // With the temporary building still set, the city would go on behaving as if a placement
        // were open.
        Assert.Null(w.Builder.tempNewBuilding);
        Assert.False(farm.blockInteraction);
        Assert.False(SimpleGroundSelection.BlockInteraction);
        Assert.True(w.Grid.Fits(spot, 2, 2));
        Assert.Equal(6, w.Builder.buildingDataList.Count);
        Assert.Empty(w.Dialogues.Calls);

        // a crop that finishes now shows its collect button: no placement is under way any more
        var ready = 0;
        farm.OnProduceFinished += () => ready++;
        // Runs one production to its end to show that the farm works normally after the cancel;
        // the collect button is the visible proof.
        farm.ProduceTierZero();
        w.Until(() => farm.IsProducing, "the production");
        farm.ProduceInstant();
        w.Until(() => farm.CanCollect, "the instant finish");
        // The model has changed through the server's answer; the frame lets the building's canvas
        // follow.
        w.Step();
        Assert.True(Manager(farm).buildingCanvas!.buildingButtonObject.ActiveSelf);
    }

    /// <summary>The placement buttons of a bought building, tapped through the screen rig wherever the building stands on screen.</summary>
    [Theory]
    [InlineData(E_BuildingType.simple_house, 0f, 0f)]       // in the middle of the view, where the camera glides
    [InlineData(E_BuildingType.simple_house, -0.48f, 0f)]   // at the left edge
    [InlineData(E_BuildingType.weed_farm, 0.45f, -0.4f)]    // in the lower right corner, by the home bar
    [InlineData(E_BuildingType.weed_farm, 0f, 0.45f)]       // near the top
    public void The_placement_buttons_stand_below_the_footprint_inside_the_safe_area(E_BuildingType kind, float across, float up)
    {
        using var w = new CityTestWorld(_server);
        // Leaves 70 pixels out at the bottom and, with 70 + 1030 = 1100 of 1170, another 70 at the
        // top.
        Engine.World.Screen.SetSafeArea(new Engine.Core.Rect(0, 70, 540, 1030)); // a notch and a home bar
        try
        {
            w.Builder.SpawnNewBuilding(kind);
            var placed = w.Builder._newBuildingBaseData!;
            w.Step(80); // the camera's glide to the free spot
            var m = placed.movingData;
            var body = m.buildingTransform!.Position;
            // put the building where the case says, as a pan of the camera would
            var size = new Vector2(540, 1170);
            // The case gives the offset from the screen's middle as a share of its size: -0.48
            // across is 270 - 259.2 = 10.8 pixels from the left edge, and -0.4 up is 585 - 468 =
            // 117 pixels from the bottom.
            var wanted = size / 2 + new Vector2(across, up) * size;
            // Moving the camera one way shifts the picture the other way, so the camera gets the
            // building's place minus the wanted place, both measured in world units.
            w.Camera.Transform.Position += new Vector3(w.Camera.ScreenToWorld(w.ScreenOf(new Vector2(body.X, body.Y))) - w.Camera.ScreenToWorld(wanted), 0);
            w.Step(2);

            var canvas = Manager(placed).buildingPlacementCanvas!;
            var buttons = canvas.ButtonsScreenRect();
            // The corner of the footprint nearest the viewer, below which the buttons belong.
            var front = w.ScreenOf(new Vector2(body.X, body.Y) + CityBuildingTemplates.Local(m.buildingWidth, m.buildingHeight));
            var safe = Engine.World.Screen.SafeArea;
            Assert.True(buttons.XMin >= safe.XMin && buttons.XMax <= safe.XMax && buttons.YMin >= safe.YMin && buttons.YMax <= safe.YMax,
                $"the buttons {buttons} leave the safe area {safe}");
            // There is room when the buttons' height and a margin above and below them fit between
            // the corner and the safe area's lower edge. Otherwise they rest one margin above that
            // edge, even if they then cover part of the footprint.
            if (front.Y - buttons.Height - BuildingPlacementCanvasManager.Margin >= safe.YMin + BuildingPlacementCanvasManager.Margin)
                Assert.True(buttons.YMax <= front.Y, $"the buttons {buttons} reach over the footprint's front corner {front}"); // room below it
            else
                Assert.Equal(safe.YMin + BuildingPlacementCanvasManager.Margin, buttons.YMin, 1); // by the home bar: as low as the safe area lets them
            var side = BuildingPlacementCanvasManager.Margin + buttons.Width / 2; // centred under the corner unless an edge is too near
            // The clamp keeps half the buttons' width plus a margin from both sides. Near the left
            // edge the centre therefore stops at safe.XMin + side instead of following the corner.
            Assert.Equal(Math.Clamp(front.X, safe.XMin + side, safe.XMax - side), buttons.Center.X, 1);

            var rig = new Engine.Testing.ScreenRig(w.App);
            // A tap through the screen, not a direct Click, so the button must also be reachable
            // where it is drawn.
            rig.Tap(canvas.cancelPlacementButton.GameObject);
            w.Step(2);
            Assert.True(placed.IsDestroyed);
            Assert.Equal(6, w.Builder.buildingDataList.Count);
        }
        finally
        {
            // The safe area is set on the static Screen, so it is removed even when an assertion
            // fails, or later tests would lay out against it.
            Engine.World.Screen.SetSafeArea(null);
        }
    }

    /// <summary>A dragged building is drawn on the node whose tile holds the pointer, from the frame the pointer gets there.</summary>
    [Theory]
    [InlineData(0f, 0f)]        // the node's centre
    [InlineData(1.6f, 0.15f)]   // near its right corner
    [InlineData(-1.6f, -0.15f)] // near its left corner
    [InlineData(0.2f, 0.85f)]   // near its top corner
    [InlineData(-0.2f, -0.85f)] // near its bottom corner
    public void A_dragged_building_stands_on_the_tile_under_the_pointer_in_that_frame(float dx, float dy)
    {
        using var w = new CityTestWorld(_server);
        var farm = w.Building(E_BuildingType.weed_farm);
        Select(w, farm);
        var start = w.ScreenOfFootprint(farm);
        // Start and end are the same point, so only the press and the 14-pixel pick-up happen, and
        // the finger stays down. The pointer is read after that, as later distances count from the
        // pick-up.
        w.Drag(start, start, steps: 1, release: false); // picked up: the building keeps its offset to the pointer
        var grab = w.Input.PointerPosition;
        var grabbed = farm.movingData.gridPosition;
        foreach (var target in new[] { new GridPosition(-8, 3), new GridPosition(-6, 1), new GridPosition(-9, 5) })
        {
            var node = w.Grid.GetGridLocalPosition(target) + new Vector2(dx, dy);
            var from = w.Grid.GetGridLocalPosition(grabbed);
            // The pointer moves by the distance between the nodes plus the case's offset. The
            // building keeps its distance to the pointer, so its anchor point falls on that part
            // of the target tile and must snap to its centre.
            w.Input.MoveTo(grab + w.ScreenOf(node) - w.ScreenOf(from));
            // One frame only: a building that trailed the pointer by a frame would still be drawn
            // on the previous target.
            w.Step();
            Assert.Equal(target, w.Grid.CurrentNode!.gridNodePosition);
            var drawn = farm.movingData.buildingTransform!.LocalPosition;
            Assert.Equal(w.Grid.GetGridLocalPosition(target), new Vector2(drawn.X, drawn.Y));
        }
        w.Input.Release();
        w.Step(2);
        // The release keeps the last node shown, not one of those passed on the way.
        Assert.Equal(new GridPosition(-9, 5), farm.movingData.gridPosition);
    }

    [Fact]
    public void A_bought_building_let_go_in_the_frame_of_its_last_move_is_drawn_on_the_node_it_will_be_bought_on()
    {
        using var w = new CityTestWorld(_server);
        w.Builder.SpawnNewBuilding(E_BuildingType.weed_farm);
        var placed = w.Builder._newBuildingBaseData!;
        w.Step(80); // the camera's glide to the proposed spot
        var farm = w.Building(E_BuildingType.weed_farm);
        // Three columns from the owned farm and still held, so the next movement can be joined
        // with the release.
        DragTo(w, placed, new GridPosition(farm.movingData.gridPosition.xPos - 3, farm.movingData.gridPosition.yPos), release: false);
        var from = placed.movingData.gridPosition;
        // Move and release are queued without a Step between them, so no frame sees the finger
        // held at the new place. The release itself has to apply the last move to both the record
        // and the drawing, or the purchase would go to another node than the one shown.
        w.Input.MoveBy(w.ScreenOfNode(new GridPosition(from.xPos - 2, from.yPos)) - w.ScreenOfNode(from)).Release(); // one frame: the last move and the release
        w.Step(3);
        Assert.Equal(new GridPosition(from.xPos - 2, from.yPos), placed.movingData.gridPosition);
        var drawn = placed.movingData.buildingTransform!.LocalPosition;
        Assert.Equal(w.Grid.GetGridLocalPosition(placed.movingData.gridPosition), new Vector2(drawn.X, drawn.Y));
    }

    [Fact]
    public void A_bought_building_being_placed_never_swaps_and_follows_the_finger_over_buildings()
    {
        using var w = new CityTestWorld(_server);
        var concrete = w.Building(E_BuildingType.concrete_factory);
        var concreteAt = concrete.movingData.gridPosition;
        Assert.True(w.Grid.HasSpaceToBuild(2, 2, out _));
        w.Builder.SpawnNewBuilding(E_BuildingType.weed_farm);
        var placed = w.Builder._newBuildingBaseData!;
        w.Step(80); // the camera glides to the free spot
        Assert.True(placed.isBuildingSelected);
        Assert.True(CityCameraFlags.CanMove);
        var before = placed.movingData.gridPosition;
        // Aimed at the anchor of an owned building, the kind of drop that starts a swap when the
        // dragged building is owned too.
        DragTo(w, placed, concreteAt);
        // A building being placed takes the node under it as its anchor even where it cannot
        // stand, unlike an owned one, which keeps its old anchor after a bad drop.
        Assert.True(concreteAt == placed.movingData.gridPosition, $"{before} -> {placed.movingData.gridPosition}, cam {w.Camera.Transform.Position}, at {w.ScreenOfFootprint(placed)}");
        Assert.False(placed.movingData.canBeSwapped);
        Assert.Null(w.Grid.cachedSwapBuilding);
        Assert.False(placed.movingData.canBePlaced);
        Assert.Equal(E_BuildingColor.Red, Manager(placed).buildingColor);
        // The red spot cannot be bought, because the confirm button is off while the ground is
        // taken.
        Assert.False(Manager(placed).buildingPlacementCanvas!.confirmPlacementButton.interactable);
        w.LookAt(concrete);
        w.Save("city-placement");
        // Longer than a swap's jump of 0.4 s, so a swap started by mistake would have moved the
        // factory by now.
        w.Step(40);
        Assert.Equal(concreteAt, concrete.movingData.gridPosition);
        Assert.Equal(concrete.buildingId, w.Grid.NodeAt(concreteAt)!.usedByBuildingId);
        Assert.Equal(E_BuildingStatus.Placement, placed.buildingStatus);
    }
}

/// <summary>The city block and the weapon storage on the map.</summary>
public sealed class CityBlockAndStorageTests : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// Separate from the fixture of the other classes, as xunit makes one for each class that asks
    /// for it.
    /// </summary>
    private readonly LocalServerFixture _server;

    public CityBlockAndStorageTests(LocalServerFixture server) => _server = server;

    private static BaseBuildingManager Manager(BaseBuilding b) => (BaseBuildingManager)b.buildingManager!;

    [Fact]
    public void The_city_block_sells_once_on_entering_collects_once_per_sale_and_is_selected_without_arrows()
    {
        using var w = new CityTestWorld(_server);
        var block = w.Building(E_BuildingType.city_block);
        var storage = w.Building(E_BuildingType.weapon_storage);
        w.Step(10);
        // The ten frames before this give a repeated sale the chance to show; entering the city
        // must ask for it just once.
        Assert.Equal(1, w.RequestsTo("city_block_sell_2"));

        // sold cash waits: the first tap collects, a second one before the next sale does nothing
        w.Until(() => block.CanCollectCash, "the sale's cash");
        w.Step();
        var collected = 0;
        block.OnResourceCollected += () => collected++;
        // The count is taken before the tap and compared as a difference, so earlier requests to
        // this endpoint do not matter.
        var collects = w.RequestsTo("building_produce_collect_2");
        w.LookAt(block);
        var at = w.ScreenOfFootprint(block);
        w.Tap(at);
        // The cash counts as collected when the server's answer is applied, not at the tap, so the
        // second tap has to wait for it.
        w.Until(() => collected == 1, "the collection");
        Assert.Equal(collects + 1, w.RequestsTo("building_produce_collect_2"));
        // A tap does one thing: while cash is waiting it collects and leaves the selection alone.
        Assert.False(block.isBuildingSelected);
        w.Tap(at); // no cash now: this tap selects, without the moving arrows
        Assert.Equal(collects + 1, w.RequestsTo("building_produce_collect_2"));
        Assert.True(block.isBuildingSelected);
        // Selected like other buildings and with its menu open, but the arrows that invite moving
        // stay hidden for the block.
        Assert.False(Manager(block).movingArrowsObject!.ActiveSelf);
        Assert.Contains(w.Screens.CallsOf("ShowManagementMenu"), a => (bool)a[0]! == true);

        // the weapon storage shows its arrows when selected; selecting it deselects the block
        w.LookAt(storage);
        w.Tap(w.ScreenOfFootprint(storage));
        Assert.True(storage.isBuildingSelected);
        Assert.False(block.isBuildingSelected);
        Assert.True(Manager(storage).movingArrowsObject!.ActiveSelf);
        // There is one current selection, so choosing the storage has to clear the block's flag as
        // well as replace the reference.
        Assert.Same(storage, BuilderSystem.CurrentBuildingSelected);
    }
}

/// <summary>The camera's class-wide flags, read by the tests.</summary>
internal static class CityCameraFlags
{
    public static bool CanMove => CameraManager.canMove;
}

/// <summary>The buildings' looks following their records, against the real local server.</summary>
public sealed class CityBuildingStateTests : IClassFixture<LocalServerFixture>
{
    private readonly LocalServerFixture _server;

    public CityBuildingStateTests(LocalServerFixture server) => _server = server;

    private static BaseBuildingManager Manager(BaseBuilding b) => (BaseBuildingManager)b.buildingManager!;

    [Fact]
    public void Production_upgrade_and_construction_show_on_the_map_and_a_tap_collects_a_ready_crop()
    {
        using var w = new CityTestWorld(_server);
        var farm = w.Building(E_BuildingType.weed_farm);
        var steel = w.Building(E_BuildingType.steel_factory);
        var hq = w.Building(E_BuildingType.headquarter);
        var farmView = Manager(farm);

        // Three states are started together: a crop, a factory's production and an upgrade. They
        // begin when the server has answered, hence the wait before looking at the map.
        farm.ProduceTierZero();
        steel.ProduceTierZero();
        hq.UpgradeStart();
        w.Until(() => farm.IsProducing && steel.IsProducing && hq.IsUpgrading, "production and the upgrade");
        w.Step(2);
        Assert.False(farmView.buildingSpriteObject!.ActiveSelf); // the growing field stands in for the farm
        Assert.True(farmView.produceVFX!.ActiveSelf);
        Assert.True(Manager(steel).produceVFX!.ActiveSelf);
        // The factory keeps its own picture and only adds an effect, unlike the farm, whose
        // picture is replaced.
        Assert.True(Manager(steel).buildingSpriteObject!.ActiveSelf);
        Assert.True(hq.GameObject.Transform.Find("Visual/Scaffolding")!.GameObject.ActiveSelf);
        Assert.True(Manager(hq).buildingCanvas!.timerBarObject.ActiveSelf);
        w.Camera.Transform.Position = new System.Numerics.Vector3(-1, -3, -100);
        // A second and a half gives the smoke time to build up, so the particle count below is
        // above zero.
        w.Step(90);
        w.Save("city-states");
        var smoke = Manager(steel).produceVFX!.GetComponentInChildren<Empire.Engine.World.ParticleEmitter>()!;
        Assert.True(smoke.ParticleCount > 0);
        w.LookAt(steel);
        w.CameraManager.SetOrthographicSize(12);
        w.Step(30);
        w.Save("city-steel-close");
        w.CameraManager.SetOrthographicSize(26);

        // the crop is finished for gold: the collect button and the ready sparkle; a tap collects
        farm.ProduceInstant();
        w.Until(() => farm.CanCollect, "the instant finish");
        w.Step();
        Assert.True(farmView.produceSecondaryVFX!.ActiveSelf);
        Assert.True(farmView.buildingCanvas!.buildingButtonObject.ActiveSelf);
        var collected = 0;
        farm.OnProduceCollected += () => collected++;
        w.LookAt(farm);
        // The stock is read before the tap, since the collected stack is added to it.
        var weed = w.Ledger.Weed;
        w.Tap(w.ScreenOfFootprint(farm));
        // Checked right after the tap, before the collection is answered, so even the waiting time
        // must not show a selection.
        Assert.False(farm.isBuildingSelected); // collected, not selected
        w.Until(() => collected == 1, "the collection");
        w.Step();
        Assert.True(farmView.buildingSpriteObject.ActiveSelf);
        Assert.False(farmView.produceSecondaryVFX.ActiveSelf);
        Assert.Equal(weed + farm.ProducedStack, w.Ledger.Weed);
        // Collecting is open again once the answer has been applied, otherwise the next crop could
        // not be taken by a tap.
        Assert.True(farmView.collectAllowed);

        // the headquarter's upgrade is finished with gold: the scaffolding goes, the stars fly, the next level shows
        var upgraded = 0;
        // Subscribed before the request, so the answer cannot be missed.
        hq.OnUpgradeInstant += () => upgraded++;
        w.LookAt(hq);
        hq.UpgradeInstant();
        w.Until(() => upgraded == 1, "the finished upgrade");
        // Twelve frames are 0.2 s: long enough to switch the scaffolding off and short enough to
        // still find stars in the air.
        w.Step(12);
        w.Save("city-upgrade-done");
        Assert.Equal(2, hq.BuildingLevel);
        Assert.False(hq.GameObject.Transform.Find("Visual/Scaffolding")!.GameObject.ActiveSelf);
        Assert.True(Manager(hq).upgradeVFX!.ParticleCount > 0);
        Assert.Contains("UpgradeComplete", w.Sounds);

        // a level of the next band changes the picture
        var picture = (Empire.Engine.World.SpriteRenderer)Manager(hq).buildingSprites[0];
        var before = picture.Sprite;
        // Set directly on the record, without the server, because only the picture's reaction is
        // tested. Level 2 still shows the picture kept in before; level 4 must show the one for
        // band 1.
        hq.BuildingLevel = 4;
        w.Step();
        Assert.NotSame(before, picture.Sprite);
        // Compares references, so the art has to hand out one shared sprite for a kind and band
        // instead of painting a new one on each call.
        Assert.Same(Empire.City.Art.CityArt.Building(E_BuildingType.headquarter, 1), picture.Sprite);
    }
}
