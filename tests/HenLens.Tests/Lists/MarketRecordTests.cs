/*
 * Checks how the market record of one objkt takes in the indexer's answers, first the answer for a
 * single objkt and then the answers that fill a whole list. JSON texts are parsed and handed
 * either to ProcessOnMarketdata on a record or to the MarketAnswerFolder methods with a dictionary
 * of records by id. The theories compare the result with a text of name=value pairs, which
 * AssertFields splits and Read resolves by reflection, so a renamed member fails at run time and
 * not at compile time. Records are built inside the tests, so none carries over.
 */
using System.Globalization;
using System.Reflection;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests.Lists;

public sealed class MarketRecordTests
{
    /// <summary>
    /// The address handed to the code as the current user; rows that carry it feed the record's
    /// own-price and own-amount fields.
    /// </summary>
    const string User = "tz1user000000000000000000000000000001";
    /// <summary>
    /// The default seller in Swap and Auction, so a row counts as someone else's unless a case
    /// names User.
    /// </summary>
    const string Other = "tz1other00000000000000000000000000002";

    /// <summary>A field or property of the record as text: numbers invariant, times in UTC, an unset time "never".</summary>
    static string Read(ObjktMarketData r, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        // A field of that name is tried before a property. A member that holds null falls through
        // both lookups and ends in the same exception as a misspelled name, so an expected text
        // can name only members that have a value.
        object? value = typeof(ObjktMarketData).GetField(name, flags)?.GetValue(r)
            ?? typeof(ObjktMarketData).GetProperty(name, flags)?.GetValue(r)
            ?? throw new ArgumentException("no member " + name);
        // The arms are tried from the top, so the unset time has to come before the general time
        // arm. Converting to UTC keeps the expected text the same in every time zone. A bool is
        // not IFormattable and reaches the last arm, which gives True or False with a capital.
        return value switch
        {
            DateTime t when t == DateTime.MinValue => "never",
            DateTime t => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture),
            float f => f.ToString(CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString()!,
        };
    }

    /// <summary>
    /// Takes pairs such as "supply=10; totalAvailable=4", cut at the semicolons and compared as
    /// text. The first pair that differs ends the test, and members the text does not name are not
    /// checked.
    /// </summary>
    static void AssertFields(ObjktMarketData r, string expected)
    {
        foreach (var pair in expected.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The first equals sign ends the name, so a value may hold further ones; a pair
            // without one gives a range end of -1, which throws.
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            Assert.True(value == Read(r, name), $"{name}: expected {value}, was {Read(r, name)}");
        }
    }

    /// <summary>
    /// Makes a row for a swap or an ask, which share their keys. The price is quoted text here,
    /// while the bids and the list answers below give it as a bare number, so the reading code has
    /// to take both forms. With two dollar signs, doubled braces insert a value and single ones
    /// stay JSON.
    /// </summary>
    static string Swap(long price, int left, string time, string seller = Other) =>
        $$"""{"amount_left": {{left}}, "price": "{{price}}", "creator_id": "{{seller}}", "timestamp": "{{time}}"}""";

    /// <summary>
    /// Makes a row for either kind of auction. The end time decides which auction is the closest,
    /// and the start time serves as its listing time.
    /// </summary>
    static string Auction(int id, string start, string end, string seller = Other) =>
        $$"""{"id": {{id}}, "start_time": "{{start}}", "end_time": "{{end}}", "creator_id": "{{seller}}"}""";

    /// <summary>
    /// Lists that a case does not name stay empty, and the supply is fixed at 10. Three dollar
    /// signs are needed because the JSON itself closes with two braces in a row, which a two-dollar
    /// string would take for the end of an insert.
    /// </summary>
    static string Status(string swaps = "", string asks = "", string bids = "", string english = "", string dutch = "", string holders = "") => $$$"""
        {"data": {"hic_et_nunc_token": [{"supply": 10, "token_holders": [{{{holders}}}]}],
          "hic_et_nunc_swap": [{{{swaps}}}], "hic_et_nunc_ask": [{{{asks}}}], "hic_et_nunc_bid": [{{{bids}}}],
          "hic_et_nunc_english_auction": [{{{english}}}], "hic_et_nunc_dutch_auction": [{{{dutch}}}]}}
        """;

