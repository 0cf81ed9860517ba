using System.Runtime.InteropServices;
using SkiaSharp;

namespace HenLens.Engine;

/// <summary>Decoding, encoding and resampling of images through SkiaSharp.</summary>
public static class ImageCodec
{
    /// <summary>Largest side an image may have; bigger ones are refused before their pixels are allocated.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest pixel count an image may have when decoded whole (256 MB of RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// Largest image, by the size its header declares, that is decoded at all, even reduced: a header
    /// can claim any size, and a reduced decode still reads every pixel.
    /// </summary>
    public const long MaxSourcePixels = 100_000_000;

    /// <summary>Largest side of an image decoded reduced (a row of it is held whole).</summary>
    public const int MaxSourceSide = 32768;

    /// <summary>
    /// Largest image decoded whole on the way to a reduced one, for formats that can be read neither at a
    /// smaller scale nor in parts: 128 MB of RGBA.
    /// </summary>
    public const long MaxPixelsWholeForReduced = 32L * 1024 * 1024;

    // Formats that cannot shrink as they decode are read this many bytes of rows at a time.
    const long BandBytes = 32L << 20;

    // Linear filter with linear mipmaps: the trilinear reduction, smooth at any ratio.
    static readonly SKSamplingOptions Trilinear = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    // A failed try: Unsupported means another way of decoding may still work.
    enum Outcome { Done, Unsupported, Failed }

    /// <summary>Decodes PNG, JPEG, WebP or the first frame of a GIF. Null (and a log line) on anything else.</summary>
    public static DecodedImage? Decode(byte[]? data) => Decode(data, 0);

    /// <summary>
    /// Decodes an image reduced so that neither side exceeds <paramref name="maxSide"/> (same shape, never
    /// enlarged; 0 or less: full size). JPEG, WebP and GIF decode directly at a smaller scale; PNG and BMP
    /// are read in bands of rows and reduced as the rows arrive, so the full-size picture is never held;
    /// a format that can do neither is decoded whole within <see cref="MaxPixelsWholeForReduced"/>.
    /// Null (and a log line) when the data is not an image or declares a size past the limits.
    /// </summary>
    public static DecodedImage? Decode(byte[]? data, int maxSide) => Decode(data, maxSide, out _);

    /// <summary><see cref="Decode(byte[], int)"/>, telling why there is no image.</summary>
    public static DecodedImage? Decode(byte[]? data, int maxSide, out ImageRefusal why)
    {
        why = ImageRefusal.NoData;
        if (data == null || data.Length == 0)
        {
            Log.Warning("Image decode: no data");
            return null;
        }
        // The codec reads the caller's bytes in place instead of a native copy of them.
        var pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        try
        {
            using var skData = SKData.Create(pin.AddrOfPinnedObject(), data.Length);
            using var codec = SKCodec.Create(skData);
            if (codec == null)
            {
                Log.Warning($"Image decode: not a known image format ({data.Length} bytes)");
                why = ImageRefusal.UnknownFormat;
                return null;
            }
            return DecodeOriented(codec, maxSide, out why, () => new MemoryStream(data, writable: false));
        }
        catch (Exception e)
        {
            Log.Warning($"Image decode failed: {e.Message}");
            why = ImageRefusal.Damaged;
            return null;
        }
        finally { pin.Free(); }
    }

    /// <summary>
    /// <see cref="Decode(byte[], int)"/> of a file, read by the codec as it goes instead of whole into memory
    /// first. Null (and a log line) when it is missing, unreadable or not an image.
    /// </summary>
    public static DecodedImage? DecodeFile(string path, int maxSide = 0) => DecodeFile(path, maxSide, out _);

