/*
 * Checks history rows, the auction countdown label and the tab headers by running a headless
 * player frame by frame and reading texts, sizes and positions back. Each test gets its own world,
 * shell and root object from the constructor, and Dispose ends that world. The artist page is
 * replaced by a recording component that writes opened addresses into a list the test can read.
 * Small helpers build a history, a record or a label in a known state, and time passes only as the
 * tests run frames.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Detail;

/// <summary>History rows, the auction countdown and the objkt page's tab headers on the headless engine with virtual time.</summary>
public sealed class HistoryRowTests : IDisposable
{
    static readonly string Seller = TestAddresses.Tz1("history-seller");
    static readonly string Buyer = TestAddresses.Tz1("history-buyer");

    readonly TestWorld _world = new();
    readonly HeadlessBackend _backend;
    readonly GameObject _root;
    readonly List<string> _opened = new();

    public HistoryRowTests()
    {
        // The tests need the headless type itself for its clicks, pointer moves and recorded
        // texts.
        _backend = (HeadlessBackend)_world.Player.Backend;
        DetailViewNames.RegisterTemplates();
        // The artist page is registered before the shell starts. Its replacement loads nothing and
        // adds to the shared _opened list, so a test can tell which address was opened and how
        // often.
        ViewTemplates.Register(HicetnuncDataManager.ArtistSubViewName, parent =>
        {
            var view = new GameObject("ArtistPage", parent);
            view.AddComponent<RecordingArtistPage>().Opened = _opened;
            return view;
        });
        _world.StartShell();
        new GameObject("Colors").AddComponent<UIColors>();
        _root = UiBuild.Object(null, "Page");
    }

    public void Dispose() => _world.Dispose();

    sealed class RecordingArtistPage : Component, IArtistSubView
    {
        public List<string> Opened = new();
        public void LoadArtistSubview(string address) => Opened.Add(address);
    }

    /// <summary>
    /// Here the component's own object is also the grouper, so its children are just the rows and
    /// the count line. It starts with no height, which makes the final sizeDelta the sum of what
    /// was placed.
    /// </summary>
    TradeHistoryCanvas NewHistory()
    {
        var grouper = new GameObject("Grouper", _root);
        grouper.transform.TopBand(0, 0);
        var history = grouper.AddComponent<TradeHistoryCanvas>();
        history.grouper = grouper.transform;
        return history;
    }

    /// <summary>
    /// A higher index gives an older and dearer record: Record(3) is at 09:57:00 with a price of
    /// 1_530_000, shown in ꜩ after division by a million.
    /// </summary>
    static ObjktTradeRecord Record(int i, TradeType type = TradeType.HicetnuncSwap) =>
        new(new DateTime(2026, 12, 1, 10, 0, 0).AddMinutes(-i).ToString("yyyy-MM-ddTHH:mm:ss"), Seller, Buyer, type, 1_500_000 + i * 10_000);

    /// <summary>
    /// The cases sit on both sides of the limit: 199 records need no line, 200 give the singular "1
    /// more record", and 250 leave 250 - 199 = 51 in the plural.
    /// </summary>
    [Theory]
    [InlineData(199, 199, null)]
    [InlineData(200, 199, "... and 1 more record")]
    [InlineData(250, 199, "... and 51 more records")]
    public void Rows_stop_at_199_and_one_count_line_counts_the_records_not_shown(int records, int rows, string? countLine)
    {
        var history = NewHistory();
        GameObject? firstLine = null;
        for (int i = 0; i < records; i++)
        {
            history.AddRecordObject(Record(i));
            // Index 199 is the 200th record, the first without a row, so the count line exists
            // from here on. Keeping its object lets the test prove that later records change its
            // text instead of adding lines.
            if (i == 199) firstLine = history.recordMessageText!.gameObject;
        }
        var children = history.grouper!.gameObject.Children;
        Assert.Equal(rows, children.Count(c => c.GetComponent<TradeRecordObject>() != null));
        Assert.Equal(countLine, history.recordMessageText?.text);
        if (countLine != null) Assert.Same(firstLine, history.recordMessageText!.gameObject);
        // With 250 records this is 199 + 1 = 200 children. The grouper is then 200 record heights
        // tall, and the last child sits 199 heights below the top, as y falls downwards from zero.
        int placed = rows + (countLine != null ? 1 : 0);
        Assert.Equal(placed, children.Count);
        Assert.Equal(placed * TradeHistoryCanvas.RECORD_HEIGHT, history.grouper.sizeDelta.Y);
        Assert.Equal(-(placed - 1) * TradeHistoryCanvas.RECORD_HEIGHT, children[^1].transform.anchoredPosition.Y);
    }

    [Fact]
    public void A_row_shows_the_trade_and_a_tap_on_a_party_opens_its_page()
    {
        // Only the buyer has saved metadata, so one row covers both outcomes: an alias for the
        // buyer and the shortened address for the seller. It is saved before the rows are made.
        _world.Cacher.SaveUserMetadata(new HenUserData { address = Buyer, alias = "Bob", hasMetadata = true });
        var history = NewHistory();
        var types = new[] { TradeType.ObjktDutchAuction, TradeType.HicetnuncSwap, TradeType.ObjktBid };
        for (int i = 0; i < types.Length; i++) history.AddRecordObject(Record(i, types[i]));
        _world.Player.Run(3);

        var rows = history.grouper!.gameObject.Children.Select(c => c.GetComponent<TradeRecordObject>()!).ToList();
        Assert.Equal(types.Select(HicetnuncHelper.tradeTypeToString), rows.Select(r => r.tradeTypeText!.text));
        var first = rows[0];
        Assert.Equal(Record(0).recordTime.ToString("yyyy-MM-dd HH:mm:ss"), first.tradeTimeText!.text);
        Assert.Equal(HicetnuncHelper.ToAddressDisplayFormat(Seller), first.sellerButton!.uiText!.text);
        Assert.Equal("Bob", first.buyerButton!.uiText!.text);
        Assert.Equal("1.5 ꜩ", first.priceText!.text);
        // The recorder holds what was drawn, so this shows the alias reached the screen and not
        // just the text component.
        Assert.Contains("Bob", _backend.Recorder.Texts);

        _backend.Click(rows[1].sellerButton!.gameObject);
        _world.Player.Run(4);
        Assert.Equal(new[] { Seller }, _opened);
    }

    /// <summary>
    /// Days are folded into the hours, so 2 days and 1 hour read 49. Hours are not padded, minutes
    /// and seconds take two digits, and in a negative span each part carries its own minus sign.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "26:03:04")]
    [InlineData(2, 1, 10, 5, "49:10:05")]
    [InlineData(0, 0, 1, 30, "0:01:30")]
    [InlineData(0, -1, -5, -3, "-1:-05:-03")]
    [InlineData(0, 0, 0, 0, "0:00:00")]
    public void The_time_left_reads_whole_hours_then_minutes_and_seconds(int days, int hours, int minutes, int seconds, string text)
    {
        Assert.Equal(text, AuctionCountdownLabel.TimeLeftText(new TimeSpan(days, hours, minutes, seconds)));
    }

    /// <summary>
    /// The block is hidden before the label is added, so with shown false the label has not been
    /// active when the test calls StartCounting.
    /// </summary>
    AuctionCountdownLabel NewLabel(bool shown)
    {
        var block = new GameObject("AuctionSet", _root);
        block.SetActive(shown);
        var text = UiBuild.Text(block, "Time", "--:--:--", 40, Color.white);
        var label = block.AddComponent<AuctionCountdownLabel>();
        label.timeText = text;
        return label;
    }

    /// <summary>
    /// The player advances sixty frames per virtual second, so 1.05 seconds is 63 frames.
    /// </summary>
    void RunSeconds(double seconds) => _world.Player.Run((int)Math.Round(seconds * 60));

    [Fact]
    public void A_running_auction_counts_down_each_second_to_zero_and_stops()
    {
        var label = NewLabel(shown: true);
        _world.Player.Run(2);
        Assert.False(label.isCounting);          // shown before it had an end time: nothing to count
        // The extra half second absorbs the real time between reading the clock here and in the
        // label. From 90.5, a run of 1.05 leaves 89.45, read as 0:01:29, and three more leave
        // 86.45, read as 0:01:26.
        label.StartCounting(DateTime.Now.AddSeconds(90.5));
        Assert.Equal("0:01:30", label.timeText!.text);
        RunSeconds(1.05);
        Assert.Equal("0:01:29", label.timeText.text);
        RunSeconds(3);
        Assert.Equal("0:01:26", label.timeText.text);
        // This runs well past the end, so a count that did not stop at zero would show a negative
        // time.
        RunSeconds(100);
        Assert.Equal("0:00:00", label.timeText.text);
        Assert.False(label.isCounting);
    }

    [Fact]
    public void A_hidden_label_counts_once_shown_and_a_past_end_reads_negative_without_counting()
    {
        var label = NewLabel(shown: false);
        // StartCounting writes the text at once even while hidden, but the three seconds run
        // before showing are not taken off. After 2.05 shown seconds, 5.5 has become 3.45, hence
        // 49:10:03.
        label.StartCounting(DateTime.Now.AddHours(49).AddMinutes(10).AddSeconds(5.5));
        Assert.Equal("49:10:05", label.timeText!.text);
        RunSeconds(3);
        Assert.Equal("49:10:05", label.timeText.text);
        label.gameObject.SetActive(true);
        RunSeconds(2.05);
        Assert.Equal("49:10:03", label.timeText.text);
        label.gameObject.SetActive(false);
        RunSeconds(2);
        Assert.Equal("49:10:03", label.timeText.text);

        var past = NewLabel(shown: true);
        // The end lies 1:05:03.5 in the past; dropping the fraction towards zero gives -1:-05:-03,
        // and the half second again covers the delay between clock readings.
        past.StartCounting(DateTime.Now - new TimeSpan(1, 5, 3) - TimeSpan.FromMilliseconds(500));
        Assert.Equal("-1:-05:-03", past.timeText!.text);
        RunSeconds(2);
        Assert.Equal("-1:-05:-03", past.timeText.text);
        Assert.False(past.isCounting);
    }

    [Fact]
    public void A_tab_header_underlines_the_picked_tab_keeps_it_on_pointer_exit_and_ignores_clicks_on_it()
    {
        var row = UiBuild.Object(_root, "Tabs");
        row.transform.TopBand(300, 96);
        UiBuild.Row(row);
        int infoClicks = 0, marketClicks = 0;
        var info = ObjktSubviewTabTemplate.Build(row, "InfoTab", "Info", () => infoClicks++);
        var market = ObjktSubviewTabTemplate.Build(row, "MarketTab", "Market", () => marketClicks++);
        _world.Player.Run(2);
        info.TabOn();
        market.TabOff();
        // The underline's height tells its state: 3 when drawn, 0 when not.
        float Line(ObjktSubviewTabButton t) => t.underLine!.transform.sizeDelta.Y;
        Assert.Equal((3f, 0f), (Line(info), Line(market)));

        // Hovering underlines a tab that is not picked and recolours its text; moving on to the
        // other tab undoes both.
        _backend.MovePointer(market.transform.screenRect.center);
        _world.Player.Run(2);
        Assert.Equal((true, market.hoverTextColor, 3f), (market.isHover, market.buttonText!.color, Line(market)));
        _backend.MovePointer(info.transform.screenRect.center);
        _world.Player.Run(2);
        Assert.Equal((market.normalTextColor, 0f), (market.buttonText.color, Line(market)));
        // This point is off both tabs, so the pointer leaves Info, which loses its hover colour
        // but keeps the line because it is picked.
        _backend.MovePointer(new System.Numerics.Vector2(5, 5));
        _world.Player.Run(2);
        Assert.Equal((false, 3f, info.normalTextColor), (info.isHover, Line(info), info.buttonText!.color));

        // Info is still the picked tab, so its click is swallowed, while the one on Market reaches
        // its callback once.
        _backend.Click(info.gameObject);
        _backend.Click(market.gameObject);
        _world.Player.Run(8);
        Assert.Equal((0, 1), (infoClicks, marketClicks));
    }
}
