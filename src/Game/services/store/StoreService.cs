namespace Empire.Services.Store;

/// <summary>One product as the store sells it: its id, its price and the price as the store writes it for the player.</summary>
public sealed record StoreProduct(string Id, decimal Price, string PriceText, string IsoCurrencyCode, bool AvailableToPurchase);

/// <summary>A completed purchase the store hands to the game: the product, the store's transaction and its signed receipt.</summary>
public sealed record StorePurchase(string ProductId, string TransactionId, string Receipt);

/// <summary>What the store tells the game, always on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason);

    /// <summary>A purchase the player paid for; the game reports it and then confirms it (<see cref="IStoreService.ConfirmPendingPurchase"/>).</summary>
    void ProcessPurchase(StorePurchase purchase);

    /// <summary>A purchase that did not happen, with the store's reason ("cancelled", "store_error", "product_unavailable", ...).</summary>
    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>
/// A store that sells the game's consumable products. The game knows stores only through this: the local store
/// of the desktop, or a platform store behind the same calls.
/// </summary>
public interface IStoreService
{
    /// <summary>The provider the game server knows the store's receipts by ("desktop", "android", "apple").</summary>
    string Provider { get; }

    /// <summary>Starts the store with these products (in the game's order); the listener hears the outcome later.</summary>
    void Initialize(IReadOnlyList<string> productIds, IStoreListener listener);

    /// <summary>The products in the order they were asked for; empty until initialized.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    StoreProduct? Product(string productId);

    /// <summary>Starts buying <paramref name="productId"/> for the player <paramref name="accountId"/>; the listener hears how it ended.</summary>
    void InitiatePurchase(string productId, string accountId);

    /// <summary>The game has dealt with the purchase: the store stops offering it again.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);

    /// <summary>Checks a purchase's receipt on the device: whether the store signed it for this product and transaction.</summary>
    bool Validate(StorePurchase purchase);
}
