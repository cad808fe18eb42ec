using Empire.Foundation;

namespace Empire.Buildings;

/// <summary>Which reader, info rows and behaviour a kind gets.</summary>
public enum BuildingFamily { CashCollector, Producer, WeaponStorage, CityBlock }

/// <summary>How the spawn loop and the update reader keep the builder's highest level of a kind.</summary>
public enum MaxLevelRule
{
    /// <summary>The level of the record read last.</summary>
    Set,
    /// <summary>Raised to the record's level when that is higher.</summary>
    Raise,
}

/// <summary>What a producer makes and how its record and rows read.</summary>
/// <param name="Tiers">Tier durations Zero to Five; their names are the record's level keys ("produce_2").</param>
/// <param name="FirstTierInfoKey">Label key of the info row of tier Zero's yield.</param>
/// <param name="DayInfoKey">Label key of the info row of tier Five's yield (a day).</param>
/// <param name="FirstTierSpaced">Whether tier Zero's yield is written with spaced thousands (else as plain digits).</param>
/// <param name="SoldForCash">Whether the full reader takes the removal price from "sell_cash".</param>
public sealed record ProducerFacts(
    E_ResourceType Produces,
    E_ProduceType[] Tiers,
    string FirstTierInfoKey,
    string DayInfoKey,
    bool FirstTierSpaced,
    bool SoldForCash)
{
    /// <summary>The record's level keys of the six tiers ("produce_2" …).</summary>
    public string[] TierKeys { get; } = Tiers.Select(t => t.ToString()).ToArray();
}

/// <summary>
/// The model's facts of one building kind. The city's own half (painter, heights, behaviour) is
/// <c>CityKinds</c> in the game, one record per kind over this one.
/// </summary>
/// <param name="HasSite">Whether it is bought and built: a construction site while level 0, and a placement canvas.</param>
/// <param name="CanBeRemoved">Whether the player can remove it.</param>
/// <param name="Yields">What its collection flies to the resource bar; null for none.</param>
/// <param name="CashBonusKey">A cash collector's bonus row label key; null for the other families.</param>
/// <param name="ShopInfoRows">Whether its shop item lists its first level's values (mafia power, yields, build time).</param>
public sealed record BuildingKind(
    E_BuildingType Type,
    BuildingFamily Family,
    bool HasSite,
    bool CanBeRemoved,
    E_ResourceType? Yields,
    MaxLevelRule MaxLevel,
    ProducerFacts? Producer = null,
    string? CashBonusKey = null,
    bool ShopInfoRows = false)
{
    /// <summary>The builder system's field holding the highest level of this kind; null for a kind without one.</summary>
    internal Func<BuilderSystem, int>? ReadMaxLevel { get; init; }
    internal Action<BuilderSystem, int> WriteMaxLevel { get; init; } = (_, _) => { };
    /// <summary>The builder system's own template field of this kind.</summary>
    internal Func<BuilderSystem, BuildingTemplate?> OwnTemplate { get; init; } = _ => null;
    /// <summary>What the spawn loop keeps besides the highest level (counts, the one building of a kind).</summary>
    internal Action<BuilderSystem, BaseBuilding> Spawned { get; init; } = (_, _) => { };

    /// <summary>Whether the builder keeps a highest level of this kind (a level requirement can name it).</summary>
    public bool HasMaxLevel => ReadMaxLevel != null;

    /// <summary>The builder's highest level of this kind (0 for a kind without one).</summary>
    public int MaxLevelIn(BuilderSystem builder) => ReadMaxLevel?.Invoke(builder) ?? 0;

    /// <summary>Keeps the builder's highest level of this kind after a record of <paramref name="level"/> was read.</summary>
    public void RecordLevel(BuilderSystem builder, int level)
    {
        if (MaxLevel == MaxLevelRule.Set || level > MaxLevelIn(builder)) WriteMaxLevel(builder, level);
    }
}

