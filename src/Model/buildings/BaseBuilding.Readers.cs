/*
 * Turns a server record of a building into the fields of BaseBuilding and into the label and value
 * rows that describe it. InitData and UpdateData pick a reader by the family of the building's
 * kind. A reader sets the level first, then the upgrade time left, then the values of the current
 * and next level and the upgrade costs, and rebuilds both row lists last, because the rows are
 * made from those fields. Setting the level and the upgrade time runs property setters that derive
 * the status, start the countdown and raise events, so the order of these steps is visible to
 * listeners.
 */
using System.Globalization;
using Empire.Api;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Buildings;

// The readers of the server's building record, one full and one update reader per family, and the
// info and upgrade rows they build.
public partial class BaseBuilding
{
    /// <summary>This building's kind in the kind table.</summary>
    private BuildingKind? Kind => BuildingKinds.Of(buildingType);

    /// <summary>Applies a record with the full reader of this building's family.</summary>
    public void InitData(JsonData record)
    {
        // A building type without a kind, or with a family not listed here, matches no case, and
        // the record is then ignored without an error.
        switch (Kind?.Family)
        {
            case BuildingFamily.Producer: InitProducerData(record); break;
            case BuildingFamily.WeaponStorage: InitWeaponStorageData(record); break;
            case BuildingFamily.CityBlock: InitCityBlockData(record); break;
            case BuildingFamily.CashCollector: InitCashCollectorData(record); break;
        }
    }

    /// <summary>Applies a record with the update reader of this building's family.</summary>
    public void UpdateData(JsonData record)
    {
        // The update readers leave name, description, id, sell price and grid position untouched.
        // Those come from the full readers, so a building needs InitData before updates can
        // describe it completely.
        switch (Kind?.Family)
        {
            case BuildingFamily.Producer: UpdateProducerData(record); break;
            case BuildingFamily.WeaponStorage: UpdateWeaponStorageData(record); break;
            case BuildingFamily.CityBlock: UpdateCityBlockData(record); break;
            case BuildingFamily.CashCollector: UpdateCashCollectorData(record); break;
        }
    }

    // ---- cash collectors: headquarter, simple house, simple villa ----

    public void InitCashCollectorData(JsonData record)
    {
        SetNameAndDescription(buildingType.ToString());
        ReadLevel(record);
        // Must follow ReadLevel, since it passes on the level just stored. Upgrade requirements
        // that name a building kind are tested against the highest level the builder holds for
        // that kind. Without a builder or a kind the step is skipped.
        if (BuilderSystem.Instance is { } builder) Kind?.RecordLevel(builder, BuildingLevel);
        buildingId = record["id"].AsInt;
        // Each price field is optional. If both are present the gold price is read last and wins;
        // if neither is, the earlier price and currency stay.
        if (record.IsPresent("sell_cash"))
        {
            buildingSellPrice = record["sell_cash"].AsString;
            buildingSellCurrency = E_BuildingSellCurrency.cash;
        }
        if (record.IsPresent("sell_gold"))
        {
            buildingSellPrice = record["sell_gold"].AsString;
            buildingSellCurrency = E_BuildingSellCurrency.gold;
        }
        ReadGridPosition(record);
        UpgradeTimeLeft = record["upgrade_time_left"].AsInt;
        ReadProductionIfPresent(record);
        ReadCashCollectorLevels(record);
        ReadUpgradeInfo(record);
        UpdateCashCollectorInfoList();
        UpdateCashCollectorUpgradeInfoList();
    }

    public void UpdateCashCollectorData(JsonData record)
    {
        ReadLevel(record);
        // These are the steps of ReadLevelUpdate in another order: the upgrade time is set before
        // the builder learns the level, so upgrade events go out while the builder still holds its
        // earlier level for the kind.
        UpgradeTimeLeft = record["upgrade_time_left"].AsInt;
        if (BuilderSystem.Instance is { } builder) Kind?.RecordLevel(builder, BuildingLevel);
        ReadProductionIfPresent(record);
        ReadCashCollectorLevels(record);
        ReadUpgradeInfo(record);
        UpdateCashCollectorInfoList();
        UpdateCashCollectorUpgradeInfoList();
    }

    /// <summary>
    /// A field missing from the record leaves the earlier value in place, so a record without
    /// production data does not reset the production state.
    /// </summary>
    private void ReadProductionIfPresent(JsonData record)
    {
        if (record.IsPresent("produce_type")) produceType = record["produce_type"].AsInt;
        if (record.IsPresent("produce_time_left")) ProduceTimeLeft = record["produce_time_left"].AsInt;
    }

