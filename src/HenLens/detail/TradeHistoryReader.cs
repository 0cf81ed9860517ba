using HenLens.Model;
using HenLens.Net;

namespace HenLens.Detail;

/// <summary>
/// Turns the five lists of a trade-history answer into trade records, newest first, and folds every sale into
/// the market record's last-sale prices and the user's last purchase.
/// </summary>
public static class TradeHistoryReader
{
    readonly record struct Source(string list, Func<JsonValue, long> price, string time, Func<JsonValue, string> buyer,
        Func<JsonValue, string> seller, TradeType type, bool henSale);

    static readonly Source[] Sources =
    {
        new("hic_et_nunc_trade", e => MutezPrice.Read(e["swap"]["price"], "the trade history's hic_et_nunc_trade"), "timestamp", e => e["buyer_id"].text, e => e["seller_id"].text, TradeType.HicetnuncSwap, true),
        new(TezTokAnswerReader.TeiaTradeRoot, e => MutezPrice.Read(e["swap"]["price"], "the trade history's Teia trades"), "timestamp", e => e["buyer_id"].text, e => e["seller_id"].text, TradeType.TeiaSwap, false),
        new("hic_et_nunc_fulfilled_ask", e => MutezPrice.Read(e["ask"]["price"], "the trade history's hic_et_nunc_fulfilled_ask"), "timestamp", e => e["buyer_id"].text, e => e["seller_id"].text, TradeType.ObjktAsk, false),
        new("hic_et_nunc_bid", e => MutezPrice.Read(e["price"], "the trade history's hic_et_nunc_bid"), "update_timestamp", e => e["creator_id"].text, e => e["seller_id"].text, TradeType.ObjktBid, false),
        new("hic_et_nunc_english_auction", e => MutezPrice.Read(e["bids"][0]["amount"], "the trade history's hic_et_nunc_english_auction"), "end_time", e => e["bids"][0]["bidder_id"].text, e => e["creator_id"].text, TradeType.ObjktEnglishAuction, false),
        new("hic_et_nunc_dutch_auction", e => MutezPrice.Read(e["buy_price"], "the trade history's hic_et_nunc_dutch_auction"), "end_time", e => e["buyer_id"].text, e => e["creator_id"].text, TradeType.ObjktDutchAuction, false),
    };

    /// <summary>The records of <paramref name="data"/> (the answer's "data"); a failed transfer throws before anything is folded.</summary>
    public static List<ObjktTradeRecord> Read(JsonValue data, ObjktMarketData market, string currentAddress)
    {
        _ = data.IsObject; // an answer that never came ends here, before the record is touched
        var records = new List<ObjktTradeRecord>();
        foreach (var source in Sources)
        {
            foreach (var e in data[source.list])
            {
                long price = source.price(e);
                string time = e[source.time].text;
                string buyer = source.buyer(e);
                records.Add(new ObjktTradeRecord(time, source.seller(e), buyer, source.type, price));
                if (source.henSale) market.UpdateHenLastSoldPrice(price, time);
                // the record keeps a last sale for the HEN and the objkt markets; a Teia sale is the general last sale only
                else if (source.type == TradeType.TeiaSwap) market.UpdateGeneralLastSoldPrice(price, time);
                else market.UpdateObjktLastSoldPrice(price, time);
                if (buyer != "" && buyer == currentAddress) market.UpdateUserLastPurchasePrice(price, time);
            }
        }
        // Newest first; records of the same time keep the order of the lists.
        return records.OrderByDescending(r => r.recordTime).ToList();
    }
}