/// <summary>The eight building kinds, one record each, in the buildings database's order (steel before concrete).</summary>
public static class BuildingKinds
{
    public static readonly IReadOnlyList<BuildingKind> All = new BuildingKind[]
    {
        new(E_BuildingType.headquarter, BuildingFamily.CashCollector, HasSite: true, CanBeRemoved: false, E_ResourceType.Cash, MaxLevelRule.Set,
            CashBonusKey: "daily_cash_bonus")
        {
            ReadMaxLevel = b => b.headquarterMaxLevel, WriteMaxLevel = (b, v) => b.headquarterMaxLevel = v, OwnTemplate = b => b.headquarterTemplate,
        },
        new(E_BuildingType.weed_farm, BuildingFamily.Producer, HasSite: true, CanBeRemoved: true, E_ResourceType.Weed, MaxLevelRule.Set,
            new ProducerFacts(E_ResourceType.Weed,
                new[] { E_ProduceType.produce_2, E_ProduceType.produce_15, E_ProduceType.produce_60, E_ProduceType.produce_300, E_ProduceType.produce_600, E_ProduceType.produce_1440 },
                "weed_farm_info_grow_amount_2m", "weed_farm_info_grow_amount_24h", FirstTierSpaced: true, SoldForCash: false))
        {
            ReadMaxLevel = b => b.weedFarmMaxLevel, WriteMaxLevel = (b, v) => b.weedFarmMaxLevel = v, OwnTemplate = b => b.weedFarmTemplate,
        },
        new(E_BuildingType.steel_factory, BuildingFamily.Producer, HasSite: true, CanBeRemoved: true, E_ResourceType.Steel, MaxLevelRule.Raise,
            new ProducerFacts(E_ResourceType.Steel,
                new[] { E_ProduceType.produce_3, E_ProduceType.produce_10, E_ProduceType.produce_30, E_ProduceType.produce_120, E_ProduceType.produce_720, E_ProduceType.produce_1440 },
                "steel_factory_info_grow_amount_3m", "steel_factory_info_grow_amount_24h", FirstTierSpaced: false, SoldForCash: true), ShopInfoRows: true)
        {
            ReadMaxLevel = b => b.steelFactoryMaxLevel, WriteMaxLevel = (b, v) => b.steelFactoryMaxLevel = v, OwnTemplate = b => b.steelFactoryTemplate,
            Spawned = (b, _) => b.steelFactoryCount++,
        },
        new(E_BuildingType.concrete_factory, BuildingFamily.Producer, HasSite: true, CanBeRemoved: true, E_ResourceType.Concrete, MaxLevelRule.Raise,
            new ProducerFacts(E_ResourceType.Concrete,
                new[] { E_ProduceType.produce_5, E_ProduceType.produce_15, E_ProduceType.produce_60, E_ProduceType.produce_240, E_ProduceType.produce_480, E_ProduceType.produce_1440 },
                "concrete_factory_info_grow_amount_5m", "concrete_factory_info_grow_amount_24h", FirstTierSpaced: false, SoldForCash: true), ShopInfoRows: true)
        {
            ReadMaxLevel = b => b.concreteFactoryMaxLevel, WriteMaxLevel = (b, v) => b.concreteFactoryMaxLevel = v, OwnTemplate = b => b.concreteFactoryTemplate,
            Spawned = (b, _) => b.concreteFactoryCount++,
        },
        new(E_BuildingType.weapon_storage, BuildingFamily.WeaponStorage, HasSite: false, CanBeRemoved: false, Yields: null, MaxLevelRule.Set)
        {
            ReadMaxLevel = b => b.weaponStorageMaxLevel, WriteMaxLevel = (b, v) => b.weaponStorageMaxLevel = v, OwnTemplate = b => b.weaponStorageTemplate,
            Spawned = (b, r) => b.weaponStorageData = r,
        },
        new(E_BuildingType.city_block, BuildingFamily.CityBlock, HasSite: false, CanBeRemoved: false, E_ResourceType.Cash, MaxLevelRule.Set)
        {
            ReadMaxLevel = b => b.cityBlockMaxLevel, WriteMaxLevel = (b, v) => b.cityBlockMaxLevel = v, OwnTemplate = b => b.cityBlockTemplate,
            Spawned = (b, r) => b.cityBlockData = r,
        },
        new(E_BuildingType.simple_house, BuildingFamily.CashCollector, HasSite: true, CanBeRemoved: true, E_ResourceType.Cash, MaxLevelRule.Set,
            CashBonusKey: "5m_cash_bonus", ShopInfoRows: true)
        {
            OwnTemplate = b => b.simpleHouseTemplate,
        },
        new(E_BuildingType.simple_villa, BuildingFamily.CashCollector, HasSite: true, CanBeRemoved: true, E_ResourceType.Cash, MaxLevelRule.Set,
            CashBonusKey: "1h_cash_bonus", ShopInfoRows: true)
        {
            OwnTemplate = b => b.simpleVillaTemplate,
        },
    };

    private static readonly Dictionary<E_BuildingType, BuildingKind> ByType = All.ToDictionary(k => k.Type);
    private static readonly Dictionary<string, BuildingKind> ByName = All.ToDictionary(k => k.Type.ToString(), StringComparer.Ordinal);

    /// <summary>The record of <paramref name="type"/>; null for <see cref="E_BuildingType.none"/>.</summary>
    public static BuildingKind? Of(E_BuildingType type) => ByType.GetValueOrDefault(type);

    /// <summary>The record whose server name is <paramref name="name"/> ("weed_farm"); null for another name.</summary>
    public static BuildingKind? Named(string name) => ByName.GetValueOrDefault(name);
}
