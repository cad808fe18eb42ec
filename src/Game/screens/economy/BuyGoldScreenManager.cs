using System.Globalization;
using System.Numerics;
using Empire.Api;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Services;

namespace Empire.Screens;

/// <summary>The view of one gold pack: its extra banner, its pile, its quantity (or, during a sale, the struck-through quantity beside the sale's), and its price.</summary>
public sealed class BuyGoldItem : Component
{
    public GameObject extraBanner = null!;
    public Label extraLabel = null!;
    public Image iconImage = null!;
    public GameObject commonLabelsObject = null!;
    public Label commonQuantityLabel = null!;
    public Button buyButton = null!;
    public Label priceLabel = null!;
    public GameObject saleLabelsObject = null!;
    public Label saleStrikedQuantityLabel = null!, saleQuantityLabel = null!;

    public void ShowSale(bool sale)
    {
        commonLabelsObject.SetActive(!sale);
        saleLabelsObject.SetActive(sale);
    }
}

/// <summary>
/// Buying gold: the six packs of the store with their prices, each pack's extra over the smallest, and during a sale
/// the sale's title and quantities. A tap buys the pack through the store; the gold the server credits flies to its
/// counter. A full-screen screen of the hub (<see cref="E_ScreenType.BuyGold"/>), sliding up.
/// </summary>
public sealed class BuyGoldScreenManager : FullScreenScreenManager
{
    public override E_ScreenType? HubScreenType => E_ScreenType.BuyGold;
    public const float RowHeight = 250, HiddenY = -3000;

    public static BuyGoldScreenManager? Instance { get; private set; }

    public Label panelTitle = null!;
    public FlyingResourcesManager? flyingResources;
    public readonly List<BuyGoldItem> buyGoldItemList = [];
    private GameAPI? _api;
    private OverScreenRightManager? _overlay;

    protected override string SequenceId => "BuyGoldScreen[SHOW]";
    protected override bool SlidesVertically => true;
    protected override bool PlaysOpeningSound => true;

