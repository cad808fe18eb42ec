/*
 * Plays a new player's early actions through the real interface: buying and placing a house,
 * reading timers, hitting a building limit, resizing the window, switching language. Each test
 * boots the game with a LifecycleRig against an embedded server, then taps and reads objects by
 * path through a ScreenRig. Nothing advances by itself: input is followed by Step, which runs a
 * set number of frames, or Until, which runs until a condition holds, and only then is the screen
 * read. Game state comes from static instances belonging to the running game, so tests that start
 * the game twice look their objects up again.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Testing;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Lifecycle;
using static Empire.Game.Tests.PlayerJourneyTests;

namespace Empire.Game.Tests;

/// <summary>
/// The states a new player ran into in the first minutes, played through the whole game on the
/// embedded server: every one must leave the player a way on.
/// </summary>
public sealed class FirstMinutesTests : IDisposable
{
    /// <summary>
    /// Both the server's data and the game's device live in this directory, so a second Start
    /// within a test continues the same player. xUnit builds a new instance of the class per test
    /// case, which gives each case its own directory.
    /// </summary>
    private readonly string _device = LifecycleRig.NewDirectory();
    private readonly EmbeddedServer _server;

    /// <summary>
    /// Field initializers run before this body, so the directory is already chosen when the server
    /// is given it.
    /// </summary>
    public FirstMinutesTests() => _server = EmbeddedServer.ForDataDirectory(_device, new GameSettings());

    public void Dispose()
    {
        // The server goes first because its data lies in the directory that the next line deletes.
        _server.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    private const string MenuButtons = "ManagementMenu/Menu/Buttons/";

    /// <summary>The game on <paramref name="device"/>, in the city with the player's data loaded.</summary>
    internal static (LifecycleRig rig, ScreenRig screen) Start(EmbeddedServer server, string device)
    {
        // The caller owns the returned rig and must dispose it, before any second start on the
        // same device. The 30 steps after UntilGame, about half a second, let the city settle
        // before the first tap.
        var rig = new LifecycleRig(server, device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        return (rig, screen);
    }

    /// <summary>Opens the shop's buildings and taps the price of <paramref name="kind"/>'s row.</summary>
    private static void TapShopPrice(LifecycleRig rig, ScreenRig screen, E_BuildingType kind)
    {
        screen.Tap("MainMenu/SafeArea/Bar/ShopButton");
        rig.Step(40);
        // The index counts from 0 while the row objects are named from 1, so the item at index 0
        // is the row Building1.
        var index = SharedData.shopData!.buildingItemList.FindIndex(i => i.buildingType == kind);
        var row = Shop + $"BuildingsPage/Viewport/Content/Building{index + 1}/";
        // A row is bought with either cash or gold. The visible cash button decides; without one
        // the tap goes to the gold button.
        screen.Tap(row + (screen.IsVisible(row + "End/CashButton") ? "End/CashButton" : "End/GoldButton"));
        // Callers read the building being placed right after this returns, so the wait for it to
        // appear belongs here.
        rig.Step(120);
    }

    /// <summary>Drags the building being placed by whole nodes, as a finger would, and lets go.</summary>
    private static void DragGhost(LifecycleRig rig, BaseBuilding b, Vector2 worldDelta)
    {
        // Both screen points are worked out once, before the press, so the path stays fixed even
        // while the building moves under the finger.
        var from = FootprintCentre(b);
        var input = rig.App.Headless!.Input;
        var start = Camera2D.Main!.WorldToScreen(from);
        var end = Camera2D.Main!.WorldToScreen(from + worldDelta);
        input.MoveTo(start).Press();
        rig.Step();
        // Twelve small moves, one frame each, make this a drag rather than a jump. For a delta of
        // (2, -1), i = 6 puts the finger at (1, -0.5) from the start, and i = 12 lands exactly on
        // the end.
        for (var i = 1; i <= 12; i++)
        {
            input.MoveTo(Vector2.Lerp(start, end, i / 12f));
            rig.Step();
        }
        input.Release();
        rig.Step(10);
    }

    /// <summary>Puts the camera over <paramref name="b"/>, as the player pans there.</summary>
    private static void FrameOn(LifecycleRig rig, BaseBuilding b)
    {
        var camera = Camera2D.Main!.Transform;
        var centre = FootprintCentre(b);
        // Only X and Y move; the camera keeps its own Z.
        camera.Position = new Vector3(centre.X, centre.Y, camera.Position.Z);
        rig.Step(2);
    }

    /// <summary>Asserts the city's timer bar over <paramref name="b"/> shows <paramref name="left"/>, and that it ticks.</summary>
    private static void AssertCityTimer(LifecycleRig rig, ScreenRig screen, BaseBuilding b, Func<int> left)
    {
        // The expected time is passed as a function because it must be asked again after the wait;
        // a plain number would still hold the old time.
        var overlay = ((City.BaseBuildingManager)b.buildingManager!).buildingCanvas!;
        Assert.True(screen.IsVisible(overlay.timerBarObject), $"{b.buildingType} shows no timer in the city");
        var shown = ScreenRig.Text(overlay.timerLabel.GameObject);
        Assert.Equal(Notation.ShortDate(left()), shown);
        // 130 steps are a little over two seconds at 60 steps a second, enough for a label that
        // counts seconds to change. The checks after it need both: the label agrees with the time
        // left, and it differs from the earlier text.
        rig.Step(130);
        Assert.Equal(Notation.ShortDate(left()), ScreenRig.Text(overlay.timerLabel.GameObject));
        Assert.NotEqual(shown, ScreenRig.Text(overlay.timerLabel.GameObject));
    }

    /// <summary>The menu's buttons the player sees for <paramref name="b"/>, by object name.</summary>
    private static string[] MenuFor(LifecycleRig rig, ScreenRig screen, BaseBuilding b)
    {
        // The building may still be selected from an earlier call or from being placed. It is
        // deselected first, so that Select opens its menu afresh.
        if (b.isBuildingSelected)
        {
            rig.App.Headless!.Input.MoveTo(4, 600).Press(); // a quick tap on the ground deselects
            // The press needs a frame of its own before the release, or the game would have no
            // frame in which the pointer is down.
            rig.Step();
            rig.App.Headless.Input.Release();
            rig.Step(20);
        }
        FrameOn(rig, b);
        Select(rig, b);
        rig.Step(20);
        var menu = (Screens.ObjectManagementMenuManager)Screens.ScreensManager.Instance!.managementMenu!;
        // Buttons the menu lists but the screen does not show are dropped. The menu's order is
        // kept, so callers compare order as well as names.
        return menu.VisibleButtons.Where(k => screen.IsVisible(k.GameObject)).Select(k => k.GameObject.Name).ToArray();
    }

    [Fact]
    public void A_game_started_while_the_headquarters_upgrades_opens_no_empty_menu()
    {
        var (rig, _) = Start(_server, _device);
        using (rig)
        {
            // The upgrade is requested straight from the API, without tapping the building, so the
            // first run leaves only an upgrade under way. The block around it disposes that run
            // before the next one starts on the same device.
            var hq = BuilderSystem.Instance!.buildingDataList.Values.First(b => b.buildingType == E_BuildingType.headquarter);
            Api.GameAPI.Instance!.BuildingUpgrade(hq);
            rig.Step(60);
            Assert.True(hq.IsUpgrading);
        }
        // The next start reads the upgrade under way; nothing is selected, so the menu stays closed.
        var (again, _) = Start(_server, _device);
        using var __ = again;
        again.Step(60);
        // The closed menu proves something only if nothing is selected, so that is asserted first.
        Assert.Null(BuilderSystem.CurrentBuildingSelected);
        var menu = (Screens.ObjectManagementMenuManager)Screens.ScreensManager.Instance!.managementMenu!;
        Assert.False(menu.IsActive, "the management menu opened with no building selected");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the ghost was dragged before its place was confirmed
    public void After_a_bought_house_is_placed_and_built_every_buildings_menu_still_has_its_buttons(bool dragged)
    {
        var (rig, screen) = Start(_server, _device);
        using var _ = rig;
        // The ids owned before the purchase. The new house is later found as the one building
        // whose id is not in this set, and Single fails if there is none or more than one.
        var before = BuilderSystem.Instance!.buildingDataList.Keys.ToHashSet();
        TapShopPrice(rig, screen, E_BuildingType.simple_house);
        // The building being placed is held apart from buildingDataList, whose count grows only
        // once the placement is confirmed.
        var ghost = BuilderSystem.Instance!._newBuildingBaseData!;
        const string confirm = "GridBuildingsGroup/simple_house/BuildingPlacementCanvas/Canvas/Content/ConfirmButton";
        // A local function, so that each call finds the button again and reads its state after the
        // latest drag.
        bool Allowed() => screen.Find<City.BuildingCanvasButton>(confirm).interactable;
        if (dragged)
        {
            DragGhost(rig, ghost, new Vector2(2, -1));
            // If the new spot is not allowed, the opposite drag takes the house back to where it
            // began: (2, -1) plus (-2, 1) is no move at all. The building has been dragged in
            // either case.
            if (!Allowed()) DragGhost(rig, ghost, new Vector2(-2, 1));
        }
        Assert.True(Allowed(), "the house stands where it may not be placed");
        // The confirm button hangs on the building in the city, so the camera has to be over the
        // house before it can be tapped.
        FrameOn(rig, ghost);
        screen.Tap(confirm);
        rig.Until(() => BuilderSystem.Instance!.buildingDataList.Count == before.Count + 1, "the bought house");
        rig.Step(30);
        var house = BuilderSystem.Instance!.buildingDataList.Values.Single(b => !before.Contains(b.buildingId));

        // While the house is under construction its menu offers nothing but finishing it.
        Assert.Equal(new[] { "FinishButton" }, MenuFor(rig, screen, house));
        AssertCityTimer(rig, screen, house, () => house.UpgradeTimeLeft);
        screen.Tap(MenuButtons + "FinishButton");
        rig.Until(() => house.BuildingLevel == 1, "the finished construction");
        rig.Step(90);

        // The buttons per building type, in the order the menu shows them. The headquarters and
        // the weapon storage have no RemoveButton.
        var expected = new Dictionary<E_BuildingType, string[]>
        {
            [E_BuildingType.simple_house] = ["InfoButton", "UpgradeButton", "RemoveButton"],
            [E_BuildingType.headquarter] = ["InfoButton", "UpgradeButton"],
            [E_BuildingType.weed_farm] = ["InfoButton", "UpgradeButton", "GrowButton", "RemoveButton"],
            [E_BuildingType.concrete_factory] = ["InfoButton", "UpgradeButton", "ProduceButton", "RemoveButton"],
            [E_BuildingType.weapon_storage] = ["InfoButton", "UpgradeButton", "ManageButton"],
        };
        foreach (var (kind, keys) in expected)
        {
            // The house is the very one just bought, not one looked up by type; the other kinds
            // come from the starting city.
            var b = kind == E_BuildingType.simple_house ? house : Building(kind);
            var shown = MenuFor(rig, screen, b);
            Assert.True(keys.SequenceEqual(shown), $"{kind}: [{string.Join(", ", shown)}] instead of [{string.Join(", ", keys)}]");
        }
    }

    [Fact]
    public void A_cash_pack_shows_the_new_cash_on_the_counter_and_a_villa_without_the_gold_opens_buy_gold()
    {
        var (rig, screen) = Start(_server, _device);
        using var _ = rig;
        var ledger = ResourcesData.Instance!;
        screen.Tap("MainMenu/SafeArea/Bar/ShopButton");
        rig.Step(40);
        screen.Tap(Shop + "Tabs/CashTab");
        rig.Step(5);
        // Index 1 in the list is the object Cash2 on the page, as the objects are named from 1.
        var pack = SharedData.shopData!.cashItemList[1];
        // The test's premise: the gold pays for the pack, but what remains is too little for the
        // villa. With 60 gold, a pack at 20 and a villa at 50, the remaining 40 would satisfy it.
        // If prices or starting gold change, this fails first and says how much gold there was.
        Assert.True(ledger.Gold >= pack.gold && ledger.Gold - pack.gold < SharedData.shopData.buildingItemList.Single(i => i.buildingType == E_BuildingType.simple_villa).gold,
            $"a new player has {ledger.Gold} gold");
        var cash = ledger.Cash;
        screen.Tap(Shop + "CashPage/Viewport/Content/Cash2/End/BuyButton");
        rig.Until(() => ledger.Cash == cash + pack.cash, "the pack's cash");
        rig.Step(180); // whatever flies has landed and the counter has rolled
        var counter = Screens.PlayerInfoUIManager.Instance!.CounterOf(E_ResourceType.Cash);
        Assert.Equal(Notation.SpacedNumber(ledger.Cash), counter.Text);

        screen.Tap(Shop + "Tabs/BuildingsTab");
        rig.Step(5);
        var villa = SharedData.shopData.buildingItemList.FindIndex(i => i.buildingType == E_BuildingType.simple_villa);
        screen.Tap(Shop + $"BuildingsPage/Viewport/Content/Building{villa + 1}/End/GoldButton");
        rig.Step(30);
        Assert.True(Screens.BuyGoldScreenManager.Instance is { IsShown: true }, "the tap on the villa did nothing");
        // Opening the gold screen must replace the purchase, so no villa may be waiting to be
        // placed.
        Assert.Null(BuilderSystem.Instance!._newBuildingBaseData);
    }

    [Fact]
    public void A_running_production_shows_its_countdown_ticking_and_its_price_every_time_its_screen_opens()
    {
        var (rig, screen) = Start(_server, _device);
        var factory = Building(E_BuildingType.steel_factory);
        FrameOn(rig, factory);
        OpenProduceScreen(rig, screen, factory, "ProduceButton");
        screen.Tap(ProduceScreen + "Tiers/Tier3/Button");
        const string progress = ProduceScreen + "Progress/Slot3/ProgressItem/";
        rig.Until(() => factory.IsProducing, "the production");
        // Back closes the production screen, so that the timer over the factory in the city can be
        // read.
        rig.PressBack();
        rig.Step(30);
        AssertCityTimer(rig, screen, factory, () => factory.ProduceTimeLeft);
        // The first run has to end before the second starts on the same device. The variables are
        // then reused, and the using below covers the second rig.
        rig.Dispose();

        // the game started again while it runs: the screen's first opening of the run, then more
        (rig, screen) = Start(_server, _device);
        using var again = rig;
        // The second run builds its own objects; the factory from the first run belongs to a game
        // that is gone.
        factory = Building(E_BuildingType.steel_factory);
        Assert.True(factory.IsProducing);
        for (var opening = 0; opening < 3; opening++)
        {
            // From the second round on, the production screen is still open from the round before
            // and has to be closed. In the first round there is nothing to close.
            if (opening > 0) rig.PressBack();
            rig.Step(30);
            FrameOn(rig, factory);
            OpenProduceScreen(rig, screen, factory, "ProduceButton");
            Assert.Equal("Steel ready in", screen.Text(progress + "Title"));
            var shown = screen.Text(progress + "Time");
            Assert.Equal(Notation.ShortDate(factory.ProduceTimeLeft), shown);
            // The price follows from the time left, so it is worked out from the same moment as
            // the label, with no step in between.
            Assert.Equal(Notation.SpacedNumber(TimeSkip.GoldCost(factory.ProduceTimeLeft)), screen.Text(progress + "FinishNowButton/Price/Value"));
            Assert.False(screen.IsVisible(progress + "Loader"));
            rig.Step(130); // two seconds later
            Assert.NotEqual(shown, screen.Text(progress + "Time"));
            Assert.Equal(Notation.ShortDate(factory.ProduceTimeLeft), screen.Text(progress + "Time"));
        }
    }

    [Fact]
    public void A_building_at_its_limit_shows_what_raises_it_and_a_purchase_the_server_refuses_gets_its_dialogue()
    {
        var (rig, screen) = Start(_server, _device);
        using var _ = rig;
        screen.Tap("MainMenu/SafeArea/Bar/ShopButton");
        rig.Step(40);
        var catalogue = SharedData.shopData!.buildingItemList;
        var index = catalogue.FindIndex(i => i.buildingType == E_BuildingType.concrete_factory);
        var row = Shop + $"BuildingsPage/Viewport/Content/Building{index + 1}/";
        // One copy owned of one allowed, so the row shows a message in place of a price.
        Assert.Equal("1/1", screen.Text(row + "Text/Quantity"));
        Assert.False(screen.IsVisible(row + "End/CashButton"));
        Assert.Equal("More at Headquarters level 2", screen.Text(row + "End/MaximumMessage"));
        // TextProblems is given the row object itself, so the slash that ends the path prefix is
        // cut off.
        Assert.Empty(screen.TextProblems(row.TrimEnd('/')));
        ((Screens.ShopScreenManager)Screens.ScreensManager.Instance!.ScreenOf(E_ScreenType.Shop)!).BuyBuilding(index);
        // BuyBuilding was called directly because the row has no price button to tap. At the limit
        // it must not start a placement.
        rig.Step(30);
        Assert.Null(BuilderSystem.Instance!._newBuildingBaseData);

        // a catalogue read before the limit was reached (another device bought the last copy): the server says no
        catalogue[index].currentCopies = 0;
        SharedData.shopData.RaiseOnShopDataUpdated();
        rig.Step(5);
        var before = BuilderSystem.Instance!.buildingDataList.Count;
        screen.Tap(row + "End/CashButton");
        rig.Step(120);
        const string confirm = "GridBuildingsGroup/concrete_factory/BuildingPlacementCanvas/Canvas/Content/ConfirmButton";
        FrameOn(rig, BuilderSystem.Instance!._newBuildingBaseData!);
        screen.Tap(confirm);
        rig.Until(() => rig.Dialogue.IsShown, "the refusal's answer");
        Assert.Equal(E_simpleDialogueType.PurchaseRefused, rig.Dialogue.CurrentType);
        Assert.StartsWith("You already own as many of these", screen.Text("SimpleDialogue/Dialogue/Panel/Content/MessageGroup/Message"));
        Assert.False(rig.RootDialogue.IsShown, "the server error's reload was offered");
        // The refusal makes the client read the catalogue again, which turns the 0 set above back
        // into the server's 1.
        rig.Until(() => catalogue[index].currentCopies == 1, "the catalogue read again");
        rig.Step(30);
        Assert.Equal(before, BuilderSystem.Instance!.buildingDataList.Count);
        Assert.Null(BuilderSystem.Instance._newBuildingBaseData);
        // Exactly one factory object may remain in the scene: the owned one. A second would be the
        // refused building left standing.
        Assert.Single(screen.AllObjects(), o => ScreenRig.PathOf(o) == "GridBuildingsGroup/concrete_factory");
        Assert.Equal("More at Headquarters level 2", screen.Text(row + "End/MaximumMessage"));
    }

    [Fact]
    public void In_a_portrait_a_square_and_a_landscape_window_the_interface_keeps_its_size_by_the_height_and_the_city_fills_the_rest()
    {
        var (rig, screen) = Start(_server, _device);
        using var _ = rig;
        foreach (var (_, size) in WindowSizeTour.Shapes)
        {
            rig.App.Headless!.Resize(size);
            rig.Step(5);
            var bar = Engine.UI.RectTransformUtility.ScreenRect(screen.Find("PlayerInfoUI/SafeArea/Bar").RectTransform!);
            var menu = Engine.UI.RectTransformUtility.ScreenRect(screen.Find("MainMenu/SafeArea/Bar").RectTransform!);
            foreach (var (what, r) in new[] { ("resource bar", bar), ("bottom menu", menu) })
            {
                // Half a pixel is allowed on each side for rounding.
                Assert.True(r.X >= -0.5f && r.XMax <= size.X + 0.5f && r.Y >= -0.5f && r.YMax <= size.Y + 0.5f, $"{size}: the {what} {r} is cut off");
                // Centred means equal margins, so left and right edges add up to the width. In a
                // window 1000 wide, a bar from 100 to 900 gives 100 + 900 - 1000 = 0.
                Assert.True(Math.Abs(r.X + r.XMax - size.X) < 1, $"{size}: the {what} {r} is not centred");
            }
            // the interface's height follows the window's height (the reference is 2688 units tall)
            Assert.Equal(Screens.PlayerInfoUIManager.BarHeight / 2688f, bar.Height / size.Y, 2);
            // Y grows upwards, so this is the gap between the resource bar's lower edge and the
            // menu's upper edge. It must be more than 70% of the height: over 700 px of 1000.
            Assert.True(bar.Y - menu.YMax > 0.7f * size.Y, $"{size}: the city shows {bar.Y - menu.YMax} px of {size.Y}");
            Assert.Empty(screen.TextProblems("PlayerInfoUI"));
            Assert.Empty(screen.TextProblems("MainMenu"));
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void Each_list_draws_its_names_at_one_size_that_its_longest_name_fits(string language)
    {
        // Start is not used because the language preference has to be handed to the rig's
        // constructor.
        using var rig = new LifecycleRig(_server, _device, () => Engine.Storage.Preferences.Current!.SetString(LocalizationManager.GameLanguageISOCodeKey, language));
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        screen.Tap("MainMenu/SafeArea/Bar/ShopButton");
        rig.Step(40);
        var lists = new Dictionary<string, IEnumerable<Engine.UI.Label>>
        {
            ["shop buildings"] = ((Screens.ShopScreenManager)Screens.ScreensManager.Instance!.ScreenOf(E_ScreenType.Shop)!).shopBuildingList.Select(v => v.buildingNameLabel),
            ["bottom menu"] = screen.Find("MainMenu/SafeArea/Bar").GetComponentsInChildren<Engine.UI.Label>(),
        };
        foreach (var (list, labels) in lists)
        {
            // Hidden and empty labels are left out, since they draw no name whose size could be
            // compared.
            var shown = labels.Where(l => screen.IsVisible(l.GameObject) && l.Text.Length > 0).ToList();
            // With fewer than three names, finding a single size would say little about the list.
            Assert.True(shown.Count >= 3, $"{list}: {shown.Count} names shown");
            // Sizes are rounded to a tenth, so 23.96 and 24.04 both count as 24 and float noise
            // does not split a list.
            var sizes = shown.Select(l => MathF.Round(l.ResolvedFontSize, 1)).Distinct().ToList();
            Assert.True(sizes.Count == 1, $"{list} in {language}: " + string.Join(", ", shown.Select(l => $"{l.Text} {l.ResolvedFontSize:0.#}")));
            foreach (var l in shown) Assert.True(l.TextSize.X <= l.RectTransform.Size.X + 0.5f, $"{l.Text} does not fit: {l.TextSize} in {l.RectTransform.Size} at {l.ResolvedFontSize} (min {l.MinFontSize})");
        }
    }
}
