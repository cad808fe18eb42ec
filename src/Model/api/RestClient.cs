using System.Net;
using System.Text.RegularExpressions;
using Empire.Engine.Hosting;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Api;

/// <summary>
/// The game's HTTP transport. Every exchange with the game server is one POST of form fields
/// answered with JSON; the outcome is classified here and only a success reaches the caller's
/// callback. Requests run in the background; the classification and every callback run on the
/// main thread (the answer is queued on the engine's main-thread queue and applied when the next
/// frame drains it). The access token is never written to a log line.
/// </summary>
public static partial class RestClient
{
    /// <summary>A field value longer than this sends the whole form as multipart/form-data.</summary>
    public const int MultipartThreshold = 256;

    /// <summary>The only endpoint sent without the common fields.</summary>
    public const string RegisterEndpoint = "user_register_2";

    public const int MaxConnectionsPerServer = 6;

    private static readonly Regex EndpointPattern = new("^[A-Za-z0-9_]+$", RegexOptions.CultureInvariant);
    private static readonly Regex LanguageCodePattern = new("^[A-Za-z]{2,3}([-_][A-Za-z0-9]{1,8}){0,3}$", RegexOptions.CultureInvariant);

    private static readonly object Gate = new();
    private static HttpClient? _client;
    private static CancellationTokenSource _abort = new();
    private static string _apiURI = "";

    /// <summary>Time allowed to establish a connection.</summary>
    public static TimeSpan ConnectTimeout { get; internal set; } = TimeSpan.FromSeconds(20);

