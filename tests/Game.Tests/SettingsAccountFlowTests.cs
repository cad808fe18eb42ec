/*
 * Drives securing and recovering an account from the settings screen as a player would: tap a
 * button on the account card, type into the dialogue, send, and receive a server answer supplied
 * by the test. The flow keeps its step, address and start time in the preferences and in shared
 * static data, and most tests check these beside the dialogue shown. A request must have been sent
 * before it can be answered, and frames must run before the next dialogue is checked. Time passes
 * for the one-hour limit only when a test moves the clock field.
 */
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Storage;
using Empire.Engine.Testing;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Lifecycle;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>
/// The settings' secure and recover flows, tapped through the settings and the game-scene dialogue, with
/// the answers of the server applied by hand and the flows' clock held by the test.
/// </summary>
public sealed class SettingsAccountFlowTests : IDisposable
{
    /// <summary>
    /// Ends with a slash so that a button's name can be appended directly.
    /// </summary>
    private const string Card = "Screen/SafeArea/Body/List/Viewport/Content/AccountCard/Buttons/";
    private const string Address = "tamsin.greave@harbour-mail.net";

    private readonly SettingsTestWorld _s = new();
    /// <summary>
    /// Month and day differ, so a stored time with the two swapped would fail the comparison with
    /// "01/03/2027 14:05:09", where the month comes first.
    /// </summary>
    private DateTime _now = new(2027, 1, 3, 14, 5, 9, DateTimeKind.Utc);

    public SettingsAccountFlowTests()
    {
        // The clock is replaced before the screen opens, so the flow's times come from the field
        // and can be moved by a test.
        AccountFlowTime.UtcNow = () => _now;
        _s.AnswerSettings(secured: false, freeChange: true);
        _s.Open();
    }

    public void Dispose() => _s.Dispose();

    private ScreensTestWorld W => _s.W;
    /// <summary>
    /// Looked up again on each use, and throws when the panel is not there, so a missing dialogue
    /// fails at once.
    /// </summary>
    private GameObject Panel => ScreensTestWorld.Find(W.Dialogue.GameObject, "Dialogue/Panel");
    private InputField Input => ScreensTestWorld.Get<InputField>(Panel, "Content/InputGroup/Input");
    /// <summary>
    /// Fetched on each use rather than held, because one test replaces the current preferences
    /// partway through.
    /// </summary>
    private static Preferences Prefs => DeviceStorage.Preferences;

    /// <summary>
    /// Half a second is 30 frames of the headless clock, which gives the dialogue time to open
    /// before it is examined.
    /// </summary>
    private void TapSecure() { _s.Tap(Card + "SecureButton"); W.Run(0.5); }
    private void TapRecover() { _s.Tap(Card + "RecoverButton"); W.Run(0.5); }

    /// <summary>
    /// Only the tap's own frames run here, so a test can inspect the state while the request is
    /// still unanswered.
    /// </summary>
    private void Send(string text)
    {
        Input.Text = text;
        W.TapDialogue("Content/InputGroup/SendButtonRow/SendButton");
    }

    /// <summary>
    /// Answers the latest request to the endpoint, then runs 30 frames so that the following
    /// dialogue has opened.
    /// </summary>
    private void Answer(string endpoint, string json)
    {
        _s.Last(endpoint).Answer(json);
        W.Run(0.5);
    }

    /// <summary>Secure: the address sent and the code mailed, the flow waiting for the code.</summary>
    private void RequestSecureCode()
    {
        TapSecure();
        Send(Address);
        Answer("account_secure", "{\"secure_ok\":\"verification_sent\"}");
        Assert.Equal(E_simpleDialogueType.SettingsSecureVerificationCode, W.Dialogue.CurrentType);
    }

    private void RequestRecoverCode()
    {
        TapRecover();
        Send(Address);
        Answer("account_recover", "{\"recover_ok\":\"verification_sent\"}");
        Assert.Equal(E_simpleDialogueType.SettingsRecoverVerificationCode, W.Dialogue.CurrentType);
    }

    /// <summary>
    /// Closes the dialogue and runs 24 frames. The remembered step stays, which the tests that
    /// resume a flow later depend on.
    /// </summary>
    private void CloseDialogue()
    {
        W.Hub.CloseOverlapScreen();
        W.Run(0.4);
    }

