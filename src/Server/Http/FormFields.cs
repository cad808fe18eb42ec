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
    /// <summary>At most this many fields, names of at most <see cref="MaxNameLength"/> characters and values of <see cref="MaxValueLength"/>.</summary>
    public const int MaxFields = 64, MaxNameLength = 64, MaxValueLength = 16 * 1024;

    /// <summary>Names at even places, each followed by its value (one array a request).</summary>
    private readonly string[] _fields;
    private readonly int _count;

    private FormFields(string[] fields, int count)
    {
        _fields = fields;
        _count = count;
    }

    public static readonly FormFields Empty = new([], 0);

    /// <summary>A multipart form as the framework read it (its values are not copied).</summary>
    public static FormFields From(IFormCollection form)
    {
        var fields = new string[form.Count * 2];
        var n = 0;
        foreach (var (key, value) in form)
        {
            if (value.Count != 1) throw new ApiException(Refusals.DuplicateField, key);
            fields[2 * n] = key;
            fields[2 * n++ + 1] = value[0] ?? "";
        }
        return new FormFields(fields, n);
    }

    /// <summary>
    /// Reads an "application/x-www-form-urlencoded" body ("a=1&amp;b=x+y%21"): names and values are percent-decoded
    /// UTF-8. A malformed escape, bytes that are not UTF-8, too many or too long fields are <see cref="Refusals.BadForm"/>;
    /// a repeated name is <see cref="Refusals.DuplicateField"/>.
    /// </summary>
    public static FormFields ParseUrlEncoded(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty) return Empty;
        var pairs = body.Count((byte)'&') + 1;
        if (pairs > MaxFields * 2) throw new ApiException(Refusals.BadForm);
        var capacity = Math.Min(pairs, MaxFields);
        var fields = new string[capacity * 2];
        var n = 0;
        while (!body.IsEmpty)
        {
            var amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? default : body[(amp + 1)..];
            if (pair.IsEmpty) continue;
            if (n == capacity) throw new ApiException(Refusals.BadForm);
            var eq = pair.IndexOf((byte)'=');
            var encodedName = eq < 0 ? pair : pair[..eq];
            var name = KnownName(encodedName) ?? Decode(encodedName, MaxNameLength);
            if (name.Length == 0) throw new ApiException(Refusals.BadForm);
            for (var i = 0; i < n; i++)
                if (string.Equals(fields[2 * i], name, StringComparison.Ordinal)) throw new ApiException(Refusals.DuplicateField, name);
            fields[2 * n] = name;
            fields[2 * n++ + 1] = eq < 0 ? "" : ReferenceEquals(name, AppVersionName) ? AppVersionText(pair[(eq + 1)..]) : Decode(pair[(eq + 1)..], MaxValueLength);
        }
        return new FormFields(fields, n);
    }

    /// <summary>The fields every request carries, so that their names are not made anew for each request.</summary>
    private static readonly string[] s_commonNames = ["user_id", "access_token", "app_version", "building_id", "device_id", "platform", "language"];

    private static readonly string AppVersionName = s_commonNames[2];

    /// <summary>The last "app_version" text read: a client sends the same one with every request, so it is not made anew.</summary>
    private static string? s_lastAppVersion;

    private static string AppVersionText(ReadOnlySpan<byte> encoded)
    {
        if (s_lastAppVersion is { } last && encoded.Length == last.Length && System.Text.Ascii.Equals(encoded, last)) return last;
        var text = Decode(encoded, MaxValueLength);
        // Kept only when its bytes are its text (no escape, no '+'), so a match needs no decoding.
        if (text.Length <= 32 && text.AsSpan().IndexOfAny('%', '+') < 0) s_lastAppVersion = text;
        return text;
    }

    private static string? KnownName(ReadOnlySpan<byte> encoded)
    {
        foreach (var name in s_commonNames)
            if (encoded.Length == name.Length && System.Text.Ascii.Equals(encoded, name)) return name;
        return null;
    }

    private static readonly System.Text.UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static string Decode(ReadOnlySpan<byte> encoded, int maxLength)
    {
        if (encoded.IndexOfAny((byte)'%', (byte)'+') < 0) return Text(encoded, maxLength);
        // Decoding only shortens: the decoded bytes fit in the encoded length.
        var rented = encoded.Length > 256 ? System.Buffers.ArrayPool<byte>.Shared.Rent(encoded.Length) : null;
        var buffer = rented is null ? stackalloc byte[256] : rented;
        try
        {
            var length = 0;
            for (var i = 0; i < encoded.Length; i++)
            {
                var b = encoded[i];
                if (b == '+') b = (byte)' ';
                else if (b == '%')
                {
                    if (i + 2 >= encoded.Length) throw new ApiException(Refusals.BadForm);
                    var hi = HexValue(encoded[i + 1]);
                    var lo = HexValue(encoded[i + 2]);
                    if (hi < 0 || lo < 0) throw new ApiException(Refusals.BadForm);
                    b = (byte)(hi << 4 | lo);
                    i += 2;
                }
                buffer[length++] = b;
            }
            return Text(buffer[..length], maxLength);
        }
        finally
        {
            if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static string Text(ReadOnlySpan<byte> utf8, int maxLength)
    {
        string text;
        try { text = s_strictUtf8.GetString(utf8); }
        catch (System.Text.DecoderFallbackException) { throw new ApiException(Refusals.BadForm); }
        if (text.Length > maxLength) throw new ApiException(Refusals.BadForm);
        return text;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private bool TryGet(string name, out string value)
    {
        for (var i = 0; i < _count; i++)
            if (string.Equals(_fields[2 * i], name, StringComparison.Ordinal))
            {
                value = _fields[2 * i + 1];
                return true;
            }
        value = "";
        return false;
    }

    public bool Has(string name) => TryGet(name, out _);

    public string Text(string name, int maxLength, int minLength = 1)
    {
        if (!TryGet(name, out var v)) throw new ApiException(Refusals.MissingField, name);
        if (v.Length < minLength) throw new ApiException(minLength == 1 && v.Length == 0 ? Refusals.EmptyField : Refusals.TooShort, name);
        if (v.Length > maxLength) throw new ApiException(Refusals.TooLong, name);
        foreach (var c in v)
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
                throw new ApiException(Refusals.InvalidField, name);
        return v;
    }

    public string? OptText(string name, int maxLength) => TryGet(name, out _) ? Text(name, maxLength, 0) : null;

    public int Int(string name, int min, int max)
    {
        if (!TryGet(name, out var v)) throw new ApiException(Refusals.MissingField, name);
        if (!TryCanonicalInt(v, out var i)) throw new ApiException(Refusals.InvalidField, name);
        if (i < min) throw new ApiException(i < 0 ? Refusals.NegativeValue : Refusals.ValueTooSmall, name);
        if (i > max) throw new ApiException(Refusals.ValueTooLarge, name);
        return (int)i;
    }

    public int? OptInt(string name, int min, int max) => TryGet(name, out _) ? Int(name, min, max) : null;

    /// <summary>A positive id (user or building).</summary>
    public long Id(string name)
    {
        if (!TryGet(name, out var v)) throw new ApiException(Refusals.MissingField, name);
        if (!TryCanonicalInt(v, out var i) || i <= 0) throw new ApiException(Refusals.InvalidField, name);
        return i;
    }

    public double Number(string name, double min, double max)
    {
        if (!TryGet(name, out var v)) throw new ApiException(Refusals.MissingField, name);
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
