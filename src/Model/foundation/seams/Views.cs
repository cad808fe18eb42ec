using Empire.Engine.Logging;

namespace Empire.Foundation.Seams;

/// <summary>
/// Where the model reaches the views. Each property is null until the view behind it registers
/// itself. Where a caller treats the view as optional (for example the screen hub outside the
/// game scene) it uses the property directly; where it expects the view to be there it goes
/// through <see cref="Expect{T}"/>, which logs a missing view once at warning level. Members a
/// view may not implement yet have a body on the seam interface that logs the gap once through
/// <see cref="Missing"/>, so it shows in the log instead of as a silent no-op.
/// </summary>
public static class Views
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

    /// <summary>The empire grid of the city scene (<c>GridManager.Instance</c>).</summary>
    public static IGridManager? GridManager { get; set; }

    /// <summary>The city camera (<c>CameraManager.Instance</c>).</summary>
    public static ICameraManager? CameraManager { get; set; }

    /// <summary>The ground under the buildings, whose class-wide block flag the builder sets.</summary>
    public static ISimpleGroundSelection? SimpleGroundSelection { get; set; }

    /// <summary>The sound manager (<c>AudioManager.Instance</c>).</summary>
    public static IAudioManager? AudioManager { get; set; }

    /// <summary>The settings screen of the game scene (<c>ScreensManager.settingsScreen</c>).</summary>
    public static ISettingsScreenManager? SettingsScreenManager { get; set; }

    /// <summary>The weapon storage screen of the game scene (<c>ScreensManager.weaponsStorageScreen</c>).</summary>
    public static IWeaponStorageScreenManager? WeaponStorageScreenManager { get; set; }

    /// <summary>The gold machine screen of the game scene (<c>ScreensManager.goldMachineScreen</c>).</summary>
    public static IGoldMachineScreenManager? GoldMachineScreenManager { get; set; }

    /// <summary>The upgrade screen of the game scene (<c>ScreensManager.objectUpgradeScreen</c>).</summary>
    public static IObjectUpgradeScreenManager? ObjectUpgradeScreenManager { get; set; }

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
        GridManager = null;
        CameraManager = null;
        SimpleGroundSelection = null;
        AudioManager = null;
        SettingsScreenManager = null;
        WeaponStorageScreenManager = null;
        GoldMachineScreenManager = null;
        ObjectUpgradeScreenManager = null;
    
    }
}
