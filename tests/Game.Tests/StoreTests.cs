/*
 * Tests buying gold from the local store at two levels. The game-level tests start a whole game
 * with its embedded server on a fresh device directory, buy through IAPManager, press the sheet's
 * buttons through the screen rig and compare the gold total with the one read before. The
 * store-level test opens a bare LocalStore in a headless app and reopens it on the same directory
 * to see what was kept on disk. The others call the price text, the key file and the pack
 * arithmetic directly. xUnit builds a new instance for each test, so each has its own directory,
 * which Dispose deletes.
 */
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Testing;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Services;
using Empire.Services.Store;

namespace Empire.Game.Tests;

/// <summary>
/// Gold bought in the desktop's local store, from the purchase sheet to the gold the embedded server credits on the
/// store's signed receipt; and the store keeping what it sold until the game has dealt with it.
/// </summary>
public sealed class StoreTests : IDisposable
{
    private const string Sheet = "LocalStoreSheet/StoreSheet/Sheet/";
    private readonly string _device = LifecycleRig.NewDirectory();

    public void Dispose() => LifecycleRig.DeleteDirectory(_device);

    private (LifecycleRig rig, ScreenRig screen, EmbeddedServer server) StartGame() => GoldTestGame.Start(_device);

    /// <summary>
    /// Reads the live total at each use, so `before` is a snapshot while a condition passed to
    /// rig.Until follows the change. A game must be running, because Instance is dereferenced.
    /// </summary>
    private static int Gold => ResourcesData.Instance!.gold.value;

