using Empire.Engine.Core;
using Empire.Engine.Testing;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Screens;
using Empire.Server;

namespace Empire.Game.Tests;

/// <summary>
/// The invalidated-account flow across devices: two data directories play against one server (a manual clock on
/// both sides), one after the other as two phones would, the codes read from the server's mail outbox, every step
/// tapped on the dialogues the player sees.
/// </summary>
public sealed class AccountInvalidatedFlowTests : IDisposable
{
    private const string Address = "odalys.brenn@quarry-post.net";

    private readonly string _serverDirectory = LifecycleRig.NewDirectory();
    private readonly string _a = LifecycleRig.NewDirectory();
    private readonly string _b = LifecycleRig.NewDirectory();
    private readonly ManualGameClock _serverClock = new(new DateTimeOffset(2027, 1, 3, 14, 5, 9, TimeSpan.Zero));
    private readonly EmbeddedServer _server;
    private DateTime _now = new(2027, 1, 3, 14, 5, 9, DateTimeKind.Utc);

    public AccountInvalidatedFlowTests()
    {
        Directory.CreateDirectory(_serverDirectory);
        _server = new EmbeddedServer(Path.Combine(_serverDirectory, "empire.db"),
            new LocalGameServerOptions { Clock = _serverClock, UnixSocketPath = Path.Combine(_serverDirectory, "game.sock") });
    }

    /// <summary>The server after its database was lost: a new one on an empty database (stopped and removed with the test).</summary>
    private EmbeddedServer FreshServer()
    {
        _server.Stop();
        var dir = _serverDirectory + "-fresh";
        Directory.CreateDirectory(dir);
        _fresh = new EmbeddedServer(Path.Combine(dir, "empire.db"),
            new LocalGameServerOptions { Clock = _serverClock, UnixSocketPath = Path.Combine(dir, "game.sock") });
        return _fresh;
    }

    private EmbeddedServer? _fresh;

    public void Dispose()
    {
        _server.Stop();
        _fresh?.Stop();
        LifecycleRig.DeleteDirectory(_serverDirectory + "-fresh");
        AccountFlowTime.ResetForTests();
        foreach (var dir in new[] { _serverDirectory, _a, _b }) LifecycleRig.DeleteDirectory(dir);
    }

    /// <summary>A start of the game on <paramref name="device"/>; the flows' clock is the test's.</summary>
    private LifecycleRig Start(string device) =>
        new(_server, device, configure: () => AccountFlowTime.UtcNow = () => _now);

    private void Advance(TimeSpan by)
    {
        _now += by;
        _serverClock.Advance(by);
    }

    private string Code() => _server.Server!.ReadLatestCode(Address) ?? throw new InvalidOperationException("no mail for " + Address);

    private static void UntilDialogue(LifecycleRig rig, E_simpleDialogueType type) =>
        rig.Until(() => rig.Dialogue is { IsShown: true } d && d.CurrentType == type && d.screenCanvasGroup is not { Alpha: < 1f } && d.screenTransform is not { LocalScale.X: < 1f },
            $"the {type} dialogue (shown: {rig.Dialogue.CurrentType}); log:\n" + string.Join("\n", rig.Logs.Lines.TakeLast(15).Select(l => l.message)));

    /// <summary>Taps <paramref name="target"/>; fails saying what is in the way when it is hidden or covered.</summary>
    private static void TapObject(LifecycleRig rig, GameObject target)
    {
        rig.Step(); // layout is current
        new ScreenRig(rig.App).Tap(target);
    }

    private static void Tap(LifecycleRig rig, string button) => TapObject(rig, rig.RootDialogueButton(button));

    private static void Send(LifecycleRig rig, string text)
    {
        var panel = rig.Dialogue.GameObject.Find("Dialogue/Panel")!;
        panel.Find("Content/InputGroup/Input")!.GetComponent<InputField>()!.Text = text;
        TapObject(rig, panel.Find("Content/InputGroup/SendButtonRow/SendButton")!);
    }

    private static void TapSettings(LifecycleRig rig, string button)
    {
        if (ScreensManager.Instance!.LastScreen is not SettingsScreenManager)
        {
            ScreensManager.Instance.ShowScreen(E_ScreenType.Settings, true);
            rig.Until(() => SettingsScreenManager.Instance is { } s && s.GameObject.ActiveInHierarchy, "the settings");
            rig.Step(40);
        }
        TapObject(rig, SettingsScreenManager.Instance!.GameObject.Find("Screen/SafeArea/Body/List/Viewport/Content/AccountCard/Buttons/" + button)!);
    }

