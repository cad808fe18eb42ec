/*
 * Drives the real settings and language screens with taps, typing and simulated time, and checks
 * what they show, store and send. SettingsTestWorld builds both screens over a ScreensTestWorld,
 * and SwitchingAudio lists the sounds asked for. A sent request waits in W.Sent until a test calls
 * Answer on it, so the state between sending and answering can be checked too. Tests usually
 * answer "settings_get" first, then open the screen, act, and let time run until the movement is
 * over. xUnit creates the test class anew for each case, so each case gets its own world, which
 * Dispose ends.
 */
using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Lifecycle;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>The real sound manager's two switches and the sounds asked of it.</summary>
public sealed class SwitchingAudio
{
    private readonly Services.AudioManager _audio;

    public SwitchingAudio(Services.AudioManager audio)
    {
        _audio = audio;
        // Binds to the list that exists now, which the property initializer made before this body
        // ran. Tests therefore empty the list with Clear; a different list would not receive the
        // sounds.
        audio.SoundAsked += Sounds.Add;
    }

    public bool IsMusicAllowed { get => _audio.IsMusicAllowed; set => _audio.IsMusicAllowed = value; }
    public bool IsSFXAllowed { get => _audio.IsSFXAllowed; set => _audio.IsSFXAllowed = value; }
    public List<string> Sounds { get; } = new();
}

/// <summary>
/// The game scene's screen layer with the real settings and language screens built into it (they
/// register with the hub and as the settings view), a sound manager whose switches flip, and the
/// settings opened from the hub as the gear opens them.
/// </summary>
public sealed class SettingsTestWorld : IDisposable
{
    public ScreensTestWorld W { get; }
    public SettingsScreenManager Settings { get; }
    public LanguageScreenManager Language { get; }
    public SwitchingAudio Audio { get; }

    /// <summary>
    /// The order matters: the audio manager and the active scene are read from static instances
    /// once the ScreensTestWorld exists, and the language and user name are set before the screens
    /// are built. A current code missing from the language list makes First throw.
    /// </summary>
    public SettingsTestWorld(IEnumerable<LanguageItem>? languages = null, string current = "en")
    {
        W = new ScreensTestWorld();
        var localization = new LocalizationManager(languages);
        localization.currentLanguageSelected = localization.languagesList.First(l => l.languageIsoCode == current);
        Audio = new SwitchingAudio(Services.AudioManager.Instance!);
        SharedData.username = "Marlow_Quince";
        var scene = SceneManager.Current!.ActiveScene;
        Settings = SettingsScreenManager.Build(scene);
        Language = LanguageScreenManager.Build(scene);
        W.Step(2);
    }

    public GameObject Screen => Settings.GameObject;

    /// <summary>The settings' "settings_get", answered.</summary>
    public void AnswerSettings(bool secured, bool freeChange)
    {
        // The server's flags are numbers, not booleans: secured without a free change is sent as
        // {"secured_account":1,"username_free_change":0}. Last throws if the screen has not asked
        // yet.
        Last("settings_get").Answer($"{{\"secured_account\":{(secured ? 1 : 0)},\"username_free_change\":{(freeChange ? 1 : 0)}}}");
        W.Step();
    }

    /// <summary>
    /// Half a second outlasts the slide, which the gear test finds finished after 0.45 seconds, so
    /// taps that follow meet a resting screen.
    /// </summary>
    public void Open()
    {
        W.Hub.ShowScreen(E_ScreenType.Settings, true);
        W.Run(0.5);
    }

    /// <summary>
    /// Throws when nothing was sent to the endpoint, so use it where a request must exist; SentTo
    /// returns an empty list instead and suits checks that nothing was sent.
    /// </summary>
    public SentRequest Last(string endpoint) => W.Sent.Last(r => r.Endpoint == endpoint);

    public List<SentRequest> SentTo(string endpoint) => W.Sent.Where(r => r.Endpoint == endpoint).ToList();

    public GameObject Find(string path) => ScreensTestWorld.Find(Screen, path);

    public void Tap(string path) => W.Tap(Find(path));

