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
public sealed class LanguageScreenManager : BaseScreenManager
{
    public static LanguageScreenManager? Instance { get; private set; }

    /// <summary>Where language button i stands in its container: (0, −140 × i − 60).</summary>
    public static Vector2 ButtonPosition(int i) => new(0, -140 * i - 60);

    public const float ButtonHeight = 120, PanelWidth = 1000;

    /// <summary>The panel's size with <paramref name="languages"/> buttons (at most six show without scrolling).</summary>
    public static Vector2 PanelSize(int languages) => new(PanelWidth, 200 + ListHeight(languages) + 60 + ButtonHeight + 70);

    private static float ListHeight(int languages) => 140 * Math.Min(languages, 6);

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

    public override void InitTweeners() => _showScreenSequence = BuildGrowSequence("LanguageScreen[SHOW]", 0f);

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

    /// <summary>Builds the language screen (hidden) on its own canvas over the modal screens at the root of <paramref name="scene"/>.</summary>
    public static LanguageScreenManager Build(Scene scene)
    {
        var m = new LanguageScreenManager();
        var canvas = ScreensLook.Canvas("LanguageScreen", ScreensScene.ModalScreenOrder, scene);
        var host = canvas.GameObject;
        host.SetActive(false);
        m.screenCanvas = canvas;
        m.screenRaycaster = host.GetComponent<GraphicRaycaster>();

        var overlay = UIBuilder.CreateImage(host, "DarkOverlay", Vector2.Zero, Color.Black);
        overlay.RectTransform.Stretch();
        overlay.GameObject.AddComponent<CloseScreenHelper>().isOverlapScreen = true;
        m.darkOverlay = overlay;

        var root = UIBuilder.CreateRect(host, "Screen", Vector2.Zero);
        root.Stretch();
        m.screenRoot = root.GameObject;
        m.languageScreen = root.GameObject;

        var count = Languages.Count;
        var listHeight = ListHeight(count);
        var panel = ScreensLook.Panel(root.GameObject, "Panel", PanelSize(count));
        panel.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f));
        m.screenTransform = panel.RectTransform;
        m.screenCanvasGroup = panel.GameObject.AddComponent<CanvasGroup>();

        var title = ScreensLook.Title(panel.GameObject, "Title");
        title.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        title.RectTransform.Pivot = new Vector2(0.5f, 1);
        title.RectTransform.SizeDelta = new Vector2(PanelWidth - 260, 130);
        title.RectTransform.AnchoredPosition = new Vector2(0, -40);
        m.screenTitle = title;

        var close = ScreensLook.IconButton(panel.GameObject, "CloseButton", ScreensLook.CloseSprite(), 110);
        close.RectTransform.SetAnchors(Vector2.One);
        close.RectTransform.Pivot = Vector2.One;
        close.RectTransform.AnchoredPosition = new Vector2(-34, -34);
        close.OnClick.AddListener(() => Views.ScreensManager?.CloseOverlapScreen());

        var scroll = UIBuilder.CreateScrollView(panel.GameObject, "Languages", new Vector2(PanelWidth - 120, listHeight));
        var sr = scroll.RectTransform!;
        sr.SetAnchors(new Vector2(0.5f, 1));
        sr.Pivot = new Vector2(0.5f, 1);
        sr.AnchoredPosition = new Vector2(0, -200);
        m.flexibleContainer = scroll.Content!;

        var confirm = ScreensLook.Button(panel.GameObject, "ConfirmButton", ButtonKind.Primary, new Vector2(520, ButtonHeight));
        confirm.RectTransform.SetAnchors(new Vector2(0.5f, 0));
        confirm.RectTransform.Pivot = new Vector2(0.5f, 0);
        confirm.RectTransform.AnchoredPosition = new Vector2(0, 70);
        ScreensLook.LabelOf(confirm)!.Text = LocalizationManager.GetKeyValue("language_button_confirm");
        confirm.OnClick.AddListener(m.ConfirmSelectedLanguage);
        m.confirmButtonComponent = confirm;

        var theme = Theme.Current;
        m.normalButtonSprite = theme.Button("secondary").Looks;
        m.selectedButtonSprite = theme.Button("gold").Looks;
        m.normalButtonLabelColor = theme.Button("secondary").Label.Color;
        m.selectedButtonLabelColor = theme.Button("gold").Label.Color;

        host.AddComponent(m);
        host.SetActive(true);
        return m;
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