    private void ReadCashCollectorLevels(JsonData record)
    {
        var current = record["current_level"];
        currentLevelMafiaPower = current["mafia_power"].AsInt;
        currentLevelCashBonus = current["cash_bonus"].AsInt;
        // What a collection yields until the next collect answer says otherwise; stored without the
        // collected event, which belongs to the collect answer.
        _producedStack = currentLevelCashBonus;
        isLastLevel = current["is_last_level"].AsInt;
        var next = record["next_level"];
        nextLevelMafiaPower = next["mafia_power"].AsInt;
        nextLevelCashBonus = next["cash_bonus"].AsInt;
    }

    /// <summary>The label key of a cash collector's bonus row.</summary>
    public string CashBonusLabelKey => Kind?.CashBonusKey ?? "daily_cash_bonus";

    public void UpdateCashCollectorInfoList()
    {
        buildingInfoList.Clear();
        AddInfoRow("mafia_power", Notation.SpacedNumber(currentLevelMafiaPower));
        AddInfoRow(CashBonusLabelKey, Notation.SpacedNumber(currentLevelCashBonus));
        // The remaining time is turned into text here, so the row shows the time as it was when
        // the list was last rebuilt.
        AddInfoRow("next_bonus_in", Notation.ShortDate(ProduceTimeLeft));
    }

    public void UpdateCashCollectorUpgradeInfoList()
    {
        StartUpgradeRows();
        AddUpgradeRow(CashBonusLabelKey, currentLevelCashBonus, nextLevelCashBonus);
    }

    // ---- producers: weed farm, concrete factory, steel factory ----

    public void InitWeedFarmData(JsonData record) => InitProducerData(record);
    /// <summary>
    /// The methods named after a factory are plain forwards. What gets read depends on
    /// buildingType, not on the name called: UpdateWeedFarmData on a steel factory still uses the
    /// steel factory's facts.
    /// </summary>
    public void UpdateWeedFarmData(JsonData record) => UpdateProducerData(record);
    public void UpdateWeedFarmInfoList() => UpdateProducerInfoList();
    public void UpdateWeedFarmUpgradeInfoList() => UpdateProducerUpgradeInfoList();
    public void InitConcreteFactoryData(JsonData record) => InitProducerData(record);
    public void UpdateConcreteFactoryData(JsonData record) => UpdateProducerData(record);
    public void UpdateConcreteFactoryInfoList() => UpdateProducerInfoList();
    public void UpdateConcreteFactoryUpgradeInfoList() => UpdateProducerUpgradeInfoList();
    public void InitSteelFactoryData(JsonData record) => InitProducerData(record);
    public void UpdateSteelFactoryData(JsonData record) => UpdateProducerData(record);
    public void UpdateSteelFactoryInfoList() => UpdateProducerInfoList();
    public void UpdateSteelFactoryUpgradeInfoList() => UpdateProducerUpgradeInfoList();

    /// <summary>What this producer's kind makes and how its record reads (the weed farm's facts for a kind that is none).</summary>
    private ProducerFacts Producer => Kind?.Producer ?? BuildingKinds.Of(E_BuildingType.weed_farm)!.Producer!;

    /// <summary>The full reader of the three producers; their differences are the kind table's.</summary>
    public void InitProducerData(JsonData record)
    {
        SetNameAndDescription(buildingType.ToString());
        // Only the price is read; buildingSellCurrency keeps its value, which starts as cash. For
        // a kind not sold for cash the price stays as it was, null on a new record.
        if (Producer.SoldForCash) buildingSellPrice = record["sell_cash"].AsString;
        ReadPlacedLevel(record);
        produceType = record["produce_type"].AsInt;
        ProduceTimeLeft = record["produce_time_left"].AsInt;
        ReadProducerLevels(record, Producer.TierKeys);
        ReadUpgradeInfo(record);
        UpdateProducerInfoList();
        UpdateProducerUpgradeInfoList();
        SetCurrentProduceTimeValues();
    }

    /// <summary>The update reader of the three producers.</summary>
    public void UpdateProducerData(JsonData record)
    {
        // Unlike the full reader, this takes neither produce_type nor produce_time_left from the
        // record, so an upgrade answer does not overwrite the production state with record values.
        ReadLevelUpdate(record);
        ReadProducerLevels(record, Producer.TierKeys);
        ReadUpgradeInfo(record);
        UpdateProducerInfoList();
        UpdateProducerUpgradeInfoList();
        SetCurrentProduceTimeValues();
    }

