using HenLens.Engine;
using HenLens.Net;

namespace HenLens.Model;

/// <summary>
/// Folds the list queries' answers into the records of a list, element by element in answer order. An element
/// about an objkt the list does not hold is logged and skipped; an answer with no value at all throws, as every read of one does.
/// Each Fold yields after every element, so that a list of thousands can spread its fold over frames.
/// </summary>
public static class MarketAnswerFolder
{
    public static void ApplyMarketOverview(JsonValue answer, IReadOnlyDictionary<int, ObjktMarketData> records) => Drain(FoldMarketOverview(answer, records));

    public static void ApplyUserPurchaseRecord(JsonValue answer, IReadOnlyDictionary<int, ObjktMarketData> records, string userAddress) =>
        Drain(FoldUserPurchaseRecord(answer, records, userAddress));

    public static void ApplyLastSoldPrices(JsonValue answer, IReadOnlyDictionary<int, ObjktMarketData> records) => Drain(FoldLastSoldPrices(answer, records));

    public static void ApplyUserOwnSellData(JsonValue answer, IReadOnlyDictionary<int, ObjktMarketData> records) => Drain(FoldUserOwnSellData(answer, records));

    static void Drain(IEnumerable<int> fold)
    {
        foreach (var _ in fold) { }
    }

    /// <summary>Supply, open swaps, asks, both kinds of auction and open bids.</summary>
    public static IEnumerable<int> FoldMarketOverview(JsonValue answer, IReadOnlyDictionary<int, ObjktMarketData> records)
    {
        var d = answer["data"];
        foreach (var token in d["hic_et_nunc_token"])
        {
            yield return 0;
            if (!TryFind(records, token["id"], "token", out var r)) continue;
            r.supply = token["supply"].AsInt;
            r.hasMarketOverview = true;
            foreach (var s in token["swaps"])
                r.UpdateHenSellPrice(s["price"].AsLong, s["amount_left"].AsInt, s["timestamp"].text);
        }
        foreach (var s in d[TezTokAnswerReader.TeiaSwapRoot])
        {
            if (TryFind(records, s["token_id"], "teia swap", out var r))
                r.UpdateTeiaSellPrice(s["price"].AsLong, s["amount_left"].AsInt, s["timestamp"].text);
            yield return 0;
        }
        foreach (var a in d["hic_et_nunc_ask"])
        {
            if (TryFind(records, a["objkt_id"], "ask", out var r))
                r.UpdateObjktAskPrice(a["price"].AsLong, a["amount_left"].AsInt, a["timestamp"].text);
            yield return 0;
        }
        foreach (var e in d["hic_et_nunc_english_auction"])
        {
            if (TryFind(records, e["objkt_id"], "english auction", out var r))
                r.UpdateEngAuctionEndTime(e["id"].AsInt, e["start_time"].text, e["end_time"].text);
            yield return 0;
        }
        foreach (var e in d["hic_et_nunc_dutch_auction"])
        {
            if (TryFind(records, e["objkt_id"], "dutch auction", out var r))
                r.UpdateDutchAuctionEndTime(e["id"].AsInt, e["start_time"].text, e["end_time"].text);
            yield return 0;
        }
        foreach (var b in d["hic_et_nunc_bid"])
        {
            if (TryFind(records, b["objkt_id"], "bid", out var r))
                r.UpdateObjktbidOfferPrice(b["price"].AsLong);
            yield return 0;
        }
    }

    /// <summary>What the user paid last: asks bought, swaps collected, offers accepted, English auctions won, Dutch auctions bought.</summary>
    public static IEnumerable<int> FoldUserPurchaseRecord(JsonValue answer, IReadOnlyDictionary<int, ObjktMarketData> records, string userAddress)
    {
        var holder = answer["data"]["hic_et_nunc_holder"][0];
        foreach (var a in holder["bought_asks"])
        {
            if (TryFind(records, a["objkt_id"], "bought ask", out var r))
                r.UpdateUserLastPurchasePrice(a["ask"]["price"].AsLong, a["timestamp"].text);
            yield return 0;
        }
        foreach (var p in holder["teia_purchases"])
        {
            if (TryFind(records, p["token_id"], "teia purchase", out var r))
                r.UpdateUserLastPurchasePrice(p["swap"]["price"].AsLong, p["timestamp"].text);
            yield return 0;
        }
        foreach (var p in holder["purchases"])
        {
            if (TryFind(records, p["token_id"], "purchase", out var r))
                r.UpdateUserLastPurchasePrice(p["swap"]["price"].AsLong, p["timestamp"].text);
            yield return 0;
        }
        foreach (var b in holder["bids"])
        {
            if (TryFind(records, b["objkt_id"], "accepted bid", out var r))
                r.UpdateUserLastPurchasePrice(b["price"].AsLong, b["timestamp"].text);
            yield return 0;
        }
        foreach (var e in holder["english_bids"])
        {
            yield return 0;
            var auction = e["auction"];
            var best = auction["bids"][0];
            // Only an auction the user won by the top bid is a purchase of theirs.
            if (!string.Equals(best["bidder_id"].text, userAddress, StringComparison.Ordinal)) continue;
            if (TryFind(records, auction["objkt_id"], "english bid", out var r))
                r.UpdateUserLastPurchasePrice(best["amount"].AsLong, auction["end_time"].text);
        }
        // A won Dutch auction carries its own end time; it has no nested auction.
        foreach (var w in holder["won_dutch_auctions"])
        {
            if (TryFind(records, w["objkt_id"], "won dutch auction", out var r))
                r.UpdateUserLastPurchasePrice(w["buy_price"].AsLong, w["end_time"].text);
            yield return 0;
        }
    }

