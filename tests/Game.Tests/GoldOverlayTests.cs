/*
 * Drives the overlay at the city's right edge through its countdowns on a test world, without the
 * whole game. Each test writes the countdown or sale times into SharedData, builds the overlay,
 * lets seconds pass and then compares its buttons and labels with the same static values. The
 * overlay's timers count those shared fields down themselves, so a value written from outside is
 * picked up on the next tick.
 */
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>The gold machine's button and the sale button at the city's right edge.</summary>
public sealed class GoldOverlayTests : IDisposable
{
    private readonly CityUiTestWorld _w = new();

    /// <summary>
    /// The overlay's own static state is reset first, while the world it was built in still exists.
    /// </summary>
    public void Dispose()
    {
        OverScreenRightManager.ResetForTests();
        _w.Dispose();
    }

    /// <summary>
    /// The two steps let the new overlay start before a test looks at it. SharedData must be set
    /// before this call where the first display matters.
    /// </summary>
    private OverScreenRightManager Build()
    {
        var overlay = OverScreenRightManager.Create();
        _w.Step(2);
        return overlay;
    }

    /// <summary>
    /// The label runs one ahead: a countdown of 1 already shows 0 but keeps the button blocked for
    /// that last second. At 1.1 seconds it has passed, and the label changes from a time to the
    /// spin text.
    /// </summary>
    [Fact]
    public void ACountdownOfOneShowsNoughtForASecondThenTheMachineIsReady()
    {
        SharedData.goldMachineCountdownTimer = 1;
        var overlay = Build();
        Assert.False(overlay.goldMachineButton.Interactable);
        Assert.True(overlay.goldMachineButtonDisableObject.ActiveSelf);
        Assert.Equal(Notation.ShortDate(0), overlay.goldMachineButtonLabel.Text);
        _w.Run(1.1);
        Assert.True(overlay.goldMachineButton.Interactable);
        Assert.True(overlay.goldMachineButtonEnableObject.ActiveSelf);
        Assert.False(overlay.goldMachineButtonDisableObject.ActiveSelf);
        Assert.Equal(LocalizationManager.GetKeyValue("gold_machine_spin_button_spin"), overlay.goldMachineButtonLabel.Text);
    }

    [Fact]
    public void ARefreshedCountdownIsCountedOnFromItsNewValue()
    {
        SharedData.goldMachineCountdownTimer = 100;
        var overlay = Build();
        _w.Run(3);
        SharedData.goldMachineCountdownTimer = 7200;   // a user-data answer arrives
        // Just over a second leaves room for exactly one tick, from 7200 to 7199. A timer that
        // kept its own copy would still be counting down from 100.
        _w.Run(1.05);
        Assert.Equal(Notation.ShortDate(7199), overlay.goldMachineButtonLabel.Text);
        Assert.False(overlay.goldMachineButton.Interactable);
    }

    [Fact]
    public void ASaleThatStartsAndEndsAtNoughtIsNeitherUpcomingNorActive()
    {
        SharedData.saleStartTimeSeconds = 0;
        SharedData.saleEndTimeSeconds = 0;
        var overlay = Build();
        // The handlers are attached after the overlay was built, so the count covers the two
        // seconds that follow.
        var events = 0;
        overlay.OnSaleStarts += () => events++;
        overlay.OnSaleFinished += () => events++;
        _w.Run(2);
        Assert.False(overlay.saleButtonObject.ActiveSelf);
        Assert.Equal(0, events);
    }

    [Fact]
    public void AnActiveSaleShowsItsButtonCountingDownAndOneTimerCountsAcrossAReload()
    {
        SharedData.saleStartTimeSeconds = 0;
        SharedData.saleEndTimeSeconds = 10;
        var first = Build();
        Assert.True(first.saleButtonObject.ActiveSelf);
        _w.Run(2.05);
        // the scene is built again: its overlay starts the sale timer anew, and the old one stops
        Empire.Engine.Core.GameObject.Destroy(first.GameObject);
        var second = Build();
        _w.Run(3.05);
        // About five seconds have passed in all, so 10 becomes 5. Had the first overlay's timer
        // gone on beside the second's, the last three seconds would have counted twice and left 2.
        Assert.Equal(5, SharedData.saleEndTimeSeconds);
        Assert.Equal(Notation.ShortDate(5), second.saleButtonLabel.Text);
    }
}
