using System.Globalization;
using HenLens.Config;

namespace HenLens.Net;

/// <summary>Pure display and naming helpers: IPFS links, prices, addresses, cache file names, trade labels, media kinds.</summary>
public static class HicetnuncHelper
{
    /// <summary>The objkt marketplace's display name in trade labels; a setting of the build.</summary>
    public static string ObjktMarketplaceName => AppSettings.Current.Sites.ObjktName;

    /// <summary>The marketplace's one name wherever the user reads it.</summary>
    public const string MarketplaceName = "hic et nunc";

    /// <summary>At least five characters that begin with "ipfs" (case-sensitive).</summary>
    public static bool isIpfsLink(string targetUrl) => targetUrl.Length >= 5 && targetUrl.StartsWith("ipfs", StringComparison.Ordinal);

    /// <summary>The text with every "ipfs://" removed.</summary>
    public static string ToIpfsID(string ipfsAddress) => ipfsAddress.Replace("ipfs://", "", StringComparison.Ordinal);

    /// <summary>Mutez to tez, cut (not rounded) to two decimals; a negative price gives 0 from -9999 up.</summary>
    public static double ToCoinPrice(long rawPrice) => (rawPrice / 10000) / 100.0;

    /// <summary>What a view shows for a value it does not have: one dash, the same everywhere.</summary>
    public const string NoValue = "—";

    /// <summary>
    /// Tez to the mutez, with trailing zeros dropped and digit grouping: a price of a few mutez is not 0, and a
    /// price is never negative (none is <see cref="NoValue"/>).
    /// </summary>
    public static string ToDisplayPrice(long rawPrice, bool withMark)
    {
        if (rawPrice < 0) return NoValue;
        var text = (rawPrice / 1_000_000m).ToString("#,0.######", CultureInfo.CurrentCulture);
        return withMark ? text + " ꜩ" : text;
    }

    /// <summary>First five characters, "...", last five; a text shorter than five is returned as it is.</summary>
    public static string ToAddressDisplayFormat(string userAddress) =>
        userAddress.Length < 5 ? userAddress : userAddress[..5] + "..." + userAddress[^5..];

    public static bool isValidAddress(string inputAddress) => inputAddress.Length == 36;

    /// <summary>
    /// A real Tezos account or contract address: 36 characters, tz1, tz2, tz3, tz4 or KT1, base58 whose
    /// base58check checksum holds. Length alone lets blanks, dots or pasted junk through as accounts.
    /// </summary>
    public static bool isTezosAddress(string inputAddress) => TezosAddress.IsValid(inputAddress);

    /// <summary>The text without surrounding whitespace (a pasted newline or tab), for address fields.</summary>
    public static string TrimAddressInput(string input) => input.Trim();

    /// <summary>File-name stem of a cached image role.</summary>
    public static string cacheTypeToString(CacheImageType cacheType) => cacheType switch
    {
        CacheImageType.Source => "sourceCache",
        CacheImageType.Display => "displayCache",
        CacheImageType.Thumbnail => "thumbnailCache",
        CacheImageType.ZorvThumbnail => "zorv-thumbnail",
        _ => "",
    };

    /// <summary>Two-line label of a trade kind.</summary>
    public static string tradeTypeToString(TradeType type) => type switch
    {
        TradeType.HicetnuncSwap => MarketplaceName + "\nCollect",
        TradeType.TeiaSwap => "Teia\nCollect",
        TradeType.ObjktAsk => ObjktMarketplaceName + "\nCollect",
        TradeType.ObjktBid => ObjktMarketplaceName + "\nOffer",
        TradeType.ObjktEnglishAuction => ObjktMarketplaceName + "\nHighest Bid",
        TradeType.ObjktDutchAuction => ObjktMarketplaceName + "\nPrice Down",
        _ => "",
    };

    public static ObjktMediaType stringToMediaType(string mediaTypeString) => mediaTypeString switch
    {
        "image/jpeg" => ObjktMediaType.Jpg,
        "image/png" => ObjktMediaType.Png,
        "image/gif" => ObjktMediaType.Gif,
        "video/mp4" => ObjktMediaType.VideoMp4,
        "application/x-directory" => ObjktMediaType.Html,
        "image/svg+xml" => ObjktMediaType.Svg,
        "model/gltf-binary" => ObjktMediaType.Gltf,
        "video/quicktime" => ObjktMediaType.VideoQuicktime,
        "video/webm" => ObjktMediaType.VideoWebm,
        "audio/mpeg" => ObjktMediaType.AudioMpeg,
        "audio/wav" => ObjktMediaType.AudioWav,
        "audio/ogg" => ObjktMediaType.AudioOgg,
        "audio/flac" => ObjktMediaType.AudioFlac,
        "application/pdf" => ObjktMediaType.Pdf,
        _ => ObjktMediaType.Unknown,
    };

    /// <summary>A work that is only heard: it plays under its cover picture.</summary>
    public static bool IsSound(ObjktMediaType type) => type is ObjktMediaType.AudioMpeg or ObjktMediaType.AudioWav or ObjktMediaType.AudioOgg or ObjktMediaType.AudioFlac;

    /// <summary>Royalties in tenths of a percent as a percentage: 25 gives "2.5%".</summary>
    public static string toDisplayRoyalties(int royalties) => ((float)royalties / 10f).ToString(CultureInfo.CurrentCulture) + "%";

    /// <summary>The objkt marketplace's page of an English auction.</summary>
    public static string GetEnglishAuctionUrlById(int auctionId) => AppSettings.Current.Sites.Objkt + "/auction/e/" + AuctionHash(auctionId);

    /// <summary>The objkt marketplace's page of a Dutch auction.</summary>
    public static string GetDutchAuctionUrlById(int auctionId) => AppSettings.Current.Sites.Objkt + "/auction/d/" + AuctionHash(auctionId);

    // The marketplace's links carry the id as a salted Hashids hash of at least eight characters.
    static string AuctionHash(int auctionId) => new HashidsNet.Hashids(AppSettings.Current.AuctionSalt, 8).Encode(auctionId);
}
