/*
 * Checks ImageCodec on small images whose pixels are known beforehand: PNGs built by TinyPng,
 * buffers encoded here, and a GIF written out byte by byte. Pixel buffers are rows of four-byte
 * RGBA with straight alpha; Solid fills them and Pixel reads them back. Lossy formats and
 * resampling are compared through AssertNear, which allows each colour channel a tolerance. Input
 * that cannot be decoded must give null, not an exception. Log is static, so the garbage test
 * clears it before it looks for its own warning.
 */
using SkiaSharp;

namespace HenLens.Engine.Tests.Media;

public sealed class ImageCodecTests
{
    static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return px;
    }

    static (int r, int g, int b, int a) Pixel(DecodedImage img, int x, int y)
    {
        // In an image 3 wide, (1, 1) starts at byte (1 * 3 + 1) * 4 = 16, the fifth pixel.
        int i = (y * img.width + x) * 4;
        return (img.rgba[i], img.rgba[i + 1], img.rgba[i + 2], img.rgba[i + 3]);
    }

    [Fact]
    public void Decode_reads_a_hand_written_png_pixel_for_pixel_unpremultiplied()
    {
        byte[] rgba =
        [
            255, 0, 0, 255,   0, 255, 0, 255,   0, 0, 255, 255,
            10, 20, 30, 255,  200, 100, 50, 128, 0, 0, 0, 0,
        ];
        var img = ImageCodec.Decode(TinyPng.Build(3, 2, rgba));

        Assert.NotNull(img);
        Assert.Equal((3, 2), (img.width, img.height));
        // Twenty bytes are the first five pixels; the sixth, fully transparent, is left out.
        Assert.Equal(rgba[..20], img.rgba[..20]);
        // half transparent: colour comes back unpremultiplied (within rounding)
        var (r, g, b, a) = Pixel(img, 1, 1);
        Assert.Equal(128, a);
        // Colour still multiplied by its alpha would read about 100, 50, 25 here (200 * 128 / 255
        // is 100), well outside these ranges.
        Assert.InRange(r, 198, 202);
        Assert.InRange(g, 98, 102);
        Assert.InRange(b, 48, 52);
    }

    /// <summary>
    /// PNG is lossless and must match exactly; JPEG and WebP may move each channel by up to 24.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Png, 0)]
    [InlineData(SKEncodedImageFormat.Jpeg, 24)]
    [InlineData(SKEncodedImageFormat.Webp, 24)]
    public void Encoded_images_decode_to_their_size_and_colours(SKEncodedImageFormat format, int tolerance)
    {
        // left half orange, right half teal
        int w = 32, h = 16;
        var rgba = Solid(w, h, 240, 140, 20);
        for (int y = 0; y < h; y++)
            for (int x = w / 2; x < w; x++) { int i = (y * w + x) * 4; rgba[i] = 20; rgba[i + 1] = 160; rgba[i + 2] = 150; }

        // PNG and JPEG go through the codec's own encoders, so those cases test the round trip;
        // WebP is encoded by Skia directly.
        byte[] encoded = format switch
        {
            SKEncodedImageFormat.Png => ImageCodec.EncodePng(rgba, w, h),
            SKEncodedImageFormat.Jpeg => ImageCodec.EncodeJpeg(rgba, w, h, 90),
            _ => EncodeWithSkia(rgba, w, h, format),
        };
        var img = ImageCodec.Decode(encoded);

        Assert.NotNull(img);
        Assert.Equal((w, h), (img.width, img.height));
        // Both samples lie well away from the seam at x = 16, where lossy compression mixes the
        // two colours.
        AssertNear((240, 140, 20, 255), Pixel(img, 4, 8), tolerance);
        AssertNear((20, 160, 150, 255), Pixel(img, 27, 8), tolerance);
    }

    [Fact]
    public void A_gif_decodes_to_its_first_frame()
    {
        // 1 x 1, two-colour palette; frame one shows colour 0, frame two colour 1.
        byte[] gif =
        [
            0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00,
            0xC8, 0x1E, 0x3C, 0x1E, 0x3C, 0xC8,
            0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x44, 0x01, 0x00,
            0x21, 0xF9, 0x04, 0x00, 0x0A, 0x00, 0x00, 0x00,
            0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x4C, 0x01, 0x00,
            0x3B,
        ];

        // Proves that Skia sees two frames in these bytes; otherwise the test could pass on a GIF
        // with nothing after its first frame.
        using (var codec = SKCodec.Create(SKData.CreateCopy(gif))) Assert.Equal(2, codec.FrameCount);

        var img = ImageCodec.Decode(gif);

        Assert.NotNull(img);
        Assert.Equal((1, 1), (img.width, img.height));
        // This is palette entry 0. Had the second frame been decoded, the pixel would be entry 1:
        // 1E, 3C, C8.
        Assert.Equal((0xC8, 0x1E, 0x3C, 255), Pixel(img, 0, 0));
    }

    [Fact]
    public void Jpeg_quality_trades_size_for_fidelity()
    {
        int w = 64, h = 64;
        var rgba = new byte[w * h * 4];
        // Noise has detail in every block, so the quality setting shows clearly in the size; the
        // fixed seed gives the same bytes on each run.
        var rng = new Random(7);
        rng.NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;

        var low = ImageCodec.EncodeJpeg(rgba, w, h, 10);
        var high = ImageCodec.EncodeJpeg(rgba, w, h, 95);

        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal([0xFF, 0xD8], low[..2]);
        Assert.True(high.Length > low.Length * 2, $"q95 {high.Length} bytes vs q10 {low.Length} bytes");
    }

    [Fact]
    public void Resample_gives_the_new_size_and_keeps_a_flat_colour()
    {
        var small = ImageCodec.Resample(Solid(60, 30, 30, 90, 200), 60, 30, 20, 10);

        Assert.Equal(20 * 10 * 4, small.Length);
        var img = new DecodedImage(small, 20, 10);
        // Opposite corners, where a filter runs out of source pixels: blending in anything from
        // outside would shift the flat colour.
        AssertNear((30, 90, 200, 255), Pixel(img, 0, 0), 1);
        AssertNear((30, 90, 200, 255), Pixel(img, 19, 9), 1);
    }

    [Fact]
    public void Resample_averages_fine_detail_instead_of_picking_pixels()
    {
        // One-pixel checkerboard of black and white shrunk 8x: a filtered reduction is mid grey,
        // a nearest-pixel one would stay black or white.
        int n = 64;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                // White where x + y is even, black where it is odd, so every 8 x 8 block holds 32
                // of each and averages about 127.
                byte v = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }

        var img = new DecodedImage(ImageCodec.Resample(rgba, n, n, 8, 8), 8, 8);

        // The outermost pixels are left out; the 36 inner ones must lie near the middle grey.
        for (int y = 1; y < 7; y++)
            for (int x = 1; x < 7; x++)
                Assert.InRange(Pixel(img, x, y).r, 96, 160);
    }

    /// <summary>
    /// Each row is a label, used as the failure message, and the bytes to decode. The last one has
    /// a header but hardly any data: at four bytes a pixel its claimed size would need 40 GB, so it
    /// has to be refused before a buffer is allocated.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "empty", [] },
        { "random bytes", RandomBytes(512) },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
        { "gif header only", "GIF89a"u8.ToArray() },
        { "text", "<html>not an image</html>"u8.ToArray() },
        { "header claims 100000 x 100000", TinyPng.BuildRaw(100_000, 100_000, new byte[16]) },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_decodes_to_null_with_a_log_line(string what, byte[] data)
    {
        Log.Clear();

        var img = ImageCodec.Decode(data);

        Assert.True(img == null, what);
        Assert.True(Log.Contains("Image decode", LogLevel.Warning), what);
    }

    [Fact]
    public void Null_input_decodes_to_null()
    {
        Assert.Null(ImageCodec.Decode(null));
    }

    /// <summary>
    /// The longer side is brought down to the limit and the other follows: 4000 x 3000 is divided
    /// by 4 to 1000 x 750. For 10000 x 1 the height would be 0.1 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1000, 1000, 750)]
    [InlineData(3000, 4000, 1000, 750, 1000)]
    [InlineData(800, 600, 1000, 800, 600)]   // never enlarged
    [InlineData(5000, 10, 1000, 1000, 2)]
    [InlineData(10000, 1, 1000, 1000, 1)]    // never below one pixel
    public void FitWithin_keeps_the_shape_inside_the_limit(int w, int h, int max, int expectW, int expectH)
    {
        Assert.Equal((expectW, expectH), ImageCodec.FitWithin(w, h, max));
    }

    [Fact]
    public void ToTexture_makes_a_texture_of_the_decoded_pixels()
    {
        var img = ImageCodec.Decode(TinyPng.Build(2, 1, [1, 2, 3, 255, 4, 5, 6, 255]))!;

        var tex = ImageCodec.ToTexture(img, "tiny");

        Assert.Equal((2, 1, "tiny"), (tex.width, tex.height, tex.name));
        // The texture must hold the decoded bytes unchanged, and as a new one it is still marked
        // for upload.
        Assert.Equal(img.rgba, tex.GetPixels());
        Assert.True(tex.NeedsUpload);
    }

    /// <summary>
    /// Encodes at quality 90, as the JPEG case does. The alpha type has to say Unpremul because the
    /// buffer holds straight colour; otherwise Skia would misread translucent pixels.
    /// </summary>
    static byte[] EncodeWithSkia(byte[] rgba, int w, int h, SKEncodedImageFormat format)
    {
        using var image = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), rgba);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// The fixed seed keeps the bytes, and so the outcome, the same on each run.
    /// </summary>
    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(42).NextBytes(b);
        return b;
    }

    /// <summary>
    /// The tolerance covers red, green and blue one by one; alpha must match exactly.
    /// </summary>
    static void AssertNear((int r, int g, int b, int a) expected, (int r, int g, int b, int a) actual, int tolerance)
    {
        Assert.True(
            Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance &&
            Math.Abs(expected.b - actual.b) <= tolerance && expected.a == actual.a,
            $"expected {expected} ±{tolerance}, got {actual}");
    }
}
