/*
 * Checks that the game state moves on when a listener throws or a frame takes far too long. The
 * first group subscribes a failing listener to a ledger or language event and verifies that other
 * listeners, the code raising the event and a queued upgrade still proceed. The second starts a
 * countdown on a building, advances the manual clock in uneven frames and checks the seconds left
 * and the finish. Countdown hides the differences between building kinds behind two delegates, so
 * the same timing checks run on each.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Foundation;

namespace Empire.Model.Tests;

/// <summary>Failures that must not leave the player stuck: throwing listeners, stalled frames.</summary>
public sealed class StuckStateTests : IDisposable
{
    private readonly BuildingTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private BaseBuilding House(int id) => _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(id, "simple_house"));

    /// <summary>
    /// Each name must have a case in both Subscribe and Raise. "language" is handled by their
    /// default branch, and so would be a misspelled name.
    /// </summary>
    public static TheoryData<string> LedgerEvents() => new() { "cash", "weed", "steel", "concrete", "gold", "mafia_power", "language" };

    private void Subscribe(string ev, Action listener)
    {
        var l = _w.Ledger;
        switch (ev)
        {
            case "cash": l.OnCashModify += listener; break;
            case "weed": l.OnWeedModify += listener; break;
            case "steel": l.OnSteelModify += listener; break;
            case "concrete": l.OnConcreteModify += listener; break;
            case "gold": l.OnGoldModify += listener; break;
            case "mafia_power": l.OnMafiaPowerModify += listener; break;
            default: LocalizationManager.OnLanguageDataChanged += listener; break;
        }
    }

    private void Raise(string ev)
    {
        var l = _w.Ledger;
        switch (ev)
        {
            case "cash": l.ModifyCashLive(1); break;
            case "weed": l.ModifyWeedLive(1); break;
            case "steel": l.ModifySteelLive(1); break;
            case "concrete": l.ModifyConcreteLive(1); break;
            case "gold": l.ModifyGoldLive(1); break;
            case "mafia_power": l.ModifyMafiaPower(1); break;
            default: LocalizationManager.SetCurrentLanguageData(JsonData.Parse("{\"a\":\"b\"}")); break;
        }
    }

    [Theory]
    [MemberData(nameof(LedgerEvents))]
    public void A_throwing_listener_does_not_stop_the_others_nor_the_writer(string ev)
    {
        var heard = 0;
        // The failing listener is subscribed first, because a plain multicast call would stop at
        // it and leave the second one unheard. Raise returning normally shows that the writer was
        // not interrupted either.
        Subscribe(ev, () => throw new InvalidOperationException("counter view broke"));
        Subscribe(ev, () => heard++);
        Raise(ev);
        Assert.Equal(1, heard);
        Assert.Contains(_w.Env.Logs.Lines, l => l.message.Contains("counter view broke"));
    }

    [Fact]
    public void A_throwing_gold_counter_inside_the_instant_answer_does_not_keep_the_queued_upgrade_waiting()
    {
        var busy = House(1);
        var queued = House(2);
        // A running upgrade occupies the builder, which is why the second building has to queue.
        busy.UpgradeTimeLeft = 601;
        _w.Builder.queuedUpgrade = queued;
        _w.Ledger.ModifyGoldRoll(100);
        // Subscribed after the gold was set up, so it first throws while the server's answer is
        // being applied.
        _w.Ledger.OnGoldModify += () => throw new InvalidOperationException("gold counter broke");

        _w.Builder.StartBuildingUpgradeQueue();
        _w.Last("building_upgrade_instant_2").Answer(BuildingTestWorld.Record(1, "simple_house", level: 2,
            extra: "\"building_id\":1,\"gold\":96,\"cash\":10,\"concrete\":20,\"steel\":30,\"mafia_power\":77"));
        // The mafia power of 77 shows that the rest of the answer is applied even though the gold
        // listener threw.
        Assert.Equal((96, 77), (_w.Ledger.Gold, _w.Ledger.MafiaPower));
        Assert.Equal(E_TaskState.Finished, _w.Api._buildingUpgradeInstantState);
        // The queued upgrade is sent from a later frame, not from inside the answer, so one step
        // is needed before looking for its request.
        _w.Step(0.01);
        Assert.Equal("2", Assert.Single(_w.SentTo("building_upgrade_2")).Field("building_id"));
    }

    /// <summary>Starts one countdown at <paramref name="seconds"/> left; returns how to read it and whether it finished.</summary>
    private (Func<int> left, Func<bool> finished) Countdown(string kind, int seconds)
    {
        switch (kind)
        {
            case "upgrade":
            {
                var b = House(1);
                var finished = 0;
                b.OnUpgradeFinished += () => finished++;
                b.UpgradeTimeLeft = seconds;
                // The counter must be exactly 1, so a finish raised twice fails as well. An
                // upgrade must also have released the builder.
                return (() => b.UpgradeTimeLeft, () => finished == 1 && _w.Builder.BuilderAvailable);
            }
            case "production":
            {
                var b = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(3, "weed_farm"));
                var finished = 0;
                b.OnProduceFinished += () => finished++;
                b.ProduceTimeLeft = seconds;
                return (() => b.ProduceTimeLeft, () => finished == 1);
            }
            case "cash":
            {
                var b = House(4);
                var finished = 0;
                b.OnProduceFinished += () => finished++;
                b.ProduceTimeLeft = seconds;
                return (() => b.ProduceTimeLeft, () => finished == 1);
            }
            default:
            {
                var b = _w.Spawn(E_BuildingType.city_block, BuildingTestWorld.Record(5, "city_block"));
                b.NextSellTimeLeft = seconds;
                // The city block's finish is recognised by the sell request it sends, not by an
                // event.
                return (() => b.NextSellTimeLeft, () => _w.SentTo("city_block_sell_2").Any());
            }
        }
    }

    public static TheoryData<string> Countdowns() => new() { "upgrade", "production", "cash", "city_block" };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void A_stalled_frame_takes_every_second_it_lasted_off_the_countdown(string kind)
    {
        var (left, finished) = Countdown(kind, 100);
        // The first second is taken off as soon as the countdown starts, before any frame has run,
        // so 100 reads as 99.
        Assert.Equal(99, left());
        _w.Step(30); // one frame of 30 seconds
        Assert.Equal(69, left());
        _w.Run(2, frameSeconds: 0.25);
        Assert.Equal(67, left());
        // This brings the elapsed time to 30 + 2 + 67.5 = 99.5 seconds. The display already reads
        // 0, but the finish is due at 100, so it must not have happened yet; one more second
        // passes that point.
        _w.Run(67.5, frameSeconds: 0.5);
        Assert.Equal(0, left());
        Assert.False(finished());
        _w.Run(1, frameSeconds: 0.25);
        Assert.True(finished());
    }

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void A_stall_past_the_end_finishes_the_countdown_in_that_frame(string kind)
    {
        var (left, finished) = Countdown(kind, 100);
        _w.Step(10);
        Assert.Equal(89, left());
        // The clock stands at 510 seconds, far beyond the 100 due. The value must stop at 0
        // instead of going negative, and the finish must come in this same frame.
        _w.Step(500);
        Assert.Equal(0, left());
        Assert.True(finished());
    }
}
