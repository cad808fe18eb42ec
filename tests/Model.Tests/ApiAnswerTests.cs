/*
 * Checks what the endpoint client sends and what each JSON answer does to the ledger, the
 * buildings, the shared data, the views and the log. A test either hands parsed text straight to a
 * callback, or lets the client send a request, finds it among the world's recorded requests and
 * answers it, which also covers the way from endpoint to callback. BuildingTestWorld supplies the
 * ledger, builder, shop and recording views. Much of the state sits in static holders such as
 * SharedData, Views and GameSettings.Current, and recorded calls add up during a test, so the
 * order of steps within a test matters.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Model.Tests;

/// <summary>The endpoint client's request fields and how each answer is applied.</summary>
public sealed class ApiAnswerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with its own world and Dispose
    /// closes it. Within one test the recorded requests and calls accumulate, which is why later
    /// checks use Last or an index.
    /// </summary>
    private readonly BuildingTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static JsonData J(string json) => JsonData.Parse(json);

    [Theory]
    [InlineData("abc", "gold", "500", "qwertyuiopasdfg", "c715b498f7a2ed1a9459b1bf277844f5")]
    [InlineData("", "", "", "", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Verify_digest_is_the_lowercase_md5_of_id_type_amount_and_suffix(string id, string type, string amount, string suffix, string digest)
    {
        // The suffix is not an argument: PurchaseVerify takes it from the current settings, so it
        // has to be set before the call.
        GameSettings.Current.PurchaseSigningSuffix = suffix;
        Assert.Equal(digest, GameAPI.PurchaseVerify(id, type, amount));
    }

    [Fact]
    public void Store_purchase_fields_carry_the_digest_but_never_the_suffix()
    {
        GameSettings.Current.PurchaseSigningSuffix = "qwertyuiopasdfg";
        // Id, amount and suffix repeat the first row of the digest test above, so the same digest
        // is expected in `verify`. The result names no order type; the client adds `gold` itself.
        _w.Api.CheckIAPPurchase(new IAPResult { provider = "desktop", orderAmmount = 500, userPrice = 0.99f, userCurrency = "EUR", externalId = "abc", receipt = "payload.signature" });
        var r = Assert.Single(_w.Sent);
        Assert.Equal("iap_success", r.Endpoint);
        // Names and order are both compared, so an added, missing or moved field fails here,
        // including one that would carry the suffix.
        Assert.Equal(new[] { "provider", "order_type", "order_amount", "user_price", "user_currency", "external_id", "verify", "receipt" }, r.FieldNames);
        Assert.Equal(new[] { "desktop", "gold", "500", "0.99", "EUR", "abc", "c715b498f7a2ed1a9459b1bf277844f5", "payload.signature" }, r.Fields.Select(f => f.Value));
        // The request is covered by the exact field list; this covers the log, where the suffix
        // must not show up either.
        Assert.DoesNotContain(_w.Env.Logs.Lines, l => l.message.Contains("qwertyuiopasdfg"));
    }

    /// <summary>
    /// The euro value keeps at most three decimals and loses a leading zero: 0.12345 becomes .123,
    /// and 0 becomes an empty text. An `error` that is null counts as no error, so the last row
    /// still credits the gold.
    /// </summary>
    [Theory]
    [InlineData("{\"gold\":700,\"out_eur\":4.99}", "4.99")]
    [InlineData("{\"gold\":700,\"out_eur\":0.12345}", ".123")]
    [InlineData("{\"gold\":700,\"out_eur\":0}", "")]
    [InlineData("{\"gold\":700,\"out_eur\":2.5,\"error\":null}", "2.5")]
    public void Store_purchase_answer_credits_gold_and_trims_the_euro_value(string answer, string trimmed)
    {
        var credited = 0;
        _w.Api.OnIAPPruchaseSuccess += () => credited++;
        _w.Api.IAPSuccessCallback(J(answer));
        // The event must be raised exactly once for each answer, whatever the euro value is.
        Assert.Equal((700, trimmed, 1), (_w.Ledger.Gold, _w.Api.outEurTrimmed, credited));
    }

    [Fact]
    public void Currency_exchange_quotes_the_missing_amounts_then_exchanges_and_runs_the_follow_up()
    {
        SharedData.cashExchangeValue = 300;
        // Steel is in stock but is neither missing nor named in an answer, so it must still be 44
        // at the end.
        _w.Ledger.ModifySteelRoll(44);
        // The same method quotes and exchanges. With no price known yet it sends the missing
        // amounts without `gold`; amounts of zero are left out, so `cash` is the single field.
        _w.Api.ResourcesExchange();
        var quote = Assert.Single(_w.Sent);
        Assert.Equal(new[] { "cash" }, quote.FieldNames);
        Assert.Equal(E_TaskState.InProgress, _w.Api._resourcesExchangeState);
        quote.Answer("{\"gold_price\":6}");
        // A quote stores the price of 6 and ends the task, but must not touch the ledger's gold.
        Assert.Equal((6, 0, E_TaskState.Finished), (SharedData.resourcesExchangeGoldValue, _w.Ledger.Gold, _w.Api._resourcesExchangeState));

        var followUps = 0;
        SharedData.resourcesExchangeQueuedAction = () => followUps++;
        // Changed after the quote: the exchange sends the amounts as they are now, together with
        // the price quoted earlier.
        SharedData.concreteExchangeValue = 20;
        // The stored price makes this second call an exchange, so `gold` is sent as well.
        _w.Api.ResourcesExchange();
        var exchange = _w.Sent[1];
        Assert.Equal(new[] { "cash", "concrete", "gold" }, exchange.FieldNames);
        Assert.Equal(new[] { "300", "20", "6" }, exchange.Fields.Select(f => f.Value));
        exchange.Answer("{\"cash\":1300,\"concrete\":20,\"gold\":54}");
        // The answer's figures replace the ledger's totals. Steel is absent from the answer and
        // keeps its 44.
        Assert.Equal((1300, 20, 44, 54), (_w.Ledger.Cash, _w.Ledger.Concrete, _w.Ledger.Steel, _w.Ledger.Gold));
        Assert.Equal(1, followUps);
        // The follow-up is cleared once it has run, so a later exchange cannot repeat it.
        Assert.Null(SharedData.resourcesExchangeQueuedAction);
        Assert.Contains(_w.Env.Logs.Lines, l => l.message == "[Currency Exchange] {\"cash\":1300,\"concrete\":20,\"gold\":54}");
    }

    [Fact]
    public void Exchange_answer_refreshes_the_upgrade_screen_only_when_it_is_the_current_screen()
    {
        // A scripted view lets the test choose what a getter returns, here which screen is
        // current.
        var (screens, recorder) = ScriptedView.Create<IScreensManager>();
        Views.ScreensManager = screens;
        var house = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(5, "simple_house"));
        BuilderSystem.CurrentBuildingSelected = house;
        _w.Api.CurrencyExchangeCallback(J("{\"gold_price\":3}"));
        // The current screen has not been scripted as the upgrade screen yet, so a selected
        // building alone must not cause a refresh.
        Assert.Empty(_w.UpgradeScreen.Calls);
        // Property getters are scripted under their accessor name, with the `get_` prefix.
        recorder.Returns["get_currentScreenType"] = E_ScreenType.ObjectUpgrade;
        _w.Api.CurrencyExchangeCallback(J("{\"gold\":3}"));
        // The refresh has to pass the selected building itself as its first argument, hence the
        // check by reference.
        Assert.Same(house, _w.UpgradeScreen.CallsOf(nameof(IObjectUpgradeScreenManager.SetScreenData)).Single()[0]);
    }

    [Fact]
    public void Collecting_weed_while_the_city_block_waits_sends_one_sale_and_rolls_the_totals()
    {
        var farm = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(1, "weed_farm", extra: "\"produce_type\":2,\"produce_time_left\":0"));
        var block = _w.Spawn(E_BuildingType.city_block, BuildingTestWorld.Record(2, "city_block"));
        // -1 means the block is waiting for goods; a value above zero would mean a sale is
        // counting down.
        block.NextSellTimeLeft = -1;
        var events = new BuildingEventLog(farm);
        var weedEvents = 0;
        _w.Ledger.OnWeedModify += () => weedEvents++;

        _w.Api.BuildingProduceCollectCallback(J("{\"building_id\":1,\"produce_type\":2,\"produce_time_left\":-1,\"produced\":10,\"weed\":60}"));
        // The collected weed brings the total to 60 without raising OnWeedModify. The event comes
        // with the sale's answer below, which takes the total to 10.
        Assert.Equal((-1, 10, 60, 0), (farm.ProduceTimeLeft, farm.ProducedStack, _w.Ledger.Weed, weedEvents));
        Assert.Equal(new[] { "ProduceCollected" }, events.Events);
        Assert.Equal(E_BuildingType.weed_farm, _w.Api._cachedBuildingType);
        // Nobody asked for this sale: the collect callback sent it, because a block was waiting
        // and there was weed to sell.
        var sale = Assert.Single(_w.SentTo("city_block_sell_2"));

        sale.Answer("{\"building_id\":2,\"next_sell\":600,\"city_block\":250,\"weed\":10}");
        // The countdown starts one below the answer's value, so 600 becomes 599. Weed drops from
        // 60 to 10 because answers carry totals, not differences.
        Assert.Equal((599, 250, 10, 1), (block.NextSellTimeLeft, block.CashToCollect, _w.Ledger.Weed, weedEvents));

        _w.Api.BuildingProduceCollectCallback(J("{\"building_id\":1,\"produce_type\":2,\"produce_time_left\":-1,\"produced\":0,\"weed\":60}"));
        // With `produced` at 0 nothing was collected, so the event count stays at one.
        Assert.Single(events.Events, e => e == "ProduceCollected");
        Assert.Single(_w.SentTo("city_block_sell_2")); // the block is counting, not waiting
    }

    [Fact]
    public void City_block_collect_answer()
    {
        var block = _w.Spawn(E_BuildingType.city_block, BuildingTestWorld.Record(2, "city_block"));
        block.CashToCollect = 400;
        var events = new BuildingEventLog(block);
        block.CollectCashFromSell();
        // The `_2` is part of the endpoint's name and not the building's id: the headquarter with
        // id 1 confirms its upgrade through an endpoint ending in `_2` too.
        Assert.Equal("2", _w.Last("building_produce_collect_2").Field("building_id"));
        _w.Last("building_produce_collect_2").Answer("{\"building_id\":2,\"next_sell\":5,\"produced\":400,\"city_block\":0,\"cash\":900}");
        // `produced` goes to collectedStack, `city_block` replaces the cash still waiting, and
        // `next_sell` again loses one, from 5 to 4.
        Assert.Equal((4, 400, 0, 900), (block.NextSellTimeLeft, block.collectedStack, block.CashToCollect, _w.Ledger.Cash));
        Assert.Equal(new[] { "ResourceCollected" }, events.Events);
    }

    [Fact]
    public void Upgrade_answers_of_a_headquarter_and_a_weapon_storage_refresh_the_catalogue()
    {
        var hq = _w.Spawn(E_BuildingType.headquarter, BuildingTestWorld.Record(1, "headquarter", upgradeTimeLeft: 0));
        var storage = _w.Spawn(E_BuildingType.weapon_storage, BuildingTestWorld.Record(2, "weapon_storage", upgradeTimeLeft: 0));
        var shopUpdates = 0;
        _w.Shop.OnShopDataUpdated += () => shopUpdates++;
        var hqEvents = new BuildingEventLog(hq);
        // Starts at a value no total takes here, so a 0 afterwards proves that the handler ran.
        var mafiaAtConfirm = -1;
        hq.OnUpgradeConfirmed += () => mafiaAtConfirm = _w.Ledger.MafiaPower;

        hq.UpgradeConfirm();
        // The record supplies the building's new state; the extra text adds the id by which the
        // callback finds the building, and the new power total.
        _w.Last("building_upgrade_confirm_2").Answer(BuildingTestWorld.Record(1, "headquarter", level: 2, extra: "\"building_id\":1,\"mafia_power\":300"));
        // The handler saw 0 while the ledger ends at 300: OnUpgradeConfirmed is raised before the
        // new mafia power is applied. A listener that needs the new total cannot read it there.
        Assert.Equal((2, 2, 300, 0), (hq.BuildingLevel, _w.Builder.headquarterMaxLevel, _w.Ledger.MafiaPower, mafiaAtConfirm));
        Assert.Equal(new[] { "UpgradeConfirmed" }, hqEvents.Events);
        // A higher headquarter makes the client ask the server for the catalogue again.
        Assert.Single(_w.SentTo("shop_items_2"));

        storage.UpgradeConfirm();
        _w.Last("building_upgrade_confirm_2").Answer(BuildingTestWorld.Record(2, "weapon_storage", level: 3, extra: "\"building_id\":2,\"mafia_power\":350"));
        // The headquarter's catalogue request was left unanswered, so this one update comes from
        // the storage's upgrade.
        Assert.Equal((3, 1), (_w.Builder.weaponStorageMaxLevel, shopUpdates));
        // Still the headquarter's request: a storage upgrade refreshes the shop's data locally and
        // sends nothing.
        Assert.Single(_w.SentTo("shop_items_2"));
        Assert.Single(_w.WeaponScreen.CallsOf(nameof(IWeaponStorageScreenManager.UpdateScreenData)));
    }

    [Fact]
    public void Upgrading_at_once_sends_the_full_upgrade_time_and_its_price()
    {
        var house = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(5, "simple_house", upgradeInfo: "\"cash\":1,\"time\":7200"));
        // The ledger holds exactly the price sent below as `gold_cost`, so a balance equal to the
        // price is enough.
        _w.Ledger.ModifyGoldRoll(30);
        house.UpgradeInstantly();
        var r = Assert.Single(_w.SentTo("building_upgrade_instant_2"));
        // No upgrade is running, so `time_left` is the full 7200 seconds from the upgrade's data
        // and not a remainder.
        Assert.Equal(("5", "7200", "30"), (r.Field("building_id"), r.Field("time_left"), r.Field("gold_cost")));
        // The boost is already cached when the request goes out; no answer has been given yet.
        Assert.Equal(5, house.cachedMafiaPowerBoost);
    }

    [Fact]
    public void Answers_for_unregistered_buildings_are_dropped_but_totals_are_kept()
    {
        // No building with id 404 was spawned. The totals in the answer are the player's and must
        // be applied all the same.
        _w.Api.BuildingUpgradeCallback(J("{\"building_id\":404,\"upgrade_time_left\":60,\"cash\":10,\"concrete\":20,\"steel\":30}"));
        Assert.Equal((10, 20, 30), (_w.Ledger.Cash, _w.Ledger.Concrete, _w.Ledger.Steel));
        // An upgrade of an unknown building must not occupy the builder, although the answer says
        // 60 seconds are left.
        Assert.True(_w.Builder.BuilderAvailable);
        // Set by hand, because no request went before. The callback has to end the task even when
        // it finds no building, or the state would stay in progress.
        _w.Api._buildingUpgradeInstantState = E_TaskState.InProgress;
        _w.Api.BuildingUpgradeInstantCallback(J("{\"building_id\":404,\"gold\":1}"));
        Assert.Equal(E_TaskState.Finished, _w.Api._buildingUpgradeInstantState);
    }

    [Fact]
    public void Profile_answer_applies_resources_sound_and_sale_in_order()
    {
        SharedData.userId = "17";
        // The first answer has no `sale` part, so this 99 must survive it.
        SharedData.saleEndTimeSeconds = 99;
        _w.Api.GetUserDataCallback(J("{\"username\":\"Don\",\"golden_machine_timer\":30,\"gold\":5,\"mafia_power\":3000,\"cash\":6,\"weed\":7,\"concrete\":8,\"steel\":9,\"sound_music\":2,\"sound_sfx\":1}"));
        Assert.Equal(("Don", 30, 99), (SharedData.username, SharedData.goldMachineCountdownTimer, SharedData.saleEndTimeSeconds));
        Assert.Equal((5, 3000, 6, 7, 8, 9), (_w.Ledger.Gold, _w.Ledger.MafiaPower, _w.Ledger.Cash, _w.Ledger.Weed, _w.Ledger.Concrete, _w.Ledger.Steel));
        // 1 switches a sound on and 2 switches it off, and music is set before effects: the
        // recorded calls are compared in order.
        Assert.Equal(new[] { "set_IsMusicAllowed:False", "set_IsSFXAllowed:True" }, _w.Audio.Calls.Select(c => c.member + ":" + c.args[0]));
        Assert.True(SharedData.userDataLoaded);
        Assert.Contains(_w.Env.Logs.Lines, l => l.message.StartsWith("[API-LogIn] Connected as Don  [ID: 17] \n {\"username\":\"Don\""));

        // A later answer may hold the sale alone. A start in 0 seconds makes it active at once,
        // and 25 percent extra becomes a modifier of 1.25.
        _w.Api.GetUserDataCallback(J("{\"sale\":{\"starts_in\":0,\"ends_in\":3600,\"sale_type\":\"sale_weekend\",\"pct_extra\":25}}"));
        Assert.True(SharedData.IsSaleActive);
        Assert.Equal((3600, "sale_weekend", 25, 1.25f), (SharedData.saleEndTimeSeconds, SharedData.saleLocalizationKey, SharedData.saleRatePercentage, SharedData.saleRateModifier));
    }

    [Fact]
    public void Registration_stores_the_credentials_and_refuses_an_answer_without_them()
    {
        // Empty texts count as missing: registration stays unfinished, nothing is stored and the
        // player gets the server error dialogue.
        _w.Api.RegisterNewUserCallback(J("{\"user_id\":\"\",\"access_token\":\"\"}"));
        Assert.False(SharedData.userRegistrationFinished);
        Assert.False(Credentials.UserDataExist);
        Assert.Equal(new[] { E_simpleDialogueType.ServerError }, _w.Env.PersistentDialogues);

        _w.Api.RegisterNewUserCallback(J("{\"user_id\":\"42\",\"access_token\":\"tok-secret\"}"));
        Assert.True(SharedData.userRegistrationFinished);
        Assert.Equal(("42", "tok-secret"), (SharedData.userId, SharedData.userAccessToken));
        // Reads the credentials back from where they are stored, not from SharedData, so the next
        // start can find them.
        Assert.Equal(("42", "tok-secret"), Credentials.Read());
    }

    [Fact]
    public void Settings_answers_name_change_name_taken_language_and_others()
    {
        _w.Api.UpdateSettingsCallback(J("{\"username\":\"Arturo\",\"username_free_change\":0,\"gold\":40,\"language\":\"es\"}"));
        Assert.Equal(("Arturo", false, 40), (SharedData.username, SharedData.usernameFreeChange, _w.Ledger.Gold));
        Assert.Single(_w.Settings.CallsOf(nameof(ISettingsScreenManager.ChangeUsernameSuccess)));
        // An answer that carries a username is handled as a name change, and the language beside
        // it is not stored. The language answer further down, which comes alone, is.
        Assert.False(_w.Env.Prefs.HasKey(LocalizationManager.GameLanguageISOCodeKey));

        _w.Api.UpdateSettingsCallback(J("{\"username_error\":\"too_short\"}"));
        // Still the one call from the successful change: a name that is too short does not reach
        // the settings screen.
        Assert.Single(_w.Settings.Calls);

        _w.Api.UpdateSettingsCallback(J("{\"username_error\":\"already_exists\",\"username_suggestion\":\"Arturo_2\"}"));
        Assert.Equal("Arturo_2", SharedData.tempUsernameProposal);
        // Single also proves that the too short name before it opened no dialogue of this kind.
        Assert.Equal(new object?[] { E_simpleDialogueType.SettingsUsernameAlreadyInUse, 0.4f, false, true }, _w.Env.Screens.CallsOf(nameof(IScreensManager.ShowSimpleDialoguePanel)).Single());
        Assert.Equal(new object?[] { true }, _w.Settings.CallsOf(nameof(ISettingsScreenManager.EnableChangeUsernameButtons)).Single());

        // Replaces the game manager with a recorder, so that ReloadGame is noted and not carried
        // out.
        var (game, gameRec) = RecordingView.Create<IGameManager>();
        Views.GameManager = game;
        // Set to true first so that the reset can be seen: a new language makes the loaded texts
        // stale.
        SharedData.languageDataLoaded = true;
        _w.Api.UpdateSettingsCallback(J("{\"language\":\"es\"}"));
        Assert.False(SharedData.languageDataLoaded);
        Assert.Equal("es", _w.Env.Prefs.GetString(LocalizationManager.GameLanguageISOCodeKey));
        Assert.Single(gameRec.CallsOf(nameof(IGameManager.ReloadGame)));

        _w.Api.UpdateSettings("sound_music", "0");
        // The setting's name is itself the field's name, and it is the one field sent.
        Assert.Equal(new[] { "sound_music" }, _w.Last("settings_update").FieldNames);
    }

    [Fact]
    public void Weapon_purchase_and_sale_answers()
    {
        // Two weapons, so that the price change below can be shown to reach one and leave the
        // other.
        _w.Shop.UpdateShopData(J("{\"weapons\":[{\"id\":1,\"name\":\"hammer\",\"price\":500},{\"id\":2,\"name\":\"brass_knuckles\",\"price\":1200}]}"));
        var reloaded = 0;
        _w.Api.OnWeaponBuyed += () => reloaded++;
        _w.Api.ShopBuyWeapon(E_WeaponType.BrassKnuckles);
        // The enum member BrassKnuckles is sent under the catalogue's name for it.
        Assert.Equal("brass_knuckles", _w.Last("shop_buy_weapon_2").Field("item"));
        _w.Last("shop_buy_weapon_2").Answer("{\"new_price\":1320,\"mafia_power\":125,\"cash\":100}");
        Assert.Equal((1320, 500), (_w.Shop.weaponItemList[1].price, _w.Shop.weaponItemList[0].price));
        Assert.Equal((125, 100), (_w.Ledger.MafiaPower, _w.Ledger.Cash));
        // Buying is not finished with this answer: the client asks for the player's weapons next,
        // and OnWeaponBuyed waits until that list has arrived.
        Assert.Equal(0, reloaded);
        _w.Last("user_weapons").Answer("{\"weapons\":[{\"weapon_id\":2,\"name\":\"brass_knuckles\",\"amount\":1,\"mafia_power\":25}],\"mafia_power\":25}");
        Assert.Equal((1, true), (reloaded, SharedData.userWeaponsDataLoaded));

        // The index points into the player's own weapons as loaded by the answer above, not into
        // the shop's list, where this weapon is at 1.
        _w.Weapons.GetWeaponOffer(0);
        Assert.Equal("brass_knuckles", _w.Last("weapon_storage_get_offer").Field("weapon"));
        _w.Last("weapon_storage_get_offer").Answer("{\"offer\":600}");
        Assert.Equal(600, _w.Weapons.currentSellOffer);
        Assert.Equal(E_simpleDialogueType.SellWeapon, _w.Env.Screens.DialoguesOf(nameof(IScreensManager.ShowSimpleDialoguePanel)).Single());
        _w.Weapons.SellWeapon();
        // The sale sends back the offer that was stored from the last answer, so the offer must
        // have arrived before SellWeapon is called.
        Assert.Equal(new[] { "brass_knuckles", "600" }, _w.Last("weapon_storage_sell_weapon").Fields.Select(f => f.Value));
        // The sale has not been answered at this point: the item leaves the screen as soon as the
        // request is sent.
        Assert.Equal(new object?[] { 0 }, _w.WeaponScreen.CallsOf(nameof(IWeaponStorageScreenManager.RemoveWeaponItem)).Single());
    }

    [Fact]
    public void Gold_machine_and_cash_pack_answers()
    {
        _w.Api.GoldMachinePrepareCallback(J("{\"skip_ad\":0}"));
        _w.Api.GoldMachinePrepareCallback(J("{\"skip_ad\":1}"));
        // One call for each answer, in order: `skip_ad` 0 passes false and 1 passes true.
        Assert.Equal(new[] { false, true }, _w.GoldMachine.CallsOf(nameof(IGoldMachineScreenManager.ActivateSpinButton)).Select(a => (bool)a[0]!));
        _w.Api.GoldMachineSpinCallback(J("{\"gold\":80,\"prize\":20,\"golden_machine_timer\":14400}"));
        // `gold` is already the new total. The prize of 20 is passed to the screen for display and
        // not added again.
        Assert.Equal((80, 14400), (_w.Ledger.Gold, SharedData.goldMachineCountdownTimer));
        Assert.Equal(new object?[] { 20 }, _w.GoldMachine.CallsOf("set_GoldMachinePrizeValue").Single());

        var bought = 0;
        _w.Api.OnCashBuyed += () => bought++;
        _w.Api.ShopBuyCash(E_CashPack.pack3);
        // The pack is sent under its enum member's name, so renaming a member would change the
        // request.
        Assert.Equal("pack3", _w.Last("shop_buy_cash_2").Field("item"));
        _w.Last("shop_buy_cash_2").Answer("{\"cash\":9000,\"gold\":10}");
        Assert.Equal((9000, 10, 1), (_w.Ledger.Cash, _w.Ledger.Gold, bought));
    }

    /// <summary>
    /// Each row holds the endpoint, its answer, the expected reaction and that reaction's
    /// arguments. A reaction is a method of the settings screen, `next` for a simple dialogue, or
    /// an empty text for neither. The argument `answer` stands for the parsed answer itself. A
    /// `recovered` answer without an access token must lead nowhere, as must an unknown error code
    /// such as `weird`.
    /// </summary>
    public static TheoryData<string, string, string, object?[]> AccountAnswers => new()
    {
        { "secure", "{\"secure_ok\":\"verification_sent\"}", "SecureAccountCodeRequest", Array.Empty<object?>() },
        { "secure", "{\"secure_error\":\"email_in_use\",\"username\":\"Al\"}", "SecureAccountEmailInUse", new object?[] { "Al" } },
        { "secure", "{\"secure_error\":\"email_invalid\"}", "next", new object?[] { E_simpleDialogueType.SettingsSecureInvalidEmail } },
        { "secure", "{\"secure_error\":\"too_many_failures\"}", "SecureAccountTooManyFailures", Array.Empty<object?>() },
        { "secure", "{\"secure_error\":\"weird\"}", "", Array.Empty<object?>() },
        { "secure_verify", "{\"secure_ok\":\"secured\"}", "SecureAccountSuccess", Array.Empty<object?>() },
        { "secure_verify", "{\"secure_error\":\"invalid_code\"}", "next", new object?[] { E_simpleDialogueType.SettingsSecureInvalidCode } },
        { "secure_verify", "{\"secure_error\":\"too_many_failures\"}", "SecureAccountTooManyFailures", Array.Empty<object?>() },
        { "secure_verify", "{\"secure_error\":\"email_invalid\"}", "next", new object?[] { E_simpleDialogueType.SettingsSecureInvalidEmail } },
        { "secure_verify", "{\"secure_error\":\"email_in_use\",\"username\":\"Al\"}", "SecureAccountEmailInUse", new object?[] { "Al" } },
        { "recover", "{\"recover_ok\":\"verification_sent\"}", "RecoverAccountCodeRequest", Array.Empty<object?>() },
        { "recover", "{\"recover_error\":\"email_not_found\"}", "next", new object?[] { E_simpleDialogueType.SettingsRecoverNoAccountFound } },
        { "recover", "{\"recover_error\":\"email_invalid\"}", "next", new object?[] { E_simpleDialogueType.SettingsRecoverInvalidEmail } },
        { "recover", "{\"recover_error\":\"too_many_failures\"}", "RecoverAccountTooManyFailures", Array.Empty<object?>() },
        { "recover_verify", "{\"recover_ok\":\"please_confirm\",\"username\":\"Al\"}", "RecoverAccountConfirmRecover", new object?[] { "Al" } },
        { "recover_verify", "{\"recover_ok\":\"recovered\",\"user_id\":\"9\",\"access_token\":\"tok-secret\"}", "RecoverAccount", new object?[] { "answer" } },
        { "recover_verify", "{\"recover_ok\":\"recovered\",\"user_id\":\"9\"}", "", Array.Empty<object?>() },
        { "recover_verify", "{\"recover_error\":\"invalid_code\"}", "next", new object?[] { E_simpleDialogueType.SettingsRecoverInvalidCode } },
        { "recover_verify", "{\"recover_error\":\"too_many_failures\"}", "RecoverAccountTooManyFailures", Array.Empty<object?>() },
        { "recover_verify", "{\"recover_error\":\"email_invalid\"}", "next", new object?[] { E_simpleDialogueType.SettingsRecoverInvalidEmail } },
    };

    [Theory]
    [MemberData(nameof(AccountAnswers))]
    public void Settings_flow_answers_open_the_next_step_and_reenable_the_buttons(string endpoint, string answer, string expected, object?[] args)
    {
        var json = J(answer);
        // The last arm takes `recover_verify` and any other name, so a new endpoint in the table
        // needs its own arm here and in the prefix switch below.
        Action<JsonData> callback = endpoint switch
        {
            "secure" => _w.Api.SendSecureAccountCallback,
            "secure_verify" => _w.Api.SendSecureAccountVerifyCallback,
            "recover" => _w.Api.SendRecoverAccountCallback,
            _ => _w.Api.SendRecoverAccountVerifyCallback,
        };
        callback(json);
        // EnableDialogButtons follows from every answer in the table, so it is taken out here and
        // checked on its own below.
        var calls = _w.Settings.Calls.Where(c => c.member != nameof(ISettingsScreenManager.EnableDialogButtons)).ToList();
        var next = _w.Env.Screens.CallsOf(nameof(IScreensManager.ShowSimpleDialoguePanel)).ToList();
        if (expected == "next")
        {
            // The reaction is either a dialogue or a call on the settings screen, not both.
            Assert.Empty(calls);
            Assert.Equal(new object?[] { args[0], 0.4f, false, true }, Assert.Single(next));
        }
        else if (expected == "")
        {
            Assert.Empty(calls);
            Assert.Empty(next);
        }
        else
        {
            var call = Assert.Single(calls);
            Assert.Equal(expected, call.member);
            Assert.Equal(args.Length, call.args.Length);
            // The row cannot hold the parsed object, so the marker is compared through the
            // answer's text.
            if (args is ["answer"]) Assert.Equal(json.ToString(), call.args[0]!.ToString());
            else Assert.Equal(args, call.args);
        }
        // Holds for unknown and incomplete answers too: without this call the player would be left
        // with dead buttons.
        Assert.Equal(new object?[] { true }, _w.Settings.CallsOf(nameof(ISettingsScreenManager.EnableDialogButtons)).Single());
        var prefix = endpoint switch
        {
            "secure" => "[Secure Account Api Response] ",
            "secure_verify" => "[Secure Account Verify] ",
            "recover" => "[Recover Account Api Response] ",
            _ => "[Recover Account Verify] ",
        };
        var line = Assert.Single(_w.Env.Logs.Lines, l => l.message.StartsWith(prefix)).message;
        // The answer is logged in full except for the access token, which the callback has to
        // leave out before writing the line.
        Assert.Equal(prefix + json.ToStringWithout("access_token"), line);
        Assert.DoesNotContain(_w.Env.Logs.Lines, l => l.message.Contains("tok-secret"));
    }

    /// <summary>
    /// An unknown error such as `weird` falls back to the invalid email dialogue here, while the
    /// settings flow above opens nothing for it.
    /// </summary>
    [Theory]
    [InlineData("{\"recover_ok\":\"verification_sent\"}", "InvalidatedAccountCodeRequest", null)]
    [InlineData("{\"recover_error\":\"email_not_found\"}", null, E_simpleDialogueType.AccountInvalidatedRecoverNoAccountFound)]
    [InlineData("{\"recover_error\":\"email_invalid\"}", null, E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail)]
    [InlineData("{\"recover_error\":\"too_many_failures\"}", "InvalidatedAccountTooManyFailures", null)]
    [InlineData("{\"recover_error\":\"weird\"}", null, E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail)]
    public void Invalidated_flow_recover_answers(string answer, string? call, E_simpleDialogueType? persistent)
    {
        _w.Api.SendRecoverInvalidatedAccountCallback(J(answer));
        var calls = _w.Env.AccountInvalidated.Calls.Select(c => c.member).ToList();
        // The step comes first and the buttons are enabled after it. The verification answers in
        // the next test do it the other way round.
        Assert.Equal(call == null ? new[] { "EnableDialogButtons" } : new[] { call, "EnableDialogButtons" }, calls);
        // This flow shows its errors as persistent dialogues, which take the type and the delay
        // alone.
        if (persistent is { } type)
            Assert.Equal(new object?[] { type, 0.4f }, _w.Env.Dialogues.CallsOf(nameof(ISimpleDialogueManager.ShowPersistentDialogue)).Single());
    }

    [Fact]
    public void Invalidated_flow_verification_confirms_then_recovers()
    {
        _w.Api.SendRecoverInvalidatedAccountVerifyCallback(J("{\"recover_ok\":\"please_confirm\",\"username\":\"Al\"}"));
        _w.Api.SendRecoverInvalidatedAccountVerifyCallback(J("{\"recover_ok\":\"recovered\",\"user_id\":\"9\",\"access_token\":\"tok-secret\",\"username\":\"Al\"}"));
        _w.Api.SendRecoverInvalidatedAccountVerifyCallback(J("{\"recover_error\":\"invalid_code\"}"));
        _w.Api.SendRecoverInvalidatedAccountVerifyCallback(J("{\"recover_error\":\"too_many_failures\"}"));
        // Four answers give seven calls: each enables the buttons first, and all but the wrong
        // code then call a step of the screen. The wrong code shows a dialogue instead.
        Assert.Equal(new[] { "EnableDialogButtons", "InvalidatedAccountConfirmRecover", "EnableDialogButtons", "RecoverInvalidatedAccount",
            "EnableDialogButtons", "EnableDialogButtons", "InvalidatedAccountTooManyFailures" }, _w.Env.AccountInvalidated.Calls.Select(c => c.member));
        Assert.Equal(new[] { E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode }, _w.Env.PersistentDialogues);
        Assert.DoesNotContain(_w.Env.Logs.Lines, l => l.message.Contains("tok-secret"));
        _w.Api.SendRecoverInvalidatedAccountVerifyCallback(J("{\"recover_error\":\"email_invalid\"}"));
        // The recorded dialogues add up, so the earlier wrong code is still first in the list.
        Assert.Equal(new[] { E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode, E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail },
            _w.Env.PersistentDialogues);

        // The request takes the email and code from shared data, where they must be before
        // SendRecoverAccountVerify is called.
        SharedData.tempSecureRecoverEmail = "a@b.com";
        SharedData.tempRecoverCode = "X1Y2";
        _w.Api.SendRecoverAccountVerify(false);
        _w.Api.SendRecoverAccountVerify(true);
        // Index 0 works because the callbacks above sent no request of their own.
        Assert.Equal(new[] { "email", "code" }, _w.Sent[0].FieldNames);
        // Passing true adds a third field with the value 1 after the email and code; with false it
        // is left out rather than sent as 0.
        Assert.Equal(new[] { "a@b.com", "X1Y2", "1" }, _w.Sent[1].Fields.Select(f => f.Value));
    }
}
