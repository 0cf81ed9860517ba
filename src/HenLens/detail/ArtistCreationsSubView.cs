/*
 * Runs the page of one address, from its opening to its closing. LoadArtistSubview stores the
 * address, fills the profile card, starts the slide and enters the creations tab. SwitchTab is the
 * one place that changes tabs: it clears what the old tab showed, then starts either a new card
 * list through ShowCards or a load into the shared record list. The two dropdown handlers reload
 * the records within their tab. BackButton slides the page out and then tells the shell that it
 * has closed. The address must be set before a tab is entered, because the loads read it when they
 * start.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Trades;

namespace HenLens.Detail;

/// <summary>
/// The page of one address: its card and four tabs, the creations and the collection as pages of cards, the trades
/// and the sales of its creations as rows. Slides in from the right when opened and out again on back.
/// Each showing of a card tab gets a fresh list (built from <see cref="cardListTemplate"/>), so the tab left behind
/// stops loading with its list; the rows share one record list whose newest load is the only one that adds rows.
/// </summary>
public sealed class ArtistCreationsSubView : Component, IArtistSubView, IBackButton
{
    public const string CreationsLoadingMessage = "Loading the creations…";
    public const string CollectionLoadingMessage = "Loading the collection…";
    public const string CreationsFailedMessage = "The creations could not be loaded. Press reload to try again.";
    public const string CollectionFailedMessage = "The collection could not be loaded. Press reload to try again.";
    /// <summary>
    /// The horizontal offset of the page when it is out of view: opening runs from 1080 to 0,
    /// closing from 0 to 1080.
    /// </summary>
    public const float SlideTravel = 1080;
    public const float TradeRowHeight = 150;
    public const float SellRowHeight = RecordListView.DefaultRowHeight;

    public ArtistCanvas? _artistProfile;
    public MessageCanvas? messageBox;
    public RectTransform? expandCanvas;
    public AnimationCurve expandCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public float expandTime = 0.6f;
    /// <summary>
    /// Whether back is still accepted. BackButton clears it, and nothing in this class sets it
    /// again.
    /// </summary>
    public bool canTrigger = true;
    /// <summary>
    /// The tab shown, or none before the first. SwitchTab skips a tab that is already current, and
    /// the dropdown handlers use it to ignore picks meant for another tab.
    /// </summary>
    public ArtistSubviewTabType currentTab = ArtistSubviewTabType.none;

    public ArtistSubviewTabButton? creationButton;
    public ArtistSubviewTabButton? collectionButton;
    public ArtistSubviewTabButton? tradesButton;
    public ArtistSubviewTabButton? soldsButton;

    /// <summary>Where each card tab's list (cards, sort selector, page controls) is built; shown only on those tabs.</summary>
    public GameObject? paginationSet;
    public string cardListTemplate = ArtistObjktListTemplate.Name;
    /// <summary>The rows of the trades and sales tabs; shown only on those tabs.</summary>
    public GameObject? recordsSet;
    public RecordListView? recordList;
    public RecordTable? recordTable;
    public GameObject? tradeOptionSet;
    public GameObject? soldOptionSet;
    public Dropdown? tradeOptionDropdown;
    public Dropdown? soldOptionDropdown;
    public string tradeRowTemplate = RecordRowTemplates.TradeRowName;
    public string sellRowTemplate = RecordRowTemplates.SellRowName;

    string _artistAddress = "";
    ArtistObjktListView? _cardList;
    /// <summary>
    /// The number of the newest slide; a running slide with an older number stops at its next
    /// frame.
    /// </summary>
    int _slide;
    Task? _slideTask;
    Task? _tabLoad;

    public string artistAddress => _artistAddress;
    /// <summary>The list of the card tab shown, or none.</summary>
    public ArtistObjktListView? cardList => _cardList;
    public Dropdown? paginationSortingDropdown => _cardList?.sortDropdown;
    /// <summary>True while a slide runs.</summary>
    public bool isSliding => _slideTask is { IsCompleted: false };
    /// <summary>The load the last tab switch or kind selector started.</summary>
    public Task? tabLoad => _tabLoad;

    static HicetnuncFetchAPI Api => HicetnuncFetchAPI.Instance;

    // ---- opening ----

    public void LoadArtistSubview(string artistAddress)
    {
        _artistAddress = artistAddress ?? "";
        if (_artistProfile != null) _artistProfile.SetUserData(_artistAddress).Forget("artist card " + _artistAddress);
        DoCanvasExpand(SlideTravel, 0);
        // Without this reset, a page already on its creations tab would skip the switch below and
        // keep showing the former address's works.
        currentTab = ArtistSubviewTabType.none;
        SwitchTab(ArtistSubviewTabType.creations).Forget("artist page tab");
    }

    // ---- tabs ----

    public void ButtonClickSwitchTab(string tabType)
    {
        var tab = tabType switch
        {
            "creations" => ArtistSubviewTabType.creations,
            "collection" => ArtistSubviewTabType.collection,
            "trades" => ArtistSubviewTabType.trades,
            "solds" => ArtistSubviewTabType.solds,
            _ => ArtistSubviewTabType.none,
        };
        // A text that matches no tab leaves the page as it is.
        if (tab != ArtistSubviewTabType.none) SwitchTab(tab).Forget("artist page tab " + tabType);
    }

    /// <summary>
    /// The task ends when the new tab's load ends, while the headers, panels and old rows change
    /// before the first wait. Entering the current tab again does nothing, so it does not serve as
    /// a reload.
    /// </summary>
    public async Task SwitchTab(ArtistSubviewTabType tabType)
    {
        if (tabType == currentTab)
        {
            Log.Debug("skipped, current type: " + tabType);
            return;
        }
        // Set before anything is awaited, so a second click on the same header during the load is
        // skipped.
        currentTab = tabType;
        foreach (var header in Headers()) header?.TabOff();

        // The list of the tab left goes with its page controls; a load still running there ends with it.
        if (_cardList != null)
        {
            // Hidden first, so that the old list is out of sight whenever its destruction takes
            // effect. With the field cleared, cardList and paginationSortingDropdown give null on
            // the record tabs.
            _cardList.gameObject.SetActive(false);
            Destroy(_cardList.gameObject);
            _cardList = null;
        }
        paginationSet?.SetActive(false);
        recordsSet?.SetActive(false);
        tradeOptionSet?.SetActive(false);
        soldOptionSet?.SetActive(false);
        // Both selectors go back to their first entry silently. currentTab already names the new
        // tab, so a notification could pass the check in a pick handler and start a second load
        // beside the one below.
        tradeOptionDropdown?.SetValueWithoutNotify(0);
        soldOptionDropdown?.SetValueWithoutNotify(0);
        recordList?.ClearRecords();

        Log.Debug("inside: " + tabType);
        switch (tabType)
        {
            case ArtistSubviewTabType.creations:
                creationButton?.TabOn();
                // The task is stored before it is awaited, so tabLoad can be watched while the
                // load still runs.
                await (_tabLoad = ShowCards("creations", CreationsLoadingMessage, CreationsFailedMessage, getArtistCreationIds));
                break;
            case ArtistSubviewTabType.collection:
                collectionButton?.TabOn();
                await (_tabLoad = ShowCards("collection", CollectionLoadingMessage, CollectionFailedMessage, getUserCollectionIds));
                break;
            case ArtistSubviewTabType.trades:
                tradesButton?.TabOn();
                recordsSet?.SetActive(true);
                tradeOptionSet?.SetActive(true);
                recordTable?.UseColumns(RecordTableColumn.Trades);
                await (_tabLoad = LoadUserRecentTrades(_artistAddress, UserTradeQueryType.Both));
                break;
            case ArtistSubviewTabType.solds:
                soldsButton?.TabOn();
                recordsSet?.SetActive(true);
                soldOptionSet?.SetActive(true);
                recordTable?.UseColumns(RecordTableColumn.Sales);
                await (_tabLoad = LoadUserRecentSells(_artistAddress, UserSellQueryType.IncludePrimary, RecordListView.DefaultLimit));
                break;
        }
        Log.Debug("inside: " + tabType + " loaded");
    }

    /// <summary>
    /// Buttons that are not assigned come through as null, which is why the caller checks each one.
    /// </summary>
    IEnumerable<ArtistSubviewTabButton?> Headers() => new[] { creationButton, collectionButton, tradesButton, soldsButton };

    /// <summary>
    /// Builds a new list in paginationSet and starts its load with the given way of fetching ids.
    /// Without a paginationSet there is nowhere to show cards, and the tab counts as loaded at
    /// once. A template without the list component throws before _tabLoad is assigned, so that
    /// field keeps the earlier task.
    /// </summary>
    Task ShowCards(string exportKind, string loadingMessage, string failedMessage, Func<string, CancellationToken, Task<long[]>> fetchIds)
    {
        if (paginationSet == null) return Task.CompletedTask;
        paginationSet.SetActive(true);
        var list = ViewTemplates.Instantiate(cardListTemplate, paginationSet).GetComponent<ArtistObjktListView>()
            ?? throw new InvalidOperationException(cardListTemplate + " has no ArtistObjktListView");
        _cardList = list;
        // The list gets its own copy of the address, so a later fetch by this list still asks for
        // the address it was built for, even if the page has moved to another.
        string address = _artistAddress;
        list.exportKind = exportKind;
        list.exportAddress = address;
        return list.Load(loadingMessage, failedMessage, ct => fetchIds(address, ct));
    }

    // ---- ids ----

    public async Task<long[]> getArtistCreationIds(string creatorAddress, CancellationToken ct = default)
    {
        // The query takes several addresses; here it gets an array of one.
        var answer = await Api.GetObjktIdsByArtistIds(new[] { creatorAddress }, ct);
        var tokens = answer["data"]["hic_et_nunc_token"];
        Log.Debug(tokens.ToString());
        // Repeated ids are dropped, so that a work gets one card.
        return ObjktId.ReadDistinct(tokens, "id", "an artist's creations");
    }

    /// <summary>
    /// Like getArtistCreationIds, but the reading of the answer is left to UserCollectionView.
    /// </summary>
    public async Task<long[]> getUserCollectionIds(string userAddress, CancellationToken ct = default)
    {
        var answer = await Api.GetUserCollection(userAddress, ct);
        return UserCollectionView.CollectionIds(answer);
    }

    // ---- records ----

    public Task LoadUserRecentTrades(string targetAddress, UserTradeQueryType _type)
    {
        if (recordList == null) return Task.CompletedTask;
        // Trades and sales share one list object, so each loader sets the row template, row height
        // and empty-list behaviour again before loading; otherwise the rows would take the other
        // tab's settings.
        recordList.tradeRowTemplate = tradeRowTemplate;
        recordList.rowHeight = TradeRowHeight;
        recordList.reportNoRecords = true;
        return recordList.LoadTrades(targetAddress, _type);
    }

    /// <summary>
    /// The counterpart of LoadUserRecentTrades for sales. It also sets the limit on the count and
    /// leaves the no-records report off.
    /// </summary>
    public Task LoadUserRecentSells(string userAddress, UserSellQueryType _type, int dataCount)
    {
        if (recordList == null) return Task.CompletedTask;
        recordList.sellRowTemplate = sellRowTemplate;
        recordList.rowHeight = SellRowHeight;
        recordList.reportNoRecords = false;
        recordList.limitedCount = dataCount;
        return recordList.LoadSales(userAddress, _type);
    }

    public void OnPickTradeTypeDropdown(int dropdownIndex)
    {
        // A pick counts only while its own tab is shown, because the record list is shared and
        // would otherwise be filled with trades under another tab.
        if (currentTab != ArtistSubviewTabType.trades) return;
        if (!RecordKinds.TryTradeKind(dropdownIndex, out var kind)) return;
        // The old rows go first, so rows of two kinds do not stand together while the new load
        // runs.
        recordList?.ClearRecords();
        (_tabLoad = LoadUserRecentTrades(_artistAddress, kind)).Forget("artist trades " + kind);
    }

    public void OnPickSellTypeDropdown(int dropdownIndex)
    {
        if (currentTab != ArtistSubviewTabType.solds) return;
        // An index without a matching kind is ignored, and the rows shown stay.
        if (!RecordKinds.TrySellKind(dropdownIndex, out var kind)) return;
        recordList?.ClearRecords();
        (_tabLoad = LoadUserRecentSells(_artistAddress, kind, RecordListView.DefaultLimit)).Forget("artist sales " + kind);
    }

    // ---- slide and back ----

    public void DoCanvasExpand(float fromSize, float toSize)
    {
        // Taking a new number ends a slide still under way, so two loops never move the page
        // against each other.
        int slide = ++_slide;
        _slideTask = CanvasExpand(fromSize, toSize, slide);
        _slideTask.Forget("artist page slide");
    }

    /// <summary>
    /// Moves the page a little each frame, as far as the curve says. With expandTime 0.6 and the
    /// linear curve, opening is at t = 1/6 after 0.1 seconds, so x = 1080 - 1080 / 6 = 900. The
    /// first step runs within the call itself, before any wait.
    /// </summary>
    async Task CanvasExpand(float fromSize, float toSize, int slide)
    {
        float t = 0;
        while (slide == _slide && IsAlive)
        {
            // A duration of zero or less jumps straight to the end position, without a division by
            // zero.
            t += expandTime > 0 ? Time.deltaTime / expandTime : float.PositiveInfinity;
            if (t > 1)
            {
                // The end position is set exactly, whatever value the curve ends on.
                Place(toSize);
                return;
            }
            // Clamped, so a curve that overshoots cannot carry the page past either end.
            float e = Math.Clamp(expandCurve.Evaluate(t), 0, 1);
            Place(fromSize + (toSize - fromSize) * e);
            await Wait.EndOfFrame(DestroyToken);
        }
    }

    void Place(float x)
    {
        if (expandCanvas != null) expandCanvas.anchoredPosition = new Vector2(x, 0);
    }

    // A load cut short by the page's closing would leave its stage's message on screen for ever.
    protected override void OnDestroy()
    {
        // The message box can be gone before the page, for example when both are torn down
        // together, hence the check that it is alive.
        if (messageBox is { IsAlive: true }) messageBox.CloseMessagesOf(gameObject);
    }

    public void OnBackButton() => BackButton();

    public void BackButton()
    {
        // A second press during the slide out is ignored, so the closing is reported once.
        if (!canTrigger) return;
        canTrigger = false;
        DestroySequence().Forget("artist page close");
    }

    async Task DestroySequence()
    {
        DoCanvasExpand(0, SlideTravel);
        // Waits as long as the slide is set to take, not for the slide's own task. The token ties
        // the wait to the page's life.
        await Wait.Seconds(expandTime, DestroyToken);
        HicetnuncDataManager.Instance?.SubviewClosed();
    }
}
