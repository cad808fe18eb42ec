/*
 * Checks how a URL-encoded body is turned into fields, without starting a server. Bodies go as
 * bytes into FormFields.ParseUrlEncoded, which either gives a form whose values are read with Text
 * or throws an ApiException carrying the reason. The last test covers the step before parsing,
 * where the content type decides whether a body is such a form and whether its charset can be
 * read.
 */
using System.Text;
using Empire.Server.Http;

namespace Empire.Server.Tests;

/// <summary>The URL-encoded body as the server reads it: decoding, and everything it refuses.</summary>
public sealed class FormFieldsTests
{
    /// <summary>
    /// Empty parts between '&amp;' signs are skipped, a name without '=' has an empty value, and
    /// names are decoded like values. An escaped '=' or '&amp;' belongs to the value, since the
    /// body is split before it is decoded.
    /// </summary>
    public static TheoryData<string, string, string> Decoded() => new()
    {
        // body, field, its value
        { "a=1&b=x+y%21", "b", "x y!" },
        { "a=1&&b=2&", "b", "2" },
        { "flag&a=1", "flag", "" },
        { "name=Jos%C3%A9", "name", "José" },
        { "name=%e2%82%ac", "name", "€" },
        { "a=1%3D2%26b", "a", "1=2&b" },
        { "user%5Fid=7", "user_id", "7" },
    };

    [Theory]
    [MemberData(nameof(Decoded))]
    public void FieldsArePercentDecodedUtf8(string body, string field, string value)
    {
        var form = FormFields.ParseUrlEncoded(Encoding.ASCII.GetBytes(body));
        // A minimum length of 0 is needed for the row whose value is empty.
        Assert.Equal(value, form.Text(field, 100, minLength: 0));
    }

    [Fact]
    public void TheAppVersionReadAgainIsDecodedLikeAnyValue()
    {
        // The version each request repeats is reused from the request before; one spelled otherwise is still decoded.
        string[][] bodiesAndValues =
        [
            ["app_version=1.0.0", "1.0.0"], ["app_version=1.0.0", "1.0.0"], ["app_version=1%2E0+x", "1.0 x"],
            ["app_version=1%2B0", "1+0"], ["app_version=1+0", "1 0"], ["app_version=%31.0.0", "1.0.0"], ["app_version=1.0.0", "1.0.0"],
        ];
        // The order of the bodies matters, as a value may be reused from the call before. Plain
        // and escaped spellings alternate: after "1%2B0" gives "1+0", the body "1+0" must give "1
        // 0" and not the earlier text.
        foreach (var pair in bodiesAndValues)
            Assert.Equal(pair[1], FormFields.ParseUrlEncoded(Encoding.ASCII.GetBytes(pair[0])).Text("app_version", 32, minLength: 0));
    }

    /// <summary>
    /// Names are compared after decoding, so "%61" repeats the field "a". The last three rows go
    /// one beyond a limit of FormFields and take it from the constant, so they follow when it
    /// changes.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        // body, refusal
        { "a=%zz", "bad_form" },
        { "a=%4", "bad_form" },
        { "a=%", "bad_form" },
        { "a=%FF%FE", "bad_form" },
        { "=1", "bad_form" },
        { "a=1&a=2", "duplicate_field" },
        { "a=1&%61=2", "duplicate_field" },
        { string.Join("&", Enumerable.Range(0, FormFields.MaxFields + 1).Select(i => $"f{i}=1")), "bad_form" },
        { new string('n', FormFields.MaxNameLength + 1) + "=1", "bad_form" },
        { "a=" + new string('v', FormFields.MaxValueLength + 1), "bad_form" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void MalformedBodiesAreRefusedWithTheirReason(string body, string refusal)
    {
        var e = Assert.Throws<ApiException>(() => FormFields.ParseUrlEncoded(Encoding.ASCII.GetBytes(body)));
        Assert.Equal(refusal, e.Error);
    }

    /// <summary>
    /// The two results are independent: a type that is not URL-encoded still reports its charset as
    /// acceptable, so that flag says nothing about the type. Upper and lower case and quotes around
    /// the charset make no difference.
    /// </summary>
    [Theory]
    [InlineData("application/x-www-form-urlencoded", true, true)]
    [InlineData("Application/X-WWW-Form-UrlEncoded; charset=UTF-8", true, true)]
    [InlineData("application/x-www-form-urlencoded; charset=\"utf-8\"", true, true)]
    [InlineData("application/x-www-form-urlencoded;charset=us-ascii", true, true)]
    [InlineData("application/x-www-form-urlencoded; charset=utf-7", true, false)]
    [InlineData("application/x-www-form-urlencoded; charset=utf-16", true, false)]
    [InlineData("multipart/form-data; boundary=x", false, true)]
    [InlineData("text/plain", false, true)]
    public void OnlyUtf8AndAsciiBodiesAreRead(string contentType, bool urlEncoded, bool charsetOk)
    {
        Assert.Equal(urlEncoded, GameApi.IsUrlEncoded(contentType, out var ok));
        Assert.Equal(charsetOk, ok);
    }
}
