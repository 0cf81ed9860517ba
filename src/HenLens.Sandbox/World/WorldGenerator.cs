/*
 * Builds a synthetic marketplace world in memory, and the same size, seed and version give the
 * same rows. Generate drives the stages in a fixed order: Fixture creates the named accounts and
 * hand-written cases, Bulk adds the random mass of accounts, objkts and trades, and later stages
 * build on both. The stages share the builder, the media factory and the lists of accounts, objkts
 * and collectors, so a stage can read just what earlier ones have filled. Times count back from a
 * fixed Now, and random choices come from seeded generators, so the order of the draws is part of
 * the result.
 */
using System.Diagnostics;
using System.Text;

namespace HenLens.Sandbox.World;

/// <summary>Sizes of the worlds. The fixture (named accounts and awkward objkts) is the same in all of them.</summary>
public sealed record WorldSize(string Name, int Artists, int Collectors, int Objkts, int BigArtistObjkts, int CollectorTarget, int DistinctArt, bool Videos, int WhaleObjkts = 0)
{
    /// <summary>
    /// The name must match exactly, case included. With zero objkts, "tiny" makes Generate skip
    /// Bulk, MarketFidelity and TradeStories. A DistinctArt of int.MaxValue gives each bulk objkt
    /// its own art seed, while 3000 makes the seeds repeat.
    /// </summary>
    public static WorldSize Of(string name) => name switch
    {
        "tiny" => new("tiny", 0, 0, 0, 0, 0, 0, false),
        "demo" => new("demo", 62, 220, 6000, 1200, 2500, int.MaxValue, true),
        "large" => new("large", 400, 1800, 50000, 1200, 2500, 3000, true, WhaleObjkts: 10_500),
        _ => throw new ArgumentException($"unknown world '{name}' (demo, large or tiny)"),
    };
}

/// <summary>Generates a world deterministically from a seed into a builder and a content store.</summary>
public sealed partial class WorldGenerator
{
    /// <summary>Bump when the generated data changes, so cached worlds are made again.</summary>
    public const int Version = 10;
    /// <summary>
    /// A constant instead of the clock, so that timestamps repeat between runs;
    /// WorldStore.PrepareRun later shifts them to the wanted time.
    /// </summary>
    public static readonly DateTimeOffset Now = new(2021, 11, 1, 0, 0, 0, TimeSpan.Zero);

    readonly WorldSize _size;
    /// <summary>
    /// Bulk draws from this one. An extra, missing or reordered draw changes everything drawn after
    /// it, which calls for a new Version.
    /// </summary>
    readonly Random _rng;
    readonly MediaFactory _media;
    readonly WorldBuilder _b;
    /// <summary>
    /// Maps the name of a case to its token id. Several names may point to one objkt, as the emoji
    /// title, long description and WebP thumbnail do.
    /// </summary>
    readonly Dictionary<string, long> _objkts = new();
    readonly List<NamedAccount> _accounts = new();

    public WorldGenerator(WorldSize size, int seed, MediaFactory media)
    {
        _size = size;
        _rng = new Random(seed);
        _media = media;
        // The builder gets its own generator with a changed seed, so draws made inside it don't
        // shift the sequence that Bulk uses.
        _b = new WorldBuilder(new Random(seed ^ 0x5eed));
        Seed = seed;
    }

    public int Seed { get; }
    public WorldBuilder Builder => _b;

    /// <summary>
    /// Negative values lie before the world's now, positive ones after it: Days(-1) is a day ago.
    /// </summary>
    static DateTimeOffset Days(double d) => Now.AddDays(d);
    /// <summary>
    /// Turns tez into whole millionths, the unit that prices are passed in: Tez(1.5) is 1,500,000.
    /// </summary>
    static long Tez(double t) => (long)Math.Round(t * 1_000_000);

    /// <summary>
    /// Derives the address from the key, without a random draw, so adding a named account leaves
    /// the random sequence alone. It lists the account but writes no holder row; that takes a
    /// separate call to the builder.
    /// </summary>
    string Named(string key, string description)
    {
        var a = new NamedAccount(key, Ids.Tz1FromName(key), description);
        _accounts.Add(a);
        return a.Address;
    }

