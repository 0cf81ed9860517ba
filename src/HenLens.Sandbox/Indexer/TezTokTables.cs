/*
 * Pairs the schema handed to the query compiler with the SQL that gives it something to read.
 * Create declares tables, columns and relations; Views yields, in the order to run them, a swap
 * table, indexes and then one view per declared table, under the same names. The indexes need the
 * hic_et_nunc tables to exist already. ListArguments orders rows by alias.rowid, which a view
 * lacks, so each view selects its own as the source rowid times 32 plus a number unique to that
 * SELECT. The tokens view takes its price from active listings and its last sale from events
 * marked SALE.
 */
namespace HenLens.Sandbox.Indexer;

/// <summary>
/// The TezTok indexer's tables as its GraphQL surface names them, served as SQL views over the same world's rows,
/// so both dialects answer about one market. Keys are (fa2_address, token_id) with token_id as text.
/// </summary>
public static class TezTokTables
{
    /// <summary>
    /// Columns are non-null unless the third argument says otherwise; pass true wherever the
    /// matching view can select NULL, as it does for both timestamps of holdings.
    /// </summary>
    static Column C(string n, ColType t, bool nullable = false) => new(n, t, nullable);
    /// <summary>
    /// A relation to a single row, marked by the false flag. The local column belongs to the
    /// declaring table and the remote one to the target, and CompileContext.Join compares the two.
    /// </summary>
    static Relation Obj(string n, string target, string local, string remote) => new(n, false, target, local, remote);
    /// <summary>
    /// A relation to many rows. It takes the target's column before the declaring table's own, the
    /// reverse of Obj, and swaps them back for the constructor. The relations declared below use
    /// token_id on both sides, so a mixed-up pair would only show once the two names differ.
    /// </summary>
    static Relation Arr(string n, string target, string remoteFk, string localKey) => new(n, true, target, localKey, remoteFk);

    /// <summary>
    /// The type picks the GraphQL scalar and the operators in DialectTypes. With T, token_id is a
    /// String that offers _like and compares as text, so "10" sorts before "9"; with B, price is a
    /// bigint and can be summed.
    /// </summary>
    const ColType B = ColType.BigInt, T = ColType.Text, Bo = ColType.Bool, Ts = ColType.Timestamptz;

    /// <summary>The Teia marketplace's swaps: a table of the sandbox's own that only this dialect shows.</summary>
    public const string TeiaSwapTable = "sandbox_teia_swap";

    /// <summary>
    /// Computed once when the type is initialised, so it is a readonly field and not a constant.
    /// The listings view writes it between single quotes as the contract_address of TEIA_SWAP rows,
    /// so the value must hold no quote of its own.
    /// </summary>
    public static readonly string TeiaMarket = World.Ids.Kt1FromName("teia-marketplace");
    /// <summary>
    /// Stands as the contract address of both the asks in listings and the bids in offers, so the
    /// two views agree on the market.
    /// </summary>
    static readonly string ObjktMarket = World.Ids.Kt1FromName("objkt-marketplace");

