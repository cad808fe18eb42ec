using Empire.Foundation;

namespace Empire.Buildings;

/// <summary>A step the player asked for that goes to the builder or the server.</summary>
public enum PurchaseStep { None, SpawnBuilding, BuyWeapon, BuyCash, Upgrade, UpgradeInstantly, ProduceInstantly }

/// <summary>
/// The answer to a tap on a price: the step to take now (<see cref="Request"/>), or what stands in
/// the way: a dialogue, a screen (the buy-gold screen for gold), the amounts the resource exchange
/// must cover and the step it takes once it succeeds.
/// </summary>
public readonly record struct PurchaseDecision
{
    public PurchaseStep Request { get; init; }
    public E_simpleDialogueType? Dialogue { get; init; }
    public E_ScreenType? Screen { get; init; }
    /// <summary>The step a successful exchange takes at once (none: the player taps again).</summary>
    public PurchaseStep AfterExchange { get; init; }
    public int CashShort { get; init; }
    public int ConcreteShort { get; init; }
    public int SteelShort { get; init; }
    /// <summary>The gold price the exchange must leave over for the step after it (an instant upgrade).</summary>
    public int InstantGold { get; init; }
    /// <summary>The step waits for the builder (a bought building, an upgrade queued behind the running one).</summary>
    public bool WaitsForBuilder { get; init; }

    public static PurchaseDecision Go(PurchaseStep step) => new() { Request = step };
    public static PurchaseDecision Show(E_simpleDialogueType dialogue) => new() { Dialogue = dialogue };
    public static readonly PurchaseDecision BuyGold = new() { Screen = E_ScreenType.BuyGold };
}

/// <summary>What the player has at the moment of a tap: the ledger's amounts and the builder's state.</summary>
public readonly record struct PurchaseMeans(int Cash, int Concrete, int Steel, int Gold, bool BuilderFree, bool BuilderOnConstruction = false)
{
    /// <summary>The means read from the ledger and the builder (none of either: nothing, a free builder).</summary>
    public static PurchaseMeans Now(ResourcesData? ledger, BuilderSystem? builder) => new(
        ledger?.Cash ?? 0, ledger?.Concrete ?? 0, ledger?.Steel ?? 0, ledger?.Gold ?? 0,
        builder?.BuilderAvailable ?? true,
        builder?.currentBuildingUpgrading?.buildingStatus == E_BuildingStatus.UnderConstruction);
}

/// <summary>
/// The decisions behind the shop's, the upgrade screen's and the production screen's price keys:
/// given what the player has, the room on the grid and the item, the step to take or what stands in
/// its way. The checks run in a fixed order; the first that fails decides.
/// </summary>
public static class PurchaseDecisions
{
    /// <summary>
    /// A building of the catalogue: none at its copy limit (its row offers no purchase, the server would
    /// refuse one), then room on the grid, then its price (gold, or cash through the exchange), then the builder.
    /// </summary>
    public static PurchaseDecision BuyBuilding(BuildingItemData item, bool gridHasRoom, PurchaseMeans means)
    {
        if (item.IsAtMaximum) return default;
        if (!gridHasRoom) return PurchaseDecision.Show(E_simpleDialogueType.NotEnoughSpaceEmpire);
        if (item.cash <= 0)
        {
            if (means.Gold < item.gold) return PurchaseDecision.BuyGold;
        }
        else if (means.Cash < item.cash)
        {
            // no step after the exchange: the player buys again
            return new PurchaseDecision { Dialogue = E_simpleDialogueType.ResourcesNotMet, CashShort = item.cash - means.Cash };
        }
        if (!means.BuilderFree)
        {
            return new PurchaseDecision
            {
                Dialogue = means.BuilderOnConstruction ? E_simpleDialogueType.BuilderNotAvailableUnderConstruction : E_simpleDialogueType.BuilderNotAvailableUpgrade,
                WaitsForBuilder = true,
            };
        }
        return PurchaseDecision.Go(PurchaseStep.SpawnBuilding);
    }

