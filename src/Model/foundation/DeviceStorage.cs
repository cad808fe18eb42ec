using Empire.Engine.Storage;

namespace Empire.Foundation;

/// <summary>
/// The device preferences and the protected credential store the model uses: the engine's
/// current stores, opened from the data directory the first time they are needed.
/// </summary>
public static class DeviceStorage
{
    public static Preferences Preferences => Engine.Storage.Preferences.Current ??= Engine.Storage.Preferences.OpenDefault();

    public static CredentialStore Credentials => CredentialStore.Current ??= CredentialStore.OpenDefault();
}
