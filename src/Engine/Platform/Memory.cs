using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Empire.Engine.Platform;

/// <summary>The process's memory: a compacting collection after loading, and the figures for reports.</summary>
public static partial class Memory
{
    /// <summary>
    /// Native blocks from this size up are mapped on their own and given back to the system when
    /// freed (the C library's default start). Left alone, the C library raises the bound to the
    /// largest block freed so far: the glyph pages', the pictures' and the GL driver's buffers of
    /// a few megabytes each then come from the main heap, whose freed middle is never returned,
    /// and resident memory climbs with every page made during play.
    /// </summary>
    public const int MapBlocksFrom = 128 * 1024;

    private const int M_MMAP_THRESHOLD = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);

    /// <summary>
    /// Fixes the C library's bound for mapped blocks at <see cref="MapBlocksFrom"/> (glibc; elsewhere
    /// nothing happens). Call once, early, before the window and the GL driver allocate.
    /// </summary>
    public static bool KeepLargeNativeBlocksReturnable()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Mallopt(M_MMAP_THRESHOLD, MapBlocksFrom) == 1; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// A full, blocking collection that also compacts the large-object heap and gives the freed
    /// memory back to the system. Loading leaves large buffers behind (pictures drawn before they
    /// were packed, sound rendered in stages, pixels a window has uploaded): call this once after
    /// it, in a moment nothing moves on screen.
    /// </summary>
    public static void Trim()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Resident memory now and at its peak, in bytes (the working set where /proc is missing).</summary>
    public static (long now, long peak) Resident()
    {
        try
        {
            long now = 0, peak = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
            }
            if (now > 0) return (now, Math.Max(now, peak));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        var ws = Environment.WorkingSet;
        return (ws, ws);
    }

    private static long Kilobytes(string line)
    {
        var digits = new string(line.Where(char.IsDigit).ToArray());
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }

    /// <summary>The managed heap after the last collection: its size and the large-object heap's part, in bytes.</summary>
    public static (long heap, long largeObjects) ManagedHeap()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var loh = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
        return (info.HeapSizeBytes, loh);
    }

    public static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