    /// <summary>
    /// Prices are in millionths of a tez, and -1 means no price. The selling priority is -1000 with
    /// nothing on sale. With editions of others and none of the user's it is minus their number, so
    /// 3 + 1 gives -4. Once the user sells, it is the lowest price over the user's price, times
    /// 1000: 1000000 against 2000000 gives 500. Both prices are first cut to hundredths of a tez,
    /// so 1234567 and 2469134 become 123 and 246, again 500. An auction raises totalAvailable but
    /// does not count in the priority.
    /// </summary>
    public static TheoryData<string, string, string> StatusCases => new()
    {
        { "two swaps keep the cheapest and add their editions",
          Status(swaps: Swap(5_000_000, 3, "2021-07-01T10:00:00+00:00") + "," + Swap(3_000_000, 1, "2021-07-01T11:00:00+00:00")),
          "henSwapPrice=3000000; henSwapAmount=4; generalCurrentPrice=3000000; supply=10; totalAvailable=4" },
        { "a dearer later listing does not move the listing time",
          Status(swaps: Swap(3_000_000, 1, "2021-07-01T10:00:00+00:00") + "," + Swap(5_000_000, 1, "2021-07-01T12:00:00+00:00")),
          "generalRecentListedTime=2021-07-01T10:00" },
        { "a cheaper later listing moves it",
          Status(swaps: Swap(5_000_000, 1, "2021-07-01T12:00:00+00:00") + "," + Swap(3_000_000, 1, "2021-07-01T10:00:00+00:00"),
                 asks: Swap(2_000_000, 1, "2021-07-01T14:00:00+00:00")),
          "generalRecentListedTime=2021-07-01T14:00; generalCurrentPrice=2000000; objktAskPrice=2000000; objktAskAmount=1" },
        { "the auction that ends last is the closest, each counted once",
          Status(english: Auction(7, "2021-07-01T00:00:00+00:00", "2021-07-02T00:00:00+00:00"),
                 dutch: Auction(9, "2021-07-01T06:00:00+00:00", "2021-07-08T00:00:00+00:00")),
          "closestAuctionType=DutchAuction; closestAuctionId=9; englishAuctionId=7; dutchAuctionId=9; totalAvailable=2; hasAuction=True; generalRecentListedTime=2021-07-01T06:00" },
        { "equal end times keep the first auction seen",
          Status(english: Auction(7, "2021-07-01T00:00:00+00:00", "2021-07-02T00:00:00+00:00"),
                 dutch: Auction(9, "2021-07-01T00:00:00+00:00", "2021-07-02T00:00:00+00:00")),
          "closestAuctionType=EnglishAuction; closestAuctionId=7" },
        { "nothing listed", Status(), "generalUserSellingPriority=-1000; generalCurrentPrice=-1; totalAvailable=0; hasAuction=False" },
        { "others list four editions, the user none",
          Status(swaps: Swap(1_000_000, 3, "2021-07-01T10:00:00+00:00"), asks: Swap(2_000_000, 1, "2021-07-01T10:00:00+00:00")),
          "generalUserSellingPriority=-4; userSellAmount=0" },
        { "the user's swap is the cheapest",
          Status(swaps: Swap(2_000_000, 1, "2021-07-01T10:00:00+00:00", User) + "," + Swap(3_000_000, 1, "2021-07-01T10:00:00+00:00")),
          "generalUserSellingPriority=1000; userHenSwapPrice=2000000; generalUserSellingPrice=2000000; userSellAmount=1" },
        { "someone else undercuts the user by half",
          Status(swaps: Swap(2_000_000, 1, "2021-07-01T10:00:00+00:00", User), asks: Swap(1_000_000, 1, "2021-07-01T10:00:00+00:00")),
          "generalUserSellingPriority=500; userObjktAskPrice=-1" },
        { "prices are cut to hundredths of a tez before dividing",
          Status(swaps: Swap(1_234_567, 1, "2021-07-01T10:00:00+00:00"), asks: Swap(2_469_134, 2, "2021-07-01T10:00:00+00:00", User)),
          "generalUserSellingPriority=500; userObjktAskPrice=2469134; userSellAmount=2" },
        { "auctions do not weigh in the priority of a single objkt",
          Status(swaps: Swap(1_000_000, 1, "2021-07-01T10:00:00+00:00"), english: Auction(7, "2021-07-01T00:00:00+00:00", "2021-07-02T00:00:00+00:00")),
          "generalUserSellingPriority=-1; totalAvailable=2" },
        { "bids: the user's highest and the best of all, all counted",
          Status(bids: $$"""{"price": 1000000, "creator_id": "{{User}}"}, {"price": 2000000, "creator_id": "{{Other}}"}"""),
          "userObjktOfferPrice=1000000; objktBidPrice=2000000; objktBidAmount=2; totalAvailable=0" },
    };

