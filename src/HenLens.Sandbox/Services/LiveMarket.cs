/*
 * Plays market events by writing them to the indexer database: Mint creates a token, Swap offers
 * editions, Collect and CancelSwap work on an open swap, and Step picks one of these at random.
 * Each event does its database work in one _db.Write callback. Holdings are quantities per token
 * and address, and Move shifts them between accounts, so a swap's editions sit with the
 * marketplace contract until they are collected or returned. A swap's status is 0 while open, 1
 * when the last edition is collected and 2 when cancelled.
 */
using HenLens.Sandbox.Indexer;
using HenLens.Sandbox.World;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace HenLens.Sandbox;

/// <summary>Events on the running world: mints, swaps opened, collected and cancelled, written as the indexer would.</summary>
public sealed partial class LiveMarket
{
    readonly IndexerDb _db;
    readonly MediaFactory _media;
    readonly ILogger _log;
    readonly Random _rng;
    /// <summary>
    /// Random is not thread-safe. OpHash and Step take this lock for the draw alone and release it
    /// before any database write.
    /// </summary>
    readonly Lock _rngLock = new();

    public LiveMarket(IndexerDb db, MediaFactory media, ILogger log, int seed)
    {
        _db = db;
        _media = media;
        _log = log;
        _rng = new Random(seed);
    }

    static string Now() => Timestamps.Format(DateTimeOffset.UtcNow);
    static long Level() => WorldBuilder.LevelAt(DateTimeOffset.UtcNow);

    string OpHash() { lock (_rngLock) return Ids.OpHash(_rng); }

