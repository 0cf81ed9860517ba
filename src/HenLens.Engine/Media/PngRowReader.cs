using System.Buffers.Binary;
using System.IO.Compression;

namespace HenLens.Engine;

/// <summary>
/// Reads the rows of a plain PNG (8 bits a channel, grey, grey with alpha, RGB or RGBA, not interlaced) one after
/// another into a <see cref="BoxReducer"/>, in one pass: the codec can only restart from the top for each band of
/// a PNG, which makes a huge one cost several full decodes. Anything else is left to the codec.
/// </summary>
internal static class PngRowReader
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The reduced image, or null when the file is not a PNG this reader takes (nothing was decoded then).</summary>
    public static DecodedImage? TryReduce(Stream png, int factor)
    {
        Span<byte> head = stackalloc byte[33];
        if (png.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
        if (!head[..8].SequenceEqual(Signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        byte depth = head[24], colourType = head[25], interlace = head[28];
        int channels = colourType switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, _ => 0 };
        if (depth != 8 || channels == 0 || interlace != 0 || w == 0 || h == 0 || w > ImageCodec.MaxSourceSide || h > ImageCodec.MaxSourceSide) return null;
        int width = (int)w, height = (int)h;

        var idat = new IdatStream(png);
        // A transparency chunk (a colour key) comes before the data; the codec handles those files.
        if (!idat.MoveToFirstData()) return null;
        var reducer = new BoxReducer(width, height, factor);
        int stride = width * channels;
        var previous = new byte[stride];
        var current = new byte[stride + 1];
        var rgba = new byte[width * 4];
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        for (int y = 0; y < height; y++)
        {
            if (inflate.ReadAtLeast(current, current.Length, throwOnEndOfStream: false) < current.Length)
            {
                Log.Warning($"Image decode: truncated or damaged data ({y} of {height} rows), {width}x{height} kept");
                break;
            }
            if (!Unfilter(current[0], current.AsSpan(1), previous, channels))
            {
                Log.Warning($"Image decode: damaged row {y} of {height}, {width}x{height} kept");
                break;
            }
            current.AsSpan(1).CopyTo(previous);
            ToRgba(previous, rgba, channels);
            reducer.AddRow(rgba, y);
        }
        reducer.Finish();
        return new DecodedImage(reducer.rgba, reducer.width, reducer.height);
    }

    static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> up, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += up[i];
                return true;
            case 3:
                for (int i = 0; i < bpp; i++) row[i] += (byte)(up[i] >> 1);
                for (int i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + up[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < bpp; i++) row[i] += up[i];
                for (int i = bpp; i < row.Length; i++)
                {
                    int a = row[i - bpp], b = up[i], c = up[i - bpp];
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    static void ToRgba(ReadOnlySpan<byte> row, Span<byte> rgba, int channels)
    {
        switch (channels)
        {
            case 4:
                row.CopyTo(rgba);
                break;
            case 3:
                for (int s = 0, d = 0; d < rgba.Length; s += 3, d += 4)
                {
                    rgba[d] = row[s]; rgba[d + 1] = row[s + 1]; rgba[d + 2] = row[s + 2]; rgba[d + 3] = 255;
                }
                break;
            case 2:
                for (int s = 0, d = 0; d < rgba.Length; s += 2, d += 4)
                {
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = row[s]; rgba[d + 3] = row[s + 1];
                }
                break;
            default:
                for (int s = 0, d = 0; d < rgba.Length; s++, d += 4)
                {
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = row[s]; rgba[d + 3] = 255;
                }
                break;
        }
    }

    /// <summary>The bytes of the IDAT chunks one after another, read from the chunk stream as they are needed.</summary>
    sealed class IdatStream(Stream png) : Stream
    {
        long _left;
        bool _ended;

        /// <summary>Skips the chunks before the first IDAT; false at a tRNS or PLTE chunk, or when there is no data.</summary>
        public bool MoveToFirstData()
        {
            while (NextChunk() is { } type)
            {
                if (type == "IDAT") return true;
                if (type is "tRNS" or "PLTE") return false;
                Skip(_left + 4);
            }
            return false;
        }

        // Reads the next chunk's head; the CRC of the previous one has been passed already.
        string? NextChunk()
        {
            Span<byte> head = stackalloc byte[8];
            if (png.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) return null;
            _left = BinaryPrimitives.ReadUInt32BigEndian(head);
            return System.Text.Encoding.ASCII.GetString(head[4..]);
        }

        void Skip(long count)
        {
            if (png.CanSeek) png.Seek(count, SeekOrigin.Current);
            else
            {
                var sink = new byte[Math.Min(count, 1 << 16)];
                while (count > 0) { int got = png.Read(sink, 0, (int)Math.Min(count, sink.Length)); if (got <= 0) break; count -= got; }
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (!_ended && _left == 0)
            {
                Skip(4);
                if (NextChunk() != "IDAT") _ended = true;
            }
            if (_ended || buffer.Length == 0) return 0;
            int got = png.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            if (got <= 0) { _ended = true; return 0; }
            _left -= got;
            return got;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
