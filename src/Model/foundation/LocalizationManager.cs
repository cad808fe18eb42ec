namespace Empire.Foundation;

/// <summary>One supported language: the device language it stands for, its own name, its code.</summary>
public sealed class LanguageItem
{
    public SystemLanguage systemLanguage;
    /// <summary>Shown on the language button, in the language itself.</summary>
    public string languageName = "";
    /// <summary>Sent to the language server and the game server, and stored on the device.</summary>
    public string languageIsoCode = "";

    public LanguageItem() { }

    public LanguageItem(SystemLanguage systemLanguage, string languageName, string languageIsoCode)
    {
        this.systemLanguage = systemLanguage;
        this.languageName = languageName;
        this.languageIsoCode = languageIsoCode;
    }

    public override string ToString() => $"{languageName} ({languageIsoCode})";
}

/// <summary>
/// The game's texts: chooses the language (stored choice, device language, English), fetches
/// its document from the language server and answers key lookups. A key without a text shows
/// as the key in braces, so gaps are visible on screen.
/// </summary>
public sealed partial class LocalizationManager
{
    /// <summary>Device preference holding the chosen language code.</summary>
    public const string GameLanguageISOCodeKey = "GameLanguageISOCode";

    /// <summary>The supported languages in the order of the language screen.</summary>
    public static IReadOnlyList<LanguageItem> DefaultLanguages { get; } = new[]
    {
        new LanguageItem(SystemLanguage.English, "English", "en"),
        new LanguageItem(SystemLanguage.Spanish, "Español", "es"),
    };

    public static LocalizationManager? Instance { get; private set; }

    /// <summary>The parsed language document in use; replaced as a whole when a document arrives.</summary>
    public static JsonData? CurrentLanguageData { get; private set; }

    /// <summary>Raised after a new language document replaced the current one.</summary>
    public static event Action? OnLanguageDataChanged;

    public List<LanguageItem> languagesList;

    /// <summary>The language in use; null when the stored code matches no configured language.</summary>
    public LanguageItem? currentLanguageSelected;

    /// <summary>Creates the manager (it becomes <see cref="Instance"/>); the list must hold an English item.</summary>
    public LocalizationManager(IEnumerable<LanguageItem>? languages = null)
    {
        languagesList = (languages ?? DefaultLanguages).ToList();
        if (!languagesList.Exists(l => l.systemLanguage == SystemLanguage.English))
            throw new ArgumentException("The supported languages must include English.", nameof(languages));
        Instance = this;
    }

    /// <summary>
    /// The text of <paramref name="key"/>; "{key}" when the document lacks it, its text is empty
    /// or the boolean false (the word "false" in any letter case), or no document is loaded.
    /// </summary>
    public static string GetKeyValue(string key)
    {
        key ??= "";
        var data = CurrentLanguageData;
        if (data != null && data.IsPresent(key))
        {
            var value = data[key];
            if (value.IsString || value.IsNumber || value.IsBool)
            {
                var text = value.AsString;
                if (text.Length > 0 && !text.Trim().Equals("false", StringComparison.OrdinalIgnoreCase)) return text;
            }
        }
        return "{" + key + "}";
    }

    /// <summary>
    /// Chooses the language and starts fetching its document: the stored code when there is one,
    /// otherwise the device language (<see cref="CheckAndLoadOSLanguage"/>). Does nothing while
    /// the current document is loaded.
    /// </summary>
    public void LoadLanguageData()
    {
        // A reload keeps the document it has; only a language change (which clears the flag) fetches again.
        if (SharedData.languageDataLoaded && CurrentLanguageData != null) return;
        var prefs = DeviceStorage.Preferences;
        if (prefs.HasKey(GameLanguageISOCodeKey))
        {
            var code = prefs.GetString(GameLanguageISOCodeKey);
            ITransport.Instance?.GetLanguageData(code);
            currentLanguageSelected = languagesList.Find(l => l.languageIsoCode == code);
            return;
        }
        CheckAndLoadOSLanguage();
    }

    /// <summary>Picks the device language's item (else English), stores its code and fetches its document.</summary>
    public void CheckAndLoadOSLanguage()
    {
        var device = DeviceInfo.Language;
        currentLanguageSelected = languagesList.Find(l => l.systemLanguage == device)
            ?? languagesList.Find(l => l.systemLanguage == SystemLanguage.English);
        var code = currentLanguageSelected!.languageIsoCode;
        DeviceStorage.Preferences.SetString(GameLanguageISOCodeKey, code);
        ITransport.Instance?.GetLanguageData(code);
    }

    /// <summary>The code of the English item (the language every server serves).</summary>
    public static string EnglishCode =>
        Instance?.languagesList.Find(l => l.systemLanguage == SystemLanguage.English)?.languageIsoCode ?? "en";

    /// <summary>
    /// The language server has no document for <paramref name="failedCode"/> (status 404): English becomes the
    /// stored language and its document is fetched. False (nothing done) when English itself was not found.
    /// </summary>
    internal static bool FallBackToEnglish(string failedCode)
    {
        var english = EnglishCode;
        if (string.Equals(failedCode, english, StringComparison.Ordinal)) return false;
        Empire.Engine.Logging.Log.Warning($"[Localization] The language server has no document for \"{failedCode}\"; the game goes on in English.");
        DeviceStorage.Preferences.SetString(GameLanguageISOCodeKey, english);
        if (Instance is { } manager) manager.currentLanguageSelected = manager.languagesList.Find(l => l.languageIsoCode == english);
        ITransport.Instance?.GetLanguageData(english);
        return true;
    }

    /// <summary>Replaces the current document (the language answer) and tells the localized labels.</summary>
    public static void SetCurrentLanguageData(JsonData? document)
    {
        CurrentLanguageData = document;
        SafeEvent.Raise(OnLanguageDataChanged, nameof(OnLanguageDataChanged));
    }

    /// <summary>Forgets the manager, the document and the listeners (tests).</summary>
    public static void ResetForTests()
    {
        Instance = null;
        CurrentLanguageData = null;
        OnLanguageDataChanged = null;
    }
}
