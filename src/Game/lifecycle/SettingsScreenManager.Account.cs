using Empire.Api;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.Lifecycle;

// The settings' account flows: securing this account with an e-mail address and a mailed code, and
// recovering another secured account on this device. Each is a chain of game-scene dialogues driven by
// the "account_secure…" and "account_recover…" answers. The step waiting for a code (or the block after
// too many failures) is remembered in the device preferences for one hour from the code request, so a
// player who leaves while the mail travels comes back to the code entry.
public sealed partial class SettingsScreenManager
{
    public const string StepKey = "CachedSecureRecoverCurrentStep";
    public const string EmailKey = "CachedTempSecureRecoverEmail";
    public const string TimeKey = "CachedSecureRecoverTime";

    public const string SecureStep = "secure_account", RecoverStep = "recover_account", TooManyFailuresStep = "too_many_failures";

    /// <summary>When the remembered step began (UTC).</summary>
    public DateTime cachedSecureRecoverTime = DateTime.MinValue;

    private static Engine.Storage.Preferences Prefs => DeviceStorage.Preferences;

    /// <summary>Reads the remembered step, address and start time (once per game scene).</summary>
    public void LoadSecureRecoverState()
    {
        cachedSecureRecoverTime = Prefs.HasKey(TimeKey) ? AccountFlowTime.Parse(Prefs.GetString(TimeKey)) : DateTime.MinValue;
        SharedData.currentSecureRecoverStep = Prefs.HasKey(StepKey) ? Prefs.GetString(StepKey) : "";
        SharedData.tempSecureRecoverEmail = Prefs.HasKey(EmailKey) ? Prefs.GetString(EmailKey) : "";
        SharedData.tempRecoverCode = "";
        SharedData.securedRelatedUsernameAccount = "";
    }

    // ---- the two buttons of the section ----

    public void SecureAccountButton()
    {
        CheckSecureRecoverTimer();
        Next(SharedData.currentSecureRecoverStep switch
        {
            SecureStep => E_simpleDialogueType.SettingsSecureVerificationCode,
            RecoverStep => E_simpleDialogueType.SettingsRecoverVerificationCode,
            TooManyFailuresStep => E_simpleDialogueType.SettingsSecureTryAgainLater,
            _ => E_simpleDialogueType.SettingsSecureAccount,
        });
    }

    public void RecoverAccountButton()
    {
        CheckSecureRecoverTimer();
        Next(SharedData.currentSecureRecoverStep switch
        {
            SecureStep => E_simpleDialogueType.SettingsSecureVerificationCode,
            RecoverStep => E_simpleDialogueType.SettingsRecoverVerificationCode,
            TooManyFailuresStep => E_simpleDialogueType.SettingsRecoverTryAgainLater,
            _ => E_simpleDialogueType.SettingsRecoverAccount,
        });
    }

    // ---- securing ----

    public void SecureAccountSendEmail(string p_secureEmail)
    {
        if (standInForTests is { } standIn) { standIn.SecureAccountSendEmail(p_secureEmail); return; }
        SharedData.tempSecureRecoverEmail = p_secureEmail ?? "";
        if (!AccountRules.IsValidEmail(SharedData.tempSecureRecoverEmail))
        {
            Next(E_simpleDialogueType.SettingsSecureInvalidEmail);
            return;
        }
        EnableDialogButtons(false);
        GameAPI.Instance?.SendSecureAccount(SharedData.tempSecureRecoverEmail);
    }

    public void SecureAccountEmailInUse(string username)
    {
        SharedData.securedRelatedUsernameAccount = username ?? "";
        Next(E_simpleDialogueType.SettingsSecureEmailInUse);
    }

    public void SecureAccountCodeRequest()
    {
        Prefs.SetString(EmailKey, SharedData.tempSecureRecoverEmail);
        SetStep(SecureStep);
        StartSecureRecoverTime();
        Next(E_simpleDialogueType.SettingsSecureVerificationCode);
    }

    public void SecureAccountCodeSubmit(string p_code)
    {
        if (standInForTests is { } standIn) { standIn.SecureAccountCodeSubmit(p_code); return; }
        if (string.IsNullOrEmpty(p_code)) return;
        EnableDialogButtons(false);
        GameAPI.Instance?.SendSecureAccountVerify(p_code);
    }

    /// <summary>Blocked for the rest of the hour since the code request (the start time stays).</summary>
    public void SecureAccountTooManyFailures()
    {
        SetStep(TooManyFailuresStep);
        Next(E_simpleDialogueType.SettingsSecureTryAgainLater);
    }

    public void SecureAccountSuccess()
    {
        SharedData.isAccountSecured = true;
        SetStep("");
        Next(E_simpleDialogueType.SettingsSecureSuccess);
        UpdateSecureAccountSettingsSection();
        ResetSecureAccountFlow();
    }

