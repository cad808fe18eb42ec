/*
 * Plays whole sessions against a running server and checks the resulting model state. Each test
 * registers its own user through RegisterAndLoad, calls buildings or the API client, and waits
 * with Until, since an answer takes effect only while frames are stepped. Time exists twice:
 * _server.Clock moves the server's and _w.Run the client's, and a test must advance both for a
 * timed upgrade to end on both sides. The device is process-wide static state, so UseDevice
 * switches between devices and only one is current at a time.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Storage;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Server;

namespace Empire.Model.Tests;

/// <summary>
/// The endpoint client against the real local server: every request goes through the transport over
/// loopback, answers arrive on the main-thread queue and are applied while the manual clock pumps frames.
/// </summary>
public sealed class IntegrationTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private const double Guard = 15; // wall-clock seconds before a wait fails
    /// <summary>
    /// The fixture is shared by the tests of this class, so its clock and accounts carry over from
    /// one test to the next. Tests therefore register new users and use unique order numbers and
    /// email addresses.
    /// </summary>
    private readonly LocalServerFixture _server;
    private readonly BuildingTestWorld _w = new();
    private readonly List<string> _extraDevices = new();

    /// <summary>
    /// The field initialisers have already built the world when this body runs, so the transport
    /// and addresses set here are the ones in force. InitializeRun comes last and loads the stored
    /// user for the run.
    /// </summary>
    public IntegrationTests(LocalServerFixture server)
    {
        _server = server;
        GameAPI.Transport = RestClient.Post;
        GameSettings.Current.UseLocalServer(server.Server.ApiBaseUrl, server.Server.LanguageBaseUrl);
        GameSettings.Current.PurchaseSigningSuffix = LocalServerFixture.SigningSuffix;
        SharedData.InitializeRun();
    }

    public void Dispose()
    {
        // The world goes first, since an extra device may still be the current one. A temporary
        // directory that cannot be deleted does not fail the test.
        _w.Dispose();
        foreach (var dir in _extraDevices)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames until the condition holds, and fails after Guard seconds with the given
    /// description, so a lost answer does not hang the run.
    /// </summary>
    private void Until(Func<bool> condition, string what) => _w.Env.StepUntil(condition, Guard, what);

    /// <summary>Makes <paramref name="dataDirectory"/> this process's device: its stores, its device id and its stored user.</summary>
    private static void UseDevice(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        // The path override comes before the stores and the device id reset, so that whatever is
        // looked up next is found in the new directory. The user in SharedData is static and has
        // to be reloaded too, otherwise requests would go out under the previous device's account.
        DataPaths.SetOverride(dataDirectory);
        Preferences.Current = new Preferences(Path.Combine(dataDirectory, "preferences.json"));
        CredentialStore.Current = new CredentialStore(Path.Combine(dataDirectory, "credentials.json"));
        DeviceInfo.ResetForTests();
        (SharedData.userId, SharedData.userAccessToken) = Credentials.UserDataExist ? Credentials.Read() : ("", "");
    }

    private string NewDevice()
    {
        // A new directory holds no credentials, so switching to it also empties the current user.
        // It is recorded before use, so Dispose removes it even if the switch fails.
        var dir = Path.Combine(Path.GetTempPath(), "empire-model-device-" + Guid.NewGuid().ToString("N"));
        _extraDevices.Add(dir);
        UseDevice(dir);
        return dir;
    }

    /// <summary>The loading sequence's requests: register, profile, weapons, buildings and catalogue; then the empire is built.</summary>
    private void RegisterAndLoad()
    {
        // Stale flags from an earlier load would satisfy the waits below at once.
        SharedData.ResetLoadGameDataCheckers();
        _w.Api.RegisterNewUser();
        // The later requests need the id and token that registration delivers, so the steps run
        // one after another.
        Until(() => SharedData.userRegistrationFinished, "the registration");
        Assert.True(Credentials.UserDataExist);
        _w.Api.GetUserData();
        Until(() => SharedData.userDataLoaded, "the profile");
        _w.Api.GetUserWeaponsData();
        Until(() => SharedData.userWeaponsDataLoaded, "the weapons");
        _w.Api.GetUserBuildingsData();
        // The buildings request also leads to the shop catalogue, which arrives separately; both
        // must be there before the empire is built.
        Until(() => SharedData.userBuildingsDataLoaded && _w.Shop.buildingItemList.Count > 0, "the buildings and the catalogue");
        _w.Builder.SpawnUserBuildingsOnEmpire();
        _w.Step();
    }

    /// <summary>
    /// Single throws when there is no building of the kind or more than one, so this suits kinds
    /// the player owns exactly once.
    /// </summary>
    private BaseBuilding Building(E_BuildingType kind) => _w.Builder.buildingDataList.Values.Single(b => b.buildingType == kind);

    [Fact]
    public void Play_produce_upgrade_buy_sell_and_exchange_against_the_server()
    {
        RegisterAndLoad();
        Assert.StartsWith("Boss", SharedData.username, StringComparison.OrdinalIgnoreCase);
        // The starting amounts of a new account. The literal amounts further down are worked out
        // from these.
        Assert.Equal((6000, 60, 50, 400, 400), (_w.Ledger.Cash, _w.Ledger.Gold, _w.Ledger.Weed, _w.Ledger.Concrete, _w.Ledger.Steel));
        Assert.Equal(6, _w.Builder.buildingDataList.Count);
        Assert.NotNull(_w.Builder.cityBlockData);
        Assert.NotNull(_w.Builder.weaponStorageData);
        Assert.Equal(1, _w.Builder.headquarterMaxLevel);
        Assert.Empty(_w.Weapons.weaponList);
        Assert.Contains(_w.Shop.buildingItemList, i => i.buildingType == E_BuildingType.simple_house);

        // Produce on the weed farm, finish it for gold and collect.
        var farm = Building(E_BuildingType.weed_farm);
        var collected = 0;
        farm.OnProduceCollected += () => collected++;
        farm.ProduceTierZero();
        Until(() => farm.IsProducing, "the production to start");
        Assert.Equal(2, farm.produceType);
        farm.ProduceInstant();
        // Finishing at once costs one gold, 60 - 1 = 59. Waiting for both the flag and the balance
        // makes sure the whole answer was applied.
        Until(() => farm.CanCollect && _w.Ledger.Gold == 59, "the instant finish");
        farm.ProduceCollect();
        Until(() => collected == 1, "the collection");
        // The farm's stack of 10 is added to the 50 weed from the start.
        Assert.Equal((10, 60), (farm.ProducedStack, _w.Ledger.Weed));

        // Upgrade the headquarter, let the time run out on both sides, confirm.
        var hq = Building(E_BuildingType.headquarter);
        var confirmed = 0;
        hq.OnUpgradeConfirmed += () => confirmed++;
        hq.UpgradeStart();
        Until(() => hq.IsUpgrading, "the upgrade to start");
        Assert.Same(hq, _w.Builder.currentBuildingUpgrading);
        // The upgrade costs 1500 cash, 120 concrete and 120 steel: 6000 - 1500 = 4500 and 400 -
        // 120 = 280.
        Assert.Equal((4500, 280, 280), (_w.Ledger.Cash, _w.Ledger.Concrete, _w.Ledger.Steel));
        // The upgrade lasts 300 seconds, so 301 on each side puts both clocks past its end.
        _server.Clock.AdvanceSeconds(301);
        _w.Run(301, frameSeconds: 1);
        Assert.True(hq.UpgradeHasFinished);
        // The builder is free as soon as the client's countdown ends, before the server has
        // confirmed anything.
        Assert.True(_w.Builder.BuilderAvailable);
        var catalogues = 0;
        _w.Shop.OnShopDataUpdated += () => catalogues++;
        hq.UpgradeConfirm();
        // A confirmed headquarter upgrade also brings a new catalogue, which arrives by its own
        // event, so both are awaited.
        Until(() => confirmed == 1 && catalogues == 1, "the confirmation and the new catalogue");
        // An UpgradeTimeLeft of -1 means that no upgrade is running.
        Assert.Equal((2, -1, 2), (hq.BuildingLevel, hq.UpgradeTimeLeft, _w.Builder.headquarterMaxLevel));
        Assert.True(_w.Ledger.MafiaPower > 0);

        // Buy a house: placement, purchase at a free cell, construction on the builder.
        _w.Node.gridNodePosition = new GridPosition(-10, 10);
        _w.Builder.SpawnNewBuilding(E_BuildingType.simple_house);
        // Keeps hold of the building being placed; it receives its id only with the server's
        // answer.
        var house = _w.Builder._newBuildingBaseData!;
        _w.Api.ShopBuyBuilding(E_BuildingType.simple_house, _w.Node.gridNodePosition);
        Until(() => house.buildingId > 0 && _w.Builder.buildingDataList.ContainsKey(house.buildingId), "the purchase");
        // A bought house starts at level 0 and occupies the single builder until it is built,
        // which is why the headquarter had to be confirmed first.
        Assert.Equal((0, E_BuildingStatus.UnderConstruction), (house.BuildingLevel, house.buildingStatus));
        Assert.Same(house, _w.Builder.currentBuildingUpgrading);
        Assert.Equal(house.buildingId, _w.Node.usedByBuildingId);
        Assert.Equal((E_BuildingSellCurrency.cash, "150"), (house.buildingSellCurrency, house.buildingSellPrice));
        // The house costs 600: 4500 - 600 = 3900.
        Assert.Equal(3900, _w.Ledger.Cash);

        // Buy a hammer, then sell it for the server's offer.
        var reloads = 0;
        // This event is raised after a purchase and after a sale, so the counter is 1 here and 2
        // once the hammer is sold.
        _w.Api.OnWeaponBuyed += () => reloads++;
        _w.Api.ShopBuyWeapon(E_WeaponType.Hammer);
        Until(() => reloads == 1, "the weapon purchase");
        Assert.Equal(("hammer", 1), (_w.Weapons.weaponList.Single().weaponName, _w.Weapons.weaponList.Single().amount));
        // The hammer cost 500, as the cash shows (3900 - 3400), and the reloaded catalogue already
        // asks 550 for the next one.
        Assert.Equal(550, _w.Shop.weaponItemList[0].price);
        Assert.Equal(3400, _w.Ledger.Cash);
        Assert.Equal("1 / 2", _w.Builder.weaponStorageData!.buildingInfoList[1].objectInfoValue);
        _w.Weapons.GetWeaponOffer(0);
        Until(() => _w.Weapons.currentSellOffer > 0, "the offer");
        Assert.Contains(E_simpleDialogueType.SellWeapon, _w.Env.Screens.DialoguesOf(nameof(IScreensManager.ShowSimpleDialoguePanel)));
        // The server picks the offer, so the test keeps the amount and adds it to the cash below
        // instead of expecting a fixed number.
        var offer = _w.Weapons.currentSellOffer;
        _w.Weapons.SellWeapon();
        Until(() => reloads == 2, "the sale");
        Assert.Empty(_w.Weapons.weaponList);
        Assert.Equal(3400 + offer, _w.Ledger.Cash);

        // Exchange gold for missing steel: quote, then the exchange.
        SharedData.steelExchangeValue = 50;
        // The same method is called twice: the first call fetches the price in gold, the second
        // carries out the exchange at that price.
        _w.Api.ResourcesExchange();
        Until(() => _w.Api._resourcesExchangeState == E_TaskState.Finished, "the quote");
        Assert.Equal(10, SharedData.resourcesExchangeGoldValue);
        var gold = _w.Ledger.Gold;
        _w.Api.ResourcesExchange();
        // The quote already left the state at Finished, so the steel, 280 + 50 = 330, shows that
        // the second answer has arrived.
        Until(() => _w.Api._resourcesExchangeState == E_TaskState.Finished && _w.Ledger.Steel == 330, "the exchange");
        Assert.Equal(gold - 10, _w.Ledger.Gold);
        Assert.Empty(_w.Env.PersistentDialogues); // no request failed
    }

    [Fact]
    public void A_confirmation_the_servers_clock_finds_early_counts_on_and_is_offered_again()
    {
        RegisterAndLoad();
        var hq = Building(E_BuildingType.headquarter);
        var (finished, confirmed) = (0, 0);
        hq.OnUpgradeFinished += () => finished++;
        hq.OnUpgradeConfirmed += () => confirmed++;
        hq.UpgradeStart();
        Until(() => hq.IsUpgrading, "the upgrade to start");

        // The client's clock runs two seconds ahead of the server's: its countdown ends first.
        _server.Clock.AdvanceSeconds(299);
        // The client has counted 301 seconds and the server 299, so the client's countdown is over
        // while the server still sees one second left.
        _w.Run(301, frameSeconds: 1);
        Assert.Equal(1, finished);
        hq.UpgradeConfirm();
        Assert.True(_w.Builder.BuilderAvailable);
        // Confirming frees the builder on the client until the server refuses; the refusal must
        // occupy it again with the same building.
        Until(() => !_w.Builder.BuilderAvailable, "the refusal to put the building back on the builder");
        Assert.Empty(_w.Env.PersistentDialogues); // no server error, no reload
        Assert.Same(hq, _w.Builder.currentBuildingUpgrading);

        // The refusal restarts the countdown with the second that remains, so one more second of
        // frames raises the finished event again.
        _w.Run(1, frameSeconds: 0.25);
        Assert.Equal(2, finished);
        hq.UpgradeConfirm(); // still one second early on the server
        Until(() => !_w.Builder.BuilderAvailable, "the second refusal");
        // The server now stands at 299 + 2 = 301 seconds, past the 300 it requires, so the third
        // attempt succeeds.
        _server.Clock.AdvanceSeconds(2);
        _w.Run(1, frameSeconds: 0.25);
        Assert.Equal(3, finished);
        hq.UpgradeConfirm();
        Until(() => confirmed == 1, "the confirmation");
        Assert.Equal((2, -1), (hq.BuildingLevel, hq.UpgradeTimeLeft));
        Assert.Empty(_w.Env.PersistentDialogues);
    }

    [Fact]
    public void A_store_purchase_signed_with_the_configured_suffix_and_the_stores_receipt_is_credited()
    {
        RegisterAndLoad();
        var credited = 0;
        _w.Api.OnIAPPruchaseSuccess += () => credited++;
        var order = "order-" + Guid.NewGuid().ToString("N");
        // The receipt ties the order, product, user and time together under the store's key. Its
        // time comes from the server's clock, which earlier tests may have moved away from the
        // real time.
        var receipt = new Empire.Rules.StoreReceipt(order, "many_goldbars", SharedData.userId, _server.Clock.UtcNow.ToUnixTimeSeconds()).Sign(_server.StoreKey);
        _w.Api.CheckIAPPurchase(new IAPResult { provider = "desktop", orderAmmount = 550, userPrice = 4.99f, userCurrency = "EUR", externalId = order, receipt = receipt });
        Until(() => credited == 1, "the credited purchase");
        // 60 gold from the start plus the 550 bought makes 610.
        Assert.Equal((610, "4.99"), (_w.Ledger.Gold, _w.Api.outEurTrimmed));
    }

    [Fact]
    public void Secure_an_account_recover_it_on_a_second_device_and_the_first_device_is_invalidated()
    {
        RegisterAndLoad();
        // Kept so that the test can return to this device after the switch.
        var firstDevice = _w.Env.DataDirectory;
        var firstUser = SharedData.userId;
        var email = "don." + Guid.NewGuid().ToString("N")[..10] + "@example.com";

        _w.Api.SendSecureAccount(email);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.SecureAccountCodeRequest)).Any(), "the secure code request");
        // The verification call takes only the code, so the address has to be in SharedData before
        // it is sent.
        SharedData.tempSecureRecoverEmail = email;
        var code = _server.Server.ReadLatestCode(email);
        Assert.False(string.IsNullOrEmpty(code));
        // A wrong code is tried first to show that it neither secures the account nor uses up the
        // right one.
        _w.Api.SendSecureAccountVerify("WRONG");
        Until(() => _w.Env.Screens.DialoguesOf(nameof(IScreensManager.ShowSimpleDialoguePanel)).Contains(E_simpleDialogueType.SettingsSecureInvalidCode), "the invalid code answer");
        _w.Api.SendSecureAccountVerify(code!);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.SecureAccountSuccess)).Any(), "the secured account");

        // A second device with its own anonymous account recovers the secured one.
        NewDevice();
        SharedData.ResetLoadGameDataCheckers();
        _w.Api.RegisterNewUser();
        Until(() => SharedData.userRegistrationFinished, "the second device's registration");
        Assert.NotEqual(firstUser, SharedData.userId);
        _w.Api.SendRecoverAccount(email);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.RecoverAccountCodeRequest)).Any(), "the recover code request");
        SharedData.tempSecureRecoverEmail = email;
        SharedData.tempRecoverCode = _server.Server.ReadLatestCode(email)!;
        // With false the server only checks the code and asks for confirmation; the second call,
        // with true, moves the account.
        _w.Api.SendRecoverAccountVerify(false);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.RecoverAccountConfirmRecover)).Any(), "the confirmation question");
        _w.Api.SendRecoverAccountVerify(true);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.RecoverAccount)).Any(), "the recovered account");
        var recovered = (JsonData)_w.Settings.CallsOf(nameof(ISettingsScreenManager.RecoverAccount)).Single()[0]!;
        Assert.Equal(firstUser, recovered["user_id"].AsString);
        var newToken = recovered["access_token"].AsString;
        // The new token gives access to the account, so it must not appear in any log line.
        Assert.DoesNotContain(_w.Env.Logs.Lines, l => l.message.Contains(newToken));

        // What the settings screen does with it: the device takes over the account and loads it.
        Credentials.Store(recovered["user_id"].AsString, newToken);
        (SharedData.userId, SharedData.userAccessToken) = Credentials.Read();
        SharedData.ResetLoadGameDataCheckers();
        _w.Api.GetUserData();
        Until(() => SharedData.userDataLoaded, "the recovered profile");

        // The first device still holds the old credentials: the server now says they are invalidated.
        UseDevice(firstDevice);
        Assert.Equal(firstUser, SharedData.userId);
        SharedData.ResetLoadGameDataCheckers();
        _w.Api.GetUserData();
        Until(() => _w.Env.AccountInvalidated.CallsOf(nameof(IAccountInvalidatedManager.CheckAccountInvalidatedCurrentStep)).Any(), "account_invalidated");
        // One more second of frames gives a late answer time to arrive, so the check that no
        // profile was loaded is not made too early.
        _w.Run(1);
        Assert.False(SharedData.userDataLoaded);
    }
}
