/*
 * Scripts mouse, wheel, focus and key events on a headless engine and checks what a game would
 * read back. A test queues events on Mouse, then calls Frame, which steps the app once and returns
 * that frame's touches; the remaining results are read from State. The order of events and frames
 * matters, because what is queued between two steps is seen by the next one, and a change may be
 * held back for a later frame. The app lives as long as the test instance, and xUnit makes a new
 * instance for each test case, so a held button or key does not reach the next test.
 */
using System.Numerics;
using Empire.Engine.Input;
using Empire.Engine.Platform;
using Empire.Engine.Platform.Headless;

namespace Empire.Engine.Tests;

/// <summary>Mouse and keyboard scripted on the headless backend, read back as the frame's touches and keys.</summary>
public sealed class PlatformInputTests : IDisposable
{
    private static readonly Vector2 Size = new(400, 800);
    private readonly EngineApp _app = EngineApp.CreateHeadless(size: Size);
    private HeadlessInput Mouse => _app.Headless!.Input;
    private InputState State => _app.Input;

    public void Dispose()
    {
        _app.Dispose();
        // These defaults are reached through their type and not through the app, so disposing the
        // app is not enough to keep a change from reaching later tests.
        Empire.Engine.UI.UIDefaults.Reset();
    }

    /// <summary>
    /// Steps exactly one frame and returns its touches as a list of their own, so a test can go on
    /// comparing them after it has stepped again.
    /// </summary>
    private List<Touch> Frame()
    {
        _app.Step();
        return State.Touches.ToList();
    }

