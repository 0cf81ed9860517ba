/*
 * Sends the query of each name in HicetnuncFetchAPI.TemplateNames to the sandbox indexer through
 * the API's own methods and checks the answers. Shapes lists the paths an answer must have and the
 * members each row must carry, Runs gives the calls that ask with a template, and Walk follows the
 * paths through the JSON. The theory joins them: it sums the rows of each list over the runs, and
 * fails on an error, an absent member or a list without rows. Separate facts cover the time bound,
 * the id filter and an address written as query text.
 */
using Xunit.Abstractions;
using HenLens.Model;
using HenLens.Config;
using HenLens.Net;

namespace HenLens.Tests.Net;

/// <summary>The shipped templates against the sandbox's indexer: no errors, and every member the callers read is there.</summary>
public sealed class TemplateSandboxTests : IClassFixture<SandboxFixture>, IDisposable
{
    /// <summary>
    /// One instance serves all tests of the class, because xUnit hands over the class fixture; it
    /// is xUnit's to dispose, not this class's.
    /// </summary>
    readonly SandboxFixture _sandbox;
    readonly ITestOutputHelper _output;
    /// <summary>
    /// Belongs to one test case, since xUnit constructs the class anew for each; Dispose ends it
    /// with the case.
    /// </summary>
    readonly NetWorld _world;

    public TemplateSandboxTests(SandboxFixture sandbox, ITestOutputHelper output)
    {
        _sandbox = sandbox;
        _output = output;
        _world = new NetWorld(sandbox.Hosts);
    }

    public void Dispose() => _world.Dispose();

    string Collector => _sandbox.World.Collector;
    string Big => _sandbox.World.BigArtist;
    string Small => _sandbox.World.SmallArtist;
    /// <summary>
    /// Several entries of Objkts may hold the same id, so duplicates go first. The ascending order
    /// makes Take(3) further down pick the same three lowest ids on each run.
    /// </summary>
    long[] FixtureIds => _sandbox.World.Objkts.Values.Distinct().Select(v => (long)v).OrderBy(v => v).ToArray();

    /// <summary>
    /// Comma lists of paths for Walk, split by the theory; a dot steps into a nested object, so
    /// swap.price reads the price inside swap. Trades name the token in token_id, fulfilled asks in
    /// objkt_id.
    /// </summary>
    const string Trade = "token_id,timestamp,buyer_id,seller_id,swap.price";
    const string FulfilledAsk = "objkt_id,timestamp,buyer_id,seller_id,ask.price";

