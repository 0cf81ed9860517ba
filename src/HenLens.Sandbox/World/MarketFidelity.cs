/*
 * Adds awkward market rows to a world that already has tokens and holders, writing them through
 * the WorldBuilder. Play runs four passes in a fixed order, and they all draw from one Random, so
 * adding, removing or moving a draw changes everything after it. The passes note the ids of
 * special cases in the caller's objkts dictionary. SecondarySales asks the builder for the
 * auctioned tokens after EndedButActive has opened its auctions, so it belongs behind that pass.
 */
namespace HenLens.Sandbox.World;

/// <summary>
/// What the real indexer holds and a tidy world would not: another collection's rows on the objkt marketplace with
/// token ids that collide with objkts, swaps marked invalid, auctions that ended but were never concluded, and
/// secondary sales on the objkt marketplace (asks and offers between collectors, resold auctions).
/// </summary>
sealed class MarketFidelity
{
    static readonly DateTimeOffset Now = WorldGenerator.Now;

    readonly WorldBuilder _b;
    readonly Random _r;
    readonly Dictionary<string, long> _objkts;
    readonly List<(long Id, string Creator, DateTimeOffset Time)> _tokens;
    readonly List<string> _collectors;
    readonly string _collector, _big;

    public MarketFidelity(WorldBuilder builder, Random rng, Dictionary<string, long> objkts, List<(long Id, string Creator, DateTimeOffset Time)> tokens,
        List<string> collectors, string collector, string bigArtist)
    {
        _b = builder;
        _r = rng;
        _objkts = objkts;
        _tokens = tokens;
        _collectors = collectors;
        _collector = collector;
        _big = bigArtist;
    }

    static DateTimeOffset Days(double d) => Now.AddDays(d);
    /// <summary>
    /// Converts tez to whole mutez, so 0.05 becomes 50,000; rounding keeps a binary fraction just
    /// below the value from losing one.
    /// </summary>
    static long Tez(double t) => (long)Math.Round(t * 1_000_000);
    string AnyCollector() => _collectors[_r.Next(_collectors.Count)];
    /// <summary>
    /// The product of two draws leans towards low prices between 0.5 and 60.5 tez: draws of 0.5 and
    /// 0.5 give 15 + 0.5 = 15.5 tez.
    /// </summary>
    long Price() => Tez(0.5 + Math.Round(_r.NextDouble() * _r.NextDouble() * 60, 1));

    public void Play()
    {
        ForeignCollection();
        InvalidSwaps();
        EndedButActive();
        SecondarySales();
    }

    void ForeignCollection()
    {
        var foreignArtist = Ids.Tz1(_r);
        _b.Holder(foreignArtist, "elsewhere");
        var f = WorldBuilder.ForeignContract;
        // the fixture's objkts each get the other collection's token of the same number, on sale in every way
        for (long id = 152; id <= 160; id++)
        {
            // The open ask is below and the open offer above anything Price can return, so a query
            // that matches on the token id without the contract shows a wrong floor or top offer.
            _b.Ask(foreignArtist, id, Tez(0.05), 3, Days(-3), f, foreignArtist);
            _b.Bid(AnyCollector(), id, Tez(900), Days(-2), f, foreignArtist);
            _b.EnglishAuction(foreignArtist, id, Tez(1), Days(-1), Days(2), fa2: f, artist: foreignArtist);
            _b.DutchAuction(foreignArtist, id, Tez(300), Tez(100), Days(-1), Days(3), f, foreignArtist);
            // From here on come closed sales, one of each kind, with their steps in time order:
            // the English auction, for example, starts at -2 days, gets its bid at -1, ends at
            // -0.3 and is concluded at -0.25.
            var sold = _b.Ask(foreignArtist, id, Tez(700), 1, Days(-1), f, foreignArtist);
            _b.FulfillAsk(sold, _collector, Days(-0.5));
            var offer = _b.Bid(_collector, id, Tez(800), Days(-0.6), f, foreignArtist);
            _b.AcceptBid(offer, foreignArtist, Days(-0.4));
            var english = _b.EnglishAuction(foreignArtist, id, Tez(1), Days(-2), Days(-0.3), fa2: f, artist: foreignArtist);
            _b.EnglishBid(english, _collector, Tez(650), Days(-1));
            _b.ConcludeEnglish(english, Days(-0.25));
            // Start and end price are equal, so the sale is at 600 tez whatever the moment of
            // purchase.
            var dutch = _b.DutchAuction(foreignArtist, id, Tez(600), Tez(600), Days(-1), Days(1), f, foreignArtist);
            _b.BuyDutch(dutch, _collector, Days(-0.2));
        }
        _objkts["foreignCollision"] = 158;

        // a token of the other collection that the collector offers, numbered like an objkt the collector never had
        var untouched = _tokens.Select(t => t.Id).First(id => !_b.EverHeld(id, _collector));
        // The id comes from First, so the world must hold at least one token that the collector
        // never had, or this pass throws.
        _b.Ask(_collector, untouched, Tez(4), 1, Days(-5), f, foreignArtist);
        _objkts["foreignAskByCollector"] = untouched;

        // and a scatter over the rest of the world
        foreach (var (id, _, _) in _tokens)
        {
            // One draw is split into bands: 2% asks, 2% offers, 0.5% English and 0.5% Dutch
            // auctions, and nothing for the other 95%. A draw of 0.042, for example, opens an
            // English auction.
            var x = _r.NextDouble();
            if (x < 0.02) _b.Ask(foreignArtist, id, Price(), 1 + _r.Next(5), Days(-_r.NextDouble() * 100), f, foreignArtist);
            else if (x < 0.04) _b.Bid(AnyCollector(), id, Price(), Days(-_r.NextDouble() * 100), f, foreignArtist);
            else if (x < 0.045) _b.EnglishAuction(foreignArtist, id, Tez(1), Days(-1), Days(1 + _r.NextDouble()), fa2: f, artist: foreignArtist);
            else if (x < 0.05) _b.DutchAuction(foreignArtist, id, Tez(50), Tez(10), Days(-1), Days(2), f, foreignArtist);
        }
    }