    /// <summary>
    /// The name goes in as keyboard input to the tapped field and is not assigned, so the field
    /// handles it as it would a player's typing. Emptying the field first keeps earlier text out of
    /// the result.
    /// </summary>
    public void TypeName(string name)
    {
        var field = Settings.changeUsernameInputField;
        W.Tap(field.GameObject);
        field.Text = "";
        W.App.Headless!.Input.Type(name);
        W.Step();
    }

    public void Dispose() => W.Dispose();
}

public sealed class SettingsScreenTests : IDisposable
{
    private readonly SettingsTestWorld _s = new();
    private ScreensTestWorld W => _s.W;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Paths are looked up from the settings screen's own object, so this prefix starts below it.
    /// </summary>
    private const string Card = "Screen/SafeArea/Body/List/Viewport/Content/";

    [Fact]
    public void The_screen_asks_the_server_once_and_its_answer_sets_the_account_and_name_state()
    {
        // The request is already there although the screen has not been opened: building it and
        // running two steps was enough. The two openings further down must not add another.
        Assert.Single(_s.SentTo("settings_get"));
        _s.AnswerSettings(secured: true, freeChange: false);
        Assert.True(SharedData.isAccountSecured);
        Assert.False(SharedData.usernameFreeChange);
        Assert.Equal("Language: English", _s.Settings.currentLanguageButtonLabel.Text);
        _s.Open();
        _s.Open();
        Assert.Single(_s.SentTo("settings_get"));
    }

    [Theory]
    [InlineData(false, "Your account is not secured", "Recover existing account")]
    [InlineData(true, "Your account is secured", "Recover another account")]
    public void The_account_section_shows_its_secured_and_unsecured_looks(bool secured, string title, string recover)
    {
        _s.AnswerSettings(secured, freeChange: true);
        _s.Open();
        Assert.Equal(title, Engine.Testing.ScreenRig.Text(_s.Find(Card + "AccountCard/Header/Title")));
        Assert.Equal(recover, _s.Settings.secureAccountRecoverButtonLabel.Text);
        // The alert and the secure button belong to the unsecured look and the info label to the
        // secured one, so one flag, plain or negated, covers all three checks.
        Assert.Equal(!secured, W.Rig.IsVisible(_s.Find(Card + "AccountCard/Header/Alert")));
        Assert.Equal(!secured, _s.Settings.secureAccountSecureButton.ActiveSelf);
        Assert.Equal(secured, _s.Settings.secureAccountSecuredInfoLabel.ActiveSelf);
    }

    [Fact]
    public void The_gear_opens_the_settings_sliding_up_with_the_sound_and_the_back_key_closes_them()
    {
        // The bar with the gear is not part of the test world, so it is created here and given two
        // steps before the tap.
        var bar = PlayerInfoUIManager.Create(SceneManager.Current!.ActiveScene);
        W.Step(2);
        W.Tap(bar.settingsButton.GameObject);
        Assert.Same(_s.Settings, W.Hub.LastScreen);
        Assert.Contains("OpenDialogue", _s.Audio.Sounds);
        Assert.False(City.CameraManager.canMove);
        W.Run(0.15);
        var y = _s.Settings.screenTransform!.AnchoredPosition.Y;
        // The bounds lie one unit inside both ends, so a screen that has not started or has
        // already arrived fails. The next 0.3 seconds bring the total to 0.45, when it must rest
        // at 0.
        Assert.InRange(y, SettingsScreenManager.HiddenY + 1, -1); // on its way up
        W.Run(0.3);
        Assert.Equal(0, _s.Settings.screenTransform.AnchoredPosition.Y, 1);

        W.Hub.OnBackKey();
        W.Run(0.5);
        Assert.Null(W.Hub.LastScreen);
        Assert.False(_s.Settings.IsCanvasActive);
        Assert.True(City.CameraManager.canMove);
    }

