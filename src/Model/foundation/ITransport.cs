namespace Empire.Foundation;

/// <summary>
/// The server transport as foundation uses it: the language documents, the language setting and
/// the end of the run. The endpoint client provides it (api), so foundation needs nothing above it.
/// </summary>
public interface ITransport
{
    /// <summary>The transport of this run; the endpoint client registers it when the model is loaded.</summary>
    static ITransport? Instance { get; set; }

    /// <summary>Fetches the language document of <paramref name="languageIsoCode"/> and applies it.</summary>
    void GetLanguageData(string languageIsoCode);

    /// <summary>Asks the game server to change the game's language ("settings_update" with "language").</summary>
    void ChangeLanguage(string languageIsoCode);

    /// <summary>Cancels every request in flight (application shutdown).</summary>
    void AbortAll();
}
