using System.Collections;
using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Lifecycle;

/// <summary>
/// The tour's pictures of the invalidated-account flow, taken from the real flow against the tour's embedded
/// server ("invalidated-&lt;step&gt;"): the device takes a fresh account of its own (so what earlier pictures did
/// to the player's account, its limits and blocks, plays no part), secures it, another device (a second player
/// made for the purpose) recovers it, the game's next request is answered "account_invalidated", and the flow
/// recovers the account back with a new code read from the server's outbox; the tour ends in that account.
/// </summary>
public static class AccountInvalidatedTour
{
    private static int _round;

    /// <summary>An invented address, a new one for each pass of the tour (each address gets only a few mails a day).</summary>
    private static string Address() => $"tour.keeper{_round}@quarry-post.net";

    private static Server.LocalGameServer? Server => GameManager.Instance?.Launch.Server?.Server;

    private static SimpleDialogueManager? Root => GameManager.simpleDialogueManager as SimpleDialogueManager;

    public static void Register()
    {
        Tour.Add("invalidated-choices", Choices);
        Tour.Add("invalidated-recover-email", () => Step(() => AccountInvalidatedManager.Instance?.StartAccountInvalidatedRecoverAccount(),
            E_simpleDialogueType.AccountInvalidatedRecoverAccount, typed: Address()));
        Tour.Add("invalidated-invalid-email", () => Step(() => Flow?.InvalidatedAccountSendEmail("boss@nodot"),
            E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail));
        Tour.Add("invalidated-code", () => Step(() => Flow?.InvalidatedAccountSendEmail(Address()),
            E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode, typed: "7Q2"));
        Tour.Add("invalidated-invalid-code", () => Step(() => Flow?.InvalidatedAccountCodeSubmit(WrongCode()),
            E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode));
        Tour.Add("invalidated-confirmation", () => Step(() => Flow?.InvalidatedAccountCodeSubmit(Server?.ReadLatestCode(Address()) ?? ""),
            E_simpleDialogueType.AccountInvalidatedRecoverConfirmation));
        Tour.Add("invalidated-recovered", Recovered);
    }

    private static AccountInvalidatedManager? Flow => AccountInvalidatedManager.Instance;

    private static string WrongCode() => Server?.ReadLatestCode(Address()) == "0000" ? "1111" : "0000";

    /// <summary>Secures the player, lets another device recover it, and asks the server once more: the choices.</summary>
    private static IEnumerator Choices()
    {
        if (Server is not { } server)
        {
            Log.Warning("[Tour] No embedded server: the invalidated-account pictures show the game as it is.");
            yield break;
        }
        _round++;
        var email = Address();
        JsonData? own = null;
        yield return Request(RestClient.RegisterEndpoint, new FormFields().Add("device_id", "tour-device").Add("platform", "tour").Add("language", "en"), a => own = a);
        if (own == null) yield break;
        Credentials.Store(own["user_id"].AsString, own["access_token"].AsString);
        var (deviceId, deviceToken) = Credentials.Read();
        (SharedData.userId, SharedData.userAccessToken) = (deviceId, deviceToken);

        yield return Request("account_secure", new FormFields().Add("email", email));
        yield return Request("account_secure_verify", new FormFields().Add("email", email).Add("code", server.ReadLatestCode(email) ?? ""));

        // another device: its own player, which recovers this one
        JsonData? other = null;
        yield return Request(RestClient.RegisterEndpoint, new FormFields().Add("device_id", "tour-other-device").Add("platform", "tour").Add("language", "en"), a => other = a);
        if (other == null) yield break;
        SharedData.userId = other["user_id"].AsString;
        SharedData.userAccessToken = other["access_token"].AsString;
        var sent = Request("account_recover", new FormFields().Add("email", email));
        (SharedData.userId, SharedData.userAccessToken) = (deviceId, deviceToken);
        yield return sent;
        SharedData.userId = other["user_id"].AsString;
        SharedData.userAccessToken = other["access_token"].AsString;
        var recovered = Request("account_recover_verify", new FormFields().Add("email", email).Add("code", server.ReadLatestCode(email) ?? "").Add("confirm", "1"));
        (SharedData.userId, SharedData.userAccessToken) = (deviceId, deviceToken);
        yield return recovered;

        // this device's next request
        GameManager.API?.GetUserData();
        yield return Tour.Until(() => Shown(E_simpleDialogueType.AccountInvalidated));
        yield return Tour.Settle();
    }

    /// <summary>Sends one request at once (with the credentials of this moment); the routine returned waits for its answer.</summary>
    private static IEnumerator Request(string endpoint, FormFields fields, Action<JsonData>? answered = null)
    {
        var done = new bool[1];
        RestClient.Post(endpoint, fields, a =>
        {
            // the outcome only: a registration's answer holds a token
            var outcome = string.Join(" ", new[] { "secure_ok", "secure_error", "recover_ok", "recover_error" }
                .Where(a.IsPresent).Select(k => k + "=" + a[k].AsString));
            Log.Info($"[Tour] {endpoint}: {(outcome.Length > 0 ? outcome : "answered")}");
            answered?.Invoke(a);
            done[0] = true;
        });
        return WaitForAnswer(endpoint, done);
    }

    private static IEnumerator WaitForAnswer(string endpoint, bool[] done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done[0] && DateTime.UtcNow < deadline) yield return null;
        if (!done[0]) Log.Warning($"[Tour] No answer to {endpoint}.");
    }

    private static IEnumerator Step(Action act, E_simpleDialogueType expected, string? typed = null)
    {
        act();
        yield return Tour.Until(() => Shown(expected));
        yield return Tour.Settle();
        if (typed != null && Root?.GameObject.Find("Dialogue/Panel/InputGroup/Input")?.GetComponent<InputField>() is { } input) input.Text = typed;
    }

    private static IEnumerator Recovered()
    {
        GameAPI.Instance?.SendRecoverInvalidatedAccountVerify(true);
        yield return Tour.Until(() => SceneManager.Current?.ActiveScene.Name == GameApp.LoadingSceneName);
        yield return Tour.Until(() => SceneManager.Current?.ActiveScene.Name == GameApp.GameSceneName && SharedData.gameDataLoaded
            && GameManager.screenTransition is not { IsRunning: true });
        yield return Tour.Settle(0.6);
    }

    private static bool Shown(E_simpleDialogueType type) =>
        Root is { IsShown: true } d && d.CurrentType == type && d.screenCanvasGroup is not { Alpha: < 1f } && d.screenTransform is not { LocalScale.X: < 1f };
}