    /// <summary>
    /// Each row holds the switch, both sounds' state before the tap, the request field, the value
    /// sent and the knob's final x. The value is the new state: a switch that was on sends "0" and
    /// ends at KnobOffX.
    /// </summary>
    [Theory]
    [InlineData("MusicSwitch", true, "sound_music", "0", SettingsScreenManager.KnobOffX)]
    [InlineData("MusicSwitch", false, "sound_music", "1", SettingsScreenManager.KnobOnX)]
    [InlineData("EffectsSwitch", true, "sound_sfx", "0", SettingsScreenManager.KnobOffX)]
    [InlineData("EffectsSwitch", false, "sound_sfx", "1", SettingsScreenManager.KnobOnX)]
    public void A_switch_flips_its_sound_moves_its_knob_in_a_fifth_of_a_second_and_tells_the_server(
        string name, bool allowedBefore, string field, string sent, float knobAfter)
    {
        // Both sounds start in the same state, so that after one tap they must differ; a switch
        // that flipped both, or the wrong one, would be noticed.
        _s.Audio.IsMusicAllowed = _s.Audio.IsSFXAllowed = allowedBefore;
        _s.Open();
        // The row's name is derived from the switch's: "MusicSwitch" lies in "MusicRow", which
        // gives SoundCard/MusicRow/MusicSwitch/Knob.
        var knob = ScreensTestWorld.Find(_s.Find(Card + "SoundCard/" + name.Replace("Switch", "Row") + "/" + name), "Knob").RectTransform!;
        Assert.Equal(allowedBefore ? SettingsScreenManager.KnobOnX : SettingsScreenManager.KnobOffX, knob.AnchoredPosition.X);
        _s.Audio.Sounds.Clear();

        _s.Tap(Card + "SoundCard/" + name.Replace("Switch", "Row") + "/" + name);
        var update = Assert.Single(_s.SentTo("settings_update"));
        // The three fields taken out are not what this test is about. What remains must be the
        // tapped switch's field alone, so the other sound's setting is not sent along.
        Assert.Equal(new[] { field }, update.FieldNames.Except(new[] { "user_id", "access_token", "app_version" }));
        Assert.Equal(sent, update.Field(field));
        Assert.Equal(!allowedBefore, field == "sound_music" ? _s.Audio.IsMusicAllowed : _s.Audio.IsSFXAllowed);
        Assert.Equal(allowedBefore, field == "sound_music" ? _s.Audio.IsSFXAllowed : _s.Audio.IsMusicAllowed); // the other stays
        Assert.Equal("OpenDialogue", Assert.Single(_s.Audio.Sounds));
        Assert.NotEqual(knobAfter, knob.AnchoredPosition.X); // moving, not jumping
        W.Run(0.25);
        Assert.Equal(knobAfter, knob.AnchoredPosition.X, 1);
        update.Answer("{}"); // a switch's answer changes nothing more
        Assert.Null(W.Hub.OverlapScreen);
    }

