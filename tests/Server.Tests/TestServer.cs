using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Empire.Server.Http;
using Empire.Server.Data;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Empire.Server.Tests;

/// <summary>
/// A real server on a loopback port with a manual clock and its own database: a SQLite file, or, when the
/// environment variable EMPIRE_TEST_PG holds a PostgreSQL connection string, a schema of its own in that database.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AppVersion = "1.0.0";
    public const string Suffix = "testsuffixabcde";

    private readonly PostgresSchema? _schema;

    private TestServer(LocalGameServer server, string dir, ManualGameClock clock, PostgresSchema? schema)
    {
        Server = server;
        Directory = dir;
        Clock = clock;
        _schema = schema;
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public LocalGameServer Server { get; }
    public string Directory { get; }
    public ManualGameClock Clock { get; }

    /// <summary>Whether this server runs on PostgreSQL.</summary>
    public bool OnPostgres => _schema is not null;

    internal GameDatabase Database => Server.Services.GetRequiredService<GameDatabase>();
    public HttpClient Http { get; }

    /// <param name="dataDirectory">Where the database goes (created by the server when missing); a new temporary folder by default.</param>
    /// <param name="sqlite">SQLite even when the suite runs on PostgreSQL (tests of the file itself).</param>
    public static async Task<TestServer> StartAsync(Action<LocalGameServerOptions>? configure = null, DateTimeOffset? start = null,
        string? dataDirectory = null, bool sqlite = false)
    {
        var dir = dataDirectory ?? Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        if (dataDirectory is null) System.IO.Directory.CreateDirectory(dir);
        // Tuesday noon: outside the weekly sale window of the shipped rules.
        var clock = new ManualGameClock(start ?? new DateTimeOffset(2025, 6, 3, 12, 0, 0, TimeSpan.Zero));
        var options = new LocalGameServerOptions { Clock = clock };
        options.Settings["Purchases:SigningSuffix"] = Suffix;
        options.Settings["Purchases:StorePublicKey"] = Empire.Rules.StoreReceipt.PublicKeyText(StoreKey);
        var schema = !sqlite && PostgresSchema.ConnectionString is not null ? PostgresSchema.Create() : null;
        if (schema is not null) options.Settings["Server:PostgreSql"] = schema.SchemaConnectionString;
        configure?.Invoke(options);
        try
        {
            var server = await LocalGameServer.StartAsync(Path.Combine(dir, "empire.db"), options);
            return new TestServer(server, dir, clock, schema);
        }
        catch
        {
            schema?.Dispose();
            throw;
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, HttpClient> _networks = new();

    /// <summary>
    /// A client whose connections come from <paramref name="address"/> (a loopback address such as 127.0.0.7), so
    /// that the server sees requests from several networks.
    /// </summary>
    private HttpClient From(string address) => _networks.GetOrAdd(address, a => new HttpClient(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(a), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(30) });

    public async Task<(HttpStatusCode Status, JsonNode Body)> PostAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields, bool multipart = false,
        string? from = null)
    {
        HttpContent content;
        if (multipart)
        {
            var form = new MultipartFormDataContent();
            foreach (var (k, v) in fields) form.Add(new StringContent(v, Encoding.UTF8), k);
            content = form;
        }
        else content = new FormUrlEncodedContent(fields);
        using var response = await (from is null ? Http : From(from)).PostAsync(Server.ApiBaseUrl + endpoint, content);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonNode.Parse(text)!);
    }

    /// <param name="from">The loopback address the player's requests come from (127.0.0.1 by default).</param>
    public async Task<Player> RegisterAsync(string? from = null)
    {
        var (_, body) = await PostAsync("user_register_2",
            [new("device_id", Guid.NewGuid().ToString()), new("platform", "Linux 6.1"), new("language", "en")], from: from);
        return new Player(this, (string)body["user_id"]!, (string)body["access_token"]!) { From = from };
    }

    /// <summary>Direct access to the database (through the server's own sessions), for arranging states and checking what is stored.</summary>
    public void Sql(string sql, params (string Name, object Value)[] parameters)
    {
        var values = parameters.Select(p => (p.Name, (object?)p.Value)).ToArray();
        Database.Write(db => db.Exec(sql, values));
    }

    public List<object?[]> Query(string sql) => Database.Write(db => db.Rows(sql, r =>
    {
        var row = new object?[r.FieldCount];
        r.GetValues(row!);
        return row;
    }));

    /// <summary>The test store's key pair: its public half is the servers' setting, its private half signs receipts.</summary>
    public static ECDsa StoreKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>A receipt of the test store (now by the server's clock unless <paramref name="time"/> says otherwise).</summary>
    public string Receipt(string externalId, string product, long player, long? time = null, ECDsa? key = null) =>
        new Empire.Rules.StoreReceipt(externalId, product, player.ToString(System.Globalization.CultureInfo.InvariantCulture),
            time ?? Clock.UtcNow.ToUnixTimeSeconds()).Sign(key ?? StoreKey);

    public static string Verify(string externalId, int amount, string suffix = Suffix) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{externalId}gold{amount}{suffix}")));

    public async ValueTask DisposeAsync()
    {
        // Every refusal a test met must be one its endpoint declares; the client's reactions are checked against that list.
        Assert.Empty(Refusals.Undeclared);
        Http.Dispose();
        foreach (var client in _networks.Values) client.Dispose();
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        _schema?.Dispose();
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One registered player talking to the server with its credentials.</summary>
public sealed class Player(TestServer server, string userId, string token)
{
    public TestServer Server { get; } = server;
    public string UserId { get; } = userId;
    public string Token { get; set; } = token;
    public string Version { get; set; } = TestServer.AppVersion;
    /// <summary>The loopback address this player's requests come from; null for 127.0.0.1.</summary>
    public string? From { get; set; }

    public long Id => long.Parse(UserId);

    public async Task<JsonNode> PostAsync(string endpoint, params (string Key, object Value)[] fields)
    {
        var all = new List<KeyValuePair<string, string>>
        {
            new("user_id", UserId), new("access_token", Token), new("app_version", Version),
        };
        foreach (var (k, v) in fields) all.Add(new(k, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!));
        var (status, body) = await Server.PostAsync(endpoint, all, from: From);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>Posts and expects an answer without "error".</summary>
    public async Task<JsonNode> OkAsync(string endpoint, params (string Key, object Value)[] fields)
    {
        var body = await PostAsync(endpoint, fields);
        if (body is JsonObject o && o.ContainsKey("error"))
            Assert.Fail($"{endpoint} answered {body.ToJsonString()}");
        return body;
    }

    /// <summary>Posts and expects an "error" answer; returns its reason.</summary>
    public async Task<string> ErrorAsync(string endpoint, params (string Key, object Value)[] fields)
    {
        var body = await PostAsync(endpoint, fields);
        Assert.True(body is JsonObject o && o.ContainsKey("error"), $"{endpoint} should fail but answered {body.ToJsonString()}");
        return (string)body["error"]!;
    }

    /// <summary>
    /// The fields of a store purchase of <paramref name="amount"/> gold: the client's digest and the store's receipt
    /// for this player (of the product with that gold unless <paramref name="product"/> is given).
    /// </summary>
    public (string, object)[] Purchase(string externalId, int amount, string? verify = null, string? receipt = null, string? product = null)
    {
        product ??= Rules.GameRules.Load(Empire.Rules.RulesFiles.DefaultRulesPath).Iap.Products.FirstOrDefault(p => p.Gold == amount)?.Product ?? "many_goldbars";
        return
        [
            ("provider", "android"), ("order_type", "gold"), ("order_amount", amount), ("user_price", 4.99),
            ("user_currency", "EUR"), ("external_id", externalId), ("verify", verify ?? TestServer.Verify(externalId, amount)),
            ("receipt", receipt ?? Server.Receipt(externalId, product, Id)),
        ];
    }

    public async Task<JsonObject> DataAsync() => (JsonObject)await OkAsync("user_data");

    public async Task<JsonArray> BuildingsAsync() => (JsonArray)await OkAsync("user_buildings_2");

    public async Task<JsonObject> BuildingAsync(string type) =>
        (JsonObject)(await BuildingsAsync()).First(b => (string)b!["type"]! == type)!;

    public async Task<long> IdOfAsync(string type) => (long)(await BuildingAsync(type))["id"]!;

    public void SetResources(long? cash = null, long? gold = null, long? weed = null, long? concrete = null, long? steel = null)
    {
        void Set(string column, long? value)
        {
            if (value is { } v) Server.Sql($"UPDATE users SET {column} = $v WHERE id = $id", ("$v", v), ("$id", Id));
        }
        Set("cash", cash);
        Set("gold", gold);
        Set("weed", weed);
        Set("concrete", concrete);
        Set("steel", steel);
    }
}
