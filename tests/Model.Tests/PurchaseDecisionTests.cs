/*
 * Checks PurchaseDecisions, which turns an item or building plus what the player holds into a
 * PurchaseDecision: a dialogue, a gold offer, a step to run, or nothing. Has, Upgradable and
 * Producing make the inputs, while Exchange, Dialogue, BuyGold and Go make the expected answers.
 * One test evaluates a table of such pairs and compares them by value. Rows with two obstacles at
 * once pin the order of the checks, so reordering the checks breaks them even when each check
 * alone still works.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Foundation;

namespace Empire.Model.Tests;

/// <summary>
/// The decisions behind every price key (shop, upgrade, production): one table of what the player
/// has against what the key answers, the first check that fails deciding.
/// </summary>
public sealed class PurchaseDecisionTests : IDisposable
{
    /// <summary>
    /// The table does not read this world. Constructing it resets the static BuilderSystem and
    /// GameAPI state and loads a small language document, and xUnit creates a new test class
    /// instance per test.
    /// </summary>
    private readonly BuildingTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The defaults describe a player with no resources and an idle builder, so a row names just
    /// what matters to it. The values go to PurchaseMeans by position, so a swapped pair of ints
    /// would still compile.
    /// </summary>
    private static PurchaseMeans Has(int cash = 0, int concrete = 0, int steel = 0, int gold = 0, bool free = true, bool construction = false) =>
        new(cash, concrete, steel, gold, free, construction);

    /// <summary>
    /// Amounts are shortfalls, not prices: 600 cash against a price of 1000 gives CashShort 400.
    /// AfterExchange stays None where the exchange must not lead straight on to the purchase, and
    /// InstantGold carries the finish-now price across the exchange.
    /// </summary>
    private static PurchaseDecision Exchange(int cash = 0, int concrete = 0, int steel = 0, PurchaseStep after = PurchaseStep.None, int instantGold = 0) => new()
    {
        Dialogue = E_simpleDialogueType.ResourcesNotMet, CashShort = cash, ConcreteShort = concrete, SteelShort = steel,
        AfterExchange = after, InstantGold = instantGold,
    };

    /// <summary>
    /// The rows set waits where a busy builder is the obstacle, and leave it false for missing
    /// space or an unmet requirement.
    /// </summary>
    private static PurchaseDecision Dialogue(E_simpleDialogueType type, bool waits = false) => new() { Dialogue = type, WaitsForBuilder = waits };

    private static readonly PurchaseDecision BuyGold = PurchaseDecision.BuyGold;
    private static PurchaseDecision Go(PurchaseStep step) => PurchaseDecision.Go(step);

    /// <summary>An upgrade of 1 000 cash and 200 concrete taking an hour (20 gold to finish at once), with an unmet requirement when asked.</summary>
    private BaseBuilding Upgradable(bool unmetRequirement = false)
    {
        // A player holding 1000 cash and 150 concrete is 50 concrete short here. The 20 gold that
        // 3600 seconds cost is probed from both sides, with 19 and with 20.
        var b = new BaseBuilding { BuildingLevel = 2, upgradeCashRequired = 1000, upgradeConcreteRequired = 200, upgradeTimeRequired = 3600 };
        if (unmetRequirement) b.UpdateUpgradeRequirements(JsonData.Parse("{\"mafia_power\":1000}"));
        return b;
    }

    private static BaseBuilding Producing(int seconds)
    {
        var b = new BaseBuilding { BuildingLevel = 1 };
        // For 0 the property stays unassigned, because assigning it starts a countdown and that
        // row needs a building that is not producing.
        if (seconds > 0) b.ProduceTimeLeft = seconds;
        return b;
    }

    [Fact]
    public void Every_price_key_answers_each_shortfall_with_its_dialogue_screen_or_step()
    {
        // The first two items differ in their cash price, 1000 against 0, and both cost 50 gold.
        // Where a cash price exists it decides, so 1000 cash without gold is enough; where it is 0
        // the gold price decides.
        var cashBuilding = new BuildingItemData(0, "simple_house", 10, 2, 2, 1000, 50, 0, 0, 60);
        var goldBuilding = new BuildingItemData(1, "simple_villa", 10, 2, 2, 0, 50, 0, 0, 60);
        // The pair 3 and 3 puts this item at its copy limit, while 0 and 0 leave the other two
        // open for purchase.
        var maxed = new BuildingItemData(2, "simple_house", 10, 2, 2, 1000, 0, 3, 3, 60);
        var weapon = new WeaponItemData(1, "hammer", 10, 800, 1);
        var pack = new CashItemData(5000, 20);
        const PurchaseStep spawn = PurchaseStep.SpawnBuilding;

        // Each decision is a delegate, so none runs before the comparison below. For a building
        // the rows fix the order copy limit, grid space, price, builder; for an upgrade it is
        // requirement, resources, builder. Finish-now has no builder check, so it goes ahead with
        // free set to false.
        var table = new (string name, Func<PurchaseDecision> decide, PurchaseDecision expected)[]
        {
            ("building at its copy limit: nothing, whatever else", () => PurchaseDecisions.BuyBuilding(maxed, false, Has(cash: 9999)), default),
            ("building, full grid (before the price)", () => PurchaseDecisions.BuyBuilding(cashBuilding, false, Has()), Dialogue(E_simpleDialogueType.NotEnoughSpaceEmpire)),
            ("building, cash short: exchange, nothing bought after it", () => PurchaseDecisions.BuyBuilding(cashBuilding, true, Has(cash: 600)), Exchange(cash: 400)),
            ("building with both prices is sold for cash", () => PurchaseDecisions.BuyBuilding(cashBuilding, true, Has(cash: 1000)), Go(spawn)),
            ("gold building, 1 gold short", () => PurchaseDecisions.BuyBuilding(goldBuilding, true, Has(cash: 9999, gold: 49)), BuyGold),
            ("gold building, gold enough", () => PurchaseDecisions.BuyBuilding(goldBuilding, true, Has(gold: 50)), Go(spawn)),
            ("building, builder upgrading", () => PurchaseDecisions.BuyBuilding(cashBuilding, true, Has(cash: 1000, free: false)), Dialogue(E_simpleDialogueType.BuilderNotAvailableUpgrade, waits: true)),
            ("building, builder on a construction", () => PurchaseDecisions.BuyBuilding(goldBuilding, true, Has(gold: 50, free: false, construction: true)), Dialogue(E_simpleDialogueType.BuilderNotAvailableUnderConstruction, waits: true)),
            ("building, cash short and builder busy: the price first", () => PurchaseDecisions.BuyBuilding(cashBuilding, true, Has(free: false)), Exchange(cash: 1000)),

            ("weapon, storage full", () => PurchaseDecisions.BuyWeapon(weapon, false, Has(cash: 9999)), Dialogue(E_simpleDialogueType.NotEnoughSpaceWeaponStorage)),
            ("weapon, cash exact", () => PurchaseDecisions.BuyWeapon(weapon, true, Has(cash: 800)), Go(PurchaseStep.BuyWeapon)),
            ("weapon, cash short: bought at once after the exchange", () => PurchaseDecisions.BuyWeapon(weapon, true, Has(cash: 500)), Exchange(cash: 300, after: PurchaseStep.BuyWeapon)),

            ("cash pack, 1 gold short", () => PurchaseDecisions.BuyCash(pack, Has(gold: 19)), BuyGold),
            ("cash pack, gold exact", () => PurchaseDecisions.BuyCash(pack, Has(gold: 20)), Go(PurchaseStep.BuyCash)),

            ("upgrade, requirement unmet (before the resources)", () => PurchaseDecisions.Upgrade(Upgradable(unmetRequirement: true), Has()), Dialogue(E_simpleDialogueType.RequirementNotMet)),
            ("upgrade, cash short only: only its amount, started after the exchange", () => PurchaseDecisions.Upgrade(Upgradable(), Has(cash: 500, concrete: 200)), Exchange(cash: 500, after: PurchaseStep.Upgrade)),
            ("upgrade, short and builder busy: nothing queued", () => PurchaseDecisions.Upgrade(Upgradable(), Has(cash: 1000, free: false)), Exchange(concrete: 200)),
            ("upgrade, builder busy: queued behind it", () => PurchaseDecisions.Upgrade(Upgradable(), Has(cash: 1000, concrete: 200, free: false)), Dialogue(E_simpleDialogueType.BuilderNotAvailableUpgrade, waits: true)),
            ("upgrade, everything there", () => PurchaseDecisions.Upgrade(Upgradable(), Has(cash: 1000, concrete: 200)), Go(PurchaseStep.Upgrade)),

            ("finish now, requirement unmet", () => PurchaseDecisions.UpgradeInstantly(Upgradable(unmetRequirement: true), Has(gold: 999)), Dialogue(E_simpleDialogueType.RequirementNotMet)),
            ("finish now, resources there, 1 gold short", () => PurchaseDecisions.UpgradeInstantly(Upgradable(), Has(cash: 1000, concrete: 200, gold: 19)), BuyGold),
            ("finish now needs no builder", () => PurchaseDecisions.UpgradeInstantly(Upgradable(), Has(cash: 1000, concrete: 200, gold: 20, free: false)), Go(PurchaseStep.UpgradeInstantly)),
            ("finish now, concrete short: the exchange keeps the price over", () => PurchaseDecisions.UpgradeInstantly(Upgradable(), Has(cash: 1000, concrete: 150, gold: 999)), Exchange(concrete: 50, after: PurchaseStep.UpgradeInstantly, instantGold: 20)),

            ("production finish, not producing", () => PurchaseDecisions.ProduceInstantly(Producing(0), Has(gold: 999)), default),
            ("production finish, 1 gold short", () => PurchaseDecisions.ProduceInstantly(Producing(600), Has(gold: TimeSkip.GoldCost(600) - 1)), BuyGold),
            ("production finish, gold exact", () => PurchaseDecisions.ProduceInstantly(Producing(600), Has(gold: TimeSkip.GoldCost(600))), Go(PurchaseStep.ProduceInstantly)),
        };

        // ToList runs each decision once and gathers the mismatches, so one run lists the wrong
        // rows by name instead of stopping at the first. An exception inside a decision is not
        // caught and ends the test.
        var wrong = table.Select(c => (c.name, c.expected, actual: c.decide())).Where(c => c.actual != c.expected)
            .Select(c => $"{c.name}: expected {c.expected}, got {c.actual}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
