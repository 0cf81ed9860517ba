/*
 * Resizes the headless window and measures what the layout makes of it, in tracked lists, the
 * login form and the objkt page. OpenTracked fills a list with a known number of cards, Resize
 * changes the window and runs the frames that the layout needs, and Grid reaches the component
 * that holds look and column count. The tests then compare screen or world rectangles, with a
 * pixel or two of tolerance for rounding. Besides the arrangement they check that cards, scroll
 * place and picked look survive a change.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Screens;

/// <summary>What the window's width decides, on the real engine headless: the cards' look and columns, the forms' width, and a resize that reflows what is there.</summary>
[Collection("Engine")]
public sealed class ResponsiveLayoutTests : IDisposable
{
    readonly AppRun _app = new();

    /// <summary>
    /// The new size takes effect while frames run, so rectangles read without them would still be
    /// the old ones.
    /// </summary>
    void Resize(int width, int height)
    {
        _app.Backend.WindowSize = new Vector2(width, height);
        _app.Player.Run(3);
    }

    /// <summary>
    /// Starts the app itself, so a test calls it once and resizes afterwards. Ids run from 1 to
    /// count.
    /// </summary>
    TrackedObjktsView OpenTracked(int count)
    {
        _app.Start();
        // Above the largest count used here, 40, so the whole list fits on one page.
        AppRun.Shell.settings.objktsPerPage = 100;
        for (int id = 1; id <= count; id++) AppRun.Shell.AddObjktIntoTrackedList(id);
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        _app.Player.Run(2);
        var view = _app.Get<TrackedObjktsView>();
        // Both conditions are needed: a load has finished and every tracked id has its card.
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0 && view.canvasList.Count == count, maxFrames: 3000, realTimeoutSeconds: 30));
        return view;
    }

    static CardGridLayout Grid(TrackedObjktsView view) => view.canvasGrouper!.gameObject.GetComponent<CardGridLayout>()!;

    // window → cards' look and columns, whether the bar offers the list, the login card's width in pixels
    [Theory]
    [InlineData(540, 960, CardLook.Row, 1, false, 492, 492)]
    [InlineData(700, 1000, CardLook.Row, 1, false, 600, 700)]
    [InlineData(820, 900, CardLook.Tile, 4, true, 600, 680)]
    [InlineData(1280, 800, CardLook.Tile, 6, true, 600, 680)]
    [InlineData(1920, 1080, CardLook.Tile, 6, true, 600, 680)]
    public void The_window_s_width_decides_the_arrangement(int width, int height, CardLook look, int columns, bool toggleShown, int formMin, int formMax)
    {
        var view = OpenTracked(12);
        // The list is already open at this point, so the test covers a reflow and not just a first
        // layout.
        Resize(width, height);
        var grid = Grid(view);
        Assert.Equal(look, grid.look);
        Assert.Equal(columns, grid.columns);
        Assert.All(view.canvasList, c => Assert.Equal(look, c.arrangement!.look));
        Assert.Equal(toggleShown, _app.Find("CardLookButton").activeInHierarchy);
        // Tiles are square pictures with their caption below.
        if (look == CardLook.Tile)
        {
            var picture = view.canvasList[0].objktImage!.transform.screenRect;
            // Width and height may differ by one pixel and the picture still counts as square.
            Assert.InRange(picture.width - picture.height, -1, 1);
        }

        AppRun.Shell.SwitchToView(HicetnuncDataManager.LoginViewName);
        _app.Player.Run(3);
        // A centred card has equal margins: 492 pixels wide in a window of 540, it starts at 24
        // and ends at 516, which leaves 24 on the right.
        var card = _app.Find("Card").transform.screenRect;
        Assert.InRange(card.width, formMin - 1, formMax + 1);
        // Centred in the window.
        Assert.InRange(MathF.Abs(card.x - (width - card.xMax)), 0, 2);
    }

    [Fact]
    public void A_short_list_of_tiles_starts_at_the_left()
    {
        var view = OpenTracked(3);
        Resize(1280, 800);
        var first = view.canvasList[0].transform.worldRect;
        var content = view.canvasGrouper!.worldRect;
        // The first tile sits one padding in from the content's edge; three tiles centred in a
        // six-column row would start much further right.
        Assert.InRange(first.x - content.x, AppTheme.Padding - 1, AppTheme.Padding + 1);
    }

    [Fact]
    public void The_breakpoints_are_one_table()
    {
        Assert.False(Breakpoints.IsWide(1080));
        // The limit itself counts as wide.
        Assert.True(Breakpoints.IsWide(Breakpoints.WideFrom));
        // Zero columns means that tiles do not fit. Going by these samples, the count starts at 4
        // and reaches 6 as the width grows.
        Assert.Equal(0, Breakpoints.TileColumns(1400, 1400));
        Assert.Equal(4, Breakpoints.TileColumns(1600, 1600));
        Assert.Equal(5, Breakpoints.TileColumns(2400, 2400));
        Assert.Equal(6, Breakpoints.TileColumns(4000, 4000));
        // The second argument is pixels per layout unit. 1080 units at 0.5 are 540 pixels and are
        // used whole; 3000 at 0.4 are 1200 pixels, so the readable width applies, divided by 0.4
        // to turn it back into units.
        Assert.Equal(1080, Breakpoints.FormWidth(1080, 0.5f));
        Assert.Equal(Breakpoints.ReadableWidthPixels / 0.4f, Breakpoints.FormWidth(3000, 0.4f));
    }

    [Fact]
    public void A_resize_reflows_the_same_cards_without_a_request_and_keeps_the_place()
    {
        var view = OpenTracked(40);
        // A copy of the list, so that cards rebuilt or reordered by a resize would differ from it.
        var cards = view.canvasList.ToList();
        var scroll = view.canvasGrouper!.gameObject.parent!.parent!.GetComponent<HenLens.Engine.Ui.ScrollRect>()!;
        // Scrolled down to the 13th card at phone width.
        var target = cards[12];
        // Index 12 is the 13th card. CardTop is in the grid's own units, and the scale turns it
        // into the units in which the scroll moves.
        scroll.MoveContent(new Vector2(0, Grid(view).CardTop(12) * view.canvasGrouper.Frame.frame.scale.Y));
        _app.Player.Run(3);
        // Requests are counted by their log line; an unchanged count after a resize means that
        // nothing was loaded again.
        int requests = Log.Lines.Count(l => l.text == "sending request ...");

        // Goes through six columns, four columns and back to rows, so the place is kept across
        // changes of look in both directions.
        foreach (var (w, h) in new[] { (1280, 800), (820, 900), (540, 960) })
        {
            Resize(w, h);
            Assert.Equal(cards, view.canvasList);
            Assert.All(cards, c => Assert.True(c.IsAlive));
            Assert.Equal(requests, Log.Lines.Count(l => l.text == "sending request ..."));
            // The card that was at the top is still in sight.
            var viewport = scroll.viewport.worldRect;
            var place = target.transform.worldRect;
            // Partly visible is enough: the card's bottom must lie below the viewport's top and
            // its top above the viewport's bottom.
            Assert.True(place.yMax > viewport.yMin && place.yMin < viewport.yMax, $"at {w}x{h} card 13 is out of sight");
        }
    }

    [Fact]
    public void The_list_switch_shows_full_cards_on_a_wide_window_and_is_remembered()
    {
        var view = OpenTracked(8);
        Resize(1280, 800);
        Assert.Equal(CardLook.Tile, Grid(view).look);
        _app.Click(_app.Find("CardLookButton"), 3);
        // The window is still wide, so rows here come from the button and not from the width.
        Assert.Equal(CardLook.Row, Grid(view).look);
        Assert.All(view.canvasList, c => Assert.Equal(CardLook.Row, c.arrangement!.look));
        Assert.True(CardLookChoice.ReadAsList());

        // Another list opens in the look picked.
        AppRun.Shell.SwitchToView(MenuCatalog.CachedViewName);
        _app.Player.Run(3);
        // This view was not open when the button was clicked, so it must have taken the look from
        // the remembered choice.
        var cached = _app.Get<CachedObjktsView>();
        Assert.Equal(CardLook.Row, cached.canvasGrouper!.gameObject.GetComponent<CardGridLayout>()!.look);
    }

    // window → media beside the tabs, on the page as it is open, both ways
    [Fact]
    public void The_objkt_page_puts_its_media_beside_its_tabs_on_a_wide_window()
    {
        _app.Start();
        AppRun.Shell.OpenObjktSubView(1);
        var page = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<HenLens.Detail.ObjktDataSubView>()!;
        // Rectangles are measured once the page has stopped sliding in, since they move until
        // then.
        Assert.True(_app.Player.RunUntil(() => !page.isSliding, maxFrames: 3000, realTimeoutSeconds: 20));
        var media = page.objkt_image!.previewCanvas!;
        var tabs = page.gameObject.Find("TabHeaders")!.transform;
        // Ends at the size it began with, which checks the way back from two columns to one.
        foreach (var (w, h, two) in new[] { (540, 960, false), (1280, 800, true), (820, 900, true), (540, 960, false) })
        {
            Resize(w, h);
            var m = media.screenRect;
            var t = tabs.screenRect;
            if (two)
            {
                Assert.True(m.xMax <= t.x + 1, $"at {w}x{h} the media {m} is not left of the tabs {t}");
                // At the full height under the header, the row of controls below it.
                Assert.True(m.height > h * 0.6f, $"at {w}x{h} the media is {m.height} px high");
                // Tabs and media start at the same height, within two pixels.
                Assert.InRange(t.y, m.y - 2, m.y + 2);
            }
            else
            {
                // Y grows downwards, so tabs under the media start at or past its lower edge.
                Assert.True(t.y >= m.yMax - 1, $"at {w}x{h} the tabs {t} are not under the media {m}");
                Assert.InRange(m.width, w - 2, w + 2);
            }
        }
    }

    public void Dispose() => _app.Dispose();
}
