/*
 * Plays the securing and recovering of an account from end to end, with the game and an embedded
 * server sharing one data directory. The constructor starts the server, then the rig, and runs on
 * until the game is loaded. The helpers open the settings, wait for a dialogue by its type and
 * fill in its one-line form, taking the code from the mail the server wrote. The test keeps the
 * first account's id and name, replaces that account with a new one, and expects recovery to bring
 * the same pair back.
 */
using Empire.Engine.Core;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>
/// The settings' account flows in the whole game against its embedded server: securing with the code the
/// server mails (read from its outbox), then, on a device that started over, recovering that account and
/// reloading into it.
/// </summary>
public sealed class SettingsAccountServerTests : IDisposable
{
    private readonly string _device = LifecycleRig.NewDirectory();
    private readonly EmbeddedServer _server;
    private readonly LifecycleRig _rig;

    public SettingsAccountServerTests()
    {
        _server = EmbeddedServer.ForDataDirectory(_device, new GameSettings());
        _rig = new LifecycleRig(_server, _device);
        _rig.UntilGame();
    }

    public void Dispose()
    {
        // The directory goes last, because both the rig and the server were created on it.
        _rig.Dispose();
        _server.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    private static SettingsScreenManager Settings => SettingsScreenManager.Instance!;
    private static SimpleDialogueManager Dialogue => ScreensManager.Instance!.simpleDialogueScreen!;

    private void OpenSettings()
    {
        _rig.Tap(PlayerInfoUIManager.Instance!.settingsButton.GameObject);
        // Waits for the server's answer as well as for the end of the slide (y is 0), so that a
        // button tapped next has its final state and place.
        _rig.Until(() => Settings is { settingsReceived: true, IsCanvasActive: true } && Settings.screenTransform!.AnchoredPosition.Y == 0, "the settings");
    }

    private void UntilDialogue(E_simpleDialogueType type) =>
        _rig.Until(() => Dialogue is { IsShown: true } d && d.CurrentType == type && d.lineInputSendButtonComponent!.Interactable, type.ToString());

    private void SendForm(string text)
    {
        _rig.Step(20); // the dialogue has grown
        Dialogue.lineInputComponent!.Text = text;
        _rig.Tap(Dialogue.lineInputSendButtonComponent!.GameObject);
    }

    /// <summary>
    /// Reads the latest code only, so call it after the dialogue asking for that code is up: the
    /// test uses one address for two codes.
    /// </summary>
    private string MailedCode(string address) => _server.Server!.ReadLatestCode(address) ?? throw new InvalidOperationException("no mail for " + address);

    [Fact]
    public void A_secured_account_is_recovered_on_a_device_that_started_over_and_the_game_reloads_into_it()
    {
        const string address = "ines.harrow@lantern-post.net";
        var owner = (SharedData.userId, SharedData.username);

        OpenSettings();
        _rig.Tap(Settings.secureAccountSecureButton);
        UntilDialogue(E_simpleDialogueType.SettingsSecureAccount);
        SendForm(address);
        UntilDialogue(E_simpleDialogueType.SettingsSecureVerificationCode);
        SendForm(MailedCode(address));
        UntilDialogue(E_simpleDialogueType.SettingsSecureSuccess);
        Assert.True(SharedData.isAccountSecured);
        Assert.False(Settings.secureAccountSecureButton.ActiveSelf);

        // the device forgets everything and registers anew
        GameManager.Instance!.CreateNewAccount();
        // Waiting for the flag to drop first shows that the reload has begun; the wait after it is
        // then for the new game.
        _rig.Until(() => !SharedData.gameDataLoaded, "the reload");
        _rig.UntilGame();
        Assert.NotEqual(owner.userId, SharedData.userId);

        OpenSettings();
        Assert.False(SharedData.isAccountSecured);
        _rig.Tap(Settings.recoverButton.GameObject);
        UntilDialogue(E_simpleDialogueType.SettingsRecoverAccount);
        SendForm(address);
        UntilDialogue(E_simpleDialogueType.SettingsRecoverVerificationCode);
        SendForm(MailedCode(address));
        // UntilDialogue does not fit here: it also waits for an interactable send button, while
        // this dialogue is answered with its affirmative button.
        _rig.Until(() => Dialogue is { IsShown: true, CurrentType: E_simpleDialogueType.SettingsRecoverConfirmation }, "the confirmation");
        Assert.Contains(owner.username, Dialogue.cachedDialogueMessage);
        _rig.Step(20);
        _rig.Tap(Dialogue.affirmativeButtonComponent!.GameObject);

        _rig.Until(() => !SharedData.gameDataLoaded, "the reload");
        _rig.UntilGame();
        Assert.Equal(owner, (SharedData.userId, SharedData.username));
        Assert.Equal(owner.userId, Credentials.Read().userId);
        // .NET supports reading Unix file modes only off Windows. The expected mode is 600: the
        // owner reads and writes, nobody else has access.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_device, "credentials.json")));
        OpenSettings();
        Assert.True(SharedData.isAccountSecured);
    }
}
