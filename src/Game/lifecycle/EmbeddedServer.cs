using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Server;

namespace Empire.Lifecycle;

/// <summary>
/// The game server the client hosts in its own process: SQLite at "&lt;data dir&gt;/server/empire.db",
/// its log ("server.log") and mail outbox beside it, on a free loopback port. It starts in the
/// background as soon as the program starts, so the window, the fonts and the server come up
/// together; the loading sequence waits for it before its first request. Stopping waits for the
/// requests still being answered and leaves a complete database file.
/// </summary>
public sealed class EmbeddedServer
{
    public const string DatabaseFileName = "empire.db";

    /// <summary>The embedded server's folder in the data directory.</summary>
    public const string FolderName = "server";

    private readonly LocalGameServerOptions _options;
    private readonly object _gate = new();
    private Task<LocalGameServer>? _start;
    private long _startedAtMs;
    private bool _reported;

    public EmbeddedServer(string databasePath, LocalGameServerOptions? options = null)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        _options = options ?? new LocalGameServerOptions();
    }

    /// <summary>The server of a data directory: "&lt;dir&gt;/server/empire.db".</summary>
    /// <remarks>The picture tour's server (<paramref name="tour"/> set) judges with the tour's clock and the tour's rules.</remarks>
    public static EmbeddedServer ForDataDirectory(string dataDirectory, GameSettings settings, TourClock? tour = null)
    {
        var options = new LocalGameServerOptions { Clock = tour?.Server };
        if (tour != null && TourRules(dataDirectory) is { } rules) options.Settings["Server:RulesFile"] = rules;
        // Purchases are signed with the client's suffix; the server checks them with the same one.
        if (settings.PurchaseSigningSuffix is { Length: 15 } suffix && suffix.All(c => c is >= 'a' and <= 'z'))
            options.Settings["Purchases:SigningSuffix"] = suffix;
        // The desktop's local store signs its receipts with its own key pair; the embedded server checks them with
        // its public half, so a purchase runs for real from the tap to the credited gold.
        using (var storeKey = Services.Store.StoreKeys.LoadOrCreate(Path.Combine(dataDirectory, Services.Store.StoreKeys.FileName)))
            options.Settings["Purchases:StorePublicKey"] = Services.Store.StoreKeys.PublicKeyText(storeKey);
        options.UnixSocketPath = SocketPath(Path.GetFullPath(dataDirectory));
        var inDataDirectory = options.UnixSocketPath.StartsWith(Path.GetFullPath(dataDirectory), StringComparison.Ordinal);
        return new EmbeddedServer(Path.Combine(dataDirectory, FolderName, DatabaseFileName), options)
        {
            _temporarySocketFolder = inDataDirectory ? null : Path.GetDirectoryName(options.UnixSocketPath),
        };
    }

    /// <summary>
    /// The picture tour's rules: the shipped ones with the verification budgets of one network (here: the machine)
    /// raised, since the tour takes every account flow's dialogues, wrong codes and blocks included, in each
    /// language from the one machine. Null (the shipped rules) when they cannot be read.
    /// </summary>
    private static string? TourRules(string dataDirectory)
    {
        try
        {
            var shipped = Path.Combine(AppContext.BaseDirectory, "EmpireServer", "rules.json");
            if (System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(shipped)) is not System.Text.Json.Nodes.JsonObject rules
                || rules["verification"] is not System.Text.Json.Nodes.JsonObject verification) return null;
            foreach (var key in new[] { "network_codes_per_day", "network_codes_burst", "network_mails_per_day", "network_mails_burst" })
                verification[key] = 1000;
            var path = Path.Combine(dataDirectory, FolderName, "tour-rules.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, rules.ToJsonString());
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Engine.Logging.Log.Warning($"[Tour] The tour's server rules could not be written ({ex.GetType().Name}); the shipped rules apply.");
            return null;
        }
    }

    /// <summary>The longest socket path every platform binds (Linux allows 107 bytes, macOS 103).</summary>
    private const int MaxSocketPathBytes = 100;

    /// <summary>
    /// Where the server listens: "&lt;data dir&gt;/server/empire.sock", inside the owner-only folder, so only the
    /// player's own processes reach it (a loopback port is open to every user of the machine). A data directory
    /// too deep for a socket path gets a fresh owner-only folder in the temporary directory instead.
    /// </summary>
    private static string SocketPath(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FolderName, SocketFileName);
        if (System.Text.Encoding.UTF8.GetByteCount(path) <= MaxSocketPathBytes) return path;
        return Path.Combine(Directory.CreateTempSubdirectory("empire-").FullName, SocketFileName);
    }

    public const string SocketFileName = "empire.sock";

    /// <summary>The temporary folder made for the socket of a data directory too deep for one; it goes with the server.</summary>
    private string? _temporarySocketFolder;

    private void RemoveTemporarySocketFolder()
    {
        if (_temporarySocketFolder is not { } folder) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public string DatabasePath { get; }

    /// <summary>The running server, or null while it starts, after it failed or once stopped.</summary>
    public LocalGameServer? Server
    {
        get
        {
            var start = _start;
            return start is { IsCompletedSuccessfully: true } && !Stopped ? start.Result : null;
        }
    }

    /// <summary>True once the start has ended, well or badly.</summary>
    public bool StartEnded => _start is { IsCompleted: true };

    /// <summary>Why the last start failed (null while starting or when running).</summary>
    public Exception? Failure => _start is { IsFaulted: true } t ? t.Exception?.GetBaseException() : null;

    public bool Stopped { get; private set; }

    /// <summary>Starts the server in the background; does nothing once a start was made (see <see cref="RetryIfFailed"/>).</summary>
    public void EnsureStarted()
    {
        lock (_gate)
        {
            if (_start == null) Begin();
        }
    }

    /// <summary>Starts the server again when the last start failed (the player's reload).</summary>
    public void RetryIfFailed()
    {
        lock (_gate)
        {
            if (_start is { IsFaulted: true } or { IsCanceled: true }) Begin();
        }
    }

    private void Begin()
    {
        if (Stopped) return;
        _reported = false;
        _startedAtMs = StartupClock.ElapsedMs;
        _start = Task.Run(() =>
        {
            Engine.Storage.PrivateFiles.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
            return LocalGameServer.StartAsync(DatabasePath, _options);
        });
    }

    /// <summary>Waits until the start has ended, well or badly (at most <paramref name="limit"/>, a minute by default).</summary>
    public void WaitForStart(TimeSpan? limit = null)
    {
        Task<LocalGameServer>? start;
        lock (_gate) start = _start;
        try { start?.Wait(limit ?? TimeSpan.FromMinutes(1)); }
        catch (AggregateException)
        {
            // the loading sequence reports a failed start
        }
    }

    /// <summary>
    /// Points the client at the server once it runs (main thread) and logs, once per start, how
    /// long the start took. True when it runs.
    /// </summary>
    public bool Connect(GameSettings settings)
    {
        var server = Server;
        if (server == null) return false;
        var (api, language) = server.UnixSocketPath is null
            ? (server.ApiBaseUrl, server.LanguageBaseUrl)
            : ($"http://{Api.RestClient.LocalSocketHost}/api/", $"http://{Api.RestClient.LocalSocketHost}/lang/");
        if (server.UnixSocketPath is not null) Api.RestClient.UseLocalSocket(server.UnixSocketPath);
        if (settings.ApiBaseUrl != api || settings.LanguageBaseUrl != language) settings.UseLocalServer(api, language);
        if (!_reported)
        {
            _reported = true;
            Log.Info($"[Lifecycle] Local game server on {(server.UnixSocketPath is { } socket ? "the socket " + socket : "port " + server.Port)} ready at {StartupClock.ElapsedMs} ms since process start " +
                     $"(start took {StartupClock.ElapsedMs - _startedAtMs} ms); database {server.DatabasePath}, log {server.LogFile}.");
        }
        return true;
    }

    /// <summary>Why the last start failed, the first time this is asked after that start (logged then); null otherwise.</summary>
    public Exception? TakeFailure()
    {
        lock (_gate)
        {
            if (_reported || Failure is not { } failure) return null;
            _reported = true;
            Log.Error($"[Lifecycle] The local game server did not start ({DatabasePath}): {failure.Message}");
            return failure;
        }
    }

    /// <summary>
    /// Stops the server: requests still being answered finish first, then the database is
    /// checkpointed and closed. Waits at most <paramref name="timeout"/>; safe to call twice.
    /// </summary>
    public bool Stop(TimeSpan? timeout = null)
    {
        Task<LocalGameServer>? start;
        lock (_gate)
        {
            if (Stopped) return true;
            Stopped = true;
            start = _start;
        }
        if (start == null) return true;
        var limit = timeout ?? TimeSpan.FromSeconds(15);
        try
        {
            if (!start.Wait(limit)) return false;
            var stop = start.Result.StopAsync();
            if (!stop.Wait(limit))
            {
                Log.Warning("[Lifecycle] The local game server did not stop in time.");
                return false;
            }
            Log.Info("[Lifecycle] Local game server stopped.");
            RemoveTemporarySocketFolder();
            return true;
        }
        catch (AggregateException ex)
        {
            // a server that never started has nothing to stop
            Log.Warning($"[Lifecycle] Stopping the local game server: {ex.GetBaseException().Message}");
            return false;
        }
    }
}
