using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Empire.Engine.Logging;

namespace Empire.Engine.Storage;

/// <summary>Writes a file so that readers see either the old or the new content, never a torn one.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/>; the file gets <paramref name="mode"/>, by default 0600.</summary>
    public static void WriteAllText(string path, string content, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        PrivateFiles.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode ?? PrivateFiles.FileMode;
            using (var stream = new FileStream(temp, options))
            {
                var bytes = new UTF8Encoding(false).GetBytes(content);
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>How many set-aside copies of one file are kept (the newest); older ones are deleted.</summary>
    public const int SetAsideCopiesKept = 3;

    /// <summary>
    /// Reads a file holding one JSON object. A missing file gives an empty object; a file that
    /// cannot be read or parsed is moved aside (name.corrupt-TIMESTAMP, only the newest
    /// <see cref="SetAsideCopiesKept"/> kept), one warning says what happened, and the caller starts
    /// empty instead of failing. With <paramref name="asideMode"/> the copy gets that mode (a copy
    /// that cannot be given it is deleted rather than left readable; by default 0600); where the file cannot be
    /// moved (a directory that cannot be written) the warning says so and the file stays.
    /// </summary>
    public static JsonObject ReadObjectOrSetAside(string path, string logSource, UnixFileMode? asideMode = null)
    {
        if (!File.Exists(path)) return new JsonObject();
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                       ?? throw new JsonException("not an object");
            _ = root.Count; // members are read lazily: read them here so a bad file fails inside this guard
            return root;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or DecoderFallbackException)
        {
            var name = Path.GetFileName(path);
            var outcome = SetAside(path, asideMode ?? PrivateFiles.FileMode);
            Log.Warning($"[{logSource}] Could not read {name} ({ex.GetType().Name}); {outcome}");
            return new JsonObject();
        }
    }

    /// <summary>
    /// Moves a file that could be parsed but does not hold what its reader expects aside, as a file that cannot be
    /// parsed is (see <see cref="ReadObjectOrSetAside"/>), with one warning naming <paramref name="reason"/>.
    /// </summary>
    public static void SetAsideDamaged(string path, string logSource, string reason, UnixFileMode? asideMode = null)
    {
        if (!File.Exists(path)) return;
        var outcome = SetAside(path, asideMode ?? PrivateFiles.FileMode);
        Log.Warning($"[{logSource}] {Path.GetFileName(path)} is damaged ({reason}); {outcome}");
    }

    /// <summary>
    /// Keeps a copy of <paramref name="path"/> as name.<paramref name="tag"/>-TIMESTAMP (0600; only the newest
    /// <see cref="SetAsideCopiesKept"/> kept) before the caller replaces what it holds. Null when there was nothing to
    /// copy or the copy failed; the copy's name otherwise.
    /// </summary>
    public static string? KeepCopy(string path, string tag)
    {
        if (!File.Exists(path)) return null;
        var copy = $"{path}.{tag}-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            using (var from = new FileStream(path, FileMode.Open, FileAccess.Read))
            using (var to = new FileStream(copy, PrivateFiles.Options(FileMode.Create, FileAccess.Write)))
            {
                from.CopyTo(to);
                to.Flush(true);
            }
            PrivateFiles.Restrict(copy);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        Prune(path, tag);
        return Path.GetFileName(copy);
    }

    /// <summary>Replaces how files are moved (tests simulate a directory that refuses it).</summary>
    internal static Action<string, string> MoveFile { get; set; } = (from, to) => File.Move(from, to, overwrite: true);

    private static string SetAside(string path, UnixFileMode? mode)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        if (mode is { } m) TrySetMode(path, m); // the copy keeps the mode it is moved with
        try
        {
            MoveFile(path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved aside ({ex.GetType().Name}) and stays as it is; started empty for this run.";
        }
        if (mode is { } required && !TrySetMode(aside, required))
        {
            try { File.Delete(aside); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            Prune(path, "corrupt");
            return "it was removed (its copy could not be made owner-only); started empty.";
        }
        Prune(path, "corrupt");
        return $"moved it aside as {Path.GetFileName(aside)} and started empty.";
    }

    private static bool TrySetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            File.SetUnixFileMode(path, mode);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Deletes all but the newest <see cref="SetAsideCopiesKept"/> copies of <paramref name="path"/> tagged <paramref name="tag"/>.</summary>
    private static void Prune(string path, string tag)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var copies = Directory.GetFiles(dir, Path.GetFileName(path) + "." + tag + "-*")
                .OrderByDescending(f => f, StringComparer.Ordinal).Skip(SetAsideCopiesKept);
            foreach (var old in copies)
                try { File.Delete(old); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
