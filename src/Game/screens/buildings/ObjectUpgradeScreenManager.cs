using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>
/// The upgrade screen of the selected building, opened by the management menu's upgrade key: what
/// the next level brings (the building's upgrade rows), its requirements, what it costs (time, cash,
/// concrete, steel; a cost the player cannot pay is red), and two ways to start it: with the builder
/// ("Upgrade") or at once for gold ("Finish now" with its price). Short resources raise the
/// resources dialogue with its gold exchange, which starts the chosen upgrade when it succeeds; a
/// busy builder queues the upgrade behind the running one. A modal screen of the hub
/// (<see cref="E_ScreenType.ObjectUpgrade"/>): the city stays still while it is open; a tap beside
/// the panel, its close button or the back key closes it.
/// </summary>
public sealed class ObjectUpgradeScreenManager : ModalScreenManager, IObjectUpgradeScreenManager
{
    public override E_ScreenType? HubScreenType => E_ScreenType.ObjectUpgrade;
    public const string SequenceId = "ObjectUpgradeScreen[SHOW]";
    public const int RowSlots = 4;

    public Image panelObjectImage = null!;
    public readonly List<GameObject> detailObjectList = new();
    public readonly List<GameObject> separatorObjectList = new();
    public readonly List<(Label prefix, Label value)> detailList = new();
    public GameObject requirementsBox = null!;
    public GameObject firstRequirementBox = null!, secondRequirementBox = null!;
    public Label firstRequirementLabel = null!, secondRequirementLabel = null!;
    public Label upgradeTimeRequiredLabel = null!, cashRequiredLabel = null!, concreteRequiredLabel = null!, steelRequiredLabel = null!;
    public Button upgradeButton = null!, finishInstantButton = null!;
    public Label finishInstantValueLabel = null!;
    public Label requirementsTitleLabel = null!;

    /// <summary>The building shown (the selection when the screen was filled).</summary>
    public BaseBuilding? Shown { get; private set; }

    private static ResourcesData? Ledger => ResourcesData.Instance;