    /// <summary>
    /// Builds a new set on each call. CompileContext checks tables and columns by reference, so a
    /// Table from one call is refused by a context made with another. Names may hold only
    /// lower-case letters, digits and underscores, or quoting throws. The compiler emits them as
    /// they stand, so each column here needs a column of the same name in the view below; one that
    /// is missing there fails only when a query asks for it.
    /// </summary>
    public static TableSet Create() => new(new[]
    {
        new Table("tokens", "token_id",
            [C("fa2_address", T), C("token_id", T), C("platform", T, true), C("metadata_uri", T, true), C("metadata_status", T), C("editions", B, true),
             C("burned_editions", B, true), C("minted_at", Ts, true), C("minter_address", T, true), C("artist_address", T, true), C("name", T, true),
             C("description", T, true), C("artifact_uri", T, true), C("display_uri", T, true), C("thumbnail_uri", T, true), C("mime_type", T, true),
             C("royalties_total", B, true), C("price", B, true), C("last_sales_price", B, true), C("last_sale_at", Ts, true)],
            [
                Arr("holdings", "holdings", "token_id", "token_id"),
                Arr("listings", "listings", "token_id", "token_id"),
                Arr("offers", "offers", "token_id", "token_id"),
                Arr("tags", "tags", "token_id", "token_id"),
                Arr("royalty_receivers", "royalty_receivers", "token_id", "token_id"),
            ]),
        new Table("holdings", "token_id",
            [C("fa2_address", T), C("token_id", T), C("holder_address", T), C("amount", B), C("last_received_at", Ts, true), C("first_received_at", Ts, true)],
            [Obj("token", "tokens", "token_id", "token_id")]),
        new Table("tags", "token_id",
            [C("fa2_address", T), C("token_id", T), C("tag", T)],
            []),
        new Table("royalty_receivers", "token_id",
            [C("fa2_address", T), C("token_id", T), C("receiver_address", T), C("royalties", B)],
            []),
        new Table("listings", "token_id",
            [C("fa2_address", T), C("token_id", T), C("type", T), C("created_at", Ts), C("contract_address", T), C("seller_address", T), C("price", B),
             C("amount", B), C("amount_left", B), C("swap_id", B, true), C("ask_id", B, true), C("offer_id", B, true), C("start_price", B, true),
             C("end_price", B, true), C("end_time", Ts, true), C("burn_on_end", Bo, true), C("currency", T, true), C("status", T)],
            [Obj("token", "tokens", "token_id", "token_id")]),
        new Table("offers", "token_id",
            [C("fa2_address", T), C("token_id", T), C("type", T), C("created_at", Ts), C("contract_address", T), C("buyer_address", T), C("price", B),
             C("status", T), C("bid_id", B, true), C("offer_id", B, true), C("amount", B, true), C("end_time", Ts, true), C("currency", T, true)],
            []),
        new Table("events", "id",
            [C("id", T), C("opid", B), C("level", B), C("timestamp", Ts), C("type", T, true), C("fa2_address", T, true), C("token_id", T, true),
             C("implements", T, true), C("amount", B, true), C("seller_address", T, true), C("buyer_address", T, true), C("swap_id", B, true),
             C("price", B, true), C("ask_id", B, true), C("bid_id", B, true), C("auction_id", B, true), C("start_time", Ts, true), C("end_time", Ts, true),
             C("start_price", B, true), C("end_price", B, true), C("bid", B, true), C("reserve", B, true), C("extension_time", B, true),
             C("price_increment", B, true), C("bidder_address", T, true), C("artist_address", T, true), C("holder_address", T, true)],
            [Obj("token", "tokens", "token_id", "token_id")]),
    });

