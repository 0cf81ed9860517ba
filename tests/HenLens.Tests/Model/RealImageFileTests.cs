/*
 * Decodes sample image files by two routes, the page's decode and the preview's enlarged JPEG, and
 * compares the pixels with stored reference renderings. Reference loads the expected picture, and
 * each theory hands Difference a small function that finds the matching pixel in its own result.
 * The other tests pin the backdrop colour that both comparisons rest on, and the refusals and
 * messages for files that cannot be shown.
 */
using HenLens.Testing;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Theme;

namespace HenLens.Tests.Model;

/// <summary>
/// Small image files made by others (a language's test data) and EXIF-turned JPEGs, through the preview and
/// the page's decode, each against ImageMagick's rendering flattened onto the card's surface (*.ref.png).
/// </summary>
[Collection(Serial.Ffmpeg)]
public sealed class RealImageFileTests
{
    static string FilePath(string name) => Path.Combine(AppContext.BaseDirectory, "Model", "ImageFiles", name);

    /// <summary>
    /// The reference passes through the same codec as the files under test, so PNG decoding has to
    /// hold before a comparison means anything.
    /// </summary>
    static DecodedImage Reference(string name) => ImageCodec.DecodeFile(FilePath(name + ".ref.png"))!;

    public static TheoryData<string, string> Files => new()
    {
        { "python.png", "image/png" }, { "python.webp", "image/webp" }, { "python.bmp", "image/bmp" },
        { "python.gif", "image/gif" }, { "python.jpg", "image/jpeg" },
        { "exif1.jpg", "image/jpeg" }, { "exif2.jpg", "image/jpeg" }, { "exif3.jpg", "image/jpeg" }, { "exif4.jpg", "image/jpeg" },
        { "exif5.jpg", "image/jpeg" }, { "exif6.jpg", "image/jpeg" }, { "exif7.jpg", "image/jpeg" }, { "exif8.jpg", "image/jpeg" },
    };

    // Mean and largest difference of one channel over the picture; JPEG decoders differ a little.
    static (double mean, int max) Difference(DecodedImage expected, Func<int, int, int, int> actual)
    {
        // A channel can differ by 255, so an int sum could overflow after about 8.4 million
        // channel values.
        long sum = 0;
        int max = 0;
        for (int y = 0; y < expected.height; y++)
            for (int x = 0; x < expected.width; x++)
                for (int c = 0; c < 3; c++)
                {
                    // Four bytes a pixel, rows unpadded: at width 10, channel 1 of pixel (3, 2) is
                    // byte (2 * 10 + 3) * 4 + 1 = 93. Alpha is left out.
                    int d = Math.Abs(expected.rgba[(y * expected.width + x) * 4 + c] - actual(x, y, c));
                    sum += d;
                    max = Math.Max(max, d);
                }
        // An empty reference gives 0 / 0.0 = NaN, and NaN is not below any bound, so the callers'
        // assertions fail.
        return (sum / (double)(expected.width * expected.height * 3), max);
    }

    [Fact]
    public void TheBackdropIsTheCardsSurface() => Assert.Equal(AppTheme.SurfaceRaised, PreviewMaker.Backdrop);

    [Theory]
    [MemberData(nameof(Files))]
    public void ThePageShowsTheFileUprightAndFlattenedAsTheReferenceDoes(string name, string mime)
    {
        _ = mime;
        var reference = Reference(name);
        var image = ImageCodec.DecodeFile(FilePath(name), VideoPlayer.MaxRenderSide, out var refusal);

        Assert.Equal(ImageRefusal.None, refusal);
        // Sizes must agree before Difference runs, because it indexes the image by the reference's
        // coordinates. EXIF orientations 5 to 8 swap width and height, so an unturned oblong
        // picture already fails here.
        Assert.Equal((reference.width, reference.height), (image!.width, image.height));
        // Flatten changes the array in place; the comparison below reads the blended pixels.
        ImageCodec.Flatten(image.rgba, PreviewMaker.Backdrop);
        var (mean, max) = Difference(reference, (x, y, c) => image.rgba[(y * image.width + x) * 4 + c]);
        Assert.True(mean < 3 && max < 40, $"{name}: mean {mean:F1}, max {max}");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ThePreviewIsTheReferenceEnlarged(string name, string mime)
    {
        _ = mime;
        var reference = Reference(name);
        var made = PreviewMaker.FromEncoded(File.ReadAllBytes(FilePath(name)));

        Assert.Equal(PreviewResult.Cached, made.result);
        var preview = ImageCodec.Decode(made.jpeg)!;
        Assert.Equal(PreviewMaker.PreviewSize(reference.width, reference.height), (preview.width, preview.height));
        // The middle of each source pixel's block is that pixel's colour, whatever the filter does at the edges.
        float sx = preview.width / (float)reference.width, sy = preview.height / (float)reference.height;
        // Enlarged four times, source column 2 covers columns 8 to 11, and (int)(2.5 * 4) = 10
        // lands in the middle of them.
        var (mean, max) = Difference(reference, (x, y, c) =>
            preview.rgba[((int)((y + 0.5f) * sy) * preview.width + (int)((x + 0.5f) * sx)) * 4 + c]);
        // The bounds are wider than the page's 3 and 40 because the preview was resized and
        // JPEG-encoded on the way.
        Assert.True(mean < 6 && max < 64, $"{name}: mean {mean:F1}, max {max}");
    }

    [Fact]
    public void ATiffIsRefusedByItsKindOnThePreviewAndThePage()
    {
        var made = PreviewMaker.FromEncoded(File.ReadAllBytes(FilePath("python.tiff")));
        var page = ImageCodec.DecodeFile(FilePath("python.tiff"), VideoPlayer.MaxRenderSide, out var refusal);

        Assert.Null(made.jpeg);
        Assert.Equal(PreviewResult.NotAnImage, made.result);
        Assert.Null(page);
        Assert.Equal(ImageRefusal.UnknownFormat, refusal);
        // The kind comes from the MIME type and the reason from the refusal; a type without a
        // known name reads just "This image", as the last row below shows.
        Assert.Equal("This TIFF image is of a format the app cannot show", ObjktFullImage.StillImageRefusal("image/tiff", refusal));
    }

    [Theory]
    [InlineData("image/webp", ImageRefusal.TooLarge, "This WebP image is too large to show here")]
    [InlineData("image/avif", ImageRefusal.UnknownFormat, "This AVIF image is of a format the app cannot show")]
    [InlineData("image/png", ImageRefusal.Damaged, "This PNG image is damaged and cannot be shown")]
    [InlineData("image/x-unheard-of", ImageRefusal.Damaged, "This image is damaged and cannot be shown")]
    public void PageRefusalsNameTheKindAndTheReason(string mime, ImageRefusal refusal, string message) =>
        Assert.Equal(message, ObjktFullImage.StillImageRefusal(mime, refusal));
}
