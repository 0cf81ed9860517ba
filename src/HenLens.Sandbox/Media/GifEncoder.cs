/*
 * Turns a list of RGBA frames into the bytes of an endlessly looping GIF. Encode writes the header
 * and the shared palette, then for each frame maps the pixels to palette indices with Index, may
 * narrow the frame to the rectangle found by ChangedBox, and compresses it with Lzw. BuildPalette
 * and Index must use the same colour order, since nothing else ties an index to its colour. Alpha
 * is ignored.
 */
namespace HenLens.Sandbox.Media;

/// <summary>
/// A small animated GIF writer with a fixed 6x7x6 palette. With <c>partialFrames</c> each frame after the first
/// covers only the rectangle that changed, as many real GIFs do.
/// </summary>
public static class GifEncoder
{
    static readonly byte[] PaletteRgb = BuildPalette();

    static byte[] BuildPalette()
    {
        // The loops fill 6 * 7 * 6 = 252 entries, blue changing fastest; the last four of the 256
        // stay black and Index does not return them.
        var p = new byte[256 * 3];
        var i = 0;
        for (var r = 0; r < 6; r++)
            for (var g = 0; g < 7; g++)
                for (var b = 0; b < 6; b++)
                {
                    p[i++] = (byte)(r * 51);
                    p[i++] = (byte)(g * 255 / 6);
                    p[i++] = (byte)(b * 51);
                }
        return p;
    }

    /// <summary>
    /// Each channel is cut into 6, 7 or 6 equal steps, and 42 and 6 are the sizes of a red and a
    /// green step in the palette. For (255, 128, 0) this gives 5 * 42 + 3 * 6 + 0 = 228, whose
    /// palette colour is (255, 127, 0).
    /// </summary>
    static byte Index(byte r, byte g, byte b) => (byte)((r * 6 / 256) * 42 + (g * 7 / 256) * 6 + (b * 6 / 256));

    /// <summary>Frames are RGBA pixel buffers of width*height*4 bytes.</summary>
    public static byte[] Encode(int width, int height, IReadOnlyList<byte[]> frames, int delayCs, bool partialFrames)
    {
        using var ms = new MemoryStream();
        void U16(int v) { ms.WriteByte((byte)v); ms.WriteByte((byte)(v >> 8)); }
        ms.Write("GIF89a"u8);
        U16(width);
        U16(height);
        ms.WriteByte(0xF7); // global table of 256 colours
        ms.WriteByte(0);
        ms.WriteByte(0);
        ms.Write(PaletteRgb);
        ms.Write([0x21, 0xFF, 0x0B]);
        ms.Write("NETSCAPE2.0"u8);
        // A loop count of zero makes viewers repeat the animation without end.
        ms.Write([0x03, 0x01, 0x00, 0x00, 0x00]);

        byte[]? previous = null;
        foreach (var rgba in frames)
        {
            var indexed = new byte[width * height];
            for (var i = 0; i < indexed.Length; i++)
                indexed[i] = Index(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]);
            int x0 = 0, y0 = 0, x1 = width - 1, y1 = height - 1;
            // The first frame has nothing to compare with and is written whole. When no index
            // changed, ChangedBox leaves an inverted box, so a single pixel at the corner is
            // written instead; the frame must still exist to carry its delay.
            if (partialFrames && previous is not null && !ChangedBox(previous, indexed, width, height, out x0, out y0, out x1, out y1))
                (x0, y0, x1, y1) = (0, 0, 0, 0);
            ms.Write([0x21, 0xF9, 0x04, 0x04]); // keep previous frame beneath
            U16(delayCs);
            ms.Write([0x00, 0x00]);
            ms.WriteByte(0x2C);
            U16(x0);
            U16(y0);
            U16(x1 - x0 + 1);
            U16(y1 - y0 + 1);
            ms.WriteByte(0);
            var w = x1 - x0 + 1;
            var sub = new byte[w * (y1 - y0 + 1)];
            for (var y = y0; y <= y1; y++)
                Array.Copy(indexed, y * width + x0, sub, (y - y0) * w, w);
            Lzw(ms, sub);
            // The comparison is made on palette indices, so a colour shift too small to change the
            // index does not enlarge the next box.
            previous = indexed;
        }
        ms.WriteByte(0x3B);
        return ms.ToArray();
    }

    static bool ChangedBox(byte[] a, byte[] b, int w, int h, out int x0, out int y0, out int x1, out int y1)
    {
        // The box starts inside out, so the first differing pixel sets all four edges; x1 still at
        // -1 at the end means that the frames are equal.
        x0 = w; y0 = h; x1 = -1; y1 = -1;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (a[y * w + x] != b[y * w + x])
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        return x1 >= 0;
    }

    static void Lzw(Stream output, byte[] pixels)
    {
        const int minCode = 8;
        output.WriteByte(minCode);
        var block = new List<byte>(255);
        int bitBuf = 0, bitCount = 0;
        void Emit(int code, int size)
        {
            // Codes are packed lowest bit first. At most 7 bits are left over from the call before
            // and a code has at most 12, so the buffer stays far below 32 bits.
            bitBuf |= code << bitCount;
            bitCount += size;
            while (bitCount >= 8)
            {
                block.Add((byte)bitBuf);
                bitBuf >>= 8;
                bitCount -= 8;
                if (block.Count == 255) { output.WriteByte(255); output.Write(block.ToArray()); block.Clear(); }
            }
        }
        const int clear = 1 << minCode, end = clear + 1;
        var dict = new Dictionary<int, int>();
        // Codes 0 to 255 are the plain indices, 256 clears the table, 257 ends the data, and the
        // first learned sequence gets 258.
        var next = end + 1;
        var size = minCode + 1;
        Emit(clear, size);
        var prefix = pixels.Length > 0 ? pixels[0] : 0;
        for (var i = 1; i < pixels.Length; i++)
        {
            // A prefix code is below 4096 and a pixel below 256, so each pair gives a different
            // key.
            var key = (prefix << 8) | pixels[i];
            if (dict.TryGetValue(key, out var code)) { prefix = code; continue; }
            Emit(prefix, size);
            if (next < 4096)
            {
                dict[key] = next++;
                // The reader's table is one entry behind the writer's, so the width grows one
                // entry late: adding code 512 makes next 513, and the codes after that take 10
                // bits.
                if (next > (1 << size) && size < 12) size++;
            }
            else
            {
                // With all 4096 codes used, the clear code goes out at the old width; afterwards
                // both sides start again with an empty table and 9 bits.
                Emit(clear, size);
                dict.Clear();
                next = end + 1;
                size = minCode + 1;
            }
            prefix = pixels[i];
        }
        Emit(prefix, size);
        Emit(end, size);
        // The remaining bits are padded with zeros to a full byte, and a zero-length block then
        // closes the image data.
        if (bitCount > 0) block.Add((byte)bitBuf);
        if (block.Count > 0) { output.WriteByte((byte)block.Count); output.Write(block.ToArray()); }
        output.WriteByte(0);
    }
}
