/*
 * Lets the model drive the settings screen through Views.SettingsScreenManager, which is null
 * until a screen registers. The account form submissions have fallback bodies that only log, while
 * the remaining members must be implemented.
 */
namespace Empire.Foundation.Seams;

/// <summary>The settings screen as the endpoint answers use it.</summary>
public interface ISettingsScreenManager
{
    /// <summary>
    /// Runs only when the implementing class has no matching public method; p_email is then dropped
    /// and Views.Missing warns once per name.
    /// </summary>
    void SecureAccountSendEmail(string p_email) => Views.Missing("SettingsScreenManager.SecureAccountSendEmail");
    void SecureAccountCodeSubmit(string p_code) => Views.Missing("SettingsScreenManager.SecureAccountCodeSubmit");
    void RecoverAccountSendEmail(string p_email) => Views.Missing("SettingsScreenManager.RecoverAccountSendEmail");
    void RecoverAccountCodeSubmit(string p_code) => Views.Missing("SettingsScreenManager.RecoverAccountCodeSubmit");
    void SendRecoverConfirmation() => Views.Missing("SettingsScreenManager.SendRecoverConfirmation");

    /// <summary>
    /// From here down there is no fallback body, so an implementing class lacking one of these
    /// members does not compile.
    /// </summary>
    void InitSettings(JsonData p_apiResponse);
    void ChangeUsernameSuccess();
    void EnableChangeUsernameButtons(bool p_state);
    void EnableDialogButtons(bool p_state);
    void SecureAccountCodeRequest();
    void SecureAccountEmailInUse(string username);
    void SecureAccountSuccess();
    void SecureAccountTooManyFailures();
    void RecoverAccountCodeRequest();
    void RecoverAccountConfirmRecover(string username);
    void RecoverAccount(JsonData p_apiResponse);
    void RecoverAccountTooManyFailures();
}