    /// <summary>The lists of each template's answer with the members read from every element.</summary>
    static readonly Dictionary<string, (string list, string fields)[]> Shapes = new()
    {
        ["userMetadataQuery"] = new[] { ("hic_et_nunc_holder[0]", "name,description,metadata.identicon,metadata_file") },
        ["userMetadataTzprofile"] = new[] { ("tzprofiles_by_pk.valid_claims[]", "1") },
        ["userCollectionQuery"] = new[] { ("hic_et_nunc_token_holder[]", "token_id"), ("hic_et_nunc_swap[]", "token_id"), ("hic_et_nunc_ask[]", "objkt_id") },
        ["userOwnSellDataQuery"] = new[] { ("hic_et_nunc_token_holder[]", "token_id,quantity"), ("hic_et_nunc_swap[]", "token_id,amount_left,price"), ("hic_et_nunc_ask[]", "objkt_id,amount_left,price") },
        ["userPurchaseRecordQuery"] = new[]
        {
            ("hic_et_nunc_holder[0].bought_asks[]", "objkt_id,ask.price,timestamp"),
            ("hic_et_nunc_holder[0].purchases[]", "token_id,swap.price,timestamp"),
            ("hic_et_nunc_holder[0].bids[]", "objkt_id,price,timestamp"),
            ("hic_et_nunc_holder[0].english_bids[]", "auction.objkt_id,auction.end_time,auction.bids[0].amount,auction.bids[0].bidder_id"),
            ("hic_et_nunc_holder[0].won_dutch_auctions[]", "objkt_id,buy_price,end_time"),
        },
        ["userRecentSellQuery"] = SellShape("update_timestamp"),
        ["userRecentSellSecondaryQuery"] = SellShape("update_timestamp"),
        ["userRecentTradesQuery"] = SellShape("update_timestamp"),
        ["userRecentTradesBoughtQuery"] = SellShape("update_timestamp"),
        ["userRecentTradesSellQuery"] = SellShape("update_timestamp"),
        ["userRecentTradesSellOthersQuery"] = SellShape("update_timestamp"),
        ["objktsMetadataQuery"] = new[] { ("hic_et_nunc_token[]", "id,title,description,timestamp,mime,artifact_uri,display_uri,thumbnail_uri,metadata,creator_id,royalties,token_tags") },
        ["objktsMarketOverviewQuery"] = new[]
        {
            ("hic_et_nunc_token[]", "id,supply,swaps"), ("hic_et_nunc_token[].swaps[]", "price,amount_left,timestamp"),
            ("hic_et_nunc_ask[]", "objkt_id,price,amount_left,timestamp"),
            ("hic_et_nunc_english_auction[]", "objkt_id,id,start_time,end_time"), ("hic_et_nunc_dutch_auction[]", "objkt_id,id,start_time,end_time"),
            ("hic_et_nunc_bid[]", "objkt_id,price"),
        },
        ["objktsAvailableSwapsQuery"] = new[] { ("hic_et_nunc_swap[]", ""), ("hic_et_nunc_ask[]", ""), ("hic_et_nunc_english_auction[]", ""), ("hic_et_nunc_dutch_auction[]", "") },
        ["objktMarketStatusQuery"] = new[]
        {
            ("hic_et_nunc_token[0]", "supply,token_holders"), ("hic_et_nunc_token[0].token_holders[]", "quantity,holder_id"),
            ("hic_et_nunc_swap[]", "amount_left,price,creator_id,timestamp"), ("hic_et_nunc_ask[]", "amount_left,price,creator_id,timestamp"),
            ("hic_et_nunc_bid[]", "price,creator_id"),
            ("hic_et_nunc_english_auction[]", "id,start_time,end_time,creator_id"), ("hic_et_nunc_dutch_auction[]", "id,start_time,end_time,creator_id"),
        },
        ["tradeHistoryByObjktIdQuery"] = new[]
        {
            ("hic_et_nunc_trade[]", "swap.price,timestamp,buyer_id,seller_id"), ("hic_et_nunc_fulfilled_ask[]", "ask.price,timestamp,buyer_id,seller_id"),
            ("hic_et_nunc_bid[]", "price,update_timestamp,creator_id,seller_id"),
            ("hic_et_nunc_english_auction[]", "bids[0].amount,bids[0].bidder_id,end_time,creator_id"),
            ("hic_et_nunc_dutch_auction[]", "buy_price,end_time,buyer_id,creator_id"),
        },
        ["objktLastSoldQuery"] = new[]
        {
            ("hic_et_nunc_trade[]", "token_id,swap.price,timestamp"), ("hic_et_nunc_fulfilled_ask[]", "objkt_id,ask.price,timestamp"),
            ("hic_et_nunc_bid[]", "objkt_id,price,timestamp"), ("hic_et_nunc_english_auction[]", "objkt_id,bids[0].amount,end_time"),
            ("hic_et_nunc_dutch_auction[]", "objkt_id,buy_price,end_time"),
        },
        ["objktsByArtistIdQuery"] = new[] { ("hic_et_nunc_token[]", "id") },
        ["objktsByArtistLimitTimeQuery"] = new[] { ("hic_et_nunc_token[]", "id") },
    };

    // Every list of every answer has rows for the named accounts in the sample world, resales on the objkt marketplace too.
    static readonly HashSet<(string, string)> EmptyInTheSampleWorld = new();

    /// <summary>
    /// The bid list's time member is handed in and appended, so "update_timestamp" gives
    /// "objkt_id,creator_id,seller_id,price,update_timestamp". The other two lists are fixed.
    /// </summary>
    static (string, string)[] SellShape(string bidTime) => new[]
    {
        ("hic_et_nunc_trade[]", Trade), ("hic_et_nunc_fulfilled_ask[]", FulfilledAsk), ("hic_et_nunc_bid[]", "objkt_id,creator_id,seller_id,price," + bidTime),
    };

