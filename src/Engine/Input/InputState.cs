using System.Numerics;

namespace Empire.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Home, End, Tab, Space,
    LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt, V, C, X, A, F12,
}

/// <summary>
/// The input of one frame as the platform delivered it: the mouse pointer, the emulated touches,
/// keys and typed text. Filled by the backend at the start of each frame; read by the pointer
/// event system, the text fields and the camera. Screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    public static InputState Current { get; set; } = new();

    /// <summary>Pointer (mouse) position this frame.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Primary button held this frame.</summary>
    public bool PointerDown { get; set; }
    public bool PointerPressedThisFrame { get; set; }
    public bool PointerReleasedThisFrame { get; set; }
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>The touches of this frame (mouse as finger 0, pinch emulation as finger 1).</summary>
    public List<Touch> Touches { get; } = new();
    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];

    public HashSet<Key> KeysDown { get; } = new();
    public HashSet<Key> KeysPressed { get; } = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> TypedCharacters { get; } = new();
    /// <summary>Text pasted this frame (Ctrl+V), or null.</summary>
    public string? PastedText { get; set; }

    public bool GetKey(Key key) => KeysDown.Contains(key);
    public bool GetKeyDown(Key key) => KeysPressed.Contains(key);

    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public bool BackPressed => KeysPressed.Contains(Key.Escape);

    /// <summary>Clears per-frame values before the backend fills the next frame.</summary>
    public void BeginFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        Wheel = 0;
        Touches.Clear();
        KeysPressed.Clear();
        TypedCharacters.Clear();
        PastedText = null;
    }
}
