using System.Globalization;
using System.Numerics;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>
/// The building blocks of every list of objkts: token ids become market records, the records a page of cards,
/// and one indexer request per stage fills the records of the whole list. Nothing is virtual: each list calls the
/// stages it needs, most of them <see cref="VIEW_CommonGenerateViewSequence"/>.
/// </summary>
public partial class HENBaseView : Component
{
    public const string NoObjktsMessage = "No objkts found.";
    public const string MetadataMessage = "Updating the objkts' data…";
    public const string CachedImagesMessage = "Loading cached images…";
    public const string MarketDataMessage = "Updating market data…";
    public const string PurchaseMessage = "Updating purchase records…";
    public const string TradeRecordsMessage = "Updating trade records…";
    public const string SellingDataMessage = "Updating sales data…";
    public const string LoadFailedMessage = "The market data could not be loaded. Press reload to try again.";
    public const int CardHeight = 310;
    public const int CardsBetweenPauses = 12;

    /// <summary>
    /// Milliseconds of a frame that building cards may take before it waits for the next frame, however few were
    /// built: a card costs one to two under software GL, and a dozen in one frame held it for 20 ms.
    /// </summary>
    public const double CardMillisecondsPerFrame = 6;

    public string userCanvasTemplate = "";
    public string objktCanvasTemplate = ObjktCardTemplate.Name;
    public MessageCanvas? messageBox;
    public ViewPagination? pagination;
    public RectTransform? canvasGrouper;
    public float _currentHeight;
    public List<ObjktMarketData> objktDataList = new();
    public Dictionary<long, ObjktMarketData> objktDataDict = new();
    public List<ObjktCanvas> canvasList = new();
    public Dictionary<long, ObjktCanvas> canvasDict = new();
    public int awaitCounter;
    // When this frame's building of cards began, on the loop's clock (virtual in tests, so there a dozen always fit).
    double _cardSliceStart;
    int _cardSliceFrame = -1;

    /// <summary>The line above the cards: how many objkts and, where asked, what the user holds of them.</summary>
    public Text? summaryText;
    public bool summaryWithHoldings;
    public Dropdown? sortDropdown;
    public Text? sortOrderText;
    public HenViewSortingOrder sortingOrder = HenViewSortingOrder.DESC;
    /// <summary>Keeps only the pictures of the cards in and near sight (null: every card keeps its own).</summary>
    public ThumbnailWindow? thumbnailWindow;

    /// <summary>The stages of the last load whose answer did not come; the reload button asks again.</summary>
    public IReadOnlyList<string> failedStages => _load.failures;

    /// <summary>Loads of this view that have run to their end (the thumbnails may still be arriving).</summary>
    public int loadsFinished => _load.finished;

    /// <summary>What the reload button runs: the list's own load, set by each list.</summary>
    public Func<Task>? reloadList;

    // Bumped by every clear of the cards, so a page still being built for an earlier switch stops adding to the new one.
    int _pageGeneration;

    readonly PreviewHandOver _handOver = new();
    readonly ListLoad _load;
    readonly ThumbnailQueue _thumbnails;
    readonly ListExporter _exporter;

    public HENBaseView()
    {
        _load = new ListLoad(this, () => messageBox);
        _thumbnails = new ThumbnailQueue(this);
        _exporter = new ListExporter(this, () => messageBox, NothingToExportMessage, ExportFailedMessage, "objkt", "objkts");
    }

    /// <summary>The load of this list: its stages' failures, its generation, its messages.</summary>
    protected ListLoad load => _load;

    /// <summary>True while the list's load runs; the reload button waits for it to end.</summary>
    public bool isLoading => _load.isRunning;

    static HicetnuncDataManager Shell => HicetnuncDataManager.Instance;
    static HicetnuncFetchAPI Api => HicetnuncFetchAPI.Instance;
    static HicetnuncCacher Cacher => HicetnuncCacher.Instance;

    /// <summary>Waits for the end of the frame, so that what changed is drawn before the next step.</summary>
    protected Task Pause() => _load.Pause();

    protected void Show(string text, MessageKind kind = MessageKind.Information) => _load.Step(text, kind);

