/*
 * Paints small white icons with Skia and keeps each finished texture for reuse. Get is the way in:
 * it answers from the dictionary or calls Paint, then stores the result under the icon's name.
 * Paint picks the shape by name, draws it on a transparent surface with a few shared pens, and
 * copies the pixels into a managed array for the texture. Marks inside filled shapes are not drawn
 * in a second colour but erased, so they must come after the fill. Callers who ask for the same
 * name share one texture, and a change to it shows wherever it is used.
 */
using HenLens.Engine;
using SkiaSharp;

namespace HenLens.Theme;

/// <summary>The app's icons (menus, buttons, message kinds), drawn once in white (tinted when shown) so they stay crisp at any window size.</summary>
public static class IconPainter
{
    /// <summary>
    /// Width and height in pixels. Most coordinates below are plain numbers on this 96 grid, so
    /// changing Size alone moves the centre but does not scale the shapes.
    /// </summary>
    public const int Size = 96;
    /// <summary>
    /// Reads the slot on each use instead of holding on to one dictionary, so the cache follows
    /// whatever the slot gives at that moment.
    /// </summary>
    static Dictionary<string, Texture2D> Cache => _cacheSlot.Value;
    static readonly PerPlayer<Dictionary<string, Texture2D>> _cacheSlot = new(() => new Dictionary<string, Texture2D>());

    /// <summary>
    /// These names are cache keys, switch cases in Paint and part of the texture's name. A new icon
    /// needs both a constant and a case.
    /// </summary>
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
    public const string Collection = "collection";
    public const string Creations = "creations";
    public const string Tracked = "tracked";
    public const string Cached = "cached";
    public const string Trades = "trades";
    public const string Sales = "sales";
    public const string Search = "search";
    public const string SearchArtist = "search-artist";
    public const string Followed = "followed";
    public const string Recent = "recent";
    public const string Information = "information";
    public const string Success = "success";
    public const string Warning = "warning";
    public const string Error = "error";

    /// <summary>
    /// Names match exactly, including case. A name that Paint has no case for gives a fully
    /// transparent texture, which is cached like the others. If painting throws, nothing is stored
    /// and the next call paints again.
    /// </summary>
    public static Texture2D Get(string name)
    {
        if (Cache.TryGetValue(name, out var t)) return t;
        t = Paint(name);
        Cache[name] = t;
        return t;
    }

    // A round pen that cuts the shape under it away, for marks inside a filled badge.
    static SKPaint CutPen(float width) =>
        new() { BlendMode = SKBlendMode.Clear, IsAntialias = true, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };

