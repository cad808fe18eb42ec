namespace Empire.Server.Tests;

/// <summary>
/// Guessing a victim's recovery code: each lock after five wrong codes lasts longer than the one before, ten wrong
/// codes a day lock the account's recovery until the day is over, and an address receives a few codes a day.
/// </summary>
public sealed class VerificationLimitTests : IAsyncLifetime
{
    private const string Victim = "victim@example.com";
    private TestServer _server = null!;
    private Player _attacker = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        var owner = await _server.RegisterAsync();
        await owner.OkAsync("account_secure", ("email", Victim));
        await owner.OkAsync("account_secure_verify", ("email", Victim), ("code", _server.Server.ReadLatestCode(Victim)!));
        _attacker = await _server.RegisterAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<string> AskCodeAsync()
    {
        var answer = await _attacker.OkAsync("account_recover", ("email", Victim));
        return (string?)answer["recover_ok"] ?? (string)answer["recover_error"]!;
    }

    private string Wrong => _server.Server.ReadLatestCode(Victim) == "0000" ? "1111" : "0000";

    private async Task<string> GuessAsync(string? code = null)
    {
        var answer = await _attacker.OkAsync("account_recover_verify", ("email", Victim), ("code", code ?? Wrong));
        return (string?)answer["recover_ok"] ?? (string)answer["recover_error"]!;
    }

    /// <summary>Five wrong codes in a row: the last one locks.</summary>
    private async Task RoundAsync()
    {
        Assert.Equal("verification_sent", await AskCodeAsync());
        for (var i = 0; i < 4; i++) Assert.Equal("invalid_code", await GuessAsync());
        Assert.Equal("too_many_failures", await GuessAsync());
    }

    private void Wait(long seconds) => _server.Clock.AdvanceSeconds(seconds);

    [Fact]
    public async Task EachLockLastsTwiceAsLongAsTheOneBefore()
    {
        const long hour = 3600, day = 86400;
        foreach (var (round, hours) in new[] { (1, 1L), (2, 2L), (3, 4L), (4, 8L) })
        {
            await RoundAsync();
            // Still locked a moment before the round's lock ends, even with the right code or a new one.
            Wait(hours * hour - 10);
            Assert.True("too_many_failures" == await AskCodeAsync(), $"round {round}: a new code during the lock");
            Assert.Equal("too_many_failures", await GuessAsync(_server.Server.ReadLatestCode(Victim)));
            Wait(20);
            // Past the lock, and a new day for the daily cap.
            Wait(day);
        }
    }

    [Fact]
    public async Task TenWrongCodesADayLockTheRecoveryUntilTheDayIsOver()
    {
        await RoundAsync();                                // 5 wrong codes; a lock of an hour
        Wait(3601);
        await RoundAsync();                                // 10 wrong codes since the first: locked for the day
        Wait(3 * 3600);                                    // past the second round's lock of two hours
        Assert.Equal("too_many_failures", await AskCodeAsync());
        Wait(86400 - 3601 - 3 * 3600 - 30);
        Assert.Equal("too_many_failures", await AskCodeAsync());
        Wait(60);                                          // the day since the first wrong code is over
        Assert.Equal("verification_sent", await AskCodeAsync());
        Assert.Equal("recovered", (await _attacker.OkAsync("account_recover_verify", ("email", Victim),
            ("code", _server.Server.ReadLatestCode(Victim)!), ("confirm", 1)))["recover_ok"]!.ToString());
    }

    private int MailsTo(string email) =>
        Directory.GetFiles(_server.Server.MailOutboxDirectory).Count(f => File.ReadLines(f).Contains("To: " + email));

    [Fact]
    public async Task AnAddressReceivesFiveVerificationMailsADayWhoeverAsks()
    {
        const string target = "target@example.com";
        for (var i = 0; i < 5; i++)
        {
            var sender = await _server.RegisterAsync();
            Assert.Equal("verification_sent", (string)(await sender.OkAsync("account_secure", ("email", target.ToUpperInvariant())))["secure_ok"]!);
        }
        var sixth = await _server.RegisterAsync();
        Assert.Equal("too_many_failures", (string)(await sixth.OkAsync("account_secure", ("email", target)))["secure_error"]!);
        Assert.Equal(5, MailsTo(target) + MailsTo(target.ToUpperInvariant()));

        // Recovery mails count too: the victim's address had one mail today (securing), four more are allowed.
        for (var i = 0; i < 4; i++)
        {
            Wait(3601);   // past the window of five codes per hour of one account
            Assert.Equal("verification_sent", await AskCodeAsync());
        }
        Assert.Equal("too_many_failures", await AskCodeAsync());
        Wait(86400);
        Assert.Equal("verification_sent", await AskCodeAsync());
        Assert.Equal("verification_sent", (string)(await sixth.OkAsync("account_secure", ("email", target)))["secure_ok"]!);
    }
}
