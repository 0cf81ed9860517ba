using HenLens.Engine;

namespace HenLens.Model;

/// <summary>
/// Turns image bytes into the app's preview: one JPEG of 512 pixels on its longer side. Pure CPU work, safe on any
/// thread; the only place the preview path decodes, so a reduced decode can replace the whole one here alone.
/// </summary>
public static class PreviewMaker
{
    public const int PreviewSide = 512;
    public const int JpegQuality = 75;

    /// <summary>
    /// Sources with more pixels than this are refused before their pixels are allocated (100 MB of RGBA), until the
    /// decoder can reduce while it reads.
    /// </summary>
    public const long MaxSourcePixels = 25_000_000;

    /// <summary>The preview size of a w × h source: the longer side 512, the other scaled in single precision and cut toward zero.</summary>
    public static (int width, int height) PreviewSize(int width, int height)
    {
        if (width > height) return (PreviewSide, Math.Max(1, (int)((float)height / width * PreviewSide)));
        if (height > width) return (Math.Max(1, (int)((float)width / height * PreviewSide)), PreviewSide);
        return (PreviewSide, PreviewSide);
    }

    /// <summary>The outcome of making one preview: the JPEG, or why there is none.</summary>
    public readonly record struct Made(byte[]? jpeg, PreviewResult result, string why, int sourceWidth, int sourceHeight);

    /// <summary>Decodes a PNG or JPEG and makes the preview from it.</summary>
    public static Made FromEncoded(byte[] data)
    {
        var size = PreviewSourceSize.Read(data);
        if (size is not var (w, h)) return new Made(null, PreviewResult.Undecodable, "no PNG or JPEG header", 0, 0);
        if (w <= 0 || h <= 0) return new Made(null, PreviewResult.Undecodable, $"a header of {w}x{h} pixels", w, h);
        if ((long)w * h > MaxSourcePixels) return new Made(null, PreviewResult.TooLarge, $"{w}x{h} pixels is more than a preview is made from", w, h);
        var image = ImageCodec.Decode(data);
        if (image == null) return new Made(null, PreviewResult.Undecodable, "the pixels could not be decoded", w, h);
        return FromPixels(image.rgba, image.width, image.height);
    }

    /// <summary>Resamples RGBA pixels to the preview size (trilinear) and encodes them as JPEG.</summary>
    public static Made FromPixels(byte[] rgba, int width, int height)
    {
        if ((long)width * height > MaxSourcePixels) return new Made(null, PreviewResult.TooLarge, $"{width}x{height} pixels is more than a preview is made from", width, height);
        var (pw, ph) = PreviewSize(width, height);
        var scaled = ImageCodec.Resample(rgba, width, height, pw, ph);
        return new Made(ImageCodec.EncodeJpeg(scaled, pw, ph, JpegQuality), PreviewResult.Cached, "", width, height);
    }
}
