using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>
/// What is wrong with what was typed, told right under the field in the error look of the message box (its colour and
/// icon), where the eye already is; hidden until there is something to tell, and gone again once the user edits the field.
/// </summary>
public sealed class FieldError : Component
{
    public Text? text;

    /// <summary>What it tells now, "" while hidden.</summary>
    public string message => gameObject.activeSelf && text != null ? text.text : "";

    public void Show(string what)
    {
        if (text != null) text.text = what;
        gameObject.SetActive(what != "");
    }

    public void Clear() => Show("");

    /// <summary>
    /// A line of <paramref name="height"/> units for <paramref name="field"/>'s errors under <paramref name="parent"/>, hidden; the
    /// caller places it. Its text is the object <paramref name="name"/>, inside the line "<paramref name="name"/>Line"; a
    /// left-aligned line leads with the error icon. Typing in the field takes a shown error away. <paramref name="cover"/>
    /// paints the line's background, for a line laid over something else while it tells.
    /// </summary>
    public static FieldError Build(GameObject parent, string name, InputField? field, float height, Color? cover = null,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var root = UiBuild.Object(parent, name + "Line");
        var background = root.AddComponent<Image>();
        background.color = cover ?? Color.clear;
        background.raycastTarget = false;
        var text = UiBuild.Text(root, name, "", AppTheme.SmallSize, MessageLook.Foreground(MessageKind.Error), alignment);
        text.raycastTarget = false;
        if (alignment is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft)
        {
            float iconSize = MathF.Min(height, AppTheme.SmallSize * 1.2f);
            var icon = UiBuild.Picture(root, "Icon", IconPainter.Get(MessageLook.Icon(MessageKind.Error)));
            icon.color = MessageLook.Foreground(MessageKind.Error);
            icon.raycastTarget = false;
            icon.transform.TopLeft(0, (height - iconSize) / 2, iconSize, iconSize);
            text.transform.Stretch(left: iconSize + 12);
        }
        var error = root.AddComponent<FieldError>();
        error.text = text;
        field?.onValueChanged.AddListener(_ => error.Clear());
        root.SetActive(false);
        return error;
    }
}