    /// <summary>SQL that lays the Teia swaps' table and the views over a run's database; <paramref name="contract"/> is the objkts' own FA2.</summary>
    public static IEnumerable<string> Views(string contract)
    {
        // SQLite allows no bound parameters inside a view, so the contract is written in as a text
        // literal with its quotes doubled: a'b becomes 'a''b'. This is an iterator, so nothing
        // here runs until the caller enumerates the result.
        var fa2 = "'" + contract.Replace("'", "''") + "'";
        // Comes first because the loop below puts an index on this table. The status is stored in
        // the dialect's own words: listings passes it through unchanged, and events looks for
        // 'sold_out' with a buyer. A row has room for one buyer and one sale time, so a swap gives
        // at most one TEIA_COLLECT event. IF NOT EXISTS, here and below, lets the statements run
        // again, but it also means that edited SQL has no effect on a database that already holds
        // the old definition.
        yield return $"CREATE TABLE IF NOT EXISTS \"{TeiaSwapTable}\" (\"id\" INTEGER PRIMARY KEY, \"token_id\" INTEGER, \"creator_id\" TEXT, \"price\" INTEGER, " +
                     "\"amount\" INTEGER, \"amount_left\" INTEGER, \"status\" TEXT, \"timestamp\" TEXT, \"buyer_id\" TEXT, \"sold_at\" TEXT)";
        // The views key rows by the id as text: indexes on that expression keep a question about a list of ids from scanning every table.
        foreach (var (table, column) in new[] { ("hic_et_nunc_token", "id"), ("hic_et_nunc_token_holder", "token_id"), ("hic_et_nunc_token_tag", "token_id"),
                     ("hic_et_nunc_swap", "token_id"), ("hic_et_nunc_trade", "token_id"), ("hic_et_nunc_ask", "objkt_id"), ("hic_et_nunc_fulfilled_ask", "objkt_id"),
                     ("hic_et_nunc_bid", "objkt_id"), ("hic_et_nunc_english_auction", "objkt_id"), ("hic_et_nunc_dutch_auction", "objkt_id"), (TeiaSwapTable, "token_id") })
            yield return $"CREATE INDEX IF NOT EXISTS \"ix_text_{table}_{column}\" ON \"{table}\" (CAST(\"{column}\" AS TEXT))";
        // The id is cast exactly as in the index above; SQLite uses an index on an expression only
        // when the query repeats that expression, so changing the cast here alone would bring back
        // full scans. Both received times are always NULL, and a filter on them matches nothing
        // but _is_null. Holders with a quantity of zero are not left out. Holder row 5 gets rowid
        // 5 * 32 + 0 = 160.
        yield return $"""
            CREATE VIEW IF NOT EXISTS holdings AS SELECT {fa2} AS fa2_address, CAST(h.token_id AS TEXT) AS token_id, h.holder_id AS holder_address,
              h.quantity AS amount, NULL AS last_received_at, NULL AS first_received_at, h.rowid * 32 + 0 AS rowid
            FROM hic_et_nunc_token_holder h
            """;
        // Gives one row per link between a token and a tag. The inner join drops a link whose
        // tag_id has no row in hic_et_nunc_tag, so the tag is never missing from a row.
        yield return $"""
            CREATE VIEW IF NOT EXISTS tags AS SELECT {fa2} AS fa2_address, CAST(tt.token_id AS TEXT) AS token_id, g.tag AS tag, tt.rowid * 32 + 1 AS rowid
            FROM hic_et_nunc_token_tag tt JOIN hic_et_nunc_tag g ON g.id = tt.tag_id
            """;
        // Each token has exactly one receiver, its creator, who gets the whole royalty. The factor
        // of 1000 is the same as for royalties_total in the tokens view, so a stored 100 reads
        // 100000 in both; change them together.
        yield return $"""
            CREATE VIEW IF NOT EXISTS royalty_receivers AS SELECT {fa2} AS fa2_address, CAST(t.id AS TEXT) AS token_id, t.creator_id AS receiver_address,
              t.royalties * 1000 AS royalties, t.rowid * 32 + 2 AS rowid
            FROM hic_et_nunc_token t
            """;
        // Swaps the Parts' indexer marks invalid are not buyable; they are not listed at all here.
        yield return $"""
            CREATE VIEW IF NOT EXISTS listings AS
            SELECT {fa2} AS fa2_address, CAST(s.token_id AS TEXT) AS token_id, CASE s.contract_version WHEN 1 THEN 'HEN_SWAP' ELSE 'HEN_SWAP_V2' END AS type,
              s.timestamp AS created_at, CASE s.contract_version WHEN 1 THEN '{World.WorldBuilder.MarketV1}' ELSE '{World.WorldBuilder.MarketV2}' END AS contract_address,
              s.creator_id AS seller_address, s.price AS price, s.amount AS amount, s.amount_left AS amount_left, s.id AS swap_id, NULL AS ask_id, NULL AS offer_id,
              NULL AS start_price, NULL AS end_price, NULL AS end_time, NULL AS burn_on_end, 'tez' AS currency,
              CASE WHEN s.status = 0 AND s.amount_left > 0 THEN 'active' WHEN s.status = 2 THEN 'canceled' ELSE 'sold_out' END AS status, s.rowid * 32 + 3 AS rowid
            FROM hic_et_nunc_swap s WHERE s.is_valid
            UNION ALL
            SELECT a.fa2_id, CAST(a.objkt_id AS TEXT), 'OBJKT_ASK', a.timestamp, '{ObjktMarket}', a.creator_id, a.price, a.amount, a.amount_left,
              NULL, a.id, NULL, NULL, NULL, NULL, NULL, 'tez',
              CASE a.status WHEN 'active' THEN 'active' WHEN 'cancelled' THEN 'canceled' ELSE 'sold_out' END, a.rowid * 32 + 4 AS rowid
            FROM hic_et_nunc_ask a
            UNION ALL
            SELECT {fa2}, CAST(w.token_id AS TEXT), 'TEIA_SWAP', w.timestamp, '{TeiaMarket}', w.creator_id, w.price, w.amount, w.amount_left,
              w.id, NULL, NULL, NULL, NULL, NULL, NULL, 'tez', w.status, w.rowid * 32 + 5 AS rowid
            FROM "{TeiaSwapTable}" w
            """;
        // The bid's creator is the buyer, and the token contract comes from the bid's own row, not
        // from the argument. 'concluded' becomes 'fulfilled', and any status other than 'active'
        // or 'concluded', NULL included, becomes 'canceled'. A concluded bid also appears in
        // events as a sale, under a different rowid.
        yield return $"""
            CREATE VIEW IF NOT EXISTS offers AS SELECT b.fa2_id AS fa2_address, CAST(b.objkt_id AS TEXT) AS token_id, 'OBJKT_BID' AS type, b.timestamp AS created_at,
              '{ObjktMarket}' AS contract_address, b.creator_id AS buyer_address, b.price AS price,
              CASE b.status WHEN 'active' THEN 'active' WHEN 'concluded' THEN 'fulfilled' ELSE 'canceled' END AS status,
              b.id AS bid_id, NULL AS offer_id, 1 AS amount, NULL AS end_time, 'tez' AS currency, b.rowid * 32 + 6 AS rowid
            FROM hic_et_nunc_bid b
            """;
        // Names the 28 columns of events, since most branches select bare expressions. UNION ALL
        // matches by position and SQLite checks only the count, so a new column needs a value at
        // the same place in every branch. One auction can give several events: English auction 3,
        // if its rowid is also 3, is 'create-english-3' with rowid 106 and, once concluded,
        // 'conclude-english-3' with rowid 108. Its winner is the highest bid above zero, the later
        // id on a tie; without one, implements stays NULL and it is no sale. Numbers 0 to 18 are
        // taken, so a new branch can use 19 to 31.
        const string Cols = "id, opid, level, timestamp, type, fa2_address, token_id, implements, amount, seller_address, buyer_address, swap_id, price, ask_id, bid_id, " +
                            "auction_id, start_time, end_time, start_price, end_price, bid, reserve, extension_time, price_increment, bidder_address, artist_address, holder_address, rowid";
        // Every sale and every auction step as the indexer's events; an auction's end is its last update, else its end time.
        yield return $"""
            CREATE VIEW IF NOT EXISTS events ({Cols}) AS
            SELECT 'trade-' || t.id, t.id, t.level, t.timestamp, CASE s.contract_version WHEN 1 THEN 'HEN_COLLECT' ELSE 'HEN_COLLECT_V2' END, {fa2}, CAST(t.token_id AS TEXT), 'SALE',
              t.amount, t.seller_id, t.buyer_id, t.swap_id, s.price, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, t.rowid * 32 + 7 AS rowid
            FROM hic_et_nunc_trade t JOIN hic_et_nunc_swap s ON s.id = t.swap_id
            UNION ALL
            SELECT 'fulfill-ask-' || f.id, f.id, f.level, f.timestamp, 'OBJKT_FULFILL_ASK', a.fa2_id, CAST(f.objkt_id AS TEXT), 'SALE',
              f.amount, f.seller_id, f.buyer_id, NULL, a.price, a.id, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, a.artist_id, NULL, f.rowid * 32 + 8 AS rowid
            FROM hic_et_nunc_fulfilled_ask f JOIN hic_et_nunc_ask a ON a.id = f.ask_id
            UNION ALL
            SELECT 'fulfill-bid-' || b.id, b.id, COALESCE(b.update_level, b.level), COALESCE(b.update_timestamp, b.timestamp), 'OBJKT_FULFILL_BID', b.fa2_id, CAST(b.objkt_id AS TEXT), 'SALE',
              1, b.seller_id, b.creator_id, NULL, b.price, NULL, b.id, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, b.artist_id, NULL, b.rowid * 32 + 9 AS rowid
            FROM hic_et_nunc_bid b WHERE b.status = 'concluded'
            UNION ALL
            SELECT 'teia-collect-' || w.id, w.id, 0, w.sold_at, 'TEIA_COLLECT', {fa2}, CAST(w.token_id AS TEXT), 'SALE', 1, w.creator_id, w.buyer_id, w.id, w.price,
              NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, w.rowid * 32 + 18 AS rowid
            FROM "{TeiaSwapTable}" w WHERE w.status = 'sold_out' AND w.buyer_id IS NOT NULL
            UNION ALL
            SELECT 'create-english-' || e.id, e.id, e.level, e.timestamp, 'OBJKT_CREATE_ENGLISH_AUCTION', e.fa2_id, CAST(e.objkt_id AS TEXT), NULL,
              1, e.creator_id, NULL, NULL, NULL, NULL, NULL, e.id, e.start_time, e.end_time, NULL, NULL, NULL, e.reserve, e.extension_time, e.price_increment, NULL, e.artist_id, NULL, e.rowid * 32 + 10 AS rowid
            FROM hic_et_nunc_english_auction e
            UNION ALL
            SELECT 'bid-english-' || g.id, g.id, g.level, g.timestamp, 'OBJKT_BID_ENGLISH_AUCTION', e.fa2_id, CAST(e.objkt_id AS TEXT), NULL,
              NULL, NULL, NULL, NULL, NULL, NULL, NULL, e.id, NULL, NULL, NULL, NULL, g.amount, NULL, NULL, NULL, g.bidder_id, e.artist_id, NULL, g.rowid * 32 + 11 AS rowid
            FROM hic_et_nunc_english_bid g JOIN hic_et_nunc_english_auction e ON e.id = g.auction_id WHERE g.amount > 0
            UNION ALL
            SELECT 'conclude-english-' || e.id, e.id, COALESCE(e.update_level, e.level), COALESCE(e.update_timestamp, e.end_time), 'OBJKT_CONCLUDE_ENGLISH_AUCTION', e.fa2_id,
              CAST(e.objkt_id AS TEXT), CASE WHEN w.amount IS NULL THEN NULL ELSE 'SALE' END, 1, e.creator_id, w.bidder_id, NULL, w.amount, NULL, NULL, e.id,
              NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, e.artist_id, NULL, e.rowid * 32 + 12 AS rowid
            FROM hic_et_nunc_english_auction e
              LEFT JOIN hic_et_nunc_english_bid w ON w.id = (SELECT x.id FROM hic_et_nunc_english_bid x WHERE x.auction_id = e.id AND x.amount > 0 ORDER BY x.amount DESC, x.id DESC LIMIT 1)
            WHERE e.status = 'concluded'
            UNION ALL
            SELECT 'cancel-english-' || e.id, e.id, COALESCE(e.update_level, e.level), COALESCE(e.update_timestamp, e.timestamp), 'OBJKT_CANCEL_ENGLISH_AUCTION', e.fa2_id,
              CAST(e.objkt_id AS TEXT), NULL, NULL, e.creator_id, NULL, NULL, NULL, NULL, NULL, e.id, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, e.artist_id, NULL, e.rowid * 32 + 13 AS rowid
            FROM hic_et_nunc_english_auction e WHERE e.status = 'cancelled'
            UNION ALL
            SELECT 'create-dutch-' || d.id, d.id, d.level, d.timestamp, 'OBJKT_CREATE_DUTCH_AUCTION', d.fa2_id, CAST(d.objkt_id AS TEXT), NULL,
              1, d.creator_id, NULL, NULL, NULL, NULL, NULL, d.id, d.start_time, d.end_time, d.start_price, d.end_price, NULL, NULL, NULL, NULL, NULL, d.artist_id, NULL, d.rowid * 32 + 14 AS rowid
            FROM hic_et_nunc_dutch_auction d
            UNION ALL
            SELECT 'buy-dutch-' || d.id, d.id, COALESCE(d.update_level, d.level), COALESCE(d.update_timestamp, d.end_time), 'OBJKT_BUY_DUTCH_AUCTION', d.fa2_id,
              CAST(d.objkt_id AS TEXT), 'SALE', 1, d.creator_id, d.buyer_id, NULL, d.buy_price, NULL, NULL, d.id,
              NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, d.artist_id, NULL, d.rowid * 32 + 15 AS rowid
            FROM hic_et_nunc_dutch_auction d WHERE d.status = 'concluded' AND d.buyer_id IS NOT NULL
            UNION ALL
            SELECT 'cancel-dutch-' || d.id, d.id, COALESCE(d.update_level, d.level), COALESCE(d.update_timestamp, d.timestamp), 'OBJKT_CANCEL_DUTCH_AUCTION', d.fa2_id,
              CAST(d.objkt_id AS TEXT), NULL, NULL, d.creator_id, NULL, NULL, NULL, NULL, NULL, d.id, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, d.artist_id, NULL, d.rowid * 32 + 16 AS rowid
            FROM hic_et_nunc_dutch_auction d WHERE d.status = 'cancelled'
            """;
        // last: it reads the listings and the events
        yield return $"""
            CREATE VIEW IF NOT EXISTS tokens AS SELECT {fa2} AS fa2_address, CAST(t.id AS TEXT) AS token_id, 'HEN' AS platform, t.metadata AS metadata_uri,
              'processed' AS metadata_status, t.supply AS editions, 0 AS burned_editions, t.timestamp AS minted_at, t.creator_id AS minter_address,
              t.creator_id AS artist_address, t.title AS name, t.description AS description, t.artifact_uri AS artifact_uri, t.display_uri AS display_uri,
              t.thumbnail_uri AS thumbnail_uri, t.mime AS mime_type, t.royalties * 1000 AS royalties_total,
              (SELECT min(l.price) FROM listings l WHERE l.token_id = CAST(t.id AS TEXT) AND l.status = 'active') AS price,
              (SELECT e.price FROM events e WHERE e.token_id = CAST(t.id AS TEXT) AND e.fa2_address = {fa2} AND e.implements = 'SALE' ORDER BY e.timestamp DESC LIMIT 1) AS last_sales_price,
              (SELECT max(e.timestamp) FROM events e WHERE e.token_id = CAST(t.id AS TEXT) AND e.fa2_address = {fa2} AND e.implements = 'SALE') AS last_sale_at, t.rowid * 32 + 17 AS rowid
            FROM hic_et_nunc_token t
            """;
    }
}
