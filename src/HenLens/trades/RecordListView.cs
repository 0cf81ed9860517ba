using System.Numerics;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Trades;

/// <summary>
/// Rows of trade or sale records of one address, newest first: the records, then the metadata of objkts not yet
/// cached, the rows, the cached thumbnails (each decoded once, shared by rows of the same objkt) and then the missing
/// ones downloaded one at a time. The trades and sales views are this list for the logged-in address; the artist page
/// puts one on its content for the artist's.
/// </summary>
public partial class RecordListView : Component
{
    public const string FetchingMessage = "Fetching trade records…";
    public const string LoadingObjktsMessage = "Loading objkt data…";
    public const string LoadingImagesMessage = "Loading images…";
    public const string DownloadingImagesMessage = "Downloading images not cached yet…";
    public const string NoRecordMessage = "No record found.";
    public const string RecordsFailedMessage = "The trade records could not be loaded. Press reload to try again.";
    public const string MetadataFailedMessage = "Some objkts' data could not be loaded. Press reload to try again.";
    public const int DefaultLimit = 200;
    public const float DefaultRowHeight = 130;
    public const int RowsBetweenPauses = 20;

    public MessageCanvas? messageBox;
    /// <summary>The content rectangle the rows go into; a clear destroys every child of it.</summary>
    public RectTransform? canvasGrouper;
    public float _currentHeight;
    /// <summary>Loads that have run to their rows and cached thumbnails (missing thumbnails may still be arriving).</summary>
    public int loadsFinished;

    public string tradeRowTemplate = RecordRowTemplates.TradeRowName;
    public string sellRowTemplate = RecordRowTemplates.SellRowName;
    /// <summary>The most records shown.</summary>
    public int limitedCount = DefaultLimit;
    /// <summary>The height each row takes in the content rectangle.</summary>
    public float rowHeight = DefaultRowHeight;
    /// <summary>Says "No record found." when there is none and skips the metadata step when all is cached (the artist page's trades).</summary>
    public bool reportNoRecords;
    /// <summary>The line above the rows: count and sums.</summary>
    public Text? totalsText;

    /// <summary>The records of the last load that arrived, as shown (sorted and cut).</summary>
    public IReadOnlyList<UserTradeRecord> tradeRecords => _tradeRecords;
    public IReadOnlyList<UserSellRecord> sellRecords => _sellRecords;
    /// <summary>The address of the records shown (or being fetched).</summary>
    public string recordsAddress { get; private set; } = "";
    /// <summary>True while the last load's records could not be fetched; the rows shown before stay.</summary>
    public bool recordsFailed { get; private set; }
    /// <summary>Loads whose missing thumbnails have all been tried.</summary>
    public int imagesFinished;

    public readonly List<UserTradeCanvas> tradeRows = new();
    public readonly List<UserSellCanvas> sellRows = new();

    List<UserTradeRecord> _tradeRecords = new();
    List<UserSellRecord> _sellRecords = new();
    Func<Task>? _lastLoad;
    Task? _load;
    bool _sales;
    // Bumped by every load and clear: a load that is no longer the newest adds nothing.
    int _generation;

    static HicetnuncFetchAPI Api => HicetnuncFetchAPI.Instance;
    static HicetnuncCacher Cacher => HicetnuncCacher.Instance;

    /// <summary>True while a load runs.</summary>
    public bool isLoading => _load is { IsCompleted: false };

    Task Pause() => Wait.EndOfFrame(DestroyToken);

    void Show(string text, MessageKind kind = MessageKind.Information) => messageBox?.ShowMessage(text, this, kind);

    void ShowFor(string text, float seconds, MessageKind kind = MessageKind.Information) => messageBox?.ShowMessagePeriod(text, seconds, this, kind);

    /// <summary>Starts a load without waiting for it (the views' start steps, the selectors, the reload button).</summary>
    protected void StartLoad(Func<Task> load)
    {
        _load = load();
        _load.Forget("load of " + name);
    }

    /// <summary>The logged-in address.</summary>
    protected static string CurrentAddress => HicetnuncDataManager.Instance.currentUserData.address;

    // ---- records ----

