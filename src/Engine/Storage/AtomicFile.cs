using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Empire.Engine.Logging;

namespace Empire.Engine.Storage;

/// <summary>Writes a file so that readers see either the old or the new content, never a torn one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string content, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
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

    /// <summary>
    /// Reads a file holding one JSON object. A missing file gives an empty object; a file that
    /// cannot be read or parsed is moved aside (name.corrupt-TIMESTAMP), a warning names it, and
    /// the caller starts empty instead of failing.
    /// </summary>
    public static JsonObject ReadObjectOrSetAside(string path, string logSource)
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
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Warning($"[{logSource}] Could not read {Path.GetFileName(path)} ({ex.GetType().Name}); moved it aside and started empty.");
            return new JsonObject();
        }
    }
}