    void InvalidSwaps()
    {
        // the empty address passed its edition of objkt 152 on and its swap stayed behind, the cheapest of all
        _b.InvalidSwap(Ids.Tz1FromName("emptyAddress"), 152, Tez(0.5), 1, Days(-30));
        _objkts["invalidSwap"] = 152;
        // objkt 159 is offered nowhere but by an invalid swap
        _b.InvalidSwap(_collector, 159, Tez(1), 1, Days(-3));
        _objkts["invalidSwapOnly"] = 159;
        // About one token in a hundred gets a swap dated a day after its mint; the two-day limit
        // keeps that date in the past. The draw comes before the age test, so each token uses one
        // draw even when it is too young.
        foreach (var (id, creator, time) in _tokens)
            if (_r.NextDouble() < 0.01 && time < Days(-2))
                _b.InvalidSwap(AnyCollector(), id, Price(), 1, time.AddDays(1));
    }

    void EndedButActive()
    {
        var auctioned = _b.AuctionedTokens();
        // Candidates have no auction yet, are still held by their creator and were minted over 20
        // days ago, so the auctions below, which start at most 9 days back, come after the mint.
        // At least two must exist, because free[0] and free[1] are taken without a check.
        var free = _tokens.Where(t => !auctioned.Contains(t.Id) && _b.Quantity(t.Id, t.Creator) > 0 && t.Time < Days(-20)).Select(t => (t.Id, t.Creator)).Take(40).ToList();
        // ended with a real bid, never concluded: the real indexer keeps it "active"
        var (englishId, englishSeller) = free[0];
        var english = _b.EnglishAuction(englishSeller, englishId, Tez(2), Days(-5), Days(-2));
        _b.EnglishBid(english, AnyCollector(), Tez(3), Days(-4));
        _objkts["endedEnglishStillActive"] = englishId;
        var (dutchId, dutchSeller) = free[1];
        _b.DutchAuction(dutchSeller, dutchId, Tez(40), Tez(8), Days(-6), Days(-3));
        _objkts["endedDutchStillActive"] = dutchId;
        // The filter runs lazily, so its draw for a token comes right before the draws in the loop
        // body; turning it into a list first would change the sequence.
        foreach (var (id, seller) in free.Skip(2).Where(_ => _r.NextDouble() < 0.3))
        {
            if (_r.NextDouble() < 0.5) _b.DutchAuction(seller, id, Tez(20), Tez(4), Days(-9), Days(-4));
            else _b.EnglishAuction(seller, id, Tez(1), Days(-8), Days(-6));
        }
    }

