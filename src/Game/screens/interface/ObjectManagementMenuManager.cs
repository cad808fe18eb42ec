using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>
/// The small menu that slides up above the bottom of the screen when a building is selected: its
/// name, its level or construction state, and the actions that apply to it now (information,
/// upgrade, cancel or finish the running upgrade, production, weapons, removal). Each button opens
/// a screen through the hub, raises a dialogue or asks the builder system. The building behaviours
/// show and hide it through the hub; the hub hides it when a full screen opens.
/// </summary>
public sealed class ObjectManagementMenuManager : Component, IManagementMenu
{
    public const string ShowTweenId = "ManagementMenu[Show]";
    public const int SortOrder = 40;
    public const float ShownY = 450;
    public const float HiddenY = 330;
    public static readonly Vector2 PanelSize = new(1160, 430);
    public static readonly Vector2 KeySize = new(172, 172);
    public static readonly Vector2 FinishKeySize = new(330, 172);
    public const float KeyGap = 26;

    public Canvas menuCanvas = null!;
    public GraphicRaycaster menuRaycaster = null!;
    public GameObject menuObject = null!;
    public Label menuTitleLabel = null!;
    public Label menuSubtitleLabel = null!;
    public CanvasGroup menuCanvasGroup = null!;
    public RectTransform menuTransform = null!;
    private Sequence? _menuShowSequence;
    public GameObject buttonsGroup = null!;

    public Button infoButton = null!, manageButton = null!, growButton = null!, produceButton = null!,
        upgradeButton = null!, cancelButton = null!, finishButton = null!, removeButton = null!;
    public Image produceButtonIcon = null!;
    public Sprite steelIconImage = null!, concreteIconImage = null!;
    public Label finishButtonValue = null!;

    public Sequence? ShowSequence => _menuShowSequence;

    /// <summary>Builds it at the root of <paramref name="scene"/> (a scene being built in the background is not the active one).</summary>
    public static ObjectManagementMenuManager Create(Scene scene) => On(UIBuilder.CreateCanvas("ManagementMenu", SortOrder, scene));

    /// <summary>Builds the menu on its own screen-space canvas, hidden.</summary>
    public static ObjectManagementMenuManager Create(GameObject? parent = null) => On(UIBuilder.CreateCanvas("ManagementMenu", SortOrder, parent));

    private static ObjectManagementMenuManager On(Canvas canvas)
    {
        var manager = canvas.GameObject.AddComponent<ObjectManagementMenuManager>();
        manager.Build(canvas);
        return manager;
    }

    private void Build(Canvas canvas)
    {
        menuCanvas = canvas;
        menuRaycaster = canvas.GameObject.GetComponent<GraphicRaycaster>()!;

        menuTransform = UIBuilder.CreateRect(canvas.GameObject, "Menu", PanelSize, new Vector2(0.5f, 0), new Vector2(0, HiddenY));
        menuCanvasGroup = menuTransform.GameObject.AddComponent<CanvasGroup>();
        menuCanvasGroup.Alpha = 0;
        menuObject = menuTransform.GameObject;

        var theme = Theme.Current;
        var panel = UIBuilder.Panel(menuObject, "Panel", "panel");
        panel.GameObject.RectTransform!.Stretch();
        panel.Rim = theme.Colors.Gold.WithAlpha(0.6f);

        menuTitleLabel = UIBuilder.CreateLabel(menuObject, "Title", "", new Vector2(PanelSize.X - 80, 74));
        Place(menuTitleLabel.GameObject.RectTransform!, new Vector2(0.5f, 1), new Vector2(0, -66));
        theme.Label("title").ApplyTo(menuTitleLabel);
        menuTitleLabel.FontSize = 60;
        menuTitleLabel.WordWrap = false;
        menuTitleLabel.AutoSize = true;
        menuTitleLabel.MinFontSize = 34;
        menuTitleLabel.RaycastTarget = false;
        menuSubtitleLabel = UIBuilder.CreateLabel(menuObject, "Subtitle", "", new Vector2(PanelSize.X - 80, 50));
        Place(menuSubtitleLabel.GameObject.RectTransform!, new Vector2(0.5f, 1), new Vector2(0, -130));
        theme.Label("caption").ApplyTo(menuSubtitleLabel);
        menuSubtitleLabel.FontSize = 40;
        menuSubtitleLabel.Alignment = TextAnchor.MiddleCenter;
        menuSubtitleLabel.WordWrap = false;
        menuSubtitleLabel.RaycastTarget = false;

        // the row lays out the buttons shown, centred, at their own widths
        var row = UIBuilder.Row(menuObject, "Buttons", spacing: KeyGap, size: new Vector2(PanelSize.X - 60, KeySize.Y));
        Place(row.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 36 + KeySize.Y / 2));
        buttonsGroup = row.GameObject;

