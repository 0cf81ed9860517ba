/*
 * Takes numbered pictures of the detail screens in a real window, with assertions only on loads
 * finishing in time. One test walks through everything in order: it logs in, fills a temporary
 * board with artist cards, replaces it with a board of tabs, countdowns and history rows, then
 * opens artist pages through the shell. Work that loads in the background is waited for with
 * RunUntil, and fixed runs of frames then let the picture settle or catch a slide midway. Each
 * stage is cleared away before the next begins, because all of them share one shell and window.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Testing;
using HenLens.Tests.Screens;
using HenLens.Theme;
using Xunit.Abstractions;

namespace HenLens.Tests.Detail;

/// <summary>
/// Pictures of the detail pieces in a real window against the tiny sample world: artist cards, history rows and
/// countdowns, the artist page on each tab. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection("Engine")]
[Trait("Category", "ScreenshotTour")]
public sealed class DetailScreenshotTour(ITestOutputHelper output)
{
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_the_detail_pieces()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start();
        var player = tour.Player;
        var shell = HicetnuncDataManager.Instance;
        tour.LogIn(tour.Host.World.Collector);
        player.Run(20);

        // Cards of several kinds of profile, one of them followed.
        var board = Board(shell.mainViewRoot!);
        // Following comes before the cards are built, so the second card is filled with the follow
        // already in place.
        shell.AddArtistIntoFollowList(tour.Host.World.SmallArtist);
        var cards = new[] { tour.Host.World.BigArtist, tour.Host.World.SmallArtist, tour.Host.World.Account("profile_NFCA").Address, tour.Host.World.UnknownAddress }
            .Select(a =>
            {
                var card = ArtistCardTemplate.Build(board).GetComponent<ArtistCanvas>()!;
                // The fill is not awaited here; the wait below watches fillsFinished on every card
                // instead, including the one for the unknown address.
                card.SetUserData(a).Forget("tour card");
                return card;
            }).ToList();
        Assert.True(player.RunUntil(() => cards.All(c => c.fillsFinished > 0), maxFrames: 3000, realTimeoutSeconds: 30));
        player.Run(30);
        tour.Shot("detail-1-artist-cards");
        // Board returns the inner column, so its parent panel has to go; destroying the column
        // alone would leave the panel's background over later pictures.
        HenLens.Engine.Object.Destroy(board.transform.parent!.gameObject);
        player.Run(2);

        // History rows of several kinds, the count line after 199, and two running countdowns above them.
        board = Board(shell.mainViewRoot!);
        var tabs = UiBuild.Object(board, "Tabs").Prefer(-1, 96);
        UiBuild.Row(tabs, spacing: 8);
        var tabButtons = new[] { "Info", "Market", "History", "Archive" }.Select(n => ObjktSubviewTabTemplate.Build(tabs, n + "Tab", n, () => { })).ToList();
        // All tabs are switched off first, so that History is the one tab drawn as picked.
        foreach (var t in tabButtons) t.TabOff();
        tabButtons[2].TabOn();
        // The half seconds keep the first text steady, since the label drops fractions: 26 * 3600
        // + 3 * 60 + 4.5 starts as 26:03:04 and 7 * 60 + 12.5 as 0:07:12.
        foreach (var (caption, seconds) in new[] { ("English auction ends in", 26 * 3600 + 3 * 60 + 4.5), ("Dutch auction ends in", 7 * 60 + 12.5) })
        {
            var block = UiBuild.Object(board, "AuctionSet").Prefer(-1, 60);
            UiBuild.Row(block, spacing: 16);
            UiBuild.Text(block, "Caption", caption, AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleLeft).gameObject.Prefer(420, 60);
            var time = UiBuild.Text(block, "Time", "", AppTheme.BodySize, AppTheme.Highlight, TextAnchor.MiddleLeft);
            time.gameObject.Prefer(300, 60);
            var label = block.AddComponent<AuctionCountdownLabel>();
            label.timeText = time;
            label.StartCounting(DateTime.Now.AddSeconds(seconds));
        }
        var grouper = new GameObject("HistoryGrouper", board);
        grouper.Prefer(-1, 1300);
        var history = grouper.AddComponent<TradeHistoryCanvas>();
        // The rows get a host of their own because the history sets its grouper's height as rows
        // are added, while the outer object keeps the 1300 it asks of the column.
        var rowsHost = new GameObject("Rows", grouper);
        rowsHost.transform.TopBand(0, 0);
        history.grouper = rowsHost.transform;
        string[] parties = { tour.Host.World.Collector, tour.Host.World.BigArtist, tour.Host.World.SmallArtist, tour.Host.World.UnknownAddress };
        var kinds = new[] { TradeType.ObjktDutchAuction, TradeType.HicetnuncSwap, TradeType.ObjktAsk, TradeType.ObjktBid, TradeType.ObjktEnglishAuction };
        // Twelve records, each seven hours older than the last, cycle through four parties and
        // five kinds. The offset of one in the party index keeps the two sides different: row 3
        // pairs parties[0] with parties[3].
        var start = DateTime.Now.AddDays(-3);
        for (int i = 0; i < 12; i++)
            history.AddRecordObject(new ObjktTradeRecord(start.AddHours(-7 * i).ToString("yyyy-MM-ddTHH:mm:ss"),
                parties[(i + 1) % 4], parties[i % 4], kinds[i % kinds.Length], 2_500_000L * (i % 5 + 1) + 130_000L * i));
        // Raising the count by hand takes the next record past the row limit, so the count line
        // appears after twelve rows without hundreds being built.
        history.recordCount = 340;
        history.AddRecordObject(new ObjktTradeRecord(start.ToString("o"), parties[0], parties[1], TradeType.HicetnuncSwap, 1));
        player.Run(90);
        tour.Shot("detail-2-history-rows-and-countdowns");
        player.Run(60);
        tour.Shot("detail-3-countdowns-one-second-later");
        HenLens.Engine.Object.Destroy(board.transform.parent!.gameObject);
        player.Run(2);

        // The artist page on each tab, opened as a tap on an address opens it; halfway through the slide first.
        shell.OpenArtistSubView(tour.Host.World.BigArtist);
        var page = shell.subViewStack.Peek().GetComponent<ArtistCreationsSubView>()!;
        player.Run(8);
        tour.Shot("detail-4-artist-page-sliding-in");
        // Numbers 1 to 4 are taken, so the four tabs become pictures 5 to 8 and the fixed names go
        // on from 9.
        int n = 5;
        foreach (var tab in new[] { "creations", "collection", "trades", "solds" })
        {
            page.ButtonClickSwitchTab(tab);
            // The first pass also has to wait out the opening slide; a tabLoad that is still null
            // counts as not finished.
            Assert.True(player.RunUntil(() => !page.isSliding && page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60));
            player.Run(120);
            tour.Shot("detail-" + n++ + "-artist-page-" + tab);
        }
        // The loop ended on solds, so the trades tab must be picked and loaded again before its
        // dropdown is changed.
        page.ButtonClickSwitchTab("trades");
        Assert.True(player.RunUntil(() => page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60));
        page.tradeOptionDropdown!.value = 2;
        Assert.True(player.RunUntil(() => page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60));
        player.Run(120);
        tour.Shot("detail-9-artist-page-trades-sold-only");
        // Fifteen frames catch the page on its way out; the sixty after the picture let it leave
        // before another page is opened and read from the top of the stack.
        page.BackButton();
        player.Run(15);
        tour.Shot("detail-10-artist-page-sliding-out");
        player.Run(60);

        // An address the indexers know nothing of: its card says so, no cards, and trades say "No record found.".
        shell.OpenArtistSubView(tour.Host.World.UnknownAddress);
        var empty = shell.subViewStack.Peek().GetComponent<ArtistCreationsSubView>()!;
        Assert.True(player.RunUntil(() => !empty.isSliding && empty.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60));
        player.Run(30);
        tour.Shot("detail-11-unknown-address-creations");
        empty.ButtonClickSwitchTab("trades");
        Assert.True(player.RunUntil(() => empty.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60));
        player.Run(20);
        tour.Shot("detail-12-unknown-address-trades");
    }

    // A plain page under the views' root that stacks what the tour puts in it.
    static GameObject Board(GameObject root)
    {
        var page = UiBuild.Panel(root, "TourBoard", AppTheme.Background);
        var column = UiBuild.Object(page.gameObject, "Column");
        column.transform.Stretch(24, 24, 24, 24);
        UiBuild.Column(column, spacing: 14);
        return column;
    }
}
