/*
 * Builds the list from the ids in the cache, in stages that each rely on the one before: records,
 * metadata, the first page of cards, then their thumbnails. The first load and the reload hook run
 * the same method.
 */
using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>The objkts whose artifacts are cached: metadata and thumbnails only, no market data is asked for.</summary>
public sealed class CachedObjktsView : HENBaseView
{
    public const string EmptyNoteText = "Nothing cached yet. Objkts whose data and thumbnails are saved on this device show here.";

    protected override void Awake()
    {
        reloadList = loadCachedObjkts;
        emptyListNote = EmptyNoteText;
    }

    protected override void Start() => StartLoad(loadCachedObjkts);

    async Task loadCachedObjkts()
    {
        var ids = GetCachedObjkts();
        // Read once per load, so the cards and the page buttons agree even if the setting changes
        // during an await.
        int pageSize = HicetnuncDataManager.Instance.settings.objktsPerPage;
        load.ClearFailures();
        pagination?.ButtonsOff();
        // This early exit must mark the load finished itself, as the end of the method is not
        // reached.
        if (ids.Length == 0)
        {
            UpdateSummary();
            ShowFor(NoObjktsMessage, 6);
            load.MarkFinished();
            return;
        }
        await MakeRecords(ids);
        UpdateSummary();
        Show(MetadataMessage);
        await DATA_UpdateObjktsMetadata();
        await Pause();
        await VIEW_DisplayObjktsInView(0, pageSize);
        SetupPages(ids.Length, pageSize, setUpSinglePage: false);
        Show(CachedImagesMessage);
        await VIEW_CanvasLoadCachedThumbnails();
        await Pause();
        FinishMessage();
        load.MarkFinished();
        // Not awaited: the load already counts as finished, and a failure here does not reach its
        // caller.
        VIEW_CanvasUpdateThumbnails().Forget("thumbnails of the cached objkts");
    }

    static long[] GetCachedObjkts() => HicetnuncDataManager.Instance.GetCachedObjktIds();
}