    /// <summary>
    /// Call it once per instance, since the stages append to shared lists that are never cleared.
    /// </summary>
    public SandboxWorld Generate()
    {
        var sw = Stopwatch.StartNew();
        Fixture();
        if (_size.Objkts > 0)
        {
            Bulk();
            // Must follow Bulk, which fills the token and collector lists handed over here. Its
            // separate generator keeps its draws out of _rng.
            new MarketFidelity(_b, new Random(Seed ^ 0xf1de), _objkts, _bulkTokens, _bulkCollectors, _collector, _big).Play();
        }
        if (_size.WhaleObjkts > 0)
        {
            var whale = Named("whale", $"holds about {_size.WhaleObjkts:N0} objkts (large world only), most bought in swaps, some on the objkt marketplace; lists a few again");
            // Works from the bulk tokens, so a size with a whale needs bulk objkts too.
            new Whale(_b, new Random(Seed ^ 0x3ba1e), whale).Play(_bulkTokens, _size.WhaleObjkts);
        }
        if (_size.Objkts > 0) TradeStories();
        MediaObjkts();
        KindObjkts();
        // Taken after the last stage, so that the row counts cover everything the builder holds.
        // The elapsed time added next differs between runs, unlike the rows.
        var counts = _b.Rows.ToDictionary(kv => kv.Key, kv => (long)kv.Value.Count);
        counts["generation_ms"] = sw.ElapsedMilliseconds;
        return new SandboxWorld
        {
            Name = _size.Name, Seed = Seed, GeneratorVersion = Version, Accounts = _accounts, Objkts = _objkts, Counts = counts, GeneratedNow = Now,
        };
    }

    /// <summary>
    /// The order is forced: the media must exist before the metadata that describes it, and the
    /// mint needs the links of both. The result is the token id that swaps, asks and auctions refer
    /// to.
    /// </summary>
    long Mint(string creator, DateTimeOffset time, long supply, int royalties, string title, string description, MediaPlan plan, params string[] tags)
    {
        var m = _media.Make(plan, title);
        var meta = _media.Metadata(title, description, tags, creator, m);
        return _b.Mint(creator, time, supply, royalties, title, description, m.Mime, m.ArtifactUri, m.DisplayUri, m.ThumbnailUri, meta, tags);
    }

    // ---- the fixture: named accounts, one objkt of each kind, every awkward case ----

    string _collector = "", _big = "", _small = "";
    /// <summary>
    /// Filled in mask order, so the index is the mask: _profiles[5] is the account with a
    /// marketplace name (1) and signed claims (4).
    /// </summary>
    readonly List<string> _profiles = new();

