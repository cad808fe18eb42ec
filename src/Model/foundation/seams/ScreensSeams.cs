namespace Empire.Foundation.Seams;

// Members that the screen hub and the dialogue system call on other views. Each has a body that
// logs the missing member once, so a view that does not implement it yet keeps compiling and the
// gap shows in the log instead of a silent no-op.

public partial interface ICameraManager
{
    /// <summary>Whether touches move the camera; every open screen and dialogue clears it.</summary>
    bool canMove
    {
        get => true;
        set => Views.Missing("CameraManager.canMove");
    }
}

public partial interface IAccountInvalidatedManager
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
}

public partial interface ISettingsScreenManager
{
    void SecureAccountSendEmail(string p_email) => Views.Missing("SettingsScreenManager.SecureAccountSendEmail");
    void SecureAccountCodeSubmit(string p_code) => Views.Missing("SettingsScreenManager.SecureAccountCodeSubmit");
    void RecoverAccountSendEmail(string p_email) => Views.Missing("SettingsScreenManager.RecoverAccountSendEmail");
    void RecoverAccountCodeSubmit(string p_code) => Views.Missing("SettingsScreenManager.RecoverAccountCodeSubmit");
    void SendRecoverConfirmation() => Views.Missing("SettingsScreenManager.SendRecoverConfirmation");
}

public partial interface IScreensManager
{
    /// <summary>Hides the overlap screen alone.</summary>
    void CloseOverlapScreen();

    /// <summary>The back key in the game scene: closes the opened screens when a last screen is open, otherwise asks to quit.</summary>
    void OnBackKey();
}

public partial interface ISimpleDialogueManager
{
    /// <summary>Enables or disables the dialogue's buttons (the account flows, while their request runs).</summary>
    void EnableDialogButtons(bool p_state) => Views.Missing("SimpleDialogueManager.EnableDialogButtons");
}
