using System.Globalization;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>
/// The objkts of a list as CSV in the conventions of <see cref="CsvExport"/>, one row per objkt in list order: what
/// the metadata says (title, creator, mint time, royalties) and what the market records hold (supply, the holder's
/// editions, the lowest open listing and its market, the last sale, the holder's last purchase). What is not known,
/// an objkt without metadata or left out of a market answer, is an empty field.
/// </summary>
public static class ObjktCsv
{
    public static readonly string[] Header =
    {
        "objkt", "title", "creator", "minted", "supply", "royalties (%)", "holder", "held",
        "lowest listing (tez)", "listing market", "last sale (tez)", "last sale time", "last purchase (tez)", "acquired",
    };

    /// <param name="metadata">The objkt's metadata, null when none is cached.</param>
    /// <param name="holder">The address whose editions the records count; empty when they count none.</param>
    /// <param name="holdingsKnown">False when the answer about the holder's editions did not come.</param>
    public static void Write(Stream stream, IEnumerable<ObjktMarketData> records, Func<long, ObjktData?> metadata, string holder, bool holdingsKnown)
    {
        bool held = holdingsKnown && holder != "";
        using var csv = CsvExport.Writer(stream);
        csv.WriteHeader(Header);
        foreach (var r in records)
        {
            var m = metadata(r.objktId);
            var (listing, market) = LowestListing(r);
            csv.WriteRecord(
                CsvExport.Number(r.objktId),
                m?.objktName ?? "",
                m?.creator ?? "",
                m == null ? "" : CsvExport.Time(TradeTime.Parse(m.createTimestamp)),
                r.hasMarketOverview ? CsvExport.Number(r.supply) : "",
                m == null ? "" : Royalties(m.royalties),
                held ? holder : "",
                held ? CsvExport.Number(r.userOwnedEditions) : "",
                CsvExport.Tez(listing),
                market,
                CsvExport.Tez(r.generalLastSoldPrice),
                r.generalLastSoldPrice < 0 ? "" : CsvExport.Time(r.generalLastSoldTime),
                CsvExport.Tez(r.userLastPurchasePrice),
                CsvExport.Time(r.acquiredTime));
        }
        csv.Flush();
    }

    /// <summary>The cheaper of the open swaps and asks (a tie goes to the swap), with its market; (-1, "") when none is open.</summary>
    public static (long Price, string Market) LowestListing(ObjktMarketData r)
    {
        if (r.henSwapPrice >= 0 && (r.objktAskPrice < 0 || r.henSwapPrice <= r.objktAskPrice))
            return (r.henSwapPrice, CsvExport.Market(TradeType.HicetnuncSwap));
        if (r.objktAskPrice >= 0) return (r.objktAskPrice, CsvExport.Market(TradeType.ObjktAsk));
        return (-1, "");
    }

    // Tenths of a percent as a percentage: 25 gives 2.5.
    static string Royalties(int tenths) => (tenths / 10m).ToString("0.#", CultureInfo.InvariantCulture);
}
