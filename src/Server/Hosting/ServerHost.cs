using System.Text.Json.Nodes;
using Empire.Server.Data;
using Empire.Server.Game;
using Empire.Server.Http;
using Empire.Server.Mail;
using Empire.Server.Rules;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Empire.Rules;

namespace Empire.Server.Hosting;

internal sealed class ServerHostOptions
{
    public IGameClock Clock { get; init; } = SystemGameClock.Instance;
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();
    /// <summary>When set, the server listens on 127.0.0.1 at this port (0 = a free one) and ignores "urls".</summary>
    public int? LoopbackPort { get; init; }
    /// <summary>When set, the server listens on this Unix domain socket only and ignores "urls".</summary>
    public string? UnixSocketPath { get; init; }
    /// <summary>When set, logs go to this file only (nothing on the console).</summary>
    public string? LogFile { get; init; }
    public LogLevel FileLogLevel { get; init; } = LogLevel.Information;
    /// <summary>The open connections in all, unless the settings say otherwise (the embedded server serves one game).</summary>
    public int? MaxConnections { get; init; }
}

/// <summary>Builds the server: settings, rules, database, services, the error guard and the routes.</summary>
internal static class ServerHost
{
    public const int DefaultPort = 5080;
    private const long MaxBodyBytes = GameApi.MaxBodyBytes;

