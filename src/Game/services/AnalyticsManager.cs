using System.Globalization;
using System.Text.Json.Nodes;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Storage;
using Empire.Foundation;

namespace Empire.Services;

/// <summary>
/// Analytics events. There is no analytics service on this platform: each event is written as
/// one JSON line to "analytics-events.jsonl" in the data directory and to the log
/// ("[Analytics] {json}"). The application entry is chosen by environment.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const string EventsFileName = "analytics-events.jsonl";
    public const string AppActivateEvent = "app_activate";
    public const string AchievementUnlockedEvent = "achievement_unlocked";
    public const string ContentViewEvent = "content_view";
    public const string PurchaseEvent = "purchase";

    private static readonly object FileGate = new();
    private static bool _initialized;

    public static AnalyticsManager? Instance { get; private set; }

    /// <summary>Time source of the event lines (tests replace it).</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public static string EventsFilePath => DataPaths.File(EventsFileName);

    protected override void Awake()
    {
        Instance = this;
        ActivateApp();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ActivateApp();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Initialises the service once (for the current environment's application) and reports an app activation.</summary>
    public static void ActivateApp()
    {
        if (!_initialized)
        {
            _initialized = true;
            Log.Info($"[Analytics] Initialised for application \"{GameSettings.Current.AnalyticsAppId}\" ({GameSettings.Current.Environment}).");
        }
        Write(AppActivateEvent, null);
    }

    /// <summary>A purchase of <paramref name="p_eurValue"/> euros (a value that is not a finite number is written as null).</summary>
    public static void LogGoldPurchase(float p_eurValue) =>
        Write(PurchaseEvent, new JsonObject
        {
            // JSON has no infinity or NaN; writing one would throw out of the purchase answer.
            ["value"] = float.IsFinite(p_eurValue) ? JsonValue.Create(p_eurValue) : null,
            ["currency"] = "EUR",
        });

    /// <summary>The achievement "Reach3000MP" (mafia power 3000 reached), without a value.</summary>
    public static void LogReach3000MP() =>
        Write(AchievementUnlockedEvent, new JsonObject { ["description"] = "Reach3000MP" });

    /// <summary>A content view: an advertisement watched to the end; no value, no parameters.</summary>
    public static void LogAdWatched() => Write(ContentViewEvent, null);

    private static void Write(string eventName, JsonObject? parameters)
    {
        var line = new JsonObject
        {
            ["time"] = UtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["app"] = GameSettings.Current.AnalyticsAppId,
            ["environment"] = GameSettings.Current.Environment.ToString(),
            ["event"] = eventName,
        };
        if (parameters != null) line["parameters"] = parameters;
        var text = line.ToJsonString();
        Log.Info("[Analytics] " + text);
        try
        {
            lock (FileGate) PrivateFiles.AppendAllText(EventsFilePath, text + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Analytics] The event could not be written to {EventsFileName} ({ex.GetType().Name}).");
        }
    }

    /// <summary>Forgets the initialisation (tests).</summary>
    public static void ResetForTests()
    {
        _initialized = false;
        Instance = null;
        UtcNow = () => DateTime.UtcNow;
    }
}
