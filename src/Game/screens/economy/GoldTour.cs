using System.Collections;
using System.Globalization;
using Empire.Engine.Core;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Services;
using Empire.Services.Ads;
using Empire.Services.Store;

namespace Empire.Screens;

/// <summary>
/// The tour's pictures of the gold: the machine ready, mid-spin and with its prize, the city's machine button
/// blocked with its countdown, buying gold with and without a sale, the store's purchase sheet, the advertisement
/// and the city's sale button. Nothing is spent: the spin and the prize are staged on the reel (its angle, the
/// prize's notice), the sale on the shared sale state (put back afterwards), the sheet is cancelled and the
/// advertisement is a copy of the game's own, closed before its reward.
/// </summary>
public static class GoldTour
{
    /// <summary>The prize the staged spin lands on, and the fraction of the journey the mid-spin picture shows.</summary>
    public const int StagedPrize = 50;
    public const float MidSpin = 0.22f;

    public static void Register()
    {
        Tour.Add("screen-GoldMachine", MachineReady, CloseMachine);
        Tour.Add("screen-GoldMachine-Spinning", () => Machine(spinning: true), CloseMachine);
        Tour.Add("screen-GoldMachine-Prize", () => Machine(spinning: false), CloseMachine);
        Tour.Add("city-gold-machine-blocked", MachineBlocked, MachineUnblocked);
        Tour.Add("screen-BuyGold", () => BuyGold(sale: false), CloseBuyGold);
        Tour.Add("screen-BuyGold-Sale", () => BuyGold(sale: true), CloseBuyGold);
        Tour.Add("store-purchase-sheet", PurchaseSheet, CloseSheet);
        Tour.Add("ad-house", Advertisement, CloseAdvertisement);
        Tour.Add("city-sale-button", SaleButton, RestoreSale);
    }

    private static GoldMachineScreenManager? MachineScreen => GoldMachineScreenManager.Instance;

    /// <summary>The machine open with its spin button, once the server has answered and the advertisement had its chance to load.</summary>
    private static IEnumerator MachineReady()
    {
        OverScreenRightManager.Instance?.OpenGoldMachineScreen();
        if (MachineScreen is not { } machine) yield break;
        yield return Tour.Until(() => machine.spinButtonObject.ActiveSelf);
        yield return Tour.Settle(0.6);
    }

    /// <summary>The reel turning (the button gone, the close key off) or stopped on its prize with the prize's notice rising.</summary>
    private static IEnumerator Machine(bool spinning)
    {
        yield return MachineReady();
        if (MachineScreen is not { } machine) yield break;
        machine.spinButtonObject.SetActive(false);
        machine.closeButtonComponent.Interactable = false;
        var prizeAngle = GoldMachineReel.FaceAngle(StagedPrize) ?? 0;
        var journey = spinning ? GoldMachineScreenManager.SpinCurve.Evaluate(MidSpin) : 1f;
        var angle = journey * (-prizeAngle - 1440f);
        // halfway between two plates while turning (as the eye catches a reel), on the prize's plate at the end
        if (spinning) angle = (MathF.Round(angle / GoldMachineReel.FaceStep) + 0.5f) * GoldMachineReel.FaceStep;
        machine.spinner.Angle = angle;
        if (!spinning)
        {
            machine.floatingGoldstackLabel.Text = string.Format(CultureInfo.InvariantCulture, "+ {0}", StagedPrize);
            machine.floatingGoldStackObject.SetActive(true);
            machine.floatingGoldStackCanvasGroup.Alpha = 1;
            machine.floatingGoldStackRectTransform.AnchoredPosition = new System.Numerics.Vector2(0, GoldMachineScreenManager.PrizeNoticeY + 30);
            machine.flyingResourcesManager?.ShowFlyingResources(StagedPrize);
        }
        yield return Tour.Settle(spinning ? 0.1 : 0.35);
    }

    private static void CloseMachine()
    {
        if (MachineScreen is { } machine)
        {
            machine.floatingGoldStackObject.SetActive(false);
            machine.closeButtonComponent.Interactable = true;
            machine.spinner.Angle = 0;
        }
        ScreensManager.Instance?.CloseOpenedScreens();
    }

    private static int _countdownBefore;

