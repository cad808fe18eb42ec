using System.Security.Cryptography;
using Empire.Engine.Logging;
using Empire.Engine.Storage;

namespace Empire.Foundation;

/// <summary>
/// The device's server credentials, kept in the protected credential store. An earlier version
/// kept them in the plain device preferences under the same names; such copies are moved into
/// the protected store the first time they are read and then deleted from the preferences.
/// A store holding anything but these names, or a user id without its token (or the reverse), is damaged: it is
/// set aside whole, never read in part and written over. A token is never replaced or deleted without a copy of
/// the file being kept first (credentials.json.previous-TIMESTAMP), so an account that looks lost can be brought back.
/// </summary>
public static class Credentials
{
    public const string UserIdKey = "userid";
    public const string AccessTokenKey = "apiToken";

    /// <summary>
    /// The key of this device's registration, stored before "user_register_2" is sent and removed once its answer's
    /// credentials are stored: a registration repeated after a crash is answered with the same player.
    /// </summary>
    public const string RegistrationKeyKey = "registrationKey";

    private static readonly HashSet<string> KnownKeys = new(StringComparer.Ordinal) { UserIdKey, AccessTokenKey, RegistrationKeyKey };

    private static CredentialStore? _checked;

    /// <summary>The protected store, its shape checked once per store opened.</summary>
    private static CredentialStore Protected
    {
        get
        {
            var store = DeviceStorage.Credentials;
            if (ReferenceEquals(store, _checked)) return store;
            _checked = store;
            if (store.Keys.Any(k => !KnownKeys.Contains(k))) store.SetAsideDamaged("it holds names the game does not write");
            return store;
        }
    }

    /// <summary>True when a user id is stored on the device (protected store or plain preferences, moved into the store first).</summary>
    public static bool UserDataExist => !string.IsNullOrWhiteSpace(Read().userId);

    /// <summary>
    /// Reads the stored user id and token, migrating plain copies first. Absent values read as empty; a user id
    /// without its token or a token without its user id is a damaged store (set aside) and reads as empty too.
    /// </summary>
    public static (string userId, string accessToken) Read()
    {
        MigratePlainCopies();
        var store = Protected;
        var (id, token) = (store.Get(UserIdKey) ?? "", store.Get(AccessTokenKey) ?? "");
        if (id.Length > 0 == token.Length > 0) return (id, token);
        store.SetAsideDamaged("it holds a user id or a token without the other");
        return ("", "");
    }

    /// <summary>
    /// Stores both values in the protected store (written to disk at once); a different token stored before is kept
    /// in a copy of the file first. The registration key has served its purpose then and goes.
    /// </summary>
    public static void Store(string userId, string accessToken)
    {
        var store = Protected;
        KeepCopyBeforeReplacing(store, accessToken ?? "");
        store.Set(UserIdKey, userId ?? "");
        store.Set(AccessTokenKey, accessToken ?? "");
        store.Delete(RegistrationKeyKey);
        DeletePlainCopies();
    }

    /// <summary>
    /// This device takes over an account (a recovery): its credentials are stored, read back, and become the
    /// run's (<see cref="SharedData.userId"/>, <see cref="SharedData.userAccessToken"/>).
    /// </summary>
    public static void Adopt(string userId, string accessToken)
    {
        Store(userId, accessToken);
        var (id, token) = Read();
        SharedData.userId = id;
        SharedData.userAccessToken = token;
    }

        /// <summary>Removes the credentials (and a pending registration key) from both places, keeping a copy of a stored token.</summary>
    public static void DeleteAll()
    {
        var store = Protected;
        KeepCopyBeforeReplacing(store, "");
        store.Delete(UserIdKey);
        store.Delete(AccessTokenKey);
        store.Delete(RegistrationKeyKey);
        DeletePlainCopies();
    }

    /// <summary>
    /// The key sent with "user_register_2": the stored one while a registration is pending, else a new random one,
    /// stored before it is returned (so the request never goes out with a key the device could forget).
    /// </summary>
    public static string RegistrationKey()
    {
        var store = Protected;
        if (store.Get(RegistrationKeyKey) is { Length: > 0 } pending) return pending;
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        store.Set(RegistrationKeyKey, key);
        return key;
    }

    private static void KeepCopyBeforeReplacing(CredentialStore store, string newToken)
    {
        var old = store.Get(AccessTokenKey);
        if (string.IsNullOrEmpty(old) || old == newToken) return;
        var copy = store.KeepCopy();
        Log.Info(copy != null
            ? $"[Credentials] The account stored before is kept in {copy}."
            : "[Credentials] The account stored before could not be copied before it was replaced.");
    }

    /// <summary>
    /// Moves credentials that an earlier version left in the plain preferences into the protected
    /// store. A value already in the protected store wins; the plain copies are deleted either way.
    /// </summary>
    public static void MigratePlainCopies()
    {
        var prefs = DeviceStorage.Preferences;
        if (!prefs.HasKey(UserIdKey) && !prefs.HasKey(AccessTokenKey)) return;
        var store = Protected;
        var moved = false;
        foreach (var key in new[] { UserIdKey, AccessTokenKey })
        {
            var plain = ReadPlain(key);
            if (plain == null) continue;
            if (!store.Has(key) && plain.Length > 0)
            {
                store.Set(key, plain);
                moved = true;
            }
        }
        DeletePlainCopies();
        if (moved) Log.Info("[Credentials] Moved the stored credentials into the protected store.");
    }

    private static void DeletePlainCopies()
    {
        var prefs = DeviceStorage.Preferences;
        prefs.DeleteKey(UserIdKey);
        prefs.DeleteKey(AccessTokenKey);
    }

    /// <summary>A plain preference as text (an earlier version may have written the id as an integer); null when absent.</summary>
    private static string? ReadPlain(string key)
    {
        var prefs = DeviceStorage.Preferences;
        if (!prefs.HasKey(key)) return null;
        var text = prefs.GetString(key, "\u0000");
        if (text != "\u0000") return text;
        return prefs.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
