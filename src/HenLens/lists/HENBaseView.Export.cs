using System.Text.Json;
using HenLens.Engine;
using HenLens.Model;

namespace HenLens.Lists;

/// <summary>The Export button of a list: every objkt of the list, not only the page shown, as a CSV file in the folder the user chose.</summary>
public partial class HENBaseView
{
    public const string NothingToExportMessage = "No objkts to export.";
    public const string StillLoadingMessage = "The list is still loading. Press Export when it is done.";
    public const string ExportedFormat = ListExporter.ExportedFormat;
    public const string ExportFailedMessage = "The objkts could not be written. Press Export to try again.";
    public const float ExportMessageSeconds = ListExporter.MessageSeconds;

    /// <summary>The first word of the file name: "collection", "creations"...</summary>
    public string exportKind = "objkts";
    /// <summary>The address the list is about, for the file name.</summary>
    public string exportAddress = "";
    /// <summary>Exports that have run to their end, refused, failed and cancelled ones included.</summary>
    public int exportsFinished => _exporter.finished;
    /// <summary>The file the last export wrote.</summary>
    public string? lastExportFile => _exporter.lastFile;

    // The address whose editions the last answer about holdings counted; empty while none came.
    string _holdingsOf = "";

    public void ExportObjkts() => Export().Forget("export of " + name);

    // The load writes into the records on this thread while the worker would read them: refused while it runs.
    public Task Export() => _exporter.Run(() =>
    {
        var records = objktDataList.ToList();
        string holder = _holdingsOf;
        var cacher = Cacher;
        return new ExportJob(exportKind, exportAddress, records.Count,
            w => ObjktCsv.Write(w, records, id => CachedMetadata(cacher, id), holder, holdingsKnown: holder != ""));
    }, () => isLoading ? StillLoadingMessage : null);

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
