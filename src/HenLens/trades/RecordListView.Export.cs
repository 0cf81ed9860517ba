using HenLens.Engine;
using HenLens.Lists;

namespace HenLens.Trades;

/// <summary>The Export button: every record the view holds, written as a CSV file into the folder the user chose.</summary>
public partial class RecordListView
{
    public const string NothingToExportMessage = "No records to export.";
    public const string ExportedFormat = ListExporter.ExportedFormat;
    public const string ExportFailedMessage = "The records could not be written. Press Export to try again.";
    public const float ExportMessageSeconds = ListExporter.MessageSeconds;

    readonly ListExporter _exporter;

    /// <summary>Exports that have run to their end, failed and cancelled ones included.</summary>
    public int exportsFinished => _exporter.finished;
    /// <summary>The file the last export wrote.</summary>
    public string? lastExportFile => _exporter.lastFile;

    public void ExportRecords() => Export().Forget("export of " + name);

    public Task Export() => _exporter.Run(() =>
    {
        // Taken now: a load that finishes while the file is written does not change what is written.
        bool sales = _sales;
        var trades = _tradeRecords.ToList();
        var sells = _sellRecords.ToList();
        var titles = Titles();
        string title(long id) => titles.TryGetValue(id, out var t) ? t : "";
        return new ExportJob(sales ? "sales" : "trades", recordsAddress, sales ? sells.Count : trades.Count, w =>
        {
            if (sales) RecordCsv.WriteSales(w, sells, title);
            else RecordCsv.WriteTrades(w, trades, title);
        });
    });

    // Titles as the rows show them; an objkt without metadata has none.
    Dictionary<long, string> Titles()
    {
        var titles = new Dictionary<long, string>();
        foreach (var row in tradeRows) Add(row, row.objktTitleText?.text);
        foreach (var row in sellRows) Add(row, row.objktTitleText?.text);
        return titles;

        void Add(IRecordRow row, string? text)
        {
            if (row.hasMetadata && text != null) titles.TryAdd(row.objktId, text);
        }
    }
}