    /// <summary>
    /// The address passed along with the answer decides which rows are the user's own. The case
    /// text only labels the run in the test output; its check says nothing about the record.
    /// </summary>
    [Theory]
    [MemberData(nameof(StatusCases))]
    public void OneObjktsMarketStatus(string what, string answer, string expected)
    {
        var r = new ObjktMarketData(152);
        r.ProcessOnMarketdata(JsonValue.Parse(answer), User);
        Assert.False(string.IsNullOrEmpty(what));
        AssertFields(r, expected);
    }

    /// <summary>
    /// Holding has two sources: holder rows with a quantity above zero, and the sellers of open
    /// swaps. User has no holder row here and still counts through the swap, while a row with
    /// quantity 0 does not make its address a holder.
    /// </summary>
    [Fact]
    public void HoldersAndSellersBothCountAsHolding()
    {
        var r = new ObjktMarketData(152);
        r.ProcessOnMarketdata(JsonValue.Parse(Status(
            holders: $$"""{"quantity": 2, "holder_id": "tz1holder"}, {"quantity": 0, "holder_id": "tz1gone"}""",
            swaps: Swap(1_000_000, 1, "2021-07-01T10:00:00+00:00", User))), User);

        Assert.True(r.isUserHolding(User));
        Assert.True(r.isUserHolding("tz1holder"));
        Assert.False(r.isUserHolding("tz1gone"));
        Assert.Equal(User, r.userAddress);
    }

    // ---- the list stages, each answer shaped as the indexer gives it ----

    const string Overview = """
        {"data": {
          "hic_et_nunc_token": [{"id": 1, "supply": 5, "swaps": [{"price": 4000000, "amount_left": 2, "timestamp": "2021-07-01T10:00:00+00:00"}]},
                                {"id": 2, "supply": 1, "swaps": []},
                                {"id": 99, "supply": 7, "swaps": [{"price": 1, "amount_left": 1, "timestamp": "2021-07-01T10:00:00+00:00"}]}],
          "hic_et_nunc_ask": [{"objkt_id": 1, "price": 3000000, "amount_left": 1, "timestamp": "2021-07-02T10:00:00+00:00"}],
          "hic_et_nunc_english_auction": [{"objkt_id": 2, "id": 11, "start_time": "2021-07-03T00:00:00+00:00", "end_time": "2021-07-05T00:00:00+00:00"}],
          "hic_et_nunc_dutch_auction": [{"objkt_id": 2, "id": 12, "start_time": "2021-07-01T00:00:00+00:00", "end_time": "2021-07-04T00:00:00+00:00"}],
          "hic_et_nunc_bid": [{"objkt_id": 1, "price": 2500000}, {"objkt_id": 1, "price": 1500000}]}}
        """;

    /// <summary>
    /// The latest purchase must win, not the dearest. For objkt 1 the swap purchase at 3000000
    /// comes a day after the bid at 9000000, so 3000000 is kept. Objkt 3 was won by User in an
    /// English auction, so the bid amount becomes the price and the auction's end the time
    /// acquired.
    /// </summary>
    const string Purchases = $$$"""
        {"data": {"hic_et_nunc_holder": [{
          "bought_asks": [{"objkt_id": 1, "timestamp": "2021-06-01T00:00:00+00:00", "ask": {"price": 1000000}}],
          "purchases": [{"token_id": 1, "timestamp": "2021-06-03T00:00:00+00:00", "swap": {"price": 3000000}},
                        {"token_id": 2, "timestamp": "2021-06-02T00:00:00+00:00", "swap": {"price": 2000000}}],
          "bids": [{"objkt_id": 1, "price": 9000000, "timestamp": "2021-06-02T00:00:00+00:00"}],
          "english_bids": [{"auction": {"objkt_id": 2, "end_time": "2021-06-09T00:00:00+00:00", "bids": [{"amount": 8000000, "bidder_id": "{{{Other}}}"}]}},
                           {"auction": {"objkt_id": 3, "end_time": "2021-06-04T00:00:00+00:00", "bids": [{"amount": 7000000, "bidder_id": "{{{User}}}"}]}}],
          "won_dutch_auctions": [{"objkt_id": 2, "buy_price": 6000000, "end_time": "2021-06-05T00:00:00+00:00"}]}]}}
        """;

