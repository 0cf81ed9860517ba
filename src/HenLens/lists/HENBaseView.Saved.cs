using HenLens.Engine;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>
/// The list without the indexer: each good load saves its ids and the figures its cards showed, and a load whose ids,
/// or whose market answers, do not come shows those instead, marked as saved, with the offline line and its Retry.
/// </summary>
public partial class HENBaseView
{
    /// <summary>The saved list's name ("collection", "tracked"...); empty: this list saves nothing.</summary>
    public string savedListName = "";
    /// <summary>The address the list is of; empty: the logged-in one.</summary>
    public string savedListAddress = "";
    /// <summary>The line above the cards while they show saved figures.</summary>
    public OfflineNotice? offlineNotice;

    /// <summary>The saved list this load shows in place of the indexer's ids; null for a live load.</summary>
    SavedObjktList? _savedList;
    Task _savedListWrite = Task.CompletedTask;

    /// <summary>When the shown figures were saved, while the list shows saved ones; null while it is live.</summary>
    public DateTime? shownSavedAt { get; private set; }

    /// <summary>Completes once the last good load's list is on the disk (or failed to get there, which is logged).</summary>
    public Task SavedListWritten => _savedListWrite;

    static readonly string[] MarketStages = { "market overview", "purchase records", "last sales", "user selling data" };

    string SavedListOwner => savedListAddress != "" ? savedListAddress : Shell.currentUserData.address;

    bool SavesList => savedListName != "" && SavedListOwner != "" && Shell.currentUserData.address != "";

    /// <summary>
    /// The ids did not come: shows the list as its last good load saved it. False when nothing is saved, so the
    /// caller says that the list could not be loaded.
    /// </summary>
    protected async Task<bool> VIEW_ShowSavedList()
    {
        var saved = await ReadSavedList();
        if (saved == null || !IsAlive) return false;
        Log.Warning(name + ": the ids did not come; showing the " + savedListName + " saved at " + saved.savedAt.ToString("o") + " (" + saved.objkts.Count + " objkts)");
        await GenerateViewSequence(saved.objkts.ToArray(), saved);
        return true;
    }

    Task<SavedObjktList?> ReadSavedList()
    {
        if (!SavesList) return Task.FromResult<SavedObjktList?>(null);
        var cacher = Cacher;
        string owner = SavedListOwner, list = savedListName;
        // Thousands of figures: read and parsed on a worker.
        return Worker.Run("saved list read", () => cacher.LoadSavedObjktList(owner, list), DestroyToken);
    }

    void UpdateOfflineNotice()
    {
        shownSavedAt = _savedList?.savedAt;
        if (shownSavedAt is { } at) offlineNotice?.Show(at);
        else offlineNotice?.Hide();
    }

    bool SavedFiguresAreOurs(SavedObjktList saved) => string.Equals(saved.userAddress, Shell.currentUserData.address, StringComparison.Ordinal);

    /// <summary>Puts the saved figures in the place of the records' own, for the records the saved list has.</summary>
    void ApplySavedFigures(SavedObjktList saved)
    {
        bool ours = SavedFiguresAreOurs(saved);
        foreach (var figures in saved.figures)
            if (objktDataDict.TryGetValue(figures.objktId, out var record)) figures.ApplyTo(record, saved.savedAt, ours);
    }

    /// <summary>The end of a load of the saved list: its figures instead of the market stages, which would not answer.</summary>
    void FinishWithSavedFigures(SavedObjktList saved)
    {
        ApplySavedFigures(saved);
        _holdingsOf = SavedFiguresAreOurs(saved) ? saved.userAddress : "";
        _savedWithoutHoldings = _holdingsOf == "";
        VIEW_UpdateCanvasData();
        foreach (var r in objktDataList) r.UpdateGeneralUserSellingPriority();
        UpdateSummary();
        // The offline line says it; the box stays only for a stage that failed on its own (the metadata of new objkts).
        FinishMessage();
        ApplyChosenSort();
        loadsFinished++;
    }

    // A saved list of another address holds none of the logged-in user's figures.
    bool _savedWithoutHoldings;

    /// <summary>A market stage did not answer: the objkts the saved list has show its figures, marked as saved.</summary>
    async Task UseSavedFiguresWhereStagesFailed()
    {
        if (!failedStages.Any(MarketStages.Contains)) return;
        var saved = await ReadSavedList();
        if (saved == null || saved.figures.Count == 0 || !IsAlive) return;
        Log.Warning(name + ": market stages without an answer (" + string.Join(", ", failedStages) + "); showing the figures saved at " + saved.savedAt.ToString("o"));
        ApplySavedFigures(saved);
        shownSavedAt = saved.savedAt;
        offlineNotice?.Show(saved.savedAt);
    }

    /// <summary>After a live load whose every market stage answered: its ids and figures go to the disk, off the main thread.</summary>
    void SaveListWhenLive(long[] tokenIds)
    {
        if (_savedList != null || !SavesList || failedStages.Any(MarketStages.Contains)) return;
        var list = new SavedObjktList
        {
            savedAt = DateTime.UtcNow,
            userAddress = Shell.currentUserData.address,
            objkts = new List<long>(tokenIds),
            figures = objktDataList.Select(SavedMarketFigures.From).ToList(),
        };
        var cacher = Cacher;
        string owner = SavedListOwner, listName = savedListName;
        var earlier = _savedListWrite;
        _savedListWrite = Worker.Run("saved list write", async () =>
        {
            await earlier;
            try
            {
                cacher.SaveObjktListSnapshot(owner, listName, list);
            }
            catch (Exception e) when (FileFault.IsDiskFault(e))
            {
                // The store has logged it and told the user; the list keeps its older file.
            }
        }, CancellationToken.None);
        _savedListWrite.Forget("saving the " + listName + " of " + owner);
    }
}
