/*
 * Checks the ledger that holds the player's cash, weed, steel, concrete, gold and mafia power,
 * without running the game. Listeners attached in the constructor note each announcement together
 * with the value readable at that moment, and the tests compare those notes with the stored
 * totals. Live writes announce a change, roll writes do not, and mafia power also carries a
 * milestone at 3000 that is reported once per device through the preferences and the analytics
 * file.
 */
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Services;

namespace Empire.Game.Tests;

public sealed class FoundationResourcesTests : IDisposable
{
    /// <summary>
    /// Initializers run from top to bottom, so the environment is in place before the ledger is
    /// created.
    /// </summary>
    private readonly FoundationTestEnvironment _env = new();
    private readonly ResourcesData _ledger = new();
    /// <summary>
    /// What was announced, in order, with the value the ledger gave while the event was running.
    /// </summary>
    private readonly List<(string resource, int seen)> _events = new();

    public FoundationResourcesTests()
    {
        // Each listener reads the ledger when it is called, not when it is attached. An event
        // raised before the value was stored would therefore leave the old value in the list.
        _ledger.OnCashModify += () => _events.Add(("cash", _ledger.Cash));
        _ledger.OnWeedModify += () => _events.Add(("weed", _ledger.Weed));
        _ledger.OnSteelModify += () => _events.Add(("steel", _ledger.Steel));
        _ledger.OnConcreteModify += () => _events.Add(("concrete", _ledger.Concrete));
        _ledger.OnGoldModify += () => _events.Add(("gold", _ledger.Gold));
        _ledger.OnMafiaPowerModify += () => _events.Add(("mafiaPower", _ledger.MafiaPower));
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Any name outside the first five reads mafia power, which is how "mafiaPower" is served.
    /// </summary>
    private int Read(string resource) => resource switch
    {
        "cash" => _ledger.Cash,
        "weed" => _ledger.Weed,
        "steel" => _ledger.Steel,
        "concrete" => _ledger.Concrete,
        "gold" => _ledger.Gold,
        _ => _ledger.MafiaPower,
    };

    private void Write(string writer, int value)
    {
        // An unknown writer name does nothing, so a mistyped row in the test data shows up as a
        // missing 500.
        switch (writer)
        {
            case "ModifyCashLive": _ledger.ModifyCashLive(value); break;
            case "ModifyCashRoll": _ledger.ModifyCashRoll(value); break;
            case "ModifyWeedLive": _ledger.ModifyWeedLive(value); break;
            case "ModifyWeedRoll": _ledger.ModifyWeedRoll(value); break;
            case "ModifySteelLive": _ledger.ModifySteelLive(value); break;
            case "ModifySteelRoll": _ledger.ModifySteelRoll(value); break;
            case "ModifyConcreteLive": _ledger.ModifyConcreteLive(value); break;
            case "ModifyConcreteRoll": _ledger.ModifyConcreteRoll(value); break;
            case "ModifyGoldLive": _ledger.ModifyGoldLive(value); break;
            case "ModifyGoldRoll": _ledger.ModifyGoldRoll(value); break;
            case "ModifyMafiaPower": _ledger.ModifyMafiaPower(value); break;
        }
    }

    [Theory]
    [InlineData("ModifyCashLive", "cash", true)]
    [InlineData("ModifyCashRoll", "cash", false)]
    [InlineData("ModifyWeedLive", "weed", true)]
    [InlineData("ModifyWeedRoll", "weed", false)]
    [InlineData("ModifySteelLive", "steel", true)]
    [InlineData("ModifySteelRoll", "steel", false)]
    [InlineData("ModifyConcreteLive", "concrete", true)]
    [InlineData("ModifyConcreteRoll", "concrete", false)]
    [InlineData("ModifyGoldLive", "gold", true)]
    [InlineData("ModifyGoldRoll", "gold", false)]
    [InlineData("ModifyMafiaPower", "mafiaPower", true)]
    public void Live_writes_store_then_announce_and_roll_writes_store_silently(string writer, string resource, bool announces)
    {
        Write(writer, 500);

        Assert.Equal(500, Read(resource));
        // Only the written resource is announced, and its listener already reads the new value.
        Assert.Equal(announces ? new[] { (resource, 500) } : Array.Empty<(string, int)>(), _events);
    }

    [Fact]
    public void The_ledger_registers_as_the_shared_one_and_counters_are_shared_variables()
    {
        Assert.Same(_ledger, ResourcesData.Instance);
        Assert.Same(_ledger, SharedData.resourcesData);
        // The reference wraps the ledger's own variable and not a copy of its number. A roll write
        // raises no event, yet the counter shows 75.
        var counter = new IntReference(_ledger.gold);
        _ledger.ModifyGoldRoll(75);
        Assert.Equal(75, counter.Value);
    }

    [Fact]
    public void After_NullAllEvents_a_live_write_stores_and_calls_nobody()
    {
        // This removes the listeners attached in the constructor, so the list has to stay empty
        // although both writes below are of the announcing kind.
        _ledger.NullAllEvents();
        _ledger.ModifyCashLive(10);
        _ledger.ModifyMafiaPower(20);
        Assert.Equal((10, 20), (_ledger.Cash, _ledger.MafiaPower));
        Assert.Empty(_events);
    }

    [Fact]
    public void Reaching_3000_mafia_power_is_reported_once_per_device()
    {
        // Notes, at each event, whether the milestone was already in the preferences, which shows
        // the order of the two.
        var prefsAtEvent = new List<bool>();
        _ledger.OnMafiaPowerModify += () => prefsAtEvent.Add(_env.Prefs.HasKey("Reach3000MP"));

        // One below the limit must report nothing, and exactly 3000 must report. 5000 still raises
        // its event but adds no second report, so three events leave one analytics line.
        _ledger.ModifyMafiaPower(2999);
        Assert.False(_env.Prefs.HasKey("Reach3000MP"));
        _ledger.ModifyMafiaPower(3000);
        _ledger.ModifyMafiaPower(5000);

        Assert.Equal(1, _env.Prefs.GetInt("Reach3000MP"));
        Assert.Equal(new[] { false, true, true }, prefsAtEvent); // the milestone is checked before the event
        Assert.Equal(1, AchievementLines());

        // A restart of the program: the milestone stays reported.
        _env.OpenStores();
        // The new ledger starts with no memory of its own; only the stored preference can tell it
        // that the milestone has been reported.
        new ResourcesData().ModifyMafiaPower(6000);
        Assert.Equal(1, AchievementLines());
    }

    [Fact]
    public void A_first_profile_load_above_the_milestone_reports_it()
    {
        // The profile is handed straight to the callback that handles the server's reply, so no
        // server is needed. 4000 passes the limit in a single write.
        new Api.GameAPI().GetUserDataCallback(Foundation.JsonData.Parse("""{"username":"vito","mafia_power":4000,"gold":12,"cash":900}"""));

        Assert.Equal((4000, 12, 900), (_ledger.MafiaPower, _ledger.Gold, _ledger.Cash));
        Assert.Equal(new[] { ("mafiaPower", 4000) }, _events); // the profile's other totals are rolled
        Assert.Equal(1, _env.Prefs.GetInt("Reach3000MP"));
        Assert.Equal(1, AchievementLines());
        Assert.True(_env.Logs.Any(LogLevel.Information, l => l.StartsWith("[Analytics] ") && l.Contains("\"Reach3000MP\"")));
    }

    /// <summary>
    /// Counts the lines of the analytics file that name the achievement event. A file that does not
    /// exist counts as 0, so a missing report fails the assertion and not the reading.
    /// </summary>
    private int AchievementLines() =>
        File.Exists(AnalyticsManager.EventsFilePath)
            ? File.ReadAllLines(AnalyticsManager.EventsFilePath).Count(l => l.Contains("\"achievement_unlocked\""))
            : 0;
}
