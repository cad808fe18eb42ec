namespace Empire.Server.Tests;

/// <summary>
/// Guessing a victim's recovery code. A code, its wrong guesses and its locks belong to the account that asked
/// for it: each lock after five wrong codes lasts longer than the one before and ten wrong codes a day lock that
/// account's recovery until the day is over, from whatever network it sends. A network has a small budget of codes
/// compared and of mails, whatever number of accounts use it. Strangers lock only themselves: the owner, from
/// a network of their own, receives a code and uses it.
/// </summary>
public sealed class VerificationLimitTests : IAsyncLifetime
{
    private const string Victim = "victim@example.com";
    private const string OwnerNetwork = "127.0.0.2";
    private TestServer _server = null!;
    private Player _owner = null!;
    private Player _attacker = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _owner = await _server.RegisterAsync(OwnerNetwork);
        await _owner.OkAsync("account_secure", ("email", Victim));
        await _owner.OkAsync("account_secure_verify", ("email", Victim), ("code", _server.Server.ReadLatestCode(Victim)!));
        _attacker = await _server.RegisterAsync("127.0.0.3");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static async Task<string> AskCodeAsync(Player p, string email = Victim)
    {
        var answer = await p.OkAsync("account_recover", ("email", email));
        return (string?)answer["recover_ok"] ?? (string)answer["recover_error"]!;
    }

    /// <summary>A code that is not the newest one mailed to the victim (the guesser's own, right after asking).</summary>
    private string Wrong => _server.Server.ReadLatestCode(Victim) == "0000" ? "1111" : "0000";

    private static async Task<string> GuessAsync(Player p, string code, string email = Victim, bool confirm = false)
    {
        var answer = confirm
            ? await p.OkAsync("account_recover_verify", ("email", email), ("code", code), ("confirm", 1))
            : await p.OkAsync("account_recover_verify", ("email", email), ("code", code));
        return (string?)answer["recover_ok"] ?? (string)answer["recover_error"]!;
    }

    /// <summary>Five wrong codes in a row: the last one locks.</summary>
    private async Task RoundAsync(Player p)
    {
        Assert.Equal("verification_sent", await AskCodeAsync(p));
        var wrong = Wrong;
        for (var i = 0; i < 4; i++) Assert.Equal("invalid_code", await GuessAsync(p, wrong));
        Assert.Equal("too_many_failures", await GuessAsync(p, wrong));
    }

    private void Wait(long seconds) => _server.Clock.AdvanceSeconds(seconds);

    /// <summary>The owner asks for a code from their own network and recovers their account with it.</summary>
    private async Task OwnerRecoversAsync()
    {
        var device = await _server.RegisterAsync(OwnerNetwork);
        Assert.Equal("verification_sent", await AskCodeAsync(device));
        Assert.Equal("recovered", await GuessAsync(device, _server.Server.ReadLatestCode(Victim)!, confirm: true));
    }

    [Fact]
    public async Task EachLockLastsTwiceAsLongAsTheOneBeforeFromAnyNetwork()
    {
        const long hour = 3600, day = 86400;
        foreach (var (round, hours) in new[] { (1, 1L), (2, 2L), (3, 4L), (4, 8L) })
        {
            _attacker.From = $"127.0.1.{round}";   // a new network each round: the account's lock goes with it
            await RoundAsync(_attacker);
            // Still locked a moment before the round's lock ends, even with the right code or a new one.
            Wait(hours * hour - 10);
            Assert.True("too_many_failures" == await AskCodeAsync(_attacker), $"round {round}: a new code during the lock");
            Assert.Equal("too_many_failures", await GuessAsync(_attacker, _server.Server.ReadLatestCode(Victim)!));
            Wait(20);
            // Past the lock, and a new day for the daily cap.
            Wait(day);
        }
    }

    [Fact]
    public async Task TenWrongCodesADayLockTheRecoveryUntilTheDayIsOver()
    {
        await RoundAsync(_attacker);                       // 5 wrong codes; a lock of an hour
        Wait(3601);
        _attacker.From = "127.0.0.4";
        await RoundAsync(_attacker);                       // 10 wrong codes since the first: locked for the day
        Wait(3 * 3600);                                    // past the second round's lock of two hours
        Assert.Equal("too_many_failures", await AskCodeAsync(_attacker));
        Wait(86400 - 3601 - 3 * 3600 - 30);
        Assert.Equal("too_many_failures", await AskCodeAsync(_attacker));
        Wait(60);                                          // the day since the first wrong code is over
        Assert.Equal("verification_sent", await AskCodeAsync(_attacker));
        Assert.Equal("recovered", await GuessAsync(_attacker, _server.Server.ReadLatestCode(Victim)!, confirm: true));
    }

