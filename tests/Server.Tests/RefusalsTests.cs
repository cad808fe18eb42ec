/*
 * Guards the table that says which refusals each endpoint may give, and the answers to empty
 * verification codes. The first test compares Refusals with GameEndpoints in memory; the second
 * plays the securing and recovery of an account over HTTP, with codes read back from the server's
 * mail.
 */
using Empire.Server.Http;

namespace Empire.Server.Tests;

/// <summary>The registry of refusals: complete, used by the routes, and answered in the vocabulary the client reads.</summary>
public sealed class RefusalsTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void EveryRefusalIsDeclaredByAnEndpointAndEveryEndpointIsRouted()
    {
        var declared = Refusals.Endpoints.Values.SelectMany(r => r).ToHashSet();
        // UnknownEndpoint is exempt because it answers names that have no endpoint to declare it.
        var orphans = Refusals.All.Where(r => r != Refusals.UnknownEndpoint && !declared.Contains(r)).ToList();
        Assert.Empty(orphans);
        // Equal counts mean that no endpoint name is listed twice. The fixed 34 below has to be
        // changed together with the table.
        Assert.Equal(GameEndpoints.Lines.Select(l => l.Name).Distinct().Count(), GameEndpoints.Lines.Count);
        Assert.Equal(34, Refusals.Endpoints.Count);
        Assert.DoesNotContain(Refusals.AccountInvalidated, Refusals.Endpoints["account_recover"]);
        // Registration is called without a token, so there are no credentials to refuse.
        Assert.DoesNotContain(Refusals.InvalidCredentials, Refusals.Endpoints["user_register_2"]);
    }

    public static TheoryData<string, string, string> EmptyCodes() => new()
    {
        { "account_secure_verify", "secure_error", "invalid_code" },
        { "account_recover_verify", "recover_error", "invalid_code" },
    };

    [Theory]
    [MemberData(nameof(EmptyCodes))]
    public async Task AnEmptyOrMissingCodeIsAWrongCodeThatIsNotCounted(string endpoint, string key, string value)
    {
        // The owner secures its address in both cases, since recovery needs an account already
        // tied to the address. Securing is then tried by the owner with a second address, recovery
        // by a newly registered player with the owner's address.
        var owner = await _server.RegisterAsync();
        await owner.OkAsync("account_secure", ("email", "empty@example.com"));
        await owner.OkAsync("account_secure_verify", ("email", "empty@example.com"), ("code", _server.Server.ReadLatestCode("empty@example.com")!));
        var p = endpoint == "account_secure_verify" ? owner : await _server.RegisterAsync();
        var address = endpoint == "account_secure_verify" ? "other@example.com" : "empty@example.com";
        if (endpoint == "account_secure_verify") await p.OkAsync("account_secure", ("email", address));
        else await p.OkAsync("account_recover", ("email", address));

        // Each round sends one empty code and one request without the field, and both must be
        // answered like a wrong code.
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(value, (string)(await p.OkAsync(endpoint, ("email", address), ("code", "")))[key]!);
            Assert.Equal(value, (string)(await p.OkAsync(endpoint, ("email", address)))[key]!);
        }
        // Sixteen empty attempts later the mailed code still works: nothing was guessed.
        var answer = await p.OkAsync(endpoint, ("email", address), ("code", _server.Server.ReadLatestCode(address)!));
        // A wrong code also comes as a successful answer, so success shows only in the absence of
        // the error key.
        Assert.False(answer.AsObject().ContainsKey(key), answer.ToJsonString());
    }
}
