using System.Text.Json;
using System.Text.Json.Nodes;
using Empire.Foundation;

namespace Empire.Lifecycle;

/// <summary>
/// The game's own flags, taken out of the command line before the engine reads the rest:
/// <c>--tour DIR</c> and the settings overrides <c>--Settings:Key=value</c> / <c>--Settings:Key value</c>.
/// </summary>
public sealed class GameCommandLine
{
    public const string TourFlag = "--tour";
    public const string AutoplayFlag = "--autoplay";

    public const string Usage =
        "  --tour DIR         write pictures of the loading screen, the game and its dialogues to DIR/<language>/<name>.png\n" +
        "                     (English and Spanish), then exit\n" +
        "  --autoplay MINUTES the game plays itself through its interface for MINUTES, then prints what it did and\n" +
        "                     whether the client and the server agree, and exits\n" +
        "  --Settings:Key=V   override a setting of empire.settings.json (also --Settings:Key V); naming\n" +
        "                     DevelopmentApiBaseUrl (or ProductionApiBaseUrl in Production) plays on that server\n" +
        "                     instead of the embedded one\n" +
        "Exit codes: 0 done, 1 stopped on an error, 2 no display / no OpenGL / the game already runs on this\n" +
        "data directory, 64 a bad flag.";

    /// <summary>The flags for the engine, in their order.</summary>
    public List<string> EngineArgs { get; } = new();

    /// <summary>The settings overrides, as given.</summary>
    public List<string> SettingsArgs { get; } = new();

    /// <summary>Where the tour writes its pictures; null without --tour.</summary>
    public string? TourDirectory { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>How long the game plays itself; null without --autoplay.</summary>
    public double? AutoplayMinutes { get; private set; }

    /// <summary>Splits <paramref name="args"/>; false with a message for a bad game flag.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameCommandLine parsed, out string? error)
    {
        parsed = new GameCommandLine();
        error = null;
        const string settingsPrefix = "--" + GameSettings.Section + ":";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.StartsWith(settingsPrefix, StringComparison.OrdinalIgnoreCase))
            {
                parsed.SettingsArgs.Add(arg);
                if (!arg.Contains('=') && i + 1 < args.Count) parsed.SettingsArgs.Add(args[++i]);
                continue;
            }
            if (arg == TourFlag || arg.StartsWith(TourFlag + "=", StringComparison.Ordinal))
            {
                string value;
                if (arg.Length > TourFlag.Length) value = arg[(TourFlag.Length + 1)..];
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else value = "";
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "--tour needs a directory.";
                    return false;
                }
                parsed.TourDirectory = Path.GetFullPath(value);
                continue;
            }
            if (arg == AutoplayFlag)
            {
                if (i + 1 >= args.Count || !double.TryParse(args[i + 1], System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out var minutes) || !(minutes > 0 && minutes <= 24 * 60))
                {
                    error = "--autoplay needs a number of minutes (above 0, at most a day).";
                    return false;
                }
                parsed.AutoplayMinutes = minutes;
                i++;
                continue;
            }
            if (arg is "--help" or "-h") parsed.ShowHelp = true;
            parsed.EngineArgs.Add(arg);
        }
        return true;
    }

    /// <summary>
    /// Whether the settings file or the command line names the game server of the current
    /// environment; then that server is used and nothing is embedded.
    /// </summary>
    public bool NamesRemoteServer(string settingsPath, GameSettings settings)
    {
        var key = settings.Environment == E_GameEnvironmentType.Production ? "ProductionApiBaseUrl" : "DevelopmentApiBaseUrl";
        var onCommandLine = SettingsArgs.Any(a => a.StartsWith("--" + GameSettings.Section + ":" + key, StringComparison.OrdinalIgnoreCase));
        return onCommandLine || FileNames(settingsPath, key);
    }

    private static bool FileNames(string path, string key)
    {
        if (!File.Exists(path)) return false;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            var section = root?[GameSettings.Section] as JsonObject ?? root;
            return section != null && section.Any(p => p.Key.Equals(key, StringComparison.OrdinalIgnoreCase)
                && p.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetValue<string>()));
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return false; // the settings loader reports a broken file
        }
    }
}
