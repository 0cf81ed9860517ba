/*
 * Opens asks, English auctions and Dutch auctions by inserting rows into the indexer database.
 * Each public method checks its arguments, then does its lookups and inserts inside one _db.Write
 * callback, and logs and returns the new id afterwards. An ask only checks what the seller holds,
 * while an auction moves one edition to its contract's account through Move. Creator supplies the
 * artist and royalties for all three, and the callers' times, not the clock, set levels and
 * timestamps.
 */
using HenLens.Sandbox.Indexer;
using HenLens.Sandbox.World;
using Microsoft.Extensions.Logging;

namespace HenLens.Sandbox;

/// <summary>Asks and auctions of the objkt marketplace on the running world, for tests of alarms and auctions.</summary>
public sealed partial class LiveMarket
{
    /// <summary>An open ask; the seller keeps the editions until it is fulfilled, as on the objkt marketplace.</summary>
    public long Ask(string seller, long tokenId, long price, long amount, DateTimeOffset now)
    {
        if (price < 0 || amount < 1) throw new ArgumentException("price must be 0 or more and amount 1 or more");
        var id = _db.Write((c, tx) =>
        {
            // A seller without a holding row reads as 0 and is refused. Nothing is reserved: a
            // seller with 3 editions can open two asks of 3 each.
            var have = Scalar(c, tx, "SELECT quantity FROM hic_et_nunc_token_holder WHERE token_id = $t AND holder_id = $h", ("$t", tokenId), ("$h", seller));
            if (have < amount) throw new InvalidOperationException($"{seller} holds {have} of objkt {tokenId}, not {amount}");
            var (artist, royalties) = Creator(c, tx, tokenId);
            // The inner max is the aggregate over the table, the outer one picks the larger of two
            // values. An empty table gives max(1, 900000) = 900000, and the next ask gets 900001.
            var next = Scalar(c, tx, "SELECT max(coalesce(max(id), 0) + 1, 900000) FROM hic_et_nunc_ask");
            // amount and amount_left share $n, so a new ask starts with its full amount left.
            Exec(c, tx, "INSERT INTO hic_et_nunc_ask (id, creator_id, artist_id, objkt_id, fa2_id, price, royalties, amount, amount_left, status, level, timestamp) " +
                "VALUES ($id, $s, $a, $t, $f, $p, $r, $n, $n, 'active', $l, $ts)",
                ("$id", next), ("$s", seller), ("$a", artist), ("$t", tokenId), ("$f", WorldBuilder.TokenContract), ("$p", price), ("$r", royalties),
                ("$n", amount), ("$l", WorldBuilder.LevelAt(now)), ("$ts", Timestamps.Format(now)));
            return next;
        });
        _log.LogInformation("sandbox: ask {Id} of objkt {Token} by {Seller} at {Price} mutez", id, tokenId, seller, price);
        return id;
    }