    /// <summary><see cref="DecodeFile(string, int)"/>, telling why there is no image.</summary>
    public static DecodedImage? DecodeFile(string path, int maxSide, out ImageRefusal why)
    {
        why = ImageRefusal.NoData;
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"Image decode: no such file {path}");
                return null;
            }
            using var codec = SKCodec.Create(path, out var opened);
            if (codec == null)
            {
                Log.Warning($"Image decode: {Path.GetFileName(path)} is not a known image format ({opened})");
                why = ImageRefusal.UnknownFormat;
                return null;
            }
            return DecodeOriented(codec, maxSide, out why, () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16));
        }
        catch (Exception e)
        {
            Log.Warning($"Image decode of {Path.GetFileName(path)} failed: {e.Message}");
            why = ImageRefusal.Damaged;
            return null;
        }
    }

    /// <summary>Frames in an image file (1 for a still one, 0 when it is not an image).</summary>
    public static int FrameCount(string path)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            return codec == null ? 0 : Math.Max(1, codec.FrameCount);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Whether a JPEG of this declared size is decoded reduced although it is past <see cref="MaxSourcePixels"/>:
    /// the codec decodes it at an eighth of its size, so only that much is ever held.
    /// </summary>
    public static bool JpegDecodesReduced(int width, int height) =>
        width > 0 && height > 0 && width <= MaxJpegSide && height <= MaxJpegSide
        && (long)((width + 7) / 8) * ((height + 7) / 8) <= MaxPixelsWholeForReduced;

    // A JPEG header holds its sides in 16 bits.
    const int MaxJpegSide = 65535;

    // The picture as it is meant to be seen: the turn or mirror its EXIF orientation asks for is applied.
    static DecodedImage? DecodeOriented(SKCodec codec, int maxSide, out ImageRefusal why, Func<Stream> open)
    {
        var image = maxSide > 0 ? DecodeReduced(codec, maxSide, out why, open) : DecodeWhole(codec, out why);
        if (image == null) return null;
        why = ImageRefusal.None;
        return ImageOrientation.Apply(image, codec.EncodedOrigin);
    }

    static DecodedImage? DecodeWhole(SKCodec codec, out ImageRefusal why)
    {
        int w = codec.Info.Width, h = codec.Info.Height;
        if (!SizeAllowed(w, h))
        {
            Log.Warning($"Image decode: refused size {w}x{h}");
            why = ImageRefusal.TooLarge;
            return null;
        }
        var (image, _) = DecodeAt(codec, w, h);
        why = image == null ? ImageRefusal.Damaged : ImageRefusal.None;
        return image;
    }

    static DecodedImage? DecodeReduced(SKCodec codec, int maxSide, out ImageRefusal why, Func<Stream> open)
    {
        int w = codec.Info.Width, h = codec.Info.Height;
        bool jpeg = codec.EncodedFormat == SKEncodedImageFormat.Jpeg && JpegDecodesReduced(w, h);
        if (!jpeg && (w <= 0 || h <= 0 || w > MaxSourceSide || h > MaxSourceSide || (long)w * h > MaxSourcePixels))
        {
            Log.Warning($"Image decode: refused size {w}x{h} (limit {MaxSourcePixels / 1_000_000} megapixels, {MaxSourceSide} pixels a side)");
            why = ImageRefusal.TooLarge;
            return null;
        }
        var (tw, th) = FitWithin(w, h, maxSide);
        if (tw == w && th == h) return DecodeWhole(codec, out why);
        why = ImageRefusal.Damaged;

        DecodedImage? reduced = null;
        var outcome = Outcome.Unsupported;
        int factor = 0;
        if (CodecScale(codec, tw, th) is var (sw, sh)) (reduced, outcome) = DecodeAt(codec, sw, sh);
        if (outcome == Outcome.Unsupported && codec.EncodedFormat == SKEncodedImageFormat.Png)
        {
            factor = ReductionFactor(w, h, tw, th);
            using var png = open();
            reduced = PngRowReader.TryReduce(png, factor);
            if (reduced != null) outcome = Outcome.Done;
            else factor = 0;
        }
        if (outcome == Outcome.Unsupported) (reduced, outcome, factor) = DecodeByScanlines(codec, tw, th);
        if (outcome == Outcome.Unsupported) (reduced, outcome, factor) = DecodeInBands(codec, tw, th);
        if (outcome == Outcome.Unsupported)
        {
            if (!SizeAllowed(w, h) || (long)w * h > MaxPixelsWholeForReduced)
            {
                Log.Warning($"Image decode: refused size {w}x{h}: {codec.EncodedFormat} cannot be read in parts and is too large to read whole");
                why = ImageRefusal.TooLarge;
                return null;
            }
            (reduced, _) = DecodeAt(codec, w, h);
        }
        if (reduced == null) return null;
        why = ImageRefusal.None;
        if (reduced.width == tw && reduced.height == th) return reduced;
        // A band reduction's last boxes stand for less than a whole box.
        float usedWidth = factor > 0 ? w / (float)factor : reduced.width;
        float usedHeight = factor > 0 ? h / (float)factor : reduced.height;
        return new DecodedImage(Reduce(reduced, usedWidth, usedHeight, tw, th), tw, th);
    }

    /// <summary>
    /// The trilinear reduction of a partly reduced image to the target. Only the part of it that the
    /// original covers (<paramref name="usedWidth"/> × <paramref name="usedHeight"/> of its pixels) is drawn,
    /// so every row and column stays where it was.
    /// </summary>
    static byte[] Reduce(DecodedImage partial, float usedWidth, float usedHeight, int newWidth, int newHeight)
    {
        using var source = SKImage.FromPixelCopy(Info(partial.width, partial.height), partial.rgba)
            ?? throw new InvalidOperationException("Could not wrap the pixels");
        using var surface = SKSurface.Create(new SKImageInfo(newWidth, newHeight, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Could not make a drawing surface");
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawImage(source, new SKRect(0, 0, usedWidth, usedHeight), new SKRect(0, 0, newWidth, newHeight), Trilinear, paint);
        var dstInfo = Info(newWidth, newHeight);
        var result = new byte[dstInfo.BytesSize];
        var handle = GCHandle.Alloc(result, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(dstInfo, handle.AddrOfPinnedObject(), dstInfo.RowBytes, 0, 0)) throw new InvalidOperationException("Resampling failed");
        }
        finally { handle.Free(); }
        return result;
    }

    /// <summary>The smallest size the codec itself can decode to that still covers the target; null when it cannot scale.</summary>
    static (int width, int height)? CodecScale(SKCodec codec, int targetWidth, int targetHeight)
    {
        int w = codec.Info.Width, h = codec.Info.Height;
        float exact = Math.Max(targetWidth / (float)w, targetHeight / (float)h);
        // JPEG scales by eighths; WebP and GIF to any size.
        foreach (float scale in (float[])[exact, 1 / 8f, 2 / 8f, 3 / 8f, 4 / 8f, 5 / 8f, 6 / 8f, 7 / 8f])
        {
            if (scale < exact) continue;
            var size = codec.GetScaledDimensions(scale);
            if (size.Width >= targetWidth && size.Height >= targetHeight && (long)size.Width * size.Height < (long)w * h)
                return (size.Width, size.Height);
        }
        return null;
    }

    /// <summary>Decodes the whole image at a size the codec supports (its own, or a scale it offered).</summary>
    static (DecodedImage? image, Outcome outcome) DecodeAt(SKCodec codec, int width, int height)
    {
        var info = Info(width, height);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject(), new SKCodecOptions(0));
        }
        finally { handle.Free(); }
        switch (result)
        {
            case SKCodecResult.Success:
                return (new DecodedImage(pixels, width, height), Outcome.Done);
            case SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput when pixels.AsSpan().IndexOfAnyExcept((byte)0) < 0:
                // Not one pixel decoded: a blank picture would only hide the damage.
                Log.Warning($"Image decode: nothing decoded ({result}), {width}x{height} refused as damaged");
                return (null, Outcome.Failed);
            case SKCodecResult.IncompleteInput:
            case SKCodecResult.ErrorInInput:
                // What decoded is kept; the missing rows stay transparent.
                Log.Warning($"Image decode: truncated or damaged data ({result}), {width}x{height} kept");
                return (new DecodedImage(pixels, width, height), Outcome.Done);
            case SKCodecResult.InvalidScale when width != codec.Info.Width || height != codec.Info.Height:
                return (null, Outcome.Unsupported);
            default:
                Log.Warning($"Image decode failed: {result}");
                return (null, Outcome.Failed);
        }
    }

    /// <summary>
    /// Decodes the rows in one pass, in the codec's own order (BMP stores them bottom up), a band at a
    /// time, and reduces them by a whole factor as they arrive.
    /// </summary>
    static (DecodedImage? image, Outcome outcome, int factor) DecodeByScanlines(SKCodec codec, int targetWidth, int targetHeight)
    {
        int w = codec.Info.Width, h = codec.Info.Height;
        if (codec.StartScanlineDecode(Info(w, h)) != SKCodecResult.Success) return (null, Outcome.Unsupported, 0);
        if (codec.ScanlineOrder is not (SKCodecScanlineOrder.TopDown or SKCodecScanlineOrder.BottomUp)) return (null, Outcome.Unsupported, 0);
        int factor = ReductionFactor(w, h, targetWidth, targetHeight);
        int rowBytes = w * 4;
        // Bottom up, a call for several rows stores them turned over within the call: one row a call.
        int bandRows = codec.ScanlineOrder == SKCodecScanlineOrder.TopDown ? BandRows(rowBytes, factor, h) : 1;
        var band = new byte[(long)rowBytes * bandRows];
        var reducer = new BoxReducer(w, h, factor);
        var handle = GCHandle.Alloc(band, GCHandleType.Pinned);
        try
        {
            for (int first = 0; first < h; first += bandRows)
            {
                int rows = Math.Min(bandRows, h - first);
                int got = Math.Clamp(codec.GetScanlines(handle.AddrOfPinnedObject(), rows, rowBytes), 0, rows);
                for (int i = 0; i < got; i++) reducer.AddRow(band.AsSpan(i * rowBytes, rowBytes), codec.GetOutputScanline(first + i));
                if (got < rows)
                {
                    // What decoded is kept; the missing rows stay transparent.
                    Log.Warning($"Image decode: truncated or damaged data ({first + got} of {h} rows), {w}x{h} kept");
                    break;
                }
            }
        }
        finally { handle.Free(); }
        reducer.Finish();
        return (new DecodedImage(reducer.rgba, reducer.width, reducer.height), Outcome.Done, factor);
    }

    // The whole factor that shrinks the image to no less than the target; a box's rows fit in one band.
    static int ReductionFactor(int width, int height, int targetWidth, int targetHeight) =>
        (int)Math.Clamp(Math.Min(width / targetWidth, height / targetHeight), 1, Math.Max(1, BandBytes / (width * 4L)));

    // Rows of a band: a whole number of boxes, about BandBytes.
    static int BandRows(int rowBytes, int factor, int height) =>
        (int)Math.Clamp(BandBytes / rowBytes / factor * factor, factor, Math.Max(factor, height));

    /// <summary>
    /// Decodes bands of full rows one after another and reduces each by a whole factor as it arrives;
    /// the result is at least the target size, for the final trilinear reduction.
    /// </summary>
    static (DecodedImage? image, Outcome outcome, int factor) DecodeInBands(SKCodec codec, int targetWidth, int targetHeight)
    {
        int w = codec.Info.Width, h = codec.Info.Height;
        if (codec.ScanlineOrder != SKCodecScanlineOrder.TopDown) return (null, Outcome.Unsupported, 0);
        int factor = ReductionFactor(w, h, targetWidth, targetHeight);
        int rowBytes = w * 4;
        int bandRows = BandRows(rowBytes, factor, h);
        var band = new byte[(long)rowBytes * bandRows];
        var reducer = new BoxReducer(w, h, factor);
        var info = Info(w, h);
        var handle = GCHandle.Alloc(band, GCHandleType.Pinned);
        try
        {
            for (int top = 0; top < h; top += bandRows)
            {
                int rows = Math.Min(bandRows, h - top);
                // With a subset of rows the codec writes only those rows, from the start of the buffer.
                var options = new SKCodecOptions(new SKRectI(0, top, w, top + rows));
                var result = codec.StartIncrementalDecode(info, handle.AddrOfPinnedObject(), rowBytes, options);
                if (result != SKCodecResult.Success)
                {
                    if (top == 0) return (null, Outcome.Unsupported, 0);
                    Log.Warning($"Image decode: rows from {top} of {w}x{h} failed ({result}); what decoded is kept");
                    break;
                }
                result = codec.IncrementalDecode(out int decoded);
                int got = result == SKCodecResult.Success ? rows : Math.Clamp(decoded, 0, rows);
                for (int y = 0; y < got; y++) reducer.AddRow(band.AsSpan(y * rowBytes, rowBytes), top + y);
                if (result != SKCodecResult.Success)
                {
                    if (result is not (SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput))
                    {
                        if (top == 0 && got == 0) return (null, Outcome.Unsupported, 0);
                        Log.Warning($"Image decode failed: {result}");
                        return (null, Outcome.Failed, 0);
                    }
                    // What decoded is kept; the missing rows stay transparent.
                    Log.Warning($"Image decode: truncated or damaged data ({result}), {w}x{h} kept");
                    break;
                }
            }
        }
        finally { handle.Free(); }
        reducer.Finish();
        return (new DecodedImage(reducer.rgba, reducer.width, reducer.height), Outcome.Done, factor);
    }

    /// <summary>
    /// Composites the pixels onto an opaque colour in place, so a format without alpha (JPEG) keeps what was
    /// meant to show instead of the colour stored under transparent pixels.
    /// </summary>
    public static void Flatten(byte[] rgba, Color background)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        int br = background.R8, bg = background.G8, bb = background.B8;
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            int rest = 255 - a;
            rgba[i] = (byte)((rgba[i] * a + br * rest + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + bg * rest + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + bb * rest + 127) / 255);
            rgba[i + 3] = 255;
        }
    }

    /// <summary>A texture of the decoded pixels (shares the buffer).</summary>
    public static Texture2D ToTexture(DecodedImage image, string name = "") =>
        new(image.width, image.height, image.rgba) { name = name };

    /// <summary>JPEG of RGBA pixels; alpha is dropped. <paramref name="quality"/> is 0..100.</summary>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality) =>
        Encode(rgba, width, height, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 0, 100));

    public static byte[] EncodePng(byte[] rgba, int width, int height) =>
        Encode(rgba, width, height, SKEncodedImageFormat.Png, 100);

    /// <summary>Scales RGBA pixels to a new size with a linear filter and linear mipmaps.</summary>
    public static byte[] Resample(byte[] rgba, int width, int height, int newWidth, int newHeight)
    {
        CheckBuffer(rgba, width, height);
        if (newWidth <= 0 || newHeight <= 0 || !SizeAllowed(newWidth, newHeight))
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"Cannot resample to {newWidth}x{newHeight}");
        if (newWidth == width && newHeight == height) return (byte[])rgba.Clone();

        using var source = SKImage.FromPixelCopy(Info(width, height), rgba)
            ?? throw new InvalidOperationException("Could not wrap the pixels");
        var dstInfo = Info(newWidth, newHeight);
        var result = new byte[dstInfo.BytesSize];
        var handle = GCHandle.Alloc(result, GCHandleType.Pinned);
        try
        {
            using var dst = new SKPixmap(dstInfo, handle.AddrOfPinnedObject(), dstInfo.RowBytes);
            if (!source.ScalePixels(dst, Trilinear)) throw new InvalidOperationException("Resampling failed");
        }
        finally { handle.Free(); }
        return result;
    }

    /// <summary>The largest size of the same shape whose sides are at most <paramref name="max"/>; never larger than the original.</summary>
    public static (int width, int height) FitWithin(int width, int height, int max)
    {
        if (width <= 0 || height <= 0 || max <= 0) return (Math.Max(1, Math.Min(width, max)), Math.Max(1, Math.Min(height, max)));
        if (width <= max && height <= max) return (width, height);
        double scale = (double)max / Math.Max(width, height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, max), Math.Clamp((int)Math.Round(height * scale), 1, max));
    }

    static byte[] Encode(byte[] rgba, int width, int height, SKEncodedImageFormat format, int quality)
    {
        CheckBuffer(rgba, width, height);
        using var image = SKImage.FromPixelCopy(Info(width, height), rgba)
            ?? throw new InvalidOperationException("Could not wrap the pixels");
        using var data = image.Encode(format, quality)
            ?? throw new InvalidOperationException($"Encoding {format} failed");
        return data.ToArray();
    }

    static SKImageInfo Info(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    static bool SizeAllowed(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && (long)width * height <= MaxPixels;

    static void CheckBuffer(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Bad size {width}x{height}");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
    }
}
