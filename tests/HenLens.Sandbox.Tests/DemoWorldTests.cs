/*
 * Runs count queries on a generated SQLite world to check that certain rows exist and that its
 * totals agree, then acts on the same world through a running host. Demo makes or finds the world
 * on first use and hands its folder, contracts and named objkts to the tests. Count runs one query
 * on a connection of its own and serves both the table of facts and the checks on named objkts.
 * The clip test follows token rows to the media files kept beside the database, and the last test
 * starts a host with the same folder and world name.
 */
using HenLens.Sandbox.World;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace HenLens.Sandbox.Tests;

/// <summary>Making the demo world takes every core for half a minute: not while the other tests wait on their sandboxes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemoWorldCollection
{
    /// <summary>
    /// The collection definition and the test class both take this constant, because the class runs
    /// apart from the others only while the two names are equal.
    /// </summary>
    public const string Name = "demo world";
}

/// <summary>The demo world holds what the real indexer holds, and its bookkeeping still adds up.</summary>
[Collection(DemoWorldCollection.Name)]
public sealed class DemoWorldTests
{
    // the folder the app's tests keep their worlds in, so the demo world is made once for both
    static readonly string WorldsDir = Path.Combine(Path.GetTempPath(), "henlens-test-worlds");

    /// <summary>
    /// The factory runs at the first Value, and by default Lazy lets one thread run it while others
    /// wait. An exception is kept as well, so later tests get the same failure rather than a second
    /// attempt.
    /// </summary>
    static readonly Lazy<(string Dir, SandboxWorld World)> Demo = new(() => WorldStore.Ensure(WorldsDir, "demo", 1, NullLogger.Instance));

