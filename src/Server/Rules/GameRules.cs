using Empire.Rules;

namespace Empire.Server.Rules;

public enum BuildingFamily { CashCollector, Producer, WeaponStorage, CityBlock }

/// <summary>Names and fixed shapes of the protocol (kinds, tiers, weapons, packs).</summary>
public static class Catalog
{
    public static readonly string[] BuildingTypes =
        ["headquarter", "weed_farm", "concrete_factory", "steel_factory", "weapon_storage", "city_block", "simple_house", "simple_villa"];

    public static readonly string[] WeaponNames =
        ["hammer", "brass_knuckles", "butcher_knife", "bat", "taser", "9mm_pistol", "sawed_off_shotgun", "raging_bull", "micro_uzi", "tommy_gun"];

    public static readonly string[] CashPackNames = ["pack1", "pack2", "pack3", "pack4", "pack5", "pack6"];

    public static readonly string[] ProductNames =
        ["few_goldbars", "many_goldbars", "lots_goldbars", "pile_goldbars", "huge_pile_goldbars", "mega_pile_goldbars"];

    public static BuildingFamily FamilyOf(string type) => type switch
    {
        "headquarter" or "simple_house" or "simple_villa" => BuildingFamily.CashCollector,
        "weed_farm" or "concrete_factory" or "steel_factory" => BuildingFamily.Producer,
        "weapon_storage" => BuildingFamily.WeaponStorage,
        "city_block" => BuildingFamily.CityBlock,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown building type"),
    };

    /// <summary>Production tiers of a producer in minutes, tier Zero first.</summary>
    public static int[] TierMinutes(string type) => type switch
    {
        "weed_farm" => [2, 15, 60, 300, 600, 1440],
        "concrete_factory" => [5, 15, 60, 240, 480, 1440],
        "steel_factory" => [3, 10, 30, 120, 720, 1440],
        _ => [],
    };

    /// <summary>The resource a producer yields ("weed", "concrete" or "steel").</summary>
    public static string ProducedResource(string type) => type switch
    {
        "weed_farm" => "weed",
        "concrete_factory" => "concrete",
        "steel_factory" => "steel",
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };
}

public sealed record Requirement(string Name, int Value);

public sealed class LevelRules
{
    public required int Level { get; init; }
    public required int Cash { get; init; }
    public required int Steel { get; init; }
    public required int Concrete { get; init; }
    public required int Time { get; init; }
    public required int MafiaPower { get; init; }
    public required IReadOnlyList<Requirement> Requirements { get; init; }
    public int CashBonus { get; init; }
    public int[] TierYields { get; init; } = [];
    public int StorageCapacity { get; init; }
    public int HourlyDemand { get; init; }
    public int SellPrice { get; init; }
    public int CashCapacity { get; init; }
}

public sealed record SellPrice(string Currency, int Amount);

public sealed class BuildingKindRules
{
    public required string Type { get; init; }
    public required BuildingFamily Family { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Cash collectors: seconds between two cash bonuses.</summary>
    public int BonusPeriod { get; init; }
    /// <summary>City block: seconds between two weed sales.</summary>
    public int SellPeriod { get; init; }
    /// <summary>Price paid to the player when the building is removed; null when it cannot be removed.</summary>
    public SellPrice? Sell { get; init; }
    /// <summary>Levels 1..N; entry i holds level i+1's values and the cost of reaching it.</summary>
    public required IReadOnlyList<LevelRules> Levels { get; init; }

    public int MaxLevel => Levels.Count;
    public LevelRules Level(int level) => Levels[level - 1];
    public int[] TierMinutes => Catalog.TierMinutes(Type);
}

public sealed class ShopBuildingRules
{
    public required string Building { get; init; }
    public required int Cash { get; init; }
    public required int Gold { get; init; }
    /// <summary>Copies allowed by headquarter level (entry 0 for level 1; the last entry holds beyond).</summary>
    public required int[] MaxCopies { get; init; }

    public bool PricedInCash => Cash > 0;

    public int MaximumFor(int headquarterLevel)
    {
        if (headquarterLevel < 1) return MaxCopies[0];
        return MaxCopies[Math.Min(headquarterLevel, MaxCopies.Length) - 1];
    }

    /// <summary>The lowest headquarter level above <paramref name="headquarterLevel"/> that allows more copies; 0 when none does.</summary>
    public int NextMaximumLevel(int headquarterLevel)
    {
        var now = MaximumFor(headquarterLevel);
        for (var level = Math.Max(headquarterLevel, 1) + 1; level <= MaxCopies.Length; level++)
            if (MaxCopies[level - 1] > now) return level;
        return 0;
    }
}

public sealed record WeaponRules(int Id, string Name, int Price, int MafiaPower, int WeaponStorageLevel);
public sealed record CashPackRules(string Item, int Cash, int Gold);
public sealed record PrizeRules(int Gold, int Weight);
public sealed record SaleType(string Name, int PctExtra);
public sealed record ProductRules(string Product, int Gold, decimal Eur);

public sealed class ShopRules
{
    public required IReadOnlyList<ShopBuildingRules> Buildings { get; init; }
    public required IReadOnlyList<WeaponRules> Weapons { get; init; }
    public required int WeaponPriceRisePct { get; init; }
    public required int WeaponSellPct { get; init; }
    public required IReadOnlyList<CashPackRules> CashPacks { get; init; }

