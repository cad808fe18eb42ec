using Xunit.Abstractions;

namespace Empire.Server.Tests;

/// <summary>
/// Recovery under a sustained attack on the manual clock: every hour an attacker with a fresh account asks for a
/// recovery code to the victim's address and sends five wrong codes; every six hours the owner, on a new device of
/// their own network, asks for a code and recovers the account with it.
/// </summary>
public sealed class RecoveryUnderAttackTests(ITestOutputHelper output)
{
    private const string Victim = "victim@example.com";

    /// <summary>The number of four-character codes (32 characters each).</summary>
    private const double Codes = 32.0 * 32 * 32 * 32;

    /// <summary>The weeks simulated; EMPIRE_RECOVERY_WEEKS=52 gives the year's figures.</summary>
    private static int Weeks => int.TryParse(Environment.GetEnvironmentVariable("EMPIRE_RECOVERY_WEEKS"), out var w) && w > 0 ? w : 8;

    [Fact]
    public async Task TheOwnerAlwaysRecoversAndTheAttackerComparesOnlyItsNetworksBudget()
    {
        await using var server = await TestServer.StartAsync(o => o.Settings["RateLimits:Enabled"] = "false");
        var owner = await server.RegisterAsync("127.0.0.2");
        await owner.OkAsync("account_secure", ("email", Victim));
        await owner.OkAsync("account_secure_verify", ("email", Victim), ("code", server.Server.ReadLatestCode(Victim)!));

        int ownerTries = 0, ownerRecovered = 0, compared = 0, refused = 0, attackerRecovered = 0;
        var hours = Weeks * 7 * 24;
        for (var hour = 0; hour < hours; hour++)
        {
            var attacker = await server.RegisterAsync("127.0.0.3");
            if ((string?)(await attacker.OkAsync("account_recover", ("email", Victim)))["recover_ok"] == "verification_sent")
            {
                // Wrong codes on purpose (not the newest code, which is the attacker's own): each one compared is a
                // 1 in 32^4 chance that random guessing would have had.
                var wrong = server.Server.ReadLatestCode(Victim) == "0000" ? "1111" : "0000";
                for (var i = 0; i < 5; i++)
                {
                    var answer = await attacker.OkAsync("account_recover_verify", ("email", Victim), ("code", wrong));
                    switch ((string?)answer["recover_error"])
                    {
                        case "invalid_code": compared++; break;
                        case "too_many_failures": refused++; break;
                        default: attackerRecovered++; break;
                    }
                }
            }
            if (hour % 6 == 3)
            {
                ownerTries++;
                var device = await server.RegisterAsync("127.0.0.2");
                if ((string?)(await device.OkAsync("account_recover", ("email", Victim)))["recover_ok"] == "verification_sent"
                    && (string?)(await device.OkAsync("account_recover_verify", ("email", Victim),
                        ("code", server.Server.ReadLatestCode(Victim)!), ("confirm", 1)))["recover_ok"] == "recovered")
                    ownerRecovered++;
            }
            server.Clock.AdvanceSeconds(3600);
        }

        var chance = 1 - Math.Pow(1 - 1 / Codes, compared);
        output.WriteLine($"{Weeks} weeks: the owner recovered {ownerRecovered} of {ownerTries} times; the attacker had {compared} codes compared " +
                         $"and {refused} refused, a chance of {chance:P4} ({chance * 52.0 / Weeks:P4} a year at that rate)");
        Assert.Equal(0, attackerRecovered);
        Assert.Equal(ownerTries, ownerRecovered);
        // The network's budget: a burst of 10, then 2 a day.
        Assert.True(compared <= 10 + 2 * Weeks * 7 + 1, $"{compared} codes compared");
        Assert.True(chance * 52.0 / Weeks < 0.001, $"a chance of {chance:P4} in {Weeks} weeks");
    }
}