    protected void ShowFor(string text, float seconds, MessageKind kind = MessageKind.Information) => _load.StepFor(text, seconds, kind);

    // ---- the common sequence ----

    protected Task VIEW_CommonGenerateViewSequence(long[] tokenIds) => GenerateViewSequence(tokenIds, saved: null);

    /// <param name="saved">The saved list whose ids these are: its figures take the place of the market stages.</param>
    async Task GenerateViewSequence(long[] tokenIds, SavedObjktList? saved)
    {
        int pageSize = Shell.settings.objktsPerPage;
        _load.Begin();
        _load.ClearFailures();
        _savedList = saved;
        _savedWithoutHoldings = false;
        UpdateOfflineNotice();
        pagination?.ButtonsOff();
        pagination?.ClearPagination();
        if (tokenIds.Length == 0)
        {
            UpdateSummary();
            ShowFor(NoObjktsMessage, 6);
            SaveListWhenLive(tokenIds);
            _load.MarkFinished();
            return;
        }
        await MakeRecords(tokenIds);
        UpdateSummary();

        Show(MetadataMessage);
        await DATA_UpdateObjktsMetadata();
        await Pause();

        await VIEW_DisplayObjktsInView(0, pageSize);
        SetupPages(tokenIds.Length, pageSize, setUpSinglePage: true);

        Show(CachedImagesMessage);
        await VIEW_CanvasLoadCachedThumbnails();
        // A picture needs the metadata only: the page's downloads run alongside the market stages.
        VIEW_CanvasUpdateThumbnails().Forget("thumbnails of " + name);
        await Pause();

        if (saved != null)
        {
            FinishWithSavedFigures(saved);
            return;
        }

        Show(MarketDataMessage);
        await DATA_UpdateObjktsMarketOverview(tokenIds);
        await Pause();

        VIEW_UpdateCanvasData();
        Show(PurchaseMessage);
        await DATA_updateUserPurchaseRecord(tokenIds);
        await Pause();

        VIEW_UpdateCanvasData();
        Show(TradeRecordsMessage);
        await DATA_UpdateObjktsLastSoldPrice(tokenIds);
        await Pause();

        VIEW_UpdateCanvasData();
        Show(SellingDataMessage);
        await DATA_UpdateUserOwnSellData(tokenIds);
        await Pause();

        await UseSavedFiguresWhereStagesFailed();
        VIEW_UpdateCanvasData();
        foreach (var r in objktDataList) r.UpdateGeneralUserSellingPriority();
        UpdateSummary();
        FinishMessage();
        SaveListWhenLive(tokenIds);
        // The keys of most sorts came with the market data: the order shown follows the sort chosen.
        ApplyChosenSort();
        _load.MarkFinished();
    }

    /// <summary>The sort the dropdown and the order button show; the larger token id first when none is chosen.</summary>
    protected (HenViewSortingMethod method, HenViewSortingOrder order) ChosenSort() =>
        sortDropdown != null && ObjktSorting.TryMethodOfDropdownEntry(sortDropdown.value, out var method)
            ? (method, sortingOrder)
            : (HenViewSortingMethod.TokenId, HenViewSortingOrder.DESC);

    /// <summary>Sorts the records as chosen; when that changes their order, the first page is shown again. True then.</summary>
    protected bool ApplyChosenSort()
    {
        var (method, order) = ChosenSort();
        var before = objktDataList.Select(r => r._objktId).ToArray();
        ObjktSorting.Sort(objktDataList, method, order);
        if (objktDataList.Select(r => r._objktId).SequenceEqual(before)) return false;
        if (pagination != null) pagination.ResetPageNumber();
        else VIEW_SwitchToPage(0).Forget("first page of " + name);
        return true;
    }

    /// <summary>Closes the message box, unless a stage failed: then it says so until the user reloads.</summary>
    protected void FinishMessage() => _load.Finish(LoadFailedMessage);