    public void UpdateProducerInfoList()
    {
        buildingInfoList.Clear();
        AddInfoRow("mafia_power", Notation.SpacedNumber(currentLevelMafiaPower));
        // Of the six tiers only the first and the last get a row. FirstTierSpaced chooses between
        // grouped and plain digits for the first one.
        AddInfoRow(Producer.FirstTierInfoKey, Producer.FirstTierSpaced ? Notation.SpacedNumber(currentLevelProduceTierZero) : Plain(currentLevelProduceTierZero));
        AddInfoRow(Producer.DayInfoKey, Notation.SpacedNumber(currentLevelProduceTierFive));
    }

    public void UpdateProducerUpgradeInfoList()
    {
        StartUpgradeRows();
        AddUpgradeRow(Producer.FirstTierInfoKey, currentLevelProduceTierZero, nextLevelProduceTierZero);
        AddUpgradeRow(Producer.DayInfoKey, currentLevelProduceTierFive, nextLevelProduceTierFive);
    }

    // ---- producers, shared steps ----

    private void ReadProducerLevels(JsonData record, string[] tierKeys)
    {
        // The position in tierKeys is the tier number, and the same keys serve both levels, so the
        // array needs at least six entries in tier order. A shorter one throws partway and leaves
        // the fields half updated.
        var current = record["current_level"];
        currentLevelMafiaPower = current["mafia_power"].AsInt;
        currentLevelProduceTierZero = current[tierKeys[0]].AsInt;
        currentLevelProduceTierOne = current[tierKeys[1]].AsInt;
        currentLevelProduceTierTwo = current[tierKeys[2]].AsInt;
        currentLevelProduceTierThree = current[tierKeys[3]].AsInt;
        currentLevelProduceTierFour = current[tierKeys[4]].AsInt;
        currentLevelProduceTierFive = current[tierKeys[5]].AsInt;
        isLastLevel = current["is_last_level"].AsInt;
        var next = record["next_level"];
        nextLevelMafiaPower = next["mafia_power"].AsInt;
        nextLevelProduceTierZero = next[tierKeys[0]].AsInt;
        nextLevelProduceTierOne = next[tierKeys[1]].AsInt;
        nextLevelProduceTierTwo = next[tierKeys[2]].AsInt;
        nextLevelProduceTierThree = next[tierKeys[3]].AsInt;
        nextLevelProduceTierFour = next[tierKeys[4]].AsInt;
        nextLevelProduceTierFive = next[tierKeys[5]].AsInt;
    }

    // ---- weapon storage ----

    public void InitWeaponStorageData(JsonData record)
    {
        SetNameAndDescription("weapon_storage");
        ReadPlacedLevel(record);
        ReadWeaponStorageLevels(record);
        ReadUpgradeInfo(record);
        UpdateWeaponStorageInfoList();
        UpdateWeaponStorageUpgradeInfoList();
    }

    public void UpdateWeaponStorageData(JsonData record)
    {
        ReadLevelUpdate(record);
        ReadWeaponStorageLevels(record);
        ReadUpgradeInfo(record);
        UpdateWeaponStorageInfoList();
        UpdateWeaponStorageUpgradeInfoList();
        // Comes last so that the screen finds the new capacity and the rebuilt rows. Without a
        // screen manager nothing is refreshed.
        Views.WeaponStorageScreenManager?.UpdateScreenData();
    }

    private void ReadWeaponStorageLevels(JsonData record)
    {
        var current = record["current_level"];
        currentLevelMafiaPower = current["mafia_power"].AsInt;
        currentLevelStorageCapacity = current["storage_capacity"].AsInt;
        isLastLevel = current["is_last_level"].AsInt;
        var next = record["next_level"];
        nextLevelMafiaPower = next["mafia_power"].AsInt;
        nextLevelStorageCapacity = next["storage_capacity"].AsInt;
    }

    /// <summary>
    /// The row order is a contract: UpdateWeaponStorageInfoData later rewrites rows 1 and 2 by
    /// index, so a row added or moved here must be matched there.
    /// </summary>
    public void UpdateWeaponStorageInfoList()
    {
        buildingInfoList.Clear();
        AddInfoRow("mafia_power", Notation.SpacedNumber(currentLevelMafiaPower));
        AddInfoRow("stored_weapons", StoredWeaponsText());
        AddInfoRow("mafia_power_weapons", Notation.SpacedNumber(WeaponInventory?.mafiaPower ?? 0));
    }

