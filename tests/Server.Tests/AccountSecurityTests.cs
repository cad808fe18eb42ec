using System.Text.Json.Nodes;

namespace Empire.Server.Tests;

public sealed class AccountSecurityTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads the latest code mailed to the address. Throwing here names the missing mail, where a
    /// null would surface later as a puzzling invalid_code.
    /// </summary>
    private string Code(string email) => _server.Server.ReadLatestCode(email) ?? throw new Xunit.Sdk.XunitException("no mail for " + email);

    /// <summary>
    /// Brings a new player to the secured state and asserts both steps, so a test that builds on it
    /// fails here if the setup itself is broken.
    /// </summary>
    private async Task<Player> SecuredAsync(string email)
    {
        var p = await _server.RegisterAsync();
        Assert.Equal("verification_sent", (string)(await p.OkAsync("account_secure", ("email", email)))["secure_ok"]!);
        Assert.Equal("secured", (string)(await p.OkAsync("account_secure_verify", ("email", email), ("code", Code(email))))["secure_ok"]!);
        return p;
    }

    [Fact]
    public async Task SecuringBindsTheAddressWithTheMailedCode()
    {
        var p = await _server.RegisterAsync();
        Assert.Equal(0, (int)(await p.OkAsync("settings_get"))["secured_account"]!);
        Assert.Equal("email_invalid", (string)(await p.OkAsync("account_secure", ("email", "not-an-address")))["secure_error"]!);
        await p.OkAsync("account_secure", ("email", "boss@example.com"));
        var code = Code("boss@example.com");
        // Four of 32 characters that cannot be mistaken for one another; typed in any case, O for 0 and I or L for 1.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}$", code);
        var wrong = code == "0000" ? "1111" : "0000";
        Assert.Equal("invalid_code", (string)(await p.OkAsync("account_secure_verify", ("email", "boss@example.com"), ("code", wrong)))["secure_error"]!);
        var typed = code.ToLowerInvariant().Replace('0', 'O').Replace('1', 'l');
        Assert.Equal("secured", (string)(await p.OkAsync("account_secure_verify", ("email", "boss@example.com"), ("code", typed)))["secure_ok"]!);
        Assert.Equal(1, (int)(await p.OkAsync("settings_get"))["secured_account"]!);

        var other = await _server.RegisterAsync();
        var inUse = await other.OkAsync("account_secure", ("email", "BOSS@example.com"));
        Assert.Equal("email_in_use", (string)inUse["secure_error"]!);
        Assert.Equal((string)(await p.DataAsync())["username"]!, (string)inUse["username"]!);
    }

    [Fact]
    public async Task CodesExpireAfterAnHourAndWrongOnesAreLimited()
    {
        var p = await _server.RegisterAsync();
        await p.OkAsync("account_secure", ("email", "late@example.com"));
        var code = Code("late@example.com");
        // One second past the hour, so even the correct code must be refused.
        _server.Clock.AdvanceSeconds(3601);
        Assert.Equal("invalid_code", (string)(await p.OkAsync("account_secure_verify", ("email", "late@example.com"), ("code", code)))["secure_error"]!);

        await p.OkAsync("account_secure", ("email", "late@example.com"));
        code = Code("late@example.com");
        var wrong = code == "9999" ? "8888" : "9999";
        // Four wrong tries are answered as plain invalid codes, and the fifth, after the loop,
        // brings the block.
        for (var i = 0; i < 4; i++)
            Assert.Equal("invalid_code", (string)(await p.OkAsync("account_secure_verify", ("email", "late@example.com"), ("code", wrong)))["secure_error"]!);
        Assert.Equal("too_many_failures", (string)(await p.OkAsync("account_secure_verify", ("email", "late@example.com"), ("code", wrong)))["secure_error"]!);
        // While the block lasts, the correct code is refused as well. Otherwise guessing could go
        // on and still succeed.
        Assert.Equal("too_many_failures", (string)(await p.OkAsync("account_secure_verify", ("email", "late@example.com"), ("code", code)))["secure_error"]!);
        // A new code does not lift the block within the hour.
        Assert.Equal("too_many_failures", (string)(await p.OkAsync("account_secure", ("email", "late@example.com")))["secure_error"]!);
        // Lets the hour of the block run out. The code from before has expired by then too, so a
        // new one is requested.
        _server.Clock.AdvanceSeconds(3601);
        await p.OkAsync("account_secure", ("email", "late@example.com"));
        Assert.Equal("secured", (string)(await p.OkAsync("account_secure_verify", ("email", "late@example.com"), ("code", Code("late@example.com"))))["secure_ok"]!);
    }

    [Fact]
    public async Task ACodeSentLateInTheHourStaysGoodForItsOwnHour()
    {
        var p = await _server.RegisterAsync();
        await p.OkAsync("account_secure", ("email", "again@example.com"));
        // The second code is sent at minute 59. Two minutes later the first request is 61 minutes
        // old, but this code is only 2 minutes old and must still work.
        _server.Clock.AdvanceSeconds(59 * 60);
        await p.OkAsync("account_secure", ("email", "again@example.com"));
        var code = Code("again@example.com");
        _server.Clock.AdvanceSeconds(2 * 60);
        var wrong = code == "0000" ? "1111" : "0000";
        // A wrong try comes first on purpose: handling it after the first hour has ended must not
        // throw away the newer code.
        Assert.Equal("invalid_code", (string)(await p.OkAsync("account_secure_verify", ("email", "again@example.com"), ("code", wrong)))["secure_error"]!);
        Assert.Equal("secured", (string)(await p.OkAsync("account_secure_verify", ("email", "again@example.com"), ("code", code)))["secure_ok"]!);
    }

    [Fact]
    public async Task RecoveryHandsTheAccountToTheNewDeviceAndInvalidatesTheOldOne()
    {
        var original = await SecuredAsync("owner@example.com");
        var name = (string)(await original.DataAsync())["username"]!;
        // A second registration stands for the new device, with an account of its own until the
        // recovery gives it another.
        var device = await _server.RegisterAsync();

        Assert.Equal("email_not_found", (string)(await device.OkAsync("account_recover", ("email", "nobody@example.com")))["recover_error"]!);
        Assert.Equal("email_invalid", (string)(await device.OkAsync("account_recover", ("email", "a@b")))["recover_error"]!);
        Assert.Equal("verification_sent", (string)(await device.OkAsync("account_recover", ("email", "owner@example.com")))["recover_ok"]!);
        var code = Code("owner@example.com");
        // Without confirm the server only names the account that would be taken over. The code
        // stays valid, as the next call uses it again.
        var ask = await device.OkAsync("account_recover_verify", ("email", "owner@example.com"), ("code", code));
        Assert.Equal("please_confirm", (string)ask["recover_ok"]!);
        Assert.Equal(name, (string)ask["username"]!);
        var done = (JsonObject)await device.OkAsync("account_recover_verify", ("email", "owner@example.com"), ("code", code), ("confirm", 1));
        Assert.Equal("recovered", (string)done["recover_ok"]!);
        // The device receives the identity of the original player together with a fresh token, so
        // the token it registered with does not open the recovered account.
        Assert.Equal(original.UserId, (string)done["user_id"]!);
        var token = (string)done["access_token"]!;
        Assert.NotEqual(original.Token, token);

        // The old device is told its account moved, on every endpoint but the recovery flow.
        Assert.Equal("account_invalidated", await original.ErrorAsync("user_data"));
        Assert.Equal("account_invalidated", await original.ErrorAsync("shop_buy_cash_2", ("item", "pack1")));
        Assert.Equal("email_not_found", (string)(await original.OkAsync("account_recover", ("email", "else@example.com")))["recover_error"]!);

        // Builds a client from the two returned values alone, which proves that they are enough to
        // reach the old account.
        var recovered = new Player(_server, (string)done["user_id"]!, token);
        Assert.Equal(name, (string)(await recovered.DataAsync())["username"]!);
        // The completed recovery has used up the code, so sending it a second time fails.
        Assert.Equal("invalid_code", (string)(await device.OkAsync("account_recover_verify", ("email", "owner@example.com"), ("code", code), ("confirm", 1)))["recover_error"]!);

        // The old device can take the account back with a new code.
        await original.OkAsync("account_recover", ("email", "owner@example.com"));
        // Sent with the invalidated token, which the recovery flow still accepts. Without that
        // exception the first owner would have no way back.
        var back = (JsonObject)await original.OkAsync("account_recover_verify", ("email", "owner@example.com"), ("code", Code("owner@example.com")), ("confirm", 1));
        Assert.Equal("recovered", (string)back["recover_ok"]!);
        // The hand-over works the same in both directions: now the token of the other device is
        // the one that is retired.
        Assert.Equal("account_invalidated", await recovered.ErrorAsync("user_data"));
    }

    [Fact]
    public async Task NoTokenOrCodeReachesTheLogOrTheDatabaseInClear()
    {
        var p = await SecuredAsync("quiet@example.com");
        await p.OkAsync("account_recover", ("email", "quiet@example.com"));
        var code = Code("quiet@example.com");
        // The player recovers the account it already holds, which issues a new token and retires
        // the one in p.
        var done = (JsonObject)await p.OkAsync("account_recover_verify", ("email", "quiet@example.com"), ("code", code), ("confirm", 1));
        var token = (string)done["access_token"]!;
        await p.ErrorAsync("user_data");   // the old token, refused

        // What the database holds, as raw text: its files on SQLite, every stored value of the tables on PostgreSQL.
        static string Text(object? v) => v is byte[] bytes ? System.Text.Encoding.ASCII.GetString(bytes) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        // The PostgreSQL tables are read through the server, so this has to happen before it is
        // stopped. On SQLite the value stays null and the files are read afterwards.
        var stored = _server.OnPostgres
            ? string.Concat(new[] { "users", "codes", "retired_tokens" }.SelectMany(t => _server.Query("SELECT * FROM " + t)).SelectMany(r => r).Select(Text))
            : null;
        // Stopped before the log and the database files are read, so that the server no longer
        // writes to them.
        await _server.Server.StopAsync();
        var log = File.ReadAllText(_server.Server.LogFile);
        // Proves that mails left a trace in the log, so the absences checked below are not those
        // of an empty file.
        Assert.Contains("[Mail]", log);
        Assert.DoesNotContain(token, log);
        Assert.DoesNotContain(p.Token, log);
        Assert.DoesNotContain(TestServer.Suffix, log);
        Assert.DoesNotContain("X-Empire-Code", log);
        Assert.DoesNotContain("quiet@example.com", log);
        // SQLite can keep recent writes in the -wal file beside the database, so both are
        // searched. That file may be missing after a stop, hence the check for existence.
        var text = stored ?? string.Concat(new[] { "", "-wal" }.Select(s => _server.Server.DatabasePath + s).Where(File.Exists)
            .Select(f => System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(f))));
        // The address is stored as readable text. Finding it shows that the search works on this
        // data, which gives the two absences below their meaning.
        Assert.Contains("quiet@example.com", text);
        Assert.DoesNotContain(token, text);
        Assert.DoesNotContain(p.Token, text);
        // A base64 character carries 6 bits: 22 of them give 132, while 21 would give only 126.
        Assert.True(token.Length >= 22);   // at least 128 bits in base64
    }
}
