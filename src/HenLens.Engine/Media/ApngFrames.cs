/*
 * Parses an animated PNG into a frame list and renders single frames from it on request. Open
 * walks the chunks once, recording each frame's rectangle, delay and byte ranges without decoding,
 * then PlanCanvases settles which composed canvas each frame starts from. Draw later clears what
 * the plan says, has DecodeFrame turn the ranges into pixels, and lets Compose put them on the
 * canvas. Canvases belong to the caller, who supplies the one RequiredFrame names. The ranges
 * index the array given to Open, which is kept, not copied, so it must stay unchanged while frames
 * are drawn.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace HenLens.Engine;

/// <summary>
/// The frames of an animated PNG, which SkiaSharp shows only as its still image. Each frame's data is
/// wrapped as a PNG of its own for the codec to decode, then drawn onto the canvas at its place with its
/// blend, after the frame before it has been disposed of as it asks.
/// </summary>
internal sealed class ApngFrames : IAnimationFrames
{
    const byte DisposeNone = 0, DisposeBackground = 1, DisposePrevious = 2;
    const byte BlendSource = 0;
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The data ranges hold compressed bytes only, in file order; together they form one frame's
    /// image stream.
    /// </summary>
    sealed record Frame(int x, int y, int width, int height, int delayMs, byte dispose, byte blend, List<(int offset, int length)> data)
    {
        // The canvas it is drawn onto: a composed frame, with a rectangle cleared first.
        public int baseFrame = -1;
        /// <summary>
        /// Applied to the base canvas just before drawing; null leaves that canvas as it is.
        /// </summary>
        public (int x, int y, int w, int h)? clear;
    }

    readonly byte[] _file;
    readonly byte[] _header; // IHDR data
    /// <summary>
    /// Ranges here span whole chunks, length, type and CRC included, unlike the payload-only ranges
    /// in a frame's data.
    /// </summary>
    readonly List<(int offset, int length)> _shared = new(); // chunks every frame's PNG carries (PLTE, tRNS, ...)
    readonly List<Frame> _frames = new();

    ApngFrames(byte[] file, byte[] header)
    {
        _file = file;
        _header = header;
        width = BinaryPrimitives.ReadInt32BigEndian(header);
        height = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4));
    }

    public int width { get; }
    public int height { get; }
    public int frameCount => _frames.Count;

    public int RequiredFrame(int index) => _frames[index].baseFrame;

    public int DurationMs(int index) => _frames[index].delayMs;

    /// <summary>A PNG with an animation control chunk ahead of its image data.</summary>
    public static bool IsAnimated(byte[] bytes)
    {
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) return false;
        foreach (var (type, _, _) in Chunks(bytes))
        {
            if (type == "acTL") return true;
            // Image data reached first means a still PNG, so the scan ends without walking the
            // rest.
            if (type == "IDAT") return false;
        }
        return false;
    }

    /// <summary>
    /// Yields the payload offset and length of each chunk. A chunk has 12 bytes around its payload:
    /// length and type before, CRC after. The first IHDR starts at 8, so its 13 bytes lie at 16 and
    /// the next chunk starts at 33. CRCs are not checked.
    /// </summary>
    static IEnumerable<(string type, int offset, int length)> Chunks(byte[] bytes)
    {
        int at = 8;
        while (at + 12 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            // 12L makes the sum a long, so a huge length cannot wrap past the check. A truncated
            // chunk ends the walk quietly, and the chunks before it still count.
            if (length < 0 || at + 12L + length > bytes.Length) yield break;
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            yield return (type, at + 8, length);
            if (type == "IEND") yield break;
            at += 12 + length;
        }
    }

    /// <summary>The frames of an animated PNG, or null (and a log line) when its chunks do not make one.</summary>
    public static ApngFrames? Open(byte[] bytes, string name)
    {
        byte[]? header = null;
        ApngFrames? apng = null;
        Frame? current = null;
        // Closes the shared list at the first IDAT; later ancillary chunks are not copied into the
        // frames.
        bool seenData = false;
        foreach (var (type, offset, length) in Chunks(bytes))
        {
            switch (type)
            {
                case "IHDR" when length == 13:
                    header = bytes.AsSpan(offset, 13).ToArray();
                    apng = new ApngFrames(bytes, header);
                    if (apng.width <= 0 || apng.height <= 0 || apng.width > ImageCodec.MaxSide || apng.height > ImageCodec.MaxSide
                        || (long)apng.width * apng.height > ImageCodec.MaxPixels)
                    {
                        Log.Warning($"APNG '{name}': refused size {apng.width}x{apng.height}");
                        return null;
                    }
                    break;
                case "fcTL" when length == 26 && apng != null:
                    var c = bytes.AsSpan(offset);
                    int fw = BinaryPrimitives.ReadInt32BigEndian(c[4..]), fh = BinaryPrimitives.ReadInt32BigEndian(c[8..]);
                    int fx = BinaryPrimitives.ReadInt32BigEndian(c[12..]), fy = BinaryPrimitives.ReadInt32BigEndian(c[16..]);
                    int num = BinaryPrimitives.ReadUInt16BigEndian(c[20..]), den = BinaryPrimitives.ReadUInt16BigEndian(c[22..]);
                    // Draw and Compose index the canvas from this rectangle without checking
                    // again, so it must lie wholly inside the image.
                    if (fw <= 0 || fh <= 0 || fx < 0 || fy < 0 || (long)fx + fw > apng.width || (long)fy + fh > apng.height)
                    {
                        Log.Warning($"APNG '{name}': frame {apng._frames.Count} lies outside the image ({fw}x{fh} at {fx},{fy})");
                        return null;
                    }
                    // A zero denominator counts as hundredths of a second: 3/0 gives 30 ms. The
                    // division drops the remainder, so 1/30 gives 33 ms.
                    current = new Frame(fx, fy, fw, fh, num * 1000 / (den == 0 ? 100 : den), c[24], c[25], new());
                    apng._frames.Add(current);
                    break;
                case "IDAT" when apng != null:
                    seenData = true;
                    // The still image is the first frame only when a frame control came before it.
                    current?.data.Add((offset, length));
                    break;
                case "fdAT" when apng != null && current != null && length > 4:
                    // The payload starts with a 4-byte sequence number, which an IDAT does not
                    // have, so it is skipped.
                    current.data.Add((offset + 4, length - 4));
                    break;
                // Catches these types when a guard above refused them; otherwise they would reach
                // the default case and be copied into each frame's PNG.
                case "IEND" or "acTL" or "fcTL" or "fdAT" or "IHDR":
                    break;
                default:
                    if (apng != null && !seenData) apng._shared.Add((offset - 8, length + 12));
                    break;
            }
        }
        if (apng == null || apng._frames.Count == 0 || apng._frames.Any(f => f.data.Count == 0))
        {
            Log.Warning($"APNG '{name}': its frames are incomplete; it is shown as a still image");
            return null;
        }
        apng.PlanCanvases();
        return apng;
    }

    // What each frame is drawn onto follows from how the frame before it is disposed of.
    void PlanCanvases()
    {
        for (int i = 1; i < _frames.Count; i++)
        {
            var before = _frames[i - 1];
            // Frame 0 has no earlier canvas to go back to, so its "previous" is treated as
            // clearing its rectangle.
            byte dispose = before.dispose == DisposePrevious && i == 1 ? DisposeBackground : before.dispose;
            switch (dispose)
            {
                case DisposePrevious:
                    // The frame before leaves no trace, so this one starts where that one did,
                    // pending clear included. If frame 1 clears itself and frame 2 asks for
                    // "previous", frames 2 and 3 both start from canvas 1 with frame 1's rectangle
                    // cleared.
                    _frames[i].baseFrame = before.baseFrame;
                    _frames[i].clear = before.clear;
                    break;
                case DisposeBackground:
                    _frames[i].baseFrame = i - 1;
                    _frames[i].clear = (before.x, before.y, before.width, before.height);
                    break;
                default:
                    _frames[i].baseFrame = i - 1;
                    break;
            }
        }
    }

    public bool Draw(int index, byte[] canvas, bool onPrior, out string failure)
    {
        var frame = _frames[index];
        // Zero bytes are transparent black. This runs before decoding, so a false return can leave
        // the rectangle cleared.
        if (onPrior && frame.clear is { } r)
            for (int y = r.y; y < r.y + r.h; y++) Array.Clear(canvas, (y * width + r.x) * 4, r.w * 4);
        var pixels = DecodeFrame(frame, out failure);
        if (pixels == null) return false;
        Compose(canvas, pixels, frame);
        return true;
    }

    byte[]? DecodeFrame(Frame frame, out string failure)
    {
        var png = FramePng(frame);
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            failure = "not a PNG frame";
            return null;
        }
        var info = new SKImageInfo(frame.width, frame.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        // The codec writes through a raw address, so the array must not move until GetPixels
        // returns.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally { handle.Free(); }
        failure = result.ToString();
        // Incomplete or damaged data still counts as drawn, showing what could be decoded. The
        // failure text is set even on success.
        return result is SKCodecResult.Success or SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput ? pixels : null;
    }

    // The frame as a PNG of its own: the file's header at the frame's size, the shared chunks, its data.
    byte[] FramePng(Frame frame)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        // Only the two sizes change, in a copy; bit depth, colour type and the rest must match the
        // file, since the frame data was encoded with them.
        var header = (byte[])_header.Clone();
        BinaryPrimitives.WriteInt32BigEndian(header, frame.width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), frame.height);
        WriteChunk(ms, "IHDR"u8, header);
        // These go ahead of the image data, because a palette must precede the first IDAT.
        foreach (var (offset, length) in _shared) ms.Write(_file, offset, length);
        foreach (var (offset, length) in frame.data) WriteChunk(ms, "IDAT"u8, _file.AsSpan(offset, length));
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The CRC covers type and data but not the length. It is computed anew because fdAT
        // payloads are written here as IDAT.
        uint crc = PngCrc.Update(PngCrc.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    // Straight (unpremultiplied) colour on both sides.
    void Compose(byte[] canvas, byte[] pixels, Frame f)
    {
        for (int y = 0; y < f.height; y++)
        {
            int dst = ((f.y + y) * width + f.x) * 4, src = y * f.width * 4;
            if (f.blend == BlendSource)
            {
                Buffer.BlockCopy(pixels, src, canvas, dst, f.width * 4);
                continue;
            }
            for (int x = 0; x < f.width; x++, dst += 4, src += 4)
            {
                int sa = pixels[src + 3];
                if (sa == 255) { Buffer.BlockCopy(pixels, src, canvas, dst, 4); continue; }
                if (sa == 0) continue;
                int da = canvas[dst + 3];
                // At least 255 here, since sa is not 0, so the division below is defined. With sa
                // 128 over da 255 it is 65025: colour 255 over 0 becomes 128, and alpha comes out
                // as 255.
                int outA = sa * 255 + da * (255 - sa); // in 255ths of 255
                for (int k = 0; k < 3; k++)
                    canvas[dst + k] = (byte)((pixels[src + k] * sa * 255 + canvas[dst + k] * da * (255 - sa) + outA / 2) / outA);
                canvas[dst + 3] = (byte)((outA + 127) / 255);
            }
        }
    }

    /// <summary>
    /// Only managed memory is held between calls; DecodeFrame releases its codec and data itself.
    /// </summary>
    public void Dispose() { }
}