    /// <summary>Cash price of a weapon after <paramref name="bought"/> earlier purchases of it.</summary>
    public int WeaponPrice(WeaponRules weapon, long bought)
    {
        var price = weapon.Price + (Int128)weapon.Price * WeaponPriceRisePct * Math.Max(0, bought) / 100;
        return price > int.MaxValue ? int.MaxValue : (int)price;
    }

    /// <summary>Cash offered for one stored weapon.</summary>
    public int WeaponOffer(WeaponRules weapon) => (int)((long)weapon.Price * WeaponSellPct / 100);
}

public sealed class GoldMachineRules
{
    public required int Countdown { get; init; }
    public required int SkipAdEvery { get; init; }
    public required IReadOnlyList<PrizeRules> Prizes { get; init; }
    public int TotalWeight => Prizes.Sum(p => p.Weight);
}

public sealed class ExchangeRules
{
    public required int CashPerGold { get; init; }
    public required int ConcretePerGold { get; init; }
    public required int SteelPerGold { get; init; }
    public required int MaxAmount { get; init; }

    /// <summary>Gold price of the given amounts: ⌈cash/cpg + concrete/kpg + steel/spg⌉, computed exactly.</summary>
    public int GoldPrice(int cash, int concrete, int steel)
    {
        if (cash <= 0 && concrete <= 0 && steel <= 0) return 0;
        Int128 c = CashPerGold, k = ConcretePerGold, s = SteelPerGold;
        var numerator = cash * k * s + concrete * c * s + steel * c * k;
        var denominator = c * k * s;
        var price = (numerator + denominator - 1) / denominator;
        return price < 1 ? 1 : price > int.MaxValue ? int.MaxValue : (int)price;
    }
}

public sealed class SaleRules
{
    public required DateTimeOffset Epoch { get; init; }
    public required int Period { get; init; }
    public required int Duration { get; init; }
    public required int Announce { get; init; }
    public required int PurchaseGrace { get; init; }
    public required IReadOnlyList<SaleType> Types { get; init; }
}

public sealed class IapRules
{
    public required IReadOnlyList<string> Providers { get; init; }
    public required IReadOnlyList<ProductRules> Products { get; init; }
}

public sealed class StartRules
{
    public required int Cash { get; init; }
    public required int Gold { get; init; }
    public required int Weed { get; init; }
    public required int Concrete { get; init; }
    public required int Steel { get; init; }
    public required IReadOnlyList<(string Type, int X, int Y)> Buildings { get; init; }
}

public sealed class UsernameRules
{
    public required string Prefix { get; init; }
    public required int ChangeGold { get; init; }
}

public sealed class VerificationRules
{
    public required int CodeLifetime { get; init; }
    public required int MaxFailures { get; init; }
    public required int MaxSends { get; init; }
    /// <summary>Each lock after <see cref="MaxFailures"/> wrong codes lasts this many times the one before (the first lasts a code lifetime).</summary>
    public required int LockGrowth { get; init; }
    /// <summary>The longest lock, in seconds.</summary>
    public required int MaxLock { get; init; }
    /// <summary>Wrong codes one account may type per purpose in a day; then it is locked for the rest of that day.</summary>
    public required int MaxFailuresPerDay { get; init; }
    /// <summary>Codes compared for one network a day (steady rate) and at once (burst), whichever accounts type them.</summary>
    public required int NetworkCodesPerDay { get; init; }
    public required int NetworkCodesBurst { get; init; }
    /// <summary>Verification mails requested from one network a day (steady rate) and at once (burst).</summary>
    public required int NetworkMailsPerDay { get; init; }
    public required int NetworkMailsBurst { get; init; }

    /// <summary>The lock of round <paramref name="round"/> (1 = the first), in seconds.</summary>
    public long LockFor(long round)
    {
        double seconds = CodeLifetime;
        for (var i = 1; i < round && seconds < MaxLock; i++) seconds *= LockGrowth;
        return (long)Math.Min(seconds, MaxLock);
    }
}

/// <summary>Every number of the game, read once from the rules file.</summary>
public sealed class GameRules
{
    public required GridLayout Grid { get; init; }
    public required StartRules Start { get; init; }
    public required IReadOnlyDictionary<string, BuildingKindRules> Buildings { get; init; }
    public required ShopRules Shop { get; init; }
    public required GoldMachineRules GoldMachine { get; init; }
    public required ExchangeRules Exchange { get; init; }
    public required SaleRules Sales { get; init; }
    public required IapRules Iap { get; init; }
    public required UsernameRules Username { get; init; }
    public required VerificationRules Verification { get; init; }
    public required int RankingSize { get; init; }

    public BuildingKindRules Kind(string type) => Buildings[type];

    public WeaponRules? Weapon(string name)
    {
        foreach (var w in Shop.Weapons)
            if (w.Name == name) return w;
        return null;
    }

    public ShopBuildingRules? ShopBuilding(string type)
    {
        foreach (var b in Shop.Buildings)
            if (b.Building == type) return b;
        return null;
    }

    public static GameRules Load(string path) => RulesLoader.Load(path);
}
