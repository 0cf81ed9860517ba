/*
 * Checks how indexer answers become trade and sale records, and how those are ordered, cut and
 * summed into a line of text. The JSON helpers build one answer from three lists, which each test
 * feeds to TradeRecords (seen from one address) or SellRecords (no address given). The records
 * then go to SortAndCut or RecordTotals. The builders return records list by list (swaps, asks,
 * bids), so tests index them by that order until SortAndCut reorders them by time.
 */
using System.Globalization;
using HenLens.Model;
using HenLens.Net;
using HenLens.Trades;

namespace HenLens.Tests.Trades;

/// <summary>The records built from the three lists of the answers, their order, the cut and the totals.</summary>
public sealed class TradeRecordTests
{
    static readonly string Me = TestAddresses.Tz1("me");
    static readonly string Other = TestAddresses.Tz1("other");
    static readonly string Third = TestAddresses.Tz1("third");

    /// <summary>
    /// Each argument is the inside of a JSON array, so several entries must be joined with commas,
    /// and an empty string makes an empty list.
    /// </summary>
    static JsonValue Answer(string trades, string asks, string bids) =>
        JsonValue.Parse("{\"data\":{\"hic_et_nunc_trade\":[" + trades + "],\"hic_et_nunc_fulfilled_ask\":[" + asks + "],\"hic_et_nunc_bid\":[" + bids + "]}}");

    /// <summary>
    /// Prices are in millionths of the displayed unit: 2_000_000 reads as 2 ꜩ in the totals. Here
    /// the price sits inside a nested swap object.
    /// </summary>
    static string Trade(int id, string time, string buyer, string seller, long price) =>
        $"{{\"token_id\":{id},\"timestamp\":\"{time}\",\"buyer_id\":\"{buyer}\",\"seller_id\":\"{seller}\",\"swap\":{{\"price\":{price}}}}}";

    static string Ask(int id, string time, string buyer, string seller, long price) =>
        $"{{\"objkt_id\":{id},\"timestamp\":\"{time}\",\"buyer_id\":\"{buyer}\",\"seller_id\":\"{seller}\",\"ask\":{{\"price\":{price}}}}}";

    /// <summary>
    /// Unlike the other two lists, the price is a plain field and the buyer is under creator_id.
    /// The name of the time field is a parameter because an offer can carry more than one.
    /// </summary>
    static string Bid(int id, string timeKey, string time, string bidder, string seller, long price) =>
        $"{{\"objkt_id\":{id},\"{timeKey}\":\"{time}\",\"creator_id\":\"{bidder}\",\"seller_id\":\"{seller}\",\"price\":{price}}}";

    /// <summary>
    /// Parsing a text with an offset converts it to the machine's time zone, so expected times hold
    /// in whatever zone the tests run.
    /// </summary>
    static DateTime Local(string iso) => DateTime.Parse(iso, CultureInfo.InvariantCulture);

    [Fact]
    public void Trades_come_from_each_list_with_their_own_fields_and_side()
    {
        var answer = Answer(
            Trade(152, "2021-07-24T00:00:00+00:00", Me, Other, 2_000_000),
            Ask(157, "2021-08-13T00:00:00+00:00", Other, Me, 3_000_000),
            Bid(152, "update_timestamp", "2021-09-17T00:00:00+00:00", Third, Me, 1_800_000));
        var records = TradeRecordBuilder.TradeRecords(answer, Me);

        Assert.Equal(3, records.Count);
        var (swap, ask, bid) = (records[0], records[1], records[2]);
        // Me is the buyer here, so isSell is false and the target user is the seller; in the next
        // two records Me is the seller and the target is the buyer or bidder.
        Assert.Equal((152, TradeType.HicetnuncSwap, 2_000_000L, false, Other), (swap.objktId, swap.type, swap.price, swap.isSell, swap.targetTradeUser));
        Assert.Equal((157, TradeType.ObjktAsk, 3_000_000L, true, Other), (ask.objktId, ask.type, ask.price, ask.isSell, ask.targetTradeUser));
        Assert.Equal((152, TradeType.ObjktBid, 1_800_000L, true, Third), (bid.objktId, bid.type, bid.price, bid.isSell, bid.targetTradeUser));
        Assert.Equal(Local("2021-09-17T00:00:00+00:00"), bid.recordTime);
    }

