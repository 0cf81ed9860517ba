using System.Globalization;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>The Export button of a list: every objkt of the list, not only the page shown, as a CSV file in the folder the user chose.</summary>
public partial class HENBaseView
{
    public const string NothingToExportMessage = "No objkts to export.";
    public const string StillLoadingMessage = "The list is still loading. Press Export when it is done.";
    public const string ExportedFormat = "{0} written to {1}";
    public const string ExportFailedMessage = "The objkts could not be written. Press Export to try again.";
    public const float ExportMessageSeconds = 4;

    /// <summary>The first word of the file name: "collection", "creations"...</summary>
    public string exportKind = "objkts";
    /// <summary>The address the list is about, for the file name.</summary>
    public string exportAddress = "";
    /// <summary>Exports that have run to their end, refused, failed and cancelled ones included.</summary>
    public int exportsFinished;
    /// <summary>The file the last export wrote.</summary>
    public string? lastExportFile { get; private set; }

    // The address whose editions the last answer about holdings counted; empty while none came.
    string _holdingsOf = "";
    bool _exporting;

    public void ExportObjkts() => Export().Forget("export of " + name);

    public async Task Export()
    {
        if (_exporting) return;
        _exporting = true;
        try
        {
            // The load writes into the records on this thread while the worker would read them.
            if (isLoading)
            {
                ShowFor(StillLoadingMessage, ExportMessageSeconds, MessageKind.Warning);
                return;
            }
            var records = objktDataList.ToList();
            if (records.Count == 0)
            {
                ShowFor(NothingToExportMessage, ExportMessageSeconds, MessageKind.Warning);
                return;
            }
            string holder = _holdingsOf;
            var cacher = Cacher;
            var written = await CsvExport.WriteToChosenFolder(exportKind, exportAddress,
                w => ObjktCsv.Write(w, records, id => CachedMetadata(cacher, id), holder, holdingsKnown: holder != ""), DestroyToken);
            if (written == null)
            {
                Log.Debug("Export of " + name + " cancelled: no folder chosen");
                return;
            }
            lastExportFile = written;
            Log.Debug("Exported " + records.Count + " objkts to " + written);
            ShowFor(string.Format(CultureInfo.InvariantCulture, ExportedFormat,
                records.Count + (records.Count == 1 ? " objkt" : " objkts"), written), ExportMessageSeconds, MessageKind.Success);
        }
        catch (Exception e) when (CsvExport.IsWriteFault(e))
        {
            Log.Error("The objkts of " + name + " could not be written: " + e.Message);
            Show(ExportFailedMessage, MessageKind.Error);
        }
        finally
        {
            _exporting = false;
            exportsFinished++;
        }
    }

    // Read on the export's worker; a file that cannot be read leaves the objkt's metadata fields empty.
    static ObjktData? CachedMetadata(HicetnuncCacher cacher, long id)
    {
        try
        {
            return cacher.isObjktMetadataExist(id) ? cacher.LoadObjktMetadata(id) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("Metadata of objkt " + id + " could not be read for the export: " + e.Message);
            return null;
        }
    }
}
