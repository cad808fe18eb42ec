namespace Empire.Engine.Platform;

/// <summary>Tells, before a window is opened, whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    /// <summary>The two ways to run <paramref name="program"/>: in a virtual screen, or without a window.</summary>
    public static string HowToRun(ApplicationIdentity program) =>
        $"run it in a virtual screen with `xvfb-run -a {program.Command}`, or without a window with `{program.Command} -- --headless`";

    /// <summary>A one-line explanation when no display is available, else null.</summary>
    public static string? MissingDisplayReason(ApplicationIdentity? program = null, Func<string, string?>? environment = null)
    {
        program ??= ApplicationIdentity.Default;
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrWhiteSpace(environment("DISPLAY"))) return null;
        var wayland = !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
        return wayland
            ? $"{program.Name} needs an X display (XWayland), but $DISPLAY is not set: {HowToRun(program)}."
            : $"{program.Name} needs a display, but $DISPLAY is not set: {HowToRun(program)}.";
    }

    /// <summary>The one-line explanation when $DISPLAY is set but cannot be used.</summary>
    public static string Unreachable(ApplicationIdentity program, string detail) => $"{program.Name} could not open its window: {detail}; {HowToRun(program)}.";

    /// <summary>The one-line explanation when the window could not be created (no OpenGL driver).</summary>
    public static string NoGraphics(ApplicationIdentity program, string? detail = null) =>
        $"{program.Name} could not open its window{(detail != null ? $": {detail}" : "")}. It needs a working OpenGL driver " +
        $"(on Debian: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0); without one, run it with `{program.Command} -- --headless`.";
}