    /// <summary>
    /// Expects a query whose first column is one non-null integer, such as a count or the lowest
    /// price.
    /// </summary>
    static long Count(string sql)
    {
        // Read-only mode makes a missing file an error instead of creating an empty database, and
        // without pooling the file is closed as soon as the connection is disposed.
        using var c = new SqliteConnection($"Data Source={Path.Combine(Demo.Value.Dir, "world.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The placeholders are replaced as text, quotes included, so a query writes fa2_id = $own
        // with no quotes around it.
        cmd.CommandText = sql.Replace("$own", "'" + Demo.Value.World.TokenContract + "'").Replace("$foreign", "'" + Demo.Value.World.ForeignContract + "'");
        // SQLite integers come back as boxed longs. min() over no rows gives DBNull, which fails
        // this cast, so a price comparison also proves that matching rows exist.
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The flag can only say "above 0" or "exactly 0", so a fact that needs two rows subtracts one:
    /// both contracts present gives 2 - 1 = 1 and passes, a single one gives 0 and fails. In the
    /// supply check, coalesce turns a token without holders into a sum of 0, which still counts as
    /// a mismatch when its supply is above 0.
    /// </summary>
    public static TheoryData<string, string, bool> Facts => new()
    {
        // what, a count, whether it must be above 0 (else exactly 0)
        { "the other collection's asks on objkt numbers", "SELECT count(*) FROM hic_et_nunc_ask a JOIN hic_et_nunc_token t ON t.id = a.objkt_id WHERE a.fa2_id = $foreign", true },
        { "its offers", "SELECT count(*) FROM hic_et_nunc_bid WHERE fa2_id = $foreign", true },
        { "its English auctions", "SELECT count(*) FROM hic_et_nunc_english_auction WHERE fa2_id = $foreign", true },
        { "its Dutch auctions", "SELECT count(*) FROM hic_et_nunc_dutch_auction WHERE fa2_id = $foreign", true },
        { "its sales through asks", "SELECT count(*) FROM hic_et_nunc_fulfilled_ask f JOIN hic_et_nunc_ask a ON a.id = f.ask_id WHERE a.fa2_id = $foreign", true },
        { "both contracts in fa2", "SELECT count(*) - 1 FROM hic_et_nunc_fa2 WHERE contract IN ($own, $foreign)", true },
        { "invalid swaps", "SELECT count(*) FROM hic_et_nunc_swap WHERE is_valid = 0 AND status = 0", true },
        { "ended English auctions still active", "SELECT count(*) FROM hic_et_nunc_english_auction WHERE status = 'active' AND end_time < '2021-11-01'", true },
        { "ended Dutch auctions still active", "SELECT count(*) FROM hic_et_nunc_dutch_auction WHERE status = 'active' AND end_time < '2021-11-01'", true },
        { "concluded English auctions without a real bid", "SELECT count(*) FROM hic_et_nunc_english_auction e WHERE status = 'concluded' AND NOT EXISTS (SELECT 1 FROM hic_et_nunc_english_bid b WHERE b.auction_id = e.id AND b.amount > 0)", true },
        { "asks fulfilled from collectors", "SELECT count(*) FROM hic_et_nunc_fulfilled_ask f JOIN hic_et_nunc_ask a ON a.id = f.ask_id WHERE a.fa2_id = $own AND a.creator_id <> a.artist_id", true },
        { "offers accepted from collectors", "SELECT count(*) FROM hic_et_nunc_bid WHERE fa2_id = $own AND status = 'concluded' AND seller_id <> artist_id", true },
        { "resold English auctions", "SELECT count(*) FROM hic_et_nunc_english_auction WHERE fa2_id = $own AND status = 'concluded' AND creator_id <> artist_id", true },
        { "resold Dutch auctions", "SELECT count(*) FROM hic_et_nunc_dutch_auction WHERE fa2_id = $own AND status = 'concluded' AND creator_id <> artist_id", true },
        // every kind of file, whatever the machine that made the world
        { "MP4 works", "SELECT count(*) FROM hic_et_nunc_token WHERE mime = 'video/mp4'", true },
        { "QuickTime works", "SELECT count(*) FROM hic_et_nunc_token WHERE mime = 'video/quicktime'", true },
        { "MP3 works", "SELECT count(*) FROM hic_et_nunc_token WHERE mime = 'audio/mpeg'", true },
        // the bookkeeping
        { "objkts whose holders do not add up to the supply", "SELECT count(*) FROM hic_et_nunc_token t WHERE t.supply <> (SELECT coalesce(sum(quantity), 0) FROM hic_et_nunc_token_holder h WHERE h.token_id = t.id AND h.holder_id <> 'tz1burnburnburnburnburnburnburjAYjjX')", false },
        { "trades on invalid swaps", "SELECT count(*) FROM hic_et_nunc_trade tr JOIN hic_et_nunc_swap s ON s.id = tr.swap_id WHERE s.is_valid = 0", false },
        { "own rows on tokens that do not exist", "SELECT (SELECT count(*) FROM hic_et_nunc_ask WHERE fa2_id = $own AND objkt_id NOT IN (SELECT id FROM hic_et_nunc_token)) + (SELECT count(*) FROM hic_et_nunc_bid WHERE fa2_id = $own AND objkt_id NOT IN (SELECT id FROM hic_et_nunc_token))", false },
        { "sales after the world's now", "SELECT (SELECT count(*) FROM hic_et_nunc_fulfilled_ask WHERE timestamp > '2021-11-01') + (SELECT count(*) FROM hic_et_nunc_bid WHERE update_timestamp > '2021-11-01' AND status = 'concluded') + (SELECT count(*) FROM hic_et_nunc_trade WHERE timestamp > '2021-11-01')", false },
    };

    [Theory]
    [MemberData(nameof(Facts))]
    public void The_demo_world_has_it(string what, string sql, bool some)
    {
        var n = Count(sql);
        // The text of the fact goes into the failure message, since the count alone would not tell
        // which row of the table broke.
        if (some) Assert.True(n > 0, what);
        else Assert.True(n == 0, $"{what}: {n}");
    }

    /// <summary>
    /// Other tests look objkts up by these names, so each name must keep pointing at a token with
    /// the rows it promises.
    /// </summary>
    [Fact]
    public void The_named_untidy_objkts_are_what_their_names_say()
    {
        var objkts = Demo.Value.World.Objkts;
        Assert.Equal(1, Count($"SELECT count(*) FROM hic_et_nunc_english_auction WHERE objkt_id = {objkts["endedEnglishStillActive"]} AND fa2_id = $own AND status = 'active' AND end_time < '2021-11-01'"));
        Assert.Equal(1, Count($"SELECT count(*) FROM hic_et_nunc_dutch_auction WHERE objkt_id = {objkts["endedDutchStillActive"]} AND fa2_id = $own AND status = 'active' AND end_time < '2021-11-01'"));
        // No valid open swap may exist here. Nobody_collects_an_invalid_swap relies on the same
        // objkt having an invalid one.
        Assert.Equal(0, Count($"SELECT count(*) FROM hic_et_nunc_swap WHERE token_id = {objkts["invalidSwapOnly"]} AND is_valid = 1 AND status = 0"));
        // Together with the next check: the collector asks for this number in the other collection
        // while having no holder row for the objkt of that number here, so the number alone does
        // not identify the token.
        Assert.Equal(0, Count($"SELECT count(*) FROM hic_et_nunc_token_holder WHERE token_id = {objkts["foreignAskByCollector"]} AND holder_id = '{Demo.Value.World.Collector}'"));
        Assert.Equal(1, Count($"SELECT count(*) FROM hic_et_nunc_ask WHERE objkt_id = {objkts["foreignAskByCollector"]} AND fa2_id = $foreign AND creator_id = '{Demo.Value.World.Collector}'"));
        // The cheapest open swap must be an invalid one, so that code which takes the lowest price
        // without looking at is_valid picks the wrong swap.
        Assert.True(Count($"SELECT min(price) FROM hic_et_nunc_swap WHERE token_id = {objkts["invalidSwap"]} AND status = 0 AND is_valid = 0")
            < Count($"SELECT min(price) FROM hic_et_nunc_swap WHERE token_id = {objkts["invalidSwap"]} AND status = 0 AND is_valid = 1"));
    }

    [Fact]
    public void Every_clip_of_the_world_carries_a_sound_track()
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(Demo.Value.Dir, "world.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // DISTINCT reads a file once even when several tokens share it.
        cmd.CommandText = "SELECT DISTINCT artifact_uri FROM hic_et_nunc_token WHERE mime LIKE 'video/%'";
        using var r = cmd.ExecuteReader();
        var clips = 0;
        while (r.Read())
        {
            var bytes = File.ReadAllBytes(Path.Combine(Demo.Value.Dir, "ipfs", r.GetString(0)["ipfs://".Length..]));
            // An MP4 or QuickTime clip names a sound handler and AAC; a WebM one its Opus track.
            bool sound = bytes.AsSpan().IndexOf("soun"u8) >= 0 && bytes.AsSpan().IndexOf("mp4a"u8) >= 0 || bytes.AsSpan().IndexOf("A_OPUS"u8) >= 0;
            Assert.True(sound, $"{r.GetString(0)} has no sound track");
            clips++;
        }
        // Without a lower bound the loop would pass on a world that has no clips at all.
        Assert.True(clips >= 4, $"{clips} clips");
    }

    [Fact]
    public async Task Nobody_collects_an_invalid_swap()
    {
        // Makes the world before the host starts, as this test may be the first to run.
        _ = Demo.Value;
        await using var host = await SandboxHost.StartAsync(new SandboxOptions { World = "demo", DataDir = WorldsDir });
        long swap;
        // The connection is closed before the host is asked to change anything.
        using (var c = host.OpenDatabase())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"SELECT id FROM hic_et_nunc_swap WHERE token_id = {host.World.Objkts["invalidSwapOnly"]} AND is_valid = 0";
            swap = (long)cmd.ExecuteScalar()!;
        }
        // Throws accepts exactly this exception type, not a derived one, and the message must name
        // the reason.
        var e = Assert.Throws<InvalidOperationException>(() => host.CollectSwap(swap, host.World.BigArtist));
        Assert.Contains("invalid", e.Message);
        // Refusing to collect must not block cancelling: the same swap can still be cancelled,
        // which leaves its status at 2.
        host.CancelSwap(swap);
        using var check = host.OpenDatabase();
        using var q = check.CreateCommand();
        q.CommandText = $"SELECT status FROM hic_et_nunc_swap WHERE id = {swap}";
        Assert.Equal(2L, (long)q.ExecuteScalar()!);
    }
}
