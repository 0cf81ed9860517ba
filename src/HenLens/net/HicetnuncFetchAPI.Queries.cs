/*
 * Turns questions about users, objkts and artists into GraphQL requests. A method starts from
 * Parameters(), adds its values under the names its template uses, and passes both to SendGraphQl,
 * which sends the request and parses the answer. Settings are read anew at every call, and
 * SendGraphQl refills the template fields first when the dialect has changed. Two questions can be
 * answered without a request: the holder's profile in the TezTok dialect, and the recent creations
 * of an empty artist list. Failures and cancellation reach the caller through the returned task.
 */
using HenLens.Engine;
using HenLens.Config;

namespace HenLens.Net;

// The catalogue of indexer questions: one template each, filled and sent by the common pattern.
public sealed partial class HicetnuncFetchAPI
{
    public static string TZPROFILES_ENDPOINT => AppSettings.Current.Hosts.ProfileIndexer + "/v1/graphql";

    /// <summary>The placeholder of the marketplace's own token contract, which every objkt marketplace filter names.</summary>
    public const string TokenContractPlaceholder = "tokenContract";

    // The objkt marketplace's tables hold every FA2 contract's tokens; the templates keep to ours.
    static GraphQueryParameters Parameters()
    {
        // A new set per call: callers add their own names to it, and several questions may be in
        // flight at once.
        var p = new GraphQueryParameters();
        p.Add(TokenContractPlaceholder, AppSettings.Current.TokenContract);
        return p;
    }

