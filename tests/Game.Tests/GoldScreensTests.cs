/*
 * Plays the gold machine and the buy-gold screen in the whole running game, by taps on named
 * objects and waits in game seconds. The constructor starts an embedded server and a game on one
 * device directory and returns once the store is open. For the machine tests, AnswerMachine
 * replaces the transport so that the prize is known and its arrival is under the test's control;
 * other requests still go to the real server. The buy-gold test sets the sale in SharedData
 * instead and uses the server's own answers.
 */
using Empire.Api;
using Empire.Engine.Testing;
using Empire.Foundation;
using Empire.Lifecycle;
using Empire.Screens;
using Empire.Services;
using Empire.Services.Ads;

namespace Empire.Game.Tests;

/// <summary>The gold machine and the buy-gold screen, tapped through in the running game on its embedded server.</summary>
public sealed class GoldScreensTests : IDisposable
{
    private const string Machine = "GoldMachineScreen/Screen/Panel/";
    /// <summary>
    /// The test creates and deletes this directory itself, because a rig that is handed a directory
    /// does not remove it.
    /// </summary>
    private readonly string _device = LifecycleRig.NewDirectory();
    private readonly LifecycleRig _rig;
    private readonly ScreenRig _screen;
    private readonly EmbeddedServer _server;
    /// <summary>
    /// Answers to spins that the game is still waiting for, oldest first. Dequeuing one and calling
    /// it delivers the prize.
    /// </summary>
    private readonly Queue<Action> _heldSpins = new();

    public GoldScreensTests() => (_rig, _screen, _server) = GoldTestGame.Start(_device);

