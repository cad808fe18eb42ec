using System.Collections;
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Services;

namespace Empire.Screens;

/// <summary>
/// The overlay at the right edge of the city: the gold machine's button, which counts the machine's countdown
/// down and opens the machine when it is ready, and the sale button with the sale's timers, which raise
/// <see cref="OnSaleStarts"/> and <see cref="OnSaleFinished"/>. One upcoming timer and one sale timer count at a
/// time, across reloads of the scene.
/// </summary>
public sealed class OverScreenRightManager : Component
{
    public const int SortOrder = 55;
    public const float ButtonSize = 190;

    public static OverScreenRightManager? Instance { get; private set; }

    public Button goldMachineButton = null!;
    public Label goldMachineButtonLabel = null!;
    public GameObject goldMachineButtonEnableObject = null!;
    public GameObject goldMachineButtonDisableObject = null!;
    public GameObject saleButtonObject = null!;
    public Label saleButtonLabel = null!;

    public event Action? OnSaleStarts;
    public event Action? OnSaleFinished;

    private TaskHandle? _countdown;
    private static TaskHandle? s_upcomingTimer, s_saleTimer;

    public static OverScreenRightManager Create(Scene scene) => On(UIBuilder.CreateCanvas("OverScreenRight", SortOrder, scene));

    /// <summary>Builds the overlay on its own screen-space canvas.</summary>
    public static OverScreenRightManager Create(GameObject? parent = null) => On(UIBuilder.CreateCanvas("OverScreenRight", SortOrder, parent));

    private static OverScreenRightManager On(Canvas canvas)
    {
        var overlay = canvas.GameObject.AddComponent<OverScreenRightManager>();
        var safe = UIBuilder.SafeArea(canvas.GameObject);
        var column = UIBuilder.CreateRect(safe.GameObject, "Right", new Vector2(ButtonSize + 40, 640));
        column.SetAnchors(new Vector2(1, 1));
        column.Pivot = new Vector2(1, 1);
        column.AnchoredPosition = new Vector2(-18, -PlayerInfoUIManager.BarHeight - 40);

        var machine = UIBuilder.CreateRect(column.GameObject, "GoldMachineButton", new Vector2(ButtonSize, ButtonSize));
        machine.SetAnchors(new Vector2(0.5f, 1));
        machine.Pivot = new Vector2(0.5f, 1);
        var ready = UIBuilder.CreateImage(machine.GameObject, "Ready", Vector2.Zero, Color.White, sprite: GoldArt.MachineButtonReady);
        ready.RectTransform.Stretch();
        var blocked = UIBuilder.CreateImage(machine.GameObject, "Blocked", Vector2.Zero, Color.White, sprite: GoldArt.MachineButtonBlocked);
        blocked.RectTransform.Stretch();
        overlay.goldMachineButtonEnableObject = ready.GameObject;
        overlay.goldMachineButtonDisableObject = blocked.GameObject;
        overlay.goldMachineButton = ScreensLook.Pressable(machine.GameObject.AddComponent<Button>());
        overlay.goldMachineButton.TargetGraphic = ready;
        overlay.goldMachineButton.OnClick.AddListener(overlay.OpenGoldMachineScreen);
        overlay.goldMachineButtonLabel = Caption(machine.GameObject, "Label");

        var sale = UIBuilder.CreateRect(column.GameObject, "SaleButton", new Vector2(ButtonSize, ButtonSize));
        sale.SetAnchors(new Vector2(0.5f, 1));
        sale.Pivot = new Vector2(0.5f, 1);
        sale.AnchoredPosition = new Vector2(0, -ButtonSize - 90);
        var saleImage = UIBuilder.CreateImage(sale.GameObject, "Icon", Vector2.Zero, Color.White, sprite: GoldArt.SaleButton);
        saleImage.RectTransform.Stretch();
        var saleButton = ScreensLook.Pressable(sale.GameObject.AddComponent<Button>());
        saleButton.TargetGraphic = saleImage;
        saleButton.OnClick.AddListener(overlay.OpenBuyGoldScreen);
        overlay.saleButtonLabel = Caption(sale.GameObject, "Label");
        overlay.saleButtonObject = sale.GameObject;
        sale.GameObject.SetActive(false);
        return overlay;
    }

