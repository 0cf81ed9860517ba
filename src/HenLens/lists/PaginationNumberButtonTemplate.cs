using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Lists;

/// <summary>"Canvas--PaginationNumberButton": a round plate with the page number, 32 units wide in the 36-unit row; the selected page's number is in the highlight colour.</summary>
public static class PaginationNumberButtonTemplate
{
    public const string Name = "Canvas--PaginationNumberButton";
    public const float Size = 32;
    /// <summary>How much larger the row of buttons is drawn than its 36-unit spacing, so a finger can hit one.</summary>
    public const float RowScale = 2f;
    /// <summary>The label's size in the row's units: the theme's small text once the row is scaled.</summary>
    public const float LabelSize = AppTheme.SmallSize / RowScale;

    public static GameObject Build(GameObject parent)
    {
        var plate = UiBuild.Panel(parent, "PageNumber", AppTheme.SurfaceRaised, Size / 2);
        plate.transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(Size, Size));
        var label = UiBuild.Text(plate.gameObject, "Label", "", LabelSize, AppTheme.Text, TextAnchor.MiddleCenter);
        label.wrap = false;
        var button = plate.gameObject.AddComponent<PaginationNumberButton>();
        button.pageNumberText = label;
        button.buttonImg = plate;
        button.normalColor = AppTheme.SurfaceRaised;
        button.hoverColor = AppTheme.Divider;
        button.clickColor = AppTheme.AccentPressed;
        button.normalTextColor = AppTheme.Text;
        button.selectedTextColor = AppTheme.Highlight;
        return plate.gameObject;
    }
}
