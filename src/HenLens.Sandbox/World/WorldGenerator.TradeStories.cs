namespace HenLens.Sandbox.World;

/// <summary>
/// Trades that make the trade and sale views worth opening: the collector's own few works, sold to named accounts
/// and resold by them on both marketplaces, and resales of the big artist's works among its newest sales.
/// Made after everything else, so no earlier id moves.
/// </summary>
public sealed partial class WorldGenerator
{
    void TradeStories()
    {
        var r = new Random(Seed ^ 0x7ade);
        var named = new[] { _small }.Concat(_profiles).ToList();
        string Named(int i) => named[i % named.Count];

        // the collector sketches too: each work sold on its swap to named accounts, then resold by them
        for (var i = 0; i < 3; i++)
        {
            var minted = Days(-40 + i * 12);
            var id = Mint(_collector, minted, 6, 100, $"Aurora's Notebook {i + 1}", "A page from a collector's sketchbook.",
                new MediaPlan(MediaKind.Png, 9100 + i), "sketch", "drawing");
            _objkts["collectorCreation" + (i + 1)] = id;
            var swap = _b.Swap(_collector, id, Tez(3 + i), 4, minted.AddHours(2));
            string first = Named(3 * i), second = Named(3 * i + 1), third = Named(3 * i + 2);
            _b.Collect(swap, first, minted.AddDays(1));
            _b.Collect(swap, second, minted.AddDays(2));
            _b.Collect(swap, _big, minted.AddDays(3));
            var resale = _b.Swap(first, id, Tez(7 + 2 * i), 1, minted.AddDays(5));
            _b.Collect(resale, third, Days(-6 + i));
            var ask = _b.Ask(second, id, Tez(9 + i), 1, Days(-4 + i));
            _b.FulfillAsk(ask, _small == second ? Named(3 * i + 4) : _small, Days(-3.5 + i));
            var bid = _b.Bid(Named(3 * i + 5), id, Tez(5 + i), Days(-2.2 + i * 0.5));
            _b.AcceptBid(bid, _big, Days(-2 + i * 0.5));
        }

        // the big artist's newest sales are not all first sales: its collectors resell in the last hour, in every way
        var holders = _b.HoldersByToken();
        var resold = 0;
        foreach (var (id, creator, time) in _bulkTokens.Where(t => t.Creator == _big && t.Time < Days(-3)).OrderByDescending(t => t.Time))
        {
            if (resold == 12) break;
            if (!holders.TryGetValue(id, out var hs)) continue;
            var seller = hs.FirstOrDefault(h => h != _big && h != _collector && _b.Quantity(id, h) > 0);
            if (seller is null) continue;
            var at = Now.AddMinutes(-2 - resold * 4 - r.NextDouble() * 2);
            var buyer = resold % 3 == 0 ? _collector : _bulkCollectors[1 + r.Next(_bulkCollectors.Count - 1)];
            if (buyer == seller) continue;
            switch (resold % 3)
            {
                case 0:
                    var swap = _b.Swap(seller, id, Tez(4 + resold), 1, at.AddMinutes(-30));
                    _b.Collect(swap, buyer, at);
                    break;
                case 1:
                    var ask = _b.Ask(seller, id, Tez(6 + resold), 1, at.AddMinutes(-40));
                    _b.FulfillAsk(ask, buyer, at);
                    break;
                default:
                    var bid = _b.Bid(buyer, id, Tez(3 + resold), at.AddMinutes(-50));
                    _b.AcceptBid(bid, seller, at);
                    break;
            }
            resold++;
        }
    }
}