    /// <summary>
    /// For objkt 1 the trades give the hen price, where the later 5000000 wins over 1000000, and
    /// the filled ask gives the objkt price; the general price follows the later of the two sales.
    /// Bids and auctions count on the objkt side, so objkt 2 has no hen price and keeps -1.
    /// </summary>
    const string LastSold = """
        {"data": {
          "hic_et_nunc_trade": [{"token_id": 1, "timestamp": "2021-05-03T00:00:00+00:00", "swap": {"price": 5000000}},
                                {"token_id": 1, "timestamp": "2021-05-01T00:00:00+00:00", "swap": {"price": 1000000}}],
          "hic_et_nunc_fulfilled_ask": [{"objkt_id": 1, "timestamp": "2021-05-02T00:00:00+00:00", "ask": {"price": 2000000}}],
          "hic_et_nunc_bid": [{"objkt_id": 2, "price": 3000000, "timestamp": "2021-05-04T00:00:00+00:00"}],
          "hic_et_nunc_english_auction": [{"objkt_id": 2, "end_time": "2021-05-04T00:00:00+00:00", "bids": [{"amount": 9000000}]}],
          "hic_et_nunc_dutch_auction": [{"objkt_id": 3, "buy_price": 4000000, "end_time": "2021-05-06T00:00:00+00:00"}]}}
        """;

    /// <summary>
    /// The two swaps of objkt 1 add up their amounts, 1 + 2 = 3, while the price kept is the lower
    /// one, although it comes second. Objkt 2 is on offer without a holder row, so its holding
    /// amount stays 0.
    /// </summary>
    const string OwnSell = """
        {"data": {
          "hic_et_nunc_token_holder": [{"token_id": 1, "quantity": 3}],
          "hic_et_nunc_swap": [{"token_id": 1, "amount_left": 1, "price": 5000000}, {"token_id": 1, "amount_left": 2, "price": 4000000}],
          "hic_et_nunc_ask": [{"objkt_id": 2, "amount_left": 1, "price": 6000000}]}}
        """;

    /// <summary>
    /// In the overview, objkt 1 has 2 editions in a swap and 1 in an ask, so totalAvailable is 3,
    /// and the cheaper, later ask sets both price and listing time. Bids give the best price here
    /// but leave objktBidAmount at 0, unlike the single-objkt answer, where they are counted. For
    /// objkt 2 the English auction ends a day after the Dutch one and is the closest; an auction
    /// sets no current price.
    /// </summary>
    public static TheoryData<string, int, string> StageCases => new()
    {
        { "overview", 1, "supply=5; henSwapPrice=4000000; henSwapAmount=2; objktAskPrice=3000000; generalCurrentPrice=3000000; generalRecentListedTime=2021-07-02T10:00; objktBidPrice=2500000; objktBidAmount=0; totalAvailable=3" },
        { "overview", 2, "supply=1; objktEnglishAuctionAmount=1; objktDutchAuctionAmount=1; closestAuctionType=EnglishAuction; closestAuctionId=11; generalRecentListedTime=2021-07-03T00:00; generalCurrentPrice=-1" },
        { "purchases", 1, "userLastPurchasePrice=3000000; acquiredTime=2021-06-03T00:00" },
        // The English auction went to someone else; the Dutch one is read at its own end time.
        { "purchases", 2, "userLastPurchasePrice=6000000; acquiredTime=2021-06-05T00:00" },
        { "purchases", 3, "userLastPurchasePrice=7000000; acquiredTime=2021-06-04T00:00" },
        { "last sold", 1, "henLastSoldPrice=5000000; objktLastSoldPrice=2000000; generalLastSoldPrice=5000000; generalLastSoldTime=2021-05-03T00:00" },
        // Equal times keep the value that came first.
        { "last sold", 2, "objktLastSoldPrice=3000000; generalLastSoldPrice=3000000; henLastSoldPrice=-1" },
        { "last sold", 3, "objktLastSoldPrice=4000000; generalLastSoldTime=2021-05-06T00:00" },
        { "own sell", 1, "userHoldingAmount=3; userHenSwapPrice=4000000; userSellAmount=3; generalUserSellingPrice=4000000" },
        { "own sell", 2, "userObjktAskPrice=6000000; userSellAmount=1; userHoldingAmount=0" },
    };

