using System.Numerics;
using HenLens.Engine;
using HenLens.Controls;
using HenLens.Engine.Ui;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Lists;

/// <summary>
/// The two search views: a list frame with an input row under the title. The token-id search has no pages or sorting;
/// the artist search has the list frame's sorting and page controls.
/// </summary>
public static class SearchViewTemplates
{
    public const float InputTop = ListViewTemplate.HeaderTop + ListViewTemplate.HeaderHeight + 16;
    public const float InputHeight = 100;
    /// <summary>
    /// Top of the summary line. The cards start 60 units further down: 48 for the summary and a gap
    /// of 12.
    /// </summary>
    const float Below = InputTop + InputHeight + 16;

    public static void RegisterTemplates()
    {
        // Only the methods are handed over here; a view is built when its builder is called with a
        // parent.
        ViewTemplates.Register(MenuCatalog.SearchObjktViewName, BuildObjktSearch);
        ViewTemplates.Register(MenuCatalog.SearchArtistViewName, BuildArtistSearch);
    }

    public static GameObject BuildObjktSearch(GameObject parent)
    {
        var root = UiBuild.Object(parent, MenuCatalog.SearchObjktViewName);
        root.SetActive(false);
        UiBuild.Panel(root, "Background", AppTheme.Background).raycastTarget = false;
        var heading = UiBuild.Text(root, "Title", "Search objkt", AppTheme.HeadingSize * 0.85f, AppTheme.Text, TextAnchor.MiddleLeft);
        heading.transform.TopLeft(AppTheme.Padding, ListViewTemplate.HeaderTop, 600, ListViewTemplate.HeaderHeight);
        heading.wrap = false;

        var view = root.AddComponent<SearchObjktView>();
        view.messageBox = HicetnuncDataManager.Instance?.messageBox ?? SceneManager.FindObjectOfType<MessageCanvas>();
        var reload = UiBuild.Panel(root, "ReloadListButton", AppTheme.SurfaceRaised, AppTheme.SmallRadius);
        reload.transform.TopRight(AppTheme.Padding, ListViewTemplate.HeaderTop, 84, ListViewTemplate.HeaderHeight);
        var glyph = UiBuild.Picture(reload.gameObject, "Glyph", IconPainter.Get(IconPainter.Reload));
        glyph.transform.Stretch(18, 18, 18, 18);
        glyph.color = AppTheme.Text;
        glyph.raycastTarget = false;
        reload.gameObject.AddComponent<Button>().onClick.AddListener(view.ReloadList);
        Tips.Add(reload.gameObject, ListViewTemplate.ReloadTip);

        view.objktIdInput = InputRow(root, "ObjktIdInput", "token id, e.g. 152", view.SearchTargetObjkt);
        view.objktIdInput.characterLimit = 16;

        view.summaryText = Summary(root, Below);
        view.inputError = InputError(root, view.objktIdInput);
        var scroll = Cards(root, Below + 60, bottom: AppTheme.Padding);
        view.canvasGrouper = scroll.content;
        view.scroll = scroll;
        // The list grows by a card a search; far cards give their pictures back as in the other lists.
        var window = root.AddComponent<ThumbnailWindow>();
        window.view = view;
        window.scroll = scroll;
        window.cardGrid = scroll.content!.gameObject.GetComponent<CardGridLayout>();
        view.thumbnailWindow = window;
        var keys = root.AddComponent<ListKeyboard>();
        keys.scroll = scroll;
        root.SetActive(true);
        return root;
    }

    public static GameObject BuildArtistSearch(GameObject parent)
    {
        // The list frame (title, reload, sort, summary, cards, pages), its summary and cards moved down under an input row.
        var root = ListViewTemplate.Build<SearchArtistCreationView>(parent, MenuCatalog.SearchArtistViewName, "Search artist");
        var view = root.GetComponent<SearchArtistCreationView>()!;
        view.userAddressInput = InputRow(root, "UserAddressInput", "Tezos address, e.g. tz1…", view.SearchArtistCreation);
        view.userAddressInput.characterLimit = 64;
        root.Find("Summary")!.transform.TopBand(Below, 48, AppTheme.Padding, AppTheme.Padding);
        view.inputError = InputError(root, view.userAddressInput);
        root.Find("ObjktScroll")!.transform.Stretch(bottom: ListViewTemplate.FooterHeight, top: Below + 60);
        return root;
    }

    static InputField InputRow(GameObject root, string name, string placeholder, Action search)
    {
        // Field and button in one band that a wide window keeps to a readable width.
        var form = UiBuild.Object(root, "SearchForm");
        form.transform.TopBand(InputTop, InputHeight);
        ReadableWidth.On(form);
        var input = UiBuild.InputField(form, name, placeholder, AppTheme.BodySize * 0.72f);
        input.transform.TopBand(0, InputHeight, AppTheme.Padding, AppTheme.Padding + 220 + 16);
        var bg = input.GetComponent<Image>()!;
        bg.color = AppTheme.InputBackground;
        bg.outlineColor = AppTheme.Divider;
        bg.radius = AppTheme.SmallRadius;
        input.textComponent!.color = AppTheme.InputText;
        if (input.placeholder != null) input.placeholder.color = AppTheme.MutedText.WithAlpha(0.7f);
        input.caretColor = AppTheme.Highlight;
        input.selectionColor = AppTheme.Accent.WithAlpha(0.5f);
        // Enter searches and the field keeps the keyboard, for the next search.
        input.deactivateOnSubmit = false;
        input.gameObject.AddComponent<KeyboardOnOpen>();
        input.onSubmit.AddListener(_ => search());
        var button = UiBuild.Button(form, "SearchButton", "Search", search, AppTheme.Accent, AppTheme.BodySize * 0.8f, AppTheme.SmallRadius);
        button.transform.TopRight(AppTheme.Padding, 0, 220, InputHeight);
        button.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        return input;
    }

    // Right under the field, over the summary line while it tells (made after the summary, so drawn above it).
    static FieldError InputError(GameObject root, InputField input)
    {
        var error = FieldError.Build(root, input.gameObject.name + "Error", input, 48, cover: AppTheme.Background);
        error.transform.TopBand(Below, 48, AppTheme.Padding, AppTheme.Padding);
        // Under the field wherever a wide window puts it.
        ReadableWidth.On(error.gameObject);
        return error;
    }

    static Text Summary(GameObject root, float top)
    {
        var summary = UiBuild.Text(root, "Summary", "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        summary.transform.TopBand(top, 48, AppTheme.Padding, AppTheme.Padding);
        // The summary has a band of fixed height, so a long text is cut with an ellipsis rather
        // than wrapped into the cards.
        summary.wrap = false;
        summary.overflow = TextOverflow.Ellipsis;
        return summary;
    }

    static ScrollRect Cards(GameObject root, float top, float bottom)
    {
        var scroll = UiBuild.ScrollView(root, "ObjktScroll");
        scroll.transform.Stretch(bottom: bottom, top: top);
        var content = scroll.content!;
        ListViewTemplate.CardGrid(content.gameObject, scroll);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return scroll;
    }
}
