using HenLens.Testing;
using System.Numerics;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Engine.Backends.Headless;
using HenLens.Net;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>A video on the objkt page: its control bar, and the works shown full screen at the window's size; headless with virtual time.</summary>
[Collection(Serial.Ffmpeg)]
public sealed class ObjktPageVideoTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    Player P => _app.Player;

    ObjktFullImage OpenDownloaded(long id)
    {
        var page = ObjktPages.Open(P, id);
        var media = page.objkt_image!;
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        _app.Click(media.downloadBtn!);
        Assert.True(P.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30), "the download did not end");
        return media;
    }

    void Idle(float seconds) => P.Run((int)Math.Ceiling(seconds * 60));

    [Fact]
    public void The_video_bar_comes_with_the_pointer_goes_when_it_rests_and_plays_pauses_seeks_and_mutes()
    {
        _app.LogIn(_app.Host.World.Collector);
        var media = OpenDownloaded(_app.Host.World.Objkts["videoWithSound"]);
        var video = media._video!;
        Assert.True(P.RunUntil(() => video.frameIndex >= 0 && video.duration > 0, maxFrames: 20000, realTimeoutSeconds: 20), "no frame: " + video.message);
        var bar = media.playbackBar!;
        Assert.Same(video, bar.player);
        // The bar's moment may be over before the first frame on a busy machine: the pointer brings it back.
        var panel = media.previewCanvas!.screenRect;
        _app.Backend.MovePointer(panel.center - new Vector2(10, 0));
        P.Run(2);
        Assert.True(bar.isShown);
        Assert.Equal(PlaybackBar.PauseCaption, bar.playLabel!.text);

        // At rest while it plays, the bar goes and leaves the picture to the work.
        Idle(PlaybackBar.IdleSeconds + 0.5f);
        Assert.True(video.isPlaying, "stopped playing: " + video.message);
        Assert.False(bar.isShown);

        // The pointer moving over the picture brings it back, and it stays while the pointer moves.
        _app.Backend.MovePointer(panel.center);
        P.Run(2);
        Assert.True(bar.isShown);
        Idle(PlaybackBar.IdleSeconds - 1);
        _app.Backend.MovePointer(panel.center + new Vector2(10, 0));
        Idle(1.5f);
        Assert.True(bar.isShown);

        // Paused, it stays.
        _app.Click(bar.playLabel.transform.parent!.gameObject, 3);
        Assert.False(video.isPlaying);
        Assert.Equal(PlaybackBar.PlayCaption, bar.playLabel.text);
        Idle(PlaybackBar.IdleSeconds + 1);
        Assert.True(bar.isShown);

        // A press halfway along the track goes halfway into the file, and the time says so.
        var track = bar.progress!.transform.screenRect;
        _app.Backend.Click(new Vector2(track.x + track.width / 2, track.center.Y));
        P.Run(3);
        Assert.InRange(video.position, video.duration / 2 - 0.1, video.duration / 2 + 0.1);
        Assert.True(P.RunUntil(() => video.frameIndex >= 0, maxFrames: 20000, realTimeoutSeconds: 20), "no frame after the seek: " + video.message);
        Assert.StartsWith(Clock(video.duration / 2), bar.timeText!.text);
        Assert.False(video.isPlaying);

        _app.Click(bar.muteLabel!.transform.parent!.gameObject, 3);
        Assert.True(video.mute);
        Assert.Equal(PlaybackBar.UnmuteCaption, bar.muteLabel.text);
        Assert.Equal(0f, bar.volumeTrack!.value);

        // Playing again from there: on from the place sought, and the bar goes once the pointer rests.
        double from = video.position;
        _app.Click(bar.playLabel.transform.parent!.gameObject, 3);
        Assert.True(video.isPlaying);
        Assert.True(P.RunUntil(() => video.position > from + 0.2, maxFrames: 20000, realTimeoutSeconds: 20), "it did not play on from " + from);
        Idle(PlaybackBar.IdleSeconds + 0.5f);
        Assert.False(bar.isShown);

        // The keyboard's focus on one of its controls brings it back.
        for (int i = 0; i < 40 && !bar.isShown; i++)
        {
            _app.Backend.PressKey(Key.Tab);
            P.Run(2);
        }
        Assert.True(bar.isShown, "Tab never reached the bar");
    }

    static string Clock(double seconds)
    {
        int s = (int)Math.Floor(seconds);
        return s / 60 + ":" + (s % 60).ToString("00");
    }

    // Full screen: the work fills the window as its shape allows, at the window's size, whatever the window.
    [Theory]
    [InlineData("videoWithSound", 540, 960)]
    [InlineData("videoWithSound", 1280, 800)]
    [InlineData("wideDisplay", 540, 960)]
    [InlineData("wideDisplay", 1280, 800)]
    [InlineData("tallDisplay", 1280, 800)]
    [InlineData("hugeGif", 540, 960)]
    [InlineData("mp3", 1280, 800)]
    [InlineData("glb", 540, 960)]
    [InlineData("meshoptModel", 1280, 800)]
    public void Full_screen_fits_the_work_to_the_window(string work, int width, int height)
    {
        _app.LogIn(_app.Host.World.Collector);
        _app.Backend.WindowSize = new Vector2(width, height);
        P.Run(3);
        var media = OpenDownloaded(_app.Host.World.Objkts[work]);
        Assert.True(P.RunUntil(() => media.shownKind != null && media.previewImg!.texture != null, maxFrames: 20000, realTimeoutSeconds: 20), "nothing shown");
        _app.Click(media.gameObject.Find("FullScreenButton")!, 3);
        Assert.True(media.isFullScreen);
        var window = new Rect(0, 0, width, height);
        Assert.Equal(window, media.previewCanvas!.screenRect);

        if (media.shownKind == ObjktMediaType.Gltf)
        {
            // A model is drawn at the size of its view, which is the window's: its camera frames it there.
            Assert.True(P.RunUntil(() => media.modelView!.isLoaded, maxFrames: 20000, realTimeoutSeconds: 20), "no model: " + media.modelView!.message);
            P.Run(3);
            Assert.Equal(window, media.modelView!.transform.screenRect);
            return;
        }
        var video = media._video!;
        if (media.shownKind == ObjktMediaType.VideoMp4)
        {
            // The decoder starts over at the window's pixels; the frame it letterboxes covers the window.
            Assert.True(P.RunUntil(() => video.texture is { } t && t.width == width && t.height == height && video.frameIndex >= 0,
                maxFrames: 20000, realTimeoutSeconds: 20), $"decoded at {video.texture?.width}x{video.texture?.height}");
        }
        P.Run(3);
        var picture = media.previewImg!;
        var texture = picture.texture!;
        var drawn = _app.Backend.Recorder.Items.Last(i => i.kind == DrawKind.Texture && ReferenceEquals(i.texture, texture)).rect;
        float aspect = texture.width / (float)texture.height;
        var expected = Image.FitAspect(window, aspect);
        Assert.InRange(Math.Abs(drawn.width - expected.width) + Math.Abs(drawn.height - expected.height), 0, 2);
        Assert.InRange(Math.Abs(drawn.center.X - width / 2f) + Math.Abs(drawn.center.Y - height / 2f), 0, 2);
        // It touches two opposite sides of the window.
        Assert.True(Math.Abs(drawn.width - width) < 2 || Math.Abs(drawn.height - height) < 2, $"drawn {drawn} in {window}");
    }
}