    // ---- recovering ----

    public void RecoverAccountSendEmail(string p_recoverEmail)
    {
        if (standInForTests is { } standIn) { standIn.RecoverAccountSendEmail(p_recoverEmail); return; }
        SharedData.tempSecureRecoverEmail = p_recoverEmail ?? "";
        if (!AccountRules.IsValidEmail(SharedData.tempSecureRecoverEmail))
        {
            Next(E_simpleDialogueType.SettingsRecoverInvalidEmail);
            return;
        }
        EnableDialogButtons(false);
        GameAPI.Instance?.SendRecoverAccount(SharedData.tempSecureRecoverEmail);
    }

    public void RecoverAccountCodeRequest()
    {
        Prefs.SetString(EmailKey, SharedData.tempSecureRecoverEmail);
        SetStep(RecoverStep);
        StartSecureRecoverTime();
        Next(E_simpleDialogueType.SettingsRecoverVerificationCode);
    }

    public void RecoverAccountCodeSubmit(string p_code)
    {
        if (standInForTests is { } standIn) { standIn.RecoverAccountCodeSubmit(p_code); return; }
        if (string.IsNullOrEmpty(p_code)) return;
        SharedData.tempRecoverCode = p_code;
        EnableDialogButtons(false);
        GameAPI.Instance?.SendRecoverAccountVerify(false);
    }

    public void RecoverAccountTooManyFailures()
    {
        SetStep(TooManyFailuresStep);
        Next(E_simpleDialogueType.SettingsRecoverTryAgainLater);
    }

    public void RecoverAccountConfirmRecover(string username)
    {
        SharedData.securedRelatedUsernameAccount = username ?? "";
        Next(E_simpleDialogueType.SettingsRecoverConfirmation);
    }

    /// <summary>The confirmation's yes: the same address and code again, with "confirm" = "1".</summary>
    public void SendRecoverConfirmation()
    {
        if (standInForTests is { } standIn) { standIn.SendRecoverConfirmation(); return; }
        EnableDialogButtons(false);
        GameAPI.Instance?.SendRecoverAccountVerify(true);
    }

    /// <summary>"recovered": this device takes over the account's credentials and the game reloads into it.</summary>
    public void RecoverAccount(JsonData p_apiResponse)
    {
        EnableDialogButtons(false);
        Credentials.Adopt(p_apiResponse["user_id"].AsString, p_apiResponse["access_token"].AsString);
        ResetSecureAccountFlow();
        Log.Info("[Settings] Recovered an account; reloading into it.");
        GameManager.ReloadGame();
    }

    // ---- the dialogue, the step and its hour ----

    /// <summary>The game-scene dialogue's send, yes and no buttons usable or not, its close button shown or hidden.</summary>
    public void EnableDialogButtons(bool p_state)
    {
        var dialogue = ScreensManager.Instance?.simpleDialogueScreen;
        if (dialogue == null) Views.Missing("ScreensManager.simpleDialogueScreen");
        else dialogue.EnableDialogButtons(p_state);
    }

    /// <summary>The step's start is now (UTC), stored as text and read back from it.</summary>
    public void StartSecureRecoverTime() => cachedSecureRecoverTime = AccountFlowTime.StartNow(TimeKey);

    /// <summary>A remembered step older than one hour is forgotten (with its address and time).</summary>
    public void CheckSecureRecoverTimer()
    {
        if (SharedData.currentSecureRecoverStep == "") return;
        var seconds = AccountFlowTime.SecondsSince(cachedSecureRecoverTime);
        Log.Info("CACHED: " + AccountFlowTime.Format(cachedSecureRecoverTime) + " NOW: " + AccountFlowTime.Format(AccountFlowTime.UtcNow()));
        Log.Info("DIFFERENCE SECONDS: " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!AccountFlowTime.HasExpired(seconds)) return;
        Log.Info("Resetting time");
        Prefs.DeleteKey(TimeKey);
        cachedSecureRecoverTime = DateTime.MinValue;
        SetStep("");
        SetEmail("");
    }

    /// <summary>Forgets the step, the address, the typed code and the owner's name.</summary>
    public void ResetSecureAccountFlow()
    {
        SetStep("");
        SetEmail("");
        SharedData.tempRecoverCode = "";
        SharedData.securedRelatedUsernameAccount = "";
    }

    private static void SetStep(string step)
    {
        SharedData.currentSecureRecoverStep = step;
        Prefs.SetString(StepKey, step);
    }

    private static void SetEmail(string email)
    {
        SharedData.tempSecureRecoverEmail = email;
        Prefs.SetString(EmailKey, email);
    }
}
