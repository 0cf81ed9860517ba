/*
 * Checks that works really play on their page: an animated PNG steps through its frames, and an
 * MP3 obeys pause, seek and mute and dies with its page. The app runs headless against a sandbox
 * host, and the tests run frames until a condition holds. The helper calls the ffmpeg program to
 * make a test file, and the sound test also looks for the ffmpeg process that decodes, so ffmpeg
 * must be installed. The collection keeps these tests from running beside others in it.
 */
using HenLens.Testing;
using HenLens.Controls;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Model;
using HenLens.Net;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>Works that play on the objkt page (animated pictures, sound) against the tiny sample world, headless with virtual time.</summary>
[Collection(Serial.Ffmpeg)]
public sealed class ObjktPagePlaybackTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    Player P => _app.Player;

    ObjktDataSubView Open(long id)
    {
        return ObjktPages.Open(P, id);
    }

    /// <summary>
    /// Runs ffmpeg with the given arguments and returns the file it wrote. The caller's arguments
    /// choose the format, whatever the .png ending says, as with "-f apng" below.
    /// </summary>
    static byte[] Ffmpeg(params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), "henlens-play-" + Guid.NewGuid().ToString("N") + ".png");
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Order matters to ffmpeg: general options first, then the caller's input and output
        // options, and the output path last. With the log level at error, what arrives on stderr
        // can serve as the failure text.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Read to the end before waiting: a process that fills the pipe while nobody reads
            // would block, and WaitForExit would never return.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    // A PNG work whose file is an animated PNG plays its frames, as a GIF does.
    [Fact]
    public void A_cached_animated_png_plays_its_frames_on_the_page()
    {
        _app.LogIn(_app.Host.World.Collector);
        var page = Open(152);
        var media = page.objkt_image!;
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        _app.Click(media.downloadBtn!);
        Assert.True(P.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30), "the download did not end");
        page.BackButton();
        P.Run(40);
        // The ordinary download put a file in the cache, and the page is closed by now, so the
        // next opening finds the animation in its place. Eight frames at 10 a second make a loop
        // of 0.8 seconds, and "-plays 0" repeats it without end.
        File.WriteAllBytes(HicetnuncCacher.Instance.GetObjktArtifactPath(152),
            Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=120x90:rate=10", "-frames:v", "8", "-f", "apng", "-plays", "0"));

        media = Open(152).objkt_image!;
        Assert.True(P.RunUntil(() => GifPlayer.Find("152_artifact") != null, maxFrames: 3000, realTimeoutSeconds: 20), "no animation: " + media.shownKind);
        Assert.Equal(ObjktMediaType.Png, media.shownKind);
        var player = GifPlayer.Find("152_artifact")!;
        Assert.Equal(8, player.decoder.frameCount);
        var seen = new HashSet<int>();
        // Add is true only for a frame number not seen before, so the count is looked at only when
        // a new frame appears. The wait ends on the eighth different one; a player stuck on one
        // frame runs into the limit.
        Assert.True(P.RunUntil(() => seen.Add(player.currentFrame) && seen.Count >= 8, maxFrames: 600, realTimeoutSeconds: 20), "frames shown: " + string.Join(",", seen));
        Assert.Same(player.decoder.Frame(player.currentFrame)!.Texture, media.previewImg!.texture);
    }

    [Fact]
    public void A_downloaded_mp3_plays_over_its_cover_with_pause_seek_and_mute_and_stops_when_the_page_closes()
    {
        _app.LogIn(_app.Host.World.Collector);
        var audio = new HeadlessAudio(_app.Backend);
        // Set before the page opens, so that the sound's stream is made on this output and can be
        // inspected below.
        _app.Backend.Audio = audio;
        var page = Open(_app.Host.World.Objkts["mp3"]);
        var media = page.objkt_image!;
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        // Kept to show later that sound plays over the very same cover texture, not a reloaded
        // one.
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
        // A stream that runs but carries only silence would pass the checks on time; the peak
        // shows that samples with sound in them arrived.
        Assert.True(stream.Peak > 1000, "peak " + stream.Peak);
        Assert.InRange(sound.duration, 2.9, 3.2);
        var panel = media.playbackBar!;
        Assert.Equal(PlaybackBar.PauseCaption, panel.playLabel!.text);

        // The click goes to the label's parent, which is the button. The caption names what a
        // click would do next, so it reads Pause while sound plays.
        _app.Click(panel.playLabel.transform.parent!.gameObject, 3);
        Assert.False(sound.isPlaying);
        Assert.Equal(PlaybackBar.PlayCaption, panel.playLabel.text);

        var track = panel.progress!;
        var r = track.transform.screenRect;
        track.Pick(new System.Numerics.Vector2(r.x + r.width / 2, r.center.Y));
        Assert.InRange(sound.time, sound.duration / 2 - 0.05, sound.duration / 2 + 0.05);
        P.Run(2);
        // For about 3 seconds of sound, the middle is about 1.5, shown as 0:01 because part
        // seconds are dropped. Sound is paused, so the two frames do not move the time.
        Assert.Contains("0:01 / 0:03", panel.timeText!.text);

        _app.Click(panel.muteLabel!.transform.parent!.gameObject, 3);
        Assert.True(sound.mute);
        Assert.Equal(PlaybackBar.UnmuteCaption, panel.muteLabel.text);
        _app.Click(panel.playLabel.transform.parent!.gameObject, 3);
        // Mute was pressed during the pause. Once Play has brought a stream, that stream must
        // already have volume 0, so the setting has to outlast the pause.
        Assert.True(P.RunUntil(() => sound.soundStream != null, maxFrames: 200));
        Assert.Equal(0f, sound.soundStream!.volume);

        // The process number is taken while the page is open, since the list must be empty after
        // closing and could no longer tell which process to look for.
        var ffmpeg = Assert.Single(sound.processIds);
        page.BackButton();
        P.Run(40);
        Assert.False(sound.IsAlive);
        Assert.Empty(sound.processIds);
        Assert.DoesNotContain(audio.Streams, s => s.IsPlaying);
        Assert.False(Exists(ffmpeg), "ffmpeg " + ffmpeg + " outlived the page");
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process with that number runs, which here
    /// means it is gone. A process that can still be opened but has ended is told apart by
    /// HasExited.
    /// </summary>
    static bool Exists(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }
}
