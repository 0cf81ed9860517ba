using System.Runtime.InteropServices;
using SkiaSharp;

namespace HenLens.Engine;

/// <summary>Decoding, encoding and resampling of images through SkiaSharp.</summary>
public static class ImageCodec
{
    /// <summary>Largest side an image may have; bigger ones are refused before their pixels are allocated.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest pixel count an image may have (256 MB of RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    // Linear filter with linear mipmaps: the trilinear reduction, smooth at any ratio.
    static readonly SKSamplingOptions Trilinear = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>Decodes PNG, JPEG, WebP or the first frame of a GIF. Null (and a log line) on anything else.</summary>
    public static DecodedImage? Decode(byte[]? data)
    {
        if (data == null || data.Length == 0)
        {
            Log.Warning("Image decode: no data");
            return null;
        }
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec == null)
            {
                Log.Warning($"Image decode: not a known image format ({data.Length} bytes)");
                return null;
            }
            int w = codec.Info.Width, h = codec.Info.Height;
            if (!SizeAllowed(w, h))
            {
                Log.Warning($"Image decode: refused size {w}x{h}");
                return null;
            }
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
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
                    return new DecodedImage(pixels, w, h);
                case SKCodecResult.IncompleteInput:
                case SKCodecResult.ErrorInInput:
                    // What decoded is kept; the missing rows stay transparent.
                    Log.Warning($"Image decode: truncated or damaged data ({result}), {w}x{h} kept");
                    return new DecodedImage(pixels, w, h);
                default:
                    Log.Warning($"Image decode failed: {result}");
                    return null;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Image decode failed: {e.Message}");
            return null;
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
