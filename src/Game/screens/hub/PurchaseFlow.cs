using Empire.Buildings;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>
/// Carries out a <see cref="PurchaseDecision"/> for a screen: the step at once, or the buy-gold
/// screen through the hub, or the dialogue with the exchange's amounts and the step it takes after
/// a success written where the exchange dialogue reads them.
/// </summary>
public static class PurchaseFlow
{
    /// <summary>Carries out <paramref name="decision"/>; <paramref name="step"/> gives the action of a step (now or after the exchange).</summary>
    public static void Carry(PurchaseDecision decision, Func<PurchaseStep, Action> step)
    {
        if (decision.Request != PurchaseStep.None)
        {
            step(decision.Request)();
            return;
        }
        var hub = ScreensManager.Instance;
        if (decision.Screen is { } screen)
        {
            hub?.ShowScreen(screen, true);
            return;
        }
        if (decision.Dialogue is not { } dialogue) return;
        if (dialogue == E_simpleDialogueType.ResourcesNotMet)
        {
            if (decision.CashShort > 0) SharedData.cashExchangeValue = decision.CashShort;
            if (decision.ConcreteShort > 0) SharedData.concreteExchangeValue = decision.ConcreteShort;
            if (decision.SteelShort > 0) SharedData.steelExchangeValue = decision.SteelShort;
            SharedData.resourcesExchangeUpgradeInstantGoldValue = decision.InstantGold;
            SharedData.resourcesExchangeQueuedAction = decision.AfterExchange == PurchaseStep.None ? null : step(decision.AfterExchange);
        }
        hub?.ShowSimpleDialoguePanel(dialogue);
    }
}
