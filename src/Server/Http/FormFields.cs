/*
 * Reads a posted form into checked values and reports a bad one as an ApiException naming the
 * field. GameApi builds the object through From, takes version and credentials from it, and passes
 * it to the endpoint's handler in the RequestContext. Required readers refuse an absent field with
 * MissingField; the optional ones return null for it, but still check a field that is present.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Empire.Server.Http;

/// <summary>A refused request: answered as {"error": code} with status 200; nothing is changed.</summary>
public sealed class ApiException(Refusal refusal, string? field = null) : Exception(refusal.Code)
{
    public Refusal Refusal { get; } = refusal;
    public string Error => Refusal.Code;
    /// <summary>
    /// Sent to the client as "field"; null when the refusal is not about one field.
    /// </summary>
    public string? Field { get; } = field;
}

/// <summary>The form fields of one request, read strictly: canonical integers, bounded texts, no repeated names.</summary>
public sealed class FormFields
{
    private readonly Dictionary<string, string> _values;

    /// <summary>
    /// Keeps the given dictionary itself, so the caller must not change it afterwards.
    /// </summary>
    public FormFields(Dictionary<string, string> values) => _values = values;

    /// <summary>
    /// Stands for a request without a form content type, whose first required field is then refused
    /// as missing.
    /// </summary>
    public static readonly FormFields Empty = new(new Dictionary<string, string>());

    public static FormFields From(IFormCollection form)
    {
        var values = new Dictionary<string, string>(form.Count, StringComparer.Ordinal);
        foreach (var (key, value) in form)
        {
            // A repeated name is refused, not resolved to its first or last value.
            if (value.Count != 1) throw new ApiException(Refusals.DuplicateField, key);
            values[key] = value[0] ?? "";
        }
        return new FormFields(values);
    }

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>
    /// Text is not trimmed, so a single space satisfies the default minimum. An empty value gives
    /// EmptyField when minLength is 1 and TooShort when it is higher.
    /// </summary>
    public string Text(string name, int maxLength, int minLength = 1)
    {
        if (!_values.TryGetValue(name, out var v)) throw new ApiException(Refusals.MissingField, name);
        if (v.Length < minLength) throw new ApiException(minLength == 1 && v.Length == 0 ? Refusals.EmptyField : Refusals.TooShort, name);
        if (v.Length > maxLength) throw new ApiException(Refusals.TooLong, name);
        foreach (var c in v)
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
                throw new ApiException(Refusals.InvalidField, name);
        return v;
    }

    /// <summary>
    /// The minimum of 0 lets a caller tell a field sent empty, "", from one not sent, null.
    /// </summary>
    public string? OptText(string name, int maxLength) => _values.ContainsKey(name) ? Text(name, maxLength, 0) : null;

    public int Int(string name, int min, int max)
    {
        if (!_values.TryGetValue(name, out var v)) throw new ApiException(Refusals.MissingField, name);
        if (!TryCanonicalInt(v, out var i)) throw new ApiException(Refusals.InvalidField, name);
        // With min 1, "-3" gives NegativeValue and "0" gives ValueTooSmall.
        if (i < min) throw new ApiException(i < 0 ? Refusals.NegativeValue : Refusals.ValueTooSmall, name);
        if (i > max) throw new ApiException(Refusals.ValueTooLarge, name);
        // The cast cannot overflow, since i now lies between two int bounds.
        return (int)i;
    }

    public int? OptInt(string name, int min, int max) => _values.ContainsKey(name) ? Int(name, min, max) : null;

    /// <summary>A positive id (user or building).</summary>
    public long Id(string name)
    {
        if (!_values.TryGetValue(name, out var v)) throw new ApiException(Refusals.MissingField, name);
        if (!TryCanonicalInt(v, out var i) || i <= 0) throw new ApiException(Refusals.InvalidField, name);
        return i;
    }

    public double Number(string name, double min, double max)
    {
        if (!_values.TryGetValue(name, out var v)) throw new ApiException(Refusals.MissingField, name);
        // The character check shuts out spaces and "NaN", which NumberStyles.Float would accept.
        // IsFinite is still needed, because "1e999" parses to infinity.
        if (v.Length is 0 or > 32 || v.Any(c => !(char.IsAsciiDigit(c) || c is '.' or '-' or 'E' or 'e' or '+'))
            || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            throw new ApiException(Refusals.InvalidField, name);
        if (d < min) throw new ApiException(d < 0 ? Refusals.NegativeValue : Refusals.ValueTooSmall, name);
        if (d > max) throw new ApiException(Refusals.ValueTooLarge, name);
        return d;
    }

    /// <summary>Plain decimal digits with an optional leading "-", no leading zeros, within 64 bits.</summary>
    public static bool TryCanonicalInt(string v, out long value)
    {
        value = 0;
        // long.MaxValue has 19 digits; a leading "-" counts towards the limit.
        if (v.Length is 0 or > 19) return false;
        var start = v[0] == '-' ? 1 : 0;
        if (start == v.Length) return false;
        // Gives each number one spelling: "0" passes, while "007", "-0" and "-05" are refused.
        if (v[start] == '0' && (v.Length - start > 1 || start == 1)) return false;
        for (var i = start; i < v.Length; i++)
            if (!char.IsAsciiDigit(v[i])) return false;
        // Can still fail after the digit check: 9999999999999999999 has 19 digits but exceeds
        // long.MaxValue.
        return long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