    /// <summary>One record per id, in the chosen order (by default the larger token id first). A list of thousands is made on a worker.</summary>
    protected async Task MakeRecords(long[] tokenIds)
    {
        // Only the load writes the records, and it waits here: the worker may read what is already known.
        var known = objktDataDict;
        // Keys known before the market data (the token id) give the first page in the chosen order.
        var (method, order) = ChosenSort();
        var made = await Worker.Run("card records", () =>
        {
            var records = new List<ObjktMarketData>(tokenIds.Length);
            var seen = new HashSet<long>();
            foreach (var id in tokenIds)
            {
                // Ids are distinct by contract; a repeat would give two cards of one record.
                if (known.ContainsKey(id) || !seen.Add(id)) continue;
                records.Add(new ObjktMarketData(id));
            }
            ObjktSorting.Sort(records, method, order);
            return records;
        }, DestroyToken);
        bool hadRecords = objktDataList.Count > 0;
        objktDataList.AddRange(made);
        foreach (var record in made) objktDataDict.Add(record._objktId, record);
        if (hadRecords) ObjktSorting.Sort(objktDataList, method, order);
    }

    /// <summary>The page controls for n objkts; <paramref name="setUpSinglePage"/> false leaves one page as it is (the cached list).</summary>
    protected void SetupPages(int count, int pageSize, bool setUpSinglePage)
    {
        if (pagination == null) return;
        if (pageSize >= count)
        {
            if (setUpSinglePage) pagination.SetupPagination(this, 1);
            return;
        }
        pagination.ButtonsOn();
        pagination.SetupPagination(this, PageMath.PageCount(count, pageSize));
    }

    // ---- stages ----

    /// <summary>The stage name of the metadata request in <see cref="failedStages"/>.</summary>
    public const string MetadataStage = "metadata";

    protected async Task DATA_UpdateObjktsMetadata()
    {
        // A reload right after a large load: the files of the last answer may still be going to the disk.
        await MetadataTailWritten();
        // A file check per objkt: thousands of them take longer than a frame.
        var cacher = Cacher;
        var all = objktDataList.Select(r => r._objktId).ToArray();
        var ids = await Worker.Run("missing metadata", () => all.Where(id => !cacher.isObjktMetadataExist(id)).ToArray(), DestroyToken);
        if (ids.Length == 0)
        {
            Log.Debug("All objkt metadata cached!");
            return;
        }
        Log.Debug("New Objkts found! Downloading metadata");
        // The ids come in list order: those of the first page are on the disk before the page is built.
        int firstPage = Shell.settings.objktsPerPage;
        await _load.RunStage(MetadataStage, () => FETCH_ObjktMetadatas(ids, savedBeforeDone: firstPage));
        await Pause();
    }

    /// <summary>
    /// Fetches and caches the metadata of the objkts. The first <paramref name="savedBeforeDone"/> ids of the array are on
    /// the disk when it completes; the others follow on workers, and a page that shows one of them waits for them.
    /// </summary>
    protected async Task FETCH_ObjktMetadatas(long[] objktArray, int savedBeforeDone = int.MaxValue)
    {
        if (objktArray.Length == 0)
        {
            Log.Debug("no objkt metadata need to fetch.");
            return;
        }
        var answer = await Api.GetObjktsMetadata(objktArray, DestroyToken);
        var elements = answer["data"]["hic_et_nunc_token"];
        var first = new HashSet<long>(objktArray.Take(Math.Max(0, savedBeforeDone)));
        var cacher = Cacher;
        var ct = DestroyToken;
        // Thousands of records are built and their small files written off the main thread, and each file waits for the
        // disk to hold it before it is renamed into place, so several are written at once. Each record is built just
        // before its write and dropped after it: the answer, read in place, is what waits for the later writes.
        bool anyLater = await Worker.Run("metadata write", () =>
        {
            SaveMetadata(cacher, elements.Where(e => InFirst(e)), ct, throwFirstFault: true);
            return elements.Any(e => !InFirst(e));
        }, ct);
        if (anyLater) QueueMetadataTail(cacher, elements.Where(e => !InFirst(e)), ct);

        // An element without a usable id goes with the later ones, where its record is refused and logged.
        bool InFirst(JsonValue e) => ObjktId.TryRead(e["id"], out long id) && first.Contains(id);
    }

