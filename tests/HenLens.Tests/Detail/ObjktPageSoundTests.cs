/*
 * Takes one mp3 work through its life on the objkt page: download, sound over the cover, pause,
 * seek, mute, resume, and the stop when the page closes. The steps share one page and one sound
 * and run in a fixed order, each starting from the state the last one left. A headless audio
 * backend records the streams, so the test can measure what was played. The waits stop at a frame
 * limit, so a stuck load ends as a failed assertion and not as a hang.
 */
using HenLens.Controls;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Net;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>A sound work on the objkt page against the tiny sample world, headless with virtual time.</summary>
[Collection("Engine")]
public sealed class ObjktPageSoundTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    Player P => _app.Player;

    [Fact]
    public void A_downloaded_mp3_plays_over_its_cover_with_pause_seek_and_mute_and_stops_when_the_page_closes()
    {
        _app.LogIn(_app.Host.World.Collector);
        // Put in place before the page opens, so that the stream the sound plays through is one
        // this test can count and measure.
        var audio = new HeadlessAudio(_app.Backend);
        _app.Backend.Audio = audio;
        int id = (int)_app.Host.World.Objkts["mp3"];
        AppRun.Shell.OpenObjktSubView(id);
        var page = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ObjktDataSubView>()!;
        Assert.True(P.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames: 3000, realTimeoutSeconds: 20), "the page did not load");
        var media = page.objkt_image!;
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        // Kept to prove later that the sound leaves the very same texture in the panel, not an
        // equal one.
        var cover = media.previewImg!.texture;
        Assert.NotNull(cover);
        _app.Click(media.downloadBtn!);
        Assert.True(P.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30), "the download did not end");

        Assert.Equal(ObjktMediaType.AudioMpeg, media.shownKind);
        Assert.True(media.soundSet!.activeInHierarchy);
        Assert.Same(cover, media.previewImg.texture);
        var sound = media._sound!;
        Assert.True(P.RunUntil(() => sound.time > 0.2 && sound.duration > 0, maxFrames: 20000, realTimeoutSeconds: 20), "no sound came");
        var stream = Assert.Single(audio.Streams);
        Assert.True(stream.Peak > 1000, "peak " + stream.Peak);
        Assert.InRange(sound.duration, 2.9, 3.2);
        var panel = media.soundPanel!;
        Assert.Equal(SoundPanel.PauseCaption, panel.playLabel!.text);

        _app.Click(panel.playLabel.transform.parent!.gameObject, 3);
        Assert.False(sound.isPlaying);
        Assert.Equal(SoundPanel.PlayCaption, panel.playLabel.text);

        var track = panel.progress!;
        var r = track.transform.screenRect;
        // Half of a sound of about 3 s is 1.5 s, which the time line shows in whole seconds as
        // 0:01 of 0:03.
        track.Pick(new System.Numerics.Vector2(r.x + r.width / 2, r.center.Y));
        Assert.InRange(sound.time, sound.duration / 2 - 0.05, sound.duration / 2 + 0.05);
        P.Run(2);
        Assert.Contains("0:01 / 0:03", panel.timeText!.text);

        _app.Click(panel.muteLabel!.transform.parent!.gameObject, 3);
        Assert.True(sound.mute);
        Assert.Equal(SoundPanel.UnmuteCaption, panel.muteLabel.text);
        // Resumed while still muted: the stream must come up at volume 0, so mute outlasts the
        // pause.
        _app.Click(panel.playLabel.transform.parent!.gameObject, 3);
        Assert.True(P.RunUntil(() => sound.soundStream != null, maxFrames: 200));
        Assert.Equal(0f, sound.soundStream!.volume);

        // Read while the page is open, because the list is empty once the sound is gone.
        var ffmpeg = Assert.Single(sound.processIds);
        page.BackButton();
        P.Run(40);
        Assert.False(sound.IsAlive);
        Assert.Empty(sound.processIds);
        Assert.DoesNotContain(audio.Streams, s => s.IsPlaying);
        Assert.False(Exists(ffmpeg), "ffmpeg " + ffmpeg + " outlived the page");
    }

    static bool Exists(int pid)
    {
        try
        {
            // GetProcessById throws ArgumentException for an id that is not running, which here
            // means the process has ended.
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }
}
