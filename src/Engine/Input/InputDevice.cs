using System.Numerics;

namespace Empire.Engine.Input;

/// <summary>
/// One frame of raw device state as a backend reads it: the mouse in window pixels (origin
/// top-left, y down, the platform's own space), the keys held, the characters typed.
/// </summary>
public sealed class RawInputFrame
{
    /// <summary>Mouse position in window pixels, origin top-left, y down.</summary>
    public Vector2 MousePosition;
    public bool LeftButton;
    /// <summary>
    /// Presses and releases of the left button since the previous frame as the platform received them,
    /// or -1 where the platform gives only <see cref="LeftButton"/>. A press and release inside one
    /// frame show here and not in the state.
    /// </summary>
    public int LeftButtonChanges = -1;
    /// <summary>Wheel notches this frame (positive: away from the user).</summary>
    public float Wheel;
    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool Focused = true;
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>Keys the platform reports as auto-repeating this frame (held long enough).</summary>
    public readonly HashSet<Key> KeysRepeated = new();
    public readonly List<char> Characters = new();

    public void ClearPerFrame()
    {
        Wheel = 0;
        LeftButtonChanges = -1;
        KeysRepeated.Clear();
        Characters.Clear();
    }
}

/// <summary>Where raw input comes from: the window, or a script in headless runs.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state of the device now.</summary>
    void ReadInput(RawInputFrame frame);
    string? GetClipboardText();
    void SetClipboardText(string text);
}

/// <summary>
/// Turns raw mouse and keyboard state into the frame's <see cref="InputState"/>: pointer in
/// screen pixels (origin bottom-left, y up), the mouse as finger 0 with touch phases, and two
/// pinch emulations so a desktop player can zoom: the wheel spreads or closes two synthetic
/// fingers around the pointer, and holding <see cref="PinchKey"/> while dragging adds a second
/// finger mirrored around the screen centre. Ctrl+V reads the clipboard into the pasted text.
/// The button changes at most once per frame as the game sees it: a press and release that came
/// in one frame are delivered as a press in this frame and the release in the next, so a quick
/// click is never lost.
/// </summary>
public sealed class InputDevice
{
    private bool _prevButton;
    private bool _button;       // the button as the game sees it
    private int _pendingChanges; // button changes received but not yet delivered
    private readonly HashSet<Key> _prevKeys = new();

    // finger 0 (the mouse) and finger 1 (the mirrored finger)
    private bool _finger0Down;
    private Vector2 _finger0Pos;
    private bool _finger1Down;
    private Vector2 _finger1Pos;
    private bool _waitForRelease; // after a cancel, ignore the button until it is released
    private bool _deferredPress;  // the button went down while a wheel pinch was ending

    // the wheel pinch
    private bool _wheelPinch;
    private Vector2 _wheelCentre;
    private float _wheelSpread;
    private float _wheelPendingSpread;
    private int _wheelIdleFrames;
    private Vector2 _wheelPos0, _wheelPos1;

    /// <summary>The key that holds the mirrored second finger while the left button is down.</summary>
    public Key PinchKey { get; set; } = Key.LeftControl;

    /// <summary>Whether the wheel emulates a pinch (it is reported as <see cref="InputState.Wheel"/> either way).</summary>
    public bool WheelPinchEnabled { get; set; } = true;

    /// <summary>Distance in pixels between the two synthetic fingers when a wheel pinch starts.</summary>
    public float WheelPinchStartSpread { get; set; } = 200f;

    /// <summary>Change of the synthetic fingers' distance per wheel notch, in pixels.</summary>
    public float WheelPinchStep { get; set; } = 40f;

    /// <summary>Frames without wheel movement after which the wheel pinch's fingers lift.</summary>
    public int WheelPinchIdleFrames { get; set; } = 6;

