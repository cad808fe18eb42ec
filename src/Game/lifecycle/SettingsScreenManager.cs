using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Services;
using Empire.Screens;

namespace Empire.Lifecycle;

/// <summary>
/// The settings of the game scene, opened by the resource bar's gear: the music and effects switches,
/// the account-security section (secure this account, recover another; the flows are in the other part
/// of this class), the user name with its change button (free once, then for gold), support and the
/// language. A full-screen screen of the hub (<see cref="E_ScreenType.Settings"/>) that slides up from
/// below. Every change is a server setting ("settings_update"): the switches act at once and tell the
/// server; the name waits for the server's answer; the language is the language screen's.
/// </summary>
public sealed partial class SettingsScreenManager : FullScreenScreenManager, ISettingsScreenManager
{
    public static SettingsScreenManager? Instance { get; private set; }

    /// <summary>A switch's knob: at the right (on) or the left (off) of its track, moving in 0.2 s.</summary>
    public const float KnobOnX = 208, KnobOffX = 0, KnobSeconds = 0.2f;

    /// <summary>Where the screen waits, below the screen, before it slides up to 0.</summary>
    public const float HiddenY = -3000;

    protected override string SequenceId => "SettingsScreen[SHOW]";
    protected override bool SlidesVertically => true;
    protected override bool PlaysOpeningSound => true;

    public override E_ScreenType? HubScreenType => E_ScreenType.Settings;

    public Label panelTitle = null!;
    public RectTransform musicSwitchRectTransform = null!, sfxSwitchRectTransform = null!;
    public Button musicSwitchButton = null!, sfxSwitchButton = null!;
    public Image musicSwitchTrack = null!, sfxSwitchTrack = null!;
    public Label secureAccountTitleLabel = null!;
    public GameObject secureAccountAlertImage = null!;
    public GameObject secureAccountSecuredInfoLabel = null!;
    public GameObject secureAccountSecureButton = null!;
    public Label secureAccountRecoverButtonLabel = null!;
    public GameObject changeUsernameFreeButton = null!, changeUsernameGoldButton = null!;
    public Button changeUsernameFreeButtonComponent = null!, changeUsernameGoldButtonComponent = null!;
    public InputField changeUsernameInputField = null!;
    public Label changeUsernamePlaceholderText = null!;
    public Label currentLanguageButtonLabel = null!;
    public Button recoverButton = null!, languageButton = null!;

    /// <summary>3 to 22 ASCII letters, digits or underscores.</summary>
    public static System.Text.RegularExpressions.Regex _usernamePattern => AccountRules.UsernamePattern;

    /// <summary>The account flows' e-mail pattern.</summary>
    public static System.Text.RegularExpressions.Regex _emailPattern => AccountRules.EmailPattern;

    /// <summary>Whether the "settings_get" answer has arrived for this game scene.</summary>
    public bool settingsReceived;

    private Tween? _musicKnobTween, _sfxKnobTween;

    /// <summary>
    /// Tests of the dialogues, which run without this screen: while set, the account steps the
    /// dialogues ask of the screen are handed to it, and the screen builds, registers and asks
    /// nothing of its own. Never set by the game.
    /// </summary>
    internal ISettingsScreenManager? standInForTests;

    protected override void Awake()
    {
        Instance = this;
        if (standInForTests != null) return;
        Views.SettingsScreenManager = this;
        base.Awake();
    }

    protected override void Start()
    {
        if (standInForTests != null) return;
        LoadSecureRecoverState();
        panelTitle.Text = LocalizationManager.GetKeyValue("settings_title");
        UpdateSecureAccountSettingsSection();
        UpdateMusicSFXSwitches();
        UpdateChangeUsernameSection();
        GameAPI.Instance?.GetSettings();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (ReferenceEquals(Views.SettingsScreenManager, this)) Views.SettingsScreenManager = null;
        base.OnDestroy();
    }

    // ---- showing ----

    protected override void FillScreenData()
    {
        UpdateMusicSFXSwitches();
        UpdateChangeUsernameSection();
    }

    /// <summary>The "settings_get" answer: whether the account is secured and the next name change is free.</summary>
    public void InitSettings(JsonData p_apiResponse)
    {
        SharedData.isAccountSecured = p_apiResponse["secured_account"].AsInt == 1;
        SharedData.usernameFreeChange = p_apiResponse["username_free_change"].AsInt == 1;
        currentLanguageButtonLabel.Text = LanguageButtonText();
        settingsReceived = true;
        UpdateSecureAccountSettingsSection();
        UpdateMusicSFXSwitches();
        UpdateChangeUsernameSection();
    }

    /// <summary>"Language: English": the language in use, in its own name.</summary>
    public static string LanguageButtonText()
    {
        var current = LanguageScreenManager.CurrentLanguage();
        return LocalizationManager.GetKeyValue("settings_title_language") + ": " + (current?.languageName ?? "");
    }

    // ---- the account-security section ----

    /// <summary>Secured: the title says so, the info line shows, the secure button hides. Unsecured: the alert and the secure button.</summary>
    public void UpdateSecureAccountSettingsSection()
    {
        var secured = SharedData.isAccountSecured;
        secureAccountTitleLabel.Text = LocalizationManager.GetKeyValue(secured ? "settings_title_secure_account" : "settings_title_unsecure_account");
        secureAccountAlertImage.SetActive(!secured);
        secureAccountSecuredInfoLabel.SetActive(secured);
        secureAccountSecureButton.SetActive(!secured);
        secureAccountRecoverButtonLabel.Text = LocalizationManager.GetKeyValue(secured ? "settings_button_recover_other_account" : "settings_button_recover_existing_account");
    }

