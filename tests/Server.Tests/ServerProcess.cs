using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Empire.Server.Tests;

/// <summary>The standalone server (Empire.Server.dll) as a child process on a free loopback port.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Written by the handlers of both output streams on background threads while a test may read
    /// Output, so each access takes the lock on it.
    /// </summary>
    private readonly System.Text.StringBuilder _output = new();

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
        ApiBaseUrl = $"http://127.0.0.1:{port}/api/";
    }

    public int Port { get; }
    public int ProcessId => _process.Id;

    /// <summary>Stops the server and returns everything it wrote (the console log is complete only after the stop).</summary>
    public async Task<string> OutputAfterStopAsync()
    {
        await StopAsync();
        return Output;
    }
    public string ApiBaseUrl { get; }
    public string Output { get { lock (_output) return _output.ToString(); } }

    public static Task<ServerProcess> StartAsync(params string[] args) => StartAsync(args, environment: null);

    /// <param name="openFiles">The soft and hard limits of open files the process starts with (by default the test's own).</param>
    public static async Task<ServerProcess> StartAsync(string[] args, Dictionary<string, string>? environment, (int Soft, int Hard)? openFiles = null)
    {
        var port = FreePort();
        var dll = Path.Combine(AppContext.BaseDirectory, "Empire.Server.dll");
        var info = new ProcessStartInfo(openFiles is null ? "dotnet" : "bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (openFiles is { } files)
        {
            foreach (var a in new[] { "-c", $"ulimit -Sn {files.Soft} && ulimit -Hn {files.Hard} && exec dotnet \"$@\"", "dotnet" }) info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? []) info.Environment[key] = value;
        var process = Process.Start(info)!;
        var server = new ServerProcess(process, port);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException("the server process stopped: " + server.Output);
            try
            {
                using var answer = await http.PostAsync(server.ApiBaseUrl + "ping", new FormUrlEncodedContent([]));
                return server;
            }
            // not listening yet, or (on a loaded machine) too slow with its first answer: ask again until the deadline
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is closed on return so that the
        // child process can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Called from libc because Process.Kill ends a process without giving it the chance to shut
    /// down in order.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Asks the server to stop as an operator's Ctrl+C or a service manager would (SIGTERM) and waits for it.</summary>
    public async Task<int> StopAsync()
    {
        if (_process.HasExited) return _process.ExitCode;
        Kill(_process.Id, 15);
        // After 60 seconds the wait throws OperationCanceledException, which DisposeAsync catches
        // to kill the whole process tree.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            try { await StopAsync(); }
            catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
        }
        _process.Dispose();
    }
}
