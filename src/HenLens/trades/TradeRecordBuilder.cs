using HenLens.Model;
using HenLens.Net;

namespace HenLens.Trades;

/// <summary>
/// Turns the indexer's answers about an address's trades and sales into records, newest first and cut to a count.
/// Swaps, fulfilled asks and accepted offers come in three lists with their own field names.
/// </summary>
public static class TradeRecordBuilder
{
    /// <summary>
    /// The address's trades: a purchase when the address is the buyer, a sale when it is the seller, and else a resale
    /// of its creation by others (seller and buyer both someone else).
    /// </summary>
    public static List<UserTradeRecord> TradeRecords(JsonValue answer, string userAddress)
    {
        var d = answer["data"];
        var records = new List<UserTradeRecord>();
        foreach (var t in d["hic_et_nunc_trade"])
            if (Id(t["token_id"], "a trade", out long id))
                records.Add(Trade(t["timestamp"].text, id, t["buyer_id"].text, t["seller_id"].text, TradeType.HicetnuncSwap, Price(t["swap"]["price"], "a trade"), userAddress));
        foreach (var t in d[TezTokAnswerReader.TeiaTradeRoot])
            if (Id(t["token_id"], "a Teia trade", out long id))
                records.Add(Trade(t["timestamp"].text, id, t["buyer_id"].text, t["seller_id"].text, TradeType.TeiaSwap, Price(t["swap"]["price"], "a Teia trade"), userAddress));
        foreach (var a in d["hic_et_nunc_fulfilled_ask"])
            if (Id(a["objkt_id"], "a fulfilled ask", out long id))
                records.Add(Trade(a["timestamp"].text, id, a["buyer_id"].text, a["seller_id"].text, TradeType.ObjktAsk, Price(a["ask"]["price"], "a fulfilled ask"), userAddress));
        foreach (var b in d["hic_et_nunc_bid"])
            if (Id(b["objkt_id"], "an accepted offer", out long id))
                records.Add(Trade(b["update_timestamp"].text, id, b["creator_id"].text, b["seller_id"].text, TradeType.ObjktBid, Price(b["price"], "an accepted offer"), userAddress));
        return records;
    }

    static UserTradeRecord Trade(string time, long objktId, string buyer, string seller, TradeType type, long price, string userAddress)
    {
        bool bought = buyer == userAddress;
        string? resaleSeller = !bought && seller != userAddress ? seller : null;
        return new UserTradeRecord(time, objktId, bought ? seller : buyer, type, price, isSell: !bought, resaleSeller);
    }

    /// <summary>The sales of an artist's creations. An accepted offer is a sale when it is accepted, as in the trades.</summary>
    public static List<UserSellRecord> SellRecords(JsonValue answer)
    {
        var d = answer["data"];
        var records = new List<UserSellRecord>();
        foreach (var t in d["hic_et_nunc_trade"])
            if (Id(t["token_id"], "a sale", out long id))
                records.Add(new UserSellRecord(t["timestamp"].text, id, t["seller_id"].text, t["buyer_id"].text, TradeType.HicetnuncSwap, Price(t["swap"]["price"], "a sale")));
        foreach (var t in d[TezTokAnswerReader.TeiaTradeRoot])
            if (Id(t["token_id"], "a Teia sale", out long id))
                records.Add(new UserSellRecord(t["timestamp"].text, id, t["seller_id"].text, t["buyer_id"].text, TradeType.TeiaSwap, Price(t["swap"]["price"], "a Teia sale")));
        foreach (var a in d["hic_et_nunc_fulfilled_ask"])
            if (Id(a["objkt_id"], "a sold ask", out long id))
                records.Add(new UserSellRecord(a["timestamp"].text, id, a["seller_id"].text, a["buyer_id"].text, TradeType.ObjktAsk, Price(a["ask"]["price"], "a sold ask")));
        foreach (var b in d["hic_et_nunc_bid"])
            if (Id(b["objkt_id"], "a sold offer", out long id))
                records.Add(new UserSellRecord(b["update_timestamp"].text, id, b["seller_id"].text, b["creator_id"].text, TradeType.ObjktBid, Price(b["price"], "a sold offer")));
        return records;
    }

    // A price the answer lacks, or one no sale can have, reads as none rather than as a free sale.
    static long Price(JsonValue v, string what) => MutezPrice.Read(v, "the records' " + what);

    // A record whose objkt cannot be named is left out.
    static bool Id(JsonValue v, string what, out long id) => ObjktId.TryRead(v, "the records' " + what, out id);

    /// <summary>Newest first; within one instant the larger objkt id first; then at most <paramref name="count"/>.</summary>
    public static List<UserTradeRecord> SortAndCut(List<UserTradeRecord> records, int count) =>
        Cut(records, r => r.recordTime, r => r.objktId, count);

    public static List<UserSellRecord> SortAndCut(List<UserSellRecord> records, int count) =>
        Cut(records, r => r.recordTime, r => r.objktId, count);

    static List<T> Cut<T>(List<T> records, Func<T, DateTime> time, Func<T, long> id, int count)
    {
        // A stable sort: records equal in time and id keep the answer's order.
        var sorted = records.OrderByDescending(time).ThenByDescending(id).ToList();
        if (count >= 0 && sorted.Count > count) sorted.RemoveRange(count, sorted.Count - count);
        return sorted;
    }
}
