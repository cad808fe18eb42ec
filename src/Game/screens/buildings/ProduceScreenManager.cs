/*
 * Runs the produce screen, which shows either the tier cards or one progress card for the selected
 * building. On each fill, FillProduceScreenInfo writes the cards and rewires their buttons, then
 * moves to the progress card if a production is already running. Tapping a tier invokes the
 * building's own action and calls SetProduceProgressOnSlot, which shows the waiting spinner. The
 * building's OnProduceStart event, subscribed to in ActivateCanvas, then starts the countdown
 * task. That task and the finish-now purchase read produceBuildingData, so a fill has to come
 * before both.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>One production tier of the produce screen: icon, title, time, yield and its button.</summary>
public sealed class ProduceItemManager : Component
{
    public int itemIndex;
    public Image itemIconImage = null!;
    public Label itemTitleLabel = null!, itemTimeLabel = null!, produceValueLabel = null!, buttonLabel = null!;
    public Button button = null!;
}

/// <summary>The running production of the produce screen: its countdown, cancel and finish-now (gold price).</summary>
public sealed class ProduceProgressItemManager : Component
{
    public int itemIndex;
    public Image itemIconImage = null!;
    public Label itemTitleLabel = null!, itemTimeLabel = null!, produceValueLabel = null!;
    public GameObject loaderIconObject = null!;
    public Button cancelButton = null!, finishNowButton = null!;
    public Label finishNowValue = null!;
}

/// <summary>
/// The production screen of the weed farm and the two factories, opened by the management menu's
/// grow or produce key: six tiers to choose from while the building is idle, or the running
/// production (countdown, cancel, finish now for gold) alone under the title, in its tier's slot, the
/// panel as tall as what it shows. Choosing a tier
/// shows the progress at once with a waiting indicator; the countdown starts when the server's answer
/// starts the production, and the screens close when the production ends. A modal screen of the hub
/// (<see cref="E_ScreenType.BuildingProduce"/>).
/// </summary>
public sealed class ProduceScreenManager : ModalScreenManager
{
    public override E_ScreenType? HubScreenType => E_ScreenType.BuildingProduce;
    public const string SequenceId = "ProduceScreen[SHOW]";
    /// <summary>
    /// Sets the number of cards and slots Build creates, and the shortest tier list
    /// FillProduceScreenInfo accepts before it asks the building to initialize its tiers. The slot
    /// numbers 0 to 5 in that method's duration switch depend on it too.
    /// </summary>
    public const int Tiers = 6;

    /// <summary>
    /// The building of the last fill, null if none was selected. The progress card, the countdown
    /// and the purchase use it rather than the current selection, which can change while they run.
    /// </summary>
    public BaseBuilding? produceBuildingData;
    public readonly List<ProduceItemManager> produceItemList = new();
    public GameObject produceItemsScreen = null!, produceProgressScreen = null!;
    public ProduceProgressItemManager produceProgressItem = null!;
    /// <summary>
    /// One full-width row per tier, in tier order. Only the row holding the progress card is
    /// active, so the column is one card high.
    /// </summary>
    public readonly List<RectTransform> produceProgressSlotList = new();
    /// <summary>
    /// Handle of the latest countdown, kept so that StartProgressTimer can kill it before it starts
    /// another.
    /// </summary>
    public TaskHandle? progressTimerHandle;
    public string progressTimeLeftNotation = "";
    /// <summary>
    /// The building whose OnProduceStart this screen listens to. It is remembered because the
    /// selection may have moved on by the time the handler has to be removed.
    /// </summary>
    private BaseBuilding? _subscribed;

    protected override string ShowSequenceId => SequenceId;

    protected override void OnDestroy()
    {
        // Without this the building's event would keep a reference to the destroyed screen and
        // call into it at the next production start.
        Unsubscribe();
        base.OnDestroy();
    }

    protected override void FillScreenData() => FillProduceScreenInfo(BuilderSystem.CurrentBuildingSelected);

    public override void ActivateCanvas(bool p_state)
    {
        base.ActivateCanvas(p_state);
        // Runs on showing and on hiding. Removing the old handler first means that showing the
        // screen twice still leaves one subscription, on the building selected now.
        Unsubscribe();
        if (p_state && BuilderSystem.CurrentBuildingSelected is { } b)
        {
            b.OnProduceStart += StartProgressTimer;
            _subscribed = b;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.OnProduceStart -= StartProgressTimer;
        _subscribed = null;
    }

    public void InitProducePanelData() => FillProduceScreenInfo(BuilderSystem.CurrentBuildingSelected);

    /// <summary>
    /// Exactly one of the two areas is active after this call. Passing true also ends a running
    /// countdown, whose loop checks that the progress area is active.
    /// </summary>
    public void ActivateItemScreen(bool p_state)
    {
        produceItemsScreen.SetActive(p_state);
        produceProgressScreen.SetActive(!p_state);
    }

    /// <summary>
    /// The enum member's name is the prefix of this screen's localization keys, so renaming a
    /// building type changes the keys that are looked up.
    /// </summary>
    private static string Kind(BaseBuilding b) => b.buildingType.ToString();

    /// <summary>
    /// Fills the cards from the building's tier lists, where index i means the same tier in the
    /// type, value and action lists. With no building it only clears produceBuildingData and leaves
    /// the cards as they were.
    /// </summary>
    public void FillProduceScreenInfo(BaseBuilding? p_building)
    {
        produceBuildingData = p_building;
        var b = p_building;
        if (b == null) return;
        // Has to run before the loop, which reads the tier lists by card index.
        if (b.produceTierTypeList.Count < Tiers) b.InitializeProduceTierTypes();
        panelTitleLabel.Text = LocalizationManager.GetKeyValue(Kind(b) + "_produce_screen_title");
        for (var i = 0; i < produceItemList.Count; i++)
        {
            var item = produceItemList[i];
            item.itemIndex = i;
            item.itemTitleLabel.Text = LocalizationManager.GetKeyValue(Kind(b) + "_produce_item_title");
            item.itemTimeLabel.Text = i < b.produceTierTypeList.Count ? Notation.TimeMinuteBased((int)b.produceTierTypeList[i]) : "";
            if (b.resourceIcon != null) item.itemIconImage.Sprite = b.resourceIcon;
            item.produceValueLabel.Text = "+" + Notation.SpacedNumber(b.produceTierValueList[i]);
            item.buttonLabel.Text = LocalizationManager.GetKeyValue(Kind(b) + "_produce_button");
            // The same buttons are filled again on later calls. Without this clearing, a card
            // filled twice would invoke its production action twice on one tap.
            item.button.OnClick.RemoveAllListeners();
            // The listeners need their own copy of the index. A for loop has a single i, so
            // lambdas capturing it would all read 6 after a loop over six cards.
            var tier = i;
            // The action is looked up when the button is tapped, not when the card is filled, and
            // a null entry is skipped.
            item.button.OnClick.AddListener(() => b.produceActionList[tier]?.Invoke());
            item.button.OnClick.AddListener(() => SetProduceProgressOnSlot(tier));
            item.button.OnClick.AddListener(() => PlaySound("StartProduce"));
        }
        if (!b.IsProducing)
        {
            ActivateItemScreen(true);
            return;
        }
        // Finds the slot from the running production's duration, since several durations share a
        // tier position. For example 240 gives slot 3, the fourth card's place, and 1440 gives
        // slot 5. A duration not listed gives -1, which the check below keeps from being used as a
        // list index.
        var slot = b.produceType switch
        {
            2 or 3 or 5 => 0,
            10 or 15 => 1,
            30 or 60 => 2,
            120 or 240 or 300 => 3,
            480 or 600 or 720 => 4,
            1440 => 5,
            _ => -1,
        };
        if (slot >= 0) SetProduceProgressOnSlot(slot);
    }

    /// <summary>
    /// Moves the single progress card into the given tier's slot and shows it. The index has to be
    /// within the slot list and the building's value list. The order matters: listeners are cleared
    /// here, and FillProgressItemInfo then adds its own to those added below.
    /// </summary>
    public void SetProduceProgressOnSlot(int p_slotIndex)
    {
        // Drops the UI selection, as the tier button just tapped is about to be hidden with its
        // card.
        Engine.EventSystem.EventSystem.Current?.SetSelectedGameObject(null);
        var item = produceProgressItem;
        item.cancelButton.OnClick.RemoveAllListeners();
        item.finishNowButton.OnClick.RemoveAllListeners();
        var rt = item.GameObject.RectTransform!;
        // Activating one slot and hiding the others keeps the progress area at one row, whichever
        // tier is running.
        for (var i = 0; i < produceProgressSlotList.Count; i++) produceProgressSlotList[i].GameObject.SetActive(i == p_slotIndex);
        rt.SetParent(produceProgressSlotList[p_slotIndex], false);
        // Set after the move because the position is relative to the parent, so zero places the
        // card at its new slot's anchor.
        rt.AnchoredPosition = Vector2.Zero;
        item.cancelButton.OnClick.AddListener(() => ActivateItemScreen(false));
        item.finishNowButton.OnClick.AddListener(() => ActivateItemScreen(false));
        // the progress is shown before its countdown starts: the countdown's first step runs at once and
        // ends when the progress is hidden (a screen opened on a running production showed no time)
        ActivateItemScreen(false);
        FillProgressItemInfo(p_slotIndex);
    }

    /// <summary>
    /// Puts the card in its waiting state, then fills it from the building. It adds listeners
    /// without clearing old ones, so it relies on SetProduceProgressOnSlot having just cleared
    /// them.
    /// </summary>
    public void FillProgressItemInfo(int p_index)
    {
        var item = produceProgressItem;
        var b = produceBuildingData;
        item.itemIndex = p_index;
        // The spinner and the blank texts come before the null check and before the countdown
        // starts. The countdown's first step hides the spinner and writes the time, and a later
        // reset would undo that.
        item.loaderIconObject.SetActive(true);
        item.itemTimeLabel.Text = "";
        item.finishNowValue.Text = "";
        if (b == null) return;
        item.itemTitleLabel.Text = LocalizationManager.GetKeyValue(Kind(b) + "_progress_time_left");
        if (b.resourceIcon != null) item.itemIconImage.Sprite = b.resourceIcon;
        item.produceValueLabel.Text = "+" + Notation.SpacedNumber(b.produceTierValueList[p_index]);
        // A production already running will not raise its start event again, so its countdown is
        // started here. Otherwise the card waits for OnProduceStart.
        if (b.IsProducing) StartProgressTimer();
        item.cancelButton.OnClick.AddListener(() => b.ProduceCancel());
        item.cancelButton.OnClick.AddListener(() => PlaySound("ButtonTap"));
        // Blocks further cancel taps on this card. C_ProgressTimer makes the button usable again
        // when the next countdown starts.
        item.cancelButton.OnClick.AddListener(() => item.cancelButton.Interactable = false);
        // Deselecting the building does not lose it for the purchase, which takes it from
        // produceBuildingData.
        item.finishNowButton.OnClick.AddListener(() => BuilderSystem.Instance?.RaiseOnBuildingDeselected());
        item.finishNowButton.OnClick.AddListener(ProduceInstantButtonBehaviour);
    }

    /// <summary>
    /// Hands the purchase flow a decision, made from the building and the means available now, plus
    /// a function that returns the work to do. The sound, the instant finish and the closing all
    /// sit in that returned action, so nothing is finished by the tap itself.
    /// </summary>
    public void ProduceInstantButtonBehaviour()
    {
        var b = produceBuildingData;
        if (b == null) return;
        PurchaseFlow.Carry(PurchaseDecisions.ProduceInstantly(b, PurchaseMeans.Now(ResourcesData.Instance, BuilderSystem.Instance)), _ => () =>
        {
            PlaySound("SpendGold");
            b.ProduceInstant();
            ScreensManager.Instance?.CloseOpenedScreens();
        });
    }

    /// <summary>
    /// Handler of OnProduceStart, also called directly for a running production. Killing the
    /// previous task first keeps two countdowns from writing to the same labels. With no current
    /// scheduler, no countdown starts and the card keeps its spinner.
    /// </summary>
    public void StartProgressTimer()
    {
        progressTimerHandle?.Kill();
        var scheduler = Scheduler.Current;
        if (scheduler == null) return;
        progressTimerHandle = scheduler.Start(C_ProgressTimer(), new TaskOptions { Owner = GameObject, Late = true, Name = "produce progress countdown" });
    }

    /// <summary>
    /// Leaves the waiting state, then checks the building once per frame. It ends when the screen
    /// or the progress area is hidden, or when production stops, in which case it also closes the
    /// opened screens and deselects the building.
    /// </summary>
    private IEnumerator C_ProgressTimer()
    {
        var item = produceProgressItem;
        var b = produceBuildingData;
        if (b == null) yield break;
        item.loaderIconObject.SetActive(false);
        item.cancelButton.Interactable = true;
        // Differs from a time left of zero or more, so the first pass writes the labels at once.
        var shownSeconds = -1;
        // while the screen is shown (its canvas may still be waking up in the show's first frame)
        while (IsShown && produceProgressScreen.ActiveSelf)
        {
            if (!b.IsProducing)
            {
                ScreensManager.Instance?.CloseOpenedScreens();
                BuilderSystem.Instance?.RaiseOnBuildingDeselected();
                yield break;
            }
            // follows the building's countdown to the frame; the texts change once a second
            if (b.ProduceTimeLeft != shownSeconds)
            {
                // At 90 seconds left, the labels and gold price are written once, then left alone
                // in later frames until the value becomes 89.
                shownSeconds = b.ProduceTimeLeft;
                progressTimeLeftNotation = Notation.ShortDate(shownSeconds);
                item.itemTimeLabel.Text = progressTimeLeftNotation;
                item.finishNowValue.Text = Notation.SpacedNumber(TimeSkip.GoldCost(shownSeconds));
            }
            yield return null;
        }
    }

    // ---- building the screen ----

    public static readonly Vector2 CardSize = new(500, 330);

    /// <summary>Builds the screen, hidden, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static ProduceScreenManager Build(Scene scene)
    {
        // Two columns and three rows with gaps of 30: 2 * 500 + 30 = 1030 wide and 3 * 330 + 2 *
        // 30 = 1050 high.
        var gridSize = new Vector2(2 * CardSize.X + 30, 3 * CardSize.Y + 2 * 30);
        var frame = BeginFrame(new ProduceScreenManager(), "ProduceScreen", scene, new Vector2(1160, 1400), spacing: 30);
        var m = (ProduceScreenManager)frame.Manager;
        var panel = frame.Panel;

        // the tiers and the progress share one area, which is as tall as the one shown: the grid of
        // the tiers, or the progress's row alone (only the slot holding it is active)
        var area = UIBuilder.Column(panel.GameObject, "Area", spacing: 0, size: gridSize);
        m.produceItemsScreen = UIBuilder.CreateRect(area.GameObject, "Tiers", gridSize).GameObject;
        m.produceProgressScreen = UIBuilder.Column(area.GameObject, "Progress", spacing: 0, size: new Vector2(gridSize.X, CardSize.Y)).GameObject;
        for (var i = 0; i < Tiers; i++)
        {
            // Offsets are from the grid's centre. Tier 0 lands at (-265, 360); tier 3 is in the
            // right column and second row, at (265, 360 - 360) = (265, 0).
            var position = SlotPosition(i, gridSize);
            var card = UIBuilder.Panel(m.produceItemsScreen, "Tier" + (i + 1), "card", CardSize);
            card.RectTransform.AnchoredPosition = position;
            var item = card.GameObject.AddComponent<ProduceItemManager>();
            item.itemIndex = i;
            item.itemTitleLabel = Place(UIBuilder.Label(card.GameObject, "Title", "", "heading", new Vector2(CardSize.X - 40, 56)), new Vector2(0, 120));
            item.itemIconImage = UIBuilder.Icon(card.GameObject, "Icon", ScreensLook.CloseSprite(), new Vector2(90, 90));
            item.itemIconImage.RectTransform.AnchoredPosition = new Vector2(-150, 25);
            item.produceValueLabel = Place(UIBuilder.Label(card.GameObject, "Value", "", "value", new Vector2(240, 60)), new Vector2(60, 45));
            item.itemTimeLabel = Place(UIBuilder.Label(card.GameObject, "Time", "", "caption", new Vector2(240, 50)), new Vector2(60, -5));
            item.button = ScreensLook.Button(card.GameObject, "Button", ButtonKind.Primary, new Vector2(300, 110));
            item.button.RectTransform.AnchoredPosition = new Vector2(0, -95);
            item.buttonLabel = ScreensLook.LabelOf(item.button)!;
            m.produceItemList.Add(item);

            var slot = UIBuilder.CreateRect(m.produceProgressScreen, "Slot" + (i + 1), new Vector2(gridSize.X, CardSize.Y));
            // Slot 0 starts active because the progress card is first created inside it.
            slot.GameObject.SetActive(i == 0);
            m.produceProgressSlotList.Add(slot);
        }

        var progress = UIBuilder.Panel(m.produceProgressSlotList[0].GameObject, "ProgressItem", "card", new Vector2(2 * CardSize.X + 30, CardSize.Y));
        var p = progress.GameObject.AddComponent<ProduceProgressItemManager>();
        p.itemTitleLabel = Place(UIBuilder.Label(progress.GameObject, "Title", "", "heading", new Vector2(900, 56)), new Vector2(0, 120));
        p.itemIconImage = UIBuilder.Icon(progress.GameObject, "Icon", ScreensLook.CloseSprite(), new Vector2(90, 90));
        p.itemIconImage.RectTransform.AnchoredPosition = new Vector2(-380, 25);
        p.produceValueLabel = Place(UIBuilder.Label(progress.GameObject, "Value", "", "value", new Vector2(260, 60)), new Vector2(-170, 25));
        p.itemTimeLabel = Place(UIBuilder.Label(progress.GameObject, "Time", "", "title", new Vector2(400, 80)), new Vector2(220, 25));
        p.loaderIconObject = UIBuilder.Spinner(progress.GameObject, "Loader", 90).GameObject;
        p.loaderIconObject.RectTransform!.AnchoredPosition = new Vector2(220, 25);
        p.cancelButton = ScreensLook.Button(progress.GameObject, "CancelButton", ButtonKind.Danger, new Vector2(380, 110));
        p.cancelButton.RectTransform.AnchoredPosition = new Vector2(-220, -95);
        p.finishNowButton = ScreensLook.Button(progress.GameObject, "FinishNowButton", ButtonKind.Gold, new Vector2(380, 110));
        p.finishNowButton.RectTransform.AnchoredPosition = new Vector2(220, -95);
        // The button shows the icon and price row added below instead of its own text.
        ScreensLook.LabelOf(p.finishNowButton)!.Text = "";
        var price = UIBuilder.Row(p.finishNowButton.GameObject, "Price", spacing: 14);
        price.RectTransform.Stretch();
        UIBuilder.Icon(price.GameObject, "Gold", City.ResourceSprites.Of(E_ResourceType.Gold), new Vector2(70, 70));
        p.finishNowValue = UIBuilder.Label(price.GameObject, "Value", "", Theme.Current.Label("button") with { Color = ScreensLook.OnGold });
        m.produceProgressItem = p;
        // Leaves the tier cards as the area shown until a fill finds a running production or a
        // tier is tapped.
        m.produceProgressScreen.SetActive(false);

        return frame.Finish<ProduceScreenManager>();
    }

    /// <summary>The tiers' places: two columns, three rows.</summary>
    private static Vector2 SlotPosition(int i, Vector2 grid) =>
        new((i % 2 == 0 ? -1 : 1) * (CardSize.X + 30) / 2, grid.Y / 2 - CardSize.Y / 2 - (i / 2) * (CardSize.Y + 30));

    /// <summary>
    /// Positions a label and keeps it on one line. Text too long for its box shrinks, down to size
    /// 24, instead of wrapping.
    /// </summary>
    private static Label Place(Label label, Vector2 position)
    {
        label.RectTransform.AnchoredPosition = position;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 24;
        return label;
    }

    /// <summary>
    /// Sets only the cancel text, because the finish-now button shows a price that the countdown
    /// writes.
    /// </summary>
    internal void SetButtonLabels()
    {
        if (ScreensLook.LabelOf(produceProgressItem.cancelButton) is { } cancel) cancel.Text = LocalizationManager.GetKeyValue("cancel_button");
    }

    public override void ShowScreen(bool p_state)
    {
        // Done before the base class shows the screen, so the text is in place when it appears,
        // and looked up again on every show.
        if (p_state) SetButtonLabels();
        base.ShowScreen(p_state);
    }
}