    public static WebApplication Build(string[] args, ServerHostOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = RulesFiles.ContentRoot,
        });
        // An operator's own settings file (--settings PATH), over the shipped one and under the command line.
        if (builder.Configuration["settings"] is { Length: > 0 } settingsFile) SecretSettings.AddSettingsFile(builder.Configuration, settingsFile);
        if (options.Settings.Count > 0) builder.Configuration.AddInMemoryCollection(options.Settings);
        var config = builder.Configuration;
        if (config["db"] is { Length: > 0 } dbFlag) config["Server:Database"] = dbFlag;
        if (config["pg"] is { Length: > 0 } pgFlag) config["Server:PostgreSql"] = pgFlag;
        if (config["pg-file"] is { Length: > 0 } pgFileFlag) config["Server:PostgreSqlFile"] = pgFileFlag;
        var secretWarnings = SecretSettings.Check(config);

        var settings = ServerSettings.From(config, RulesFiles.ContentRoot);
        var rules = GameRules.Load(settings.RulesFile);

        if (options.LogFile is not null)
        {
            builder.Logging.ClearProviders();
            // The host does not dispose a provider it was handed; the embedded server's stop does, so that every
            // line reaches the file before the stop returns.
            var fileLog = new FileLoggerProvider(options.LogFile, options.FileLogLevel);
            builder.Logging.AddProvider(fileLog);
            builder.Services.AddSingleton(new FileLogHandle(fileLog));
            builder.Logging.SetMinimumLevel(options.FileLogLevel);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }

        // The host's per-request diagnostics (request start and end lines) are not wanted, and while they are
        // enabled every request also allocates an activity and a logging scope.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // A connection refused at the limit is a warning line each: under a flood, a flood of lines (and a console
        // that blocks the threads writing them). The limits are named once at start instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);

        var connectionLimits = ConnectionLimits.From(config, options.MaxConnections);
        var connectionMax = connectionLimits.EffectiveMax(OpenFiles.RaiseToHardLimit());
        BoundedListenerFactory.Install(builder.Services, connectionMax);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.AddServerHeader = false;
            connectionLimits.Apply(k, connectionMax);
            if (options.UnixSocketPath is { } socket) k.ListenUnixSocket(socket);
            else if (options.LoopbackPort is { } port) k.Listen(System.Net.IPAddress.Loopback, port);
        });
        if (options.LoopbackPort is null && options.UnixSocketPath is null && string.IsNullOrEmpty(config["urls"]) && string.IsNullOrEmpty(config["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls($"http://127.0.0.1:{DefaultPort}");
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 64;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = 16 * 1024;
            f.MultipartBodyLengthLimit = MaxBodyBytes;
            f.MultipartHeadersLengthLimit = 8 * 1024;
        });

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(rules);
        services.AddSingleton(options.Clock);
        services.AddSingleton(_ => GameDatabase.Open(settings));
        // Database calls block their thread; with a shared database over the network each waits a round trip,
        // so the pool starts with enough threads for the usual number of requests in flight.
        if (settings.PostgreSql is not null)
        {
            ThreadPool.GetMinThreads(out var workers, out var io);
            ThreadPool.SetMinThreads(Math.Max(workers, 128), io);
        }
        services.AddSingleton<UserLocks>();
        RateLimits.AddServices(services, RateLimitSettings.From(config));
        services.AddSingleton<LanguageLibrary>();
        services.AddSingleton<IMailSender, OutboxMailSender>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<BuildingService>();
        services.AddSingleton<EconomyService>();
        services.AddHttpContextAccessor();
        services.AddSingleton<SecurityService>();
        services.AddSingleton<GameApi>();

        var app = builder.Build();
        var startLogger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Empire.Server");
        foreach (var warning in secretWarnings) startLogger.LogWarning("[Settings] {Warning}", warning);
        var database = app.Services.GetRequiredService<GameDatabase>();
        app.Use(ErrorGuard);
        RateLimits.Use(app);
        GameEndpoints.Map(app);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Empire.Server");
        logger.LogInformation("Empire server: database {Database}, rules {Rules}, mail outbox {Outbox}",
            database.Description, settings.RulesFile, settings.MailOutboxDirectory);
        logger.LogInformation("Connections: at most {Max} open, {PerNetwork} of one network; headers within {Headers} s, idle for {KeepAlive} s",
            connectionMax, connectionLimits.MaxConnectionsPerNetwork, connectionLimits.HeadersTimeout.TotalSeconds, connectionLimits.KeepAliveTimeout.TotalSeconds);
        if (settings.StoreKey is null)
            logger.LogWarning("Purchases:StorePublicKey is not set: store purchases cannot be checked and none will be credited");
        int corrected;
        try
        {
            corrected = EmpireState.RefreshAllMafiaPower(database, rules);
        }
        catch
        {
            // The host does not dispose a log provider it was handed: close it here, or its writer keeps the
            // log file (and a folder the caller wants to remove) after the failed start.
            var fileLog = app.Services.GetService<FileLogHandle>();
            ((IDisposable)app).Dispose();
            database.ClosePool();
            fileLog?.Provider.Dispose();
            throw;
        }
        if (corrected >= 0) logger.LogInformation("Rules changed: mafia power of {Count} players updated to them", corrected);
        return app;
    }

    /// <summary>Any failure becomes {"error":"server_error"} with status 200; the exception is logged, the request's fields are not.</summary>
    private static async Task ErrorGuard(HttpContext http, RequestDelegate next)
    {
        try
        {
            // Refusals thrown while a game request runs are answered inside GameApi.RunAsync, so
            // they do not normally reach the catch blocks here.
            await next(http);
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            var logger = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Empire.Server.Errors");
            logger.LogError(e, "Request {Path} failed", http.Request.Path.Value);
            // Once the response has started, its status and headers are already sent and cannot be
            // replaced. Before that, Clear drops whatever the failed handler had set.
            if (!http.Response.HasStarted)
            {
                http.Response.Clear();
                await GameApi.WriteAsync(http, Refusals.ServerError.Answer());
            }
        }
        catch (Exception) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
    }

    /// <summary>
    /// Returns 0 after a normal stop and 1 when the rules or settings are refused. Other exceptions
    /// from Build pass through to the caller.
    /// </summary>
    public static async Task<int> RunStandaloneAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args, new ServerHostOptions());
        }
        catch (Exception e) when (e is RulesException or InvalidOperationException)
        {
            Console.Error.WriteLine("Empire server cannot start: " + e.Message);
            return 1;
        }
        // Fetched before the run, because RunAsync disposes the app's services when it ends and
        // they could not be resolved in the finally block.
        var database = app.Services.GetRequiredService<GameDatabase>();
        try
        {
            await app.RunAsync();
        }
        finally
        {
            database.ClosePool();
        }
        return 0;
    }
}
