using System.Collections;
using System.Globalization;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Lifecycle;

/// <summary>
/// The tour's pictures of the settings ("settings-…"): the screen unsecured and secured, the language screen,
/// and every dialogue of the settings' account flows ("settings-flow-&lt;Type&gt;") taken from the real flow
/// against the game's embedded server: the buttons are pressed, the mailed codes are read from the
/// server's outbox, so afterwards the server holds a secured player. Each language's pass starts from an
/// unsecured player (a new device account when the one in play is secured already) and makes one more
/// account to show an address in use and the recovery of the secured one, ending blocked after too many
/// wrong codes.
/// </summary>
public static class SettingsTour
{
    private static string _address = "";
    private static string _run = "";

    public static void Register()
    {
        Tour.Add("settings-unsecured", Unsecured);
        Tour.Add("settings-language", Language, () => Hub?.CloseOverlapScreen());

        // securing this account
        Flow(E_simpleDialogueType.SettingsSecureAccount, () => Press(Settings!.secureAccountSecureButton.GetComponent<Button>()));
        Flow(E_simpleDialogueType.SettingsSecureInvalidEmail, () => SendForm("rowan.ashby@quarry"));
        Flow(E_simpleDialogueType.SettingsSecureVerificationCode, () => Then(E_simpleDialogueType.SettingsSecureAccount, () => SendForm(_address)));
        Flow(E_simpleDialogueType.SettingsSecureInvalidCode, () => SendForm(WrongCode()));
        Flow(E_simpleDialogueType.SettingsSecureSuccess, () => Then(E_simpleDialogueType.SettingsSecureVerificationCode, () => SendForm(Code())));
        Tour.Add("settings-flow-" + E_simpleDialogueType.SettingsUsernameChanged, NameChange);
        Tour.Add("settings-secured", Secured);

        // another device account: the address is taken, then that account is recovered
        Tour.Add("settings-flow-" + E_simpleDialogueType.SettingsSecureEmailInUse, EmailInUse);
        Flow(E_simpleDialogueType.SettingsRecoverAccount, () => PressDialogue(d => d.affirmativeButtonComponent));
        Flow(E_simpleDialogueType.SettingsRecoverInvalidEmail, () => SendForm("rowan.ashby@"));
        Flow(E_simpleDialogueType.SettingsRecoverNoAccountFound,
            () => Then(E_simpleDialogueType.SettingsRecoverAccount, () => SendForm("nobody." + _run + "@quarry-mail.net")));
        Flow(E_simpleDialogueType.SettingsRecoverVerificationCode, () => Then(E_simpleDialogueType.SettingsRecoverAccount, () => SendForm(_address)));
        Flow(E_simpleDialogueType.SettingsRecoverInvalidCode, () => SendForm(WrongCode()));
        Flow(E_simpleDialogueType.SettingsRecoverConfirmation, () => Then(E_simpleDialogueType.SettingsRecoverVerificationCode, () => SendForm(Code())));
        Tour.Add("settings-flow-" + E_simpleDialogueType.SettingsRecoverTryAgainLater, TooManyFailures, Finish);
    }

    private static ScreensManager? Hub => ScreensManager.Instance;
    private static SettingsScreenManager? Settings => SettingsScreenManager.Instance;
    private static SimpleDialogueManager? Dialogue => Hub?.simpleDialogueScreen;
    private static Empire.Server.LocalGameServer? Server => GameManager.Instance?.Launch.Server?.Server;

    private static void Flow(E_simpleDialogueType shows, Action act) => Flow(shows, () => Do(act));

    private static void Flow(E_simpleDialogueType shows, Func<IEnumerator> act) =>
        Tour.Add("settings-flow-" + shows, () => Step(act, shows));

    private static IEnumerator Do(Action act)
    {
        act();
        yield break;
    }

    private static IEnumerator Step(Func<IEnumerator> act, E_simpleDialogueType shows)
    {
        if (Server == null || Settings == null)
        {
            Log.Warning("[Tour] The settings flow needs the embedded server and the settings; its pictures show the game as it is.");
            yield break;
        }
        yield return act();
        yield return Shown(shows);
    }

    /// <summary>Presses a button as a tap would (the tour has no pointer).</summary>
    private static void Press(Button? button)
    {
        if (button is { } b && b.IsInteractable()) b.OnClick.Invoke();
    }

    private static void PressDialogue(Func<SimpleDialogueManager, Button?> which)
    {
        if (Dialogue is { } d) Press(which(d));
    }

    /// <summary>The dialogue's single button (back to <paramref name="form"/>), then <paramref name="act"/> in that form.</summary>
    private static IEnumerator Then(E_simpleDialogueType form, Action act)
    {
        PressDialogue(d => d.singleGreenButtonComponent);
        yield return Shown(form);
        act();
    }

    private static void SendForm(string text)
    {
        if (Dialogue?.lineInputComponent is not { } input) return;
        input.Text = text;
        Press(Dialogue.lineInputSendButtonComponent);
    }

