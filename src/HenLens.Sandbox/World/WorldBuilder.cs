/*
 * Keeps the tables of a simulated token marketplace in memory, as rows of named values, and
 * changes them by playing events such as mints, swaps, asks, bids and auctions. Add files each row
 * under its prefixed table name, and the dictionaries keyed by id hold the same row object, so a
 * later event edits what Rows exposes. Editions change hands through Move and Change, which refuse
 * to take more than a holder has. Calls must come in causal order: a token is minted before it is
 * traded, and an auction opened before it gets bids. Times come from the caller and are only
 * recorded or used in price and end-time sums.
 */
using System.Text.Json;

namespace HenLens.Sandbox.World;

/// <summary>
/// Plays market events the way the contracts and the indexer record them: escrow of swapped and auctioned editions,
/// amount-0 opening bids, late bids extending an auction, holders after every sale.
/// </summary>
public sealed class WorldBuilder
{
    /// <summary>
    /// Add puts this before the table name, so "token" rows are found in Rows under
    /// "hic_et_nunc_token".
    /// </summary>
    public const string Prefix = "hic_et_nunc_";
    /// <summary>The marketplace's own token contract (the objkts), at the real contract's address.</summary>
    public const string TokenContract = "KT1RJ6PbjHpwc3M5rw5s2Nbmefwbuwbdxton";
    /// <summary>Another collection's FA2 contract, traded on the same objkt marketplace with token ids of its own.</summary>
    public static readonly string ForeignContract = Ids.Kt1FromName("foreign-collection");
    /// <summary>
    /// Swap moves listed editions to the address of its contract version, and Collect and
    /// CancelSwap must take them out of that same address, or Change finds too few there.
    /// </summary>
    public static readonly string MarketV1 = Ids.Kt1FromName("marketplace-v1");
    public static readonly string MarketV2 = Ids.Kt1FromName("marketplace-v2");
    /// <summary>
    /// Holds one edition for each auction of the marketplace's own tokens until ConcludeEnglish
    /// passes it on.
    /// </summary>
    public static readonly string EnglishContract = Ids.Kt1FromName("english-auctions");
    public static readonly string DutchContract = Ids.Kt1FromName("dutch-auctions");
    /// <summary>
    /// Burned editions stay on record as a holding of this address, so HoldersByToken has to leave
    /// it out.
    /// </summary>
    public static readonly string BurnAddress = "tz1burnburnburnburnburnburnburjAYjjX";
    /// <summary>
    /// Together with LevelZero this anchors the time-to-level conversion in LevelAt; changing one
    /// without the other shifts every level.
    /// </summary>
    public static readonly DateTimeOffset LevelZeroTime = new(2021, 3, 1, 0, 0, 0, TimeSpan.Zero);
    const long LevelZero = 1_340_000;

