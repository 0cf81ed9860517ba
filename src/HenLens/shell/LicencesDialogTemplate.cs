/*
 * Builds the licences dialog's object tree in code and returns its LicencesDialog component with
 * the text, scroll and button fields already assigned. Build makes the fixed frame once. Entry and
 * Piece then make the rows and text blocks that go under whatever list object their caller passes,
 * and ButtonIn gives the two buttons of the bottom row one look.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Controls;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>The licences dialog: a scrim over the view, a card with the title, a line, the scrolling list or text, and the buttons.</summary>
public static class LicencesDialogTemplate
{
    public const float EntryHeight = 96;

    public static LicencesDialog Build(GameObject root)
    {
        var go = UiBuild.Object(root, "LicencesDialog");
        // The tree stays inactive until the last step, so the dialog component is switched on only
        // once its fields are assigned.
        go.SetActive(false);
        go.transform.SetAsLastSibling();
        go.IgnoreLayout();
        // The scrim takes every tap outside the card, so nothing under the dialog reacts.
        UiBuild.Panel(go, "Scrim", AppTheme.Scrim);
        var card = UiBuild.Panel(go, "Card", AppTheme.Surface, AppTheme.Radius);
        card.transform.Stretch(AppTheme.Padding, 140, AppTheme.Padding, 80);
        // The column places the card's children in the order they are added below: title, status,
        // list, buttons.
        UiBuild.Column(card.gameObject, new RectOffset(40, 40, 40, 40), spacing: AppTheme.Gap);

        var dialog = go.AddComponent<LicencesDialog>();
        var title = UiBuild.Text(card.gameObject, "Title", "Licences", AppTheme.HeadingSize * 0.8f, AppTheme.Text, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.overflow = TextOverflow.Ellipsis;
        title.gameObject.FixedHeight(80);
        dialog.titleText = title;
        var status = UiBuild.Text(card.gameObject, "Status", "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.UpperLeft);
        dialog.statusText = status;

        var list = UiBuild.Object(card.gameObject, "Notices");
        var listElement = list.AddComponent<LayoutElement>();
        // The title and the button row have fixed heights and the status gets no flexible height,
        // so the list takes what the card has left, with 300 as its minimum.
        listElement.flexibleHeight = 1;
        listElement.minHeight = 300;
        UiBuild.Panel(list, "ListBackground", AppTheme.Background, AppTheme.SmallRadius).raycastTarget = false;
        var scroll = UiBuild.ScrollView(list, "Entries");
        scroll.transform.Stretch(12, 12, 12, 12);
        UiBuild.Column(scroll.content!.gameObject, new RectOffset(12, 12, 12, 12), spacing: 8);
        // The content grows with its rows, which gives the scroll view its range. Ten entries need
        // 10 × 96 + 9 gaps of 8 + 24 of padding = 1056.
        scroll.content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        dialog.scroll = scroll;
        dialog.entries = scroll.content;

        var buttons = UiBuild.Object(card.gameObject, "Buttons").FixedHeight(104);
        UiBuild.Row(buttons, spacing: AppTheme.Gap).childForceExpandHeight = true;
        dialog.backButton = ButtonIn(buttons, "BackButton", "‹ All", dialog.ShowList, 220);
        dialog.backButton.gameObject.SetActive(false);
        // The flexible gap takes the spare width, so Close stays at the right end even while the
        // back button is hidden.
        UiBuild.Object(buttons, "Gap").AddComponent<LayoutElement>().flexibleWidth = 1;
        ButtonIn(buttons, "CloseButton", "Close", dialog.Close, 240);
        go.SetActive(true);
        return dialog;
    }

    /// <summary>One part of the list: a tap shows its licence.</summary>
    public static Button Entry(GameObject list, string title, Action onClick)
    {
        var b = UiBuild.Button(list, "Licence-" + title, title, onClick, AppTheme.SurfaceRaised, AppTheme.SmallSize, AppTheme.SmallRadius);
        b.gameObject.FixedHeight(EntryHeight);
        // Relies on UiBuild.Button naming its text child "Label"; another name there would make
        // this lookup fail. ButtonIn depends on it too.
        var label = b.gameObject.Find("Label")!.GetComponent<Text>()!;
        label.alignment = TextAnchor.MiddleLeft;
        label.color = AppTheme.Text;
        label.transform.Stretch(left: 28, right: 28);
        return b;
    }

    /// <summary>A piece of a licence's text, as tall as its wrapped lines.</summary>
    public static Text Piece(GameObject list, string text)
    {
        var t = UiBuild.Text(list, "Piece", text, AppTheme.TinySize * 0.8f, AppTheme.Text, TextAnchor.UpperLeft);
        // Takes no pointer hits, so a press on the text goes to what lies behind it.
        t.raycastTarget = false;
        return t;
    }

    static Button ButtonIn(GameObject row, string name, string label, Action onClick, float width)
    {
        var b = UiBuild.Button(row, name, label, onClick, AppTheme.SurfaceRaised, AppTheme.SmallSize, AppTheme.SmallRadius);
        b.gameObject.Prefer(width: width);
        b.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        return b;
    }
}