    /// <summary>
    /// The game goes first so that it no longer talks to the server, and the directory last, once
    /// the server has let go of its files.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _server.Stop();
        LifecycleRig.DeleteDirectory(_device);
    }

    /// <summary>The server's answers to the machine: prepare says <paramref name="skipAd"/>, a spin's prize waits until released.</summary>
    private void AnswerMachine(bool skipAd, int prize)
    {
        // The transport in place is kept for the other endpoints. A second call wraps the first
        // one's handler, but both machine endpoints are answered here, so the newer prize applies.
        var real = GameAPI.Transport;
        GameAPI.Transport = (endpoint, fields, callback) =>
        {
            switch (endpoint)
            {
                case "golden_machine_prepare":
                    callback(JsonData.Parse($"{{\"skip_ad\":{(skipAd ? 1 : 0)}}}"));
                    break;
                case "golden_machine_spin":
                    // The new total is worked out when the spin is sent, from the gold held at
                    // that moment, not when the answer is released.
                    var gold = ResourcesData.Instance!.gold.value + prize;
                    _heldSpins.Enqueue(() => callback(JsonData.Parse($"{{\"prize\":{prize},\"gold\":{gold},\"golden_machine_timer\":14400}}")));
                    break;
                default:
                    real(endpoint, fields, callback);
                    break;
            }
        };
    }

    /// <summary>
    /// The rig's clock runs at 60 frames a second, so 12.5 seconds are 750 frames; a fraction of a
    /// frame is cut off.
    /// </summary>
    private void Seconds(double s) => _rig.Step((int)(s * 60));

    private GoldMachineScreenManager Screen => GoldMachineScreenManager.Instance!;

    /// <summary>
    /// The reel must not move before the prize is known, and it must end on exactly that prize. The
    /// second half repeats this in the same scene, where an old prize left over from the first spin
    /// would start the reel too early.
    /// </summary>
    [Fact]
    public void APrizeOf250StopsTheReelAfterFourBackwardTurnsAndASecondSpinWaitsForItsOwnPrize()
    {
        AnswerMachine(skipAd: true, prize: 250);
        // A countdown of 0 and an unblocked button are needed for the tap to open the machine.
        SharedData.goldMachineCountdownTimer = 0;
        OverScreenRightManager.Instance!.BlockGoldMachineButton(false);
        _screen.Tap("OverScreenRight/SafeArea/Right/GoldMachineButton");
        Seconds(0.6);
        Assert.True(_screen.IsVisible(Machine + "SpinArea/SpinButton/SpinLabel"), "with skip_ad the plain spin shows at once");
        Assert.Equal(LocalizationManager.GetKeyValue("gold_machine_title"), Screen.panelTitleLabel.Text);

        _screen.Tap(Machine + "SpinArea/SpinButton");
        // The screen can't be closed from the tap on until the prize has been shown.
        Assert.False(Screen.closeButtonComponent.Interactable);
        Seconds(2);
        Assert.Equal(0f, Screen.spinner.Angle);   // no prize yet: the reel waits
        _heldSpins.Dequeue()();
        Seconds(11);
        // Four full turns backward are -1440 degrees, and the remaining -320 bring the 250 to the
        // pointer: -1440 - 320 = -1760.
        Assert.Equal(-1760f, Screen.spinner.Angle, 0.01f);
        Assert.Equal(250, GoldMachineReel.PrizeFacing(Screen.spinner.Angle));
        Assert.Equal("+ 250", Screen.floatingGoldstackLabel.Text);
        Seconds(1.2);
        Assert.True(Screen.closeButtonComponent.Interactable);
        Assert.False(OverScreenRightManager.Instance.goldMachineButton.Interactable, "the city's button blocks with the new countdown");
        // Nobody taps close here: the screen goes away by itself after the prize.
        Seconds(1.2);
        Assert.False(Screen.IsShown);

        // a second spin before the scene reloads: it waits for its own prize, not the last one
        AnswerMachine(skipAd: true, prize: 7);
        ScreensManager.Instance!.ShowScreen(E_ScreenType.GoldMachine, true);
        Seconds(0.6);
        _screen.Tap(Machine + "SpinArea/SpinButton");
        Seconds(3);
        // With the first spin's prize still in use, the reel would be turning by now.
        Assert.Equal(0f, Screen.spinner.Angle);   // the opening set the reel to 0; it waits there for this spin's prize
        _heldSpins.Dequeue()();
        Seconds(12);
        Assert.Equal(7, GoldMachineReel.PrizeFacing(Screen.spinner.Angle));
    }

    /// <summary>An ad service whose advertisement is loaded from a given second after the screen opened, or never.</summary>
    private sealed class LoadsAt(double? seconds) : IRewardedAdService
    {
        /// <summary>
        /// The clock starts when the object is made, so it has to be made right before the screen
        /// is shown.
        /// </summary>
        private readonly double _start = Empire.Engine.Hosting.GameHost.Current!.Time.Time;
        public void Load(string adUnitId, IRewardedAdListener listener) { }
        /// <summary>
        /// A null time means never loaded. The small tolerance keeps a sum of frame times that
        /// falls just short of the second from counting as late.
        /// </summary>
        public bool IsLoaded => seconds is { } s && Empire.Engine.Hosting.GameHost.Current!.Time.Time - _start >= s - 1e-6;
        public void Show() { }
    }

    /// <summary>
    /// The rows enclose the limit: an advertisement ready at 9 seconds is still offered, one ready
    /// at 10 comes too late.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(5.0, true)]
    [InlineData(9.0, true)]
    [InlineData(10.0, false)]
    [InlineData(null, false)]
    public void AnAdvertisementLoadedWithinNineSecondsOffersWatchAndSpinOtherwiseAPlainSpin(double? loadedAt, bool watch)
    {
        AnswerMachine(skipAd: false, prize: 5);
        AdsManager.Instance!.rewardedAd = new LoadsAt(loadedAt);
        ScreensManager.Instance!.ShowScreen(E_ScreenType.GoldMachine, true);
        // Well past the latest row, so the choice has been made in each case before the labels are
        // read.
        Seconds(12.5);
        Assert.Equal(watch, _screen.IsVisible(Machine + "SpinArea/SpinButton/WatchAdLabel"));
        Assert.Equal(!watch, _screen.IsVisible(Machine + "SpinArea/SpinButton/SpinLabel"));
    }

    [Fact]
    public void BuyGoldShowsEachPacksExtraAndTheSaleUntilItEndsWhileOpen()
    {
        SharedData.saleStartTimeSeconds = 0;
        SharedData.saleEndTimeSeconds = 3;
        SharedData.saleRatePercentage = 50;
        SharedData.saleRateModifier = 1.5f;
        SharedData.saleLocalizationKey = "sale_weekend";
        // The overlay was built before these sale values were written, so its timers have to be
        // started again to count them.
        OverScreenRightManager.Instance!.StartSaleTimers();
        _screen.Tap("PlayerInfoUI/SafeArea/Bar/GoldCounter/BuyGoldButton");
        Seconds(0.5);
        const string packs = "BuyGoldScreen/Screen/SafeArea/Body/Packs/Viewport/Content/";
        Assert.True(_screen.IsVisible(packs + "Pack2/End/BuyButton"));
        Assert.StartsWith(LocalizationManager.GetKeyValue("sale_weekend") + ": <color=#90E0F9>50% ", BuyGoldScreenManager.Instance!.panelTitle.Text);
        Assert.Equal("9%", _screen.Text(packs + "Pack2/Text/ExtraBanner/Row/Extra"));
        Assert.False(_screen.IsVisible(packs + "Pack1/Text/ExtraBanner"), "the base pack has no extra");
        Assert.Equal("100", _screen.Text(packs + "Pack1/Text/SaleLabels/Striked"));
        // The base pack's 100 times the modifier of 1.5.
        Assert.Equal("150", _screen.Text(packs + "Pack1/Text/SaleLabels/SaleQuantity"));
        Assert.Equal("€0.99", _screen.Text(packs + "Pack1/End/BuyButton/Label"));

        // With the half second above, 4 seconds have passed for a sale of 3. The open screen must
        // go back to its normal title and names without being reopened.
        Seconds(3.5);   // the sale ends with the screen open
        Assert.Equal(LocalizationManager.GetKeyValue("add_gold"), BuyGoldScreenManager.Instance.panelTitle.Text);
        Assert.False(_screen.IsVisible(packs + "Pack1/Text/SaleLabels/SaleQuantity"));
        Assert.True(_screen.IsVisible(packs + "Pack1/Text/Name"));
        // The end of the sale also puts the modifier back from 1.5 to 1, so later prices are not
        // raised.
        Assert.Equal(1f, SharedData.saleRateModifier);
    }
}