    // ---- sound ----

    /// <summary>Each knob at 208 when its sound is allowed, else at 0.</summary>
    public void UpdateMusicSFXSwitches()
    {
        var audio = AudioManager.Instance;
        SetSwitch(musicSwitchRectTransform, musicSwitchTrack, audio?.IsMusicAllowed ?? true, ref _musicKnobTween, 0);
        SetSwitch(sfxSwitchRectTransform, sfxSwitchTrack, audio?.IsSFXAllowed ?? true, ref _sfxKnobTween, 0);
    }

    public void SwitchMusicBehaviour()
    {
        var audio = Views.Expect(AudioManager.Instance, "AudioManager");
        if (audio == null) return;
        audio.SwitchMusicBehaviour();
        PlaySound("OpenDialogue");
        var on = audio.IsMusicAllowed;
        SetSwitch(musicSwitchRectTransform, musicSwitchTrack, on, ref _musicKnobTween, KnobSeconds);
        GameAPI.Instance?.UpdateSettings("sound_music", on ? "1" : "0");
    }

    public void SwitchSFXBehaviour()
    {
        var audio = Views.Expect(AudioManager.Instance, "AudioManager");
        if (audio == null) return;
        audio.SwitchSFXBehaviour();
        PlaySound("OpenDialogue");
        var on = audio.IsSFXAllowed;
        SetSwitch(sfxSwitchRectTransform, sfxSwitchTrack, on, ref _sfxKnobTween, KnobSeconds);
        GameAPI.Instance?.UpdateSettings("sound_sfx", on ? "1" : "0");
    }

    private void SetSwitch(RectTransform knob, Image track, bool on, ref Tween? running, float seconds)
    {
        running?.Kill();
        running = null;
        var x = on ? KnobOnX : KnobOffX;
        track.Color = on ? Theme.Current.Colors.Green : Theme.Current.Colors.Inset;
        if (seconds <= 0) knob.AnchoredPosition = new System.Numerics.Vector2(x, knob.AnchoredPosition.Y);
        else
        {
            running = knob.TweenAnchoredPositionX(x, seconds).SetLink(GameObject);
            running.Play();
        }
    }

    // ---- support and language ----

    /// <summary>Opens the support page (a setting) in the desktop's browser; a failure is one log line.</summary>
    public void AskForSupportButton()
    {
        var address = GameSettings.Current.SupportPageUrl;
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Warning("[Settings] No support page address is set.");
            return;
        }
        try
        {
            Application.OpenUrl(address);
        }
        catch (Exception ex)
        {
            Log.Warning($"[Settings] Could not open the support page: {ex.Message}");
        }
    }

    /// <summary>The language button: the language screen opens 0.4 s later.</summary>
    public void LanguageSelectButton() =>
        Scheduler.Current.Start(C_ShowLanguageSelection(), new TaskOptions { Owner = GameObject, Name = "language-select" });

    private System.Collections.IEnumerator C_ShowLanguageSelection()
    {
        yield return new WaitSeconds(0.4);
        ShowLanguageSelectionScreen();
    }

    public void ShowLanguageSelectionScreen() =>
        Views.Expect(ScreensManager.Instance, "ScreensManager")?.ShowScreen(E_ScreenType.Language, true);

    // ---- the user name ----

    /// <summary>The field empty with the current name as its placeholder; the free or the gold change button.</summary>
    public void UpdateChangeUsernameSection()
    {
        changeUsernameInputField.Text = "";
        changeUsernamePlaceholderText.Text = SharedData.username;
        changeUsernameFreeButton.SetActive(SharedData.usernameFreeChange);
        changeUsernameGoldButton.SetActive(!SharedData.usernameFreeChange);
    }

    /// <summary>
    /// Both change buttons: the typed name is sent unless it is the current one, breaks the name rules
    /// (invalid-name dialogue) or is a paid change without 100 gold (not-enough-gold dialogue).
    /// </summary>
    public void ChangerUserNameButton()
    {
        SharedData.tempUsername = changeUsernameInputField.Text;
        if (SharedData.tempUsername == SharedData.username) return;
        if (!AccountRules.IsValidUsername(SharedData.tempUsername))
        {
            Next(E_simpleDialogueType.SettingsUsernameInvalidUsername);
            return;
        }
        if (!SharedData.usernameFreeChange && !AccountRules.HasGoldForNameChange(SharedData.resourcesData?.Gold ?? 0))
        {
            Next(E_simpleDialogueType.SettingsUsernameNotEnoughGold);
            return;
        }
        GameAPI.Instance?.UpdateSettings("username", SharedData.tempUsername);
        EnableChangeUsernameButtons(false);
    }

    public void EnableChangeUsernameButtons(bool p_state)
    {
        changeUsernameFreeButtonComponent.Interactable = p_state;
        changeUsernameGoldButtonComponent.Interactable = p_state;
    }

    /// <summary>The server took the new name.</summary>
    public void ChangeUsernameSuccess()
    {
        Next(E_simpleDialogueType.SettingsUsernameChanged);
        UpdateChangeUsernameSection();
        SharedData.tempUsernameProposal = "";
        SharedData.tempUsername = "";
        EnableChangeUsernameButtons(true);
    }

    /// <summary>The next dialogue of the settings: the current one closes, the settings stay, it opens 0.4 s later.</summary>
    private static void Next(E_simpleDialogueType type) =>
        Views.Expect(ScreensManager.Instance, "ScreensManager")?.ShowSimpleDialoguePanel(type, 0.4f, false, true);
}
