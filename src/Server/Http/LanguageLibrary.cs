using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Empire.Server.Hosting;

namespace Empire.Server.Http;

/// <summary>The language documents (&lt;code&gt;.json in the language folder), read once and kept in memory.</summary>
internal sealed partial class LanguageLibrary(ServerSettings settings)
{
    private readonly ConcurrentDictionary<string, byte[]> _cache = new(StringComparer.Ordinal);

    [GeneratedRegex(@"^[a-z]{2,3}(-[A-Za-z0-9]{2,8})?\z")]
    private static partial Regex CodePattern();

    /// <summary>The document's bytes, or null when the code is malformed or has no document.</summary>
    public byte[]? Document(string code)
    {
        if (!CodePattern().IsMatch(code)) return null;
        if (_cache.TryGetValue(code, out var cached)) return cached;
        // The code is a checked name, so the path stays inside the language folder.
        var path = Path.Combine(settings.LanguageDirectory, code + ".json");
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        _cache[code] = bytes;
        return bytes;
    }

    public bool Exists(string code) => Document(code) is not null;
}