    private static IAPProductList? Products => IAPManager.Instance?.iapProductList;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnEnable()
    {
        if (_api == null && GameAPI.Instance is { } api)
        {
            _api = api;
            api.OnIAPPruchaseSuccess += GoldBuySuccessHandle;
        }
        if (_overlay == null && OverScreenRightManager.Instance is { } overlay)
        {
            _overlay = overlay;
            overlay.OnSaleFinished += SaleFinishedHandle;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
        if (_api != null) _api.OnIAPPruchaseSuccess -= GoldBuySuccessHandle;
        if (_overlay != null) _overlay.OnSaleFinished -= SaleFinishedHandle;
    }

    public override void ShowScreen(bool p_state)
    {
        GameManager.allowLoadingScreenUse = !p_state;
        base.ShowScreen(p_state);
    }

    /// <summary>Fills the packs when the screen opens: prices, extras, the sale's title and quantities.</summary>
    protected override void FillScreenData()
    {
        var iap = IAPManager.Instance;
        iap?.RefreshIAPData();
        var sale = SharedData.IsSaleActive;
        panelTitle.Text = sale
            ? string.Format(CultureInfo.InvariantCulture, "{0}: <color=#90E0F9>{1}% {2}!", LocalizationManager.GetKeyValue(SharedData.saleLocalizationKey),
                SharedData.saleRatePercentage, LocalizationManager.GetKeyValue("extra"))
            : LocalizationManager.GetKeyValue("add_gold");
        var products = Products;
        for (var i = 0; i < buyGoldItemList.Count; i++)
        {
            var item = buyGoldItemList[i];
            var data = products?.productList[i];
            var quantity = data?.quantity ?? IAPProductList.Quantities[i];
            var extra = data?.extraValue ?? 0;
            item.extraBanner.SetActive(extra != 0);
            if (extra != 0) item.extraLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", extra);
            item.commonQuantityLabel.Text = Notation.SpacedNumber(quantity);
            item.priceLabel.Text = data?.priceString ?? "";
            if (sale)
            {
                item.saleStrikedQuantityLabel.Text = Notation.SpacedNumber(quantity);
                item.saleQuantityLabel.Text = Notation.SpacedNumber(IAPManager.SaleAmount(quantity));
            }
            var pack = (E_IAPProduct)i;
            item.buyButton.OnClick.RemoveAllListeners();
            item.buyButton.OnClick.AddListener(() => IAPManager.Instance?.BuyConsumable(pack));
            item.ShowSale(sale);
        }
    }

    /// <summary>A purchase credited: five gold icons fly to the counter (which rolls to the server's total).</summary>
    public void GoldBuySuccessHandle() => flyingResources?.ShowFlyingResources(5);

    /// <summary>The sale ended: the plain title, and every pack its plain labels, at once.</summary>
    public void SaleFinishedHandle()
    {
        panelTitle.Text = LocalizationManager.GetKeyValue("add_gold");
        foreach (var item in buyGoldItemList) item.ShowSale(false);
    }

    // ---- building the screen ----

    /// <summary>Builds the screen, hidden below the screen, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static BuyGoldScreenManager Build(Scene scene)
    {
        var m = new BuyGoldScreenManager();
        var (host, body, title) = BeginSlidingFrame(m, "BuyGoldScreen", scene, 0, "Title");
        m.screenRoot!.RectTransform!.AnchoredPosition = new Vector2(0, HiddenY);
        m.panelTitle = title;
        var page = UIBuilder.ScrollColumn(body.GameObject, "Packs", Vector2.Zero, spacing: 22);
        page.RectTransform.Stretch(0, 0, 0, 120);
        var list = page.Content!.GameObject;
        for (var i = 0; i < IAPProductList.Quantities.Length; i++) m.buyGoldItemList.Add(BuildItem(list, i));
        m.flyingResources = FlyingResourcesManager.Create(body.GameObject, E_ResourceType.Gold, signToScaler: false);
        host.AddComponent(m);
        host.SetActive(true);
        return m;
    }

    private static BuyGoldItem BuildItem(GameObject list, int i)
    {
        var row = ScreensLook.Row(list, "Pack" + (i + 1), GoldArt.Pack(i), RowHeight, 200);
        var v = row.GameObject.AddComponent<BuyGoldItem>();
        v.iconImage = row.Icon;
        var gold = ResourceSprites.Of(E_ResourceType.Gold);

        // plain: the quantity; during a sale: the quantity struck through, then the sale's
        v.commonQuantityLabel = row.Name;
        row.Name.InlineSprites = [gold];
        v.commonLabelsObject = row.Name.GameObject;
        var sale = UIBuilder.Row(row.Text.GameObject, "SaleLabels", spacing: 24);
        sale.ChildAlignment = TextAnchor.MiddleLeft;   // where the plain quantity stands
        v.saleStrikedQuantityLabel = UIBuilder.Label(sale.GameObject, "Striked", "", Theme.Current.Label("value") with { Color = ScreensLook.TextMuted });
        var strike = UIBuilder.CreateImage(v.saleStrikedQuantityLabel.GameObject, "Strike", new Vector2(0, 5), Theme.Current.Colors.Red);
        strike.RaycastTarget = false;
        strike.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        strike.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        strike.RectTransform.SizeDelta = new Vector2(8, 5);
        strike.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        v.saleQuantityLabel = UIBuilder.Label(sale.GameObject, "SaleQuantity", "", Theme.Current.Label("heading") with { Color = Color.FromBytes(144, 224, 249) });
        v.saleLabelsObject = sale.GameObject;
        sale.GameObject.SetActive(false);

        // the extra over the smallest pack, on a gold banner under the name: "9%" and "EXTRA"
        var banner = UIBuilder.CreateImage(row.Text.GameObject, "ExtraBanner", new Vector2(250, 58), ScreensLook.Gold, 29);
        var bannerSize = banner.GameObject.AddComponent<LayoutElement>();
        bannerSize.MinWidth = bannerSize.PreferredWidth = 250;
        bannerSize.MinHeight = bannerSize.PreferredHeight = 58;
        var bannerRow = UIBuilder.Row(banner.GameObject, "Row", spacing: 10);
        bannerRow.RectTransform.Stretch();
        bannerRow.ChildAlignment = TextAnchor.MiddleCenter;
        var onGold = Theme.Current.Label("caption") with { Alignment = TextAnchor.MiddleCenter, Color = ScreensLook.OnGold };
        v.extraLabel = UIBuilder.Label(bannerRow.GameObject, "Extra", "", onGold);
        UIBuilder.Label(bannerRow.GameObject, "ExtraWord", LocalizationManager.GetKeyValue("extra"), onGold);
        v.extraBanner = banner.GameObject;
        row.Detail.GameObject.SetActive(false);

        v.buyButton = ScreensLook.Button(row.End.GameObject, "BuyButton", ButtonKind.Gold, new Vector2(300, 130));
        v.priceLabel = ScreensLook.LabelOf(v.buyButton)!;
        return v;
    }
}
