/*
 * Creates widgets through UiBuild and then overwrites their colours with those of AppTheme, so the
 * calling templates only set size and behaviour.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Following;

/// <summary>The input fields and buttons of the following views, in the app's look.</summary>
internal static class FollowingLook
{
    public static InputField Input(GameObject parent, string name, string placeholder, float fontSize)
    {
        var input = UiBuild.InputField(parent, name, placeholder, fontSize);
        var bg = input.GetComponent<Image>()!;
        bg.color = AppTheme.InputBackground;
        bg.outlineColor = AppTheme.Divider;
        bg.radius = AppTheme.SmallRadius;
        input.textComponent!.color = AppTheme.InputText;
        // A field may come without a placeholder, so it is tested for null.
        if (input.placeholder != null) input.placeholder.color = AppTheme.MutedText.WithAlpha(0.7f);
        input.caretColor = AppTheme.Highlight;
        input.selectionColor = AppTheme.Accent.WithAlpha(0.5f);
        return input;
    }

    /// <summary>
    /// With accent false the button gets the raised surface colour.
    /// </summary>
    public static Button Button(GameObject parent, string name, string label, Action onClick, bool accent = true)
    {
        var button = UiBuild.Button(parent, name, label, onClick, accent ? AppTheme.Accent : AppTheme.SurfaceRaised, AppTheme.SmallSize, AppTheme.SmallRadius);
        // Inactive objects are searched too, because a view may build its buttons under a root
        // that is still switched off.
        button.GetComponentInChildren<Text>(includeInactive: true)!.color = AppTheme.Text;
        return button;
    }
}
