using System.Numerics;
using HenLens.Engine;
using HenLens.Controls;
using HenLens.Engine.Ui;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Lists;

/// <summary>
/// The frame every list of objkts shares: its title with the reload button, sort and order at the right, the summary
/// line, the cards in a scroll view (a one-column grid sized to its cards) and the page controls at the bottom.
/// </summary>
public static class ListViewTemplate
{
    public const float HeaderTop = 76;
    public const float HeaderHeight = 84;
    public const float SummaryTop = 172;
    /// <summary>Two lines of the summary's small text: a long summary wraps beside the Export button instead of being cut.</summary>
    public const float SummaryHeight = 72;
    public const float ScrollTop = SummaryTop - 8 + SummaryHeight + 4;
    public const float FooterHeight = 132;
    public const float ArrowSize = 84;
    /// <summary>Room between the arrows: ten number buttons as drawn, or the page dropdown.</summary>
    public const float PageChoiceWidth = PageMath.NumberButtonSpacing * PageMath.MaxNumberButtons * PaginationNumberButtonTemplate.RowScale;
    public const float PageControlsWidth = PageChoiceWidth + 2 * (ArrowSize + AppTheme.Gap);
    public const string ExportLabel = "Export CSV";
    /// <summary>The room the Export button takes at the right of the summary line.</summary>
    public const float ExportWidth = 230;

    public static readonly string[] SortEntries =
    {
        "Token id", "Acquired", "Current price", "Last sold", "My price", "Offer",
        "Available", "Own amount", "Recently listed", "Recently sold", "Purchased at", "Selling priority",
    };

