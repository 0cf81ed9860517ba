using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Lists;

/// <summary>"Canvas--PaginationNumberButton": a round plate with the page number, 32 units wide in the 36-unit row.</summary>
public static class PaginationNumberButtonTemplate
{
    public const string Name = "Canvas--PaginationNumberButton";
    public const float Size = 32;

    public static GameObject Build(GameObject parent)
    {
        var plate = UiBuild.Panel(parent, "PageNumber", AppTheme.SurfaceRaised, Size / 2);
        plate.transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(Size, Size));
        var label = UiBuild.Text(plate.gameObject, "Label", "", 15, AppTheme.MutedText, TextAnchor.MiddleCenter);
        label.wrap = false;
        var button = plate.gameObject.AddComponent<PaginationNumberButton>();
        button.pageNumberText = label;
        button.buttonImg = plate;
        button.normalColor = AppTheme.SurfaceRaised;
        button.hoverColor = AppTheme.Divider;
        button.clickColor = AppTheme.AccentPressed;
        button.normalTextColor = AppTheme.MutedText;
        button.selectedTextColor = AppTheme.Highlight;
        return plate.gameObject;
    }
}