    /// <summary>A settings flow from its button: the address, the mailed code, and the dialogue the code leads to.</summary>
    private void CodeFromSettings(LifecycleRig rig, string button, E_simpleDialogueType addressForm, E_simpleDialogueType codeForm, E_simpleDialogueType after,
        EmbeddedServer? server = null)
    {
        TapSettings(rig, button);
        UntilDialogue(rig, addressForm);
        Send(rig, Address);
        UntilDialogue(rig, codeForm);
        Send(rig, (server ?? _server).Server!.ReadLatestCode(Address)!);
        UntilDialogue(rig, after);
    }

    /// <summary>A plays and secures its account from the settings; B recovers it and plays A's empire. A's id and name.</summary>
    private (string Id, string Name) ATakenOverByB()
    {
        string id, name;
        using (var a = Start(_a))
        {
            a.UntilGame();
            (id, name) = (SharedData.userId, SharedData.username);
            CodeFromSettings(a, "SecureButton", E_simpleDialogueType.SettingsSecureAccount,
                E_simpleDialogueType.SettingsSecureVerificationCode, E_simpleDialogueType.SettingsSecureSuccess);
        }
        using (var b = Start(_b))
        {
            b.UntilGame();
            Assert.NotEqual(id, SharedData.userId);
            CodeFromSettings(b, "RecoverButton", E_simpleDialogueType.SettingsRecoverAccount,
                E_simpleDialogueType.SettingsRecoverVerificationCode, E_simpleDialogueType.SettingsRecoverConfirmation);
            Assert.Contains(name, b.Dialogue.cachedDialogueMessage);
            Tap(b, "affirmativeButton");
            b.Until(() => SharedData.userId == id && SharedData.gameDataLoaded && b.Scene == GameApp.GameSceneName, "B playing A's empire");
            Assert.Equal(name, SharedData.username);
        }
        return (id, name);
    }

    /// <summary>A starts again: its first request is answered "account_invalidated" while it loads.</summary>
    private LifecycleRig AInvalidated(E_simpleDialogueType expected)
    {
        var a = Start(_a);
        UntilDialogue(a, expected);
        Assert.Equal(GameApp.LoadingSceneName, a.Scene);
        Assert.Same(a.RootDialogue, a.Dialogue);
        return a;
    }

