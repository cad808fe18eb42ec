/*
 * Runs two account flows over shared server actions, each in a request and a verify step. A Send
 * method posts the fields and names its callback; the callback logs the answer, reads an "ok" and
 * an "error" code, and takes at most one branch, into the flow's manager or a dialogue. The
 * settings flow keeps its pending address and recovery code in SharedData, the invalidated-account
 * flow in its own manager, so these must be set before the verify call. Recovery may take two
 * verify calls, the second one confirmed.
 */
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Api;

// Account security: securing an account with an e-mail address and recovering a secured one, from
// the settings and from the invalidated-account flow. Every answer is logged without its access token.
public sealed partial class GameAPI
{
    /// <summary>
    /// Looked up again on each access, so a callback reaches the manager present when the answer
    /// arrives; with none, the ?. calls do nothing.
    /// </summary>
    private static ISettingsScreenManager? Settings => Views.Expect(Views.SettingsScreenManager, "SettingsScreenManager");

    private static IAccountInvalidatedManager? Invalidated => Views.Expect(Views.AccountInvalidatedManager, "AccountInvalidatedManager");

    /// <summary>"recovered" is applied only with credentials: an answer without them would wipe the device's account.</summary>
    private static bool IsRecovered(JsonData answer, string ok)
    {
        // Any other code is an ordinary outcome, so it leaves without the warning below.
        if (ok != "recovered") return false;
        // Both values are required: a user_id with an empty access_token is refused just like an
        // answer with neither.
        if (!string.IsNullOrEmpty(answer["user_id"].AsString) && !string.IsNullOrEmpty(answer["access_token"].AsString)) return true;
        Log.Warning("[GameAPI] A recovery answer said \"recovered\" without credentials; the device keeps its account.");
        // The caller then goes on to its error branches; with no known error code there, nothing
        // is applied and the dialog stays as it is.
        return false;
    }

    /// <summary>"account_secure": mails a code to the address.</summary>
    public void SendSecureAccount(string p_emailToSecureAccount) =>
        Post("account_secure", Fields().Add("email", p_emailToSecureAccount), SendSecureAccountCallback);

    public void SendSecureAccountCallback(JsonData answer)
    {
        Log.Info(string.Format("[Secure Account Api Response] {0}", LogText(answer)));
        var ok = answer["secure_ok"].AsString;
        var error = answer["secure_error"].AsString;
        // The success code is tested first, so an error code sent along with it is ignored.
        if (ok == "verification_sent") Settings?.SecureAccountCodeRequest();
        else if (error == "email_in_use") Settings?.SecureAccountEmailInUse(answer["username"].AsString);
        else if (error == "email_invalid") Next(E_simpleDialogueType.SettingsSecureInvalidEmail);
        // Runs after every branch, so an answer with an unknown code still gives the player usable
        // buttons.
        Settings?.EnableDialogButtons(true);
    }

    /// <summary>"account_secure_verify": binds the address with the mailed code.</summary>
    public void SendSecureAccountVerify(string p_code) =>
        Post("account_secure_verify", Fields().Add("email", SharedData.tempSecureRecoverEmail).Add("code", p_code),
            SendSecureAccountVerifyCallback);

    public void SendSecureAccountVerifyCallback(JsonData answer)
    {
        Log.Info(string.Format("[Secure Account Verify] {0}", LogText(answer)));
        var ok = answer["secure_ok"].AsString;
        var error = answer["secure_error"].AsString;
        // Only these three outcomes are handled; a wrong code leaves the pending address in place,
        // so another code can be sent for it.
        if (ok == "secured") Settings?.SecureAccountSuccess();
        else if (error == "invalid_code") Next(E_simpleDialogueType.SettingsSecureInvalidCode);
        else if (error == "too_many_failures") Settings?.SecureAccountTooManyFailures();
        Settings?.EnableDialogButtons(true);
    }

    /// <summary>"account_recover" (settings flow): mails a code to a secured account's address.</summary>
    public void SendRecoverAccount(string p_emailToRecoverAccount) =>
        Post("account_recover", Fields().Add("email", p_emailToRecoverAccount), SendRecoverAccountCallback);

