/*
 * Follows the guide that leads a new player through collecting cash, growing weed, upgrading the
 * headquarters and buying a house. The hint's text shows which step is active, so the tests do
 * what it asks and wait for the text to change. PointsAt checks that the arrow follows the player
 * into each menu and screen, and StoredStep asks the server what the account has recorded. One
 * test plays to the reward; the other skips the guide and restarts the game to see that it stays
 * away.
 */
using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Testing;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Screens;
using static Empire.Game.Tests.PlayerJourneyTests;
using static Empire.Game.Tests.FirstMinutesTests;

namespace Empire.Game.Tests;

/// <summary>The guided first play, played through the whole game on the embedded server.</summary>
public sealed class FirstPlayGuideTests : IDisposable
{
    private readonly string _device = LifecycleRig.NewDirectory();
    private readonly EmbeddedServer _server;

    public FirstPlayGuideTests() => _server = EmbeddedServer.ForDataDirectory(_device, new GameSettings());

    public void Dispose()
    {
        _server.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    private const string Hint = "FirstPlayGuide/SafeArea/Hint/";

    /// <summary>Asserts the arrow's tip stands on the top edge of <paramref name="target"/>, in its middle.</summary>
    private static void PointsAt(LifecycleRig rig, GameObject target)
    {
        // The arrow needs a frame or two to move to a target that has just appeared.
        rig.Step(2);
        var tip = FirstPlayGuide.Instance!.PointerTip;
        Assert.True(tip != null, $"the arrow is not shown (pointing at {ScreenRig.PathOf(target)})");
        var r = RectTransformUtility.ScreenRect(target.RectTransform!);
        // Any point across the target's width passes.
        Assert.InRange(tip!.Value.X, r.X, r.XMax);
        // With a top edge at 500, the tip may stand anywhere from 495 to 545.
        Assert.InRange(tip.Value.Y, r.YMax - 5, r.YMax + 45); // above it, bobbing
    }

    /// <summary>
    /// Asks the server for the profile instead of reading the client's own step, so it shows what
    /// was really stored. The reply comes through a callback, so the game is run until it has
    /// arrived; calling this therefore advances the game.
    /// </summary>
    private static int StoredStep(LifecycleRig rig)
    {
        JsonData? answer = null;
        RestClient.Post("user_data", null, a => answer = a);
        rig.Until(() => answer != null, "the profile");
        return answer!["guide_step"].AsInt;
    }

    [Fact]
    public void A_new_player_is_led_through_four_steps_each_ended_by_doing_it_and_the_end_pays_a_reward_the_account_keeps()
    {
        var (rig, screen) = Start(_server, _device);
        using var _ = rig;
        var ledger = ResourcesData.Instance!;
        Assert.Equal("Tap the cash over the city block to collect it.", screen.Text(Hint + "Text"));
        Assert.Empty(screen.TextProblems("FirstPlayGuide"));
        var block = Building(E_BuildingType.city_block);
        // The button over the city block that collects its cash; it is both the arrow's target and
        // the thing to tap.
        var bubble = ((City.BaseBuildingManager)block.buildingManager!).buildingCanvas!.buildingButtonObject;
        PointsAt(rig, bubble);

        // a dialogue has the floor: the guide steps aside and takes no tap
        Screens.ScreensManager.Instance!.ShowSimpleDialoguePanel(E_simpleDialogueType.NotEnoughCash);
        rig.Step(30);
        Assert.False(screen.IsVisible(Hint + "Text"));
        // The arrow has to go together with the text, so that neither lies over the dialogue.
        Assert.Null(FirstPlayGuide.Instance!.PointerTip);
        rig.Tap(rig.RootDialogueButton("singleGreenButton"));
        rig.Step(30);
        Assert.False(rig.Dialogue.IsShown);

        rig.Tap(bubble);
        rig.Until(() => screen.Text(Hint + "Text") == "Tap the weed farm and grow some weed.", "the second step");
        var farm = Building(E_BuildingType.weed_farm);
        Select(rig, farm);
        rig.Step(20);
        // Once the farm is selected, the arrow goes to the button in its menu, and after that to
        // the first tier on the production screen.
        PointsAt(rig, screen.Find("ManagementMenu/Menu/Buttons/GrowButton"));
        screen.Tap("ManagementMenu/Menu/Buttons/GrowButton");
        rig.Step(30);
        PointsAt(rig, screen.Find(ProduceScreen + "Tiers/Tier1/Button"));
        screen.Tap(ProduceScreen + "Tiers/Tier1/Button");
        rig.Until(() => screen.Text(Hint + "Text") == "Tap the headquarters and upgrade it.", "the third step");
        // The production screen is still open and has to be closed before the headquarters can be
        // selected.
        rig.PressBack();
        rig.Step(30);

        var hq = Building(E_BuildingType.headquarter);
        Select(rig, hq);
        rig.Step(20);
        PointsAt(rig, screen.Find("ManagementMenu/Menu/Buttons/UpgradeButton"));
        screen.Tap("ManagementMenu/Menu/Buttons/UpgradeButton");
        rig.Step(30);
        PointsAt(rig, screen.Find("ObjectUpgradeScreen/Screen/Panel/Buttons/UpgradeButton"));
        screen.Tap("ObjectUpgradeScreen/Screen/Panel/Buttons/UpgradeButton");
        rig.Until(() => screen.Text(Hint + "Text") == "Buy a house in the shop and place it in your city.", "the fourth step");
        // The stored number counts finished steps: three are done while the fourth hint is
        // showing.
        Assert.Equal(3, StoredStep(rig));
        // the builder is busy with the headquarters: finish it, as the dialogue offers, before the house
        rig.Until(() => !screen.IsVisible("ObjectUpgradeScreen/DarkOverlay"), "the upgrade screen closed");
        rig.Step(10);
        screen.Tap("ManagementMenu/Menu/Buttons/FinishButton");
        rig.Until(() => !hq.IsUpgrading, "the finished upgrade");
        rig.Step(30);

        PointsAt(rig, screen.Find("MainMenu/SafeArea/Bar/ShopButton"));
        screen.Tap("MainMenu/SafeArea/Bar/ShopButton");
        rig.Step(40);
        var index = SharedData.shopData!.buildingItemList.FindIndex(i => i.buildingType == E_BuildingType.simple_house);
        var price = Shop + $"BuildingsPage/Viewport/Content/Building{index + 1}/End/CashButton";
        PointsAt(rig, screen.Find(price));
        screen.Tap(price);
        rig.Step(120);
        // The building being placed is found through the builder, and the button by its path below
        // that building.
        var confirm = BuilderSystem.Instance!.tempNewBuilding!.Find("BuildingPlacementCanvas/Canvas/Content/ConfirmButton")!;
        PointsAt(rig, confirm);
        // Read this late, after the upgrade has been finished and just before confirming, so that
        // the reward of 10 is the only change in gold to wait for.
        var gold = ledger.Gold;
        rig.Tap(confirm);
        rig.Until(() => ledger.Gold == gold + 10, "the guide's reward");
        // the new house is selected: its menu is not covered; the line waits until the player taps the ground
        rig.Step(30);
        Assert.False(screen.IsVisible(Hint + "Text"));
        rig.App.Headless!.Input.MoveTo(4, 600).Press();
        // The press gets a frame of its own, so that the game sees a tap on the ground.
        rig.Step();
        rig.App.Headless.Input.Release();
        rig.Step(30);
        Assert.Equal("Well done, boss! Here are 10 gold.", screen.Text(Hint + "Text"));
        // With the guide over there is nothing left to skip.
        Assert.False(screen.IsVisible(Hint + "SkipButton"));
        Assert.Equal(SharedData.GuideFinished, StoredStep(rig));
        // 300 steps, about five seconds, after which the closing line must have gone by itself.
        rig.Step(60 * 5);
        Assert.False(screen.IsVisible(Hint + "Text"));
    }

    [Fact]
    public void Skipping_ends_the_guide_without_its_reward_and_a_restart_does_not_bring_it_back()
    {
        var (rig, screen) = Start(_server, _device);
        var gold = ResourcesData.Instance!.Gold;
        screen.Tap(Hint + "SkipButton");
        rig.Step(30);
        Assert.False(screen.IsVisible(Hint + "Text"));
        Assert.Null(FirstPlayGuide.Instance!.PointerTip);
        // Each check of this condition sends a new profile request and runs the game until it is
        // answered, so the wait goes on until the server has the skip.
        rig.Until(() => StoredStep(rig) == SharedData.GuideSkipped, "the skip stored");
        Assert.Equal(gold, ResourcesData.Instance!.Gold);
        // The first run ends here, so that the next start can learn of the skip only from what was
        // stored.
        rig.Dispose();

        var (again, screen2) = Start(_server, _device);
        using var _ = again;
        again.Step(30);
        // The client's step after the restart has to match the stored one; the hidden hint alone
        // could also mean a guide that has not appeared yet.
        Assert.Equal(SharedData.GuideSkipped, SharedData.guideStep);
        Assert.False(screen2.IsVisible(Hint + "Text"));
    }
}
