using System.Globalization;
using CsvHelper;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Trades;

/// <summary>
/// Trade and sale records as RFC 4180 CSV: a header row, CRLF line ends, fields quoted when they hold a quote, comma or
/// line break; times in ISO 8601 UTC; prices in tez as plain decimal numbers, empty when the indexer gave none.
/// UTF-8 without a byte order mark. A title that starts like a spreadsheet formula gets a ' in front, so opening the
/// file never runs what an artist typed.
/// </summary>
public static class RecordCsv
{
    public static readonly string[] TradeHeader = { "time", "side", "objkt", "title", "other party", "market", "price (tez)" };
    public static readonly string[] SaleHeader = { "time", "objkt", "title", "seller", "buyer", "market", "price (tez)" };

    static readonly CsvWriterOptions Options = CsvWriterOptions.Default with
    {
        NewLine = "\r\n", Quoting = CsvQuoting.WhenNeeded, Injection = CsvInjection.Escape, WriteByteOrderMark = false,
    };

    public static void WriteTrades(Stream stream, IEnumerable<UserTradeRecord> records, Func<int, string> title)
    {
        using var csv = CsvWriter.Create(stream, Options, leaveOpen: true);
        csv.WriteHeader(TradeHeader);
        foreach (var r in records)
            csv.WriteRecord(Time(r.recordTime), r.isSell ? UserTradeCanvas.SoldText : UserTradeCanvas.BoughtText, Id(r.objktId), title(r.objktId),
                r.targetTradeUser, Market(r.type), Tez(r.price));
        csv.Flush();
    }

    public static void WriteSales(Stream stream, IEnumerable<UserSellRecord> records, Func<int, string> title)
    {
        using var csv = CsvWriter.Create(stream, Options, leaveOpen: true);
        csv.WriteHeader(SaleHeader);
        foreach (var r in records)
            csv.WriteRecord(Time(r.recordTime), Id(r.objktId), title(r.objktId), r.sellerAddress, r.buyerAddress, Market(r.type), Tez(r.price));
        csv.Flush();
    }

    public static string Time(DateTime time) =>
        time == DateTime.MinValue ? "" : time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Mutez as tez with every significant digit (1 500 000 gives 1.5); no price gives an empty field.</summary>
    public static string Tez(long mutez) =>
        mutez < 0 ? "" : (mutez / 1_000_000m).ToString("0.######", CultureInfo.InvariantCulture);

    static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    static string Market(TradeType type) => HicetnuncHelper.tradeTypeToString(type).Replace('\n', ' ');
}
