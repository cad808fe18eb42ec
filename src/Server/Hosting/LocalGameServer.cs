using Empire.Server.Hosting;
using Empire.Server.Mail;
using Empire.Server.Rules;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Empire.Rules;

namespace Empire.Server;

/// <summary>Options of an embedded server.</summary>
public sealed class LocalGameServerOptions
{
    /// <summary>The clock the game runs on; the system clock when null.</summary>
    public IGameClock? Clock { get; set; }

    /// <summary>Setting overrides, by configuration key (for example "Server:MinimumAppVersion" or "Purchases:SigningSuffix").</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// When set, the server listens on this Unix domain socket instead of any port (made 0600, and meant to lie in a
    /// folder only its owner may enter), so only the owner's processes reach it.
    /// </summary>
    public string? UnixSocketPath { get; set; }

    /// <summary>Log file; by default "server.log" beside the database.</summary>
    public string? LogFile { get; set; }

    /// <summary>Lowest level written to the log file.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;
}

/// <summary>
/// The game server running inside another program on a loopback port, quiet on the console.
/// Start it, point the client at <see cref="ApiBaseUrl"/> and <see cref="LanguageBaseUrl"/>, stop it when done.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private LocalGameServer(WebApplication app, int port, string? socket, string databasePath, string outbox, string logFile, IGameClock clock, GameRules rules)
    {
        _app = app;
        Port = port;
        UnixSocketPath = socket;
        DatabasePath = databasePath;
        MailOutboxDirectory = outbox;
        LogFile = logFile;
        Clock = clock;
        Grid = rules.Grid;
    }

    /// <summary>The loopback port; 0 when the server listens on a Unix domain socket.</summary>
    public int Port { get; }

    /// <summary>The Unix domain socket the server listens on, or null (a loopback port).</summary>
    public string? UnixSocketPath { get; }

    /// <summary>"http://127.0.0.1:PORT/", or "http://localhost/" on a Unix domain socket (reached through a client that connects to it).</summary>
    public string BaseUrl => UnixSocketPath is null ? $"http://127.0.0.1:{Port}/" : "http://localhost/";

    /// <summary>"http://127.0.0.1:PORT/api/": the endpoint name is appended to it.</summary>
    public string ApiBaseUrl => BaseUrl + "api/";

    /// <summary>"http://127.0.0.1:PORT/lang/": the language code is appended to it.</summary>
    public string LanguageBaseUrl => BaseUrl + "lang/";

    public string DatabasePath { get; }

    /// <summary>The development mail outbox: one .eml file per message sent.</summary>
    public string MailOutboxDirectory { get; }

    public string LogFile { get; }

    public IGameClock Clock { get; }

    /// <summary>The running server's services (tests reach the database and the locks through them).</summary>
    internal IServiceProvider Services => _app.Services;

    /// <summary>The grid the server validates placements against.</summary>
    public GridLayout Grid { get; }

    /// <summary>The verification code of the newest message in the outbox for <paramref name="email"/>, or null.</summary>
    public string? ReadLatestCode(string email) => OutboxMailSender.LatestCode(MailOutboxDirectory, email);

    public static async Task<LocalGameServer> StartAsync(string dbPath, LocalGameServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new LocalGameServerOptions();
        var fullDb = Path.GetFullPath(dbPath);
        var dataDir = Path.GetDirectoryName(fullDb)!;
        var logFile = options.LogFile ?? Path.Combine(dataDir, "server.log");
        var settings = new Dictionary<string, string?>(options.Settings) { ["Server:Database"] = fullDb };
        // The embedded server's only client is the game on this machine: no request limits unless asked for.
        settings.TryAdd("RateLimits:Enabled", "false");
        var clock = options.Clock ?? SystemGameClock.Instance;
        var app = ServerHost.Build([], new ServerHostOptions
        {
            Clock = clock,
            Settings = settings,
            LoopbackPort = options.UnixSocketPath is null ? options.Port : null,
            UnixSocketPath = options.UnixSocketPath,
            LogFile = logFile,
            FileLogLevel = options.LogLevel,
            // One game's client keeps a few connections; the rest is room for its tests and tools.
            MaxConnections = 256,
        });
        // a socket left by a run that ended without stopping would keep the new one from binding
        if (options.UnixSocketPath is { } stale && File.Exists(stale)) File.Delete(stale);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var port = 0;
        if (options.UnixSocketPath is { } socket) OwnerOnly.RestrictFile(socket, create: false);
        else port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        var serverSettings = app.Services.GetRequiredService<ServerSettings>();
        return new LocalGameServer(app, port, options.UnixSocketPath, fullDb, serverSettings.MailOutboxDirectory, logFile, clock,
            app.Services.GetRequiredService<GameRules>());
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        var database = _app.Services.GetRequiredService<Empire.Server.Data.GameDatabase>();
        var log = _app.Services.GetService<FileLogHandle>();
        await _app.StopAsync(cancellationToken);
        await _app.DisposeAsync();
        database.ClosePool();
        log?.Provider.Dispose();
        if (UnixSocketPath is { } socket)
            try { File.Delete(socket); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
