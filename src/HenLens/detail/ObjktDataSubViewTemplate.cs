/*
 * Builds the object tree of the objkt page once and hands back its root; the loading and all later
 * changes are made by the ObjktDataSubView component on that root. Build passes that component
 * through the private builders, which store the labels, buttons and panels they make in its public
 * fields and bind clicks to its methods. The page null-checks many of those fields, so a forgotten
 * assignment tends to show as a part that stays blank, not as an error. Build order matters: it
 * sets the order on screen, and ObjktPageColumns at the end looks up parts made before it.
 */
using System.Numerics;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Detail;

/// <summary>
/// The objkt page: a panel that slides over the list with its header (back, id, outside links), the media panel
/// with its controls, the tab headers, an error line and the four tab panels.
/// </summary>
public static class ObjktDataSubViewTemplate
{
    public const float HeaderHeight = 110;
    public const float MediaHeight = 780;
    public const float ControlsHeight = 110;
    public const float TabsHeight = 100;
    /// <summary>
    /// Less the 10 of padding above and below that ErrorLine sets, this leaves 64 for the text and
    /// the Retry button.
    /// </summary>
    public const float ErrorHeight = 84;
    public const float RowHeight = 64;
    public const float MessageBoxRoom = 66;

    public static GameObject Build(GameObject parent)
    {
        var root = UiBuild.Object(parent, HicetnuncDataManager.ObjktSubViewName);
        // The root stays inactive until the last field is wired, so the page does not go live half
        // built.
        root.SetActive(false);
        var page = root.AddComponent<ObjktDataSubView>();

        var expand = UiBuild.Object(root, "ExpandCanvas");
        // The page starts 1080 to the right, off its resting place at 0. LoadSequence slides it in
        // only while X is not 0, so a start at 0 would show it at once without the slide.
        expand.transform.anchoredPosition = new Vector2(ObjktDataSubView.SlideDistance, 0);
        page.expandCanvas = expand.transform;
        // The page's own background takes every tap, so the list under it never sees one.
        UiBuild.Panel(expand, "Background", AppTheme.Background);
        var column = UiBuild.Object(expand, "Column");
        // The message box shows over the top of every view: the page starts below it.
        UiBuild.Column(column, new RectOffset(0, 0, MessageBoxRoom, 0));

        Header(column, page);
        var media = ObjktFullImageTemplate.Build(column, MediaHeight, ControlsHeight);
        page.objkt_image = media;
        TabHeaders(column, page);
        ErrorLine(column, page);

        var area = UiBuild.Object(column, "TabArea");
        // The rows above ask for fixed heights; the tab area asks for the height that is left.
        area.AddComponent<LayoutElement>().flexibleHeight = 1;
        // The four panels share this area without a layout group, one over the other. They start
        // inactive, and SwitchToTab shows one at a time.
        InfoTab(area, page);
        MarketTab(area, page);
        HistoryTab(area, page);
        ArchiveTab(area, page);

        // This has to follow the builders above: it needs the finished media panel and finds two
        // rows by name.
        var columns = root.AddComponent<ObjktPageColumns>();
        columns.column = column;
        columns.media = media.gameObject;
        columns.mediaPanel = media.previewCanvas!.gameObject;
        // The names must match those given in TabHeaders and ErrorLine. The error line is already
        // inactive here, so the lookup depends on Find returning inactive children too.
        columns.side = new[] { column.Find("TabHeaders")!, column.Find("ErrorLine")!, area };

        root.SetActive(true);
        return root;
    }

    static void Header(GameObject column, ObjktDataSubView page)
    {
        // The bar's 110 less 14 of padding above and below leaves 82 for the buttons.
        var bar = UiBuild.Panel(column, "Header", AppTheme.Surface).gameObject.FixedHeight(HeaderHeight);
        UiBuild.Row(bar, new RectOffset(AppTheme.Gap, AppTheme.Gap, 14, 14), spacing: AppTheme.Gap).childForceExpandHeight = true;
        Button(bar, "BackButton", "‹ Back", page.BackButton, AppTheme.SurfaceRaised, 200);
        var id = UiBuild.Text(bar, "ObjktId", "Objkt", AppTheme.BodySize, AppTheme.Text, TextAnchor.MiddleLeft);
        // The three buttons ask for 670 of width together and the id takes the rest; on one line
        // with an ellipsis, a long id is cut and does not grow into a second line.
        id.wrap = false;
        id.overflow = TextOverflow.Ellipsis;
        id.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        page.objkt_id = id;
        // The page builds the address at the moment of the click, so the link can be bound here
        // before the objkt's id is known.
        Button(bar, "HenLinkButton", HicetnuncHelper.MarketplaceName + " ↗", page.OpenHicetnuncPage, AppTheme.SurfaceRaised, 280);
        Button(bar, "ObjktLinkButton", "objkt ↗", page.OpenObjktbidPage, AppTheme.SurfaceRaised, 190);
    }

