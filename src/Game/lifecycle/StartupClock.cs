using System.Diagnostics;

namespace Empire.Lifecycle;

/// <summary>Milliseconds since the operating system started this process (for the start-up log lines).</summary>
public static class StartupClock
{
    private static readonly DateTime ProcessStart = ReadStart();

    /// <summary>Whole milliseconds from process start to now.</summary>
    public static long ElapsedMs => (long)Math.Max(0, (DateTime.Now - ProcessStart).TotalMilliseconds);

    private static DateTime ReadStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now; // unknown: count from the first start-up step instead
        }
    }
}
