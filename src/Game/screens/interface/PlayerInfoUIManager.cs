using System.Collections;
using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>
/// The resource bar at the top of the city: mafia power, cash and gold on the first row, weed,
/// concrete and steel on the second, each a counter that rolls to the ledger's value, with the
/// buy-gold plus on the gold counter and the settings button. Flying resource icons land on the
/// counters' icons (<c>cashTarget</c> ...). The bar stays below the screen's notch (safe area).
/// </summary>
public sealed class PlayerInfoUIManager : Component
{
    public static PlayerInfoUIManager? Instance { get; private set; }

    /// <summary>Whether the platform store is ready to sell gold; the plus button appears once it is.</summary>
    public static Func<bool> StoreInitialized { get; set; } = () => Services.IAPManager.Instance?.IsInitialized == true;

    public const int SortOrder = 60;
    public const float BarHeight = 262;
    public const float Margin = 24;
    public const float PillWidth = 280;
    public const float PillHeight = 96;
    public const float PillGap = 60;

    public Transform cashTarget = null!, weedTarget = null!, steelTarget = null!, concreteTarget = null!, goldTarget = null!, mafiaPowerTarget = null!;
    public ResourceRollAnimation cashRollAnim = null!, weedRollAnim = null!, steelRollAnim = null!, concreteRollAnim = null!, goldRollAnim = null!, mafiaPowerRollAnim = null!;
    public Button plusButton = null!;
    public Button settingsButton = null!;
    public GameObject goldBarShineObject = null!;

    public Canvas canvas = null!;
    public RectTransform bar = null!;

    private TaskHandle? _startHandle;
    private Tween? _shineTween;

    /// <summary>Builds it at the root of <paramref name="scene"/> (a scene being built in the background is not the active one).</summary>
    public static PlayerInfoUIManager Create(Scene scene) => On(UIBuilder.CreateCanvas("PlayerInfoUI", SortOrder, scene));

    /// <summary>Builds the bar on its own screen-space canvas.</summary>
    public static PlayerInfoUIManager Create(GameObject? parent = null) => On(UIBuilder.CreateCanvas("PlayerInfoUI", SortOrder, parent));

    private static PlayerInfoUIManager On(Canvas canvas)
    {
        var manager = canvas.GameObject.AddComponent<PlayerInfoUIManager>();
        manager.Build(canvas);
        return manager;
    }

    private void Build(Canvas c)
    {
        canvas = c;
        var theme = Theme.Current;
        var safe = UIBuilder.SafeArea(c.GameObject);
        bar = UIBuilder.CreateRect(safe.GameObject, "Bar", new Vector2(0, BarHeight));
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = Vector2.Zero;

        // the theme's bar, reaching up under the notch as well
        var backdrop = UIBuilder.Panel(bar.GameObject, "Backdrop", "bar");
        backdrop.GameObject.RectTransform!.Stretch(-4, 0, -4, -400);
        var line = UIBuilder.CreateImage(bar.GameObject, "GoldLine", new Vector2(0, 4), theme.Colors.GoldDeep);
        line.GameObject.RectTransform!.AnchorMin = Vector2.Zero;
        line.GameObject.RectTransform!.AnchorMax = new Vector2(1, 0);
        line.GameObject.RectTransform!.Pivot = new Vector2(0.5f, 0);
        line.GameObject.RectTransform!.SizeDelta = new Vector2(0, 4);
        line.RaycastTarget = false;

        float row1 = -Margin, row2 = -Margin - PillHeight - 26;
        float col(int i) => 70 + i * (PillWidth + PillGap);
        (mafiaPowerTarget, mafiaPowerRollAnim) = Counter("MafiaPowerCounter", E_ResourceType.MafiaPower, e_ValueTrimType.Over1M, col(0), row1, out _);
        (cashTarget, cashRollAnim) = Counter("CashCounter", E_ResourceType.Cash, e_ValueTrimType.Over1M, col(1), row1, out _);
        (goldTarget, goldRollAnim) = Counter("GoldCounter", E_ResourceType.Gold, e_ValueTrimType.Over100k, col(2), row1, out var goldPill, plusRoom: 20);
        (weedTarget, weedRollAnim) = Counter("WeedCounter", E_ResourceType.Weed, e_ValueTrimType.Over100k, col(0), row2, out _);
        (concreteTarget, concreteRollAnim) = Counter("ConcreteCounter", E_ResourceType.Concrete, e_ValueTrimType.Over100k, col(1), row2, out _);
        (steelTarget, steelRollAnim) = Counter("SteelCounter", E_ResourceType.Steel, e_ValueTrimType.Over100k, col(2), row2, out _);

        // the sale shine over the gold counter
        var shine = UIBuilder.CreateImage(goldPill, "SaleShine", Vector2.Zero, Color.White, sprite: PlayerInfoUIArt.Shine);
        shine.GameObject.RectTransform!.Stretch(4, 4, 4, 4);
        shine.RaycastTarget = false;
        goldBarShineObject = shine.GameObject;
        goldBarShineObject.SetActive(false);

        // buy gold: the plus at the gold counter's right end
        var plus = UIBuilder.CreateImage(goldPill, "BuyGoldButton", new Vector2(84, 84), Color.White, sprite: PlayerInfoUIArt.PlusButton);
        plus.GameObject.RectTransform!.SetAnchors(new Vector2(1, 0.5f));
        plus.GameObject.RectTransform!.AnchoredPosition = new Vector2(22, 0); // mostly outside the pill, before the gear
        plusButton = ScreensLook.Pressable(plus.GameObject.AddComponent<Button>());
        plus.GameObject.AddComponent<RaycastBlockerSubscriber>(); // no taps while a bought building is placed
        plusButton.OnClick.AddListener(OnBuyGoldSelected);
        plus.GameObject.SetActive(false);

        var gear = UIBuilder.CreateImage(bar.GameObject, "SettingsButton", new Vector2(112, 112), Color.White, sprite: PlayerInfoUIArt.Gear);
        var grt = gear.GameObject.RectTransform!;
        grt.SetAnchors(new Vector2(1, 1));
        grt.Pivot = new Vector2(1, 1);
        grt.AnchoredPosition = new Vector2(-Margin, -Margin + 8);
        settingsButton = ScreensLook.Pressable(gear.GameObject.AddComponent<Button>());
        gear.GameObject.AddComponent<RaycastBlockerSubscriber>();
        settingsButton.OnClick.AddListener(OnSettingsSelected);
    }