    /// <summary>The caption under a button, on a dark pill so it reads over any ground.</summary>
    private static Label Caption(GameObject button, string name)
    {
        var pill = UIBuilder.CreateImage(button, name + "Pill", new Vector2(ButtonSize + 30, 58), Theme.Current.Colors.Panel.WithAlpha(0.85f), 29);
        pill.RaycastTarget = false;
        pill.RectTransform.SetAnchors(new Vector2(0.5f, 0));
        pill.RectTransform.Pivot = new Vector2(0.5f, 1);
        pill.RectTransform.AnchoredPosition = new Vector2(0, 14);
        var label = UIBuilder.CreateLabel(pill.GameObject, name, "", new Vector2(ButtonSize + 20, 56), 34);
        label.RectTransform.Stretch();
        label.Color = Theme.Current.Colors.Text;
        label.WordWrap = false;
        label.RaycastTarget = false;
        return label;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => StartTask(C_Start(), stopWhenInactive: false);

    /// <summary>At the end of the first frame: the machine's look for its countdown, then the sale's timers.</summary>
    private IEnumerator C_Start()
    {
        yield return WaitLate.Instance;
        BlockGoldMachineButton(SharedData.goldMachineCountdownTimer > 0);
        StartSaleTimers();
    }

    public void OpenGoldMachineScreen()
    {
        BuilderSystem.Instance?.RaiseOnBuildingDeselected();
        ScreensManager.Instance?.ShowScreen(E_ScreenType.GoldMachine, true);
    }

    public void OpenBuyGoldScreen()
    {
        if (IAPManager.Instance?.IsInitialized != true) return;
        ScreensManager.Instance?.ShowScreen(E_ScreenType.BuyGold, true);
    }

    /// <summary>Blocked: not interactable, the grey look, and the countdown runs; ready: the lit look and "spin".</summary>
    public void BlockGoldMachineButton(bool p_state)
    {
        goldMachineButton.Interactable = !p_state;
        goldMachineButtonDisableObject.SetActive(p_state);
        goldMachineButtonEnableObject.SetActive(!p_state);
        if (p_state) _countdown = Scheduler.Current.Start(ref _countdown, C_GoldMachineCountdown(), StartMode.Replace,
            new TaskOptions { Owner = GameObject });
        else
        {
            _countdown?.Kill();
            goldMachineButtonLabel.Text = LocalizationManager.GetKeyValue("gold_machine_spin_button_spin");
        }
    }

    /// <summary>Counts the shared countdown down once a second; at 0 the button is ready. A refreshed value is simply read on.</summary>
    private IEnumerator C_GoldMachineCountdown()
    {
        while (true)
        {
            if (SharedData.goldMachineCountdownTimer <= 0)
            {
                BlockGoldMachineButton(false);
                yield break;
            }
            SharedData.goldMachineCountdownTimer--;
            goldMachineButtonLabel.Text = Notation.ShortDate(SharedData.goldMachineCountdownTimer);
            yield return new WaitSeconds(1);
        }
    }

    /// <summary>The upcoming timer counts to the sale's start, the sale timer to its end; each replaces one still counting.</summary>
    public void StartSaleTimers()
    {
        if (SharedData.IsSaleUpcoming) Scheduler.Current.Start(ref s_upcomingTimer, C_UpcomingSale(), StartMode.Replace);
        else if (SharedData.IsSaleActive)
        {
            ShowSaleButton(true);
            Scheduler.Current.Start(ref s_saleTimer, C_Sale(), StartMode.Replace);
        }
    }

    /// <summary>Starts the timers afresh on the shared sale state as it is now (after it was set from outside): the button follows it.</summary>
    public void RestartSaleTimers()
    {
        StopSaleTimers();
        ShowSaleButton(SharedData.IsSaleActive);
        StartSaleTimers();
    }

    private static IEnumerator C_UpcomingSale()
    {
        while (SharedData.saleStartTimeSeconds > 0)
        {
            yield return new WaitSeconds(1);
            SharedData.saleStartTimeSeconds--;
        }
        Instance?.ShowSaleButton(true);
        SafeEvent.Raise(Instance?.OnSaleStarts, nameof(OnSaleStarts));
        Scheduler.Current.Start(ref s_saleTimer, C_Sale(), StartMode.Replace);
    }

    private static IEnumerator C_Sale()
    {
        while (SharedData.saleEndTimeSeconds > 0)
        {
            Instance?.ShowSaleLeft();
            yield return new WaitSeconds(1);
            SharedData.saleEndTimeSeconds--;
        }
        Instance?.ShowSaleButton(false);
        SafeEvent.Raise(Instance?.OnSaleFinished, nameof(OnSaleFinished));
        SharedData.saleRateModifier = 1f;
    }

    private void ShowSaleButton(bool state)
    {
        saleButtonObject.SetActive(state);
        if (state) ShowSaleLeft();
    }

    private void ShowSaleLeft() => saleButtonLabel.Text = Notation.ShortDate(SharedData.saleEndTimeSeconds);

    /// <summary>Stops the sale's timers (tests start each from a clean state).</summary>
    internal static void ResetForTests() => StopSaleTimers();

    private static void StopSaleTimers()
    {
        s_upcomingTimer?.Kill();
        s_saleTimer?.Kill();
        s_upcomingTimer = s_saleTimer = null;
    }
}
