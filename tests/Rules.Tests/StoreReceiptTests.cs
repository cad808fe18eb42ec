/*
 * Checks StoreReceipt, a payload and an ECDSA signature joined by a dot, and PurchaseDigest, an
 * MD5 over joined values. The receipt tests sign with one key pair made for the run, then damage
 * the text or sign a wrong payload and expect Verify to return null instead of throwing. The
 * digest tests compute the expected value independently and compare.
 */
using System.Security.Cryptography;
using System.Text;

namespace Empire.Rules.Tests;

public sealed class StoreReceiptTests
{
    /// <summary>
    /// Created once and shared by the tests of this class, which is why none of them disposes of
    /// it.
    /// </summary>
    private static readonly ECDsa s_store = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly StoreReceipt s_receipt = new("GPA.1234-5678", "many_goldbars", "42", 1_748_952_000);

    /// <summary>
    /// Writes base64url without padding, the alphabet a receipt uses, so that hand-made payloads
    /// get as far as the check under test.
    /// </summary>
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Fact]
    public void ASignedReceiptReadsBackThroughThePublicKeyAlone()
    {
        // The key goes through its text form and comes back without its private half, which shows
        // that verifying needs nothing secret.
        using var publicOnly = StoreReceipt.ReadPublicKey(StoreReceipt.PublicKeyText(s_store));
        Assert.Equal(s_receipt, StoreReceipt.Verify(s_receipt.Sign(s_store), publicOnly));
        var pem = s_store.ExportSubjectPublicKeyInfoPem();
        using var fromPem = StoreReceipt.ReadPublicKey(pem);
        Assert.Equal(s_receipt, StoreReceipt.Verify(s_receipt.Sign(s_store), fromPem));
    }

    /// <summary>
    /// Each entry turns a valid receipt into one that must be refused. The changed payload keeps
    /// the old signature, so it is well formed and fails on the signature alone. The added asterisk
    /// spoils the alphabet even when the receipt holds no minus sign to replace.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Forgeries => new()
    {
        { "empty", _ => "" },
        { "no signature", t => t[..t.IndexOf('.')] },
        { "two dots", t => t + ".AA" },
        { "payload changed after signing", t => B64("""{"transaction_id":"GPA.1234-5678","product":"mega_pile_goldbars","player":"42","time":1748952000}""") + t[t.IndexOf('.')..] },
        { "signature of another key", _ => s_receipt.Sign(ECDsa.Create(ECCurve.NamedCurves.nistP256)) },
        { "signature cut short", t => t[..^4] },
        { "not base64url", t => t.Replace('-', '+') + "*" },
        { "too long", t => t + new string('A', StoreReceipt.MaxLength) },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AForgedOrDamagedReceiptIsNotRead(string what, Func<string, string> forge)
    {
        // The name of the case is passed as the message, so a failure tells which forgery got
        // through.
        Assert.True(StoreReceipt.Verify(forge(s_receipt.Sign(s_store)), s_store) is null, what);
    }

    [Theory]
    [InlineData("""{"transaction_id":"t","product":"p","player":"1"}""")]
    [InlineData("""{"transaction_id":"t","product":"p","player":1,"time":5}""")]
    [InlineData("""{"transaction_id":"t","product":"p","player":"1","time":5,"gold":99999}""")]
    [InlineData("""{"transaction_id":"","product":"p","player":"1","time":5}""")]
    [InlineData("""["t","p","1",5]""")]
    public void ASignedPayloadOfTheWrongShapeIsNotRead(string payload)
    {
        var bytes = Encoding.UTF8.GetBytes(payload);
        // The signature is valid and in the fixed-length format that receipts use, so the shape of
        // the payload is the only reason left for refusal. In another format the test would pass
        // without ever reaching that check.
        var signature = s_store.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var text = B64(payload) + "." + Convert.ToBase64String(signature).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Null(StoreReceipt.Verify(text, s_store));
    }

    [Fact]
    public void OnlyP256KeysAreAccepted()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The P-384 text is a well-formed key, so it is the curve that gets refused.
        Assert.ThrowsAny<CryptographicException>(() => StoreReceipt.ReadPublicKey(StoreReceipt.PublicKeyText(p384)));
        Assert.ThrowsAny<Exception>(() => StoreReceipt.ReadPublicKey("not a key"));
    }
}

public sealed class PurchaseDigestTests
{
    [Fact]
    public void TheDigestIsTheLowercaseMd5OfIdTypeAmountAndSuffix()
    {
        // The four parts are joined without separators, "abc" + "gold" + "500" + suffix, and
        // hashed as UTF-8.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("abcgold500qwertyuiopasdfg")));
        Assert.Equal(expected, PurchaseDigest.Compute("abc", "gold", 500, "qwertyuiopasdfg"));
        Assert.True(PurchaseDigest.Matches(expected, "abc", "gold", 500, "qwertyuiopasdfg"));
        Assert.False(PurchaseDigest.Matches(expected, "abc", "gold", 501, "qwertyuiopasdfg"));
        // The comparison is case-sensitive: the same digest in capitals does not match.
        Assert.False(PurchaseDigest.Matches(expected.ToUpperInvariant(), "abc", "gold", 500, "qwertyuiopasdfg"));
        // Keeps the length of 32 but ends in g, which is no hex digit and so differs from any real
        // digest.
        Assert.False(PurchaseDigest.Matches(expected[..31] + "g", "abc", "gold", 500, "qwertyuiopasdfg"));
    }
}
