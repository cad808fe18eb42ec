using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Input;
using Empire.Engine.Rendering;
using Empire.Engine.Text;
using Empire.Engine.Timing;
using Empire.Engine.UI;
using Empire.Engine.World;

namespace Empire.Engine.Tests;

/// <summary>Every character is half an em wide, a line is one em high.</summary>
internal sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new(7);

    public FixedFontMetrics(int id) => FontId = id;

    public int FontId { get; }

    public Vector2 Measure(string text, float fontSize, float spacing = 0) =>
        new(text.Length * fontSize * 0.5f + Math.Max(0, text.Length - 1) * spacing, fontSize);

    public float LineHeight(float fontSize) => fontSize;
}

/// <summary>A headless host with the user interface installed, a manual clock and scripted pointer input.</summary>
internal sealed class UIRig : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly GameHost Host;
    public readonly DrawList List = new();
    public readonly UISystem UI;

    public UIRig(int width = 1242, int height = 2688)
    {
        Screen.Set(width, height);
        UIDefaults.Reset();
        UIDefaults.Font = FixedFontMetrics.Instance;
        InputState.Current = new InputState();
        Host = new GameHost(Clock);
        Host.Components.CatchExceptions = false;
        UI = UISystem.Install(Host, List);
    }

    public InputState Input => InputState.Current;

    /// <summary>Runs one frame (the draw list then holds that frame's commands).</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        List.Clear();
        Clock.Advance(seconds);
        Host.Step();
        Input.BeginFrame();
    }

    public void Press(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.PointerDown = true;
        Input.PointerPressedThisFrame = true;
        Frame();
    }

    public void MoveTo(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Frame();
    }

    public void Release()
    {
        Input.PointerDown = false;
        Input.PointerReleasedThisFrame = true;
        Frame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>A screen-space canvas (one canvas unit per pixel at the default 1242 × 2688 window).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0) => UIBuilder.CreateCanvas(name, sortOrder);

    /// <summary>An image whose lower-left corner is at (x, y) canvas units from the canvas's lower-left.</summary>
    public static Image Box(GameObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var rt = UIBuilder.CreateRect(parent, name, new Vector2(w, h), Vector2.Zero, new Vector2(x, y));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    public IEnumerable<DrawCommand> Commands(DrawKind kind)
    {
        var all = List.Commands.ToArray();
        return all.Where(c => c.Kind == kind);
    }

    public void Dispose()
    {
        Host.Dispose();
        Screen.Reset();
        UIDefaults.Reset();
        InputState.Current = new InputState();
    }
}
