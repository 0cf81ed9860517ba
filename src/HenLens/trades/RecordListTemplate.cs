/*
 * Builds the object trees of the trades and sales screens in code and wires their controls to a
 * RecordListView. RegisterTemplates files one builder per view name, and both go through Build,
 * which differs only in the view type, title, dropdown options, pick handler and table columns
 * passed in. Build creates the view component early, because the reload button, dropdown and
 * export button are bound to its methods, and hands it the totals text and the content rectangle
 * it later fills. The rows themselves are not made here: the view instantiates them by template
 * name when a load brings records.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Controls;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Trades;

/// <summary>
/// The frame of the trades and sales views: the title with the reload button and the kind selector, the totals line,
/// and the rows in a scroll view (a one-column grid sized to its rows).
/// </summary>
public static class RecordListTemplate
{
    public const string TradesViewName = MenuCatalog.TradesViewName;
    public const string SalesViewName = MenuCatalog.SalesViewName;
    public const float ExportWidth = ListViewTemplate.ExportWidth;

    public static void RegisterTemplates()
    {
        // The view looks its rows up by template name during a load, so these must be registered
        // before any records arrive.
        RecordRowTemplates.Register();
        ViewTemplates.Register(TradesViewName, p => Build<UserRecentTradesView>(p, TradesViewName, "Trades", RecordKinds.TradeOptions, v => v.OnPickTradeTypeDropdown, RecordTableColumn.Trades));
        ViewTemplates.Register(SalesViewName, p => Build<UserRecentSellView>(p, SalesViewName, "Sales", RecordKinds.SellOptions, v => v.OnPickSellTypeDropdown, RecordTableColumn.Sales));
    }

    /// <param name="columns">The table's columns on a wide window; null keeps the rows as they are at every width.</param>
    public static GameObject Build<T>(GameObject parent, string name, string title, string[] kinds, Func<T, Action<int>> onPick,
        IReadOnlyList<RecordTableColumn>? columns = null) where T : RecordListView, new()
    {
        var root = UiBuild.Object(parent, name);
        // Kept inactive until the last step, so the view's fields and the table are set by the
        // time the object is activated.
        root.SetActive(false);
        UiBuild.Panel(root, "Background", AppTheme.Background).raycastTarget = false;

        var heading = UiBuild.Text(root, "Title", title, AppTheme.HeadingSize * 0.85f, AppTheme.Text, TextAnchor.MiddleLeft);
        heading.transform.TopLeft(AppTheme.Padding, ListViewTemplate.HeaderTop, 300, ListViewTemplate.HeaderHeight);
        heading.wrap = false;
        heading.overflow = TextOverflow.Ellipsis;

        var view = root.AddComponent<T>();
        // May still end up null when neither source has one; the view then shows no messages but
        // loads as usual.
        view.messageBox = HicetnuncDataManager.Instance?.messageBox ?? SceneManager.FindObjectOfType<MessageCanvas>();

        var reload = UiBuild.Panel(root, "ReloadListButton", AppTheme.SurfaceRaised, AppTheme.SmallRadius);
        // Clears the dropdown to its right: 520 is that dropdown's width and 16 the gap, so the
        // two numbers must change together with it.
        reload.transform.TopRight(AppTheme.Padding + 520 + 16, ListViewTemplate.HeaderTop, 84, ListViewTemplate.HeaderHeight);
        var glyph = UiBuild.Picture(reload.gameObject, "Glyph", IconPainter.Get(IconPainter.Reload));
        glyph.transform.Stretch(18, 18, 18, 18);
        glyph.color = AppTheme.Text;
        glyph.raycastTarget = false;
        // Repeats the view's last load, and does nothing until one has been started.
        reload.gameObject.AddComponent<Button>().onClick.AddListener(view.ReloadRecords);
        Tips.Add(reload.gameObject, ListViewTemplate.ReloadTip);

        var kind = UiBuild.Dropdown(root, "KindDropdown", kinds, AppTheme.SmallSize);
        kind.transform.TopRight(AppTheme.Padding, ListViewTemplate.HeaderTop, 520, ListViewTemplate.HeaderHeight);
        DropdownLook.Apply(kind);
        // onPick runs once, here, to get the handler bound to this view; the handler then runs at
        // each change.
        kind.onValueChanged.AddListener(onPick(view));

        var totals = UiBuild.Text(root, "Totals", "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        ListViewTemplate.SummaryBand(totals, withExport: true);
        view.totalsText = totals;
        ExportButton(root, view, ListViewTemplate.SummaryTop);

        var scroll = UiBuild.ScrollView(root, "RecordScroll");
        scroll.transform.Stretch(bottom: AppTheme.Padding, top: ListViewTemplate.ScrollTop);
        var content = scroll.content!;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        // The height is only a starting value: each load that creates rows sets it to the view's
        // rowHeight and keeps the width.
        grid.cellSize = new Vector2(RecordRowTemplates.Width, RecordListView.DefaultRowHeight);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 1;
        grid.childAlignment = TextAnchor.UpperCenter;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.canvasGrouper = content;
        if (columns != null)
        {
            var table = content.gameObject.AddComponent<RecordTable>();
            table.columns = columns;
            table.scroll = scroll;
            table.grid = grid;
            // Gets the root, not the content, whose children are all destroyed whenever the view
            // clears its rows. The table component sits on the content itself, so it outlasts a
            // clear.
            table.BuildHeader(root);
        }

        root.SetActive(true);
        return root;
    }

    /// <summary>The Export button at the right end of the totals line that starts <paramref name="top"/> units down.</summary>
    public static Button ExportButton(GameObject parent, RecordListView view, float top)
    {
        var export = ListViewTemplate.ExportButton(parent, view.ExportRecords);
        // Starts 4 units above the line, so a top of 100 puts the button from 96 to 152.
        export.transform.TopRight(AppTheme.Padding, top - 4, ExportWidth, 56);
        return export;
    }
}
