/*
 * Checks what a list shows when its requests fail after one good load. Each test loads a list from
 * the sandbox, keeps the card texts from Figures, injects a fault into the host and loads again.
 * AssertShowsSaved then expects the same texts marked as saved, and Retry clears the fault and
 * expects the live state back. The first load has to be in the cache before the fault comes, which
 * WaitForLoad ensures by waiting for SavedListWritten.
 */
using HenLens.Detail;
using HenLens.Following;
using HenLens.Engine;
using HenLens.Lists;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Lists;

/// <summary>The lists after one good load, with the sample world's services refusing every request: what the cache holds.</summary>
public sealed class OfflineListTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    /// <summary>
    /// xUnit awaits this before each test and DisposeAsync after it, ahead of Dispose, so the
    /// sandbox is stopped before the app is disposed.
    /// </summary>
    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    T Open<T>(string item, int loads = 1) where T : HENBaseView
    {
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-" + item), 3);
        var view = _app.Get<T>();
        WaitForLoad(view, loads);
        return view;
    }

    /// <summary>
    /// The number is the total of loads the view must have finished, not how many more to wait for;
    /// 0 is met at once.
    /// </summary>
    void WaitForLoad(HENBaseView view, int loads)
    {
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished >= loads, maxFrames: 6000, realTimeoutSeconds: 30), "the list did not finish loading");
        Assert.True(_app.Player.RunUntil(() => view.SavedListWritten.IsCompleted, maxFrames: 600, realTimeoutSeconds: 10));
        _app.Player.Run(3);
    }

    /// <summary>What each card of the page says of its market, by token id.</summary>
    static Dictionary<long, string> Figures(HENBaseView view) => view.canvasList.ToDictionary(c => c.tokenId,
        c => string.Join(" | ", c.editions!.text, c.currentPrice!.text, c.lastSoldPriceText!.text, c.userOwnAmountText!.text,
            c.ownedSet!.activeSelf, c.sellingSet!.activeSelf));

    static bool Marked(ObjktCanvas c) => c.savedMark!.gameObject.activeInHierarchy;

    void AssertShowsSaved(HENBaseView view, Dictionary<long, string> live, string idsFailedMessage)
    {
        // The keys come out in the order in which the cards were read, so this compares the order
        // of the cards too.
        Assert.Equal(live.Keys, view.canvasList.Select(c => c.tokenId));
        Assert.Equal(live, Figures(view));
        Assert.All(view.canvasList, c => Assert.True(Marked(c), "card " + c.tokenId + " is not marked as saved"));
        Assert.True(view.offlineNotice!.isShown);
        Assert.NotNull(view.shownSavedAt);
        Assert.Equal(OfflineNotice.LineText(view.shownSavedAt!.Value), view.offlineNotice.lineText!.text);
        Assert.StartsWith("Offline: saved ", view.offlineNotice.lineText.text);
        Assert.True(_app.Shows(view.offlineNotice.lineText.text));
        Assert.True(_app.Shows(OfflineNotice.RetryLabel));
        Assert.False(_app.Shows(idsFailedMessage));
        // The line takes room of its own above the cards: it covers nothing of the view.
        var bar = view.offlineNotice.bar!;
        _app.Player.Run(2);
        // The bar's siblings are checked after two frames of layout. Those switched off take no
        // room, and the Background is left out.
        foreach (var other in bar.parent!.Children.Where(c => c != bar && c.activeSelf && c.name != "Background"))
            Assert.False(Overlaps(bar.transform.worldRect, other.transform.worldRect), "the offline line overlaps " + other.name);
    }

    /// <summary>
    /// Rectangles overlap when they cross on both axes by more than half a unit. The margin lets
    /// neighbours touch or differ by rounding: with one ending at 100, a neighbour that starts at
    /// 99.6 passes and one at 99.4 does not.
    /// </summary>
    static bool Overlaps(HenLens.Engine.Rect a, HenLens.Engine.Rect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    void Retry(HENBaseView view, Dictionary<long, string> live)
    {
        // The fault must be gone before the click, or the new load would fail as well.
        _app.Host.ClearFaults();
        // Read before the click, so that loads already finished cannot satisfy the wait.
        int before = view.loadsFinished;
        _app.Click(_app.Find("RetryButton"), 3);
        WaitForLoad(view, before + 1);
        Assert.False(view.offlineNotice!.isShown);
        Assert.Null(view.shownSavedAt);
        Assert.Empty(view.failedStages);
        Assert.Equal(live, Figures(view));
        Assert.All(view.canvasList, c => Assert.False(Marked(c)));
    }

    [Theory]
    [InlineData("Collection", "collector")]
    [InlineData("Creations", "bigArtist")]
    public void A_list_whose_ids_do_not_come_shows_its_last_load_marked_as_saved_and_Retry_brings_it_back_live(string item, string account)
    {
        string address = _app.Host.World.Account(account).Address;
        _app.LogIn(address);
        HENBaseView live = item == "Collection" ? Open<UserCollectionView>(item) : Open<UserCreationView>(item);
        Assert.Empty(live.failedStages);
        Assert.False(live.offlineNotice!.isShown);
        var figures = Figures(live);
        Assert.NotEmpty(figures);
        // At least one card must have figures that do not start with this text, so that the later
        // comparison has real market data to compare.
        Assert.Contains(figures.Values, f => !f.StartsWith("Editions: X/0", StringComparison.Ordinal));
        string summary = live.summaryText!.text;

        // The next run of the app, with every service refusing.
        _app.Stop();
        // Set while the app is stopped, so the new run meets refusing services from its first
        // request on, the login included.
        _app.Host.InjectFault("*", Fault.Drop());
        // The saved address logs in again from its cached profile.
        _app.Start();
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 20));
        Assert.Equal(address, AppRun.Shell.currentUserData.address);
        // Cleared after the login, so that the single failure counted below belongs to the list's
        // load.
        Log.Clear();
        HENBaseView offline = item == "Collection" ? Open<UserCollectionView>(item) : Open<UserCreationView>(item);
        string failed = item == "Collection" ? UserCollectionView.IdsFailedMessage : UserCreationView.IdsFailedMessage;

        AssertShowsSaved(offline, figures, failed);
        Assert.Equal(summary, offline.summaryText!.text);
        Assert.Empty(offline.failedStages);
        Assert.False(_app.Get<MessageCanvas>().isOpen);
        // The ids' request failed; the market stages, which would fail too, are not asked.
        Assert.Equal(1, Log.Lines.Count(l => l.text.Contains("could not be loaded")));
        Assert.DoesNotContain(Log.Lines, l => l.text.StartsWith("List stage", StringComparison.Ordinal));

        Retry(offline, figures);
    }

    [Fact]
    public void An_artist_page_tab_shows_its_saved_cards_when_its_ids_do_not_come()
    {
        _app.LogIn(_app.Host.World.Collector);
        HenLens.Controls.SubViewNavigator.OpenArtist(_app.Host.World.BigArtist);
        var page = AppRun.Shell.subViewStack.Peek().GetComponent<ArtistCreationsSubView>()!;
        Assert.True(_app.Player.RunUntil(() => !page.isSliding && page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30));
        WaitForLoad(page.cardList!, 1);
        var figures = Figures(page.cardList!);
        Assert.NotEmpty(figures);

        _app.Host.InjectFault("*", Fault.Drop());
        // Leaving the tab and coming back makes the creations load again, now with the services
        // refusing.
        page.ButtonClickSwitchTab("collection");
        _app.Player.Run(2);
        page.ButtonClickSwitchTab("creations");
        _app.Player.Run(2);
        Assert.True(_app.Player.RunUntil(() => page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30));
        WaitForLoad(page.cardList!, 1);

        AssertShowsSaved(page.cardList!, figures, ArtistCreationsSubView.CreationsFailedMessage);
        Retry(page.cardList!, figures);
    }

    /// <summary>
    /// The tracked ids are held by the shell and do not depend on the indexer, so here the load
    /// goes on to the market stages and these fail. The saved figures thus appear by another way
    /// than above, and failedStages names the stages where the other tests find it empty.
    /// </summary>
    [Fact]
    public void A_saved_list_whose_market_stages_fail_shows_the_saved_figures_of_its_cards()
    {
        _app.LogIn(_app.Host.World.Collector);
        var collection = Open<UserCollectionView>("Collection");
        // Take may give fewer than four ids, so the later check compares with the array's length.
        // The collection has to be loaded by now, as its records supply the ids.
        var ids = collection.objktDataList.Take(4).Select(r => r._objktId).ToArray();
        foreach (var id in ids) AppRun.Shell.AddObjktIntoTrackedList(id);
        var tracked = Open<TrackedObjktsView>("Tracked");
        var figures = Figures(tracked);
        Assert.Equal(ids.Length, figures.Count);
        Assert.All(tracked.canvasList, c => Assert.False(Marked(c)));

        _app.Host.InjectFault("indexer", Fault.Drop());
        var offline = Open<TrackedObjktsView>("Tracked");

        Assert.Equal(new[] { "market overview", "purchase records", "last sales", "user selling data" }, offline.failedStages);
        AssertShowsSaved(offline, figures, HENBaseView.NoObjktsMessage);
        Retry(offline, figures);
    }

    [Theory]
    [InlineData("Search artist")]
    [InlineData("Recent creations")]
    public void The_artist_search_and_the_recent_creations_show_their_saved_list_when_their_ids_do_not_come(string item)
    {
        _app.LogIn(_app.Host.World.Collector);
        string artist = _app.Host.World.BigArtist;
        AppRun.Shell.AddArtistIntoFollowList(artist);
        // A new work by the followed artist gives the recent creations something to list.
        _app.Host.Mint(artist, "Fresh");
        HENBaseView Load()
        {
            if (item == "Recent creations") return Open<FollowedArtistRecentCreationView>(item);
            // The search view is opened without waiting for a load, because its load comes from
            // the search call below; the wait follows that call.
            var search = Open<SearchArtistCreationView>(item, loads: 0);
            search.userAddressInput!.text = artist;
            search.SearchArtistCreation();
            WaitForLoad(search, 1);
            return search;
        }
        var figures = Figures(Load());
        Assert.NotEmpty(figures);

        _app.Host.InjectFault("*", Fault.Drop());
        var offline = Load();

        AssertShowsSaved(offline, figures, item == "Recent creations" ? FollowedArtistRecentCreationView.IdsFailedMessage : SearchArtistCreationView.IdsFailedMessage);
        Retry(offline, figures);
    }
}