    /// <summary>Builds the view under <paramref name="parent"/> and wires a view of type <typeparamref name="T"/> to it.</summary>
    /// <param name="withExport">An Export button at the right end of the summary line.</param>
    public static GameObject Build<T>(GameObject parent, string name, string title, bool withSort = true, bool withExport = false) where T : HENBaseView, new()
    {
        var root = UiBuild.Object(parent, name);
        root.SetActive(false);
        var background = UiBuild.Panel(root, "Background", AppTheme.Background);
        background.raycastTarget = false;

        var heading = UiBuild.Text(root, "Title", title, AppTheme.HeadingSize * 0.85f, AppTheme.Text, TextAnchor.MiddleLeft);
        heading.transform.TopLeft(AppTheme.Padding, HeaderTop, 360, HeaderHeight);
        heading.wrap = false;
        heading.overflow = TextOverflow.Ellipsis;

        var view = root.AddComponent<T>();
        view.messageBox = HicetnuncDataManager.Instance?.messageBox ?? SceneManager.FindObjectOfType<MessageCanvas>();

        float reloadFromRight = AppTheme.Padding + (withSort ? 96 + 16 + 420 + 16 : 0);
        IconButton(root, "ReloadListButton", IconPainter.Reload, reloadFromRight, view.ReloadList);
        var lookToggle = LookToggle(root, root);
        lookToggle.plate!.transform.TopRight(reloadFromRight + 84 + 16, HeaderTop, 84, HeaderHeight);
        if (withSort)
        {
            var sort = UiBuild.Dropdown(root, "SortDropdown", SortEntries, AppTheme.SmallSize);
            sort.transform.TopRight(AppTheme.Padding + 96 + 16, HeaderTop, 420, HeaderHeight);
            DropdownLook.Apply(sort);
            // Picking the sort shown sorts again: the market may have moved since.
            sort.notifyRepick = true;
            sort.onValueChanged.AddListener(view.VIEW_ChangeSortingMethod);
            view.sortDropdown = sort;
            var order = UiBuild.Button(root, "SortOrderButton", HENBaseView.SortOrderLabel(view.sortingOrder), view.ToggleSortingOrder,
                AppTheme.SurfaceRaised, AppTheme.BodySize, AppTheme.SmallRadius);
            order.transform.TopRight(AppTheme.Padding, HeaderTop, 96, HeaderHeight);
            Tips.Add(order.gameObject, OrderTip);
            var orderText = order.gameObject.Find("Label")!.GetComponent<Text>()!;
            orderText.color = AppTheme.Text;
            view.sortOrderText = orderText;
        }

        var summary = UiBuild.Text(root, "Summary", "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        SummaryBand(summary, withExport);
        view.summaryText = summary;
        if (withExport)
            ExportButton(root, view.ExportObjkts).transform.TopRight(AppTheme.Padding, SummaryTop - 4, ExportWidth, 56);

        var scroll = UiBuild.ScrollView(root, "ObjktScroll");
        scroll.transform.Stretch(bottom: FooterHeight, top: ScrollTop);
        var content = scroll.content!;
        var cards = CardGrid(content.gameObject, scroll);
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.canvasGrouper = content;

        var pagination = BuildFooter(root, scroll);
        view.pagination = pagination;
        view.offlineNotice = OfflineNoticeTemplate.Build(root, scroll.transform, view.ReloadList);

        // In the empty list area, wherever a list moves it: what the list is and how to fill it, for the lists that say so.
        var empty = UiBuild.Text(scroll.gameObject, "EmptyNote", "", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.UpperCenter);
        empty.transform.TopBand(80, 200, AppTheme.Padding * 2, AppTheme.Padding * 2);
        empty.raycastTarget = false;
        empty.gameObject.SetActive(false);
        view.emptyNote = empty;

        var window = root.AddComponent<ThumbnailWindow>();
        window.view = view;
        window.scroll = scroll;
        window.cardGrid = cards;
        lookToggle.cards = cards;
        view.thumbnailWindow = window;

        var keys = root.AddComponent<ListKeyboard>();
        keys.scroll = scroll;
        keys.pagination = pagination;
        root.SetActive(true);
        return root;
    }

    /// <summary>Places a list's summary line under the header, up to two lines, left of the Export button when there is one.</summary>
    public static void SummaryBand(Text summary, bool withExport)
    {
        summary.transform.TopBand(SummaryTop - 8, SummaryHeight, AppTheme.Padding, AppTheme.Padding + (withExport ? ExportWidth + 16 : 0));
        summary.wrap = true;
        summary.maxLines = 2;
        summary.overflow = TextOverflow.Ellipsis;
    }

    /// <summary>The Export button of lists and record views, placed by the caller.</summary>
    public static Button ExportButton(GameObject parent, Action onClick)
    {
        var export = UiBuild.Button(parent, "ExportButton", ExportLabel, onClick, AppTheme.SurfaceRaised, AppTheme.TinySize, AppTheme.SmallRadius);
        export.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        return export;
    }

    /// <summary>
    /// Cards in a grid that follows the window: full cards on a phone-sized window (or as the user asks), tiles in
    /// 4 to 6 columns on a wide one.
    /// </summary>
    public static CardGridLayout CardGrid(GameObject content, ScrollRect scroll)
    {
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(ObjktCardTemplate.Width, HENBaseView.CardHeight);
        grid.constraint = GridLayoutGroup.Constraint.Flexible;
        grid.spacing = new Vector2(AppTheme.Gap, 0);
        grid.childAlignment = TextAnchor.UpperCenter;
        var cards = content.AddComponent<CardGridLayout>();
        cards.grid = grid;
        cards.scroll = scroll;
        return cards;
    }

    /// <summary>
    /// The bar's switch between tiles and the list, its plate under <paramref name="parent"/> (placed by the caller) and
    /// its logic on <paramref name="owner"/>, which stays active while the plate hides at phone width.
    /// </summary>
    public static CardLookToggle LookToggle(GameObject parent, GameObject owner)
    {
        var toggle = owner.AddComponent<CardLookToggle>();
        var plate = UiBuild.Panel(parent, "CardLookButton", AppTheme.SurfaceRaised, AppTheme.SmallRadius);
        var glyph = UiBuild.Picture(plate.gameObject, "Glyph", IconPainter.Get(IconPainter.Lists));
        glyph.transform.Stretch(18, 18, 18, 18);
        glyph.color = AppTheme.Text;
        glyph.raycastTarget = false;
        plate.gameObject.AddComponent<Button>().onClick.AddListener(toggle.Switch);
        toggle.plate = plate.gameObject;
        toggle.glyph = glyph;
        toggle.tip = Tips.Add(plate.gameObject, CardLookToggle.ToListTip);
        return toggle;
    }

    internal static ViewPagination BuildFooter(GameObject root, ScrollRect scroll)
    {
        var footer = UiBuild.Panel(root, "Pagination", AppTheme.Surface);
        footer.raycastTarget = false;
        footer.transform.anchorMin = new Vector2(0, 0);
        footer.transform.anchorMax = new Vector2(1, 0);
        footer.transform.pivot = new Vector2(0.5f, 0);
        footer.transform.anchoredPosition = Vector2.Zero;
        footer.transform.sizeDelta = new Vector2(0, FooterHeight);
        var pagination = footer.gameObject.AddComponent<ViewPagination>();

        // One centred row: the arrows either side of the page choice, which holds the number row or the dropdown.
        var controls = new GameObject("PageControls", footer.gameObject);
        controls.transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PageControlsWidth, ArrowSize));
        var row = controls.AddComponent<HorizontalLayoutGroup>();
        row.spacing = AppTheme.Gap;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;

