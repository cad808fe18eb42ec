using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.Lifecycle;

/// <summary>
/// The language screen, opened from the settings as the hub's overlap screen: one button per configured
/// language (the highlighted one in the selected look), and confirm, which asks the server to change the
/// language; the answer stores the code and reloads the game. Confirming the language already in use
/// reloads too. The panel grows from (1200, 0) while it fades in over a dimmed background.
/// </summary>
public sealed class LanguageScreenManager : ModalScreenManager
{
    public static LanguageScreenManager? Instance { get; private set; }

    /// <summary>Where language button i stands in its container: (0, −140 × i − 60).</summary>
    public static Vector2 ButtonPosition(int i) => new(0, -140 * i - 60);

    public const float ButtonHeight = 120, PanelWidth = 1000;

    /// <summary>The height of the list with <paramref name="languages"/> buttons (at most six show without scrolling).</summary>
    public static float ListHeight(int languages) => 140 * Math.Min(languages, 6);

    public GameObject languageScreen = null!;
    public Label screenTitle = null!;
    public RectTransform flexibleContainer = null!;
    public Button confirmButtonComponent = null!;
    public SelectableLooks normalButtonSprite = null!, selectedButtonSprite = null!;
    public Color normalButtonLabelColor, selectedButtonLabelColor;
    public readonly List<ItemLocalizationButton> languageButtonComponentList = new();
    public string _cachedLanguageIsoCode = "";

    /// <summary>The configured languages, in the order of the screen.</summary>
    public static IReadOnlyList<LanguageItem> Languages => LocalizationManager.Instance?.languagesList ?? LocalizationManager.DefaultLanguages;

    /// <summary>The language in use: the manager's choice, else the stored code's item.</summary>
    public static LanguageItem? CurrentLanguage()
    {
        if (LocalizationManager.Instance?.currentLanguageSelected is { } selected) return selected;
        var code = DeviceStorage.Preferences.GetString(LocalizationManager.GameLanguageISOCodeKey, LocalizationManager.EnglishCode);
        return Languages.FirstOrDefault(l => l.languageIsoCode == code);
    }

    protected override void Awake()
    {
        Instance = this;
        base.Awake();
    }

