using System.Runtime.InteropServices;
using SkiaSharp;

namespace HenLens.Sandbox.Media;

/// <summary>
/// PNGs with real transparency: a shape with a soft edge, cut out of a procedural picture. The fully transparent pixels
/// keep a loud colour under their zero alpha, as many editors leave them, so a viewer that drops the alpha shows it.
/// </summary>
public static class Cutout
{
    /// <summary>The colour under the fully transparent pixels.</summary>
    public static readonly SKColor Hidden = new(0, 255, 64);

    public static byte[] Png(int seed, int width, int height)
    {
        using var art = Art.Render(seed, width, height);
        var src = art.Bytes;
        var px = new byte[width * height * 4];
        var s = Math.Min(width, height);
        float cx = width / 2f, cy = height / 2f, rx = width * 0.42f, ry = height * 0.42f, edge = s * 0.06f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // an ellipse with a hole: opaque inside, fading over the edge, nothing outside and in the hole
                var dx = (x + 0.5f - cx) / rx;
                var dy = (y + 0.5f - cy) / ry;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var outer = Math.Clamp((1 - d) * s * 0.42f / edge, 0, 1);
                var inner = Math.Clamp((d - 0.35f) * s * 0.42f / edge, 0, 1);
                var alpha = (byte)MathF.Round(255 * Math.Min(outer, inner));
                if (alpha == 0)
                {
                    px[i] = Hidden.Red; px[i + 1] = Hidden.Green; px[i + 2] = Hidden.Blue; px[i + 3] = 0;
                }
                else
                {
                    px[i] = src[i]; px[i + 1] = src[i + 1]; px[i + 2] = src[i + 2]; px[i + 3] = alpha;
                }
            }
        // unpremultiplied, so the colour under zero alpha reaches the file as it is
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        return Art.Encode(bmp, SKEncodedImageFormat.Png);
    }
}
