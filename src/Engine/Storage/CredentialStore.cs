using System.Text.Json.Nodes;

using Empire.Engine.Logging;

namespace Empire.Engine.Storage;

/// <summary>
/// The protected credential store: a separate file readable and writable by the owner only
/// (mode 0600). Values are never logged; only the key names may appear in diagnostics.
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
        foreach (var (key, value) in AtomicFile.ReadObjectOrSetAside(FilePath, "Credentials", OwnerOnly))
            if (value is JsonValue v && v.TryGetValue(out string? s)) _values[key] = s;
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
