/*
 * Plays real ffmpeg output through a VideoPlayer in a headless loop and checks its pictures,
 * clock, sound stream, messages and processes. The loop's time is virtual and goes as fast as the
 * test steps it, while ffmpeg works in real time, so tests wait with RunUntil for the first
 * picture or sound and use StepPaced where the pacing matters. The fixture's clips are shared by
 * the class; backend and Player are new for each test. The log and the ffmpeg path are static and
 * are reset around each test. Processes are looked up in /proc, which ties these tests to Linux.
 */
using HenLens.Testing;
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Media;

/// <summary>The video player over clips made with ffmpeg, in virtual time: pictures, pacing, sound clock, failures and its processes.</summary>
[Collection(Serial.Ffmpeg)]
public sealed class VideoPlayerTests : IClassFixture<VideoClips>, IDisposable
{
    readonly VideoClips _clips;
    readonly HeadlessBackend _backend = new();
    readonly Player _player;

    public VideoPlayerTests(VideoClips clips)
    {
        _clips = clips;
        Log.WriteToStderr = false;
        Log.Clear();
        _backend.Audio = new HeadlessAudio(_backend);
        _player = new Player(_backend);
    }

    public void Dispose()
    {
        // Static, and one fault case points it at a missing program: left so, later tests could
        // not start ffmpeg.
        VideoPlayer.ffmpegPath = "ffmpeg";
        _player.Dispose();
    }

    /// <summary>
    /// Makes a video that is not yet playing, so a test can still set looping, volume or a target.
    /// 64 x 48 differs from the clips' 160 x 120 but keeps their shape, so the pictures must be
    /// scaled yet need no bars.
    /// </summary>
    VideoPlayer NewVideo(string path)
    {
        var go = new GameObject("video");
        var video = go.AddComponent<VideoPlayer>();
        video.url = path;
        video.renderWidth = 64;
        video.renderHeight = 48;
        return video;
    }