        var left = Arrow(controls, "LeftArrow", "‹", pagination.LastPage);
        var choice = new GameObject("PageChoice", controls);
        var choiceSize = choice.AddComponent<LayoutElement>();
        choiceSize.preferredWidth = PageChoiceWidth;
        choiceSize.preferredHeight = ArrowSize;
        var right = Arrow(controls, "RightArrow", "›", pagination.NextPage);

        // The number buttons keep their 36-unit row; the row is drawn larger so a finger can hit them.
        var numbers = new GameObject("NumbersGrouper", choice);
        numbers.transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(PageMath.NumberButtonSpacing * PageMath.MaxNumberButtons, PageMath.NumberButtonSpacing));
        numbers.transform.localScale = new Vector2(PaginationNumberButtonTemplate.RowScale, PaginationNumberButtonTemplate.RowScale);

        var dd = UiBuild.Dropdown(choice, "PageDropdown", Array.Empty<string>(), AppTheme.SmallSize);
        dd.transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, ArrowSize));
        DropdownLook.Apply(dd);
        dd.maxListHeight = 900;
        dd.onValueChanged.AddListener(pagination.SwitchToPage);
        dd.gameObject.SetActive(false);

        pagination.numbersGrouper = numbers;
        pagination.paginationDropdown = dd;
        pagination.leftArrowBtn = left;
        pagination.rightArrowBtn = right;
        pagination._scroll = scroll;
        return pagination;
    }

    static GameObject Arrow(GameObject row, string name, string glyph, Action onClick)
    {
        var button = UiBuild.Button(row, name, glyph, onClick, AppTheme.SurfaceRaised, AppTheme.HeadingSize, ArrowSize / 2);
        var size = button.gameObject.AddComponent<LayoutElement>();
        size.preferredWidth = ArrowSize;
        size.preferredHeight = ArrowSize;
        button.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        return button.gameObject;
    }

    static GameObject IconButton(GameObject root, string name, string icon, float xFromRight, Action onClick)
    {
        var plate = UiBuild.Panel(root, name, AppTheme.SurfaceRaised, AppTheme.SmallRadius);
        plate.transform.TopRight(xFromRight, HeaderTop, 84, HeaderHeight);
        var glyph = UiBuild.Picture(plate.gameObject, "Glyph", IconPainter.Get(icon));
        glyph.transform.Stretch(18, 18, 18, 18);
        glyph.color = AppTheme.Text;
        glyph.raycastTarget = false;
        plate.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        Tips.Add(plate.gameObject, TipFor(name));
        return plate.gameObject;
    }

    static string TipFor(string buttonName) => buttonName switch
    {
        "ReloadListButton" => ReloadTip,
        _ => buttonName.Replace("Button", ""),
    };

    public const string OrderTip = "Reverse the order";

    /// <summary>The tooltip of every reload button of a view.</summary>
    public const string ReloadTip = "Reload (F5)";
}
