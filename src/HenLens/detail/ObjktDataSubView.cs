using System.Globalization;
using System.Numerics;
using HenLens.Config;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Detail;

/// <summary>
/// The page of one objkt: it slides in from the right with its media panel and the Info, Market, History and
/// Archive tabs, fills them from the cache and three indexer answers, and slides out again on back.
/// </summary>
public sealed class ObjktDataSubView : Component, IObjktSubView, IBackButton
{
    public const string InfoTab = "Info", MarketTab = "Market", HistoryTab = "History", ArchiveTab = "Archive";
    public const float SlideDistance = 1080;
    public const double ArchiveKeepHours = 24;

    public const string NoMetadataMessage = "The indexer returned no metadata for this objkt";
    public const string MarketFailedMessage = "The market state could not be loaded";
    public const string HistoryFailedMessage = "The trade history could not be loaded";

    public GameObject? tab_info, tab_market, tab_history, tab_archive;
    public ObjktSubviewTabButton? tab_button_info, tab_button_market, tab_button_history, tab_button_archive;
    public ObjktFullImage? objkt_image;
    public Text? objkt_id, objkt_title, objkt_description, objkt_creattime, objkt_editions, objkt_royalties;
    public ArtistCanvas? artist_canvas;
    public Text? hicetnunc_current_price, hicetnunc_lastsold_price;
    /// <summary>The Teia market's cheapest swap; its row shows only where that market has one.</summary>
    public Text? teia_current_price;
    public Text? objktbid_current_price, objktbid_lastsold_price, objktbid_offer_price;
    public Text? your_selling_hen_price, your_selling_objktbid_price, your_last_purchase_price, your_offering_price;
    public GameObject? engAuctionSet, dutchAuctionSet, noAuctionSet;
    public AuctionCountdownLabel? engAuctionCountdown, dutchAuctionCountdown;
    public TradeHistoryCanvas? historyCanvas;
    public PriceHistoryChart? priceChart;
    public ArchiveTabPanel? archivePanel;
    public RectTransform? expandCanvas;
    /// <summary>
    /// Seconds one slide takes; DestroySequence waits just as long before it tells the shell, so
    /// both follow a change here.
    /// </summary>
    public float expandTime = 0.3f;
    public ObjktObject? _objkt;
    public ObjktMarketData? _marketData;
    /// <summary>
    /// True until the first accepted back press; BackButton clears it so the closing sequence runs
    /// once.
    /// </summary>
    public bool canTrigger = true;

    /// <summary>The error line with its retry button; hidden while all is well.</summary>
    public GameObject? errorSet;
    public Text? errorText;

    /// <summary>Every trade record of the history, newest first, as the rows show them.</summary>
    public readonly List<ObjktTradeRecord> historyRecords = new();

    /// <summary>Ends when the last started load (or retry) has.</summary>
    public Task? loading { get; private set; }

    /// <summary>The tab shown now, or "" when none is.</summary>
    public string currentTab { get; private set; } = "";

    /// <summary>Loads finished to the end (market state and history included).</summary>
    public int loadsCompleted { get; private set; }

    long _objktId;
    Task? _slide;
    /// <summary>
    /// Stops the slide in progress; replaced with each new slide and cancelled when the page is
    /// destroyed.
    /// </summary>
    CancellationTokenSource? _slideStop;
    /// <summary>
    /// What the retry button runs; null while the error line is hidden, which makes Retry do
    /// nothing.
    /// </summary>
    Func<Task>? _retry;

    static HicetnuncCacher Cacher => HicetnuncCacher.Instance;
    static HicetnuncDataManager? Shell => HicetnuncDataManager.Instance;

    string CurrentAddress => Shell?.currentUserData.address ?? "";

    public bool isSliding => _slide is { IsCompleted: false };

    // ---- loading ----

    public Task LoadObjktData(long objktId)
    {
        _objktId = objktId;
        if (objkt_image != null) objkt_image.artifactCached += OnArtifactCached;
        loading = LoadSequence(objktId);
        return loading;
    }

