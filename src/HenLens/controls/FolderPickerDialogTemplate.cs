/*
 * Builds the object tree of the folder picker and wires it to a FolderPickerDialog, which holds
 * all the behaviour. Build creates the static parts from top to bottom of the card, stores the
 * texts, inputs and scroll area in the dialog's fields and binds the buttons to its methods.
 * FolderPickerDialog.Open calls Build, then sets the callback, title and caption and navigates to
 * the start folder. From then on Navigate calls Entry once for each folder it lists.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Controls;

/// <summary>The in-app folder picker: a scrim over the window, a card with the title, the path, the folders and the buttons.</summary>
public static class FolderPickerDialogTemplate
{
    public const float EntryHeight = 96;

    /// <summary>
    /// Returns an active dialog that still has no callback, no title and an empty list; the caller
    /// supplies these, as Open does.
    /// </summary>
    public static FolderPickerDialog Build(GameObject root)
    {
        var go = UiBuild.Object(root, "FolderPicker");
        // Stays inactive until the end of the method, so the dialog's OnEnable, which opens its
        // key scope, comes after its fields are filled.
        go.SetActive(false);
        go.transform.SetAsLastSibling();
        // The scrim takes every tap outside the card, so nothing under the dialog reacts.
        UiBuild.Panel(go, "Scrim", AppTheme.Scrim);
        var card = UiBuild.Panel(go, "Card", AppTheme.Surface, AppTheme.Radius);
        card.transform.Stretch(AppTheme.Padding, 260, AppTheme.Padding, 260);
        UiBuild.Column(card.gameObject, new RectOffset(40, 40, 40, 40), spacing: AppTheme.Gap);

        var dialog = go.AddComponent<FolderPickerDialog>();
        dialog.titleText = Line(card.gameObject, "Title", "", AppTheme.HeadingSize * 0.8f, AppTheme.Text, 80);
        var path = UiBuild.InputField(card.gameObject, "Path", "/path/to/a/folder", AppTheme.SmallSize);
        path.gameObject.FixedHeight(96);
        path.GetComponent<Image>()!.color = AppTheme.InputBackground;
        path.GetComponent<Image>()!.outlineColor = AppTheme.Divider;
        if (path.textComponent != null) path.textComponent.color = AppTheme.InputText;
        path.caretColor = AppTheme.Text;
        // The field keeps the focus after Enter. OnScopeKey sends Enter to GoToTyped only while
        // the field is focused; without the focus, a second Enter could choose the current folder
        // instead.
        path.deactivateOnSubmit = false;
        dialog.pathInput = path;
        // Navigate writes the path through pathInput and falls back to this text only when there
        // is no input.
        dialog.pathText = path.textComponent;

        var places = UiBuild.Object(card.gameObject, "Places").FixedHeight(80);
        UiBuild.Row(places, spacing: 12).childForceExpandHeight = true;
        foreach (var place in UserPlaces.Find())
        {
            var target = place.path;
            var b = UiBuild.Button(places, "Place-" + place.name, place.name, () => dialog.Navigate(target), AppTheme.SurfaceRaised, AppTheme.TinySize, AppTheme.SmallRadius);
            b.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
            b.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        }

        var list = UiBuild.Object(card.gameObject, "FolderList");
        var listElement = list.AddComponent<LayoutElement>();
        // The other rows of the card have a flexible height of 0, so the list alone takes the
        // spare room.
        listElement.flexibleHeight = 1;
        listElement.minHeight = 300;
        UiBuild.Panel(list, "ListBackground", AppTheme.Background, AppTheme.SmallRadius).raycastTarget = false;
        var scroll = UiBuild.ScrollView(list, "Folders");
        scroll.transform.Stretch(12, 12, 12, 12);
        UiBuild.Column(scroll.content!.gameObject, spacing: 8);
        // Sizes the content to its entries so that it can outgrow the view and scroll: ten entries
        // of 96 with nine gaps of 8 need 1032, before any padding.
        scroll.content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        dialog.scroll = scroll;
        // Navigate destroys every child of this object on each move, so nothing lasting may be
        // placed in it.
        dialog.entries = scroll.content;

        // The line keeps its 44 even when empty, so the list does not shift when a message
        // appears.
        dialog.noteText = Line(card.gameObject, "Note", "", AppTheme.TinySize, AppTheme.Highlight, 44);

        var newRow = UiBuild.Object(card.gameObject, "NewFolderRow").FixedHeight(96);
        UiBuild.Row(newRow, spacing: AppTheme.Gap).childForceExpandHeight = true;
        var input = UiBuild.InputField(newRow, "NewFolderName", "New folder name", AppTheme.SmallSize);
        input.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        input.GetComponent<Image>()!.color = AppTheme.InputBackground;
        input.GetComponent<Image>()!.outlineColor = AppTheme.Divider;
        if (input.textComponent != null) input.textComponent.color = AppTheme.InputText;
        input.caretColor = AppTheme.Text;
        dialog.newFolderInput = input;
        ButtonIn(newRow, "NewFolderButton", "New folder", dialog.NewFolder, AppTheme.SurfaceRaised, 280);

        var buttons = UiBuild.Object(card.gameObject, "Buttons").FixedHeight(104);
        UiBuild.Row(buttons, spacing: AppTheme.Gap).childForceExpandHeight = true;
        ButtonIn(buttons, "UpButton", "‹ Up", dialog.Up, AppTheme.SurfaceRaised, 200);
        // An empty stretch that takes the spare width and pushes Cancel and Choose to the far end
        // from Up.
        UiBuild.Object(buttons, "Gap").AddComponent<LayoutElement>().flexibleWidth = 1;
        ButtonIn(buttons, "CancelButton", "Cancel", dialog.Cancel, AppTheme.SurfaceRaised, 240);
        var choose = ButtonIn(buttons, "ChooseButton", "Choose", dialog.Choose, AppTheme.Accent, 240);
        dialog.chooseLabel = choose.gameObject.Find("Label")!.GetComponent<Text>();
        go.SetActive(true);
        return dialog;
    }

    /// <summary>One folder of the list: a tap opens it.</summary>
    public static Button Entry(GameObject list, string name)
    {
        // No handler is given here; Navigate adds one that holds the full path, since the entry
        // knows only the folder's name.
        var b = UiBuild.Button(list, "Folder-" + name, "▸  " + name, null, AppTheme.SurfaceRaised, AppTheme.SmallSize, AppTheme.SmallRadius);
        b.gameObject.FixedHeight(EntryHeight);
        var label = b.gameObject.Find("Label")!.GetComponent<Text>()!;
        label.alignment = TextAnchor.MiddleLeft;
        label.color = AppTheme.Text;
        label.transform.Stretch(left: 28, right: 28);
        return b;
    }

    static Text Line(GameObject parent, string name, string text, float size, Color color, float height)
    {
        var t = UiBuild.Text(parent, name, text, size, color, TextAnchor.MiddleLeft);
        // The height is fixed, so a long title or message must stay on one line.
        t.wrap = false;
        t.gameObject.FixedHeight(height);
        return t;
    }

    /// <summary>
    /// Sets only the width; the height comes from the row, which must expand its children.
    /// </summary>
    static Button ButtonIn(GameObject row, string name, string label, Action onClick, Color color, float width)
    {
        var b = UiBuild.Button(row, name, label, onClick, color, AppTheme.SmallSize, AppTheme.SmallRadius);
        b.gameObject.Prefer(width: width);
        b.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        return b;
    }
}