    /// <summary>
    /// Gives 0 both for no row and for NULL, so a caller can't tell them apart; Move relies on this
    /// to read a missing holding as 0.
    /// </summary>
    static long Scalar(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object?)[] ps)
    {
        using var cmd = c.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command that lacks the transaction pending on its
        // connection.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        var r = cmd.ExecuteScalar();
        return r is null or DBNull ? 0 : Convert.ToInt64(r);
    }

    static void Exec(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object?)[] ps)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// OR IGNORE skips an insert that would break a uniqueness rule, so a known holder keeps the
    /// name and metadata already stored.
    /// </summary>
    static void EnsureHolder(SqliteConnection c, SqliteTransaction tx, string address) =>
        Exec(c, tx, "INSERT OR IGNORE INTO hic_et_nunc_holder (address, name, description, metadata_file, metadata, hdao_balance, is_split) VALUES ($a, '', '', '', '{}', 0, 0)", ("$a", address));

    /// <summary>
    /// Takes from one account exactly what it adds to the other, so a token's total stays the same.
    /// Moving 2 of 5 leaves 3; moving all leaves a row with quantity 0. Too small a holding throws
    /// before the first update.
    /// </summary>
    static void Move(SqliteConnection c, SqliteTransaction tx, long token, string from, string to, long amount)
    {
        var have = Scalar(c, tx, "SELECT quantity FROM hic_et_nunc_token_holder WHERE token_id = $t AND holder_id = $h", ("$t", token), ("$h", from));
        if (have < amount) throw new InvalidOperationException($"{from} holds {have} of objkt {token}, not {amount}");
        Exec(c, tx, "UPDATE hic_et_nunc_token_holder SET quantity = quantity - $n WHERE token_id = $t AND holder_id = $h", ("$n", amount), ("$t", token), ("$h", from));
        Add(c, tx, token, to, amount);
    }

    static void Add(SqliteConnection c, SqliteTransaction tx, long token, string to, long amount)
    {
        EnsureHolder(c, tx, to);
        // RETURNING 1 makes the update report whether it found a row: 1 if so, while no row reads
        // as 0 through Scalar and leads to the insert below.
        var updated = Scalar(c, tx, "UPDATE hic_et_nunc_token_holder SET quantity = quantity + $n WHERE token_id = $t AND holder_id = $h RETURNING 1", ("$n", amount), ("$t", token), ("$h", to));
        if (updated == 0)
            Exec(c, tx, "INSERT INTO hic_et_nunc_token_holder (id, holder_id, token_id, quantity) VALUES ((SELECT coalesce(max(id), 0) + 1 FROM hic_et_nunc_token_holder), $h, $t, $n)", ("$h", to), ("$t", token), ("$n", amount));
    }

    /// <summary>
    /// Makes the media before opening the write, so that work doesn't run inside the transaction.
    /// Royalties are per mille: the default 100 is 10 %, the limit 250 is 25 %.
    /// </summary>
    public long Mint(string creator, string title, MediaKind kind = MediaKind.Png, long editions = 10, int royalties = 100)
    {
        if (editions is < 1 or > 10_000) throw new ArgumentException("editions must be 1 to 10000");
        if (royalties is < 0 or > 250) throw new ArgumentException("royalties are per mille, 0 to 250");
        var seed = _rng.Next(1_000_000, int.MaxValue);
        var media = _media.Make(new MediaPlan(kind, seed), title);
        var meta = _media.Metadata(title, "", ["live"], creator, media);
        var id = _db.Write((c, tx) =>
        {
            EnsureHolder(c, tx, creator);
            // Ids go on from the highest; an empty table gives 151 + 1 = 152.
            var next = Scalar(c, tx, "SELECT coalesce(max(id), 151) + 1 FROM hic_et_nunc_token");
            Exec(c, tx, "INSERT INTO hic_et_nunc_token (id, creator_id, title, description, artifact_uri, display_uri, thumbnail_uri, metadata, extra, mime, royalties, supply, hdao_balance, is_signed, level, timestamp) " +
                "VALUES ($id, $c, $t, '', $a, $d, $th, $m, '{}', $mime, $r, $s, 0, 0, $l, $ts)",
                ("$id", next), ("$c", creator), ("$t", title), ("$a", media.ArtifactUri), ("$d", media.DisplayUri), ("$th", media.ThumbnailUri), ("$m", meta),
                ("$mime", media.Mime), ("$r", (long)royalties), ("$s", editions), ("$l", Level()), ("$ts", Now()));
            // The creator starts with the whole supply, so holdings and supply agree from the
            // first row.
            Add(c, tx, next, creator, editions);
            return next;
        });
        _log.LogInformation("sandbox: minted objkt {Id} by {Creator}", id, creator);
        return id;
    }

    public long Swap(string seller, long tokenId, long price, long amount = 1)
    {
        if (price < 0 || amount < 1) throw new ArgumentException("price must be 0 or more and amount 1 or more");
        var id = _db.Write((c, tx) =>
        {
            // An unknown objkt reads as royalties 0 here, but the Move below then throws because
            // nobody holds it.
            var royalties = Scalar(c, tx, "SELECT royalties FROM hic_et_nunc_token WHERE id = $t", ("$t", tokenId));
            // The marketplace account takes the editions now. It must match the contract_version 2
            // written below, from which Collect and CancelSwap work out the account to take them
            // from.
            Move(c, tx, tokenId, seller, WorldBuilder.MarketV2, amount);
            // The first id is at least 500000; after that, one more than the highest.
            var next = Scalar(c, tx, "SELECT max(coalesce(max(id), 0) + 1, 500000) FROM hic_et_nunc_swap");
            Exec(c, tx, "INSERT INTO hic_et_nunc_swap (id, creator_id, token_id, price, amount, amount_left, status, royalties, contract_version, is_valid, ophash, level, timestamp) " +
                "VALUES ($id, $s, $t, $p, $n, $n, 0, $r, 2, 1, $o, $l, $ts)",
                ("$id", next), ("$s", seller), ("$t", tokenId), ("$p", price), ("$n", amount), ("$r", royalties), ("$o", OpHash()), ("$l", Level()), ("$ts", Now()));
            return next;
        });
        _log.LogInformation("sandbox: swap {Id} of objkt {Token} by {Seller} at {Price} mutez", id, tokenId, seller, price);
        return id;
    }

    /// <summary>
    /// Returns only what is left: of 5 offered and 2 collected, 3 go back. The status changes for
    /// an invalid swap too, and a second cancel throws in SwapState.
    /// </summary>
    public void CancelSwap(long swapId) => _db.Write((c, tx) =>
    {
        var (token, seller, left, version) = SwapState(c, tx, swapId);
        // an invalid swap holds nothing to give back
        if (Scalar(c, tx, "SELECT is_valid FROM hic_et_nunc_swap WHERE id = $id", ("$id", swapId)) != 0)
            Move(c, tx, token, version == 1 ? WorldBuilder.MarketV1 : WorldBuilder.MarketV2, seller, left);
        Exec(c, tx, "UPDATE hic_et_nunc_swap SET status = 2 WHERE id = $id", ("$id", swapId));
    });

    /// <summary>
    /// Sells one edition per call and returns the id of the trade, not of the swap.
    /// </summary>
    public long Collect(long swapId, string buyer) => _db.Write((c, tx) =>
    {
        var (token, seller, left, version) = SwapState(c, tx, swapId);
        if (Scalar(c, tx, "SELECT is_valid FROM hic_et_nunc_swap WHERE id = $id", ("$id", swapId)) == 0)
            throw new InvalidOperationException($"swap {swapId} is invalid: its seller no longer holds the editions");
        Move(c, tx, token, version == 1 ? WorldBuilder.MarketV1 : WorldBuilder.MarketV2, buyer, 1);
        // SQLite evaluates both expressions on the old row, so the CASE sees amount_left before
        // the subtraction: 2 becomes 1 and stays open, 1 becomes 0 and sets status 1.
        Exec(c, tx, "UPDATE hic_et_nunc_swap SET amount_left = amount_left - 1, status = CASE WHEN amount_left = 1 THEN 1 ELSE 0 END WHERE id = $id", ("$id", swapId));
        var next = Scalar(c, tx, "SELECT coalesce(max(id), 0) + 1 FROM hic_et_nunc_trade");
        Exec(c, tx, "INSERT INTO hic_et_nunc_trade (id, token_id, swap_id, seller_id, buyer_id, amount, ophash, level, timestamp) VALUES ($id, $t, $s, $se, $b, 1, $o, $l, $ts)",
            ("$id", next), ("$t", token), ("$s", swapId), ("$se", seller), ("$b", buyer), ("$o", OpHash()), ("$l", Level()), ("$ts", Now()));
        return next;
    });

    /// <summary>
    /// Filters on status 0, so an unknown, sold-out or cancelled swap ends in the same exception.
    /// Callers run it first, before they change anything.
    /// </summary>
    static (long Token, string Seller, long Left, long Version) SwapState(SqliteConnection c, SqliteTransaction tx, long swapId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT token_id, creator_id, amount_left, contract_version FROM hic_et_nunc_swap WHERE id = $id AND status = 0";
        cmd.Parameters.AddWithValue("$id", swapId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) throw new InvalidOperationException($"swap {swapId} is not open");
        return (r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3));
    }

    /// <summary>One random event of the living market.</summary>
    public void Step(IReadOnlyList<string> artists)
    {
        int pick;
        // 0 to 34 mints and offers (35 %), 35 to 79 collects (45 %), 80 to 99 cancels (20 %).
        lock (_rngLock) pick = _rng.Next(100);
        try
        {
            if (pick < 35)
            {
                string artist;
                // The list must not be empty: the index 0 would throw an exception that the catch
                // below doesn't take.
                lock (_rngLock) artist = artists[_rng.Next(artists.Count)];
                var id = Mint(artist, "Live #" + DateTimeOffset.UtcNow.ToUnixTimeSeconds() % 100000);
                long price;
                // 1 to 20 tez, in mutez.
                lock (_rngLock) price = 1_000_000L * (1 + _rng.Next(20));
                // Offers 5 of the 10 editions Mint makes by default; the artist keeps the other 5.
                Swap(artist, id, price, 5);
                return;
            }
            var open = OpenSwaps();
            if (open.Count == 0) return;
            long swapId;
            lock (_rngLock) swapId = open[_rng.Next(open.Count)];
            // The remainder gives seven fixed buyers, so the same addresses come back: pick 40 is
            // live-buyer-5.
            if (pick < 80)
                Collect(swapId, Ids.Tz1FromName("live-buyer-" + (pick % 7)));
            else
                CancelSwap(swapId);
        }
        catch (InvalidOperationException e)
        {
            // A swap can close between OpenSwaps and the write, which makes SwapState throw; that
            // only skips the step. Other exception types reach the caller.
            _log.LogDebug("sandbox: living market step skipped: {Error}", e.Message);
        }
    }

    /// <summary>
    /// Reads on its own connection outside _db.Write, so the list may be stale when used. Only the
    /// 200 highest ids are offered; older swaps get their turn as newer ones close.
    /// </summary>
    List<long> OpenSwaps()
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        // an invalid swap's editions are not with the marketplace: nobody can collect it
        cmd.CommandText = "SELECT id FROM hic_et_nunc_swap WHERE status = 0 AND is_valid = 1 ORDER BY id DESC LIMIT 200";
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    }
}