    /// <summary>
    /// Runs one stage alone over records built anew in the call, so a value found afterwards comes
    /// from that stage or is the record's default. A name outside the switch returns the records
    /// untouched.
    /// </summary>
    static Dictionary<long, ObjktMarketData> Fold(string stage)
    {
        var records = new long[] { 1, 2, 3 }.ToDictionary(id => id, id => new ObjktMarketData(id));
        switch (stage)
        {
            case "overview": MarketAnswerFolder.ApplyMarketOverview(JsonValue.Parse(Overview), records); break;
            case "purchases": MarketAnswerFolder.ApplyUserPurchaseRecord(JsonValue.Parse(Purchases), records, User); break;
            case "last sold": MarketAnswerFolder.ApplyLastSoldPrices(JsonValue.Parse(LastSold), records); break;
            case "own sell": MarketAnswerFolder.ApplyUserOwnSellData(JsonValue.Parse(OwnSell), records); break;
        }
        return records;
    }

    [Theory]
    [MemberData(nameof(StageCases))]
    public void ListStagesFoldTheirAnswer(string stage, int id, string expected) => AssertFields(Fold(stage)[id], expected);

    /// <summary>
    /// The overview answer lists objkt 99, for which there is no record. A count of 3 afterwards
    /// shows that the stage adds none of its own.
    /// </summary>
    [Fact]
    public void AnObjktTheListDoesNotHoldIsSkippedWithALogLine()
    {
        // The log is static and outlives a single test, so earlier lines must go before the stage
        // runs.
        Engine.Log.Clear();
        var records = Fold("overview");

        Assert.Equal(3, records.Count);
        Assert.Contains(Engine.Log.Lines, l => l.text.Contains("objkt '99'") && l.text.Contains("skipped"));
    }

    /// <summary>
    /// Two shapes of an answer without lists: an empty data object, and no data key at all. Neither
    /// may throw, and the record keeps its defaults.
    /// </summary>
    [Fact]
    public void AnAnswerThatLacksItsListsChangesNothing()
    {
        var records = new Dictionary<long, ObjktMarketData> { [1] = new(1) };
        MarketAnswerFolder.ApplyMarketOverview(JsonValue.Parse("{\"data\": {}}"), records);
        MarketAnswerFolder.ApplyUserPurchaseRecord(JsonValue.Parse("{\"errors\": []}"), records, User);

        AssertFields(records[1], "generalCurrentPrice=-1; supply=0; userLastPurchasePrice=-1; acquiredTime=never");
    }

    // A failed transfer parses to no value; the stage fails instead of passing for an empty market.
    [Fact]
    public void NoAnswerAtAllFailsTheStage() =>
        Assert.Throws<JsonNoValueException>(() => MarketAnswerFolder.ApplyLastSoldPrices(JsonValue.Parse(""), new Dictionary<long, ObjktMarketData>()));

    /// <summary>
    /// The user's 5000 is half of a hundredth of a tez and is cut to 0, while the lowest price
    /// becomes 100. The division is done in floating point, so 100 / 0 yields positive infinity
    /// instead of an exception, and code that uses the priority has to expect that value.
    /// </summary>
    [Fact]
    public void AUserPriceBelowAHundredthGivesAPriorityThatIsNotFinite()
    {
        var r = new ObjktMarketData(1);
        r.UpdateHenSellPrice(1_000_000, 1, "2021-07-01T10:00:00+00:00");
        r.UpdateUserHenPrice(5_000, 1);
        // Both prices must be in the record before the priority is worked out from them.
        r.UpdateGeneralUserSellingPriority();

        Assert.True(float.IsPositiveInfinity(r.generalUserSellingPriority));
    }

    /// <summary>
    /// 14:00 at two hours ahead of UTC is 12:00 UTC. The record stores the time with Kind Local, so
    /// comparing the instant in UTC holds in whatever zone the machine is. Read relies on the same
    /// rule when it converts stored times.
    /// </summary>
    [Fact]
    public void IndexerTimesWithAnOffsetAreTheSameInstantInLocalTime()
    {
        var r = new ObjktMarketData(1);
        r.UpdateUserLastPurchasePrice(1, "2021-07-01T14:00:00+02:00");

        Assert.Equal(DateTimeKind.Local, r.acquiredTime.Kind);
        Assert.Equal(new DateTime(2021, 7, 1, 12, 0, 0, DateTimeKind.Utc), r.acquiredTime.ToUniversalTime());
    }
}
