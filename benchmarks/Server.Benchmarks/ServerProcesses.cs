/*
 * Runs several copies of this benchmark program as game servers on one new PostgreSQL schema, and
 * removes both afterwards. StartAsync creates the schema, starts the children and returns once
 * each has written "ready" to its standard output. In a child, ServeAsync hosts the server until
 * its standard input closes. Those two pipes carry the whole protocol between parent and child:
 * output announces the start, closed input asks for the end. DisposeAsync uses the latter, then
 * drops the schema.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Empire.Server.Benchmarks;

/// <summary>
/// Server processes on one PostgreSQL schema: each is this program in its serving mode, hosting the real server
/// (<see cref="LocalGameServer"/> with the PostgreSQL setting) on its own port, with the accelerated clock.
/// </summary>
internal sealed class ServerProcesses : IAsyncDisposable
{
    private readonly List<Process> _processes;
    private readonly string _adminConnection;
    private readonly string _schema;

    private ServerProcesses(List<Process> processes, List<string> apiUrls, string adminConnection, string schema)
    {
        _processes = processes;
        ApiUrls = apiUrls;
        _adminConnection = adminConnection;
        _schema = schema;
    }

    public IReadOnlyList<string> ApiUrls { get; }

    private static void Admin(string connectionString, string sql)
    {
        // With pooling off, disposing the connection ends its database session, so no idle one
        // lingers after the statement.
        using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; disposing the listener on return releases
        // it for the child to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Starts <paramref name="count"/> processes at once (they create the schema together) sharing
    /// <paramref name="connections"/> database connections. With <paramref name="coresEach"/> above 0 each process
    /// runs on cores of its own (process i on cores i·n … i·n+n−1, through taskset), as on machines of their own.
    /// </summary>
    public static async Task<ServerProcesses> StartAsync(int count, string connectionString, string schema, int connections, string dir, int coresEach = 0)
    {
        Admin(connectionString, $"CREATE SCHEMA {schema}");
        // Rounds up, so the total may exceed the request slightly: 100 connections for 3 processes
        // give (100 + 2) / 3 = 34 each, 102 in all.
        var perProcess = (connections + count - 1) / count;
        var serverConnection = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = perProcess }.ConnectionString;
        // Read once, before the loop, so that all the processes' clocks start from the same epoch.
        var epoch = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        var self = typeof(ServerProcesses).Assembly.Location;
        var processes = new List<Process>();
        var urls = new List<string>();
        var ready = new List<Task>();
        for (var i = 0; i < count; i++)
        {
            var port = FreePort();
            var info = new ProcessStartInfo(coresEach > 0 ? "taskset" : "dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (coresEach > 0)
            {
                info.ArgumentList.Add("-c");
                // With 4 cores each, process 0 gets "0-3" and process 1 gets "4-7".
                info.ArgumentList.Add($"{i * coresEach}-{i * coresEach + coresEach - 1}");
                info.ArgumentList.Add("dotnet");
            }
            foreach (var a in new[] { self, "--serve", $"{port}:{Path.Combine(dir, "p" + i)}", "--pg", serverConnection, "--epoch", epoch })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            processes.Add(process);
            urls.Add($"http://127.0.0.1:{port}/api/");
            // The wait runs as a task so the loop can start the next process meanwhile. A child
            // that exits early yields a null line, which fails the check too.
            ready.Add(Task.Run(async () =>
            {
                var line = await process.StandardOutput.ReadLineAsync();
                if (line != "ready") throw new InvalidOperationException("a server process did not start: " + line);
            }));
        }
        await Task.WhenAll(ready);
        return new ServerProcesses(processes, urls, connectionString, schema);
    }

    /// <summary>The serving mode: runs one server until its standard input closes.</summary>
    public static async Task<int> ServeAsync(string portAndFolder, string connectionString, DateTimeOffset epoch)
    {
        // Only the first colon separates, so the folder may contain colons itself.
        var colon = portAndFolder.IndexOf(':');
        var port = int.Parse(portAndFolder[..colon], CultureInfo.InvariantCulture);
        var folder = portAndFolder[(colon + 1)..];
        var options = new LocalGameServerOptions
        {
            Clock = new AcceleratedClock(epoch), Port = port, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        // An empty string leaves the setting out; Startup passes one to measure the server on its
        // SQLite file.
        if (connectionString.Length > 0) options.Settings["Server:PostgreSql"] = connectionString;
        await using var server = await LocalGameServer.StartAsync(Path.Combine(folder, "bench.db"), options);
        Console.WriteLine("ready");
        Console.Out.Flush();
        // Blocks until the parent closes the pipe; returning then disposes the server.
        await Console.In.ReadToEndAsync();
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        // Every input is closed before the first wait, so the processes shut down side by side.
        foreach (var p in _processes) p.StandardInput.Close();
        foreach (var p in _processes)
        {
            // The 30 seconds count anew for each process, from the moment its turn to be awaited
            // comes.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { p.Kill(); }
            p.Dispose();
        }
        // Closes this process's own idle pooled connections before the schema goes.
        NpgsqlConnection.ClearAllPools();
        Admin(_adminConnection, $"DROP SCHEMA {_schema} CASCADE");
    }
}