    protected override void Awake()
    {
        base.Awake();
        Views.ObjectUpgradeScreenManager ??= this; // a stand-in set first (tools, tests) keeps its place
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Views.ObjectUpgradeScreenManager, this)) Views.ObjectUpgradeScreenManager = null;
    }

    protected override string ShowSequenceId => SequenceId;

    public override void ShowScreen(bool p_state)
    {
        if (p_state) SharedData.resourcesExchangeUpgradeInstantGoldValue = 0;
        base.ShowScreen(p_state);
    }

    protected override void FillScreenData() => SetScreenData(BuilderSystem.CurrentBuildingSelected);

    /// <summary>Fills the screen from <paramref name="p_buildingData"/> (also after a currency exchange, with the new totals).</summary>
    public void SetScreenData(BaseBuilding? p_buildingData)
    {
        upgradeButton.OnClick.RemoveAllListeners();
        finishInstantButton.OnClick.RemoveAllListeners();
        firstRequirementBox.SetActive(false);
        secondRequirementBox.SetActive(false);
        ShowRows(Array.Empty<ObjectInfoItem>(), detailObjectList, separatorObjectList, detailList);
        Shown = p_buildingData;
        var b = p_buildingData;
        if (b == null) return;

        requirementsTitleLabel.Text = LocalizationManager.GetKeyValue("upgrade_requirements_title");
        if (ScreensLook.LabelOf(upgradeButton) is { } upgradeLabel) upgradeLabel.Text = LocalizationManager.GetKeyValue("upgrade_button");
        if (b.buildingImage != null) panelObjectImage.Sprite = b.buildingImage;
        panelObjectImage.GameObject.SetActive(b.buildingImage != null);
        panelTitleLabel.Text = LocalizationManager.GetKeyValue("upgrade_screen_title")
            .Replace("%building_name%", b.buildingName ?? "")
            .Replace("%building_level%", (b.BuildingLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

        ShowRows(b.upgradeInfoList, detailObjectList, separatorObjectList, detailList);

        upgradeTimeRequiredLabel.Text = Notation.LongDate(b.upgradeTimeRequired);
        var ledger = Ledger;
        SetUpgradeResourceValue(cashRequiredLabel, ledger?.Cash ?? 0, b.upgradeCashRequired);
        SetUpgradeResourceValue(concreteRequiredLabel, ledger?.Concrete ?? 0, b.upgradeConcreteRequired);
        SetUpgradeResourceValue(steelRequiredLabel, ledger?.Steel ?? 0, b.upgradeSteelRequired);

        var requirements = b.upgradeRequirementList.Count;
        requirementsBox.SetActive(requirements > 0);
        if (requirements > 0)
        {
            firstRequirementLabel.Text = b.GetRequirementMessage(0);
            firstRequirementLabel.Color = b.MeetFirstRequirement ? Theme.Current.Colors.Met : Theme.Current.Colors.Alert;
            firstRequirementBox.SetActive(true);
        }
        if (requirements > 1)
        {
            secondRequirementLabel.Text = b.GetRequirementMessage(1);
            secondRequirementLabel.Color = b.MeetSecondRequirement ? Theme.Current.Colors.Met : Theme.Current.Colors.Alert;
            secondRequirementBox.SetActive(true);
        }

        upgradeButton.OnClick.AddListener(() => UpgradeButtonBehaviour(b));
        finishInstantValueLabel.Text = Notation.SpacedNumber(TimeSkip.GoldCost(b.upgradeTimeRequired));
        finishInstantButton.OnClick.AddListener(() => FinishInstantButtonBehavior(BuilderSystem.CurrentBuildingSelected ?? b));
    }

    public static void SetUpgradeResourceValue(Label p_text, int p_currentValue, int p_upgradeValue)
    {
        p_text.Text = Notation.SpacedNumber(p_upgradeValue);
        p_text.Color = p_currentValue < p_upgradeValue ? Theme.Current.Colors.Alert : Color.White;
    }

    private static IScreensManager? Hub => ScreensManager.Instance;

    private Action Step(PurchaseStep step) => step == PurchaseStep.UpgradeInstantly ? UpgradeInstantBuildingAction : UpgradeBuildingAction;

    public void UpgradeButtonBehaviour(BaseBuilding p_buildingData)
    {
        var builder = BuilderSystem.Instance;
        var decision = PurchaseDecisions.Upgrade(p_buildingData, PurchaseMeans.Now(Ledger, builder));
        if (decision.WaitsForBuilder && builder != null) builder.queuedUpgrade = p_buildingData;
        PurchaseFlow.Carry(decision, Step);
    }

    public void UpgradeBuildingAction()
    {
        PlaySound("UpgradeStart");
        BuilderSystem.CurrentBuildingSelected?.UpgradeStart();
        Hub?.CloseOpenedScreens();
    }

    public void FinishInstantButtonBehavior(BaseBuilding p_buildingData) =>
        PurchaseFlow.Carry(PurchaseDecisions.UpgradeInstantly(p_buildingData, PurchaseMeans.Now(Ledger, BuilderSystem.Instance)), Step);

    public void UpgradeInstantBuildingAction()
    {
        PlaySound("SpendGold");
        BuilderSystem.CurrentBuildingSelected?.UpgradeInstantly();
        Hub?.CloseOpenedScreens();
    }

    // ---- building the screen ----

    /// <summary>Builds the screen, hidden, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static ObjectUpgradeScreenManager Build(Scene scene)
    {
        var frame = BeginFrame(new ObjectUpgradeScreenManager(), "ObjectUpgradeScreen", scene, new Vector2(1160, 1200), spacing: 26);
        var m = (ObjectUpgradeScreenManager)frame.Manager;
        var panel = frame.Panel;
        // the "<sprite=0>" between the level now and the next one
        m.panelObjectImage = AddPictureAndRows(panel, RowSlots, m.detailObjectList, m.separatorObjectList, m.detailList, new[] { RowArrow() });

        m.requirementsBox = UIBuilder.Column(panel.GameObject, "Requirements", spacing: 4).GameObject;
        m.requirementsTitleLabel = UIBuilder.Label(m.requirementsBox, "RequirementsTitle", "", "heading");
        m.firstRequirementLabel = UIBuilder.Label(m.requirementsBox, "FirstRequirement", "", "body");
        m.firstRequirementBox = m.firstRequirementLabel.GameObject;
        m.secondRequirementLabel = UIBuilder.Label(m.requirementsBox, "SecondRequirement", "", "body");
        m.secondRequirementBox = m.secondRequirementLabel.GameObject;

        // the time beside a clock, first of the costs
        var costs = UIBuilder.Row(panel.GameObject, "Costs", spacing: 30);
        var time = UIBuilder.Row(costs.GameObject, "Time", spacing: 10);
        UIBuilder.Icon(time.GameObject, "Icon", City.OverlayArt.TimerIcon, new Vector2(64, 64));
        m.upgradeTimeRequiredLabel = UIBuilder.Label(time.GameObject, "Value", "", "value");
        m.cashRequiredLabel = Cost(costs.GameObject, "Cash", E_ResourceType.Cash);
        m.concreteRequiredLabel = Cost(costs.GameObject, "Concrete", E_ResourceType.Concrete);
        m.steelRequiredLabel = Cost(costs.GameObject, "Steel", E_ResourceType.Steel);

        var buttons = UIBuilder.Row(panel.GameObject, "Buttons", spacing: 40);
        m.upgradeButton = ScreensLook.Button(buttons.GameObject, "UpgradeButton", ButtonKind.Primary, new Vector2(400, 140));
        m.finishInstantButton = ScreensLook.Button(buttons.GameObject, "FinishInstantButton", ButtonKind.Gold, new Vector2(400, 140));
        var finishLabel = ScreensLook.LabelOf(m.finishInstantButton)!;
        finishLabel.Text = "";
        var price = UIBuilder.Row(m.finishInstantButton.GameObject, "Price", spacing: 14);
        price.RectTransform.Stretch();
        UIBuilder.Icon(price.GameObject, "Gold", ResourceSprites.Of(E_ResourceType.Gold), new Vector2(70, 70));
        m.finishInstantValueLabel = UIBuilder.Label(price.GameObject, "Value", "", Theme.Current.Label("button") with { Color = ScreensLook.OnGold });

        return frame.Finish<ObjectUpgradeScreenManager>();
    }

    /// <summary>A small gold arrow pointing right.</summary>
    private static Sprite RowArrow() => ScreensLook.Sprite("upgrade-row-arrow", () =>
        new Engine.Art.RgbaImage(64, 64).FillPolygon(ScreensLook.Gold, new[]
        {
            new Vector2(8, 24), new Vector2(34, 24), new Vector2(34, 10), new Vector2(58, 32),
            new Vector2(34, 54), new Vector2(34, 40), new Vector2(8, 40),
        }));

    private static Label Cost(GameObject parent, string name, E_ResourceType type)
    {
        var group = UIBuilder.Row(parent, name, spacing: 10);
        UIBuilder.Icon(group.GameObject, "Icon", ResourceSprites.Of(type), new Vector2(70, 70));
        return UIBuilder.Label(group.GameObject, "Value", "", "value");
    }
}