    /// <summary>
    /// Feeds only Op, so one more swap or collect changes all operation hashes drawn after it.
    /// </summary>
    readonly Random _rng;
    /// <summary>
    /// Rows stay in the order they were added. A table has no key here until its first row arrives.
    /// </summary>
    readonly Dictionary<string, List<Dictionary<string, object?>>> _rows = new(StringComparer.Ordinal);
    readonly Dictionary<string, Dictionary<string, object?>> _holders = new(StringComparer.Ordinal);
    /// <summary>
    /// Rows stay here at quantity 0 after the last edition leaves, which is what lets EverHeld
    /// answer for past holders.
    /// </summary>
    readonly Dictionary<(long Token, string Holder), Dictionary<string, object?>> _holdings = new();
    readonly Dictionary<long, Dictionary<string, object?>> _tokens = new();
    readonly Dictionary<long, Dictionary<string, object?>> _swaps = new();
    readonly Dictionary<long, Dictionary<string, object?>> _asks = new();
    readonly Dictionary<long, Dictionary<string, object?>> _bids = new();
    readonly Dictionary<long, Dictionary<string, object?>> _english = new();
    /// <summary>
    /// The bids of each auction, opening bid included, from which ConcludeEnglish picks the
    /// highest.
    /// </summary>
    readonly Dictionary<long, List<Dictionary<string, object?>>> _englishBids = new();
    readonly Dictionary<long, Dictionary<string, object?>> _dutch = new();
    /// <summary>
    /// Maps the normalised tag text to its id, so that tokens with the same tag share one "tag"
    /// row.
    /// </summary>
    readonly Dictionary<string, long> _tags = new(StringComparer.Ordinal);
    /// <summary>
    /// Swaps of both versions share _swaps, so their id ranges must not meet: version 1 has 1 to
    /// 499,999 before it would reach the first version 2 id. Auction ids of both kinds start at 0.
    /// </summary>
    long _nextV1Swap = 1, _nextV2Swap = 500_000, _nextTrade = 1, _nextAsk = 1, _nextFulfilled = 1, _nextBid = 1, _nextEnglish = 0, _nextEnglishBid = 1, _nextDutch = 0;
    int _nextHolding = 1, _nextTokenTag = 1;

    public WorldBuilder(Random rng, long firstTokenId = 152)
    {
        _rng = rng;
        NextTokenId = firstTokenId;
        foreach (var fa2 in new[] { TokenContract, ForeignContract })
            Add("fa2", new() { ["contract"] = fa2 });
        // The contracts are registered up front, so their rows lead the holder table whatever
        // events follow. The burn address gets its row with the first burn.
        foreach (var c in new[] { MarketV1, MarketV2, EnglishContract, DutchContract })
            Holder(c);
    }

    /// <summary>
    /// The id the next Mint will take; it rises by one per mint.
    /// </summary>
    public long NextTokenId { get; private set; }
    /// <summary>
    /// A live view, not a snapshot: later events change the rows a reader has already taken from
    /// it.
    /// </summary>
    public IReadOnlyDictionary<string, List<Dictionary<string, object?>>> Rows => _rows;
    public List<(string Account, string ClaimsJson)> Profiles { get; } = new();
    public List<(string Address, string Json)> AccountMetadata { get; } = new();

    /// <summary>
    /// Returns the very row it stored. Callers index that object, and their later edits reach the
    /// table without a second write.
    /// </summary>
    Dictionary<string, object?> Add(string table, Dictionary<string, object?> row)
    {
        if (!_rows.TryGetValue(Prefix + table, out var list)) _rows[Prefix + table] = list = new();
        list.Add(row);
        return row;
    }

    /// <summary>
    /// One level lasts 30 seconds: a day after LevelZeroTime is 86,400 / 30 = 2,880 levels on, so
    /// 1,342,880. Earlier times give lower levels, and the cast drops the fraction towards zero: 45
    /// seconds before gives -1.5, cut to -1, so 1,339,999.
    /// </summary>
    public static long LevelAt(DateTimeOffset t) => LevelZero + (long)((t - LevelZeroTime).TotalSeconds / 30);

    /// <summary>
    /// Finds or creates the row of an address. For a known one, arguments left at their defaults
    /// change nothing, so the bare calls made by events keep a name set earlier; it also means a
    /// name can't be cleared with an empty string.
    /// </summary>
    public Dictionary<string, object?> Holder(string address, string name = "", string description = "", string metadataFile = "", string metadata = "{}")
    {
        if (_holders.TryGetValue(address, out var h))
        {
            if (name.Length > 0) h["name"] = name;
            if (description.Length > 0) h["description"] = description;
            if (metadataFile.Length > 0) h["metadata_file"] = metadataFile;
            if (metadata != "{}") h["metadata"] = metadata;
            return h;
        }
        h = Add("holder", new()
        {
            ["address"] = address, ["name"] = name, ["description"] = description, ["metadata_file"] = metadataFile,
            ["metadata"] = metadata, ["hdao_balance"] = 0L, ["is_split"] = false,
        });
        _holders[address] = h;
        return h;
    }