    static void TabHeaders(GameObject column, ObjktDataSubView page)
    {
        var row = UiBuild.Panel(column, "TabHeaders", AppTheme.Surface).gameObject.FixedHeight(TabsHeight);
        var group = UiBuild.Row(row, new RectOffset(AppTheme.Gap, AppTheme.Gap, 0, 0), spacing: 8);
        group.childForceExpandHeight = true;
        group.childForceExpandWidth = true;
        page.tab_button_info = Tab(row, page, ObjktDataSubView.InfoTab);
        page.tab_button_market = Tab(row, page, ObjktDataSubView.MarketTab);
        page.tab_button_history = Tab(row, page, ObjktDataSubView.HistoryTab);
        // LoadSequence hides this button at the start of a load, and SettleArchive brings it back
        // only when the logged-in user holds the objkt.
        page.tab_button_archive = Tab(row, page, ObjktDataSubView.ArchiveTab);
    }

    /// <summary>
    /// One name serves as the end of the object's name, as an argument to the template and as the
    /// key for SwitchToTab. It must be one of the page's tab constants: with an unknown name
    /// SwitchToTab turns the tabs off and leaves currentTab empty.
    /// </summary>
    static ObjktSubviewTabButton Tab(GameObject row, ObjktDataSubView page, string name) =>
        ObjktSubviewTabTemplate.Build(row, "Tab-" + name, name, () => page.SwitchToTab(name), height: TabsHeight);

    static void ErrorLine(GameObject column, ObjktDataSubView page)
    {
        var line = UiBuild.Panel(column, "ErrorLine", AppTheme.StatusBad.WithAlpha(0.18f)).gameObject.FixedHeight(ErrorHeight);
        UiBuild.Row(line, new RectOffset(AppTheme.Padding, AppTheme.Gap, 10, 10), spacing: AppTheme.Gap).childForceExpandHeight = true;
        var text = UiBuild.Text(line, "ErrorText", "", AppTheme.SmallSize, AppTheme.Text, TextAnchor.MiddleLeft);
        text.wrap = false;
        text.overflow = TextOverflow.Ellipsis;
        text.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        Button(line, "RetryButton", "Retry", page.Retry, AppTheme.Accent, 180);
        // The field holds the whole line, so ShowError and HideError switch the message and its
        // Retry button together.
        page.errorSet = line;
        page.errorText = text;
        line.SetActive(false);
    }

    // A tab panel: a scroll view over the area with a column that grows with what it holds.
    static GameObject TabPanel(GameObject area, string name, out GameObject content)
    {
        var panel = UiBuild.Object(area, "TabPanel-" + name);
        var scroll = UiBuild.ScrollView(panel, name + "Scroll");
        // Callers fill the content inside the scroll view, while the returned outer panel is what
        // SwitchToTab turns on and off.
        content = scroll.content!.gameObject;
        UiBuild.Column(content, new RectOffset(AppTheme.Padding, AppTheme.Padding, AppTheme.Gap, AppTheme.Padding), spacing: 16);
        // The content takes its height from its children; without this it would not grow with a
        // long description or history, and the scroll view could not reach the end.
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        panel.SetActive(false);
        return panel;
    }

    static void InfoTab(GameObject area, ObjktDataSubView page)
    {
        page.tab_info = TabPanel(area, "Info", out var c);
        page.objkt_title = Wrapped(c, "Title", "", AppTheme.HeadingSize * 0.8f, AppTheme.Text);
        page.objkt_creattime = Line(c, "CreateTime", "", AppTheme.SmallSize, AppTheme.MutedText);
        // The dashes stand until the market state and the history have both loaded, as
        // MarketAndEditions writes the counts only then; the royalties below come earlier, with
        // the metadata.
        page.objkt_editions = Line(c, "Editions", "Editions: -/-", AppTheme.SmallSize, AppTheme.Text);
        page.objkt_royalties = Line(c, "Royalties", "Royalties: -", AppTheme.SmallSize, AppTheme.Text);
        page.artist_canvas = ArtistCardTemplate.Build(c).GetComponent<ArtistCanvas>();
        page.objkt_description = Wrapped(c, "Description", "", AppTheme.SmallSize, AppTheme.Text);
    }

