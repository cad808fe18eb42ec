using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Input;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;

namespace Empire.Engine.Platform.Headless;

/// <summary>
/// Scripted mouse and keyboard for headless runs and tests. Positions are screen pixels with
/// the origin at the bottom-left, y up (the space of <see cref="InputState"/>). Held state
/// (pointer, button, keys) stays until changed; wheel, typed text and key taps last one frame.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly Func<Vector2> _screenSize;
    private Vector2 _pointer;
    private bool _button;
    private int _buttonChanges;
    private bool _focused = true;
    private float _wheel;
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly HashSet<Key> _repeat = new();
    private readonly List<char> _typed = new();

    internal HeadlessInput(Func<Vector2> screenSize) => _screenSize = screenSize;

    /// <summary>The clipboard's text (Ctrl+V pastes it).</summary>
    public string? Clipboard { get; set; }

    public Vector2 PointerPosition => _pointer;

    public HeadlessInput MoveTo(Vector2 position) { _pointer = position; return this; }
    public HeadlessInput MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public HeadlessInput MoveBy(Vector2 delta) => MoveTo(_pointer + delta);
    public HeadlessInput Press() => SetButton(true);
    public HeadlessInput Release() => SetButton(false);
    public HeadlessInput Press(Vector2 at) => MoveTo(at).Press();
    public HeadlessInput Scroll(float notches) { _wheel += notches; return this; }
    public HeadlessInput KeyDown(Key key) { _held.Add(key); return this; }
    public HeadlessInput KeyUp(Key key) { _held.Remove(key); return this; }
    /// <summary>Presses a key for one frame.</summary>
    public HeadlessInput Tap(Key key) { _tapped.Add(key); return this; }
    /// <summary>Reports a held key as auto-repeating in the next frame.</summary>
    public HeadlessInput Repeat(Key key) { _repeat.Add(key); return this; }
    public HeadlessInput Type(string text) { _typed.AddRange(text); return this; }
    public HeadlessInput SetFocus(bool focused) { _focused = focused; return this; }

    private HeadlessInput SetButton(bool down)
    {
        if (_button != down) _buttonChanges++;
        _button = down;
        return this;
    }

    public void ReadInput(RawInputFrame frame)
    {
        frame.ClearPerFrame();
        var size = _screenSize();
        frame.MousePosition = new Vector2(_pointer.X, size.Y - _pointer.Y);
        frame.LeftButton = _button;
        frame.LeftButtonChanges = _buttonChanges;
        _buttonChanges = 0;
        frame.Focused = _focused;
        frame.Wheel = _wheel;
        frame.KeysDown.Clear();
        foreach (var k in _held) frame.KeysDown.Add(k);
        foreach (var k in _tapped) frame.KeysDown.Add(k);
        foreach (var k in _repeat) frame.KeysRepeated.Add(k);
        frame.Characters.AddRange(_typed);
        _wheel = 0;
        _tapped.Clear();
        _repeat.Clear();
        _typed.Clear();
    }

    public string? GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text;
}

/// <summary>
/// The backend without a window: a fixed-size surface, scripted input, draw calls counted per
/// frame, and screenshots drawn by the software renderer.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend, IInputSource, IWindowState, IResizableWindow
{
    private DrawCommand[] _last = Array.Empty<DrawCommand>();
    private int _lastCount;
    private Color _lastBackground;
    private readonly Dictionary<DrawKind, int> _lastByKind = new();

    public HeadlessBackend(Vector2? size = null)
    {
        ScreenSize = size ?? new Vector2(540, 1170);
        Input = new HeadlessInput(() => ScreenSize);
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public Vector2 ScreenSize { get; private set; }
    public bool CloseRequested { get; private set; }

    /// <summary>The scripted mouse and keyboard.</summary>
    public HeadlessInput Input { get; }

    /// <summary>Textures and fonts used by screenshots (the application's by default).</summary>
    public TextureStore? Textures { get; set; }
    public FontLibrary? Fonts { get; set; }

    public long FramesPresented { get; private set; }
    /// <summary>Draw commands of the last frame (clip pushes and pops not counted).</summary>
    public int DrawCallsLastFrame { get; private set; }
    public long TotalDrawCalls { get; private set; }
    public IReadOnlyDictionary<DrawKind, int> DrawCallsByKind => _lastByKind;

    /// <summary>A copy of the last presented frame's commands.</summary>
    public ReadOnlySpan<DrawCommand> LastFrame => _last.AsSpan(0, _lastCount);

    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }

    public void Resize(Vector2 size) => ScreenSize = size;

    public void RequestSize(Vector2 size) => Resize(size);

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <summary>When above 0, <see cref="Present"/> waits so frames run at most this often (real-clock runs).</summary>
    public int FrameRateLimit { get; set; }

    private long _nextFrameTicks;

    private void Pace()
    {
        if (FrameRateLimit <= 0) return;
        var period = System.Diagnostics.Stopwatch.Frequency / FrameRateLimit;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_nextFrameTicks == 0 || now - _nextFrameTicks > period * 4) _nextFrameTicks = now;
        var wait = _nextFrameTicks - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)System.Diagnostics.Stopwatch.Frequency));
        _nextFrameTicks += period;
    }

    public void Present(DrawList list)
    {
        Pace();
        var commands = list.Commands;
        if (_last.Length < commands.Length) _last = new DrawCommand[Math.Max(commands.Length, _last.Length * 2)];
        commands.CopyTo(_last);
        _lastCount = commands.Length;
        _lastBackground = list.Background;
        _lastByKind.Clear();
        var calls = 0;
        foreach (ref readonly var c in commands)
        {
            _lastByKind[c.Kind] = _lastByKind.TryGetValue(c.Kind, out var n) ? n + 1 : 1;
            if (c.Kind != DrawKind.PushClip && c.Kind != DrawKind.PopClip) calls++;
        }
        DrawCallsLastFrame = calls;
        TotalDrawCalls += calls;
        FramesPresented++;
    }

    public int CountLast(DrawKind kind) => _lastByKind.TryGetValue(kind, out var n) ? n : 0;

    /// <summary>Renders the last frame on the CPU.</summary>
    public RgbaImage RenderLastFrame()
    {
        var renderer = new SoftwareRenderer(Textures ?? TextureStore.Current, Fonts ?? FontLibrary.Current);
        return renderer.Render(LastFrame, _lastBackground, (int)ScreenSize.X, (int)ScreenSize.Y);
    }

    public bool TrySaveScreenshot(string path, out string? error)
    {
        if (FramesPresented == 0)
        {
            error = "no frame has been presented yet";
            return false;
        }
        try
        {
            RenderLastFrame().SavePng(path);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    void IInputSource.ReadInput(RawInputFrame frame)
    {
        ((IInputSource)Input).ReadInput(frame);
        if (!IsFocused || IsMinimized) frame.Focused = false;
    }

    string? IInputSource.GetClipboardText() => Input.GetClipboardText();
    void IInputSource.SetClipboardText(string text) => Input.SetClipboardText(text);

    public void Dispose() { }
}
