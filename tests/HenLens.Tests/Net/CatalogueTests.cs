/*
 * Runs the API's GraphQL operations against a local stub server that answers every request with an
 * empty data object. The constructor overwrites each template with its own name and the full set
 * of placeholders, so the text that arrives shows which template was picked and which placeholders
 * were filled. Operations lists the cases, Invoke turns a case's text into a call, and
 * PlaceholdersOf with Filled says what the sent text must have become. The remaining tests cover
 * the empty artist list, the choice of endpoint and the lookup of templates by name. xUnit builds
 * a new instance for each case, so each has its own server and request list.
 */
using System.Globalization;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests.Net;

/// <summary>Each operation fills its own template, sends it where it belongs and logs its lines.</summary>
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// Serves as the account in the single-user calls and as the first of the two artists. The
    /// artist rows expect a log line for this address alone, although B is passed as well.
    /// </summary>
    const string A = "tz1VSUr8wwNhLAzempoch5d6hLRiTh8Cjcjb";
    const string B = "tz1burnburnburnburnburnburnburjAYjjX";
    readonly StubServer _server = new();
    readonly NetWorld _world;

    /// <summary>
    /// All hosts point at the one stub, so only the request path can tell endpoints apart: most
    /// rows expect "/v1/graphql/", while the tzprofile row expects the same path without the last
    /// slash.
    /// </summary>
    public CatalogueTests()
    {
        _world = new NetWorld(NetWorld.AllAt(_server.BaseUrl));
        _server.Handler = ctx => StubServer.Reply(ctx, 200, "application/json", "{\"data\":{}}");
        // Each template names itself and carries every placeholder, so the sent text shows which was used and what was filled.
        foreach (var name in HicetnuncFetchAPI.TemplateNames)
            _world.Api.Template(name).data = name + " $$userAddress$$ $$objktIdList$$ $$objktList$$ $$objktId$$ $$artistList$$ $$timeString$$ $$currentTime$$";
    }

    /// <summary>
    /// The world goes first, while the server that its hosts point at is still listening.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The part before the colon picks the method and the part after it the query type. Several
    /// operations share the log line "getting objkts metadata", so the template column is what
    /// tells them apart. "GetUserRecentSell:7" passes the bare number 7 and expects the same
    /// template as IncludePrimary. "&lt;now&gt;" stands for the time found in the sent query, which
    /// is known only during the run.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Operations => new()
    {
        // operation, template, path, own log lines
        { "GetUserMetadataHicdex", "userMetadataQuery", "/v1/graphql/", new[] { "getting user metadata from hicdex" } },
        { "GetUserMetadataTzprofile", "userMetadataTzprofile", "/v1/graphql", new[] { "getting user metadata from tzprofile" } },
        { "GetUserCollection", "userCollectionQuery", "/v1/graphql/", new[] { "getting collection" } },
        { "GetUserOwnSellData", "userOwnSellDataQuery", "/v1/graphql/", new[] { "getting user selling data" } },
        { "GetUserPurchaseRecord", "userPurchaseRecordQuery", "/v1/graphql/", new[] { "getting objkts metadata" } },
        { "GetUserRecentSell:IncludePrimary", "userRecentSellQuery", "/v1/graphql/", new[] { "getting user recent sell metadata" } },
        { "GetUserRecentSell:OnlySecondary", "userRecentSellSecondaryQuery", "/v1/graphql/", new[] { "getting user recent sell metadata" } },
        { "GetUserRecentSell:7", "userRecentSellQuery", "/v1/graphql/", new[] { "getting user recent sell metadata" } },
        { "GetUserRecentTrades:OnlySell", "userRecentTradesSellQuery", "/v1/graphql/", new[] { "getting objkts metadata" } },
        { "GetUserRecentTrades:OnlyResell", "userRecentTradesSellOthersQuery", "/v1/graphql/", new[] { "getting objkts metadata" } },
        { "GetUserRecentTrades:OnlyBought", "userRecentTradesBoughtQuery", "/v1/graphql/", new[] { "getting objkts metadata" } },
        { "GetUserRecentTrades:Both", "userRecentTradesQuery", "/v1/graphql/", new[] { "getting objkts metadata" } },
        { "GetObjktsMetadata", "objktsMetadataQuery", "/v1/graphql/", new[] { "getting objkts metadata" } },
        { "GetObjktsMarketOverview", "objktsMarketOverviewQuery", "/v1/graphql/", new[] { "getting objkts metadata" } },
        { "GetObjktsAvailableSwaps", "objktsAvailableSwapsQuery", "/v1/graphql/", new[] { "getting objkts availableSwaps" } },
        { "GetObjktMarketStatus", "objktMarketStatusQuery", "/v1/graphql/", new[] { "getting objkt market status", "current time str: <now>", "processed query", "got request?" } },
        { "GetObjktTradeHistory", "tradeHistoryByObjktIdQuery", "/v1/graphql/", new[] { "getting objkts metadata" } },
        { "GetObjktLastSoldPrices", "objktLastSoldQuery", "/v1/graphql/", new[] { "getting objkts last sold" } },
        { "GetObjktIdsByArtistIds", "objktsByArtistIdQuery", "/v1/graphql/", new[] { "get artist creations", "target artist:: " + A } },
        { "GetObjktIdsByArtistIdsLimitedTime", "objktsByArtistLimitTimeQuery", "/v1/graphql/", new[] { "get artist creations", "target artist:: " + A } },
    };

    /// <summary>
    /// Maps the text of a case to a call with fixed arguments, which must agree with the values in
    /// Filled: 152 and 1187 here are "[152,1187]" there. A name without an arm throws, so a new row
    /// in Operations needs an arm here and an entry in PlaceholdersOf.
    /// </summary>
    Task<JsonValue> Invoke(string operation)
    {
        var api = _world.Api;
        // Two ids, so that the separator in the filled list is checked too.
        long[] ids = { 152, 1187 };
        string[] artists = { A, B };
        // A name without a colon gives one part, so parts[1] may be read only in the arms whose
        // rows all carry a suffix.
        var parts = operation.Split(':');
        return parts[0] switch
        {
            "GetUserMetadataHicdex" => api.GetUserMetadataHicdex(A),
            "GetUserMetadataTzprofile" => api.GetUserMetadataTzprofile(A),
            "GetUserCollection" => api.GetUserCollection(A),
            "GetUserOwnSellData" => api.GetUserOwnSellData(A, ids),
            "GetUserPurchaseRecord" => api.GetUserPurchaseRecord(A, ids),
            "GetUserRecentSell" => api.GetUserRecentSell(A, Enum.TryParse<UserSellQueryType>(parts[1], out var s) ? s : (UserSellQueryType)int.Parse(parts[1], CultureInfo.InvariantCulture)),
            "GetUserRecentTrades" => api.GetUserRecentTrades(A, Enum.Parse<UserTradeQueryType>(parts[1])),
            "GetObjktsMetadata" => api.GetObjktsMetadata(ids),
            "GetObjktsMarketOverview" => api.GetObjktsMarketOverview(ids),
            "GetObjktsAvailableSwaps" => api.GetObjktsAvailableSwaps(ids),
            "GetObjktMarketStatus" => api.GetObjktMarketStatus(152),
            "GetObjktTradeHistory" => api.GetObjktTradeHistory(152),
            "GetObjktLastSoldPrices" => api.GetObjktLastSoldPrices(ids),
            "GetObjktIdsByArtistIds" => api.GetObjktIdsByArtistIds(artists),
            "GetObjktIdsByArtistIdsLimitedTime" => api.GetObjktIdsByArtistIdsLimitedTime(artists, "2021-10-05T14:03:09Z"),
            _ => throw new ArgumentException(operation),
        };
    }

    // What each kind of placeholder is filled with, for the operations that have it.
    static readonly Dictionary<string, string> Filled = new()
    {
        ["$$userAddress$$"] = "\"" + A + "\"",
        ["$$objktIdList$$"] = "[152,1187]",
        ["$$objktList$$"] = "[152,1187]",
        ["$$objktId$$"] = "\"152\"",
        ["$$artistList$$"] = "[\"" + A + "\",\"" + B + "\"]",
        ["$$timeString$$"] = "\"2021-10-05T14:03:09Z\"",
    };

    /// <summary>
    /// Keyed by the name before the colon, so the variants of one operation share an entry. A
    /// placeholder that is not listed must arrive unfilled. $$currentTime$$ has no value in Filled
    /// because it depends on the moment of the call.
    /// </summary>
    static readonly Dictionary<string, string[]> PlaceholdersOf = new()
    {
        ["GetUserMetadataHicdex"] = new[] { "$$userAddress$$" },
        ["GetUserMetadataTzprofile"] = new[] { "$$userAddress$$" },
        ["GetUserCollection"] = new[] { "$$userAddress$$" },
        ["GetUserOwnSellData"] = new[] { "$$userAddress$$", "$$objktIdList$$" },
        ["GetUserPurchaseRecord"] = new[] { "$$userAddress$$", "$$objktIdList$$" },
        ["GetUserRecentSell"] = new[] { "$$userAddress$$" },
        ["GetUserRecentTrades"] = new[] { "$$userAddress$$" },
        ["GetObjktsMetadata"] = new[] { "$$objktIdList$$" },
        ["GetObjktsMarketOverview"] = new[] { "$$objktIdList$$", "$$currentTime$$" },
        ["GetObjktsAvailableSwaps"] = new[] { "$$objktList$$" },
        ["GetObjktMarketStatus"] = new[] { "$$objktId$$", "$$currentTime$$" },
        ["GetObjktTradeHistory"] = new[] { "$$objktId$$" },
        ["GetObjktLastSoldPrices"] = new[] { "$$objktIdList$$" },
        ["GetObjktIdsByArtistIds"] = new[] { "$$artistList$$" },
        ["GetObjktIdsByArtistIdsLimitedTime"] = new[] { "$$artistList$$", "$$timeString$$" },
    };

    /// <summary>
    /// Rebuilds the expected query from the template name and the operation's placeholders, then
    /// compares the whole text, so a wrong template, a missed placeholder and one filled without
    /// being listed all fail. The log is split at "sending request ..." into the operation's own
    /// lines and those of the shared sending step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_template_to_its_endpoint_with_its_values_and_log_lines(string operation, string template, string path, string[] ownLines)
    {
        // The sent time has whole seconds only, so it can lie just before the call: one made at
        // 14:03:09.8 may send 14:03:09, which is still after the bound of 14:03:08.8.
        var before = DateTime.UtcNow.AddSeconds(-1);
        var answer = _world.Await(Invoke(operation));
        var after = DateTime.UtcNow.AddSeconds(1);
        Assert.True(answer["data"].IsObject);

        // Fails on no request as well as on a second one.
        var sent = Assert.Single(_server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal(path, sent.PathAndQuery);
        Assert.Equal(HicetnuncFetchAPI.UserAgent, sent.Headers["User-Agent"]);
        Assert.Matches(@"^\S+ Android/\d+\.\d+", HicetnuncFetchAPI.UserAgent);
        // Only the start is compared, which leaves room for a charset after the media type.
        Assert.StartsWith("application/json", sent.Headers["Content-Type"]);

        // Parsing the body undoes the JSON escaping, so the quotes around filled values compare as
        // plain characters.
        string query = JsonDocument.Parse(sent.Body).RootElement.GetProperty("query").GetString()!;
        var placeholders = PlaceholdersOf[operation.Split(':')[0]];
        // Has to match the text that the constructor puts into the templates, character for
        // character.
        string expected = template + " $$userAddress$$ $$objktIdList$$ $$objktList$$ $$objktId$$ $$artistList$$ $$timeString$$ $$currentTime$$";
        // Stays null when the operation sends no time; the log lines of those rows hold no "<now>"
        // to replace.
        string? now = null;
        foreach (var ph in placeholders)
        {
            if (ph == "$$currentTime$$")
            {
                // The pattern is anchored at the end because $$currentTime$$ is the last
                // placeholder in the template.
                var m = System.Text.RegularExpressions.Regex.Match(query, "\"(\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\dZ)\"$");
                Assert.True(m.Success, query);
                now = m.Groups[1].Value;
                // Both styles are needed to get a UTC value that can be compared with the bounds;
                // the quoted 'Z' is only matched as a letter and sets no time zone.
                var t = DateTime.ParseExact(now, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                Assert.InRange(t, before, after);
                expected = expected.Replace(ph, "\"" + now + "\"");
            }
            else expected = expected.Replace(ph, Filled[ph]);
        }
        Assert.Equal(expected, query);

        var lines = _world.LogTexts();
        int sending = lines.IndexOf("sending request ...");
        // IndexOf gives -1 for a missing line and 0 for a first one, so this asks for at least one
        // line before the sending.
        Assert.True(sending > 0);
        // The query text itself may be logged before the sending, so it is taken out and the rows
        // need not list it.
        var own = lines.Take(sending).Where(l => l != query).ToArray();
        Assert.Equal(ownLines.Select(l => l.Replace("<now>", now)).ToArray(), own);
        Assert.Equal(new[] { "request result: Success  error: ", "Downloading finished!" }, lines.Skip(sending + 1).ToArray());
    }

    /// <summary>
    /// The stub would have answered with an object, so the missing value and the empty request list
    /// together show that the call ends before anything is sent.
    /// </summary>
    [Fact]
    public void Creations_since_a_time_of_no_artists_send_nothing_and_yield_no_value()
    {
        var answer = _world.Await(_world.Api.GetObjktIdsByArtistIdsLimitedTime(Array.Empty<string>(), "2021-10-05T14:03:09Z"));
        Assert.True(answer.IsNoValue);
        Assert.Equal(new[] { "No Followed Artists" }, _world.LogTexts());
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The collection query normally goes to the path with a trailing slash, as its row in
    /// Operations says. Here it must arrive at the one without, which shows that the choice is read
    /// when the request is built.
    /// </summary>
    [Fact]
    public void The_chosen_endpoint_takes_the_requests_built_after_the_choice()
    {
        GraphQlZorv.currentEndpoint = GraphQlApiEndpoint.Hdnet;
        GraphQlZorv.API_ENDPOINT = GraphQlZorv.HDNET_ENDPOINT;
        _world.Await(_world.Api.GetUserCollection(A));
        Assert.Equal("/v1/graphql", Assert.Single(_server.Requests).PathAndQuery);
    }

    [Fact]
    public void The_catalogue_is_its_template_fields_in_their_declared_order()
    {
        Assert.Equal(new[]
        {
            "userPurchaseRecordQuery", "userOwnSellDataQuery", "objktsMetadataQuery", "objktsMarketOverviewQuery", "objktLastSoldQuery",
            "userCollectionQuery", "objktsAvailableSwapsQuery", "userMetadataTzprofile", "objktsByArtistIdQuery", "objktsByArtistLimitTimeQuery",
            "tradeHistoryByObjktIdQuery", "objktMarketStatusQuery", "userRecentTradesQuery", "userRecentTradesBoughtQuery", "userRecentTradesSellQuery",
            "userRecentTradesSellOthersQuery", "userRecentSellQuery", "userRecentSellSecondaryQuery", "userMetadataQuery",
        }, HicetnuncFetchAPI.TemplateNames);
        // Template must hand out the very object held in the field, not a copy; the constructor
        // relies on this when it overwrites data through it.
        foreach (var name in HicetnuncFetchAPI.TemplateNames)
            Assert.Same(typeof(HicetnuncFetchAPI).GetField(name)!.GetValue(_world.Api), _world.Api.Template(name));
        // A template object put into the field later must be found too, so the lookup has to read
        // the field's present value.
        var replaced = new GraphQueryString { data = "x" };
        _world.Api.objktLastSoldQuery = replaced;
        Assert.Same(replaced, _world.Api.Template("objktLastSoldQuery"));
        Assert.Throws<ArgumentException>(() => _world.Api.Template("noSuchQuery"));
    }
}