    /// <summary>
    /// The cases sit on both sides of each limit. Names of 3 and 22 characters pass while 2 and 23
    /// fail; a space and the letter ñ fail, while capitals, digits and underscores pass. For a paid
    /// change, 99 gold is too little and 100 is enough.
    /// </summary>
    public static TheoryData<string, bool, int, E_simpleDialogueType?> NameCases() => new()
    {
        // name, free change, gold → the dialogue (none: the request is sent)
        { "ab", true, 0, E_simpleDialogueType.SettingsUsernameInvalidUsername },
        { new string('a', 23), true, 0, E_simpleDialogueType.SettingsUsernameInvalidUsername },
        { "Pale Horse", true, 0, E_simpleDialogueType.SettingsUsernameInvalidUsername },
        { "Dueñas", true, 0, E_simpleDialogueType.SettingsUsernameInvalidUsername },
        { "abc", true, 0, null },
        { new string('z', 22), true, 0, null },
        { "Velvet_Ash_77", false, 99, E_simpleDialogueType.SettingsUsernameNotEnoughGold },
        { "Velvet_Ash_77", false, 100, null },
        { "ab", false, 0, E_simpleDialogueType.SettingsUsernameInvalidUsername }, // the name rule comes first
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public void A_name_change_follows_the_name_rules_and_a_paid_one_needs_100_gold(string name, bool free, int gold, E_simpleDialogueType? dialogue)
    {
        _s.AnswerSettings(secured: false, freeChange: free);
        W.Ledger.ModifyGoldLive(gold);
        _s.Open();
        Assert.Equal(free, _s.Settings.changeUsernameFreeButton.ActiveSelf);
        Assert.Equal(!free, _s.Settings.changeUsernameGoldButton.ActiveSelf);
        _s.TypeName(name);
        Assert.Equal(name, _s.Settings.changeUsernameInputField.Text);
        W.Tap(free ? _s.Settings.changeUsernameFreeButton : _s.Settings.changeUsernameGoldButton);
        // Gives a dialogue time to come up. In the cases without one, it also makes the later
        // check that none is shown meaningful.
        W.Run(0.5);
        if (dialogue is { } expected)
        {
            Assert.Empty(_s.SentTo("settings_update"));
            Assert.Equal(expected, W.Dialogue.CurrentType);
            Assert.True(W.Dialogue.IsShown);
            Assert.Same(_s.Settings, W.Hub.LastScreen); // the settings stay behind it
            return;
        }
        Assert.Equal(name, Assert.Single(_s.SentTo("settings_update")).Field("username"));
        // The request is still unanswered here, and both buttons stay locked meanwhile, whichever
        // of them was tapped.
        Assert.False(_s.Settings.changeUsernameFreeButtonComponent.Interactable);
        Assert.False(_s.Settings.changeUsernameGoldButtonComponent.Interactable);
        Assert.False(W.Dialogue.IsShown);
    }

    [Fact]
    public void Typing_the_current_name_sends_nothing_and_shows_nothing()
    {
        _s.AnswerSettings(secured: false, freeChange: true);
        _s.Open();
        Assert.Equal("Marlow_Quince", _s.Settings.changeUsernamePlaceholderText.Text);
        _s.TypeName("Marlow_Quince");
        W.Tap(_s.Settings.changeUsernameFreeButton);
        W.Run(0.5);
        Assert.Empty(_s.SentTo("settings_update"));
        Assert.Null(W.Hub.OverlapScreen);
    }

    [Fact]
    public void The_server_taking_the_name_shows_it_empties_the_field_and_frees_the_buttons_for_the_gold_change()
    {
        _s.AnswerSettings(secured: false, freeChange: true);
        _s.Open();
        _s.TypeName("Juniper_Vale");
        W.Tap(_s.Settings.changeUsernameFreeButton);
        // One answer carries all that changes: the name moves to the placeholder, a free change of
        // 0 swaps the free button for the gold one, and the ledger takes over the 40 gold.
        _s.Last("settings_update").Answer("{\"username\":\"Juniper_Vale\",\"username_free_change\":0,\"gold\":40}");
        W.Run(0.5);
        Assert.Equal(E_simpleDialogueType.SettingsUsernameChanged, W.Dialogue.CurrentType);
        Assert.Contains("Juniper_Vale", W.Dialogue.cachedDialogueMessage);
        Assert.Equal("", _s.Settings.changeUsernameInputField.Text);
        Assert.Equal("Juniper_Vale", _s.Settings.changeUsernamePlaceholderText.Text);
        Assert.True(_s.Settings.changeUsernameGoldButton.ActiveSelf);
        Assert.False(_s.Settings.changeUsernameFreeButton.ActiveSelf);
        Assert.True(_s.Settings.changeUsernameGoldButtonComponent.Interactable);
        Assert.Equal(40, W.Ledger.Gold);
    }

    [Fact]
    public void Support_opens_the_configured_page_and_a_missing_address_is_one_warning()
    {
        _s.Open();
        // Set after the screen was opened, and changed again between the two taps, so the address
        // has to be read at the moment of the tap.
        GameSettings.Current.SupportPageUrl = "https://help.empire.example/support?from=settings";
        _s.Tap(Card + "LastRow/SupportButton");
        Assert.Equal("https://help.empire.example/support?from=settings", Application.LastOpenedUrl);

        GameSettings.Current.SupportPageUrl = "";
        // Remembers how many lines exist, so that only those written by the second tap are
        // searched for the one warning.
        var before = W.Logs.Lines.Count;
        _s.Tap(Card + "LastRow/SupportButton");
        Assert.Single(W.Logs.Lines.Skip(before), l => l.message.Contains("support page", StringComparison.Ordinal));
    }

    [Fact]
    public void The_language_button_opens_the_language_screen_over_the_settings_after_four_tenths_of_a_second()
    {
        _s.Open();
        _s.Tap(Card + "LastRow/LanguageButton");
        // The two runs enclose the delay: nothing may be open after 0.3 seconds, and the language
        // screen must be there after 0.5.
        W.Run(0.3);
        Assert.Null(W.Hub.OverlapScreen);
        W.Run(0.2);
        Assert.Same(_s.Language, W.Hub.OverlapScreen);
        Assert.Same(_s.Settings, W.Hub.LastScreen);
        Assert.True(_s.Language.IsShown);
    }
}

public sealed class LanguageScreenTests : IDisposable
{
    /// <summary>
    /// The order is the order of the buttons, and the tests below address them by index: 0 is "en",
    /// 1 "es", 2 "fr" and 3 "de". The world starts in "es", so the selected button is not simply
    /// the first.
    /// </summary>
    private static readonly LanguageItem[] Four =
    {
        new(SystemLanguage.English, "English", "en"),
        new(SystemLanguage.Spanish, "Español", "es"),
        new(SystemLanguage.French, "Français", "fr"),
        new(SystemLanguage.German, "Deutsch", "de"),
    };