    public bool IsHolder(string address) => _holders.ContainsKey(address);

    /// <summary>
    /// True even when the holder has passed everything on, since holdings are never removed; use
    /// Quantity for what is held now.
    /// </summary>
    public bool EverHeld(long token, string holder) => _holdings.ContainsKey((token, holder));

    /// <summary>Who holds editions of each objkt now, contracts and the burn address left out.</summary>
    public Dictionary<long, List<string>> HoldersByToken()
    {
        var contracts = new HashSet<string>(StringComparer.Ordinal) { MarketV1, MarketV2, EnglishContract, DutchContract, BurnAddress };
        var result = new Dictionary<long, List<string>>();
        foreach (var ((token, holder), row) in _holdings)
        {
            // Past holders still have a row with quantity 0. A token with nobody left after this
            // filter gets no entry in the result at all.
            if ((long)row["quantity"]! <= 0 || contracts.Contains(holder)) continue;
            if (!result.TryGetValue(token, out var list)) result[token] = list = new();
            list.Add(holder);
        }
        // Sorting by ordinal makes the lists independent of the order in which holdings arose, so
        // picking the first suitable holder gives the same answer in each run.
        foreach (var list in result.Values) list.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>Objkts of the marketplace's own contract that have an auction of either kind.</summary>
    public HashSet<long> AuctionedTokens() =>
        _english.Values.Concat(_dutch.Values).Where(Own).Select(a => (long)a["objkt_id"]!).ToHashSet();

    /// <summary>
    /// Gives 0 for a pair that has never had a holding, so callers needn't check for one first.
    /// </summary>
    public long Quantity(long token, string holder) =>
        _holdings.TryGetValue((token, holder), out var r) ? (long)r["quantity"]! : 0;

    void Move(long token, string from, string to, long amount)
    {
        // Nothing to move leaves no trace: neither a holder row nor a holding of 0 is created.
        if (amount == 0) return;
        // The debit comes first, so a shortage throws before the receiver is credited and no
        // editions appear from nowhere.
        Change(token, from, -amount);
        Change(token, to, amount);
    }

    /// <summary>
    /// The one place where a quantity changes. It creates the holder and the holding on first use,
    /// so each token_holder row has a matching holder row.
    /// </summary>
    void Change(long token, string holder, long delta)
    {
        Holder(holder);
        if (!_holdings.TryGetValue((token, holder), out var row))
        {
            row = Add("token_holder", new() { ["id"] = (long)_nextHolding++, ["holder_id"] = holder, ["token_id"] = token, ["quantity"] = 0L });
            _holdings[(token, holder)] = row;
        }
        var q = (long)row["quantity"]! + delta;
        // Checked before the write, so the stored quantity can't go negative: 2 editions with a
        // delta of -3 would give -1 and throws. An address without a holding starts at 0, so any
        // debit from it fails.
        if (q < 0) throw new InvalidOperationException($"{holder} has too few editions of {token}");
        row["quantity"] = q;
    }

    string Op() => Ids.OpHash(_rng);

    /// <summary>
    /// Returns the live row; an id that was not minted here throws.
    /// </summary>
    public Dictionary<string, object?> Token(long id) => _tokens[id];

    /// <summary>
    /// Takes the next id, gives the whole supply to the creator, and links the token to its tags.
    /// Trades read royalties and artist from the row made here, so it must exist before them.
    /// </summary>
    public long Mint(string creator, DateTimeOffset time, long supply, int royalties, string title, string description,
        string mime, string artifactUri, string displayUri, string thumbnailUri, string metadataUri, IEnumerable<string> tags)
    {
        var id = NextTokenId++;
        Holder(creator);
        _tokens[id] = Add("token", new()
        {
            ["id"] = id, ["creator_id"] = creator, ["title"] = title, ["description"] = description, ["artifact_uri"] = artifactUri,
            ["display_uri"] = displayUri, ["thumbnail_uri"] = thumbnailUri, ["metadata"] = metadataUri, ["extra"] = "{}", ["mime"] = mime,
            ["royalties"] = (long)royalties, ["supply"] = supply, ["hdao_balance"] = 0L, ["is_signed"] = false, ["level"] = LevelAt(time), ["timestamp"] = time,
        });
        // Change is called directly, because new editions have no sender to debit.
        Change(id, creator, supply);
        // Tags are trimmed, lower-cased and then made distinct, so "Sun" and " sun" on one token
        // give a single link to the tag "sun".
        foreach (var raw in tags.Select(t => t.Trim().ToLowerInvariant()).Where(t => t.Length > 0).Distinct())
        {
            if (!_tags.TryGetValue(raw, out var tagId))
            {
                // Tags are never removed, so the count plus one is always a free id; the first tag
                // gets 1.
                tagId = _tags.Count + 1;
                _tags[raw] = tagId;
                Add("tag", new() { ["id"] = tagId, ["tag"] = raw });
            }
            Add("token_tag", new() { ["id"] = (long)_nextTokenTag++, ["token_id"] = id, ["tag_id"] = tagId });
        }
        return id;
    }

    public void Burn(long token, string holder, long amount, DateTimeOffset time)
    {
        // Moving first means that a shortage throws before the supply is cut. Burning 3 of 3
        // leaves a supply of 0 and a holding of 3 at the burn address.
        Move(token, holder, BurnAddress, amount);
        var t = _tokens[token];
        t["supply"] = (long)t["supply"]! - amount;
    }

    /// <summary>
    /// Changes the holdings only; no trade row is written.
    /// </summary>
    public void Transfer(long token, string from, string to, long amount) => Move(token, from, to, amount);

    // ---- marketplace swaps ----

    public long Swap(string seller, long token, long price, long amount, DateTimeOffset time, int contractVersion = 2)
    {
        // Version 1 has its own id range and escrow address; any other number is handled as
        // version 2.
        var id = contractVersion == 1 ? _nextV1Swap++ : _nextV2Swap++;
        // The editions leave the seller at listing time, so the same edition can't be listed in
        // two swaps. A seller with too few throws here, before a swap row is written.
        Move(token, seller, contractVersion == 1 ? MarketV1 : MarketV2, amount);
        // Status 0 means open. Collect sets 1 when the last edition is sold, CancelSwap sets 2.
        _swaps[id] = Add("swap", new()
        {
            ["id"] = id, ["creator_id"] = seller, ["token_id"] = token, ["price"] = price, ["amount"] = amount, ["amount_left"] = amount,
            ["status"] = 0L, ["royalties"] = _tokens[token]["royalties"], ["contract_version"] = (long)contractVersion, ["is_valid"] = true,
            ["ophash"] = Op(), ["level"] = LevelAt(time), ["timestamp"] = time,
        });
        return id;
    }

    /// <summary>
    /// A swap the indexer marks invalid: its seller no longer holds the editions, so nothing moves and nobody can collect it.
    /// </summary>
    public long InvalidSwap(string seller, long token, long price, long amount, DateTimeOffset time)
    {
        var id = _nextV2Swap++;
        // No editions move here, so the seller has to be registered explicitly; in Swap that
        // happens through Move.
        Holder(seller);
        // The status is 0, as for an open swap. Only is_valid tells them apart, and Collect
        // refuses the row because of it.
        _swaps[id] = Add("swap", new()
        {
            ["id"] = id, ["creator_id"] = seller, ["token_id"] = token, ["price"] = price, ["amount"] = amount, ["amount_left"] = amount,
            ["status"] = 0L, ["royalties"] = _tokens[token]["royalties"], ["contract_version"] = 2L, ["is_valid"] = false,
            ["ophash"] = Op(), ["level"] = LevelAt(time), ["timestamp"] = time,
        });
        return id;
    }

    public Dictionary<string, object?> SwapRow(long id) => _swaps[id];

    /// <summary>
    /// Sells exactly one edition from escrow to the buyer and writes one trade; a buyer of several
    /// needs several calls.
    /// </summary>
    public long Collect(long swapId, string buyer, DateTimeOffset time)
    {
        var s = _swaps[swapId];
        if ((long)s["status"]! != 0 || (long)s["amount_left"]! <= 0 || !(bool)s["is_valid"]!) throw new InvalidOperationException($"swap {swapId} is not open");
        var token = (long)s["token_id"]!;
        var market = (long)s["contract_version"]! == 1 ? MarketV1 : MarketV2;
        Move(token, market, buyer, 1);
        s["amount_left"] = (long)s["amount_left"]! - 1;
        // A swap of 5 stays at status 0 through four sales and becomes 1 on the fifth, after which
        // Collect throws.
        if ((long)s["amount_left"]! == 0) s["status"] = 1L;
        var id = _nextTrade++;
        Add("trade", new()
        {
            ["id"] = id, ["token_id"] = token, ["swap_id"] = swapId, ["seller_id"] = s["creator_id"], ["buyer_id"] = buyer, ["amount"] = 1L,
            ["ophash"] = Op(), ["level"] = LevelAt(time), ["timestamp"] = time,
        });
        Holder(buyer);
        return id;
    }

    public void CancelSwap(long swapId)
    {
        var s = _swaps[swapId];
        // A swap that is sold out or already cancelled is left alone, so its editions can't be
        // returned twice.
        if ((long)s["status"]! != 0) return;
        var market = (long)s["contract_version"]! == 1 ? MarketV1 : MarketV2;
        // Only the unsold rest goes back: of 5 listed with 2 sold, the seller gets 3.
        Move((long)s["token_id"]!, market, (string)s["creator_id"]!, (long)s["amount_left"]!);
        s["status"] = 2L;
    }

    // ---- objkt marketplace ----

    Dictionary<string, object?> Updated(Dictionary<string, object?> row, DateTimeOffset time)
    {
        // Stamps the time of the last change. The tables of the objkt marketplace have these
        // columns; swap rows do not.
        row["update_level"] = LevelAt(time);
        row["update_timestamp"] = time;
        return row;
    }

    string ArtistOf(long token) => (string)_tokens[token]["creator_id"]!;

    // Rows of another collection carry its token ids, which say nothing about the objkts of the same number:
    // their editions are not in the objkt holder table, so nothing moves there.
    static bool Own(Dictionary<string, object?> row) => (string)row["fa2_id"]! == TokenContract;

    /// <summary>
    /// For a foreign token only the two addresses are registered, so that the ids in the row still
    /// point to holders.
    /// </summary>
    void MoveOwn(Dictionary<string, object?> row, string from, string to, long amount)
    {
        if (Own(row)) Move((long)row["objkt_id"]!, from, to, amount);
        else { Holder(from); Holder(to); }
    }

    /// <summary>
    /// For an own token the creator on record wins and the artist argument is ignored; for a
    /// foreign one it is required, as there is no token row to read.
    /// </summary>
    string Artist(long token, string fa2, string? artist) =>
        fa2 == TokenContract ? ArtistOf(token) : artist ?? throw new ArgumentException("a foreign token needs its artist");

    /// <summary>
    /// A foreign token has no row here, so it gets a fixed 100. Both branches give a long, like the
    /// other numbers in the rows.
    /// </summary>
    object? Royalties(long token, string fa2) => fa2 == TokenContract ? _tokens[token]["royalties"] : 100L;

    /// <summary>
    /// Unlike Swap, an ask takes no editions from the seller and doesn't check that they are there;
    /// a shortage shows only in FulfillAsk.
    /// </summary>
    public long Ask(string seller, long token, long price, long amount, DateTimeOffset time, string fa2 = TokenContract, string? artist = null)
    {
        var id = _nextAsk++;
        Holder(seller);
        _asks[id] = Add("ask", new()
        {
            ["id"] = id, ["creator_id"] = seller, ["artist_id"] = Artist(token, fa2, artist), ["objkt_id"] = token, ["fa2_id"] = fa2, ["price"] = price,
            ["royalties"] = Royalties(token, fa2), ["amount"] = amount, ["amount_left"] = amount, ["status"] = "active",
            ["level"] = LevelAt(time), ["timestamp"] = time, ["update_level"] = null, ["update_timestamp"] = null,
        });
        return id;
    }

    public Dictionary<string, object?> AskRow(long id) => _asks[id];

    public long FulfillAsk(long askId, string buyer, DateTimeOffset time)
    {
        var a = _asks[askId];
        if ((string)a["status"]! != "active") throw new InvalidOperationException($"ask {askId} is not open");
        var token = (long)a["objkt_id"]!;
        // The edition comes straight from the seller now. If an own token has meanwhile left them,
        // this throws before the ask is changed.
        MoveOwn(a, (string)a["creator_id"]!, buyer, 1);
        a["amount_left"] = (long)a["amount_left"]! - 1;
        // An ask for several editions stays active until the last is sold: one for 2 needs two
        // calls.
        if ((long)a["amount_left"]! == 0) a["status"] = "concluded";
        Updated(a, time);
        var id = _nextFulfilled++;
        Add("fulfilled_ask", new()
        {
            ["id"] = id, ["objkt_id"] = token, ["ask_id"] = askId, ["seller_id"] = a["creator_id"], ["buyer_id"] = buyer, ["amount"] = 1L,
            ["level"] = LevelAt(time), ["timestamp"] = time,
        });
        return id;
    }

    public void CancelAsk(long askId, DateTimeOffset time)
    {
        var a = _asks[askId];
        // A concluded or cancelled ask keeps its status and its update stamp.
        if ((string)a["status"]! != "active") return;
        a["status"] = "cancelled";
        Updated(a, time);
    }

    /// <summary>
    /// Records an offer and moves nothing. The seller stays null until AcceptBid names one, since
    /// any holder of the token may accept.
    /// </summary>
    public long Bid(string bidder, long token, long price, DateTimeOffset time, string fa2 = TokenContract, string? artist = null)
    {
        var id = _nextBid++;
        Holder(bidder);
        _bids[id] = Add("bid", new()
        {
            ["id"] = id, ["creator_id"] = bidder, ["artist_id"] = Artist(token, fa2, artist), ["objkt_id"] = token, ["fa2_id"] = fa2, ["price"] = price,
            ["royalties"] = Royalties(token, fa2), ["status"] = "active", ["seller_id"] = null, ["level"] = LevelAt(time), ["timestamp"] = time,
            ["update_level"] = null, ["update_timestamp"] = null,
        });
        return id;
    }

    public void AcceptBid(long bidId, string seller, DateTimeOffset time)
    {
        var b = _bids[bidId];
        // The seller must hold an edition of an own token at this point, otherwise this throws and
        // the bid stays as it was.
        MoveOwn(b, seller, (string)b["creator_id"]!, 1);
        b["status"] = "concluded";
        b["seller_id"] = seller;
        Updated(b, time);
    }

    public void CancelBid(long bidId, DateTimeOffset time)
    {
        var b = _bids[bidId];
        b["status"] = "cancelled";
        Updated(b, time);
    }

    public long EnglishAuction(string seller, long token, long reserve, DateTimeOffset start, DateTimeOffset end, long increment = 100_000,
        string fa2 = TokenContract, string? artist = null)
    {
        var id = _nextEnglish++;
        // One edition goes into escrow for the whole auction; a foreign token has no holdings
        // here, so nothing moves.
        if (fa2 == TokenContract) Move(token, seller, EnglishContract, 1);
        Holder(seller);
        _english[id] = Add("english_auction", new()
        {
            ["id"] = id, ["hash"] = AuctionHash.Encode(id), ["fa2_id"] = fa2, ["status"] = "active", ["objkt_id"] = token,
            ["creator_id"] = seller, ["artist_id"] = Artist(token, fa2, artist), ["royalties"] = Royalties(token, fa2), ["start_time"] = start, ["end_time"] = end,
            ["extension_time"] = 600L, ["price_increment"] = increment, ["reserve"] = reserve, ["contract_version"] = 1L,
            ["level"] = LevelAt(start), ["timestamp"] = start, ["update_level"] = null, ["update_timestamp"] = null,
        });
        // The list must exist before EnglishBid runs, which looks it up by auction id.
        _englishBids[id] = new();
        // The seller's bid of 0 opens each auction, so the bid list is never empty when the
        // auction is settled.
        EnglishBid(id, seller, 0, start);
        return id;
    }

    public void EnglishBid(long auctionId, string bidder, long amount, DateTimeOffset time)
    {
        var a = _english[auctionId];
        Holder(bidder);
        var end = (DateTimeOffset)a["end_time"]!;
        var extension = TimeSpan.FromSeconds((long)a["extension_time"]!);
        // With an extension of 600 seconds, a bid 3 minutes before the end moves the end to 10
        // minutes after the bid, 7 minutes later than it was. Exactly 600 seconds left doesn't
        // extend, and the opening bid of 0 never does.
        if (amount > 0 && end - time < extension)
        {
            a["end_time"] = time + extension;
            Updated(a, time);
        }
        _englishBids[auctionId].Add(Add("english_bid", new()
        {
            ["id"] = _nextEnglishBid++, ["bidder_id"] = bidder, ["amount"] = amount, ["auction_id"] = auctionId, ["level"] = LevelAt(time), ["timestamp"] = time,
        }));
    }

    /// <summary>
    /// The end as it stands now; read it again after each bid, since a late one moves it.
    /// </summary>
    public DateTimeOffset EnglishEnd(long auctionId) => (DateTimeOffset)_english[auctionId]["end_time"]!;

    /// <summary>Settles an auction: the highest bid wins, an auction without a real bid goes back to its seller.</summary>
    public void ConcludeEnglish(long auctionId, DateTimeOffset time, bool cancel = false)
    {
        var a = _english[auctionId];
        var best = _englishBids[auctionId].MaxBy(b => (long)b["amount"]!)!;
        // A best amount of 0 means only the opening bid was made. Then, as on cancelling, the
        // winner is the seller and the escrowed edition goes home by the same move.
        var winner = !cancel && (long)best["amount"]! > 0 ? (string)best["bidder_id"]! : (string)a["creator_id"]!;
        MoveOwn(a, EnglishContract, winner, 1);
        a["status"] = cancel ? "cancelled" : "concluded";
        Updated(a, time);
    }

    public long DutchAuction(string seller, long token, long startPrice, long endPrice, DateTimeOffset start, DateTimeOffset end,
        string fa2 = TokenContract, string? artist = null)
    {
        var id = _nextDutch++;
        if (fa2 == TokenContract) Move(token, seller, DutchContract, 1);
        Holder(seller);
        _dutch[id] = Add("dutch_auction", new()
        {
            ["id"] = id, ["hash"] = AuctionHash.Encode(id), ["fa2_id"] = fa2, ["status"] = "active", ["objkt_id"] = token,
            ["creator_id"] = seller, ["artist_id"] = Artist(token, fa2, artist), ["royalties"] = Royalties(token, fa2), ["start_time"] = start, ["end_time"] = end,
            ["start_price"] = startPrice, ["end_price"] = endPrice, ["buyer_id"] = null, ["buy_price"] = null, ["contract_version"] = 1L,
            ["level"] = LevelAt(start), ["timestamp"] = start, ["update_level"] = null, ["update_timestamp"] = null,
        });
        return id;
    }

    public void BuyDutch(long auctionId, string buyer, DateTimeOffset time)
    {
        var a = _dutch[auctionId];
        var start = (DateTimeOffset)a["start_time"]!;
        var end = (DateTimeOffset)a["end_time"]!;
        var sp = (long)a["start_price"]!;
        var ep = (long)a["end_price"]!;
        // The share of the running time that has passed, kept between 0 and 1 so that the price
        // stays between start and end price. The floor of one second avoids dividing by zero.
        var f = Math.Clamp((time - start).TotalSeconds / Math.Max(1, (end - start).TotalSeconds), 0, 1);
        // The price falls in a straight line and is then cut down to a multiple of 1,000. From
        // 10,000,000 to 2,000,000 with a third of the time gone it is 7,333,333, stored as
        // 7,333,000.
        var price = (long)Math.Round(sp - (sp - ep) * f, MidpointRounding.AwayFromZero) / 1000 * 1000;
        MoveOwn(a, DutchContract, buyer, 1);
        a["status"] = "concluded";
        a["buyer_id"] = buyer;
        a["buy_price"] = price;
        Updated(a, time);
    }

    public void CancelDutch(long auctionId, DateTimeOffset time)
    {
        var a = _dutch[auctionId];
        // The unsold edition leaves escrow for the seller.
        MoveOwn(a, DutchContract, (string)a["creator_id"]!, 1);
        a["status"] = "cancelled";
        Updated(a, time);
    }

    // ---- the other sources ----

    public void SignedProfile(string account, IEnumerable<(string Type, object Subject, object? Evidence)> claims)
    {
        // Wraps each claim in a credential and stores the list as one JSON string per call;
        // without claims that is an empty list.
        var list = new List<object>();
        var i = 0;
        foreach (var (type, subject, evidence) in claims)
        {
            // The id is hashed from account, type and position, so a world made again gets the
            // same one. The issuer is the account itself for the basic profile and the Ethereum
            // claim, and the profile site for the others.
            var credential = new Dictionary<string, object?>
            {
                ["@context"] = new object[] { "https://www.w3.org/2018/credentials/v1" },
                ["id"] = $"urn:uuid:{DeterministicGuid(account + type + i)}",
                ["type"] = new[] { "VerifiableCredential", type },
                ["issuer"] = type == "BasicProfile" || type == "EthereumAddressControl" ? "did:pkh:tz:" + account : "did:web:tzprofiles.com",
                ["issuanceDate"] = "2021-08-01T12:00:00.000Z",
                ["credentialSubject"] = subject,
            };
            // Without evidence the key is left out rather than written as null.
            if (evidence is not null) credential["evidence"] = evidence;
            // The credential is serialised here and once more as part of the list, so a reader has
            // to parse it twice.
            list.Add(new object[] { $"kepler://v0:{Ids.Kt1FromName("kepler-" + account)}/{Ids.Cid(System.Text.Encoding.UTF8.GetBytes(account + i))}", JsonSerializer.Serialize(credential), "VerifiableCredential" });
            i++;
        }
        Profiles.Add((account, JsonSerializer.Serialize(list)));
    }

    static Guid DeterministicGuid(string s)
    {
        var h = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(s));
        // The first 16 of the 32 hash bytes make the Guid, so equal input gives an equal id.
        return new Guid(h.AsSpan(0, 16));
    }

    /// <summary>
    /// Appends without looking for an earlier entry, so call it once per address.
    /// </summary>
    public void AccountIndexerMetadata(string address, Dictionary<string, string> fields) =>
        AccountMetadata.Add((address, JsonSerializer.Serialize(fields)));
}
