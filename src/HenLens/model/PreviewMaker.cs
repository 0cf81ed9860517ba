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

    /// <summary>
    /// What transparent pixels become in the preview, which as a JPEG has no alpha: the card's raised surface, so
    /// a cut-out looks on its card as it would with alpha. The page flattens its images onto it as well.
    /// </summary>
    public static readonly Color Backdrop = Color.FromHex(0x252932);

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
            if (w <= 0 || h <= 0) return new Made(null, PreviewResult.Undecodable, $"has a header of {w}x{h} pixels", w, h);
            bool reducedJpeg = PreviewSourceSize.IsJpeg(data) && ImageCodec.JpegDecodesReduced(w, h);
            if (!reducedJpeg && ((long)w * h > MaxSourcePixels || w > ImageCodec.MaxSourceSide || h > ImageCodec.MaxSourceSide))
                return new Made(null, PreviewResult.TooLarge, TooLargeWhy(w, h), w, h);
        }
        bool whole = size != null && PreviewSourceSize.IsPng(data) && (long)w * h <= MaxPngPixelsDecodedWhole;
        var image = ImageCodec.Decode(data, whole ? 0 : PreviewSide, out var refusal);
        if (image == null) return Refused(refusal, w, h);
        // Without a readable header the reduced picture has the source's shape; an EXIF turn swaps the header's sides.
        var (sw, sh) = size ?? (image.width, image.height);
        if ((sw > sh && image.width < image.height) || (sw < sh && image.width > image.height)) (sw, sh) = (sh, sw);
        return Encode(image.rgba, image.width, image.height, PreviewSize(sw, sh), sw, sh);
    }

    static Made Refused(ImageRefusal refusal, int w, int h) => refusal switch
    {
        ImageRefusal.TooLarge => new Made(null, PreviewResult.TooLarge, TooLargeWhy(w, h), w, h),
        ImageRefusal.UnknownFormat => new Made(null, PreviewResult.NotAnImage, "is of a format the app cannot decode", w, h),
        _ => new Made(null, PreviewResult.Undecodable, "has pixels that could not be decoded", w, h),
    };

    static string TooLargeWhy(int w, int h) => $"is too large for a preview ({w}x{h} pixels)";

    /// <summary>Resamples RGBA pixels to the preview size (trilinear) and encodes them as JPEG.</summary>
    public static Made FromPixels(byte[] rgba, int width, int height)
    {
        if ((long)width * height > MaxSourcePixels) return new Made(null, PreviewResult.TooLarge, TooLargeWhy(width, height), width, height);
        return Encode(rgba, width, height, PreviewSize(width, height), width, height);
    }

    static Made Encode(byte[] rgba, int width, int height, (int width, int height) target, int sourceWidth, int sourceHeight)
    {
        // Resampled with alpha first, so hidden colour does not bleed into the edges, then flattened.
        var scaled = target == (width, height) ? (byte[])rgba.Clone() : ImageCodec.Resample(rgba, width, height, target.width, target.height);
        ImageCodec.Flatten(scaled, Backdrop);
        return new Made(ImageCodec.EncodeJpeg(scaled, target.width, target.height, JpegQuality), PreviewResult.Cached, "", sourceWidth, sourceHeight);
    }
}
