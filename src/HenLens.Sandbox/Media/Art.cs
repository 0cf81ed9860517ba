/*
 * Draws pictures from a seed with SkiaSharp and encodes them. Image calls Render, which makes a
 * bitmap and lets Draw paint it, then passes it to Encode. Draw picks one of six styles by the
 * seed and takes colours from Palette. Randomness comes only from generators seeded with the seed,
 * so the order and number of rng calls are part of the picture: an added or moved call changes
 * existing images. No rng call depends on phase, and phase 1 looks like phase 0, so frames between
 * them form a loop.
 */
using SkiaSharp;

namespace HenLens.Sandbox.Media;

/// <summary>Procedural pictures: one seed gives one picture, a phase moves it for animations.</summary>
public static class Art
{
    /// <summary>
    /// Counts the cases in Draw including default. A new case has to raise it, or the seed never
    /// selects that case.
    /// </summary>
    public const int Styles = 6;

    /// <summary>
    /// Uses a generator of its own, so changes here don't shift the random numbers Draw reads. It
    /// returns five colours, and Draw relies on indexes 0 to 4.
    /// </summary>
    public static SKColor[] Palette(int seed)
    {
        var rng = new Random(seed * 7919 + 17);
        var h = (float)rng.NextDouble() * 360f;
        var spread = new[] { 25f, 150f, 120f, 180f, 40f }[rng.Next(5)];
        var colors = new SKColor[5];
        for (var i = 0; i < colors.Length; i++)
        {
            // Even steps go forward by the full spread, odd ones back by half. With h 100 and
            // spread 120 the hues are 100, 40, 340, 280 and 220. Adding four full turns keeps the
            // sum positive before %, whose result would otherwise be negative, as with the -80 at
            // step 3.
            var hue = (h + spread * i * (i % 2 == 0 ? 1 : -0.5f) + 360f * 4) % 360f;
            // Saturation runs from 35 to 89 and brightness from 45 to 99, which avoids greys and
            // near-black.
            colors[i] = SKColor.FromHsv(hue, 35 + rng.Next(55), 45 + rng.Next(55));
        }
        return colors;
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it, as Image does.
    /// </summary>
    public static SKBitmap Render(int seed, int width, int height, float phase = 0)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        Draw(canvas, seed, width, height, phase);
        return bmp;
    }