    [Fact]
    public void Securing_mails_a_code_remembers_the_step_and_a_right_code_secures_the_account()
    {
        TapSecure();
        Assert.Equal(E_simpleDialogueType.SettingsSecureAccount, W.Dialogue.CurrentType);
        Send(Address);
        Assert.Equal(Address, _s.Last("account_secure").Field("email"));
        Answer("account_secure", "{\"secure_ok\":\"verification_sent\"}");
        Assert.Equal(E_simpleDialogueType.SettingsSecureVerificationCode, W.Dialogue.CurrentType);
        Assert.Contains(Address, W.Dialogue.cachedDialogueMessage);
        Assert.Equal("secure_account", Prefs.GetString(SettingsScreenManager.StepKey));
        Assert.Equal(Address, Prefs.GetString(SettingsScreenManager.EmailKey));
        Assert.Equal("01/03/2027 14:05:09", Prefs.GetString(SettingsScreenManager.TimeKey));

        Send("4821");
        var verify = _s.Last("account_secure_verify");
        // The player typed only the code; the flow adds the address it remembered from the first
        // step.
        Assert.Equal((Address, "4821"), (verify.Field("email"), verify.Field("code")));
        Answer("account_secure_verify", "{\"secure_ok\":\"secured\"}");
        Assert.Equal(E_simpleDialogueType.SettingsSecureSuccess, W.Dialogue.CurrentType);
        Assert.True(SharedData.isAccountSecured);
        Assert.Equal("Your account is secured", _s.Settings.secureAccountTitleLabel.Text);
        Assert.False(_s.Settings.secureAccountSecureButton.ActiveSelf);
        // Success forgets the step and the address, so a later tap does not resume a finished
        // flow.
        Assert.Equal(("", ""), (Prefs.GetString(SettingsScreenManager.StepKey), Prefs.GetString(SettingsScreenManager.EmailKey)));
        // The settings screen is still the hub's last screen, under the success dialogue.
        Assert.Same(_s.Settings, W.Hub.LastScreen);
    }

    [Fact]
    public void While_a_request_of_the_flow_runs_its_buttons_are_unusable_and_its_close_is_hidden_until_the_answer()
    {
        TapSecure();
        Assert.True(W.Dialogue.HasCloseButton);
        Send(Address);
        // Kept as a path, so that the same button can be checked before and after the answer.
        var sendPath = ScreenRig.PathOf(Panel) + "/Content/InputGroup/SendButtonRow/SendButton";
        Assert.False(W.Rig.IsInteractable(sendPath));
        Assert.False(W.Dialogue.HasCloseButton);
        W.Hub.OnBackKey(); // the back key and a tap beside the panel wait for the answer too
        W.TapBeside(W.Dialogue);
        Assert.True(W.Dialogue.IsShown);
        // The button can still be touched while unusable, but the tap must not send a second
        // request.
        W.TapDialogue("Content/InputGroup/SendButtonRow/SendButton");
        Assert.Single(_s.SentTo("account_secure"));

        // Answered directly instead of through the helper, so the buttons are checked before any
        // further frame runs: they return with the answer itself, not with the next dialogue.
        _s.Last("account_secure").Answer("{\"secure_error\":\"email_invalid\"}");
        Assert.True(W.Rig.IsInteractable(sendPath));
        Assert.True(W.Dialogue.HasCloseButton);
        W.Run(0.5);
        Assert.Equal(E_simpleDialogueType.SettingsSecureInvalidEmail, W.Dialogue.CurrentType);
    }

    /// <summary>
    /// The first address has no dot after the at sign; the second ends in a seven-letter part. Each
    /// flow shows its own dialogue for the refusal.
    /// </summary>
    [Theory]
    [InlineData(false, "tamsin.greave@harbour", E_simpleDialogueType.SettingsSecureInvalidEmail)]
    [InlineData(true, "tamsin@harbour.mailbox", E_simpleDialogueType.SettingsRecoverInvalidEmail)]
    public void An_address_that_breaks_the_pattern_never_reaches_the_server(bool recover, string address, E_simpleDialogueType shown)
    {
        if (recover) TapRecover(); else TapSecure();
        Send(address);
        W.Run(0.5);
        Assert.Equal(shown, W.Dialogue.CurrentType);
        Assert.Empty(_s.SentTo(recover ? "account_recover" : "account_secure"));
        // No request is running, so the dialogue must remain closable.
        Assert.True(W.Dialogue.HasCloseButton);
    }

    [Fact]
    public void An_empty_code_submits_nothing_and_leaves_the_buttons_usable()
    {
        RequestSecureCode();
        Send("");
        Assert.Empty(_s.SentTo("account_secure_verify"));
        Assert.True(W.Rig.IsInteractable(ScreenRig.PathOf(Panel) + "/Content/InputGroup/SendButtonRow/SendButton"));
        Assert.True(W.Dialogue.HasCloseButton);
    }