    void Fixture()
    {
        _collector = Named("collector", "collects a lot (about 2,400 objkts in the demo world) and trades a lot, on the objkt marketplace too");
        _big = Named("bigArtist", "an artist with about 1,200 creations in the demo world");
        _small = Named("smallArtist", "an artist with a few creations");
        var empty = Named("emptyAddress", "a brand-new address: a holder record and nothing else");
        // The address is dropped on purpose: with no call to the builder, it is listed among the
        // accounts but gets no row here.
        Named("unknownAddress", "an address that no source knows");

        _b.Holder(_collector, "aurora_collects", "I collect what makes me stop scrolling.");
        _b.SignedProfile(_collector, [
            ("BasicProfile", new { id = _collector, alias = "Aurora", description = "collector of small wonders", website = "https://aurora.example", logo = "" }, null),
            ("TwitterVerification", new { id = _collector, sameAs = "https://twitter.com/aurora_collects" }, new { handle = "aurora_collects", tweetId = "1420000000000000000" }),
        ]);
        _b.AccountIndexerMetadata(_collector, new() { ["alias"] = "Aurora", ["twitter"] = "https://twitter.com/aurora_collects", ["site"] = "aurora.example" });
        var avatar = _media.Avatar(9001);
        _b.Holder(_big, "Meridian", "Generative studies in colour and rhythm.", _media.ProfileMetadata("Generative studies in colour and rhythm. Since March 2021.", avatar),
            "{\"description\": \"Generative studies in colour and rhythm.\", \"identicon\": \"" + avatar + "\"}");
        _b.SignedProfile(_big, [
            ("BasicProfile", new { id = _big, alias = "Meridian Studio", description = "", website = "https://meridian.example", logo = avatar }, null),
            ("DiscordVerification", new { id = _big, sameAs = "urn:discord:meridian#4242" }, null),
        ]);
        _b.Holder(_small, "pebble");
        _b.Holder(empty);

        // every combination of the four profile sources: N marketplace name, F metadata file, C signed claims, A account indexer
        for (var mask = 0; mask < 16; mask++)
        {
            // Each set bit replaces one dash, so mask 5 gives "N-C-" and the key "profile_N-C-",
            // while mask 0 keeps "----".
            var flags = new StringBuilder("----");
            if ((mask & 1) != 0) flags[0] = 'N';
            if ((mask & 2) != 0) flags[1] = 'F';
            if ((mask & 4) != 0) flags[2] = 'C';
            if ((mask & 8) != 0) flags[3] = 'A';
            var key = "profile_" + flags;
            var addr = Named(key, "profile from: " + (mask == 0 ? "no source" : string.Join(", ", new[] { "marketplace name", "metadata file", "signed claims", "account indexer" }.Where((_, i) => (mask & (1 << i)) != 0))));
            _profiles.Add(addr);
            var name = (mask & 1) != 0 ? $"mkt_{flags}" : "";
            var file = (mask & 2) != 0 ? _media.ProfileMetadata($"metadata file of {key}", _media.Avatar(100 + mask)) : "";
            // All sixteen accounts get a holder row, even mask 0; a source that is off shows as
            // empty text, or as "{}" for the last argument.
            _b.Holder(addr, name, (mask & 1) != 0 ? $"marketplace description of {key}" : "", file,
                (mask & 2) != 0 ? "{\"identicon\": \"" + _media.Avatar(200 + mask) + "\"}" : "{}");
            // Applies to masks 4 to 7 and 12 to 15. The website's host is the key without
            // underscores and dashes, in lower case, so "profile_N-C-" becomes "profilenc".
            if ((mask & 4) != 0)
                _b.SignedProfile(addr, [
                    ("BasicProfile", new { id = addr, alias = $"claims_{flags}", description = $"signed description of {key}", website = $"https://{key.Replace("_", "-").Replace("-", "").ToLowerInvariant()}.example", logo = "" }, null),
                    ("TwitterVerification", new { id = addr, sameAs = $"https://twitter.com/tw_{mask}" }, new { handle = $"tw_{mask}" }),
                    ("DiscordVerification", new { id = addr, sameAs = $"urn:discord:dc_{mask}#{1000 + mask}" }, null),
                    ("EthereumAddressControl", new { address = "0x" + Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(key))).ToLowerInvariant(), sameAs = addr }, null),
                    ("GitHubVerification", new { id = addr, sameAs = $"https://github.com/gh{mask}" }, new { handle = $"gh{mask}" }),
                ]);
            // Applies to masks 8 to 15. The values vary by mask to cover different shapes: twitter
            // is a full link for even masks and a bare handle for odd ones, and only 9, 12 and 15
            // have a logo. Empty values are filtered out, so the key is absent instead of blank.
            if ((mask & 8) != 0)
                _b.AccountIndexerMetadata(addr, new Dictionary<string, string>
                {
                    ["kind"] = "person", ["alias"] = $"tzkt_{flags}", ["description"] = $"account indexer description of {key}",
                    ["logo"] = mask % 3 == 0 ? "hicetnunc.png" : "", ["site"] = $"https://tzkt-{mask}.example", ["twitter"] = mask % 2 == 0 ? $"https://twitter.com/tzkt_{mask}" : $"tzkt_{mask}",
                    ["telegram"] = $"tg_{mask}", ["github"] = $"gh_{mask}", ["email"] = $"p{mask}@example.org",
                }.Where(kv => kv.Value.Length > 0).ToDictionary(kv => kv.Key, kv => kv.Value));
        }

        // objkts 152..160, one of each kind and the awkward cases
        var t1 = Mint(_big, Days(-300), 10, 100, "Sunrise Study", "Morning light, in rings.", new MediaPlan(MediaKind.Png, 1), "abstract", "Sun", "generative");
        var t2 = Mint(_big, Days(-200), 1, 150, "Night Walk", "A walk after the rain.", new MediaPlan(MediaKind.Jpeg, 2), "night");
        var t3 = Mint(_big, Days(-150), 5, 100, "Loop", "It goes round.", new MediaPlan(MediaKind.GifPartial, 3), "gif", "loop");
        var t4 = Mint(_small, Days(-120), 3, 250, "Circles", "Breathing circles.", new MediaPlan(MediaKind.Svg, 4), "svg");
        var t5 = Mint(_small, Days(-100), 2, 100, "Garden", "An interactive garden that greets its viewer.", new MediaPlan(MediaKind.HtmlNested, 5, Csp: true), "interactive", "html");
        var t6 = Mint(_big, Days(-90), 20, 50, "Prism", "A twisted prism.", new MediaPlan(MediaKind.Glb, 6), "3d");
        // The sentence has 57 characters, so 100 repeats give 5,700 and the cut leaves exactly
        // 5,000. Fewer than 88 repeats would make the range throw.
        var longText = string.Concat(Enumerable.Repeat("Lorem ipsum dolor sit amet, consectetur adipiscing elit. ", 100))[..5000];
        var t7 = Mint(_big, Days(-60), 100, 100, "🌸 زهرة الصحراء 🌵 שלום", longText, new MediaPlan(MediaKind.Png, 7, WebpThumbnail: true), "rtl", "emoji");
        var t8 = Mint(_small, Days(-30), 1, 0, "Untitled (lost file)", "", new MediaPlan(MediaKind.Png, 8, NoDisplay: true, EmptyArtifact: true));
        var t9 = Mint(_big, Days(-20), 3, 100, "Burned", "Gone.", new MediaPlan(MediaKind.Png, 9, MissingDisplay: true), "burn");
        _objkts["png"] = t1; _objkts["jpeg"] = t2; _objkts["gifPartialFrames"] = t3; _objkts["svg"] = t4; _objkts["htmlNested"] = t5;
        _objkts["glb"] = t6; _objkts["emojiRtlTitle"] = t7; _objkts["longDescription"] = t7; _objkts["webpThumbnail"] = t7;
        _objkts["noDisplay"] = t8; _objkts["emptyArtifact"] = t8; _objkts["display404"] = t9; _objkts["burned"] = t9;
        // Burns all three editions that were minted, so nobody is left holding this objkt.
        _b.Burn(t9, _big, 3, Days(-19));

        // The indexes are masks: 15 has all four profile sources, 5 has a name and claims.
        var p0 = _profiles[15];
        var p1 = _profiles[5];
        // swaps: one v1 sold twice, one sold out, a resale, a free one, an absurd one, a cancelled one
        var s1 = _b.Swap(_big, t1, Tez(2), 5, Days(-290), contractVersion: 1);
        _b.Collect(s1, _collector, Days(-280));
        // The second sale of the same swap leaves three of its five editions unsold. These
        // purchases also give the collector the edition resold below.
        _b.Collect(s1, _collector, Days(-100));
        var s2 = _b.Swap(_big, t2, Tez(10), 1, Days(-199));
        _b.Collect(s2, _collector, Days(-198));
        _b.Swap(_collector, t1, Tez(5), 1, Days(-50));
        // A price of zero is a valid case here and is kept apart from "no price".
        var free = _b.Swap(_big, t3, 0, 2, Days(-149));
        _b.Collect(free, p1, Days(-140));
        _objkts["zeroPriceSwap"] = t3;
        // Given in millionths directly: 10^16 of them are ten billion tez, which tests how very
        // large prices are handled.
        _b.Swap(_big, t6, 10_000_000_000_000_000, 1, Days(-89));
        _objkts["absurdPriceSwap"] = t6;
        var s6 = _b.Swap(_small, t4, Tez(1.5), 1, Days(-119));
        _b.CancelSwap(s6);
        // emptyAddress once held an edition and passed it on
        _b.Transfer(t1, _big, empty, 1);
        // Must come after the transfer above, because emptyAddress has nothing to pass on before
        // it.
        _b.Transfer(t1, empty, _collector, 1);

        // objkt marketplace
        var a1 = _b.Ask(_big, t6, Tez(3), 2, Days(-80));
        _b.FulfillAsk(a1, _collector, Days(-79));
        // The collector can offer this single-edition objkt because the swap above sold it to
        // them.
        _b.Ask(_collector, t2, Tez(25), 1, Days(-40));
        var a3 = _b.Ask(_small, t4, Tez(2), 1, Days(-110));
        _b.FulfillAsk(a3, _collector, Days(-109));
        _b.Bid(_collector, t7, Tez(1), Days(-10));
        var b2 = _b.Bid(p0, t1, Tez(1.8), Days(-45));
        // The collector accepts as a holder of t1, so this has to follow the sales and the
        // transfer that gave them editions.
        _b.AcceptBid(b2, _collector, Days(-44));
        var b3 = _b.Bid(_collector, t4, Tez(0.5), Days(-100));
        _b.CancelBid(b3, Days(-99));

        // Ends seven minutes after the world's now and is not concluded, so it is still running
        // when a world starts.
        var e0 = _b.EnglishAuction(_big, t3, Tez(1), Days(-2), Now.AddMinutes(7));
        _b.EnglishBid(e0, _collector, Tez(2), Days(-1));
        _objkts["auctionEndingSoon"] = t3;
        var e1 = _b.EnglishAuction(_small, t5, Tez(2), Days(-15), Days(-10));
        _b.EnglishBid(e1, _collector, Tez(3), Days(-14));
        _b.EnglishBid(e1, p0, Tez(4), Days(-10).AddMinutes(-3)); // late: pushes the end forward
        // A day after the planned end, which leaves room for the extension caused by the late bid.
        _b.ConcludeEnglish(e1, Days(-9));
        // Started a day ago with two days to go, so it stays open; the next one is bought halfway
        // through its two days.
        _b.DutchAuction(_big, t6, Tez(20), Tez(5), Days(-1), Days(2));
        var d1 = _b.DutchAuction(_small, t5, Tez(10), Tez(2), Days(-8), Days(-6));
        _b.BuyDutch(d1, _collector, Days(-7));

        // the profile accounts each hold something, so they appear as holders
        foreach (var (p, i) in _profiles.Select((p, i) => (p, i)))
            if (_b.Quantity(t7, _big) > 0) _b.Transfer(t7, _big, p, 1 + i % 2);
    }

    // ---- the bulk of the demo and large worlds ----

    static readonly string[] Syllables = ["ka", "lo", "mi", "ra", "ven", "so", "tu", "el", "no", "ix", "ar", "zen", "pa", "lu", "qi", "mo", "fy", "dra", "sel", "ori"];
    static readonly string[] Words = ["Dream", "Static", "Bloom", "Echo", "Drift", "Signal", "Garden", "Tide", "Fold", "Ember", "Orbit", "Glyph", "Haze", "Pulse", "Shard", "Vessel", "Meadow", "Circuit", "Lantern", "Mirage"];
    static readonly string[] TagPool = ["generative", "abstract", "glitch", "pixelart", "photography", "3d", "animation", "landscape", "portrait", "tezos", "hicetnunc", "cleannft", "art", "loop", "colour", "minimal", "surreal", "nature", "city", "collage"];

    /// <summary>
    /// Joins two or three syllables, as Next(2) gives 0 or 1. Names are not checked for repeats, so
    /// two accounts may share one.
    /// </summary>
    string Name(Random r) => string.Concat(Enumerable.Range(0, 2 + r.Next(2)).Select(_ => Syllables[r.Next(Syllables.Length)]));

    /// <summary>
    /// Returns millionths of a tez. About 3.5% are free; the others lie between 0.1 and 5,000 tez,
    /// rounded to a tenth below 10 tez and to whole tez from there on, so 7.26 becomes 7.3 and 41.6
    /// becomes 42.
    /// </summary>
    long Price(Random r)
    {
        // Leaves early after one draw, while a paid price takes three, so changing this share also
        // shifts all later draws.
        if (r.NextDouble() < 0.035) return 0;
        // log-normal: median about 3.5 tez, 90th percentile about 42 tez
        var z = Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
        var tez = Math.Exp(Math.Log(3.5) + 1.94 * z);
        tez = Math.Clamp(tez, 0.1, 5000);
        return tez < 10 ? Tez(Math.Round(tez, 1)) : Tez(Math.Round(tez));
    }

    /// <summary>
    /// The limits are cumulative: 38% have one edition, 14% have ten (0.38 to 0.52), and the last
    /// 0.5% have 10,000.
    /// </summary>
    static long Editions(Random r)
    {
        var x = r.NextDouble();
        return x switch
        {
            < 0.38 => 1, < 0.52 => 10, < 0.62 => 5, < 0.70 => 3, < 0.76 => 2, < 0.80 => 100, < 0.88 => 4, < 0.93 => 20, < 0.97 => 50, < 0.995 => 25, _ => 10_000,
        };
    }

    /// <summary>
    /// The limits are cumulative here too, so PNG takes 32% and JPEG the next 22%. Without videos,
    /// MP4, MOV and audio all become PNG, but the draw is still made and the sequence keeps its
    /// length.
    /// </summary>
    static MediaKind Kind(Random r, bool videos)
    {
        var x = r.NextDouble();
        var k = x switch
        {
            < 0.32 => MediaKind.Png, < 0.54 => MediaKind.Jpeg, < 0.66 => MediaKind.Gif, < 0.69 => MediaKind.GifPartial, < 0.78 => MediaKind.Mp4,
            < 0.84 => MediaKind.Svg, < 0.88 => MediaKind.Html, < 0.90 => MediaKind.HtmlNested, < 0.94 => MediaKind.Glb, < 0.98 => MediaKind.Mov, _ => MediaKind.Audio,
        };
        return !videos && k is MediaKind.Mp4 or MediaKind.Mov or MediaKind.Audio ? MediaKind.Png : k;
    }

    /// <summary>
    /// Filled by Bulk alone among the stages shown, in mint order; the fixture's objkts are not in
    /// it.
    /// </summary>
    readonly List<(long Id, string Creator, DateTimeOffset Time)> _bulkTokens = new();
    readonly List<string> _bulkCollectors = new();

    /// <summary>
    /// Everything random is drawn on one thread, in a fixed order, and only work without draws runs
    /// in parallel. Accounts come first, then objkts, then primary sales, resales and the objkt
    /// marketplace, since each step trades what the earlier ones handed out.
    /// </summary>
    void Bulk()
    {
        var r = _rng;
        // The first two places are fixed, so random artist i sits at index 2 + i, which the
        // weighted pick below relies on.
        var artists = new List<string> { _big, _small };
        for (var i = 0; i < _size.Artists; i++)
        {
            var a = Ids.Tz1(r);
            artists.Add(a);
            var hasName = r.NextDouble() < 0.8;
            _b.Holder(a, hasName ? Name(r) : "", hasName && r.NextDouble() < 0.6 ? $"{Words[r.Next(Words.Length)]} and {Words[r.Next(Words.Length)]}, mostly." : "");
        }
        // The same list as the field, not a copy, so later stages see it. The collector must stay
        // at index 0: picks of the form 1 + Next(Count - 1) use that to leave them out.
        var collectors = _bulkCollectors;
        collectors.Add(_collector);
        collectors.AddRange(_profiles);
        for (var i = 0; i < _size.Collectors; i++)
        {
            var c = Ids.Tz1(r);
            collectors.Add(c);
            _b.Holder(c, r.NextDouble() < 0.35 ? Name(r) : "");
        }

        // who mints what, in time order; the big artist has a fixed share, the others a long tail
        var minters = new List<string>();
        // Six are held back for the fresh creations added below: 1,200 in the demo world means
        // 1,194 here. BigArtistObjkts must be at least 6, or Repeat throws.
        minters.AddRange(Enumerable.Repeat(_big, _size.BigArtistObjkts - 6));
        minters.Add(_small);
        // The weight falls with rank: 1, then about 0.57, then about 0.42, so a few artists mint
        // much and many mint little.
        var weights = Enumerable.Range(0, _size.Artists).Select(i => 1.0 / Math.Pow(i + 1, 0.8)).ToArray();
        var sum = weights.Sum();
        while (minters.Count < _size.Objkts - 9)
        {
            var x = r.NextDouble() * sum;
            // Subtracts weights until x is used up. With x = 1.3 the first weight leaves 0.3, the
            // second takes it below zero, and i = 1 picks artists[3]. The bound on i keeps
            // rounding errors from running past the last artist.
            var i = 0;
            while (i < weights.Length - 1 && (x -= weights[i]) > 0) i++;
            minters.Add(artists[2 + i]);
        }
        // A Fisher-Yates shuffle. Without it, the sorted times below would put all of the big
        // artist's work first.
        for (var i = minters.Count - 1; i > 0; i--)
        {
            var j = r.Next(i + 1);
            (minters[i], minters[j]) = (minters[j], minters[i]);
        }
        // Spreads the mints from 365 days to 2.4 hours before now.
        var times = minters.Select(_ => r.NextDouble()).OrderBy(x => x).Select(x => Days(-365 + x * 364.9)).ToList();
        // a few fresh creations of the big artist, for the followed-artists feed
        for (var k = 0; k < 6; k++)
        {
            minters.Add(_big);
            // Gives 30, 25, 20, 15, 10 and 5 hours before now.
            times.Add(Now.AddHours(-30 + k * 5));
        }

        // ToList makes the draws happen here, once and in order, before any parallel work. In the
        // large world, objkts 0 and 3000 both get art seed 1000.
        var plans = minters.Select((_, i) =>
        {
            var kind = Kind(r, _size.Videos);
            var seed = 1000 + (_size.DistinctArt == int.MaxValue ? i : i % _size.DistinctArt);
            return new MediaPlan(kind, seed, Csp: r.NextDouble() < 0.5);
        }).ToList();
        var titles = minters.Select(_ => $"{Words[r.Next(Words.Length)]} {(r.NextDouble() < 0.5 ? Words[r.Next(Words.Length)] : "#" + r.Next(1, 300))}").ToList();
        var media = new MintedMedia[plans.Count];
        // Each step writes only its own slot and draws nothing from r, so thread timing can't
        // change the result. Make is called from several threads at once and has to allow that.
        Parallel.For(0, plans.Count, i => media[i] = _media.Make(plans[i], titles[i]));
        var metas = new string[plans.Count];
        var tagLists = minters.Select(_ => Enumerable.Range(0, r.Next(0, 5)).Select(_ => TagPool[r.Next(TagPool.Length)]).ToArray()).ToList();
        var descs = titles.Select(t => r.NextDouble() < 0.7 ? $"{t}. {Words[r.Next(Words.Length)].ToLowerInvariant()} study, {1 + r.Next(40)} of a series." : "").ToList();
        // A second pass, because it reads the finished media from the first.
        Parallel.For(0, plans.Count, i => metas[i] = _media.Metadata(titles[i], descs[i], tagLists[i], minters[i], media[i]));

        var tokens = _bulkTokens;
        for (var i = 0; i < minters.Count; i++)
        {
            var m = media[i];
            // Minting goes back to one thread and index order, so that tokens are numbered the
            // same way each time. The array gives a royalty of 100 in four cases out of ten and
            // each other value in one.
            var id = _b.Mint(minters[i], times[i], Editions(r), new[] { 100, 100, 100, 150, 200, 250, 50, 0, 100, 120 }[r.Next(10)], titles[i], descs[i],
                m.Mime, m.ArtifactUri, m.DisplayUri, m.ThumbnailUri, metas[i], tagLists[i]);
            tokens.Add((id, minters[i], times[i]));
        }

        // primary sales; the collector buys into a fixed share of all objkts
        var collectorWants = new HashSet<long>(tokens.OrderBy(_ => r.Next()).Take((int)(_size.CollectorTarget * 1.32)).Select(t => t.Id));
        var openSwaps = new List<long>();
        foreach (var (id, creator, time) in tokens)
        {
            if (time > Now.AddHours(-2) || r.NextDouble() > 0.88) continue;
            var supply = _b.Quantity(id, creator);
            // Offers between half and all of the supply, rounded up: of 10 editions, a draw of 0.5
            // gives 7.5 and so 8.
            var amount = Math.Max(1, Math.Min(supply, (long)Math.Ceiling(supply * (0.5 + 0.5 * r.NextDouble()))));
            var swapTime = time.AddMinutes(r.Next(1, 600));
            var v = swapTime < WorldBuilder.LevelZeroTime.AddDays(75) ? 1 : 2;
            var swap = _b.Swap(creator, id, Price(r), amount, swapTime, v);
            var sales = collectorWants.Contains(id) ? 1 : 0;
            // Adds a random share of the amount without passing it. For 10 editions that the
            // collector wants, a draw of 0.6 with factor 0.3 adds 1 to the reserved sale, so 2 are
            // sold.
            sales += (int)Math.Min(amount - sales, (long)(amount * r.NextDouble() * (r.NextDouble() < 0.5 ? 1 : 0.3)));
            var t = swapTime;
            for (var k = 0; k < sales; k++)
            {
                // The gap can reach a twentieth of the time left until now, so with 20 days left a
                // sale comes within about a day. Sales therefore crowd soon after the swap.
                t = t.AddSeconds(30 + r.NextDouble() * Math.Max(60, (Now - t).TotalSeconds / 20));
                if (t >= Now) break;
                // The first sale is reserved for the collector where they want the objkt; other
                // buyers are drawn without them, so their holdings stay near the target.
                var buyer = k == 0 && collectorWants.Contains(id) ? _collector : collectors[1 + r.Next(collectors.Count - 1)];
                _b.Collect(swap, buyer, t);
            }
            // Only swaps whose row still has status 0 after the sales can be cancelled, and about
            // 12% of them are.
            if ((long)_b.SwapRow(swap)["status"]! == 0)
            {
                if (r.NextDouble() < 0.12) _b.CancelSwap(swap);
                else openSwaps.Add(swap);
            }
        }

        // resales: holders list editions again; the collector trades a lot
        foreach (var (id, creator, time) in tokens)
        {
            foreach (var seller in new[] { _collector, collectors[1 + r.Next(collectors.Count - 1)] })
            {
                // Requires the seller to hold an edition at this point in the run, then lists 12%
                // of the collector's holdings and 30% of the others'.
                if (_b.Quantity(id, seller) == 0 || r.NextDouble() > (seller == _collector ? 0.12 : 0.3)) continue;
                // Capped by the objkt's age, so a resale is never dated before the mint: one
                // minted 50 days ago is listed within those 50 days.
                var when = Now.AddDays(-r.NextDouble() * Math.Min(200, (Now - time).TotalDays));
                // The floor also turns a free price into half a tez.
                var swap = _b.Swap(seller, id, Math.Max(Tez(0.5), Price(r) * 2), 1, when);
                if (r.NextDouble() < 0.5)
                {
                    var buyer = seller == _collector ? collectors[1 + r.Next(collectors.Count - 1)] : (r.NextDouble() < 0.3 ? _collector : collectors[1 + r.Next(collectors.Count - 1)]);
                    var at = when.AddHours(r.NextDouble() * Math.Max(1, (Now - when).TotalHours));
                    // The drawn buyer may be the seller, and for a recent listing the time may
                    // pass now, since at least an hour is allowed; both cases leave the swap
                    // unsold.
                    if (buyer != seller && at < Now) _b.Collect(swap, buyer, at);
                }
            }
        }

        // objkt marketplace, from mid 2021
        var marketStart = Days(-150);
        foreach (var (id, creator, time) in tokens)
        {
            // Starts at the mint or at the market's opening, whichever is later, so nothing is
            // traded before either.
            var since = time > marketStart ? time : marketStart;
            var span = Math.Max(0.01, (Now - since).TotalDays);
            // One draw picks the branch: 10% ask, 15% bid, 2% English auction, 1% Dutch auction,
            // the rest nothing. If x is 0.05 but the creator has no editions left, the first test
            // fails and the objkt gets a bid instead.
            var x = r.NextDouble();
            if (x < 0.10 && _b.Quantity(id, creator) > 0)
            {
                var q = _b.Quantity(id, creator);
                // Offers up to three editions but no more than the creator holds. The added 0.1
                // tez keeps a free price from becoming a free ask.
                var ask = _b.Ask(creator, id, Price(r) + Tez(0.1), Math.Min(q, 1 + r.Next(3)), since.AddDays(r.NextDouble() * span * 0.5));
                var asked = (DateTimeOffset)_b.AskRow(ask)["timestamp"]!;
                if (r.NextDouble() < 0.45)
                {
                    // a sale is never later than the world's now
                    var buyer = collectors[r.Next(collectors.Count)];
                    var at = asked.AddHours(1 + r.NextDouble() * 48);
                    if (at < Now) _b.FulfillAsk(ask, buyer, at);
                }
                else if (r.NextDouble() < 0.2) _b.CancelAsk(ask, asked.AddDays(1));
            }
            else if (x < 0.25)
            {
                var bidder = collectors[r.Next(collectors.Count)];
                var at = since.AddDays(r.NextDouble() * span);
                var bid = _b.Bid(bidder, id, Math.Max(Tez(0.1), Price(r) / 2), at);
                var seller = _b.Quantity(id, creator) > 0 ? creator : null;
                var y = r.NextDouble();
                // Acceptance comes one to six hours after the bid, hence the test that six hours
                // still fit before now. If y is below 0.35 but another condition fails, the bid
                // falls through and is cancelled.
                if (y < 0.35 && seller is not null && seller != bidder && at.AddHours(6) < Now) _b.AcceptBid(bid, seller, at.AddHours(1 + r.NextDouble() * 5));
                else if (y < 0.5) _b.CancelBid(bid, at.AddHours(2));
            }
            else if (x < 0.27 && _b.Quantity(id, creator) > 0)
            {
                var start = since.AddDays(r.NextDouble() * span);
                var running = r.NextDouble() < 0.2;
                // Moves the start into the last two days so that some auctions are still open at
                // now.
                if (running) start = Now.AddDays(-r.NextDouble() * 2);
                var end = start.AddDays(1 + r.Next(3));
                var auction = _b.EnglishAuction(creator, id, Tez(1 + r.Next(20)), start, end);
                var bids = r.Next(0, 6);
                var amount = Tez(1 + r.Next(10));
                var t = start;
                for (var k = 0; k < bids; k++)
                {
                    t = t.AddHours(r.NextDouble() * 12);
                    // The end is read again before each bid, because a late bid can push it
                    // forward.
                    if (t >= Now || t >= _b.EnglishEnd(auction)) break;
                    amount += Tez(0.5 + r.Next(5));
                    _b.EnglishBid(auction, collectors[r.Next(collectors.Count)], amount, t);
                }
                // Uses the builder's end, not the planned one, and leaves auctions that are still
                // open alone.
                if (_b.EnglishEnd(auction) < Now) _b.ConcludeEnglish(auction, _b.EnglishEnd(auction).AddMinutes(5));
            }
            else if (x < 0.28 && _b.Quantity(id, creator) > 0)
            {
                var start = since.AddDays(r.NextDouble() * span);
                if (r.NextDouble() < 0.25) start = Now.AddHours(-r.NextDouble() * 20);
                var end = start.AddDays(1 + r.Next(4));
                var sp = Tez(10 + r.Next(90));
                // Falls to a fifth of the start price, such as from 50 to 10 tez.
                var auction = _b.DutchAuction(creator, id, sp, sp / 5, start, end);
                var buyAt = start.AddHours(r.NextDouble() * (end - start).TotalHours);
                // Buys only at a moment already past. Otherwise an auction that has ended is
                // cancelled at its end, and one still running stays open.
                if (buyAt < Now && r.NextDouble() < 0.75) _b.BuyDutch(auction, collectors[r.Next(collectors.Count)], buyAt);
                else if (end < Now) _b.CancelDutch(auction, end);
            }
        }
    }
}
