using System.Numerics;

namespace Empire.Engine.Platform;

/// <summary>A window whose size the program may set (the pictures of a tour at several window sizes).</summary>
public interface IResizableWindow
{
    /// <summary>Asks for a drawable area of <paramref name="size"/> pixels; the screen size follows from the next frame.</summary>
    void RequestSize(Vector2 size);
}
