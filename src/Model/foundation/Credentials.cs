using Empire.Engine.Logging;

namespace Empire.Foundation;

/// <summary>
/// The device's server credentials, kept in the protected credential store. An earlier version
/// kept them in the plain device preferences under the same names; such copies are moved into
/// the protected store the first time they are read and then deleted from the preferences.
/// </summary>
public static class Credentials
{
    public const string UserIdKey = "userid";
    public const string AccessTokenKey = "apiToken";

    /// <summary>True when a user id is stored on the device (protected store or plain preferences).</summary>
    public static bool UserDataExist =>
        !string.IsNullOrWhiteSpace(DeviceStorage.Credentials.Get(UserIdKey)) || !string.IsNullOrWhiteSpace(ReadPlain(UserIdKey));

    /// <summary>Reads the stored user id and token, migrating plain copies first. Absent values read as empty.</summary>
    public static (string userId, string accessToken) Read()
    {
        MigratePlainCopies();
        var store = DeviceStorage.Credentials;
        return (store.Get(UserIdKey) ?? "", store.Get(AccessTokenKey) ?? "");
    }

    /// <summary>Stores both values in the protected store (written to disk at once).</summary>
    public static void Store(string userId, string accessToken)
    {
        var store = DeviceStorage.Credentials;
        store.Set(UserIdKey, userId ?? "");
        store.Set(AccessTokenKey, accessToken ?? "");
        DeletePlainCopies();
    }

    /// <summary>Removes the credentials from both places.</summary>
    public static void DeleteAll()
    {
        var store = DeviceStorage.Credentials;
        store.Delete(UserIdKey);
        store.Delete(AccessTokenKey);
        DeletePlainCopies();
    }

    /// <summary>
    /// Moves credentials that an earlier version left in the plain preferences into the protected
    /// store. A value already in the protected store wins; the plain copies are deleted either way.
    /// </summary>
    public static void MigratePlainCopies()
    {
        var prefs = DeviceStorage.Preferences;
        if (!prefs.HasKey(UserIdKey) && !prefs.HasKey(AccessTokenKey)) return;
        var store = DeviceStorage.Credentials;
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
