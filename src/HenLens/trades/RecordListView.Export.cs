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
        string target = "";
        try
        {
            // Taken now: a load that finishes while the file is written does not change what is written.
            bool sales = _sales;
            var trades = _tradeRecords.ToList();
            var sells = _sellRecords.ToList();
            int count = sales ? sells.Count : trades.Count;
            if (count == 0)
            {
                ShowFor(NothingToExportMessage, ExportMessageSeconds);
                return;
            }
            var titles = Titles();
            string? folder = await ExportFolder.Chooser.ChooseFolder(DestroyToken);
            if (folder == null)
            {
                Log.Debug("Export of " + name + " cancelled: no folder chosen");
                return;
            }
            target = Path.Combine(folder, FileName(sales ? "sales" : "trades", recordsAddress, DateTime.UtcNow));
            string title(int id) => titles.TryGetValue(id, out var t) ? t : "";
            await Task.Run(() => WriteFile(target, w =>
            {
                if (sales) RecordCsv.WriteSales(w, sells, title);
                else RecordCsv.WriteTrades(w, trades, title);
            }), DestroyToken);
            lastExportFile = target;
            Log.Debug("Exported " + count + " records to " + target);
            ShowFor(string.Format(CultureInfo.InvariantCulture, ExportedFormat, count + (count == 1 ? " record" : " records"), target), ExportMessageSeconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("The records of " + name + " could not be written to '" + target + "': " + e.Message);
            Show(ExportFailedMessage);
        }
        finally
        {
            _exporting = false;
            exportsFinished++;
        }
    }

    // Titles as the rows show them; an objkt without metadata has none.
    Dictionary<int, string> Titles()
    {
        var titles = new Dictionary<int, string>();
        foreach (var row in tradeRows) Add(row, row.objktTitleText?.text);
        foreach (var row in sellRows) Add(row, row.objktTitleText?.text);
        return titles;

        void Add(IRecordRow row, string? text)
        {
            if (row.hasMetadata && text != null) titles.TryAdd(row.objktId, text);
        }
    }

    /// <summary>"trades-tz1…-20211101-120000.csv"; only letters and digits of the address reach the name.</summary>
    public static string FileName(string kind, string address, DateTime utc)
    {
        var safe = new string(address.Where(char.IsAsciiLetterOrDigit).Take(64).ToArray());
        return kind + "-" + (safe.Length > 0 ? safe + "-" : "") + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".csv";
    }

    // Written beside the target and moved over it, so a failed write leaves no half file under the final name.
    static void WriteFile(string path, Action<Stream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string part = path + ".part";
        try
        {
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.Read))
                write(stream);
            File.Move(part, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
