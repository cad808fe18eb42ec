using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Empire.Buildings;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Api;

/// <summary>A store purchase to be credited by the server ("iap_success").</summary>
public sealed class IAPResult
{
    public string provider = "";
    public E_OrderType orderType = E_OrderType.gold;
    /// <summary>Gold bought.</summary>
    public int orderAmmount;
    public float userPrice;
    public string userCurrency = "";
    /// <summary>The store's transaction identifier.</summary>
    public string externalId = "";
    /// <summary>The store's signed receipt of the purchase, passed to the server as it came (the server checks the signature).</summary>
    public string receipt = "";
}

// Economy endpoints: catalogue, cash packs, weapons, buildings, weapon sales, gold machine, currency
// exchange and store purchases.
public sealed partial class GameAPI
{
    /// <summary>"shop_items_2": the catalogue.</summary>
    public void ShopGetItemsData() => Post("shop_items_2", null, ShopItemsCallback);

    public void ShopItemsCallback(JsonData answer) => Catalogue.UpdateShopData(answer);

    /// <summary>"shop_buy_cash_2": buys a cash pack for gold.</summary>
    public void ShopBuyCash(E_CashPack p_pack) =>
        Post("shop_buy_cash_2", Fields().Add("item", p_pack.ToString()), ShopBuyCashCallback);

    /// <summary>"shop_buy_cash_2" for the pack at catalogue position <paramref name="p_index"/>.</summary>
    public void ShopBuyCash(int p_index) => ShopBuyCash((E_CashPack)p_index);

    public void ShopBuyCashCallback(JsonData answer)
    {
        // Live, not rolled: the shop's cash icons fly at the tap and may land before this answer,
        // and a rolled total would then wait on the counter for a landing that never comes.
        Ledger.ModifyCashLive(answer["cash"].AsInt);
        Ledger.ModifyGoldLive(answer["gold"].AsInt);
        SafeEvent.Raise(OnCashBuyed, nameof(OnCashBuyed));
    }

    /// <summary>"shop_buy_weapon_2": buys one weapon for cash.</summary>
    public void ShopBuyWeapon(E_WeaponType p_weaponType)
    {
        _cachedBuyedWeaponIndex = (int)p_weaponType;
        Post("shop_buy_weapon_2", Fields().Add("item", p_weaponType.GetDescription() ?? ""), ShopBuyWeaponCallback);
    }

    /// <summary>"shop_buy_weapon_2" for the weapon at catalogue position <paramref name="p_index"/>.</summary>
    public void ShopBuyWeapon(int p_index) => ShopBuyWeapon((E_WeaponType)p_index);

    public void ShopBuyWeaponCallback(JsonData answer)
    {
        GetUserWeaponsData();
        var weapons = Catalogue.weaponItemList;
        if (_cachedBuyedWeaponIndex >= 0 && _cachedBuyedWeaponIndex < weapons.Count)
            weapons[_cachedBuyedWeaponIndex].price = answer["new_price"].AsInt;
        Ledger.ModifyMafiaPower(answer["mafia_power"].AsInt);
        Ledger.ModifyCashLive(answer["cash"].AsInt);
    }

    /// <summary>"shop_buy_building": buys the building being placed, at its grid cell.</summary>
    public void ShopBuyBuilding(E_BuildingType p_buildingType, GridPosition p_position) =>
        Post("shop_buy_building",
            Fields().Add("item", p_buildingType.ToString()).Add("x", p_position.xPos).Add("y", p_position.yPos),
            ShopBuyBuildingCallback);

    public void ShopBuyBuildingCallback(JsonData answer)
    {
        if (answer.IsPresent("cash")) Ledger.ModifyCashLive(answer["cash"].AsInt);
        if (answer.IsPresent("gold")) Ledger.ModifyGoldLive(answer["gold"].AsInt);
        if (Builder is { } builder) builder.UpdateNewBuildingData(answer);
        else Log.Warning("[GameAPI] There is no builder system; the bought building is not registered.");
        ShopGetItemsData();
    }