    // An offer made on the 10th and accepted on the 17th: sold on the 17th, in the trades and the sales alike.
    static string AcceptedOffer(int id, string bidder, string seller) =>
        $"{{\"objkt_id\":{id},\"timestamp\":\"2021-09-10T00:00:00+00:00\",\"update_timestamp\":\"2021-09-17T00:00:00+00:00\",\"creator_id\":\"{bidder}\",\"seller_id\":\"{seller}\",\"price\":1800000}}";

    [Fact]
    public void An_accepted_offer_is_sold_when_it_is_accepted_in_the_trades_and_the_sales()
    {
        var sold = Local("2021-09-17T00:00:00+00:00");
        // The entry carries both times, so this fails if the record takes the creation time of the
        // 10th.
        Assert.Equal(sold, TradeRecordBuilder.TradeRecords(Answer("", "", AcceptedOffer(153, Third, Me)), Me).Single().recordTime);
        var sales = TradeRecordBuilder.SellRecords(Answer(Trade(152, "2021-09-12T00:00:00+00:00", Other, Me, 2_000_000), "", AcceptedOffer(153, Third, Me)));
        // Index 1 is the offer because bids follow swaps in the unsorted result.
        Assert.Equal(sold, sales[1].recordTime);
        // Sold after the swap of the 12th, so listed before it.
        Assert.Equal(new long[] { 153, 152 }, TradeRecordBuilder.SortAndCut(sales, 200).Select(r => r.objktId));
    }

    [Fact]
    public void Sales_keep_both_parties()
    {
        var answer = Answer(
            Trade(152, "2021-07-24T00:00:00+00:00", Other, Me, 2_000_000),
            Ask(157, "2021-08-13T00:00:00+00:00", Third, Other, 3_000_000),
            Bid(153, "update_timestamp", "2021-09-17T00:00:00+00:00", Third, Other, 1_800_000));
        var records = TradeRecordBuilder.SellRecords(answer);

        Assert.Equal(new[] { TradeType.HicetnuncSwap, TradeType.ObjktAsk, TradeType.ObjktBid }, records.Select(r => r.type));
        Assert.Equal((Me, Other), (records[0].sellerAddress, records[0].buyerAddress));
        Assert.Equal((Other, Third), (records[2].sellerAddress, records[2].buyerAddress));
        // The Replace only turns the count into "3 sales". Primary is the sale whose seller is Me
        // (2); secondary adds those sold by Other (3 + 1.8 = 4.8).
        Assert.Equal("1 sale · primary 2 ꜩ · secondary 4.8 ꜩ".Replace("1 sale", "3 sales"), RecordTotals.OfSales(records, Me).SalesLine(200));
        // Three records reach the limit of 3, so the line says "latest"; with 200 above it does
        // not.
        Assert.Equal("latest 3 sales · primary 2 ꜩ · secondary 4.8 ꜩ", RecordTotals.OfSales(records, Me).SalesLine(3));
    }

    [Fact]
    public void A_resale_by_others_is_neither_bought_nor_sold_and_is_summed_apart()
    {
        var answer = Answer(
            Trade(152, "2021-07-24T00:00:00+00:00", Third, Other, 2_000_000),
            Ask(157, "2021-08-13T00:00:00+00:00", Other, Me, 3_000_000),
            Bid(158, "update_timestamp", "2021-09-17T00:00:00+00:00", Me, Other, 1_000_000));
        var records = TradeRecordBuilder.TradeRecords(answer, Me);

        // Me is neither buyer nor seller of the first trade, so the seller goes to resaleSeller
        // and the buyer to targetTradeUser.
        Assert.Equal((true, Other, Third), (records[0].isResale, records[0].resaleSeller, records[0].targetTradeUser));
        Assert.Equal(new[] { "Resale", "Sold", "Bought" }, records.Select(UserTradeCanvas.SideText));
        Assert.False(records[1].isResale || records[2].isResale);
        Assert.Equal("3 trades · bought 1 ꜩ · sold 3 ꜩ · resales 2 ꜩ", RecordTotals.OfTrades(records).TradesLine(200));
        // With nothing but a resale, the bought and sold parts are left out instead of being shown
        // as 0.
        Assert.Equal("1 trade · resales 2 ꜩ", RecordTotals.OfTrades(records.Take(1)).TradesLine(200));
    }

