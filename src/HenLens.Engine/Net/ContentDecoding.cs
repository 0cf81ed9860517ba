using System.IO.Compression;

namespace HenLens.Engine.Net;

/// <summary>
/// Undoes a reply's Content-Encoding as its body is read, so that the body caps count the bytes as they come
/// out of the decompressor rather than after the whole body has been inflated in memory.
/// </summary>
internal static class ContentDecoding
{
    /// <summary>What the transport asks for; the reply is decoded here, not by the handler.</summary>
    public const string AcceptedEncodings = "gzip, deflate, br";

    /// <summary>
    /// An honest compressed answer (JSON, text) expands a few tens of times; beyond this many decompressed bytes
    /// per byte received, and past <see cref="BombFloorBytes"/>, the reply is a compression bomb.
    /// </summary>
    public const int MaxExpansionRatio = 100;

    /// <summary>Decompressed bytes allowed whatever the ratio, so a tiny reply of a repetitive document still arrives.</summary>
    public const long BombFloorBytes = 4L * 1024 * 1024;

    /// <summary>The decoded body over <paramref name="raw"/>; the raw stream itself when nothing is to be undone (or the encoding is unknown).</summary>
    public static Stream Open(Stream raw, IEnumerable<string> encodings, out bool decoded)
    {
        decoded = false;
        var stream = raw;
        // Encodings are listed in the order they were applied: undone from the last.
        foreach (var encoding in encodings.Reverse())
        {
            switch (encoding.Trim().ToLowerInvariant())
            {
                case "gzip":
                case "x-gzip":
                    stream = new GZipStream(stream, CompressionMode.Decompress);
                    break;
                case "deflate":
                    stream = new ZLibStream(stream, CompressionMode.Decompress);
                    break;
                case "br":
                    stream = new BrotliStream(stream, CompressionMode.Decompress);
                    break;
                case "identity":
                case "":
                    continue;
                default:
                    Log.Warning($"Reply with an unknown Content-Encoding '{encoding}' kept as it came");
                    return stream;
            }
            decoded = true;
        }
        return stream;
    }

    /// <summary>True when <paramref name="decompressed"/> bytes out of <paramref name="received"/> on the wire is more than an honest reply gives.</summary>
    public static bool IsBomb(long decompressed, long received) =>
        decompressed > BombFloorBytes && decompressed > received * MaxExpansionRatio;
}
