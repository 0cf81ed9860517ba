namespace HenLens.Engine.Tests.Media;

/// <summary>
/// Writes GIFs the way real encoders do, including the odd ones: frames placed anywhere (past the logical
/// screen too) and LZW streams that keep coding with a full table instead of clearing it.
/// </summary>
internal static class TestGif
{
    internal sealed record Frame(int x, int y, int width, int height, byte[] indices, int delayCs = 4);

    /// <summary>The colour of a palette index: red is the index, green thrice it, blue its complement.</summary>
    internal static (byte r, byte g, byte b) Colour(int index) => ((byte)index, (byte)(index * 3), (byte)(255 - index));

    internal static Frame Solid(int width, int height, byte index, int x = 0, int y = 0) =>
        new(x, y, width, height, Enumerable.Repeat(index, width * height).ToArray());

    internal static byte[] Build(int width, int height, IEnumerable<Frame> frames, bool deferClear = false)
    {
        using var ms = new MemoryStream();
        void U16(int v) { ms.WriteByte((byte)v); ms.WriteByte((byte)(v >> 8)); }
        ms.Write("GIF89a"u8);
        U16(width);
        U16(height);
        ms.WriteByte(0xF7);
        ms.WriteByte(0);
        ms.WriteByte(0);
        for (int i = 0; i < 256; i++)
        {
            var (r, g, b) = Colour(i);
            ms.WriteByte(r);
            ms.WriteByte(g);
            ms.WriteByte(b);
        }
        ms.Write([0x21, 0xFF, 0x0B]);
        ms.Write("NETSCAPE2.0"u8);
        ms.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
        foreach (var f in frames)
        {
            ms.Write([0x21, 0xF9, 0x04, 0x04]); // drawn over what was there
            U16(f.delayCs);
            ms.Write([0x00, 0x00]);
            ms.WriteByte(0x2C);
            U16(f.x);
            U16(f.y);
            U16(f.width);
            U16(f.height);
            ms.WriteByte(0);
            ms.WriteByte(8);
            var lzw = Lzw(f.indices, deferClear);
            for (int at = 0; at < lzw.Length; at += 255)
            {
                int n = Math.Min(255, lzw.Length - at);
                ms.WriteByte((byte)n);
                ms.Write(lzw, at, n);
            }
            ms.WriteByte(0);
        }
        ms.WriteByte(0x3B);
        return ms.ToArray();
    }

    static int BitLength(int v) => v <= 0 ? 1 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)v);

    static byte[] Lzw(byte[] indices, bool deferClear)
    {
        const int clear = 256, end = 257, max = 4096;
        var output = new List<byte>();
        int buffer = 0, bits = 0;
        var table = new Dictionary<int, int>();
        int next = 258, fullFor = 0;
        // The reader adds its entries a code behind the writer, hence the width of next − 1.
        void Emit(int code)
        {
            int width = Math.Min(12, BitLength(next - 1));
            buffer |= code << bits;
            bits += width;
            while (bits >= 8)
            {
                output.Add((byte)buffer);
                buffer >>= 8;
                bits -= 8;
            }
        }
        Emit(clear);
        int prefix = indices[0];
        for (int i = 1; i < indices.Length; i++)
        {
            int k = indices[i], key = prefix << 8 | k;
            if (table.TryGetValue(key, out var code))
            {
                prefix = code;
                continue;
            }
            Emit(prefix);
            if (next < max) table[key] = next++;
            else fullFor++;
            // A deferring writer goes on with the full table for a while, then clears it.
            if (next == max && (!deferClear || fullFor > 700))
            {
                fullFor = 0;
                Emit(clear);
                table.Clear();
                next = 258;
            }
            prefix = k;
        }
        Emit(prefix);
        Emit(end);
        if (bits > 0) output.Add((byte)buffer);
        return output.ToArray();
    }
}