    void QueueMetadataTail(HicetnuncCacher cacher, IEnumerable<JsonValue> rest, CancellationToken ct)
    {
        var earlier = _metadataTail ?? Task.CompletedTask;
        _metadataTail = Worker.Run("metadata tail write", async () =>
        {
            await earlier;
            SaveMetadata(cacher, rest, ct, throwFirstFault: false);
        }, CancellationToken.None);
    }

    // Metadata files still being written after the first page's (a large list's answer); never faults.
    Task? _metadataTail;

    /// <summary>Completes once the metadata files of the last answer are all written (or the view went away).</summary>
    public Task MetadataTailWritten() => _metadataTail ?? Task.CompletedTask;

    const int ParallelWrites = 8;

    static void SaveMetadata(HicetnuncCacher cacher, IEnumerable<JsonValue> elements, CancellationToken ct, bool throwFirstFault)
    {
        Exception? fault = null;
        try
        {
            Parallel.ForEach(elements, new ParallelOptions { MaxDegreeOfParallelism = ParallelWrites, CancellationToken = ct }, element =>
            {
                // The store logs a refused write and tells the shell; the others still go.
                try
                {
                    if (ObjktData.FromJson(element, "the metadata answer") is { } data) cacher.SaveObjktMetadata(data);
                }
                catch (Exception e) when (FileFault.IsDiskFault(e)) { Interlocked.CompareExchange(ref fault, e, null); }
            });
        }
        catch (OperationCanceledException) when (!throwFirstFault)
        {
            // The view went away; what is written stays cached.
        }
        if (throwFirstFault && fault != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
    }

    protected async Task DATA_UpdateObjktsMarketOverview(long[] tokenIds)
    {
        int generation = _load.generation;
        await _load.RunStage("market overview", async () =>
        {
            var answer = await Api.GetObjktsMarketOverview(tokenIds, DestroyToken);
            Log.Debug("GET OBJKT MARKET OVERVIEW");
            await FoldOverFrames(generation, MarketAnswerFolder.FoldMarketOverview(answer, objktDataDict));
        });
    }

    protected async Task DATA_updateUserPurchaseRecord(long[] objktArray)
    {
        string address = Shell.currentUserData.address;
        int generation = _load.generation;
        await _load.RunStage("purchase records", async () =>
        {
            var answer = await Api.GetUserPurchaseRecord(address, objktArray, DestroyToken);
            await FoldOverFrames(generation, MarketAnswerFolder.FoldUserPurchaseRecord(answer, objktDataDict, address));
        });
    }

    protected async Task DATA_UpdateObjktsLastSoldPrice(long[] tokenIds)
    {
        int generation = _load.generation;
        await _load.RunStage("last sales", async () =>
        {
            var answer = await Api.GetObjktLastSoldPrices(tokenIds, DestroyToken);
            await FoldOverFrames(generation, MarketAnswerFolder.FoldLastSoldPrices(answer, objktDataDict));
        });
    }

    protected async Task DATA_UpdateUserOwnSellData(long[] tokenIds)
    {
        string address = Shell.currentUserData.address;
        _holdingsOf = "";
        int generation = _load.generation;
        bool answered = await _load.RunStage("user selling data", async () =>
        {
            var answer = await Api.GetUserOwnSellData(address, tokenIds, DestroyToken);
            await FoldOverFrames(generation, MarketAnswerFolder.FoldUserOwnSellData(answer, objktDataDict));
        });
        if (answered && _load.IsCurrent(generation)) _holdingsOf = address;
    }

    /// <summary>Milliseconds of a frame that folding an answer into the records may take before it waits for the next frame.</summary>
    public const double FoldMillisecondsPerFrame = 4;

    /// <summary>
    /// Folds on the main thread, where the records live, but spread over frames: the answers about thousands of
    /// objkts take longer than a frame to fold. The elements keep their answer order. A load cleared meanwhile folds no more.
    /// </summary>
    async Task FoldOverFrames(int generation, IEnumerable<int> fold)
    {
        if (!_load.IsCurrent(generation)) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var _ in fold)
        {
            if (clock.Elapsed.TotalMilliseconds < FoldMillisecondsPerFrame) continue;
            await Pause();
            if (!_load.IsCurrent(generation)) return;
            clock.Restart();
        }
    }

