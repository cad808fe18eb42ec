namespace Empire.Foundation;

public sealed partial class LocalizationManager
{
    /// <summary>
    /// Asks the server to change the game's language ("settings_update" with "language").
    /// Nothing changes locally until the answer confirms it; the answer then stores the code
    /// and reloads the game, whose loading sequence fetches the new document.
    /// </summary>
    public static void ChangeGameCurrentLanguage(string languageIsoCode) =>
        ITransport.Instance?.ChangeLanguage(languageIsoCode);
}
