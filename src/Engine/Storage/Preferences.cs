using System.Text.Json;
using System.Text.Json.Nodes;

using Empire.Engine.Logging;

namespace Empire.Engine.Storage;

/// <summary>
/// Device preferences: a persistent key-value store of text and integer values, kept in one
/// JSON file and rewritten atomically on every change. A file that cannot be read is moved
/// aside and the store starts empty.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private bool _writeFailed;

    public string FilePath { get; }

    public static Preferences? Current { get; set; }

    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>Opens the preferences file in the data directory.</summary>
    public static Preferences OpenDefault() => new(DataPaths.File("preferences.json"));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void SetInt(string key, int value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Load()
    {
        foreach (var (key, value) in AtomicFile.ReadObjectOrSetAside(FilePath, "Preferences"))
        {
            if (value is JsonValue v && (v.TryGetValue(out string? _) || v.TryGetValue(out int _)))
                _values[key] = v.DeepClone();
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values) root[key] = value.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next successful write stores it. One line says so.
            if (_writeFailed) return;
            _writeFailed = true;
            Log.Warning($"[Preferences] Could not write {Path.GetFileName(FilePath)} ({ex.Message}); the preferences are kept for this run only.");
            return;
        }
        _writeFailed = false;
    }
}
