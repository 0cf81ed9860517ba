using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>The message box: a strip in the colour of the message's kind, its icon before the text, that grows down from its top edge; the text is clipped while it moves.</summary>
public static class MessageBoxTemplate
{
    public static MessageCanvas Build(GameObject parent, float top)
    {
        var root = UiBuild.Object(parent, "MessageCanvas");
        var box = UiBuild.Panel(root, "Box", MessageLook.Background(MessageKind.Information));
        box.raycastTarget = false;
        box.transform.TopBand(top, AppTheme.MessageBoxHeight);
        box.gameObject.AddComponent<RectMask>();
        var text = UiBuild.Text(box.gameObject, "Message", "", AppTheme.TinySize + 2, AppTheme.Text, TextAnchor.MiddleCenter);
        // Pinned to the box's top so it slides in with the edge rather than squashing.
        text.transform.anchorMin = new Vector2(0, 1);
        text.transform.anchorMax = new Vector2(1, 1);
        text.transform.pivot = new Vector2(0.5f, 1);
        text.transform.sizeDelta = new Vector2(-AppTheme.Padding * 2, AppTheme.MessageBoxHeight);
        text.transform.anchoredPosition = Vector2.Zero;
        text.wrap = false;
        text.overflow = TextOverflow.Ellipsis;
        // The kind's icon, pinned to the top edge beside the text, which keeps to the middle.
        const float iconSize = AppTheme.MessageBoxHeight - 16;
        var icon = UiBuild.Picture(box.gameObject, "KindIcon", IconPainter.Get(MessageLook.Icon(MessageKind.Information)));
        icon.raycastTarget = false;
        icon.color = AppTheme.Text;
        icon.transform.TopLeft(AppTheme.Padding / 2, 8, iconSize, iconSize);
        var canvas = root.AddComponent<MessageCanvas>();
        canvas.boxImage = box;
        canvas.kindIcon = icon;
        canvas.boxTransform = box.transform;
        canvas.displayText = text;
        canvas.canvasHeight = AppTheme.MessageBoxHeight;
        return canvas;
    }
}