    /// <summary>The latest sale on each market contract.</summary>
    public static IEnumerable<int> FoldLastSoldPrices(JsonValue answer, IReadOnlyDictionary<int, ObjktMarketData> records)
    {
        var d = answer["data"];
        foreach (var t in d["hic_et_nunc_trade"])
        {
            if (TryFind(records, t["token_id"], "trade", out var r))
                r.UpdateHenLastSoldPrice(t["swap"]["price"].AsLong, t["timestamp"].text);
            yield return 0;
        }
        foreach (var t in d[TezTokAnswerReader.TeiaTradeRoot])
        {
            if (TryFind(records, t["token_id"], "teia trade", out var r))
                r.UpdateGeneralLastSoldPrice(t["swap"]["price"].AsLong, t["timestamp"].text);
            yield return 0;
        }
        foreach (var f in d["hic_et_nunc_fulfilled_ask"])
        {
            if (TryFind(records, f["objkt_id"], "fulfilled ask", out var r))
                r.UpdateObjktLastSoldPrice(f["ask"]["price"].AsLong, f["timestamp"].text);
            yield return 0;
        }
        foreach (var b in d["hic_et_nunc_bid"])
        {
            if (TryFind(records, b["objkt_id"], "concluded bid", out var r))
                r.UpdateObjktLastSoldPrice(b["price"].AsLong, b["timestamp"].text);
            yield return 0;
        }
        foreach (var e in d["hic_et_nunc_english_auction"])
        {
            if (TryFind(records, e["objkt_id"], "concluded english auction", out var r))
                r.UpdateObjktLastSoldPrice(e["bids"][0]["amount"].AsLong, e["end_time"].text);
            yield return 0;
        }
        foreach (var e in d["hic_et_nunc_dutch_auction"])
        {
            if (TryFind(records, e["objkt_id"], "concluded dutch auction", out var r))
                r.UpdateObjktLastSoldPrice(e["buy_price"].AsLong, e["end_time"].text);
            yield return 0;
        }
    }

    /// <summary>What the user holds, and the user's own open swaps and asks.</summary>
    public static IEnumerable<int> FoldUserOwnSellData(JsonValue answer, IReadOnlyDictionary<int, ObjktMarketData> records)
    {
        var d = answer["data"];
        foreach (var h in d["hic_et_nunc_token_holder"])
        {
            if (TryFind(records, h["token_id"], "holding", out var r))
                r.UpdateUserHoldQuantity(h["quantity"].AsInt);
            yield return 0;
        }
        foreach (var s in d["hic_et_nunc_swap"])
        {
            if (TryFind(records, s["token_id"], "own swap", out var r))
                r.UpdateUserHenPrice(s["price"].AsLong, s["amount_left"].AsInt);
            yield return 0;
        }
        foreach (var s in d[TezTokAnswerReader.TeiaSwapRoot])
        {
            if (TryFind(records, s["token_id"], "own teia swap", out var r))
                r.UpdateUserTeiaPrice(s["price"].AsLong, s["amount_left"].AsInt);
            yield return 0;
        }
        foreach (var a in d["hic_et_nunc_ask"])
        {
            if (TryFind(records, a["objkt_id"], "own ask", out var r))
                r.UpdateUserObjktAskPrice(a["price"].AsLong, a["amount_left"].AsInt);
            yield return 0;
        }
    }

    // The queries ask only about the list's ids; an element about another one is the indexer's mistake, not a reason to stop.
    static bool TryFind(IReadOnlyDictionary<int, ObjktMarketData> records, JsonValue key, string what, out ObjktMarketData record)
    {
        if (records.TryGetValue(key.AsInt, out record!)) return true;
        Log.Warning($"Market answer names objkt '{key.text}' in a {what}, which this list does not hold; skipped");
        return false;
    }
}
