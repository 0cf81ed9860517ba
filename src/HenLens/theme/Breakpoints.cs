using HenLens.Engine;

namespace HenLens.Theme;

/// <summary>
/// What the window's width allows, decided in one place. Widths are layout units of the canvas (the reference
/// 1080 units wide at phone size, more on a wider window); readable widths are first worked out in screen pixels,
/// since that is what an eye reads.
/// </summary>
public static class Breakpoints
{
    /// <summary>From this canvas width on, the window is wide: tiles, tables and two-column pages.</summary>
    public const float WideFrom = 1500;
    public const int MinTileColumns = 4;
    public const int MaxTileColumns = 6;
    /// <summary>The narrowest tile the column count allows before it drops a column.</summary>
    public const float MinTileWidth = 420;
    /// <summary>The widest a form or the settings stand, in screen pixels.</summary>
    public const float ReadableWidthPixels = 680;

    public static bool IsWide(float canvasWidth) => canvasWidth >= WideFrom;

    public static bool IsWideNow => IsWide(SceneManager.CanvasRect.width);

    /// <summary>Tile columns for a list as wide as <paramref name="width"/>: 0 at phone width, where cards show their full detail.</summary>
    public static int TileColumns(float canvasWidth, float width)
    {
        if (!IsWide(canvasWidth)) return 0;
        int fit = (int)MathF.Floor((width - 2 * AppTheme.Padding + AppTheme.Gap) / (MinTileWidth + AppTheme.Gap));
        return Math.Clamp(fit, MinTileColumns, MaxTileColumns);
    }

    /// <summary>The objkt page puts its media beside its details.</summary>
    public static bool TwoColumnPage(float canvasWidth) => IsWide(canvasWidth);

    /// <summary>Trades and sales as a table of sortable columns.</summary>
    public static bool RecordTable(float canvasWidth) => IsWide(canvasWidth);

    /// <summary>The width of a form or the settings, in layout units: the whole width on a phone, a readable column on a wide window.</summary>
    public static float FormWidth(float canvasWidth, float canvasScale)
    {
        if (canvasScale <= 0) return canvasWidth;
        return MathF.Min(canvasWidth, ReadableWidthPixels / canvasScale);
    }
}