    /// <summary>Time allowed for a whole request, from sending to the last byte of the answer.</summary>
    public static TimeSpan RequestTimeout { get; internal set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The host name that stands for the embedded server's Unix domain socket in the base URLs: requests to it are
    /// connected to <see cref="LocalSocketPath"/>. A reserved name, so nothing on a network ever answers for it.
    /// </summary>
    public const string LocalSocketHost = "empire-server.invalid";

    private static string? _localSocketPath;

    /// <summary>The embedded server's socket, or null (every request goes over the network).</summary>
    public static string? LocalSocketPath => _localSocketPath;

    /// <summary>
    /// Connects requests to <see cref="LocalSocketHost"/> to the Unix domain socket at <paramref name="socketPath"/>
    /// (null: none). A change drops the current connections.
    /// </summary>
    public static void UseLocalSocket(string? socketPath)
    {
        lock (Gate)
        {
            if (_localSocketPath == socketPath) return;
            _localSocketPath = socketPath;
            _client?.Dispose();
            _client = null;
        }
    }

    /// <summary>Opens a connection: to the embedded server's socket for its host name, over TCP otherwise.</summary>
    private static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var local = _localSocketPath;
        var isLocal = string.Equals(context.DnsEndPoint.Host, LocalSocketHost, StringComparison.OrdinalIgnoreCase);
        if (isLocal && local is null) throw new HttpRequestException("The embedded game server is not running.");
        var socket = isLocal
            ? new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified)
            : new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (isLocal) await socket.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(local!), cancellationToken).ConfigureAwait(false);
            else await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Replaces how connections are opened (tests simulate a connection that never completes).</summary>
    internal static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? ConnectCallbackForTests { get; set; }

    /// <summary>The base URL used by the last game-server request.</summary>
    public static string LastApiUri => _apiURI;

    /// <summary>
    /// Sends one game-server request: POST to the current environment's base URL followed by
    /// <paramref name="endpoint"/>. The common fields ("user_id", "access_token",
    /// "app_version") go first, except for the registration, then <paramref name="fields"/> in
    /// order (an own field named like a common field is left out, so the credentials cannot be
    /// overridden). Returns at once; on success <paramref name="callback"/> runs on the main thread.
    /// </summary>
    public static void Post(string endpoint, FormFields? fields, Action<JsonData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(endpoint) || !EndpointPattern.IsMatch(endpoint))
            throw new ArgumentException("An endpoint name is letters, digits and underscores.", nameof(endpoint));

        _apiURI = GameSettings.Current.ApiBaseUrl;
        var url = _apiURI + endpoint;
        var form = new FormFields();
        if (endpoint != RegisterEndpoint)
        {
            form.Add("user_id", SharedData.userId);
            form.Add("access_token", SharedData.userAccessToken);
            form.Add("app_version", SharedData.currentAppVersion);
        }
        if (fields != null)
            foreach (var (name, value) in fields)
                if (!form.Contains(name)) form.Add(name, value);

        var secrets = new Secrets(SharedData.userAccessToken, form["code"]);
        var queue = MainThreadQueue.Current;
        Send(url, BuildContent(form), queue, endpoint, outcome => ApplyGameOutcome(endpoint, outcome, callback, secrets));
    }

    /// <summary>
    /// Fetches the language document: a POST without fields to the language server base URL
    /// followed by <paramref name="languageIsoCode"/>. On success the document becomes the
    /// current language data and <see cref="SharedData.languageDataLoaded"/> is set.
    /// </summary>
    public static void GetLanguageData(string languageIsoCode)
    {
        var queue = MainThreadQueue.Current;
        var secrets = new Secrets(SharedData.userAccessToken);
        if (string.IsNullOrEmpty(languageIsoCode) || !LanguageCodePattern.IsMatch(languageIsoCode))
        {
            // The code comes from device storage or a server answer; it is never put into an address unchecked.
            Log.Warning("[RestClient] The language code is not a language code; the language document was not requested.");
            ShowServerError();
            return;
        }
        var url = GameSettings.Current.LanguageBaseUrl + languageIsoCode;
        Send(url, content: null, queue, "the language document", outcome => ApplyLanguageOutcome(outcome, secrets, languageIsoCode));
    }

    /// <summary>Cancels every request in flight; each ends as aborted (application shutdown).</summary>
    public static void AbortAll()
    {
        CancellationTokenSource old;
        lock (Gate)
        {
            old = _abort;
            _abort = new CancellationTokenSource();
        }
        old.Cancel(); // not disposed: requests still starting may link to its token
    }

    private static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                return _client ??= CreateClient();
            }
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
            UseCookies = true,
            CookieContainer = new CookieContainer(),
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
            // A redirect is an answer like any other status that is not a success; following it
            // would send the form, access token included, on to wherever the answer points.
            AllowAutoRedirect = false,
        };
        handler.ConnectCallback = ConnectCallbackForTests ?? Connect;
        // The whole-request limit is applied per request (below), so time-outs can be told apart.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Drops the HTTP client and its cookies; the next request builds a new one (tests).</summary>
    internal static void ResetForTests(TimeSpan? connectTimeout = null, TimeSpan? requestTimeout = null)
    {
        AbortAll();
        lock (Gate)
        {
            _client?.Dispose();
            _client = null;
            _apiURI = "";
            _localSocketPath = null;
        }
        ConnectCallbackForTests = null;
        ConnectTimeout = connectTimeout ?? TimeSpan.FromSeconds(20);
        RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(60);
    }

    private static HttpContent BuildContent(FormFields form)
    {
        var multipart = form.Any(f => f.Value.Length > MultipartThreshold);
        if (!multipart) return new FormUrlEncodedContent(form);
        var content = new MultipartFormDataContent();
        foreach (var (name, value) in form) content.Add(new StringContent(value, System.Text.Encoding.UTF8), name);
        return content;
    }

    /// <summary>Sends in the background; <paramref name="apply"/> runs on <paramref name="queue"/>'s main thread with the outcome.</summary>
    private static void Send(string url, HttpContent? content, MainThreadQueue queue, string what, Action<Outcome> apply)
    {
        CancellationToken abortToken;
        lock (Gate) abortToken = _abort.Token;
        var client = Client;
        var requestTimeout = RequestTimeout;
        var work = Task.Run(async () =>
        {
            Outcome outcome;
            using var timeout = new CancellationTokenSource(requestTimeout);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortToken, timeout.Token);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
                outcome = Outcome.Completed((int)response.StatusCode, response.ReasonPhrase ?? "", body);
            }
            catch (Exception ex) when (abortToken.IsCancellationRequested)
            {
                outcome = Outcome.Failed(OutcomeKind.Aborted, ex);
            }
            catch (Exception ex) when (timeout.IsCancellationRequested)
            {
                outcome = Outcome.Failed(OutcomeKind.ProcessingTimedOut, ex);
            }
            catch (Exception ex) when (IsConnectTimeout(ex))
            {
                outcome = Outcome.Failed(OutcomeKind.ConnectionTimedOut, ex);
            }
            catch (Exception ex)
            {
                outcome = Outcome.Failed(OutcomeKind.Error, ex);
            }
            finally
            {
                content?.Dispose();
            }
            queue.Post(() => apply(outcome));
        });
        queue.Started(work, "the answer to " + what);
    }

    /// <summary>The connection could not be established in time (the handler's connect limit).</summary>
    private static bool IsConnectTimeout(Exception ex)
    {
        for (Exception? e = ex; e != null; e = e.InnerException)
            if (e is TimeoutException) return true;
        return ex is OperationCanceledException;
    }

    private static void ShowServerError() =>
        Views.Expect(Views.SimpleDialogueManager, "SimpleDialogueManager")?.ShowPersistentDialogue(E_simpleDialogueType.ServerError);
}
