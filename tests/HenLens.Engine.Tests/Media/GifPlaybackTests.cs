using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Media;

/// <summary>Animations as real encoders write them, decoded and played against the pixels they were made of.</summary>
public sealed class GifPlaybackTests : IDisposable
{
    readonly Player _player = new(new HeadlessBackend());

    static (byte r, byte g, byte b) Pixel(GifFrame f, int x, int y)
    {
        int i = (y * f.width + x) * 4;
        return (f.rgba[i], f.rgba[i + 1], f.rgba[i + 2]);
    }

    static byte[] Noise(int count, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    // A stream that goes on with a full code table (no clear code) reads as the same pixels as one that clears.
    [Fact]
    public void A_stream_that_defers_its_clear_code_shows_the_pixels_it_holds()
    {
        const int w = 400, h = 300;
        var pixels = Noise(w * h, 7);
        foreach (var defer in new[] { false, true })
        {
            using var decoder = GifDecoder.Open(TestGif.Build(w, h, [new TestGif.Frame(0, 0, w, h, pixels)], deferClear: defer), "noise.gif")!;
            Assert.True(decoder.DecodeNext());
            var frame = decoder.frames[0];
            int wrong = 0;
            for (int i = 0; i < w * h; i++)
                if (Pixel(frame, i % w, i / w) != TestGif.Colour(pixels[i])) wrong++;
            Assert.True(wrong == 0, $"defer={defer}: {wrong} of {w * h} pixels wrong");
        }
    }

    // Frames that reach past the logical screen are cut off at its edge; the screen keeps its size.
    [Fact]
    public void Frames_past_the_logical_screen_are_cut_off_at_it()
    {
        var gif = TestGif.Build(64, 48, [TestGif.Solid(100, 80, 10), TestGif.Solid(64, 48, 200, x: 32, y: 24)]);
        using var decoder = GifDecoder.Open(gif, "wide.gif")!;
        while (decoder.DecodeNext()) { }
        Assert.Equal((64, 48), (decoder.width, decoder.height));
        var (first, second) = (decoder.frames[0], decoder.frames[1]);
        Assert.Equal((64, 48, 64 * 48 * 4), (second.width, second.height, second.rgba.Length));
        Assert.Equal(TestGif.Colour(10), Pixel(first, 63, 47));
        Assert.Equal(TestGif.Colour(10), Pixel(second, 10, 10));
        Assert.Equal(TestGif.Colour(200), Pixel(second, 40, 30));
        Assert.Equal(TestGif.Colour(200), Pixel(second, 63, 47));
    }

    // 60 frames of 640 x 480 are 70 MB decoded: more than is kept, so it plays from a window of a few frames.
    [Fact]
    public void A_long_animation_plays_every_frame_in_order_and_loops_holding_only_a_few()
    {
        const int w = 640, h = 480, count = 60;
        var gif = TestGif.Build(w, h, Enumerable.Range(0, count).Select(i => TestGif.Solid(w, h, (byte)(i * 4))));
        var decoder = GifDecoder.Open(gif, "long.gif")!;
        Assert.False(decoder.holdsAll);
        var surface = new GameObject("Surface").AddComponent<RawImage>();
        var player = GifPlayer.Play("long", decoder, surface);
        var shown = new List<int>();
        var wrong = new List<int>();
        long peak = 0;
        player.FrameShown += i =>
        {
            shown.Add(i);
            var frame = decoder.Frame(i)!;
            if (Pixel(frame, w / 2, h / 2) != TestGif.Colour(i * 4) || !ReferenceEquals(surface.texture, frame.Texture)) wrong.Add(i);
        };
        using var stop = new CancellationTokenSource();
        var decoding = decoder.DecodeAsync(ct: stop.Token);
        Assert.True(_player.RunUntil(() =>
        {
            peak = Math.Max(peak, decoder.heldBytes);
            return shown.Count >= count * 2 + 5;
        }, maxFrames: 20000, realTimeoutSeconds: 60), $"shown {shown.Count}");

        Assert.Equal(Enumerable.Range(0, count).Concat(Enumerable.Range(0, count)).Concat(Enumerable.Range(0, 5)), shown);
        Assert.Empty(wrong);
        Assert.InRange(peak, 1, (GifDecoder.AheadFrames + 2) * (long)w * h * 4);
        Assert.False(decoding.IsCompleted); // it goes on with the loop
        GifPlayer.Release("long");
        _player.Run(3);
        Assert.True(decoder.isReleased);
        Assert.Equal(0, decoder.heldBytes);
    }

    public void Dispose()
    {
        GifPlayer.StopAll();
        _player.Dispose();
    }
}