    /// <summary>
    /// The server refused a purchase of <paramref name="endpoint"/> (its dialogue is shown): nothing was bought, so
    /// what waited for the answer is released and what the purchase relied on is read again.
    /// </summary>
    public void PurchaseRefused(string endpoint)
    {
        switch (endpoint)
        {
            case "shop_buy_building":
                Builder?.DropRefusedPurchase();
                GetUserBuildingsData(); // the buildings, and with them the catalogue's copies and limits
                break;
            case "shop_buy_weapon_2":
                GetUserWeaponsData(); // its answer re-enables the weapon buttons
                ShopGetItemsData();
                break;
            case "shop_buy_cash_2":
                SafeEvent.Raise(OnCashBuyed, nameof(OnCashBuyed)); // the cash buttons wait for it
                break;
            case "currency_exchange":
                SharedData.resourcesExchangeQueuedAction = null;
                SharedData.ResetCurrencyExchangeValues();
                _resourcesExchangeState = E_TaskState.Finished;
                break;
        }
    }

    /// <summary>"weapon_storage_get_offer": what the server pays for one weapon.</summary>
    public void WeaponStorageGetOffer(E_WeaponType p_weaponType) =>
        Post("weapon_storage_get_offer", Fields().Add("weapon", p_weaponType.GetDescription() ?? ""), WeaponStorageGetOfferCallback);

    public void WeaponStorageGetOfferCallback(JsonData answer)
    {
        Inventory.currentSellOffer = answer["offer"].AsInt;
        Views.Expect(Views.ScreensManager, "ScreensManager")?.ShowSimpleDialoguePanel(E_simpleDialogueType.SellWeapon);
    }

    /// <summary>"weapon_storage_sell_weapon": sells one weapon for the offer.</summary>
    public void WeaponStorageSellWeapon(E_WeaponType p_weaponType, int p_offer) =>
        Post("weapon_storage_sell_weapon",
            Fields().Add("weapon", p_weaponType.GetDescription() ?? "").Add("offer", p_offer),
            WeaponStorageSellWeaponCallback);

    public void WeaponStorageSellWeaponCallback(JsonData answer)
    {
        Ledger.ModifyCashRoll(answer["cash"].AsInt);
        Ledger.ModifyMafiaPower(answer["mafia_power"].AsInt);
        GetUserWeaponsData();
    }

    /// <summary>"golden_machine_prepare": whether the next spin needs an advertisement first.</summary>
    public void GoldMachinePrepare() => Post("golden_machine_prepare", null, GoldMachinePrepareCallback);

    public void GoldMachinePrepareCallback(JsonData answer) =>
        Views.Expect(Views.GoldMachineScreenManager, "GoldMachineScreenManager")?.ActivateSpinButton(answer["skip_ad"].AsInt == 1);

    /// <summary>"golden_machine_spin".</summary>
    public void GoldMachineSpin() => Post("golden_machine_spin", null, GoldMachineSpinCallback);

    public void GoldMachineSpinCallback(JsonData answer)
    {
        Ledger.ModifyGoldRoll(answer["gold"].AsInt);
        var screen = Views.Expect(Views.GoldMachineScreenManager, "GoldMachineScreenManager");
        if (screen != null) screen.GoldMachinePrizeValue = answer["prize"].AsInt;
        SharedData.goldMachineCountdownTimer = answer["golden_machine_timer"].AsInt;
        Log.Info(string.Format("[GoldMachineSpin] {0}", LogText(answer)));
    }

    /// <summary>
    /// "currency_exchange": with no quote yet (gold value 0) asks the gold price of the missing
    /// amounts; with the quoted price also sent, makes the exchange.
    /// </summary>
    public void ResourcesExchange()
    {
        var fields = Fields();
        if (SharedData.cashExchangeValue != 0) fields.Add("cash", SharedData.cashExchangeValue);
        if (SharedData.concreteExchangeValue != 0) fields.Add("concrete", SharedData.concreteExchangeValue);
        if (SharedData.steelExchangeValue != 0) fields.Add("steel", SharedData.steelExchangeValue);
        if (SharedData.resourcesExchangeGoldValue != 0) fields.Add("gold", SharedData.resourcesExchangeGoldValue);
        Post("currency_exchange", fields, CurrencyExchangeCallback);
        _resourcesExchangeState = E_TaskState.InProgress;
    }

