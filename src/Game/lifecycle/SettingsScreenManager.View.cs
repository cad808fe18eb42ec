/*
 * Builds the settings screen's object tree in code and stores the controls that change later in
 * fields, which the rest of the class updates. Build makes the manager and its sliding frame,
 * fills the scrolling list card by card from top to bottom, and only then attaches the manager to
 * the host and activates it. The small helpers below it create one piece each and settle its
 * layout sizes. Texts and visibility that depend on the account or the sound state are left for
 * the Update methods, which Start calls.
 */
using System.Numerics;
using Empire.City;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Lifecycle;

// Building the settings screen: a scrolling column of cards under the title (sound, account, user name)
// and a last row with the support and language buttons.
public sealed partial class SettingsScreenManager
{
    /// <summary>
    /// Shared by the name field and the buttons made by Action, so the field and its change button
    /// have equal heights in their row.
    /// </summary>
    private const float RowHeight = 120;

    /// <summary>Builds the settings, waiting below the screen, on their own canvas at the root of <paramref name="scene"/>.</summary>
    public static SettingsScreenManager Build(Scene scene)
    {
        // The click listeners below bind to this instance, so the same object has to be the one
        // attached to the host at the end.
        var m = new SettingsScreenManager();
        var (host, body, title) = BeginSlidingFrame(m, "SettingsScreen", scene, 0, "Title");
        m.screenTransform!.AnchoredPosition = new Vector2(0, HiddenY);
        m.panelTitle = title;

        var scroll = UIBuilder.ScrollColumn(body.GameObject, "List", Vector2.Zero, spacing: 36);
        scroll.RectTransform!.Stretch(0, 0, 0, 120);
        var list = scroll.Content!.GameObject;

        // sound
        var sound = Card(list, "SoundCard");
        (m.musicSwitchButton, m.musicSwitchTrack, m.musicSwitchRectTransform) = SwitchRow(sound, "Music", "settings_music");
        m.musicSwitchButton.OnClick.AddListener(m.SwitchMusicBehaviour);
        (m.sfxSwitchButton, m.sfxSwitchTrack, m.sfxSwitchRectTransform) = SwitchRow(sound, "Effects", "settings_sound_effects");
        m.sfxSwitchButton.OnClick.AddListener(m.SwitchSFXBehaviour);

        // account security
        var account = Card(list, "AccountCard");
        var head = UIBuilder.Row(account, "Header", spacing: 24, alignment: TextAnchor.MiddleLeft);
        var alert = UIBuilder.Icon(head.GameObject, "Alert", ScreensLook.Sprite("settings-alert", () => AlertIcon(128)), new Vector2(84, 84));
        Fixed(alert.GameObject, 84, 84);
        // The GameObject is kept, not the image, because UpdateSecureAccountSettingsSection shows
        // and hides it with SetActive.
        m.secureAccountAlertImage = alert.GameObject;
        m.secureAccountTitleLabel = Text(head.GameObject, "Title", "heading");
        m.secureAccountTitleLabel.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        var info = Text(account, "SecuredInfo", "body");
        info.Text = LocalizationManager.GetKeyValue("settings_secured_info");
        info.Color = ScreensLook.TextMuted;
        m.secureAccountSecuredInfoLabel = info.GameObject;
        // one under the other: the recover label is long in some languages
        var actions = UIBuilder.Column(account, "Buttons", spacing: 24);
        var secure = Action(actions.GameObject, "SecureButton", ButtonKind.Primary, "notification_button_secure_account", m.SecureAccountButton);
        m.secureAccountSecureButton = secure.GameObject;
        // The empty key leaves the label unset here: UpdateSecureAccountSettingsSection picks the
        // text for recovering another or an existing account.
        var recover = Action(actions.GameObject, "RecoverButton", ButtonKind.Secondary, "", m.RecoverAccountButton);
        m.secureAccountRecoverButtonLabel = ScreensLook.LabelOf(recover)!;
        m.recoverButton = recover;

        // the user name
        var name = Card(list, "UsernameCard");
        Text(name, "Caption", "caption").Text = LocalizationManager.GetKeyValue("settings_title_username");
        var nameRow = UIBuilder.Row(name, "Row", spacing: 24, alignment: TextAnchor.MiddleLeft);
        m.changeUsernameInputField = ScreensLook.Input(nameRow.GameObject, "UsernameInput", new Vector2(600, RowHeight));
        m.changeUsernamePlaceholderText = m.changeUsernameInputField.Placeholder!;
        // Both change buttons call the same handler, which reads SharedData.usernameFreeChange to
        // decide whether gold is needed. UpdateChangeUsernameSection shows one of the two at a
        // time.
        var free = Action(nameRow.GameObject, "ChangeFreeButton", ButtonKind.Primary, "settings_button_change_username", m.ChangerUserNameButton);
        Fixed(free.GameObject, 300, RowHeight);
        m.changeUsernameFreeButton = free.GameObject;
        m.changeUsernameFreeButtonComponent = free;
        // the paid change: "Change" and its price in gold
        var gold = Action(nameRow.GameObject, "ChangeGoldButton", ButtonKind.Gold, "", m.ChangerUserNameButton);
        Fixed(gold.GameObject, 400, RowHeight);
        var price = UIBuilder.Row(gold.GameObject, "Price", spacing: 10);
        price.RectTransform.Stretch();
        // The with expression copies the style, so the theme's own button label keeps its colour.
        var onGold = Theme.Current.Label("button") with { Color = ScreensLook.OnGold };
        var change = UIBuilder.Label(price.GameObject, "Change", LocalizationManager.GetKeyValue("settings_button_change_username"), onGold);
        change.AutoSize = true;
        change.MinFontSize = 28;
        UIBuilder.Icon(price.GameObject, "Icon", ResourceSprites.Of(E_ResourceType.Gold), new Vector2(56, 56));
        UIBuilder.Label(price.GameObject, "Value", AccountRules.UsernameChangeGold.ToString(System.Globalization.CultureInfo.InvariantCulture), onGold);
        m.changeUsernameGoldButton = gold.GameObject;
        m.changeUsernameGoldButtonComponent = gold;

        // support and language
        var last = UIBuilder.Row(list, "LastRow", spacing: 24, expand: true);
        Action(last.GameObject, "SupportButton", ButtonKind.Secondary, "settings_button_support", m.AskForSupportButton);
        // The label is filled just below from LanguageButtonText, and again by InitSettings when
        // the server's answer arrives.
        var language = Action(last.GameObject, "LanguageButton", ButtonKind.Secondary, "", m.LanguageSelectButton);
        m.currentLanguageButtonLabel = ScreensLook.LabelOf(language)!;
        m.languageButton = language;
        m.currentLanguageButtonLabel.Text = LanguageButtonText();

        // Attached last: Start writes to the title, the switches and the labels, so those fields
        // must be assigned before it runs.
        host.AddComponent(m);
        host.SetActive(true);
        return m;
    }

