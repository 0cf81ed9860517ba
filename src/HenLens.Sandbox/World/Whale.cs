namespace HenLens.Sandbox.World;

/// <summary>
/// A holder of more objkts than any real list test would dare (the large world): buys one edition of each of many
/// objkts from whoever holds one, mostly through swaps, some on the objkt marketplace, some given; lists a few again.
/// Runs after everything else with a random source of its own, so the rest of the world is the same with or without it.
/// </summary>
sealed class Whale
{
    static readonly DateTimeOffset Now = WorldGenerator.Now;

    readonly WorldBuilder _b;
    readonly Random _r;
    readonly string _whale;

    public Whale(WorldBuilder builder, Random rng, string whale)
    {
        _b = builder;
        _r = rng;
        _whale = whale;
    }

    static long Tez(double t) => (long)Math.Round(t * 1_000_000);
    long Price() => Tez(0.5 + Math.Round(_r.NextDouble() * _r.NextDouble() * 40, 1));

    /// <summary>Gives the whale one edition of <paramref name="target"/> objkts (fewer only when the world has not enough held ones).</summary>
    public int Play(IReadOnlyList<(long Id, string Creator, DateTimeOffset Time)> tokens, int target)
    {
        _b.Holder(_whale, "deep_water", "I buy what I like. Often.");
        var holders = _b.HoldersByToken();
        int got = 0;
        foreach (var (id, creator, time) in tokens.OrderBy(_ => _r.Next()))
        {
            if (got >= target) break;
            if (time > Now.AddDays(-1) || !holders.TryGetValue(id, out var list)) continue;
            var seller = _b.Quantity(id, creator) > 0 ? creator : list[_r.Next(list.Count)];
            if (seller == _whale || _b.Quantity(id, seller) <= 0) continue;
            var when = time.AddSeconds(_r.NextDouble() * Math.Max(60, (Now - time).TotalSeconds * 0.9));
            var bought = when.AddMinutes(1 + _r.Next(120));
            var x = _r.NextDouble();
            if (x < 0.8)
            {
                var swap = _b.Swap(seller, id, Price(), 1, when);
                _b.Collect(swap, _whale, bought);
            }
            else if (x < 0.9 && when > Now.AddDays(-150))
            {
                var ask = _b.Ask(seller, id, Price(), 1, when);
                _b.FulfillAsk(ask, _whale, bought);
            }
            else
            {
                _b.Transfer(id, seller, _whale, 1);
            }
            got++;
            // a few go up again at once, at the whale's price
            var listed = bought.AddSeconds(_r.NextDouble() * (Now - bought).TotalSeconds);
            if (_r.NextDouble() < 0.04) _b.Swap(_whale, id, Price() * 3, 1, listed);
            else if (_r.NextDouble() < 0.02 && listed > Now.AddDays(-140)) _b.Ask(_whale, id, Price() * 2, 1, listed);
        }
        return got;
    }
}