    public void CurrencyExchangeCallback(JsonData answer)
    {
        if (answer.IsPresent("gold_price"))
        {
            SharedData.resourcesExchangeGoldValue = answer["gold_price"].AsInt;
        }
        else
        {
            var ledger = Ledger;
            if (answer.IsPresent("cash")) ledger.ModifyCashLive(answer["cash"].AsInt);
            if (answer.IsPresent("concrete")) ledger.ModifyConcreteLive(answer["concrete"].AsInt);
            if (answer.IsPresent("steel")) ledger.ModifySteelLive(answer["steel"].AsInt);
            ledger.ModifyGoldLive(answer["gold"].AsInt);
            var queued = SharedData.resourcesExchangeQueuedAction;
            SharedData.resourcesExchangeQueuedAction = null;
            if (queued != null)
            {
                // A failing follow-up must not leave the exchange marked as still in progress.
                try { queued(); }
                catch (Exception ex) { Log.Error($"[Currency Exchange] The queued action failed: {ex}"); }
            }
        }
        if (Views.ScreensManager is { currentScreenType: E_ScreenType.ObjectUpgrade })
            Views.Expect(Views.ObjectUpgradeScreenManager, "ObjectUpgradeScreenManager")?.SetScreenData(BuilderSystem.CurrentBuildingSelected);
        _resourcesExchangeState = E_TaskState.Finished;
        Log.Info(string.Format("[Currency Exchange] {0}", LogText(answer)));
    }

    /// <summary>"iap_success": asks the server to credit gold bought in the store, signed with "verify".</summary>
    public void CheckIAPPurchase(IAPResult p_iapResult)
    {
        var orderType = p_iapResult.orderType.ToString();
        var amount = p_iapResult.orderAmmount.ToString(CultureInfo.InvariantCulture);
        var fields = Fields()
            .Add("provider", p_iapResult.provider)
            .Add("order_type", orderType)
            .Add("order_amount", amount)
            .Add("user_price", p_iapResult.userPrice)
            .Add("user_currency", p_iapResult.userCurrency)
            .Add("external_id", p_iapResult.externalId)
            .Add("verify", PurchaseVerify(p_iapResult.externalId, orderType, amount))
            .Add("receipt", p_iapResult.receipt);
        Post("iap_success", fields, IAPSuccessCallback);
    }

    /// <summary>The "verify" digest: MD5 of external id, order type, amount and the signing suffix.</summary>
    public static string PurchaseVerify(string externalId, string orderType, string amount)
    {
        var suffix = GameSettings.Current.PurchaseSigningSuffix;
        if (string.IsNullOrEmpty(suffix))
            Log.Warning("[GameAPI] The purchase signing suffix is not configured; the server will refuse the purchase.");
        return GetMd5Hash(Empire.Rules.PurchaseDigest.Text(externalId, orderType, amount, suffix ?? ""));
    }

    /// <summary>The MD5 digest of the UTF-8 text, as 32 lowercase hexadecimal digits.</summary>
    public static string GetMd5Hash(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    public void IAPSuccessCallback(JsonData answer)
    {
        if (answer.IsPresent("error")) return;
        Ledger.ModifyGoldRoll(answer["gold"].AsInt);
        outEurTrimmed = answer["out_eur"].AsFloat.ToString("#.###", CultureInfo.InvariantCulture);
        // "#.###" writes nothing for 0; that reads back as 0 rather than failing.
        var eur = float.TryParse(outEurTrimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0f;
        Views.AnalyticsManager?.LogGoldPurchase(eur);
        SafeEvent.Raise(OnIAPPruchaseSuccess, nameof(OnIAPPruchaseSuccess));
    }
}
