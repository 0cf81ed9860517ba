/*
 * Builds the followed-artists view in code and returns its root object. Build lays out fixed bands
 * from the top (title, input row, scroll area), then adds the FollowedArtistListCanvas component
 * and hands it the field, error line, card container, empty note and message box it works with.
 * The root stays inactive until all of that is wired, so keep new wiring before the final
 * SetActive(true).
 */
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Following;

/// <summary>"Canvas--FollowedArtistListCanvas": the title, the address field with its follow button, and the cards in a scroll view.</summary>
public static class FollowedArtistListCanvasTemplate
{
    public const float HeaderTop = 76;
    public const float InputRowTop = 180;
    public const float InputRowHeight = 110;
    /// <summary>
    /// 180 + 110 + 40 = 330; the 40 under the input row is where the field's error line goes.
    /// </summary>
    public const float ScrollTop = InputRowTop + InputRowHeight + 40;

    public static GameObject Build(GameObject parent)
    {
        var root = UiBuild.Object(parent, MenuCatalog.FollowedViewName);
        root.SetActive(false);
        UiBuild.Panel(root, "Background", AppTheme.Background).raycastTarget = false;
        var title = UiBuild.Text(root, "Title", "Followed", AppTheme.HeadingSize * 0.85f, AppTheme.Text, TextAnchor.MiddleLeft);
        title.transform.TopBand(HeaderTop, 84, AppTheme.Padding, AppTheme.Padding);

        var row = UiBuild.Object(root, "AddArtistRow");
        row.transform.TopBand(InputRowTop, InputRowHeight, AppTheme.Padding, AppTheme.Padding);
        UiBuild.Row(row, spacing: AppTheme.Gap);
        var input = FollowingLook.Input(row, "ArtistInput", "Follow an address: tz1…", AppTheme.BodySize * 0.72f);
        input.characterLimit = 64;
        input.gameObject.Prefer(height: InputRowHeight);
        // The field takes the row width left over by the follow button, which asks for 220.
        input.gameObject.GetComponent<LayoutElement>()!.flexibleWidth = 1;

        var scroll = UiBuild.ScrollView(root, "ArtistScroll");
        scroll.transform.Stretch(AppTheme.Padding, 0, AppTheme.Padding, ScrollTop);
        var content = scroll.content!;
        UiBuild.Column(content.gameObject);
        // A wide window keeps the field and the cards under it a readable column.
        ReadableWidth.On(row);
        ReadableWidth.On(scroll.gameObject);
        // The content grows with its cards' preferred height, which gives the scroll view its
        // range.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var empty = UiBuild.Text(root, "EmptyNote", "Nobody followed yet. Type an artist's address above, or follow from an artist's card.",
            AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.UpperCenter);
        empty.transform.TopBand(ScrollTop + 80, 200, AppTheme.Padding * 2, AppTheme.Padding * 2);
        empty.raycastTarget = false;

        var view = root.AddComponent<FollowedArtistListCanvas>();
        view.artistInput = input;
        view.artistInputError = FieldError.Build(root, "ArtistInputError", input, InputRowHeight / 3);
        // Top 292 and height 36, so the error line ends at 328, 2 short of the scroll area at 330.
        view.artistInputError.transform.TopBand(InputRowTop + InputRowHeight + 2, ScrollTop - InputRowTop - InputRowHeight - 4, AppTheme.Padding, AppTheme.Padding);
        view.listViewAnchor = content;
        view.emptyNote = empty.gameObject;
        // Searches the scene when there is no manager or it has no message box.
        view.messageBox = HicetnuncDataManager.Instance?.messageBox ?? SceneManager.FindObjectOfType<MessageCanvas>();
        // Made after the view because its click handler is a method of that instance.
        var follow = FollowingLook.Button(row, "AddArtistButton", "Follow", view.AddButtonClick);
        follow.gameObject.Prefer(width: 220, height: InputRowHeight);
        input.onSubmit.AddListener(_ => view.AddButtonClick());
        root.SetActive(true);
        return root;
    }
}
