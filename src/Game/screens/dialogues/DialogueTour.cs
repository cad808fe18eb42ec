/*
 * Adds one tour entry per dialogue type, made of a show step and a close step that share a
 * snapshot of global state. The show step saves the fields it is about to overwrite, plants sample
 * values and opens the dialogue through the hub. The close step dismisses what is open and writes
 * the saved values back. Show has to run before close, because the snapshot is only filled there.
 */
using System.Collections;
using Empire.Buildings;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Services;

namespace Empire.Screens;

/// <summary>
/// The tour's dialogue pictures: one per type ("dialogue-&lt;Type&gt;"), each shown through the hub
/// over the running game scene with sample names and addresses, then closed. Nothing is tapped, so
/// no request changes the player's data; what a fill writes (the rating prompt's date) is put back.
/// </summary>
public static class DialogueTour
{
    public static void Register()
    {
        foreach (var type in Enum.GetValues<E_simpleDialogueType>())
        {
            var t = type;
            // Declared inside the loop, so both lambdas of one entry capture the same variable
            // while other entries have their own.
            Snapshot? before = null;
            Tour.Add("dialogue-" + t, () => Show(t, s => before = s), () => Close(before));
        }
    }

    private sealed record Snapshot(string TempUsername, string TempProposal, string Username, string Email, string Related, string InvalidatedEmail,
        BaseBuilding? Busy, string? ClosedReviewDate, bool CanShowReview, int SellOffer);

    /// <summary>
    /// An iterator cannot hand back a result besides its yields, so the snapshot leaves through the
    /// keep callback. The body runs only when enumerated, so the state is read at show time, not at
    /// registration.
    /// </summary>
    private static IEnumerator Show(E_simpleDialogueType type, Action<Snapshot> keep)
    {
        var hub = ScreensManager.Instance;
        if (hub == null) yield break;
        var prefs = DeviceStorage.Preferences;
        var builder = BuilderSystem.Instance;
        // Taken before the samples and before the fill, whose OnFill step may write too. A null
        // review date records that the key was absent.
        keep(new Snapshot(SharedData.tempUsername, SharedData.tempUsernameProposal, SharedData.username, SharedData.tempSecureRecoverEmail,
            SharedData.securedRelatedUsernameAccount, SharedData.tempAccountInvalidatedEmail, builder?.currentBuildingUpgrading,
            prefs.HasKey(ReviewsManager.ClosedRateReviewDateTimeKey) ? prefs.GetString(ReviewsManager.ClosedRateReviewDateTimeKey) : null,
            ReviewsManager.canShowRateReviewDialogue, SharedData.userStoredWeaponsData?.currentSellOffer ?? 0));

        SharedData.tempUsername = "Don_Arturo";
        SharedData.tempUsernameProposal = "Don_Arturo_72";
        SharedData.username = "Don_Arturo_72";
        SharedData.tempSecureRecoverEmail = "arturo.malvezzi@family.example";
        SharedData.securedRelatedUsernameAccount = "Sonny";
        SharedData.tempAccountInvalidatedEmail = "arturo.malvezzi@family.example";
        // The or belongs to the pattern, so the builder check covers both types. A building
        // already being upgraded is kept; otherwise the first one stands in.
        if (type is E_simpleDialogueType.BuilderNotAvailableUpgrade or E_simpleDialogueType.BuilderNotAvailableUnderConstruction && builder != null)
            builder.currentBuildingUpgrading ??= builder.buildingDataList.Values.FirstOrDefault();
        if (type == E_simpleDialogueType.RemoveBuilding && builder != null)
            BuilderSystem.CurrentBuildingSelected ??= builder.buildingDataList.Values.FirstOrDefault(b => b.buildingSellPrice != null);
        // an offer as a buyer would make it: half the first weapon's price
        if (type == E_simpleDialogueType.SellWeapon && SharedData.userStoredWeaponsData is { currentSellOffer: <= 0 } inventory)
            inventory.currentSellOffer = Math.Max(1, (SharedData.shopData?.weaponItemList.FirstOrDefault()?.price ?? 500) / 2);
        if (type == E_simpleDialogueType.PurchaseRefused) SharedData.purchaseRefusal = "maximum_reached";
        if (type == E_simpleDialogueType.ResourcesNotMet)
        {
            // Set before the panel opens because the message is composed during the fill, with a
            // line for each nonzero amount.
            SharedData.cashExchangeValue = 12500;
            SharedData.steelExchangeValue = 40;
        }

        hub.ShowSimpleDialoguePanel(type);
        // The gold button stays disabled behind its loader until the quoted price is nonzero.
        if (type == E_simpleDialogueType.ResourcesNotMet) yield return Tour.Until(() => SharedData.resourcesExchangeGoldValue != 0);
        yield return Tour.Settle(0.5);
    }

    private static void Close(Snapshot? before)
    {
        ScreensManager.Instance?.CloseOpenedScreens();
        // Null means Show found no hub and stopped before changing anything.
        if (before == null) return;
        SharedData.tempUsername = before.TempUsername;
        SharedData.tempUsernameProposal = before.TempProposal;
        SharedData.username = before.Username;
        SharedData.tempSecureRecoverEmail = before.Email;
        SharedData.securedRelatedUsernameAccount = before.Related;
        SharedData.tempAccountInvalidatedEmail = before.InvalidatedEmail;
        if (BuilderSystem.Instance is { } builder) builder.currentBuildingUpgrading = before.Busy;
        BuilderSystem.CurrentBuildingSelected = null;
        var prefs = DeviceStorage.Preferences;
        // An absent key is deleted again, so HasKey answers as it did before.
        if (before.ClosedReviewDate != null) prefs.SetString(ReviewsManager.ClosedRateReviewDateTimeKey, before.ClosedReviewDate);
        else prefs.DeleteKey(ReviewsManager.ClosedRateReviewDateTimeKey);
        ReviewsManager.canShowRateReviewDialogue = before.CanShowReview;
        if (SharedData.userStoredWeaponsData is { } inventory) inventory.currentSellOffer = before.SellOffer;
        SharedData.purchaseRefusal = "";
    }
}
