/*
 * Builds a 256-entry lookup table once, then folds data into a running CRC one byte at a time.
 */
namespace HenLens.Engine;

/// <summary>The CRC-32 that PNG chunks carry.</summary>
internal static class PngCrc
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Inverts nothing: the starting value and final XOR are the caller's.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
