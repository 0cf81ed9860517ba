/*
 * Routes each element of an already received market answer to the record of its objkt, whose
 * Update methods keep the lowest price, the highest bid, the latest sale or a running sum. The
 * Fold methods are lazy iterators that change the records only while enumerated; the Apply methods
 * run them to the end through Drain. Amounts and auction counts are added up, so folding the same
 * answer twice into the same records doubles them. The selling priority is not worked out here:
 * UpdateGeneralUserSellingPriority compares prices from the overview and own-sell folds, so it
 * belongs after both.
 */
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
    public static void ApplyMarketOverview(JsonValue answer, IReadOnlyDictionary<long, ObjktMarketData> records) => Drain(FoldMarketOverview(answer, records));

    public static void ApplyUserPurchaseRecord(JsonValue answer, IReadOnlyDictionary<long, ObjktMarketData> records, string userAddress) =>
        Drain(FoldUserPurchaseRecord(answer, records, userAddress));

    public static void ApplyLastSoldPrices(JsonValue answer, IReadOnlyDictionary<long, ObjktMarketData> records) => Drain(FoldLastSoldPrices(answer, records));

    public static void ApplyUserOwnSellData(JsonValue answer, IReadOnlyDictionary<long, ObjktMarketData> records) => Drain(FoldUserOwnSellData(answer, records));

    /// <summary>
    /// Enumerating is what does the work: calling a Fold method without looping over it changes no
    /// record. The yielded zeros carry no meaning; each only marks a point where a caller may
    /// pause.
    /// </summary>
    static void Drain(IEnumerable<int> fold)
    {
        foreach (var _ in fold) { }
    }

    /// <summary>Supply, open swaps, asks, both kinds of auction and open bids.</summary>
    public static IEnumerable<int> FoldMarketOverview(JsonValue answer, IReadOnlyDictionary<long, ObjktMarketData> records)
    {
        var d = answer["data"];
        foreach (var token in d["hic_et_nunc_token"])
        {
            // Yields before the work, because the continue below would jump past a yield at the
            // end of the loop. A caller that stops here leaves this token unapplied.
            yield return 0;
            if (!TryFind(records, token["id"], "token", out var r)) continue;
            r.supply = token["supply"].AsInt;
            // Set even when the token has no swaps, so that nothing on offer can be told from not
            // yet known.
            r.hasMarketOverview = true;
            // All swaps of one token are folded in a single step. Swaps of 3 editions at 2000000
            // and 5 at 1500000 leave henSwapPrice at 1500000 and henSwapAmount at 8. A negative
            // price leaves the price alone, but its editions are still added.
            foreach (var s in token["swaps"])
                r.UpdateHenSellPrice(MutezPrice.Read(s["price"], "a market answer's swap"), s["amount_left"].AsInt, s["timestamp"].text);
        }
        foreach (var s in d[TezTokAnswerReader.TeiaSwapRoot])
        {
            if (TryFind(records, s["token_id"], "teia swap", out var r))
                r.UpdateTeiaSellPrice(s["price"].AsLong, s["amount_left"].AsInt, s["timestamp"].text);
            // Stands outside the if, so a skipped element is a step of its own too.
            yield return 0;
        }
        foreach (var a in d["hic_et_nunc_ask"])
        {
            if (TryFind(records, a["objkt_id"], "ask", out var r))
                r.UpdateObjktAskPrice(MutezPrice.Read(a["price"], "a market answer's ask"), a["amount_left"].AsInt, a["timestamp"].text);
            yield return 0;
        }
        foreach (var e in d["hic_et_nunc_english_auction"])
        {
            // Each auction counts as one edition, and the id kept is that of the auction ending
            // last: with id 7 ending on day 5 and id 8 on day 9, the amount is 2 and
            // englishAuctionId is 8.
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
                r.UpdateObjktbidOfferPrice(MutezPrice.Read(b["price"], "a market answer's bid"));
            yield return 0;
        }
    }

    /// <summary>What the user paid last: asks bought, swaps collected, offers accepted, English auctions won, Dutch auctions bought.</summary>
    public static IEnumerable<int> FoldUserPurchaseRecord(JsonValue answer, IReadOnlyDictionary<long, ObjktMarketData> records, string userAddress)
    {
        // Only the first holder element is read. Apart from the English bids, which are checked
        // against userAddress below, its entries are taken as the user's own purchases without a
        // check.
        var holder = answer["data"]["hic_et_nunc_holder"][0];
        foreach (var a in holder["bought_asks"])
        {
            // The latest time wins across all the loops of this method, not the last loop: an ask
            // bought for 3 tez on day 1 and a swap collected for 2 tez on day 5 give 2 tez in
            // either order. At equal times the first one folded stays. The time also moves
            // acquiredTime forward, even when the price is negative.
            if (TryFind(records, a["objkt_id"], "bought ask", out var r))
                r.UpdateUserLastPurchasePrice(MutezPrice.Read(a["ask"]["price"], "a market answer's bought ask"), a["timestamp"].text);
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
                r.UpdateUserLastPurchasePrice(MutezPrice.Read(p["swap"]["price"], "a market answer's purchase"), p["timestamp"].text);
            yield return 0;
        }
        foreach (var b in holder["bids"])
        {
            if (TryFind(records, b["objkt_id"], "accepted bid", out var r))
                r.UpdateUserLastPurchasePrice(MutezPrice.Read(b["price"], "a market answer's accepted bid"), b["timestamp"].text);
            yield return 0;
        }
        foreach (var e in holder["english_bids"])
        {
            // Yields first, since the continue below skips auctions the user did not win.
            yield return 0;
            var auction = e["auction"];
            // The first bid is taken as the top one; nothing here sorts, so this relies on the
            // answer listing the highest bid first.
            var best = auction["bids"][0];
            // Only an auction the user won by the top bid is a purchase of theirs.
            if (!string.Equals(best["bidder_id"].text, userAddress, StringComparison.Ordinal)) continue;
            // The purchase is dated by the end of the auction, not by the time of the bid.
            if (TryFind(records, auction["objkt_id"], "english bid", out var r))
                r.UpdateUserLastPurchasePrice(MutezPrice.Read(best["amount"], "a market answer's english bid"), auction["end_time"].text);
        }
        // A won Dutch auction carries its own end time; it has no nested auction.
        foreach (var w in holder["won_dutch_auctions"])
        {
            if (TryFind(records, w["objkt_id"], "won dutch auction", out var r))
                r.UpdateUserLastPurchasePrice(MutezPrice.Read(w["buy_price"], "a market answer's won dutch auction"), w["end_time"].text);
            yield return 0;
        }
    }

    /// <summary>The latest sale on each market contract.</summary>
    public static IEnumerable<int> FoldLastSoldPrices(JsonValue answer, IReadOnlyDictionary<long, ObjktMarketData> records)
    {
        var d = answer["data"];
        foreach (var t in d["hic_et_nunc_trade"])
        {
            // A sale updates both its own market's last price and the general one, each by the
            // latest time.
            if (TryFind(records, t["token_id"], "trade", out var r))
                r.UpdateHenLastSoldPrice(MutezPrice.Read(t["swap"]["price"], "a market answer's trade"), t["timestamp"].text);
            yield return 0;
        }
        foreach (var t in d[TezTokAnswerReader.TeiaTradeRoot])
        {
            // Teia sales go into the general last price only; the record has no separate field for
            // them.
            if (TryFind(records, t["token_id"], "teia trade", out var r))
                r.UpdateGeneralLastSoldPrice(t["swap"]["price"].AsLong, t["timestamp"].text);
            yield return 0;
        }
        foreach (var f in d["hic_et_nunc_fulfilled_ask"])
        {
            // Fulfilled asks, concluded bids and both kinds of auction share objktLastSoldPrice,
            // so the latest of them all remains, whatever the loop order.
            if (TryFind(records, f["objkt_id"], "fulfilled ask", out var r))
                r.UpdateObjktLastSoldPrice(MutezPrice.Read(f["ask"]["price"], "a market answer's fulfilled ask"), f["timestamp"].text);
            yield return 0;
        }
        foreach (var b in d["hic_et_nunc_bid"])
        {
            if (TryFind(records, b["objkt_id"], "concluded bid", out var r))
                r.UpdateObjktLastSoldPrice(MutezPrice.Read(b["price"], "a market answer's concluded bid"), b["timestamp"].text);
            yield return 0;
        }
        foreach (var e in d["hic_et_nunc_english_auction"])
        {
            // Here too the first bid stands for the winning one, whoever made it.
            if (TryFind(records, e["objkt_id"], "concluded english auction", out var r))
                r.UpdateObjktLastSoldPrice(MutezPrice.Read(e["bids"][0]["amount"], "a market answer's concluded english auction"), e["end_time"].text);
            yield return 0;
        }
        foreach (var e in d["hic_et_nunc_dutch_auction"])
        {
            if (TryFind(records, e["objkt_id"], "concluded dutch auction", out var r))
                r.UpdateObjktLastSoldPrice(MutezPrice.Read(e["buy_price"], "a market answer's concluded dutch auction"), e["end_time"].text);
            yield return 0;
        }
    }

    /// <summary>What the user holds, and the user's own open swaps and asks.</summary>
    public static IEnumerable<int> FoldUserOwnSellData(JsonValue answer, IReadOnlyDictionary<long, ObjktMarketData> records)
    {
        var d = answer["data"];
        foreach (var h in d["hic_et_nunc_token_holder"])
        {
            // The quantity is replaced, not added: if a token came twice, the later element would
            // stand.
            if (TryFind(records, h["token_id"], "holding", out var r))
                r.UpdateUserHoldQuantity(h["quantity"].AsInt);
            yield return 0;
        }
        foreach (var s in d["hic_et_nunc_swap"])
        {
            // Swapped editions have left the wallet, so they are added to the held ones: 2 held
            // and 3 swapped make userOwnedEditions 5.
            if (TryFind(records, s["token_id"], "own swap", out var r))
                r.UpdateUserHenPrice(MutezPrice.Read(s["price"], "a market answer's own swap"), s["amount_left"].AsInt);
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
            // Asked editions stay in the wallet, so they raise userSellAmount but not
            // userHenSwapAmount: 2 held with 1 of them asked still make 2 owned.
            if (TryFind(records, a["objkt_id"], "own ask", out var r))
                r.UpdateUserObjktAskPrice(MutezPrice.Read(a["price"], "a market answer's own ask"), a["amount_left"].AsInt);
            yield return 0;
        }
    }

    // The queries ask only about the list's ids; an element about another one is the indexer's mistake, not a reason to stop.
    static bool TryFind(IReadOnlyDictionary<long, ObjktMarketData> records, JsonValue key, string what, out ObjktMarketData record)
    {
        // The record is null whenever the result is false, so callers touch it only after a true.
        record = null!;
        if (!ObjktId.TryRead(key, "a market answer's " + what, out long id)) return false;
        if (records.TryGetValue(id, out record!)) return true;
        Log.Warning($"Market answer names objkt '{key.text}' in a {what}, which this list does not hold; skipped");
        return false;
    }
}
