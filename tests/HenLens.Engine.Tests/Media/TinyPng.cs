/*
 * Builds PNG files in memory from the signature and the IHDR, IDAT and IEND chunks. Build turns
 * pixels into scanlines and hands them to BuildRaw, which does not compare the data with the
 * claimed size, so tests can write headers that do not match their content.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace HenLens.Engine.Tests.Media;

/// <summary>Writes minimal RGBA PNG files by hand, independent of the codec under test.</summary>
internal static class TinyPng
{
    public static byte[] Build(int width, int height, byte[] rgba) => BuildRaw(width, height, Scanlines(width, height, rgba));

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
            // The compressor must be closed before the bytes are taken, since closing writes the
            // end of the zlib stream; leaveOpen keeps the memory stream usable afterwards.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(rawScanlines);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static byte[] Scanlines(int width, int height, byte[] rgba)
    {
        // Each row takes one filter byte plus its pixels, so a 40-pixel row takes 161 bytes. The
        // filter bytes are left at zero.
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (1 + width * 4) + 1, width * 4); // filter byte 0: none
        return raw;
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        var len = new byte[4];
        // The length covers the data alone, but the checksum covers type and data, which is why
        // the two are joined first.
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
    /// CRC-32 bit by bit, lowest bit first, starting from all ones and inverted at the end.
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
