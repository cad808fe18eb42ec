/*
 * Checks when the game may ask the player for a rating, and what the analytics log writes. A test
 * stores the install and rating dates in the preferences, sets the clock, and only then starts the
 * review manager, which works out from them whether prompting is allowed. Mafia power is then set
 * on the ledger and the prompt requested; the hub is a recorder, so a prompt shows up as a
 * recorded call and no dialogue is built. The analytics tests read back the event file in the data
 * directory. The second class reaches the same prompt through server answers to building upgrades.
 */
using System.Text.Json.Nodes;
using Empire.Engine.Core;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Services;

namespace Empire.Game.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the environment, the ledger and the clock
/// start afresh each time.
/// </summary>
public sealed class ServicesTests : IDisposable
{
    private static readonly DateTime Start = new(2025, 3, 10, 12, 0, 0);

    private readonly FoundationTestEnvironment _env = new();
    private readonly ResourcesData _ledger = new();
    /// <summary>
    /// The review manager reads this field through the lambda set in the constructor, so assigning
    /// it in the middle of a test moves the manager's clock at once.
    /// </summary>
    private DateTime _now = Start;

    public ServicesTests()
    {
        ReviewsManager.Now = () => _now;
        RecordedHub.Over(_env.Screens);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Runs the start-up check directly, without a scene object. The check reads the preferences
    /// and the clock, so both must be set before this call.
    /// </summary>
    private static void StartReviewManager() => new ReviewsManager().InitRateReviewCheckers();

    /// <summary>
    /// Worked out again from the recorder on each read, so it reflects the calls made up to that
    /// moment.
    /// </summary>
    private List<E_simpleDialogueType> Prompts => _env.Screens.DialoguesOf(nameof(IScreensManager.ShowSimpleDialoguePanel));

    [Fact]
    public void The_first_start_writes_the_install_date_and_never_prompts_in_that_run()
    {
        StartReviewManager();
        Assert.Equal(ReviewsManager.FormatDate(Start), _env.Prefs.GetString("InstallDateTime"));
        Assert.False(ReviewsManager.canShowRateReviewDialogue);

        // 5000 is well above the 3000 that the prompt needs, so the missing prompt can only come
        // from the first-run rule.
        _ledger.ModifyMafiaPower(5000);
        ReviewsManager.ShowRateReviewDialogue();
        Assert.Empty(Prompts);
    }

    [Theory]
    [InlineData(24.0, false)]
    [InlineData(25.0, true)]
    public void A_start_more_than_24_hours_after_installation_allows_the_prompt(double hours, bool allowed)
    {
        // Exactly 24 hours is still refused; the wait has to be exceeded.
        _env.Prefs.SetString("InstallDateTime", ReviewsManager.FormatDate(Start));
        _now = Start.AddHours(hours);
        StartReviewManager();
        Assert.Equal(allowed, ReviewsManager.canShowRateReviewDialogue);
    }

    [Fact]
    public void An_allowed_prompt_waits_for_3000_mafia_power_and_opens_one_second_after_closing_the_screens()
    {
        _env.Prefs.SetString("InstallDateTime", ReviewsManager.FormatDate(Start.AddDays(-2)));
        StartReviewManager();

        // One short of the threshold: the request is dropped although prompting is allowed, and
        // the permission survives for the next try.
        _ledger.ModifyMafiaPower(2999);
        ReviewsManager.ShowRateReviewDialogue();
        Assert.Empty(Prompts);

        _ledger.ModifyMafiaPower(3000);
        ReviewsManager.ShowRateReviewDialogue();
        var call = Assert.Single(_env.Screens.CallsOf(nameof(IScreensManager.ShowSimpleDialoguePanel)));
        // The second argument is the delay in seconds passed along with the dialogue type.
        Assert.Equal(new object[] { E_simpleDialogueType.AskForReviewStarsRate, 1f }, call);

        // Building the dialogue records the date and ends prompting for this run.
        _now = Start.AddMinutes(5);
        // Called by hand because the recording hub builds no dialogue that would do it.
        ReviewsManager.SetRateReviewDialogueDateTime();
        Assert.False(ReviewsManager.canShowRateReviewDialogue);
        Assert.Equal(ReviewsManager.FormatDate(_now), _env.Prefs.GetString("ClosedRateReviewDateTime"));
        // The power still suffices here, so the count staying at one shows that the cleared flag
        // is what stops the second prompt.
        ReviewsManager.ShowRateReviewDialogue();
        Assert.Single(Prompts);
    }

    [Theory]
    [InlineData(28, false)]
    [InlineData(29, true)]
    public void After_the_rating_dialogue_the_prompt_returns_after_29_days(int days, bool allowed)
    {
        // An installation 100 days old has long passed the 24-hour rule, which leaves the rating
        // date alone to decide: 28 days refuse, 29 allow.
        _env.Prefs.SetString("InstallDateTime", ReviewsManager.FormatDate(Start.AddDays(-100)));
        _env.Prefs.SetString("ClosedRateReviewDateTime", ReviewsManager.FormatDate(Start));
        _now = Start.AddDays(days);
        StartReviewManager();
        Assert.Equal(allowed, ReviewsManager.canShowRateReviewDialogue);
    }

    [Fact]
    public void A_given_rating_blocks_the_prompt_for_good()
    {
        _env.Prefs.SetString("InstallDateTime", ReviewsManager.FormatDate(Start.AddDays(-100)));
        _env.Prefs.SetInt("BlockRateReview", 1);
        StartReviewManager();
        // Age and power both qualify, so the stored block is the only thing left to refuse the
        // prompt.
        _ledger.ModifyMafiaPower(9000);
        ReviewsManager.ShowRateReviewDialogue();
        Assert.False(ReviewsManager.canShowRateReviewDialogue);
        Assert.Empty(Prompts);
    }

    [Fact]
    public void An_unreadable_rating_date_counts_as_just_shown()
    {
        _env.Prefs.SetString("InstallDateTime", ReviewsManager.FormatDate(Start.AddDays(-100)));
        // Text that cannot be parsed as a date is replaced by the current time, so the 29-day wait
        // starts over instead of the prompt opening at once.
        _env.Prefs.SetString("ClosedRateReviewDateTime", "yesterday-ish");
        StartReviewManager();
        Assert.False(ReviewsManager.canShowRateReviewDialogue);
        Assert.Equal(ReviewsManager.FormatDate(Start), _env.Prefs.GetString("ClosedRateReviewDateTime"));
    }

    [Fact]
    public void The_review_manager_decides_when_it_is_created()
    {
        _env.Prefs.SetString("InstallDateTime", ReviewsManager.FormatDate(Start.AddDays(-3)));
        // Adding the component is enough to run the check; nothing here calls the initialiser.
        new GameObject("Services").AddComponent<ReviewsManager>();
        Assert.True(ReviewsManager.canShowRateReviewDialogue);
        Assert.NotNull(ReviewsManager.Instance);
    }

    [Fact]
    public void Analytics_events_are_json_lines_in_the_data_directory_and_the_log()
    {
        GameSettings.Current.Environment = E_GameEnvironmentType.Production;
        GameSettings.Current.ProductionAnalyticsAppId = "prod-app";
        var services = new GameObject("Services");
        services.AddComponent<AnalyticsManager>(); // initialises and reports an activation

        AnalyticsManager.LogReach3000MP();
        AnalyticsManager.LogAdWatched();
        // Formatting to three decimals turns 4.9949 into "4.995" before it is parsed again. The
        // invariant culture keeps the decimal point independent of the machine's locale.
        AnalyticsManager.LogGoldPurchase(float.Parse(4.9949f.ToString("#.###", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
        // Pausing writes no event of its own: the list below ends with a single activation after
        // the purchase.
        _env.Host.SetPaused(true);
        _env.Host.SetPaused(false); // a resume reports another activation

        var lines = File.ReadAllLines(Path.Combine(_env.DataDirectory, "analytics-events.jsonl")).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(new[] { "app_activate", "achievement_unlocked", "content_view", "purchase", "app_activate" }, lines.Select(l => (string)l["event"]!));
        Assert.All(lines, l => Assert.Equal("prod-app", (string)l["app"]!));
        Assert.Equal("Reach3000MP", (string)lines[1]["parameters"]!["description"]!);
        Assert.Null(lines[2]["parameters"]);
        Assert.Equal(4.995, (double)lines[3]["parameters"]!["value"]!, 6);
        Assert.Equal("EUR", (string)lines[3]["parameters"]!["currency"]!);
        Assert.Equal(5, _env.Logs.Lines.Count(l => l.message.StartsWith("[Analytics] {", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_purchase_value_beyond_json_numbers_is_logged_without_a_value(float eur)
    {
        // JSON has no notation for infinity or NaN, so the event has to be written without the
        // value while keeping its currency.
        AnalyticsManager.LogGoldPurchase(eur); // an "out_eur" of 1e39 reads as infinity

        var line = JsonNode.Parse(File.ReadAllLines(AnalyticsManager.EventsFilePath).Single())!;
        Assert.Equal("purchase", (string)line["event"]!);
        Assert.Null(line["parameters"]!["value"]);
        Assert.Equal("EUR", (string)line["parameters"]!["currency"]!);
    }
}

/// <summary>The rating prompt as the finished-upgrade answers reach it.</summary>
public sealed class ServicesReviewAfterUpgradeTests : IDisposable
{
    private static readonly DateTime Now = new(2025, 3, 10, 12, 0, 0);
    private readonly BuildingTestWorld _w = new();

    public ServicesReviewAfterUpgradeTests()
    {
        ReviewsManager.Now = () => Now;
        RecordedHub.Over(_w.Env.Screens);
    }

    public void Dispose() => _w.Dispose();

    private List<E_simpleDialogueType> Prompts => _w.Env.Screens.DialoguesOf(nameof(IScreensManager.ShowSimpleDialoguePanel));

    // The answer's own mafia power counts: it is written before the prompt is considered.
    [Theory]
    [InlineData("building_upgrade_confirm_2", 3000, true)]
    [InlineData("building_upgrade_instant_2", 3200, true)]
    [InlineData("building_upgrade_confirm_2", 2999, false)]
    public void A_start_25_hours_after_installation_asks_after_the_next_finished_upgrade(string endpoint, int mafiaPower, bool prompts)
    {
        _w.Env.Prefs.SetString("InstallDateTime", ReviewsManager.FormatDate(Now.AddHours(-25)));
        new ReviewsManager().InitRateReviewCheckers();
        // Starts below 3000, so only the total carried by the answer can lift the ledger to the
        // threshold.
        _w.Ledger.ModifyMafiaPower(2500);
        var farm = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(7, "weed_farm", upgradeTimeLeft: 0));

        // Both ways of finishing an upgrade must lead to the prompt: confirming one whose timer
        // has run out, and completing one instantly.
        if (endpoint == "building_upgrade_confirm_2") farm.UpgradeConfirm();
        else _w.Api.BuildingUpgradeInstant(farm);
        Assert.Empty(Prompts); // nothing before the answer
        _w.Last(endpoint).Answer(BuildingTestWorld.Record(7, "weed_farm", level: 2,
            extra: $"\"building_id\":7,\"mafia_power\":{mafiaPower},\"gold\":0,\"cash\":0,\"concrete\":0,\"steel\":0"));

        // 2999 in the answer leaves the ledger one short and brings no prompt; 3000 is just
        // enough.
        Assert.Equal(mafiaPower, _w.Ledger.MafiaPower);
        if (prompts)
            Assert.Equal(new object[] { E_simpleDialogueType.AskForReviewStarsRate, 1f },
                Assert.Single(_w.Env.Screens.CallsOf(nameof(IScreensManager.ShowSimpleDialoguePanel))));
        else Assert.Empty(Prompts);
    }
}
