/*
 * Runs the app against a sandbox host and compares what its views show when the same world is read
 * through the Hicdex and the Teztok dialect. Each test gets its own host and data folder from
 * InitializeAsync, and DisposeAsync removes them. Snapshot starts an app in one dialect and passes
 * it to a helper that logs in, opens the view, waits for its loads and returns what it shows as
 * lines of text. Two more tests cover a change of dialect in Settings and the price of a Teia
 * swap, which only Teztok reports. For that reason works with such a swap are kept out of the page
 * and alert comparisons.
 */
using System.Text.Json;
using HenLens.Config;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;
using HenLens.Testing;
using HenLens.Trades;

namespace HenLens.Tests.Net;

/// <summary>The same account's views read the same over either indexer dialect of the one sample world.</summary>
public sealed class DialectTableTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    SandboxHost _host = null!;
    string _folder = "";

    public async Task InitializeAsync()
    {
        _folder = TestHarness.NewFolder("henlens-dialects-");
        _host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = _folder });
    }

    /// <summary>
    /// The host is stopped before the folder with its data is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        TestHarness.DeleteFolder(_folder);
    }

    /// <summary>
    /// Snapshot switches on these names, and any name without an arm of its own, such as "sales",
    /// is read as the sales view.
    /// </summary>
    public static TheoryData<string> Views => new() { "collection", "objkt page", "trades", "sales", "followed alerts" };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_view_reads_the_same_in_both_dialects(string view)
    {
        var hicdex = Snapshot(view, IndexerDialect.Hicdex);
        var teztok = Snapshot(view, IndexerDialect.Teztok);
        // Two empty snapshots would be equal too, so a minimum of four lines is asked for first.
        // The lines are the failure message.
        Assert.True(hicdex.Count > 3, string.Join("\n", hicdex));
        Assert.Equal(hicdex, teztok);
    }

    /// <summary>
    /// The dialect is given both to the hosts and to the settings, and the static Downloader is
    /// replaced, so the second snapshot does not work with what the first one left there. The
    /// result holds only strings and stays valid after the app is disposed.
    /// </summary>
    List<string> Snapshot(string view, IndexerDialect dialect)
    {
        using var app = new AppRun();
        AppRun.UseHosts(AppLauncher.SandboxHosts(_host.Urls, dialect));
        AppSettings.Current.UseDialect(dialect);
        HenUserData.Downloader = new HenUserDataComposer();
        return view switch
        {
            "collection" => Collection(app),
            "objkt page" => ObjktPages(app),
            "trades" => Records<UserRecentTradesView>(app, _host.World.Collector, MenuCatalog.TradesViewName),
            "followed alerts" => FollowedAlerts(app),
            _ => Records<UserRecentSellView>(app, _host.World.BigArtist, MenuCatalog.SalesViewName),
        };
    }

    /// <summary>
    /// A control that is missing gives "-" and an empty one gives "", so the two do not compare as
    /// equal.
    /// </summary>
    static string T(Text? t) => t?.text ?? "-";

    /// <summary>
    /// Loads the collection with the default sandbox hosts, types the TezTok address into Settings
    /// and picks the matching preset. The list must then come back without another call to
    /// SwitchToView, with the same ids in the same order.
    /// </summary>
    [Fact]
    public void Picking_your_own_TezTok_in_Settings_opens_the_last_list_again_asked_in_TezTok()
    {
        using var app = new AppRun();
        AppRun.UseHosts(AppLauncher.SandboxHosts(_host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
        app.LogIn(_host.World.Collector);
        AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
        app.Player.Run(3);
        var before = app.Get<UserCollectionView>();
        Assert.True(app.Player.RunUntil(() => before.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30), "the list did not load");
        // Copied before the switch, so that a reload cannot change the expected ids.
        var ids = before.objktDataList.Select(r => r._objktId).ToArray();

        AppRun.Shell.SwitchToView(MenuCatalog.SettingsViewName);
        app.Player.Run(3);
        var settings = app.Get<SettingsView>();
        // The click gives the input the focus that TypeText needs. The address has to be in place
        // before the preset is picked, because the pick is what sets off the reload.
        app.Click(settings.indexerHostInput!.gameObject);
        app.Backend.TypeText(_host.Urls.TezTok);
        app.Player.Run(2);
        // Cleared here so that the holdings query looked for below can only come from a request
        // made after this point.
        Log.Clear();
        // The dropdown has one entry ahead of the presets, so the preset at index 2, for example,
        // is value 3.
        settings.indexerPresetDropdown!.value = 1 + Array.FindIndex(IndexerPreset.All, p => p.Label == "Your own TezTok");
        app.Player.Run(3);

        var after = app.Get<UserCollectionView>();
        Assert.True(app.Player.RunUntil(() => after.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30), "the list did not load again");
        Assert.Equal(IndexerDialect.Teztok, AppSettings.Current.Dialect);
        // The query text proves that the list was asked for in the new dialect; equal ids alone
        // could also come from the old one.
        Assert.Contains(Log.Lines, l => l.text.Contains("holdings(where: {holder_address: {_eq: \"" + _host.World.Collector, StringComparison.Ordinal));
        Assert.Empty(after.failedStages);
        Assert.Equal(ids, after.objktDataList.Select(r => r._objktId).ToArray());
    }

    /// <summary>
    /// Takes the expected prices straight from the database and then opens the seller's collection
    /// in each dialect. Logging in as the seller is what makes the swap show up as the user's own
    /// price too.
    /// </summary>
    [Fact]
    public void A_Teia_swap_is_the_cards_price_and_sorts_in_TezTok_and_is_unknown_in_hicdex()
    {
        // a Teia swap, the holder who listed it and the cheapest listing of its work on any market
        (string seller, int id, long price, long lowest) teia;
        using (var c = _host.OpenDatabase())
        using (var cmd = c.CreateCommand())
        {
            // The cast makes the order numeric; as text, 1187 would come before 152. The inner
            // query takes the lowest active price for the same token and contract over all listing
            // types, so it can be below the swap's own price but not above it.
            cmd.CommandText = "SELECT l.seller_address, CAST(l.token_id AS INTEGER), l.price, " +
                "(SELECT min(o.price) FROM listings o WHERE o.token_id = l.token_id AND o.fa2_address = l.fa2_address AND o.status = 'active') " +
                "FROM listings l WHERE l.type = 'TEIA_SWAP' AND l.status = 'active' ORDER BY CAST(l.token_id AS INTEGER) LIMIT 1";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read(), "the world has no Teia swap");
            teia = (r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3));
        }
        foreach (var dialect in new[] { IndexerDialect.Teztok, IndexerDialect.Hicdex })
        {
            using var app = new AppRun();
            AppRun.UseHosts(AppLauncher.SandboxHosts(_host.Urls, dialect));
            AppSettings.Current.UseDialect(dialect);
            HenUserData.Downloader = new HenUserDataComposer();
            app.LogIn(teia.seller);
            AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
            app.Player.Run(3);
            var view = app.Get<UserCollectionView>();
            Assert.True(app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30), "the list did not load");
            var record = view.objktDataList.Single(r => r._objktId == teia.id);
            if (dialect == IndexerDialect.Hicdex)
            {
                // In this dialect -1 marks the swap price as unknown, and the price checks below
                // do not apply.
                Assert.Equal(-1, record.teiaSwapPrice);
                continue;
            }
            Assert.Equal(teia.price, record.teiaSwapPrice);
            // The general price is the cheapest listing on any market, while the two Teia fields
            // hold the price of this swap.
            Assert.Equal(teia.lowest, record.generalCurrentPrice);
            Assert.Equal(teia.price, record.userTeiaSwapPrice);
            // A copy is sorted, so the view's own list keeps its order.
            var sorted = view.objktDataList.ToList();
            ObjktSorting.Sort(sorted, HenViewSortingMethod.CurrentPrice, HenViewSortingOrder.ASC);
            var rank = sorted.FindIndex(r => r._objktId == teia.id);
            // Checks the records ahead of the work: with a lowest price of 5, they may cost 3 or 5
            // but not 6. When the work ranks first there is nothing to check.
            Assert.All(sorted.Take(rank), r => Assert.True(r.generalCurrentPrice <= teia.lowest));
            // the tiny world's collections fit on the first page
            Assert.True(app.Player.RunUntil(() => view.canvasList.Any(c => c.tokenId == teia.id && T(c.currentPrice) == HenLens.Net.HicetnuncHelper.ToDisplayPrice(teia.lowest, true)),
                maxFrames: 3000, realTimeoutSeconds: 20), "the card does not show the Teia price");
        }
    }

    /// <summary>
    /// Returns the summary, the ids in list order and one line per card, so the comparison covers
    /// order as well as content. With these two fixed lines, the minimum of four is reached by two
    /// cards.
    /// </summary>
    List<string> Collection(AppRun app)
    {
        app.LogIn(_host.World.Collector);
        AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
        app.Player.Run(3);
        var view = app.Get<UserCollectionView>();
        Assert.True(app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30), "the list did not load");
        Assert.Empty(view.failedStages);
        // The load can be finished before the cards have their texts, so this waits until there
        // are cards and none has an empty title.
        Assert.True(app.Player.RunUntil(() => view.canvasList.Count > 0 && view.canvasList.All(c => T(c.titleText) != ""), maxFrames: 3000, realTimeoutSeconds: 20));
        var lines = new List<string> { T(view.summaryText), string.Join(",", view.objktDataList.Select(r => r._objktId)) };
        lines.AddRange(view.canvasList.Select(c => string.Join(" | ", c.tokenId, T(c.titleText), T(c.editions), T(c.lastSoldPriceText), T(c.currentPrice),
            T(c.offerPriceText), T(c.userOwnAmountText), T(c.userLastPurchasePrice), T(c.userSellAmount), T(c.userSelling))));
        return lines;
    }

    // The works with the most sales, an open English auction and an open Dutch one; the Parts' dialect knows no Teia market, so none with a Teia swap.
    int[] PageIds()
    {
        using var c = _host.OpenDatabase();
        // A query without a row gives null, which becomes 0 and is dropped by the id > 0 filter
        // below.
        int One(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt32(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        }
        // A kind of work that the world lacks is left out, and a work found by more than one query
        // is opened once. SQLite's 'now' is in UTC, and the times are compared as text.
        return new[]
        {
            One("SELECT CAST(token_id AS INTEGER) FROM events WHERE implements = 'SALE' AND fa2_address = (SELECT fa2_address FROM tokens LIMIT 1) GROUP BY token_id ORDER BY count(*) DESC, token_id LIMIT 1"),
            One("SELECT objkt_id FROM hic_et_nunc_english_auction WHERE status = 'active' AND end_time > strftime('%Y-%m-%dT%H:%M:%S', 'now') ORDER BY objkt_id LIMIT 1"),
            One("SELECT objkt_id FROM hic_et_nunc_dutch_auction WHERE status = 'active' AND end_time > strftime('%Y-%m-%dT%H:%M:%S', 'now') ORDER BY objkt_id LIMIT 1"),
        }.Where(id => id > 0 && !TeiaListed(c, id)).Distinct().ToArray();
    }

    /// <summary>
    /// Counts swaps of any status, so a work whose Teia swap has ended is left out as well. The id
    /// is passed as text, the form in which token ids are compared here.
    /// </summary>
    static bool TeiaListed(Microsoft.Data.Sqlite.SqliteConnection c, int id)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM listings WHERE type = 'TEIA_SWAP' AND token_id = $id";
        cmd.Parameters.AddWithValue("$id", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// The serializer skips public fields by default, and differences in them would then go
    /// unnoticed.
    /// </summary>
    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>
    /// Gives one line of texts for each page, followed by its history records. The three flags at
    /// the end of that line tell which auction block is shown.
    /// </summary>
    List<string> ObjktPages(AppRun app)
    {
        app.LogIn(_host.World.Collector);
        var lines = new List<string>();
        foreach (var id in PageIds())
        {
            AppRun.Shell.OpenObjktSubView(id);
            // The page just opened is on top of the stack.
            var page = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ObjktDataSubView>()!;
            // Waits for the slide to end as well as for the data, so the page is read at rest.
            Assert.True(app.Player.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames: 3000, realTimeoutSeconds: 20), "the page did not load");
            app.Player.Run(2);
            lines.Add(string.Join(" | ", T(page.objkt_id), T(page.objkt_title), T(page.objkt_creattime), T(page.objkt_editions), T(page.objkt_royalties),
                T(page.hicetnunc_current_price), T(page.hicetnunc_lastsold_price), T(page.objktbid_current_price), T(page.objktbid_lastsold_price),
                T(page.objktbid_offer_price), T(page.your_selling_hen_price), T(page.your_selling_objktbid_price), T(page.your_last_purchase_price),
                page.engAuctionSet!.activeSelf, page.dutchAuctionSet!.activeSelf, page.noAuctionSet!.activeSelf));
            // ties in time may come in either order
            lines.AddRange(page.historyRecords.Select(r => JsonSerializer.Serialize(r, Fields)).Order(StringComparer.Ordinal));
            app.Player.Run(2);
        }
        return lines;
    }

    // The followed artists' latest creation and the open offers on every alarmed work without a Teia swap.
    List<string> FollowedAlerts(AppRun app)
    {
        app.LogIn(_host.World.Collector);
        AppRun.Shell.AddArtistIntoFollowList(_host.World.BigArtist);
        AppRun.Shell.AddArtistIntoFollowList(_host.World.SmallArtist);
        using (var c = _host.OpenDatabase())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id FROM hic_et_nunc_token ORDER BY id";
            // TeiaListed runs its own command on this connection while the reader is still open.
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (!TeiaListed(c, r.GetInt32(0))) AppRun.Shell.AddObjktIntoSwapAlarmList(r.GetInt32(0));
        }
        var alerts = HenLens.Following.NotificationSystem.Instance!;
        // A longer step per frame lets both checks come round within the frame limit.
        app.Backend.FrameStep = 0.5;
        Assert.True(app.Player.RunUntil(() => alerts.creationChecksDone > 0 && alerts.swapChecksDone > 0, maxFrames: 20000, realTimeoutSeconds: 60), "the checks did not run");
        var lines = new List<string> { "latest creation " + alerts.lastestId };
        // Sorted, so the order in which offers were seen does not count.
        lines.AddRange(alerts.offersSeen.Order(StringComparer.Ordinal));
        return lines;
    }

    /// <summary>
    /// Serves the trades and the sales view alike: both record lists are added, and an empty one
    /// simply adds no lines. The records are sorted by their JSON text, so only their content is
    /// compared and not their order.
    /// </summary>
    List<string> Records<TView>(AppRun app, string address, string viewName) where TView : RecordListView
    {
        app.LogIn(address);
        AppRun.Shell.SwitchToView(viewName);
        app.Player.Run(3);
        var view = app.Get<TView>();
        Assert.True(app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 20000, realTimeoutSeconds: 60), "the records did not load");
        // A finished load may still have failed, so this is checked apart from loadsFinished.
        Assert.False(view.recordsFailed);
        var lines = new List<string> { T(view.totalsText) };
        lines.AddRange(view.tradeRecords.Select(r => JsonSerializer.Serialize(r, Fields)).Order(StringComparer.Ordinal));
        lines.AddRange(view.sellRecords.Select(r => JsonSerializer.Serialize(r, Fields)).Order(StringComparer.Ordinal));
        return lines;
    }
}
