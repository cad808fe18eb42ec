using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Empire.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Empire.Server.Hosting;

/// <summary>
/// How many requests one address and one player may send (token buckets: a burst, then a steady rate). A request
/// over a limit is answered {"error":"too_many_requests"} (status 200, as every refusal, with "Retry-After") and
/// does nothing.
/// </summary>
public sealed class RateLimitSettings
{
    public bool Enabled { get; init; } = true;
    /// <summary>Requests of one remote address (any path): steady rate and burst.</summary>
    public int AddressPerMinute { get; init; } = 3000;
    public int AddressBurst { get; init; } = 300;
    /// <summary>Registrations ("user_register_2") of one remote address per hour (also the burst).</summary>
    public int RegistrationsPerHour { get; init; } = 10;
    /// <summary>Requests of one player (after the credentials are checked): steady rate and burst.</summary>
    public int PlayerPerMinute { get; init; } = 600;
    public int PlayerBurst { get; init; } = 60;
    /// <summary>Feedback messages ("player_feedback") of one player per hour (also the burst).</summary>
    public int FeedbackPerHour { get; init; } = 10;

    public static RateLimitSettings From(IConfiguration config)
    {
        var section = config.GetSection("RateLimits");
        int Read(string key, int fallback)
        {
            var text = section[key];
            if (string.IsNullOrEmpty(text)) return fallback;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1)
                throw new InvalidOperationException($"RateLimits:{key} must be a positive whole number");
            return v;
        }
        var enabled = section["Enabled"];
        var d = new RateLimitSettings();
        return new RateLimitSettings
        {
            Enabled = string.IsNullOrEmpty(enabled) || !bool.TryParse(enabled, out var on) || on,
            AddressPerMinute = Read("AddressPerMinute", d.AddressPerMinute),
            AddressBurst = Read("AddressBurst", d.AddressBurst),
            RegistrationsPerHour = Read("RegistrationsPerHour", d.RegistrationsPerHour),
            PlayerPerMinute = Read("PlayerPerMinute", d.PlayerPerMinute),
            PlayerBurst = Read("PlayerBurst", d.PlayerBurst),
            FeedbackPerHour = Read("FeedbackPerHour", d.FeedbackPerHour),
        };
    }

    /// <summary>A token bucket of <paramref name="burst"/> refilled at <paramref name="perPeriod"/> tokens per <paramref name="period"/>.</summary>
    internal static TokenBucketRateLimiterOptions Bucket(int burst, int perPeriod, TimeSpan period)
    {
        // Whole seconds at least: partitioned limiters are replenished on a timer of their own, a step per tick.
        var seconds = period.TotalSeconds;
        TimeSpan replenish;
        int tokens;
        if (perPeriod >= seconds)
        {
            replenish = TimeSpan.FromSeconds(1);
            tokens = (int)Math.Ceiling(perPeriod / seconds);
        }
        else
        {
            replenish = TimeSpan.FromSeconds(seconds / perPeriod);
            tokens = 1;
        }
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst, TokensPerPeriod = tokens, ReplenishmentPeriod = replenish,
            QueueLimit = 0, AutoReplenishment = true,
        };
    }
}

/// <summary>The per-address limits (ASP.NET Core's rate limiter middleware) and the per-player ones (checked by <see cref="GameApi"/>).</summary>
internal sealed class RateLimits : IDisposable
{
    public const string RegistrationPolicy = "registrations";

    private readonly PartitionedRateLimiter<long>? _players;
    private readonly PartitionedRateLimiter<long>? _feedback;

    public RateLimits(RateLimitSettings settings)
    {
        Settings = settings;
        if (!settings.Enabled) return;
        _players = PartitionedRateLimiter.Create<long, long>(id => RateLimitPartition.GetTokenBucketLimiter(id,
            _ => RateLimitSettings.Bucket(settings.PlayerBurst, settings.PlayerPerMinute, TimeSpan.FromMinutes(1))));
        _feedback = PartitionedRateLimiter.Create<long, long>(id => RateLimitPartition.GetTokenBucketLimiter(id,
            _ => RateLimitSettings.Bucket(settings.FeedbackPerHour, settings.FeedbackPerHour, TimeSpan.FromHours(1))));
    }

    public RateLimitSettings Settings { get; }

    /// <summary>Takes one request of <paramref name="userId"/> from its buckets; refuses when a bucket is empty.</summary>
    public void Admit(long userId, string endpoint)
    {
        if (_players is null) return;
        using (var lease = _players.AttemptAcquire(userId))
            if (!lease.IsAcquired) throw new ApiException(Refusals.TooManyRequests);
        if (endpoint != "player_feedback") return;
        using var feedback = _feedback!.AttemptAcquire(userId);
        if (!feedback.IsAcquired) throw new ApiException(Refusals.TooManyRequests);
    }

    public void Dispose()
    {
        _players?.Dispose();
        _feedback?.Dispose();
    }

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Registers the middleware's limiters: every request per address, registrations per address.</summary>
    public static void AddServices(IServiceCollection services, RateLimitSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton<RateLimits>();
        if (!settings.Enabled) return;
        services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
                _ => RateLimitSettings.Bucket(settings.AddressBurst, settings.AddressPerMinute, TimeSpan.FromMinutes(1))));
            o.AddPolicy(RegistrationPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
                _ => RateLimitSettings.Bucket(settings.RegistrationsPerHour, settings.RegistrationsPerHour, TimeSpan.FromHours(1))));
            o.OnRejected = async (context, cancel) =>
            {
                var http = context.HttpContext;
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    http.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await GameApi.WriteAsync(http, new JsonObject { [Refusals.ErrorKey] = Refusals.TooManyRequests.Code });
            };
        });
    }

    public static void Use(WebApplication app)
    {
        if (app.Services.GetRequiredService<RateLimitSettings>().Enabled) app.UseRateLimiter();
    }
}
