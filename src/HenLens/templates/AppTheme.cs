/*
 * Holds the fixed colours and sizes that the template in this namespace reads while it builds;
 * HenLens.Theme has a class of the same name with other values, so the namespace decides which
 * look a file gets.
 */
using HenLens.Engine;

namespace HenLens.Templates;

/// <summary>The app's look, decided once: colours, type sizes, spacing, corner radii.</summary>
public static class AppTheme
{
    public static readonly Color Background = Color.FromHex(0x101114);
    public static readonly Color Surface = Color.FromHex(0x1B1D22);
    public static readonly Color SurfaceRaised = Color.FromHex(0x262930);
    public static readonly Color Text = Color.FromHex(0xF2F2F4);
    public static readonly Color MutedText = Color.FromHex(0x9A9EA8);
    public static readonly Color Accent = Color.FromHex(0x4C8DFF);
    /// <summary>
    /// A light plate with dark text: change the two together, or typed text may lose its contrast.
    /// </summary>
    public static readonly Color InputBackground = Color.FromHex(0xF4F5F7);
    public static readonly Color InputText = Color.FromHex(0x15171B);

    public const float TitleSize = 84;
    public const float BodySize = 44;
    public const float SmallSize = 34;
    public const float Padding = 48;
    public const float Radius = 28;
}
