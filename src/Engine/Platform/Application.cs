using System.Diagnostics;
using System.Reflection;
using Empire.Engine.Hosting;
using Empire.Engine.Logging;

namespace Empire.Engine.Platform;

/// <summary>The running application: its version, quitting, opening web addresses, focus.</summary>
public static class Application
{
    private static string? _version;

    /// <summary>The application's version ("0.1.0"), from the entry assembly.</summary>
    public static string Version
    {
        get => _version ??= ReadVersion();
        set => _version = value;
    }

    /// <summary>True when running without a window.</summary>
    public static bool IsHeadless => EngineApp.Current?.Backend.IsHeadless ?? true;

    /// <summary>False while the window is minimised or has lost the focus.</summary>
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>The last address handed to <see cref="OpenUrl"/> (diagnostics and tests).</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>The system clipboard's text (null when empty or unavailable).</summary>
    public static string? GetClipboardText() => (EngineApp.Current?.Backend as Input.IInputSource)?.GetClipboardText();

    /// <summary>Puts text on the system clipboard (a copy from a text field).</summary>
    public static void SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        (EngineApp.Current?.Backend as Input.IInputSource)?.SetClipboardText(text);
    }

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit() => GameHost.Current?.Quit();

    /// <summary>
    /// Opens a web address in the user's browser. Only http, https and mailto addresses are
    /// opened; the address is passed as a single argument, never through a shell.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning("[Application] Refused to open an address that is not http, https or mailto.");
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        if (IsHeadless)
        {
            Log.Info($"[Application] Would open {uri.GetLeftPart(UriPartial.Path)} (headless).");
            return true;
        }
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { start.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { start.FileName = "open"; }
            else { start.FileName = "xdg-open"; }
            start.ArgumentList.Add(uri.AbsoluteUri);
            var process = Process.Start(start);
            if (process == null) return false;
            // the opener hands the address to the browser and ends; when it ends in failure (no browser
            // configured, say) that is one warning, written from the thread that sees it end
            var opener = start.FileName;
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                try
                {
                    // explorer.exe ends with 1 even when it opened the address
                    if (process.ExitCode != 0 && !OperatingSystem.IsWindows()) Log.Warning($"[Application] {opener} could not open the address (exit code {process.ExitCode}).");
                }
                finally { process.Dispose(); }
            };
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Application] Could not open the browser: {ex.Message}");
            return false;
        }
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        var v = assembly.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }
}