    public void UpdateWeaponStorageUpgradeInfoList()
    {
        StartUpgradeRows();
        AddUpgradeRow("weapon_storage", currentLevelStorageCapacity, nextLevelStorageCapacity);
    }

    /// <summary>Refreshes rows 1 and 2 of the weapon storage's info list from the weapon inventory.</summary>
    public void UpdateWeaponStorageInfoData()
    {
        // The count checks let this run before the list has been built, when it does nothing. The
        // existing items are changed in place, and the mafia power row at index 0 is left alone.
        if (buildingInfoList.Count > 1) buildingInfoList[1].objectInfoValue = StoredWeaponsText();
        if (buildingInfoList.Count > 2) buildingInfoList[2].objectInfoValue = Notation.SpacedNumber(WeaponInventory?.mafiaPower ?? 0);
    }

    /// <summary>
    /// Three weapons with a capacity of 20 give "3 / 20". Without an inventory the count is 0.
    /// </summary>
    private string StoredWeaponsText() =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", WeaponInventory?.weaponList.Count ?? 0, currentLevelStorageCapacity);

    // ---- city block ----

    public void InitCityBlockData(JsonData record)
    {
        SetNameAndDescription("city_block");
        ReadPlacedLevel(record);
        ReadCityBlockLevels(record);
        ReadUpgradeInfo(record);
        UpdateCityBlockInfoList();
        UpdateCityBlockUpgradeInfoList();
    }

    public void UpdateCityBlockData(JsonData record)
    {
        ReadLevelUpdate(record);
        ReadCityBlockLevels(record);
        ReadUpgradeInfo(record);
        UpdateCityBlockInfoList();
        UpdateCityBlockUpgradeInfoList();
    }

    private void ReadCityBlockLevels(JsonData record)
    {
        var current = record["current_level"];
        currentLevelMafiaPower = current["mafia_power"].AsInt;
        currentLevelHourlyDemand = current["hourly_demand"].AsInt;
        currentLevelSellPrice = current["sell_price"].AsInt;
        currentLevelCashCapacity = current["cash_capacity"].AsInt;
        isLastLevel = current["is_last_level"].AsInt;
        var next = record["next_level"];
        nextLevelMafiaPower = next["mafia_power"].AsInt;
        nextLevelHourlyDemand = next["hourly_demand"].AsInt;
        nextLevelSellPrice = next["sell_price"].AsInt;
        nextLevelCashCapacity = next["cash_capacity"].AsInt;
    }

    public void UpdateCityBlockInfoList()
    {
        buildingInfoList.Clear();
        AddInfoRow("mafia_power", Notation.SpacedNumber(currentLevelMafiaPower));
        AddInfoRow("weed_demand_per_hour", Plain(currentLevelHourlyDemand));
        AddInfoRow("weed_price", Plain(currentLevelSellPrice));
        // The collectable cash and the weed stock below are copied into text here, so later
        // changes to them appear only after the list is rebuilt. Without a ledger the stock reads
        // as 0.
        AddInfoRow("cash_capacity", Notation.SpacedNumber(CashToCollect) + " / " + Notation.SpacedNumber(currentLevelCashCapacity));
        AddInfoRow("weed_in_stock", Notation.SpacedNumberOverMillon(Ledger?.Weed ?? 0));
    }

    public void UpdateCityBlockUpgradeInfoList()
    {
        StartUpgradeRows();
        AddUpgradeRow("weed_demand_per_hour", currentLevelHourlyDemand, nextLevelHourlyDemand);
        AddUpgradeRow("cash_capacity", currentLevelCashCapacity, nextLevelCashCapacity);
    }

    // ---- shared steps ----

    private void SetNameAndDescription(string typeName)
    {
        // The type name is the stem of both keys: "city_block" looks up "city_block_building_name"
        // and "city_block_info_building_description".
        buildingName = LocalizationManager.GetKeyValue(typeName + "_building_name");
        buildingDescription = LocalizationManager.GetKeyValue(typeName + "_info_building_description");
    }

    /// <summary>
    /// Goes through the property, not the backing field, so the status follows: level -1 gives
    /// Placement, 0 UnderConstruction, 3 Idle.
    /// </summary>
    private void ReadLevel(JsonData record) => BuildingLevel = record["level"].AsInt;

    /// <summary>The full readers' level, id, grid position and upgrade time left, in that order.</summary>
    private void ReadPlacedLevel(JsonData record)
    {
        ReadLevel(record);
        buildingId = record["id"].AsInt;
        ReadGridPosition(record);
        // Id and position are set first because this setter can start the countdown and raise
        // OnUpgradeStart or OnUpgradeFinished, and listeners may look at them.
        UpgradeTimeLeft = record["upgrade_time_left"].AsInt;
    }