    static void MarketTab(GameObject area, ObjktDataSubView page)
    {
        page.tab_market = TabPanel(area, "Market", out var c);
        Caption(c, "Markets");
        // The price labels start at NoValue, and the page writes a price only where its condition
        // holds, so a row without a swap, sale or offer keeps that text.
        page.hicetnunc_current_price = PriceRow(c, "HenCurrent", "Lowest " + HicetnuncHelper.MarketplaceName + " swap");
        page.hicetnunc_lastsold_price = PriceRow(c, "HenLastSold", "Last " + HicetnuncHelper.MarketplaceName + " sale");
        page.teia_current_price = PriceRow(c, "TeiaCurrent", "Lowest Teia swap");
        // only an indexer that knows the Teia market shows its row
        page.teia_current_price.gameObject.parent!.SetActive(false);
        page.objktbid_current_price = PriceRow(c, "ObjktCurrent", "Lowest objkt ask");
        page.objktbid_lastsold_price = PriceRow(c, "ObjktLastSold", "Last objkt sale");
        page.objktbid_offer_price = PriceRow(c, "ObjktOffer", "Best offer");
        Caption(c, "Yours");
        page.your_selling_hen_price = PriceRow(c, "YourHenSwap", "Your " + HicetnuncHelper.MarketplaceName + " swap");
        page.your_selling_objktbid_price = PriceRow(c, "YourObjktAsk", "Your objkt ask");
        page.your_last_purchase_price = PriceRow(c, "YourPurchase", "Your last purchase");
        page.your_offering_price = PriceRow(c, "YourOffer", "Your offer");
        Caption(c, "Auctions");
        // The out argument writes straight into the page's field, so the block and its countdown
        // are wired in one call.
        page.engAuctionSet = AuctionBlock(c, "EnglishAuction", "English auction", page.OpenEnglishAuctionPage, out page.engAuctionCountdown);
        page.dutchAuctionSet = AuctionBlock(c, "DutchAuction", "Dutch auction", page.OpenDutchAuctionPage, out page.dutchAuctionCountdown);
        var none = Line(c, "NoAuction", "No auction running", AppTheme.SmallSize, AppTheme.MutedText);
        page.noAuctionSet = none.gameObject;
        // Hidden until ShowMarket finds no auction, so the tab does not claim there is none while
        // the market state is still loading.
        none.gameObject.SetActive(false);
    }

