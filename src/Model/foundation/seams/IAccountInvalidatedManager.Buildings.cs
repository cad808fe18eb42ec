using Empire.Api;

namespace Empire.Foundation.Seams;

// The members of the invalidated-account flow that the account-recovery answers use.
public partial interface IAccountInvalidatedManager
{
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
