/*
 * Paints small square icons with Skia, in white on a transparent ground, and keeps each finished
 * texture by name. Get returns the cached texture, or has Paint draw one and stores it. Paint
 * picks the shapes by name, then moves the pixels out of Skia through an unmanaged buffer into the
 * array the texture is made from. Many coordinates are plain numbers for a 96-unit square and do
 * not follow Size.
 */
using HenLens.Engine;
using SkiaSharp;

namespace HenLens.Theme;

/// <summary>The menu bar's icons, drawn once in white (tinted when shown) so they stay crisp at any window size.</summary>
public static class IconPainter
{
    public const int Size = 96;
    static readonly Dictionary<string, Texture2D> Cache = new();

    public const string Account = "account";
    public const string Sites = "sites";
    public const string Gear = "gear";
    public const string Logout = "logout";
    public const string Globe = "globe";
    public const string Lock = "lock";
    public const string Lists = "lists";
    public const string Bell = "bell";
    public const string BellOff = "bell-off";
    public const string Reload = "reload";

    /// <summary>
    /// Only the references are dropped: a texture already handed out stays as it is, and the next
    /// Get paints a new one.
    /// </summary>
    internal static void ClearCache() => Cache.Clear();

    public static Texture2D Get(string name)
    {
        if (Cache.TryGetValue(name, out var t)) return t;
        t = Paint(name);
        Cache[name] = t;
        return t;
    }

    static Texture2D Paint(string name)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round };
        float m = Size / 2f;
        // A name with no case draws nothing, and the empty picture is cached like the others.
        switch (name)
        {
            case Account:
                c.DrawCircle(m, 34, 16, fill);
                c.DrawRoundRect(new SKRect(20, 58, 76, 86), 14, 14, fill);
                break;
            case Sites:
                for (int i = 0; i < 4; i++)
                {
                    // i % 2 is the column and i / 2 the row: i = 3 gives x = y = 52, so the grid
                    // runs from 18 to 78 around the centre at 48.
                    float x = 18 + (i % 2) * 34, y = 18 + (i / 2) * 34;
                    c.DrawRoundRect(new SKRect(x, y, x + 26, y + 26), 7, 7, fill);
                }
                break;
            case Gear:
                for (int i = 0; i < 8; i++)
                {
                    c.Save();
                    // Restore undoes this turn each round; without it the angles would add up.
                    // Each tooth reaches in to y = 30, past the disc's edge at 48 - 26 = 22, so no
                    // gap shows.
                    c.RotateDegrees(i * 45, m, m);
                    c.DrawRoundRect(new SKRect(m - 8, 10, m + 8, 30), 4, 4, fill);
                    c.Restore();
                }
                c.DrawCircle(m, m, 26, fill);
                // Clear erases what is already there, so the hole has to come after the disc.
                using (var hole = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true })
                    c.DrawCircle(m, m, 11, hole);
                break;
            case Logout:
                c.DrawLine(30, 20, 30, 76, stroke);
                c.DrawLine(30, 20, 56, 20, stroke);
                c.DrawLine(30, 76, 56, 76, stroke);
                c.DrawLine(44, 48, 82, 48, stroke);
                c.DrawLine(70, 36, 82, 48, stroke);
                c.DrawLine(70, 60, 82, 48, stroke);
                break;
            case Lock:
                c.DrawRoundRect(new SKRect(22, 44, 74, 84), 9, 9, fill);
                c.DrawLine(34, 46, 34, 30, stroke);
                c.DrawLine(62, 46, 62, 30, stroke);
                // From 180 degrees a half turn runs over the top, centred on (48, 30) with radius
                // 14, and lands on the upper ends of the two lines.
                c.DrawArc(new SKRect(34, 16, 62, 44), 180, 180, false, stroke);
                break;
            case Globe:
                c.DrawCircle(m, m, 34, stroke);
                c.DrawOval(new SKRect(m - 14, m - 34, m + 14, m + 34), stroke);
                c.DrawLine(m - 34, m, m + 34, m, stroke);
                break;
            case Lists:
                for (int i = 0; i < 3; i++)
                {
                    float y = 22 + i * 22;
                    c.DrawCircle(24, y + 4, 6, fill);
                    c.DrawRoundRect(new SKRect(38, y, 80, y + 9), 4, 4, fill);
                }
                break;
            case Bell:
            case BellOff:
                // A dome over a flared rim.
                c.DrawRoundRect(new SKRect(m - 22, 18, m + 22, 70), 22, 22, name == Bell ? fill : stroke);
                c.DrawRoundRect(new SKRect(m - 30, 62, m + 30, 70), 4, 4, fill);
                c.DrawCircle(m, 78, 7, fill);
                // The dome is only outlined for this icon; across a filled one the white stroke
                // would not show.
                if (name == BellOff) c.DrawLine(20, 20, 76, 80, stroke);
                break;
            case Reload:
                // Runs from -60 to 240 degrees, leaving a 60-degree gap at the top; the two lines
                // after it form an arrowhead near its start.
                c.DrawArc(new SKRect(20, 20, 76, 76), -60, 300, false, stroke);
                c.DrawLine(66, 14, 70, 32, stroke);
                c.DrawLine(70, 32, 52, 34, stroke);
                break;
        }
        var pixels = new byte[info.BytesSize];
        using (var image = surface.Snapshot())
        using (var pixmap = new SKPixmap(info, System.Runtime.InteropServices.Marshal.AllocHGlobal(info.BytesSize)))
        {
            image.ReadPixels(pixmap, 0, 0);
            System.Runtime.InteropServices.Marshal.Copy(pixmap.GetPixels(), pixels, 0, pixels.Length);
            // The pixmap only points at this block and does not own it, so it is freed by hand,
            // once the copy is done.
            System.Runtime.InteropServices.Marshal.FreeHGlobal(pixmap.GetPixels());
        }
        // Cached for the life of the process, so it may be drawn in a later window too.
        return new Texture2D(Size, Size, pixels) { name = "icon " + name, keepPixels = true };
    }
}
