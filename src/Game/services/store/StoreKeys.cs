using System.Security.Cryptography;
using Empire.Engine.Logging;
using Empire.Engine.Storage;
using Empire.Rules;

namespace Empire.Services.Store;

/// <summary>
/// The local store's signing key: a P-256 key pair made on first use and kept in the data directory, readable by its
/// owner only. The game server is given its public half; the private half never leaves the file and is never logged.
/// </summary>
public static class StoreKeys
{
    public const string FileName = "store-key.pem";

    /// <summary>The key pair kept at <paramref name="path"/>, made (and written owner-only) when there is none or the file is unusable.</summary>
    public static ECDsa LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            try
            {
                var existing = ECDsa.Create();
                existing.ImportFromPem(File.ReadAllText(path));
                if (existing.KeySize == 256) return existing;
                existing.Dispose();
                Log.Warning($"[Store] {FileName} does not hold a P-256 key; a new key pair is made (receipts signed with the old one are no longer accepted).");
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Store] {FileName} could not be read ({e.GetType().Name}); a new key pair is made.");
            }
            SetAside(path);
        }
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.WriteAllText(path, key.ExportPkcs8PrivateKeyPem(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The key still serves this run; purchases of the run stay verifiable by the embedded server.
            Log.Warning($"[Store] {FileName} could not be written ({e.GetType().Name}); the store's key lasts for this run only.");
        }
        return key;
    }

    /// <summary>The public half as the game server's "Purchases:StorePublicKey" setting takes it.</summary>
    public static string PublicKeyText(ECDsa key) => StoreReceipt.PublicKeyText(key);

    private static void SetAside(string path)
    {
        try { File.Move(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