    /// <summary>
    /// An English auction from <paramref name="start"/> to <paramref name="end"/> with the creator's opening bid of 0. Its
    /// status stays "active" past its end, until someone concludes it, as on the real indexer.
    /// </summary>
    public long EnglishAuction(string seller, long tokenId, long reserve, DateTimeOffset start, DateTimeOffset end)
    {
        // Equal times are refused too, before anything is written.
        if (end <= start) throw new ArgumentException("an auction ends after it starts");
        var id = _db.Write((c, tx) =>
        {
            // Runs before Move so that an unknown objkt is reported as such, not as a seller who
            // holds 0.
            var (artist, royalties) = Creator(c, tx, tokenId);
            // The contract's account holds the edition from here on, so the seller can't swap or
            // auction that same edition again. Move throws if the seller has none.
            Move(c, tx, tokenId, seller, WorldBuilder.EnglishContract, 1);
            var next = Scalar(c, tx, "SELECT max(coalesce(max(id), 0) + 1, 900000) FROM hic_et_nunc_english_auction");
            // The id must be known first because the hash is encoded from it. Level and timestamp
            // follow the start time, so an auction due to start later is written at once as
            // 'active' with a level computed for that later time.
            Exec(c, tx, "INSERT INTO hic_et_nunc_english_auction (id, hash, fa2_id, status, objkt_id, creator_id, artist_id, royalties, start_time, end_time, extension_time, price_increment, reserve, contract_version, level, timestamp) " +
                "VALUES ($id, $h, $f, 'active', $t, $s, $a, $r, $st, $e, 600, 100000, $res, 1, $l, $st)",
                ("$id", next), ("$h", AuctionHash.Encode(next)), ("$f", WorldBuilder.TokenContract), ("$t", tokenId), ("$s", seller), ("$a", artist), ("$r", royalties),
                ("$st", Timestamps.Format(start)), ("$e", Timestamps.Format(end)), ("$res", reserve), ("$l", WorldBuilder.LevelAt(start)));
            // Bid ids have no floor like the auction ids: the first bid in an empty table is 1.
            var bid = Scalar(c, tx, "SELECT coalesce(max(id), 0) + 1 FROM hic_et_nunc_english_bid");
            // The seller is the bidder of this 0 bid, and its auction_id ties it to the row just
            // inserted.
            Exec(c, tx, "INSERT INTO hic_et_nunc_english_bid (id, bidder_id, amount, auction_id, level, timestamp) VALUES ($id, $b, 0, $a, $l, $ts)",
                ("$id", bid), ("$b", seller), ("$a", next), ("$l", WorldBuilder.LevelAt(start)), ("$ts", Timestamps.Format(start)));
            return next;
        });
        _log.LogInformation("sandbox: English auction {Id} of objkt {Token} by {Seller}, ends {End}", id, tokenId, seller, end);
        return id;
    }

    /// <summary>A Dutch auction from <paramref name="start"/> to <paramref name="end"/>; "active" past its end until concluded.</summary>
    public long DutchAuction(string seller, long tokenId, long startPrice, long endPrice, DateTimeOffset start, DateTimeOffset end)
    {
        if (end <= start) throw new ArgumentException("an auction ends after it starts");
        var id = _db.Write((c, tx) =>
        {
            var (artist, royalties) = Creator(c, tx, tokenId);
            // Same hand-over as for an English auction, but to the Dutch contract's account; no
            // bid row follows.
            Move(c, tx, tokenId, seller, WorldBuilder.DutchContract, 1);
            var next = Scalar(c, tx, "SELECT max(coalesce(max(id), 0) + 1, 900000) FROM hic_et_nunc_dutch_auction");
            // Only the two ends of the price are stored; no price between them is worked out here.
            // As above, level and timestamp come from the start time.
            Exec(c, tx, "INSERT INTO hic_et_nunc_dutch_auction (id, hash, fa2_id, status, objkt_id, creator_id, artist_id, royalties, start_time, end_time, start_price, end_price, contract_version, level, timestamp) " +
                "VALUES ($id, $h, $f, 'active', $t, $s, $a, $r, $st, $e, $sp, $ep, 1, $l, $st)",
                ("$id", next), ("$h", AuctionHash.Encode(next)), ("$f", WorldBuilder.TokenContract), ("$t", tokenId), ("$s", seller), ("$a", artist), ("$r", royalties),
                ("$st", Timestamps.Format(start)), ("$e", Timestamps.Format(end)), ("$sp", startPrice), ("$ep", endPrice), ("$l", WorldBuilder.LevelAt(start)));
            return next;
        });
        _log.LogInformation("sandbox: Dutch auction {Id} of objkt {Token} by {Seller}, ends {End}", id, tokenId, seller, end);
        return id;
    }

    /// <summary>
    /// Reads both values from the token's row. Unlike Scalar, which turns a missing row into 0, it
    /// throws when the objkt doesn't exist.
    /// </summary>
    static (string Artist, long Royalties) Creator(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, long tokenId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT creator_id, royalties FROM hic_et_nunc_token WHERE id = $t";
        cmd.Parameters.AddWithValue("$t", tokenId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) throw new InvalidOperationException($"there is no objkt {tokenId}");
        return (r.GetString(0), r.GetInt64(1));
    }
}
