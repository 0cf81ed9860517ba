using HenLens.Engine;

namespace HenLens.Model;

/// <summary>
/// One list of ids in the settings folder, with its file's read and write through the cache store and
/// its rules: whether an unchanged list is written again, and whether it is held in memory or read from
/// its file on every use. A write that the disk refuses leaves the list as the file still has it.
/// </summary>
public sealed class PersistedIdList<TRecord, TId> where TRecord : class, IIdListRecord<TId>, new()
{
    readonly string _what;
    readonly Func<HicetnuncCacher, TRecord> _load;
    readonly Action<HicetnuncCacher, TRecord> _save;
    readonly bool _writeUnchanged;
    readonly bool _readEachTime;
    TRecord _record = new();
    bool _unreadable;

    /// <param name="what">The list in the user's words, for the log.</param>
    /// <param name="writeUnchanged">An add of an id already there (or a remove of one that is not) still writes the file.</param>
    /// <param name="readEachTime">Not held in memory: every use reads the file.</param>
    public PersistedIdList(string what, Func<HicetnuncCacher, TRecord> load, Action<HicetnuncCacher, TRecord> save,
        bool writeUnchanged, bool readEachTime)
    {
        _what = what;
        _load = load;
        _save = save;
        _writeUnchanged = writeUnchanged;
        _readEachTime = readEachTime;
    }

    static HicetnuncCacher Cacher => HicetnuncCacher.Instance;

    /// <summary>The list as held (or, for a list read each time, as its file has it now).</summary>
    public TRecord Record => _readEachTime ? Read() : _record;

    /// <summary>Reads the file into memory; a file that cannot be read gives an empty list.</summary>
    public void Load() => _record = Read();

    public bool Contains(TId id) => Record.Ids.Contains(id);

    public TId[] ToArray() => Record.Ids.ToArray();

    /// <summary>Appends the id when absent and writes the file; false when the disk refused the write.</summary>
    public bool Add(TId id) => Change(ids =>
    {
        if (ids.Contains(id)) return false;
        ids.Add(id);
        return true;
    });

    /// <summary>Removes the id when present and writes the file; false when the disk refused the write.</summary>
    public bool Remove(TId id) => Change(ids => ids.Remove(id));

    bool Change(Func<List<TId>, bool> change)
    {
        var record = Record;
        if (_unreadable)
        {
            // Writing the empty stand-in would lose what the file holds.
            Log.Error("The change to " + _what + " was not made: its file could not be read");
            return false;
        }
        var before = record.Ids.ToArray();
        bool changed = change(record.Ids);
        if (!changed && !_writeUnchanged) return true;
        try
        {
            _save(Cacher, record);
            return true;
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            // The store has told the user; memory goes back to what the disk holds.
            record.Ids.Clear();
            record.Ids.AddRange(before);
            Log.Error("The change to " + _what + " was not kept: " + e.Message);
            return false;
        }
    }

    TRecord Read()
    {
        try
        {
            var record = _load(Cacher);
            _unreadable = false;
            return record;
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            Log.Error("Could not read " + _what + " (" + e.Message + "); using an empty list");
            _unreadable = true;
            return new TRecord();
        }
    }
}