    /// <summary>One counter: a dark pill with a gold rim, the resource's icon overlapping its left end, and the rolling value.</summary>
    private (Transform target, ResourceRollAnimation roll) Counter(string name, E_ResourceType type, e_ValueTrimType trim, float x, float y,
        out GameObject pill, float plusRoom = 0)
    {
        var colors = Theme.Current.Colors;
        var rim = UIBuilder.CreateImage(bar.GameObject, name, new Vector2(PillWidth, PillHeight), colors.Inset, PillHeight / 2);
        rim.Rim = colors.Gold.WithAlpha(0.55f);
        rim.RimWidth = 3;
        rim.Shadow = colors.Shadow.WithAlpha(0.35f);
        rim.ShadowOffset = new Vector2(0, -4);
        var rt = rim.GameObject.RectTransform!;
        rt.SetAnchors(new Vector2(0, 1));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x + PillWidth / 2, y - PillHeight / 2);
        rim.RaycastTarget = false;

        // the icon overlaps the pill's left end, within the gap to the previous counter
        var icon = UIBuilder.CreateImage(rim.GameObject, "Icon", new Vector2(100, 100), Color.White, sprite: ResourceSprites.Of(type));
        icon.GameObject.RectTransform!.SetAnchors(new Vector2(0, 0.5f));
        icon.GameObject.RectTransform!.AnchoredPosition = new Vector2(-6, 0);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var value = UIBuilder.CreateLabel(rim.GameObject, "Value", "0", Vector2.Zero);
        value.GameObject.RectTransform!.Stretch(56, 0, 22 + plusRoom, 0);
        Theme.Current.Label("value").ApplyTo(value);
        value.FontSize = 44;
        value.Alignment = TextAnchor.MiddleCenter;
        value.Color = type == E_ResourceType.MafiaPower ? colors.Gold : colors.Text;
        value.Shadow = colors.Shadow.WithAlpha(0.6f);
        value.RaycastTarget = false;
        value.AutoSize = true;
        value.MinFontSize = 18;
        var roll = value.GameObject.AddComponent<ResourceRollAnimation>();
        roll.resourceType = type;
        roll.trimType = trim;
        roll.groupTransform = rt;
        pill = rim.GameObject;
        return (icon.GameObject.Transform, roll);
    }

    protected override void OnEnable() => Instance = this;

    protected override void Start()
    {
        _startHandle = StartTask(C_Start(), stopWhenInactive: false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (_saleEvents != null)
        {
            _saleEvents.OnSaleStarts -= ShowShine;
            _saleEvents.OnSaleFinished -= HideShine;
            _saleEvents = null;
        }
        _startHandle?.Kill();
        _shineTween?.Kill();
    }

    /// <summary>After the first frame: the sale shine, then once a second until the store is ready, the plus button.</summary>
    private IEnumerator C_Start()
    {
        yield return WaitLate.Instance;
        ShowSaleShine(SharedData.IsSaleActive);
        // the shine follows the sale's own moments from here on
        if (OverScreenRightManager.Instance is { } overlay && _saleEvents == null)
        {
            _saleEvents = overlay;
            overlay.OnSaleStarts += ShowShine;
            overlay.OnSaleFinished += HideShine;
        }
        while (!StoreInitialized()) yield return new WaitSeconds(1);
        plusButton.GameObject.SetActive(true);
    }

    private OverScreenRightManager? _saleEvents;
    private void ShowShine() => ShowSaleShine(true);
    private void HideShine() => ShowSaleShine(false);

    /// <summary>The shine sweeping over the gold counter during a sale.</summary>
    public void ShowSaleShine(bool state)
    {
        if (goldBarShineObject.ActiveSelf == state) return;
        goldBarShineObject.SetActive(state);
        if (state)
        {
            var image = goldBarShineObject.GetComponent<Image>()!;
            image.Alpha = 0.15f;
            _shineTween ??= image.TweenAlpha(1f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId("GoldBarShine");
            _shineTween.Play();
        }
        else _shineTween?.Pause();
    }

    /// <summary>The plus on the gold counter: the buy gold screen, once the store is ready.</summary>
    public void OnBuyGoldSelected()
    {
        if (!StoreInitialized()) return;
        Views.Expect(ScreensManager.Instance, "ScreensManager")?.ShowScreen(E_ScreenType.BuyGold, true);
    }

    /// <summary>The gear: the settings screen.</summary>
    public void OnSettingsSelected() =>
        Views.Expect(ScreensManager.Instance, "ScreensManager")?.ShowScreen(E_ScreenType.Settings, true);

    /// <summary>The counter of <paramref name="type"/>.</summary>
    public ResourceRollAnimation CounterOf(E_ResourceType type) => type switch
    {
        E_ResourceType.Cash => cashRollAnim,
        E_ResourceType.Weed => weedRollAnim,
        E_ResourceType.Concrete => concreteRollAnim,
        E_ResourceType.Steel => steelRollAnim,
        E_ResourceType.Gold => goldRollAnim,
        _ => mafiaPowerRollAnim,
    };
}