    /// <summary>The city's machine button as a spin leaves it: grey, counting down from the machine's full wait.</summary>
    private static IEnumerator MachineBlocked()
    {
        _countdownBefore = SharedData.goldMachineCountdownTimer;
        SharedData.goldMachineCountdownTimer = 4 * 3600 - 7 * 60 - 12;
        OverScreenRightManager.Instance?.BlockGoldMachineButton(true);
        yield return Tour.Settle(0.5);
    }

    private static void MachineUnblocked()
    {
        SharedData.goldMachineCountdownTimer = _countdownBefore;
        OverScreenRightManager.Instance?.BlockGoldMachineButton(_countdownBefore > 0);
    }

    private static (int Start, int End, string Key, int Percent, float Modifier)? _sale;

    /// <summary>Sets the shared sale state to a running sale (the server's, or a weekend sale of 50 % with 31 h left) or to none.</summary>
    private static void StageSale(bool active)
    {
        _sale ??= (SharedData.saleStartTimeSeconds, SharedData.saleEndTimeSeconds, SharedData.saleLocalizationKey,
            SharedData.saleRatePercentage, SharedData.saleRateModifier);
        if (!active)
        {
            // an announced sale reads as no sale on the packs
            SharedData.saleStartTimeSeconds = Math.Max(SharedData.saleStartTimeSeconds, 3600);
            return;
        }
        if (SharedData.IsSaleActive) return;
        SharedData.saleStartTimeSeconds = 0;
        SharedData.saleEndTimeSeconds = 31 * 3600 + 24 * 60;
        if (SharedData.saleLocalizationKey.Length == 0 || SharedData.saleRatePercentage <= 0)
        {
            SharedData.saleLocalizationKey = "sale_weekend";
            SharedData.saleRatePercentage = 50;
        }
        SharedData.saleRateModifier = SharedData.saleRatePercentage / 100f + 1f;
    }

    /// <summary>Puts the sale state back as the server gave it and restarts the overlay's timers on it.</summary>
    private static void RestoreSale()
    {
        if (_sale is not { } s) return;
        _sale = null;
        (SharedData.saleStartTimeSeconds, SharedData.saleEndTimeSeconds, SharedData.saleLocalizationKey,
            SharedData.saleRatePercentage, SharedData.saleRateModifier) = s;
        OverScreenRightManager.Instance?.RestartSaleTimers();
    }

    private static IEnumerator BuyGold(bool sale)
    {
        StageSale(sale);
        yield return Tour.Until(() => IAPManager.Instance?.IsInitialized == true);
        OverScreenRightManager.Instance?.OpenBuyGoldScreen();
        yield return Tour.Settle(0.8);
    }

    private static void CloseBuyGold()
    {
        ScreensManager.Instance?.CloseOpenedScreens();
        RestoreSale();
    }

    /// <summary>The store's sheet for the second pack, over the buy-gold screen, risen; cancelled afterwards.</summary>
    private static IEnumerator PurchaseSheet()
    {
        yield return BuyGold(sale: false);
        IAPManager.Instance?.BuyConsumable(E_IAPProduct.many_goldbars);
        yield return Tour.Settle(0.5);
    }

    private static void CloseSheet()
    {
        LocalStore.Instance?.Cancel();
        CloseBuyGold();
    }

    private static GameObject? _adHost;
    private static HouseAdvertisement? _ad;

    /// <summary>The game's advertisement a moment in: the headquarters risen, the gold dropping, the countdown running.</summary>
    private static IEnumerator Advertisement()
    {
        if (SceneManager.Current?.ActiveScene is not { } scene) yield break;
        _adHost = new GameObject("TourAdvertisement", scene);
        _ad = HouseAdvertisement.Build(_adHost);
        _ad.Play(GameSettings.Current.RewardedAdSeconds, () => { }, () => { });
        yield return Tour.Settle(1.6);
    }

    private static void CloseAdvertisement()
    {
        _ad?.Close();
        GameObject.Destroy(_adHost);
        (_ad, _adHost) = (null, null);
    }

    /// <summary>The city with the sale's button and its time left under the machine's button.</summary>
    private static IEnumerator SaleButton()
    {
        StageSale(active: true);
        OverScreenRightManager.Instance?.RestartSaleTimers();
        yield return Tour.Settle(0.5);
    }
}