    /// <summary>The questions asked with each template: together they reach every list of its answer.</summary>
    List<Func<Task<JsonValue>>> Runs(string template)
    {
        // The entries below are delegates: no request leaves until the theory invokes one, and it
        // awaits that answer before it goes on to the next.
        var api = _world.Api;
        var ids = FixtureIds;
        // One account need not have rows in each list. The theory adds the rows of all runs
        // together, so a list passes once any of these accounts fills it.
        string[] everyone = { Collector, Big, Small };
        // Pairs a template with the API method and enum argument expected to ask with it. The user
        // sell and trade methods serve several templates, told apart only by that argument.
        return template switch
        {
            "userMetadataQuery" => new() { () => api.GetUserMetadataHicdex(Big) },
            "userMetadataTzprofile" => new() { () => api.GetUserMetadataTzprofile(Collector) },
            "userCollectionQuery" => new() { () => api.GetUserCollection(Collector) },
            "userOwnSellDataQuery" => new() { () => api.GetUserOwnSellData(Collector, ids) },
            "userPurchaseRecordQuery" => everyone.Concat(_sandbox.World.ProfileAccounts.Select(a => a.Address)).Select(a => (Func<Task<JsonValue>>)(() => api.GetUserPurchaseRecord(a, ids))).ToList(),
            "userRecentSellQuery" => everyone.Select(a => (Func<Task<JsonValue>>)(() => api.GetUserRecentSell(a, UserSellQueryType.IncludePrimary))).ToList(),
            "userRecentSellSecondaryQuery" => everyone.Select(a => (Func<Task<JsonValue>>)(() => api.GetUserRecentSell(a, UserSellQueryType.OnlySecondary))).ToList(),
            "userRecentTradesQuery" => everyone.Select(a => (Func<Task<JsonValue>>)(() => api.GetUserRecentTrades(a, UserTradeQueryType.Both))).ToList(),
            "userRecentTradesBoughtQuery" => everyone.Concat(_sandbox.World.ProfileAccounts.Select(a => a.Address)).Select(a => (Func<Task<JsonValue>>)(() => api.GetUserRecentTrades(a, UserTradeQueryType.OnlyBought))).ToList(),
            "userRecentTradesSellQuery" => everyone.Select(a => (Func<Task<JsonValue>>)(() => api.GetUserRecentTrades(a, UserTradeQueryType.OnlySell))).ToList(),
            "userRecentTradesSellOthersQuery" => everyone.Select(a => (Func<Task<JsonValue>>)(() => api.GetUserRecentTrades(a, UserTradeQueryType.OnlyResell))).ToList(),
            "objktsMetadataQuery" => new() { () => api.GetObjktsMetadata(ids) },
            "objktsMarketOverviewQuery" => new() { () => api.GetObjktsMarketOverview(ids) },
            "objktsAvailableSwapsQuery" => new() { () => api.GetObjktsAvailableSwaps(ids) },
            "objktMarketStatusQuery" => ids.Select(id => (Func<Task<JsonValue>>)(() => api.GetObjktMarketStatus(id))).ToList(),
            "tradeHistoryByObjktIdQuery" => ids.Select(id => (Func<Task<JsonValue>>)(() => api.GetObjktTradeHistory(id))).ToList(),
            "objktLastSoldQuery" => new() { () => api.GetObjktLastSoldPrices(ids) },
            "objktsByArtistIdQuery" => new() { () => api.GetObjktIdsByArtistIds(new[] { Big, Small }) },
            "objktsByArtistLimitTimeQuery" => new() { () => api.GetObjktIdsByArtistIdsLimitedTime(new[] { Big }, DateTime.UtcNow.AddDays(-400).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'")) },
            _ => throw new ArgumentException(template),
        };
    }

    /// <summary>Every template in both dialects; TezTok keeps no holder profiles, so the holder's question is not asked there.</summary>
    public static TheoryData<string, IndexerDialect> Templates
    {
        get
        {
            // xUnit reads this static property by name and makes one case of each row. The names
            // come from the API class, so a new template joins the theory by itself and then needs
            // an entry in Shapes and an arm in Runs.
            var data = new TheoryData<string, IndexerDialect>();
            foreach (var name in HicetnuncFetchAPI.TemplateNames)
            {
                data.Add(name, IndexerDialect.Hicdex);
                if (name != "userMetadataQuery") data.Add(name, IndexerDialect.Teztok);
            }
            return data;
        }
    }

    /// <summary>
    /// Shapes has no entry per dialect, so a TezTok answer must reach the callers under the same
    /// list and member names as a Hicdex one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void The_template_runs_without_errors_and_yields_every_member_its_callers_read(string template, IndexerDialect dialect)
    {
        Assert.Contains("$$", _world.Api.Template(template).data);
        // The call inside the assertion is what selects the TezTok address, so it has to come
        // before the first run. A Hicdex case stays with the settings the world was built with.
        if (dialect == IndexerDialect.Teztok) Assert.True(HenLens.Config.AppSettings.Current.UseIndexer(dialect, _sandbox.Host.Urls.TezTok));
        // A template name without an entry throws KeyNotFoundException here, before any request.
        var shape = Shapes[template];
        // Each list starts at zero, so one that never turns up is still in the dictionary and is
        // caught at the end. A path may stand only once in a shape, as ToDictionary refuses
        // duplicate keys.
        var seen = shape.ToDictionary(s => s.list, _ => 0);
        foreach (var run in Runs(template))
        {
            var answer = _world.Await(run());
            // Errors are looked at before data, so a refused query is reported with the indexer's
            // own message and not as missing data.
            Assert.False(answer["errors"].IsPresent, template + ": " + answer["errors"]);
            Assert.True(answer["data"].IsObject, template + ": " + answer);
            foreach (var (list, fields) in shape)
            {
                // Made a list at once, because it is both counted and looped over.
                var elements = Walk(answer["data"], list).ToList();
                seen[list] += elements.Count;
                // An empty field text, as for objktsAvailableSwapsQuery, splits into no fields:
                // its rows are counted but not inspected. "id,supply,swaps" makes three walks from
                // each row, and each must yield a value.
                foreach (var element in elements)
                    foreach (var field in fields.Split(',', StringSplitOptions.RemoveEmptyEntries))
                        Assert.True(Walk(element, field).Any(), $"{template}: {list} lacks {field}: {element}");
            }
        }
        // Written before the last check, so the counts per list are in the output of a failing
        // case too.
        _output.WriteLine(string.Join(", ", seen.Select(kv => $"{kv.Key}: {kv.Value}")));
        foreach (var (list, count) in seen)
            if (!EmptyInTheSampleWorld.Contains((template, list))) Assert.True(count > 0, $"{template}: no {list} for the named accounts");
    }

    [Fact]
    public void Creations_since_a_time_come_newest_first_and_only_from_then_on()
    {
        // The quoted T and Z are literal characters, giving text such as 2021-07-01T12:00:00Z. The
        // Z is true only because the time comes from UtcNow.
        var recent = _world.Await(_world.Api.GetObjktIdsByArtistIdsLimitedTime(new[] { Big }, DateTime.UtcNow.AddDays(-400).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'")));
        var ids = recent["data"]["hic_et_nunc_token"].Select(t => t["id"].AsInt).ToList();
        // Has to precede the next line, where both Max and ids[0] throw on an empty list.
        Assert.NotEmpty(ids);
        // A higher id is taken as a later creation, so the highest one must head the answer, as in
        // 9, 5, 3.
        Assert.Equal(ids.Max(), ids[0]);
        // With a bound one day ahead no creation can qualify, which shows that the time really
        // filters and is not just accepted.
        var none = _world.Await(_world.Api.GetObjktIdsByArtistIdsLimitedTime(new[] { Big }, DateTime.UtcNow.AddDays(1).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'")));
        Assert.Empty(none["data"]["hic_et_nunc_token"]);
    }

    [Fact]
    public void Id_list_answers_hold_only_the_ids_asked_for()
    {
        long[] asked = FixtureIds.Take(3).ToArray();
        var meta = _world.Await(_world.Api.GetObjktsMetadata(asked));
        // Assert.All also holds for an empty list, so the checks speak about the rows that came
        // back; an asked id without a sale does no harm.
        Assert.All(meta["data"]["hic_et_nunc_token"], t => Assert.Contains(t["id"].AsLong, asked));
        var sold = _world.Await(_world.Api.GetObjktLastSoldPrices(asked));
        Assert.All(sold["data"]["hic_et_nunc_trade"], t => Assert.Contains(t["token_id"].AsLong, asked));
        Assert.All(sold["data"]["hic_et_nunc_fulfilled_ask"], t => Assert.Contains(t["objkt_id"].AsLong, asked));
    }

    [Fact]
    public void A_hostile_address_cannot_change_the_query()
    {
        // Pasted in raw, the quote would end the string, the brackets would close the filter, a
        // second selection of hic_et_nunc_token would follow and # would comment out the rest of
        // the line. The backslash, the newline and the template's own $$ marker are there to upset
        // escaping and substitution.
        var answer = _world.Await(_world.Api.GetUserMetadataHicdex(Big + "\"}}) { name } hic_et_nunc_token { id } #\\\n$$"));
        Assert.False(answer["errors"].IsPresent, answer.ToString());
        // A single root member proves that the second selection was not run as a query; the empty
        // holder list below shows the whole text was compared as one address.
        Assert.Equal(new[] { "hic_et_nunc_holder" }, Keys(answer["data"]));
        Assert.Empty(answer["data"]["hic_et_nunc_holder"]);
    }

    /// <summary>
    /// Goes through the JSON text to list the member names in document order; EnumerateObject
    /// throws if the value is not an object.
    /// </summary>
    static IEnumerable<string> Keys(JsonValue o) => System.Text.Json.JsonDocument.Parse(o.ToString()).RootElement.EnumerateObject().Select(p => p.Name);

    /// <summary>Follows a path of members and [n] / [] steps; yields nothing where a member is absent.</summary>
    internal static IEnumerable<JsonValue> Walk(JsonValue from, string path)
    {
        // Holds the values reached so far, starting with one and fanning out at each [] step. For
        // "hic_et_nunc_token[].swaps[]", two tokens with one and three swaps end as four values.
        IEnumerable<JsonValue> current = new[] { from };
        foreach (var raw in path.Split('.'))
        {
            // Declared inside the loop on purpose: the Select calls run later and capture these
            // variables, so sharing them between rounds would make earlier steps use the last
            // name.
            var step = raw;
            string? index = null;
            int open = step.IndexOf('[');
            // "bids[0]" becomes step "bids" with index "0", "swaps[]" becomes "swaps" with index
            // "", and a step without brackets keeps a null index. The bracket must close the step,
            // since ^1 drops its last character.
            if (open >= 0) { index = step[(open + 1)..^1]; step = step[..open]; }
            if (step != "")
            {
                // A step that is a plain number is a position in an array. The path "1" for
                // tzprofiles claims thus demands a second item in each claim.
                if (int.TryParse(step, out var n)) current = current.Select(v => v[n]);
                else current = current.Select(v => v[step]);
            }
            // Dropping absent values after each step means the next one only looks into values
            // that exist, so a broken path ends in an empty result.
            current = current.Where(v => v.Kind != JsonKind.Empty);
            // A value that is no array yields nothing under [], so a wrong type shows up as a
            // missing list and not as an exception.
            if (index == "") current = current.SelectMany(v => v.IsArray ? v : Enumerable.Empty<JsonValue>());
            else if (index != null) current = current.Select(v => v[int.Parse(index)]).Where(v => v.Kind != JsonKind.Empty);
        }
        // The chain is lazy until here; ToList runs it once, so callers can enumerate the result
        // again without walking the JSON anew.
        return current.ToList();
    }
}
