using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;

namespace Empire.Server.Hosting;

/// <summary>
/// What a flood of connections may hold (idle ones, half-sent headers, no request at all): the open connections
/// in all (below the process's open-file limit, which is raised to its hard limit first), those of one network,
/// and how long a connection may take for its headers or wait between requests. A connection over a limit is
/// closed as soon as it is accepted, so it never holds memory; the connections already open, a real player's
/// among them, go on being answered.
/// </summary>
internal sealed class ConnectionLimits
{
    /// <summary>Open connections in all at most (whatever the open-file limit allows beyond it).</summary>
    public int MaxConnections { get; init; } = 4096;
    /// <summary>Open connections of one network (an IPv4 address, an IPv6 /64). A game client keeps at most 6.</summary>
    public int MaxConnectionsPerNetwork { get; init; } = 64;
    public TimeSpan HeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>File descriptors kept for everything but connections (database, log, mail, the game's own files).</summary>
    public const int ReservedFiles = 256;

    public static ConnectionLimits From(IConfiguration config, int? embeddedMax)
    {
        var section = config.GetSection("Connections");
        var d = new ConnectionLimits();
        int Read(string key, int fallback)
        {
            var text = section[key];
            if (string.IsNullOrEmpty(text)) return fallback;
            if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < 1)
                throw new InvalidOperationException($"Connections:{key} must be a positive whole number");
            return v;
        }
        return new ConnectionLimits
        {
            MaxConnections = Read("MaxConnections", embeddedMax ?? d.MaxConnections),
            MaxConnectionsPerNetwork = Read("MaxConnectionsPerNetwork", d.MaxConnectionsPerNetwork),
            HeadersTimeout = TimeSpan.FromSeconds(Read("HeadersTimeoutSeconds", (int)d.HeadersTimeout.TotalSeconds)),
            KeepAliveTimeout = TimeSpan.FromSeconds(Read("KeepAliveTimeoutSeconds", (int)d.KeepAliveTimeout.TotalSeconds)),
        };
    }

    /// <summary>The connection limit for an open-file limit of <paramref name="openFiles"/>: safely below it.</summary>
    public int EffectiveMax(long openFiles)
    {
        if (openFiles <= 0) return MaxConnections;
        var room = Math.Max(16, Math.Min(openFiles - ReservedFiles, openFiles * 3 / 4));
        return (int)Math.Min(MaxConnections, room);
    }

    /// <summary>Applies the limits to Kestrel, with <paramref name="max"/> open connections in all.</summary>
    public void Apply(KestrelServerOptions kestrel, int max)
    {
        kestrel.Limits.MaxConcurrentConnections = max;
        kestrel.Limits.MaxConcurrentUpgradedConnections = max;
        kestrel.Limits.RequestHeadersTimeout = HeadersTimeout;
        kestrel.Limits.KeepAliveTimeout = KeepAliveTimeout;
        kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        kestrel.Limits.MaxRequestHeaderCount = 50;
        kestrel.ConfigureEndpointDefaults(endpoint => endpoint.Use(PerNetwork(MaxConnectionsPerNetwork)));
    }

    /// <summary>
    /// A connection step that counts the open connections of each network and closes one over
    /// <paramref name="max"/> at once. Connections without an address (a Unix domain socket) are not counted.
    /// </summary>
    internal static Func<ConnectionDelegate, ConnectionDelegate> PerNetwork(int max)
    {
        var open = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        return next => async connection =>
        {
            if (connection.RemoteEndPoint is not IPEndPoint remote)
            {
                await next(connection);
                return;
            }
            var network = Secrets.NetworkOf(remote.Address);
            if (open.AddOrUpdate(network, 1, (_, n) => n + 1) > max)
            {
                Release(open, network);
                connection.Abort(new ConnectionAbortedException("too many connections from one network"));
                await connection.Transport.Input.CompleteAsync();
                await connection.Transport.Output.CompleteAsync();
                return;
            }
            try
            {
                await next(connection);
            }
            finally
            {
                Release(open, network);
            }
        };
    }

    private static void Release(ConcurrentDictionary<string, int> open, string network)
    {
        while (true)
        {
            var n = open[network];
            if (n == 1)
            {
                if (open.TryRemove(new KeyValuePair<string, int>(network, 1))) return;
            }
            else if (open.TryUpdate(network, n - 1, n)) return;
        }
    }
}

/// <summary>The process's limit of open files (Linux): raised from the soft to the hard limit at start.</summary>
internal static class OpenFiles
{
    private const int RlimitNofile = 7;   // RLIMIT_NOFILE on Linux (x86-64 and Arm)

    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRlimit(int resource, out Rlimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRlimit(int resource, ref Rlimit limit);

    /// <summary>
    /// Raises the soft limit of open files to the hard one (the runtime usually has done so already) and returns the
    /// soft limit in force; 0 where it cannot be read (not Linux).
    /// </summary>
    public static long RaiseToHardLimit()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            if (GetRlimit(RlimitNofile, out var limit) != 0) return 0;
            if (limit.Current < limit.Maximum)
            {
                var raised = new Rlimit { Current = limit.Maximum, Maximum = limit.Maximum };
                if (SetRlimit(RlimitNofile, ref raised) == 0) limit = raised;
            }
            return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}

/// <summary>
/// The transport's listeners, made to stop accepting while <c>max</c> connections are open: the connections over
/// the limit wait in the kernel's queue (and past it are refused there) instead of each taking a file of the
/// process, so a flood can never use up the open files, which the runtime cannot survive.
/// </summary>
internal sealed class BoundedListenerFactory(IConnectionListenerFactory inner, int max) : IConnectionListenerFactory
{
    private readonly SemaphoreSlim _slots = new(max, max);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken), _slots);

    /// <summary>Replaces the registered transport with itself around it.</summary>
    public static void Install(Microsoft.Extensions.DependencyInjection.IServiceCollection services, int max)
    {
        var descriptor = services.LastOrDefault(d => d.ServiceType == typeof(IConnectionListenerFactory))
                         ?? throw new InvalidOperationException("no connection transport is registered to bound");
        services.Remove(descriptor);
        services.Add(Microsoft.Extensions.DependencyInjection.ServiceDescriptor.Singleton<IConnectionListenerFactory>(sp =>
        {
            var transport = descriptor.ImplementationInstance as IConnectionListenerFactory
                            ?? descriptor.ImplementationFactory?.Invoke(sp) as IConnectionListenerFactory
                            ?? (IConnectionListenerFactory)Microsoft.Extensions.DependencyInjection.ActivatorUtilities.CreateInstance(sp, descriptor.ImplementationType!);
            return new BoundedListenerFactory(transport, max);
        }));
    }

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                await slots.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                slots.Release();
                throw;
            }
            if (connection is null)
            {
                slots.Release();
                return null;
            }
            return new Counted(connection, slots);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>A connection that gives its slot back when the server is done with it.</summary>
    private sealed class Counted(ConnectionContext inner, SemaphoreSlim slots) : ConnectionContext
    {
        private int _released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override Microsoft.AspNetCore.Http.Features.IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override System.IO.Pipelines.IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                if (Interlocked.Exchange(ref _released, 1) == 0) slots.Release();
            }
        }
    }
}
