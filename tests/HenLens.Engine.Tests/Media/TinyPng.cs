/*
 * Assembles PNG files from raw bytes: the signature, then the IHDR, IDAT and IEND chunks, each
 * with its length and CRC. Build and BuildFiltered turn RGBA pixels into scanlines, a filter byte
 * before each row, and pass them to BuildRaw. BuildRaw does not compare the data with the size in
 * the header, so a test can make the two disagree. BuildFiltered patches the colour type in
 * afterwards and must then renew the header's CRC.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace HenLens.Engine.Tests.Media;

/// <summary>Writes minimal RGBA PNG files by hand, independent of the codec under test.</summary>
internal static class TinyPng
{
    public static byte[] Build(int width, int height, byte[] rgba) => BuildRaw(width, height, Scanlines(width, height, rgba));

    /// <summary>
    /// A PNG of grey (0), grey with alpha (4), RGB (2) or RGBA (6) from RGBA pixels, its rows filtered by each of
    /// the five filters in turn, so a reader must undo them all.
    /// </summary>
    public static byte[] BuildFiltered(int width, int height, byte[] rgba, byte colourType)
    {
        // Any type but 0, 4 and 2 is written with four channels.
        int channels = colourType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = width * channels;
        var raw = new byte[height * (1 + stride)];
        // Starts as zeros, which is what PNG takes for the row above the first.
        var previous = new byte[stride];
        // The two buffers swap after each row. The old contents do not matter, since the pixel
        // loop fills the whole row again.
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int s = (y * width + x) * 4, d = x * channels;
                switch (channels)
                {
                    // Grey is the green byte, so the picture survives unchanged only if red, green
                    // and blue are equal.
                    case 1: row[d] = rgba[s + 1]; break;
                    case 2: row[d] = rgba[s + 1]; row[d + 1] = rgba[s + 3]; break;
                    case 3: row[d] = rgba[s]; row[d + 1] = rgba[s + 1]; row[d + 2] = rgba[s + 2]; break;
                    default: Buffer.BlockCopy(rgba, s, row, d, 4); break;
                }
            }
            // At least five rows are needed to meet all the filters. With two RGB pixels a row,
            // stride is 6 and row 2 starts at byte 14.
            int filter = y % 5, o = y * (1 + stride);
            raw[o] = (byte)filter;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above left, a whole pixel apart and taken from unfiltered bytes;
                // zero where there is no pixel to the left.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // Used by the Paeth filter: the neighbour nearest to a + b - c wins, ties going to
                // a, then b. With a = 10, b = 20, c = 15, p is 15 and c is chosen.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The cast wraps modulo 256: 5 less a predictor of 10 is stored as 251, and a
                // reader adding 10 gets 5 again.
                raw[o + 1 + i] = (byte)(row[i] - predictor);
            }
            (previous, row) = (row, previous);
        }
        var png = BuildRaw(width, height, raw);
        // Eight bytes of signature, eight of length and type, then the tenth byte of the header's
        // data.
        png[8 + 8 + 9] = colourType;
        // The header's CRC covers the colour type.
        var crc = Crc32(png.AsSpan(12, 17).ToArray());
        // Type and data take 4 + 13 = 17 bytes from offset 12, so the CRC lies at 29.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), crc);
        return png;
    }

    /// <summary>A PNG whose header claims any size, with whatever image data is given.</summary>
    public static byte[] BuildRaw(int width, int height, byte[] rawScanlines)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // The stream must be closed before z is read, because it writes its last block and
            // checksum on closing.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(rawScanlines);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static byte[] Scanlines(int width, int height, byte[] rgba)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (1 + width * 4) + 1, width * 4); // filter byte 0: none
        return raw;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data. The type must be four
    /// ASCII characters.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        png.Write(len);
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        png.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, bit by bit with the reversed polynomial, starting from all ones
    /// and inverted at the end.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
