/*
 * Builds the plate and its label, and wires both and the four state colours into a FollowButton
 * component. The result has no address yet, so it shows the unfollowed caption and ignores clicks
 * until SetupButton is called.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Detail;

/// <summary>"Canvas--FollowButton": a rounded plate with its caption; call <see cref="FollowButton.SetupButton"/> once placed.</summary>
public static class FollowButtonTemplate
{
    public const string Name = "Canvas--FollowButton";

    public static GameObject Build(GameObject parent)
    {
        var plate = UiBuild.Panel(parent, "FollowButton", AppTheme.SurfaceRaised, 24);
        plate.transform.TopLeft(0, 0, 220, 52);
        plate.gameObject.Prefer(220, 52);
        var label = UiBuild.Text(plate.gameObject, "Label", FollowButton.FollowText, AppTheme.TinySize - 4, AppTheme.Text, TextAnchor.MiddleCenter);
        label.wrap = false;
        var button = plate.gameObject.AddComponent<FollowButton>();
        // FollowButton skips a null image or label without a word, so a link forgotten here shows
        // only as a button that never changes.
        button.buttonImg = plate;
        button.buttonText = label;
        button.normalColor = AppTheme.SurfaceRaised;
        button.mouseOverColor = AppTheme.Divider;
        button.followedColor = AppTheme.Accent;
        button.followedOverColor = AppTheme.AccentHover;
        return plate.gameObject;
    }
}