    async Task LoadSequence(long objktId)
    {
        if (objkt_id != null) objkt_id.text = "Objkt " + objktId.ToString(CultureInfo.InvariantCulture);
        SwitchToTab(InfoTab);
        tab_button_archive?.gameObject.SetActive(false);
        if (await LoadMetadata(objktId) is { } failure)
        {
            // Without metadata there is nothing to show but the reason; the page still comes in so it can say so.
            DoCanvasExpand(SlideDistance, 0);
            ShowError(failure, () => LoadSequence(objktId));
            return;
        }
        HideError();
        UpdateObjktMetadataUI();
        // The archive rule may delete a cached artifact; the media panel shows it only once that is settled.
        // The archive rule may delete a cached artifact; the media panel shows one only once that is settled.
        var archiveSettled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (objkt_image != null)
        {
            objkt_image.objktData = _objkt!.data;
            objkt_image.LoadImage(objktId, archiveSettled.Task).Forget("media panel " + objktId);
        }
        if (!isSliding && expandCanvas != null && expandCanvas.anchoredPosition.X != 0) DoCanvasExpand(SlideDistance, 0);
        try
        {
            await MarketAndEditions();
        }
        finally
        {
            archiveSettled.TrySetResult();
        }
    }

    /// <summary>
    /// Shared by the first load and the retry. The editions line depends on the market answer, not
    /// on the metadata: 3 available of a supply of 10 reads "Editions: 3/10". loadsCompleted grows
    /// only when both market steps succeeded.
    /// </summary>
    async Task MarketAndEditions()
    {
        if (!await UpdateMarketStatus()) return;
        if (objkt_editions != null && _marketData != null)
            objkt_editions.text = "Editions: " + _marketData.totalAvailable.ToString(CultureInfo.InvariantCulture) + "/" + _marketData.supply.ToString(CultureInfo.InvariantCulture);
        loadsCompleted++;
    }

    // Null once _objkt holds the objkt's metadata; else what the page says instead.
    async Task<string?> LoadMetadata(long objktId)
    {
        try
        {
            if (!Cacher.isObjktMetadataExist(objktId))
            {
                try
                {
                    await DownloadObjktMetadata(objktId);
                }
                catch (Exception e) when (e is JsonNoValueException or System.Text.Json.JsonException)
                {
                    // Asking failed: that says nothing of what the indexer knows of this objkt.
                    Log.Error("Objkt page " + objktId + ": the metadata request failed (" + e.Message + ")");
                    return IndexerFailureException.Describe(e);
                }
                await Wait.EndOfFrame(DestroyToken);
                if (!Cacher.isObjktMetadataExist(objktId)) return NoMetadataMessage;
            }
            _objkt = new ObjktObject(objktId);
            return null;
        }
        catch (Exception e) when (e is JsonNoValueException or System.Text.Json.JsonException || FileFault.IsDiskFault(e))
        {
            Log.Error("Objkt page " + objktId + ": no metadata (" + e.Message + ")");
            return NoMetadataMessage;
        }
    }

    /// <summary>Fetches one objkt's metadata and caches it; an answer without the token caches nothing.</summary>
    public async Task DownloadObjktMetadata(long tokenId)
    {
        var answer = await HicetnuncFetchAPI.Instance.GetObjktsMetadata(new[] { tokenId }, DestroyToken);
        var token = answer["data"]["hic_et_nunc_token"][0];
        if (!token.IsPresent)
        {
            Log.Warning("Objkt page " + tokenId + ": the indexer knows no such token");
            return;
        }
        var data = ObjktData.FromJson(token, "the objkt page's metadata");
        if (data == null) return;
        if (data.id != tokenId)
        {
            Log.Warning("Objkt page " + tokenId + ": the indexer answered with objkt " + data.id);
            return;
        }
        Cacher.SaveObjktMetadata(data);
    }