    public async Task<UserTradeRecord[]> GetUserRecentTradeRecords(string userAddress, UserTradeQueryType _type, int recordsNum)
    {
        var answer = await Api.GetUserRecentTrades(userAddress, _type, DestroyToken);
        // Thousands of trades of a busy collector: built and sorted off the frame.
        var records = await Worker.Run("trade records", () => TradeRecordBuilder.SortAndCut(TradeRecordBuilder.TradeRecords(answer, userAddress), recordsNum), DestroyToken);
        return records.ToArray();
    }

    public async Task<UserSellRecord[]> GetUserRecentSellRecords(string userAddress, UserSellQueryType _type, int recordsNum)
    {
        var answer = await Api.GetUserRecentSell(userAddress, _type, DestroyToken);
        var records = await Worker.Run("sale records", () => TradeRecordBuilder.SortAndCut(TradeRecordBuilder.SellRecords(answer), recordsNum), DestroyToken);
        return records.ToArray();
    }

    // ---- rows ----

    public UserTradeCanvas CreateUserTradeRecord(UserTradeRecord record)
    {
        var row = Row<UserTradeCanvas>(tradeRowTemplate);
        row.SetTradeData(record);
        tradeRows.Add(row);
        return row;
    }

    public UserSellCanvas CreateUserSellCanvas(UserSellRecord record)
    {
        var row = Row<UserSellCanvas>(sellRowTemplate);
        row.SetSellData(record);
        sellRows.Add(row);
        return row;
    }

    T Row<T>(string template) where T : Component
    {
        var go = ViewTemplates.Instantiate(template, canvasGrouper!.gameObject);
        go.transform.anchoredPosition = new Vector2(0, -_currentHeight);
        return go.GetComponent<T>() ?? throw new InvalidOperationException(template + " has no " + typeof(T).Name);
    }

    // ---- loading ----

    /// <summary>The address's trades of a kind.</summary>
    public Task LoadTrades(string address, UserTradeQueryType type)
    {
        _lastLoad = () => LoadTrades(address, type);
        recordsAddress = address;
        _sales = false;
        return LoadRecords(
            () => GetUserRecentTradeRecords(address, type, limitedCount),
            records => { _tradeRecords = records.ToList(); _sellRecords = new(); },
            r => r.objktId,
            r => CreateUserTradeRecord(r));
    }

    /// <summary>The sales of the address's creations of a kind.</summary>
    public Task LoadSales(string address, UserSellQueryType type)
    {
        _lastLoad = () => LoadSales(address, type);
        recordsAddress = address;
        _sales = true;
        return LoadRecords(
            () => GetUserRecentSellRecords(address, type, limitedCount),
            records => { _sellRecords = records.ToList(); _tradeRecords = new(); },
            r => r.objktId,
            r => CreateUserSellCanvas(r));
    }

    /// <summary>The reload button: the last load again; the rows shown stay until its records arrive.</summary>
    public void ReloadRecords()
    {
        if (_lastLoad != null) StartLoad(_lastLoad);
    }

    /// <summary>Removes the rows and records, and stops a load still running from adding to the list.</summary>
    public void ClearRecords()
    {
        _generation++;
        VIEW_Clear();
        _tradeRecords = new();
        _sellRecords = new();
        UpdateTotals();
    }

    /// <summary>Destroys every row (every child of the content rectangle).</summary>
    public void VIEW_Clear()
    {
        _currentHeight = 0;
        tradeRows.Clear();
        sellRows.Clear();
        if (canvasGrouper == null) return;
        foreach (var child in canvasGrouper.gameObject.Children.ToList())
        {
            // Out of the layout and the drawing now; the engine removes it at the end of the frame.
            child.SetActive(false);
            Destroy(child);
        }
    }

    /// <summary>Fetches and caches the metadata of the objkts (written on a worker: up to 200 small files).</summary>
    async Task FETCH_ObjktMetadatas(long[] objktArray)
    {
        if (objktArray.Length == 0)
        {
            Log.Debug("no objkt metadata need to fetch.");
            return;
        }
        var answer = await Api.GetObjktsMetadata(objktArray, DestroyToken);
        var records = answer["data"]["hic_et_nunc_token"].Select(e => ObjktData.FromJson(e, "the records' metadata")).OfType<ObjktData>().ToList();
        var cacher = Cacher;
        await Worker.Run("record metadata write", () =>
        {
            foreach (var record in records) cacher.SaveObjktMetadata(record);
        }, DestroyToken);
    }

