using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Theme;

/// <summary>The app's dropdown: raised plate, muted arrow, the accent on the chosen item, a lighter plate on the one the keys point at.</summary>
public static class DropdownLook
{
    public const float ItemHeight = 84;

    public static void Apply(Dropdown dd, float itemHeight = ItemHeight)
    {
        var bg = dd.GetComponent<Image>()!;
        bg.color = AppTheme.SurfaceRaised;
        bg.outlineColor = AppTheme.Divider;
        bg.radius = AppTheme.SmallRadius;
        if (dd.captionText != null) dd.captionText.color = AppTheme.Text;
        var arrow = dd.gameObject.Find("Arrow")?.GetComponent<Text>();
        if (arrow != null) arrow.color = AppTheme.MutedText;
        dd.listColor = AppTheme.SurfaceRaised;
        dd.itemColor = AppTheme.SurfaceRaised;
        dd.selectedItemColor = AppTheme.Accent.WithAlpha(0.35f);
        dd.highlightedItemColor = AppTheme.Divider;
        dd.itemTextColor = AppTheme.Text;
        dd.itemHeight = itemHeight;
    }
}
