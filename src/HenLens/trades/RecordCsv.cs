using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Trades;

/// <summary>Trade and sale records as CSV in the conventions of <see cref="CsvExport"/>; a price the indexer did not give is empty.</summary>
public static class RecordCsv
{
    /// <summary>"reseller" is the seller of a resale by others, where "other party" is its buyer; empty on the user's own trades.</summary>
    public static readonly string[] TradeHeader = { "time", "side", "objkt", "title", "reseller", "other party", "market", "price (tez)" };
    public static readonly string[] SaleHeader = { "time", "objkt", "title", "seller", "buyer", "market", "price (tez)" };

    public static void WriteTrades(Stream stream, IEnumerable<UserTradeRecord> records, Func<long, string> title)
    {
        using var csv = CsvExport.Writer(stream);
        csv.WriteHeader(TradeHeader);
        foreach (var r in records)
            csv.WriteRecord(Time(r.recordTime), UserTradeCanvas.SideText(r), Id(r.objktId), title(r.objktId),
                r.resaleSeller ?? "", r.targetTradeUser, Market(r.type), Tez(r.price));
        csv.Flush();
    }

    public static void WriteSales(Stream stream, IEnumerable<UserSellRecord> records, Func<long, string> title)
    {
        using var csv = CsvExport.Writer(stream);
        csv.WriteHeader(SaleHeader);
        foreach (var r in records)
            csv.WriteRecord(Time(r.recordTime), Id(r.objktId), title(r.objktId), r.sellerAddress, r.buyerAddress, Market(r.type), Tez(r.price));
        csv.Flush();
    }

    static string Time(DateTime time) => CsvExport.Time(time);

    static string Tez(long mutez) => CsvExport.Tez(mutez);

    static string Id(long id) => CsvExport.Number(id);

    static string Market(TradeType type) => CsvExport.Market(type);
}
