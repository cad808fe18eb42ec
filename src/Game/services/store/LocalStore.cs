using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Storage;
using Empire.Foundation;
using Empire.Rules;

namespace Empire.Services.Store;

/// <summary>
/// The store of the desktop, where no platform store exists: it sells the game's gold packs for euros, asks the
/// player on its own purchase sheet, signs a receipt for every completed purchase with its key pair
/// (<see cref="StoreKeys"/>), and keeps a completed purchase until the game confirms it, across restarts too, so
/// nothing paid for is lost when the game stops in between.
/// </summary>
public sealed class LocalStore : Component, IStoreService
{
    public const string ProviderName = "desktop";
    public const string PendingFileName = "store-pending.json";

    /// <summary>Reasons a purchase ends without the product.</summary>
    public const string Cancelled = "cancelled", StoreError = "store_error", Unavailable = "product_unavailable",
        NotInitialized = "store_not_initialized", Busy = "purchase_in_progress";

    /// <summary>The catalogue: product id → price in euros and the gold bars the product is (the game server credits the same packs).</summary>
    public static readonly IReadOnlyDictionary<string, (decimal PriceEur, int Gold)> Catalogue = new Dictionary<string, (decimal, int)>
    {
        ["few_goldbars"] = (0.99m, 100),
        ["many_goldbars"] = (4.99m, 550),
        ["lots_goldbars"] = (9.99m, 1200),
        ["pile_goldbars"] = (19.99m, 2500),
        ["huge_pile_goldbars"] = (49.99m, 6500),
        ["mega_pile_goldbars"] = (99.99m, 14000),
    };

    private ECDsa? _key;
    private IStoreListener? _listener;
    private List<StoreProduct> _products = [];
    private readonly List<StorePurchase> _pending = [];
    private StorePurchaseSheet? _sheet;
    private (string Product, string Account)? _asking;

    public static LocalStore? Instance { get; private set; }

    /// <summary>How long the store takes to start (it answers later, as a real store does).</summary>
    public double InitializeSeconds { get; set; } = 0.4;

    /// <summary>The next purchase fails with <see cref="StoreError"/> after the player confirms it (tests, the tour).</summary>
    public bool FailNextPurchase { get; set; }

    /// <summary>Where the key pair and the unconfirmed purchases are kept.</summary>
    public string Directory { get; set; } = "";

    public string Provider => ProviderName;
    public bool IsInitialized { get; private set; }
    /// <summary>The products with their prices written in the player's language of the moment (a language change reloads the game, not the store).</summary>
    public IReadOnlyList<StoreProduct> Products => _products.Select(Localized).ToList();

    private static StoreProduct Localized(StoreProduct p) => p.AvailableToPurchase ? p with { PriceText = PriceText(p.Price) } : p;

    /// <summary>The store's public key, for the game server's check of its receipts.</summary>
    public string PublicKeyText => StoreKeys.PublicKeyText(Key);

    /// <summary>The purchase sheet while it is shown (its object is "StoreSheet").</summary>
    public StorePurchaseSheet? Sheet => _sheet is { IsShown: true } ? _sheet : null;

    private ECDsa Key => _key ??= StoreKeys.LoadOrCreate(Path.Combine(StoreDirectory, StoreKeys.FileName));

    private string StoreDirectory => Directory.Length > 0 ? Directory : DataPaths.DataDirectory;

    protected override void Awake()
    {
        Instance ??= this;
        FailNextPurchase |= GameSettings.Current.LocalStoreFailNextPurchase;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _key?.Dispose();
    }

