using System.Numerics;

namespace Empire.Engine.Rendering;

/// <summary>
/// What the engine needs of a platform: a surface to present draw lists on, input, textures,
/// fonts and screenshots. The Raylib window and the headless backend implement it.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }

    /// <summary>The drawable size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Draws a frame's list and shows it.</summary>
    void Present(DrawList list);

    /// <summary>Writes the last presented frame as a PNG; false with a reason when this backend cannot.</summary>
    bool TrySaveScreenshot(string path, out string? error);
}
