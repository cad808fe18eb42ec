using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Empire.Model.Tests;

/// <summary>One request as the loopback server saw it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string ContentType, string RawBody, IReadOnlyList<KeyValuePair<string, string>> Form, string Cookie)
{
    public string? Field(string name) => Form.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>
/// A real HTTP server on 127.0.0.1 with a free port that answers whatever the test asks:
/// <see cref="Respond"/> decides status and body for each request.
/// </summary>
public sealed class TransportTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>The answer for a request: status, body, and an optional delay before answering.</summary>
    public Func<ReceivedRequest, (int status, string body)> Respond { get; set; } = _ => (200, "{}");

    /// <summary>Time to wait before answering (time-out and abort tests).</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.Zero;

    /// <summary>A cookie to set on every answer ("name=value"), if any.</summary>
    public string? SetCookie { get; set; }

    /// <summary>A "Location" header to send with every answer (redirect tests), if any.</summary>
    public string? Location { get; set; }

    public string BaseUrl { get; private set; } = "";

    private TransportTestServer(WebApplication app) => _app = app;

    public static async Task<TransportTestServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new TransportTestServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        request.EnableBuffering();
        string raw;
        using (var reader = new StreamReader(request.Body, leaveOpen: true)) raw = await reader.ReadToEndAsync();
        request.Body.Position = 0;
        var form = new List<KeyValuePair<string, string>>();
        if (request.HasFormContentType)
        {
            var parsed = await request.ReadFormAsync();
            foreach (var (key, values) in parsed) form.Add(new(key, values.ToString()));
        }
        var received = new ReceivedRequest(request.Method, request.Path.Value ?? "", request.ContentType ?? "", raw, form, request.Headers.Cookie.ToString());
        Requests.Enqueue(received);
        if (Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(Delay, context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        var (status, body) = Respond(received);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        if (SetCookie != null) context.Response.Headers.SetCookie = SetCookie + "; Path=/";
        if (Location != null) context.Response.Headers.Location = Location;
        await context.Response.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