    /// <summary>
    /// An id list under its own name, as numbers, and as text under the name with "TextList" for "List":
    /// TezTok's token_id is text and refuses numbers.
    /// </summary>
    static void AddIds(GraphQueryParameters p, string name, long[] ids)
    {
        // Both forms are added in either dialect, so callers need not know which one the template
        // reads. For ids 5 and 12, "objktIdList" holds the numbers and "objktIdTextList" holds "5"
        // and "12".
        p.Add(name, ids);
        p.Add(TextListName(name), ids.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>
    /// "objktList" becomes "objktTextList"; a name without the ending only gains one, so "ids"
    /// becomes "idsTextList". The match is case-sensitive.
    /// </summary>
    public static string TextListName(string name) => (name.EndsWith("List", StringComparison.Ordinal) ? name[..^4] : name) + "TextList";

    /// <summary>TezTok keeps no profiles of holders: the answer is the Parts' one of an address without a holder row.</summary>
    static readonly string NoHolderAnswer = "{\"data\":{\"hic_et_nunc_holder\":[]}}";

    public Task<JsonValue> GetUserMetadataHicdex(string userAddress, CancellationToken ct = default)
    {
        Log.Debug("getting user metadata from hicdex");
        // An empty holder list reads as a user without a profile, whereas JsonValue.None would
        // throw when a member is read. It is parsed afresh each time because a JsonValue object
        // can be changed through Set.
        if (AppSettings.Current.Dialect == IndexerDialect.Teztok) return Task.FromResult(JsonValue.Parse(NoHolderAnswer));
        var p = Parameters();
        p.Add("userAddress", userAddress);
        return SendGraphQl(userMetadataQuery, p, ct: ct);
    }

    public Task<JsonValue> GetUserMetadataTzprofile(string userAddress, CancellationToken ct = default)
    {
        Log.Debug("getting user metadata from tzprofile");
        var p = Parameters();
        p.Add("userAddress", userAddress);
        // The explicit address does more than route the request: SendGraphQl then skips the TezTok
        // reader, so this answer keeps its own shape in both dialects.
        return SendGraphQl(userMetadataTzprofile, p, TZPROFILES_ENDPOINT, ct: ct);
    }

    public Task<JsonValue> GetUserCollection(string userAddress, CancellationToken ct = default)
    {
        Log.Debug("getting collection");
        var p = Parameters();
        p.Add("userAddress", userAddress);
        return SendGraphQl(userCollectionQuery, p, ct: ct);
    }

    public Task<JsonValue> GetUserOwnSellData(string userAddress, long[] tokenIds, CancellationToken ct = default)
    {
        Log.Debug("getting user selling data");
        var p = Parameters();
        p.Add("userAddress", userAddress);
        AddIds(p, "objktIdList", tokenIds);
        return SendGraphQl(userOwnSellDataQuery, p, ct: ct);
    }

    public Task<JsonValue> GetUserPurchaseRecord(string userAddress, long[] tokenIds, CancellationToken ct = default)
    {
        Log.Debug("getting objkts metadata");
        var p = Parameters();
        p.Add("userAddress", userAddress);
        AddIds(p, "objktIdList", tokenIds);
        return SendGraphQl(userPurchaseRecordQuery, p, ct: ct);
    }

    public Task<JsonValue> GetUserRecentSell(string userAddress, UserSellQueryType _type, CancellationToken ct = default)
    {
        Log.Debug("getting user recent sell metadata");
        var p = Parameters();
        p.Add("userAddress", userAddress);
        // Every kind other than OnlySecondary gets the general query.
        return SendGraphQl(_type == UserSellQueryType.OnlySecondary ? userRecentSellSecondaryQuery : userRecentSellQuery, p, ct: ct);
    }

    public Task<JsonValue> GetUserRecentTrades(string userAddress, UserTradeQueryType _type, CancellationToken ct = default)
    {
        Log.Debug("getting objkts metadata");
        var p = Parameters();
        p.Add("userAddress", userAddress);
        // The field's own object must be passed on, not a copy: SendGraphQl finds the template's
        // name by reference, and without a name a TezTok answer would be parsed as plain JSON.
        return SendGraphQl(TradesTemplate(_type), p, ct: ct);
    }

    /// <summary>The template of a kind of user trades.</summary>
    public GraphQueryString TradesTemplate(UserTradeQueryType type) => type switch
    {
        UserTradeQueryType.OnlySell => userRecentTradesSellQuery,
        UserTradeQueryType.OnlyResell => userRecentTradesSellOthersQuery,
        UserTradeQueryType.OnlyBought => userRecentTradesBoughtQuery,
        _ => userRecentTradesQuery,
    };

    public Task<JsonValue> GetObjktsMetadata(long[] tokenIds, CancellationToken ct = default)
    {
        Log.Debug("getting objkts metadata");
        var p = Parameters();
        AddIds(p, "objktIdList", tokenIds);
        // Long id lists can bring answers above LargeAnswerBytes (32 * 1024 = 32768 bytes), which
        // SendGraphQl parses on a worker.
        return SendGraphQl(objktsMetadataQuery, p, ct: ct);
    }

    public Task<JsonValue> GetObjktsMarketOverview(long[] tokenIds, CancellationToken ct = default)
    {
        Log.Debug("getting objkts metadata");
        var p = Parameters();
        AddIds(p, "objktIdList", tokenIds);
        // UTC, cut to whole seconds and taken at the call, so a repeated question carries a new
        // time.
        p.Add("currentTime", UtcNowText());
        return SendGraphQl(objktsMarketOverviewQuery, p, ct: ct);
    }

    public Task<JsonValue> GetObjktsAvailableSwaps(long[] tokenIds, CancellationToken ct = default)
    {
        Log.Debug("getting objkts availableSwaps");
        var p = Parameters();
        // The name here is "objktList", not "objktIdList", so the text form is "objktTextList";
        // renaming it means changing the templates too.
        AddIds(p, "objktList", tokenIds);
        return SendGraphQl(objktsAvailableSwapsQuery, p, ct: ct);
    }

    public Task<JsonValue> GetObjktMarketStatus(long tokenId, CancellationToken ct = default)
    {
        Log.Debug("getting objkt market status");
        // Taken once, so that the logged time is exactly the one sent.
        string now = UtcNowText();
        Log.Debug("current time str: " + now);
        var p = Parameters();
        p.Add("objktId", tokenId);
        p.Add("currentTime", now);
        Log.Debug("processed query");
        // SendGraphQl logs afterBuild once the request is built, before sending it.
        return SendGraphQl(objktMarketStatusQuery, p, afterBuild: "got request?", ct: ct);
    }

    public Task<JsonValue> GetObjktTradeHistory(long tokenId, CancellationToken ct = default)
    {
        Log.Debug("getting objkts metadata");
        var p = Parameters();
        p.Add("objktId", tokenId);
        return SendGraphQl(tradeHistoryByObjktIdQuery, p, ct: ct);
    }

    public Task<JsonValue> GetObjktLastSoldPrices(long[] tokenIds, CancellationToken ct = default)
    {
        Log.Debug("getting objkts last sold");
        var p = Parameters();
        AddIds(p, "objktIdList", tokenIds);
        return SendGraphQl(objktLastSoldQuery, p, ct: ct);
    }

    public Task<JsonValue> GetObjktIdsByArtistIds(string[] artistList, CancellationToken ct = default)
    {
        Log.Debug("get artist creations");
        // The length test keeps an empty list from throwing here; the question is then still sent
        // with no artists.
        Log.Debug("target artist:: " + (artistList.Length > 0 ? artistList[0] : ""));
        var p = Parameters();
        p.Add("artistList", artistList);
        return SendGraphQl(objktsByArtistIdQuery, p, ct: ct);
    }

    /// <summary>Creations since <paramref name="timeString"/>, newest first; with no artists nothing is sent and there is no value.</summary>
    public Task<JsonValue> GetObjktIdsByArtistIdsLimitedTime(string[] artistList, string timeString, CancellationToken ct = default)
    {
        if (artistList.Length == 0)
        {
            Log.Debug("No Followed Artists");
            // None is also what an empty body parses to. Reading a member of it throws
            // JsonNoValueException, so callers need to test IsNoValue first.
            return Task.FromResult(JsonValue.None);
        }
        Log.Debug("get artist creations");
        Log.Debug("target artist:: " + artistList[0]);
        var p = Parameters();
        p.Add("artistList", artistList);
        // Passed on unchanged and unchecked: the caller must supply a time in the form the
        // template's filter accepts.
        p.Add("timeString", timeString);
        return SendGraphQl(objktsByArtistLimitTimeQuery, p, ct: ct);
    }
}
