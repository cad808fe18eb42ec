/*
 * Plays a new player's first minutes end to end: taps go through the headless engine's input,
 * requests go to an embedded server, and assertions compare the screens with the client's own
 * data. The played tests share one shape: a LifecycleRig starts the game on the instance's server
 * and directory, a ScreenRig reads and taps UI objects by path, UntilGame waits for the city, and
 * then taps alternate with waiting. Step(n) covers animations of known length, while Until waits
 * for something the server decides. The internal helpers (Building, FootprintCentre, Select,
 * OpenProduceScreen) need the city loaded first, because they read BuilderSystem.Instance and the
 * main camera.
 */
using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.World;
using Empire.Engine.Testing;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;
using Empire.Lifecycle;

namespace Empire.Game.Tests;

/// <summary>
/// What a new player meets in the first minutes, played through the whole game: the embedded server
/// over loopback, the headless engine stepping real frames, taps through the event system.
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, each InlineData row included, so every case
    /// gets a fresh directory and server and no progress leaks from one to the next. The field
    /// initializer runs before the constructor body, which needs the path.
    /// </summary>
    private readonly string _device = LifecycleRig.NewDirectory();
    private readonly EmbeddedServer _server;

    public PlayerJourneyTests() => _server = EmbeddedServer.ForDataDirectory(_device, new GameSettings());

    public void Dispose()
    {
        // The server stops before its directory is deleted, since its database lives there. Each
        // rig is a using local of its test, so the game is already gone by this point.
        _server.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that share just an edge do not overlap: with a
    /// from 0 to 10 and b starting at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_frame_rate_readout_covers_neither_the_resource_bar_nor_the_bottom_menu()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        // Frames after the city appears, so the readout has a text and the bars have their layout
        // before anything is measured.
        rig.Step(40);
        var fps = screen.Find("FpsCounter/SafeArea/Fps");
        // A hidden or empty readout could cover nothing and would let the overlap check pass
        // without proving anything.
        Assert.True(screen.IsVisible(fps));
        Assert.NotEqual("", ScreenRig.Text(fps));
        var fpsRect = RectTransformUtility.ScreenRect(fps.RectTransform!);
        // Collects the drawn objects of the two bars that lie under the readout. Layout containers
        // without a Graphic and graphics with an alpha of 0.01 or less are left out, since their
        // rectangles may span the screen without showing. The paths are kept so that a failure
        // names the culprits.
        var covered = screen.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.RectTransform != null && o.GetComponent<Graphic>() is { } g && g.Color.A > 0.01f)
            .Where(o => ScreenRig.PathOf(o) is var p && (p.StartsWith("PlayerInfoUI/", StringComparison.Ordinal) || p.StartsWith("MainMenu/", StringComparison.Ordinal)))
            .Where(o => Overlap(fpsRect, RectTransformUtility.ScreenRect(o.RectTransform!)))
            .Select(ScreenRig.PathOf).ToList();
        Assert.True(covered.Count == 0, "the readout lies over " + string.Join(", ", covered));
    }

    private const string UpgradeScreen = "ObjectUpgradeScreen/Screen/Panel/";

    /// <summary>
    /// Takes the first building of the kind from the client's loaded list and throws if there is
    /// none. The object returned is the live model, so later reads of its level or state see the
    /// server's answers applied.
    /// </summary>
    internal static BaseBuilding Building(E_BuildingType kind) => BuilderSystem.Instance!.buildingDataList.Values.First(b => b.buildingType == kind);

    /// <summary>The world point in the middle of a building's footprint.</summary>
    internal static Vector2 FootprintCentre(BaseBuilding b)
    {
        // Each cell of width beyond the first moves the point by (+1, -0.5) and each cell of
        // height by (-1, -0.5). A 1 by 1 building gives the anchor itself, a 2 by 1 gives (1,
        // -0.5) and a 3 by 3 gives (0, -2). Dividing by 2f keeps the half that integer division
        // would drop.
        var m = b.movingData;
        var anchor = new Vector2(b.GameObject.Transform.Position.X, b.GameObject.Transform.Position.Y);
        return anchor + new Vector2((m.buildingWidth - 1) - (m.buildingHeight - 1), -((m.buildingWidth - 1) + (m.buildingHeight - 1)) / 2f);
    }

    /// <summary>Taps the middle of a building's footprint until it is selected (a first tap may collect).</summary>
    internal static void Select(LifecycleRig rig, BaseBuilding b)
    {
        // At most three taps, and none if the building is already selected. Stopping as soon as it
        // is selected matters, as a further tap would act on a selected building.
        for (var attempt = 0; attempt < 3 && !b.isBuildingSelected; attempt++)
        {
            // Worked out again on each attempt, because the camera may have moved since the last
            // tap.
            var at = Camera2D.Main!.WorldToScreen(FootprintCentre(b));
            rig.App.Headless!.Input.MoveTo(at).Press();
            // One frame passes between press and release so the input system sees the button go
            // down; the 30 frames after the release leave time for the selection and its menu.
            rig.Step();
            rig.App.Headless.Input.Release();
            rig.Step(30);
        }
        Assert.True(b.isBuildingSelected, $"{b.buildingType} was not selected");
    }

    /// <summary>
    /// Goes the player's way: select the building, then press the upgrade key of its menu. The
    /// upgrade button's visibility stands for the open screen, and callers use the same path later
    /// to check that the screen has closed.
    /// </summary>
    private static void OpenUpgradeScreen(LifecycleRig rig, ScreenRig screen, BaseBuilding b)
    {
        Select(rig, b);
        screen.Tap("ManagementMenu/Menu/Buttons/UpgradeButton");
        rig.Step(30);
        Assert.True(screen.IsVisible(UpgradeScreen + "Buttons/UpgradeButton"), "the upgrade screen did not open");
    }

    private static int StoredLevel(LifecycleRig rig, int buildingId)
    {
        // Asks the server afresh instead of reading the client's model, so a level that was raised
        // just on the client would be noticed. The callback fills the variable while Until steps
        // the game.
        JsonData? answer = null;
        RestClient.Post("user_buildings_2", null, a => answer = a);
        rig.Until(() => answer != null, "the buildings list");
        foreach (var b in answer!)
            if (b["id"].AsInt == buildingId) return b["level"].AsInt;
        // An unknown id fails the test loudly instead of returning a level that could match by
        // chance.
        throw new InvalidOperationException("no building " + buildingId);
    }

    [Fact]
    public void The_upgrade_key_opens_the_upgrade_screen_whose_upgrade_starts_the_builder_and_the_finish_key_ends_it_for_gold()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        var ledger = ResourcesData.Instance!;
        var hq = Building(E_BuildingType.headquarter);
        // Read before the upgrade, as the same figure has to match the cost label now and the cash
        // taken later, when the building's own values may have moved on.
        var cost = hq.upgradeCashRequired;
        OpenUpgradeScreen(rig, screen, hq);
        Assert.Equal("Upgrade Headquarters to level 2", screen.Text(UpgradeScreen + "TitleBox/Title"));
        Assert.Equal(Notation.SpacedNumber(cost), screen.Text(UpgradeScreen + "Costs/Cash/Value"));
        Assert.Empty(screen.TextProblems("ObjectUpgradeScreen"));
        // the city stays still while the screen is open
        Assert.False(Empire.City.CameraManager.canMove);

        var cash = ledger.Cash;
        screen.Tap(UpgradeScreen + "Buttons/UpgradeButton");
        // The tap just sends the request. IsUpgrading turns true once the start has been carried
        // out, so the cash and the closed screen are checked after this wait.
        rig.Until(() => hq.IsUpgrading, "the upgrade to start");
        rig.Step(30);
        Assert.Contains("building_upgrade_2", rig.Sent);
        Assert.False(screen.IsVisible(UpgradeScreen + "Buttons/UpgradeButton"));
        Assert.Equal(cash - cost, ledger.Cash);
        Assert.True(Empire.City.CameraManager.canMove);

        // the menu now offers the finish for gold
        var gold = ledger.Gold;
        // Priced from the time left at this moment. The server prices it a little later, when less
        // time remains, so it may charge one gold less: with 100 gold and a price of 5, both 95
        // and 96 pass.
        var price = TimeSkip.GoldCost(hq.UpgradeTimeLeft);
        Assert.True(price > 0);
        screen.Tap("ManagementMenu/Menu/Buttons/FinishButton");
        rig.Until(() => hq.BuildingLevel == 2 && !hq.IsUpgrading, "the finished upgrade");
        Assert.InRange(ledger.Gold, gold - price, gold - price + 1); // a second may pass before the server prices it
        // The client already shows level 2; this confirms that the server has stored it as well.
        Assert.Equal(2, StoredLevel(rig, hq.buildingId));
    }

    [Fact]
    public void Short_resources_raise_the_exchange_dialogue_whose_gold_button_buys_them_and_starts_the_upgrade()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        var ledger = ResourcesData.Instance!;
        // two upgrades at once for gold spend concrete and steel (no builder needed)
        foreach (var kind in new[] { E_BuildingType.headquarter, E_BuildingType.weapon_storage })
        {
            var b = Building(kind);
            OpenUpgradeScreen(rig, screen, b);
            screen.Tap(UpgradeScreen + "Buttons/FinishInstantButton");
            rig.Until(() => b.BuildingLevel == 2, kind + " upgraded at once");
            rig.Step(30);
        }

        var block = Building(E_BuildingType.city_block);
        // The shortage is what the upgrade needs minus what is held: needing 500 with 300 in stock
        // gives 200, which the dialogue must show as "(200)".
        var concreteShort = block.upgradeConcreteRequired - ledger.Concrete;
        var steelShort = block.upgradeSteelRequired - ledger.Steel;
        // Guards the setup. If the balance data changed so that the stock still sufficed, no
        // dialogue would appear, and the message gives the amounts held.
        Assert.True(concreteShort > 0 && steelShort > 0, $"concrete {ledger.Concrete}, steel {ledger.Steel}");
        OpenUpgradeScreen(rig, screen, block);
        Assert.Equal(Empire.Engine.UI.Theme.Current.Colors.Alert, screen.Find<Empire.Engine.UI.Label>(UpgradeScreen + "Costs/Concrete/Value").Color);
        screen.Tap(UpgradeScreen + "Buttons/UpgradeButton");
        rig.Step(30);
        var dialogue = rig.Dialogue;
        // The same dialogue object serves several questions, so its type is checked before its
        // text is read.
        Assert.Equal(E_simpleDialogueType.ResourcesNotMet, dialogue.CurrentType);
        var message = screen.Text("SimpleDialogue/Dialogue/Panel/Content/MessageGroup/Message");
        Assert.Contains($"({Notation.SpacedNumber(concreteShort)})", message);
        Assert.Contains($"({Notation.SpacedNumber(steelShort)})", message);

        const string goldButton = "SimpleDialogue/Dialogue/Panel/Buttons/GoldButton";
        // The button cannot be pressed until its price is known, so a tap before this wait would
        // do nothing.
        rig.Until(() => screen.IsInteractable(goldButton), "the exchange's gold price");
        var gold = ledger.Gold;
        screen.Tap(goldButton);
        rig.Until(() => block.IsUpgrading, "the upgrade after the exchange");
        rig.Step(30);
        // Checks just that gold was spent, leaving the exchange rate open. A single tap has to buy
        // the resources and start the upgrade, so the dialogue and the upgrade screen must both be
        // gone.
        Assert.True(ledger.Gold < gold);
        Assert.False(dialogue.IsShown);
        Assert.False(screen.IsVisible(UpgradeScreen + "Buttons/UpgradeButton"));
    }

    internal const string ProduceScreen = "ProduceScreen/Screen/Panel/Area/";

    /// <summary>
    /// The key differs by building: the farm opens this screen with GrowButton, the concrete
    /// factory with ProduceButton. The close button is the sign of an open screen because it is
    /// there whether the tiers or a running production are shown.
    /// </summary>
    internal static void OpenProduceScreen(LifecycleRig rig, ScreenRig screen, BaseBuilding b, string key)
    {
        Select(rig, b);
        screen.Tap("ManagementMenu/Menu/Buttons/" + key);
        rig.Step(30);
        Assert.True(screen.IsVisible("ProduceScreen/Screen/Panel/CloseButton"), "the produce screen did not open");
    }

    [Fact]
    public void The_grow_key_offers_six_tiers_and_a_chosen_tier_produces_until_finished_for_gold_and_collected()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        var ledger = ResourcesData.Instance!;
        var farm = Building(E_BuildingType.weed_farm);
        OpenProduceScreen(rig, screen, farm, "GrowButton");
        Assert.Equal("Grow weed", screen.Text("ProduceScreen/Screen/Panel/TitleBox/Title"));
        // Tiers are numbered from 1 in the object names while the value list counts from 0, so
        // Tier2 belongs to produceTierValueList[1] in the checks below.
        for (var i = 1; i <= 6; i++)
        {
            Assert.True(screen.IsVisible(ProduceScreen + $"Tiers/Tier{i}/Button"));
            Assert.Equal("Grow", screen.Text(ProduceScreen + $"Tiers/Tier{i}/Button"));
        }
        Assert.Equal("15 minutes", screen.Text(ProduceScreen + "Tiers/Tier2/Time"));
        Assert.Equal("+" + Notation.SpacedNumber(farm.produceTierValueList[1]), screen.Text(ProduceScreen + "Tiers/Tier2/Value"));
        Assert.Empty(screen.TextProblems("ProduceScreen"));
        var panel = screen.Find("ProduceScreen/Screen/Panel").RectTransform!;
        // Measured while the tiers are showing, since the tap below replaces them and the panel
        // shrinks; the later height is compared with this one.
        var tiersHeight = RectTransformUtility.ScreenRect(panel).Height;

        // the choice shows the progress at once, waiting for the server; its answer starts the countdown
        screen.Tap(ProduceScreen + "Tiers/Tier2/Button");
        // The slot carries the number of the chosen tier. The trailing slash lets child names be
        // appended, and it is trimmed where the item itself is looked up.
        const string progress = ProduceScreen + "Progress/Slot2/ProgressItem/";
        Assert.True(screen.IsVisible(progress + "CancelButton"));
        Assert.False(screen.IsVisible(ProduceScreen + "Tiers/Tier2/Button"));
        // the panel fits the progress: no empty rows of tiers below it
        rig.Step(2);
        var panelRect = RectTransformUtility.ScreenRect(panel);
        var itemRect = RectTransformUtility.ScreenRect(screen.Find(progress.TrimEnd('/')).RectTransform!);
        Assert.True(panelRect.Height < tiersHeight * 0.7f, $"panel {panelRect.Height} px tall with the progress, {tiersHeight} px with the tiers");
        var below = itemRect.Y - panelRect.Y; // screen pixels, y up: the room between the panel's bottom and the item's
        // The gap under the item may be at most 30 percent of its height: an item 100 px tall
        // allows 0 to 30 px. A negative gap would mean that the item sticks out below the panel.
        Assert.InRange(below, 0, itemRect.Height * 0.3f);
        // Both conditions are needed: the model must be producing and the label must have received
        // its first time. The loader is checked after that, as it has to give way to the
        // countdown.
        rig.Until(() => farm.IsProducing && screen.Text(progress + "Time") != "", "the production's countdown");
        Assert.Equal(15, farm.produceType);
        Assert.False(screen.IsVisible(progress + "Loader"));
        Assert.Empty(screen.TextProblems("ProduceScreen"));

        // closed and opened again: the running production in its tier's place
        rig.PressBack();
        rig.Step(30);
        Assert.False(screen.IsVisible(progress + "CancelButton"));
        OpenProduceScreen(rig, screen, farm, "GrowButton");
        rig.Step(5);
        Assert.True(screen.IsVisible(progress + "FinishNowButton"));
        // The label groups its digits with spaces, so they are removed before parsing: "1 250"
        // becomes 1250. Reading the label ties the gold charged to the price the player saw.
        var price = int.Parse(screen.Text(progress + "FinishNowButton/Price/Value").Replace(" ", ""), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(price > 0);
        var gold = ledger.Gold;
        screen.Tap(progress + "FinishNowButton");
        rig.Until(() => farm.CanCollect, "the crop to be ready");
        rig.Step(30);
        // The price was read a few frames earlier, so the server may find less time left and
        // charge one gold less than shown.
        Assert.InRange(ledger.Gold, gold - price, gold - price + 1);
        Assert.False(screen.IsVisible(progress + "FinishNowButton"));

        var weed = ledger.Weed;
        Select(rig, farm); // the tap on a ready farm collects
        // Waits for the exact sum, so a harvest of the wrong size fails here just as a missing one
        // does.
        rig.Until(() => ledger.Weed == weed + farm.produceTierValueList[1], "the harvest");
    }

    [Fact]
    public void Cancelling_a_production_ends_it_on_the_server_and_closes_the_screen()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        var factory = Building(E_BuildingType.concrete_factory);
        OpenProduceScreen(rig, screen, factory, "ProduceButton");
        screen.Tap(ProduceScreen + "Tiers/Tier1/Button");
        const string progress = ProduceScreen + "Progress/Slot1/ProgressItem/";
        // Waits for the cancel button to accept taps as well as for the production itself; a tap
        // on a disabled button would be lost.
        rig.Until(() => factory.IsProducing && screen.IsInteractable(progress + "CancelButton"), "the production");
        screen.Tap(progress + "CancelButton");
        // Checked right after the tap, before waiting for the server: the button locks at once so
        // the request cannot be sent twice.
        Assert.False(screen.IsInteractable(progress + "CancelButton"));
        rig.Until(() => !factory.IsProducing, "the cancelled production");
        // Lets the closing animation finish; the model has already stopped producing, but the
        // screen needs further frames to disappear.
        rig.Step(90);
        Assert.False(screen.IsVisible(progress + "CancelButton"));
        Assert.Contains("building_produce_cancel_2", rig.Sent);
    }

    [Fact]
    public void The_info_key_shows_the_buildings_rows_and_description_and_the_bonus_countdown_runs_while_it_is_open()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        var hq = Building(E_BuildingType.headquarter);
        Select(rig, hq);
        screen.Tap("ManagementMenu/Menu/Buttons/InfoButton");
        rig.Step(30);
        const string panel = "ObjectInfoScreen/Screen/Panel/";
        Assert.Equal("Headquarters - Level 1", screen.Text(panel + "TitleBox/Title"));
        Assert.Equal(hq.buildingDescription, screen.Text(panel + "Description"));
        // Rows are named from 1 and the list counts from 0. With four entries, Row1 to Row4 must
        // be visible and Row5 hidden, which shows that unused rows are not left on screen.
        for (var i = 0; i < hq.buildingInfoList.Count; i++)
        {
            Assert.True(screen.IsVisible(panel + $"Rows/Row{i + 1}"));
            Assert.Equal(hq.buildingInfoList[i].objectInfoPrefix, screen.Text(panel + $"Rows/Row{i + 1}/Prefix"));
        }
        Assert.False(screen.IsVisible(panel + $"Rows/Row{hq.buildingInfoList.Count + 1}"));
        Assert.Empty(screen.TextProblems("ObjectInfoScreen"));
        Assert.False(Empire.City.CameraManager.canMove);

        // the time to the next bonus counts down (minutes shown: the text follows the model's countdown)
        Assert.Equal(Notation.ShortDate(hq.ProduceTimeLeft), screen.Text(panel + "Rows/Row3/Value"));
        screen.Tap("ObjectInfoScreen/Screen/Panel/CloseButton");
        rig.Step(30);
        Assert.False(screen.IsVisible(panel + "Description"));
        // The camera lock has to be released on closing, or the city could no longer be moved.
        Assert.True(Empire.City.CameraManager.canMove);
    }

    internal const string Shop = "ShopScreen/Screen/SafeArea/Body/";

    /// <summary>Waits for the city and opens the shop through its menu tab.</summary>
    private static ScreenRig OpenShop(LifecycleRig rig)
    {
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        screen.Tap("MainMenu/SafeArea/Bar/ShopButton");
        rig.Step(40);
        return screen;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the game went to the background and came back while the building waited for its place
    public void A_building_bought_in_the_shop_is_placed_and_its_confirm_tap_buys_it_on_the_server(bool pausedDuringPlacement)
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = OpenShop(rig);
        Assert.Equal("Buildings", screen.Text(Shop + "Subtitle"));
        Assert.Empty(screen.TextProblems("ShopScreen"));
        // BuildingsTab comes last on purpose: the loop leaves the buildings page open, and the
        // purchase below taps a row on it.
        foreach (var (tab, title) in new[] { ("WeaponsTab", "Weapons"), ("CashTab", "Cash"), ("BuildingsTab", "Buildings") })
        {
            screen.Tap(Shop + "Tabs/" + tab);
            rig.Step(5);
            Assert.Equal(title, screen.Text(Shop + "Subtitle"));
            Assert.Empty(screen.TextProblems("ShopScreen"));
        }
        var catalogue = SharedData.shopData!.buildingItemList;
        // The catalogue's position gives the row's name, shifted by one: index 0 is the row
        // Building1.
        var farmIndex = catalogue.FindIndex(i => i.buildingType == E_BuildingType.weed_farm);
        var row = Shop + $"BuildingsPage/Viewport/Content/Building{farmIndex + 1}/";
        Assert.Equal("WEED FARM", screen.Text(row + "Text/Name"));
        Assert.Equal(Notation.SpacedNumber(catalogue[farmIndex].cash), screen.Text(row + "End/CashButton/Price/Value"));

        var before = BuilderSystem.Instance!.buildingDataList.Count;
        var cash = ResourcesData.Instance!.Cash;
        screen.Tap(row + "End/CashButton");
        rig.Step(120); // the shop slides away, the camera glides to the free spot
        Assert.False(screen.IsVisible(row + "End/CashButton"));
        const string confirm = "GridBuildingsGroup/weed_farm/BuildingPlacementCanvas/Canvas/Content/ConfirmButton";
        Assert.True(screen.IsVisible(confirm));
        if (pausedDuringPlacement)
        {
            rig.App.Host.SetPaused(true);
            rig.Step(5);
            rig.App.Host.SetPaused(false);
            // The first user_buildings_2 belongs to loading the city, so a second one shows that
            // the return from the background asked for the buildings again.
            rig.Until(() => rig.Sent.Count(e => e == "user_buildings_2") >= 2, "the refresh after the pause");
            rig.Step(90); // the refresh is applied, the blocker fades
            // The refresh rebuilds from the server's list, which does not know the unplaced
            // building yet; the placement must survive it.
            Assert.True(screen.IsVisible(confirm));
        }
        screen.Tap(confirm);
        // The list grows just after the confirm tap has been answered. The price is awaited
        // separately, as the ledger may be updated in a later step.
        rig.Until(() => BuilderSystem.Instance!.buildingDataList.Count == before + 1, "the bought building");
        Assert.Contains("shop_buy_building", rig.Sent);
        rig.Until(() => ResourcesData.Instance!.Cash == cash - catalogue[farmIndex].cash, "the price paid");
    }

    [Fact]
    public void A_weapon_bought_in_the_shop_is_listed_in_the_storage_and_sold_there_for_the_servers_offer()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        var ledger = ResourcesData.Instance!;
        var inventory = SharedData.userStoredWeaponsData!;
        // Also serves as the index of the weapon to be bought: with 3 owned, the new one is entry
        // 3 when counted from 0.
        var owned = inventory.weaponList.Count;
        screen.Tap("MainMenu/SafeArea/Bar/ShopButton");
        rig.Step(40);
        screen.Tap(Shop + "Tabs/WeaponsTab");
        rig.Step(5);
        var cash = ledger.Cash;
        var price = SharedData.shopData!.weaponItemList[0].price;
        screen.Tap(Shop + "WeaponsPage/Viewport/Content/Weapon1/End/BuyButton");
        Assert.False(screen.IsInteractable(Shop + "WeaponsPage/Viewport/Content/Weapon1/End/BuyButton")); // one purchase at a time
        // Waits for the button to be usable again too, so the purchase is over before cash is
        // compared.
        rig.Until(() => inventory.weaponList.Count == owned + 1 && screen.IsInteractable(Shop + "WeaponsPage/Viewport/Content/Weapon1/End/BuyButton"), "the bought weapon");
        Assert.Equal(cash - price, ledger.Cash);
        // The Empire tab leaves the shop, which would otherwise lie over the city and take the tap
        // on the storage.
        screen.Tap("MainMenu/SafeArea/Bar/EmpireButton");
        rig.Step(40);

        Select(rig, Building(E_BuildingType.weapon_storage));
        screen.Tap("ManagementMenu/Menu/Buttons/ManageButton");
        rig.Step(30);
        const string panel = "WeaponStorageScreen/Screen/Panel/";
        var storage = Building(E_BuildingType.weapon_storage);
        Assert.Equal($"Storage: {owned + 1} / {storage.currentLevelStorageCapacity}", screen.Text(panel + "Capacity"));
        // The list recycles its cells, so a cell's name does not follow from the data index. The
        // cell is looked up by index and its object's name completes the path.
        var cell = screen.Find<WeaponStorageScreenManager>("WeaponStorageScreen").recyclingList.GetCellViewAtDataIndex(owned)!;
        var row = panel + $"ListArea/List/Viewport/Content/{cell.GameObject.Name}/End/";
        Assert.True(screen.IsVisible(row + "SellButton"));
        Assert.False(screen.IsVisible(panel + "ListArea/EmptyMessage"));
        Assert.Empty(screen.TextProblems("WeaponStorageScreen"));

        screen.Tap(row + "SellButton");
        rig.Until(() => rig.Dialogue.CurrentType == E_simpleDialogueType.SellWeapon && rig.Dialogue.IsShown, "the offer");
        rig.Step(30);
        // The offer is read once the dialogue shows it and before accepting, and the cash is read
        // again because the purchase changed it.
        var offer = inventory.currentSellOffer;
        cash = ledger.Cash;
        screen.Tap("SimpleDialogue/Dialogue/Panel/Buttons/AffirmativeButton");
        rig.Until(() => inventory.weaponList.Count == owned && ledger.Cash == cash + offer, "the sale");
        rig.Step(30);
        // The empty message must appear exactly when the player owned nothing before the purchase.
        Assert.Equal(owned == 0, screen.IsVisible(panel + "ListArea/EmptyMessage"));
    }

    [Fact]
    public void The_ranking_tab_lists_the_players_by_mafia_power_with_the_players_own_row_marked()
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = new ScreenRig(rig.App);
        rig.UntilGame();
        rig.Step(30);
        screen.Tap("MainMenu/SafeArea/Bar/RankingButton");
        var ranking = screen.Find<RankingScreenManager>("RankingScreen");
        // Waits for the rows and for the loading blocker to go, since the blocker may still cover
        // a list that has its data.
        rig.Until(() => ranking.rankingDataList.Count > 0 && !ranking.loadingDataBlocker.ActiveSelf, "the ranking");
        rig.Step(30);
        Assert.Contains("ranking", rig.Sent);
        var mine = ranking.playerRankingPositionIndex;
        Assert.True(mine > 0);
        // Positions count from 1 and list entries from 0, so position 5 is entry 4. A cell exists
        // just for rows near the view, so finding one shows that the list scrolled to the player.
        var cell = ranking.recyclingList.GetCellViewAtDataIndex(mine - 1)!; // scrolled to: on screen
        // The template's identifier tells which look the row was given; passing the same position
        // twice asks for the look of the player's own row.
        Assert.Equal(RankingScreenManager.LookOf(mine, mine).ToString(), cell.Template!.Identifier);
        var row = $"RankingScreen/Screen/SafeArea/Body/List/Viewport/Content/{cell.GameObject.Name}/";
        Assert.True(screen.IsVisible(row + "Text/Name"));
        Assert.Equal(SharedData.username, screen.Text(row + "Text/Name"));
        Assert.Equal(Notation.SpacedNumber(ResourcesData.Instance!.MafiaPower), screen.Text(row + "Text/Detail"));
        Assert.Equal(RankingScreenManager.PositionText(mine), screen.Text(row + "Icon/Position"));
        Assert.Empty(screen.TextProblems("RankingScreen"));

        // back to the city: the Empire tab closes it
        screen.Tap("MainMenu/SafeArea/Bar/EmpireButton");
        rig.Step(40);
        Assert.False(screen.IsVisible(row + "Text/Name"));
    }

    /// <summary>
    /// The cases sit on both sides of each change: 2 has no leading space and 3 has one, 9 keeps it
    /// and 10 drops it, 100 is still written out and 101 turns into dots.
    /// </summary>
    [Theory]
    [InlineData(1, "1.")]
    [InlineData(2, "2.")]
    [InlineData(3, " 3.")]
    [InlineData(9, " 9.")]
    [InlineData(10, "10.")]
    [InlineData(100, "100.")]
    [InlineData(101, "...")]
    public void Ranking_positions_are_written_as_the_list_shows_them(int position, string text) =>
        Assert.Equal(text, RankingScreenManager.PositionText(position));

    /// <summary>Placing a bought building, with the resource bar and the menu around the city.</summary>
    [Theory]
    [InlineData(0f)]     // where the camera's glide leaves it, in the middle of the view
    [InlineData(-0.47f)] // behind the bottom menu
    [InlineData(0.4f)]   // under the resource bar
    public void The_placement_buttons_stay_clear_of_the_bars_and_buy_the_building_where_it_stands(float down)
    {
        using var rig = new LifecycleRig(_server, _device);
        var screen = OpenShop(rig);
        var index = SharedData.shopData!.buildingItemList.FindIndex(i => i.buildingType == E_BuildingType.simple_house);
        screen.Tap(Shop + $"BuildingsPage/Viewport/Content/Building{index + 1}/End/CashButton");
        rig.Step(120); // the camera's glide to the spot
        var house = BuilderSystem.Instance!._newBuildingBaseData!;
        Assert.Equal(E_BuildingStatus.Placement, house.buildingStatus);

        var camera = Camera2D.Main!;
        var size = rig.App.Backend.ScreenSize;
        // The offset is a share of the screen height from the middle, with y pointing up. On a
        // 1000 px screen, -0.47 gives y = 30 and 0.4 gives y = 900.
        var wanted = size / 2 + new Vector2(0, down * size.Y);
        var at = camera.WorldToScreen(FootprintCentre(house));
        // Moving the camera by the world distance from the wanted point to the present one brings
        // the house to the wanted point, for the view shifts opposite to the camera. Depth stays
        // unchanged.
        camera.Transform.Position += new Vector3(camera.ScreenToWorld(at) - camera.ScreenToWorld(wanted), 0);
        rig.Step(2);

        var canvas = ((City.BaseBuildingManager)house.buildingManager!).buildingPlacementCanvas!;
        var buttons = canvas.ButtonsScreenRect();
        // Keeps the bars whose intersection with the buttons has a real area; touching edges give
        // a width or height of zero and do not count.
        var bars = new[] { "PlayerInfoUI/SafeArea/Bar", "MainMenu/SafeArea/Bar" }
            .Select(p => (p, rect: RectTransformUtility.ScreenRect(screen.Find(p).RectTransform!)))
            .Where(b => b.rect.Intersect(buttons) is { Width: > 0, Height: > 0 })
            .Select(b => $"{b.p} {b.rect}").ToList();
        Assert.True(bars.Count == 0, $"the buttons {buttons} lie under " + string.Join(", ", bars));

        // Remembered before the purchase, to prove that keeping the buttons clear of the bars
        // moved the buttons and not the building.
        var spot = house.movingData.gridPosition;
        screen.Tap(canvas.confirmPlacementButton.GameObject);
        // The id becomes positive when the server has accepted the building, so the spot and
        // status are compared after its answer.
        rig.Until(() => house.buildingId > 0, "the purchase");
        Assert.Equal(spot, house.movingData.gridPosition);
        Assert.Equal(E_BuildingStatus.UnderConstruction, house.buildingStatus);
    }
}
