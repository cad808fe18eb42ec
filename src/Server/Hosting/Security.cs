using System.Security.Cryptography;
using System.Text;

namespace Empire.Server.Hosting;

/// <summary>Access tokens and verification codes: random, and stored only as hashes.</summary>
internal static class Secrets
{
    /// <summary>A new access token: 256 random bits, URL-safe base64.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A verification code of four digits.</summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    public static byte[] HashCode(string code, string purpose, long userId) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"{purpose}:{userId}:{code.ToUpperInvariant()}"));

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
