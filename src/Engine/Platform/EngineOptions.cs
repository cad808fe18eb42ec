using System.Globalization;

namespace Empire.Engine.Platform;

/// <summary>
/// What the engine says and writes in the name of the program that runs it: its name (messages, the
/// window title, the usage), the folder of its data directory, its log file, and the command that runs it
/// (named in the message that says how to run it without a display).
/// </summary>
public sealed record ApplicationIdentity(string Name, string DataFolderName, string LogFileName, string Command)
{
    /// <summary>A program that names none.</summary>
    public static ApplicationIdentity Default { get; } = new("The program", "engine-app", "program.log", "dotnet run");
}

/// <summary>How the application runs: the command-line flags and the window settings.</summary>
public sealed class EngineOptions
{
    /// <summary>The program that runs the engine.</summary>
    public ApplicationIdentity Identity { get; set; } = ApplicationIdentity.Default;

    /// <summary>No window: the headless backend with a manual clock.</summary>
    public bool Headless { get; set; }
    /// <summary>Exit after this many frames.</summary>
    public long? Frames { get; set; }
    /// <summary>Write a PNG of the last frame here before exiting.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Where preferences, credentials and the log live (default: the user's data directory).</summary>
    public string? DataDirectory { get; set; }
    /// <summary>Run uncapped (no frame cap, no vsync) and print frame-time figures at exit.</summary>
    public bool FrameStats { get; set; }
    /// <summary>Print the usage and exit.</summary>
    public bool ShowHelp { get; set; }

    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 1170;
    /// <summary>The window's title; null: the program's name.</summary>
    public string? WindowTitle { get; set; }
    /// <summary>The window's frame cap (0: none).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Whether the window waits for the display's refresh when it presents.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>
    /// Headless with the real clock, paced at <see cref="TargetFrameRate"/> (set for --headless
    /// without --frames); otherwise a headless run uses a manual clock and runs as fast as it can.
    /// </summary>
    public bool HeadlessRealTime { get; set; }

    /// <summary>
    /// Every frame advances a manual clock by <see cref="HeadlessFrameSeconds"/>, however long it really took, in a
    /// window as without one (a headless run then goes as fast as it can): a run that must repeat exactly.
    /// </summary>
    public bool FixedStep { get; set; }

    /// <summary>Seconds a headless frame advances the manual clock.</summary>
    public double HeadlessFrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Whether to open preferences, credentials and the log file in the data directory (off for tests).</summary>
    public bool UseDeviceStorage { get; set; } = true;

    /// <summary>Whether to write the log file in the data directory.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>The engine's flags, for the program called <paramref name="programName"/>.</summary>
    public static string Usage(string programName) =>
        $"Usage: {programName} [--headless] [--frames N] [--screenshot PATH] [--data-dir DIR] [--frame-stats] [--fixed-step]\n" +
        "  --headless         run without a window (no display needed)\n" +
        "  --frames N         exit after N frames\n" +
        "  --screenshot PATH  write a PNG of the last frame before exiting\n" +
        "  --data-dir DIR     keep preferences, credentials and the log in DIR\n" +
        "  --frame-stats      no frame cap and no vsync; print the frame times' median and p99 at exit\n" +
        "  --fixed-step       every frame advances time by 1/60 s, however long it takes (a run that repeats exactly)";
}

/// <summary>Parses the engine's command line.</summary>
public static class CommandLine
{
    /// <summary>Parses <paramref name="args"/>; false with a message for an unknown flag or a bad value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out EngineOptions options, out string? error)
    {
        options = new EngineOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "--headless":
                    if (inline != null) return Fail($"--headless takes no value.", out error);
                    options.Headless = true;
                    break;
                case "--frames":
                {
                    if (!TakeValue(args, ref i, inline, arg, out var value, out error)) return false;
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail($"--frames needs a whole number of at least 1, not '{value}'.", out error);
                    options.Frames = frames;
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, inline, arg, out var value, out error)) return false;
                    options.ScreenshotPath = value;
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, inline, arg, out var value, out error)) return false;
                    options.DataDirectory = value;
                    break;
                }
                case "--frame-stats":
                    if (inline != null) return Fail($"--frame-stats takes no value.", out error);
                    options.FrameStats = true;
                    options.TargetFrameRate = 0;
                    options.VSync = false;
                    break;
                case "--fixed-step":
                    if (inline != null) return Fail($"--fixed-step takes no value.", out error);
                    options.FixedStep = true;
                    break;
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    return Fail($"Unknown option '{args[i]}'.", out error);
            }
        }
        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inline, string flag, out string value, out string? error)
    {
        error = null;
        if (inline != null)
        {
            value = inline;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{flag} needs a value.";
            return false;
        }
        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"{flag} needs a value.";
            return false;
        }
        return true;
    }

    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
