/*
 * Checks the API layer from both sides: what each call sends, and what each answer does to
 * buildings and the ledger. A fresh test world with farm 7 and house 5 is set up for every test,
 * and the constructor also fills the shared state and the view from which some calls read their
 * values. One theory compares sent requests with a table, another feeds answers straight into the
 * callbacks, and the facts after them follow the queued upgrade and a production cancel. Requests
 * pile up in the world's `Sent` list, so a test clears it after arranging and before the call it
 * measures.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Model.Tests;

/// <summary>
/// Every endpoint's name and own fields in order, the ledger writes (live or rolled) of every answer
/// that carries totals, and the queued-upgrade hand-over.
/// </summary>
public sealed class ApiEndpointTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no row sees
    /// the requests or totals of another. The ledger theory relies on this: it expects 0 for a
    /// total that its answer leaves out.
    /// </summary>
    private readonly BuildingTestWorld _w = new();
    private readonly BaseBuilding _farm;
    private readonly BaseBuilding _house;

    public ApiEndpointTests()
    {
        // Ids 7 and 5 are repeated in the expected fields and in the answers below, so changing
        // one here means changing those rows too. A `produce_time_left` of -1 means that nothing
        // is being produced.
        _farm = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(7, "weed_farm", extra: "\"produce_type\":15,\"produce_time_left\":-1"));
        _house = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(5, "simple_house"));
        // `BuildingMove` is given just the building and takes the target from `movingData`; this
        // position is what its row expects as x=-3 and y=12.
        _farm.movingData.gridPosition = new GridPosition(-3, 12);
        SharedData.tempSecureRecoverEmail = "a@b.com";
        SharedData.tempRecoverCode = "C0DE42";
        // Expected back as language=es in the registration request.
        DeviceStorage.Preferences.SetString(LocalizationManager.GameLanguageISOCodeKey, "es");
        // The calls for an invalidated account take address and code from this view instead of
        // `SharedData`. The values differ from those above, so a call that read the wrong source
        // would fail its row. Results are keyed by the getter's name, hence the get_ prefix.
        var (flow, recorder) = ScriptedView.Create<IAccountInvalidatedManager>();
        recorder.Returns["get_cachedAccountInvalidatedEmail"] = "lost@y.com";
        recorder.Returns["get_tempRecoverCode"] = "K9K9";
        Views.AccountInvalidatedManager = flow;
        // Spawning and seeding must not count as traffic, because the tests assert on the exact
        // number of requests.
        _w.Sent.Clear();
    }

    /// <summary>
    /// xUnit calls this after each test, also after a failed one, so the world is torn down before
    /// the next test builds its own.
    /// </summary>
    public void Dispose() => _w.Dispose();

    private static JsonData J(string json) => JsonData.Parse(json);

    // "*" stands for a value that depends on the device.
    public static TheoryData<string, string, string> Requests => new()
    {
        { "RegisterNewUser", "user_register_2", "device_id=*&platform=*&language=es&registration_key=*" },
        { "GetUserData", "user_data", "" },
        { "GetUserWeaponsData", "user_weapons", "" },
        { "GetSettings", "settings_get", "" },
        { "UpdateSettings", "settings_update", "username=Arturo" },
        { "GetRankingValues", "ranking", "" },
        { "SendFeedbackReview", "player_feedback", "feedback=Great game" },
        { "GetUserBuildingsData", "user_buildings_2", "" },
        { "BuildingProduce", "building_produce_2", "building_id=7&produce=15" },
        { "BuildingProduceInstant", "building_produce_instant_2", "building_id=7&time_left=600&gold_cost=4" },
        { "BuildingProduceCollect", "building_produce_collect_2", "building_id=7" },
        { "BuildingProduceCancel", "building_produce_cancel_2", "building_id=7" },
        { "CityBlockSell", "city_block_sell_2", "" },
        { "BuildingUpgrade", "building_upgrade_2", "building_id=7" },
        { "BuildingUpgradeInstant", "building_upgrade_instant_2", "building_id=7&time_left=600&gold_cost=4" },
        { "BuildingUpgradeConfirm", "building_upgrade_confirm_2", "building_id=7" },
        { "BuildingUpgradeCancel", "building_upgrade_cancel_2", "building_id=7" },
        { "BuildingMove", "building_move", "building_id=7&x=-3&y=12" },
        { "BuildingRemove", "building_remove", "building_id=7" },
        { "BuildingSwap", "building_swap", "building_id=7&building_swap=9" },
        { "ShopGetItemsData", "shop_items_2", "" },
        { "ShopBuyCash", "shop_buy_cash_2", "item=pack6" },
        { "ShopBuyWeapon", "shop_buy_weapon_2", "item=9mm_pistol" },
        { "ShopBuyBuilding", "shop_buy_building", "item=simple_villa&x=4&y=-1" },
        { "WeaponStorageGetOffer", "weapon_storage_get_offer", "weapon=hammer" },
        { "WeaponStorageSellWeapon", "weapon_storage_sell_weapon", "weapon=tommy_gun&offer=600" },
        { "GoldMachinePrepare", "golden_machine_prepare", "" },
        { "GoldMachineSpin", "golden_machine_spin", "" },
        { "SendSecureAccount", "account_secure", "email=new@b.com" },
        { "SendSecureAccountVerify", "account_secure_verify", "email=a@b.com&code=739214" },
        { "SendRecoverAccount", "account_recover", "email=old@b.com" },
        { "SendRecoverAccountVerify(false)", "account_recover_verify", "email=a@b.com&code=C0DE42" },
        { "SendRecoverAccountVerify(true)", "account_recover_verify", "email=a@b.com&code=C0DE42&confirm=1" },
        { "SendRecoverInvalidatedAccount", "account_recover", "email=x@y.com" },
        { "SendRecoverInvalidatedAccountVerify(false)", "account_recover_verify", "email=lost@y.com&code=K9K9" },
        { "SendRecoverInvalidatedAccountVerify(true)", "account_recover_verify", "email=lost@y.com&code=K9K9&confirm=1" },
    };

    /// <summary>
    /// The first column picks the call, the second is the endpoint name, and the third holds names,
    /// order and values of the fields in one string. A new row also needs a case in the switch, or
    /// it ends in the ArgumentException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_endpoint_sends_its_own_fields_in_order(string call, string endpoint, string fields)
    {
        var api = _w.Api;
        // The two instant cases start a countdown first. The setter takes the first second off at
        // once, so 601 is sent as time_left=600, at a cost of 4 gold. They clear `Sent` again so
        // that the request under test stands alone.
        Action send = call switch
        {
            "RegisterNewUser" => api.RegisterNewUser,
            "GetUserData" => api.GetUserData,
            "GetUserWeaponsData" => api.GetUserWeaponsData,
            "GetSettings" => api.GetSettings,
            "UpdateSettings" => () => api.UpdateSettings("username", "Arturo"),
            "GetRankingValues" => () => api.GetRankingValues(_ => { }),
            "SendFeedbackReview" => () => api.SendFeedbackReview("Great game"),
            "GetUserBuildingsData" => api.GetUserBuildingsData,
            "BuildingProduce" => () => api.BuildingProduce(_farm, E_ProduceType.produce_15),
            "BuildingProduceInstant" => () => { _farm.ProduceTimeLeft = 601; _w.Sent.Clear(); api.BuildingProduceInstant(_farm); },
            "BuildingProduceCollect" => () => api.BuildingProduceCollect(_farm),
            "BuildingProduceCancel" => () => api.BuildingProduceCancel(_farm),
            "CityBlockSell" => api.CityBlockSell,
            "BuildingUpgrade" => () => api.BuildingUpgrade(_farm),
            "BuildingUpgradeInstant" => () => { _farm.UpgradeTimeLeft = 601; _w.Sent.Clear(); api.BuildingUpgradeInstant(_farm); },
            "BuildingUpgradeConfirm" => () => api.BuildingUpgradeConfirm(_farm),
            "BuildingUpgradeCancel" => () => api.BuildingUpgradeCancel(_farm),
            "BuildingMove" => () => api.BuildingMove(_farm),
            "BuildingRemove" => () => api.BuildingRemove(7),
            "BuildingSwap" => () => api.BuildingSwap(7, 9),
            "ShopGetItemsData" => api.ShopGetItemsData,
            "ShopBuyCash" => () => api.ShopBuyCash(E_CashPack.pack6),
            "ShopBuyWeapon" => () => api.ShopBuyWeapon(E_WeaponType.Pistol9mm),
            "ShopBuyBuilding" => () => api.ShopBuyBuilding(E_BuildingType.simple_villa, new GridPosition(4, -1)),
            "WeaponStorageGetOffer" => () => api.WeaponStorageGetOffer(E_WeaponType.Hammer),
            "WeaponStorageSellWeapon" => () => api.WeaponStorageSellWeapon(E_WeaponType.TommyGun, 600),
            "GoldMachinePrepare" => api.GoldMachinePrepare,
            "GoldMachineSpin" => api.GoldMachineSpin,
            "SendSecureAccount" => () => api.SendSecureAccount("new@b.com"),
            "SendSecureAccountVerify" => () => api.SendSecureAccountVerify("739214"),
            "SendRecoverAccount" => () => api.SendRecoverAccount("old@b.com"),
            "SendRecoverAccountVerify(false)" => () => api.SendRecoverAccountVerify(false),
            "SendRecoverAccountVerify(true)" => () => api.SendRecoverAccountVerify(true),
            "SendRecoverInvalidatedAccount" => () => api.SendRecoverInvalidatedAccount("x@y.com"),
            "SendRecoverInvalidatedAccountVerify(false)" => () => api.SendRecoverInvalidatedAccountVerify(false),
            "SendRecoverInvalidatedAccountVerify(true)" => () => api.SendRecoverInvalidatedAccountVerify(true),
            _ => throw new ArgumentException(call),
        };
        send();

        // Exactly one request may go out; a second one fails the row just as a missing one does.
        var request = Assert.Single(_w.Sent);
        Assert.Equal(endpoint, request.Endpoint);
        // Splitting at the first equals sign only turns "feedback=Great game" into the pair
        // "feedback" and "Great game", and would keep a later equals sign in the value. An
        // ampersand inside a value cannot be written in this table. No fields needs its own
        // branch, since splitting an empty string still gives one element.
        var expected = fields.Length == 0 ? Array.Empty<string[]>() : fields.Split('&').Select(f => f.Split('=', 2)).ToArray();
        // Compared as sequences, so a missing, extra or reordered field fails here, before any
        // value is looked at.
        Assert.Equal(expected.Select(f => f[0]), request.FieldNames);
        // For "*" any non-empty value will do; the field's name is passed along as the failure
        // message. Other values must match exactly.
        foreach (var field in expected)
            if (field[1] == "*") Assert.False(string.IsNullOrEmpty(request.Field(field[0])), field[0]);
            else Assert.Equal(field[1], request.Field(field[0]));
    }

    /// <summary>
    /// Answer to an instant finish of house 5: the level 2 record with five new totals beside it,
    /// weed being the one left out. It serves both the ledger theory and the queued-upgrade test.
    /// </summary>
    private static readonly string UpgradedHouse = BuildingTestWorld.Record(5, "simple_house", level: 2,
        extra: "\"building_id\":5,\"gold\":9,\"cash\":3,\"concrete\":5,\"steel\":6,\"mafia_power\":2");

    // Which of the six totals an answer writes and which of them announce the change (live writes and mafia power).
    public static TheoryData<string, string, string> LedgerWrites => new()
    {
        { "user_data", """{"gold":9,"mafia_power":2,"cash":3,"weed":4,"concrete":5,"steel":6}""", "MafiaPower" },
        { "settings_update", """{"username":"Arturo","gold":9}""", "Gold" },
        { "building_produce_instant_2", """{"building_id":7,"produce_time_left":0,"gold":9}""", "Gold" },
        { "building_produce_collect_2", """{"building_id":7,"produce_type":2,"produce_time_left":-1,"produced":1,"weed":4,"cash":3,"steel":6,"concrete":5}""", "" },
        { "city_block_sell_2", """{"next_sell":60,"city_block":0,"weed":4}""", "Weed" },
        { "building_upgrade_2", """{"building_id":5,"upgrade_time_left":60,"cash":3,"concrete":5,"steel":6}""", "Cash,Concrete,Steel" },
        { "building_upgrade_instant_2", UpgradedHouse, "Gold,Cash,Concrete,Steel,MafiaPower" },
        { "building_upgrade_confirm_2", BuildingTestWorld.Record(5, "simple_house", level: 2, extra: "\"building_id\":5,\"mafia_power\":2"), "MafiaPower" },
        { "building_upgrade_cancel_2", """{"building_id":5,"cash":3,"concrete":5,"steel":6}""", "Cash,Concrete,Steel" },
        { "building_remove", """{"cash":3}""", "Cash" },
        { "building_remove", """{"gold":9}""", "Gold" },
        { "shop_buy_cash_2", """{"cash":3,"gold":9}""", "Cash,Gold" },
        { "shop_buy_weapon_2", """{"new_price":700,"mafia_power":2,"cash":3}""", "MafiaPower,Cash" },
        { "shop_buy_building", """{"building_id":12,"upgrade_time_left":30,"gold":9}""", "Gold" },
        { "weapon_storage_sell_weapon", """{"cash":3,"mafia_power":2}""", "MafiaPower" },
        { "golden_machine_spin", """{"gold":9,"prize":5,"golden_machine_timer":3600}""", "" },
        { "currency_exchange", """{"cash":3,"concrete":5,"steel":6,"gold":9}""", "Cash,Concrete,Steel,Gold" },
        { "iap_success", """{"gold":9,"out_eur":4.99}""", "" },
    };

    /// <summary>
    /// The third column lists the expected events in the order they are raised, not the totals
    /// written. With weapon_storage_sell_weapon, cash becomes 3 without a Cash event because it is
    /// rolled, while mafia power is announced. In this table mafia power is announced wherever an
    /// answer carries it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LedgerWrites))]
    public void Answers_write_their_totals_live_or_rolled(string endpoint, string answer, string announced)
    {
        var api = _w.Api;
        // Callbacks are run directly, without a request before them. Answers that name building 7
        // or 5 refer to the two spawned ones; building_remove has two rows because its answer can
        // pay out in cash or in gold.
        Action<JsonData> callback = endpoint switch
        {
            "user_data" => api.GetUserDataCallback,
            "settings_update" => api.UpdateSettingsCallback,
            "building_produce_instant_2" => api.BuildingProduceInstantCallback,
            "building_produce_collect_2" => api.BuildingProduceCollectCallback,
            "city_block_sell_2" => api.CityBlockSellCallback,
            "building_upgrade_2" => api.BuildingUpgradeCallback,
            "building_upgrade_instant_2" => api.BuildingUpgradeInstantCallback,
            "building_upgrade_confirm_2" => api.BuildingUpgradeConfirmCallback,
            "building_upgrade_cancel_2" => api.BuildingUpgradeCancelCallback,
            "building_remove" => api.BuildingRemoveCallback,
            "shop_buy_cash_2" => api.ShopBuyCashCallback,
            "shop_buy_weapon_2" => api.ShopBuyWeaponCallback,
            "shop_buy_building" => api.ShopBuyBuildingCallback,
            "weapon_storage_sell_weapon" => api.WeaponStorageSellWeaponCallback,
            "golden_machine_spin" => api.GoldMachineSpinCallback,
            "currency_exchange" => api.CurrencyExchangeCallback,
            "iap_success" => api.IAPSuccessCallback,
            _ => throw new ArgumentException(endpoint),
        };
        // Handlers are attached just before the callback, so changes made during set-up are not
        // recorded. An event raised twice would show up twice in the list.
        var ledger = _w.Ledger;
        var raised = new List<string>();
        ledger.OnCashModify += () => raised.Add("Cash");
        ledger.OnWeedModify += () => raised.Add("Weed");
        ledger.OnConcreteModify += () => raised.Add("Concrete");
        ledger.OnSteelModify += () => raised.Add("Steel");
        ledger.OnGoldModify += () => raised.Add("Gold");
        ledger.OnMafiaPowerModify += () => raised.Add("MafiaPower");
        // Parsed once, because the same object is the input of the callback and later the source
        // of the expected totals.
        var json = J(answer);

        callback(json);

        // The empty column needs its own branch: splitting it would give one empty name instead of
        // no events. The comparison includes the order.
        Assert.Equal(announced.Length == 0 ? Array.Empty<string>() : announced.Split(','), raised);
        var totals = new (string key, int value)[]
        {
            ("cash", ledger.Cash), ("weed", ledger.Weed), ("concrete", ledger.Concrete),
            ("steel", ledger.Steel), ("gold", ledger.Gold), ("mafia_power", ledger.MafiaPower),
        };
        // A total named in the answer must equal it, and one that is not named must still be 0.
        // For {"cash":3} that means cash 3 and five zeros. The key sits on both sides so that a
        // failure shows which total is wrong.
        foreach (var (key, value) in totals)
            Assert.Equal((key, json.IsPresent(key) ? json[key].AsInt : 0), (key, value));
    }

    /// <summary>
    /// Covers the branch where the busy building has no time left: there is nothing to buy out, so
    /// the farm's upgrade goes out within the call itself, without a step of the clock.
    /// </summary>
    [Fact]
    public void Queued_upgrade_task_started_behind_an_upgrade_at_zero_starts_the_queued_one_at_once()
    {
        // Setting the time also makes the house the builder's current building, which the check
        // after the run depends on.
        _house.UpgradeTimeLeft = 1;
        _house.movingData.isBeingDragged = true; // held at 0: the builder is not freed yet
        _w.Run(2);
        Assert.Equal(0, _house.UpgradeTimeLeft);
        Assert.Same(_house, _w.Builder.currentBuildingUpgrading);
        // Queued only after the countdown has run out, so that the hand-over can come from
        // `QueuedUpgrade` alone and not from the run above.
        _w.Builder.queuedUpgrade = _farm;
        _w.Sent.Clear();

        _w.Api.QueuedUpgrade();

        Assert.Empty(_w.SentTo("building_upgrade_instant_2"));
        Assert.Equal("7", Assert.Single(_w.SentTo("building_upgrade_2")).Field("building_id"));
        Assert.Null(_w.Builder.queuedUpgrade);
        // No instant request was made, so the state stays at Started; it moves to InProgress once
        // such a request is sent and to Finished with its answer.
        Assert.Equal(E_TaskState.Started, _w.Api._buildingUpgradeInstantState);
    }

    /// <summary>
    /// The queued upgrade waits for a state flag on the API that outlives a single finish. If the
    /// task did not reset it, the Finished set here would start the farm before the house's answer
    /// had come.
    /// </summary>
    [Fact]
    public void Queued_upgrade_task_waits_for_its_own_instant_answer_not_an_earlier_one()
    {
        _w.Api._buildingUpgradeInstantState = E_TaskState.Finished; // left by an earlier instant finish
        // Leaves 600 seconds, so an instant finish is needed first. The ledger holds no gold, yet
        // the request goes out: the check for enough gold belongs to the builder's
        // `StartBuildingUpgradeQueue`, not to this call.
        _house.UpgradeTimeLeft = 601;
        _w.Builder.queuedUpgrade = _farm;
        _w.Sent.Clear();

        _w.Api.QueuedUpgrade();
        var instant = Assert.Single(_w.SentTo("building_upgrade_instant_2"));
        Assert.Equal("5", instant.Field("building_id"));
        // Gives the waiting task two seconds in which a stale state would have let it through.
        _w.Run(2);
        Assert.Empty(_w.SentTo("building_upgrade_2"));

        instant.Answer(UpgradedHouse);
        // The answer only sets the state; the waiting task notices it on the next step, so without
        // this step nothing would have been sent yet.
        _w.Step(0.01);
        Assert.Equal("7", Assert.Single(_w.SentTo("building_upgrade_2")).Field("building_id"));
    }

    /// <summary>
    /// The answer must replace both the produce type and the remaining time, and raise nothing but
    /// the cancel event.
    /// </summary>
    [Fact]
    public void Production_cancel_answer_stores_the_state_and_raises_cancel()
    {
        _farm.ProduceTimeLeft = 900;
        // Attached after the countdown is started, so the log holds just what the callback raises.
        var events = new BuildingEventLog(_farm);
        _w.Api.BuildingProduceCancelCallback(J("""{"building_id":7,"produce_type":0,"produce_time_left":-1}"""));
        Assert.Equal((0, -1), (_farm.produceType, _farm.ProduceTimeLeft));
        Assert.Equal(new[] { "ProduceCancel" }, events.Events);
        // A countdown still running from the 900 seconds would change the value during these three
        // seconds; -1 has to stay as it is.
        _w.Run(3);
        Assert.Equal(-1, _farm.ProduceTimeLeft);
    }
}
