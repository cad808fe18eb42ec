namespace Empire.Engine.Platform;

/// <summary>Tells, before a window is opened, whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    public const string HowToRun =
        "run it in a virtual screen with `xvfb-run -a dotnet run --project src/Game`, or without a window with `dotnet run --project src/Game -- --headless`";

    /// <summary>A one-line explanation when no display is available, else null.</summary>
    public static string? MissingDisplayReason(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrWhiteSpace(environment("DISPLAY"))) return null;
        var wayland = !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
        return wayland
            ? $"Empire needs an X display (XWayland), but $DISPLAY is not set: {HowToRun}."
            : $"Empire needs a display, but $DISPLAY is not set: {HowToRun}.";
    }

    /// <summary>The one-line explanation when $DISPLAY is set but cannot be used.</summary>
    public static string Unreachable(string detail) => $"Empire could not open its window: {detail}; {HowToRun}.";

    /// <summary>The one-line explanation when the window could not be created (no OpenGL driver).</summary>
    public static string NoGraphics(string? detail = null) =>
        $"Empire could not open its window{(detail != null ? $": {detail}" : "")}. It needs a working OpenGL driver " +
        "(on Debian: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0); without one, run it with `dotnet run --project src/Game -- --headless`.";
}