    /// <summary>
    /// A remembered code entry wins over the button tapped, so tapping recover during a secure flow
    /// still opens the secure code entry. A block applies to both flows, but the dialogue follows
    /// the button. With no step, the button alone decides.
    /// </summary>
    public static TheoryData<string, bool, E_simpleDialogueType> StepCases() => new()
    {
        // remembered step, recover button (else secure) → the dialogue opened
        { "", false, E_simpleDialogueType.SettingsSecureAccount },
        { "", true, E_simpleDialogueType.SettingsRecoverAccount },
        { "secure_account", false, E_simpleDialogueType.SettingsSecureVerificationCode },
        { "secure_account", true, E_simpleDialogueType.SettingsSecureVerificationCode },
        { "recover_account", false, E_simpleDialogueType.SettingsRecoverVerificationCode },
        { "recover_account", true, E_simpleDialogueType.SettingsRecoverVerificationCode },
        { "too_many_failures", false, E_simpleDialogueType.SettingsSecureTryAgainLater },
        { "too_many_failures", true, E_simpleDialogueType.SettingsRecoverTryAgainLater },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void The_buttons_resume_the_remembered_step(string step, bool recover, E_simpleDialogueType shown)
    {
        SharedData.currentSecureRecoverStep = step;
        // The step was set without a code request, so it needs a start time here; without one it
        // would count as expired and the flow would begin anew.
        _s.Settings.StartSecureRecoverTime();
        if (recover) TapRecover(); else TapSecure();
        Assert.Equal(shown, W.Dialogue.CurrentType);
        Assert.True(W.Dialogue.IsShown);
    }

    /// <summary>
    /// The limit is inclusive: 60 minutes (3600 seconds) still resumes the code entry, while 61
    /// (3660 seconds) clears the step, its time and the address.
    /// </summary>
    [Theory]
    [InlineData(59, E_simpleDialogueType.SettingsSecureVerificationCode, "secure_account")]
    [InlineData(60, E_simpleDialogueType.SettingsSecureVerificationCode, "secure_account")]
    [InlineData(61, E_simpleDialogueType.SettingsSecureAccount, "")]
    public void A_remembered_step_lasts_one_hour_from_the_code_request(int minutes, E_simpleDialogueType shown, string storedStep)
    {
        RequestSecureCode();
        CloseDialogue();
        _now = _now.AddMinutes(minutes);
        TapSecure();
        Assert.Equal(shown, W.Dialogue.CurrentType);
        Assert.Equal(storedStep, Prefs.GetString(SettingsScreenManager.StepKey));
        Assert.True(W.Logs.Contains(LogLevel.Information, "DIFFERENCE SECONDS: " + minutes * 60));
        Assert.True(W.Logs.Contains(LogLevel.Information, "CACHED: 01/03/2027 14:05:09 NOW: " + AccountFlowTime.Format(_now)));
        Assert.Equal(minutes > 60, W.Logs.Contains(LogLevel.Information, "Resetting time"));
        Assert.Equal(minutes <= 60, Prefs.HasKey(SettingsScreenManager.TimeKey));
        if (minutes > 60) Assert.Equal("", Input.Text); // the expired address is forgotten too
    }

    [Fact]
    public void Too_many_failures_block_both_buttons_until_the_hour_since_the_code_request_is_over()
    {
        RequestRecoverCode();
        _now = _now.AddMinutes(30);
        Send("1111");
        Assert.Equal("1111", _s.Last("account_recover_verify").Field("code"));
        Answer("account_recover_verify", "{\"recover_error\":\"too_many_failures\"}");
        Assert.Equal(E_simpleDialogueType.SettingsRecoverTryAgainLater, W.Dialogue.CurrentType);
        Assert.Equal("too_many_failures", Prefs.GetString(SettingsScreenManager.StepKey));
        CloseDialogue();

        // Now 59 minutes after the code request and 29 after the block, so both buttons are still
        // refused.
        _now = _now.AddMinutes(29);
        TapSecure();
        Assert.Equal(E_simpleDialogueType.SettingsSecureTryAgainLater, W.Dialogue.CurrentType);
        CloseDialogue();
        TapRecover();
        Assert.Equal(E_simpleDialogueType.SettingsRecoverTryAgainLater, W.Dialogue.CurrentType);
        CloseDialogue();

        // Were the hour counted from the block, this tap would still be refused; the failure does
        // not restart the time.
        _now = _now.AddMinutes(2); // 61 minutes after the code was asked for, 31 after the block
        TapRecover();
        Assert.Equal(E_simpleDialogueType.SettingsRecoverAccount, W.Dialogue.CurrentType);
    }

    [Fact]
    public void A_game_scene_started_while_a_code_is_awaited_opens_the_code_entry_and_a_step_without_its_time_expires()
    {
        RequestSecureCode();
        CloseDialogue();
        // the program starts again: the stores are read from disk, the settings built anew
        Preferences.Current = new Preferences(Path.Combine(W.DataDirectory, "preferences.json"));
        // Static fields outlive the simulated restart within the test process, so they are emptied
        // by hand. What the flow knows afterwards must come from the preferences file.
        SharedData.currentSecureRecoverStep = SharedData.tempSecureRecoverEmail = "";
        var scene = SceneManager.Current!.ActiveScene;
        // The hub lets go of the old screen before it is destroyed, and the rebuilt one takes its
        // place.
        W.Hub.RegisterScreen(E_ScreenType.Settings, null);
        GameObject.DestroyImmediate(_s.Settings.GameObject);
        var again = SettingsScreenManager.Build(scene);
        W.Hub.RegisterScreen(E_ScreenType.Settings, again);
        W.Step(2);
        _now = _now.AddMinutes(10);
        W.Hub.ShowScreen(E_ScreenType.Settings, true);
        W.Run(0.5);
        W.Tap(ScreensTestWorld.Find(again.GameObject, Card + "SecureButton"));
        W.Run(0.5);
        Assert.Equal(E_simpleDialogueType.SettingsSecureVerificationCode, W.Dialogue.CurrentType);
        Assert.Contains(Address, W.Dialogue.cachedDialogueMessage);
        CloseDialogue();

        // A step whose start time is missing cannot be shown to be within the hour, so after
        // reloading it is dropped and the flow starts from the address again.
        Prefs.DeleteKey(SettingsScreenManager.TimeKey);
        again.LoadSecureRecoverState();
        W.Tap(ScreensTestWorld.Find(again.GameObject, Card + "SecureButton"));
        W.Run(0.5);
        Assert.Equal(E_simpleDialogueType.SettingsSecureAccount, W.Dialogue.CurrentType);
        Assert.Equal("", Prefs.GetString(SettingsScreenManager.StepKey));
    }

    [Fact]
    public void Recovery_confirms_the_owner_then_stores_the_account_s_credentials_owner_only_and_reloads_into_it()
    {
        RequestRecoverCode();
        Send("7305");
        // The first verification carries no confirmation, so the server can name the account's
        // owner before anything changes hands.
        Assert.Null(_s.Last("account_recover_verify").Field("confirm"));
        Answer("account_recover_verify", "{\"recover_ok\":\"please_confirm\",\"username\":\"Orrin_Blackwood\"}");
        Assert.Equal(E_simpleDialogueType.SettingsRecoverConfirmation, W.Dialogue.CurrentType);
        Assert.Contains("Orrin_Blackwood", W.Dialogue.cachedDialogueMessage);
        Assert.Contains(Address, W.Dialogue.cachedDialogueMessage);

        W.TapDialogue("Buttons/AffirmativeButton");
        var confirmed = _s.Last("account_recover_verify");
        // Confirming repeats the address and code and adds "1" as the confirmation; the player
        // types nothing again.
        Assert.Equal((Address, "7305", "1"), (confirmed.Field("email"), confirmed.Field("code"), confirmed.Field("confirm")));
        Assert.False(W.Dialogue.HasCloseButton);

        confirmed.Answer("{\"recover_ok\":\"recovered\",\"user_id\":\"96\",\"access_token\":\"t0k-recovered\"}");
        // The credentials must reach both the store and the shared data in use.
        Assert.Equal(("96", "t0k-recovered"), Credentials.Read());
        Assert.Equal(("96", "t0k-recovered"), (SharedData.userId, SharedData.userAccessToken));
        var file = Path.Combine(W.DataDirectory, "credentials.json");
        Assert.True(File.Exists(file));
        // Read and write for the owner alone. Windows has no Unix file modes and the call throws
        // there, so the check is skipped.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // The reload goes to a recorder and is not carried out, so the state after it can still be
        // examined.
        Assert.Single(W.GameManager.CallsOf(nameof(IGameManager.ReloadGame)));
        Assert.Equal(("", ""), (Prefs.GetString(SettingsScreenManager.StepKey), Prefs.GetString(SettingsScreenManager.EmailKey)));
        Assert.False(W.Dialogue.HasCloseButton); // nothing to tap while the game reloads
    }

    [Fact]
    public void An_address_in_use_offers_to_recover_its_owner_s_account_with_the_address_kept()
    {
        TapSecure();
        Send(Address);
        Answer("account_secure", "{\"secure_error\":\"email_in_use\",\"username\":\"Orrin_Blackwood\"}");
        Assert.Equal(E_simpleDialogueType.SettingsSecureEmailInUse, W.Dialogue.CurrentType);
        Assert.Contains("Orrin_Blackwood", W.Dialogue.cachedDialogueMessage);
        W.TapDialogue("Buttons/AffirmativeButton");
        W.Run(0.5);
        Assert.Equal(E_simpleDialogueType.SettingsRecoverAccount, W.Dialogue.CurrentType);
        // The address carries over from the secure dialogue, so the player need not type it twice.
        Assert.Equal(Address, Input.Text);
        // No code has been mailed yet, so there is no step to remember.
        Assert.Equal("", Prefs.GetString(SettingsScreenManager.StepKey, ""));
    }
}
