/*
 * Tests the resource bar in a simulated city: its six counters, its settings and buy-gold buttons,
 * its place under the safe area and the shine on gold during a sale. Each test calls Build itself,
 * because totals, store readiness and sale times may have to be set before the bar is created.
 * Some of that state is static, so Dispose puts back the store check and resets the overlay
 * manager before it disposes of the world.
 */
using Empire.Engine.Core;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>The resource bar: its six counters follow the ledger, its buttons open their screens, it keeps below the notch.</summary>
public sealed class PlayerInfoUITests : IDisposable
{
    private readonly CityUiTestWorld _w = new();
    /// <summary>
    /// Null until Build has run.
    /// </summary>
    private PlayerInfoUIManager _bar = null!;

    public void Dispose()
    {
        PlayerInfoUIManager.StoreInitialized = () => true;
        OverScreenRightManager.ResetForTests();
        _w.Dispose();
    }

    private void Build()
    {
        _bar = PlayerInfoUIManager.Create();
        _w.Step(2);
    }

    /// <summary>
    /// 999,999 is still written in full, with a space between the thousands; the next test shows
    /// 2,500,000 shortened to "2.5M".
    /// </summary>
    public static TheoryData<E_ResourceType, int, string> LiveWrites => new()
    {
        { E_ResourceType.Cash, 15_250, "15 250" },
        { E_ResourceType.Gold, 75, "75" },
        { E_ResourceType.Weed, 999_999, "999 999" },
        { E_ResourceType.Concrete, 1_000, "1 000" },
        { E_ResourceType.Steel, 42, "42" },
        { E_ResourceType.MafiaPower, 3_450, "3 450" },
    };

    [Theory]
    [MemberData(nameof(LiveWrites))]
    public void Each_counter_rolls_to_its_live_total(E_ResourceType type, int value, string text)
    {
        Build();
        var counter = _bar.CounterOf(type);
        // Each resource has its own ledger method, so the enum value is mapped to a call. The last
        // arm serves MafiaPower, the one type in the table without an arm of its own.
        Action write = type switch
        {
            E_ResourceType.Cash => () => _w.Ledger.ModifyCashLive(value),
            E_ResourceType.Gold => () => _w.Ledger.ModifyGoldLive(value),
            E_ResourceType.Weed => () => _w.Ledger.ModifyWeedLive(value),
            E_ResourceType.Concrete => () => _w.Ledger.ModifyConcreteLive(value),
            E_ResourceType.Steel => () => _w.Ledger.ModifySteelLive(value),
            _ => () => _w.Ledger.ModifyMafiaPower(value),
        };
        write();
        _w.StepUntil(() => !counter.IsRolling, "the roll");
        Assert.Equal(text, counter.Text);
        // The other counters must still read "0", which catches a write that reaches the wrong
        // one.
        foreach (var other in Enum.GetValues<E_ResourceType>().Where(t => t != type))
            Assert.Equal("0", _bar.CounterOf(other).Text);
    }

    [Fact]
    public void The_counters_start_on_the_loaded_totals()
    {
        // Written before Build, so the bar has to read the totals when it is created instead of
        // rolling to them later.
        _w.Ledger.ModifyCashRoll(6000);
        _w.Ledger.ModifyGoldRoll(60);
        _w.Ledger.ModifyWeedRoll(2_500_000);
        Build();
        Assert.Equal(("6 000", "60", "2.5M"), (_bar.cashRollAnim.Text, _bar.goldRollAnim.Text, _bar.weedRollAnim.Text));
        Assert.Same(_bar, PlayerInfoUIManager.Instance);
    }

    [Fact]
    public void The_gear_opens_the_settings_and_the_plus_buys_gold_once_the_store_is_ready()
    {
        var ready = false;
        // The check reads the local variable through a closure, so setting ready later changes the
        // answer for the bar already built.
        PlayerInfoUIManager.StoreInitialized = () => ready;
        Build();
        _w.Tap(_bar.settingsButton.GameObject);
        Assert.Equal(new[] { "ShowScreen(Settings,True)" }, _w.HubCalls);

        _w.Run(2.5);
        Assert.False(_bar.plusButton.GameObject.ActiveSelf);
        // Called directly because the hidden button can't be tapped. The hub list must still hold
        // only the settings call.
        _bar.OnBuyGoldSelected();
        Assert.Single(_w.HubCalls);

        ready = true;
        // The bar has to notice by itself, within 1.1 s, that the store became ready.
        _w.Run(1.1);
        Assert.True(_bar.plusButton.GameObject.ActiveInHierarchy);
        _w.Tap(_bar.plusButton.GameObject);
        Assert.Equal(new[] { "ShowScreen(Settings,True)", "ShowScreen(BuyGold,True)" }, _w.HubCalls);
    }

    [Fact]
    public void The_bar_keeps_below_the_top_of_the_safe_area()
    {
        Build();
        var top = CityUiTestWorld.ScreenCentre(_bar.settingsButton.GameObject).Y;
        // The area starts at y 34 and is 1076 high, so its top edge is at 1110, 60 below the top
        // of the 1170-high screen; the gear must drop by the same 60.
        Screen.SetSafeArea(new Rect(0, 34, 540, 1170 - 34 - 60));
        _w.Step(2);
        var lowered = CityUiTestWorld.ScreenCentre(_bar.settingsButton.GameObject).Y;
        Assert.Equal(60, top - lowered, 1);
        Assert.True(lowered < 1170 - 60);
    }

    [Fact]
    public void The_gold_counter_shines_from_the_sales_start_to_its_end()
    {
        // a sale that starts in 2 s and lasts 3 s; the shine follows the overlay's sale timers
        SharedData.saleStartTimeSeconds = 2;
        // The end counts from the start of the sale, not from now: at 2.2 s the sale is on, and at
        // 5.4 s it is past its end at 5 s.
        SharedData.saleEndTimeSeconds = 3;
        SharedData.saleRateModifier = 1.5f;
        var overlay = OverScreenRightManager.Create();
        Build();
        Assert.False(_bar.goldBarShineObject.ActiveSelf);
        Assert.False(overlay.saleButtonObject.ActiveSelf);
        _w.Run(2.2);
        Assert.True(_bar.goldBarShineObject.ActiveSelf);
        Assert.True(overlay.saleButtonObject.ActiveSelf);
        _w.Run(3.2);
        Assert.False(_bar.goldBarShineObject.ActiveSelf);
        Assert.False(overlay.saleButtonObject.ActiveSelf);
        // When the sale ends, the rate goes back from 1.5 to 1.
        Assert.Equal(1f, SharedData.saleRateModifier);
    }
}