    protected override void Start()
    {
        screenTitle.Text = LocalizationManager.GetKeyValue("settings_title_language");
        InitLanguageScreenData();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    protected override string ShowSequenceId => "LanguageScreen[SHOW]";

    public override E_ScreenType? HubScreenType => E_ScreenType.Language;

    /// <summary>One button per configured language, in list order, each selecting its language.</summary>
    public void InitLanguageScreenData()
    {
        _cachedLanguageIsoCode = CurrentLanguage()?.languageIsoCode ?? "";
        var languages = Languages;
        for (var i = 0; i < languages.Count; i++)
        {
            var index = i;
            var item = BuildLanguageButton(flexibleContainer.GameObject, i, languages[i]);
            item.buttonComponent!.OnClick.AddListener(() =>
            {
                SelectedLanguageButtonBehaviour(index);
                PlaySound("ButtonTap");
            });
            languageButtonComponentList.Add(item);
        }
        flexibleContainer.SizeDelta = new Vector2(flexibleContainer.SizeDelta.X, 140 * languages.Count);
        InitSelectedLanguageButton();
    }

    public override void ShowScreen(bool p_state)
    {
        IsShown = p_state;
        PlaySound(p_state ? "OpenDialogue" : "CloseDialogue");
        PlayShowSequence(p_state);
        if (p_state) InitSelectedLanguageButton();
    }

    /// <summary>
    /// Canvas, input, the screen and the overlay on or off. The camera stays locked while the screen is
    /// shown; hiding it leaves the camera locked while the settings are still open below it.
    /// </summary>
    public override void ActivateCanvas(bool p_state)
    {
        ActivateCanvasQuietly(p_state);
        languageScreen.SetActive(p_state);
        if (p_state || ScreensManager.Instance is not { HasLastScreen: true }) SetCameraCanMove(!p_state);
    }

    /// <summary>The language in use in the selected look, the others normal; the highlight starts there again.</summary>
    public void InitSelectedLanguageButton()
    {
        _cachedLanguageIsoCode = CurrentLanguage()?.languageIsoCode ?? "";
        foreach (var b in languageButtonComponentList) SetLook(b, b.languageData?.languageIsoCode == _cachedLanguageIsoCode);
    }

    public void SelectedLanguageButtonBehaviour(int p_index)
    {
        for (var i = 0; i < languageButtonComponentList.Count; i++) SetLook(languageButtonComponentList[i], i == p_index);
        _cachedLanguageIsoCode = languageButtonComponentList[p_index].languageData?.languageIsoCode ?? "";
    }

    /// <summary>Asks the server for the highlighted language; the confirm stays unusable until the game reloads.</summary>
    public void ConfirmSelectedLanguage()
    {
        confirmButtonComponent.Interactable = false;
        LocalizationManager.ChangeGameCurrentLanguage(_cachedLanguageIsoCode);
    }

    private void SetLook(ItemLocalizationButton b, bool selected)
    {
        if (b.buttonComponent != null) b.buttonComponent.Looks = selected ? selectedButtonSprite : normalButtonSprite;
        b.buttonImage?.GameObject.Find("Check")?.SetActive(selected);
        if (b.buttonLabel != null) b.buttonLabel.Color = selected ? selectedButtonLabelColor : normalButtonLabelColor;
    }

    // ---- building ----

    /// <summary>Builds the language screen (hidden) on the modal frame, at the root of <paramref name="scene"/>.</summary>
    public static LanguageScreenManager Build(Scene scene)
    {
        var m = new LanguageScreenManager();
        var frame = BeginFrame(m, "LanguageScreen", scene, new Vector2(PanelWidth, 400), 40);
        // an overlap screen: its background and close button leave the settings below open
        m.darkOverlay!.GetComponent<CloseScreenHelper>()!.isOverlapScreen = true;
        m.languageScreen = m.screenRoot!;
        m.screenTitle = m.panelTitleLabel;

        var scroll = UIBuilder.CreateScrollView(frame.Panel.GameObject, "Languages", new Vector2(PanelWidth - 120, ListHeight(Languages.Count)));
        var listSize = scroll.GameObject.AddComponent<LayoutElement>();
        listSize.MinHeight = listSize.PreferredHeight = ListHeight(Languages.Count);
        m.flexibleContainer = scroll.Content!;

        var confirmRow = UIBuilder.Row(frame.Panel.GameObject, "ConfirmRow");
        var confirm = ScreensLook.Button(confirmRow.GameObject, "ConfirmButton", ButtonKind.Primary, new Vector2(520, ButtonHeight));
        var confirmSize = confirm.GameObject.AddComponent<LayoutElement>();
        confirmSize.MinWidth = confirmSize.PreferredWidth = 520;
        confirmSize.MinHeight = confirmSize.PreferredHeight = ButtonHeight;
        ScreensLook.LabelOf(confirm)!.Text = LocalizationManager.GetKeyValue("language_button_confirm");
        confirm.OnClick.AddListener(m.ConfirmSelectedLanguage);
        m.confirmButtonComponent = confirm;

        var theme = Theme.Current;
        m.normalButtonSprite = theme.Button("secondary").Looks;
        m.selectedButtonSprite = theme.Button("gold").Looks;
        m.normalButtonLabelColor = theme.Button("secondary").Label.Color;
        m.selectedButtonLabelColor = theme.Button("gold").Label.Color;
        return frame.Finish<LanguageScreenManager>(overlap: true);
    }

    private static ItemLocalizationButton BuildLanguageButton(GameObject container, int i, LanguageItem language)
    {
        var button = ScreensLook.Button(container, "Language" + (i + 1), ButtonKind.Secondary, new Vector2(PanelWidth - 160, ButtonHeight));
        var rt = button.RectTransform;
        rt.SetAnchors(new Vector2(0.5f, 1));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = ButtonPosition(i);
        var check = UIBuilder.Icon(button.GameObject, "Check", ScreensLook.Sprite("language-check", () => City.Art.ArtIcons.Check(96)), new Vector2(64, 64));
        check.RectTransform.SetAnchors(new Vector2(1, 0.5f));
        check.RectTransform.Pivot = new Vector2(1, 0.5f);
        check.RectTransform.AnchoredPosition = new Vector2(-36, 0);
        check.RaycastTarget = false;
        var item = button.GameObject.AddComponent<ItemLocalizationButton>();
        item.buttonImage = button.GameObject.GetComponent<Image>();
        item.buttonLabel = ScreensLook.LabelOf(button);
        item.buttonLabel!.Text = language.languageName;
        item.buttonComponent = button;
        item.languageData = language;
        return item;
    }
}
