/*
 * Plays the purchase of a simple house through the whole game against an embedded server: open the
 * shop, choose the house, move the camera, confirm. The camera is shifted so that the house
 * appears at a chosen height, and the placement buttons must still not overlap either bar. The
 * server and the game rig share one temporary data directory, which lives as long as the test.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Testing;
using Empire.Engine.UI;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Lifecycle;
using static Empire.Game.Tests.PlayerJourneyTests;

namespace Empire.Game.Tests;

/// <summary>Placing a bought building in the whole game, with the resource bar and the menu around the city.</summary>
public sealed class PlacementTests : IDisposable
{
    private readonly string _device = LifecycleRig.NewDirectory();
    private readonly EmbeddedServer _server;

    public PlacementTests() => _server = EmbeddedServer.ForDataDirectory(_device, new GameSettings());

    public void Dispose()
    {
        // The server is stopped before its data directory is deleted.
        _server.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    [Theory]
    [InlineData(0f)]     // where the camera's glide leaves it, in the middle of the view
    [InlineData(-0.47f)] // behind the bottom menu
    [InlineData(0.4f)]   // under the resource bar
    public void The_placement_buttons_stay_clear_of_the_bars_and_buy_the_building_where_it_stands(float down)
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        screen.Tap("MainMenu/SafeArea/Bar/ShopButton");
        rig.Step(40);
        var index = SharedData.shopData!.buildingItemList.FindIndex(i => i.buildingType == E_BuildingType.simple_house);
        // The list index starts at 0 but the objects are named from Building1, so index 2 is
        // Building3.
        screen.Tap(Shop + $"BuildingsPage/Viewport/Content/Building{index + 1}/CashButton");
        rig.Step(120); // the camera's glide to the spot
        var house = BuilderSystem.Instance!._newBuildingBaseData!;
        Assert.Equal(E_BuildingStatus.Placement, house.buildingStatus);

        var camera = Camera2D.Main!;
        var size = rig.App.Backend.ScreenSize;
        // Screen y grows upwards: 0.4 puts the house at 0.9 of the screen height, -0.47 at 0.03.
        var wanted = size / 2 + new Vector2(0, down * size.Y);
        var at = camera.WorldToScreen(FootprintCentre(house));
        // The camera moves opposite to the wanted shift. To raise the house from y 500 to 900, it
        // moves down by the world length of 400 pixels.
        camera.Transform.Position += new Vector3(camera.ScreenToWorld(at) - camera.ScreenToWorld(wanted), 0);
        rig.Step(2);

        var canvas = ((BaseBuildingManager)house.buildingManager!).buildingPlacementCanvas!;
        var buttons = canvas.ButtonsScreenRect();
        var bars = new[] { "PlayerInfoUI/SafeArea/Bar", "MainMenu/SafeArea/Bar" }
            .Select(p => (p, rect: RectTransformUtility.ScreenRect(screen.Find(p).RectTransform!)))
            .Where(b => b.rect.Intersect(buttons) is { Width: > 0, Height: > 0 })
            .Select(b => $"{b.p} {b.rect}").ToList();
        Assert.True(bars.Count == 0, $"the buttons {buttons} lie under " + string.Join(", ", bars));

        // Read before the tap, to prove that the purchase leaves the house on the cell where it
        // stood.
        var spot = house.movingData.gridPosition;
        screen.Tap(canvas.confirmPlacementButton.GameObject);
        // A positive id marks the purchase as complete; the status is read only after that.
        rig.Until(() => house.buildingId > 0, "the purchase");
        Assert.Equal(spot, house.movingData.gridPosition);
        Assert.Equal(E_BuildingStatus.UnderConstruction, house.buildingStatus);
    }
}
