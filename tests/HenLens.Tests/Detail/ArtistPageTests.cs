/*
 * Tests the artist page as a whole: its slide in and out, its four tabs, their records, paging,
 * failures and stacking. A test logs in as the sample collector, opens a page through
 * SubViewNavigator and finds it on top of the shell's subViewStack. WaitForTab then steps frames
 * until the slide is over and the task in tabLoad has ended; it has to be called again after each
 * change of tab or option. Expected ids are asked from the same sandbox through HicetnuncFetchAPI
 * and compared with what the page lists. Tests of the slide or of a pending load use
 * SubViewNavigatorOpen, which does not wait.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;
using HenLens.Trades;

namespace HenLens.Tests.Detail;

/// <summary>The artist page in the real main scene against the tiny sample world, opened the way a user opens it.</summary>
[Collection("Engine")]
public sealed class ArtistPageTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    // Started on the test's own thread, whose awaits the player's context then resumes.
    void LogIn() => _app.LogIn(_app.Host.World.Collector);

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Returns once the slide has ended and the first tab has loaded, so tests that need either in
    /// progress cannot use it.
    /// </summary>
    ArtistCreationsSubView Open(string address)
    {
        SubViewNavigatorOpen(address);
        var page = TopPage();
        WaitForTab(page);
        return page;
    }

    static void SubViewNavigatorOpen(string address) => HenLens.Controls.SubViewNavigator.OpenArtist(address);

    /// <summary>
    /// Looks at the top of the stack without removing it, and throws if that sub-view is not an
    /// artist page.
    /// </summary>
    static ArtistCreationsSubView TopPage() =>
        AppRun.Shell.subViewStack.Peek().GetComponent<ArtistCreationsSubView>() ?? throw new InvalidOperationException("the top sub-view is no artist page");

    /// <summary>
    /// Watches whichever task tabLoad holds at the moment, so the switch must have replaced it
    /// before this is called. A failed load is completed too, so the tests check the records or the
    /// message themselves. The three extra frames let the new rows be laid out.
    /// </summary>
    void WaitForTab(ArtistCreationsSubView page)
    {
        Assert.True(_app.Player.RunUntil(() => !page.isSliding && page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30), "the tab did not load");
        _app.Player.Run(3);
    }

    /// <summary>
    /// The order matters: tests compare isPicked by position, and the captions array in the tab
    /// test follows the same order.
    /// </summary>
    static ArtistSubviewTabButton[] Headers(ArtistCreationsSubView p) => new[] { p.creationButton!, p.collectionButton!, p.tradesButton!, p.soldsButton! };

    /// <summary>
    /// Steps the player until the query's task ends, since its awaits may need frames. Result then
    /// returns without blocking, or throws if the query failed.
    /// </summary>
    static JsonValue Ask(Func<HicetnuncFetchAPI, Task<JsonValue>> query, AppRun app)
    {
        var task = query(HicetnuncFetchAPI.Instance);
        Assert.True(app.Player.RunUntil(() => task.IsCompleted, maxFrames: 3000, realTimeoutSeconds: 20));
        return task.Result;
    }

    /// <summary>
    /// Walks depth first, with each child ahead of its own descendants; the starting object is left
    /// out and inactive ones are included.
    /// </summary>
    static IEnumerable<GameObject> Descendants(GameObject go) => go.Children.SelectMany(c => Descendants(c).Prepend(c));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    public void Every_tab_has_its_summary_beside_its_controls_in_one_row_that_nothing_overlaps(int width, int height)
    {
        LogIn();
        // The size is set before the page opens, so the page is built for that window and not
        // resized into it.
        _app.Backend.WindowSize = new System.Numerics.Vector2(width, height);
        _app.Player.Run(3);
        var page = Open(_app.Host.World.BigArtist);
        // Holds the top edge found on the first tab, which the rows of the later tabs are measured
        // against.
        float? rowTop = null;
        foreach (var (tab, summaryName, controls) in new[]
        {
            ("creations", "Summary", new[] { "ExportButton", "ReloadListButton", "SortDropdown", "SortOrderButton" }),
            ("trades", "Totals", new[] { "ExportButton", "ReloadRecordsButton", "TradeOptionSet" }),
            ("solds", "Totals", new[] { "ExportButton", "ReloadRecordsButton", "SoldOptionSet" }),
        })
        {
            page.ButtonClickSwitchTab(tab);
            _app.Player.Run(2);
            WaitForTab(page);
            // The card tab keeps its controls in one set and the two record tabs share the other,
            // so the search below starts in the right one.
            var set = tab == "creations" ? page.paginationSet! : page.recordsSet!;
            // Names such as ExportButton and Totals occur more than once on the page. Single
            // throws unless just one object in the set is visible under the name, so a control
            // left over from another tab fails here.
            GameObject Shown(string name) => Descendants(set).Single(g => g.name == name && g.activeInHierarchy);
            var summary = Shown(summaryName).transform.screenRect;
            var parts = controls.Select(c => (c, Shown(c).transform.screenRect)).Prepend((summaryName, summary)).ToList();
            // Compares each pair once: five parts on the creations tab make ten pairs, four parts
            // on the others make six.
            for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
                Assert.False(parts[a].Item2.Overlaps(parts[b].Item2), $"{tab}: {parts[a].Item1} overlaps {parts[b].Item1}");
            // The controls keep their size; only the summary gives way.
            Assert.All(controls, c => Assert.Equal(Shown(c).GetComponent<LayoutElement>()!.preferredWidth, Shown(c).transform.rect.width, 1));
            // The same row on every tab: the summary's band starts where the controls' does.
            Assert.All(parts, x => Assert.Equal(summary.y, x.Item2.y, 1));
            rowTop ??= summary.y;
            Assert.Equal(rowTop.Value, summary.y, 1);
            var text = Shown(summaryName).GetComponent<Text>()!;
            Assert.NotEqual("", text.text);
            Assert.InRange(text.DrawnLines.Count, 1, 2);
            // Two lines of room for the totals of a full load in the app's font, narrow too; wide, one line shows them whole.
            if (tab != "creations") Assert.True(Shown(summaryName).transform.rect.width >= ArtistSubViewTemplate.TotalsMinWidth, tab + " totals are squeezed");
            // The drawn lines joined by spaces equal the text only if no word was dropped; the
            // narrow window is not held to that.
            if (width >= 1200) Assert.Equal(text.text, string.Join(" ", text.DrawnLines));
        }
    }

    [Fact]
    public void The_page_slides_in_along_its_curve_on_the_creations_tab_with_the_cards_of_the_artist()
    {
        LogIn();
        SubViewNavigatorOpen(_app.Host.World.BigArtist);
        var page = TopPage();
        // The first position is read before the test steps any frame, so xs[0] belongs to the step
        // made while the page was built.
        var xs = new List<float> { page.expandCanvas!.anchoredPosition.X };
        // The limit of 200 ends the loop if the slide never does; the count check below then
        // fails.
        while (page.isSliding && xs.Count < 200)
        {
            _app.Player.Step();
            xs.Add(page.expandCanvas.anchoredPosition.X);
        }
        // The first step ran when the page was built, one frame's worth into the slide.
        float dt = (float)_app.Backend.FrameStep;
        // The offset is 1080 times what the curve has left to go. Entry i was drawn after i + 1
        // steps, so xs[0] is checked at one frame's time, not at zero.
        for (int i = 0; i < 5; i++)
            Assert.Equal(1080 * (1 - page.expandCurve.Evaluate((i + 1) * dt / page.expandTime)), xs[i], 1);
        // Sorting from high to low must change nothing: the page never moves back to the right on
        // its way in.
        Assert.Equal(xs.OrderByDescending(x => x), xs);
        Assert.Equal(0, xs[^1]);
        // A slide of 0.6 seconds at 60 frames a second is 36 positions; 34 to 38 are accepted.
        Assert.InRange(xs.Count, 0.6 * 60 - 2, 0.6 * 60 + 2);

        WaitForTab(page);
        Assert.Equal(ArtistSubviewTabType.creations, page.currentTab);
        Assert.Equal(new[] { true, false, false, false }, Headers(page).Select(h => h.isPicked));
        Assert.True(page.paginationSet!.activeInHierarchy);
        Assert.False(page.tradeOptionSet!.activeInHierarchy);
        Assert.False(page.soldOptionSet!.activeInHierarchy);
        Assert.Equal(_app.Host.World.BigArtist, page._artistProfile!.address);

        // Asks the indexer directly for the expected ids. Both sides are sorted before they are
        // compared, because the list has an order of its own.
        var answer = Ask(api => api.GetObjktIdsByArtistIds(new[] { _app.Host.World.BigArtist }), _app);
        var ids = answer["data"]["hic_et_nunc_token"].Select(t => t["id"].AsLong).ToHashSet();
        var list = page.cardList!;
        Assert.NotEmpty(ids);
        Assert.Equal(ids.OrderBy(i => i), list.objktDataList.Select(r => r._objktId).OrderBy(i => i));
        // The list knows all ids but builds cards only for one page, or for fewer when the artist
        // has fewer.
        Assert.Equal(Math.Min(ids.Count, AppRun.Shell.settings.objktsPerPage), list.canvasList.Count);
        Assert.True(_app.Shows(list.canvasList[0].titleText?.text ?? ""));
        Assert.Contains(ArtistCreationsSubView.CreationsLoadingMessage, AppRun.MessagesShown());
    }

    [Fact]
    public void Each_tab_loads_its_own_records_and_shows_only_its_own_controls()
    {
        LogIn();
        var page = Open(_app.Host.World.BigArtist);
        string[] captions = { "CreationsTab", "CollectionTab", "TradesTab", "SalesTab" };

        // Starts at trades because the page already stands on creations, which therefore comes
        // last. The order also makes each kind of list follow another, so the checks on empty rows
        // show that a switch clears what the previous tab built.
        foreach (var (caption, tab) in new[] { (2, ArtistSubviewTabType.trades), (3, ArtistSubviewTabType.solds), (1, ArtistSubviewTabType.collection), (0, ArtistSubviewTabType.creations) })
        {
            _app.Click(page.gameObject.Find(captions[caption])!, 3);
            WaitForTab(page);
            Assert.Equal(tab, page.currentTab);
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == caption), Headers(page).Select(h => h.isPicked));
            bool cards = tab is ArtistSubviewTabType.creations or ArtistSubviewTabType.collection;
            // The card tabs share the pagination set and the record tabs share the records set;
            // the option set differs between trades and solds.
            Assert.Equal((cards, !cards, tab == ArtistSubviewTabType.trades, tab == ArtistSubviewTabType.solds),
                (page.paginationSet!.activeInHierarchy, page.recordsSet!.activeInHierarchy, page.tradeOptionSet!.activeInHierarchy, page.soldOptionSet!.activeInHierarchy));
            var records = page.recordList!;
            switch (tab)
            {
                case ArtistSubviewTabType.trades:
                    Assert.NotEmpty(records.tradeRecords);
                    Assert.Equal(records.tradeRecords.Count, records.tradeRows.Count);
                    // The scrolled area has to be as high as its rows together, or the last rows
                    // could not be reached.
                    Assert.Equal(records.tradeRecords.Count * ArtistCreationsSubView.TradeRowHeight, records.canvasGrouper!.sizeDelta.Y);
                    // targetTradeUser is the other party of a trade, so the page's own address
                    // must not appear there.
                    Assert.All(records.tradeRecords, r => Assert.NotEqual(_app.Host.World.BigArtist, r.targetTradeUser));
                    // The card list of the previous tab is dropped, not merely hidden, when a
                    // record tab opens.
                    Assert.Null(page.cardList);
                    break;
                case ArtistSubviewTabType.solds:
                    Assert.NotEmpty(records.sellRecords);
                    Assert.Empty(records.tradeRows);
                    Assert.Equal(records.sellRecords.Count, records.sellRows.Count);
                    Assert.Equal(records.sellRecords.Count * ArtistCreationsSubView.SellRowHeight, records.canvasGrouper!.sizeDelta.Y);
                    break;
                case ArtistSubviewTabType.collection:
                    Assert.Empty(records.sellRows);
                    // The expected ids go through the same CollectionIds the main collection view
                    // offers, applied to a separate answer.
                    var answer = Ask(api => api.GetUserCollection(_app.Host.World.BigArtist), _app);
                    var ids = HenLens.Lists.UserCollectionView.CollectionIds(answer);
                    Assert.Equal(ids.OrderBy(i => i), page.cardList!.objktDataList.Select(r => r._objktId).OrderBy(i => i));
                    break;
                case ArtistSubviewTabType.creations:
                    Assert.NotEmpty(page.cardList!.canvasList);
                    // One active child means that the card list of the earlier tab is gone from
                    // the set and only the new one shows.
                    Assert.Single(page.paginationSet.Children, c => c.activeSelf);
                    break;
            }
        }

        // The picked header ignores a click: nothing reloads.
        var list = page.cardList!;
        // The same list object afterwards shows that the click on the picked header did not
        // rebuild the tab.
        _app.Click(page.creationButton!.gameObject, 3);
        Assert.Same(list, page.cardList);
    }

    [Fact]
    public void A_kind_picked_on_trades_is_forgotten_by_a_tab_switch_and_a_kind_of_the_hidden_tab_does_nothing()
    {
        LogIn();
        var page = Open(_app.Host.World.Collector);
        page.ButtonClickSwitchTab("trades");
        WaitForTab(page);
        // The number of records with no kind picked. The collector needs both kinds of trades,
        // otherwise the filtered count below would not be smaller.
        int both = page.recordList!.tradeRecords.Count;

        // Setting the value acts as a pick and starts a new load; option 1 leaves only the records
        // that are not sells.
        page.tradeOptionDropdown!.value = 1;
        WaitForTab(page);
        Assert.All(page.recordList.tradeRecords, r => Assert.False(r.isSell));
        Assert.True(page.recordList.tradeRecords.Count < both);

        page.ButtonClickSwitchTab("creations");
        WaitForTab(page);
        page.ButtonClickSwitchTab("trades");
        WaitForTab(page);
        // Leaving the tab resets the pick, so the dropdown and the records must both be back to
        // the unfiltered state.
        Assert.Equal(0, page.tradeOptionDropdown.value);
        Assert.Equal(both, page.recordList.tradeRecords.Count);

        page.ButtonClickSwitchTab("solds");
        WaitForTab(page);
        // The task is kept to compare by identity: a reload would put another one in tabLoad.
        // Neither a trade option picked while solds is shown nor an unknown tab name may start
        // one.
        var load = page.tabLoad;
        page.OnPickTradeTypeDropdown(1);
        page.ButtonClickSwitchTab("nonsense");
        Assert.Same(load, page.tabLoad);
        Assert.Equal(ArtistSubviewTabType.solds, page.currentTab);
    }

    [Fact]
    public void An_address_without_trades_says_no_record_found_for_a_second()
    {
        LogIn();
        var page = Open(_app.Host.World.UnknownAddress);
        Assert.Empty(page.cardList!.canvasList);
        page.ButtonClickSwitchTab("trades");
        Assert.True(_app.Player.RunUntil(() => page.tabLoad is { IsCompleted: true }, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(2);
        var box = _app.Get<MessageCanvas>();
        Assert.Equal((RecordListView.NoRecordMessage, true), (box.displayText!.text, box.isOpen));
        Assert.Empty(page.recordList!.tradeRows);
        // At 60 frames a second these are two seconds, well past the one second the message stays.
        _app.Player.Run(120);
        Assert.False(box.isOpen);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("esc")]
    public void Back_slides_the_page_out_and_closes_it_once_leaving_the_view_below(string how)
    {
        LogIn();
        AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
        _app.Player.Run(5);
        var below = AppRun.Shell.lastCreatedView!;
        var page = Open(_app.Host.World.BigArtist);
        Assert.Single(AppRun.Shell.subViewStack);

        if (how == "button") _app.Click(page.gameObject.Find("BackButton")!, 1);
        else
        {
            _app.Backend.PressKey(Key.Escape);
            _app.Player.Run(1);
        }
        // Some ten frames into a slide of about 36, the page must be under way but not out, and
        // must already refuse input.
        _app.Player.Run(10);
        Assert.False(page.canTrigger);
        Assert.InRange(page.expandCanvas!.anchoredPosition.X, 1, 1079);
        // A second back during the slide must not close anything more; the view below still being
        // alive at the end shows that.
        page.BackButton();
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 0, maxFrames: 120, realTimeoutSeconds: 20));
        // The page leaves the stack before it is destroyed, so its position can still be read
        // here; it is gone after the next frames.
        Assert.Equal(1080, page.expandCanvas.anchoredPosition.X);
        _app.Player.Run(3);
        Assert.False(page.IsAlive);
        Assert.True(below.IsAlive && below.activeInHierarchy);
        Assert.Same(below, AppRun.Shell.lastCreatedView);
    }

    [Fact]
    public void The_other_party_of_a_trade_row_and_a_cards_creator_link_open_artist_pages_on_top_of_each_other()
    {
        LogIn();
        AppRun.Shell.SwitchToView(MenuCatalog.TradesViewName);
        var trades = _app.Get<UserRecentTradesView>();
        Assert.True(_app.Player.RunUntil(() => trades.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30));
        _app.Player.Run(5);
        // Rows and records run in parallel, so the index of the record also picks the row to
        // click.
        int i = trades.tradeRecords.ToList().FindIndex(r => r.targetTradeUser == _app.Host.World.BigArtist);
        Assert.True(i >= 0, "the collector should have traded with bigArtist");
        _app.Click(trades.tradeRows[i].tradeUserButton!.gameObject, 3);
        var page = TopPage();
        Assert.Equal(_app.Host.World.BigArtist, page.artistAddress);
        WaitForTab(page);

        // The creator of this card is the artist whose page is open. The link still opens a second
        // page for the same address instead of reusing the first.
        _app.Click(page.cardList!.canvasList[0].gameObject.Find("CreatorLink")!, 3);
        Assert.Equal(2, AppRun.Shell.subViewStack.Count);
        var second = TopPage();
        Assert.Equal(_app.Host.World.BigArtist, second.artistAddress);
        WaitForTab(second);

        second.ButtonClickSwitchTab("trades");
        WaitForTab(second);
        // Read before the click, because TopPage returns the new page afterwards.
        var next = second.recordList!.tradeRecords[0].targetTradeUser;
        _app.Click(second.recordList.tradeRows[0].tradeUserButton!.gameObject, 3);
        Assert.Equal(3, AppRun.Shell.subViewStack.Count);
        Assert.Equal(next, TopPage().artistAddress);
    }

    [Fact]
    public void The_card_tabs_page_and_sort_with_the_page_controls_below_them()
    {
        LogIn();
        // Set before the page opens, since the first load already builds its cards by this number.
        AppRun.Shell.settings.objktsPerPage = 2;
        var page = Open(_app.Host.World.BigArtist);
        var list = page.cardList!;
        int count = list.objktDataList.Count;
        Assert.True(count > 4, "bigArtist should have more than two pages of creations");
        var pagination = list.pagination!;
        Assert.Equal(HenLens.Lists.PaginationMode.Buttons, pagination.mode);
        // Adding one before halving rounds up: five objkts at two a page need three pages, and six
        // need three as well.
        Assert.Equal((count + 1) / 2, pagination.totalPage);
        Assert.Equal(list.objktDataList.Take(2).Select(r => r._objktId), list.canvasList.Select(c => c.tokenId));

        // Pages count from zero, so the button at index 1 leads to the second page, which holds
        // the third and fourth objkt.
        _app.Click(pagination.numberButtons[1].gameObject, 3);
        Assert.Equal(1, pagination.currentPage);
        WaitForCards(list, list.objktDataList.Skip(2).Take(2).Select(r => r._objktId));

        // Smaller token ids first: back to the first page, in the new order.
        _app.Click(page.gameObject.Find("SortOrderButton")!, 3);
        Assert.Equal(0, pagination.currentPage);
        var ids = list.objktDataList.Select(r => r._objktId).ToList();
        Assert.Equal(ids.OrderBy(i => i), ids);
        WaitForCards(list, ids.Take(2));
    }

    // A page's cards are built a slice a frame from metadata read on a worker.
    void WaitForCards(HenLens.Lists.HENBaseView list, IEnumerable<long> expected)
    {
        var want = expected.ToList();
        _app.Player.RunUntil(() => list.canvasList.Select(c => c.tokenId).SequenceEqual(want), maxFrames: 600, realTimeoutSeconds: 10);
        Assert.Equal(want, list.canvasList.Select(c => c.tokenId));
    }

    [Fact]
    public void Ids_that_do_not_come_are_told_in_plain_words_and_reload_asks_again()
    {
        LogIn();
        // Once seen, the profile is cached: the ids are the page's first indexer request.
        var seen = Open(_app.Host.World.BigArtist);
        // The write of the saved list runs apart from the tab load. It has to end before the file
        // is deleted, or it could put the file back.
        var saving = seen.cardList!.SavedListWritten;
        Assert.True(_app.Player.RunUntil(() => saving.IsCompleted, maxFrames: 600, realTimeoutSeconds: 10));
        seen.BackButton();
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 0, maxFrames: 120, realTimeoutSeconds: 20));
        // Without the list that load saved: a list with one shows it instead (OfflineListTests).
        File.Delete(HicetnuncCacher.Instance.SavedListPath(_app.Host.World.BigArtist, "creations"));
        // Only one request is dropped, so the first load of ids fails and the later reload gets
        // through.
        _app.Host.InjectFault("indexer", Fault.Drop(count: 1));
        var page = Open(_app.Host.World.BigArtist);
        var box = _app.Get<MessageCanvas>();
        Assert.Equal(ArtistCreationsSubView.CreationsFailedMessage, box.displayText!.text);
        Assert.True(box.isOpen);
        var list = page.cardList!;
        Assert.Empty(list.canvasList);

        // The failed load has been counted already, so the wait must look for a higher number.
        int finished = list.loadsFinished;
        _app.Click(page.gameObject.Find("ReloadListButton")!, 3);
        Assert.True(_app.Player.RunUntil(() => list.loadsFinished > finished, maxFrames: 6000, realTimeoutSeconds: 30));
        Assert.NotEmpty(list.canvasList);
        Assert.NotEqual(ArtistCreationsSubView.CreationsFailedMessage, box.displayText.text);
    }

    [Fact]
    public void Closing_the_page_while_a_tab_loads_closes_its_message()
    {
        LogIn();
        // The delay keeps the ids from arriving while the page is closed, so the loading message
        // is still open when back is pressed.
        _app.Host.InjectFault("indexer", Fault.Latency(3000));
        SubViewNavigatorOpen(_app.Host.World.BigArtist);
        var page = TopPage();
        _app.Player.Run(5);
        var box = _app.Get<MessageCanvas>();
        Assert.Equal(ArtistCreationsSubView.CreationsLoadingMessage, box.displayText!.text);
        page.BackButton();
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 0, maxFrames: 120, realTimeoutSeconds: 20));
        // Gives the message time to close after the page has gone, with no finished load to
        // replace it.
        _app.Player.Run(60);
        Assert.False(box.isOpen);
    }
    [Fact]
    public void A_tab_header_shows_hover_then_its_picked_or_unpicked_colours_and_only_an_unpicked_one_takes_a_click()
    {
        LogIn();
        var page = Open(_app.Host.World.BigArtist);
        var (picked, other) = (page.creationButton!, page.collectionButton!);
        // A point on the profile, off both headers, where the pointer can rest without hovering
        // over either.
        var away = page._artistProfile!.gameObject.transform.screenRect.center;
        (Color text, Color bg) Look(ArtistSubviewTabButton t) => (t.buttonText!.color, t.bgImg!.color);

        Assert.Equal((picked.activeTextColor, picked.bgActiveColor), Look(picked));
        Assert.Equal((other.inactiveTextColor, other.bgInactiveColor), Look(other));
        // Hover is tried on a picked and an unpicked header, because each has to return to its own
        // colours when the pointer leaves.
        foreach (var tab in new[] { picked, other })
        {
            _app.Backend.MovePointer(tab.transform.screenRect.center);
            _app.Player.Run(2);
            Assert.True(tab.isHover);
            Assert.Equal(tab.hoverTextColor, tab.buttonText!.color);
            _app.Backend.MovePointer(away);
            _app.Player.Run(2);
            Assert.False(tab.isHover);
        }
        Assert.Equal((picked.activeTextColor, picked.bgActiveColor), Look(picked));
        Assert.Equal((other.inactiveTextColor, other.bgInactiveColor), Look(other));

        int clicks = 0;
        picked.onclickEvent.AddListener(() => clicks++);
        other.onclickEvent.AddListener(() => clicks++);
        // The picked header swallows the click before its event is raised, so the counter stays at
        // zero; the unpicked one raises it once and changes the tab.
        _app.Click(picked.gameObject, 4);
        Assert.Equal(0, clicks);
        _app.Click(other.gameObject, 4);
        Assert.Equal((ArtistSubviewTabType.collection, 1), (page.currentTab, clicks));
        Assert.Equal(ArtistSubviewTabType.collection, page.currentTab);
        Assert.Equal((other.activeTextColor, other.bgActiveColor), (other.buttonText!.color, other.bgImg!.color));
    }
}
