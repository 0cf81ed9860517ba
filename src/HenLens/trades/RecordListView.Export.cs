using System.Globalization;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Trades;

/// <summary>The Export button: every record the view holds, written as a CSV file into the folder the user chose.</summary>
public partial class RecordListView
{
    public const string NothingToExportMessage = "No records to export.";
    public const string ExportedFormat = "{0} written to {1}";
    public const string ExportFailedMessage = "The records could not be written. Press Export to try again.";
    public const float ExportMessageSeconds = 4;

    /// <summary>Exports that have run to their end, failed and cancelled ones included.</summary>
    public int exportsFinished;
    /// <summary>The file the last export wrote.</summary>
    public string? lastExportFile { get; private set; }

    bool _exporting;

    public void ExportRecords() => Export().Forget("export of " + name);

    public async Task Export()
    {
        if (_exporting) return;
        _exporting = true;
        try
        {
            // Taken now: a load that finishes while the file is written does not change what is written.
            bool sales = _sales;
            var trades = _tradeRecords.ToList();
            var sells = _sellRecords.ToList();
            int count = sales ? sells.Count : trades.Count;
            if (count == 0)
            {
                ShowFor(NothingToExportMessage, ExportMessageSeconds, MessageKind.Warning);
                return;
            }
            var titles = Titles();
            string title(long id) => titles.TryGetValue(id, out var t) ? t : "";
            var written = await CsvExport.WriteToChosenFolder(sales ? "sales" : "trades", recordsAddress, w =>
            {
                if (sales) RecordCsv.WriteSales(w, sells, title);
                else RecordCsv.WriteTrades(w, trades, title);
            }, DestroyToken);
            if (written == null)
            {
                Log.Debug("Export of " + name + " cancelled: no folder chosen");
                return;
            }
            lastExportFile = written;
            Log.Debug("Exported " + count + " records to " + written);
            ShowFor(string.Format(CultureInfo.InvariantCulture, ExportedFormat, count + (count == 1 ? " record" : " records"), written), ExportMessageSeconds, MessageKind.Success);
        }
        catch (Exception e) when (CsvExport.IsWriteFault(e))
        {
            Log.Error("The records of " + name + " could not be written: " + e.Message);
            Show(ExportFailedMessage, MessageKind.Error);
        }
        finally
        {
            _exporting = false;
            exportsFinished++;
        }
    }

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
