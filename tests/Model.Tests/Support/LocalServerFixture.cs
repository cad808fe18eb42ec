/*
 * Runs the local game server for integration tests, with its database in a fresh temporary
 * directory and its time taken from Clock. The test framework awaits InitializeAsync before the
 * tests and DisposeAsync after them, so Server is null until the first has finished.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Storage;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Server;

namespace Empire.Model.Tests;

/// <summary>The real local game server on loopback, with a clock the tests move by hand.</summary>
public sealed class LocalServerFixture : IAsyncLifetime
{
    public const string SigningSuffix = "kqzdwmprtvbxhla";

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "empire-model-integration-" + Guid.NewGuid().ToString("N"));
    public ManualGameClock Clock { get; } = new();
    public LocalGameServer Server { get; private set; } = null!;

    /// <summary>The test store's key pair; the server holds its public half.</summary>
    public System.Security.Cryptography.ECDsa StoreKey { get; } =
        System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    public async Task InitializeAsync()
    {
        // The full name is needed because the Directory property hides the class of that name
        // here.
        System.IO.Directory.CreateDirectory(Directory);
        var options = new LocalGameServerOptions { Clock = Clock };
        options.Settings["Purchases:SigningSuffix"] = SigningSuffix;
        options.Settings["Purchases:StorePublicKey"] = Empire.Rules.StoreReceipt.PublicKeyText(StoreKey);
        Server = await LocalGameServer.StartAsync(Path.Combine(Directory, "game.db"), options);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, since its database file lies in the directory deleted next. An
        // IOException from a file still held does not fail the run.
        await Server.DisposeAsync();
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}