    private readonly SettingsTestWorld _s = new(Four, current: "es");
    private ScreensTestWorld W => _s.W;

    public void Dispose() => _s.Dispose();

    private GameObject Button(int i) => _s.Language.languageButtonComponentList[i].GameObject;

    /// <summary>
    /// The language screen opens over the settings and not alone, because closing it must lead back
    /// to them.
    /// </summary>
    private void OpenLanguage()
    {
        _s.Open();
        W.Hub.ShowScreen(E_ScreenType.Language, true);
        W.Run(0.4);
    }

    /// <summary>
    /// A button counts as selected when it wears the screen's selected look; the code chosen by the
    /// tap is held apart in _cachedLanguageIsoCode, so tests check both.
    /// </summary>
    private bool Selected(int i) => _s.Language.languageButtonComponentList[i].buttonComponent!.Looks == _s.Language.selectedButtonSprite;

    [Fact]
    public void One_button_per_configured_language_in_order_140_apart_from_60_below_the_top()
    {
        OpenLanguage();
        Assert.Equal(new[] { "English", "Español", "Français", "Deutsch" },
            _s.Language.languageButtonComponentList.Select(b => b.buttonLabel!.Text));
        // Each y is -60 - 140 × index, so the fourth button, index 3, lies at -60 - 420 = -480.
        Assert.Equal(new[] { -60f, -200f, -340f, -480f }, _s.Language.languageButtonComponentList.Select(b => b.GameObject.RectTransform!.AnchoredPosition.Y));
        Assert.All(_s.Language.languageButtonComponentList, b => Assert.Equal(0, b.GameObject.RectTransform!.AnchoredPosition.X));
        Assert.Equal("Language", _s.Language.screenTitle.Text);
        Assert.True(W.Rig.IsVisible(Button(3)));
    }