    [Fact]
    public void The_left_button_is_finger_zero_through_every_phase()
    {
        Mouse.MoveTo(100, 200);
        Assert.Empty(Frame()); // hovering is no touch
        Assert.Equal(new Vector2(100, 200), State.PointerPosition); // y-up like the script

        Mouse.Press();
        var t = Assert.Single(Frame());
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero), (t.FingerId, t.Phase, t.Position, t.DeltaPosition));
        Assert.True(State.PointerPressedThisFrame);

        // Nothing was queued since the press, yet the held button still yields a touch, now
        // Stationary.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame()).Phase);
        Assert.False(State.PointerPressedThisFrame);

        Mouse.MoveBy(new Vector2(15, -5));
        t = Assert.Single(Frame());
        Assert.Equal((TouchPhase.Moved, new Vector2(115, 195), new Vector2(15, -5)), (t.Phase, t.Position, t.DeltaPosition));

        // Move and release fall in the same frame: the Ended touch still carries the last
        // movement, 115 + 5 = 120, so a drag loses no distance at its end.
        Mouse.MoveBy(new Vector2(5, 0)).Release();
        t = Assert.Single(Frame());
        Assert.Equal((TouchPhase.Ended, new Vector2(120, 195), new Vector2(5, 0)), (t.Phase, t.Position, t.DeltaPosition));
        Assert.True(State.PointerReleasedThisFrame);
        Assert.Empty(Frame());
    }

    /// <summary>Button changes that reach the platform between two frames, read back one change per frame.</summary>
    [Theory]
    [InlineData("press release", "Began Ended")]               // a quick click
    [InlineData("press release press release", "Began Ended Began Ended")] // a double click on one slow frame
    [InlineData("press", "Began Stationary Stationary")]
    public void Button_changes_inside_one_frame_are_each_delivered(string changes, string phases)
    {
        // All changes are queued before the first step, so the frames below can only get them from
        // what the input has kept back. "press release press release" needs four frames: Began,
        // Ended, Began, Ended, with two presses and two releases counted.
        Mouse.MoveTo(120, 340);
        foreach (var change in changes.Split(' '))
            if (change == "press") Mouse.Press(); else Mouse.Release();
        var seen = new List<string>();
        var pressed = 0;
        var released = 0;
        foreach (var _ in phases.Split(' '))
        {
            // A frame without a touch adds nothing here, so a dropped change shows up as a shorter
            // string in the comparison below.
            seen.AddRange(Frame().Select(t => $"{t.Phase}"));
            pressed += State.PointerPressedThisFrame ? 1 : 0;
            released += State.PointerReleasedThisFrame ? 1 : 0;
        }
        Assert.Equal(phases, string.Join(' ', seen));
        Assert.Equal((changes.Split(' ').Count(c => c == "press"), changes.Split(' ').Count(c => c == "release")), (pressed, released));
        // After a final release nothing may be left over. A final press is left out because the
        // held button goes on giving a Stationary touch.
        if (!changes.EndsWith("press")) Assert.Empty(Frame());
    }

    [Fact]
    public void A_press_and_release_in_one_frame_clicks_a_button()
    {
        using var rig = new Empire.Engine.Testing.ScreenRig(_app);
        var clicks = 0;
        var canvas = Empire.Engine.UI.UIBuilder.CreateCanvas("Canvas");
        var button = Empire.Engine.UI.UIBuilder.Button(canvas.GameObject, "Ok", "Ok", onClick: () => clicks++);
        rig.Step();
        Mouse.MoveTo(rig.CenterOf(button.GameObject)).Press().Release();
        // Two frames are needed: the press is delivered in the first and the release, which
        // completes the click, in the second.
        rig.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Holding_the_pinch_key_adds_a_second_finger_mirrored_around_the_centre()
    {
        // The centre is (200, 400), so the pointer comes down at (250, 400) and its mirror image
        // at (150, 400).
        var centre = Size / 2;
        Mouse.KeyDown(Key.LeftControl).MoveTo(centre + new Vector2(50, 0)).Press();
        var touches = Frame();
        Assert.Equal(new[] { (0, TouchPhase.Began), (1, TouchPhase.Began) }, touches.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(centre - new Vector2(50, 0), touches[1].Position);

        // moving away from the centre spreads the fingers: a zoom-in pinch
        Mouse.MoveBy(new Vector2(30, 0));
        touches = Frame();
        Assert.All(touches, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.Equal(new Vector2(-30, 0), touches[1].DeltaPosition);
        // Taking the delta off each position gives where the fingers were a frame ago: 250 and
        // 150, which is 100 apart. Now they are at 280 and 120, which is 160 apart, since a move
        // of 30 counts on both sides.
        var before = Vector2.Distance(touches[0].Position - touches[0].DeltaPosition, touches[1].Position - touches[1].DeltaPosition);
        var after = Vector2.Distance(touches[0].Position, touches[1].Position);
        Assert.Equal(100f, before);
        Assert.Equal(160f, after);

        // letting go of the key lifts only the mirrored finger
        Mouse.KeyUp(Key.LeftControl);
        touches = Frame();
        Assert.Equal(new[] { (0, TouchPhase.Stationary), (1, TouchPhase.Ended) }, touches.Select(t => (t.FingerId, t.Phase)));
        // With the mirrored finger gone, the real one carries on alone as the same held touch.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame()).Phase);
    }

    [Fact]
    public void The_wheel_pinches_two_synthetic_fingers_around_the_pointer()
    {
        // The spread and step are read from the device instead of written as numbers, so tuning
        // them does not break the test.
        var device = _app.InputDevice;
        Mouse.MoveTo(200, 300).Scroll(1);
        // The first frame only puts the fingers down at the starting spread. The notch itself is
        // applied a frame later, so that a pinch recognizer sees a beginning before a movement.
        var touches = Frame();
        Assert.Equal(1f, State.Wheel); // still reported for scroll views
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, touches.Select(t => t.Phase));
        Assert.Equal(device.WheelPinchStartSpread, Vector2.Distance(touches[0].Position, touches[1].Position));
        Assert.Equal(new Vector2(200, 300), (touches[0].Position + touches[1].Position) / 2);

        touches = Frame(); // the notch spreads the fingers
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Moved }, touches.Select(t => t.Phase));
        Assert.Equal(device.WheelPinchStartSpread + device.WheelPinchStep, Vector2.Distance(touches[0].Position, touches[1].Position));

        // Two notches back from start + step give start - step. The first frame makes that move
        // and is not checked; the second shows the fingers resting there. The comparison allows
        // for float rounding.
        Mouse.Scroll(-2); // towards the user closes them
        Frame();
        touches = Frame();
        Assert.Equal(new[] { TouchPhase.Stationary, TouchPhase.Stationary }, touches.Select(t => t.Phase));
        Assert.Equal(device.WheelPinchStartSpread - device.WheelPinchStep, Vector2.Distance(touches[0].Position, touches[1].Position), 3);

        // Steps until the pinch ends by itself for want of wheel events. The frame limit makes a
        // pinch that stays active fail the assertion below instead of looping forever.
        var phases = new List<TouchPhase>();
        for (var i = 0; i < device.WheelPinchIdleFrames + 1 && device.WheelPinchActive; i++) phases.AddRange(Frame().Select(t => t.Phase));
        Assert.False(device.WheelPinchActive);
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, phases.TakeLast(2));
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_press_during_a_wheel_pinch_ends_it_before_finger_zero_comes_down()
    {
        // The press waits one frame while the two synthetic fingers are lifted. Otherwise the new
        // finger zero would mix with a pinch still in progress.
        Mouse.MoveTo(100, 100).Scroll(1);
        Frame();
        Mouse.Press();
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, Frame().Select(t => t.Phase));
        var t = Assert.Single(Frame());
        Assert.Equal((0, TouchPhase.Began), (t.FingerId, t.Phase));
    }

    [Fact]
    public void Losing_focus_cancels_touches_until_the_button_is_pressed_again()
    {
        // The button stays down across the loss of focus. The touch is cancelled, not ended, and
        // getting the focus back does not revive it: a release and a new press are needed before
        // Began is seen again.
        Mouse.MoveTo(50, 50).Press();
        Frame();
        _app.Headless!.IsFocused = false;
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Frame()).Phase);
        _app.Headless.IsFocused = true;
        Assert.Empty(Frame()); // still held: no new touch from a stale press
        Mouse.Release();
        Assert.Empty(Frame());
        Mouse.Press();
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame()).Phase);
    }

    [Fact]
    public void Keys_typing_and_paste()
    {
        // The key tap and the typed text go in together, and both must be gone a frame later. The
        // text has characters outside ASCII to show that they arrive whole.
        Mouse.Tap(Key.Escape).Type("Añ€");
        Frame();
        Assert.True(State.BackPressed);
        Assert.Equal("Añ€", new string(State.TypedCharacters.ToArray()));
        Frame();
        Assert.False(State.BackPressed);
        Assert.Empty(State.TypedCharacters);

        // held keys are pressed once; editing keys also while they repeat
        Mouse.KeyDown(Key.Backspace);
        Frame();
        // GetKeyDown holds for the one frame of the press, while GetKey holds as long as the key
        // is down. A repeat event sets GetKeyDown again without a release in between.
        Assert.True(State.GetKeyDown(Key.Backspace));
        Frame();
        Assert.False(State.GetKeyDown(Key.Backspace));
        Assert.True(State.GetKey(Key.Backspace));
        Mouse.Repeat(Key.Backspace);
        Frame();
        Assert.True(State.GetKeyDown(Key.Backspace));
        Mouse.KeyUp(Key.Backspace);

        Mouse.Clipboard = "pasted text";
        // Queues the character v next to the shortcut, so the test can tell that it is swallowed
        // while the clipboard text is delivered, for one frame, as PastedText.
        Mouse.KeyDown(Key.LeftControl).Tap(Key.V).Type("v");
        Frame();
        Assert.Equal("pasted text", State.PastedText);
        Assert.Empty(State.TypedCharacters); // the shortcut types nothing
        Frame();
        Assert.Null(State.PastedText);

        // Writes through the game's API and reads both there and on the scripted device, which
        // shows that the two share one clipboard.
        Application.SetClipboardText("copied");
        Assert.Equal("copied", Application.GetClipboardText());
        Assert.Equal("copied", Mouse.Clipboard);
    }
}
