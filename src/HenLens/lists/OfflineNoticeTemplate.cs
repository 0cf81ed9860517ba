using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Lists;

/// <summary>The offline line of a list: its text and the Retry button in one row above the cards, hidden until needed.</summary>
public static class OfflineNoticeTemplate
{
    public const float Height = 76;
    const float RetryWidth = 170;

    /// <param name="scroll">The list's card area, stretched over <paramref name="root"/> below its header: the bar takes its top.</param>
    public static OfflineNotice Build(GameObject root, RectTransform scroll, Action onRetry)
    {
        var bar = UiBuild.Panel(root, "OfflineNotice", AppTheme.SurfaceRaised, AppTheme.SmallRadius);
        bar.raycastTarget = false;
        UiBuild.Row(bar.gameObject, new RectOffset(24, 8, 6, 6), spacing: 16);

        var line = UiBuild.Text(bar.gameObject, "OfflineText", "", AppTheme.TinySize, AppTheme.StatusWarning, TextAnchor.MiddleLeft);
        line.wrap = false;
        line.overflow = TextOverflow.Ellipsis;
        line.raycastTarget = false;
        line.gameObject.Prefer(-1, Height - 20).GetComponent<LayoutElement>()!.flexibleWidth = 1;

        var retry = UiBuild.Button(bar.gameObject, "RetryButton", OfflineNotice.RetryLabel, onRetry, AppTheme.Accent, AppTheme.TinySize, AppTheme.SmallRadius);
        retry.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
        retry.gameObject.PreferFixedWidth(RetryWidth, Height - 20);

        var notice = root.AddComponent<OfflineNotice>();
        notice.bar = bar.gameObject;
        notice.lineText = line;
        notice.scroll = scroll;
        notice.height = Height;
        notice.sideInset = AppTheme.Padding / 2;
        bar.gameObject.SetActive(false);
        return notice;
    }
}