    public void DATA_Clear()
    {
        // A load still running fills the records it made, not these.
        _load.Supersede();
        objktDataList.Clear();
        objktDataDict.Clear();
        _holdingsOf = "";
        // The next load says again whether it shows saved figures.
        _savedList = null;
        _savedWithoutHoldings = false;
        UpdateOfflineNotice();
    }

    public void VIEW_Clear()
    {
        _pageGeneration++;
        _currentHeight = 0;
        if (canvasGrouper != null)
        {
            // The pictures go to the next cards of the same objkts, so a re-sort or a page change does not blink.
            foreach (var card in canvasList) _handOver.Keep(card);
            foreach (var child in canvasGrouper.gameObject.Children.ToList())
            {
                // Out of the layout and the drawing now; the engine removes it at the end of the frame.
                child.SetActive(false);
                Destroy(child);
            }
        }
        canvasList.Clear();
        canvasDict.Clear();
    }

    // ---- cards ----

    /// <param name="objkt">The objkt as read from the cache beforehand; null reads it here.</param>
    protected async Task<ObjktCanvas> CreateObjktCanvas(ObjktMarketData record, ObjktObject? objkt = null)
    {
        if (Time.frameCount != _cardSliceFrame)
        {
            _cardSliceFrame = Time.frameCount;
            _cardSliceStart = LoopNow();
        }
        var card = ViewTemplates.Instantiate(objktCanvasTemplate, canvasGrouper!.gameObject);
        card.transform.anchoredPosition = new Vector2(0, -_currentHeight);
        _currentHeight += CardHeight;
        var canvas = card.GetComponent<ObjktCanvas>() ?? throw new InvalidOperationException(objktCanvasTemplate + " has no ObjktCanvas");
        if (canvas.objktImage != null) canvas.objktImage.waitUploadTurn = _thumbnails.UploadTurn;
        if (thumbnailWindow != null && canvas.objktImage != null)
        {
            var window = thumbnailWindow;
            canvas.objktImage.isFarFromSight = () => window.IsFar(canvas);
        }
        if (objkt != null || Cacher.isObjktMetadataExist(record._objktId))
        {
            canvas.LoadMarketData(record, objkt);
            _handOver.Give(canvas);
        }
        else
        {
            Log.Warning("Objkt " + record._objktId + " has no metadata; its card is a placeholder with a reload button");
            canvas.LoadPlaceholder(record, requestFailed: _load.HasFailed(MetadataStage));
            canvas.reloadMetadata = ReloadMetadataOf;
        }
        int k = awaitCounter;
        awaitCounter = k + 1;
        if (k > CardsBetweenPauses - 2 || (LoopNow() - _cardSliceStart) * 1000 >= CardMillisecondsPerFrame)
        {
            await Pause();
            awaitCounter = 0;
        }
        return canvas;
    }

    static double LoopNow() => Player.Current?.Backend.Now ?? 0;

    async Task ReloadMetadataOf(long tokenId)
    {
        try
        {
            await FETCH_ObjktMetadatas(new[] { tokenId });
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            Log.Error("Metadata of objkt " + tokenId + " could not be loaded again: " + e.Message);
            if (canvasDict.TryGetValue(tokenId, out var card) && card.isPlaceholder) card.SetPlaceholderReason(requestFailed: true);
        }
    }

    protected async Task VIEW_DisplayObjktsInView(int fromIndex, int limitCount)
    {
        int count = 0;
        int generation = _pageGeneration;
        if (_metadataTail is { IsCompleted: false } && RangeLacksMetadata(fromIndex, limitCount))
        {
            await _metadataTail;
            if (generation != _pageGeneration) return;
        }
        var read = await ReadPageObjkts(fromIndex, limitCount);
        // Resumed before this frame's drawing: from its end on, each frame builds one slice of cards.
        await Pause();
        if (generation != _pageGeneration) return;
        for (int i = fromIndex; i < objktDataList.Count; i++)
        {
            var record = objktDataList[i];
            var card = await CreateObjktCanvas(record, read.GetValueOrDefault(record._objktId));
            // Another page was asked for while this one was built: that page's cards are the ones to show.
            if (generation != _pageGeneration) return;
            canvasList.Add(card);
            canvasDict.TryAdd(record._objktId, card);
            count++;
            if (count >= limitCount) break;
        }
        _handOver.ReleaseRest();
        UpdateCanvasHeight();
    }

