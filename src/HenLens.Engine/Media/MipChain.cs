namespace HenLens.Engine;

/// <summary>
/// A texture's mipmap levels made on the CPU, each half the one before down to 1 × 1, all in one buffer as the
/// upload takes them. Software GL spends 3–70 ms on its own mipmap generation for a small picture (the first one
/// of a kind compiles a shader); this costs about a millisecond for 512 × 512. Each texel of a level is the average
/// of the 2 × 2 (at an odd edge, 1 × 2 or 2 × 1) texels above it, straight RGBA as the GPU's own reduction does.
/// </summary>
public static class MipChain
{
    /// <summary>Pictures up to this many pixels get their levels made here at upload; larger ones are left to the GPU.</summary>
    public const int MaxPixelsAtUpload = 1 << 20;

    /// <summary>Number of levels of a width × height texture, level 0 included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>Level 0 (<paramref name="rgba"/>, copied) followed by every smaller level.</summary>
    public static byte[] Build(byte[] rgba, int width, int height, out int levels)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"Pixel buffer does not match {width}x{height}", nameof(rgba));
        levels = Levels(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1)) total += (long)w * h * 4;
        var chain = new byte[total];
        rgba.CopyTo(chain, 0);
        int from = 0, fw = width, fh = height;
        int to = rgba.Length;
        for (int l = 1; l < levels; l++)
        {
            int tw = Math.Max(1, fw >> 1), th = Math.Max(1, fh >> 1);
            Halve(chain, from, fw, fh, to, tw, th);
            from = to;
            to += tw * th * 4;
            fw = tw;
            fh = th;
        }
        return chain;
    }

    static void Halve(byte[] buffer, int from, int fw, int fh, int to, int tw, int th)
    {
        var src = buffer.AsSpan(from, fw * fh * 4);
        var dst = buffer.AsSpan(to, tw * th * 4);
        // A side already 1 wide averages its texel with itself.
        bool pairX = fw > 1, pairY = fh > 1;
        for (int y = 0; y < th; y++)
        {
            int row0 = (pairY ? 2 * y : y) * fw * 4;
            int row1 = pairY ? row0 + fw * 4 : row0;
            int o = y * tw * 4;
            for (int x = 0; x < tw; x++, o += 4)
            {
                int c0 = (pairX ? 2 * x : x) * 4;
                int c1 = pairX ? c0 + 4 : c0;
                for (int k = 0; k < 4; k++)
                {
                    int sum = src[row0 + c0 + k] + src[row0 + c1 + k] + src[row1 + c0 + k] + src[row1 + c1 + k];
                    dst[o + k] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
