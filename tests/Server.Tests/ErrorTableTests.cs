/*
 * Sends wrong, incomplete or malformed requests to a running test server and checks that the
 * answer is the documented kind of error and, where state could change, that it has not. The
 * tables hold the requests with their expected outcomes, and the theories below them build and
 * post the requests. InitializeAsync starts a server with a minimum app version and registers one
 * player before a test runs. Tests that stop a server to read its log, or that damage its
 * database, start one of their own.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Empire.Server.Tests;

/// <summary>Bad input of every kind answers {"error": reason} with status 200 and changes nothing.</summary>
public sealed class ErrorTableTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        // The minimum version is set here because the credentials table needs one to fall below:
        // 0.9.9 is too old, 1.0.0 is just enough.
        _server = await TestServer.StartAsync(o => o.Settings["Server:MinimumAppVersion"] = "1.0.0");
        _player = await _server.RegisterAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Joins the player's data, buildings and weapons into one text, so that comparing two strings
    /// compares them all. The answers can contain countdowns, so the clock must not be moved
    /// between two snapshots.
    /// </summary>
    private async Task<string> StateAsync() =>
        (await _player.DataAsync()).ToJsonString() + (await _player.BuildingsAsync()).ToJsonString() + (await _player.OkAsync("user_weapons")).ToJsonString();

    /// <summary>
    /// The placeholders are filled in by the test; {long} becomes 100 characters, which makes the
    /// user name 101 long. Similar faults can have different errors: a negative tier or amount is
    /// negative_value, while a negative building id is invalid_field. 99999999999 is a well-formed
    /// number but exceeds the 32-bit limit of 2147483647, hence value_too_large.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        // endpoint, fields (k=v&k=v; {farm} is the weed farm's id), expected error, what is wrong
        { "shop_buy_cash_2", "item=pack9", "unknown_item", "unknown pack" },
        { "shop_buy_weapon_2", "item=bazooka", "unknown_weapon", "unknown weapon" },
        { "shop_buy_weapon_2", "", "missing_field", "missing item" },
        { "shop_buy_building", "item=simple_house&x=8", "missing_field", "missing y" },
        { "shop_buy_building", "item=simple_house&x=8&y=0.5", "invalid_field", "fraction" },
        { "shop_buy_building", "item=simple_house&x=08&y=0", "invalid_field", "leading zero" },
        { "shop_buy_building", "item=simple_house&x= 8&y=0", "invalid_field", "blank" },
        { "shop_buy_building", "item=simple_house&x=99999999999&y=0", "value_too_large", "beyond 32 bits" },
        { "building_produce_2", "building_id={farm}&produce=-2", "negative_value", "negative tier" },
        { "building_produce_2", "building_id=-3&produce=2", "invalid_field", "negative id" },
        { "building_produce_2", "building_id=abc&produce=2", "invalid_field", "text id" },
        { "building_produce_2", "building_id=999999&produce=2", "unknown_building", "not the player's" },
        { "currency_exchange", "cash=-500", "negative_value", "negative amount" },
        { "currency_exchange", "cash=0", "value_too_small", "zero amount" },
        { "weapon_storage_sell_weapon", "weapon=hammer&offer=-1", "negative_value", "negative offer" },
        { "player_feedback", "feedback=", "empty_field", "empty text" },
        { "settings_update", "username=" + "x" + "{long}", "too_long", "oversize name" },
        { "shop_buy_cash_2", "item=pack1&item=pack2", "duplicate_field", "repeated field" },
        { "iap_success", "provider=android&order_type=gold&order_amount=100&user_price=0.99&user_currency=EUR&external_id=x&verify=zz", "too_short", "short digest" },
        { "iap_success", "provider=nokia&order_type=gold&order_amount=100&user_price=0.99&user_currency=EUR&external_id=x&verify=00000000000000000000000000000000", "unknown_provider", "unknown store" },
        { "nonexistent_endpoint", "", "unknown_endpoint", "unknown endpoint" },
    };

    /// <summary>
    /// The last parameter only describes the row; it is not used in the body but appears in the
    /// name of the test case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task BadInputIsRefusedAndChangesNothing(string endpoint, string fields, string error, string _)
    {
        // Taken before the request, to be compared with the state after it.
        var before = await StateAsync();
        var farm = await _player.IdOfAsync("weed_farm");
        // A list of pairs and not a dictionary, because one row sends the same field twice. The
        // credentials are valid, so the refusal comes from the fields of the row.
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("user_id", _player.UserId), new("access_token", _player.Token), new("app_version", TestServer.AppVersion),
        };
        // An empty field text gives no parts, so such a row sends the common fields only.
        foreach (var part in fields.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '='. A row's fields must each contain one: without it the index
            // is -1 and taking the name throws.
            var eq = part.IndexOf('=');
            var value = part[(eq + 1)..].Replace("{farm}", farm.ToString()).Replace("{long}", new string('x', 100));
            pairs.Add(new(part[..eq], value));
        }
        var (status, body) = await _server.PostAsync(endpoint, pairs);
        // The failure is told in the body; the HTTP status stays 200.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(error, (string)body["error"]!);
        Assert.Equal(before, await StateAsync());
    }

    /// <summary>
    /// "own" is replaced by the registered player's id or token. The last row has a wrong id, a
    /// wrong token and an old version and gets app_needs_update, so the version is judged first. A
    /// version of two parts, 0.9, can still be compared, but one with a suffix is an invalid field.
    /// </summary>
    public static TheoryData<string, string, string, string> Credentials() => new()
    {
        { "own", "wrong-token", "1.0.0", "invalid_credentials" },
        { "999999", "own", "1.0.0", "invalid_credentials" },
        { "own", "own", "0.9.9", "app_needs_update" },
        { "own", "own", "0.9", "app_needs_update" },
        { "own", "own", "1.0.0-beta", "invalid_field" },
        { "own", "", "1.0.0", "empty_field" },
        { "", "own", "1.0.0", "invalid_field" },
        { "x", "x", "0.1.0", "app_needs_update" },
    };

    [Theory]
    [MemberData(nameof(Credentials))]
    public async Task CredentialsAndVersionAreCheckedFirst(string userId, string token, string version, string error)
    {
        // Apart from the credentials and the version this is an ordinary purchase with gold, so a
        // check that came too late would show in the balance.
        var (status, body) = await _server.PostAsync("shop_buy_cash_2",
        [
            new("user_id", userId == "own" ? _player.UserId : userId),
            new("access_token", token == "own" ? _player.Token : token),
            new("app_version", version),
            new("item", "pack1"),
        ]);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(error, (string)body["error"]!);
        // 60 is the gold a new player starts with, so nothing has been bought.
        Assert.Equal(60, (int)(await _player.DataAsync())["gold"]!);
    }

    [Fact]
    public async Task MalformedBodiesAndMissingFieldsNeverGiveAServerFailure()
    {
        using var garbage = new StringContent("%%%&&&=\u0000", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var r1 = await _server.Http.PostAsync(_server.Server.ApiBaseUrl + "user_data", garbage);
        Assert.Equal(HttpStatusCode.OK, r1.StatusCode);
        // Any error will do for this body; the test does not fix which one.
        Assert.True(JsonNode.Parse(await r1.Content.ReadAsStringAsync())!.AsObject().ContainsKey("error"));

        // The part breaks off after its header, without content or closing boundary.
        using var brokenMultipart = new StringContent("--x\r\nContent-Disposition: form-data\r\n", System.Text.Encoding.UTF8);
        // The header is set separately because the constructor's media type argument does not take
        // parameters such as the boundary.
        brokenMultipart.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");
        using var r2 = await _server.Http.PostAsync(_server.Server.ApiBaseUrl + "user_data", brokenMultipart);
        Assert.Equal(HttpStatusCode.OK, r2.StatusCode);
        Assert.Equal("bad_form", (string)JsonNode.Parse(await r2.Content.ReadAsStringAsync())!["error"]!);

        // No body at all is treated as a form without fields, so the answer names a missing field
        // and not a bad form.
        using var r3 = await _server.Http.PostAsync(_server.Server.ApiBaseUrl + "user_data", null);
        Assert.Equal("missing_field", (string)JsonNode.Parse(await r3.Content.ReadAsStringAsync())!["error"]!);
    }

    /// <summary>
    /// The body is sent only when a content type is given. The rows vary the method, the content
    /// type, the size, the number of fields and the characters in a value. 18446744073709551617 is
    /// 2 to the power of 64 plus 1, which would become 1 if a 64-bit conversion let it wrap around.
    /// </summary>
    public static TheoryData<string, string, string?, string> HostileRequests() => new()
    {
        // method, path, content type, body ({auth} = the player's common fields)
        { "GET", "api/user_data", null, "" },
        { "PUT", "api/shop_buy_cash_2", "application/x-www-form-urlencoded", "{auth}&item=pack1" },
        { "POST", "api/shop_buy_cash_2", "application/json", "{\"item\":\"pack1\"}" },
        { "POST", "api/shop_buy_cash_2", "text/plain", "{auth}&item=pack1" },
        { "POST", "api/shop_buy_cash_2", "application/x-www-form-urlencoded; charset=utf-16", "{auth}&item=pack1" },
        { "POST", "api/shop_buy_cash_2", "application/x-www-form-urlencoded", "{auth}&item=" + new string('x', 70_000) },
        { "POST", "api/shop_buy_cash_2", "application/x-www-form-urlencoded", "{auth}&" + string.Join("&", Enumerable.Range(0, 80).Select(i => $"f{i}=1")) },
        { "POST", "api/shop_buy_cash_2", "application/x-www-form-urlencoded", "{auth}&item=pack1%00" },
        { "POST", "api/shop_buy_cash_2", "application/x-www-form-urlencoded", "{auth}&item=%F0%9F%92%B0" },
        { "POST", "api/shop_buy_cash_2", "application/x-www-form-urlencoded", "{auth}&item=pack1%0A" },
        { "POST", "api/building_produce_2", "application/x-www-form-urlencoded", "{auth}&building_id=18446744073709551617&produce=2" },
        { "POST", "lang/..%2F..%2Fappsettings", null, "" },
        { "POST", "lang/en%0A", null, "" },
        { "GET", "lang/en.json", null, "" },
    };

    [Theory]
    [MemberData(nameof(HostileRequests))]
    public async Task HostileRequestsAreAnsweredWithAnErrorAndChangeNothing(string method, string path, string? contentType, string body)
    {
        var before = await StateAsync();
        // The token is escaped because it is put into a ready-made form body, where a character
        // such as '+' or '&' would otherwise change its meaning.
        var auth = $"user_id={_player.UserId}&access_token={Uri.EscapeDataString(_player.Token)}&app_version={TestServer.AppVersion}";
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.Server.BaseUrl + path);
        // Rows without a content type send no content, so their body text is ignored.
        if (contentType is not null)
        {
            // The text is encoded as UTF-8, and only then is the header replaced. The row that
            // declares UTF-16 therefore announces a charset its bytes do not have.
            request.Content = new StringContent(body.Replace("{auth}", auth));
            request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        }
        using var response = await _server.Http.SendAsync(request);
        // A language path that names no document is a missing document; every game request answers 200.
        Assert.Equal(path.StartsWith("lang/", StringComparison.Ordinal) ? HttpStatusCode.NotFound : HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        // Also covers the 404 answers: they too must be a JSON object with an error. The whole
        // text is the message if the check fails.
        Assert.True(JsonNode.Parse(text) is JsonObject o && o.ContainsKey("error"), text);
        // An exception's type name must not reach the client.
        Assert.DoesNotContain("Exception", text);
        Assert.Equal(before, await StateAsync());
    }

    /// <summary>
    /// The endpoints include registration, which needs no credentials, so the charset has to be
    /// refused there as well.
    /// </summary>
    [Theory]
    [InlineData("user_data")]
    [InlineData("shop_buy_cash_2")]
    [InlineData("user_register_2")]
    public async Task ABodyInAnotherCharsetIsABadFormAndLeavesNothingInTheLog(string endpoint)
    {
        // A separate server, because the test stops it and reads its log.
        await using var server = await TestServer.StartAsync();
        var p = await server.RegisterAsync();
        var body = $"user_id={p.UserId}&access_token={Uri.EscapeDataString(p.Token)}&app_version={TestServer.AppVersion}&item=pack1";
        for (var i = 0; i < 20; i++)
        {
            using var content = new StringContent(body);
            // Only the declared charset is unusual; the body itself is a valid form with the
            // player's own credentials.
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=utf-7");
            using var response = await server.Http.PostAsync(server.Server.ApiBaseUrl + endpoint, content);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("bad_form", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!);
        }
        // The server is stopped before its log is read, so that entries still being written are
        // not missed.
        await server.Server.StopAsync();
        var log = File.ReadAllText(server.Server.LogFile);
        Assert.DoesNotContain("failed", log);
        // This is how a line of a .NET stack trace begins, so its absence shows that no exception
        // was logged with its trace.
        Assert.DoesNotContain("   at ", log);
    }

    [Fact]
    public async Task AFailureInsideTheServerIsAnsweredAsServerErrorAndLoggedWithoutSecrets()
    {
        await using var server = await TestServer.StartAsync();
        var p = await server.RegisterAsync();
        // Removes the table the request needs, so a correct request fails inside the server. That
        // is why the test uses a server of its own.
        server.Sql("DROP TABLE feedback");
        var (status, body) = await server.PostAsync("player_feedback",
            [new("user_id", p.UserId), new("access_token", p.Token), new("app_version", TestServer.AppVersion), new("feedback", "hello")]);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("server_error", (string)body["error"]!);
        // The error must be the only property, so no detail of the failure goes out with it.
        Assert.Single(body.AsObject());
        await server.Server.StopAsync();
        var log = File.ReadAllText(server.Server.LogFile);
        // The log names the endpoint that failed, so the cause can be found, but must not contain
        // the player's token.
        Assert.Contains("player_feedback", log);
        Assert.DoesNotContain(p.Token, log);
    }
}
