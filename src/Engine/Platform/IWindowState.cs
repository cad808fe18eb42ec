namespace Empire.Engine.Platform;

/// <summary>Window focus and minimised state, read each frame to pause and resume the application.</summary>
public interface IWindowState
{
    bool IsFocused { get; }
    bool IsMinimized { get; }
}