        steelIconImage = ObjectManagementMenuArt.Steel;
        concreteIconImage = ObjectManagementMenuArt.Concrete;
        infoButton = Key("InfoButton", ObjectManagementMenuArt.Info, OnObjectInfoButtonClick, out _);
        upgradeButton = Key("UpgradeButton", ObjectManagementMenuArt.Upgrade, OnObjectUpgradeButtonClick, out _);
        cancelButton = Key("CancelButton", ObjectManagementMenuArt.Cancel, OnCancelUpgradeButton, out _);
        finishButton = Key("FinishButton", ObjectManagementMenuArt.Finish, OnFinishUpgradeButtonClick, out var finishIcon, FinishKeySize);
        finishIcon.GameObject.RectTransform!.SetAnchors(new Vector2(0, 0.5f));
        finishIcon.GameObject.RectTransform!.AnchoredPosition = new Vector2(92, 0);
        finishIcon.GameObject.RectTransform!.SizeDelta = new Vector2(100, 100);
        finishButtonValue = UIBuilder.CreateLabel(finishButton.GameObject, "Price", "", new Vector2(190, 100), 56);
        Place(finishButtonValue.GameObject.RectTransform!, new Vector2(1, 0.5f), new Vector2(-116, 0));
        finishButtonValue.Font = UIDefaults.BoldFont;
        finishButtonValue.Color = Theme.Current.Colors.GoldLight;
        finishButtonValue.WordWrap = false;
        finishButtonValue.AutoSize = true;
        finishButtonValue.MinFontSize = 30;
        growButton = Key("GrowButton", ObjectManagementMenuArt.Grow, OnProduceButtonClick, out _);
        produceButton = Key("ProduceButton", concreteIconImage, OnProduceButtonClick, out produceButtonIcon);
        manageButton = Key("ManageButton", ObjectManagementMenuArt.Manage, OnManageWeaponsButtonClick, out _);
        removeButton = Key("RemoveButton", ObjectManagementMenuArt.Remove, OnRemoveBuildingButtonClick, out _);

        ActivateCanvas(false);
        EnsureSequence();
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        rt.SetAnchors(anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
    }

    private Button Key(string name, Sprite icon, Action onClick, out Image iconImage, Vector2? size = null)
    {
        var key = UIBuilder.CreateImage(buttonsGroup, name, size ?? KeySize, Color.White, sprite: ObjectManagementMenuArt.Key);
        key.Type = ImageType.Sliced;
        var button = ScreensLook.Pressable(key.GameObject.AddComponent<Button>());
        button.OnClick.AddListener(onClick);
        var element = key.GameObject.AddComponent<LayoutElement>();
        element.MinWidth = element.PreferredWidth = (size ?? KeySize).X;
        element.MinHeight = element.PreferredHeight = (size ?? KeySize).Y;
        iconImage = UIBuilder.CreateImage(key.GameObject, "Icon", new Vector2(112, 112), Color.White, sprite: icon);
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        key.GameObject.SetActive(false);
        return button;
    }

    protected override void OnDestroy() => _menuShowSequence?.Kill();

    private void EnsureSequence()
    {
        if (_menuShowSequence != null) return;
        var sequence = Tweens.Sequence().SetId(ShowTweenId).SetEase(Ease.OutQuad);
        sequence.InsertCallback(0, () => ActivateCanvas(!sequence.IsBackwards));
        sequence.Insert(0, menuTransform.TweenAnchoredPositionY(ShownY, 0.15f).SetEase(Ease.Linear).ChangeStartValue(HiddenY));
        sequence.Insert(0, menuCanvasGroup.TweenAlpha(1, 0.15f).SetEase(Ease.Linear).ChangeStartValue(0));
        sequence.SetLink(GameObject);
        _menuShowSequence = sequence;
    }

    /// <summary>True while the menu's canvas is active and enabled.</summary>
    public bool IsActive => menuCanvas.GameObject.ActiveInHierarchy && menuCanvas.Enabled;

    /// <summary>Slides the menu up (refilled), unless a screen is open; shown already: replays from the start.</summary>
    public void ShowManagementMenu()
    {
        if (ScreensManager.Instance?.HasLastScreen == true) return; // a screen is open
        EnsureSequence();
        if (IsActive) _menuShowSequence!.Rewind();
        _menuShowSequence!.PlayForward();
    }

    /// <summary>Slides the menu away (it is disabled when the slide ends).</summary>
    public void HideManagementMenu()
    {
        if (!menuObject.ActiveSelf) return;
        EnsureSequence();
        _menuShowSequence!.PlayBackwards();
    }

    /// <summary>Hides the menu when no building is selected any more.</summary>
    public void OnCloseManagementMenu()
    {
        if (BuilderSystem.CurrentBuildingSelected != null) return;
        EnsureSequence();
        _menuShowSequence!.PlayBackwards();
    }

    /// <summary>Shows or hides the row of buttons (hidden while a building is dragged).</summary>
    public void ShowButtonsGroup(bool p_status) => buttonsGroup.SetActive(p_status);

    /// <summary>Enables or disables the canvas and its raycaster; enabling fills the menu.</summary>
    public void ActivateCanvas(bool state)
    {
        menuCanvas.Enabled = state;
        menuRaycaster.Enabled = state;
        if (state) SetMenuData();
    }

