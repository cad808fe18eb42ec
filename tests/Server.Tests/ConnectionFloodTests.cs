using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Empire.Server.Tests;

/// <summary>
/// A flood of idle connections, each with half a request's headers and no account, from many loopback addresses:
/// more connections than the standalone server may have open files. The server stays up with its memory bounded,
/// and a player's keep-alive connection is answered all along.
/// </summary>
public sealed class ConnectionFloodTests(ITestOutputHelper output)
{
    private const int SoftFiles = 256, HardFiles = 1024;
    private const int Flood = 3000;

    private static long OpenFileLimit()
    {
        var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files"));
        var parts = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts is { Length: > 3 } && long.TryParse(parts[3], out var soft) ? soft : 0;
    }

    private static long ResidentBytes(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:"));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>A socket from <paramref name="from"/> that sent the start of a request and nothing more; null when refused.</summary>
    private static async Task<Socket?> HalfRequestAsync(string from, int port, double connectSeconds = 2)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(connectSeconds));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
            await socket.SendAsync(Encoding.ASCII.GetBytes("POST /api/user_data HTTP/1.1\r\nHost: empire\r\nContent-Type: application/x-www-"), SocketFlags.None);
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            socket.Dispose();
            return null;
        }
    }

    [Fact]
    public async Task AFloodBeyondTheOpenFileLimitLeavesThePlayerAnsweredAndTheMemoryBounded()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (OpenFileLimit() < Flood + 500)
        {
            output.WriteLine($"skipped: this machine lets the test open {OpenFileLimit()} files, the flood needs {Flood + 500}");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        await using var server = await ServerProcess.StartAsync(["--Server:DataDirectory", dir, "--RateLimits:Enabled", "false"], null, (SoftFiles, HardFiles));
        var pid = server.ProcessId;
        // The soft limit was raised to the hard one, and the connection limit set below it.
        Assert.Contains($"Max open files            {HardFiles}", File.ReadAllText($"/proc/{pid}/limits"));

        using var player = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { Timeout = TimeSpan.FromSeconds(30) };
        async Task<JsonNode> PostAsync(string endpoint, params KeyValuePair<string, string>[] fields)
        {
            using var answer = await player.PostAsync(server.ApiBaseUrl + endpoint, new FormUrlEncodedContent(fields));
            return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        }
        var reg = await PostAsync("user_register_2", new("device_id", "victim"), new("platform", "p"), new("language", "en"));
        KeyValuePair<string, string>[] auth = [new("user_id", (string)reg["user_id"]!), new("access_token", (string)reg["access_token"]!), new("app_version", "1.0.0")];
        for (var i = 0; i < 50; i++) await PostAsync("user_data", auth);
        var before = ResidentBytes(pid);

        // The flood: 3000 connections from 60 addresses, 50 each, opened as fast as the server takes them, and kept.
        var flood = new List<Socket>();
        var opening = Task.Run(async () =>
        {
            var all = await Task.WhenAll(Enumerable.Range(0, Flood).Select(n => HalfRequestAsync($"127.0.{10 + n / 50}.{1 + n % 50}", server.Port)));
            lock (flood) flood.AddRange(all.OfType<Socket>());
        });
        var latencies = new List<double>();
        long peak = 0;
        var failures = new List<string>();
        var watch = Stopwatch.StartNew();
        while (!opening.IsCompleted || watch.Elapsed < TimeSpan.FromSeconds(4))
        {
            var one = Stopwatch.StartNew();
            try
            {
                var data = await PostAsync("user_data", auth);
                if (data["error"] is not null) failures.Add(data.ToJsonString());
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                failures.Add(e.Message);
            }
            latencies.Add(one.Elapsed.TotalMilliseconds);
            peak = Math.Max(peak, ResidentBytes(pid));
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) break;
        }
        await opening;
        peak = Math.Max(peak, ResidentBytes(pid));
        int held;
        lock (flood) held = flood.Count;
        latencies.Sort();
        var p99 = latencies[Math.Clamp((int)Math.Ceiling(0.99 * latencies.Count) - 1, 0, latencies.Count - 1)];
        output.WriteLine($"flood of {Flood} connections ({held} connected) against an open-file limit of {HardFiles}: " +
                         $"{latencies.Count} player requests, median {latencies[latencies.Count / 2]:0.0} ms, p99 {p99:0.0} ms, max {latencies[^1]:0.0} ms; " +
                         $"resident memory {before / 1048576.0:0} MB before, {peak / 1048576.0:0} MB at most");
        foreach (var s in flood) s.Dispose();

        Assert.True(failures.Count == 0, $"{failures.Count} requests failed ({string.Join("; ", failures.Distinct().Take(3))}); the server wrote: {server.Output[^Math.Min(3000, server.Output.Length)..]}");
        Assert.False(Process.GetProcessById(pid).HasExited);
        Assert.True(peak < before + 200L * 1024 * 1024, $"resident memory grew from {before / 1048576} MB to {peak / 1048576} MB");
        // Once the flood is gone, a new player from another network is answered on a new connection.
        using var fresh = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var late = await fresh.PostAsync(server.ApiBaseUrl + "user_register_2",
            new FormUrlEncodedContent([new("device_id", "late"), new("platform", "p"), new("language", "en")]));
        Assert.Contains("access_token", await late.Content.ReadAsStringAsync());
        Assert.Contains("Connections: at most 768 open, 64 of one network", await server.OutputAfterStopAsync());
    }

    [Fact]
    public async Task OneNetworkKeepsAtMost64ConnectionsOpen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        // The headers' time-out is set far beyond the test, so that on a busy machine no connection is closed for it.
        await using var server = await ServerProcess.StartAsync("--Server:DataDirectory", dir, "--Connections:HeadersTimeoutSeconds", "300");
        var port = server.Port;
        var sockets = (await Task.WhenAll(Enumerable.Range(0, 80).Select(_ => HalfRequestAsync("127.0.0.9", port, connectSeconds: 20)))).OfType<Socket>().ToList();
        Assert.Equal(80, sockets.Count);
        bool Closed(Socket s)
        {
            try
            {
                return s.Poll(0, SelectMode.SelectRead) && s.Receive(new byte[16]) == 0;
            }
            catch (SocketException)
            {
                return true;
            }
        }
        try
        {
            // On a busy machine the server may take a while to get through them.
            var closed = new HashSet<Socket>();
            for (var wait = Stopwatch.StartNew(); closed.Count < 16 && wait.Elapsed < TimeSpan.FromSeconds(60); await Task.Delay(50))
                closed.UnionWith(sockets.Where(Closed));
            await Task.Delay(200);
            closed.UnionWith(sockets.Where(Closed));
            Assert.Equal(80 - 64, closed.Count);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }
}
