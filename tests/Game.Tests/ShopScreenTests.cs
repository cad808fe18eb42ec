/*
 * Checks the shop's purchase notices and tab sounds by tapping the real screen and letting
 * simulated time run. The constructor puts two weapons, one cash pack and the player's money in
 * place before a test opens the shop. Open then shows the screen, waits half a second and taps a
 * tab, after which tests buy and follow the notice as it rises and disappears. Requests are looked
 * up in _w.Sent, and the purchases here are left unanswered.
 */
using Empire.Buildings;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>The shop over the real screen layer: what a purchase shows while its request is on the way, and the opening's sound.</summary>
public sealed class ShopScreenTests : IDisposable
{
    private readonly ScreensTestWorld _w = new();
    private const string Shop = "ShopScreen/Screen/SafeArea/Body/";
    private ShopScreenManager Screen => (ShopScreenManager)_w.Hub.ScreenOf(E_ScreenType.Shop)!;
    /// <summary>
    /// Built anew at each read from the recorded PlaySound calls, whose first argument is the
    /// sound's name, so it holds the whole test's history.
    /// </summary>
    private List<string> Sounds => _w.Audio.CallsOf("PlaySound").Select(a => (string)a[0]!).ToList();

    public ShopScreenTests()
    {
        var shop = new ShopData();
        shop.weaponItemList.Add(new WeaponItemData(1, "hammer", 10, 500, 0));
        shop.weaponItemList.Add(new WeaponItemData(2, "brass_knuckles", 25, 1200, 0));
        shop.cashItemList.Add(new CashItemData(5000, 20));
        _w.Ledger.ModifyCashLive(10_000);
        _w.Ledger.ModifyGoldLive(100);
    }

    public void Dispose() => _w.Dispose();

    private void Open(string tab)
    {
        _w.Hub.ShowScreen(E_ScreenType.Shop, true);
        _w.Run(0.5);
        _w.Rig.Tap(Shop + "Tabs/" + tab);
        _w.Step(2);
    }

    [Fact]
    public void Opening_the_shop_plays_no_tab_tap_and_a_tab_tapped_afterwards_plays_one()
    {
        _w.Hub.ShowScreen(E_ScreenType.Shop, true);
        _w.Run(0.5);
        Assert.DoesNotContain("ButtonTap", Sounds);
        _w.Rig.Tap(Shop + "Tabs/CashTab");
        // The list reaches back to the start of the test, so this also shows that the opening
        // played no other sound through PlaySound.
        Assert.Equal(new[] { "ButtonTap" }, Sounds);
    }

    [Fact]
    public void A_bought_weapon_rises_as_a_notice_with_its_own_picture_and_name_and_is_gone_after_two_seconds()
    {
        Open("WeaponsTab");
        // each weapon row shows its own picture from the weapon database
        Assert.NotSame(_w.Rig.Find<Engine.UI.Image>(Shop + "WeaponsPage/Viewport/Content/Weapon1/Icon").Sprite,
            _w.Rig.Find<Engine.UI.Image>(Shop + "WeaponsPage/Viewport/Content/Weapon2/Icon").Sprite);

        _w.Rig.Tap(Shop + "WeaponsPage/Viewport/Content/Weapon2/End/BuyButton");
        // The number at the end is the weapon's id, 2, the same one that selects its picture
        // below.
        Assert.Equal("shop_buy_weapon_2", _w.Sent.Last().Endpoint);
        var notice = Screen.floatingWeaponNotice;
        Assert.Equal(ScreensTestWorld.Text("shop_weapon_added_message").Replace("%weapon_name%", ScreensTestWorld.Text("weapon_name_brass_knuckles")),
            _w.Rig.Text(Shop + "FloatingWeapon/Name"));
        Assert.Same(WeaponArt.Of(2), Screen.floatingWeaponIcon.Sprite);
        // After one second the notice is still opaque and on its way. After 2.1 seconds in total
        // it is inactive and left at its end height of 90.
        _w.Run(1.0);
        Assert.True(_w.Rig.IsVisible(Shop + "FloatingWeapon/Name"));
        Assert.Equal(1f, notice.group.Alpha, 2);
        Assert.InRange(notice.GameObject.RectTransform!.AnchoredPosition.Y, 30, 85); // on its way to 90
        _w.Run(1.1);
        Assert.False(notice.GameObject.ActiveSelf);
        Assert.Equal(90, notice.GameObject.RectTransform.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_cash_pack_raises_its_amount_as_a_notice_and_sends_cash_flying_to_the_counter()
    {
        Open("CashTab");
        _w.Rig.Tap(Shop + "CashPage/Viewport/Content/Cash1/End/BuyButton");
        // The number in the endpoint is not the row's number: the row named Cash1 sends
        // "shop_buy_cash_2".
        Assert.Equal("shop_buy_cash_2", _w.Sent.Last().Endpoint);
        Assert.Equal("+ " + Notation.SpacedNumber(5000), _w.Rig.Text(Shop + "FloatingCash/Value"));
        Assert.True(Screen.flyingCash!.flyingResourcesHandle is { IsRunning: true });
        Assert.False(_w.Rig.IsInteractable(Shop + "CashPage/Viewport/Content/Cash1/End/BuyButton")); // one purchase at a time

        // a second pack while the first notice runs starts it again from the bottom
        _w.Run(1.0);
        // Called directly in place of a server answer, to free the buy button that the first
        // purchase locked; otherwise the second tap would buy nothing.
        Screen.OnCashBuyed();
        _w.Rig.Tap(Shop + "CashPage/Viewport/Content/Cash1/End/BuyButton");
        _w.Step();
        // One step after the second tap the notice must be within 5 of the bottom. Had the first
        // rise simply gone on, it would be well on its way to 60.
        Assert.InRange(Screen.floatingCashNotice.GameObject.RectTransform!.AnchoredPosition.Y, 0, 5);
        _w.Run(2.1);
        Assert.False(Screen.floatingCashNotice.GameObject.ActiveSelf);
        Assert.Equal(60, Screen.floatingCashNotice.GameObject.RectTransform.AnchoredPosition.Y, 1);
    }
}