    private static IEnumerator Shown(E_simpleDialogueType type)
    {
        yield return Tour.Until(() => Dialogue is { IsShown: true } d && d.CurrentType == type && d.lineInputSendButtonComponent is not { Interactable: false });
        yield return Tour.Settle(0.45);
    }

    private static string Code() => Server?.ReadLatestCode(_address) ?? "";

    private static string WrongCode() => Code() == "0000" ? "1111" : "0000";

    private static IEnumerator OpenSettings()
    {
        Hub?.ShowScreen(E_ScreenType.Settings, true);
        yield return Tour.Until(() => Settings is { settingsReceived: true });
        yield return Tour.Settle(0.5);
    }

    private static IEnumerator Unsecured()
    {
        yield return Tour.Until(() => Settings is { settingsReceived: true });
        if (SharedData.isAccountSecured) yield return NewDeviceAccount();
        // names and addresses of this account: the server keeps those of earlier runs on the same data directory,
        // whose accounts had other numbers; a fresh data directory gives the same ones on every run
        _run = SharedData.userId.PadLeft(6, '0');
        _address = "rowan." + _run + "@quarry-mail.net";
        Settings?.ResetSecureAccountFlow();
        yield return OpenSettings();
    }

    private static IEnumerator Language()
    {
        Press(Settings?.languageButton);
        yield return Tour.Until(() => LanguageScreenManager.Instance is { IsShown: true });
        yield return Tour.Settle(0.5);
    }

    /// <summary>The free name change, so the secured settings show the gold change button.</summary>
    private static IEnumerator NameChange()
    {
        PressDialogue(d => d.singleGreenButtonComponent);
        yield return Tour.Until(() => Hub?.OverlapScreen == null);
        if (Settings is not { } settings) yield break;
        settings.changeUsernameInputField.Text = "Rowan_" + _run;
        Press(SharedData.usernameFreeChange ? settings.changeUsernameFreeButtonComponent : settings.changeUsernameGoldButtonComponent);
        yield return Shown(E_simpleDialogueType.SettingsUsernameChanged);
    }

    private static IEnumerator Secured()
    {
        PressDialogue(d => d.singleGreenButtonComponent);
        yield return Tour.Until(() => Hub?.OverlapScreen == null);
        yield return Tour.Settle(0.5);
    }

    private static IEnumerator EmailInUse()
    {
        if (Server == null) yield break;
        Hub?.CloseOpenedScreens();
        yield return NewDeviceAccount();
        yield return OpenSettings();
        Press(Settings!.secureAccountSecureButton.GetComponent<Button>());
        yield return Shown(E_simpleDialogueType.SettingsSecureAccount);
        SendForm(_address);
        yield return Shown(E_simpleDialogueType.SettingsSecureEmailInUse);
    }

    /// <summary>The confirmation's no, then the remembered code entry again and wrong codes until the server blocks.</summary>
    private static IEnumerator TooManyFailures()
    {
        if (Server == null || Settings == null) yield break;
        PressDialogue(d => d.negativeButtonComponent);
        yield return Tour.Settle(0.5);
        yield return OpenSettings();
        Press(Settings.recoverButton);
        yield return Shown(E_simpleDialogueType.SettingsRecoverVerificationCode);
        for (var i = 0; i < 20 && Dialogue?.CurrentType != E_simpleDialogueType.SettingsRecoverTryAgainLater; i++)
        {
            SendForm(WrongCode());
            yield return Tour.Until(() => Dialogue is { IsShown: true, CurrentType: E_simpleDialogueType.SettingsRecoverInvalidCode or E_simpleDialogueType.SettingsRecoverTryAgainLater });
            if (Dialogue?.CurrentType != E_simpleDialogueType.SettingsRecoverInvalidCode) break;
            yield return Tour.Settle(0.45);
            PressDialogue(d => d.singleGreenButtonComponent);
            yield return Shown(E_simpleDialogueType.SettingsRecoverVerificationCode);
        }
        yield return Shown(E_simpleDialogueType.SettingsRecoverTryAgainLater);
    }

    private static void Finish()
    {
        Settings?.ResetSecureAccountFlow();
        Hub?.CloseOpenedScreens();
    }

    /// <summary>This device forgets its account and reloads, registering a new one (the old one stays on the server).</summary>
    private static IEnumerator NewDeviceAccount()
    {
        Log.Info("[Tour] A new device account for the settings' pictures.");
        Credentials.DeleteAll();
        SharedData.userId = "";
        SharedData.userAccessToken = "";
        GameManager.ReloadGame();
        yield return Tour.Until(() => !SharedData.gameDataLoaded);
        yield return Tour.Until(() => SceneManager.Current?.ActiveScene.Name == GameApp.GameSceneName && SharedData.gameDataLoaded
            && GameManager.screenTransition is not { IsRunning: true } && Settings is { settingsReceived: true });
    }
}