    /// <summary>The update readers' level, the builder's highest level of the kind, then the upgrade time left.</summary>
    private void ReadLevelUpdate(JsonData record)
    {
        ReadLevel(record);
        if (BuilderSystem.Instance is { } builder) Kind?.RecordLevel(builder, BuildingLevel);
        // The setter works out cachedMafiaPowerBoost from the level values stored before this
        // record's are read. With 100 and 150 stored, the boost is 50 even if the record brings
        // 150 and 210. A value above 0 also restarts the countdown and raises OnUpgradeStart
        // again, 0 raises OnUpgradeFinished, and a negative value raises neither.
        UpgradeTimeLeft = record["upgrade_time_left"].AsInt;
    }

    private void ReadGridPosition(JsonData record) =>
        movingData.gridPosition = new GridPosition(record["x"].AsInt, record["y"].AsInt);

    private void ReadUpgradeInfo(JsonData record)
    {
        var info = record["upgrade_info"];
        // The three resource amounts feed HasEnoughResourcesToUpgrade; the time sets the gold
        // price of an instant upgrade.
        upgradeCashRequired = info["cash"].AsInt;
        upgradeSteelRequired = info["steel"].AsInt;
        upgradeConcreteRequired = info["concrete"].AsInt;
        upgradeTimeRequired = info["time"].AsInt;
        // Clearing matters when the record has no requirements: an empty list counts as met, while
        // entries left from an earlier level would go on blocking the upgrade.
        if (info.IsPresent("requirements")) UpdateUpgradeRequirements(info["requirements"]);
        else upgradeRequirementList.Clear();
    }

    /// <summary>Rebuilds the requirement list from a "requirements" object, in document order.</summary>
    public void UpdateUpgradeRequirements(JsonData requirements)
    {
        // The order must be kept, because MeetUpgradeRequirements tests the entries at positions 0
        // and 1 and GetRequirementMessage looks them up by index.
        upgradeRequirementList.Clear();
        foreach (var (name, value) in requirements.Members)
            upgradeRequirementList.Add(new UpgradeRequirement(name, value.AsInt, RequirementMessage(name, value)));
    }

    private static string RequirementMessage(string name, JsonData value)
    {
        // This is the same test as in CheckUpgradeRequirement, so keep the two in step. A name
        // that is neither such a kind nor mafia_power gets the fallback text below and never
        // counts as met. The placeholders must be spelled exactly as in the localized text, or
        // Replace leaves them standing.
        if (BuildingKinds.Named(name) is { HasMaxLevel: true })
            return LocalizationManager.GetKeyValue("upgrade_building_level_requirement_message")
                .Replace("%buiding_name%", LocalizationManager.GetKeyValue(name + "_building_name"))
                .Replace("%level_value%", value.AsString);
        if (name == "mafia_power")
            return LocalizationManager.GetKeyValue("upgrade_mafia_power_requirement_message")
                .Replace("%mafia_power_value%", FormatRequirementMafiaPower(value.AsInt));
        return "Requirement not assigned";
    }

    private void AddInfoRow(string labelKey, string value) =>
        buildingInfoList.Add(new ObjectInfoItem(LocalizationManager.GetKeyValue(labelKey), value));

    /// <summary>Clears the upgrade rows and adds the two every family starts with: level and mafia power.</summary>
    private void StartUpgradeRows()
    {
        // Each family calls this before adding its own rows, since the clearing here would drop
        // them. Level 3 gives the text "3 <sprite=0><color=white> 4", and the mafia power row
        // needs both levels' values already read.
        upgradeInfoList.Clear();
        upgradeInfoList.Add(new ObjectInfoItem(LocalizationManager.GetKeyValue("level"),
            string.Format(CultureInfo.InvariantCulture, "{0} <sprite=0><color=white> {1}", BuildingLevel, BuildingLevel + 1)));
        AddUpgradeRow("mafia_power", currentLevelMafiaPower, nextLevelMafiaPower);
    }

    private void AddUpgradeRow(string labelKey, int current, int next) =>
        upgradeInfoList.Add(new ObjectInfoItem(LocalizationManager.GetKeyValue(labelKey), Notation.UpgradeInfoValue(current, next)));

    /// <summary>
    /// Digits without grouping, the same in every culture: 1500 gives "1500".
    /// </summary>
    private static string Plain(int value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);
}
