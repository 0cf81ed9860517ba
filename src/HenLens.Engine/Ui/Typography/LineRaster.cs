using System.Runtime.InteropServices;
using SkiaSharp;

namespace HenLens.Engine.Ui.Typography;

/// <summary>
/// A shaped line drawn into pixels by SkiaSharp: the text's own glyphs as coverage (white, to be tinted
/// with the text's colour), colour glyphs (emoji) in their own colours on a second layer, which
/// <see cref="Composite"/> lays over the first in one picture. The pixels
/// reach past the line's box by a margin, for marks and tails that stand out of it.
/// </summary>
public sealed class LineRaster
{
    /// <summary>Widest picture of one line; what lies further right is not drawn (no screen is this wide).</summary>
    public const int MaxWidth = 8192;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Where the picture's top left corner lies from the line's top left, in pixels (negative: the margin).</summary>
    public int OffsetX { get; }
    public int OffsetY { get; }
    /// <summary>Gray and alpha per pixel: white where the text's glyphs cover.</summary>
    public byte[] Coverage { get; }
    /// <summary>RGBA, not premultiplied, or null when the line has no colour glyphs.</summary>
    public byte[]? Colour { get; }

    LineRaster(int width, int height, int offsetX, int offsetY, byte[] coverage, byte[]? colour)
    {
        Width = width;
        Height = height;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Coverage = coverage;
        Colour = colour;
    }

    public int Bytes => Coverage.Length + (Colour?.Length ?? 0);

    /// <summary>Draws <paramref name="line"/> at an integer pixel size.</summary>
    public static LineRaster Render(ShapedLine line, int pixelSize, float emPerPixelSize, float baselineRatio)
    {
        float em = pixelSize * emPerPixelSize;
        int marginX = (int)MathF.Ceiling(pixelSize * 0.3f) + 1;
        int marginY = (int)MathF.Ceiling(pixelSize * 0.4f) + 1;
        int width = Math.Clamp((int)MathF.Ceiling(line.Advance * em) + 2 * marginX, 1, MaxWidth);
        int height = (int)MathF.Ceiling(pixelSize * TextShaper.LineHeightRatio) + 2 * marginY;
        float baseline = marginY + pixelSize * baselineRatio;

        var coverage = new byte[width * height * 2];
        using (var mask = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            if (DrawRuns(mask, line, colour: false, em, marginX, baseline))
            {
                var alpha = mask.GetPixelSpan();
                int stride = mask.RowBytes;
                for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int o = (y * width + x) * 2;
                    coverage[o] = 255;
                    coverage[o + 1] = alpha[y * stride + x];
                }
            }
        }
        byte[]? colourPixels = null;
        if (line.HasColor)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (DrawRuns(bitmap, line, colour: true, em, marginX, baseline))
            {
                colourPixels = new byte[width * height * 4];
                var premul = bitmap.GetPixelSpan();
                int stride = bitmap.RowBytes;
                for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int s = y * stride + x * 4, d = (y * width + x) * 4;
                    byte a = premul[s + 3];
                    colourPixels[d + 3] = a;
                    if (a == 0) continue;
                    colourPixels[d] = (byte)Math.Min(255, premul[s] * 255 / a);
                    colourPixels[d + 1] = (byte)Math.Min(255, premul[s + 1] * 255 / a);
                    colourPixels[d + 2] = (byte)Math.Min(255, premul[s + 2] * 255 / a);
                }
            }
        }
        return new LineRaster(width, height, -marginX, -marginY, coverage, colourPixels);
    }

    /// <summary>
    /// The line as one RGBA picture: the text's glyphs in <paramref name="text"/>'s colour (its alpha left to the
    /// draw), the colour glyphs over them in their own; so a line with emoji is one texture and one quad.
    /// </summary>
    public byte[] Composite(Color text)
    {
        byte r = ToByte(text.r), g = ToByte(text.g), b = ToByte(text.b);
        var rgba = new byte[Width * Height * 4];
        var colour = Colour;
        for (int i = 0, n = Width * Height; i < n; i++)
        {
            int d = i * 4;
            int coverage = Coverage[i * 2 + 1];
            int over = colour == null ? 0 : colour[d + 3];
            if (over == 0)
            {
                rgba[d] = r; rgba[d + 1] = g; rgba[d + 2] = b; rgba[d + 3] = (byte)coverage;
                continue;
            }
            if (over == 255 || coverage == 0)
            {
                rgba[d] = colour![d]; rgba[d + 1] = colour[d + 1]; rgba[d + 2] = colour[d + 2]; rgba[d + 3] = (byte)over;
                continue;
            }
            // Straight-alpha "over": the colour glyph above the text's coverage.
            int under = coverage * (255 - over) / 255;
            int alpha = over + under;
            rgba[d] = (byte)((colour![d] * over + r * under) / alpha);
            rgba[d + 1] = (byte)((colour[d + 1] * over + g * under) / alpha);
            rgba[d + 2] = (byte)((colour[d + 2] * over + b * under) / alpha);
            rgba[d + 3] = (byte)alpha;
        }
        return rgba;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static bool DrawRuns(SKBitmap target, ShapedLine line, bool colour, float em, float originX, float baseline)
    {
        using var canvas = new SKCanvas(target);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        bool any = false;
        foreach (var run in line.Runs)
        {
            if (run.IsColor != colour || run.Glyphs.Length == 0) continue;
            var typeface = run.Font.Typeface;
            if (typeface == null) continue;
            using var font = new SKFont(typeface, em) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
            using var builder = new SKTextBlobBuilder();
            var points = new SKPoint[run.Glyphs.Length];
            for (int g = 0; g < points.Length; g++)
                points[g] = new SKPoint(originX + run.X[g] * em, baseline - run.Y[g] * em);
            builder.AddPositionedRun(run.Glyphs, font, points);
            using var blob = builder.Build();
            if (blob == null) continue;
            canvas.DrawText(blob, 0, 0, paint);
            any = true;
        }
        canvas.Flush();
        return any;
    }
}
