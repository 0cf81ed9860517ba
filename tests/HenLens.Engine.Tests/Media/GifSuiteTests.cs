namespace HenLens.Engine.Tests.Media;

/// <summary>
/// Real GIFs of a public GIF test suite whose LZW streams are awkward (see GifSuite/README.md), decoded on the
/// page's path (the animation decoder) and the preview's (the still decoder) and compared with the suite's own
/// reference pixels.
/// </summary>
public sealed class GifSuiteTests
{
    static string SuiteFile(string name) => Path.Combine(AppContext.BaseDirectory, "GifSuite", name);

    [Theory]
    // The code table fills up and the encoder goes on with full-width codes, deferring its clear code.
    [InlineData("4095-codes.gif", "random-image.rgba", 100, 100)]
    [InlineData("4095-codes-clear.gif", "random-image.rgba", 100, 100)]
    [InlineData("large-codes.gif", "random-image.rgba", 100, 100)]
    [InlineData("many-clears.gif", "checkerboard.rgba", 8, 8)]
    [InlineData("double-clears.gif", "checkerboard.rgba", 8, 8)]
    public void A_suite_gif_decodes_to_its_reference_pixels_on_the_page_and_in_the_preview(string file, string reference, int width, int height)
    {
        var bytes = File.ReadAllBytes(SuiteFile(file));
        var expected = File.ReadAllBytes(SuiteFile(reference));
        Assert.Equal(width * height * 4, expected.Length);

        var still = ImageCodec.Decode(bytes);
        Assert.NotNull(still);
        Assert.Equal((width, height), (still.width, still.height));
        AssertPixels(expected, still.rgba, width, $"{file} in the preview");

        using var decoder = GifDecoder.Open(bytes, file);
        Assert.NotNull(decoder);
        Assert.True(decoder.DecodeNext(), "the first frame did not decode");
        var frame = decoder.Frame(0)!;
        Assert.Equal((width, height), (frame.width, frame.height));
        AssertPixels(expected, frame.canvas, width, $"{file} on the page");
    }

    // LZW codes that start at 12 bits leave the codec nothing to decode: refused as damaged, not shown as a blank.
    [Fact]
    public void A_suite_gif_whose_frame_decodes_to_nothing_is_refused_as_damaged()
    {
        var bytes = File.ReadAllBytes(SuiteFile("max-codes.gif"));

        using var decoder = GifDecoder.Open(bytes, "max-codes.gif");
        Assert.NotNull(decoder);
        Assert.False(decoder.DecodeNext(), "a frame of nothing was kept");
        Assert.Equal(ImageRefusal.Damaged, decoder.refusal);
        Assert.Null(decoder.Frame(0));

        Assert.Null(ImageCodec.Decode(bytes, 0, out var refusal));
        Assert.Equal(ImageRefusal.Damaged, refusal);
    }

    // Cut off after its first rows, a frame shows what decoded.
    [Fact]
    public void A_suite_gif_cut_short_shows_the_rows_that_decoded()
    {
        var bytes = File.ReadAllBytes(SuiteFile("large-codes.gif"));
        var cut = bytes[..(bytes.Length * 2 / 3)];
        using var decoder = GifDecoder.Open(cut, "cut.gif");
        Assert.NotNull(decoder);
        Assert.True(decoder.DecodeNext());
        Assert.Equal(ImageRefusal.None, decoder.refusal);
        Assert.Contains(decoder.Frame(0)!.canvas, b => b != 0);
        Assert.NotNull(ImageCodec.Decode(cut));
    }

    static void AssertPixels(byte[] expected, byte[] actual, int width, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        int wrong = 0, first = -1;
        for (int i = 0; i < expected.Length; i += 4)
            if (Math.Abs(expected[i] - actual[i]) > 2 || Math.Abs(expected[i + 1] - actual[i + 1]) > 2 || Math.Abs(expected[i + 2] - actual[i + 2]) > 2 || Math.Abs(expected[i + 3] - actual[i + 3]) > 2)
            {
                wrong++;
                if (first < 0) first = i / 4;
            }
        Assert.True(wrong == 0, $"{what}: {wrong} of {expected.Length / 4} pixels differ, the first at ({first % width}, {first / width}): {string.Join(",", actual.Skip(Math.Max(first, 0) * 4).Take(8))} for {string.Join(",", expected.Skip(Math.Max(first, 0) * 4).Take(8))}");
    }
}