    [Fact]
    public async Task StrangersCodesAndWrongGuessesNeverKeepTheOwnerFromRecovering()
    {
        // Four strangers ask for codes to the victim's address and guess until each is locked and their network's
        // budget of codes is spent.
        for (var i = 0; i < 4; i++)
        {
            var stranger = await _server.RegisterAsync($"127.0.2.{i}");
            stranger.From = "127.0.0.5";
            Assert.Equal("verification_sent", await AskCodeAsync(stranger));
            var wrong = Wrong;
            for (var g = 0; g < 5; g++) await GuessAsync(stranger, wrong);
            Assert.Equal("too_many_failures", await GuessAsync(stranger, wrong));
        }
        await OwnerRecoversAsync();
    }

    [Fact]
    public async Task NoNumberOfAccountsGetsMoreGuessesThanTheirNetworksBudget()
    {
        // Fresh accounts (registered elsewhere), one wrong code each, all from one network: the rules' burst of 10
        // codes is compared, the 11th account is refused without a comparison, even with the right code.
        const string network = "127.0.0.6";
        var answers = new List<string>();
        for (var i = 0; i < 11; i++)
        {
            var guesser = await _server.RegisterAsync($"127.0.3.{i}");
            guesser.From = network;
            Assert.Equal("verification_sent", await AskCodeAsync(guesser));
            answers.Add(await GuessAsync(guesser, i < 10 ? Wrong : _server.Server.ReadLatestCode(Victim)!));
        }
        Assert.Equal([.. Enumerable.Repeat("invalid_code", 10), "too_many_failures"], answers);

        // The budget comes back at two codes a day; another network was never limited by it.
        Wait(86400);
        var next = await _server.RegisterAsync("127.0.3.20");
        next.From = network;
        Assert.Equal("verification_sent", await AskCodeAsync(next));
        Assert.Equal("invalid_code", await GuessAsync(next, Wrong));
        Assert.Equal("invalid_code", await GuessAsync(next, Wrong));
        Assert.Equal("too_many_failures", await GuessAsync(next, _server.Server.ReadLatestCode(Victim)!));
        await OwnerRecoversAsync();
    }

    private int MailsTo(string email) =>
        Directory.GetFiles(_server.Server.MailOutboxDirectory).Count(f => File.ReadLines(f).Contains("To: " + email));

    [Fact]
    public async Task ANetworksMailsAreLimitedAndNeverUseUpTheOwnersMails()
    {
        // Four strangers on one network, five codes each (an account's limit within an hour): the network's burst
        // of 20 mails is spent, the next request from it sends nothing, and the owner still receives a code.
        var before = MailsTo(Victim);
        for (var i = 0; i < 4; i++)
        {
            var stranger = await _server.RegisterAsync($"127.0.4.{i}");
            stranger.From = "127.0.0.7";
            for (var m = 0; m < 5; m++) Assert.Equal("verification_sent", await AskCodeAsync(stranger));
        }
        var more = await _server.RegisterAsync("127.0.4.9");
        more.From = "127.0.0.7";
        Assert.Equal("too_many_failures", await AskCodeAsync(more));
        Assert.Equal(before + 20, MailsTo(Victim));
        await OwnerRecoversAsync();
    }

    /// <summary>(case, how the guesser arranges its pending code before verifying the victim's address with a made-up code)</summary>
    public static TheoryData<string, Func<VerificationLimitTests, Player, Task>> WithoutAPendingCode => new()
    {
        { "an address no account holds", (_, _) => Task.CompletedTask },
        { "a registered address, nothing asked", (_, _) => Task.CompletedTask },
        { "a code asked for another address", async (t, p) => Assert.Equal("verification_sent", await AskCodeAsync(p, "other@example.com")) },
        { "a code asked and expired", async (t, p) => { Assert.Equal("verification_sent", await AskCodeAsync(p)); t.Wait(3601); } },
    };

    [Theory]
    [MemberData(nameof(WithoutAPendingCode))]
    public async Task VerifyingWithoutAPendingCodeAnswersAsAWrongCode(string what, Func<VerificationLimitTests, Player, Task> arrange)
    {
        var other = await _server.RegisterAsync();
        await other.OkAsync("account_secure", ("email", "other@example.com"));
        await other.OkAsync("account_secure_verify", ("email", "other@example.com"), ("code", _server.Server.ReadLatestCode("other@example.com")!));
        var guesser = await _server.RegisterAsync("127.0.0.8");
        await arrange(this, guesser);
        var email = what.StartsWith("an address no account") ? "nobody@example.com" : Victim;
        var answer = await guesser.OkAsync("account_recover_verify", ("email", email), ("code", "7Q2K"));
        Assert.True(answer.ToJsonString() == "{\"recover_error\":\"invalid_code\"}", $"{what}: {answer.ToJsonString()}");
    }
}
