using System.Globalization;
using Empire.Engine.Core;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.Services;

/// <summary>
/// Decides, from three device preferences, whether the game may ask the player to rate it, and
/// asks after an upgrade completes once the player has 3000 mafia power. The decision is made
/// once, when the manager is created.
/// </summary>
public sealed class ReviewsManager : Component
{
    public const string InstallDateTimeKey = "InstallDateTime";
    public const string ClosedRateReviewDateTimeKey = "ClosedRateReviewDateTime";
    public const string BlockRateReviewKey = "BlockRateReview";
    public const int DaysBetweenPrompts = 29;
    public const int HoursAfterInstall = 24;
    public const float PromptDelaySeconds = 1f;

    public static ReviewsManager? Instance { get; private set; }

    /// <summary>May the rating dialogue be shown in this run; false at start.</summary>
    public static bool canShowRateReviewDialogue;

    /// <summary>The local date and time (tests replace it).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Working value: the last date read from the preferences.</summary>
    public DateTime _cachedDateTime;

    protected override void Awake()
    {
        Instance = this;
        InitRateReviewCheckers();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Makes the run's decision from "BlockRateReview", "ClosedRateReviewDateTime" and "InstallDateTime".</summary>
    public void InitRateReviewCheckers()
    {
        var prefs = DeviceStorage.Preferences;
        var now = Now();
        if (prefs.HasKey(BlockRateReviewKey))
        {
            canShowRateReviewDialogue = false;
            return;
        }
        if (prefs.HasKey(ClosedRateReviewDateTimeKey))
        {
            if (!TryReadDate(prefs.GetString(ClosedRateReviewDateTimeKey), out _cachedDateTime))
            {
                // An unreadable date counts as "shown just now", so the prompt waits its full period.
                prefs.SetString(ClosedRateReviewDateTimeKey, FormatDate(now));
                return;
            }
            if ((now - _cachedDateTime).TotalDays < DaysBetweenPrompts) return;
            canShowRateReviewDialogue = true;
        }
        if (prefs.HasKey(InstallDateTimeKey) && TryReadDate(prefs.GetString(InstallDateTimeKey), out _cachedDateTime))
        {
            if ((now - _cachedDateTime).TotalHours > HoursAfterInstall) canShowRateReviewDialogue = true;
        }
        else
        {
            prefs.SetString(InstallDateTimeKey, FormatDate(now));
        }
    }

    /// <summary>
    /// After a finished upgrade: when allowed and the player has at least 3000 mafia power,
    /// closes the opened screens and shows the rating dialogue 1 second later.
    /// </summary>
    public static void ShowRateReviewDialogue()
    {
        if (!canShowRateReviewDialogue) return;
        if ((SharedData.resourcesData?.MafiaPower ?? 0) < ResourcesData.MafiaPowerMilestone) return;
        Views.Expect(ScreensManager.Instance, "ScreensManager")?.ShowSimpleDialoguePanel(E_simpleDialogueType.AskForReviewStarsRate, PromptDelaySeconds);
    }

    /// <summary>The rating dialogue is being built: remember when, and show it at most once per run.</summary>
    public static void SetRateReviewDialogueDateTime()
    {
        DeviceStorage.Preferences.SetString(ClosedRateReviewDateTimeKey, FormatDate(Now()));
        canShowRateReviewDialogue = false;
    }

    /// <summary>The platform's default date-and-time text in the invariant culture ("12/24/2025 18:30:00").</summary>
    public static string FormatDate(DateTime value) => value.ToString(CultureInfo.InvariantCulture);

    public static bool TryReadDate(string text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>Back to the state at program start (tests).</summary>
    public static void ResetForTests()
    {
        canShowRateReviewDialogue = false;
        Now = () => DateTime.Now;
        Instance = null;
    }
}
