/*
 * Decodes the app's animated logo and some malformed input with GifDecoder, then plays the decoded
 * frames through GifPlayer into a RawImage. A headless Player supplies the engine frames, so
 * asynchronous decoding and playback go forward while a test steps it with Run or RunUntil. The
 * expected frame count, delays and pixel positions belong to the logo file itself: another logo
 * needs other numbers here. Dispose stops what GifPlayer still plays before it takes the engine
 * away.
 */
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Media;

/// <summary>The GIF decoder and player over the app's own animated logo (optimised frames that build on earlier ones).</summary>
public sealed class GifTests : IDisposable
{
    internal static readonly string LogoPath = FindLogo();
    readonly Player _player = new(new HeadlessBackend());

    /// <summary>
    /// Walks up from the test output folder until a parent holds the logo. It runs in a static
    /// initialiser, so a missing file fails the whole class, not one test.
    /// </summary>
    static string FindLogo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "HenLens", "assets", "Logo.gif");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("Logo.gif not found above " + AppContext.BaseDirectory);
    }

    static (byte r, byte g, byte b) Pixel(GifFrame f, int x, int y)
    {
        // Four bytes a pixel, row after row: in a frame 100 wide, (5, 2) starts at byte (2 * 100 +
        // 5) * 4 = 820.
        int i = (y * f.width + x) * 4;
        return (f.rgba[i], f.rgba[i + 1], f.rgba[i + 2]);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 100)]
    [InlineData(10, 100)]
    [InlineData(11, 11)]
    [InlineData(40, 40)]
    public void Delays_of_10_ms_or_less_count_as_100(int file, int shown) => Assert.Equal(shown, GifDecoder.EffectiveDelay(file));

    [Fact]
    public void Decoding_in_steps_reports_the_count_once_and_progress_up_to_1_and_composes_every_frame()
    {
        using var decoder = GifDecoder.OpenFile(LogoPath)!;
        var progress = new List<float>();
        var counts = new List<int>();
        var task = decoder.DecodeAsync(progress.Add, counts.Add);
        Assert.False(task.IsCompleted); // one frame per engine frame
        // The limit of 100 engine frames turns a stalled decode into a failure instead of a hang.
        Assert.True(_player.RunUntil(() => task.IsCompleted, maxFrames: 100));
        Assert.True(task.IsCompletedSuccessfully);

        Assert.Equal(new[] { 34 }, counts);
        Assert.Equal(34, decoder.frames.Count);
        Assert.Equal(1f, progress[^1]);
        // Pairs each report with the one after it; equal neighbours pass, a step back fails.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(40, decoder.frames[0].delayMs);
        Assert.Equal(100, decoder.frames[20].delayMs); // 10 ms in the file
        Assert.Equal(900, decoder.frames[33].delayMs);
        // The last frame only stores what changed; composed, it still shows the whole logo.
        var last = decoder.frames[33];
        Assert.Equal((0x0F, 0x11, 0x15), Pixel(last, 5, 5));
        var ring = Pixel(last, 240, 200 - 130); // top of the lens ring
        Assert.True(ring.r > 0x60 && ring.b > 0xC0, $"ring pixel {ring}");
        var glint = Pixel(last, 195, 155);
        Assert.True(glint.r > 0xE0 && glint.g > 0xB0, $"glint pixel {glint}");
    }

    [Fact]
    public void Not_an_image_gives_no_decoder()
    {
        Assert.Null(GifDecoder.Open(new byte[] { 1, 2, 3, 4 }, "junk"));
        Assert.Null(GifDecoder.Open(Array.Empty<byte>(), "empty"));
    }

    // A header that announces 25120 x 29813 pixels and nothing after it: refused, and the process lives on.
    [Fact]
    public void A_header_too_large_to_decode_is_refused_with_its_size()
    {
        Log.Clear();
        // The text after the six signature bytes is read as the size, low byte first: " b" is
        // 0x6220 = 25120 and "ut" is 0x7475 = 29813.
        Assert.Null(GifDecoder.Open("GIF89a but nothing else"u8.ToArray(), "junk.gif"));
        Assert.Contains(Log.Lines, l => l.text.Contains("refused size 25120x29813"));
    }

    [Fact]
    public void The_player_follows_the_frame_delays_into_its_surface_and_stops_and_releases_by_name()
    {
        var decoder = GifDecoder.OpenFile(LogoPath)!;
        while (decoder.DecodeNext()) { }
        var surface = new GameObject("Surface").AddComponent<RawImage>();
        var shown = new List<(int index, int frame)>();
        var player = GifPlayer.Play("logo", decoder, surface, loop: false);
        player.FrameShown += i => shown.Add((i, Time.frameCount));
        _player.Run(2);
        Assert.Same(decoder.frames[0].Texture, surface.texture);
        _player.Run(60 * 4);
        // Indices 1 to 33. The handler is attached after Play has returned, no event for frame 0
        // reaches it, and without a loop that frame does not come round again.
        Assert.Equal(Enumerable.Range(1, 33), shown.Select(s => s.index));
        // 40 ms at 60 frames a second: the next frame after 3 frames.
        Assert.Equal(3, shown[1].frame - shown[0].frame);
        Assert.False(player.isPlaying);

        // The same decoder plays again: reaching the end stopped the player but did not release
        // the frames.
        var again = GifPlayer.Play("logo", decoder, surface, loop: true);
        _player.Run(5);
        Assert.True(again.isPlaying);
        GifPlayer.Release("logo");
        Assert.Null(GifPlayer.Find("logo"));
        Assert.True(decoder.isReleased);
        Assert.Empty(decoder.frames);
    }

    public void Dispose()
    {
        GifPlayer.StopAll();
        _player.Dispose();
    }
}