    public void UpdateObjktMetadataUI()
    {
        if (_objkt == null) return;
        var d = _objkt.data;
        if (objkt_id != null) objkt_id.text = "Objkt " + d.id.ToString(CultureInfo.InvariantCulture);
        if (objkt_title != null) objkt_title.text = d.objktName;
        if (objkt_description != null) objkt_description.text = d.objktDescription;
        if (objkt_creattime != null) objkt_creattime.text = LocalTimeText(d.createTimestamp);
        if (objkt_royalties != null) objkt_royalties.text = "Royalties: " + HicetnuncHelper.toDisplayRoyalties(d.royalties);
        // The artist card loads on its own, so a slow answer there does not hold up the rest of
        // the page.
        artist_canvas?.SetUserData(d.creator).Forget("artist card " + d.creator);
    }

    /// <summary>An indexer time in local time, "yyyy-MM-dd HH:mm:ss"; an unreadable one is shown as given.</summary>
    public static string LocalTimeText(string timestamp)
    {
        // A time without an offset is read as UTC: 12:00 shows as 14:00 on a machine at UTC+2. A
        // time with an offset keeps its own before it is converted.
        if (!DateTimeOffset.TryParse(timestamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)) return timestamp;
        return t.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    // ---- tabs ----

    public void SwitchToTab(string tabName)
    {
        // All tabs go off before one goes on, so two panels are never left showing together, and a
        // name that matches none leaves every panel off and currentTab at "".
        foreach (var (name, button, panel) in Tabs())
        {
            button?.TabOff();
            panel?.SetActive(false);
        }
        currentTab = "";
        foreach (var (name, button, panel) in Tabs())
        {
            if (name != tabName) continue;
            button?.TabOn();
            panel?.SetActive(true);
            currentTab = name;
        }
        // Refreshed on each opening, since the artifact may have been cached or deleted while
        // another tab was showing.
        if (currentTab == ArchiveTab) archivePanel?.Refresh(_objktId);
    }

    /// <summary>
    /// The single table both loops of SwitchToTab walk through; a new tab needs its entry here or
    /// it is neither switched on nor off.
    /// </summary>
    IEnumerable<(string name, ObjktSubviewTabButton? button, GameObject? panel)> Tabs()
    {
        yield return (InfoTab, tab_button_info, tab_info);
        yield return (MarketTab, tab_button_market, tab_market);
        yield return (HistoryTab, tab_button_history, tab_history);
        yield return (ArchiveTab, tab_button_archive, tab_archive);
    }

    // ---- market and history ----

    /// <summary>The market state, then the history, then the archive rule; false when a step got no answer.</summary>
    public async Task<bool> UpdateMarketStatus()
    {
        // Each attempt starts with a new object, so a retry after a failed history carries over no
        // prices or holdings from the failed run.
        _marketData = new ObjktMarketData(_objktId);
        try
        {
            await UpdateOnMarketData();
        }
        catch (Exception e) when (e is JsonNoValueException or System.Text.Json.JsonException)
        {
            Log.Error("Objkt page " + _objktId + ": market state failed (" + e.Message + ")");
            ShowError(MarketFailedMessage, RetryMarket);
            return false;
        }
        try
        {
            await UpdateTradeHistory();
        }
        catch (Exception e) when (e is JsonNoValueException or System.Text.Json.JsonException)
        {
            Log.Error("Objkt page " + _objktId + ": trade history failed (" + e.Message + ")");
            // The retry fetches the market state again even though only the history failed,
            // because UpdateMarketStatus replaces _marketData first.
            ShowError(HistoryFailedMessage, RetryMarket);
            return false;
        }
        HideError();
        // Runs only once both answers have been processed: a load that failed halfway must not be
        // taken as proof that the objkt is no longer held, since that can delete the artifact.
        SettleArchive();
        return true;
    }

    Task RetryMarket() => MarketAndEditions();

    public async Task UpdateOnMarketData()
    {
        var answer = await HicetnuncFetchAPI.Instance.GetObjktMarketStatus(_objktId, DestroyToken);
        var m = _marketData!;
        m.ProcessOnMarketdata(answer, CurrentAddress);
        ShowMarket(m);
    }

    /// <summary>The Market tab from the market state: each label only when its condition holds, the auction blocks only switched on.</summary>
    public void ShowMarket(ObjktMarketData m)
    {
        SetPrice(hicetnunc_current_price, m.henSwapAmount > 0, m.henSwapPrice);
        teia_current_price?.gameObject.parent?.SetActive(m.teiaSwapAmount > 0);
        SetPrice(teia_current_price, m.teiaSwapAmount > 0, m.teiaSwapPrice);
        SetPrice(objktbid_current_price, m.objktAskAmount > 0, m.objktAskPrice);
        SetPrice(objktbid_offer_price, m.objktBidAmount > 0, m.objktBidPrice);
        SetPrice(your_selling_hen_price, m.userHenSwapPrice != -1, m.userHenSwapPrice);
        SetPrice(your_selling_objktbid_price, m.userObjktAskPrice != -1, m.userObjktAskPrice);
        SetPrice(your_offering_price, m.userObjktOfferPrice != -1, m.userObjktOfferPrice);
        if (!m.hasAuction)
        {
            noAuctionSet?.SetActive(true);
            return;
        }
        if (m.objktEnglishAuctionAmount > 0)
        {
            engAuctionSet?.SetActive(true);
            engAuctionCountdown?.StartCounting(m.objktEnglishAuctionEndTime);
        }
        if (m.objktDutchAuctionAmount > 0)
        {
            dutchAuctionSet?.SetActive(true);
            dutchAuctionCountdown?.StartCounting(m.objktDutchAuctionEndTime);
        }
    }

    /// <summary>
    /// When the condition fails the label keeps its text, which is the "-" from the template on a
    /// fresh page.
    /// </summary>
    static void SetPrice(Text? label, bool condition, long price)
    {
        if (condition && label != null) label.text = HicetnuncHelper.ToDisplayPrice(price, true);
    }

    public async Task UpdateTradeHistory()
    {
        var answer = await HicetnuncFetchAPI.Instance.GetObjktTradeHistory(_objktId, DestroyToken);
        var m = _marketData!;
        var records = TradeHistoryReader.Read(answer["data"], m, CurrentAddress);
        // The old records go only after Read has returned, so an answer that cannot be read leaves
        // the list as it was. The list object stays the same for whoever holds it.
        historyRecords.Clear();
        historyRecords.AddRange(records);
        if (historyCanvas != null)
        {
            foreach (var record in records) historyCanvas.AddRecordObject(record);
            // The rows sit by position inside their holder; the tab's column needs their height.
            var holder = historyCanvas.GetComponent<LayoutElement>();
            if (holder != null) holder.preferredHeight = historyCanvas._currentHeight;
        }
        // The chart gets the lowest current listing beside the past trades, or -1 when nothing is
        // listed.
        priceChart?.SetData(records, LowestListing(m));
        // These three prices are taken from the object that was handed to the reader, so they must
        // be read after Read has run.
        SetPrice(hicetnunc_lastsold_price, m.henLastSoldPrice != -1, m.henLastSoldPrice);
        SetPrice(objktbid_lastsold_price, m.objktLastSoldPrice != -1, m.objktLastSoldPrice);
        SetPrice(your_last_purchase_price, m.userLastPurchasePrice != -1, m.userLastPurchasePrice);
    }

    static long LowestListing(ObjktMarketData m)
    {
        long best = -1;
        if (m.henSwapAmount > 0) best = m.henSwapPrice;
        if (m.teiaSwapAmount > 0 && (best == -1 || m.teiaSwapPrice < best)) best = m.teiaSwapPrice;
        if (m.objktAskAmount > 0 && (best == -1 || m.objktAskPrice < best)) best = m.objktAskPrice;
        return best;
    }

    // ---- archive ----

    /// <summary>Held: the artifact's last-held time is now and the Archive tab shows. Not held for a day: the artifact goes.</summary>
    void SettleArchive()
    {
        var m = _marketData!;
        var shell = Shell;
        try
        {
            if (shell != null && shell.isUserLogged && m.isUserHolding(CurrentAddress))
            {
                if (Cacher.isObjktArtifactExist(_objktId) && Cacher.LoadArtifactMetadata(_objktId) is { } held)
                {
                    // Restarts the keeping period: the artifact may be deleted only when more than
                    // ArchiveKeepHours have passed since this stamp.
                    held.lastholdingTime = DateTime.Now;
                    Cacher.SaveArtifactMetadata(_objktId, held);
                }
                tab_button_archive?.gameObject.SetActive(true);
                return;
            }
            // Nobody logged in holds nothing we know of: the archive of whoever logs in next is left alone.
            if (shell == null || !shell.isUserLogged) return;
            if (!Cacher.isObjktArtifactExist(_objktId) || Cacher.LoadArtifactMetadata(_objktId) is not { } record) return;
            // TotalHours counts beyond a day, where Hours would wrap: a stamp 25 hours old gives
            // 25 and the artifact goes, one 23 hours old gives 23 and it stays.
            if ((DateTime.Now - record.lastholdingTime).TotalHours > ArchiveKeepHours)
            {
                Log.Debug("Objkt " + _objktId + " is no longer held; its archived artifact is deleted");
                objkt_image?.DeleteArtifact();
            }
        }
        catch (Exception e) when (FileFault.IsDiskFault(e) || e is System.Text.Json.JsonException)
        {
            // A failure here costs only the archive step; UpdateMarketStatus still reports success
            // and the page stays usable.
            Log.Error("Objkt page " + _objktId + ": the archive record could not be settled: " + e.Message);
        }
    }

    // A work downloaded while the page shows is held from now on, as one found cached when the page opened is.
    void OnArtifactCached()
    {
        var shell = Shell;
        try
        {
            // The artifact can arrive before the market answer. Then the holdings are not known
            // yet, nothing is stamped here, and SettleArchive does it once the answers are in.
            if (_marketData != null && shell != null && shell.isUserLogged && _marketData.isUserHolding(CurrentAddress)
                && Cacher.LoadArtifactMetadata(_objktId) is { } held)
            {
                held.lastholdingTime = DateTime.Now;
                Cacher.SaveArtifactMetadata(_objktId, held);
            }
        }
        catch (Exception e) when (FileFault.IsDiskFault(e) || e is System.Text.Json.JsonException)
        {
            Log.Error("Objkt page " + _objktId + ": the archive record could not be written: " + e.Message);
        }
        // Outside the try block, so an open Archive tab shows the new artifact even if the stamp
        // could not be written.
        if (currentTab == ArchiveTab) archivePanel?.Refresh(_objktId);
    }

    // ---- outside pages ----

    string Id => _objktId.ToString(CultureInfo.InvariantCulture);

    public void OpenHicetnuncPage() => Application.OpenURL(AppSettings.Current.Sites.Hen + "/objkt/" + Id);

    public void OpenObjktbidPage() => Application.OpenURL(AppSettings.Current.Sites.Objkt + "/o/" + Id);

    public void OpenEnglishAuctionPage()
    {
        if (_marketData != null) Application.OpenURL(HicetnuncHelper.GetEnglishAuctionUrlById(_marketData.englishAuctionId));
    }

    public void OpenDutchAuctionPage()
    {
        if (_marketData != null) Application.OpenURL(HicetnuncHelper.GetDutchAuctionUrlById(_marketData.dutchAuctionId));
    }

    // ---- error line ----

    void ShowError(string text, Func<Task> retry)
    {
        // Stored before the line shows, so the button has its step as soon as it can be pressed.
        _retry = retry;
        if (errorText != null) errorText.text = text;
        errorSet?.SetActive(true);
    }

    void HideError()
    {
        _retry = null;
        errorSet?.SetActive(false);
    }

    /// <summary>The retry button: the step that failed, and what follows it.</summary>
    public void Retry()
    {
        var retry = _retry;
        // _retry is copied first because HideError clears it. A press while the last load still
        // runs is ignored, so two loads never fill the page together.
        if (retry == null || loading is { IsCompleted: false }) return;
        HideError();
        loading = retry();
        loading.Forget("objkt page retry " + _objktId);
    }

    // ---- slide and back ----

    public void DoCanvasExpand(float fromSize, float toSize)
    {
        // Two running slides would both set the position each frame, so the older one is stopped.
        // The new slide starts at fromSize, wherever the old one left the page.
        _slideStop?.Cancel();
        _slideStop = new CancellationTokenSource();
        _slide = CanvasExpand(fromSize, toSize, _slideStop.Token);
        _slide.Forget("objkt page slide");
    }

    /// <summary>
    /// Moves the page along a quarter circle, fast at first and slow at the end. Halfway in time, t
    /// = 0.5 gives e = √0.75 ≈ 0.866, so a slide from 1080 to 0 already stands at about 145.
    /// </summary>
    public async Task CanvasExpand(float fromSize, float toSize, CancellationToken stop)
    {
        if (expandCanvas == null) return;
        // Either a newer slide or the destruction of the page ends the wait.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(stop, DestroyToken);
        float stepMultiplier = expandTime > 0 ? 1f / expandTime : float.PositiveInfinity;
        float t = 0;
        while (true)
        {
            t += Time.deltaTime * stepMultiplier;
            if (t > 1) break;
            float e = MathF.Sqrt(1 - (t - 1) * (t - 1));
            expandCanvas.anchoredPosition = new Vector2(fromSize + (toSize - fromSize) * Math.Clamp(e, 0, 1), 0);
            Player.RequestNextFrame();
            try
            {
                await Wait.EndOfFrame(both.Token);
            }
            catch (OperationCanceledException)
            {
                // Being replaced is a normal end. The final position is left alone because it now
                // belongs to the newer slide.
                return;
            }
        }
        // The loop ends on the first frame past t = 1, short of the goal, so the exact position is
        // set here. LoadSequence compares it with 0 and needs it exact.
        expandCanvas.anchoredPosition = new Vector2(toSize, 0);
    }

    public void BackButton()
    {
        if (!canTrigger) return;
        canTrigger = false;
        DestroySequence().Forget("objkt page close");
    }

    /// <summary>
    /// Waits for the slide's duration rather than its task, and tells the shell last so that the
    /// page is still there while it moves out.
    /// </summary>
    public async Task DestroySequence()
    {
        DoCanvasExpand(0, SlideDistance);
        await Wait.Seconds(expandTime, DestroyToken);
        Shell?.SubviewClosed();
    }

    /// <summary>Esc: an open folder picker first, then the Delete question (kept), then full screen, then the page.</summary>
    public void OnBackButton()
    {
        if (objkt_image?.folderPicker is InAppFolderPicker { isOpen: true } picker)
        {
            picker.dialog!.Cancel();
            return;
        }
        if (objkt_image is { isAskingToDelete: true })
        {
            objkt_image.KeepArtifact();
            return;
        }
        if (objkt_image is { isFullScreen: true })
        {
            objkt_image.ToggleFullScreen();
            return;
        }
        BackButton();
    }

    protected override void OnDestroy()
    {
        // Ends what could outlast the page: a slide in progress and a folder picker still open.
        _slideStop?.Cancel();
        if (objkt_image?.folderPicker is InAppFolderPicker { isOpen: true } picker) picker.dialog!.Cancel();
    }
}
