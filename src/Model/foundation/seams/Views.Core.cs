using Empire.Engine.Logging;

namespace Empire.Foundation.Seams;

/// <summary>
/// Where the model reaches the views. Each property is null until the view behind it registers
/// itself. Where a caller treats the view as optional (for example the screen hub outside the
/// game scene) it uses the property directly; where it expects the view to be there it goes
/// through <see cref="Expect{T}"/>, which logs a missing view once at warning level.
/// </summary>
public static partial class Views
{
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    /// <summary>The persistent root object (<c>GameManager.Instance</c>).</summary>
    public static IGameManager? GameManager { get; set; }

    /// <summary>The root object's dialogue used for persistent dialogues (<c>GameManager.simpleDialogueManager</c>).</summary>
    public static ISimpleDialogueManager? SimpleDialogueManager { get; set; }

    /// <summary>The root object's invalidated-account flow (<c>GameManager.accountInvalidatedManager</c>).</summary>
    public static IAccountInvalidatedManager? AccountInvalidatedManager { get; set; }

    /// <summary>The screen hub of the game scene (<c>ScreensManager.Instance</c>); null outside the game scene.</summary>
    public static IScreensManager? ScreensManager { get; set; }

    /// <summary>The analytics events; the game registers them at start.</summary>
    public static IAnalyticsManager? AnalyticsManager { get; set; }

    /// <summary>The rating prompt; the game registers it at start.</summary>
    public static IReviewsManager? ReviewsManager { get; set; }

    /// <summary>
    /// Returns <paramref name="view"/>; when it is null, logs once per <paramref name="name"/>
    /// that the call to it was skipped.
    /// </summary>
    public static T? Expect<T>(T? view, string name) where T : class
    {
        if (view == null) Missing(name);
        return view;
    }

    /// <summary>Logs once per <paramref name="name"/> that a call to a view that is not registered was skipped.</summary>
    public static void Missing(string name)
    {
        bool first;
        lock (ReportedMissing) first = ReportedMissing.Add(name);
        if (first) Log.Warning($"[Views] {name} is not registered; calls to it are skipped.");
    }

    /// <summary>Unregisters every view (tests).</summary>
    public static void ResetForTests()
    {
        GameManager = null;
        SimpleDialogueManager = null;
        AccountInvalidatedManager = null;
        ScreensManager = null;
        AnalyticsManager = null;
        ReviewsManager = null;
        lock (ReportedMissing) ReportedMissing.Clear();
        ResetBuildingsViews();
    }

    /// <summary>Unregisters the views declared by the buildings model.</summary>
    static partial void ResetBuildingsViews();
}
