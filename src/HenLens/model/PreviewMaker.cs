using HenLens.Engine;

namespace HenLens.Model;

/// <summary>
/// Turns image bytes into the app's preview: one JPEG of 512 pixels on its longer side. Pure CPU work, safe on any
/// thread; the only place the preview path decodes.
/// </summary>
public static class PreviewMaker
{
    public const int PreviewSide = 512;
    public const int JpegQuality = 75;

    /// <summary>Sources with more pixels than this are refused from their header, before anything is decoded.</summary>
    public const long MaxSourcePixels = ImageCodec.MaxSourcePixels;

    /// <summary>
    /// A PNG up to this many pixels (16 MB of RGBA) is decoded whole, which is quicker for it than reading it in
    /// bands; a JPEG always decodes at the codec's smaller scale, which is quicker at any size.
    /// </summary>
    public const long MaxPngPixelsDecodedWhole = 4L * 1024 * 1024;

    /// <summary>The preview size of a w × h source: the longer side 512, the other scaled in single precision and cut toward zero.</summary>
    public static (int width, int height) PreviewSize(int width, int height)
    {
        if (width > height) return (PreviewSide, Math.Max(1, (int)((float)height / width * PreviewSide)));
        if (height > width) return (Math.Max(1, (int)((float)width / height * PreviewSide)), PreviewSide);
        return (PreviewSide, PreviewSide);
    }

    /// <summary>The outcome of making one preview: the JPEG, or why there is none.</summary>
    public readonly record struct Made(byte[]? jpeg, PreviewResult result, string why, int sourceWidth, int sourceHeight);

    /// <summary>
    /// Decodes a PNG or JPEG reduced to at most 512 pixels a side as it reads, so a huge one is never held at full
    /// size, then brings it to the preview size of the source (which also scales small ones up) and encodes it.
    /// </summary>
    public static Made FromEncoded(byte[] data)
    {
        var size = PreviewSourceSize.Read(data);
        var (w, h) = size ?? (0, 0);
        if (size != null)
        {
            if (w <= 0 || h <= 0) return new Made(null, PreviewResult.Undecodable, $"a header of {w}x{h} pixels", w, h);
            if ((long)w * h > MaxSourcePixels || w > ImageCodec.MaxSourceSide || h > ImageCodec.MaxSourceSide)
                return new Made(null, PreviewResult.TooLarge, $"{w}x{h} pixels is more than a preview is made from", w, h);
        }
        bool whole = size != null && PreviewSourceSize.IsPng(data) && (long)w * h <= MaxPngPixelsDecodedWhole;
        var image = ImageCodec.Decode(data, whole ? 0 : PreviewSide);
        if (image == null) return new Made(null, PreviewResult.Undecodable, "the pixels could not be decoded", w, h);
        // Without a readable header the reduced picture has the source's shape.
        var (sw, sh) = size ?? (image.width, image.height);
        return Encode(image.rgba, image.width, image.height, PreviewSize(sw, sh), sw, sh);
    }

    /// <summary>Resamples RGBA pixels to the preview size (trilinear) and encodes them as JPEG.</summary>
    public static Made FromPixels(byte[] rgba, int width, int height)
    {
        if ((long)width * height > MaxSourcePixels) return new Made(null, PreviewResult.TooLarge, $"{width}x{height} pixels is more than a preview is made from", width, height);
        return Encode(rgba, width, height, PreviewSize(width, height), width, height);
    }

    static Made Encode(byte[] rgba, int width, int height, (int width, int height) target, int sourceWidth, int sourceHeight)
    {
        var scaled = target == (width, height) ? rgba : ImageCodec.Resample(rgba, width, height, target.width, target.height);
        return new Made(ImageCodec.EncodeJpeg(scaled, target.width, target.height, JpegQuality), PreviewResult.Cached, "", sourceWidth, sourceHeight);
    }
}
