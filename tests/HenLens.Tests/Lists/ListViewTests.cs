/*
 * Drives the app's list views from login to finished load against a sandbox host, and checks stage
 * order, request counts, sorting, pictures, failures and reloads. LogIn must come first, since it
 * starts the app and subscribes the request counter; Open then picks a list from the menu and
 * waits for its first load. Clear sets the point from which Messages and RequestsPerMessage read,
 * so it belongs just before the step under test. Progress happens only while the player steps
 * frames, so waits go through RunUntil or a Step loop with a limit.
 */
using HenLens.Engine;
using HenLens.Lists;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Lists;

/// <summary>The list views of the real app against the small sample world, opened from the menu like a user would.</summary>
[Collection("Engine")]
public sealed class ListViewTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    SandboxHost _host = null!;

    /// <summary>
    /// The order counts: tests compare this array as a sequence with the messages the box showed.
    /// </summary>
    static readonly string[] StageMessages =
    {
        HENBaseView.MetadataMessage, HENBaseView.CachedImagesMessage, HENBaseView.MarketDataMessage,
        HENBaseView.PurchaseMessage, HENBaseView.TradeRecordsMessage, HENBaseView.SellingDataMessage,
    };

    /// <summary>
    /// The sandbox has to be running before its URLs exist, and they are handed over before a test
    /// starts the app. Its data lies inside the app run's own folder.
    /// </summary>
    public async Task InitializeAsync()
    {
        _host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(_app.DataDir, "sandbox") });
        AppRun.UseHosts(AppLauncher.SandboxHosts(_host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the sandbox stops before the app run that owns
    /// its data folder is disposed.
    /// </summary>
    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// Logs in through the form, as a user would, and returns once the shell reports a logged-in
    /// user.
    /// </summary>
    void LogIn(string address)
    {
        _app.Start();
        _app.Player.Run(3);
        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"), 6);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(3);
        // Subscribed last, so the requests that the login needed are not counted.
        CountRequests(AppRun.Box);
    }

    /// <summary>
    /// Needs a logged-in user. loadsFinished also rises when a stage has failed, so a return from
    /// here means that the load ended, not that it succeeded.
    /// </summary>
    T Open<T>(string item) where T : HENBaseView
    {
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-" + item), 3);
        var view = _app.Get<T>();
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30), "the list did not finish loading");
        return view;
    }

    // Where the messages of the step under test begin in the box's record.
    int _mark;
    // Indexer requests ("sending request ...") by the number of the message that showed when each was sent.
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _requestsWhile = new();

    // Forgets the log and what the box said so far: the assertions after it look at what comes next.
    void Clear()
    {
        Log.Clear();
        _mark = AppRun.MessageMark;
        _requestsWhile.Clear();
    }

    List<string> Messages() => AppRun.MessagesShown(_mark);

    /// <summary>Indexer requests sent while each message showed, by message.</summary>
    List<(string message, int requests)> RequestsPerMessage() =>
        AppRun.Box.ShownSince(_mark).Select(m => (m.text, _requestsWhile.GetValueOrDefault(m.number))).ToList();

    /// <summary>
    /// Each sent request is credited to the message on show at that moment, by its number rather
    /// than its text, so a message shown twice keeps two counts. AddOrUpdate on the concurrent
    /// dictionary keeps the count right even if log lines are written from several threads.
    /// </summary>
    void CountRequests(MessageCanvas box) => Log.LineWritten += line =>
    {
        if (line.text == "sending request ...") _requestsWhile.AddOrUpdate(box.shownCount, 1, (_, n) => n + 1);
    };

    [Fact]
    public void Collection_runs_every_stage_in_order_with_one_request_each_and_closes_the_box()
    {
        LogIn(_host.World.Collector);
        Clear();
        var view = Open<UserCollectionView>("Collection");

        var messages = Messages();
        // Messages may precede the loading message, so positions are taken relative to it: the six
        // stages follow directly, then the empty text that stands for the closed box.
        int start = messages.IndexOf(UserCollectionView.LoadingMessage);
        Assert.True(start >= 0);
        Assert.Equal(StageMessages, messages.Skip(start + 1).Take(StageMessages.Length).ToArray());
        Assert.Equal("", messages[start + 1 + StageMessages.Length]);
        // Seven rows remain, the loading message and the six stages, to line up with the seven
        // counts below.
        var requests = RequestsPerMessage().SkipWhile(r => r.message != UserCollectionView.LoadingMessage).Take(1 + StageMessages.Length).ToList();
        // The ids, then metadata, none for the cached images, then one per market stage.
        Assert.Equal(new[] { 1, 1, 0, 1, 1, 1, 1 }, requests.Select(r => r.requests).ToArray());
        Assert.Empty(view.failedStages);
        Assert.NotEmpty(view.canvasList);
        // Without a chosen sort, the list runs from the highest token id to the lowest.
        Assert.Equal(view.objktDataList.Select(r => r._objktId).OrderByDescending(i => i), view.objktDataList.Select(r => r._objktId));
        Assert.All(view.canvasList, c => Assert.Equal(310, (int)c.transform.parent!.gameObject.GetComponent<HenLens.Engine.Ui.GridLayoutGroup>()!.cellSize.Y));
        Assert.StartsWith(view.objktDataList.Count + " objkt", view.summaryText!.text);
        Assert.Contains("editions held", view.summaryText.text);
    }

    /// <summary>
    /// Takes the entry's index in the dropdown, opens it, clicks the entry and runs some frames so
    /// that the new order is in place before the caller reads it.
    /// </summary>
    void PickSort(int entry)
    {
        var sort = _app.Find("SortDropdown").GetComponent<HenLens.Engine.Ui.Dropdown>()!;
        _app.Click(sort.gameObject, 3);
        _app.Click(sort.GetItem(entry)!, 3);
        _app.Player.Run(20);
    }

    static long[] Order(HENBaseView view) => view.objktDataList.Select(r => r._objktId).ToArray();

    /// <summary>
    /// Works out the expected order on a copy, because Sort reorders the list it is given and the
    /// view's own order is what gets compared.
    /// </summary>
    static long[] Sorted(HENBaseView view, HenViewSortingMethod method)
    {
        var copy = view.objktDataList.ToList();
        ObjktSorting.Sort(copy, method, HenViewSortingOrder.DESC);
        return copy.Select(r => r._objktId).ToArray();
    }

    [Fact]
    public void The_chosen_sort_holds_after_a_reload_and_picking_it_again_sorts_again()
    {
        const int CurrentPriceEntry = 2;
        LogIn(_host.World.Collector);
        var view = Open<UserCollectionView>("Collection");
        PickSort(CurrentPriceEntry);
        var byPrice = Sorted(view, HenViewSortingMethod.CurrentPrice);
        // Guards the next check: if both orders were equal for this account, it would pass even
        // with the sort never applied.
        Assert.NotEqual(Sorted(view, HenViewSortingMethod.TokenId), byPrice);
        Assert.Equal(byPrice, Order(view));

        _app.Click(_app.Find("ReloadListButton"), 3);
        // The first load has already counted one, so only a value above 1 shows that the reload
        // has ended.
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 1, maxFrames: 6000, realTimeoutSeconds: 30));
        Assert.Equal(Sorted(view, HenViewSortingMethod.CurrentPrice), Order(view));
        Assert.True(ShowsFirstPage(view), "the cards are not the sorted first page");

        // The cheapest listing becomes the dearest: the same entry, picked again, puts it first.
        var last = view.objktDataList.Last(r => r.generalCurrentPrice >= 0);
        // This changes the view's own record without a load, so its place moves only if picking
        // the already chosen entry really sorts again.
        last.generalCurrentPrice = long.MaxValue;
        PickSort(CurrentPriceEntry);
        Assert.Equal(last._objktId, Order(view)[0]);
        Assert.True(ShowsFirstPage(view), "the cards are not the sorted first page");
    }

    // The page is rebuilt over frames, its metadata read on a worker.
    bool ShowsFirstPage(HENBaseView view) => _app.Player.RunUntil(
        () => view.canvasList.Count > 0 && Order(view).Take(view.canvasList.Count).SequenceEqual(view.canvasList.Select(c => c.tokenId)),
        maxFrames: 3000, realTimeoutSeconds: 20);

    [Fact]
    public void Every_stage_message_is_on_screen_for_at_least_one_frame()
    {
        LogIn(_host.World.Collector);
        var box = _app.Get<MessageCanvas>();
        // Switches directly instead of using the menu helper, so that the loop below sees each
        // frame of the load.
        AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
        var shown = new List<string>();
        var summaries = new List<(string stage, string summary)>();
        UserCollectionView? view = null;
        for (int frame = 0; frame < 20000 && (view == null || view.loadsFinished == 0); frame++)
        {
            _app.Player.Step();
            // The view may not exist in the first frames, so it is looked up again until it is
            // found.
            view ??= SceneManager.FindObjectOfType<UserCollectionView>();
            var text = box.displayText!.text;
            // Only changes are recorded: a message that stays for many frames gives one entry, and
            // one replaced before a frame ended gives none, which the comparison after the loop
            // would catch.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            if (view?.summaryText is { text.Length: > 0 } s && (summaries.Count == 0 || summaries[^1].summary != s.text)) summaries.Add((text, s.text));
        }
        Assert.Equal(StageMessages, shown.Where(StageMessages.Contains).ToArray());
        // Until the holdings are answered the summary claims no figure: it says the market data is on its way.
        int known = summaries.FindIndex(x => x.summary.Contains("editions held"));
        // FindIndex gives -1 when no summary names the holdings and 0 when the first one does;
        // both fail, since at least one summary must come before the figures.
        Assert.True(known > 0, string.Join(" | ", summaries));
        Assert.All(summaries.Take(known), x => Assert.EndsWith(" · " + HENBaseView.MarketLoadingNote, x.summary));
        Assert.All(summaries.Skip(known), x => Assert.Contains("floor value", x.summary));
    }

    // The indexer numbers tokens past the 32-bit range: each id is its own card, with its own metadata, in token id order.
    [Fact]
    public void Ids_past_the_32_bit_range_each_get_their_own_card_in_token_id_order()
    {
        // Cut to 32 bits, long.MaxValue would become -1 and 3,000,000,000 would become
        // -1,294,967,296, which would change the order. The two neighbouring ids show that close
        // values stay apart. Expected order: long.MaxValue, 3,000,000,000, 2,999,999,999,
        // 2,147,483,647.
        long[] ids = { 3_000_000_000, long.MaxValue, int.MaxValue, 2_999_999_999 };
        string artist = _host.World.SmallArtist;
        // Minted first and numbered after: the sandbox numbers a mint after the largest id.
        var minted = ids.Select(id => _host.Mint(artist, title: "Objkt " + id, editions: 1)).ToArray();
        using (var c = _host.OpenDatabase())
            foreach (var (id, mint) in ids.Zip(minted))
            {
                using var cmd = c.CreateCommand();
                // The holder row refers to the token by id, so both tables change together;
                // otherwise the artist would hold a token that no longer exists. This is done
                // before the login, so the app meets only the new ids.
                cmd.CommandText = $"UPDATE hic_et_nunc_token SET id = {id} WHERE id = {mint}; UPDATE hic_et_nunc_token_holder SET token_id = {id} WHERE token_id = {mint}";
                cmd.ExecuteNonQuery();
            }
        LogIn(artist);

        var view = Open<UserCreationView>("Creations");
        // Cards can still be on their way after the load has ended, so the test waits for one per
        // record before it compares them.
        Assert.True(_app.Player.RunUntil(() => view.canvasList.Count == view.objktDataList.Count, maxFrames: 600, realTimeoutSeconds: 10));

        long[] descending = ids.OrderByDescending(i => i).ToArray();
        Assert.Equal(descending, Order(view).Take(ids.Length));
        var cards = view.canvasList.Take(ids.Length).ToList();
        Assert.Equal(descending, cards.Select(c => c.tokenId));
        // Each title was minted with its intended id in it, so a card showing another token's
        // metadata would stand out.
        Assert.Equal(descending.Select(i => "Objkt " + i), cards.Select(c => c.titleText!.text));
        Assert.Empty(view.failedStages);
    }

    [Fact]
    public void A_cards_picture_comes_while_the_market_stages_are_still_asking()
    {
        LogIn(_host.World.Collector);
        Clear();
        // Every indexer answer is slow: the market stages take seconds, the gateway's pictures do not.
        _host.InjectFault("indexer", Fault.Latency(700));
        // Opens the list by hand because Open would wait for the end of the load, and the test
        // needs to look in the middle of it.
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-Collection"), 3);
        var view = _app.Get<UserCollectionView>();

        Assert.True(_app.Player.RunUntil(() => view.canvasList.Any(c => c.objktImage!.previewTexture != null), maxFrames: 100_000, realTimeoutSeconds: 30),
            "no picture came");
        // Zero finished loads proves that the picture arrived while the load was still running;
        // the newest message then tells which market stage it was in.
        Assert.Equal(0, view.loadsFinished);
        Assert.Contains(Messages()[^1], new[] { HENBaseView.MarketDataMessage, HENBaseView.PurchaseMessage, HENBaseView.TradeRecordsMessage, HENBaseView.SellingDataMessage });

        // Lifts the delay so the rest of the load ends quickly, then checks that the early picture
        // did not disturb the order of the stages.
        _host.InjectFault("indexer", new Fault(FaultKind.None));
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 100_000, realTimeoutSeconds: 30));
        Assert.Equal(StageMessages, Messages().SkipWhile(m => m != HENBaseView.MetadataMessage).Take(StageMessages.Length).ToArray());
    }

    [Fact]
    public void A_pages_pictures_download_a_few_at_a_time()
    {
        LogIn(_host.World.Collector);
        // Slow pictures, so downloads overlap and the ones running can be counted from the cards' loading indicators.
        _host.InjectFault("gateway", Fault.Latency(150));
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-Collection"), 3);
        var view = _app.Get<UserCollectionView>();
        int mostLoading = 0;
        // RunUntil calls this repeatedly, and each call also samples how many cards are loading,
        // so mostLoading ends as the highest number seen. A card is settled when it has a picture,
        // is parked or shows that it has no image.
        bool Done()
        {
            int loading = view.canvasList.Count(c => c.objktImage!.loadingImgSet!.activeSelf);
            mostLoading = Math.Max(mostLoading, loading);
            return view.loadsFinished > 0 && view.canvasList.Count > 0 && loading == 0 &&
                   view.canvasList.All(c => c.objktImage!.previewTexture != null || c.objktImage.isParked || c.objktImage.noImageSet!.activeSelf);
        }
        Assert.True(_app.Player.RunUntil(Done, maxFrames: 100_000, realTimeoutSeconds: 60), "the page's pictures did not all come");

        // With no more cards than the limit, the upper bound below would hold even if nothing
        // limited the downloads.
        Assert.True(view.canvasList.Count > HENBaseView.PreviewDownloads, "too few cards to tell");
        // The lower bound of 2 shows that downloads did overlap, so the peak was really measured.
        Assert.InRange(mostLoading, 2, HENBaseView.PreviewDownloads);
    }

    // A dropped connection, and the indexer's error reply (a success status, errors and no data), which is no empty answer.
    public static TheoryData<string> StageFaults => new() { "drop", "graphql error" };

    [Theory]
    [MemberData(nameof(StageFaults))]
    public void A_stage_that_gets_no_answer_says_so_keeps_the_cards_the_later_stages_still_ask_and_reload_retries(string fault)
    {
        LogIn(_host.World.Collector);
        // Opening the collection first puts the metadata of its objkts in the cache, and three of
        // them become the tracked list.
        var collection = Open<UserCollectionView>("Collection");
        var ids = collection.objktDataList.Take(3).Select(r => r._objktId).ToArray();
        foreach (var id in ids) AppRun.Shell.AddObjktIntoTrackedList(id);

        // The metadata is cached now, so the market overview is the tracked list's first indexer request.
        Clear();
        // The count of 1 spends the fault on the first request, so the later stages and the reload
        // get real answers.
        _host.InjectFault("indexer", fault == "drop" ? Fault.Drop(count: 1) : Fault.GraphQlError("query timed out", "postgres-error", count: 1));
        var view = Open<TrackedObjktsView>("Tracked");

        Assert.Equal(new[] { "market overview" }, view.failedStages);
        // After a failure the box stays open on this message, whereas a load without failures ends
        // with the empty text.
        Assert.Equal(HENBaseView.LoadFailedMessage, Messages()[^1]);
        Assert.True(_app.Get<MessageCanvas>().isOpen);
        Assert.Equal(ids.Length, view.canvasList.Count);
        Assert.All(view.canvasList, c => Assert.NotEqual("", c.titleText!.text));
        var requests = RequestsPerMessage();
        // The market overview is counted too: its request was sent once and failed, without a
        // second try inside the same load.
        foreach (var m in new[] { HENBaseView.MarketDataMessage, HENBaseView.PurchaseMessage, HENBaseView.TradeRecordsMessage, HENBaseView.SellingDataMessage })
            Assert.Equal(1, requests.Single(r => r.message == m).requests);
        Assert.True(Log.Contains("List stage 'market overview' got no usable answer"));
        if (fault != "drop") Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.Contains("market overview") && l.text.Contains("query timed out"));
        // A list that sums holdings claims none while a stage it needs is missing.
        view.summaryWithHoldings = true;
        view.UpdateSummary();
        Assert.Equal(ids.Length + " objkts · " + HENBaseView.MarketNotLoadedNote, view.summaryText!.text);

        // The reload runs the stages again on the same view; the failure list empties, the box
        // closes and the holdings take the place of the note.
        _app.Click(_app.Find("ReloadListButton"), 3);
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 1, maxFrames: 6000, realTimeoutSeconds: 30));
        Assert.Empty(view.failedStages);
        Assert.Equal("", Messages()[^1]);
        Assert.Equal(ids.Length, view.canvasList.Count);
        Assert.Contains(" editions held · floor value ", view.summaryText.text);
    }

    [Theory]
    [InlineData("Collection", typeof(UserCollectionView), "collector")]
    [InlineData("Creations", typeof(UserCreationView), "bigArtist")]
    [InlineData("Tracked", typeof(TrackedObjktsView), "collector")]
    [InlineData("Swap alarms", typeof(SwapAlarmObjktsView), "collector")]
    [InlineData("Cached", typeof(CachedObjktsView), "collector")]
    public void Each_list_opens_from_the_lists_menu(string item, Type viewType, string account)
    {
        LogIn(_host.World.Account(account).Address);
        // Gives the alarm list one objkt to show. Nothing is tracked or cached for this run, which
        // is why those two lists are expected to be empty below.
        AppRun.Shell.AddObjktIntoSwapAlarmList(1);
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-" + item), 3);
        // Looked up by the base type, so that the exact type check that follows can tell when the
        // menu opened a different list.
        var view = (HENBaseView)SceneManager.FindObjectOfType<HENBaseView>()!;
        Assert.IsType(viewType, view);
        Assert.False(MainMenuControl.Instance.anyOpen);
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30));
        bool empty = item is "Tracked" or "Cached";
        Assert.Equal(empty, view.canvasList.Count == 0);
        if (empty) Assert.True(_app.Shows(HENBaseView.NoObjktsMessage));
        // Clear was not called in this test, so the messages are read from the initial mark of 0.
        // The cached list must not have reached the market stage.
        if (item == "Cached") Assert.DoesNotContain(HENBaseView.MarketDataMessage, Messages());
    }

    [Fact]
    public void The_command_line_address_is_logged_in_as_if_typed_and_its_view_opens()
    {
        var options = AppOptions.Parse(new[] { "--address", _host.World.Collector, "--view", "collection" }, out int code);
        Assert.Equal(0, code);
        // Both values are static and have to be set before Start, as the test never touches the
        // login form or the menu.
        StartWhereAsked.Address = options!.Address;
        StartWhereAsked.View = options.View;
        _app.Start();
        Assert.True(_app.Player.RunUntil(() => SceneManager.FindObjectOfType<UserCollectionView>() != null, maxFrames: 3000, realTimeoutSeconds: 20));
        Assert.True(AppRun.Shell.isUserLogged);
        Assert.Equal(_host.World.Collector, AppRun.Shell.currentUserData.address);
    }

    [Theory]
    [InlineData("collection", 0)]
    [InlineData("alarms", 0)]
    [InlineData("nowhere", 1)]
    public void The_view_option_takes_the_list_names(string view, int exitCode)
    {
        // An unknown view name gives exit code 1 and no options object; a known one gives 0 and an
        // object.
        var options = AppOptions.Parse(new[] { "--view", view }, out int code);
        Assert.Equal(exitCode, code);
        Assert.Equal(exitCode == 0, options != null);
    }

    public void Dispose() => _app.Dispose();
}
