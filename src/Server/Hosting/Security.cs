using System.Security.Cryptography;
using System.Text;

namespace Empire.Server.Hosting;

/// <summary>Access tokens and verification codes: random, and stored only as hashes.</summary>
internal static class Secrets
{
    /// <summary>A new access token: 256 random bits, URL-safe base64.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// Whether <paramref name="token"/> hashes to <paramref name="stored"/>, compared in fixed time, without
    /// allocating (a token is hashed on every request).
    /// </summary>
    public static bool TokenMatches(ReadOnlySpan<byte> stored, string token)
    {
        if (token.Length > 256) return CryptographicOperations.FixedTimeEquals(stored, HashToken(token));
        Span<byte> text = stackalloc byte[Encoding.UTF8.GetMaxByteCount(token.Length)];
        var length = Encoding.UTF8.GetBytes(token, text);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(text[..length], hash);
        return CryptographicOperations.FixedTimeEquals(stored, hash);
    }

    /// <summary>
    /// The characters of verification codes: digits and capital letters without I, L, O and U (32, so a code of
    /// four has 1,048,576 values). Typed codes are read without regard to case, with O as 0 and I or L as 1.
    /// </summary>
    public const string CodeAlphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    public const int CodeLength = 4;

    /// <summary>A new verification code: four characters of <see cref="CodeAlphabet"/>.</summary>
    public static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);

    /// <summary>A typed code in the alphabet's spelling, or null when it cannot be a code.</summary>
    public static string? NormalizeCode(string typed)
    {
        if (typed.Length != CodeLength) return null;
        Span<char> code = stackalloc char[CodeLength];
        for (var i = 0; i < CodeLength; i++)
        {
            var c = char.ToUpperInvariant(typed[i]) switch { 'O' => '0', 'I' or 'L' => '1', var other => other };
            if (!CodeAlphabet.Contains(c)) return null;
            code[i] = c;
        }
        return new string(code);
    }

    public static byte[] HashCode(string code, string purpose, long userId) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"{purpose}:{userId}:{code}"));

    /// <summary>
    /// The network an address belongs to, for the budgets one network shares: an IPv4 address itself, an IPv6
    /// address's /64 (what one line or host is given).
    /// </summary>
    public static string NetworkOf(System.Net.IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new System.Net.IPAddress(bytes) + "/64";
    }

    public static bool SameHash(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>An e-mail address with its local part masked, for log lines.</summary>
    public static string MaskEmail(string email)
    {
        var at = email.IndexOf('@');
        if (at <= 0) return "***";
        return email[0] + "***" + email[at..];
    }
}

/// <summary>Serializes the requests of one user: a fixed set of semaphores picked by user id.</summary>
internal sealed class UserLocks
{
    private readonly SemaphoreSlim[] _stripes;

    public UserLocks(int stripes = 4096)
    {
        _stripes = new SemaphoreSlim[stripes];
        for (var i = 0; i < stripes; i++) _stripes[i] = new SemaphoreSlim(1, 1);
    }

    public SemaphoreSlim For(long userId) => _stripes[(int)((ulong)userId % (ulong)_stripes.Length)];
}
