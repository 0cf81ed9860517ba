/*
 * Fixes how HicetnuncHelper turns prices, links, addresses, enum values, mime types and royalties
 * into the text or number the app uses. The tests are tables of input and expected result, and a
 * row at the edge of a rule says more than the method's name. They share no state of their own;
 * only the price and royalty texts touch the current culture, which they set and then restore.
 */
using System.Globalization;
using HenLens.Net;

namespace HenLens.Tests;

public sealed class HicetnuncHelperTests
{
    [Theory]
    // A missing price is one dash, with or without the tez sign.
    [InlineData(-1, true, "—")]
    [InlineData(-1, false, "—")]
    [InlineData(0, true, "0 ꜩ")]
    // To the mutez, trailing zeros dropped: nothing is cut or rounded away.
    [InlineData(1999999, false, "1.999999")]
    [InlineData(2500000, false, "2.5")]
    [InlineData(2000000, false, "2")]
    [InlineData(50000, false, "0.05")]
    [InlineData(9999, false, "0.009999")]
    [InlineData(1, true, "0.000001 ꜩ")]
    [InlineData(1234500000, true, "1,234.5 ꜩ")]
    [InlineData(10_000_000_000_000_000, true, "10,000,000,000 ꜩ")]
    public void DisplayPrice(long mutez, bool withMark, string expected)
    {
        // The rows use the invariant culture's point and comma, so the culture is fixed for the
        // call. The finally block restores it even after a failed assertion, so that later tests
        // do not inherit it.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, HicetnuncHelper.ToDisplayPrice(mutez, withMark)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Cut to two decimals toward zero, not rounded: 9999 mutez are 0.009999 tez and give 0, where
    /// rounding would give 0.01. Small negative amounts become 0 for the same reason, and -20000
    /// stays -0.02.
    /// </summary>
    [Theory]
    [InlineData(1234567, 1.23)]
    [InlineData(9999, 0)]
    [InlineData(-1, 0)]
    [InlineData(-5, 0)]
    [InlineData(-20000, -0.02)]
    public void CoinPrice(long mutez, double tez) => Assert.Equal(tez, HicetnuncHelper.ToCoinPrice(mutez));

    /// <summary>
    /// One slash after the colon is enough, but the prefix must be lower case and stand at the
    /// start.
    /// </summary>
    [Theory]
    [InlineData("ipfs", false)]
    [InlineData("ipfs:/", true)]
    [InlineData("ipfs://Qm", true)]
    [InlineData("IPFS://x", false)]
    [InlineData("https://ipfs.io", false)]
    [InlineData("", false)]
    public void IpfsLink(string text, bool expected) => Assert.Equal(expected, HicetnuncHelper.isIpfsLink(text));

    /// <summary>
    /// The prefix is removed wherever it occurs, not only at the start, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("QmBare", "QmBare")]
    [InlineData("ipfs://QmA", "QmA")]
    [InlineData("ipfs://QmA/ipfs://x", "QmA/x")]
    public void IpfsId(string text, string expected) => Assert.Equal(expected, HicetnuncHelper.ToIpfsID(text));

    /// <summary>
    /// Only the length is tested: 36 characters pass, 35 and 37 do not. A yes here does not mean
    /// that Login accepts the text.
    /// </summary>
    [Theory]
    [InlineData("tz1abcdefghijklmnopqrstuvwxyz0123456", true)]
    [InlineData("tz1abcdefghijklmnopqrstuvwxyz012345", false)]
    [InlineData("tz1abcdefghijklmnopqrstuvwxyz01234567", false)]
    public void ValidAddressIsAnyText36Long(string text, bool expected) => Assert.Equal(expected, HicetnuncHelper.isValidAddress(text));

    /// <summary>
    /// Joins the first five and the last five characters. With exactly five the two parts are the
    /// same text, and anything shorter comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("tz1abcdefghijklmnopqrstuvwxyz0123456", "tz1ab...23456")]
    [InlineData("abcde", "abcde...abcde")]
    [InlineData("abc", "abc")]
    public void AddressDisplay(string text, string expected) => Assert.Equal(expected, HicetnuncHelper.ToAddressDisplayFormat(text));

    /// <summary>
    /// These stems are file names in the objkt folders, so changing one would leave images already
    /// stored under the old name unfound. A value outside the enum gives an empty text and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(CacheImageType.Source, "sourceCache")]
    [InlineData(CacheImageType.Display, "displayCache")]
    [InlineData(CacheImageType.Thumbnail, "thumbnailCache")]
    [InlineData(CacheImageType.ZorvThumbnail, "zorv-thumbnail")]
    [InlineData((CacheImageType)9, "")]
    public void CacheFileStem(CacheImageType type, string expected) => Assert.Equal(expected, HicetnuncHelper.cacheTypeToString(type));

    /// <summary>
    /// The label has two lines, the marketplace and then the action; an undefined value gives an
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData(TradeType.HicetnuncSwap, "hic et nunc\nCollect")]
    [InlineData(TradeType.ObjktAsk, "objkt.com\nCollect")]
    [InlineData(TradeType.ObjktBid, "objkt.com\nOffer")]
    [InlineData(TradeType.ObjktEnglishAuction, "objkt.com\nHighest Bid")]
    [InlineData(TradeType.ObjktDutchAuction, "objkt.com\nPrice Down")]
    [InlineData(TradeType.TeiaSwap, "Teia\nCollect")]
    [InlineData((TradeType)6, "")]
    public void TradeLabel(TradeType type, string expected) => Assert.Equal(expected, HicetnuncHelper.tradeTypeToString(type));

    /// <summary>
    /// The comparison is exact and case-sensitive, so "IMAGE/PNG" is Unknown. A directory counts as
    /// Html.
    /// </summary>
    [Theory]
    [InlineData("image/jpeg", ObjktMediaType.Jpg)]
    [InlineData("image/png", ObjktMediaType.Png)]
    [InlineData("image/gif", ObjktMediaType.Gif)]
    [InlineData("video/mp4", ObjktMediaType.VideoMp4)]
    [InlineData("application/x-directory", ObjktMediaType.Html)]
    [InlineData("image/svg+xml", ObjktMediaType.Svg)]
    [InlineData("model/gltf-binary", ObjktMediaType.Gltf)]
    [InlineData("video/quicktime", ObjktMediaType.VideoQuicktime)]
    [InlineData("video/webm", ObjktMediaType.VideoWebm)]
    [InlineData("audio/mpeg", ObjktMediaType.AudioMpeg)]
    [InlineData("audio/wav", ObjktMediaType.AudioWav)]
    [InlineData("audio/ogg", ObjktMediaType.AudioOgg)]
    [InlineData("audio/flac", ObjktMediaType.AudioFlac)]
    [InlineData("IMAGE/PNG", ObjktMediaType.Unknown)]
    [InlineData("", ObjktMediaType.Unknown)]
    public void MediaType(string mime, ObjktMediaType expected) => Assert.Equal(expected, HicetnuncHelper.stringToMediaType(mime));

    /// <summary>
    /// Royalties are counted in tenths of a percent: 125 is 12.5%, and 100 is 10% with no trailing
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(100, "10%")]
    [InlineData(25, "2.5%")]
    [InlineData(125, "12.5%")]
    [InlineData(0, "0%")]
    public void Royalties(int royalties, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, HicetnuncHelper.toDisplayRoyalties(royalties)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
