/*
 * Rebuilds a TezTok answer on JSON nodes, with its rows renamed and regrouped. Read parses the
 * bytes, hands the data object to Convert and parses the outcome again as the app's own JsonValue.
 * Convert collects the ended auctions first, then routes arrays by the prefix of their key to a
 * method for that kind, which appends rows to one output object passed from step to step. Only
 * when that object is filled do the template's own steps sort it, nest swaps under tokens or fold
 * it into a holder. Values are cloned on the way, because a JSON node can have only one parent.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using NodeValue = System.Text.Json.Nodes.JsonValue;

namespace HenLens.Net;

/// <summary>
/// Reads a TezTok answer into the shape of the Parts' dialect (hic_et_nunc_* roots and their columns), so that every
/// reader of the app, and so every record, is the same whichever indexer answered. The TezTok templates name their roots
/// by kind: tokens, holdings, listings (of every market, told apart by type), offers, sales (events that implement SALE),
/// auctions (their creation events) and auctions_ended (their conclusion, settlement or cancellation).
/// </summary>
public static class TezTokAnswerReader
{
    /// <summary>The root of Teia swaps; the Parts' dialect has none.</summary>
    public const string TeiaSwapRoot = "teia_swap";
    /// <summary>The root of sales on the Teia market; the Parts' dialect has none.</summary>
    public const string TeiaTradeRoot = "teia_trade";

    /// <summary>An answer with errors or without data is passed on untouched, for the common failure handling.</summary>
    public static JsonValue Read(string templateName, ReadOnlyMemory<byte> utf8)
    {
        // The depth limit is raised from the library's default of 64. Malformed JSON throws here,
        // before any fallback is reached.
        var root = JsonNode.Parse(utf8.Span, documentOptions: new JsonDocumentOptions { MaxDepth = 256 });
        // The mere presence of an "errors" key is enough, even beside usable data. The original
        // bytes are then parsed afresh, so nothing of the node tree reaches the caller.
        if (root is not JsonObject doc || doc["data"] is not JsonObject data || doc.ContainsKey("errors"))
            return JsonValue.ParseUtf8(utf8);
        doc["data"] = Convert(templateName, data);
        // The detour through text turns System.Text.Json nodes into the JsonValue type that the
        // rest of the app reads.
        return JsonValue.Parse(doc.ToJsonString());
    }

    /// <summary>
    /// Builds a new tree and leaves the input as it was. Arrays under keys with no known prefix are
    /// dropped, and a template without a case in the switch gets its rows in the answer's order.
    /// </summary>
    public static JsonObject Convert(string templateName, JsonObject data)
    {
        var o = new JsonObject();
        // Gathered before the loop, since the answer may list the open auctions ahead of the ended
        // ones.
        var ended = EndedAuctions(data);
        foreach (var (key, value) in data)
        {
            if (value is not JsonArray rows) continue;
            // Matching by prefix lets one query use several aliases of a kind: "listings_a" and
            // "listings_b" would both append to the same roots.
            if (key.StartsWith("holdings", StringComparison.Ordinal)) Add(o, "hic_et_nunc_token_holder", rows.Select(Holding));
            else if (key.StartsWith("listings", StringComparison.Ordinal)) Listings(o, rows);
            else if (key.StartsWith("offers", StringComparison.Ordinal)) Add(o, "hic_et_nunc_bid", rows.Select(Offer));
            else if (key.StartsWith("sales", StringComparison.Ordinal)) Sales(o, rows);
            else if (key.StartsWith("auctions_ended", StringComparison.Ordinal)) continue;
            else if (key.StartsWith("auctions", StringComparison.Ordinal)) Auctions(o, rows, ended);
            else if (key.StartsWith("tokens", StringComparison.Ordinal)) Tokens(o, rows);
        }
        // These steps need the finished roots, whatever order their keys came in, so they run
        // after the loop.
        switch (templateName)
        {
            case "userCollectionQuery":
                SortByIdDescending(o, "hic_et_nunc_token_holder", "token_id");
                SortByIdDescending(o, "hic_et_nunc_swap", "token_id");
                SortByIdDescending(o, TeiaSwapRoot, "token_id");
                SortByIdDescending(o, "hic_et_nunc_ask", "objkt_id");
                break;
            case "objktsByArtistIdQuery" or "objktsByArtistLimitTimeQuery":
                SortByIdDescending(o, "hic_et_nunc_token", "id");
                break;
            case "objktsMarketOverviewQuery":
                NestSwapsInTokens(o);
                break;
            case "userPurchaseRecordQuery":
                // Replaces the whole output: roots that the holder does not take over are gone
                // from the result.
                o = PurchasesOfHolder(o);
                break;
        }
        return o;
    }

    /// <summary>
    /// Creates the root even when there are no rows, so an empty "holdings" or "offers" still gives
    /// an empty list. Listings, sales, auctions and tokens create theirs only with the first row
    /// kept.
    /// </summary>
    static void Add(JsonObject o, string root, IEnumerable<JsonObject> rows)
    {
        if (o[root] is not JsonArray list) o[root] = list = new JsonArray();
        foreach (var r in rows) list.Add(r);
    }

    static JsonArray Root(JsonObject o, string root) => o[root] as JsonArray ?? (JsonArray)(o[root] = new JsonArray());

    /// <summary>
    /// Adding a node that still belongs to another tree throws, hence the clone. Null stays null
    /// and is written as a JSON null.
    /// </summary>
    static JsonNode? Copy(JsonNode? n) => n?.DeepClone();

    /// <summary>
    /// A string gives its bare content, another node its JSON text, null the empty string; so 12
    /// and "12" both give 12 as text.
    /// </summary>
    static string Text(JsonNode? n) => n is NodeValue v && v.TryGetValue<string>(out var s) ? s : n?.ToJsonString() ?? "";

    /// <summary>
    /// Accepts numbers and digits in text: 7 and "7" give 7, and 7.9 is cut to 7. Missing values,
    /// objects, and text that is no whole 64-bit number give 0, so a caller cannot tell these from
    /// a real zero.
    /// </summary>
    static long Number(JsonNode? n)
    {
        if (n is not NodeValue v) return 0;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<double>(out var d)) return (long)d;
        return long.TryParse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
    }

    /// <summary>
    /// The values become children of the new row, so they must have no parent yet. A null value
    /// keeps its key in the row.
    /// </summary>
    static JsonObject Row(params (string key, JsonNode? value)[] fields)
    {
        var r = new JsonObject();
        foreach (var (k, v) in fields) r[k] = v;
        return r;
    }

    static JsonObject Holding(JsonNode? h) => Row(("token_id", Copy(h?["token_id"])), ("quantity", Copy(h?["amount"])), ("holder_id", Copy(h?["holder_address"])));

    /// <summary>
    /// The would-be buyer is the one who made the bid, so the buyer's address goes into creator_id.
    /// </summary>
    static JsonObject Offer(JsonNode? b) => Row(("objkt_id", Copy(b?["token_id"])), ("price", Copy(b?["price"])), ("creator_id", Copy(b?["buyer_address"])));

    /// <summary>The market a listing's type belongs to: HEN swaps, Teia swaps, objkt asks; null for another market's.</summary>
    public static string? ListingRoot(string type) =>
        type.StartsWith("HEN_SWAP", StringComparison.Ordinal) ? "hic_et_nunc_swap"
        : type.StartsWith("TEIA_SWAP", StringComparison.Ordinal) ? TeiaSwapRoot
        : type.StartsWith("OBJKT_ASK", StringComparison.Ordinal) ? "hic_et_nunc_ask"
        : null;

    static void Listings(JsonObject o, JsonArray rows)
    {
        foreach (var l in rows)
        {
            var root = ListingRoot(Text(l?["type"]));
            // Listings of other markets are left out without a log entry.
            if (root == null) continue;
            // Asks differ from swaps in two columns: the token goes under objkt_id instead of
            // token_id, and the row's own id is read from ask_id instead of swap_id.
            bool ask = root == "hic_et_nunc_ask";
            var r = Row((ask ? "objkt_id" : "token_id", Copy(l?["token_id"])), ("price", Copy(l?["price"])), ("amount_left", Copy(l?["amount_left"])),
                ("creator_id", Copy(l?["seller_address"])), ("timestamp", Copy(l?["created_at"])), ("id", Copy(l?[ask ? "ask_id" : "swap_id"])));
            Root(o, root).Add(r);
        }
    }

    /// <summary>The market of a sale's event type, in the Parts' roots; null for a market the app does not show.</summary>
    public static string? SaleRoot(string type) =>
        type.StartsWith("HEN_COLLECT", StringComparison.Ordinal) ? "hic_et_nunc_trade"
        : type.StartsWith("TEIA_COLLECT", StringComparison.Ordinal) ? TeiaTradeRoot
        : type.StartsWith("OBJKT_FULFILL_ASK", StringComparison.Ordinal) ? "hic_et_nunc_fulfilled_ask"
        : type.StartsWith("OBJKT_FULFILL_BID", StringComparison.Ordinal) || type.StartsWith("OBJKT_FULFILL_OFFER", StringComparison.Ordinal) ? "hic_et_nunc_bid"
        : type.Contains("ENGLISH_AUCTION", StringComparison.Ordinal) ? "hic_et_nunc_english_auction"
        : type.Contains("DUTCH_AUCTION", StringComparison.Ordinal) ? "hic_et_nunc_dutch_auction"
        : null;

    static void Sales(JsonObject o, JsonArray rows)
    {
        foreach (var e in rows)
        {
            var root = SaleRoot(Text(e?["type"]));
            if (root == null) continue;
            // Cloned once per sale, which is enough while a row uses each value once. The bid row
            // needs the time twice and clones it again.
            JsonNode? id = Copy(e?["token_id"]), time = Copy(e?["timestamp"]), seller = Copy(e?["seller_address"]), buyer = Copy(e?["buyer_address"]);
            JsonNode? price = Copy(e?["price"]);
            // Each market nests the price differently: under "swap" or "ask", flat for bids and
            // Dutch auctions, and for an English auction as the amount of a single bid by the
            // buyer. In auction rows the seller is the creator; in bid rows the buyer is. Accepted
            // bids share their root with the open offers.
            var r = root switch
            {
                "hic_et_nunc_trade" or TeiaTradeRoot => Row(("token_id", id), ("timestamp", time), ("buyer_id", buyer), ("seller_id", seller), ("swap", Row(("price", price)))),
                "hic_et_nunc_fulfilled_ask" => Row(("objkt_id", id), ("timestamp", time), ("buyer_id", buyer), ("seller_id", seller), ("ask", Row(("price", price)))),
                "hic_et_nunc_bid" => Row(("objkt_id", id), ("price", price), ("timestamp", Copy(time)), ("update_timestamp", time), ("creator_id", buyer), ("seller_id", seller)),
                "hic_et_nunc_english_auction" => Row(("objkt_id", id), ("end_time", time), ("creator_id", seller),
                    ("bids", new JsonArray(Row(("amount", price), ("bidder_id", buyer))))),
                _ => Row(("objkt_id", id), ("buy_price", price), ("end_time", time), ("buyer_id", buyer), ("creator_id", seller)),
            };
            Root(o, root).Add(r);
        }
    }

    /// <summary>
    /// Keys keep the two numberings in one set: English auction 5 gives 5, Dutch auction 5 gives
    /// -6, and Dutch 0 gives -1, so ids from 0 up cannot collide.
    /// </summary>
    static HashSet<long> EndedAuctions(JsonObject data)
    {
        var ended = new HashSet<long>();
        foreach (var (key, value) in data)
            if (key.StartsWith("auctions_ended", StringComparison.Ordinal) && value is JsonArray rows)
                foreach (var e in rows)
                    ended.Add(AuctionKey(Text(e?["type"]), Number(e?["auction_id"])));
        return ended;
    }

    // English and Dutch auctions are numbered apart.
    static long AuctionKey(string type, long id) => type.Contains("DUTCH", StringComparison.Ordinal) ? -1 - id : id;

    /// <summary>An auction is open from its creation event until one of its ending events; the template asks only those not over.</summary>
    static void Auctions(JsonObject o, JsonArray rows, HashSet<long> ended)
    {
        foreach (var e in rows)
        {
            var type = Text(e?["type"]);
            // The key must be made just as in EndedAuctions, from the type and the id, or an ended
            // auction would stay in the list.
            if (ended.Contains(AuctionKey(type, Number(e?["auction_id"])))) continue;
            bool dutch = type.Contains("DUTCH", StringComparison.Ordinal);
            var r = Row(("id", Copy(e?["auction_id"])), ("objkt_id", Copy(e?["token_id"])), ("start_time", Copy(e?["start_time"])), ("end_time", Copy(e?["end_time"])),
                ("creator_id", Copy(e?["seller_address"])));
            // Only the price column of its own kind is set; the other key is absent from the row,
            // not null.
            if (dutch) r["start_price"] = Copy(e?["start_price"]);
            else r["reserve"] = Copy(e?["reserve"]);
            Root(o, dutch ? "hic_et_nunc_dutch_auction" : "hic_et_nunc_english_auction").Add(r);
        }
    }

    /// <summary>
    /// Renames the columns listed and carries the others over under their own names; entries that
    /// are not objects are skipped. Royalties are divided as whole numbers, dropping the remainder:
    /// 100000 gives 100 and 1999 gives 1, while null stays null.
    /// </summary>
    static void Tokens(JsonObject o, JsonArray rows)
    {
        foreach (var t in rows.OfType<JsonObject>())
        {
            var r = new JsonObject();
            foreach (var (key, value) in t)
            {
                switch (key)
                {
                    case "token_id": r["id"] = Copy(value); break;
                    case "name": r["title"] = Copy(value); break;
                    case "minted_at": r["timestamp"] = Copy(value); break;
                    case "mime_type": r["mime"] = Copy(value); break;
                    case "metadata_uri": r["metadata"] = Copy(value); break;
                    case "artist_address": r["creator_id"] = Copy(value); break;
                    case "editions": r["supply"] = Copy(value); break;
                    // per ten thousand of a percent there, per mille here
                    case "royalties_total": r["royalties"] = value is null ? null : NodeValue.Create(Number(value) / 1000); break;
                    case "tags":
                        // The tag is wrapped twice: {"tag":"art"} becomes {"tag":{"tag":"art"}}. A
                        // value that is not an array gives an empty list.
                        r["token_tags"] = new JsonArray((value as JsonArray ?? new JsonArray()).Select(g => (JsonNode?)Row(("tag", Row(("tag", Copy(g?["tag"])))))).ToArray());
                        break;
                    case "holdings":
                        // Same renaming as in Holding, but without token_id, since the rows sit
                        // inside their token.
                        r["token_holders"] = new JsonArray((value as JsonArray ?? new JsonArray())
                            .Select(h => (JsonNode?)Row(("quantity", Copy(h?["amount"])), ("holder_id", Copy(h?["holder_address"])))).ToArray());
                        break;
                    default: r[key] = Copy(value); break;
                }
            }
            Root(o, "hic_et_nunc_token").Add(r);
        }
    }

    static long IdOf(JsonNode? row, string key) => Number(row?[key]);

    /// <summary>Token ids are text there, so the indexer's order is text order: the app orders them as numbers.</summary>
    static void SortByIdDescending(JsonObject o, string root, string key)
    {
        // An absent root stays absent; sorting does not create it.
        if (o[root] is not JsonArray list) return;
        // As text "9" would stand above "10"; as numbers 10 comes first. The sort is stable, so
        // rows with equal ids keep the answer's order. The rows are cloned because they still
        // belong to the old list.
        var sorted = list.Select(Copy).OrderByDescending(r => IdOf(r, key)).ToArray();
        o[root] = new JsonArray(sorted);
    }

    /// <summary>The overview reads the HEN swaps under each token, cheapest first.</summary>
    static void NestSwapsInTokens(JsonObject o)
    {
        // The lookup is filled at once and holds the rows itself, so the root can be removed right
        // after. Rows without a token id fall under 0.
        var swaps = (o["hic_et_nunc_swap"] as JsonArray ?? new JsonArray()).ToLookup(s => Text(s?["token_id"]) is var t && t.Length > 0 ? IdOf(s, "token_id") : 0);
        o.Remove("hic_et_nunc_swap");
        foreach (var t in Root(o, "hic_et_nunc_token"))
        {
            if (t is not JsonObject token) continue;
            // A token without swaps gets an empty array, as a lookup gives an empty sequence for
            // an unknown key. Prices are compared as numbers, so a missing one counts as 0 and
            // comes first. Only three columns are kept.
            token["swaps"] = new JsonArray(swaps[IdOf(token, "id")].OrderBy(s => Number(s?["price"]))
                .Select(s => (JsonNode?)Row(("price", Copy(s?["price"])), ("amount_left", Copy(s?["amount_left"])), ("timestamp", Copy(s?["timestamp"])))).ToArray());
        }
        // every root the Parts' reader walks is there, if empty
        foreach (var root in new[] { "hic_et_nunc_ask", "hic_et_nunc_english_auction", "hic_et_nunc_dutch_auction", "hic_et_nunc_bid", TeiaSwapRoot })
            Root(o, root);
    }

    /// <summary>The buyer's side of the sales, as the Parts' holder relations give it.</summary>
    static JsonObject PurchasesOfHolder(JsonObject o)
    {
        // A market with no sales gives an empty array, so the holder has all its relations. The
        // clone is needed because the rows still belong to the old output.
        JsonArray Take(string root) => (JsonArray?)o[root]?.DeepClone() ?? new JsonArray();
        var holder = new JsonObject
        {
            ["bought_asks"] = Take("hic_et_nunc_fulfilled_ask"),
            ["purchases"] = Take("hic_et_nunc_trade"),
            ["teia_purchases"] = Take(TeiaTradeRoot),
            ["bids"] = Take("hic_et_nunc_bid"),
            ["english_bids"] = new JsonArray(Take("hic_et_nunc_english_auction").Select(a =>
            {
                // An English auction is reached through the holder's bid, so the row, with its
                // bids, is wrapped under "auction". It is cloned once more because it is a child
                // of the array being walked.
                var auction = (JsonObject)a!.DeepClone();
                return (JsonNode?)Row(("auction", auction));
            }).ToArray()),
            ["won_dutch_auctions"] = Take("hic_et_nunc_dutch_auction"),
        };
        // The root is a list with exactly one holder, even when nothing was bought.
        return new JsonObject { ["hic_et_nunc_holder"] = new JsonArray(holder) };
    }
}
