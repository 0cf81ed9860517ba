using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Theme;

/// <summary>The app's look, decided once: colours, type sizes, spacing, corner radii, bar sizes. Every template reads it.</summary>
public static class AppTheme
{
    // Palette: a quiet dark room so the art is what shines.
    public static readonly Color Background = Color.FromHex(0x0F1115);
    public static readonly Color Surface = Color.FromHex(0x1A1D23);
    public static readonly Color SurfaceRaised = Color.FromHex(0x252932);
    public static readonly Color Divider = Color.FromHex(0x2E323C);
    public static readonly Color Text = Color.FromHex(0xF2F2F4);
    public static readonly Color MutedText = Color.FromHex(0x9A9EA8);
    public static readonly Color Accent = Color.FromHex(0x7C5CFF);
    public static readonly Color AccentHover = Color.FromHex(0x9A82FF);
    public static readonly Color AccentPressed = Color.FromHex(0x5E40E0);
    public static readonly Color Highlight = Color.FromHex(0xFFD166);
    public static readonly Color InputBackground = Color.FromHex(0x14161B);
    public static readonly Color InputText = Color.FromHex(0xF2F2F4);
    public static readonly Color Scrim = new(0, 0, 0, 0.45f);

    // Money in and money out on trade rows.
    public static readonly Color Sold = Color.FromHex(0x3DDC97);
    public static readonly Color Bought = Color.FromHex(0xFF7A7A);

    // Address links.
    public static readonly Color Link = Color.FromHex(0xB7A6FF);
    public static readonly Color LinkHover = Color.FromHex(0xFFD166);

    // The indexer light.
    public static readonly Color StatusFine = Color.FromHex(0x3DDC97);
    public static readonly Color StatusWarning = Color.FromHex(0xFFB347);
    public static readonly Color StatusBad = Color.FromHex(0xFF5C5C);
    public static readonly Color StatusUnknown = Color.FromHex(0x5A5F6B);
    /// <summary>The indexer light while its status cannot be read: none of the lag colours.</summary>
    public static readonly Color StatusUnreachable = Color.FromHex(0x9D8CFF);

    // Type sizes (layout units of the 1080 × 1920 space).
    public const float TitleSize = 84;
    public const float HeadingSize = 56;
    public const float BodySize = 44;
    public const float SmallSize = 34;
    public const float TinySize = 28;

    // Spacing and shapes.
    public const float Padding = 48;
    public const float Gap = 24;
    public const float Radius = 28;
    public const float SmallRadius = 18;

    // The frame of the main scene.
    public const float TopBarHeight = 220;
    public const float MessageBoxHeight = 60;
    public const float IconSize = 112;
    public const float MenuWidth = 560;
    public const float MenuItemHeight = 120;

    /// <summary>The outline of the control the keyboard is on: the highlight colour, clear on every surface.</summary>
    public static readonly FocusRingStyle FocusRing = new(Highlight, 3f, 3f);

    /// <summary>The scroll views' bar: a muted thumb on a faint track, lit while held or under the pointer.</summary>
    public static readonly ScrollbarStyle Scrollbar = new(Divider.WithAlpha(0.6f), MutedText.WithAlpha(0.55f), MutedText.WithAlpha(0.9f), 32f, 14f);
}
