using System.Globalization;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Trades;

/// <summary>
/// The line above the rows: how many records (the latest ones when the load was cut at its limit), and the money in each direction in tez. For trades: bought and sold;
/// for the sales of an artist's creations: primary (the artist sold) and secondary (a collector resold). Resales of the
/// user's creations by others are trades the user was no party to: they go to neither side and are summed apart.
/// </summary>
public readonly record struct RecordTotals(int count, long first, long second, int resaleCount = 0, long resales = 0)
{
    public static RecordTotals OfTrades(IEnumerable<UserTradeRecord> records)
    {
        int n = 0, resaleCount = 0;
        long bought = 0, sold = 0, resales = 0;
        foreach (var r in records)
        {
            n++;
            if (r.isResale) resaleCount++;
            if (r.price < 0) continue;
            if (r.isResale) resales = Add(resales, r.price);
            else if (r.isSell) sold = Add(sold, r.price);
            else bought = Add(bought, r.price);
        }
        return new RecordTotals(n, bought, sold, resaleCount, resales);
    }

    public static RecordTotals OfSales(IEnumerable<UserSellRecord> records, string artistAddress)
    {
        int n = 0;
        long primary = 0, secondary = 0;
        foreach (var r in records)
        {
            n++;
            if (r.price < 0) continue;
            if (r.sellerAddress == artistAddress) primary = Add(primary, r.price);
            else secondary = Add(secondary, r.price);
        }
        return new RecordTotals(n, primary, secondary);
    }

    // The sample world and the real one both have absurd prices; a sum saturates rather than wraps.
    static long Add(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    /// <param name="limit">The most records a load asks for: a full load is only the latest ones, and says so.</param>
    public string TradesLine(int limit)
    {
        var line = Count("trade", limit);
        // A list of resales only has nothing bought or sold by the user to speak of.
        if (resaleCount < count || count == 0) line += " · bought " + Tez(first) + " · sold " + Tez(second);
        if (resaleCount > 0) line += " · resales " + Tez(resales);
        return line;
    }

    /// <param name="limit">The most records a load asks for: a full load is only the latest ones, and says so.</param>
    public string SalesLine(int limit) => Count("sale", limit) + " · primary " + Tez(first) + " · secondary " + Tez(second);

    string Count(string noun, int limit) =>
        (limit > 0 && count >= limit ? "latest " : "") + count.ToString(CultureInfo.InvariantCulture) + " " + noun + (count == 1 ? "" : "s");

    static string Tez(long mutez) => HicetnuncHelper.ToDisplayPrice(mutez, true);
}
