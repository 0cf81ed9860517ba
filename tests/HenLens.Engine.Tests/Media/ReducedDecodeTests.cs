/*
 * Tests ImageCodec's decoding to a limited side length. Most tests make a picture, encode it,
 * decode it once reduced and once whole, shrink the whole one with ImageCodec.Resample and compare
 * the two by their mean difference. The others cover what must not happen: enlarging, large
 * allocations for a claimed size, and exceptions on garbage, truncated or missing files, which are
 * expected to give null or a partial picture with a line in the log. The last test drives
 * BoxReducer by hand on nine pixels.
 */
using SkiaSharp;

namespace HenLens.Engine.Tests.Media;

/// <summary>Decoding straight to a smaller size: the right size, the same picture, and the limits.</summary>
public sealed class ReducedDecodeTests
{
    /// <summary>Smooth gradients, a hard-edged disc and a transparent band: detail a reduction must average, not pick.</summary>
    static byte[] Picture(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float dx = x - w * 0.6f, dy = y - h * 0.4f;
                // The radius is a fifth of the height, around a point at 60 % of the width and 40
                // % of the height.
                bool disc = dx * dx + dy * dy < (h * 0.2f) * (h * 0.2f);
                px[i] = (byte)(disc ? 250 : x * 255 / w);
                px[i + 1] = (byte)(disc ? 40 : y * 255 / h);
                px[i + 2] = (byte)(disc ? 60 : 160);
                // For a height of 600 the band covers rows 451 to 524. The colour under it is
                // still written, so a reduction that ignored alpha would let it bleed into the
                // visible rows.
                px[i + 3] = (byte)(y > h * 3 / 4 && y < h * 7 / 8 ? 0 : 255);
            }
        return px;
    }

    static byte[] Encode(byte[] rgba, int w, int h, SKEncodedImageFormat format)
    {
        // Unpremultiplied, so the colours go in as they are and are not scaled by alpha first. The
        // quality of 95 below matters for the lossy formats.
        using var image = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), rgba);
        using var data = image.Encode(format, 95);
        return data.ToArray();
    }

    /// <summary>Mean difference per channel of the pixels both count as visible.</summary>
    static double MeanDifference(DecodedImage a, DecodedImage b)
    {
        long sum = 0, n = 0;
        for (int i = 0; i < a.rgba.Length; i += 4)
        {
            // Alpha is compared for each pixel, colour only where both have at least 128, since
            // the colour of a nearly invisible pixel says little. A visible pixel adds 4 to the
            // count, another only 1. Both images must have the same size, which the callers assert
            // first.
            sum += Math.Abs(a.rgba[i + 3] - b.rgba[i + 3]);
            n++;
            if (a.rgba[i + 3] < 128 || b.rgba[i + 3] < 128) continue;
            for (int c = 0; c < 3; c++) sum += Math.Abs(a.rgba[i + c] - b.rgba[i + c]);
            n += 3;
        }
        return sum / (double)n;
    }

    /// <summary>
    /// The longer side becomes maxSide and the other follows, rounded: 1001 × 333 at 64 gives 21.3,
    /// so 21, and 300 × 200 at 250 gives 166.7, so 167. The last number is the mean difference
    /// allowed per channel.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Png, 800, 600, 128, 128, 96, 1.5)]
    [InlineData(SKEncodedImageFormat.Png, 1001, 333, 64, 64, 21, 3.0)]   // edge blocks smaller than the factor
    [InlineData(SKEncodedImageFormat.Png, 300, 200, 250, 250, 167, 1.0)] // factor 1: the trilinear reduction alone
    [InlineData(SKEncodedImageFormat.Png, 800, 600, 4, 4, 3, 8.0)]     // 200 x: exact box averages; the mipmaps of the reference only come near them
    [InlineData(SKEncodedImageFormat.Jpeg, 800, 600, 100, 100, 75, 2.0)] // 1/8 by the codec, exactly the target
    [InlineData(SKEncodedImageFormat.Jpeg, 1200, 900, 256, 256, 192, 2.0)]
    [InlineData(SKEncodedImageFormat.Webp, 640, 480, 100, 100, 75, 2.0)]
    public void A_reduced_decode_has_the_fitted_size_and_the_pixels_of_a_whole_decode_then_reduce(
        SKEncodedImageFormat format, int w, int h, int maxSide, int expectW, int expectH, double tolerance)
    {
        var data = Encode(Picture(w, h), w, h, format);

        var reduced = ImageCodec.Decode(data, maxSide);
        // The reference comes from the same encoded bytes, so the loss of JPEG or WebP is in both
        // pictures and only the way of reducing differs.
        var whole = ImageCodec.Decode(data)!;
        var reference = new DecodedImage(ImageCodec.Resample(whole.rgba, w, h, expectW, expectH), expectW, expectH);

        Assert.NotNull(reduced);
        Assert.Equal((expectW, expectH), (reduced.width, reduced.height));
        double diff = MeanDifference(reduced, reference);
        Assert.True(diff <= tolerance, $"mean difference {diff:F2} per channel");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void A_png_of_every_plain_colour_type_and_filter_reduces_to_the_codecs_whole_decode_reduced(byte colourType)
    {
        int w = 900, h = 700;
        var picture = Picture(w, h);
        // Replaces the alpha by a ramp from left to right, so it varies in each row. Where the
        // colour type keeps alpha, roughly the left half is below 128 and is compared by alpha
        // alone.
        for (int i = 3; i < picture.Length; i += 4) picture[i] = (byte)(i / 4 % w * 255 / w);
        var data = TinyPng.BuildFiltered(w, h, picture, colourType);

        var reduced = ImageCodec.Decode(data, 100)!;
        var whole = ImageCodec.Decode(data)!;
        var reference = new DecodedImage(ImageCodec.Resample(whole.rgba, w, h, 100, 78), 100, 78);

        Assert.Equal((100, 78), (reduced.width, reduced.height));
        double diff = MeanDifference(reduced, reference);
        Assert.True(diff <= 3.0, $"mean difference {diff:F2} per channel");
    }

    /// <summary>A 24-bit BMP, rows stored bottom up as the format has them.</summary>
    static byte[] Bmp(byte[] rgba, int w, int h)
    {
        // BMP rows are padded to a multiple of four bytes: 301 pixels take 903 bytes and a stride
        // of 904. The width of 301 is what brings the padding into play.
        int stride = (w * 3 + 3) & ~3;
        var bmp = new byte[54 + stride * h];
        "BM"u8.CopyTo(bmp);
        BitConverter.TryWriteBytes(bmp.AsSpan(2), bmp.Length);
        BitConverter.TryWriteBytes(bmp.AsSpan(10), 54);
        BitConverter.TryWriteBytes(bmp.AsSpan(14), 40);
        BitConverter.TryWriteBytes(bmp.AsSpan(18), w);
        BitConverter.TryWriteBytes(bmp.AsSpan(22), h);
        // The casts pick the two-byte overload, as this field and the next are two bytes wide.
        BitConverter.TryWriteBytes(bmp.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(bmp.AsSpan(28), (short)24);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 of the picture goes to the last row of the file, and the channels are
                // stored blue, green, red. Alpha is not stored.
                int s = (y * w + x) * 4, d = 54 + (h - 1 - y) * stride + x * 3;
                (bmp[d], bmp[d + 1], bmp[d + 2]) = (rgba[s + 2], rgba[s + 1], rgba[s]);
            }
        return bmp;
    }

    static byte[] Logo()
    {
        // Climbs from the folder of the test binaries until the asset is found below a parent, so
        // the tests have to run from inside the source tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "HenLens", "assets", "Logo.gif");
            if (File.Exists(p)) return File.ReadAllBytes(p);
        }
        throw new FileNotFoundException("Logo.gif not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The whole set is built at once, so a missing logo also stops the BMP row from running.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int> OtherFormats => new()
    {
        { "bmp, rows bottom up", Bmp(Opaque(Picture(301, 200)), 301, 200), 50, 50, 33 },
        { "gif, scaled by its codec", Logo(), 100, 100, 100 },
    };

    /// <summary>
    /// Changes the array it is given and returns the same one.
    /// </summary>
    static byte[] Opaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return rgba;
    }

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Formats_that_cannot_scale_reduce_to_the_same_picture(string what, byte[] data, int maxSide, int expectW, int expectH)
    {
        var reduced = ImageCodec.Decode(data, maxSide);
        var whole = ImageCodec.Decode(data)!;
        // The size of the source is taken from the whole decode, because the data rows give only
        // the expected one.
        var reference = new DecodedImage(ImageCodec.Resample(whole.rgba, whole.width, whole.height, expectW, expectH), expectW, expectH);

        Assert.NotNull(reduced);
        Assert.Equal((expectW, expectH), (reduced.width, reduced.height));
        double diff = MeanDifference(reduced, reference);
        Assert.True(diff <= 2.0, $"{what}: mean difference {diff:F2} per channel");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(400)]   // bigger than the image: never enlarged
    public void Without_a_smaller_size_to_reach_the_image_decodes_whole(int maxSide)
    {
        var rgba = Picture(40, 30);
        var img = ImageCodec.Decode(TinyPng.Build(40, 30, rgba), maxSide);

        Assert.NotNull(img);
        Assert.Equal((40, 30), (img.width, img.height));
        // The match is exact, including the colour under the transparent band: PNG loses nothing,
        // and neither resampling nor multiplying by alpha may touch the pixels on this path.
        Assert.Equal(rgba, img.rgba);
    }

    /// <summary>
    /// The headers claim sizes with only 16 bytes of data behind them. The last has just 0.4
    /// megapixels, so only the limit on a side can refuse it; the one before has 120 megapixels
    /// with sides of 12,000 at most.
    /// </summary>
    public static TheoryData<string, byte[]> Oversized => new()
    {
        { "100000 x 100000", TinyPng.BuildRaw(100_000, 100_000, new byte[16]) },
        { "12000 x 10000, past 100 megapixels", TinyPng.BuildRaw(12_000, 10_000, new byte[16]) },
        { "40000 x 10, past the side limit", TinyPng.BuildRaw(40_000, 10, new byte[16]) },
    };

    /// <summary>A one-pixel GIF frame on a logical screen of any size.</summary>
    static byte[] Gif(int width, int height) =>
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0x80, 0x00, 0x00,
        0xC8, 0x1E, 0x3C, 0x1E, 0x3C, 0xC8,
        0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x44, 0x01, 0x00,
        0x3B,
    ];

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_header_past_the_limits_is_refused_before_anything_is_allocated(string what, byte[] data)
    {
        Log.Clear();
        ImageCodec.Decode(TinyPng.Build(1, 1, [1, 2, 3, 255]), 1); // the codec's own first-use costs stay out of the count

        // Counts managed memory taken by this thread only. The 64 KB allowed below leave room for
        // the log line, but not for pixels of the claimed size.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var img = ImageCodec.Decode(data, 512);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(img == null, what);
        Assert.True(Log.Contains("Image decode: refused size", LogLevel.Warning), what);
        Assert.True(allocated < 64 * 1024, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void A_huge_gif_screen_is_reduced_without_its_whole_picture_being_allocated()
    {
        // 64 megapixels, so the size is accepted. The screen size is written as two bytes each,
        // low one first: 8000 is 0x40, 0x1F.
        var data = Gif(8000, 8000);
        // A first decode of the same data, so that one-time costs are not counted below.
        ImageCodec.Decode(data, 16);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var img = ImageCodec.Decode(data, 512);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(img);
        Assert.Equal((512, 512), (img.width, img.height));
        // The whole picture would take 256,000,000 bytes and the result takes 1,048,576; the limit
        // of 16,777,216 lies between them.
        Assert.True(allocated < 16L << 20, $"{allocated} bytes allocated");
    }

    [Theory]
    [MemberData(nameof(ImageCodecTests.Garbage), MemberType = typeof(ImageCodecTests))]
    public void Garbage_decodes_to_null_with_a_log_line_at_any_size(string what, byte[] data)
    {
        // Cleared so that the warning found below comes from this decode and not from an earlier
        // one.
        Log.Clear();

        Assert.True(ImageCodec.Decode(data, 64) == null, what);
        Assert.True(Log.Contains("Image decode", LogLevel.Warning), what);
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void A_truncated_file_keeps_what_decoded_and_says_so(SKEncodedImageFormat format)
    {
        int w = 400, h = 400;
        var rgba = new byte[w * h * 4];
        var rng = new Random(3);
        rng.NextBytes(rgba); // noise, so the rows fill the file evenly
        // Opaque throughout, so in the result an alpha of 255 means that a row was decoded and 0
        // that it was not.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var data = Encode(rgba, w, h, format);
        Log.Clear();

        var img = ImageCodec.Decode(data[..(data.Length / 2)], 50);

        Assert.NotNull(img);
        Assert.Equal((50, 50), (img.width, img.height));
        Assert.True(Log.Contains("truncated or damaged", LogLevel.Warning));
        // Row 5, column 25 of the 50 × 50 result, which stands for source rows 40 to 47, well
        // inside the first half. Row 45 below stands for rows 360 to 367, beyond the cut. JPEG has
        // no alpha, so that check is for PNG only.
        Assert.Equal(255, img.rgba[(5 * 50 + 25) * 4 + 3]); // the top came through
        if (format == SKEncodedImageFormat.Png) Assert.Equal(0, img.rgba[(45 * 50 + 25) * 4 + 3]); // the missing rows stay transparent
    }

    [Fact]
    public void A_file_decodes_as_its_bytes_do_and_a_missing_or_foreign_one_is_null_with_a_log_line()
    {
        var folder = Directory.CreateTempSubdirectory("henlens-decode-").FullName;
        try
        {
            var data = Encode(Picture(300, 200), 300, 200, SKEncodedImageFormat.Png);
            var picture = Path.Combine(folder, "picture.png");
            var text = Path.Combine(folder, "notes.png");
            File.WriteAllBytes(picture, data);
            File.WriteAllText(text, "not an image");
            Log.Clear();

            // Exact equality, with no tolerance: reading from a file must give the same pixels as
            // the bytes in memory, reduced or whole.
            Assert.Equal(ImageCodec.Decode(data, 64)!.rgba, ImageCodec.DecodeFile(picture, 64)!.rgba);
            Assert.Equal(ImageCodec.Decode(data)!.rgba, ImageCodec.DecodeFile(picture)!.rgba);
            Assert.Null(ImageCodec.DecodeFile(text, 64));
            Assert.Null(ImageCodec.DecodeFile(Path.Combine(folder, "missing.png"), 64));
            Assert.True(Log.Contains("notes.png is not a known image format", LogLevel.Warning));
            Assert.True(Log.Contains("no such file", LogLevel.Warning));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Box_reduction_weights_colour_by_alpha_and_averages_short_edge_blocks()
    {
        // 3 x 3 by 2: one full block, two edge blocks of 2 and one corner block of 1.
        byte[][] rows =
        [
            [200, 0, 0, 255,   0, 0, 0, 0,         10, 20, 30, 255],
            [0, 0, 0, 0,       0, 0, 0, 0,         30, 40, 50, 255],
            [0, 100, 0, 255,   0, 200, 0, 255,     7, 7, 7, 0],
        ];
        // A side of 3 by a factor of 2 rounds up to 2 blocks. The rows go in from top to bottom,
        // and Finish comes after the last one and before the result is read.
        var box = new BoxReducer(3, 3, 2);
        for (int y = 0; y < 3; y++) box.AddRow(rows[y], y);
        box.Finish();

        Assert.Equal((2, 2), (box.width, box.height));
        // Colour is weighted by alpha, so the one visible pixel gives the full 200, while alpha is
        // the plain mean: 255 / 4 = 63.75, rounded to 64.
        Assert.Equal([200, 0, 0, 64], box.rgba[0..4]);    // the transparent pixels do not darken the red
        // An edge block is divided by the 2 pixels it has, not by 4, or its alpha would come out
        // at half.
        Assert.Equal([20, 30, 40, 255], box.rgba[4..8]);
        Assert.Equal([0, 150, 0, 255], box.rgba[8..12]);
        Assert.Equal([0, 0, 0, 0], box.rgba[12..16]);     // nothing visible: transparent
    }
}