    async Task LoadRecords<TRecord>(Func<Task<TRecord[]>> fetch, Action<TRecord[]> keep, Func<TRecord, long> idOf, Func<TRecord, IRecordRow> create)
    {
        int generation = ++_generation;
        bool Superseded() => generation != _generation || !IsAlive;

        Show(FetchingMessage);
        TRecord[] records;
        try
        {
            records = await fetch();
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            if (Superseded()) return;
            Log.Error("The trade records of " + recordsAddress + " could not be loaded: " + e.Message);
            recordsFailed = true;
            Show(RecordsFailedMessage, MessageKind.Error);
            loadsFinished++;
            return;
        }
        if (Superseded()) return;
        recordsFailed = false;
        // A reload keeps the old rows on screen until now.
        VIEW_Clear();
        keep(records);
        UpdateTotals();

        if (records.Length == 0 && reportNoRecords)
        {
            ShowFor(NoRecordMessage, 1);
            loadsFinished++;
            imagesFinished++;
            return;
        }

        var unknown = records.Select(idOf).Distinct().Where(id => !Cacher.isObjktMetadataExist(id)).ToArray();
        Show(LoadingObjktsMessage);
        bool metadataFailed = false;
        if (unknown.Length == 0 && reportNoRecords) Log.Debug("all metadata cached!");
        else
        {
            Log.Debug("Unknow Tokens: " + unknown.Length);
            try
            {
                await FETCH_ObjktMetadatas(unknown);
            }
            catch (Exception e) when (e is JsonNoValueException or JsonException || FileFault.IsDiskFault(e))
            {
                // The rows still come; those objkts are placeholders until a reload brings their data.
                Log.Error("Metadata of " + unknown.Length + " objkts of the trade records could not be loaded: " + e.Message);
                metadataFailed = true;
            }
        }
        if (Superseded()) return;

        canvasGrouper!.sizeDelta = new Vector2(canvasGrouper.sizeDelta.X, records.Length * rowHeight);
        var grid = canvasGrouper.gameObject.GetComponent<GridLayoutGroup>();
        if (grid != null) grid.cellSize = new Vector2(grid.cellSize.X, rowHeight);
        var rows = new List<IRecordRow>(records.Length);
        for (int i = 0; i < records.Length; i++)
        {
            var row = create(records[i]);
            row.LoadObjktTitle(metadataFailed);
            _currentHeight += rowHeight;
            rows.Add(row);
            if ((i + 1) % RowsBetweenPauses == 0)
            {
                await Pause();
                if (Superseded()) return;
            }
        }

        Show(LoadingImagesMessage);
        var decoded = new Dictionary<long, Texture2D>();
        var missing = new List<IRecordRow>();
        foreach (var row in rows)
        {
            if (!row.IsAlive) continue;
            if (decoded.TryGetValue(row.objktId, out var shared))
            {
                row.SetThumbnailTexture(shared);
                continue;
            }
            var texture = await CachedThumbnail(row);
            if (Superseded()) return;
            if (texture != null) decoded[row.objktId] = texture;
            else if (row.hasMetadata) missing.Add(row);
            await Pause();
            if (Superseded()) return;
        }
        loadsFinished++;
        if (metadataFailed) Show(MetadataFailedMessage, MessageKind.Warning);
        else ShowFor(DownloadingImagesMessage, 2);

        foreach (var row in missing)
        {
            if (Superseded()) return;
            if (!row.IsAlive) continue;
            // A row of an objkt downloaded for an earlier row shares that picture.
            if (decoded.TryGetValue(row.objktId, out var shared))
            {
                row.SetThumbnailTexture(shared);
                continue;
            }
            try
            {
                await row.LoadOrDownloadThumbnail();
            }
            catch (OperationCanceledException) when (!row.IsAlive)
            {
                continue;
            }
            var shown = row.shownTexture;
            if (shown != null) decoded[row.objktId] = shown;
        }
        imagesFinished++;
    }

    static async Task<Texture2D?> CachedThumbnail(IRecordRow row)
    {
        try
        {
            return await row.LoadCachedThumbnail();
        }
        catch (OperationCanceledException) when (!row.IsAlive)
        {
            return null;
        }
    }

    // ---- totals ----

    public void UpdateTotals()
    {
        if (totalsText == null) return;
        totalsText.text = _sales ? RecordTotals.OfSales(_sellRecords, recordsAddress).SalesLine(limitedCount) : RecordTotals.OfTrades(_tradeRecords).TradesLine(limitedCount);
    }
}
