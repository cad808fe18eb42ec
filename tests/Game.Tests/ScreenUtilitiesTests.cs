/*
 * Exercises small interface components one at a time on a headless engine, with input injected at
 * the centre of a canvas. Each test builds its objects, attaches the component, steps a frame so
 * it can start, and then presses, releases or lets time pass. The engine, the canvas and several
 * static registries are shared state, which is why the statics are reset both before and after
 * each test.
 */
using System.Numerics;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>The small interface components, on the headless engine with real taps.</summary>
public sealed class ScreenUtilitiesTests : IDisposable
{
    private readonly EngineApp _app = EngineApp.CreateHeadless();
    private readonly Canvas _canvas;
    /// <summary>
    /// Half of the 540 by 1170 screen, so a stretched image or button is hit.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 585);

    public ScreenUtilitiesTests()
    {
        // The engine already exists here, as field initialisers run before the constructor body.
        // The statics are cleared before the canvas is made, so nothing left by an earlier test
        // reaches it.
        Views.ResetForTests();
        BuilderSystem.ResetForTests();
        Screen.Reset();
        _canvas = UIBuilder.CreateCanvas("Canvas");
    }

    public void Dispose()
    {
        // The engine goes first, so that objects shutting down with it cannot write into statics
        // that were already reset.
        _app.Dispose();
        Screen.Reset();
        Views.ResetForTests();
        BuilderSystem.ResetForTests();
    }

