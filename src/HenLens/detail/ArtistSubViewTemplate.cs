/*
 * Builds the artist page's object tree and hands its parts to an ArtistCreationsSubView, which
 * does the switching and sliding. Build lays out a column of header, address card, tab headers and
 * content area; BuildRecords adds the record list with its toolbar to that area. The card set and
 * the record set share the same space and both start inactive, as do the two kind selectors.
 * Clicks on tabs and picks in the selectors go to methods of the page, while export and reload of
 * records go to the RecordListView.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Lists;
using HenLens.Controls;
using HenLens.Engine.Ui;
using HenLens.Shell;
using HenLens.Theme;
using HenLens.Trades;

namespace HenLens.Detail;

/// <summary>
/// "Canvas--ArtistCreationSubView": a page that starts off the right edge and slides over the view: back button and
/// title, the address's card, the four tab headers, and below them either the card tab's list or the record rows
/// with their kind selector and totals.
/// </summary>
public static class ArtistSubViewTemplate
{
    /// <summary>
    /// Taken from the shell's constant, so the two cannot drift apart.
    /// </summary>
    public const string Name = HicetnuncDataManager.ArtistSubViewName;
    public const float HeaderHeight = 84;
    public const float TabHeight = 96;
    const float Top = 76;
    /// <summary>The trade or sale kind selector, and the record tabs' Export button: narrow enough to leave the totals two lines of room at 540 wide.</summary>
    public const float KindWidth = 400;
    public const float RecordExportWidth = 150;
    /// <summary>The least width the totals keep beside the controls.</summary>
    public const float TotalsMinWidth = 300;

    /// <summary>
    /// The dropdown hands the page the position of the picked entry, 0 for "Bought and sold", 2 for
    /// "Sold". Changing the order here changes what a pick means to OnPickTradeTypeDropdown.
    /// </summary>
    public static readonly string[] TradeOptions = { "Bought and sold", "Bought", "Sold", "Resales of their creations" };
    public static readonly string[] SellOptions = RecordKinds.SellOptions;

    /// <summary>
    /// Returns the root active but with its panel shifted aside by SlideTravel, so the page has to
    /// move expandCanvas before anything is seen.
    /// </summary>
    public static GameObject Build(GameObject parent)
    {
        var root = UiBuild.Object(parent, "ArtistCreationSubView");
        root.transform.Stretch();
        root.SetActive(false);
        var page = root.AddComponent<ArtistCreationsSubView>();
        // The curve is set while the root is still inactive, like the other references the page
        // holds.
        page.expandCurve = SlideCurve();
        page.messageBox = HicetnuncDataManager.Instance?.messageBox ?? SceneManager.FindObjectOfType<MessageCanvas>();

        var expand = UiBuild.Panel(root, "ExpandCanvas", AppTheme.Background);
        expand.transform.Stretch();
        // The panel fills the root and is then offset sideways, so sliding it in means bringing
        // this x back to 0.
        expand.transform.anchoredPosition = new Vector2(ArtistCreationsSubView.SlideTravel, 0);
        page.expandCanvas = expand.transform;
        var column = expand.gameObject;
        var layout = UiBuild.Column(column, new RectOffset(AppTheme.Padding, AppTheme.Padding, Top, 0), spacing: 16);
        // Without forced expansion the header, card and tabs keep their preferred heights, and the
        // spare height goes to TabContent through its flexibleHeight.
        layout.childForceExpandHeight = false;

        var header = UiBuild.Object(column, "Header").Prefer(-1, HeaderHeight);
        UiBuild.Row(header, spacing: 24);
        var back = UiBuild.Button(header, "BackButton", "‹", page.BackButton, AppTheme.SurfaceRaised, AppTheme.HeadingSize, AppTheme.SmallRadius);
        back.gameObject.Prefer(HeaderHeight, HeaderHeight);
        back.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        var title = UiBuild.Text(header, "Title", "Artist", AppTheme.HeadingSize * 0.85f, AppTheme.Text, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.gameObject.Prefer(-1, HeaderHeight).GetComponent<LayoutElement>()!.flexibleWidth = 1;

        // The card sits on the page that a tap would otherwise open, so the tap is turned off.
        var card = ArtistCardTemplate.Build(column, tapOpensPage: false);
        page._artistProfile = card.GetComponent<ArtistCanvas>();
        card.SetActive(true);

        var tabs = UiBuild.Object(column, "Tabs").Prefer(-1, TabHeight);
        var row = UiBuild.Row(tabs, spacing: 12);
        row.childForceExpandWidth = true;
        // The keys are spelled like the names in ArtistSubviewTabType. They differ from the
        // captions: the tab captioned "Sales" sends "solds". A click on the tab already picked
        // never gets this far, because ArtistSubviewTabButton drops it.
        page.creationButton = Tab(tabs, "CreationsTab", "Creations", () => page.ButtonClickSwitchTab("creations"));
        page.collectionButton = Tab(tabs, "CollectionTab", "Collection", () => page.ButtonClickSwitchTab("collection"));
        page.tradesButton = Tab(tabs, "TradesTab", "Trades", () => page.ButtonClickSwitchTab("trades"));
        page.soldsButton = Tab(tabs, "SalesTab", "Sales", () => page.ButtonClickSwitchTab("solds"));

        var content = UiBuild.Object(column, "TabContent");
        var contentSize = content.AddComponent<LayoutElement>();
        contentSize.flexibleHeight = 1;
        // The lists inside run from edge to edge; the column's padding is for the header, card and tabs.
        var cards = UiBuild.Object(content, "PaginationSet");
        // Negative insets widen the set by the padding on both sides, which cancels the padding
        // the column applied.
        cards.transform.Stretch(left: -AppTheme.Padding, right: -AppTheme.Padding);
        cards.SetActive(false);
        page.paginationSet = cards;
        // Must come after page.messageBox is assigned, since the record list copies that
        // reference.
        BuildRecords(content, page);

        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Fills the content area's second set, for trades and sales alike: one list, one table and one
    /// toolbar serve both tabs, and the two kind selectors tell them apart.
    /// </summary>
    static void BuildRecords(GameObject content, ArtistCreationsSubView page)
    {
        var set = UiBuild.Object(content, "RecordsSet");
        set.transform.Stretch(left: -AppTheme.Padding, right: -AppTheme.Padding);
        set.SetActive(false);
        var list = set.AddComponent<RecordListView>();
        list.messageBox = page.messageBox;
        page.recordsSet = set;
        page.recordList = list;

        // One toolbar as on the card tabs: the totals at the left take what the controls leave (two lines when narrow).
        var toolbar = UiBuild.Object(set, "Toolbar");
        toolbar.transform.TopBand(0, HeaderHeight, AppTheme.Padding, AppTheme.Padding);
        UiBuild.Row(toolbar, spacing: 16);

        var totals = UiBuild.Text(toolbar, "Totals", "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        totals.maxLines = 2;
        totals.overflow = TextOverflow.Ellipsis;
        // The preferred width is left open with -1; the totals grow into free space but keep at
        // least 300 when the controls press on them.
        var totalsSize = totals.gameObject.Prefer(-1, HeaderHeight).GetComponent<LayoutElement>()!;
        totalsSize.flexibleWidth = 1;
        totalsSize.minWidth = TotalsMinWidth;
        list.totalsText = totals;

        var export = Lists.ListViewTemplate.ExportButton(toolbar, list.ExportRecords);
        export.gameObject.PreferFixedWidth(RecordExportWidth, HeaderHeight);

        var reload = UiBuild.Panel(toolbar, "ReloadRecordsButton", AppTheme.SurfaceRaised, AppTheme.SmallRadius);
        reload.gameObject.PreferFixedWidth(84, HeaderHeight);
        var glyph = UiBuild.Picture(reload.gameObject, "Glyph", IconPainter.Get(IconPainter.Reload));
        glyph.transform.Stretch(18, 18, 18, 18);
        glyph.color = AppTheme.Text;
        // Lets clicks on the glyph reach the panel, which carries the Button.
        glyph.raycastTarget = false;
        reload.gameObject.AddComponent<Button>().onClick.AddListener(list.ReloadRecords);
        Tips.Add(reload.gameObject, ListViewTemplate.ReloadTip);

        (page.tradeOptionSet, page.tradeOptionDropdown) = KindSelector(toolbar, "TradeOptionSet", TradeOptions, page.OnPickTradeTypeDropdown);
        (page.soldOptionSet, page.soldOptionDropdown) = KindSelector(toolbar, "SoldOptionSet", SellOptions, page.OnPickSellTypeDropdown);

        var scroll = UiBuild.ScrollView(set, "RecordScroll");
        // The top inset is 84 + 16 = 100, clear of the toolbar. There are no page controls below,
        // so the bottom inset is just the padding.
        scroll.transform.Stretch(bottom: AppTheme.Padding, top: HeaderHeight + 16);
        var rows = scroll.content!;
        var grid = rows.gameObject.AddComponent<GridLayoutGroup>();
        // Starting size of a row; the table receives this same grid below.
        grid.cellSize = new Vector2(RecordRowTemplates.Width, RecordListView.DefaultRowHeight);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 1;
        grid.childAlignment = TextAnchor.UpperCenter;
        rows.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list.canvasGrouper = rows;
        // A table on a wide window as in the user's own trades and sales; the tab picks its columns.
        var table = rows.gameObject.AddComponent<RecordTable>();
        table.scroll = scroll;
        table.grid = grid;
        table.BuildHeader(set);
        page.recordTable = table;
    }

    /// <summary>
    /// Wraps the dropdown in a fixed-width object, so that the page can show or hide the selector
    /// as a whole. The pair is returned in the order wrapper, dropdown, which the assignments in
    /// BuildRecords rely on.
    /// </summary>
    static (GameObject, Dropdown) KindSelector(GameObject parent, string name, string[] options, Action<int> onPick)
    {
        var set = UiBuild.Object(parent, name);
        set.PreferFixedWidth(KindWidth, HeaderHeight);
        var dd = UiBuild.Dropdown(set, "KindDropdown", options, AppTheme.SmallSize);
        dd.transform.Stretch();
        DropdownLook.Apply(dd);
        dd.onValueChanged.AddListener(onPick);
        set.SetActive(false);
        return (set, dd);
    }

    /// <summary>
    /// Makes a header in the unpicked look, with the same colours TabOff sets, so it looks right
    /// before the page has picked a tab. The equal flexible widths let the headers share the row
    /// evenly.
    /// </summary>
    static ArtistSubviewTabButton Tab(GameObject row, string name, string caption, Action onClick)
    {
        var bg = UiBuild.Panel(row, name, AppTheme.Surface, AppTheme.SmallRadius);
        bg.gameObject.Prefer(-1, TabHeight).GetComponent<LayoutElement>()!.flexibleWidth = 1;
        var text = UiBuild.Text(bg.gameObject, "Caption", caption, AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        text.wrap = false;
        // The pointer handlers sit on the background panel, so the caption must not catch the
        // pointer.
        text.raycastTarget = false;
        var tab = bg.gameObject.AddComponent<ArtistSubviewTabButton>();
        tab.bgImg = bg;
        tab.buttonText = text;
        tab.activeTextColor = AppTheme.Text;
        tab.inactiveTextColor = AppTheme.MutedText;
        tab.hoverTextColor = AppTheme.LinkHover;
        tab.bgActiveColor = AppTheme.Accent;
        tab.bgInactiveColor = AppTheme.Surface;
        tab.onclickEvent.AddListener(onClick);
        return tab;
    }

    /// <summary>The circular ease-out the objkt page slides with, e(t) = √(1 − (t − 1)²), as keys of a curve.</summary>
    public static AnimationCurve SlideCurve()
    {
        const int steps = 32;
        // Rises fast and settles slowly: E(0) = 0, E(0.5) = √0.75 ≈ 0.87, E(1) = 1. The Max keeps
        // a rounding error from putting a negative number under the root, which would give NaN.
        static float E(float t) => MathF.Sqrt(MathF.Max(0, 1 - (t - 1) * (t - 1)));
        // 32 steps need 33 keys, as both ends are included.
        var keys = new Keyframe[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            // The cast matters: integer division would give 0 for every i below 32.
            float t = i / (float)steps;
            // Slopes from neighbouring samples: the true slope at 0 is infinite.
            float a = MathF.Max(0, t - 0.5f / steps), b = MathF.Min(1, t + 0.5f / steps);
            // The samples lie half a step to either side, clamped to 0..1. For i = 0 they are 0
            // and 1/64, so the slope is about 0.176 / 0.0156 ≈ 11.3, steep but finite. The
            // distance is at least half a step, so it is never zero.
            float slope = (E(b) - E(a)) / (b - a);
            // The same slope goes in and out of the key, so the curve has no kink there.
            keys[i] = new Keyframe(t, E(t), slope, slope);
        }
        return new AnimationCurve(keys);
    }
}
