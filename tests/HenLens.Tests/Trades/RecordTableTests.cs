/*
 * Checks how the record lists change between a table on a 1280 wide window and plain rows on a 540
 * wide one. Tests log in against a sandbox host shared by the class, open a list, set the window
 * size and let a few frames run before reading the layout. Sorting is judged by where rows stand
 * on screen after a click on a header cell. The second class repeats the check on the artist page,
 * where one list and one header serve two tabs with different columns.
 */
using System.Numerics;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Tests.Net;
using HenLens.Tests.Screens;
using HenLens.Trades;

namespace HenLens.Tests.Trades;

/// <summary>Trades and sales as a table of sortable columns on a wide window, rows as before at phone width.</summary>
[Collection("Engine")]
public sealed class RecordTableTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>, IDisposable
{
    readonly AppRun _app = new();

    public void Dispose() => _app.Dispose();

    T Open<T>(string viewName) where T : RecordListView
    {
        AppRun.UseHosts(AppLauncher.SandboxHosts(sandbox.Host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
        _app.LogIn(sandbox.Host.World.Collector);
        AppRun.Shell.SwitchToView(viewName);
        _app.Player.Run(3);
        var view = _app.Get<T>();
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0 && !view.isLoading, maxFrames: 20000, realTimeoutSeconds: 60), "the records did not load");
        return view;
    }

    /// <summary>
    /// The new size takes effect only as frames run, so positions and active states are read after
    /// these three.
    /// </summary>
    void Resize(int width, int height)
    {
        _app.Backend.WindowSize = new Vector2(width, height);
        _app.Player.Run(3);
    }

    /// <summary>
    /// Lists the visible rows from top to bottom. World y grows upwards, so the row with the
    /// largest yMax comes first. The order of the children is not used, since what counts is where
    /// the layout puts them.
    /// </summary>
    static List<RecordRow> RowsInOrder(RecordListView view) =>
        view.canvasGrouper!.gameObject.Children.Where(c => c.activeSelf).Select(c => c.GetComponent<RecordRow>()!)
            .OrderByDescending(r => r.transform.worldRect.yMax).ToList();

    [Fact]
    public void A_header_click_sorts_the_trades_by_its_column_and_a_second_reverses()
    {
        var view = Open<UserRecentTradesView>(MenuCatalog.TradesViewName);
        // With one or two rows a wrong sort could pass by chance.
        Assert.True(view.tradeRows.Count > 2, "too few trades to sort");
        var header = _app.Find("RecordTableHeader");
        // The header object exists at the starting width too and is only inactive, so the same
        // reference serves for the whole test.
        Assert.False(header.activeInHierarchy);

        Resize(1280, 800);
        Assert.True(header.activeInHierarchy);
        var table = view.canvasGrouper!.gameObject.GetComponent<RecordTable>()!;
        Assert.True(table.isTable);

        // case: column, key of a row, first click ascending
        foreach (var (column, key, ascendingFirst) in new (string, Func<RecordRow, long>, bool)[]
        {
            (RecordTableColumn.Price, r => ((UserTradeCanvas)r).record!.price, false),
            (RecordTableColumn.Objkt, r => r.objktId, true),
            (RecordTableColumn.Date, r => ((UserTradeCanvas)r).record!.recordTime.Ticks, false),
        })
        {
            // The first click on a column uses that column's own starting direction: highest price
            // and latest date first, but lowest objkt number first. That holds although the column
            // before it was left reversed by its second click.
            _app.Click(header.Find("Header-" + column)!, 3);
            var keys = RowsInOrder(view).Select(key).ToList();
            // Only the keys are compared, so rows with equal prices may stand in either order.
            Assert.Equal(ascendingFirst ? keys.Order() : keys.OrderDescending(), keys);
            Assert.True(_app.Shows(column + (ascendingFirst ? RecordTable.Ascending : RecordTable.Descending)));
            _app.Click(header.Find("Header-" + column)!, 3);
            keys = RowsInOrder(view).Select(key).ToList();
            Assert.Equal(ascendingFirst ? keys.OrderDescending() : keys.Order(), keys);
        }

        // Each part of a row under its column; a row is as wide as the table.
        var first = (UserTradeCanvas)RowsInOrder(view)[0];
        var price = header.Find("Header-" + RecordTableColumn.Price)!.transform.worldRect;
        var amount = first.tradeAmountText!.transform.worldRect;
        // One unit of slack on each side allows for rounding in the layout. A price column from
        // 900 to 1000 accepts an amount anywhere from 899 to 1001.
        Assert.True(amount.xMin >= price.xMin - 1 && amount.xMax <= price.xMax + 1, "the amount is not under Price");
        var date = header.Find("Header-" + RecordTableColumn.Date)!.transform.worldRect;
        Assert.True(first.tradeTimeText!.transform.worldRect.xMax <= date.xMax + 1, "the time is not under Date");

        // Back at phone width: no header, the rows where the template puts them.
        Resize(540, 960);
        Assert.False(header.activeInHierarchy);
        // The row found in the table is checked again here, so going back to phone width has to
        // restore that row's template width and not just that of newly built ones.
        Assert.InRange(first.transform.worldRect.width, RecordRowTemplates.Width - 1, RecordRowTemplates.Width + 1);
        Assert.All(view.tradeRows, r => Assert.False(r.GetComponent<RecordRowArrangement>()!.inTable));
    }