    /// <summary>
    /// Paints over the whole w by h area, starting with an opaque gradient. Lengths are mostly
    /// scaled from the shorter side, so a picture keeps its look at other sizes.
    /// </summary>
    public static void Draw(SKCanvas canvas, int seed, int w, int h, float phase)
    {
        var rng = new Random(seed);
        var pal = Palette(seed);
        var s = Math.Min(w, h);
        using var bg = new SKPaint { IsAntialias = true };
        bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [pal[0], pal[1].WithAlpha(255)], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, bg);
        using var p = new SKPaint { IsAntialias = true };
        var tau = MathF.PI * 2;
        // Seed 9 gives 3, the waves. A negative seed leaves a remainder of zero or below, so it
        // gets the rings when divisible by 6 and otherwise the default style.
        switch (seed % Styles)
        {
            case 0: // rings drifting around a centre
                var cx = w * (0.3f + 0.4f * (float)rng.NextDouble());
                var cy = h * (0.3f + 0.4f * (float)rng.NextDouble());
                // Counts down so that the largest circle is painted first and the smaller ones
                // stay visible on top. Radii shrink from 0.7 to 0.05 of the shorter side.
                for (var i = 14; i > 0; i--)
                {
                    p.Color = pal[i % pal.Length].WithAlpha((byte)(120 + 10 * (i % 10)));
                    var ox = MathF.Cos(phase * tau + i) * s * 0.03f;
                    var oy = MathF.Sin(phase * tau + i) * s * 0.03f;
                    // Drift grows with the ring: the outermost moves by about 0.126 of the shorter
                    // side, the innermost by 0.009.
                    canvas.DrawCircle(cx + ox * i * 0.3f, cy + oy * i * 0.3f, s * 0.05f * i, p);
                }
                break;
            case 1: // flow lines
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = s / 160f + 1;
                p.StrokeCap = SKStrokeCap.Round;
                var fx = 2 + (float)rng.NextDouble() * 4;
                var fy = 2 + (float)rng.NextDouble() * 4;
                for (var i = 0; i < 90; i++)
                {
                    var x = (float)rng.NextDouble() * w;
                    var y = (float)rng.NextDouble() * h;
                    using var pb = new SKPathBuilder();
                    pb.MoveTo(x, y);
                    for (var k = 0; k < 30; k++)
                    {
                        // The direction is read from the current point at each step, which bends
                        // the line. Thirty steps of s/60 make each line half the shorter side
                        // long.
                        var a = MathF.Sin(x / w * fx + phase * tau) + MathF.Cos(y / h * fy);
                        x += MathF.Cos(a * 2) * s / 60f;
                        y += MathF.Sin(a * 2) * s / 60f;
                        pb.LineTo(x, y);
                    }
                    // Uses colours 2 to 4, because 0 and 1 already form the background.
                    p.Color = pal[2 + i % 3].WithAlpha(200);
                    using var path = pb.Detach();
                    canvas.DrawPath(path, p);
                }
                break;
            case 2: // grid of turning shapes
                var n = 4 + rng.Next(5);
                var cell = (float)w / n;
                for (var gx = 0; gx < n; gx++)
                    for (var gy = 0; gy < n; gy++)
                    {
                        p.Color = pal[(gx + gy + rng.Next(3)) % pal.Length];
                        // Save and Restore confine the shift and rotation to one cell; without
                        // them the transforms would add up from cell to cell.
                        canvas.Save();
                        canvas.Translate((gx + 0.5f) * cell, (gy + 0.5f) * (float)h / n);
                        // Over a full phase a cell turns by 90 degrees, after which a square looks
                        // the same, so the loop closes without a jump.
                        canvas.RotateDegrees((gx * 15 + gy * 30) + phase * 90);
                        var r = cell * (0.2f + 0.2f * (float)rng.NextDouble());
                        if ((gx + gy) % 2 == 0) canvas.DrawRect(-r, -r, 2 * r, 2 * r, p);
                        else canvas.DrawCircle(0, 0, r, p);
                        canvas.Restore();
                    }
                break;
            case 3: // layered waves
                for (var layer = 0; layer < 6; layer++)
                {
                    using var pb = new SKPathBuilder();
                    var baseY = h * (0.25f + layer * 0.13f);
                    var amp = h * (0.03f + 0.05f * (float)rng.NextDouble());
                    var freq = 1 + rng.Next(4);
                    // The outline starts at the bottom left and closes from the bottom right, so
                    // the area under the wave is filled. Later layers sit lower and cover earlier
                    // ones.
                    pb.MoveTo(0, h);
                    // The minimum of 2 matters for narrow pictures: below a width of 64 the
                    // division gives 0 and the loop would never end.
                    for (var x = 0; x <= w; x += Math.Max(2, w / 64))
                        pb.LineTo(x, baseY + amp * MathF.Sin(x / (float)w * tau * freq + phase * tau + layer));
                    pb.LineTo(w, h);
                    pb.Close();
                    p.Color = pal[(layer + 1) % pal.Length].WithAlpha(210);
                    using var path = pb.Detach();
                    canvas.DrawPath(path, p);
                }
                break;
            case 4: // truchet arcs
                p.Style = SKPaintStyle.Stroke;
                var m = 6 + rng.Next(6);
                var c = (float)w / m;
                p.StrokeWidth = c / 5;
                for (var gx = 0; gx < m; gx++)
                    for (var gy = 0; gy < m; gy++)
                    {
                        // Parity picks one of two tile patterns. With gx 1, gy 0, seed 4 and phase
                        // 0 the sum is 35, which is odd, so the tile flips. Each quarter of phase
                        // adds 1 and swaps all tiles, and after four swaps the start pattern is
                        // back.
                        var flip = ((gx * 31 + gy * 17 + seed + (int)(phase * 4)) & 1) == 1;
                        p.Color = pal[2 + (gx + gy) % 3];
                        var x0 = gx * c;
                        var y0 = gy * c;
                        if (flip)
                        {
                            // Both arcs are centred on opposite tile corners with radius c/2, so
                            // they end at the middle of the edges. The other branch uses the other
                            // two corners but the same end points, so lines join up whichever way
                            // a neighbour is turned.
                            canvas.DrawArc(new SKRect(x0 - c / 2, y0 - c / 2, x0 + c / 2, y0 + c / 2), 0, 90, false, p);
                            canvas.DrawArc(new SKRect(x0 + c / 2, y0 + c / 2, x0 + 1.5f * c, y0 + 1.5f * c), 180, 90, false, p);
                        }
                        else
                        {
                            canvas.DrawArc(new SKRect(x0 + c / 2, y0 - c / 2, x0 + 1.5f * c, y0 + c / 2), 90, 90, false, p);
                            canvas.DrawArc(new SKRect(x0 - c / 2, y0 + c / 2, x0 + c / 2, y0 + 1.5f * c), 270, 90, false, p);
                        }
                    }
                break;
            default: // bokeh
                for (var i = 0; i < 40; i++)
                {
                    // Only the sideways position follows phase; height and radius stay fixed for
                    // each spot.
                    var x = (float)rng.NextDouble() * w + MathF.Sin(phase * tau + i) * s * 0.04f;
                    var y = (float)rng.NextDouble() * h;
                    var r = s * (0.02f + 0.12f * (float)rng.NextDouble());
                    // Fading to alpha 0 at the radius gives each spot a soft edge instead of a
                    // hard rim.
                    p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [pal[i % pal.Length].WithAlpha(230), pal[i % pal.Length].WithAlpha(0)], SKShaderTileMode.Clamp);
                    canvas.DrawCircle(x, y, r, p);
                }
                p.Shader = null;
                break;
        }
    }

    /// <summary>
    /// For PNG the quality argument is ignored while the pixmap encoder succeeds. If it returns
    /// null, control falls through to the general encoder below.
    /// </summary>
    public static byte[] Encode(SKBitmap bmp, SKEncodedImageFormat format, int quality = 85)
    {
        if (format == SKEncodedImageFormat.Png)
        {
            // a lighter zlib level: world generation makes thousands of these
            using var pixmap = bmp.PeekPixels();
            using var png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 4));
            if (png is not null) return png.ToArray();
        }
        using var data = bmp.Encode(format, quality);
        // Copies the bytes into a managed array, so the result outlives the native buffer released
        // on return.
        return data.ToArray();
    }

    /// <summary>
    /// Leaves phase at its default of 0, so this is the still, square form of the picture.
    /// </summary>
    public static byte[] Image(int seed, int size, SKEncodedImageFormat format, int quality = 85)
    {
        using var bmp = Render(seed, size, size);
        return Encode(bmp, format, quality);
    }
}
