/*
 * Builds the object tree for one card tab and wires it to a new ArtistObjktListView. Control runs
 * from the toolbar to the view: export, reload, sort and order call its methods. The view gets
 * references to the summary, the order caption, the card grid's parent, the footer and the offline
 * notice. The root stays inactive until these references are set, so code that runs on activation
 * finds them in place. The ids to show come afterwards, through the view's Load.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Controls;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Detail;

/// <summary>
/// "Canvas--ArtistObjktList": one card tab of the artist page filling its slot: the summary line with export, reload, sort
/// and order at the right, the cards in a scroll view (a one-column grid sized to its cards), the page controls below.
/// </summary>
public static class ArtistObjktListTemplate
{
    public const string Name = "Canvas--ArtistObjktList";
    public const float ToolbarHeight = 84;
    /// <summary>Narrower than the lists' own: the toolbar also holds reload, sort and order.</summary>
    public const float ExportWidth = 170;
    /// <summary>
    /// The scroll view starts 84 + 16 = 100 below the top, which leaves a gap of 16 under the
    /// toolbar.
    /// </summary>
    const float ScrollTop = ToolbarHeight + 16;

    public static GameObject Build(GameObject parent)
    {
        var root = UiBuild.Object(parent, "ArtistObjktList");
        root.transform.Stretch();
        root.SetActive(false);
        var view = root.AddComponent<ArtistObjktListView>();
        // Falls back to a scene search both when there is no shell and when the shell has no
        // message box.
        view.messageBox = HicetnuncDataManager.Instance?.messageBox ?? SceneManager.FindObjectOfType<MessageCanvas>();
        view.summaryWithHoldings = false;

        var toolbar = UiBuild.Object(root, "Toolbar");
        toolbar.transform.TopBand(0, ToolbarHeight, AppTheme.Padding, AppTheme.Padding);
        UiBuild.Row(toolbar, spacing: 16);

        var summary = UiBuild.Text(toolbar, "Summary", "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        summary.wrap = false;
        summary.overflow = TextOverflow.Ellipsis;
        // The controls have fixed widths, 170 + 84 + 84 + 420 + 96 = 854 without the gaps; the
        // flexible width gives the summary what is left, and the ellipsis cuts the rest.
        summary.gameObject.Prefer(-1, ToolbarHeight).GetComponent<LayoutElement>()!.flexibleWidth = 1;
        view.summaryText = summary;

        var export = ListViewTemplate.ExportButton(toolbar, view.ExportObjkts);
        export.gameObject.PreferFixedWidth(ExportWidth, ToolbarHeight);

        var reload = UiBuild.Panel(toolbar, "ReloadListButton", AppTheme.SurfaceRaised, AppTheme.SmallRadius);
        reload.gameObject.PreferFixedWidth(84, ToolbarHeight);
        var glyph = UiBuild.Picture(reload.gameObject, "Glyph", IconPainter.Get(IconPainter.Reload));
        glyph.transform.Stretch(18, 18, 18, 18);
        glyph.color = AppTheme.Text;
        // The glyph covers part of the panel, so it must let the pointer through to the Button on
        // the panel behind it.
        glyph.raycastTarget = false;
        reload.gameObject.AddComponent<Button>().onClick.AddListener(view.ReloadList);
        Tips.Add(reload.gameObject, ListViewTemplate.ReloadTip);
        // Made here for its place in the row; its cards are assigned at the end, because the grid
        // does not exist yet.
        var lookToggle = ListViewTemplate.LookToggle(toolbar, root);
        lookToggle.plate!.PreferFixedWidth(84, ToolbarHeight);

        var sort = UiBuild.Dropdown(toolbar, "SortDropdown", ListViewTemplate.SortEntries, AppTheme.SmallSize);
        sort.gameObject.PreferFixedWidth(420, ToolbarHeight);
        DropdownLook.Apply(sort);
        // Picking the sort shown sorts again: the market may have moved since.
        sort.notifyRepick = true;
        sort.onValueChanged.AddListener(view.VIEW_ChangeSortingMethod);
        view.sortDropdown = sort;

        // The first caption is taken from the view's starting order, so label and sorting agree
        // before any click.
        var order = UiBuild.Button(toolbar, "SortOrderButton", HENBaseView.SortOrderLabel(view.sortingOrder), view.ToggleSortingOrder,
            AppTheme.SurfaceRaised, AppTheme.BodySize, AppTheme.SmallRadius);
        order.gameObject.PreferFixedWidth(96, ToolbarHeight);
        Tips.Add(order.gameObject, ListViewTemplate.OrderTip);
        var orderText = order.gameObject.Find("Label")!.GetComponent<Text>()!;
        orderText.color = AppTheme.Text;
        view.sortOrderText = orderText;

        var scroll = UiBuild.ScrollView(root, "ObjktScroll");
        scroll.transform.Stretch(bottom: ListViewTemplate.FooterHeight, top: ScrollTop);
        var content = scroll.content!;
        var cards = ListViewTemplate.CardGrid(content.gameObject, scroll);
        // The content takes its height from the grid's preferred size, so the scroll range follows
        // the number of cards.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.canvasGrouper = content;
        view.pagination = ListViewTemplate.BuildFooter(root, scroll);
        view.offlineNotice = OfflineNoticeTemplate.Build(root, scroll.transform, view.ReloadList);

        // Needs the view, the scroll view and the card grid together, hence its place after all
        // three.
        var window = root.AddComponent<ThumbnailWindow>();
        window.view = view;
        window.scroll = scroll;
        window.cardGrid = cards;
        lookToggle.cards = cards;
        view.thumbnailWindow = window;

        root.SetActive(true);
        return root;
    }
}
