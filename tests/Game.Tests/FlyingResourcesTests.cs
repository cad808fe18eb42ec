/*
 * Runs the resource counters of the player bar, and the icons that fly to them, through simulated
 * frames and checks texts, timing and positions. The constructor fills the ledger, creates the bar
 * and places one building; a test then writes to the ledger, launches icons through a manager and
 * steps the world until the effect shows. Live writes must roll a counter at once, while roll
 * writes stay hidden until an icon lands. xUnit builds a new instance for each case, so world, bar
 * and building are not carried over between tests.
 */
using System.Numerics;
using Empire.City;
using Empire.Engine.Core;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>Resource counters rolling to the ledger and icons flying from a building to them, on real frames.</summary>
public sealed class FlyingResourcesTests : IDisposable
{
    private readonly CityUiTestWorld _w = new();
    private readonly PlayerInfoUIManager _bar;
    private readonly GameObject _building;

    public FlyingResourcesTests()
    {
        // Written before the bar exists, so the weed counter starts out showing 50 instead of
        // rolling up to it.
        _w.Ledger.ModifyWeedRoll(50);
        _bar = PlayerInfoUIManager.Create();
        _building = new GameObject("WeedFarm");
        // Far enough from the bar that an icon has a real distance to cover; the flight test
        // requires more than 500 layer units.
        _building.Transform.Position = new Vector3(-4, -6, 0);
        _w.Step(2);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Steps one frame before returning, because callers read the target, the counter and the layer
    /// position straight away.
    /// </summary>
    private FlyingResourcesManager Manager(E_ResourceType type)
    {
        var m = FlyingResourcesManager.Create(_building, type, new Vector3(0, 1, 0));
        _w.Step();
        return m;
    }

    /// <summary>Runs frames until the counter stops rolling; returns the texts it showed on the way.</summary>
    private List<string> RollOut(ResourceRollAnimation counter, int maxFrames = 400)
    {
        var texts = new List<string> { counter.Text };
        // The i == 0 clause forces one frame even if the counter has not begun to roll yet when
        // this is called.
        for (var i = 0; i < maxFrames && (counter.IsRolling || i == 0); i++)
        {
            _w.Step();
            // Only changes are kept, so the length of the list is the number of different texts in
            // a row, the starting one included.
            if (texts.Count == 0 || texts[^1] != counter.Text) texts.Add(counter.Text);
        }
        // The loop also ends at maxFrames, so this turns a roll that does not stop into a failure.
        Assert.False(counter.IsRolling);
        return texts;
    }

    [Fact]
    public void A_live_write_rolls_the_counter_at_once_in_at_most_60_steps_to_the_exact_value()
    {
        var cash = _bar.cashRollAnim;
        Assert.Equal("0", cash.Text);
        _w.Ledger.ModifyCashLive(1_234_567);
        var texts = RollOut(cash);
        Assert.Equal("1 234 567", cash.Text);
        Assert.Equal(1_234_567, cash.CachedValue);
        Assert.InRange(texts.Count, 55, 62);
        Assert.Contains("20 576", texts); // the first step: 1 234 567 / 60 in the "### ###" pattern

        // shortened over a million: a change that stays above it shows the short form at once
        _w.Ledger.ModifyCashLive(1_234_560);
        _w.Step();
        Assert.Equal("1.2M", cash.Text);

        // a small change takes one unit per step, each at least two frames
        var power = _bar.mafiaPowerRollAnim;
        var start = _w.Time;
        _w.Ledger.ModifyMafiaPower(7);
        texts = RollOut(power);
        // The list starts at 1 and not 0: RollOut reads the text before its first frame, so the
        // write itself already showed the first unit.
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7" }, texts);
        // Seven steps of 0.02 s make 0.14 s; the tiny margin absorbs floating-point error in the
        // summed time.
        Assert.True(_w.Time - start >= 7 * 0.02 - 1e-6);

        _w.Ledger.ModifyCashLive(0);
        RollOut(cash);
        Assert.Equal("0", cash.Text);
    }

    /// <summary>
    /// The ledger goes from 50 to 60 without an event, so the counter stays at 50 through a full
    /// second and through most of the flight. Only the landing makes it roll.
    /// </summary>
    [Fact]
    public void A_roll_write_waits_for_the_first_icon_to_land()
    {
        var weed = _bar.weedRollAnim;
        Assert.Equal("50", weed.Text);
        _w.Ledger.ModifyWeedRoll(60);
        _w.Run(1);
        Assert.Equal("50", weed.Text);

        var manager = Manager(E_ResourceType.Weed);
        Assert.Contains(manager.myTransform, _w.OverlayCam.Holders);
        Assert.Same(_bar.weedTarget, manager.target);
        Assert.Same(weed, manager.resourceAnimation);
        manager.ShowFlyingResources(10);
        Assert.Equal(new[] { "WeedCollect" }, _w.Sounds);
        // Stops just short of the flight time of about 1.5 s, so the counter must still be
        // waiting.
        _w.Run(1.4);
        Assert.Equal("50", weed.Text);
        _w.StepUntil(() => weed.IsRolling, "the first icon to land");
        RollOut(weed);
        Assert.Equal("60", weed.Text);

        // The manager goes with its building: after one more frame its holder has left the overlay
        // camera and its icons are destroyed.
        GameObject.Destroy(_building);
        _w.Step();
        Assert.Empty(_w.OverlayCam.Holders);
        Assert.All(manager.resourcesIconList, icon => Assert.True(icon.IsDestroyed));
    }

    /// <summary>
    /// The quantity is held between 1 and 5: 250 gives 5 icons, while 0 and -7 still give one.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(250, 5)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    public void A_launch_sends_between_one_and_five_icons_0_16_s_apart(int quantity, int icons)
    {
        var manager = Manager(E_ResourceType.Cash);
        manager.ShowFlyingResources(quantity);
        var launched = new List<double>();
        var seen = new HashSet<GameObject>();
        for (var i = 0; i < 90; i++)
        {
            // Set.Add returns false for an icon seen before, so each one is timed only at the
            // first frame in which it is active.
            foreach (var icon in manager.resourcesIconList.Where(o => o.ActiveSelf && seen.Add(o))) launched.Add(_w.Time);
            _w.Step();
        }
        Assert.Equal(icons, launched.Count);
        // Launches are noticed once per frame, so a gap of 0.16 s can be measured slightly off;
        // the range allows for that.
        for (var i = 1; i < launched.Count; i++) Assert.InRange(launched[i] - launched[i - 1], 0.15, 0.2);
    }

    [Fact]
    public void Icons_fly_from_the_building_and_end_at_the_counter_which_jumps_on_each_landing()
    {
        _w.Ledger.ModifyCashRoll(900);
        var manager = Manager(E_ResourceType.Cash);
        var start = manager.LayerPosition()!.Value;
        var target = FlyingResourcesLayer.LayerPointOf(_bar.cashTarget)!.Value;
        Assert.True(Vector2.Distance(start, target) > 500, "the building is far from the bar");
        manager.ShowFlyingResources(2);
        var icon = manager.resourcesIconList[0].GetComponent<FlyingResourceItem>()!;
        var path = new List<Vector2>();
        var jumps = 0;
        var wasJumping = false;
        for (var i = 0; i < 240; i++)
        {
            _w.Step();
            // Frames before the journey has begun are left out, so path[0] is a point just after
            // take-off.
            if (icon.GameObject.ActiveSelf && icon.journey > 0) path.Add(icon.RectTransform.AnchoredPosition);
            var jumping = _bar.cashRollAnim.JumpSequence!.IsPlaying;
            // Counts the change from still to jumping, not the jumping frames, so two landings
            // give 2 however long a jump plays.
            if (jumping && !wasJumping) jumps++;
            wasJumping = jumping;
        }
        Assert.False(icon.GameObject.ActiveSelf);
        Assert.True(Vector2.Distance(path[0], start) < 60, $"starts at the building: {path[0]} vs {start}");
        Assert.True(Vector2.Distance(path[^1], target) < 30, $"ends at the counter: {path[^1]} vs {target}");
        Assert.Equal(2, jumps);
        Assert.Equal("900", _bar.cashRollAnim.Text);
        Assert.Equal(start, icon.RectTransform.AnchoredPosition); // back at its start, hidden
    }

    [Fact]
    public void An_icon_still_in_flight_is_not_restarted_by_a_second_launch()
    {
        var manager = Manager(E_ResourceType.Gold);
        manager.ShowFlyingResources(1);
        var icon = manager.resourcesIconList[0].GetComponent<FlyingResourceItem>()!;
        var t0 = _w.Time;
        _w.Run(0.5);
        var journey = icon.journey;
        Assert.True(Math.Abs(journey - (_w.Time - t0)) < 0.05, $"journey {journey} after {_w.Time - t0} s");
        // A launch of one would use the same first icon. As that icon is busy, its journey must
        // keep growing instead of going back to zero.
        manager.ShowFlyingResources(1);
        _w.Step();
        Assert.True(icon.journey > journey);
        _w.StepUntil(() => !icon.GameObject.ActiveSelf, "the landing");
        Assert.InRange(_w.Time - t0, 1.5, 1.6); // landed 1.5 s after the first launch
    }

    /// <summary>
    /// The first write rolls from 0 to the full "250 000". The second starts from a cached value
    /// already over 100 000, so "260.4K" appears after one frame.
    /// </summary>
    [Fact]
    public void A_trimmed_counter_above_its_threshold_switches_to_the_short_form_without_rolling()
    {
        var gold = _bar.goldRollAnim; // shortened over 100 000
        _w.Ledger.ModifyGoldLive(250_000);
        RollOut(gold);
        Assert.Equal("250 000", gold.Text);
        _w.Ledger.ModifyGoldLive(260_400);
        _w.Step();
        Assert.Equal("260.4K", gold.Text);
        // The short form is only displayed: the cached value stays at the last number that was
        // rolled to.
        Assert.Equal(250_000, gold.CachedValue);
        Assert.False(gold.IsRolling);
    }

    [Fact]
    public void Destroying_a_counter_clears_the_ledger_events()
    {
        var calls = 0;
        // This handler belongs to the test and not to the bar, so zero calls show that the whole
        // event is emptied. Other listeners must subscribe again after the bar is destroyed.
        _w.Ledger.OnCashModify += () => calls++;
        GameObject.Destroy(_bar.GameObject);
        _w.Step();
        _w.Ledger.ModifyCashLive(5);
        Assert.Equal(0, calls);
        Assert.Null(PlayerInfoUIManager.Instance);
    }
}