    public void SendRecoverAccountCallback(JsonData answer)
    {
        Log.Info(string.Format("[Recover Account Api Response] {0}", LogText(answer)));
        var ok = answer["recover_ok"].AsString;
        var error = answer["recover_error"].AsString;
        if (ok == "verification_sent") Settings?.RecoverAccountCodeRequest();
        else if (error == "email_not_found") Next(E_simpleDialogueType.SettingsRecoverNoAccountFound);
        else if (error == "email_invalid") Next(E_simpleDialogueType.SettingsRecoverInvalidEmail);
        Settings?.EnableDialogButtons(true);
    }

    /// <summary>"account_recover_verify" (settings flow); "confirm" = "1" only when confirmed.</summary>
    public void SendRecoverAccountVerify(bool p_confirm)
    {
        // Address and code are read at sending time and not cleared here, so the confirming call
        // repeats the same pair.
        var fields = Fields().Add("email", SharedData.tempSecureRecoverEmail).Add("code", SharedData.tempRecoverCode);
        if (p_confirm) fields.Add("confirm", "1");
        Post("account_recover_verify", fields, SendRecoverAccountVerifyCallback);
    }

    public void SendRecoverAccountVerifyCallback(JsonData answer)
    {
        // Buttons come back before the branches here, so whatever a branch does to the dialog has
        // the last word.
        Settings?.EnableDialogButtons(true);
        Log.Info(string.Format("[Recover Account Verify] {0}", LogText(answer)));
        var ok = answer["recover_ok"].AsString;
        var error = answer["recover_error"].AsString;
        // A first call with p_confirm false may be answered "please_confirm" and a username, which
        // the manager is given to ask about; SendRecoverAccountVerify(true) then repeats the
        // request with "confirm" = "1", and "recovered" can follow.
        if (ok == "please_confirm") Settings?.RecoverAccountConfirmRecover(answer["username"].AsString);
        else if (IsRecovered(answer, ok)) Settings?.RecoverAccount(answer);
        else if (error == "invalid_code") Next(E_simpleDialogueType.SettingsRecoverInvalidCode);
        else if (error == "too_many_failures") Settings?.RecoverAccountTooManyFailures();
    }

    /// <summary>"account_recover" (invalidated-account flow).</summary>
    public void SendRecoverInvalidatedAccount(string p_emailToRecoverAccount) =>
        Post("account_recover", Fields().Add("email", p_emailToRecoverAccount), SendRecoverInvalidatedAccountCallback);

    public void SendRecoverInvalidatedAccountCallback(JsonData answer)
    {
        Log.Info(string.Format("[Recover Account Api Response] {0}", LogText(answer)));
        // Unlike the settings flow, the last branch catches everything else: an unknown error, or
        // none at all, shows the invalid e-mail dialogue.
        if (answer["recover_ok"].AsString == "verification_sent") Invalidated?.InvalidatedAccountCodeRequest();
        else if (answer["recover_error"].AsString == "email_not_found") Persistent(E_simpleDialogueType.AccountInvalidatedRecoverNoAccountFound);
        else Persistent(E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail);
        Invalidated?.EnableDialogButtons(true);
    }

    /// <summary>"account_recover_verify" (invalidated-account flow); "confirm" = "1" only when confirmed.</summary>
    public void SendRecoverInvalidatedAccountVerify(bool p_confirm)
    {
        // Read once, so address and code come from the same manager; without one, both go out as
        // empty strings and the request is still posted.
        var flow = Invalidated;
        var fields = Fields().Add("email", flow?.cachedAccountInvalidatedEmail ?? "").Add("code", flow?.tempRecoverCode ?? "");
        if (p_confirm) fields.Add("confirm", "1");
        Post("account_recover_verify", fields, SendRecoverInvalidatedAccountVerifyCallback);
    }

    public void SendRecoverInvalidatedAccountVerifyCallback(JsonData answer)
    {
        // As in the settings flow, the buttons are enabled first so that the branch below can
        // still change them.
        Invalidated?.EnableDialogButtons(true);
        Log.Info(string.Format("[Recover Account Verify] {0}", LogText(answer)));
        var ok = answer["recover_ok"].AsString;
        var error = answer["recover_error"].AsString;
        if (ok == "please_confirm") Invalidated?.InvalidatedAccountConfirmRecover(answer["username"].AsString);
        else if (IsRecovered(answer, ok)) Invalidated?.RecoverInvalidatedAccount(answer);
        else if (error == "invalid_code") Persistent(E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode);
        else if (error == "too_many_failures") Invalidated?.InvalidatedAccountTooManyFailures();
    }
}