    /// <summary>An image covering the whole canvas, so a tap at the centre lands on it.</summary>
    private Image FullScreenImage(string name)
    {
        var image = UIBuilder.CreateImage(_canvas.GameObject, name, Vector2.Zero, Color.White);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>
    /// Input is only queued by the first call; the step is the frame that delivers it. Each press
    /// or release therefore also advances running tweens by one frame.
    /// </summary>
    private void Press() { _app.Headless!.Input.Press(Centre); _app.Step(); }
    private void Release() { _app.Headless!.Input.Release(); _app.Step(); }
    /// <summary>
    /// Time is rounded to whole frames at 60 a second: 0.1 becomes 6 steps.
    /// </summary>
    private void Seconds(double seconds) => _app.Step((int)Math.Round(seconds * 60));

    [Fact]
    public void The_panel_fix_fills_the_room_of_a_safe_area_under_the_banner()
    {
        var area = UIBuilder.SafeArea(_canvas.GameObject);
        _app.Step();
        // The top 70 of 1170 units are cut off, so the upper anchor should drop to 1100 / 1170,
        // about 0.94.
        Screen.SetSafeArea(new Rect(0, 0, 540, 1100));
        _app.Step();
        Assert.Equal(1100 / 1170f, area.AnchorMax.Y, 4);

        // the panel: the safe area's height less the banner and 250; the container follows by the same amount
        var panel = UIBuilder.CreateImage(_canvas.GameObject, "Panel", new Vector2(1000, 1200), Color.White).RectTransform;
        var container = UIBuilder.CreateImage(panel.GameObject, "Container", new Vector2(0, 1500), Color.White).RectTransform;
        // Anchored along the parent's top edge, the container takes its full width. SizeDelta.X of
        // 0 therefore means "as wide as the panel", while SizeDelta.Y is the height itself.
        container.AnchorMin = new Vector2(0, 1);
        container.AnchorMax = new Vector2(1, 1);
        var fix = panel.GameObject.AddComponent<FlexibleBottomAnchoredScreenFix>();
        // The fields are filled before the next step, because the component measures and resizes
        // when it first runs.
        fix.safeAreaRect = area;
        fix.panelScreenRect = panel;
        fix.flexibleContainerRect = container;
        fix.playerBannerHeight = new FloatReference(new FloatVariable { value = 300 });
        _app.Step();

        var safeHeight = area.Size.Y;
        Assert.Equal(1200, fix.initialPanelHeight);
        Assert.Equal(safeHeight - 300 - 250, fix.panelNewHeight, 2);
        Assert.Equal(new Vector2(1000, fix.panelNewHeight), panel.SizeDelta);
        // Worked through for a safe height of 1100: the panel becomes 1100 - 300 - 250 = 550,
        // which is 650 less than its 1200, and the container shrinks by the same 650 to 850.
        Assert.Equal(new Vector2(0, 1500 + fix.panelNewHeight - 1200), container.SizeDelta);
    }

    [Fact]
    public void A_pressed_button_shrinks_and_springs_back_and_a_disabled_one_stays()
    {
        var button = UIBuilder.CreateButton(_canvas.GameObject, "Button", "", Vector2.Zero, Color.White);
        button.RectTransform.Stretch();
        button.GameObject.AddComponent<TweenButton>();
        _app.Step();
        float Scale() => button.Transform.LocalScale.X;

        Press();
        Seconds(0.1);
        Assert.Equal(0.9f, Scale(), 4);
        Release();
        Seconds(0.1);
        Assert.Equal(1f, Scale(), 4);

        // pressing again while the release tween runs starts the press tween from where it is
        Press();
        Seconds(0.1);
        Release();
        // Release has already stepped once, so this is the second frame of the way back, too early
        // for the tween to have ended.
        _app.Step();
        var partWayBack = Scale();
        // The range leaves out both 0.9 and 1, which proves that the next press really interrupts
        // a running tween.
        Assert.InRange(partWayBack, 0.9001f, 0.999f);
        Press();
        // The press has advanced one frame, so the scale may only be equal or smaller; the
        // tolerance covers float rounding.
        Assert.True(Scale() <= partWayBack + 1e-4f, "the press tween jumped back to full size");
        Seconds(0.1);
        Assert.Equal(0.9f, Scale(), 4);
        Release();
        Seconds(0.1);

        // Set only after the scale is back at 1, so a change seen afterwards could come from
        // nothing but the disabled press.
        button.Interactable = false;
        Press();
        Seconds(0.1);
        Assert.Equal(1f, Scale(), 4);
        Release();
    }

    [Fact]
    public void The_forwarders_raise_their_events_for_real_taps()
    {
        var log = new List<string>();
        var click = FullScreenImage("Click").GameObject.AddComponent<SimpleOnClick>();
        click.onPointerClick.AddListener(() => log.Add("click"));
        _app.Step();
        Press();
        Release();
        Assert.Equal(new[] { "click" }, log);

        // the release-only forwarder takes the press itself, so the release comes back to it
        click.GameObject.SetActive(false);
        var up = FullScreenImage("Up").GameObject.AddComponent<SimpleOnPointerUp>();
        up.CustomOnPointerUp.AddListener(() => log.Add("up"));
        _app.Step();
        Press();
        Release();
        Assert.Equal(new[] { "click", "up" }, log);

        up.GameObject.SetActive(false);
        var image = FullScreenImage("DownUp");
        var downUp = image.GameObject.AddComponent<SimpleOnPointerDownUp>();
        downUp.onPointerDown.AddListener(() => log.Add("down"));
        downUp.onPointerUp.AddListener(() => log.Add("released"));
        // Two components on one image both hear the same press, in the order they were added:
        // "down" comes before "down2".
        var down = image.GameObject.AddComponent<SimpleOnPointerDown>();
        down.onPointerDown.AddListener(() => log.Add("down2"));
        _app.Step();
        Press();
        Release();
        Assert.Equal(new[] { "click", "up", "down", "down2", "released" }, log);
    }

    [Fact]
    public void A_blocker_image_follows_the_builders_blocking_and_leaves_its_list_when_destroyed()
    {
        var builder = new GameObject("BuilderSystem").AddComponent<BuilderSystem>();
        // A second entry that must survive, to show that the subscriber removes its own image and
        // not the whole list.
        var other = new ImageRaycastTarget(FullScreenImage("Other"));
        builder.raycastBlockerList.Add(other);
        var image = FullScreenImage("Blocker");
        image.GameObject.AddComponent<RaycastBlockerSubscriber>();
        _app.Step();
        // The subscriber has added its image during the step, next to the entry placed by hand.
        Assert.Equal(2, builder.raycastBlockerList.Count);

        builder.BlockGeneralInteraction(-1);
        Assert.False(image.RaycastTarget);
        builder.UnblockGeneralInteraction();
        Assert.True(image.RaycastTarget);

        // A separate wrapper around the same image. Both entries must go, so removal has to match
        // the image and not the wrapper object.
        builder.raycastBlockerList.Add(new ImageRaycastTarget(image)); // the same image twice
        GameObject.Destroy(image.GameObject);
        _app.Step();
        Assert.Same(other, Assert.Single(builder.raycastBlockerList));
    }

    [Fact]
    public void A_random_time_animation_starts_after_two_three_or_four_seconds()
    {
        var seen = new HashSet<int>();
        // Forty fixed seeds make the run repeatable and still reach each possible delay. The upper
        // bound is exclusive: 2 to 5 yields 2, 3 or 4.
        for (var seed = 0; seed < 40; seed++)
        {
            var play = new GameObject("Anim").AddComponent<RandomTimeAnimationPlay>();
            play.minTime = 2;
            play.maxTime = 5;
            play.random = new Random(seed);
            play.PlayAnimationAtRandomTime();
            seen.Add(play.LastDelay);
        }
        Assert.Equal(new[] { 2, 3, 4 }, seen.OrderBy(d => d));

        var host = new GameObject("Decoration");
        // Paused and kept alive, the tween holds scale 1 until the component plays it.
        var tween = host.Transform.TweenScale(2f, 0.5f).SetAutoKill(false);
        tween.Pause();
        var random = host.AddComponent<RandomTimeAnimationPlay>();
        (random.minTime, random.maxTime, random.animationTween, random.random) = (2, 5, tween, new Random(1));
        random.PlayAnimationAtRandomTime();
        // For a delay of 3 the first check falls at 2.8 seconds, before the start. The second
        // falls at 3.7, after the half-second tween ended at about 3.5.
        Seconds(random.LastDelay - 0.2);
        Assert.Equal(1f, host.Transform.LocalScale.X, 4);
        Seconds(0.9);
        Assert.Equal(2f, host.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Rotate_turns_100_degrees_a_second_and_the_helpers_deactivate_and_close()
    {
        var coin = new GameObject("Coin");
        coin.Transform.LocalScale = new Vector3(2, 2, 1);
        var rotate = coin.AddComponent<Rotate>();
        _app.Step();
        Seconds(0.9);
        // One step plus 54 frames make 55, and 55 / 60 of 100 degrees is about 91.7. The
        // comparison rounds to whole degrees.
        Assert.Equal(90 + 100 / 60f, rotate.angle.Y, 0); // Start's frame counts too
        // The turn is drawn by scaling X with the cosine of the angle: 2 times cos 91.7° is about
        // -0.06. At about 181.7° it is close to -2, hence the negative check below.
        Assert.InRange(Math.Abs(coin.Transform.LocalScale.X), 0, 0.1f); // edge-on
        Seconds(0.9);
        Assert.True(coin.Transform.LocalScale.X < -1.9f); // the back faces the camera

        var (_, recorder) = RecordingView.Create<IScreensManager>();
        // Puts the recorder in the hub's place, so that CloseScreen at the end leaves a call to
        // count.
        RecordedHub.Over(recorder);
        var panel = new GameObject("Panel");
        var target = new GameObject("Target");
        var helper = panel.AddComponent<DeactivateObjectHelper>();
        helper.DeactivateObject(target);
        Assert.False(target.ActiveSelf);
        helper.DeactivateThisObject();
        Assert.False(panel.ActiveSelf);
        helper.CloseScreen();
        Assert.Single(recorder.CallsOf(nameof(IScreensManager.CloseOpenedScreens)));
    }
}
