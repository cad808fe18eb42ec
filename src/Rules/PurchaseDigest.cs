using System.Security.Cryptography;
using System.Text;

namespace Empire.Rules;

/// <summary>
/// The "verify" digest of a store purchase, which the client sends and the server checks: MD5 of the external id,
/// the order type's name, the amount in decimal and the signing suffix, concatenated without separators (UTF-8),
/// as 32 lowercase hexadecimal digits. It shows only that the request came from a client holding the suffix; the
/// gold is credited on the store's signed receipt (<see cref="StoreReceipt"/>).
/// </summary>
public static class PurchaseDigest
{
    /// <summary>The text digested; <paramref name="amount"/> as the request writes it (decimal digits).</summary>
    public static string Text(string externalId, string orderType, string amount, string suffix) => externalId + orderType + amount + suffix;

    private static string Text(string externalId, string orderType, int amount, string suffix) =>
        Text(externalId, orderType, amount.ToString(System.Globalization.CultureInfo.InvariantCulture), suffix);

    public static string Compute(string externalId, string orderType, int amount, string suffix) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Text(externalId, orderType, amount, suffix))));

    /// <summary>Whether <paramref name="verify"/> is the digest of the purchase (compared in constant time).</summary>
    public static bool Matches(string verify, string externalId, string orderType, int amount, string suffix)
    {
        if (verify.Length != 32 || !verify.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')) return false;
        var expected = MD5.HashData(Encoding.UTF8.GetBytes(Text(externalId, orderType, amount, suffix)));
        return CryptographicOperations.FixedTimeEquals(expected, Convert.FromHexString(verify));
    }
}