    static GameObject AuctionBlock(GameObject c, string name, string title, Action open, out AuctionCountdownLabel countdown)
    {
        var block = UiBuild.Panel(c, name, AppTheme.Surface, AppTheme.Radius).gameObject.FixedHeight(120);
        UiBuild.Row(block, new RectOffset(AppTheme.Gap, AppTheme.Gap, 18, 18), spacing: AppTheme.Gap).childForceExpandHeight = true;
        var caption = UiBuild.Text(block, "Caption", title, AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        caption.gameObject.Prefer(width: 300);
        var t = UiBuild.Text(block, "TimeLeft", "--:--:--", AppTheme.BodySize, AppTheme.Highlight, TextAnchor.MiddleLeft);
        t.wrap = false;
        t.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        Button(block, "OpenAuction", "Open ↗", open, AppTheme.SurfaceRaised, 180);
        // ShowMarket switches the block on when its kind of auction is running, and only then
        // starts the countdown; until that start the label reads "--:--:--".
        block.SetActive(false);
        countdown = block.AddComponent<AuctionCountdownLabel>();
        countdown.timeText = t;
        return block;
    }

    static void HistoryTab(GameObject area, ObjktDataSubView page)
    {
        page.tab_history = TabPanel(area, "History", out var c);
        page.priceChart = PriceChart(c);
        var rows = UiBuild.Object(c, "TradeRows");
        // The rows are placed by position, so the column cannot measure them: the height starts at
        // 0 and UpdateTradeHistory sets it after adding them. It fetches this element through the
        // TradeHistoryCanvas, so both must stay on the same object.
        rows.AddComponent<LayoutElement>().preferredHeight = 0;
        var history = rows.AddComponent<TradeHistoryCanvas>();
        history.grouper = rows.transform;
        page.historyCanvas = history;
    }

    public const float ChartHeight = 460;

    static PriceHistoryChart PriceChart(GameObject c)
    {
        var holder = UiBuild.Object(c, "PriceChart");
        var room = holder.AddComponent<LayoutElement>();
        // The chart claims no height at first. It is handed this element together with
        // ChartHeight, the 460 it may take once there is something to draw.
        room.preferredHeight = 0;
        var chart = holder.AddComponent<PriceHistoryChart>();
        chart.chartRoom = room;
        chart.chartHeight = ChartHeight;
        var image = UiBuild.Object(holder, "ChartImage").AddComponent<RawImage>();
        image.transform.Stretch();
        // The picture takes no pointer input, so it does not catch drags meant for the scroll
        // view.
        image.raycastTarget = false;
        image.color = Color.clear;
        image.gameObject.SetActive(false);
        chart.chartImage = image;
        // The note is a child of the column, not of the holder, so it has a row of its own and
        // does not depend on the holder's height, which starts at 0.
        var note = Line(c, "ChartNote", "", AppTheme.TinySize, AppTheme.MutedText);
        note.gameObject.SetActive(false);
        chart.noteText = note;
        return chart;
    }

    static void ArchiveTab(GameObject area, ObjktDataSubView page)
    {
        page.tab_archive = TabPanel(area, "Archive", out var c);
        // The component sits on the outer panel. The page calls its Refresh when the Archive tab
        // opens, and again if an artifact is cached while that tab shows; the rule text is filled
        // in here.
        var panel = page.tab_archive.AddComponent<ArchiveTabPanel>();
        panel.statusText = Wrapped(c, "Status", "", AppTheme.BodySize * 0.85f, AppTheme.Text);
        panel.detailText = Wrapped(c, "Detail", "", AppTheme.TinySize, AppTheme.MutedText);
        panel.ruleText = Wrapped(c, "Rule", ArchiveTabPanel.RuleText, AppTheme.TinySize, AppTheme.MutedText);
        page.archivePanel = panel;
    }

    // ---- pieces ----

    static Text PriceRow(GameObject c, string name, string caption)
    {
        var row = UiBuild.Object(c, name).FixedHeight(RowHeight);
        UiBuild.Row(row, spacing: AppTheme.Gap).childForceExpandHeight = true;
        var label = UiBuild.Text(row, "Caption", caption, AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        label.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        // The label must stay a direct child of its row, because the Teia row is hidden and shown
        // through the label's parent.
        var value = UiBuild.Text(row, "Value", HicetnuncHelper.NoValue, AppTheme.SmallSize, AppTheme.Text, TextAnchor.MiddleRight);
        value.wrap = false;
        value.gameObject.Prefer(width: 420);
        return value;
    }

    static void Caption(GameObject c, string text)
    {
        // The invariant upper case keeps "Auctions" as "AUCTIONS" under a Turkish culture too,
        // where the i would otherwise become a dotted capital.
        var t = Line(c, "Caption-" + text, text.ToUpperInvariant(), AppTheme.TinySize, AppTheme.Accent);
        t.gameObject.FixedHeight(60);
    }

    static Text Line(GameObject parent, string name, string text, float size, Color color)
    {
        var t = UiBuild.Text(parent, name, text, size, color, TextAnchor.MiddleLeft);
        t.wrap = false;
        t.overflow = TextOverflow.Ellipsis;
        // The height fits one line at one and a half times the text size, so size 30 gives 45;
        // that is why wrapping is off and longer text ends in an ellipsis.
        t.gameObject.FixedHeight(size * 1.5f);
        return t;
    }

    static Text Wrapped(GameObject parent, string name, string text, float size, Color color)
    {
        var t = UiBuild.Text(parent, name, text, size, color, TextAnchor.UpperLeft);
        // No fixed height is set here, unlike in Line, so the text can take as many lines as it
        // needs.
        t.wrap = true;
        return t;
    }

    public static Button Button(GameObject row, string name, string label, Action onClick, Color color, float width)
    {
        var b = UiBuild.Button(row, name, label, onClick, color, AppTheme.SmallSize, AppTheme.SmallRadius);
        b.gameObject.Prefer(width: width);
        // The colour is set on the child that UiBuild.Button names "Label"; if that name changed,
        // this lookup would fail while the page is being built.
        b.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        return b;
    }
}
