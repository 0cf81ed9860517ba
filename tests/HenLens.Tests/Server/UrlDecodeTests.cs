/*
 * Pins down the two decoders of HttpUtility, which both resolve percent escapes but differ on the
 * plus sign: UrlDecode makes it a blank, UrlDecodePath leaves it.
 */
using HenLens.Server;

namespace HenLens.Tests.Server;

public sealed class UrlDecodeTests
{
    /// <summary>
    /// Text is decoded once: %252e gives %2e, not a dot. In %%41 the first percent sign stays and
    /// %41 becomes A.
    /// </summary>
    [Theory]
    [InlineData("/plain/path.html", "/plain/path.html")]
    [InlineData("/a%20b", "/a b")]
    [InlineData("a+b", "a b")]
    [InlineData("%2e%2E/x", "../x")]
    [InlineData("%u0041%u00e9", "Aé")]
    [InlineData("%C3%A9t%C3%A9", "été")]
    [InlineData("100%", "100%")]
    [InlineData("%%41", "%A")]
    [InlineData("%zz", "%zz")]
    [InlineData("%4", "%4")]
    [InlineData("%u12", "%u12")]
    [InlineData("%252e", "%2e")]
    public void Decodes_escapes_and_keeps_what_starts_none(string text, string expected) =>
        Assert.Equal(expected, HttpUtility.UrlDecode(text));

    [Theory]
    [InlineData("/objkt/1/artifact/a+b.png", "/objkt/1/artifact/a+b.png")]
    [InlineData("/a%2Bb%20c", "/a+b c")]
    [InlineData("/plain", "/plain")]
    public void A_path_keeps_its_plus_signs(string text, string expected) =>
        Assert.Equal(expected, HttpUtility.UrlDecodePath(text));
}