    [Fact]
    public void Newest_first_the_larger_id_first_within_an_instant_then_cut_to_the_limit()
    {
        var start = new DateTime(2021, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        // Ids 1000 to 1249 are one minute apart, oldest first, and id 7 shares the last minute
        // with 1249. That makes 251 records and one tie for the sort to settle.
        var trades = Enumerable.Range(0, 250)
            .Select(i => Trade(1000 + i, start.AddMinutes(i).ToString("o", CultureInfo.InvariantCulture), Me, Other, 1_000_000))
            .Append(Trade(7, start.AddMinutes(249).ToString("o", CultureInfo.InvariantCulture), Other, Me, 500_000));
        var records = TradeRecordBuilder.TradeRecords(Answer(string.Join(",", trades), "", ""), Me);

        var shown = TradeRecordBuilder.SortAndCut(records, 200);

        Assert.Equal(200, shown.Count);
        Assert.Equal(new long[] { 1249, 7, 1248, 1247 }, shown.Take(4).Select(r => r.objktId));
        // Pairs each record with the one after it; equal times are allowed because of the tie.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.First.recordTime >= p.Second.recordTime));
        // After 1249 and 7, 198 places remain, which run from 1248 down to 1051.
        Assert.Equal(1051, shown[^1].objktId);
        // A list shorter than the limit comes back whole.
        Assert.Equal(3, TradeRecordBuilder.SortAndCut(records.Take(3).ToList(), 200).Count);
        // A load cut at its limit holds only the latest records; the line says so.
        Assert.Equal("latest 200 trades · bought 199 ꜩ · sold 0.5 ꜩ", RecordTotals.OfTrades(shown).TradesLine(200));
        // The same 200 records under a limit of 201 lose the "latest". The sums are 199 buys of 1
        // ꜩ and the one sale of 0.5 ꜩ by id 7.
        Assert.Equal("200 trades · bought 199 ꜩ · sold 0.5 ꜩ", RecordTotals.OfTrades(shown).TradesLine(201));
    }

    [Fact]
    public void An_error_reply_is_no_records_and_a_missing_price_counts_as_none()
    {
        Assert.Empty(TradeRecordBuilder.TradeRecords(JsonValue.Parse("{\"errors\":[{\"message\":\"boom\"}]}"), Me));
        var records = TradeRecordBuilder.TradeRecords(JsonValue.Parse(
            "{\"data\":{\"hic_et_nunc_trade\":[{\"token_id\":5,\"timestamp\":\"2021-07-24T00:00:00Z\",\"buyer_id\":\"" + Me + "\",\"seller_id\":\"" + Other + "\",\"swap\":null}]}}"), Me);
        // A null swap leaves no price to read, and -1 marks that, distinct from a free trade's 0.
        Assert.Equal(-1, records.Single().price);
        // The trade still counts, but its -1 is not added to the sum, which stays at 0.
        Assert.Equal("1 trade · bought 0 ꜩ · sold 0 ꜩ", RecordTotals.OfTrades(records).TradesLine(200));
        // An empty reply throws, unlike an error reply, which gives an empty list. Parsing happens
        // inside the lambda, so a throw from either call satisfies this.
        Assert.Throws<JsonNoValueException>(() => TradeRecordBuilder.TradeRecords(JsonValue.Parse(""), Me));
    }
}