    /// <summary>Keys that also count as pressed while they auto-repeat (text editing).</summary>
    public HashSet<Key> RepeatingKeys { get; } = new() { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    /// <summary>True while a wheel pinch holds its two synthetic fingers.</summary>
    public bool WheelPinchActive => _wheelPinch;

    /// <summary>Builds this frame's input into <paramref name="state"/>.</summary>
    public void Update(InputState state, RawInputFrame raw, Vector2 screenSize, IInputSource? clipboard = null)
    {
        state.BeginFrame();
        var height = screenSize.Y;
        var pointer = new Vector2(raw.MousePosition.X, height - raw.MousePosition.Y);
        var centre = screenSize / 2;

        // keys
        state.KeysDown.Clear();
        foreach (var k in raw.KeysDown)
        {
            state.KeysDown.Add(k);
            if (!_prevKeys.Contains(k)) state.KeysPressed.Add(k);
        }
        foreach (var k in raw.KeysRepeated)
            if (RepeatingKeys.Contains(k) && raw.KeysDown.Contains(k)) state.KeysPressed.Add(k);
        _prevKeys.Clear();
        foreach (var k in raw.KeysDown) _prevKeys.Add(k);

        var ctrl = state.KeysDown.Contains(Key.LeftControl) || state.KeysDown.Contains(Key.RightControl);
        if (ctrl && state.KeysPressed.Contains(Key.V))
        {
            var text = clipboard?.GetClipboardText();
            if (!string.IsNullOrEmpty(text)) state.PastedText = text;
        }
        if (!ctrl)
            foreach (var ch in raw.Characters)
                if (!char.IsControl(ch)) state.TypedCharacters.Add(ch);

        // pointer
        state.PointerPosition = pointer;
        state.Wheel = raw.Wheel;
        var button = StepButton(raw) && raw.Focused;
        state.PointerDown = button;
        state.PointerPressedThisFrame = button && !_prevButton;
        state.PointerReleasedThisFrame = !button && _prevButton;

        // touches
        if (!raw.Focused)
        {
            CancelAll(state);
        }
        else
        {
            if (_waitForRelease && !_button) _waitForRelease = false;
            var fingerButton = _button && !_waitForRelease;
            if (_wheelPinch) StepWheelPinch(state, raw, fingerButton);
            else if (!fingerButton && !_finger0Down && WheelPinchEnabled && raw.Wheel != 0) StartWheelPinch(state, pointer, raw.Wheel);
            else StepFingers(state, pointer, centre, fingerButton);
        }

        _prevButton = button;
    }

    /// <summary>
    /// The button this frame: one change at most per frame, the others kept for the next frames
    /// (a double click's four changes take four frames; more than that collapse in pairs).
    /// </summary>
    private bool StepButton(RawInputFrame raw)
    {
        if (!raw.Focused)
        {
            _pendingChanges = 0;
            return _button = raw.LeftButton;
        }
        _pendingChanges += Math.Max(0, raw.LeftButtonChanges);
        // the changes must end in the state the platform reports (it is the truth when a count was missed)
        if ((_button ^ (_pendingChanges % 2 == 1)) != raw.LeftButton) _pendingChanges++;
        while (_pendingChanges > 4) _pendingChanges -= 2;
        if (_pendingChanges > 0)
        {
            _button = !_button;
            _pendingChanges--;
        }
        return _button;
    }

    private void StepFingers(InputState state, Vector2 pointer, Vector2 centre, bool button)
    {
        if (_deferredPress)
        {
            _deferredPress = false;
            if (!button) return;
        }

        // finger 0
        Track(state, 0, ref _finger0Down, ref _finger0Pos, button, pointer, pointer);

        // finger 1: mirrored around the centre while the pinch key and the button are held;
        // a lifted mirror finger ends where it was when the key was released
        var mirrored = 2 * centre - pointer;
        var wantSecond = button && state.KeysDown.Contains(PinchKey);
        Track(state, 1, ref _finger1Down, ref _finger1Pos, wantSecond, mirrored, button ? _finger1Pos : mirrored);
    }

    /// <summary>
    /// One emulated finger: began when it goes down, moved or stationary while held, ended at
    /// <paramref name="endPosition"/> when it is lifted.
    /// </summary>
    private static void Track(InputState state, int fingerId, ref bool isDown, ref Vector2 last, bool down, Vector2 position, Vector2 endPosition)
    {
        if (down)
        {
            var delta = isDown ? position - last : Vector2.Zero;
            var phase = !isDown ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            isDown = true;
            last = position;
            state.Touches.Add(new Touch(fingerId, position, delta, phase));
        }
        else if (isDown)
        {
            isDown = false;
            var delta = endPosition - last;
            last = endPosition;
            state.Touches.Add(new Touch(fingerId, endPosition, delta, TouchPhase.Ended));
        }
    }

    private void StartWheelPinch(InputState state, Vector2 pointer, float wheel)
    {
        _wheelPinch = true;
        _wheelCentre = pointer;
        _wheelSpread = WheelPinchStartSpread;
        _wheelPendingSpread = wheel * WheelPinchStep;
        _wheelIdleFrames = 0;
        var half = new Vector2(_wheelSpread / 2, 0);
        _wheelPos0 = _wheelCentre - half;
        _wheelPos1 = _wheelCentre + half;
        state.Touches.Add(new Touch(0, _wheelPos0, Vector2.Zero, TouchPhase.Began));
        state.Touches.Add(new Touch(1, _wheelPos1, Vector2.Zero, TouchPhase.Began));
    }

    private void StepWheelPinch(InputState state, RawInputFrame raw, bool button)
    {
        if (button)
        {
            // a press ends the pinch; finger 0 comes down on the next frame
            EndWheelPinch(state, TouchPhase.Ended);
            _deferredPress = true;
            return;
        }
        if (raw.Wheel != 0)
        {
            _wheelPendingSpread += raw.Wheel * WheelPinchStep;
            _wheelIdleFrames = 0;
        }
        else if (_wheelPendingSpread == 0)
        {
            _wheelIdleFrames++;
        }
        if (_wheelIdleFrames >= WheelPinchIdleFrames)
        {
            EndWheelPinch(state, TouchPhase.Ended);
            return;
        }
        var change = _wheelPendingSpread;
        _wheelPendingSpread = 0;
        var spread = Math.Max(8f, _wheelSpread + change);
        change = spread - _wheelSpread;
        _wheelSpread = spread;
        var half = new Vector2(_wheelSpread / 2, 0);
        var p0 = _wheelCentre - half;
        var p1 = _wheelCentre + half;
        var phase = change == 0 ? TouchPhase.Stationary : TouchPhase.Moved;
        state.Touches.Add(new Touch(0, p0, p0 - _wheelPos0, phase));
        state.Touches.Add(new Touch(1, p1, p1 - _wheelPos1, phase));
        _wheelPos0 = p0;
        _wheelPos1 = p1;
    }

    private void EndWheelPinch(InputState state, TouchPhase phase)
    {
        _wheelPinch = false;
        _wheelPendingSpread = 0;
        state.Touches.Add(new Touch(0, _wheelPos0, Vector2.Zero, phase));
        state.Touches.Add(new Touch(1, _wheelPos1, Vector2.Zero, phase));
    }

    private void CancelAll(InputState state)
    {
        if (_wheelPinch) EndWheelPinch(state, TouchPhase.Canceled);
        if (_finger0Down)
        {
            _finger0Down = false;
            state.Touches.Add(new Touch(0, _finger0Pos, Vector2.Zero, TouchPhase.Canceled));
            _waitForRelease = true;
        }
        if (_finger1Down)
        {
            _finger1Down = false;
            state.Touches.Add(new Touch(1, _finger1Pos, Vector2.Zero, TouchPhase.Canceled));
        }
        _deferredPress = false;
    }
}