    /// <summary>
    /// Steps frames of virtual time, each after the decoder has the next frame and a frame's worth of sound
    /// ready: virtual time runs far faster than ffmpeg starts and decodes, which would starve the clocks.
    /// </summary>
    void StepPaced(VideoPlayer video, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Waits while any of three things is missing: a picture, the decision whether there is
            // sound, or enough queued sound. The end of the decoder lifts the first two only; the
            // third then waits for the sound or for the limit of two real seconds. The sound is
            // pumped by hand because no frame is stepped meanwhile.
            while ((video.framesWaiting == 0 && !video.decoderEnded || !video.soundDecided && !video.decoderEnded || video.hasSound && video.soundQueued < 1600)
                   && waited.ElapsedMilliseconds < 2000)
                video.PumpSoundForTests();
            _player.Step();
        }
    }

    [Fact]
    public void A_looping_video_whose_sound_is_shorter_than_its_picture_has_silence_until_the_picture_comes_round()
    {
        var video = NewVideo(_clips.shortSound);
        video.isLooping = true;
        video.Play();
        Assert.True(_player.RunUntil(() => video.hasSound, maxFrames: 2000, realTimeoutSeconds: 10));
        // One pass of the sound is as long as the two-second picture, not the one-second tone, or
        // the two would drift apart with each loop.
        Assert.Equal(2.0, video.soundPassSeconds!.Value, 6);
        video.Stop();

        // Five seconds of the sound as it comes: the tone in the first second of every two, silence in the second.
        using var sound = VideoPlayerSound.Start("ffmpeg", _clips.shortSound, 2.0)!;
        var pcm = new List<short>();
        var buffer = new short[4096 * VideoPlayerSound.Channels];
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Counts single samples, so seconds are multiplied by rate and channels. The time limit
        // ends the loop if the sound stops coming.
        while (pcm.Count < 5 * VideoPlayerSound.SampleRate * VideoPlayerSound.Channels && waited.Elapsed.TotalSeconds < 20)
        {
            // Take returns frames, each of one sample per channel. Zero means nothing was ready,
            // hence the short sleep.
            int frames = sound.Take(buffer, 4096);
            if (frames == 0) Thread.Sleep(2);
            pcm.AddRange(buffer.AsSpan(0, frames * VideoPlayerSound.Channels).ToArray());
        }
        var heard = new System.Text.StringBuilder();
        for (int quarter = 0; quarter < 20; quarter++)
        {
            // The middle of each quarter second, clear of the edges where the tone starts and stops.
            int from = (int)((quarter * 0.25 + 0.05) * VideoPlayerSound.SampleRate) * VideoPlayerSound.Channels;
            // The cast comes before the multiplication by channels, so the range starts and ends
            // on whole frames. Quarter 4 covers 1.05 to 1.20 s, within the first silent second.
            int to = (int)((quarter * 0.25 + 0.20) * VideoPlayerSound.SampleRate) * VideoPlayerSound.Channels;
            // Widened to int because Math.Abs throws on the smallest short. The threshold of 1000
            // lets faint coding noise pass for silence.
            heard.Append(pcm.Skip(from).Take(to - from).Any(x => Math.Abs((int)x) > 1000) ? 'X' : '.');
        }
        // Twenty quarters are two and a half passes, so the tone is seen to come back twice.
        Assert.Equal("XXXX....XXXX....XXXX", heard.ToString());
    }

    /// <summary>
    /// True once the process has ended and has also been reaped by its parent.
    /// </summary>
    static bool Gone(int pid)
    {
        // A zombie keeps its /proc entry until reaped.
        return !Directory.Exists($"/proc/{pid}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_frame_is_shown_as_soon_as_it_is_decoded_at_the_render_size(bool sound)
    {
        var video = NewVideo(sound ? _clips.withSound : _clips.silent);
        byte[]? first = null;
        // Cloned inside the event, while picture 0 is the one shown, since the loop may show
        // others before the checks.
        video.frameShown += i => { if (i == 0) first = (byte[])video.texture!.GetPixels().Clone(); };
        video.Play();

        Assert.True(_player.RunUntil(() => video.framesShown > 0, maxFrames: 2000, realTimeoutSeconds: 10));
        Assert.Equal(0, video.frameIndex);
        Assert.Equal((64, 48), (video.texture!.width, video.texture.height));
        Assert.NotNull(first);
        // Colour bars: the picture is not blank, and the 4:3 clip fills the 4:3 frame.
        Assert.Contains(first!, b => b > 128);
        // The alpha byte of the pixel at x = 2 in row 24, halfway down: (1536 + 2) * 4 + 3 = 6155.
        // A bar at the left that was left transparent would show here.
        Assert.True(first![(24 * 64 + 2) * 4 + 3] == 255, "opaque left edge");
        // The rate is read from ffmpeg's own report on another thread, which may come just after the first frame.
        _player.RunUntil(() => video.frameRate > 0, maxFrames: 300, realTimeoutSeconds: 10);
        // The result of the wait above is not checked, because this comparison decides.
        Assert.Equal(VideoClips.Fps, video.frameRate);
        Assert.Null(video.message);
        // The sound starts once ffmpeg has told what the file holds, which may come just after the first frame.
        _player.RunUntil(() => video.hasSound, maxFrames: 300, realTimeoutSeconds: sound ? 10 : 0.3);
        // For the silent clip the wait above is meant to run out: it gives a sound stream that
        // should not exist 0.3 s to appear.
        Assert.Equal(sound, video.hasSound);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)] // no sound device: the sound's stream plays silently by the clock
    [InlineData(false, true)]
    public void Frames_follow_the_clock_at_the_files_rate_and_loop_past_the_end(bool sound, bool device)
    {
        // Replaced before the video starts, so the sound finds no device when it is opened.
        if (!device) _backend.Audio = NoAudio.Instance;
        var video = NewVideo(sound ? _clips.withSound : _clips.silent);
        video.Play();
        Assert.True(_player.RunUntil(() => video.framesShown > 0, maxFrames: 2000, realTimeoutSeconds: 10));

        StepPaced(video, 60 * 3); // three virtual seconds: the one-second clip plays three times
        Assert.Null(video.message);
        Assert.InRange(video.time, 2.8, 3.05);
        // The index counts on through the loops: three seconds are about 75 pictures, though the
        // clip has only 25.
        Assert.InRange(video.frameIndex, 70, 76); // 25 fps by the clock
        // 0.05 s is little more than one picture, which lasts 0.04 s at 25 fps.
        Assert.InRange(Math.Abs(video.lastSyncOffset), 0, 0.05);
        Assert.Equal(sound, video.hasSound);
        // More than two seconds played means that the sound has looped too, with or without a
        // device.
        if (sound) Assert.True(video.soundStream!.framesPlayed > 2 * 48000);
        if (sound) Assert.Equal(!device, video.soundStream!.isSilent);
    }

    [Fact]
    public void Pause_holds_picture_and_clock_and_play_goes_on_from_there()
    {
        var video = NewVideo(_clips.withSound);
        video.Play();
        Assert.True(_player.RunUntil(() => video.framesShown > 0, maxFrames: 2000, realTimeoutSeconds: 10));
        StepPaced(video, 30);
        video.Pause();
        long held = video.frameIndex;
        double at = video.time;
        // A second of virtual time, in which a running video would move on by about 25 pictures.
        _player.Run(60);

        Assert.True(video.isPaused);
        Assert.Equal(held, video.frameIndex);
        Assert.Equal(at, video.time, 3);

        video.Play();
        StepPaced(video, 30);
        // Half a second is about 12 pictures, so 5 leaves room for a slow restart.
        Assert.True(video.frameIndex > held + 5);
    }

    [Fact]
    public void Seek_to_start_shows_the_first_frame_again_with_new_processes()
    {
        var video = NewVideo(_clips.silent);
        video.Play();
        Assert.True(_player.RunUntil(() => video.framesShown > 0, maxFrames: 2000, realTimeoutSeconds: 10));
        StepPaced(video, 40);
        // Copied, because seeking replaces the processes and their ids.
        var before = video.processIds.ToArray();
        Assert.True(video.frameIndex > 10);

        // framesShown goes on counting over the seek while frameIndex returns to 0, so only the
        // former can tell that a new picture has come.
        long shownBefore = video.framesShown;
        video.SeekToStart();
        Assert.True(_player.RunUntil(() => video.framesShown > shownBefore, maxFrames: 2000, realTimeoutSeconds: 10));
        Assert.Equal(0, video.frameIndex);
        // The old processes must be ended and reaped by the time the new first picture is shown.
        Assert.True(before.All(Gone));
        Assert.True(video.isPlaying);
    }

    [Fact]
    public void A_late_main_thread_skips_to_the_due_frame_and_never_holds_more_than_a_few()
    {
        var video = NewVideo(_clips.silent);
        video.Play();
        Assert.True(_player.RunUntil(() => video.framesShown > 0, maxFrames: 2000, realTimeoutSeconds: 10));
        StepPaced(video, 5);
        Thread.Sleep(300); // the decoder fills its slots and waits
        // However long the decoder is left alone, it may not run further ahead than its slots.
        Assert.InRange(video.framesWaiting, 1, VideoPlayerFrames.Slots);

        _backend.AdvanceTime(0.3); // a stall of 300 ms: the frame loop comes back late
        long before = video.framesShown;
        _player.Step();
        // The stall covers 0.3 * 25 = 7.5 pictures, yet one step shows a single one: the overdue
        // ones are dropped, not shown in a burst.
        Assert.Equal(before + 1, video.framesShown);
        Assert.True(video.framesDropped >= VideoPlayerFrames.Slots - 1);
        StepPaced(video, 30);
        // The picture shown is the one due or the one before it. At 1.10 s, 27.5 rounds down to
        // 27, so 26 and 27 both pass.
        Assert.InRange(video.frameIndex, (long)Math.Floor(video.time * 25) - 1, (long)Math.Floor(video.time * 25));
    }

    [Fact]
    public void With_a_target_image_the_frames_show_there_and_the_player_draws_only_its_message()
    {
        var video = NewVideo(_clips.silent);
        var picture = new GameObject("picture").AddComponent<HenLens.Engine.Ui.RawImage>();
        // Unlike the render size, so the rectangle checked below can only come from the target.
        picture.transform.sizeDelta = new System.Numerics.Vector2(300, 200);
        video.target = picture;
        video.Play();
        Assert.True(_player.RunUntil(() => video.framesShown > 0, maxFrames: 2000, realTimeoutSeconds: 10));
        _player.Step();

        Assert.Same(video.texture, picture.texture);
        var textures = _backend.Recorder.Items.Where(i => i.kind == DrawKind.Texture).ToList();
        // A second texture would mean that the player had drawn the picture itself as well.
        Assert.Single(textures);
        Assert.Equal(picture.transform.screenRect, textures[0].rect);
    }

    [Fact]
    public void Mute_and_volume_reach_the_sound_stream()
    {
        var video = NewVideo(_clips.withSound);
        // Set before there is a stream, so the player must hand it on when the sound opens.
        video.volume = 0.5f;
        video.Play();
        Assert.True(_player.RunUntil(() => video.hasSound, maxFrames: 2000, realTimeoutSeconds: 10));
        Assert.Equal(0.5f, video.soundStream!.volume);
        video.mute = true;
        Assert.Equal(0f, video.soundStream.volume);
        video.mute = false;
        video.volume = 2f;
        // The stream's volume is held to 1 at most, though 2 was asked for.
        Assert.Equal(1f, video.soundStream.volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_player_ends_and_reaps_its_ffmpeg(bool sound)
    {
        var video = NewVideo(sound ? _clips.withSound : _clips.silent);
        video.Play();
        // Waits for the sound as well, so that both processes are running when their ids are
        // taken.
        Assert.True(_player.RunUntil(() => video.framesShown > 0 && video.hasSound == sound, maxFrames: 2000, realTimeoutSeconds: 10));
        var pids = video.processIds.ToArray();
        // One ffmpeg decodes the pictures and a second one the sound, if there is any.
        Assert.Equal(sound ? 2 : 1, pids.Length);
        Assert.All(pids, pid => Assert.False(Gone(pid)));

        Object.Destroy(video.gameObject);
        // A single step must be enough: the object goes at the end of the frame, and its processes
        // with it.
        _player.Step();

        Assert.All(pids, pid => Assert.True(Gone(pid), $"ffmpeg {pid} still in /proc"));
        Assert.DoesNotContain(pids, VideoPlayerProcess.RunningIds().Contains);
    }

    [Fact]
    public void Ending_the_player_loop_ends_every_ffmpeg()
    {
        var video = NewVideo(_clips.withSound);
        video.Play();
        Assert.True(_player.RunUntil(() => video.framesShown > 0 && video.hasSound, maxFrames: 2000, realTimeoutSeconds: 10));
        var pids = video.processIds.ToArray();

        // The test class disposes the same Player again afterwards, so a second Dispose must do no
        // harm.
        _player.Dispose(); // what quitting the app does

        Assert.All(pids, pid => Assert.True(Gone(pid), $"ffmpeg {pid} still in /proc"));
    }

    /// <summary>
    /// The ways to fail that the theory below tries, each with the message and log text it must
    /// lead to.
    /// </summary>
    public enum Fault { Garbage, CutBeforeIndex, CutInFirstPictures, MissingFile, MissingFfmpeg }

    [Theory]
    [InlineData(Fault.Garbage, VideoPlayer.CannotPlayMessage, "ffmpeg could not read")]
    [InlineData(Fault.CutBeforeIndex, VideoPlayer.CannotPlayMessage, "ffmpeg could not read")]
    // ffmpeg loops over pictures it cannot decode for ever, writing nothing: stopped once it makes no progress.
    [InlineData(Fault.CutInFirstPictures, VideoPlayer.StalledMessage, "made no progress")]
    [InlineData(Fault.MissingFile, VideoPlayer.CannotPlayMessage, "no such file")]
    [InlineData(Fault.MissingFfmpeg, VideoPlayer.NeedsFfmpegMessage, "could not be started")]
    public void A_file_that_cannot_play_says_so_in_the_rectangle_and_the_log(Fault fault, string shown, string logged)
    {
        // The two cuts differ in what is lost. Cutting the remuxed clip takes away its index, so
        // it cannot be opened; withSound has its index in front, so 15 percent of it still opens
        // but breaks off early in the pictures.
        string path = fault switch
        {
            Fault.Garbage => _clips.Garbage("garbage.mp4"),
            // Without faststart the index sits at the end: cut it off.
            Fault.CutBeforeIndex => _clips.Truncated(MakeIndexLast(), 3000, "cut.mp4"),
            Fault.CutInFirstPictures => _clips.Truncated(_clips.withSound, (int)(new FileInfo(_clips.withSound).Length * 15 / 100), "cut-first-pictures.mp4"),
            Fault.MissingFile => Path.Combine(_clips.folder, "nothing-here.mp4"),
            _ => _clips.silent,
        };
        if (fault == Fault.MissingFfmpeg) VideoPlayer.ffmpegPath = "/nonexistent/ffmpeg";
        var video = NewVideo(path);
        video.Play();
        // One step lets the player start its processes before their ids are copied. If none was
        // started the list is empty, and the check on it passes.
        _player.Step();
        var pids = video.processIds.ToArray();

        // With no real limit on frames, only the ten real seconds bound the wait, however fast the
        // loop runs.
        Assert.True(_player.RunUntil(() => video.message != null, maxFrames: int.MaxValue, realTimeoutSeconds: 10));
        // One more step, so that the message is drawn and reaches the recorder's texts.
        _player.Step();
        Assert.All(pids, pid => Assert.True(Gone(pid), $"ffmpeg {pid} still in /proc"));
        Assert.Equal(shown, video.message);
        Assert.True(Log.Contains(logged, LogLevel.Warning), string.Join("\n", Log.Lines.Select(l => l.text)));
        Assert.False(video.isPlaying);
        Assert.Empty(video.processIds);
        Assert.Contains(shown, _backend.Recorder.Texts);
    }

    /// <summary>
    /// Remuxes the silent clip without faststart, so the MP4 index is written after the pictures.
    /// The pictures are copied, not encoded again, and the result stays in the fixture's folder for
    /// later calls.
    /// </summary>
    string MakeIndexLast()
    {
        var path = Path.Combine(_clips.folder, "index-last.mp4");
        if (File.Exists(path)) return path;
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-i", _clips.silent, "-c", "copy", path }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return path;
    }

    [Fact]
    public void A_file_cut_in_its_pictures_plays_what_it_has_and_says_it_is_incomplete()
    {
        // The silent clip has its index in front, so the first 60 percent still opens and plays
        // until the pictures run out.
        var cut = _clips.Truncated(_clips.silent, (int)(new FileInfo(_clips.silent).Length * 6 / 10), "cut-pictures.mp4");
        var video = NewVideo(cut);
        video.Play();

        Assert.True(_player.RunUntil(() => video.message != null, maxFrames: 3000, realTimeoutSeconds: 10));
        Assert.Equal(VideoPlayer.IncompleteMessage, video.message);
        // Unlike the faults above, this file must show pictures before it gives its message.
        Assert.True(video.framesShown > 0);
        Assert.True(Log.Contains("cut off or damaged", LogLevel.Warning));
    }
}
