using System.Collections;
using System.Globalization;

namespace Empire.Api;

/// <summary>
/// The form fields of one request: an ordered map from field name to text. Fields go out in
/// the order they were first added; adding a name again replaces its value in place. Numbers
/// are written in the invariant culture (0.99 is "0.99", -5 is "-5").
/// </summary>
public sealed class FormFields : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public FormFields() { }

    public FormFields(IEnumerable<KeyValuePair<string, string>> fields)
    {
        foreach (var (name, value) in fields) Add(name, value);
    }

    public int Count => _fields.Count;

    public FormFields Add(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        value ??= "";
        var index = _fields.FindIndex(f => f.Key == name);
        if (index >= 0) _fields[index] = new(name, value);
        else _fields.Add(new(name, value));
        return this;
    }

    public FormFields Add(string name, int value) => Add(name, value.ToString(CultureInfo.InvariantCulture));
    public FormFields Add(string name, long value) => Add(name, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>The invariant general format: 0.99f is "0.99".</summary>
    public FormFields Add(string name, float value) => Add(name, value.ToString(CultureInfo.InvariantCulture));
    public FormFields Add(string name, double value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    public bool Contains(string name) => _fields.Exists(f => f.Key == name);

    /// <summary>The value of <paramref name="name"/>, or null.</summary>
    public string? this[string name] => _fields.Find(f => f.Key == name) is { Key: not null } f ? f.Value : null;

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _fields.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
