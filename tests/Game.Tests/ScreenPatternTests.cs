/*
 * Checks two habits shared by the game's screens, using the real hub, shop and upgrade screens of
 * a ScreensTestWorld. One test searches the scene for buttons without press feedback and then
 * holds a real one. The other leaves the player short of gold, taps a price key and expects the
 * hub to open the buy-gold screen, here a counting fake, with no purchase sent.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>
/// What every screen of the game scene shares, on the real screen layer: buttons that give way when
/// pressed, and price keys that answer a gold shortfall with the hub's buy-gold screen.
/// </summary>
public sealed class ScreenPatternTests : IDisposable
{
    private readonly ScreensTestWorld _w = new();
    private const string Shop = "ShopScreen/Screen/SafeArea/Body/";

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_button_of_the_screens_shrinks_while_pressed()
    {
        var scene = _w.Hub.GameObject.Scene!;
        // Inactive children are included because closed screens and hidden pages hold buttons too.
        // Names are collected so that a failure tells which buttons lack the tween.
        var bare = scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true))
            .Where(b => b.GetComponent<TweenButton>() == null).Select(b => b.GameObject.Name).ToList();
        Assert.True(bare.Count == 0, "without press feedback: " + string.Join(", ", bare));

        // a real press on the shop's tab: 90 % while held, whole again once let go
        _w.Hub.ShowScreen(E_ScreenType.Shop, true);
        // Lets the shop finish opening, so the press lands on the tab at its final place.
        _w.Run(0.5);
        var tab = _w.Rig.Find<Button>(Shop + "Tabs/WeaponsTab");
        _w.Rig.Press(Shop + "Tabs/WeaponsTab");
        _w.Run(0.2);
        Assert.Equal(TweenButton.PressedScale, tab.Transform.LocalScale.X, 3);
        _w.Rig.Release();
        _w.Run(0.2);
        Assert.Equal(1f, tab.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Each string picks a branch in the test below; "gold building" is the one matched by neither
    /// comparison.
    /// </summary>
    public static TheoryData<string> GoldKeys => new() { "cash pack", "gold building", "finish the upgrade now" };

    [Theory]
    [MemberData(nameof(GoldKeys))]
    public void A_gold_shortfall_opens_the_buy_gold_screen_through_the_hub(string key)
    {
        // Must be registered before the tap, since the hub looks the screen up by its type.
        var buyGold = FakeScreen.Create("BuyGoldScreen");
        _w.Hub.RegisterScreen(E_ScreenType.BuyGold, buyGold);
        var shop = new ShopData();
        shop.cashItemList.Add(new CashItemData(5000, 20));
        shop.buildingItemList.Add(new BuildingItemData(0, "simple_villa", 10, 2, 2, 0, 50, 0, 0, 60));
        _w.Ledger.ModifyGoldLive(3); // short of every price: the pack (20), the villa (50), finishing a 10-minute upgrade (4)
        // The other resources are plentiful, so gold alone can stop the purchase.
        _w.Ledger.ModifyCashLive(100_000);
        _w.Ledger.ModifyConcreteLive(1000);
        _w.Ledger.ModifySteelLive(1000);

        if (key == "finish the upgrade now")
        {
            var house = BuildingTestWorld.SpawnOne(_w.Builder, E_BuildingType.simple_house, BuildingTestWorld.Record(7, "simple_house"));
            // The selection comes before ShowScreen, because the upgrade screen works on the
            // selected building.
            BuilderSystem.CurrentBuildingSelected = house;
            _w.Hub.ShowScreen(E_ScreenType.ObjectUpgrade, true);
            _w.Run(0.5);
            _w.Rig.Tap("ObjectUpgradeScreen/Screen/Panel/Buttons/FinishInstantButton");
        }
        else
        {
            _w.Hub.ShowScreen(E_ScreenType.Shop, true);
            _w.Run(0.5);
            var cash = key == "cash pack";
            _w.Rig.Tap(Shop + (cash ? "Tabs/CashTab" : "Tabs/BuildingsTab"));
            _w.Step(2);
            _w.Rig.Tap(Shop + (cash ? "CashPage/Viewport/Content/Cash1/End/BuyButton" : "BuildingsPage/Viewport/Content/Building1/End/GoldButton"));
        }
        _w.Step(2);

        Assert.Equal(E_ScreenType.BuyGold, _w.Hub.currentScreenType);
        Assert.Same(buyGold, _w.Hub.LastScreen);
        Assert.Equal(1, buyGold.Shows);
        // Opening the right screen is not enough: a request to one of these endpoints would mean
        // the purchase went out despite the shortfall.
        Assert.DoesNotContain(_w.Sent, r => r.Endpoint is "shop_buy_cash_2" or "upgrade_instant" or "shop_buy_building");
        Assert.False(_w.Dialogue.IsShown);
    }
}