    [Fact]
    public void The_sales_table_sorts_by_price()
    {
        var view = Open<UserRecentSellView>(MenuCatalog.SalesViewName);
        Resize(1280, 800);
        var header = _app.Find("RecordTableHeader");
        // The Side column belongs to trades; a sale row names both seller and buyer instead.
        Assert.Null(header.Find("Header-" + RecordTableColumn.Side));
        // Price starts descending here as well, so one click must put the highest price on top.
        _app.Click(header.Find("Header-" + RecordTableColumn.Price)!, 3);
        var prices = RowsInOrder(view).Select(r => ((UserSellCanvas)r).record!.price).ToList();
        Assert.Equal(prices.OrderDescending(), prices);
    }
}

/// <summary>The artist page's Trades and Sales tabs as the same tables on a wide window; their phone rows unchanged.</summary>
[Collection("Engine")]
public sealed class ArtistRecordTableTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>, IDisposable
{
    readonly AppRun _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Trades_then_sales_on_the_artist_page_are_tables_with_their_own_columns_when_wide()
    {
        AppRun.UseHosts(AppLauncher.SandboxHosts(sandbox.Host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
        _app.LogIn(sandbox.Host.World.Collector);
        // The window is wide before the page opens, so the list has to come up as a table without
        // a resize to trigger it.
        _app.Backend.WindowSize = new Vector2(1280, 800);
        AppRun.Shell.OpenArtistSubView(sandbox.Host.World.Collector);
        _app.Player.Run(3);
        var page = _app.Get<HenLens.Detail.ArtistCreationsSubView>();
        // Both tabs reuse this list and header. The references are taken once, and the loop proves
        // that they get new columns when the tab changes.
        var list = page.recordList!;
        var header = _app.Find("RecordTableHeader");

        // case: tab, a column only it has, the column it lacks
        foreach (var (tab, has, lacks) in new[]
        {
            ("trades", RecordTableColumn.Side, RecordTableColumn.SellerToBuyer),
            ("solds", RecordTableColumn.SellerToBuyer, RecordTableColumn.Side),
        })
        {
            // The counter runs on across tabs, so each pass waits for it to go past its value
            // before the switch. Waiting for more than zero would let the second tab pass on the
            // first tab's load.
            int before = list.loadsFinished;
            page.ButtonClickSwitchTab(tab);
            Assert.True(_app.Player.RunUntil(() => list.loadsFinished > before && !list.isLoading, maxFrames: 20000, realTimeoutSeconds: 60), tab + " did not load");
            _app.Player.Run(3);
            Assert.True(header.activeInHierarchy, tab + ": no table header");
            Assert.NotNull(header.Find("Header-" + has));
            Assert.Null(header.Find("Header-" + lacks));
            // Inactive children are skipped, as they are not part of what the tab shows.
            var rows = list.canvasGrouper!.gameObject.Children.Where(c => c.activeSelf).ToList();
            Assert.NotEmpty(rows);
            Assert.All(rows, r => Assert.True(r.GetComponent<RecordRowArrangement>()!.inTable));
            _app.Click(header.Find("Header-" + RecordTableColumn.Price)!, 3);
            Assert.True(_app.Shows(RecordTableColumn.Price + RecordTable.Descending));
        }

        // Phone width: the rows as the template builds them, no header.
        _app.Backend.WindowSize = new Vector2(540, 960);
        _app.Player.Run(3);
        Assert.False(header.activeInHierarchy);
        // The list still holds the sales rows from the last pass, which must return to the
        // template width, give or take one unit.
        Assert.All(list.canvasGrouper!.gameObject.Children.Where(c => c.activeSelf),
            r => Assert.InRange(r.transform.worldRect.width, RecordRowTemplates.Width - 1, RecordRowTemplates.Width + 1));
    }
}