    [Fact]
    public void APackBoughtOnTheSheetIsCreditedByTheServerOnTheStoresReceipt()
    {
        var (rig, screen, server) = StartGame();
        // Disposed when the method ends, which is after the finally block: the server stops first,
        // then the rig goes.
        using var _ = rig;
        try
        {
            var before = Gold;
            IAPManager.Instance!.BuyConsumable(E_IAPProduct.many_goldbars);
            rig.Step(20);
            Assert.True(screen.IsVisible(Sheet + "Buy"), "the store's sheet asks");
            Assert.Equal("€4.99", screen.Text(Sheet + "Price"));
            // An open sheet alone must not reach the server; the request may go out once Buy is
            // tapped.
            Assert.DoesNotContain("iap_success", rig.Sent);

            screen.Tap(Sheet + "Buy");
            // the pack's gold, with the extra of a sale running today
            var claimed = IAPManager.SaleAmount(550);
            // At a sale modifier of 1 the claim is 550; at 1.5 it would be 825.
            Assert.Equal(claimed, IAPManager.Instance.purchaseResult.orderAmmount);
            // The gold arrives with the server's answer, so the test polls for it. The comparison
            // is exact: a second credit would not pass as success.
            rig.Until(() => Gold == before + claimed, "the credited gold");
            Assert.False(screen.IsVisible(Sheet + "Buy"));
            Assert.Equal("desktop", IAPManager.Instance.purchaseResult.provider);
            Assert.Equal("EUR", IAPManager.Instance.purchaseResult.userCurrency);
            // confirmed to the store: nothing is left to hand over again
            Assert.DoesNotContain("\"receipt\"", File.ReadAllText(Path.Combine(_device, LocalStore.PendingFileName)));
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public void ACancelledPurchaseAndAStoreErrorCreditNothingAndAreOnlyLogged()
    {
        var (rig, screen, server) = StartGame();
        using var _ = rig;
        try
        {
            var before = Gold;
            IAPManager.Instance!.BuyConsumable(E_IAPProduct.few_goldbars);
            rig.Step(20);
            screen.Tap(Sheet + "Cancel");
            rig.Step(10);
            Assert.True(rig.Logs.Contains(LogLevel.Information, "Purchase FAILED: few_goldbars  --  cancelled"));

            IAPManager.Instance.BuyConsumable(E_IAPProduct.few_goldbars);
            rig.Step(20);
            // The second way to cancel: the back key has to close the sheet just as its Cancel
            // button does.
            rig.PressBack();
            Assert.False(screen.IsVisible(Sheet + "Buy"), "the back key cancels the sheet");

            // Set after both cancelled attempts, so that it is the third purchase that fails, this
            // time after Buy was tapped.
            LocalStore.Instance!.FailNextPurchase = true;
            IAPManager.Instance.BuyConsumable(E_IAPProduct.few_goldbars);
            rig.Step(20);
            screen.Tap(Sheet + "Buy");
            rig.Step(30);
            Assert.True(rig.Logs.Contains(LogLevel.Information, "Purchase FAILED: few_goldbars  --  store_error"));
            // These last checks cover all three attempts together.
            Assert.DoesNotContain("iap_success", rig.Sent);
            Assert.Equal(before, Gold);
            // The predicate accepts every line, so one entry at Error level fails the test:
            // cancellations and store failures belong at Information.
            Assert.False(rig.Logs.Any(LogLevel.Error, _ => true));
        }
        finally
        {
            server.Stop();
        }
    }

    /// <summary>A listener that keeps what the store hands it and confirms only when told.</summary>
    private sealed class Buyer : IStoreListener
    {
        public readonly List<StorePurchase> Purchases = [];
        public bool Ready;
        public void OnInitialized() => Ready = true;
        /// <summary>
        /// Leaves Ready false, so a failed start shows up as the failed Ready assertion in the
        /// test.
        /// </summary>
        public void OnInitializeFailed(string reason) { }
        /// <summary>
        /// Records without confirming, which leaves the purchase pending in the store until the
        /// test itself calls ConfirmPendingPurchase.
        /// </summary>
        public void ProcessPurchase(StorePurchase purchase) => Purchases.Add(purchase);
        public void OnPurchaseFailed(string productId, string reason) { }
    }

    /// <summary>
    /// The caller owns the returned app and must dispose it before opening the same directory
    /// again.
    /// </summary>
    private static (EngineApp app, LocalStore store, Buyer buyer) OpenStore(string directory)
    {
        var app = EngineApp.CreateHeadless();
        var store = new Empire.Engine.Core.GameObject("LocalStore").AddComponent<LocalStore>();
        store.Directory = directory;
        store.InitializeSeconds = 0;
        var buyer = new Buyer();
        // The product ids are the enum members' names, so an id passed to InitiatePurchase has to
        // match one of them.
        store.Initialize(Enum.GetValues<E_IAPProduct>().Select(p => p.ToString()).ToList(), buyer);
        // Waits at most five frames and returns even if the store is not ready, so the caller has
        // to check Ready.
        for (var i = 0; i < 5 && !buyer.Ready; i++) app.Step();
        return (app, store, buyer);
    }

    [Fact]
    public void APurchaseTheGameDidNotConfirmIsHandedOverAgainAtTheNextStartAndItsReceiptChecks()
    {
        StorePurchase sold;
        var (app, store, buyer) = OpenStore(_device);
        using (app)
        {
            Assert.True(buyer.Ready);
            store.InitiatePurchase("lots_goldbars", "42");
            app.Step();
            store.Buy();
            sold = Assert.Single(buyer.Purchases);
            Assert.True(store.Validate(sold));
            // The copy keeps the genuine receipt and changes the product alone, so the mismatch
            // between the two must be what is refused.
            Assert.False(store.Validate(sold with { ProductId = "mega_pile_goldbars" }), "a receipt names its product");
            // Replaces the last four characters and keeps the length, so the text still looks like
            // a receipt.
            Assert.False(store.Validate(sold with { Receipt = sold.Receipt[..^4] + "AAAA" }), "a receipt's signature is checked");
        }

        (app, store, buyer) = OpenStore(_device);
        using (app)
        {
            // `sold` comes from the first, disposed app, so this compares by value: product and
            // receipt must have come back from disk unchanged.
            Assert.Equal(sold, Assert.Single(buyer.Purchases));
            store.ConfirmPendingPurchase(sold);
        }

        (app, _, buyer) = OpenStore(_device);
        // The third start shows that the confirmation was kept too, not just applied in memory.
        using (app) Assert.Empty(buyer.Purchases);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // owner read and write.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_device, StoreKeys.FileName)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_device, LocalStore.PendingFileName)));
        }
    }

    [Theory]
    [InlineData("en", "€4.99")]
    [InlineData("es", "4,99 €")]
    public void PricesAreWrittenInThePlayersLanguage(string language, string text) =>
        Assert.Equal(text, LocalStore.PriceText(4.99m, language));

    [Fact]
    public void TheStoresKeyIsKeptAndADamagedOneIsReplaced()
    {
        var path = Path.Combine(_device, StoreKeys.FileName);
        string first;
        using (var key = StoreKeys.LoadOrCreate(path)) first = StoreKeys.PublicKeyText(key);
        using (var again = StoreKeys.LoadOrCreate(path)) Assert.Equal(first, StoreKeys.PublicKeyText(again));
        File.WriteAllText(path, "not a key");
        // An unreadable file must not throw: a new key is made and the game can go on selling.
        using var fresh = StoreKeys.LoadOrCreate(path);
        Assert.NotEqual(first, StoreKeys.PublicKeyText(fresh));
        Assert.DoesNotContain(File.ReadAllText(path), first);
    }

    [Theory]
    // price of the first (base) pack, of the second, the second's extra; sale modifier, quantity, sale quantity
    [InlineData(0.99f, 4.99f, 9, 1.5f, 100, 150)]
    [InlineData(0.99f, 0.99f * 5.5f, 0, 1.125f, 100, 112)]
    [InlineData(0.99f, 9.99f, -45, 1f, 550, 550)]
    public void PacksShowTheirExtraOverTheFirstAndTheSaleRoundsHalvesToEven(float basePrice, float price, int extra, float modifier, int quantity, int saleQuantity)
    {
        // Static, so a base left by another test would distort the extras; it is cleared here and
        // again at the end.
        IAPProductList.basePricePerGold = 0;
        var list = new IAPProductList();
        list.productList[0].PriceValue = basePrice;
        list.productList[1].PriceValue = price;
        Assert.Equal(0, list.productList[0].extraValue);
        // In the second row a price 5.5 times the base gives no extra, so the second pack holds
        // 5.5 times the gold. At 4.99 that is 5.445 / 4.99 = 1.091, an extra of 9; at 9.99 it is
        // 0.545, an extra of -45.
        Assert.Equal(extra, list.productList[1].extraValue);
        var saved = SharedData.saleRateModifier;
        SharedData.saleRateModifier = modifier;
        // 100 at 1.125 is 112.5, which goes to the even 112 and not to 113.
        try { Assert.Equal(saleQuantity, IAPManager.SaleAmount(quantity)); }
        finally
        {
            SharedData.saleRateModifier = saved;
            IAPProductList.basePricePerGold = 0;
        }
    }
}