    /// <summary>
    /// Expects valid SVG path data in pixels of the icon's grid, with y running downwards.
    /// </summary>
    static void FillPath(SKCanvas c, SKPaint paint, string svg)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        c.DrawPath(path, paint);
    }

    static Texture2D Paint(string name)
    {
        // Straight alpha, four bytes a pixel: a half-covered edge pixel stays white with about
        // half alpha, so a tint does not get dark fringes.
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
        // Round caps reach half the width past each end, here 3.5 pixels. Lines that share an end
        // point therefore join without a notch, and shapes must keep that distance from the edge.
        using var stroke = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round };
        using var thick = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round };
        float m = Size / 2f;
        switch (name)
        {
            case Account:
                c.DrawCircle(m, 34, 16, fill);
                c.DrawRoundRect(new SKRect(20, 58, 76, 86), 14, 14, fill);
                break;
            case Sites:
                for (int i = 0; i < 4; i++)
                {
                    // The remainder picks the column and the quotient the row. A step of 34 is a
                    // 26-pixel tile and a gap of 8; the last tile starts at 52 and ends at 78,
                    // leaving 18 on both sides.
                    float x = 18 + (i % 2) * 34, y = 18 + (i / 2) * 34;
                    c.DrawRoundRect(new SKRect(x, y, x + 26, y + 26), 7, 7, fill);
                }
                break;
            case Gear:
                for (int i = 0; i < 8; i++)
                {
                    // Each tooth is the top one turned about the centre. Save and Restore keep the
                    // turns from adding up: without them the third tooth would land at 135 degrees
                    // instead of 90.
                    c.Save();
                    c.RotateDegrees(i * 45, m, m);
                    c.DrawRoundRect(new SKRect(m - 8, 10, m + 8, 30), 4, 4, fill);
                    c.Restore();
                }
                c.DrawCircle(m, m, 26, fill);
                // Clear mode erases to transparent, so the hole has to come after the body and the
                // teeth.
                using (var hole = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true })
                    c.DrawCircle(m, m, 11, hole);
                break;
            case Logout:
                // A frame open to the right, with an arrow leaving through the opening; its three
                // strokes meet at (82, 48).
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
                // Starts at the left and sweeps clockwise over the top. Its ends fall at (34, 30)
                // and (62, 30), where the two legs stop, so the shackle is one line.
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
                    // Rows start at 22, 44 and 66; the 4 added to y sets each bullet level with
                    // the middle of its 9-pixel bar.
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
                // The muted bell has only an outlined dome, because a white slash would not show
                // on a filled one.
                if (name == BellOff) c.DrawLine(20, 20, 76, 80, stroke);
                break;
            case Collection:
                // A framed picture: a hill under a sun.
                c.DrawRoundRect(new SKRect(14, 20, 82, 76), 8, 8, stroke);
                // The hill's base at 70 stays inside the frame, whose 7-pixel stroke around 76
                // reaches in to 72.5.
                FillPath(c, fill, "M22 70 L42 44 L56 60 L64 52 L76 70 Z");
                c.DrawCircle(64, 34, 6, fill);
                break;
            case Creations:
                // A pen drawing a stroke.
                c.DrawLine(28, 68, 70, 26, thick);
                c.DrawLine(16, 82, 30, 78, stroke);
                c.DrawLine(46, 84, 82, 84, stroke);
                break;
            case Tracked:
                // A star.
                {
                    var star = new System.Text.StringBuilder();
                    for (int i = 0; i < 10; i++)
                    {
                        // Ten corners 36 degrees apart, starting straight up, take turns between
                        // radius 36 for the tips and 15 for the notches. The first is (48, 16).
                        // The centre sits 4 pixels low because the lower tips reach only to about
                        // 81, which balances the star in its square.
                        double a = -Math.PI / 2 + i * Math.PI / 5;
                        float r = i % 2 == 0 ? 36 : 15;
                        float x = m + r * (float)Math.Cos(a), y = m + 4 + r * (float)Math.Sin(a);
                        // Invariant formatting keeps the decimal point. In a culture that writes a
                        // comma, the path parser would read one coordinate as two.
                        star.Append(System.FormattableString.Invariant($"{(i == 0 ? 'M' : 'L')}{x:0.##} {y:0.##} "));
                    }
                    FillPath(c, fill, star.Append('Z').ToString());
                }
                break;
            case Cached:
                // An arrow down into a tray.
                c.DrawLine(m, 14, m, 58, stroke);
                c.DrawLine(m - 18, 42, m, 60, stroke);
                c.DrawLine(m + 18, 42, m, 60, stroke);
                c.DrawLine(18, 62, 18, 80, stroke);
                c.DrawLine(18, 80, 78, 80, stroke);
                c.DrawLine(78, 80, 78, 62, stroke);
                break;
            case Trades:
                // Two arrows passing each other.
                c.DrawLine(16, 34, 80, 34, stroke);
                c.DrawLine(66, 22, 80, 34, stroke);
                c.DrawLine(66, 46, 80, 34, stroke);
                // The lower arrow is the upper one turned half way round the centre: (16, 34)
                // becomes (80, 62).
                c.DrawLine(80, 62, 16, 62, stroke);
                c.DrawLine(30, 50, 16, 62, stroke);
                c.DrawLine(30, 74, 16, 62, stroke);
                break;
            case Sales:
                // A price tag.
                FillPath(c, fill, "M48 14 L82 14 L82 48 L46 84 L12 50 Z");
                using (var hole = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true })
                    c.DrawCircle(68, 28, 7, hole);
                break;
            case Search:
            case SearchArtist:
                c.DrawCircle(40, 40, 22, stroke);
                // The handle starts about 22.6 pixels from the lens centre, right on the ring of
                // radius 22, so it does not reach into the glass.
                c.DrawLine(56, 56, 80, 80, thick);
                if (name == SearchArtist)
                {
                    c.DrawCircle(40, 34, 7, fill);
                    c.DrawRoundRect(new SKRect(28, 43, 52, 54), 5, 5, fill);
                }
                break;
            case Followed:
                // A heart.
                FillPath(c, fill, "M48 82 C8 52 14 14 48 32 C82 14 88 52 48 82 Z");
                break;
            case Recent:
                // A clock.
                c.DrawCircle(m, m, 34, stroke);
                c.DrawLine(m, m, m, 26, stroke);
                c.DrawLine(m, m, m + 18, m + 10, stroke);
                break;
            case Information:
                c.DrawCircle(m, m, 38, fill);
                using (var cut = CutPen(10))
                {
                    c.DrawLine(m, 44, m, 70, cut);
                    // A single point with a round cap comes out as a disc as wide as the pen, here
                    // the 10-pixel dot of the "i".
                    c.DrawPoint(m, 28, cut);
                }
                break;
            case Success:
                c.DrawCircle(m, m, 38, fill);
                using (var cut = CutPen(10))
                {
                    c.DrawLine(30, 50, 43, 63, cut);
                    // Starts where the short stroke ended, so the round caps make the corner of
                    // the tick.
                    c.DrawLine(43, 63, 68, 36, cut);
                }
                break;
            case Warning:
                FillPath(c, fill, "M48 10 L88 84 L8 84 Z");
                using (var cut = CutPen(9))
                {
                    c.DrawLine(m, 36, m, 58, cut);
                    c.DrawPoint(m, 72, cut);
                }
                break;
            case Error:
                c.DrawCircle(m, m, 38, fill);
                using (var cut = CutPen(10))
                {
                    c.DrawLine(34, 34, 62, 62, cut);
                    c.DrawLine(62, 34, 34, 62, cut);
                }
                break;
            case Reload:
                // Runs clockwise from one o'clock through 300 degrees to eleven o'clock, leaving a
                // gap at the top. The two strokes below form the arrowhead at the right end.
                c.DrawArc(new SKRect(20, 20, 76, 76), -60, 300, false, stroke);
                c.DrawLine(66, 14, 70, 32, stroke);
                c.DrawLine(70, 32, 52, 34, stroke);
                break;
        }
        // 96 × 96 × 4 = 36,864 bytes, rows from top to bottom without padding.
        var pixels = new byte[info.BytesSize];
        using (var image = surface.Snapshot())
        using (var pixmap = new SKPixmap(info, System.Runtime.InteropServices.Marshal.AllocHGlobal(info.BytesSize)))
        {
            image.ReadPixels(pixmap, 0, 0);
            // Has to come before the free below, since the pixmap points straight at the unmanaged
            // block.
            System.Runtime.InteropServices.Marshal.Copy(pixmap.GetPixels(), pixels, 0, pixels.Length);
            // The pixmap only wraps this memory and does not release it when disposed, so it is
            // freed by hand, once the managed copy exists.
            System.Runtime.InteropServices.Marshal.FreeHGlobal(pixmap.GetPixels());
        }
        // Cached for the life of the process, so it may be drawn in a later window too.
        return new Texture2D(Size, Size, pixels) { name = "icon " + name, keepPixels = true };
    }
}
