using System.Collections;
using System.Numerics;
using Empire.Engine.Platform;

namespace Empire.Lifecycle;

/// <summary>
/// The tour's pictures of the game in a portrait, a square and a landscape window ("window-&lt;shape&gt;"):
/// the city fills the window and the interface keeps its size by the window's height. The window
/// gets its size back after each picture.
/// </summary>
public static class WindowSizeTour
{
    public static readonly (string Name, Vector2 Size)[] Shapes =
    {
        ("window-portrait", new Vector2(540, 1170)),
        ("window-square", new Vector2(1000, 1000)),
        ("window-landscape", new Vector2(1250, 700)),
    };

    public static void Register()
    {
        foreach (var (name, size) in Shapes)
        {
            Vector2? before = null;
            Tour.Add(name, () => Resize(size, s => before = s), () => { if (before is { } b) Window?.RequestSize(b); });
        }
    }

    private static IResizableWindow? Window => EngineApp.Current?.Backend as IResizableWindow;

    private static IEnumerator Resize(Vector2 size, Action<Vector2> keep)
    {
        if (EngineApp.Current is not { } app || Window is not { } window) yield break;
        keep(app.ScreenSize);
        window.RequestSize(size);
        yield return Tour.Settle(0.6);
    }
}
