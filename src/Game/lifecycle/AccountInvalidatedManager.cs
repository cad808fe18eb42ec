using System.Collections;
using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.Lifecycle;

/// <summary>
/// The invalidated-account flow, on the persistent root object: when a request is answered "account_invalidated"
/// (another device recovered this account), or while loading with credentials the server does not know (a lost or
/// emptied database), the root dialogue offers a new account or recovery by e-mail. Recovery is a chain of root
/// dialogues driven by the "account_recover…" answers, so it works in the loading scene as in the city. The step
/// (address given, code sent, too many failures) is remembered in the device preferences for one hour from the
/// start of the recovery, so a player who quits while the mail travels comes back to the code entry.
/// </summary>
public sealed class AccountInvalidatedManager : Component, IAccountInvalidatedManager
{
    public const string StepKey = "CachedCurrentAccountInvalidatedStep";
    public const string EmailKey = "CachedAccountInvalidatedEmail";
    public const string TimeKey = "CachedAccountInvalidatedTime";

    public const string RecoverStep = "recover_account", CodeRequestStep = "recover_account_code_request", TooManyFailuresStep = "too_many_failures";

    /// <summary>How long a remembered dialogue waits before it is shown (the flow's "persistent" step).</summary>
    public const float NextDelay = 0.4f;

    public static AccountInvalidatedManager? Instance { get; private set; }

    public string cachedCurrentAccountInvalidatedStep = "";
    public string cachedAccountInvalidatedEmail { get; private set; } = "";
    public DateTime cachedAccountInvalidatedTime = DateTime.MinValue;
    public string tempRecoverCode { get; private set; } = "";
    public string securedRelatedUsernameAccount { get; private set; } = "";

    /// <summary>
    /// True when the flow began because the server does not know this device's credentials at all: its recovery
    /// requests need an account the server knows, so a fresh one is registered (the old credentials kept in a copy)
    /// before the first of them.
    /// </summary>
    public bool CredentialsUnknown { get; private set; }

    private static Engine.Storage.Preferences Prefs => DeviceStorage.Preferences;

    private static ISimpleDialogueManager? RootDialogue => Views.Expect(GameManager.simpleDialogueManager, "SimpleDialogueManager");

    private static GameAPI? Api => GameManager.API ?? GameAPI.Instance;

    protected override void Awake()
    {
        Instance = this;
        Views.AccountInvalidatedManager = this;
        LoadState();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (ReferenceEquals(Views.AccountInvalidatedManager, this)) Views.AccountInvalidatedManager = null;
    }

    /// <summary>Reads the remembered time, step and address (once per program run).</summary>
    public void LoadState()
    {
        cachedAccountInvalidatedTime = AccountFlowTime.Parse(Prefs.GetString(TimeKey));
        cachedCurrentAccountInvalidatedStep = Prefs.GetString(StepKey);
        SetEmail(Prefs.GetString(EmailKey));
    }

    // ---- the start, from the transport ----

    public void CheckAccountInvalidatedCurrentStep() => Resume(credentialsUnknown: false);

    /// <summary>The loading sequence's request was refused "invalid_credentials": the same choices, and recovery registers first.</summary>
    public void CheckUnknownCredentials()
    {
        Log.Warning("[Account] The server does not know this device's account (a lost or emptied database?); offering a new account or recovery.");
        Resume(credentialsUnknown: true);
    }

    private void Resume(bool credentialsUnknown)
    {
        Log.Info("CURRENT STEP:" + cachedCurrentAccountInvalidatedStep + " CURRENT EMAIL: " + cachedAccountInvalidatedEmail +
                 " CURRENT CACHED TIME: " + AccountFlowTime.Format(cachedAccountInvalidatedTime));
        // several answers in flight each say so: the flow already on the screen is not filled again under the player's typing
        if (FlowShown()) return;
        CredentialsUnknown = credentialsUnknown;
        CheckAccountInvalidatedTimer();
        switch (cachedCurrentAccountInvalidatedStep)
        {
            case "": RootDialogue?.ShowPersistentDialogue(E_simpleDialogueType.AccountInvalidated); break;
            case CodeRequestStep: Persistent(E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode); break;
            case TooManyFailuresStep: Persistent(E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater); break;
            default: Persistent(E_simpleDialogueType.AccountInvalidatedRecoverAccount); break;
        }
    }

    private static bool FlowShown() =>
        GameManager.simpleDialogueManager is SimpleDialogueManager { IsShown: true, CurrentType: { } type } &&
        type.ToString().StartsWith(nameof(E_simpleDialogueType.AccountInvalidated), StringComparison.Ordinal);

