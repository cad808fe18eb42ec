using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Rendering;
using Empire.Foundation;
using Empire.Services.Store;

namespace Empire.Services;

/// <summary>One gold pack as the buy-gold screen shows it.</summary>
public sealed class IAPProductData
{
    public Sprite? iconSprite;
    /// <summary>Gold in the pack.</summary>
    public int quantity;
    /// <summary>Percent of extra gold per money against the base pack.</summary>
    public int extraValue;
    public int saleQuantity;
    public float pricePerGold;
    public string priceString = "";
    private float _priceValue;

    /// <summary>The store price; setting it works out the price per gold and the extra against the base (the first pack priced).</summary>
    public float PriceValue
    {
        get => _priceValue;
        set
        {
            _priceValue = value;
            pricePerGold = quantity > 0 ? value / quantity : 0;
            if (IAPProductList.basePricePerGold == 0) IAPProductList.basePricePerGold = pricePerGold;
            extraValue = pricePerGold > 0 ? (int)((IAPProductList.basePricePerGold / pricePerGold - 1) * 100) : 0;
        }
    }
}

/// <summary>The six gold packs in <see cref="E_IAPProduct"/> order.</summary>
public sealed class IAPProductList
{
    /// <summary>The base price per gold: 0 until the first pack is priced, then that pack's for the rest of the run.</summary>
    public static float basePricePerGold;

    /// <summary>Gold in each pack, in product order (the game server credits the same).</summary>
    public static readonly int[] Quantities = [100, 550, 1200, 2500, 6500, 14000];

    public List<IAPProductData> productList = Quantities.Select(q => new IAPProductData { quantity = q }).ToList();

    public IAPProductData this[E_IAPProduct product] => productList[(int)product];
}

/// <summary>
/// The game's side of the store: sets the store up with the six gold packs, buys a pack, checks a completed
/// purchase's receipt on the device, reports it to the game server ("iap_success") and confirms it to the store in
/// every case. Failures are logged only.
/// </summary>
public sealed class IAPManager : Component, IStoreListener
{
    public IStoreService? store;
    public IAPResult purchaseResult = new();
    public IAPProductList iapProductList = new();
    private bool _initialized;
    private E_IAPProduct? _buying;

    public static IAPManager? Instance { get; private set; }

    public bool IsInitialized => _initialized && store != null;

    /// <summary>Raised once the store has reported that it is ready.</summary>
    public event Action? OnStoreInitialized;

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (IsInitialized || store == null) return;
        store.Initialize(Enum.GetValues<E_IAPProduct>().Select(p => p.ToString()).ToList(), this);
    }

    public void OnInitialized()
    {
        _initialized = true;
        Log.Info("[IAP] The store is initialized.");
        SafeEvent.Raise(OnStoreInitialized, nameof(OnStoreInitialized));
    }

    public void OnInitializeFailed(string reason) => Log.Warning($"IAP initialize FAILED: {reason}");

    /// <summary>Copies the store's prices into the product list (in the store's order); during a sale also the sale quantities.</summary>
    public void RefreshIAPData()
    {
        if (store == null) return;
        var products = store.Products;
        for (var i = 0; i < products.Count && i < iapProductList.productList.Count; i++)
        {
            var item = iapProductList.productList[i];
            item.PriceValue = (float)products[i].Price;
            item.priceString = products[i].PriceText;
            if (SharedData.IsSaleActive) item.saleQuantity = SaleAmount(item.quantity);
        }
    }

    /// <summary>The gold a pack gives with the running sale: quantity × the sale's modifier, halves to the even neighbour.</summary>
    public static int SaleAmount(int quantity) => (int)Math.Round(SharedData.saleRateModifier * quantity, MidpointRounding.ToEven);

    public void BuyConsumable(E_IAPProduct p_product)
    {
        BuyProductID(p_product.ToString());
        purchaseResult.orderType = E_OrderType.gold;
        purchaseResult.orderAmmount = SaleAmount(iapProductList[p_product].quantity);
        _buying = p_product;
    }

    private void BuyProductID(string productId)
    {
        if (!IsInitialized)
        {
            Log.Info("BuyProductID FAIL. AIP not initialized.");
            return;
        }
        if (store!.Product(productId) is { AvailableToPurchase: true })
        {
            Log.Info($"[IAP] Purchasing product asynchronously: '{productId}'");
            store.InitiatePurchase(productId, SharedData.userId);
        }
        else Log.Info("BuyProductId FAIL: Not purchasing product, either is not found or is not available for purchase");
    }

    public void ProcessPurchase(StorePurchase purchase)
    {
        Log.Info("Purchase Process SUCCESS: " + purchase.ProductId);
        try
        {
            if (!store!.Validate(purchase))
            {
                Log.Info($"Invalid receipt: {purchase.TransactionId}");
                return;
            }
            var product = store.Product(purchase.ProductId);
            if (product == null || !Enum.TryParse<E_IAPProduct>(purchase.ProductId, out var pack)) return;
            // a purchase the store hands over again after a restart claims what its pack gives now
            if (_buying != pack)
            {
                purchaseResult.orderType = E_OrderType.gold;
                purchaseResult.orderAmmount = SaleAmount(iapProductList[pack].quantity);
            }
            _buying = null;
            purchaseResult.provider = store.Provider;
            purchaseResult.userPrice = (float)product.Price;
            purchaseResult.userCurrency = product.IsoCurrencyCode;
            purchaseResult.externalId = purchase.TransactionId;
            purchaseResult.receipt = purchase.Receipt;
            GameAPI.Instance?.CheckIAPPurchase(purchaseResult);
        }
        finally
        {
            store?.ConfirmPendingPurchase(purchase);
        }
    }

    public void OnPurchaseFailed(string productId, string reason)
    {
        _buying = null;
        Log.Info($"Purchase FAILED: {productId}  --  {reason}");
    }
}
