/*
 * Drives RestClient over real HTTP against a loopback server whose answer, delay, cookie and
 * redirect target each test can set. Outcomes wait in the main-thread queue until a frame runs, so
 * a test posts, waits for queued work, steps the host and then looks at callbacks, recorded
 * dialogues, log lines and the requests received. Addresses and credentials live in static
 * GameSettings and SharedData, which the environment resets before InitializeAsync fills them.
 * Tests that touch this state must therefore not run at the same time.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Empire.Api;
using Empire.Engine.Logging;
using Empire.Foundation;

namespace Empire.Model.Tests;

/// <summary>
/// xUnit creates a new instance for every test case, so the environment, the server and the list of
/// callbacks start fresh for each row of a theory too.
/// </summary>
public sealed class TransportTests : IAsyncLifetime
{
    /// <summary>
    /// A value distinctive enough that finding it in a log line can only mean the token was written
    /// there.
    /// </summary>
    private const string Token = "tok-SECRET-7f3a9c";

    /// <summary>
    /// Built as a field so that its constructor, which resets the static state, runs before
    /// InitializeAsync sets addresses and credentials. The other way round they would be wiped.
    /// </summary>
    private readonly FoundationTestEnvironment _env = new();
    private TransportTestServer _server = null!;
    /// <summary>
    /// The thread id is kept beside the answer so a test can prove that the callback ran inside a
    /// frame on the test's own thread.
    /// </summary>
    private readonly List<(JsonData answer, int thread)> _callbacks = new();

    public async Task InitializeAsync()
    {
        _server = await TransportTestServer.StartAsync();
        // BaseUrl ends in a slash, so "user_data" arrives as "/api/user_data". The different
        // prefixes let a test tell API requests from language requests by path.
        GameSettings.Current.DevelopmentApiBaseUrl = _server.BaseUrl + "api/";
        GameSettings.Current.LanguageBaseUrl = _server.BaseUrl + "lang/";
        SharedData.userId = "42";
        SharedData.userAccessToken = Token;
        SharedData.currentAppVersion = "1.4.0";
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _env.Dispose();
    }

    private void Record(JsonData answer) => _callbacks.Add((answer, Environment.CurrentManagedThreadId));

    /// <summary>
    /// Suits one request with one outcome: it waits without running frames until the queue holds
    /// work, then runs a single frame. A request that queues nothing ends in a TimeoutException
    /// after ten seconds. With several requests in flight use StepUntil, because their outcomes may
    /// fall into different frames.
    /// </summary>
    private void PostAndSettle(string endpoint, FormFields? fields = null)
    {
        RestClient.Post(endpoint, fields, Record);
        _env.WaitForQueuedWork();
        _env.Step();
    }

    private bool NoTokenInAnyLogLine => _env.Logs.Lines.All(l => !l.message.Contains(Token, StringComparison.Ordinal));

    [Fact]
    public void A_success_reaches_the_callback_on_the_main_thread_only_when_a_frame_runs()
    {
        _server.Respond = _ => (200, """{"username":"Arturo","gold":12}""");

        RestClient.Post("user_data", new FormFields().Add("extra", 5), Record);
        _env.WaitForQueuedWork();

        Assert.Empty(_callbacks); // the answer waits in the queue until the next frame
        _env.Step();

        var (answer, thread) = Assert.Single(_callbacks);
        Assert.Equal(_env.MainThreadId, thread);
        Assert.Equal("Arturo", answer["username"].AsString);
        Assert.Equal(12, answer["gold"].AsInt);
        Assert.Empty(_env.PersistentDialogues);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/user_data", request.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        // The raw body is compared instead of the parsed form, so that order and encoding count as
        // well: the three common fields from SharedData come first, then the caller's own.
        Assert.Equal("user_id=42&access_token=" + Token + "&app_version=1.4.0&extra=5", request.RawBody);
        Assert.Equal(_server.BaseUrl + "api/", RestClient.LastApiUri);
    }

    [Fact]
    public void The_registration_carries_only_its_own_fields_in_order()
    {
        _server.Respond = _ => (200, """{"user_id":"7","access_token":"x"}""");
        PostAndSettle(RestClient.RegisterEndpoint, new FormFields().Add("device_id", "d-1").Add("platform", "Linux 6.1").Add("language", "es"));

        Assert.Single(_callbacks);
        // SharedData holds a user id and a token at this point, so their absence shows that
        // registration leaves them out. The space in "Linux 6.1" travels as a plus sign.
        Assert.Equal("device_id=d-1&platform=Linux+6.1&language=es", Assert.Single(_server.Requests).RawBody);
    }

    /// <summary>
    /// The ways an answer can end. A row names one of them, and the test also checks that the other
    /// ones did not happen.
    /// </summary>
    public enum Reaction { Callback, UpdateDialogue, InvalidatedFlow, ServerErrorDialogue }

    /// <summary>
    /// The rows fix the order of the checks. The status comes first: a 500 carrying
    /// "app_needs_update" is a server error, not an update request. Then the body must be valid
    /// JSON, and a repeated key makes it invalid, so the last "error" does not win. After that the
    /// "error" value decides: null counts as success, two known texts have their own reaction, and
    /// anything else, even the number 17, is a server error.
    /// </summary>
    [Theory]
    [InlineData(200, """{"error": null, "gold": 5}""", Reaction.Callback, null)]
    [InlineData(200, """[{"username":"a"},{"username":"b"}]""", Reaction.Callback, null)]
    [InlineData(201, """{}""", Reaction.Callback, null)]
    [InlineData(200, """{"error": "app_needs_update", "gold": 5}""", Reaction.UpdateDialogue, null)]
    [InlineData(200, """{"error": "account_invalidated"}""", Reaction.InvalidatedFlow, null)]
    [InlineData(200, """{"error": "not_enough_gold"}""", Reaction.ServerErrorDialogue, "I|[API ERROR]  not_enough_gold")]
    [InlineData(200, """{"error": 17}""", Reaction.ServerErrorDialogue, "I|[API ERROR]  17")]
    [InlineData(500, """{"error": "app_needs_update"}""", Reaction.ServerErrorDialogue,
        """W|[SERVER ERROR] Request Successfully, but the server sent an error. Status Code: 500 - Internal Server Error Message: {"error": "app_needs_update"}""")]
    [InlineData(404, "missing", Reaction.ServerErrorDialogue,
        "W|[SERVER ERROR] Request Successfully, but the server sent an error. Status Code: 404 - Not Found Message: missing")]
    [InlineData(200, "<html>proxy login</html>", Reaction.ServerErrorDialogue,
        "W|[RestClient] The answer of \"user_data\" is not valid JSON; the request counts as failed. Status Code: 200 Message: <html>proxy login</html>")]
    [InlineData(200, "", Reaction.ServerErrorDialogue,
        "W|[RestClient] The answer of \"user_data\" is not valid JSON; the request counts as failed. Status Code: 200 Message: ")]
    [InlineData(200, """{"gold": 5, "error": null, "error": "app_needs_update"}""", Reaction.ServerErrorDialogue,
        """W|[RestClient] The answer of "user_data" is not valid JSON; the request counts as failed. Status Code: 200 Message: {"gold": 5, "error": null, "error": "app_needs_update"}""")]
    public void Answers_are_classified_and_only_successes_reach_the_caller(int status, string body, Reaction reaction, string? logLine)
    {
        _server.Respond = _ => (status, body);
        PostAndSettle("user_data");

        Assert.Equal(reaction == Reaction.Callback ? 1 : 0, _callbacks.Count);
        // The last arm covers both the callback and the invalidated account, neither of which may
        // show a persistent dialogue.
        var expectedDialogues = reaction switch
        {
            Reaction.UpdateDialogue => new[] { E_simpleDialogueType.UpdateApp },
            Reaction.ServerErrorDialogue => new[] { E_simpleDialogueType.ServerError },
            _ => Array.Empty<E_simpleDialogueType>(),
        };
        Assert.Equal(expectedDialogues, _env.PersistentDialogues);
        Assert.Equal(reaction == Reaction.InvalidatedFlow ? 1 : 0, _env.AccountInvalidated.Calls.Count);
        // A null line means the row makes no claim about the log, not that nothing was logged.
        if (logLine != null)
        {
            // The first letter gives the level and the text starts after the bar: "I|[API ERROR]
            // 17" expects "[API ERROR]  17" at Information.
            var level = logLine[0] == 'I' ? LogLevel.Information : LogLevel.Warning;
            Assert.True(_env.Logs.Contains(level, logLine[2..]), "missing log line: " + logLine);
        }
    }

    /// <summary>
    /// Both kinds matter because HTTP clients treat them differently: a 307 repeats the POST with
    /// its form, credentials included, while a 302 is commonly followed with a GET.
    /// </summary>
    [Theory]
    [InlineData(307, "Temporary Redirect")]
    [InlineData(302, "Found")]
    public void A_redirect_is_a_failed_status_and_the_form_is_not_sent_on(int status, string reason)
    {
        // The redirect target would answer with a success, so a client that followed it would be
        // caught twice: by a callback and by a second path in the request list.
        _server.Respond = r => r.Path == "/elsewhere/user_data" ? (200, """{"gold": 5}""") : (status, "");
        _server.Location = _server.BaseUrl + "elsewhere/user_data";
        PostAndSettle("user_data");

        Assert.Empty(_callbacks);
        Assert.Equal(new[] { "/api/user_data" }, _server.Requests.Select(r => r.Path));
        Assert.Equal(new[] { E_simpleDialogueType.ServerError }, _env.PersistentDialogues);
        Assert.True(_env.Logs.Contains(LogLevel.Warning,
            $"[SERVER ERROR] Request Successfully, but the server sent an error. Status Code: {status} - {reason} Message: "));
    }

    [Fact]
    public void A_refused_connection_shows_the_server_error_and_logs_the_failure()
    {
        GameSettings.Current.DevelopmentApiBaseUrl = $"http://127.0.0.1:{UnusedPort()}/api/";
        PostAndSettle("user_data");

        Assert.Empty(_callbacks);
        Assert.Equal(new[] { E_simpleDialogueType.ServerError }, _env.PersistentDialogues);
        // The rest of the message comes from the platform and can vary, so the test checks the
        // prefix and that more text follows on a new line.
        Assert.True(_env.Logs.Any(LogLevel.Information, l => l.StartsWith("[RestClient]  HttpError on POST request - ", StringComparison.Ordinal) && l.Contains('\n')));
        Assert.True(NoTokenInAnyLogLine);
    }

    /// <summary>
    /// Loading: the sequence waits for the answers (nothing loaded yet); otherwise the game data are loaded and a
    /// lost request only logs.
    /// </summary>
    private static void Loading(bool loading)
    {
        // The flags are set after the reset, so they hold whatever the reset does to them.
        SharedData.ResetLoadGameDataCheckers();
        SharedData.gameDataLoaded = !loading;
        SharedData.languageDataLoaded = !loading;
    }

    /// <summary>
    /// A repeat count of zero gives an empty list, so the same assertion proves that no dialogue
    /// appeared once loading is over. While loading, two lost requests must give two dialogues.
    /// </summary>
    private void ExpectConnectionErrors(bool loading, int requests) =>
        Assert.Equal(Enumerable.Repeat(E_simpleDialogueType.ConnectionError, loading ? requests : 0), _env.PersistentDialogues);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_over_its_time_limit_only_logs_unless_the_loading_sequence_waits_for_it(bool loading)
    {
        Loading(loading);
        // The 200 ms limit runs out long before the server's five seconds, and PostAndSettle waits
        // up to ten, so the time-out is the outcome it sees.
        RestClient.ResetForTests(requestTimeout: TimeSpan.FromMilliseconds(200));
        _server.Delay = TimeSpan.FromSeconds(5);
        PostAndSettle("user_data");

        Assert.Empty(_callbacks);
        ExpectConnectionErrors(loading, 1);
        Assert.True(_env.Logs.Contains(LogLevel.Error, "Processing the request Timed Out!"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_that_cannot_be_established_in_time_only_logs_unless_the_loading_sequence_waits_for_it(bool loading)
    {
        Loading(loading);
        RestClient.ResetForTests(connectTimeout: TimeSpan.FromMilliseconds(150));
        // Replaces the connecting step with one that ends when its token is cancelled, so the
        // connect limit of 150 ms decides the outcome. The throw is there because the lambda must
        // not end without a result.
        RestClient.ConnectCallbackForTests = async (_, token) =>
        {
            await Task.Delay(Timeout.Infinite, token); // the server never accepts
            throw new InvalidOperationException("unreachable");
        };
        RestClient.Post("user_data", null, Record);
        RestClient.GetLanguageData("en");
        // Two requests are open and may time out in different frames, so frames run until both
        // errors are logged.
        _env.StepUntil(() => _env.Logs.Lines.Count(l => l.level == LogLevel.Error) == 2, what: "both time-outs");

        Assert.Equal(2, _env.Logs.Lines.Count(l => l == (LogLevel.Error, "[RestClient]  Connection Timed Out!")));
        Assert.Empty(_callbacks);
        ExpectConnectionErrors(loading, 2);
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Aborted_requests_only_log_unless_the_loading_sequence_waits_for_them_and_the_language_request_has_its_own_lines(bool loading)
    {
        Loading(loading);
        _server.Delay = TimeSpan.FromSeconds(5);
        RestClient.Post("user_data", null, Record);
        RestClient.GetLanguageData("en");
        // The server records a request before it starts its delay, so a count of two means both
        // are in flight when AbortAll is called. Aborting sooner might test requests that had not
        // left yet.
        SpinWait.SpinUntil(() => _server.Requests.Count == 2, TimeSpan.FromSeconds(5));
        RestClient.AbortAll();
        // Contains compares whole messages, so the prefixed line of the language request cannot
        // stand in for the unprefixed one of the API request.
        _env.StepUntil(() => _env.Logs.Contains(LogLevel.Warning, "Request Aborted!") && _env.Logs.Contains(LogLevel.Warning, "[RestClient] Request Aborted!"));

        Assert.Empty(_callbacks);
        ExpectConnectionErrors(loading, 2);
        // An aborted language request leaves the flag as Loading set it: still false while
        // loading, still true afterwards.
        Assert.Equal(!loading, SharedData.languageDataLoaded);
    }

    [Theory]
    [InlineData("user_register_2", true)]
    [InlineData("user_data", true)]
    [InlineData("user_weapons", true)]
    [InlineData("user_buildings_2", true)]
    [InlineData("shop_items_2", false)] // the game scene starts while it may still be in flight
    [InlineData("building_produce_2", false)]
    public void Only_the_requests_the_loading_sequence_waits_for_raise_the_connection_error(string endpoint, bool raises)
    {
        Loading(true);
        // Marks the language as loaded, so the game data are what the loading sequence still lacks
        // and the endpoint alone decides whether a dialogue appears.
        SharedData.languageDataLoaded = true;
        RestClient.ResetForTests(requestTimeout: TimeSpan.FromMilliseconds(200));
        _server.Delay = TimeSpan.FromSeconds(5);
        PostAndSettle(endpoint);
        ExpectConnectionErrors(raises, 1);
    }

    [Fact]
    public void Quitting_the_application_aborts_the_requests_in_flight()
    {
        _server.Delay = TimeSpan.FromSeconds(5);
        // Quitting is expected to reach the requests through a living SharedData component, so one
        // is put into the scene first.
        new Engine.Core.GameObject("Root").AddComponent<SharedData>();
        RestClient.Post("user_data", null, Record);
        SpinWait.SpinUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(5));

        _env.Host.Quit();
        // Frames still run after Quit, which lets the queued abort outcome be handled and logged.
        _env.StepUntil(() => _env.Logs.Contains(LogLevel.Warning, "Request Aborted!"));
        Assert.Empty(_callbacks);
    }

    [Theory]
    [InlineData(256, "application/x-www-form-urlencoded")]
    [InlineData(257, "multipart/form-data")]
    public void A_value_longer_than_256_characters_makes_the_form_multipart(int length, string contentType)
    {
        // One letter, length - 2 times "x" and one "&" make exactly length characters. The "é"
        // takes two bytes in UTF-8, so the 256 row is 257 bytes long and still not multipart: the
        // limit counts characters. The "&" would cut the value short if it were sent unescaped.
        var feedback = "é" + new string('x', length - 2) + "&";
        PostAndSettle("player_feedback", new FormFields().Add("feedback", feedback));

        var request = Assert.Single(_server.Requests);
        Assert.StartsWith(contentType, request.ContentType);
        Assert.Equal(feedback, request.Field("feedback"));
        Assert.Equal("42", request.Field("user_id"));
        Assert.Equal(Token, request.Field("access_token"));
        Assert.Single(_callbacks);
    }

    [Fact]
    public void Numbers_are_written_in_the_invariant_culture_whatever_the_thread_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the thread's culture would give
            // "0,99". The finally block restores the culture for whatever runs next on this
            // thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var fields = new FormFields().Add("price", 0.99f).Add("amount", -12500).Add("big", 1234567L).Add("ratio", 1.25);
            // The float must come out as "0.99"; widening it to double first would show digits
            // such as 0.9900000095.
            Assert.Equal(new[] { "0.99", "-12500", "1234567", "1.25" }, fields.Select(f => f.Value));
            PostAndSettle("iap_success", fields);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.EndsWith("&price=0.99&amount=-12500&big=1234567&ratio=1.25", Assert.Single(_server.Requests).RawBody);
    }

    /// <summary>
    /// The client is not reset between the posts, so an address remembered from the first request
    /// would show up as a wrong path in the list at the end.
    /// </summary>
    [Fact]
    public void The_environment_chooses_the_game_server_at_every_request()
    {
        GameSettings.Current.DevelopmentApiBaseUrl = _server.BaseUrl + "dev/";
        GameSettings.Current.ProductionApiBaseUrl = _server.BaseUrl + "prod/";

        PostAndSettle("user_data");
        GameSettings.Current.Environment = E_GameEnvironmentType.Production;
        PostAndSettle("user_data");
        Assert.Equal(_server.BaseUrl + "prod/", RestClient.LastApiUri);
        GameSettings.Current.Environment = E_GameEnvironmentType.Development;
        PostAndSettle("ranking");

        Assert.Equal(new[] { "/dev/user_data", "/prod/user_data", "/dev/ranking" }, _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Cookies_from_the_server_are_sent_back()
    {
        _server.SetCookie = "session=abc123";
        PostAndSettle("user_data");
        PostAndSettle("user_weapons");

        // The first request has no cookie to send and reads as an empty string. The second returns
        // the name and value without the "Path=/" attribute.
        Assert.Equal(new[] { "", "session=abc123" }, _server.Requests.Select(r => r.Cookie));
    }

    /// <summary>
    /// Covers four ways into the log: the body of a failed status, the text of an "error" field, a
    /// body that is not JSON, and the message of an exception thrown by the callback.
    /// </summary>
    [Fact]
    public void The_access_token_reaches_no_log_line_even_when_the_server_echoes_it()
    {
        _server.Respond = r => r.Path.EndsWith("echo_500") ? (500, "bad request: " + r.RawBody) : (200, "{\"error\":\"token " + r.Field("access_token") + " rejected\"}");
        PostAndSettle("echo_500");
        PostAndSettle("echo_error");
        _server.Respond = r => (200, "not json " + r.RawBody);
        PostAndSettle("echo_json");
        _server.Respond = _ => (200, "{}");
        RestClient.Post("user_data", null, _ => throw new InvalidOperationException("answer method broke on " + Token));
        _env.WaitForQueuedWork();
        _env.Step();

        // The three failed answers each show a dialogue; the callback that throws adds an error
        // line but no dialogue.
        Assert.Equal(3, _env.PersistentDialogues.Count);
        Assert.True(_env.Logs.Any(LogLevel.Error, l => l.StartsWith("[RestClient] The answer method of \"user_data\" failed", StringComparison.Ordinal)));
        // Makes sure there were lines to search, since the token check below would also pass on an
        // empty log.
        Assert.True(_env.Logs.Lines.Count >= 4);
        Assert.True(NoTokenInAnyLogLine, string.Join("\n", _env.Logs.Lines.Select(l => l.message)));
    }

    [Fact]
    public void Neither_a_verification_code_nor_the_signing_suffix_reaches_a_log_line_when_echoed()
    {
        // The two values are known to the client from different places: the code is a field of the
        // request, while the suffix comes from the settings and is in no field added here.
        GameSettings.Current.PurchaseSigningSuffix = "kqzdwmprtvbxhla";
        _server.Respond = r => r.Path.EndsWith("account_secure_verify")
            ? (200, "{\"error\":\"code " + r.Field("code") + " expired\"}")
            : (500, "expected suffix kqzdwmprtvbxhla");
        PostAndSettle("account_secure_verify", new FormFields().Add("email", "a@b.com").Add("code", "739214"));
        PostAndSettle("iap_success", new FormFields().Add("verify", "abc"));

        // The masked line must still be written, with the value replaced and the words around it
        // kept.
        Assert.True(_env.Logs.Contains(LogLevel.Information, "[API ERROR]  code *** expired"));
        Assert.Equal(2, _env.PersistentDialogues.Count);
        Assert.DoesNotContain(_env.Logs.Lines, l => l.message.Contains("739214") || l.message.Contains("kqzdwmprtvbxhla"));
    }

    [Fact]
    public void A_language_document_naming_a_text_twice_is_not_applied()
    {
        _server.Respond = _ => (200, """{"ok_button":"Vale","ok_button":"OK"}""");
        RestClient.GetLanguageData("es");
        _env.WaitForQueuedWork();
        _env.Step();

        Assert.False(SharedData.languageDataLoaded);
        Assert.Null(LocalizationManager.CurrentLanguageData);
        // Neither of the two values is used. A text that is not loaded comes back as its key in
        // braces.
        Assert.Equal("{ok_button}", LocalizationManager.GetKeyValue("ok_button"));
        Assert.Equal(new[] { E_simpleDialogueType.ServerError }, _env.PersistentDialogues);
    }

    [Fact]
    public void The_language_document_is_fetched_without_fields_and_becomes_the_current_texts()
    {
        // Any other path gets a 404, so the text can only appear if the language code was appended
        // to LanguageBaseUrl exactly.
        _server.Respond = r => r.Path == "/lang/es" ? (200, """{"ok_button":"Vale"}""") : (404, "no");
        RestClient.GetLanguageData("es");
        _env.StepUntil(() => SharedData.languageDataLoaded, what: "the language document");

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        // An empty body shows that the credentials set in InitializeAsync do not go along with a
        // language request.
        Assert.Equal("", request.RawBody);
        Assert.Equal("Vale", LocalizationManager.GetKeyValue("ok_button"));
        Assert.Empty(_env.PersistentDialogues);
    }

    /// <summary>
    /// The second row is valid JSON but an array, the third is not JSON at all; both end in the
    /// same warning. The loaded flag stays false, so a loading sequence that depends on it does not
    /// go on without texts.
    /// </summary>
    [Theory]
    [InlineData(410, "gone", "W|[SERVER ERROR] Language Request Successfully, but the server sent an error. Status Code: 410 - Gone Message: gone")]
    [InlineData(200, "[1,2]", "W|[RestClient] The language document \"fr\" is not a JSON object; it was not applied. Message: [1,2]")]
    [InlineData(200, "{oops", "W|[RestClient] The language document \"fr\" is not a JSON object; it was not applied. Message: {oops")]
    public void A_failed_language_fetch_shows_the_server_error_and_keeps_waiting(int status, string body, string logLine)
    {
        _server.Respond = _ => (status, body);
        RestClient.GetLanguageData("fr");
        _env.WaitForQueuedWork();
        _env.Step();

        Assert.False(SharedData.languageDataLoaded);
        Assert.Null(LocalizationManager.CurrentLanguageData);
        Assert.Equal(new[] { E_simpleDialogueType.ServerError }, _env.PersistentDialogues);
        Assert.True(_env.Logs.Contains(LogLevel.Warning, logLine[2..]), "missing log line: " + logLine);
    }

    /// <summary>
    /// Put into an address, the first code would climb out of "lang/", the second would start a
    /// query, and the empty one would ask for the folder itself.
    /// </summary>
    [Theory]
    [InlineData("../api/user_data")]
    [InlineData("en?x=1")]
    [InlineData("")]
    public void A_language_code_that_is_not_one_is_never_put_into_an_address(string code)
    {
        RestClient.GetLanguageData(code);
        // No wait is needed before the frame, as the code is refused without any network traffic.
        // The dialogue asserted below proves that the refusal has been handled by then.
        _env.Step();

        Assert.Empty(_server.Requests);
        Assert.Equal(new[] { E_simpleDialogueType.ServerError }, _env.PersistentDialogues);
    }

    [Fact]
    public void Answers_arriving_while_no_dialogue_is_registered_are_skipped_with_one_warning()
    {
        // Removes the views the environment registered. Two identical failures follow, and the
        // single warning shows that the missing view is reported once, not per answer.
        Empire.Foundation.Seams.Views.ResetForTests();
        _server.Respond = _ => (200, """{"error":"nope"}""");
        PostAndSettle("user_data");
        PostAndSettle("user_data");

        Assert.Empty(_callbacks);
        Assert.Single(_env.Logs.Lines, l => l.level == LogLevel.Warning && l.message.Contains("SimpleDialogueManager is not registered"));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed before the number is
    /// returned, so a connection to it finds nobody listening and is refused.
    /// </summary>
    private static int UnusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
