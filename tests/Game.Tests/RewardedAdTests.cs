/*
 * Runs the game headless through a lifecycle rig and checks what one rewarded advertisement does
 * to the reward flag, the sound and the gold machine. The constructor shortens the ad service's
 * times before a test loads anything. LoadedAd then puts a counting machine in the scene and waits
 * for a load, after which the tests show the advertisement and step frames, 60 to the second.
 */
using Empire.Engine.Audio;
using Empire.Engine.Core;
using Empire.Engine.Testing;
using Empire.Screens;
using Empire.Foundation.Seams;
using Empire.Services;
using Empire.Services.Ads;

namespace Empire.Game.Tests;

/// <summary>The rewarded advertisement of the desktop's own ad service, in the running game.</summary>
public sealed class RewardedAdTests : IDisposable
{
    private readonly LifecycleRig _rig = new(server: null);
    private readonly ScreenRig _screen;

    public RewardedAdTests()
    {
        _screen = new ScreenRig(_rig.App);
        Ads.LoadSeconds = 0.5;
        Ads.AdSeconds = 3;
    }

    public void Dispose() => _rig.Dispose();

    private static LocalRewardedAds Ads => LocalRewardedAds.Instance!;

    /// <summary>Stands in for the gold machine screen: counts the spins it is asked for.</summary>
    private sealed class Machine : IGoldMachineScreenManager
    {
        public int Spins;
        public void ActivateSpinButton(bool p_canSkipAd) { }
        public int GoldMachinePrizeValue { set { } }
        public void SpinGold() => Spins++;
    }

    /// <summary>
    /// Read in decibels: 0 is full volume and -80 is mute. A missing mixer parameter gives NaN,
    /// which equals neither, so the assertion fails.
    /// </summary>
    private float MasterVolume => AudioManager.Instance!.masterMixer!.GetFloat(AudioMixer.MasterVolume, out var db) ? db : float.NaN;

    private Machine LoadedAd()
    {
        var machine = new Machine();
        // the gold machine screen's place, whose spins are counted
        var place = new GameObject("GoldMachineScreen");
        place.DontDestroyOnLoad(); // the loading scene may give way while the advertisement plays
        place.AddComponent(new GoldMachineScreenManager { standInForTests = machine });
        _rig.Until(() => AdsManager.Instance?.IsAdLoaded == true, "a loaded advertisement");
        return machine;
    }

    [Fact]
    public void WatchedToTheEndTheAdvertisementEarnsItsRewardMutedAndSpinsTheMachineWhenClosed()
    {
        var machine = LoadedAd();
        AdsManager.Instance!.ShowRewardedAd();
        _rig.Step();
        Assert.True(_screen.IsVisible("HouseAd/Countdown"));
        Assert.Equal(-80f, MasterVolume);
        Assert.False(AdsManager.Instance.HasSeenAd);
        // 190 frames are about 3.17 seconds, just past the 3-second advertisement. The reward is
        // due by then, but the spin waits for the close.
        _rig.Step(60 * 3 + 10);
        Assert.True(AdsManager.Instance.HasSeenAd);
        Assert.Contains("content_view", File.ReadAllText(AnalyticsManager.EventsFilePath));
        Assert.Equal(0, machine.Spins);

        _screen.Tap("HouseAd/Close");
        Assert.False(_screen.IsVisible("HouseAd/Countdown"));
        Assert.Equal(0f, MasterVolume);
        Assert.Equal(1, machine.Spins);
    }

    [Fact]
    public void ClosedEarlyTheAdvertisementEarnsNothingAndSpinsNothing()
    {
        var machine = LoadedAd();
        AdsManager.Instance!.ShowRewardedAd();
        // One second of three, so the back key closes the advertisement before the reward is
        // earned.
        _rig.Step(60);
        _rig.PressBack();
        Assert.False(_screen.IsVisible("HouseAd/Countdown"));
        Assert.False(AdsManager.Instance.HasSeenAd);
        Assert.Equal(0, machine.Spins);
        Assert.Equal(0f, MasterVolume);
        Assert.False(AdsManager.Instance.IsAdLoaded, "one showing per loaded advertisement");
    }

    [Fact]
    public void AServiceThatFailsAtOnceIsAskedAgainAfterAPauseNotInABusyLoop()
    {
        var loads = 0;
        // Loads answer without delay, so any gap between two attempts is the retry pause itself.
        Ads.LoadSeconds = 0;
        Ads.LoadFails = () =>
        {
            loads++;
            return true;
        };
        _rig.Step(60 * 3);   // three seconds
        // Two loads prove that a retry happens; a retry on each frame would count about 180.
        Assert.InRange(loads, 2, 5);
        Ads.LoadFails = () => false;
        _rig.Until(() => AdsManager.Instance!.IsAdLoaded, "the load after the failures");
    }
}
