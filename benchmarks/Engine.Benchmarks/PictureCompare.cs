using System.Globalization;

namespace Empire.Engine.Benchmarks;

/// <summary>
/// "--compare BEFORE AFTER [DIFF.png]", files or folders (every PNG of BEFORE with the same name
/// under AFTER): how many pixels differ by more than 8 levels in a channel, the largest
/// difference, and how many of the differing pixels lie at an edge of the picture before (a
/// pixel whose 3 × 3 neighbourhood spans more than 24 levels in some channel). A change that is
/// only anti-aliasing shows all its differences at edges; a shape moved or gone shows them
/// inside flat areas too. DIFF.png (one file only) paints the differing pixels red on a dimmed copy.
///
/// "--compare BEFORE AFTER --changed" (two folders, two tours for instance) is the regression check:
/// a pixel counts when any of its channels differs at all, only the pictures that differ (or that
/// one side lacks) are listed with their differing pixels, and the last line says
/// "N of M pictures differ"; the exit code is 0 only when none does.
/// </summary>
public static class PictureCompare
{
    private const int Threshold = 8, EdgeContrast = 24;

    public static int Run(string[] a)
    {
        if (a.Length < 2)
        {
            Console.Error.WriteLine("--compare BEFORE AFTER [DIFF.png]   (two PNG files, or two folders of them)\n--compare BEFORE AFTER --changed   (two folders: the pictures that differ at all)");
            return 64;
        }
        if (a.Length > 2 && a[2] == "--changed") return Changed(a[0], a[1]);
        if (Directory.Exists(a[0]))
        {
            long total = 0, differing = 0, edges = 0;
            foreach (var before in Directory.EnumerateFiles(a[0], "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var after = Path.Combine(a[1], Path.GetRelativePath(a[0], before));
                if (!File.Exists(after)) { Console.WriteLine($"{Path.GetRelativePath(a[0], before)}: missing after"); continue; }
                var r = Compare(before, after, null);
                if (r == null) continue;
                total += r.Value.pixels;
                differing += r.Value.differing;
                edges += r.Value.atEdges;
            }
            Console.WriteLine($"all: {differing:N0} of {total:N0} pixels differ ({Percent(differing, total)}), {Percent(edges, differing)} of them at edges");
            return 0;
        }
        return Compare(a[0], a[1], a.Length > 2 ? a[2] : null) == null ? 1 : 0;
    }

    /// <summary>The pictures of two folders that differ in any pixel, one line each, then "N of M pictures differ".</summary>
    private static int Changed(string beforeFolder, string afterFolder)
    {
        foreach (var folder in new[] { beforeFolder, afterFolder })
            if (!Directory.Exists(folder))
            {
                Console.Error.WriteLine($"{folder} is not a folder of pictures.");
                return 64;
            }
        static IEnumerable<string> Names(string folder) =>
            Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f));
        var names = Names(beforeFolder).Union(Names(afterFolder)).Order(StringComparer.Ordinal).ToList();
        var differ = 0;
        foreach (var name in names)
        {
            var line = ChangedLine(Path.Combine(beforeFolder, name), Path.Combine(afterFolder, name));
            if (line == null) continue;
            differ++;
            Console.WriteLine($"{name}: {line}");
        }
        Console.WriteLine($"{differ} of {names.Count} pictures differ");
        return differ == 0 ? 0 : 1;
    }

    /// <summary>Null when both pictures exist and hold the same pixels; otherwise what differs.</summary>
    private static string? ChangedLine(string beforePath, string afterPath)
    {
        if (!File.Exists(beforePath)) return "only after";
        if (!File.Exists(afterPath)) return "only before";
        var (w, h, b) = Art.Png.Read(beforePath);
        var (w2, h2, c) = Art.Png.Read(afterPath);
        if (w != w2 || h != h2) return $"sizes differ ({w}×{h} against {w2}×{h2})";
        long differing = 0;
        for (var i = 0; i < b.Length; i += 4)
            if (b[i] != c[i] || b[i + 1] != c[i + 1] || b[i + 2] != c[i + 2] || b[i + 3] != c[i + 3]) differing++;
        return differing == 0 ? null : $"{differing:N0} of {(long)w * h:N0} pixels differ";
    }

    private static string Percent(long part, long whole) =>
        whole == 0 ? "0 %" : (100.0 * part / whole).ToString("0.000", CultureInfo.InvariantCulture) + " %";

    private static (long pixels, long differing, long atEdges)? Compare(string beforePath, string afterPath, string? diffPath)
    {
        var (w, h, b) = Art.Png.Read(beforePath);
        var (w2, h2, c) = Art.Png.Read(afterPath);
        var name = Path.GetFileName(afterPath);
        if (w != w2 || h != h2)
        {
            Console.WriteLine($"{name}: sizes differ ({w}×{h} against {w2}×{h2})");
            return null;
        }
        long differing = 0, atEdges = 0;
        var largest = 0;
        var diff = diffPath != null ? new byte[b.Length] : null;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            var d = 0;
            for (var ch = 0; ch < 3; ch++) d = Math.Max(d, Math.Abs(b[i + ch] - c[i + ch]));
            var hit = d > Threshold;
            if (hit)
            {
                differing++;
                largest = Math.Max(largest, d);
                if (IsEdge(b, w, h, x, y)) atEdges++;
            }
            if (diff != null)
            {
                for (var ch = 0; ch < 3; ch++) diff[i + ch] = hit ? (ch == 0 ? (byte)255 : (byte)0) : (byte)(b[i + ch] / 3);
                diff[i + 3] = 255;
            }
        }
        if (diff != null) Art.Png.Write(diffPath!, w, h, diff);
        Console.WriteLine($"{name}: {differing:N0} of {(long)w * h:N0} pixels differ ({Percent(differing, (long)w * h)}), largest {largest} levels, {Percent(atEdges, differing)} of them at edges");
        return ((long)w * h, differing, atEdges);
    }

    private static bool IsEdge(byte[] p, int w, int h, int x, int y)
    {
        for (var ch = 0; ch < 3; ch++)
        {
            int lo = 255, hi = 0;
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var xx = Math.Clamp(x + dx, 0, w - 1);
                var yy = Math.Clamp(y + dy, 0, h - 1);
                var v = p[(yy * w + xx) * 4 + ch];
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
            }
            if (hi - lo > EdgeContrast) return true;
        }
        return false;
    }
}
