/*
 * Plugs the game's HTTP code into foundation's ITransport seam as the module loads, so foundation
 * can fetch language data, change the language setting or abort requests by plain forwarding.
 */
using System.Runtime.CompilerServices;
using Empire.Foundation;

namespace Empire.Api;

/// <summary>The transport foundation uses: <see cref="RestClient"/> and the endpoint client.</summary>
internal sealed class RestTransport : ITransport
{
#pragma warning disable CA2255 // the model registers its own transport when it is loaded, before any caller can need it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ITransport.Instance = new RestTransport();

    public void GetLanguageData(string languageIsoCode) => RestClient.GetLanguageData(languageIsoCode);

    /// <summary>
    /// While GameAPI.Instance is null the change is dropped: nothing is thrown, queued or reported
    /// to the caller.
    /// </summary>
    public void ChangeLanguage(string languageIsoCode) => GameAPI.Instance?.UpdateSettings("language", languageIsoCode);

    public void AbortAll() => RestClient.AbortAll();
}
