using System.Globalization;
using System.Runtime.InteropServices;
using Empire.Engine.Logging;
using Empire.Engine.Storage;

namespace Empire.Foundation;

/// <summary>
/// Device information: a unique identifier of this installation, the operating system's
/// description and the device language. Every value can be replaced (tests, a second device).
/// </summary>
public static class DeviceInfo
{
    public const string DeviceIdFileName = "device-id";

    private static string? _uniqueIdentifier;
    private static string? _operatingSystem;
    private static SystemLanguage? _language;

    /// <summary>
    /// A random identifier created once per data directory and kept in the file "device-id"
    /// there; it identifies the installation, not the hardware.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get => _uniqueIdentifier ??= LoadOrCreateDeviceId();
        set => _uniqueIdentifier = value;
    }

    public static string OperatingSystem
    {
        get => _operatingSystem ??= RuntimeInformation.OSDescription.Trim();
        set => _operatingSystem = value;
    }

    /// <summary>The device's language (the installed culture, unaffected by the program's invariant culture).</summary>
    public static SystemLanguage Language
    {
        get => _language ??= FromCulture(CultureInfo.InstalledUICulture);
        set => _language = value;
    }

    /// <summary>Forgets replaced and cached values (tests).</summary>
    public static void ResetForTests()
    {
        _uniqueIdentifier = null;
        _operatingSystem = null;
        _language = null;
    }

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.TwoLetterISOLanguageName;
        if (culture.Equals(CultureInfo.InvariantCulture) || name == "iv")
            name = LanguageFromEnvironment() ?? "en";
        return name switch
        {
            "en" => SystemLanguage.English,
            "es" => SystemLanguage.Spanish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "nl" => SystemLanguage.Dutch,
            "ru" => SystemLanguage.Russian,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            "zh" => SystemLanguage.Chinese,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }

    // LANGUAGE, LC_ALL, LC_MESSAGES, LANG in the usual order ("es_ES.UTF-8" gives "es").
    private static string? LanguageFromEnvironment()
    {
        foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = System.Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrWhiteSpace(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) continue;
            var code = new string(value.TakeWhile(char.IsAsciiLetter).ToArray()).ToLowerInvariant();
            if (code.Length is 2 or 3) return code;
        }
        return null;
    }

    private static string LoadOrCreateDeviceId()
    {
        var path = DataPaths.File(DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length is > 0 and <= 64 && stored.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return stored;
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Device] The device identifier could not be stored ({ex.GetType().Name}); using one for this run.");
            return Guid.NewGuid().ToString("N");
        }
    }
}
