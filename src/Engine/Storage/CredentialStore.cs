using System.Text.Json.Nodes;

using Empire.Engine.Logging;

namespace Empire.Engine.Storage;

/// <summary>
/// The protected credential store: a separate file readable and writable by the owner only
/// (mode 0600). Values are never logged; only the key names may appear in diagnostics. The file holds one
/// object of texts: a file of any other shape is damaged, and is set aside (0600) rather than read in part.
/// </summary>
public sealed class CredentialStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _writeFailed;

    public string FilePath { get; }

    public static CredentialStore? Current { get; set; }

    public CredentialStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public static CredentialStore OpenDefault() => new(DataPaths.File("credentials.json"));

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The names stored (the caller checks them against the names it writes).</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Moves the file aside as damaged (<paramref name="reason"/> in the warning) and forgets its values.</summary>
    public void SetAsideDamaged(string reason)
    {
        _values.Clear();
        AtomicFile.SetAsideDamaged(FilePath, "Credentials", reason, OwnerOnly);
    }

    /// <summary>Keeps a copy of the file as it is now (credentials.json.previous-TIMESTAMP, 0600) before values are replaced.</summary>
    public string? KeepCopy() => AtomicFile.KeepCopy(FilePath, "previous");

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        Save();
    }

    public void Delete(string key)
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
        if (!File.Exists(FilePath)) return;
        var root = AtomicFile.ReadObjectOrSetAside(FilePath, "Credentials", OwnerOnly);
        foreach (var (key, value) in root)
        {
            if (value is JsonValue v && v.TryGetValue(out string? s))
            {
                _values[key] = s;
                continue;
            }
            // read in part, the rest would be written over at the next change
            SetAsideDamaged($"\"{key}\" is not a text");
            return;
        }
        if (File.Exists(FilePath)) Protect();
    }

    private void Protect()
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(FilePath, OwnerOnly); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values) root[key] = value;
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(), OwnerOnly);
            Protect();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next successful write stores it. One line says so.
            if (_writeFailed) return;
            _writeFailed = true;
            Log.Warning($"[Credentials] Could not write {Path.GetFileName(FilePath)} ({ex.GetType().Name}); the account is kept for this run only.");
            return;
        }
        _writeFailed = false;
    }
}
