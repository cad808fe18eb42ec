using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Empire.Rules;

/// <summary>
/// The store's signed receipt of one purchase, which the game server checks before it credits gold.
///
/// Text form: <c>BASE64URL(payload) "." BASE64URL(signature)</c> (unpadded base64url, RFC 4648 §5).
/// The payload is UTF-8 JSON with exactly these members:
/// <c>{"transaction_id": text, "product": text, "player": text, "time": integer}</c> — the store's transaction
/// identifier (the purchase's "external_id"), the product id (for example "few_goldbars"), the buying player's
/// id in decimal, and the moment of the purchase in Unix seconds. The signature is ECDSA over the NIST P-256
/// curve with SHA-256, computed over the payload's bytes as they appear decoded, in the IEEE P1363 form (r and
/// s, 32 bytes each, 64 bytes). The verifying key is the store's public key as base64 of its DER
/// SubjectPublicKeyInfo (or the same in PEM).
/// </summary>
public sealed record StoreReceipt(string TransactionId, string Product, string Player, long Time)
{
    /// <summary>The longest receipt text accepted.</summary>
    public const int MaxLength = 2048;

    /// <summary>Signs this receipt with the store's private key (P-256) and gives its text form.</summary>
    public string Sign(ECDsa storeKey)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["transaction_id"] = TransactionId,
            ["product"] = Product,
            ["player"] = Player,
            ["time"] = Time,
        });
        var signature = storeKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Base64Url(payload) + "." + Base64Url(signature);
    }

    /// <summary>
    /// The receipt in <paramref name="text"/> when its signature is the store's (<paramref name="storeKey"/>) and its
    /// payload is well formed; null otherwise. Nothing of an unsigned payload is read.
    /// </summary>
    public static StoreReceipt? Verify(string text, ECDsa storeKey)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return null;
        var dot = text.IndexOf('.');
        if (dot <= 0 || dot != text.LastIndexOf('.')) return null;
        var payload = FromBase64Url(text.AsSpan(0, dot));
        var signature = FromBase64Url(text.AsSpan(dot + 1));
        if (payload is null || signature is not { Length: 64 }) return null;
        if (!storeKey.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? transaction = null, product = null, player = null;
            long? time = null;
            var members = 0;
            foreach (var p in root.EnumerateObject())
            {
                members++;
                switch (p.Name)
                {
                    case "transaction_id" when p.Value.ValueKind == JsonValueKind.String: transaction = p.Value.GetString(); break;
                    case "product" when p.Value.ValueKind == JsonValueKind.String: product = p.Value.GetString(); break;
                    case "player" when p.Value.ValueKind == JsonValueKind.String: player = p.Value.GetString(); break;
                    case "time" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var t): time = t; break;
                    default: return null;
                }
            }
            if (members != 4 || string.IsNullOrEmpty(transaction) || string.IsNullOrEmpty(product) || string.IsNullOrEmpty(player) || time is null)
                return null;
            return new StoreReceipt(transaction, product, player, time.Value);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Reads the store's public key: base64 of a DER SubjectPublicKeyInfo, or PEM. Only P-256 keys are accepted.</summary>
    public static ECDsa ReadPublicKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new CryptographicException("the key is not on the P-256 curve");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The public half of a store key in the setting's form (base64 DER SubjectPublicKeyInfo).</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return null;
        var chars = new char[text.Length + (4 - text.Length % 4) % 4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            chars[i] = c switch
            {
                '-' => '+',
                '_' => '/',
                _ when char.IsAsciiLetterOrDigit(c) => c,
                _ => '\0',
            };
            if (chars[i] == '\0') return null;
        }
        for (var i = text.Length; i < chars.Length; i++) chars[i] = '=';
        try { return Convert.FromBase64CharArray(chars, 0, chars.Length); }
        catch (FormatException) { return null; }
    }
}
