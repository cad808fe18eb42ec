/*
 * Sends the account-security requests and turns each answer into a step on screen. Each flow has
 * two stages: the first request asks for a code to be mailed, the second sends the address with
 * that code. Both recovery flows post to the same endpoints and differ in the callback they pass,
 * which decides whether the settings screen or the invalidated-account manager reacts. A callback
 * looks at "secure_ok" or "recover_ok" first and turns to its refusal table only when no success
 * value matched. The verify requests for recovery take address and code from shared state, which
 * must be filled before the call.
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
    /// Looked up at each use, so the static tables below reach the screen that exists when an
    /// answer arrives, not one from when they were built. It can be null, hence the ?. at its uses:
    /// the reaction is then skipped.
    /// </summary>
    private static ISettingsScreenManager? Settings => Views.Expect(Views.SettingsScreenManager, "SettingsScreenManager");

    private static IAccountInvalidatedManager? Invalidated => Views.Expect(Views.AccountInvalidatedManager, "AccountInvalidatedManager");

    /// <summary>"recovered" is applied only with credentials: an answer without them would wipe the device's account.</summary>
    private static bool IsRecovered(JsonData answer, string ok)
    {
        // Other values, "please_confirm" among them, are ordinary here and return without the
        // warning.
        if (ok != "recovered") return false;
        // Both values are needed: a user_id of "7" with an empty access_token gives false, and the
        // caller goes on to its refusal table.
        if (!string.IsNullOrEmpty(answer["user_id"].AsString) && !string.IsNullOrEmpty(answer["access_token"].AsString)) return true;
        Log.Warning("[GameAPI] A recovery answer said \"recovered\" without credentials; the device keeps its account.");
        return false;
    }

    // The refusals of each flow answer, value → reaction. The answer methods use these tables, and the contract
    // test checks them against the refusals the server declares for the endpoint.

    private static readonly AnswerCases SecureErrors = new("account_secure", nameof(SendSecureAccountCallback), "secure_error", new()
    {
        ["email_in_use"] = a => Settings?.SecureAccountEmailInUse(a["username"].AsString),
        ["email_invalid"] = _ => Next(E_simpleDialogueType.SettingsSecureInvalidEmail),
        ["too_many_failures"] = _ => Settings?.SecureAccountTooManyFailures(),
    });

    /// <summary>
    /// Shares the key "secure_error" with the table above but belongs to the second stage, so a
    /// wrong code is listed here too. The "email_in_use" reaction needs the whole answer because it
    /// passes on the "username".
    /// </summary>
    private static readonly AnswerCases SecureVerifyErrors = new("account_secure_verify", nameof(SendSecureAccountVerifyCallback), "secure_error", new()
    {
        ["invalid_code"] = _ => Next(E_simpleDialogueType.SettingsSecureInvalidCode),
        ["too_many_failures"] = _ => Settings?.SecureAccountTooManyFailures(),
        // The address was taken or found malformed between the code request and the code: back to the address.
        ["email_in_use"] = a => Settings?.SecureAccountEmailInUse(a["username"].AsString),
        ["email_invalid"] = _ => Next(E_simpleDialogueType.SettingsSecureInvalidEmail),
    });

    private static readonly AnswerCases RecoverErrors = new("account_recover", nameof(SendRecoverAccountCallback), "recover_error", new()
    {
        ["email_not_found"] = _ => Next(E_simpleDialogueType.SettingsRecoverNoAccountFound),
        ["email_invalid"] = _ => Next(E_simpleDialogueType.SettingsRecoverInvalidEmail),
        ["too_many_failures"] = _ => Settings?.RecoverAccountTooManyFailures(),
    });

    /// <summary>
    /// Has no "email_not_found", unlike the first stage: that value would match nothing here and
    /// show no dialogue.
    /// </summary>
    private static readonly AnswerCases RecoverVerifyErrors = new("account_recover_verify", nameof(SendRecoverAccountVerifyCallback), "recover_error", new()
    {
        ["invalid_code"] = _ => Next(E_simpleDialogueType.SettingsRecoverInvalidCode),
        ["too_many_failures"] = _ => Settings?.RecoverAccountTooManyFailures(),
        ["email_invalid"] = _ => Next(E_simpleDialogueType.SettingsRecoverInvalidEmail),
    });

    /// <summary>
    /// Same endpoint, key and values as RecoverErrors, told apart by the answer method. The
    /// reactions must stay separate because these go to the invalidated-account manager and use
    /// Persistent instead of Next.
    /// </summary>
    private static readonly AnswerCases InvalidatedRecoverErrors = new("account_recover", nameof(SendRecoverInvalidatedAccountCallback), "recover_error", new()
    {
        ["email_not_found"] = _ => Persistent(E_simpleDialogueType.AccountInvalidatedRecoverNoAccountFound),
        ["email_invalid"] = _ => Persistent(E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail),
        ["too_many_failures"] = _ => Invalidated?.InvalidatedAccountTooManyFailures(),
    });

    private static readonly AnswerCases InvalidatedRecoverVerifyErrors = new("account_recover_verify", nameof(SendRecoverInvalidatedAccountVerifyCallback), "recover_error", new()
    {
        ["invalid_code"] = _ => Persistent(E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode),
        ["too_many_failures"] = _ => Invalidated?.InvalidatedAccountTooManyFailures(),
        ["email_invalid"] = _ => Persistent(E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail),
    });

    /// <summary>"account_secure": mails a code to the address.</summary>
    public void SendSecureAccount(string p_emailToSecureAccount) =>
        Post("account_secure", Fields().Add("email", p_emailToSecureAccount), SendSecureAccountCallback);

    public void SendSecureAccountCallback(JsonData answer)
    {
        Log.Info(string.Format("[Secure Account Api Response] {0}", LogText(answer)));
        if (answer["secure_ok"].AsString == "verification_sent") Settings?.SecureAccountCodeRequest();
        else SecureErrors.Apply(answer);
        // Runs after success, a listed refusal and an unlisted value alike, so an answer that
        // matches nothing still gives the buttons back.
        Settings?.EnableDialogButtons(true);
    }

    /// <summary>"account_secure_verify": binds the address with the mailed code.</summary>
    public void SendSecureAccountVerify(string p_code) =>
        Post("account_secure_verify", Fields().Add("email", SharedData.tempSecureRecoverEmail).Add("code", p_code),
            SendSecureAccountVerifyCallback);

    public void SendSecureAccountVerifyCallback(JsonData answer)
    {
        Log.Info(string.Format("[Secure Account Verify] {0}", LogText(answer)));
        if (answer["secure_ok"].AsString == "secured") Settings?.SecureAccountSuccess();
        else SecureVerifyErrors.Apply(answer);
        Settings?.EnableDialogButtons(true);
    }

    /// <summary>"account_recover" (settings flow): mails a code to a secured account's address.</summary>
    public void SendRecoverAccount(string p_emailToRecoverAccount) =>
        Post("account_recover", Fields().Add("email", p_emailToRecoverAccount), SendRecoverAccountCallback);

    public void SendRecoverAccountCallback(JsonData answer)
    {
        Log.Info(string.Format("[Recover Account Api Response] {0}", LogText(answer)));
        if (answer["recover_ok"].AsString == "verification_sent") Settings?.RecoverAccountCodeRequest();
        else RecoverErrors.Apply(answer);
        Settings?.EnableDialogButtons(true);
    }

    /// <summary>"account_recover_verify" (settings flow); "confirm" = "1" only when confirmed.</summary>
    public void SendRecoverAccountVerify(bool p_confirm)
    {
        // Address and code come from SharedData, not from parameters, so the same pair can be sent
        // a second time with the confirmation after a "please_confirm" answer.
        var fields = Fields().Add("email", SharedData.tempSecureRecoverEmail).Add("code", SharedData.tempRecoverCode);
        if (p_confirm) fields.Add("confirm", "1");
        Post("account_recover_verify", fields, SendRecoverAccountVerifyCallback);
    }

    public void SendRecoverAccountVerifyCallback(JsonData answer)
    {
        // Enabled before the reaction, the reverse of the code request: whatever the reaction then
        // does to the buttons stands.
        Settings?.EnableDialogButtons(true);
        Log.Info(string.Format("[Recover Account Verify] {0}", LogText(answer)));
        var ok = answer["recover_ok"].AsString;
        // "please_confirm" recovers nothing yet; it hands over the account's name for the player's
        // decision. A "recovered" without credentials falls through to the table and, with no
        // listed "recover_error" in the answer, changes nothing.
        if (ok == "please_confirm") Settings?.RecoverAccountConfirmRecover(answer["username"].AsString);
        else if (IsRecovered(answer, ok)) Settings?.RecoverAccount(answer);
        else RecoverVerifyErrors.Apply(answer);
    }

    /// <summary>"account_recover" (invalidated-account flow).</summary>
    public void SendRecoverInvalidatedAccount(string p_emailToRecoverAccount) =>
        Post("account_recover", Fields().Add("email", p_emailToRecoverAccount), SendRecoverInvalidatedAccountCallback);

    public void SendRecoverInvalidatedAccountCallback(JsonData answer)
    {
        Log.Info(string.Format("[Recover Account Api Response] {0}", LogText(answer)));
        // Apply returns true for a listed refusal, so "too_many_failures" gets only its own
        // reaction, while a value missing from the table returns false and leads to the fallback
        // below.
        if (answer["recover_ok"].AsString == "verification_sent") Invalidated?.InvalidatedAccountCodeRequest();
        // Any answer the flow does not know goes back to the address entry.
        else if (!InvalidatedRecoverErrors.Apply(answer)) Persistent(E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail);
        Invalidated?.EnableDialogButtons(true);
    }

    /// <summary>"account_recover_verify" (invalidated-account flow); "confirm" = "1" only when confirmed.</summary>
    public void SendRecoverInvalidatedAccountVerify(bool p_confirm)
    {
        // Read once, so address and code come from the same manager. Without a manager both are
        // sent as empty strings.
        var flow = Invalidated;
        var fields = Fields().Add("email", flow?.cachedAccountInvalidatedEmail ?? "").Add("code", flow?.tempRecoverCode ?? "");
        if (p_confirm) fields.Add("confirm", "1");
        Post("account_recover_verify", fields, SendRecoverInvalidatedAccountVerifyCallback);
    }

    public void SendRecoverInvalidatedAccountVerifyCallback(JsonData answer)
    {
        Invalidated?.EnableDialogButtons(true);
        Log.Info(string.Format("[Recover Account Verify] {0}", LogText(answer)));
        var ok = answer["recover_ok"].AsString;
        // Same order of checks as in the settings flow. Unlike this flow's code request, the
        // result of Apply is not used, so an unlisted value shows no dialogue.
        if (ok == "please_confirm") Invalidated?.InvalidatedAccountConfirmRecover(answer["username"].AsString);
        else if (IsRecovered(answer, ok)) Invalidated?.RecoverInvalidatedAccount(answer);
        else InvalidatedRecoverVerifyErrors.Apply(answer);
    }
}