    [Fact]
    public void The_panel_grows_from_1200_by_0_over_a_quarter_second_while_the_overlay_darkens()
    {
        // The first showing runs to its end only to learn the panel's final size. The second is
        // stopped after three steps, early in the quarter second, and compared with that size.
        _s.Open();
        var panel = _s.Language.screenTransform!;
        W.Hub.ShowScreen(E_ScreenType.Language, true);
        W.Run(0.4);
        var size = panel.SizeDelta;
        Assert.True(size.Y > LanguageScreenManager.ListHeight(4) + LanguageScreenManager.ButtonHeight, "the panel holds its title, the list and the confirm");
        W.Hub.CloseOverlapScreen();
        W.Run(0.4);
        W.Hub.ShowScreen(E_ScreenType.Language, true);
        W.Step(3);
        // laid out once at its final size; the drawn size (size × scale) grows
        Assert.Equal(size, panel.SizeDelta);
        var growing = new System.Numerics.Vector2(panel.Size.X * panel.LocalScale.X, panel.Size.Y * panel.LocalScale.Y);
        Assert.InRange(growing.Y, 1, size.Y - 1);
        // The width runs the other way from the height: it starts at 1200 and narrows to the final
        // width while the height rises from 0. Hence the drawn width must still be above the final
        // one but already below 1200.
        Assert.InRange(growing.X, size.X + 1, 1199);
        W.Run(0.3);
        Assert.Equal(size, panel.SizeDelta);
        Assert.Equal(System.Numerics.Vector3.One, panel.LocalScale);
        Assert.Equal(0.5f, _s.Language.darkOverlay!.Alpha, 2);
        Assert.Equal(1f, _s.Language.screenCanvasGroup!.Alpha, 2);
    }

    [Fact]
    public void The_language_in_use_shows_selected_a_tap_moves_the_highlight_and_every_showing_starts_at_the_current_one_again()
    {
        OpenLanguage();
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(0, 4).Select(Selected));
        _s.Audio.Sounds.Clear();
        W.Tap(Button(3));
        Assert.Equal(new[] { false, false, false, true }, Enumerable.Range(0, 4).Select(Selected));
        Assert.Equal("de", _s.Language._cachedLanguageIsoCode);
        Assert.Equal("ButtonTap", Assert.Single(_s.Audio.Sounds));
        // A tap only moves the highlight; nothing reaches the server before the confirm button is
        // used.
        Assert.Empty(_s.SentTo("settings_update"));

        // Closing without confirming drops the choice of "de": the next showing starts at "es"
        // again, both in the highlight and in the cached code.
        W.Hub.CloseOverlapScreen();
        W.Run(0.4);
        Assert.Same(_s.Settings, W.Hub.LastScreen);
        Assert.False(City.CameraManager.canMove); // the settings are still open
        W.Hub.ShowScreen(E_ScreenType.Language, true);
        W.Run(0.4);
        Assert.True(Selected(1));
        Assert.Equal("es", _s.Language._cachedLanguageIsoCode);
    }

    [Theory]
    [InlineData(0, "en")]
    [InlineData(1, "es")] // the language already in use still goes to the server and reloads
    public void Confirm_sends_the_highlighted_language_and_its_answer_stores_it_and_reloads(int index, string code)
    {
        OpenLanguage();
        W.Tap(Button(index));
        W.Tap(_s.Language.confirmButtonComponent.GameObject);
        // The request is kept in a variable because its answer comes only at the end, after the
        // second tap and the reopening have been checked.
        var update = Assert.Single(_s.SentTo("settings_update"));
        Assert.Equal(code, update.Field("language"));
        Assert.False(_s.Language.confirmButtonComponent.Interactable);
        // A second tap while the answer is outstanding must not send the language twice, so the
        // count stays at one.
        W.Tap(_s.Language.confirmButtonComponent.GameObject);
        Assert.Single(_s.SentTo("settings_update"));
        W.Hub.CloseOverlapScreen(); // closed and opened again before the answer: still waiting for the reload
        W.Run(0.4);
        W.Hub.ShowScreen(E_ScreenType.Language, true);
        W.Run(0.4);
        Assert.False(_s.Language.confirmButtonComponent.Interactable);

        update.Answer($"{{\"language\":\"{code}\"}}");
        // The chosen code has to be in the stored preferences and the loaded language data marked
        // as gone, along with exactly one call to ReloadGame.
        Assert.Equal(code, DeviceStorage.Preferences.GetString(LocalizationManager.GameLanguageISOCodeKey));
        Assert.False(SharedData.languageDataLoaded);
        Assert.Single(W.GameManager.CallsOf(nameof(IGameManager.ReloadGame)));
    }
}
