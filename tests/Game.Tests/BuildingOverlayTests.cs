/*
 * Drives the canvases attached to a building through real frames: first the overlay with its
 * button, floating value and timer bar, then the buttons that confirm or cancel a placement. Both
 * classes create a CityUiTestWorld, attach a canvas to a building and hand it callbacks that only
 * write to a list, so a test can check which action ran and in what order. Time moves only through
 * Step and Run on that world, and input comes through Tap. The overlay's three elements share one
 * canvas, so several tests check that it stays visible until the last of them has gone.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Foundation;

namespace Empire.Game.Tests;

/// <summary>The overlay over a building (action button, floating value, timer bar) and the placement buttons, on real frames.</summary>
public sealed class BuildingOverlayTests : IDisposable
{
    private readonly CityUiTestWorld _w = new();
    private readonly GameObject _building;
    private readonly BuildingCanvasManager _overlay;
    private readonly List<string> _actions = new();

    public BuildingOverlayTests()
    {
        _building = new GameObject("Building");
        _building.Transform.Position = new Vector3(2, -3, 0);
        _overlay = BuildingCanvasManager.Create(_building, new Vector3(0, 1, 0));
        _overlay.InitBuildingCanvas(ResourceSprites.Of(E_ResourceType.Weed), () => _actions.Add("confirm"), () => _actions.Add("collect"));
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// True needs all three switches on, while one switch off is enough for false. A False check
    /// therefore does not prove that the object, the canvas and the raycaster are all off.
    /// </summary>
    private bool CanvasShown => _overlay.canvasObject.ActiveSelf && _overlay.canvasGroup.Enabled && _overlay.canvasRaycaster.Enabled;

    [Fact]
    public void Registers_with_the_camera_scaler_and_leaves_it_with_its_tweens_when_destroyed()
    {
        Assert.Contains(_overlay.myRectTransform, _w.OverlayCam.Canvases);
        Assert.Equal(OverlayCamera.CanvasScale, _overlay.myRectTransform.LocalScale.X, 5);
        Assert.Same(_w.Camera, _overlay.canvasGroup.WorldCamera);
        Assert.False(CanvasShown);
        // The tweens are taken before the building is destroyed so that they can still be
        // questioned afterwards.
        var tweens = new[] { _overlay.ButtonTween!, _overlay.FloatingSequence!, _overlay.TimerSequence! };
        Assert.All(tweens, t => Assert.False(t.IsPlaying));

        GameObject.Destroy(_building);
        // The checks follow one more frame, so they do not require the clean-up to happen inside
        // Destroy itself.
        _w.Step();
        Assert.Empty(_w.OverlayCam.Canvases);
        Assert.All(tweens, t => Assert.False(t.IsActive));
    }

    [Fact]
    public void The_button_runs_the_action_shown_last_and_ignores_taps_during_a_pan()
    {
        _overlay.ShowCollectButton(true);
        _w.Step();
        Assert.True(CanvasShown);
        Assert.True(_overlay.ButtonTween!.IsPlaying);
        Assert.Same(ResourceSprites.Of(E_ResourceType.Weed), _overlay.buildingButtonIconImage.Sprite);
        _w.Tap(_overlay.buildingButtonObject);
        Assert.Equal(new[] { "collect" }, _actions);

        // The collect button is not hidden first: one button serves both actions, and the later
        // call must replace the icon as well as the callback. The tap then adds only "confirm" to
        // the list.
        _overlay.ShowConfirmUpgradeButton(true);
        Assert.Same(_overlay.confirmButtonIconSprite, _overlay.buildingButtonIconImage.Sprite);
        _w.Tap(_overlay.buildingButtonObject);
        Assert.Equal(new[] { "collect", "confirm" }, _actions);

        _w.OverlayCam.isMoving = true;
        _w.Tap(_overlay.buildingButtonObject);
        // The count stays at 2 because a tap during a pan must not reach the callback.
        Assert.Equal(2, _actions.Count);
        _w.OverlayCam.isMoving = false;

        _overlay.ShowConfirmUpgradeButton(false);
        Assert.False(_overlay.ButtonTween!.IsPlaying);
        Assert.False(_overlay.buildingButtonObject.ActiveSelf);
        Assert.False(CanvasShown);
    }

    [Fact]
    public void The_button_bobs_between_its_rest_and_180()
    {
        _overlay.ShowCollectButton(true);
        var ys = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            _w.Step();
            ys.Add(_overlay.buildingtButtonRectTransform.AnchoredPosition.Y);
        }
        Assert.InRange(ys.Max(), 179f, 180.001f);
        Assert.InRange(ys.Min(), BuildingCanvasManager.ButtonRestY - 0.001f, BuildingCanvasManager.ButtonRestY + 1f);
        // The world steps about 60 frames a second, so a rise of one second peaks near index 59.
        // The 150 frames last about 2.5 seconds, enough to see the top and the way back.
        Assert.True(ys.IndexOf(ys.Max()) is > 50 and < 70, "the way up takes one second");
    }

    [Fact]
    public void A_floating_stack_rises_60_fades_in_and_out_and_goes_after_two_seconds()
    {
        _overlay.ShowFloatingStack(ResourceSprites.Of(E_ResourceType.Weed), 250);
        Assert.Equal("+250", _overlay.floatingValueLabel.Text);
        Assert.True(CanvasShown);
        Assert.True(_overlay.floatingValueIconObject.ActiveSelf);
        Assert.Equal(new Vector2(180, 60), _overlay.floatingValuesRectTransform.SizeDelta);
        Assert.Equal(40, _overlay.floatingValueLabel.Margin.Left);

        // The runs add up to 0.15, 1.0, 1.85 and 2.05 seconds: fading in, fully shown, fading out
        // and gone. At one second the value is halfway up its 60 units, hence the range around 30.
        _w.Run(0.15);
        Assert.True(_overlay.floatingValuesCanvasGroup.Alpha is > 0.4f and < 0.9f, $"alpha {_overlay.floatingValuesCanvasGroup.Alpha} at {_overlay.FloatingSequence!.Elapsed}");
        _w.Run(0.85);
        Assert.Equal(1f, _overlay.floatingValuesCanvasGroup.Alpha, 3);
        Assert.InRange(_overlay.floatingValuesRectTransform.AnchoredPosition.Y, 28f, 32f);
        _w.Run(0.85);
        Assert.InRange(_overlay.floatingValuesCanvasGroup.Alpha, 0f, 0.6f);
        Assert.True(_overlay.floatingValueObject.ActiveSelf);
        _w.Run(0.2);
        Assert.False(_overlay.floatingValueObject.ActiveSelf);
        Assert.False(CanvasShown);

        // a second collection replays it from the start
        _overlay.ShowFloatingStack(ResourceSprites.Of(E_ResourceType.Weed), 1234567);
        Assert.Equal("+1 234 567", _overlay.floatingValueLabel.Text);
        // Checked before any frame runs: the position must be reset by the call itself, otherwise
        // the second value would start from where the first one ended.
        Assert.Equal(0f, _overlay.floatingValuesRectTransform.AnchoredPosition.Y);
        _w.Run(1);
        Assert.InRange(_overlay.floatingValuesRectTransform.AnchoredPosition.Y, 28f, 32f);
    }

    [Fact]
    public void Floating_mafia_power_has_no_icon_a_wider_pill_and_loses_the_quotes_of_its_translation()
    {
        // The quotes are part of the translated text here, and the label must show the words
        // without them.
        CityUiTestWorld.SetTexts(new Dictionary<string, string> { ["mafia_power"] = "\"Poder\" mafioso" });
        _overlay.ShowFloatingMafiaPower(15);
        Assert.Equal("+15 Poder mafioso", _overlay.floatingValueLabel.Text);
        Assert.False(_overlay.floatingValueIconObject.ActiveSelf);
        Assert.Equal(new Vector2(360, 60), _overlay.floatingValuesRectTransform.SizeDelta);
        Assert.Equal(0, _overlay.floatingValueLabel.Margin.Left);
    }

    [Fact]
    public void A_collection_while_the_timer_runs_keeps_the_canvas_until_the_bar_has_faded_out()
    {
        _overlay.ShowTimerBar(true);
        Assert.True(CanvasShown);
        _w.Step();
        Assert.True(_overlay.timerBarObject.ActiveSelf);
        _w.Run(0.6);
        Assert.Equal(1f, _overlay.upgradeTimerCanvasGroup.Alpha, 3);

        // The floating value ends after two seconds, inside this run of 2.2, and must not take the
        // canvas with it while the timer bar is still on.
        _overlay.ShowFloatingStack(null, 10);
        _w.Run(2.2);
        Assert.False(_overlay.floatingValueObject.ActiveSelf);
        Assert.True(CanvasShown);
        Assert.True(_overlay.timerBarObject.ActiveSelf);

        _overlay.ShowTimerBar(false);
        // The bar fades before it is switched off: still active after 0.25 seconds, gone after
        // 0.25 + 0.35 = 0.6. The canvas has to wait for that moment, or the fade would be cut
        // short.
        _w.Run(0.25);
        Assert.True(_overlay.timerBarObject.ActiveSelf);
        Assert.True(CanvasShown);
        _w.Run(0.35);
        Assert.False(_overlay.timerBarObject.ActiveSelf);
        Assert.False(CanvasShown);
    }

    [Fact]
    public void The_button_keeps_the_canvas_when_the_timer_bar_goes()
    {
        _overlay.ShowTimerBar(true);
        _w.Run(0.6);
        // The reverse case of the floating value: here the bar is what ends, and the button alone
        // has to hold the canvas.
        _overlay.ShowConfirmUpgradeButton(true);
        _overlay.ShowTimerBar(false);
        _w.Run(0.6);
        Assert.False(_overlay.timerBarObject.ActiveSelf);
        Assert.True(CanvasShown);
    }

    /// <summary>
    /// NaN has a case of its own because an ordinary clamp lets it through: both comparisons with
    /// the limits are false.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_timer_bar_fill_is_the_ratio_clamped(float ratio, float fill)
    {
        _overlay.ModifyTimerBar(ratio, "4m 10s");
        Assert.Equal(fill, _overlay.timeBarFillImage.FillAmount, 4);
        Assert.Equal("4m 10s", _overlay.timerLabel.Text);
    }

    [Fact]
    public void The_overlay_follows_its_building()
    {
        _overlay.ShowCollectButton(true);
        _w.Step();
        var before = CityUiTestWorld.ScreenCentre(_overlay.buildingButtonObject);
        _building.Transform.Position += new Vector3(3, 0, 0);
        _w.Step();
        var after = CityUiTestWorld.ScreenCentre(_overlay.buildingButtonObject);
        // Moving the building 3 world units must move the button 3 × PixelsPerUnit pixels, so at
        // 50 pixels per unit the expected shift is 150.
        Assert.Equal(3 * _w.Camera.PixelsPerUnit, after.X - before.X, 1);
    }
}

/// <summary>The confirm and cancel buttons over a bought building being placed.</summary>
public sealed class BuildingPlacementCanvasTests : IDisposable
{
    private readonly CityUiTestWorld _w = new();
    private readonly BuildingPlacementCanvasManager _placement;
    private readonly List<string> _calls = new();
    private readonly BaseBuilding _house;

    public BuildingPlacementCanvasTests()
    {
        _house = _w.Spawn(E_BuildingType.simple_house, BuildingTestWorld.Record(7, "simple_house"));
        // The selection is static state, set before the canvas is created and used by the tests
        // that follow in this class.
        BuilderSystem.CurrentBuildingSelected = _house;
        _placement = BuildingPlacementCanvasManager.Create(_house.GameObject, Vector2.Zero);
        _placement.InitPlacementCanvas(() => _calls.Add("accept"), () => _calls.Add("cancel"));
        // Any index other than -1 would do: the tests look for the return to -1, which would prove
        // nothing if the field already held it.
        _w.Builder.cachedBuyedBuildingIndex = 3;
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Confirm_accepts_buys_at_the_node_stood_on_at_that_moment_unblocks_and_plays_the_sound()
    {
        // The building is moved after the canvas was set up, so the coordinates sent must be read
        // at the tap and not remembered from initialisation.
        _w.StandOn(new GridPosition(-5, 6));
        _w.Tap(_placement.confirmPlacementButton.GameObject);
        Assert.Equal(new[] { "accept" }, _calls);
        var buy = Assert.Single(_w.Sent, s => s.Endpoint == "shop_buy_building");
        Assert.Equal(("simple_house", "-5", "6"), (buy.Field("item"), buy.Field("x"), buy.Field("y")));
        Assert.Equal(-1, _w.Builder.cachedBuyedBuildingIndex); // unblocked
        Assert.Equal(new[] { "UpgradeStart" }, _w.Sounds);
    }

    [Fact]
    public void A_blocked_confirm_ignores_taps_and_cancel_is_never_blocked()
    {
        _placement.BlockConfirmButton(true);
        Assert.Same(_placement.confirmButtonOffSprite, _placement.confirmButtonImage.Sprite);
        _w.Tap(_placement.confirmPlacementButton.GameObject);
        Assert.Empty(_calls);
        Assert.Empty(_w.Sent);

        _w.Tap(_placement.cancelPlacementButton.GameObject);
        Assert.Equal(new[] { "cancel" }, _calls);
        Assert.Equal(-1, _w.Builder.cachedBuyedBuildingIndex);
        // One sound in the whole list also shows that the blocked tap before it was silent.
        Assert.Equal(new[] { "ButtonTap" }, _w.Sounds);

        _placement.BlockConfirmButton(false);
        Assert.Same(_placement.confirmButtonOnSprite, _placement.confirmButtonImage.Sprite);
        _w.Tap(_placement.confirmPlacementButton.GameObject);
        Assert.Equal(new[] { "cancel", "accept" }, _calls);
    }
}