    // ---- the dialogues' buttons ----

    public void StartAccountInvalidatedRecoverAccount()
    {
        SetStep(RecoverStep);
        cachedAccountInvalidatedTime = AccountFlowTime.StartNow(TimeKey);
        Persistent(E_simpleDialogueType.AccountInvalidatedRecoverAccount);
    }

    public void InvalidatedAccountSendEmail(string p_recoverEmail)
    {
        SetEmail(p_recoverEmail ?? "");
        if (!AccountRules.IsValidEmail(cachedAccountInvalidatedEmail))
        {
            Persistent(E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail);
            return;
        }
        EnableDialogButtons(false);
        if (CredentialsUnknown)
        {
            StartTask(C_RegisterThenSend(cachedAccountInvalidatedEmail), stopWhenInactive: false);
            return;
        }
        Send(cachedAccountInvalidatedEmail);
    }

    private void Send(string email)
    {
        Api?.SendRecoverInvalidatedAccount(email);
        Prefs.SetString(EmailKey, email);
    }

    /// <summary>A fresh account the server knows (the unknown credentials are kept in a copy), then the address.</summary>
    private IEnumerator C_RegisterThenSend(string email)
    {
        SharedData.userRegistrationFinished = false;
        Api?.RegisterNewUser();
        while (!SharedData.userRegistrationFinished) yield return null;
        CredentialsUnknown = false;
        Send(email);
    }

    public void InvalidatedAccountCodeRequest()
    {
        SetStep(CodeRequestStep);
        Persistent(E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode);
    }

    public void InvalidatedAccountCodeSubmit(string p_code)
    {
        if (string.IsNullOrEmpty(p_code)) return;
        tempRecoverCode = p_code;
        EnableDialogButtons(false);
        Api?.SendRecoverInvalidatedAccountVerify(false);
    }

    public void InvalidatedAccountConfirmRecover(string username)
    {
        securedRelatedUsernameAccount = username ?? "";
        Persistent(E_simpleDialogueType.AccountInvalidatedRecoverConfirmation);
    }

    /// <summary>"recovered": the device takes the account's credentials and the game reloads into it.</summary>
    public void RecoverInvalidatedAccount(JsonData p_apiResponse)
    {
        Credentials.Adopt(p_apiResponse["user_id"].AsString, p_apiResponse["access_token"].AsString);
        CredentialsUnknown = false;
        ResetInvalidatedAccountFlow();
        Log.Info("[Account] Recovered the account; reloading into it.");
        GameManager.ReloadGame();
    }

    /// <summary>Blocked for the rest of the hour since the recovery began (the start time stays).</summary>
    public void InvalidatedAccountTooManyFailures()
    {
        SetStep(TooManyFailuresStep);
        Persistent(E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater);
    }

    public void InvalidatedAccountReloadGame() => GameManager.ReloadGame();

    /// <summary>Forgets the step, the address, the typed code and the owner's name; the stored time stays.</summary>
    public void ResetInvalidatedAccountFlow()
    {
        SetStep("");
        SetEmail("");
        Prefs.SetString(EmailKey, "");
        tempRecoverCode = "";
        securedRelatedUsernameAccount = "";
    }

    /// <summary>The root dialogue's send, yes and no buttons usable or not, its close button shown or hidden.</summary>
    public void EnableDialogButtons(bool p_state) => RootDialogue?.EnableDialogButtons(p_state);

    /// <summary>A remembered step older than one hour is forgotten, with its address and time.</summary>
    public void CheckAccountInvalidatedTimer()
    {
        if (cachedCurrentAccountInvalidatedStep == "") return;
        if (!AccountFlowTime.HasExpired(AccountFlowTime.SecondsSince(cachedAccountInvalidatedTime))) return;
        Log.Info("Resetting time");
        Prefs.DeleteKey(TimeKey);
        cachedAccountInvalidatedTime = DateTime.MinValue;
        SetStep("");
        SetEmail("");
        Prefs.SetString(EmailKey, "");
        Log.Info("Player prefs time after deleted: " + Prefs.GetString(TimeKey));
    }

    private static void Persistent(E_simpleDialogueType type) => RootDialogue?.ShowPersistentDialogue(type, NextDelay);

    private void SetStep(string step)
    {
        cachedCurrentAccountInvalidatedStep = step;
        Prefs.SetString(StepKey, step);
    }

    /// <summary>The address in use; the e-mail form is filled from the shared copy.</summary>
    private void SetEmail(string email)
    {
        cachedAccountInvalidatedEmail = email;
        SharedData.tempAccountInvalidatedEmail = email;
    }
}
