using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Empire.Engine.Logging;

namespace Empire.Foundation;

/// <summary>
/// Settings of the deployment: the environment, the two game-server base URLs, the language
/// server, the support page, the store listing and application id, the purchase signing suffix,
/// the rewarded-ad units and the analytics applications. Read from "empire.settings.json" next
/// to the program (section "Settings"), then from the command line as
/// <c>--Settings:Key=value</c> or <c>--Settings:Key value</c>. Every value can also be changed
/// at run time (the embedded local server replaces the URLs at start-up).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "empire.settings.json";
    public const string Section = "Settings";

    public static GameSettings Current { get; set; } = new();

    public E_GameEnvironmentType Environment { get; set; } = E_GameEnvironmentType.Development;

    /// <summary>Game server of the Development environment; scheme and host, ending with "/".</summary>
    public string DevelopmentApiBaseUrl { get; set; } = "http://127.0.0.1:5080/api/";

    /// <summary>Game server of the Production environment; ending with "/".</summary>
    public string ProductionApiBaseUrl { get; set; } = "http://127.0.0.1:5080/api/";

    /// <summary>Language server; the language code is appended to it.</summary>
    public string LanguageBaseUrl { get; set; } = "http://127.0.0.1:5080/lang/";

    public string SupportPageUrl { get; set; } = "";
    public string StoreListingUrl { get; set; } = "";
    public string StoreApplicationId { get; set; } = "";

    /// <summary>Shared with the game server; never logged.</summary>
    public string PurchaseSigningSuffix { get; set; } = "";

    public string DevelopmentRewardedAdUnitId { get; set; } = "";
    public string ProductionRewardedAdUnitId { get; set; } = "";
    public string DevelopmentAnalyticsAppId { get; set; } = "";
    public string ProductionAnalyticsAppId { get; set; } = "";

    /// <summary>The desktop's local store fails the next purchase with a store error (tests and the picture tour).</summary>
    public bool LocalStoreFailNextPurchase { get; set; }

    /// <summary>How long the local rewarded-ad service takes to load an advertisement, in seconds.</summary>
    public double RewardedAdLoadSeconds { get; set; } = 2;

    /// <summary>The share of the local rewarded-ad service's loads that fail (0 to 1).</summary>
    public double RewardedAdFailureRate { get; set; } = 0.15;

    /// <summary>How long the local rewarded advertisement runs before its reward is earned, in seconds.</summary>
    public double RewardedAdSeconds { get; set; } = 15;

    /// <summary>The game-server base URL of the current environment.</summary>
    public string ApiBaseUrl => Environment == E_GameEnvironmentType.Production ? ProductionApiBaseUrl : DevelopmentApiBaseUrl;

    public string RewardedAdUnitId => Environment == E_GameEnvironmentType.Production ? ProductionRewardedAdUnitId : DevelopmentRewardedAdUnitId;

    public string AnalyticsAppId => Environment == E_GameEnvironmentType.Production ? ProductionAnalyticsAppId : DevelopmentAnalyticsAppId;

    /// <summary>The store's rating address: "market://details?id=" + the store application id.</summary>
    public string StoreRatingUrl => "market://details?id=" + StoreApplicationId;

    /// <summary>The local server's address in the shipped settings; its pages move with an embedded server's port.</summary>
    public const string LocalServerOrigin = "http://127.0.0.1:5080";

    /// <summary>
    /// Points both game servers and the language server at an embedded local server, and a support page
    /// on the shipped local address at that server's own page.
    /// </summary>
    public void UseLocalServer(string apiBaseUrl, string languageBaseUrl)
    {
        DevelopmentApiBaseUrl = WithSlash(apiBaseUrl);
        ProductionApiBaseUrl = WithSlash(apiBaseUrl);
        LanguageBaseUrl = WithSlash(languageBaseUrl);
        if (SupportPageUrl.StartsWith(LocalServerOrigin + "/", StringComparison.OrdinalIgnoreCase)
            && Uri.TryCreate(apiBaseUrl, UriKind.Absolute, out var api))
            SupportPageUrl = api.GetLeftPart(UriPartial.Authority) + SupportPageUrl[LocalServerOrigin.Length..];
    }

    /// <summary>
    /// Reads the settings file (default: next to the program) and the command line. A missing
    /// file gives the built-in defaults; a broken file or value is reported and skipped.
    /// </summary>
    public static GameSettings Load(string? path = null, IReadOnlyList<string>? args = null)
    {
        var settings = new GameSettings();
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        if (File.Exists(path))
        {
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
                var section = root?[Section] as JsonObject ?? root;
                if (section != null)
                    foreach (var (key, value) in section)
                        if (value is JsonValue v) settings.Apply(key, v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString(), FileName);
            }
            // A repeated member name surfaces as ArgumentException when the members are first read.
            catch (Exception ex) when (ex is JsonException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                settings = new GameSettings();
                Log.Warning($"[Settings] {FileName} could not be read ({ex.GetType().Name}); using the built-in settings.");
            }
        }
        if (args != null) settings.ApplyCommandLine(args);
        return settings;
    }

    /// <summary>Applies <c>--Settings:Key=value</c> and <c>--Settings:Key value</c> arguments; others are ignored.</summary>
    public void ApplyCommandLine(IReadOnlyList<string> args)
    {
        const string prefix = "--" + Section + ":";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            var rest = arg[prefix.Length..];
            var eq = rest.IndexOf('=');
            if (eq >= 0) Apply(rest[..eq], rest[(eq + 1)..], "command line");
            else if (i + 1 < args.Count) Apply(rest, args[++i], "command line");
        }
    }

    /// <summary>Sets one setting by name (case-insensitive). Unknown names and bad values are reported.</summary>
    public bool Apply(string key, string value, string source = "settings")
    {
        switch (key.Trim().ToLowerInvariant())
        {
            case "environment":
                if (Enum.TryParse<E_GameEnvironmentType>(value.Trim(), ignoreCase: true, out var env) && Enum.IsDefined(env)
                    && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    Environment = env;
                    return true;
                }
                Log.Warning($"[Settings] Environment \"{value}\" from the {source} is not Development or Production; kept {Environment}.");
                return false;
            case "developmentapibaseurl": return SetUrl(value, v => DevelopmentApiBaseUrl = v, key, source);
            case "productionapibaseurl": return SetUrl(value, v => ProductionApiBaseUrl = v, key, source);
            case "languagebaseurl": return SetUrl(value, v => LanguageBaseUrl = v, key, source);
            case "supportpageurl": SupportPageUrl = value; return true;
            case "storelistingurl": StoreListingUrl = value; return true;
            case "storeapplicationid": StoreApplicationId = value; return true;
            case "purchasesigningsuffix": PurchaseSigningSuffix = value; return true;
            case "developmentrewardedadunitid": DevelopmentRewardedAdUnitId = value; return true;
            case "productionrewardedadunitid": ProductionRewardedAdUnitId = value; return true;
            case "developmentanalyticsappid": DevelopmentAnalyticsAppId = value; return true;
            case "productionanalyticsappid": ProductionAnalyticsAppId = value; return true;
            case "localstorefailnextpurchase":
                if (!bool.TryParse(value.Trim(), out var fail)) return Bad(key, value, source);
                LocalStoreFailNextPurchase = fail;
                return true;
            case "rewardedadloadseconds": return SetNumber(value, 0, 600, v => RewardedAdLoadSeconds = v, key, source);
            case "rewardedadfailurerate": return SetNumber(value, 0, 1, v => RewardedAdFailureRate = v, key, source);
            case "rewardedadseconds": return SetNumber(value, 1, 600, v => RewardedAdSeconds = v, key, source);
            default:
                Log.Warning($"[Settings] Unknown setting \"{key}\" in the {source}; ignored.");
                return false;
        }
    }

    private static bool SetNumber(string value, double min, double max, Action<double> set, string key, string source)
    {
        if (!double.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !(number >= min && number <= max))
            return Bad(key, value, source);
        set(number);
        return true;
    }

    private static bool Bad(string key, string value, string source)
    {
        Log.Warning($"[Settings] {key} \"{value}\" from the {source} is not a valid value; ignored.");
        return false;
    }

    private static bool SetUrl(string value, Action<string> set, string key, string source)
    {
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"[Settings] {key} from the {source} is not an http or https address; ignored.");
            return false;
        }
        set(WithSlash(value.Trim()));
        return true;
    }

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
