/*
 * Checks that an embedded server reached over its Unix socket goes on comparing wrong codes,
 * however many accounts send them. The test starts a LocalGameServer on a socket in a fresh
 * temporary directory and talks ordinary HTTP to it through a client that connects to that socket.
 * Twelve new accounts then each ask to secure an email address and answer with one wrong code.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Empire.Server.Tests;

/// <summary>The embedded server's owner-only socket reaches its own game alone: no network budget applies there.</summary>
public sealed class OwnSocketBudgetTests
{
    [Fact]
    public async Task CodesComparedOverTheOwnSocketAreNotCountedAgainstANetwork()
    {
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var socket = Path.Combine(dir, "s.sock");
        await using var server = await LocalGameServer.StartAsync(Path.Combine(dir, "empire.db"), new LocalGameServerOptions
        {
            UnixSocketPath = socket,
            Clock = new ManualGameClock(new DateTimeOffset(2025, 6, 3, 12, 0, 0, TimeSpan.Zero)),
        });
        // The host in the URLs plays no part in connecting: the callback ignores the endpoint it
        // is given and opens the socket file instead. The stream owns the socket, so closing the
        // connection closes both.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (_, cancel) =>
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await s.ConnectAsync(new UnixDomainSocketEndPoint(socket), cancel);
                return new NetworkStream(s, ownsSocket: true);
            },
        });
        async Task<JsonNode> Post(string endpoint, params (string, string)[] fields)
        {
            using var answer = await http.PostAsync("http://localhost/api/" + endpoint,
                new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        }

        // more accounts than a network's burst of compared codes, one wrong code each: every one is compared
        var answers = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var reg = await Post("user_register_2", ("device_id", "d" + i), ("platform", "p"), ("language", "en"));
            (string, string)[] auth = [("user_id", (string)reg["user_id"]!), ("access_token", (string)reg["access_token"]!), ("app_version", "1.0.0")];
            var email = $"player{i}@example.com";
            await Post("account_secure", [.. auth, ("email", email)]);
            // Read only after account_secure has issued the code, and chosen to differ from it: a
            // real code of "0000" is answered with "1111", any other with "0000".
            var wrong = server.ReadLatestCode(email) == "0000" ? "1111" : "0000";
            var answer = await Post("account_secure_verify", [.. auth, ("email", email), ("code", wrong)]);
            answers.Add((string)answer["secure_error"]!);
        }
        Assert.Equal(Enumerable.Repeat("invalid_code", 12), answers);
        await server.StopAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
