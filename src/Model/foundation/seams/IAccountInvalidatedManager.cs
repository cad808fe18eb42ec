namespace Empire.Foundation.Seams;

/// <summary>The invalidated-account flow as the model uses it.</summary>
public interface IAccountInvalidatedManager
{
    /// <summary>Owner of the address being recovered (recover confirmation dialogue).</summary>
    string securedRelatedUsernameAccount => "";

    /// <summary>The recover button of the account-invalidated dialogue.</summary>
    void StartAccountInvalidatedRecoverAccount() => Views.Missing("AccountInvalidatedManager.StartAccountInvalidatedRecoverAccount");

    /// <summary>The send button of the invalidated account's e-mail form.</summary>
    void InvalidatedAccountSendEmail(string p_email) => Views.Missing("AccountInvalidatedManager.InvalidatedAccountSendEmail");

    /// <summary>The send button of the invalidated account's code form.</summary>
    void InvalidatedAccountCodeSubmit(string p_code) => Views.Missing("AccountInvalidatedManager.InvalidatedAccountCodeSubmit");

    /// <summary>Leaves the invalidated-account flow by reloading the game.</summary>
    void InvalidatedAccountReloadGame() => Views.Missing("AccountInvalidatedManager.InvalidatedAccountReloadGame");

    /// <summary>Starts (or resumes) the flow at its current step; the transport calls it on "account_invalidated".</summary>
    void CheckAccountInvalidatedCurrentStep();

    /// <summary>
    /// The same choices when the server does not know the device's credentials at all ("invalid_credentials" while
    /// loading: a lost or emptied database); the transport calls it.
    /// </summary>
    void CheckUnknownCredentials() => CheckAccountInvalidatedCurrentStep();

    /// <summary>True while the flow runs because the server does not know the device's credentials.</summary>
    bool CredentialsUnknown => false;

    /// <summary>The address the flow recovers (sent as "email").</summary>
    string cachedAccountInvalidatedEmail { get; }

    /// <summary>The code the player typed (sent as "code").</summary>
    string tempRecoverCode { get; }

    void InvalidatedAccountCodeRequest();
    void InvalidatedAccountConfirmRecover(string username);
    void RecoverInvalidatedAccount(JsonData p_apiResponse);
    void InvalidatedAccountTooManyFailures();
    void EnableDialogButtons(bool p_state);
}