    protected override void OnDestroy() => _handOver.ReleaseRest();

    /// <summary>
    /// The cached metadata of the page's objkts, read and parsed on a worker: a page is a hundred files. An objkt
    /// without metadata, or one whose file cannot be read, is left out; its card finds out on the main thread.
    /// </summary>
    async Task<Dictionary<long, ObjktObject>> ReadPageObjkts(int fromIndex, int limitCount)
    {
        int end = (int)Math.Min(objktDataList.Count, (long)fromIndex + Math.Max(1, limitCount));
        var ids = objktDataList.Skip(Math.Max(0, fromIndex)).Take(Math.Max(0, end - fromIndex)).Select(r => r._objktId).ToArray();
        var cacher = Cacher;
        return await Worker.Run("card list records", () =>
        {
            var read = new Dictionary<long, ObjktObject>();
            foreach (var id in ids)
            {
                try
                {
                    if (cacher.isObjktMetadataExist(id)) read[id] = new ObjktObject(id);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    // Left to the card, which meets the same fault where it is handled.
                }
            }
            return read;
        }, DestroyToken);
    }

    bool RangeLacksMetadata(int fromIndex, int limitCount)
    {
        int end = (int)Math.Min(objktDataList.Count, (long)fromIndex + Math.Max(1, limitCount));
        for (int i = Math.Max(0, fromIndex); i < end; i++)
            if (!Cacher.isObjktMetadataExist(objktDataList[i]._objktId)) return true;
        return false;
    }

    protected void VIEW_UpdateCanvasData()
    {
        foreach (var card in canvasList) card.UpdateUiWithMarketData();
        UpdateSummary();
    }

    protected Task VIEW_CanvasLoadCachedThumbnails()
    {
        foreach (var card in canvasList) card.TryLoadCachePreview();
        return Task.CompletedTask;
    }

    /// <summary>Downloads at once for a page's pictures: a few decode side by side, and the page's first ones are not queued behind a hundred.</summary>
    public const int PreviewDownloads = ThumbnailQueue.Downloads;

    /// <summary>Downloads the previews the page's cards lack, <see cref="PreviewDownloads"/> at a time, the cards nearest sight first.</summary>
    protected Task VIEW_CanvasUpdateThumbnails()
    {
        int generation = _pageGeneration;
        var window = thumbnailWindow;
        var pending = canvasList.ToList();
        return _thumbnails.Download(pending, c => c.tokenId,
            // Another walk of the page, or the card's own reload button, may have got there first.
            c => !c.isThumbnailLoaded && !c.isPlaceholder && c.objktImage != null && !Cacher.isImageCacheExist(c.tokenId, CacheImageType.ZorvThumbnail),
            c => window != null ? window.DistanceFromSight(c) : pending.IndexOf(c),
            () => generation == _pageGeneration,
            c => c.objktImage!.ReloadImage(c.tokenId));
    }

    public async Task VIEW_SwitchToPage(int pageIndex)
    {
        int pageSize = Shell.settings.objktsPerPage;
        if (!PageMath.IsPageShown(pageIndex, pageSize, objktDataList.Count)) return;
        VIEW_Clear();
        int generation = _pageGeneration;
        await Pause();
        if (generation != _pageGeneration) return;
        await VIEW_DisplayObjktsInView(pageIndex * pageSize, pageSize);
        if (generation != _pageGeneration) return;
        VIEW_UpdateCanvasData();
        await VIEW_CanvasLoadCachedThumbnails();
        await VIEW_CanvasUpdateThumbnails();
    }

    public void UpdateCanvasHeight()
    {
        if (canvasGrouper == null) return;
        canvasGrouper.sizeDelta = new Vector2(canvasGrouper.sizeDelta.X, _currentHeight);
    }