    /// <summary>Fills the menu for the selected building: title, subtitle and the buttons of its kind and state.</summary>
    public void SetMenuData()
    {
        menuObject.SetActive(false);
        infoButton.GameObject.SetActive(true);
        foreach (var b in new[] { growButton, manageButton, produceButton, upgradeButton, cancelButton, finishButton, removeButton })
            b.GameObject.SetActive(false);

        var building = BuilderSystem.CurrentBuildingSelected;
        // the row is hidden only while the building it is filled for is being dragged: a row hidden
        // for an earlier building (a ghost dragged, then confirmed or cancelled) must not stay hidden
        buttonsGroup.SetActive(building is not { movingData.isBeingDragged: true });
        if (building != null)
        {
            menuTitleLabel.Text = building.buildingName ?? "";
            _busyShownSeconds = -1;
            if (building.buildingStatus == E_BuildingStatus.UnderConstruction)
            {
                _stateText = LocalizationManager.GetKeyValue("under_construction");
                infoButton.GameObject.SetActive(false);
                ShowFinish(building);
            }
            else
            {
                _stateText = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", LocalizationManager.GetKeyValue("level"), building.BuildingLevel).Replace("\"", "");
                var upgrading = building.IsUpgrading;
                if (upgrading)
                {
                    cancelButton.GameObject.SetActive(true);
                    ShowFinish(building);
                }
                else if (!building.IsAtLastLevel)
                {
                    upgradeButton.GameObject.SetActive(true);
                }
                if (building.movingData.canBeDestroyed) removeButton.GameObject.SetActive(true);
                var kind = BuildingKinds.Of(building.buildingType);
                // a producer grows (weed) or produces (its material's icon); the weapon storage manages its weapons
                switch (kind?.Producer?.Produces)
                {
                    case E_ResourceType.Weed:
                        if (!upgrading) growButton.GameObject.SetActive(true);
                        break;
                    case E_ResourceType.Concrete:
                        if (!upgrading) ShowProduce(concreteIconImage);
                        break;
                    case E_ResourceType.Steel:
                        if (!upgrading) ShowProduce(steelIconImage);
                        break;
                }
                if (kind?.Family == BuildingFamily.WeaponStorage) manageButton.GameObject.SetActive(true);
            }
        }
        else
        {
            menuTitleLabel.Text = "";
            _stateText = "";
        }
        menuSubtitleLabel.Text = _stateText;
        ShowBuilderTime();
        menuObject.SetActive(true);
    }

    private void ShowFinish(BaseBuilding building)
    {
        finishButtonValue.Text = Notation.SpacedNumber(TimeSkip.GoldCost(building.UpgradeTimeLeft));
        finishButton.GameObject.SetActive(true);
    }

    // The state line of a building the builder works on carries the time left, and the finish
    // key its price, both following the building's countdown while the menu is shown.
    private string _stateText = "";
    private int _busyShownSeconds = -1;

    protected override void Update()
    {
        if (IsActive && menuObject.ActiveSelf) ShowBuilderTime();
    }

    private void ShowBuilderTime()
    {
        if (BuilderSystem.CurrentBuildingSelected is not { } b || !finishButton.GameObject.ActiveSelf) return;
        var left = b.UpgradeTimeLeft;
        if (left == _busyShownSeconds) return;
        _busyShownSeconds = left;
        menuSubtitleLabel.Text = _stateText + " \u00b7 " + Notation.ShortDate(left);
        finishButtonValue.Text = Notation.SpacedNumber(TimeSkip.GoldCost(left));
    }

    private void ShowProduce(Sprite icon)
    {
        produceButtonIcon.Sprite = icon;
        produceButton.GameObject.SetActive(true);
    }

    /// <summary>The buttons shown, in menu order (left to right).</summary>
    public IEnumerable<Button> VisibleButtons =>
        new[] { infoButton, upgradeButton, cancelButton, finishButton, growButton, produceButton, manageButton, removeButton }
            .Where(b => b.GameObject.ActiveSelf);

    // ---- buttons ----

    public void OnObjectInfoButtonClick() => Hub?.ShowScreen(E_ScreenType.ObjectInfo, true);
    public void OnObjectUpgradeButtonClick() => Hub?.ShowScreen(E_ScreenType.ObjectUpgrade, true);
    /// <summary>The weed farm's grow button and the factories' produce button.</summary>
    public void OnProduceButtonClick() => Hub?.ShowScreen(E_ScreenType.BuildingProduce, true);
    public void OnManageWeaponsButtonClick() => Hub?.ShowScreen(E_ScreenType.WeaponsStorage, true);
    public void OnCancelUpgradeButton() => Hub?.ShowSimpleDialoguePanel(E_simpleDialogueType.CancelUpgrade);
    public void OnFinishUpgradeButtonClick() => Views.Expect(BuilderSystem.Instance, "BuilderSystem")?.FinishInstantCurrentUpgrade();
    public void OnRemoveBuildingButtonClick() => Hub?.ShowSimpleDialoguePanel(E_simpleDialogueType.RemoveBuilding);

    private static IScreensManager? Hub => Views.Expect(ScreensManager.Instance, "ScreensManager");
}
