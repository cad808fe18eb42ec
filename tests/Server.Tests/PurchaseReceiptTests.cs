/*
 * Checks that iap_success credits gold only for a receipt that is signed with the store's key and
 * matches the player, transaction and product claimed. Player.Purchase builds the fields of a
 * purchase and TestServer.Receipt signs a receipt, so each test can spoil one part and leave the
 * rest valid. Gold is read before and after, because an error answer alone would not prove that
 * nothing was credited. The last two tests start servers of their own with a different store key
 * setting.
 */
using System.Security.Cryptography;

namespace Empire.Server.Tests;

/// <summary>Gold is credited on the store's signed word only; the client's digest alone buys nothing.</summary>
public sealed class PurchaseReceiptTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// On the curve the server requires, so a receipt signed with it can only fail on the signature
    /// and not on the kind of key.
    /// </summary>
    private static readonly ECDsa s_otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>(case, receipt for the player p claiming 550 gold in transaction "T-1"; null = no receipt field)</summary>
    public static TheoryData<string, Func<TestServer, Player, Player, string?>> Forged => new()
    {
        { "made up", (_, _, _) => "eyJ0cmFuc2FjdGlvbl9pZCI6IlQtMSJ9.AAAA" },
        { "signed by another key", (s, p, _) => s.Receipt("T-1", "many_goldbars", p.Id, key: s_otherKey) },
        { "another transaction", (s, p, _) => s.Receipt("T-2", "many_goldbars", p.Id) },
        { "a smaller product", (s, p, _) => s.Receipt("T-1", "few_goldbars", p.Id) },
        { "another player's", (s, _, other) => s.Receipt("T-1", "many_goldbars", other.Id) },
        { "from the future", (s, p, _) => s.Receipt("T-1", "many_goldbars", p.Id, s.Clock.UtcNow.ToUnixTimeSeconds() + 3600) },
        { "too old", (s, p, _) => s.Receipt("T-1", "many_goldbars", p.Id, s.Clock.UtcNow.ToUnixTimeSeconds() - 31 * 86400) },
    };

    /// <summary>
    /// The cases are functions because a receipt needs the running server's clock and the ids of
    /// players registered inside the test. The two time cases lie one hour ahead of that clock and
    /// 31 days (31 * 86400 seconds) behind it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forged))]
    public async Task AValidDigestWithoutTheStoresReceiptCreditsNothing(string what, Func<TestServer, Player, Player, string?> receipt)
    {
        var p = await _server.RegisterAsync();
        var other = await _server.RegisterAsync();
        var gold = (int)(await p.DataAsync())["gold"]!;
        // Compared through Assert.True so that the failure message can carry the name of the case.
        Assert.True("invalid_receipt" == await p.ErrorAsync("iap_success", p.Purchase("T-1", 550, receipt: receipt(_server, p, other))), what);
        Assert.Equal(gold, (int)(await p.DataAsync())["gold"]!);
        // The genuine receipt still works afterwards: a refused forgery does not use up the transaction.
        await p.OkAsync("iap_success", p.Purchase("T-1", 550));
        Assert.Equal(gold + 550, (int)(await p.DataAsync())["gold"]!);
    }

    [Fact]
    public async Task MadeUpTransactionsWithTheShippedDigestMintNoGold()
    {
        var p = await _server.RegisterAsync();
        var gold = (int)(await p.DataAsync())["gold"]!;
        // Thirty different transaction ids, so no refusal can be put down to a repeated one.
        foreach (var id in Enumerable.Range(0, 30).Select(i => "forged-" + i))
        {
            // Dropping only the receipt keeps the remaining purchase fields, digest included, as
            // the client would send them.
            var fields = p.Purchase(id, 14000).Where(f => f.Item1 != "receipt").ToArray();
            Assert.Equal("missing_field", await p.ErrorAsync("iap_success", fields));
            Assert.Equal("invalid_receipt", await p.ErrorAsync("iap_success", [.. fields, ("receipt", "x.y")]));
        }
        Assert.Equal(gold, (int)(await p.DataAsync())["gold"]!);
    }

    [Fact]
    public async Task AReceiptMadeOutToOnePlayerIsNotCashedByAnother()
    {
        var owner = await _server.RegisterAsync();
        var thief = await _server.RegisterAsync();
        var receipt = _server.Receipt("T-9", "many_goldbars", owner.Id);
        // The order matters: the other player tries first, and the owner's success afterwards
        // shows that the refusal did not spend the receipt. Only the owner's second use is
        // answered with receipt_used.
        Assert.Equal("invalid_receipt", await thief.ErrorAsync("iap_success", thief.Purchase("T-9", 550, receipt: receipt)));
        await owner.OkAsync("iap_success", owner.Purchase("T-9", 550, receipt: receipt));
        Assert.Equal("receipt_used", await owner.ErrorAsync("iap_success", owner.Purchase("T-9", 550, receipt: receipt)));
    }

    [Fact]
    public async Task WithoutAStoreKeyNothingIsCredited()
    {
        await using var server = await TestServer.StartAsync(o => o.Settings["Purchases:StorePublicKey"] = "");
        var p = await server.RegisterAsync();
        // Purchase attaches the receipt that is accepted elsewhere in this class, and here even
        // that one is refused.
        Assert.Equal("invalid_receipt", await p.ErrorAsync("iap_success", p.Purchase("T-1", 550)));
    }

    [Fact]
    public async Task AStoreKeyThatIsNoP256PublicKeyStopsTheStart()
    {
        // A genuine elliptic curve key on the wrong curve, so the start has to check the curve and
        // not merely that the text can be read as a key.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestServer.StartAsync(o => o.Settings["Purchases:StorePublicKey"] = Empire.Rules.StoreReceipt.PublicKeyText(p384)));
        // The message must name the setting, so that whoever configures the server knows which
        // entry to correct.
        Assert.Contains("Purchases:StorePublicKey", error.Message);
    }
}
