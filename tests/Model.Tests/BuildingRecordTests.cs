/*
 * Feeds building records, shop data and weapon data, written as JSON, to the readers and compares
 * the fields, text rows, highest levels and requests that follow. Two paths run through the tests:
 * Spawn or InitData for the full read of a new building, and UpdateData for a later record of one
 * that already stands. The two differ in what they touch, such as production and the highest
 * levels kept on the builder, so several tests use both. Upgrade guards are checked by the
 * requests recorded in the world, and a last table fixes the field order of the model types.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Foundation;

namespace Empire.Model.Tests;

/// <summary>The server's building record as the readers copy it, and the rows they build.</summary>
public sealed class BuildingRecordTests : IDisposable
{
    private readonly BuildingTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Flattens rows into one line, so a single comparison covers their number, order, prefixes and
    /// values.
    /// </summary>
    private static string Rows(IEnumerable<ObjectInfoItem> rows) => string.Join(" | ", rows.Select(r => r.objectInfoPrefix + ": " + r.objectInfoValue));

    /// <summary>
    /// Each entry gives the kind, its values now, its values at the next level, then the expected
    /// info and upgrade rows. An @ stands for the time to the next bonus, which depends on the
    /// running countdown and is put in by the test. Upgrade rows show the gain, so 50 against 80
    /// reads + 30; the villa, with 900 on both levels, shows the next value after a sprite instead
    /// of + 0. Grouping is part of the expectation: a first tier of 1500 stays ungrouped in the
    /// info rows but is 1 500 in the upgrade rows.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Families => new()
    {
        {
            "headquarter", "\"cash_bonus\":1500", "\"cash_bonus\":2000",
            "Mafia power: 10 | {daily_cash_bonus}: 1 500 | {next_bonus_in}: @",
            "Level: 1 <sprite=0><color=white> 2 | Mafia power: 10 <color=white>+ 5 | {daily_cash_bonus}: 1 500 <color=white>+ 500"
        },
        {
            "simple_house", "\"cash_bonus\":50", "\"cash_bonus\":80",
            "Mafia power: 10 | {5m_cash_bonus}: 50 | {next_bonus_in}: @",
            "Level: 1 <sprite=0><color=white> 2 | Mafia power: 10 <color=white>+ 5 | {5m_cash_bonus}: 50 <color=white>+ 30"
        },
        {
            "simple_villa", "\"cash_bonus\":900", "\"cash_bonus\":900",
            "Mafia power: 10 | {1h_cash_bonus}: 900 | {next_bonus_in}: @",
            "Level: 1 <sprite=0><color=white> 2 | Mafia power: 10 <color=white>+ 5 | {1h_cash_bonus}: 900 <sprite=0><color=white> 900"
        },
        {
            "weed_farm", "\"produce_2\":12,\"produce_15\":80,\"produce_60\":300,\"produce_300\":1400,\"produce_600\":2700,\"produce_1440\":2500",
            "\"produce_2\":15,\"produce_15\":90,\"produce_60\":320,\"produce_300\":1500,\"produce_600\":2800,\"produce_1440\":3000",
            "Mafia power: 10 | {weed_farm_info_grow_amount_2m}: 12 | {weed_farm_info_grow_amount_24h}: 2 500",
            "Level: 1 <sprite=0><color=white> 2 | Mafia power: 10 <color=white>+ 5 | {weed_farm_info_grow_amount_2m}: 12 <color=white>+ 3 | {weed_farm_info_grow_amount_24h}: 2 500 <color=white>+ 500"
        },
        {
            "concrete_factory", "\"produce_5\":1500,\"produce_1440\":20000", "\"produce_5\":1800,\"produce_1440\":24000",
            "Mafia power: 10 | {concrete_factory_info_grow_amount_5m}: 1500 | {concrete_factory_info_grow_amount_24h}: 20 000",
            "Level: 1 <sprite=0><color=white> 2 | Mafia power: 10 <color=white>+ 5 | {concrete_factory_info_grow_amount_5m}: 1 500 <color=white>+ 300 | {concrete_factory_info_grow_amount_24h}: 20 000 <color=white>+ 4 000"
        },
        {
            "steel_factory", "\"produce_3\":2000,\"produce_1440\":9000", "\"produce_3\":2100,\"produce_1440\":9900",
            "Mafia power: 10 | {steel_factory_info_grow_amount_3m}: 2000 | {steel_factory_info_grow_amount_24h}: 9 000",
            "Level: 1 <sprite=0><color=white> 2 | Mafia power: 10 <color=white>+ 5 | {steel_factory_info_grow_amount_3m}: 2 000 <color=white>+ 100 | {steel_factory_info_grow_amount_24h}: 9 000 <color=white>+ 900"
        },
        {
            "weapon_storage", "\"storage_capacity\":4", "\"storage_capacity\":5",
            "Mafia power: 10 | {stored_weapons}: 2 / 4 | {mafia_power_weapons}: 1 200",
            "Level: 1 <sprite=0><color=white> 2 | Mafia power: 10 <color=white>+ 5 | {weapon_storage}: 4 <color=white>+ 1"
        },
        {
            "city_block", "\"hourly_demand\":1200,\"sell_price\":3,\"cash_capacity\":5000", "\"hourly_demand\":1500,\"sell_price\":4,\"cash_capacity\":8000",
            "Mafia power: 10 | {weed_demand_per_hour}: 1200 | {weed_price}: 3 | {cash_capacity}: 0 / 5 000 | {weed_in_stock}: 1 234 567",
            "Level: 1 <sprite=0><color=white> 2 | Mafia power: 10 <color=white>+ 5 | {weed_demand_per_hour}: 1 200 <color=white>+ 300 | {cash_capacity}: 5 000 <color=white>+ 3 000"
        },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Full_and_update_readers_build_the_info_and_upgrade_rows_of_each_family(string type, string current, string next, string info, string upgrade)
    {
        // Used by the weapon storage rows: 2 / 4 counts the two weapon entries and not their
        // amounts of 3 and 1, and 1 200 is the mafia power given for the whole list.
        _w.Weapons.UpdateWeaponData(JsonData.Parse("{\"weapons\":[{\"name\":\"hammer\",\"weapon_id\":1,\"amount\":3,\"mafia_power\":10},{\"name\":\"bat\",\"weapon_id\":4,\"amount\":1,\"mafia_power\":40}],\"mafia_power\":1200}"));
        // Supplies the stock row of the city block, 1 234 567.
        _w.Ledger.ModifyWeedRoll(1234567);
        var kind = Enum.Parse<E_BuildingType>(type);
        // Mafia power 10 now and 15 next gives the + 5 in the upgrade rows of each family. The
        // countdown takes its first step at once, so the time row is compared with the building's
        // own value and not with 125.
        var record = BuildingTestWorld.Record(7, type, current: "\"mafia_power\":10," + current, next: "\"mafia_power\":15," + next,
            extra: "\"produce_type\":5,\"produce_time_left\":125");
        var b = _w.Spawn(kind, record);

        Assert.Equal(info.Replace("@", Notation.ShortDate(b.ProduceTimeLeft)), Rows(b.buildingInfoList));
        Assert.Equal(upgrade, Rows(b.upgradeInfoList));

        // The same record read as an update must give the same rows, so the reader has to replace
        // the lists; adding to them would double each row. The expected time is worked out again
        // because it comes from the building's current value.
        b.UpdateData(JsonData.Parse(record));
        Assert.Equal(info.Replace("@", Notation.ShortDate(b.ProduceTimeLeft)), Rows(b.buildingInfoList));
        Assert.Equal(upgrade, Rows(b.upgradeInfoList));
    }

    [Fact]
    public void Full_reader_copies_identity_position_and_level_values()
    {
        // Position, name and description are not among the arguments, so their expected values
        // rest on what the record helper writes.
        var b = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(42, "weed_farm", level: 3,
            current: "\"mafia_power\":10,\"produce_2\":1,\"produce_15\":2,\"produce_60\":3,\"produce_300\":4,\"produce_600\":5,\"produce_1440\":6",
            upgradeInfo: "\"cash\":100,\"steel\":5,\"concrete\":7,\"time\":600,\"requirements\":{\"headquarter\":2}",
            extra: "\"produce_type\":60,\"produce_time_left\":-1"));

        Assert.Equal(42, b.buildingId);
        // buildingDataList is looked up by building id, so 42 finds the building although it is
        // the only one spawned here.
        Assert.Same(b, _w.Builder.buildingDataList[42]);
        Assert.Equal(new GridPosition(3, -2), b.movingData.gridPosition);
        Assert.Equal("Weed Farm", b.buildingName);
        Assert.Equal("Grows weed.", b.buildingDescription);
        Assert.Equal((3, E_BuildingStatus.Idle), (b.BuildingLevel, b.buildingStatus));
        Assert.Equal((100, 5, 7, 600), (b.upgradeCashRequired, b.upgradeSteelRequired, b.upgradeConcreteRequired, b.upgradeTimeRequired));
        // The tiers run from 2 minutes to 24 hours, and the type list uses the same order: index 3
        // is 300 minutes in both. A change of order in one list alone would pair a tier with
        // another tier's yield.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, b.produceTierValueList);
        Assert.Equal(60, b.produceType);
        Assert.Equal(E_ProduceType.produce_300, b.produceTierTypeList[3]);
        Assert.Equal("headquarter", Assert.Single(b.upgradeRequirementList).requirementName);
        // This level is written by the spawning; InitData alone leaves the highest weed farm level
        // as it was.
        Assert.Equal(3, _w.Builder.weedFarmMaxLevel);
    }

    [Theory]
    [InlineData("\"sell_cash\":500,\"sell_gold\":20", "20", E_BuildingSellCurrency.gold)]
    [InlineData("\"sell_cash\":\"500\"", "500", E_BuildingSellCurrency.cash)]
    [InlineData("\"produce_type\":5", null, E_BuildingSellCurrency.cash)]
    public void Cash_collector_removal_price_prefers_gold_and_stays_empty_without_one(string extra, string? price, E_BuildingSellCurrency currency)
    {
        // The first case carries both prices and gold wins. The second has the cash price as a
        // quoted string, which gives the same kind of text as a bare number. The third has
        // neither, so the price stays null and the currency is cash.
        var b = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(5, "simple_house", extra: extra));
        Assert.Equal(price, b.buildingSellPrice);
        Assert.Equal(currency, b.buildingSellCurrency);
    }

    [Fact]
    public void Cash_collector_yield_starts_as_the_cash_bonus_without_a_collected_event()
    {
        _w.Builder.EmpireBuildingsData = JsonData.Parse("[" + BuildingTestWorld.Record(5, "simple_house", current: "\"mafia_power\":1,\"cash_bonus\":75") + "]");
        // Built from the template and not with Spawn, because the event log has to be attached
        // before InitData runs; otherwise an event raised during the read would pass unseen.
        var go = BuildingsDatabase.RecordOnlyTemplate(E_BuildingType.simple_house)(null);
        var b = go.GetComponent<BaseBuilding>()!;
        var events = new BuildingEventLog(b);
        b.InitData(_w.Builder.EmpireBuildingsData[0]);
        // The ProducedStack setter raises ProduceCollected for a value above zero, so the reader
        // has to store the 75 without that event.
        Assert.Equal(75, b.ProducedStack);
        Assert.Equal(0, events.Count("ProduceCollected"));
    }

    [Fact]
    public void Update_readers_keep_production_of_producers_and_the_highest_factory_levels()
    {
        var farm = _w.Spawn(E_BuildingType.weed_farm, BuildingTestWorld.Record(1, "weed_farm", level: 2, extra: "\"produce_type\":15,\"produce_time_left\":-1"));
        // For a producer the update takes the new level 3 but ignores the 600 and the 99 s, so the
        // farm keeps type 15 and -1.
        farm.UpdateData(JsonData.Parse(BuildingTestWorld.Record(1, "weed_farm", level: 3, extra: "\"produce_type\":600,\"produce_time_left\":99")));
        Assert.Equal((15, -1, 3), (farm.produceType, farm.ProduceTimeLeft, _w.Builder.weedFarmMaxLevel));

        // Both factories are counted, and of the levels 3 and 5 the higher one is kept.
        _w.Builder.EmpireBuildingsData = JsonData.Parse("[" + BuildingTestWorld.Record(2, "concrete_factory", level: 3) + "," + BuildingTestWorld.Record(3, "concrete_factory", level: 5) + "]");
        _w.Builder.SpawnUserBuildingsOnEmpire();
        Assert.Equal((5, 2), (_w.Builder.concreteFactoryMaxLevel, _w.Builder.concreteFactoryCount));
        // Level 4 is above this factory's own 3 but below the 5 of the other, so the highest stays
        // 5; the later 6 raises it.
        _w.Builder.buildingDataList[2].UpdateData(JsonData.Parse(BuildingTestWorld.Record(2, "concrete_factory", level: 4)));
        Assert.Equal(5, _w.Builder.concreteFactoryMaxLevel);
        _w.Builder.buildingDataList[2].UpdateData(JsonData.Parse(BuildingTestWorld.Record(2, "concrete_factory", level: 6)));
        Assert.Equal(6, _w.Builder.concreteFactoryMaxLevel);
    }

    [Theory]
    [InlineData(-1, E_BuildingStatus.Placement)]
    [InlineData(0, E_BuildingStatus.UnderConstruction)]
    [InlineData(3, E_BuildingStatus.Idle)]
    public void Level_decides_the_status(int level, E_BuildingStatus status)
    {
        // Setting BuildingLevel is enough to set the status, with no record or world: -1 is a
        // building being placed, 0 one under construction and 3 a finished one.
        var b = new BaseBuilding { BuildingLevel = level };
        Assert.Equal(status, b.buildingStatus);
    }

    [Theory]
    [InlineData("headquarter", "3", "Needs Headquarter at level 3")]
    [InlineData("steel_factory", "12", "Needs Steel Factory at level 12")]
    [InlineData("mafia_power", "500", "Needs 500 mafia power")]
    [InlineData("mafia_power", "12500", "Needs12 500 mafia power")]
    [InlineData("mafia_power", "1234567", "Needs1234 567 mafia power")]
    [InlineData("crimes", "2", "Requirement not assigned")]
    public void Requirement_messages(string name, string value, string message)
    {
        var b = new BaseBuilding();
        // The name picks the message: a building kind gives its name in words and a level,
        // mafia_power gives an amount, and an unknown name such as crimes gets a fixed text while
        // its name and value are still kept.
        b.UpdateUpgradeRequirements(JsonData.Parse($"{{\"{name}\":{value}}}"));
        var r = Assert.Single(b.upgradeRequirementList);
        Assert.Equal((name, int.Parse(value), message), (r.requirementName, r.requirementValue, r.requirementMessage));
        // The argument is the index in the requirement list, so 0 is the one requirement read
        // above.
        Assert.Equal(message, b.GetRequirementMessage(0));
    }

    [Fact]
    public void Requirements_are_met_by_levels_and_mafia_power_and_only_the_first_two_count()
    {
        // The order in the record matters, since the first two entries decide: weapon storage 3,
        // then mafia power 1000. Crimes fails when checked alone, so it would block the upgrade if
        // it stood among the first two.
        var b = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(5, "simple_house",
            upgradeInfo: "\"cash\":1,\"time\":60,\"requirements\":{\"weapon_storage\":3,\"mafia_power\":1000,\"crimes\":1}"));
        Assert.Equal(3, b.upgradeRequirementList.Count);
        Assert.False(b.MeetUpgradeRequirements);
        // The requirement reads the highest level kept on the builder, so no storage has to be
        // spawned. The mafia power is still short, so the result stays false.
        _w.Builder.weaponStorageMaxLevel = 3;
        Assert.False(b.MeetUpgradeRequirements);
        _w.Ledger.ModifyMafiaPower(1000);
        Assert.True(b.MeetUpgradeRequirements); // the unknown third one is never looked at
        Assert.True(b.CanUpgrade);
        Assert.False(b.CheckUpgradeRequirement(b.upgradeRequirementList[2]));

        // A record without requirements clears the old list, and an empty list counts as met.
        b.UpdateData(JsonData.Parse(BuildingTestWorld.Record(5, "simple_house", upgradeInfo: "\"cash\":1,\"time\":60")));
        Assert.Empty(b.upgradeRequirementList);
        Assert.True(b.MeetUpgradeRequirements);
    }

    [Fact]
    public void Resources_and_gold_tests_of_an_upgrade()
    {
        // All three resources have to be covered: with cash and steel given, the missing 7
        // concrete still gives false.
        var b = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(5, "simple_house", upgradeInfo: "\"cash\":100,\"steel\":5,\"concrete\":7,\"time\":7200"));
        _w.Ledger.ModifyCashRoll(100);
        _w.Ledger.ModifySteelRoll(5);
        Assert.False(b.HasEnoughResourcesToUpgrade);
        _w.Ledger.ModifyConcreteRoll(7);
        Assert.True(b.HasEnoughResourcesToUpgrade);
        // Finishing the 7200 s at once is too dear for 29 gold and becomes possible after the call
        // with 30.
        _w.Ledger.ModifyGoldRoll(29);
        Assert.False(b.CanUpgradeInstantly);
        _w.Ledger.ModifyGoldRoll(30);
        Assert.True(b.CanUpgradeInstantly);
        // The last level blocks an upgrade whatever the player owns: resources and gold are both
        // covered here and CanUpgrade is still false.
        b.isLastLevel = 1;
        Assert.False(b.CanUpgrade);
    }

    [Fact]
    public void Catalogue_rows_kinds_weapons_and_packs()
    {
        _w.Shop.UpdateShopData(JsonData.Parse("""
            {"buildings":[
              {"building":"weed_farm","width":2,"height":2,"cash":500,"gold":0,"current":1,"maximum":1,"level_1":{"mafia_power":20,"upgrade_time":30}},
              {"building":"concrete_factory","width":2,"height":3,"cash":0,"gold":40,"current":0,"maximum":3,"level_1":{"mafia_power":25,"produce_5":1500,"produce_1440":20000,"upgrade_time":600}},
              {"building":"simple_villa","level_1":{"mafia_power":5,"cash_bonus":900,"upgrade_time":45}},
              {"building":"casino","level_1":{}}],
             "weapons":[{"id":1,"name":"hammer","mafia_power":10,"price":100,"unlock_requirements":{"weapon_storage":2}}],
             "cash":[{"cash":1000,"gold":5},{"cash":5000,"gold":20}]}
            """));
        // Catalogue order is kept, and an unknown building such as casino stays in the list as
        // none, so the positions of the others do not shift. The villa has no size, price or copy
        // counts and is read all the same.
        var items = _w.Shop.buildingItemList;
        Assert.Equal(new[] { E_BuildingType.weed_farm, E_BuildingType.concrete_factory, E_BuildingType.simple_villa, E_BuildingType.none }, items.Select(i => i.buildingType));
        // The weed farm gets no rows here, although its record has values for level 1.
        Assert.Empty(items[0].infoList);
        // The index counts from 0, and the build time is the upgrade_time inside level_1.
        Assert.Equal((1, 2, 3, 0, 40, 0, 3, 600), (items[1].shopItemIndex, items[1].width, items[1].height, items[1].cash, items[1].gold, items[1].currentCopies, items[1].maximumCopies, items[1].buildTime));
        // Unlike the rows of a standing building, these leave 20000 ungrouped, and they end with
        // the build time as Notation formats it.
        Assert.Equal("Mafia power: 25 | {concrete_factory_info_grow_amount_5m}: 1500 | {concrete_factory_info_grow_amount_24h}: 20000 | {build_time}: " + Notation.BuildingTime(600), Rows(items[1].infoList));
        Assert.Equal("Mafia power: 5 | {1h_cash_bonus}: 900 | {build_time}: " + Notation.BuildingTime(45), Rows(items[2].infoList));
        var weapon = Assert.Single(_w.Shop.weaponItemList);
        // The unlock level, 2, is taken from the weapon_storage entry of unlock_requirements.
        Assert.Equal(("hammer", 1, 10, 100, 2), (weapon.weaponName, weapon.weaponId, weapon.mafiaPower, weapon.price, weapon.unlockStorageLevelRequirement));
        Assert.Equal(new[] { (1000, 5), (5000, 20) }, _w.Shop.cashItemList.Select(c => (c.cash, c.gold)));
    }

    [Fact]
    public void Inventory_weapon_ids_storage_space_and_databases()
    {
        // Three of the four entries have no mafia_power of their own and are still read.
        _w.Weapons.UpdateWeaponData(JsonData.Parse("{\"weapons\":[{\"name\":\"hammer\",\"weapon_id\":1,\"amount\":10,\"mafia_power\":5},{\"name\":\"bat\",\"weapon_id\":4,\"amount\":1},{\"name\":\"taser\",\"weapon_id\":5,\"amount\":1},{\"name\":\"tommy_gun\",\"weapon_id\":10,\"amount\":1}],\"mafia_power\":900}"));
        Assert.Equal(E_WeaponType.Hammer, _w.Weapons.weaponList[0].weaponType);
        Assert.Equal(E_WeaponType.TommyGun, _w.Weapons.weaponList[3].weaponType);
        var storage = _w.Spawn(E_BuildingType.weapon_storage, BuildingTestWorld.Record(9, "weapon_storage", current: "\"mafia_power\":1,\"storage_capacity\":4"));
        // Space is counted in entries: four of them fill a capacity of 4, and a capacity of 5
        // leaves one place even though the amounts add up to 13.
        Assert.False(storage.HasStorageSpace);
        storage.currentLevelStorageCapacity = 5;
        Assert.True(storage.HasStorageSpace);

        // The new list replaces the old one. The storage's rows are rewritten by the call after
        // it, and row 1 then shows 0 from the empty list against the capacity of 5 set above.
        _w.Weapons.UpdateWeaponData(JsonData.Parse("{\"weapons\":[],\"mafia_power\":0}"));
        Assert.Empty(_w.Weapons.weaponList);
        storage.UpdateWeaponStorageInfoData();
        Assert.Equal("0 / 5", storage.buildingInfoList[1].objectInfoValue);

        var icons = new WeaponDatabase();
        var hammerIcon = new Empire.Engine.Rendering.Sprite("hammer", 0, new System.Drawing.RectangleF(0, 0, 1, 1));
        // Weapon ids start at 1 and list positions at 0, so id 1 finds the first icon. Id 2 has no
        // entry yet and gives null, not an exception.
        icons.weaponIconList.Add(hammerIcon);
        Assert.Same(hammerIcon, icons.GetWeaponIcon(1));
        Assert.Null(icons.GetWeaponIcon(2));

        var db = new BuildingsDatabase();
        // Each sprite is named after its kind and added in Order, the order GetBuildingSprite
        // relies on. Steel sits at 2 and concrete at 3, so swapping the two would show one factory
        // with the other's picture.
        foreach (var kind in BuildingsDatabase.Order)
            db.buildingBaseDataList.Add(new BuildingBaseData(new Empire.Engine.Rendering.Sprite(kind.ToString(), 0, new System.Drawing.RectangleF(0, 0, 1, 1))));
        Assert.Equal("steel_factory", db.GetBuildingSprite(E_BuildingType.steel_factory)!.Name);
        Assert.Same(db.buildingBaseDataList[2].buildingIcon, db.GetBuildingSprite(E_BuildingType.steel_factory));
        Assert.Same(db.buildingBaseDataList[3].buildingIcon, db.GetBuildingSprite(E_BuildingType.concrete_factory));
        Assert.Null(db.GetBuildingSprite(E_BuildingType.none));
    }

    [Fact]
    public void Row_refreshers_rewrite_the_next_bonus_and_the_city_block_cash_and_stock()
    {
        var house = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(5, "simple_house", extra: "\"produce_type\":5,\"produce_time_left\":300"));
        // 300 s became 299 with the first step, which reads 4m 59s. After 60 s the building holds
        // 239, but the row keeps its text until the refresher is called and writes 3m 59s.
        Assert.Equal("4m 59s", house.buildingInfoList[2].objectInfoValue);
        _w.Run(60);
        Assert.Equal("4m 59s", house.buildingInfoList[2].objectInfoValue); // rows are built by the readers only
        house.UpdateCashCollectorProduceTimeInfo();
        Assert.Equal("3m 59s", house.buildingInfoList[2].objectInfoValue);

        var block = _w.Spawn(E_BuildingType.city_block, BuildingTestWorld.Record(6, "city_block",
            current: "\"mafia_power\":1,\"hourly_demand\":10,\"sell_price\":2,\"cash_capacity\":5000"));
        // Setting the cash and the stock changes no row by itself; row 3 still reads 0 until
        // UpdateCityBlockInfo rewrites rows 3 and 4.
        block.CashToCollect = 1250;
        _w.Ledger.ModifyWeedRoll(2_500_000);
        Assert.Equal("0 / 5 000", block.buildingInfoList[3].objectInfoValue);
        block.UpdateCityBlockInfo();
        Assert.Equal(("1 250 / 5 000", "2 500 000"), (block.buildingInfoList[3].objectInfoValue, block.buildingInfoList[4].objectInfoValue));
    }

    /// <summary>
    /// A kind that is not mapped throws, so a new case in the theory below cannot silently compare
    /// the wrong field.
    /// </summary>
    private int HighestLevel(E_BuildingType kind) => kind switch
    {
        E_BuildingType.headquarter => _w.Builder.headquarterMaxLevel,
        E_BuildingType.weed_farm => _w.Builder.weedFarmMaxLevel,
        E_BuildingType.weapon_storage => _w.Builder.weaponStorageMaxLevel,
        E_BuildingType.city_block => _w.Builder.cityBlockMaxLevel,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData("headquarter", 1)]    // written after the upgrade time
    [InlineData("weapon_storage", 4)] // written before it
    [InlineData("city_block", 4)]
    public void Update_readers_keep_the_highest_level_before_or_after_the_upgrade_time(string type, int seenByUpgradeStart)
    {
        var kind = Enum.Parse<E_BuildingType>(type);
        var b = _w.Spawn(kind, BuildingTestWorld.Record(3, type, level: 1));
        // Stays -1 if the event is not raised, which matches no expected value.
        var seen = -1;
        b.OnUpgradeStart += () => seen = HighestLevel(kind);
        // The 30 s left raise OnUpgradeStart in the middle of the update, so the handler sees the
        // highest level stored at that moment. For the headquarter that is still the old 1, for
        // the other two already 4; after the update all three hold 4. Moving the level write in a
        // reader therefore changes what listeners see.
        b.UpdateData(JsonData.Parse(BuildingTestWorld.Record(3, type, level: 4, upgradeTimeLeft: 30)));
        Assert.Equal((seenByUpgradeStart, 4), (seen, HighestLevel(kind)));
    }

    [Fact]
    public void Full_readers_leave_the_highest_levels_to_the_spawn_loop_except_the_headquarter()
    {
        // Makes a bare building from the template without the spawn loop, so a change on the
        // builder comes from InitData alone.
        BaseBuilding Fresh(E_BuildingType kind) => BuildingsDatabase.RecordOnlyTemplate(kind)(null).GetComponent<BaseBuilding>()!;
        Fresh(E_BuildingType.weed_farm).InitData(JsonData.Parse(BuildingTestWorld.Record(1, "weed_farm", level: 7)));
        Fresh(E_BuildingType.weapon_storage).InitData(JsonData.Parse(BuildingTestWorld.Record(2, "weapon_storage", level: 5)));
        Fresh(E_BuildingType.headquarter).InitData(JsonData.Parse(BuildingTestWorld.Record(3, "headquarter", level: 6)));
        // Levels 7 and 5 leave the builder at 0, while the headquarter's 6 is written by its own
        // reader.
        Assert.Equal((0, 0, 6), (_w.Builder.weedFarmMaxLevel, _w.Builder.weaponStorageMaxLevel, _w.Builder.headquarterMaxLevel));
    }

    [Theory]
    [InlineData("weed_farm", E_BuildingType.weed_farm)]
    [InlineData("simple_villa", E_BuildingType.simple_villa)]
    [InlineData("headquarter,weed_farm", E_BuildingType.none)] // the enum parser reads this as 1 | 2, a concrete factory
    [InlineData(" weed_farm", E_BuildingType.none)]
    [InlineData("Weed_Farm", E_BuildingType.none)]
    [InlineData("3", E_BuildingType.none)]
    [InlineData("casino", E_BuildingType.none)]
    [InlineData("", E_BuildingType.none)]
    public void Kind_names_are_read_exactly_as_the_server_spells_them(string name, E_BuildingType kind)
    {
        // The name has to match exactly. Enum parsing also accepts comma lists, surrounding blanks
        // and digits, so a plain parse would turn such names into real kinds.
        Assert.Equal(kind, BuildingItemData.ParseBuildingType(name));
        // The name is put in by text replacement, so the helper has to write the type field
        // exactly as searched for here; without a match the record would keep the unknown kind x
        // and the valid names would fail.
        _w.Builder.EmpireBuildingsData = JsonData.Parse("[" + BuildingTestWorld.Record(9, "x").Replace("\"type\":\"x\"", "\"type\":\"" + name + "\"") + "]");
        _w.Builder.SpawnUserBuildingsOnEmpire();
        // The spawn loop skips a record of an unknown kind, so nothing is added to the list for
        // it.
        Assert.Equal(kind == E_BuildingType.none ? 0 : 1, _w.Builder.buildingDataList.Count);
    }

    [Theory]
    [InlineData("UpgradeStart", -1, "", "building_upgrade_2")]
    [InlineData("UpgradeStart", 30, "", null)]
    [InlineData("UpgradeStart", -1, "last", null)]
    [InlineData("UpgradeStart", -1, "unmet", null)]
    [InlineData("UpgradeStart", -1, "poor", "building_upgrade_2")] // resources and gold are the screens' test
    [InlineData("UpgradeCancel", 30, "", "building_upgrade_cancel_2")]
    [InlineData("UpgradeCancel", 0, "", null)]
    [InlineData("UpgradeCancel", -1, "", null)]
    [InlineData("UpgradeInstant", 30, "poor", "building_upgrade_instant_2")]
    [InlineData("UpgradeInstant", 0, "", null)]
    [InlineData("UpgradeInstant", -1, "", null)]
    [InlineData("UpgradeConfirm", 0, "", "building_upgrade_confirm_2")]
    [InlineData("UpgradeConfirm", -1, "", null)]
    [InlineData("UpgradeConfirm", 30, "", null)]
    [InlineData("UpgradeInstantly", -1, "", "building_upgrade_instant_2")]
    [InlineData("UpgradeInstantly", 30, "", null)]
    [InlineData("UpgradeInstantly", -1, "last", null)]
    [InlineData("UpgradeInstantly", -1, "unmet", null)]
    [InlineData("UpgradeInstantly", -1, "poor", null)]
    public void Upgrade_operations_send_only_when_their_guard_holds(string operation, int upgradeTimeLeft, string condition, string? endpoint)
    {
        // No headquarter is spawned in this test, so the requirement for level 5 is not met.
        var requirements = condition == "unmet" ? ",\"requirements\":{\"headquarter\":5}" : "";
        // A time of 30 means an upgrade is running, 0 one that is over but not confirmed, and -1
        // none. UpgradeStart and UpgradeInstantly need -1, a level left and met requirements;
        // UpgradeCancel and UpgradeInstant need a running upgrade; UpgradeConfirm needs 0.
        var b = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(5, "simple_house", upgradeTimeLeft: upgradeTimeLeft,
            upgradeInfo: "\"cash\":100,\"time\":600" + requirements));
        if (condition == "last") b.isLastLevel = 1;
        // Four gold cover the 600 s upgrade. Of the three operations tried without them,
        // UpgradeInstantly alone holds back; UpgradeStart and UpgradeInstant send all the same.
        if (condition != "poor") _w.Ledger.ModifyGoldRoll(4);
        // Drops whatever was recorded during spawning, so the list checked below holds the
        // operation's own requests.
        _w.Sent.Clear();

        switch (operation)
        {
            case "UpgradeStart": b.UpgradeStart(); break;
            case "UpgradeCancel": b.UpgradeCancel(); break;
            case "UpgradeInstant": b.UpgradeInstant(); break;
            case "UpgradeConfirm": b.UpgradeConfirm(); break;
            case "UpgradeInstantly": b.UpgradeInstantly(); break;
        }

        // The whole list is compared, so a second request or one to another endpoint fails, as
        // does a request where null is expected.
        Assert.Equal(endpoint == null ? Array.Empty<string>() : new[] { endpoint }, _w.Sent.Select(r => r.Endpoint));
    }

    /// <summary>
    /// Names are separated by one space, as the test joins them. Private fields are included, and
    /// an event is listed by the field behind it, which has the same name. Adding, renaming or
    /// moving an instance field in one of these types means changing its entry here at the same
    /// place.
    /// </summary>
    public static TheoryData<Type, string> FieldOrders => new()
    {
        { typeof(BaseBuilding),
            "buildingType buildingManager isBuildingSelected _buildingLevel buildingName buildingDescription buildingId buildingSellCurrency " +
            "buildingSellPrice buildingInfoList upgradeInfoList buildingStatus blockInteraction buildingImage resourceIcon resourcesData " +
            "currentLevelMafiaPower nextLevelMafiaPower cachedMafiaPowerBoost isLastLevel _upgradeTimeLeft upgradeCashRequired " +
            "upgradeSteelRequired upgradeConcreteRequired upgradeTimeRequired upgradeRequirementList OnUpgradeStart OnUpgradeCancel " +
            "OnUpgradeInstant OnUpgradeFinished OnUpgradeConfirmed movingData _upgradeTimeLeftHandle produceType _producedStack " +
            "_produceTimeLeft OnProduceStart OnProduceCancel OnProduceInstant OnProduceFinished OnProduceCollected _produceTimeLeftHandle " +
            "currentLevelProduceTierZero currentLevelProduceTierOne currentLevelProduceTierTwo currentLevelProduceTierThree " +
            "currentLevelProduceTierFour currentLevelProduceTierFive nextLevelProduceTierZero nextLevelProduceTierOne " +
            "nextLevelProduceTierTwo nextLevelProduceTierThree nextLevelProduceTierFour nextLevelProduceTierFive produceTierTypeList " +
            "produceTierValueList produceActionList currentLevelCashBonus nextLevelCashBonus currentLevelHourlyDemand currentLevelSellPrice " +
            "currentLevelCashCapacity nextLevelHourlyDemand nextLevelSellPrice nextLevelCashCapacity _nextSellTimeLeft _cashToCollect " +
            "collectedStack OnCanCollect OnResourceCollected nextSellTimerHandle userStoredWeaponList currentLevelStorageCapacity " +
            "nextLevelStorageCapacity" },
        { typeof(BuilderSystem),
            "gold currentBuildingUpgrading queuedUpgrade tempNewBuilding _newBuildingBaseData cachedBuyedBuildingIndex headquarterTemplate " +
            "weedFarmTemplate steelFactoryTemplate concreteFactoryTemplate weaponStorageTemplate cityBlockTemplate simpleHouseTemplate " +
            "simpleVillaTemplate buildingsTransformParent buildingDataList raycastBlockerList _tempBuilding weaponStorageData cityBlockData " +
            "headquarterMaxLevel weedFarmMaxLevel concreteFactoryMaxLevel steelFactoryMaxLevel weaponStorageMaxLevel cityBlockMaxLevel " +
            "concreteFactoryCount steelFactoryCount buildingsDatabase shopData _empireBuildingsData OnBuildingDeselected OnBuildingDataLoaded" },
        { typeof(UpgradeRequirement), "requirementName requirementValue requirementMessage" },
        { typeof(ObjectInfoItem), "objectInfoPrefix objectInfoValue" },
        { typeof(ShopData), "buildingItemList cashItemList weaponItemList OnShopDataUpdated" },
        { typeof(BuildingItemData), "shopItemIndex buildingType mafiaPower width height cash gold currentCopies maximumCopies buildTime infoList maximumRaisedAtLevel" },
        { typeof(CashItemData), "cash gold" },
        { typeof(WeaponItemData), "weaponName weaponId mafiaPower price unlockStorageLevelRequirement" },
        { typeof(UserStoredWeaponsData), "weaponList mafiaPower currentSellOffer currentWeaponSelected" },
        { typeof(WeaponData), "weaponName weaponType weaponId amount mafiaPower" },
        { typeof(BuildingsDatabase), "buildingBaseDataList" },
        { typeof(BuildingBaseData), "buildingIcon buildingTemplate" },
        { typeof(WeaponDatabase), "weaponIconList" },
        { typeof(BuildingMovingData),
            "canBeDestroyed canBeMoved isBeingDragged sortingGroup buildingTransform buildingRigidbody gridPosition canBePlaced canBeSwapped " +
            "buildingWidth buildingHeight" },
        { typeof(GridPosition), "xPos yPos" },
    };

    [Theory]
    [MemberData(nameof(FieldOrders))]
    public void Records_declare_their_fields_in_the_documented_order(Type type, string fields)
    {
        // Static fields and constants are left out, and DeclaredOnly drops inherited ones. The
        // comparison counts on GetFields giving the fields in the order they are declared.
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        Assert.Equal(fields, string.Join(" ", type.GetFields(flags).Select(f => f.Name)));
    }
}