    void SecondarySales()
    {
        var holders = _b.HoldersByToken();
        var auctioned = _b.AuctionedTokens();
        var start = Days(-150);
        // Picks a time between the later of the mint and -150 days, and -2 days. A token minted at
        // -52 days has a span of 50 days, so a draw of 0.5 gives -27 days.
        DateTimeOffset When(DateTimeOffset minted) => (minted > start ? minted : start).AddDays(_r.NextDouble() * Math.Max(1, (Days(-2) - (minted > start ? minted : start)).TotalDays));
        // Draws until the address differs, so the collectors must include someone other than the
        // given one, or the loop does not end.
        string OtherThan(string who) { string c; do c = AnyCollector(); while (c == who); return c; }

        void Resell(long id, string seller, DateTimeOffset minted, int kind)
        {
            // With younger tokens out, the sale opens at least two days before Now, which leaves
            // room for its later steps: the slowest, a Dutch purchase, comes less than 41 hours
            // after the start.
            if (minted > Days(-4)) return;
            var at = When(minted);
            switch (kind)
            {
                case 0:
                    var ask = _b.Ask(seller, id, Price(), 1, at);
                    _b.FulfillAsk(ask, OtherThan(seller), at.AddHours(1 + _r.NextDouble() * 30));
                    break;
                case 1:
                    var bid = _b.Bid(OtherThan(seller), id, Price(), at);
                    _b.AcceptBid(bid, seller, at.AddHours(1 + _r.NextDouble() * 20));
                    break;
                case 2:
                    var english = _b.EnglishAuction(seller, id, Tez(1), at, at.AddDays(1));
                    var amount = Price();
                    // The bound is drawn again at each check, giving one to three bids at 2, 5 and
                    // 8 hours; the amount grows by 1 to 4 tez before each, so every bid beats the
                    // last.
                    for (var k = 0; k < 1 + _r.Next(3); k++)
                        _b.EnglishBid(english, OtherThan(seller), amount += Tez(1 + _r.Next(4)), at.AddHours(2 + k * 3));
                    // The end is read back from the builder once the bids are in, so the
                    // conclusion follows the end it holds and not an assumed one day.
                    _b.ConcludeEnglish(english, _b.EnglishEnd(english).AddMinutes(5));
                    break;
                default:
                    var dutch = _b.DutchAuction(seller, id, Tez(30 + _r.Next(30)), Tez(5), at, at.AddDays(2));
                    _b.BuyDutch(dutch, OtherThan(seller), at.AddHours(1 + _r.NextDouble() * 40));
                    break;
            }
        }

        // the collector sells on the objkt marketplace in each way; the big artist's works change hands there too
        var mine = _tokens.Where(t => t.Creator != _collector && _b.Quantity(t.Id, _collector) > 0 && !auctioned.Contains(t.Id)).Take(8).ToList();
        // Cycling through the kinds gives two sales of each when all eight tokens are found.
        for (var i = 0; i < mine.Count; i++) Resell(mine[i].Id, _collector, mine[i].Time, i % 4);
        var resold = mine.Select(t => t.Id).ToHashSet();
        foreach (var (id, creator, time) in _tokens.Where(t => t.Creator == _big && !resold.Contains(t.Id)).Take(400))
        {
            if (!holders.TryGetValue(id, out var hs)) continue;
            // Takes the first listed holder who still has an edition and is neither the artist nor
            // the collector; Quantity is asked now because the list was fetched before the sales
            // above.
            var seller = hs.FirstOrDefault(h => h != _big && h != _collector && _b.Quantity(id, h) > 0);
            if (seller is null || _r.NextDouble() > 0.1) continue;
            // Only kinds 0 and 1, ask and offer: this loop does not check whether the token
            // already has an auction.
            Resell(id, seller, time, _r.Next(2));
            resold.Add(id);
        }
        foreach (var (id, creator, time) in _tokens)
        {
            if (resold.Contains(id) || _r.NextDouble() > 0.06 || !holders.TryGetValue(id, out var hs)) continue;
            var seller = hs.FirstOrDefault(h => h != creator && _b.Quantity(id, h) > 0);
            if (seller is null) continue;
            // Tokens that already had an auction are sold by ask or offer only, so this pass gives
            // them no second one.
            Resell(id, seller, time, auctioned.Contains(id) ? _r.Next(2) : _r.Next(4));
        }
    }
}