    /// <summary>From the choices to the code entry: recover, the address, the mail sent.</summary>
    private static void AskForCode(LifecycleRig a)
    {
        Tap(a, "affirmativeSecondButton");
        UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverAccount);
        Send(a, Address);
        UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode);
    }

    [Fact]
    public void B_recovers_As_secured_empire_and_A_gets_it_back_with_a_new_code_through_its_invalidated_flow()
    {
        var (id, name) = ATakenOverByB();

        using var a = AInvalidated(E_simpleDialogueType.AccountInvalidated);
        Assert.Equal("Account taken over", a.Dialogue.dialogueTitleLabel!.Text);
        Assert.Equal(("New account", "Recover"), (a.Dialogue.affirmativeButtonLabel!.Text, a.Dialogue.affirmativeSecondButtonLabel!.Text));
        Assert.False(a.Dialogue.HasCloseButton);
        Assert.Contains("user_data", a.Sent);
        Assert.False(SharedData.userDataLoaded);

        var firstCode = Code();
        AskForCode(a);
        var code = Code();
        Assert.Contains(Address, a.Dialogue.cachedDialogueMessage);
        Assert.Equal(AccountInvalidatedManager.CodeRequestStep, DeviceStorage.Preferences.GetString(AccountInvalidatedManager.StepKey));
        if (code != firstCode)
        {
            Send(a, firstCode); // the code B used is spent
            UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode);
            Tap(a, "singleGreenButton");
            UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode);
        }
        Send(a, code);
        UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverConfirmation);
        Assert.Contains(name, a.Dialogue.cachedDialogueMessage);
        Tap(a, "affirmativeButton");
        a.UntilGame();
        Assert.Equal((id, name), (SharedData.userId, SharedData.username));
        Assert.Equal("", DeviceStorage.Preferences.GetString(AccountInvalidatedManager.StepKey));
        Assert.Equal(id, Credentials.Read().userId);
    }

    [Fact]
    public void The_remembered_step_survives_a_restart_for_59_minutes_and_is_gone_at_61_and_too_many_failures_block_until_the_hour_is_over()
    {
        ATakenOverByB();
        using (var a = AInvalidated(E_simpleDialogueType.AccountInvalidated))
            AskForCode(a);

        // a restart while the mail travels opens the code entry at once
        Advance(TimeSpan.FromMinutes(59));
        using (var a = AInvalidated(E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode))
            Assert.Contains(Address, a.Dialogue.cachedDialogueMessage);

        Advance(TimeSpan.FromMinutes(2));
        using (var a = AInvalidated(E_simpleDialogueType.AccountInvalidated))
        {
            Assert.Equal("", DeviceStorage.Preferences.GetString(AccountInvalidatedManager.StepKey));
            Assert.False(DeviceStorage.Preferences.HasKey(AccountInvalidatedManager.TimeKey));

            // wrong codes until the server blocks
            AskForCode(a);
            var wrong = Code() == "ZZZZ" ? "YYYY" : "ZZZZ";
            for (var tries = 0; a.Dialogue.CurrentType != E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater; tries++)
            {
                Assert.True(tries < 30, "the server never said too many failures");
                Send(a, wrong);
                a.Until(() => a.Dialogue.CurrentType is E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode or E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater
                    && a.Dialogue.IsShown, "the code's answer");
                if (a.Dialogue.CurrentType != E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode) break;
                Tap(a, "singleGreenButton");
                UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode);
            }
            UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater);
        }

        // the block holds for the rest of the hour since the recovery began, across restarts, and then goes
        Advance(TimeSpan.FromMinutes(59));
        using (var a = AInvalidated(E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater))
            Assert.Equal(AccountInvalidatedManager.TooManyFailuresStep, DeviceStorage.Preferences.GetString(AccountInvalidatedManager.StepKey));
        Advance(TimeSpan.FromMinutes(2));
        using (var a = AInvalidated(E_simpleDialogueType.AccountInvalidated)) { }
    }

    [Fact]
    public void A_server_that_lost_the_account_offers_a_new_account_instead_of_a_reload_that_asks_again_for_ever()
    {
        string lostId;
        using (var a = Start(_a))
        {
            a.UntilGame();
            lostId = SharedData.userId;
        }
        // the server's database is gone: a fresh one knows nobody
        using var fresh = new LifecycleRig(FreshServer(), _a);
        UntilDialogue(fresh, E_simpleDialogueType.AccountInvalidated);
        Assert.Equal("Account not found", fresh.Dialogue.dialogueTitleLabel!.Text);
        Assert.Contains("no longer knows", fresh.Dialogue.cachedDialogueMessage);
        Tap(fresh, "affirmativeButton"); // a new account
        fresh.UntilGame();
        Assert.NotEqual("", SharedData.userId);
        // the lost account's token is kept in a copy, should the database come back
        var copy = Assert.Single(Directory.GetFiles(_a, "credentials.json.previous-*"));
        Assert.Contains($"\"{lostId}\"", File.ReadAllText(copy));
    }

    [Fact]
    public void A_device_the_server_lost_can_still_recover_a_secured_account_by_e_mail()
    {
        using (var first = Start(_a)) first.UntilGame();
        // the database is replaced by one that knows another device's secured account, not this one
        var fresh = FreshServer();
        string id;
        using (var b = new LifecycleRig(fresh, _b, configure: () => AccountFlowTime.UtcNow = () => _now))
        {
            b.UntilGame();
            id = SharedData.userId;
            CodeFromSettings(b, "SecureButton", E_simpleDialogueType.SettingsSecureAccount,
                E_simpleDialogueType.SettingsSecureVerificationCode, E_simpleDialogueType.SettingsSecureSuccess, fresh);
        }
        using var a = new LifecycleRig(fresh, _a, configure: () => AccountFlowTime.UtcNow = () => _now);
        UntilDialogue(a, E_simpleDialogueType.AccountInvalidated);
        Assert.Equal("Account not found", a.Dialogue.dialogueTitleLabel!.Text);
        // the recovery endpoints need an account the server knows: one is made before the address goes out
        Tap(a, "affirmativeSecondButton");
        UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverAccount);
        Send(a, Address);
        UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode);
        Assert.Contains("user_register_2", a.Sent);
        Send(a, fresh.Server!.ReadLatestCode(Address)!);
        UntilDialogue(a, E_simpleDialogueType.AccountInvalidatedRecoverConfirmation);
        Tap(a, "affirmativeButton");
        a.UntilGame();
        Assert.Equal(id, SharedData.userId);
    }
}
