/*
 * Builds the upright picture by walking the target's pixels and fetching each from its place in
 * the source, into a new buffer because an in-place turn would overwrite pixels still to be read.
 */
using SkiaSharp;

namespace HenLens.Engine;

/// <summary>
/// Turns or mirrors decoded pixels as an EXIF orientation asks, so a photo stored sideways shows upright
/// everywhere it is decoded.
/// </summary>
internal static class ImageOrientation
{
    public static DecodedImage Apply(DecodedImage image, SKEncodedOrigin origin)
    {
        // Upright or out-of-range origins return the same instance, not a copy; this also leaves
        // LeftBottom as the only value reaching the switch's default arm.
        if (origin is SKEncodedOrigin.TopLeft || (int)origin < 1 || (int)origin > 8) return image;
        int ws = image.width, hs = image.height;
        bool swaps = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int wd = swaps ? hs : ws, hd = swaps ? ws : hs;
        var src = image.rgba;
        var dst = new byte[src.Length];
        for (int y = 0; y < hd; y++)
        {
            for (int x = 0; x < wd; x++)
            {
                // Maps target to source: for a 4x3 RightTop image the target is 3x4, and its (0,0)
                // reads source (0,2), the bottom-left pixel, a clockwise quarter turn.
                var (sx, sy) = origin switch
                {
                    SKEncodedOrigin.TopRight => (ws - 1 - x, y),
                    SKEncodedOrigin.BottomRight => (ws - 1 - x, hs - 1 - y),
                    SKEncodedOrigin.BottomLeft => (x, hs - 1 - y),
                    SKEncodedOrigin.LeftTop => (y, x),
                    SKEncodedOrigin.RightTop => (y, hs - 1 - x),
                    SKEncodedOrigin.RightBottom => (ws - 1 - y, hs - 1 - x),
                    _ => (ws - 1 - y, x), // LeftBottom
                };
                // Each offset needs its own picture's row width, since ws and wd differ when sides
                // swap.
                int s = (sy * ws + sx) * 4, d = (y * wd + x) * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        }
        return new DecodedImage(dst, wd, hd);
    }
}
