using System.Globalization;
using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>What an export writes: the file's first word and address, how many entries, and the writer run on a worker.</summary>
public readonly record struct ExportJob(string kind, string address, int count, Action<Stream> write);

/// <summary>
/// The Export button of a list of cards or rows: one export at a time, the entries taken when it is pressed, a CSV
/// file in the folder the user chose, and what happened said in the owner's box.
/// </summary>
public sealed class ListExporter
{
    public const string ExportedFormat = "{0} written to {1}";
    public const float MessageSeconds = 4;

    readonly Component _owner;
    readonly Func<MessageCanvas?> _box;
    readonly string _nothingMessage, _failedMessage, _one, _many;
    bool _running;

    /// <param name="one">The entry in words, "objkt" or "record"; <paramref name="many"/> its plural.</param>
    public ListExporter(Component owner, Func<MessageCanvas?> box, string nothingMessage, string failedMessage, string one, string many)
    {
        _owner = owner;
        _box = box;
        _nothingMessage = nothingMessage;
        _failedMessage = failedMessage;
        _one = one;
        _many = many;
    }

    /// <summary>Exports that have run to their end, refused, failed and cancelled ones included.</summary>
    public int finished { get; private set; }

    /// <summary>The file the last export wrote.</summary>
    public string? lastFile { get; private set; }

    /// <param name="refusal">Asked first: a text that says why not now, or null.</param>
    /// <param name="take">The entries as they are now; a load that goes on meanwhile does not change what is written.</param>
    public async Task Run(Func<ExportJob> take, Func<string?>? refusal = null)
    {
        if (_running) return;
        _running = true;
        try
        {
            if (refusal?.Invoke() is { } refused)
            {
                Say(refused, MessageKind.Warning);
                return;
            }
            var job = take();
            if (job.count == 0)
            {
                Say(_nothingMessage, MessageKind.Warning);
                return;
            }
            var written = await CsvExport.WriteToChosenFolder(job.kind, job.address, job.write, _owner.DestroyToken);
            if (written == null)
            {
                Log.Debug("Export of " + _owner.name + " cancelled: no folder chosen");
                return;
            }
            lastFile = written;
            Log.Debug("Exported " + job.count + " " + _many + " to " + written);
            Say(string.Format(CultureInfo.InvariantCulture, ExportedFormat, job.count + " " + (job.count == 1 ? _one : _many), written), MessageKind.Success);
        }
        catch (Exception e) when (CsvExport.IsWriteFault(e))
        {
            Log.Error("The " + _many + " of " + _owner.name + " could not be written: " + e.Message);
            _box()?.ShowMessage(_failedMessage, _owner, MessageKind.Error);
        }
        finally
        {
            _running = false;
            finished++;
        }
    }

    void Say(string text, MessageKind kind) => _box()?.ShowMessagePeriod(text, MessageSeconds, _owner, kind);
}