    /// <summary>A weapon: room in the storage, then its cash price; a weapon bought through the exchange is bought at once after it.</summary>
    public static PurchaseDecision BuyWeapon(WeaponItemData weapon, bool storageHasSpace, PurchaseMeans means)
    {
        if (!storageHasSpace) return PurchaseDecision.Show(E_simpleDialogueType.NotEnoughSpaceWeaponStorage);
        if (means.Cash >= weapon.price) return PurchaseDecision.Go(PurchaseStep.BuyWeapon);
        return new PurchaseDecision
        {
            Dialogue = E_simpleDialogueType.ResourcesNotMet,
            CashShort = weapon.price - means.Cash,
            AfterExchange = PurchaseStep.BuyWeapon,
        };
    }

    /// <summary>A cash pack: its gold price.</summary>
    public static PurchaseDecision BuyCash(CashItemData pack, PurchaseMeans means) =>
        means.Gold < pack.gold ? PurchaseDecision.BuyGold : PurchaseDecision.Go(PurchaseStep.BuyCash);

    /// <summary>An upgrade with the builder: the requirements, the resources (through the exchange), then the builder.</summary>
    public static PurchaseDecision Upgrade(BaseBuilding b, PurchaseMeans means)
    {
        if (!b.MeetUpgradeRequirements) return PurchaseDecision.Show(E_simpleDialogueType.RequirementNotMet);
        if (Short(b, means) is { } exchange)
            // the exchange starts the upgrade only when the builder is free for it
            return exchange with { AfterExchange = means.BuilderFree ? PurchaseStep.Upgrade : PurchaseStep.None };
        if (means.BuilderFree) return PurchaseDecision.Go(PurchaseStep.Upgrade);
        return new PurchaseDecision { Dialogue = E_simpleDialogueType.BuilderNotAvailableUpgrade, WaitsForBuilder = true };
    }

    /// <summary>An upgrade finished at once for gold: the requirements, the resources (through the exchange), then the gold; no builder.</summary>
    public static PurchaseDecision UpgradeInstantly(BaseBuilding b, PurchaseMeans means)
    {
        if (!b.MeetUpgradeRequirements) return PurchaseDecision.Show(E_simpleDialogueType.RequirementNotMet);
        var price = TimeSkip.GoldCost(b.upgradeTimeRequired);
        if (Short(b, means) is { } exchange) return exchange with { AfterExchange = PurchaseStep.UpgradeInstantly, InstantGold = price };
        return means.Gold < price ? PurchaseDecision.BuyGold : PurchaseDecision.Go(PurchaseStep.UpgradeInstantly);
    }

    /// <summary>A running production finished at once for gold; nothing while the building does not produce.</summary>
    public static PurchaseDecision ProduceInstantly(BaseBuilding b, PurchaseMeans means)
    {
        if (!b.IsProducing) return default;
        return means.Gold < TimeSkip.GoldCost(b.ProduceTimeLeft) ? PurchaseDecision.BuyGold : PurchaseDecision.Go(PurchaseStep.ProduceInstantly);
    }

    /// <summary>The exchange an upgrade's missing cash, concrete and steel need, or none when nothing is missing.</summary>
    private static PurchaseDecision? Short(BaseBuilding b, PurchaseMeans means)
    {
        var cash = Math.Max(0, b.upgradeCashRequired - means.Cash);
        var concrete = Math.Max(0, b.upgradeConcreteRequired - means.Concrete);
        var steel = Math.Max(0, b.upgradeSteelRequired - means.Steel);
        if (cash == 0 && concrete == 0 && steel == 0) return null;
        return new PurchaseDecision { Dialogue = E_simpleDialogueType.ResourcesNotMet, CashShort = cash, ConcreteShort = concrete, SteelShort = steel };
    }
}