    // ---- sorting ----

    public void VIEW_ChangeSortingMethod(int dropdownIndex)
    {
        Log.Debug("Drop down selected: " + dropdownIndex);
        if (!ObjktSorting.TryMethodOfDropdownEntry(dropdownIndex, out var method)) return;
        VIEW_ChangeSortingOrder(method, sortingOrder);
    }

    protected void VIEW_ChangeSortingOrder(HenViewSortingMethod method, HenViewSortingOrder order)
    {
        ObjktSorting.Sort(objktDataList, method, order);
        pagination?.ResetPageNumber();
    }

    /// <summary>The order button beside the sort dropdown: larger first, or smaller first, by the chosen key.</summary>
    public void ToggleSortingOrder()
    {
        sortingOrder = sortingOrder == HenViewSortingOrder.DESC ? HenViewSortingOrder.ASC : HenViewSortingOrder.DESC;
        if (sortOrderText != null) sortOrderText.text = SortOrderLabel(sortingOrder);
        VIEW_ChangeSortingMethod(sortDropdown?.value ?? 0);
    }

    public static string SortOrderLabel(HenViewSortingOrder order) => order == HenViewSortingOrder.DESC ? "↓" : "↑";

    /// <summary>The reload button: the list's load again, from empty records and cards.</summary>
    public void ReloadList()
    {
        if (reloadList == null) return;
        if (isLoading)
        {
            Log.Debug("The list is still loading; reload ignored");
            return;
        }
        VIEW_Clear();
        DATA_Clear();
        StartLoad(reloadList);
    }

    /// <summary>Starts the list's load without waiting for it (the views' start steps and the reload button).</summary>
    protected void StartLoad(Func<Task> load) => _load.Start(load);

    // ---- summary ----

    public const string MarketLoadingNote = "market data loading…";
    public const string MarketNotLoadedNote = "market data not loaded";

    /// <summary>The text over the list area while the list has no objkts; hidden when <see cref="emptyListNote"/> is empty.</summary>
    public Text? emptyNote;
    /// <summary>What this list is and how to fill it, said while it is empty; empty for lists that need no such word.</summary>
    public string emptyListNote = "";

    public void UpdateSummary()
    {
        UpdateEmptyNote();
        if (summaryText == null) return;
        summaryText.text = SummaryLine(ListSummary.Of(objktDataList), summaryWithHoldings, HoldingsState());
    }

    void UpdateEmptyNote()
    {
        if (emptyNote == null) return;
        emptyNote.text = emptyListNote;
        emptyNote.gameObject.SetActive(emptyListNote != "" && objktDataList.Count == 0);
    }

    // The holdings and the floor value need both the market overview and the answer about the user's editions.
    HoldingsFigures HoldingsState()
    {
        if (_load.HasFailed("market overview") || _load.HasFailed("user selling data") || _savedWithoutHoldings) return HoldingsFigures.NotLoaded;
        return _holdingsOf != "" ? HoldingsFigures.Known : HoldingsFigures.Loading;
    }

    /// <summary>The count, then the holdings and their floor value once they are known; until then only what is.</summary>
    public static string SummaryLine(ListSummary s, bool withHoldings, HoldingsFigures holdings)
    {
        var line = s.objktCount.ToString(CultureInfo.InvariantCulture) + (s.objktCount == 1 ? " objkt" : " objkts");
        if (!withHoldings || s.objktCount == 0) return line;
        switch (holdings)
        {
            case HoldingsFigures.Loading: return line + " · " + MarketLoadingNote;
            case HoldingsFigures.NotLoaded: return line + " · " + MarketNotLoadedNote;
        }
        line += " · " + s.editionsHeld.ToString(CultureInfo.InvariantCulture) + " editions held · floor value "
            + HicetnuncHelper.ToDisplayPrice(s.floorValue, true);
        if (s.heldWithoutListing > 0)
            line += " (" + s.heldWithoutListing.ToString(CultureInfo.InvariantCulture) + " without a listing left out)";
        return line;
    }
}