    public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener)
    {
        _listener = listener;
        Invoke(() =>
        {
            _ = Key;
            _products = productIds.Select(id => Catalogue.TryGetValue(id, out var item)
                ? new StoreProduct(id, item.PriceEur, PriceText(item.PriceEur), "EUR", true)
                : new StoreProduct(id, 0, "", "EUR", false)).ToList();
            IsInitialized = true;
            Log.Info($"[Store] The local store is open with {_products.Count(p => p.AvailableToPurchase)} products.");
            listener.OnInitialized();
            LoadPending();
            // A purchase paid for but not confirmed before the game stopped comes again, as a store redelivers it.
            foreach (var purchase in _pending.ToList()) listener.ProcessPurchase(purchase);
        }, (float)InitializeSeconds);
    }

    public StoreProduct? Product(string productId) => _products.FirstOrDefault(p => p.Id == productId) is { } p ? Localized(p) : null;

    public void InitiatePurchase(string productId, string accountId)
    {
        if (_listener is null || !IsInitialized)
        {
            _listener?.OnPurchaseFailed(productId, NotInitialized);
            return;
        }
        if (_asking is not null)
        {
            _listener.OnPurchaseFailed(productId, Busy);
            return;
        }
        var product = Product(productId);
        if (product is not { AvailableToPurchase: true })
        {
            _listener.OnPurchaseFailed(productId, Unavailable);
            return;
        }
        _asking = (productId, accountId);
        _sheet ??= StorePurchaseSheet.Build(GameObject, this);
        _sheet.Show(Title(productId), product.PriceText, Language);
    }

    /// <summary>The sheet's Buy: the purchase completes (or fails with a store error when so set).</summary>
    internal void Buy()
    {
        if (_asking is not { } asking) return;
        _asking = null;
        _sheet?.Hide();
        if (FailNextPurchase)
        {
            FailNextPurchase = false;
            Log.Info($"[Store] The purchase of {asking.Product} failed: {StoreError}.");
            _listener?.OnPurchaseFailed(asking.Product, StoreError);
            return;
        }
        var transaction = "LS" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10));
        var receipt = new StoreReceipt(transaction, asking.Product, asking.Account, DateTimeOffset.UtcNow.ToUnixTimeSeconds()).Sign(Key);
        var purchase = new StorePurchase(asking.Product, transaction, receipt);
        _pending.Add(purchase);
        SavePending();
        Log.Info($"[Store] Purchase of {asking.Product} completed (transaction {transaction}).");
        _listener?.ProcessPurchase(purchase);
    }

    /// <summary>The back key: while the sheet is shown it cancels the purchase and is taken; otherwise false.</summary>
    public bool TakeBackKey()
    {
        if (Sheet is null) return false;
        Cancel();
        return true;
    }

    /// <summary>The sheet's Cancel (or its backdrop): the purchase fails as cancelled.</summary>
    internal void Cancel()
    {
        if (_asking is not { } asking) return;
        _asking = null;
        _sheet?.Hide();
        _listener?.OnPurchaseFailed(asking.Product, Cancelled);
    }

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        if (_pending.RemoveAll(p => p.TransactionId == purchase.TransactionId) > 0) SavePending();
    }

    public bool Validate(StorePurchase purchase)
    {
        var receipt = StoreReceipt.Verify(purchase.Receipt, Key);
        return receipt is not null && receipt.Product == purchase.ProductId && receipt.TransactionId == purchase.TransactionId;
    }

    private static string Language => LocalizationManager.Instance?.currentLanguageSelected?.languageIsoCode ?? "en";

    /// <summary>The price as the store shows it in the player's language: "€0.99", "0,99 €".</summary>
    public static string PriceText(decimal price, string? language = null) => (language ?? Language) switch
    {
        "es" => price.ToString("0.00", CultureInfo.GetCultureInfo("es-ES")) + " €",
        _ => "€" + price.ToString("0.00", CultureInfo.InvariantCulture),
    };

    /// <summary>The product's name on the sheet: "550 gold bars", "550 lingotes de oro".</summary>
    private static string Title(string productId)
    {
        var gold = Catalogue.TryGetValue(productId, out var item) ? item.Gold : 0;
        return Language == "es" ? $"{gold.ToString("N0", CultureInfo.GetCultureInfo("es-ES"))} lingotes de oro" : $"{gold:N0} gold bars";
    }

    private string PendingPath => Path.Combine(StoreDirectory, PendingFileName);

    private void LoadPending()
    {
        _pending.Clear();
        var root = AtomicFile.ReadObjectOrSetAside(PendingPath, "Store", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (root["purchases"] is not JsonArray list) return;
        foreach (var item in list)
            if (Text(item, "product") is { } product && Text(item, "transaction") is { } transaction && Text(item, "receipt") is { } receipt)
                _pending.Add(new StorePurchase(product, transaction, receipt));
        static string? Text(JsonNode? item, string key) =>
            item is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;
    }

    private void SavePending()
    {
        var list = new JsonArray();
        foreach (var p in _pending) list.Add(new JsonObject { ["product"] = p.ProductId, ["transaction"] = p.TransactionId, ["receipt"] = p.Receipt });
        try
        {
            AtomicFile.WriteAllText(PendingPath, new JsonObject { ["purchases"] = list }.ToJsonString(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Store] The unconfirmed purchases could not be written ({e.GetType().Name}); they last for this run.");
        }
    }
}
