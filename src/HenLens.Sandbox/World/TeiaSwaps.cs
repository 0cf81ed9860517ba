using HenLens.Sandbox.Indexer;
using Microsoft.Data.Sqlite;

namespace HenLens.Sandbox.World;

/// <summary>
/// Swaps on the Teia marketplace for some works: only the TezTok dialect has a table for them. The collector's own works
/// get none, so its Collection reads the same in both dialects.
/// </summary>
public static class TeiaSwaps
{
    /// <summary>Two works in this many get a Teia swap by their largest holder that is a person.</summary>
    public const int Every = 6;

    public static void Lay(SqliteConnection c, SqliteTransaction tx, SandboxWorld world, DateTimeOffset now)
    {
        foreach (var sql in TezTokTables.Views(world.TokenContract))
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        using var insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = $"""
            INSERT OR IGNORE INTO "{TezTokTables.TeiaSwapTable}" (id, token_id, creator_id, price, amount, amount_left, status, timestamp)
            SELECT 9000000 + t.id, t.id,
              (SELECT h.holder_id FROM hic_et_nunc_token_holder h WHERE h.token_id = t.id AND h.quantity > 0 AND h.holder_id LIKE 'tz%' AND h.holder_id <> $burn
               ORDER BY h.quantity DESC, h.holder_id LIMIT 1),
              ((t.id * 7919) % 40 + 1) * 50000, 1, 1, 'active', strftime('%Y-%m-%dT%H:%M:%S+00:00', $now, '-' || ((t.id * 104729) % 720) || ' hours')
            FROM hic_et_nunc_token t
            WHERE t.id % {Every} IN (1, 4)
              AND NOT EXISTS (SELECT 1 FROM hic_et_nunc_token_holder x WHERE x.token_id = t.id AND x.holder_id = $collector)
              AND NOT EXISTS (SELECT 1 FROM hic_et_nunc_swap x WHERE x.token_id = t.id AND x.creator_id = $collector)
              AND NOT EXISTS (SELECT 1 FROM hic_et_nunc_ask x WHERE x.objkt_id = t.id AND x.creator_id = $collector)
              AND EXISTS (SELECT 1 FROM hic_et_nunc_token_holder h WHERE h.token_id = t.id AND h.quantity > 0 AND h.holder_id LIKE 'tz%' AND h.holder_id <> $burn)
            """;
        insert.Parameters.AddWithValue("$burn", WorldBuilder.BurnAddress);
        insert.Parameters.AddWithValue("$collector", world.Collector);
        insert.Parameters.AddWithValue("$now", Timestamps.Format(now));
        insert.ExecuteNonQuery();

        // Sold Teia swaps: an artist other than the big one sold an edition to another holder. The holdings are the Parts' own,
        // so the two dialects hold the same; the sale is only an event here.
        using var sold = c.CreateCommand();
        sold.Transaction = tx;
        sold.CommandText = $"""
            INSERT OR IGNORE INTO "{TezTokTables.TeiaSwapTable}" (id, token_id, creator_id, price, amount, amount_left, status, timestamp, buyer_id, sold_at)
            SELECT 9500000 + t.id, t.id, t.creator_id, ((t.id * 7919) % 40 + 1) * 100000, 1, 0, 'sold_out',
              strftime('%Y-%m-%dT%H:%M:%S+00:00', $now, '-' || (100 + (t.id * 104729) % 2000) || ' hours'),
              (SELECT h.holder_id FROM hic_et_nunc_token_holder h WHERE h.token_id = t.id AND h.quantity > 0 AND h.holder_id LIKE 'tz%'
                 AND h.holder_id NOT IN ($burn, $collector, t.creator_id) ORDER BY h.quantity, h.holder_id LIMIT 1),
              strftime('%Y-%m-%dT%H:%M:%S+00:00', $now, '-' || ((t.id * 104729) % 100) || ' hours')
            FROM hic_et_nunc_token t
            WHERE t.id % {Every} = 3 AND t.creator_id <> $big
              AND EXISTS (SELECT 1 FROM hic_et_nunc_token_holder h WHERE h.token_id = t.id AND h.quantity > 0 AND h.holder_id LIKE 'tz%'
                 AND h.holder_id NOT IN ($burn, $collector, t.creator_id))
            """;
        sold.Parameters.AddWithValue("$burn", WorldBuilder.BurnAddress);
        sold.Parameters.AddWithValue("$collector", world.Collector);
        sold.Parameters.AddWithValue("$big", world.BigArtist);
        sold.Parameters.AddWithValue("$now", Timestamps.Format(now));
        sold.ExecuteNonQuery();
    }
}
