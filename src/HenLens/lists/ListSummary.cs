using HenLens.Model;

namespace HenLens.Lists;

/// <summary>
/// The figures of a list's summary line: how many objkts, the editions the user holds (each once, see
/// <see cref="ObjktMarketData.userOwnedEditions"/>), and their floor value,
/// each objkt's held editions times its cheapest current listing on any market. Objkts without a listing are
/// left out of the value and counted.
/// </summary>
public readonly record struct ListSummary(int objktCount, long editionsHeld, long floorValue, int heldWithoutListing)
{
    public static ListSummary Of(IReadOnlyCollection<ObjktMarketData> records)
    {
        long editions = 0, value = 0;
        int unlisted = 0;
        foreach (var r in records)
        {
            long held = r.userOwnedEditions;
            if (held <= 0) continue;
            editions += held;
            if (r.generalCurrentPrice < 0) unlisted++;
            // An absurd price times many editions must not wrap round into a small or negative value.
            else value = SaturatingAdd(value, SaturatingMultiply(held, r.generalCurrentPrice));
        }
        return new ListSummary(records.Count, editions, value, unlisted);
    }

    static long SaturatingMultiply(long a, long b) => b != 0 && a > long.MaxValue / b ? long.MaxValue : a * b;

    static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
}