    private static GameObject Card(GameObject list, string name) =>
        UIBuilder.PanelColumn(list, name, "card", spacing: 28).GameObject;

    /// <summary>
    /// Returns an empty label that the caller fills. It also guarantees a LayoutElement, which
    /// callers rely on when they fetch one with "!" to set FlexibleWidth.
    /// </summary>
    private static Label Text(GameObject parent, string name, string style)
    {
        var label = UIBuilder.Label(parent, name, "", Theme.Current.Label(style) with { Alignment = TextAnchor.MiddleLeft });
        var le = label.GameObject.GetComponent<LayoutElement>() ?? label.GameObject.AddComponent<LayoutElement>();
        le.MinHeight = 60;
        return label;
    }

    /// <summary>
    /// Must run after Action, which sets FlexibleWidth to 1. The free change button, for example,
    /// would otherwise share in the row's spare width instead of staying at 300.
    /// </summary>
    private static void Fixed(GameObject go, float width, float height)
    {
        var le = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        le.MinWidth = le.PreferredWidth = width;
        le.MinHeight = le.PreferredHeight = height;
        le.FlexibleWidth = 0;
    }

    private static Button Action(GameObject parent, string name, ButtonKind kind, string key, Action onClick)
    {
        var button = ScreensLook.Button(parent, name, kind, new Vector2(400, RowHeight));
        var le = button.GameObject.GetComponent<LayoutElement>() ?? button.GameObject.AddComponent<LayoutElement>();
        le.MinHeight = le.PreferredHeight = RowHeight;
        le.FlexibleWidth = 1;
        if (key.Length > 0) ScreensLook.LabelOf(button)!.Text = LocalizationManager.GetKeyValue(key);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A row with the sound's name and its switch: a track whose knob sits at 208 (on) or 0 (off).</summary>
    private static (Button, Image, RectTransform) SwitchRow(GameObject card, string name, string key)
    {
        var row = UIBuilder.Row(card, name + "Row", spacing: 24, alignment: TextAnchor.MiddleLeft);
        var label = Text(row.GameObject, "Label", "heading");
        label.Text = LocalizationManager.GetKeyValue(key);
        label.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        // The track is 208 + 92 = 300 wide, so the 92-wide knob ends exactly at the right edge
        // when on. The radius 46 is half the height, which rounds the ends.
        var track = UIBuilder.CreateImage(row.GameObject, name + "Switch", new Vector2(KnobOnX + 92, 92), Theme.Current.Colors.Green, 46);
        Fixed(track.GameObject, KnobOnX + 92, 92);
        var button = ScreensLook.Pressable(track.GameObject.AddComponent<Button>());
        var knob = UIBuilder.CreateImage(track.GameObject, "Knob", new Vector2(92, 92), Color.White, 46);
        var kr = knob.RectTransform;
        // Anchor and pivot both sit at the middle of the left edge, so the knob's X is the
        // distance from the track's left side. SetSwitch changes only that X.
        kr.SetAnchors(new Vector2(0, 0.5f));
        kr.Pivot = new Vector2(0, 0.5f);
        // Starts in the on position; Start then places it by the actual sound state, without
        // animation.
        kr.AnchoredPosition = new Vector2(KnobOnX, 0);
        // Presses on the knob must reach the track, which carries the button.
        knob.RaycastTarget = false;
        return (button, track, kr);
    }

    /// <summary>A red disc with a white exclamation mark: the unsecured account's alert.</summary>
    private static RgbaImage AlertIcon(int size)
    {
        // All measures are fractions of the size. At 128 the disc has radius 58.88 around (64,
        // 64), the stroke runs from y 30.72 to 71.68, and the dot sits at y 94.72.
        var image = new RgbaImage(size, size);
        var c = size / 2f;
        image.FillCircle(c, c, size * 0.46f, Theme.Current.Colors.Alert);
        image.DrawLine(new Vector2(c, size * 0.24f), new Vector2(c, size * 0.56f), size * 0.11f, Color.White);
        image.FillCircle(c, size * 0.74f, size * 0.07f, Color.White);
        return image;
    }
}
