/*
 * Runs the client's marketplace queries against a sandbox indexer and compares the answers with
 * rows read straight from its database. Ask sends a named question through the client and
 * Signatures turns the answer's rows into strings, while Rows gives SQL results in the same form,
 * so both sides can be compared as text. The sandbox is shared by the tests of the class, but each
 * test gets its own NetWorld with new settings and a new client. A test may therefore change the
 * token contract or a query template without touching the next one.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using HenLens.Config;
using HenLens.Net;

namespace HenLens.Tests.Net;

/// <summary>
/// The templates against what the real indexer holds and the sample world now has too: another collection's rows in
/// the objkt marketplace tables, concluded auctions without a real bid, ended auctions still "active", invalid swaps,
/// and every past sale of an objkt.
/// </summary>
public sealed class MarketplaceTemplateTests : IClassFixture<SandboxFixture>, IDisposable
{
    readonly SandboxFixture _sandbox;
    readonly NetWorld _world;

    public MarketplaceTemplateTests(SandboxFixture sandbox)
    {
        _sandbox = sandbox;
        // The host outlives a single test, so faults set on it earlier are cleared before a new
        // client starts asking.
        sandbox.Host.ClearFaults();
        _world = new NetWorld(sandbox.Hosts);
    }

    public void Dispose() => _world.Dispose();

    HicetnuncFetchAPI Api => _world.Api;
    string Collector => _sandbox.World.Collector;
    long Objkt(string name) => _sandbox.World.Objkts[name];
    /// <summary>
    /// The ids 152 to 160, used by the questions that take a list.
    /// </summary>
    static readonly long[] Fixture = Enumerable.Range(152, 9).Select(i => (long)i).ToArray();

    /// <summary>
    /// Runs SQL on the sandbox database and gives each row as its column values joined by "|", with
    /// null as empty text and numbers in invariant format. Signatures builds the same shape from an
    /// answer, so the columns selected must stand in the order of the fields asked for there.
    /// </summary>
    List<string> Rows(string sql, params (string Name, object Value)[] args)
    {
        using var c = _sandbox.Host.OpenDatabase();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // The contract test passes the same two arguments with each query, and a parameter is
        // bound only if its name occurs in the SQL: the case queries take $fa2, but just the
        // collection one takes $collector. The test is a plain substring search, so a name that
        // begins another name would match as well.
        foreach (var (name, value) in args)
            if (sql.Contains(name, StringComparison.Ordinal)) cmd.Parameters.AddWithValue(name, value);
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }

    /// <summary>
    /// Makes one string per element found at the list path, from the first value at each
    /// comma-separated field path. With "objkt_id,ask.price", an element for objkt 152 whose ask
    /// costs 5 gives "152|5". A path that leads nowhere gives empty text, as null does in Rows.
    /// Times are compared as text too, not as moments.
    /// </summary>
    static List<string> Signatures(JsonValue answer, string list, string fields) =>
        TemplateSandboxTests.Walk(answer["data"], list)
            .Select(e => string.Join("|", fields.Split(',').Select(f => TemplateSandboxTests.Walk(e, f).FirstOrDefault()?.text ?? ""))).ToList();

    // The other collection's rows, under the same columns as the answer's fields (fa2 is the contract asked about).
    const string ForeignAsks = "SELECT objkt_id, price, timestamp FROM hic_et_nunc_ask WHERE fa2_id = $fa2";
    const string ForeignBids = "SELECT objkt_id, price FROM hic_et_nunc_bid WHERE fa2_id = $fa2";
    const string ForeignEnglish = "SELECT id FROM hic_et_nunc_english_auction WHERE fa2_id = $fa2";
    const string ForeignDutch = "SELECT id FROM hic_et_nunc_dutch_auction WHERE fa2_id = $fa2";
    /// <summary>
    /// A fulfilled ask takes its price and contract from the ask it refers to, hence the join.
    /// Cases below cut columns out of these constants with Replace, which does nothing if the text
    /// is not found, so the spelling and order of the column lists matter to them.
    /// </summary>
    const string ForeignFulfilled = "SELECT f.objkt_id, a.price, f.timestamp FROM hic_et_nunc_fulfilled_ask f JOIN hic_et_nunc_ask a ON a.id = f.ask_id WHERE a.fa2_id = $fa2";
    /// <summary>
    /// Sales are taken from concluded rows alone, so a bid or auction that is still open is not
    /// expected among them.
    /// </summary>
    const string ForeignSoldBids = "SELECT objkt_id, price, timestamp FROM hic_et_nunc_bid WHERE fa2_id = $fa2 AND status = 'concluded'";
    const string ForeignSoldEnglish = "SELECT objkt_id, end_time FROM hic_et_nunc_english_auction WHERE fa2_id = $fa2 AND status = 'concluded'";
    const string ForeignSoldDutch = "SELECT objkt_id, buy_price, end_time FROM hic_et_nunc_dutch_auction WHERE fa2_id = $fa2 AND status = 'concluded'";

    /// <summary>An answer list and the fields that identify its rows, with the query of the other collection's rows of that shape.</summary>
    public static TheoryData<string, string, string, string> ForeignCases => new()
    {
        { "overview", "hic_et_nunc_ask[]", "objkt_id,price,timestamp", ForeignAsks },
        { "overview", "hic_et_nunc_bid[]", "objkt_id,price", ForeignBids },
        { "overview", "hic_et_nunc_english_auction[]", "id", ForeignEnglish },
        { "overview", "hic_et_nunc_dutch_auction[]", "id", ForeignDutch },
        { "status", "hic_et_nunc_ask[]", "price,timestamp", ForeignAsks.Replace("objkt_id, ", "") },
        { "status", "hic_et_nunc_bid[]", "price,creator_id", "SELECT price, creator_id FROM hic_et_nunc_bid WHERE fa2_id = $fa2" },
        { "status", "hic_et_nunc_english_auction[]", "id", ForeignEnglish },
        { "status", "hic_et_nunc_dutch_auction[]", "id", ForeignDutch },
        { "alarm", "hic_et_nunc_ask[]", "id", "SELECT id FROM hic_et_nunc_ask WHERE fa2_id = $fa2" },
        { "alarm", "hic_et_nunc_english_auction[]", "id", ForeignEnglish },
        { "alarm", "hic_et_nunc_dutch_auction[]", "id", ForeignDutch },
        { "collection", "hic_et_nunc_ask[]", "objkt_id", "SELECT objkt_id FROM hic_et_nunc_ask a WHERE fa2_id = $fa2 AND status = 'active' AND creator_id = $collector "
            + "AND NOT EXISTS (SELECT 1 FROM hic_et_nunc_ask o WHERE o.fa2_id <> $fa2 AND o.objkt_id = a.objkt_id AND o.creator_id = $collector AND o.status = 'active')" },
        { "own listings", "hic_et_nunc_ask[]", "objkt_id,price", ForeignAsks.Replace(", timestamp", "") },
        { "last sold", "hic_et_nunc_fulfilled_ask[]", "objkt_id,ask.price,timestamp", ForeignFulfilled },
        { "last sold", "hic_et_nunc_bid[]", "objkt_id,price,timestamp", ForeignSoldBids },
        { "last sold", "hic_et_nunc_english_auction[]", "objkt_id,end_time", ForeignSoldEnglish },
        { "last sold", "hic_et_nunc_dutch_auction[]", "objkt_id,buy_price,end_time", ForeignSoldDutch },
        { "history", "hic_et_nunc_fulfilled_ask[]", "ask.price,timestamp", ForeignFulfilled.Replace("f.objkt_id, ", "") },
        { "history", "hic_et_nunc_bid[]", "price,update_timestamp", "SELECT price, update_timestamp FROM hic_et_nunc_bid WHERE fa2_id = $fa2 AND status = 'concluded'" },
        { "history", "hic_et_nunc_english_auction[]", "end_time", ForeignSoldEnglish.Replace("objkt_id, ", "") },
        { "history", "hic_et_nunc_dutch_auction[]", "buy_price,end_time", ForeignSoldDutch.Replace("objkt_id, ", "") },
        { "purchases", "hic_et_nunc_holder[0].bought_asks[]", "objkt_id,ask.price,timestamp", ForeignFulfilled },
        { "purchases", "hic_et_nunc_holder[0].bids[]", "objkt_id,price,timestamp", ForeignSoldBids },
        { "purchases", "hic_et_nunc_holder[0].english_bids[]", "auction.objkt_id,auction.end_time", ForeignSoldEnglish },
        { "purchases", "hic_et_nunc_holder[0].won_dutch_auctions[]", "objkt_id,buy_price,end_time", ForeignSoldDutch },
        { "trades", "hic_et_nunc_fulfilled_ask[]", "objkt_id,ask.price,timestamp", ForeignFulfilled },
        { "trades", "hic_et_nunc_bid[]", "objkt_id,price,update_timestamp", "SELECT objkt_id, price, update_timestamp FROM hic_et_nunc_bid WHERE fa2_id = $fa2 AND status = 'concluded'" },
    };

    /// <summary>
    /// Turns a question name from ForeignCases into a client call. Questions about several objkts
    /// use the Fixture ids, those about a single one use the foreignCollision id, and "own
    /// listings" adds the objkt of the collector's foreign ask to the list. Each call starts a new
    /// request, so asking again after TokenContract has changed puts the question for the other
    /// contract. A name without a branch throws.
    /// </summary>
    Task<JsonValue> Ask(string question)
    {
        var foreignAsk = (long)Objkt("foreignAskByCollector");
        var collision = (int)Objkt("foreignCollision");
        return question switch
        {
            "overview" => Api.GetObjktsMarketOverview(Fixture),
            "status" => Api.GetObjktMarketStatus(collision),
            "alarm" => Api.GetObjktsAvailableSwaps(Fixture),
            "collection" => Api.GetUserCollection(Collector),
            "own listings" => Api.GetUserOwnSellData(Collector, Fixture.Append(foreignAsk).ToArray()),
            "last sold" => Api.GetObjktLastSoldPrices(Fixture),
            "history" => Api.GetObjktTradeHistory(collision),
            "purchases" => Api.GetUserPurchaseRecord(Collector, Fixture),
            "trades" => Api.GetUserRecentTrades(Collector, UserTradeQueryType.Both),
            _ => throw new ArgumentException(question),
        };
    }

    /// <summary>
    /// Works in two halves. With the own contract set, no foreign row may appear; with the foreign
    /// contract set, at least one must. The second half guards the first: if the fields and the SQL
    /// columns did not line up, no signature could match and the first half would pass without
    /// checking anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignCases))]
    public void Another_collections_token_of_the_same_number_never_shows(string question, string list, string fields, string foreignRows)
    {
        var own = _sandbox.World.TokenContract;
        var foreign = _sandbox.World.ForeignContract;
        // The first question relies on this setting being the own contract.
        Assert.Equal(own, AppSettings.Current.TokenContract);
        var answer = _world.Await(Ask(question));
        // An answer with errors could hold no rows and so pass the check for foreign ones; an
        // empty set of foreign rows would make that check just as hollow.
        Assert.False(answer["errors"].IsPresent, answer.ToString());
        var theirs = Rows(foreignRows, ("$fa2", foreign), ("$collector", Collector)).ToHashSet();
        Assert.NotEmpty(theirs);
        var shown = Signatures(answer, list, fields);
        Assert.DoesNotContain(shown, theirs.Contains);

        // the same question about the other contract shows its rows: the templates follow the setting
        AppSettings.Current.TokenContract = foreign;
        var other = _world.Await(Ask(question));
        var shownThere = Signatures(other, list, fields);
        Assert.Contains(shownThere, theirs.Contains);
        // Rows of both contracts can give the same signature, for instance two bids of equal price
        // and creator in the "status" case, where the objkt id is not a field. Own rows that look
        // like a foreign one are therefore taken out before checking that none of the others
        // appear.
        Assert.DoesNotContain(shownThere, Rows(foreignRows, ("$fa2", own), ("$collector", Collector)).Except(theirs).Contains);
    }

    [Fact]
    public void An_english_auction_that_ended_without_a_real_bid_is_no_sale()
    {
        // Finds concluded auctions with no bid above zero, which covers those with only zero bids
        // and those with no bids at all. Each row comes back as "id|creator" and is split into the
        // pair used below.
        var unsold = Rows("SELECT e.objkt_id, e.creator_id FROM hic_et_nunc_english_auction e WHERE e.fa2_id = $fa2 AND e.status = 'concluded' "
            + "AND NOT EXISTS (SELECT 1 FROM hic_et_nunc_english_bid b WHERE b.auction_id = e.id AND b.amount > 0)", ("$fa2", _sandbox.World.TokenContract))
            .Select(r => r.Split('|')).Select(r => (Id: int.Parse(r[0]), Creator: r[1])).ToList();
        Assert.NotEmpty(unsold);
        var ids = unsold.Select(u => (long)u.Id).Distinct().ToArray();

        var lastSold = _world.Await(Api.GetObjktLastSoldPrices(ids));
        // An empty list passes, since leaving the unsold auction out is the wanted result. An
        // objkt may also have had another auction that did sell, so the rows that do come back are
        // checked for a first bid above zero.
        Assert.All(lastSold["data"]["hic_et_nunc_english_auction"], e => Assert.True(e["bids"][0]["amount"].AsLong > 0, e.ToString()));
        // Asks about at most six ids, as each needs a request of its own.
        foreach (var id in ids.Take(6))
        {
            var history = _world.Await(Api.GetObjktTradeHistory(id));
            Assert.All(history["data"]["hic_et_nunc_english_auction"], e => Assert.True(e["bids"][0]["amount"].AsLong > 0, e.ToString()));
        }
        foreach (var (id, creator) in unsold.Take(6))
        {
            // Asks for the purchases of the auction's own creator, whose record must not count an
            // auction that closed on a bid of zero. Here the bids lie one level deeper, under the
            // auction of each of the holder's bids.
            var bought = _world.Await(Api.GetUserPurchaseRecord(creator, new long[] { id }));
            Assert.All(bought["data"]["hic_et_nunc_holder"][0]["english_bids"], e => Assert.True(e["auction"]["bids"][0]["amount"].AsLong > 0, e.ToString()));
        }
    }

    [Fact]
    public void An_auction_that_has_ended_is_not_on_offer_though_still_active()
    {
        int english = (int)Objkt("endedEnglishStillActive"), dutch = (int)Objkt("endedDutchStillActive");
        // Confirms that the database still marks both auctions as active. Without this, a changed
        // status could empty the answer and the test would pass without the end time playing any
        // part.
        Assert.Single(Rows("SELECT id FROM hic_et_nunc_english_auction WHERE objkt_id = $id AND status = 'active'", ("$id", english)));
        Assert.Single(Rows("SELECT id FROM hic_et_nunc_dutch_auction WHERE objkt_id = $id AND status = 'active'", ("$id", dutch)));
        var answer = _world.Await(Api.GetObjktsAvailableSwaps(new long[] { english, dutch }));
        Assert.Empty(answer["data"]["hic_et_nunc_english_auction"]);
        Assert.Empty(answer["data"]["hic_et_nunc_dutch_auction"]);
        // a running one still counts
        var running = _world.Await(Api.GetObjktsAvailableSwaps(new long[] { (int)Objkt("auctionEndingSoon") }));
        // The counterpart to the empty lists above: a query that returned no auctions whatever
        // would pass those checks but fail here.
        Assert.Single(running["data"]["hic_et_nunc_english_auction"]);
    }

    [Fact]
    public void An_invalid_swap_is_no_price()
    {
        // Two situations are needed: an objkt with nothing but invalid swaps, whose list must be
        // empty, and one that also has valid swaps, whose list must not be empty yet must lack the
        // invalid ones.
        int only = (int)Objkt("invalidSwapOnly"), cheapest = (int)Objkt("invalidSwap");
        // Invalid swaps are recognised by price, so this holds only while no valid swap of the
        // objkt has the same price as an invalid one.
        var invalidPrices = Rows("SELECT price FROM hic_et_nunc_swap WHERE token_id = $id AND is_valid = 0", ("$id", cheapest)).Select(long.Parse).ToList();
        Assert.NotEmpty(invalidPrices);

        var alarm = _world.Await(Api.GetObjktsAvailableSwaps(new long[] { only }));
        Assert.Empty(alarm["data"]["hic_et_nunc_swap"]);
        var status = _world.Await(Api.GetObjktMarketStatus(cheapest));
        Assert.NotEmpty(status["data"]["hic_et_nunc_swap"]);
        Assert.DoesNotContain(status["data"]["hic_et_nunc_swap"], s => invalidPrices.Contains(s["price"].AsLong));
        var overview = _world.Await(Api.GetObjktsMarketOverview(new long[] { cheapest }));
        // The overview nests swaps under their token, whereas the status answer has them as a list
        // of its own.
        Assert.DoesNotContain(overview["data"]["hic_et_nunc_token"][0]["swaps"], s => invalidPrices.Contains(s["price"].AsLong));
        // the seller of an invalid swap does not offer that objkt
        var seller = _sandbox.World.EmptyAddress;
        // Both lists must be completely empty, so this address must have no valid swap in the
        // sandbox that these questions would return.
        Assert.Empty(_world.Await(Api.GetUserCollection(seller))["data"]["hic_et_nunc_swap"]);
        Assert.Empty(_world.Await(Api.GetUserOwnSellData(seller, new long[] { cheapest }))["data"]["hic_et_nunc_swap"]);
    }

    /// <summary>
    /// Describes where each kind of sale keeps its objkt id, price and time, so that one loop can
    /// read all five. Trades call the id token_id, the others objkt_id; the price is a path of
    /// steps separated by dots.
    /// </summary>
    static readonly (string List, string Key, string Price, string Time)[] SoldLists =
    {
        ("hic_et_nunc_trade", "token_id", "swap.price", "timestamp"),
        ("hic_et_nunc_fulfilled_ask", "objkt_id", "ask.price", "timestamp"),
        ("hic_et_nunc_bid", "objkt_id", "price", "timestamp"),
        ("hic_et_nunc_english_auction", "objkt_id", "bids.0.amount", "end_time"),
        ("hic_et_nunc_dutch_auction", "objkt_id", "buy_price", "end_time"),
    };

    // The last-sale stage: keep-latest per objkt and list, equal times keeping the first seen.
    static Dictionary<(string, int), (long Price, DateTime Time)> Latest(JsonValue answer)
    {
        var kept = new Dictionary<(string, int), (long, DateTime)>();
        foreach (var (list, key, price, time) in SoldLists)
            foreach (var row in answer["data"][list])
            {
                var p = row;
                // A numeric step picks an array element and any other step a member, so
                // "bids.0.amount" reads row["bids"][0]["amount"].
                foreach (var step in price.Split('.')) p = int.TryParse(step, out var n) ? p[n] : p[step];
                // Times with an offset are converted to UTC, so that the comparison below is
                // between moments and not local clock times.
                var t = DateTime.Parse(row[time].text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
                // The list name is part of the key, so an objkt sold in two markets keeps one
                // entry for each.
                var k = (list, row[key].AsInt);
                if (!kept.TryGetValue(k, out var old) || old.Item2 < t) kept[k] = (p.AsLong, t);
            }
        return kept;
    }

    [Fact]
    public void Last_sold_gives_one_row_per_objkt_and_market_and_the_same_latest_sales()
    {
        var collection = _world.Await(Api.GetUserCollection(Collector));
        var ids = collection["data"]["hic_et_nunc_token_holder"].Select(t => t["token_id"].AsLong).Distinct().ToArray();
        // The check below depends on a long list of ids, so the test stops here if the sandbox
        // collector holds 1000 different objkts or fewer.
        Assert.True(ids.Length > 1000, ids.Length.ToString());

        var answer = _world.Await(Api.GetObjktLastSoldPrices(ids));
        Assert.False(answer["errors"].IsPresent, answer.ToString());
        foreach (var (list, key, _, _) in SoldLists)
        {
            // Equal counts with and without duplicates mean that no objkt appears twice within one
            // list; it may still appear in several lists.
            var keys = answer["data"][list].Select(r => r[key].AsInt).ToList();
            Assert.Equal(keys.Distinct().Count(), keys.Count);
        }

        // every past sale, as the template asked before: the same question without distinct_on
        var everySale = new GraphQueryString { data = Regex.Replace(Api.objktLastSoldQuery.data, @"distinct_on: \w+, ", "") };
        // If the pattern no longer matched the template, Replace would return it unchanged and the
        // test would compare a query with itself.
        Assert.NotEqual(Api.objktLastSoldQuery.data, everySale.data);
        // Replaces the template on this test's own client, so other tests keep the normal one.
        Api.objktLastSoldQuery = everySale;
        var all = _world.Await(Api.GetObjktLastSoldPrices(ids));
        // Proves that some objkt was traded more than once; otherwise both answers would hold the
        // same trades and the comparison of latest sales would show nothing.
        Assert.True(all["data"]["hic_et_nunc_trade"].Count > answer["data"]["hic_et_nunc_trade"].Count);
        // Sorted by list and id because a dictionary promises no order. Equality covers the price
        // as well as the time of each latest sale.
        Assert.Equal(Latest(all).OrderBy(kv => kv.Key), Latest(answer).OrderBy(kv => kv.Key));
    }
}
