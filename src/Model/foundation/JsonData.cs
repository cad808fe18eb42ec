using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Empire.Foundation;

/// <summary>
/// A parsed JSON document or a part of it: lookup by key and index, a count, conversions to
/// text, integer, float and truth value. Looking up something that is not there gives a
/// missing value (never null), so lookups chain: an absent integer reads 0, an absent text
/// reads empty. "Present" means the key exists with a non-null value.
/// </summary>
public sealed class JsonData : IEnumerable<JsonData>
{
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    /// <summary>The value that lookups of absent keys or indexes return.</summary>
    public static readonly JsonData Missing = new(null, exists: false);

    private readonly JsonNode? _node;

    private JsonData(JsonNode? node, bool exists)
    {
        _node = node;
        Exists = exists;
    }

    /// <summary>
    /// Parses <paramref name="text"/>; throws <see cref="JsonException"/> when it is not one JSON value.
    /// An object that names a member twice is refused here: left in, it would throw at its first lookup.
    /// </summary>
    public static JsonData Parse(string text)
    {
        var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 128, AllowDuplicateProperties = false });
        return new JsonData(node, exists: true);
    }

    public static bool TryParse(string? text, out JsonData data)
    {
        data = Missing;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            data = Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Wraps an existing node (the node is not copied).</summary>
    public static JsonData From(JsonNode? node) => new(node, exists: true);

    /// <summary>False for the result of looking up something absent.</summary>
    public bool Exists { get; }

    /// <summary>Absent, or JSON null.</summary>
    public bool IsNull => _node == null;
    public bool IsObject => _node is JsonObject;
    public bool IsArray => _node is JsonArray;
    public bool IsString => _node is JsonValue v && v.GetValueKind() == JsonValueKind.String;
    public bool IsNumber => _node is JsonValue v && v.GetValueKind() == JsonValueKind.Number;
    public bool IsBool => _node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False;

    public JsonNode? Node => _node;

    public JsonData this[string key] =>
        _node is JsonObject obj && obj.TryGetPropertyValue(key, out var child) ? new JsonData(child, exists: true) : Missing;

    public JsonData this[int index] =>
        _node is JsonArray arr && index >= 0 && index < arr.Count ? new JsonData(arr[index], exists: true) : Missing;

    /// <summary>Elements of an array, members of an object, 0 otherwise.</summary>
    public int Count => _node switch
    {
        JsonArray a => a.Count,
        JsonObject o => o.Count,
        _ => 0,
    };

    /// <summary>The key exists (its value may be null).</summary>
    public bool ContainsKey(string key) => _node is JsonObject obj && obj.ContainsKey(key);

    /// <summary>The key exists with a non-null value.</summary>
    public bool IsPresent(string key) => _node is JsonObject obj && obj.TryGetPropertyValue(key, out var child) && child != null;

    /// <summary>Member names of an object, in document order.</summary>
    public IEnumerable<string> Keys => _node is JsonObject obj ? obj.Select(p => p.Key).ToArray() : Array.Empty<string>();

    /// <summary>Members of an object, in document order.</summary>
    public IEnumerable<KeyValuePair<string, JsonData>> Members =>
        _node is JsonObject obj
            ? obj.Select(p => new KeyValuePair<string, JsonData>(p.Key, new JsonData(p.Value, exists: true))).ToArray()
            : Array.Empty<KeyValuePair<string, JsonData>>();

    /// <summary>Elements of an array (members' values of an object).</summary>
    public IEnumerator<JsonData> GetEnumerator()
    {
        IEnumerable<JsonData> items = _node switch
        {
            JsonArray a => a.Select(n => new JsonData(n, exists: true)).ToArray(),
            JsonObject o => o.Select(p => new JsonData(p.Value, exists: true)).ToArray(),
            _ => Array.Empty<JsonData>(),
        };
        return items.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Text of a string; the JSON text of a number; "true"/"false"; empty for absent or null;
    /// the compact JSON text of an object or array.
    /// </summary>
    public string AsString
    {
        get
        {
            switch (_node)
            {
                case null: return "";
                case JsonValue v when v.GetValueKind() == JsonValueKind.String: return v.GetValue<string>();
                case JsonValue v when v.GetValueKind() == JsonValueKind.True: return "true";
                case JsonValue v when v.GetValueKind() == JsonValueKind.False: return "false";
                default: return _node.ToJsonString(Compact);
            }
        }
    }

    /// <summary>
    /// A 32-bit integer: numbers are truncated toward zero and saturate at the int range;
    /// numeric text is parsed in the invariant culture; true is 1; anything else is 0.
    /// </summary>
    public int AsInt
    {
        get
        {
            var d = AsDouble;
            if (double.IsNaN(d)) return 0;
            if (d >= int.MaxValue) return int.MaxValue;
            if (d <= int.MinValue) return int.MinValue;
            return (int)d;
        }
    }

    public long AsLong
    {
        get
        {
            if (_node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long l)) return l;
            var d = AsDouble;
            if (double.IsNaN(d)) return 0;
            if (d >= long.MaxValue) return long.MaxValue;
            if (d <= long.MinValue) return long.MinValue;
            return (long)d;
        }
    }

    public float AsFloat => (float)AsDouble;

    public double AsDouble
    {
        get
        {
            if (_node is not JsonValue v) return 0;
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number:
                    return v.TryGetValue(out double d) ? d : 0;
                case JsonValueKind.String:
                    return double.TryParse(v.GetValue<string>().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                        && double.IsFinite(parsed) ? parsed : 0;
                case JsonValueKind.True:
                    return 1;
                default:
                    return 0;
            }
        }
    }

    /// <summary>true/false as such; numbers are true when non-zero; the texts "true" and "1" are true.</summary>
    public bool AsBool
    {
        get
        {
            if (_node is not JsonValue v) return false;
            switch (v.GetValueKind())
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.Number: return AsDouble != 0;
                case JsonValueKind.String:
                    var s = v.GetValue<string>().Trim();
                    return s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase);
                default: return false;
            }
        }
    }

    /// <summary>The compact JSON text ("null" for null, empty for a missing value).</summary>
    public override string ToString() => !Exists ? "" : _node == null ? "null" : _node.ToJsonString(Compact);

    /// <summary>The compact JSON text with every member named <paramref name="key"/> left out, at any depth.</summary>
    public string ToStringWithout(string key)
    {
        if (!Exists) return "";
        if (_node == null) return "null";
        var copy = _node.DeepClone();
        Strip(copy, key);
        return copy.ToJsonString(Compact);
    }

    private static void Strip(JsonNode? node, string key)
    {
        switch (node)
        {
            case JsonObject obj:
                obj.Remove(key);
                foreach (var (_, child) in obj) Strip(child, key);
                break;
            case JsonArray arr:
                foreach (var child in arr) Strip(child, key);
                break;
        }
    }
}
