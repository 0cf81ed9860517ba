/*
 * Measures the video player by driving a Player by hand, one Step at a time, and reading the
 * counters of its VideoPlayer. TryRun picks the mode: Report makes clips in a temporary folder and
 * prints start-up, decoding and sync figures, while Shots opens a window and saves screenshots.
 * Each measurement builds its own Player before it adds the video, and disposes it at the end, so
 * no figure carries over to the next. Running ffmpeg must be possible, as two of the clips are
 * generated with it.
 */
using System.Diagnostics;
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Backends.Raylib;
using HenLens.Sandbox.Media;

namespace HenLens.Bench;

/// <summary>
/// The video player's figures: time from Play to the first frame for the sample world's MP4 and
/// QuickTime clips, decoding speed at a 1080 × 1080 target on one core, and picture against sound after
/// a minute. "media-shots" takes screenshots of a video playing and a model turning in a real window.
/// </summary>
public static class VideoReport
{
    const int Runs = 10;

    /// <summary>
    /// Reads args[0] unchecked, so the caller must pass at least one argument. False means that the
    /// command is not one of these two and the caller can try the next report.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args[0] == "video-report")
        {
            Report(args.Contains("--real-minute"));
            return true;
        }
        if (args[0] == "media-shots")
        {
            Shots(args.Length > 1 ? args[1] : "shots");
            return true;
        }
        return false;
    }

    static string Folder() => Directory.CreateTempSubdirectory("henlens-video-bench-").FullName;

    /// <summary>
    /// The given arguments go between the common flags and the output path, which ffmpeg expects
    /// last. Its errors are read to the end before the wait, so a full pipe cannot stall it, and
    /// they become the exception's text when the exit code is not 0.
    /// </summary>
    static string Ffmpeg(string folder, string name, params string[] args)
    {
        var path = Path.Combine(folder, name);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(err);
        return path;
    }

    static string SampleClip(string folder, bool quickTime)
    {
        var bytes = HenLens.Sandbox.Media.Clips.Video(1, quickTime);
        var path = Path.Combine(folder, quickTime ? "sample.mov" : "sample.mp4");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static VideoPlayer NewVideo(string path, int side)
    {
        var video = new GameObject("video").AddComponent<VideoPlayer>();
        video.url = path;
        video.renderWidth = video.renderHeight = side;
        return video;
    }

    static void Report(bool realMinute)
    {
        Log.WriteToStderr = false;
        var folder = Folder();
        try
        {
            foreach (var quickTime in new[] { false, true })
            {
                var clip = SampleClip(folder, quickTime);
                var ms = new List<double>();
                for (int i = 0; i < Runs; i++) ms.Add(FirstFrameMs(clip, 540));
                // With 10 sorted runs the median is ms[5], the upper of the two middle values. A
                // run that timed out counts as infinity, so it sorts to the end and shows up as
                // the worst.
                ms.Sort();
                Console.WriteLine($"first frame after Play, sample {(quickTime ? "QuickTime" : "MP4")} at 540x540: median {ms[Runs / 2]:F0} ms, worst {ms[^1]:F0} ms of {Runs} (target 300 ms)");
            }

            var sample = SampleClip(folder, false);
            var big = Ffmpeg(folder, "big.mp4", "-f", "lavfi", "-i", "testsrc2=s=1080x1080:rate=30", "-t", "4", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p");
            Decoding(sample, "sample 240x240 15 fps clip", 15);
            Decoding(big, "1080x1080 30 fps H.264", 30);

            var withSound = Ffmpeg(folder, "sound.mp4", "-f", "lavfi", "-i", "testsrc=s=320x320:rate=30", "-f", "lavfi", "-i", "sine=frequency=330:sample_rate=44100",
                "-t", "3", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest");
            SyncAfterAMinute(withSound);
            if (realMinute) RealMinute(withSound);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The watch starts before Play, so the cost of starting playback is included but building the
    /// player is not. The sleep between steps leaves the processor to the decoder, at the price of
    /// a result that is only as fine as one step and one sleep. After 5 seconds without a picture
    /// the run gives infinity.
    /// </summary>
    static double FirstFrameMs(string clip, int side)
    {
        using var player = new Player(new HeadlessBackend());
        var video = NewVideo(clip, side);
        var watch = Stopwatch.StartNew();
        video.Play();
        while (video.framesShown == 0 && watch.ElapsedMilliseconds < 5000)
        {
            player.Step();
            Thread.Sleep(1);
        }
        return video.framesShown > 0 ? watch.Elapsed.TotalMilliseconds : double.PositiveInfinity;
    }

    /// <summary>Frames decoded a second when the clock is always ahead: every decoded frame is taken, shown or skipped.</summary>
    static void Decoding(string clip, string what, double fps)
    {
        using var player = new Player(new HeadlessBackend(frameStep: 1.0));
        var video = NewVideo(clip, 1080);
        video.Play();
        player.RunUntil(() => video.framesShown > 0, realTimeoutSeconds: 5);
        var pid = video.processIds[0];
        double cpu0 = CpuSeconds(pid);
        // The baselines are taken once a picture has been shown, which keeps start-up out of the
        // rate. Skipped pictures count too, since they were decoded all the same.
        long taken0 = video.framesShown + video.framesDropped;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 4)
        {
            player.Step();
            Thread.Sleep(2);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        long frames = video.framesShown + video.framesDropped - taken0;
        double cpu = CpuSeconds(pid) - cpu0;
        // For example, 1200 frames in 4 s with 8 s of CPU at 30 fps give 300 frames/s, 10x real
        // time, 2 cores, 6.7 ms a frame and 0.20 of one core. Math.Max avoids a division by zero
        // when no frame came.
        Console.WriteLine($"decoding {what} to 1080x1080 RGBA: {frames / seconds:F0} frames/s = {frames / seconds / fps:F1}x real time; ffmpeg used {cpu / seconds:F2} cores ({cpu / Math.Max(frames, 1) * 1000:F1} ms CPU a frame, {fps * cpu / Math.Max(frames, 1):F2} of one core at real time)");
    }

    /// <summary>
    /// User plus system time of a process from Linux's /proc, taking 100 ticks a second: 250 and 50
    /// ticks make 3 s. Where the file does not exist the result is 0, so the CPU figures print as 0
    /// and the report goes on.
    /// </summary>
    static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may itself hold spaces, so splitting
            // starts two characters after the last ')'. Index 0 is then the state, and 11 and 12
            // are the two times.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0; // utime, stime in clock ticks
        }
        catch (IOException) { return 0; }
    }

    /// <summary>
    /// A minute of virtual time in the headless player: the sound plays by the virtual clock, and each
    /// frame is stepped once ffmpeg has the next picture and sound ready, so the minute takes seconds.
    /// </summary>
    static void SyncAfterAMinute(string clip)
    {
        var backend = new HeadlessBackend();
        backend.Audio = new HeadlessAudio(backend);
        using var player = new Player(backend);
        var video = NewVideo(clip, 320);
        video.Play();
        player.RunUntil(() => video.framesShown > 0, realTimeoutSeconds: 5);
        double worst = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 60 * 60; i++)
        {
            var waited = Stopwatch.StartNew();
            // Waits while a picture is missing and the decoder still runs, while it is undecided
            // whether there is sound, or while too little sound is queued. Without this the
            // virtual clock would outrun ffmpeg and the offset would measure decoding speed. The 2
            // second limit keeps a stalled decoder from hanging the loop.
            while ((video.framesWaiting == 0 && !video.decoderEnded || !video.soundDecided || video.hasSound && video.soundQueued < 1600) && waited.ElapsedMilliseconds < 2000)
                video.PumpSoundForTests();
            long shown = video.framesShown;
            player.Step();
            // Only the last 60 of the 3600 steps count, and only those that showed a new picture.
            // The absolute value treats a picture ahead of the sound like one behind it.
            if (i >= 59 * 60 && video.framesShown > shown) worst = Math.Max(worst, Math.Abs(video.lastSyncOffset));
        }
        // Frames played over the sample rate give seconds: 2,646,000 at 44,100 Hz are 60 s. The
        // clip must have a sound track, as the stream is used without a null check.
        double soundSeconds = video.soundStream!.framesPlayed / (double)video.soundStream.sampleRate;
        Console.WriteLine($"after a minute of virtual time ({watch.Elapsed.TotalSeconds:F1} s real): picture {video.frameIndex / video.frameRate:F3} s, sound {soundSeconds:F3} s, " +
                          $"worst picture-to-sound offset in the last second {worst * 1000:F0} ms (target 100 ms), {video.framesDropped} frames skipped");
    }

    /// <summary>A real minute in a window (silent without a sound device: the stream then plays by the real clock).</summary>
    static void RealMinute(string clip)
    {
        if (!DisplayProbe.HasDisplay())
        {
            Console.WriteLine("real minute: no display, not run");
            return;
        }
        using var player = new Player(new RaylibBackend(540, 960, "video minute"));
        var video = NewVideo(clip, 540);
        var t = video.transform;
        t.sizeDelta = new Vector2(1080, 1080);
        video.Play();
        var watch = Stopwatch.StartNew();
        double worst = 0;
        while (watch.Elapsed.TotalSeconds < 60)
        {
            long shown = video.framesShown;
            player.Step();
            if (watch.Elapsed.TotalSeconds > 59 && video.framesShown > shown) worst = Math.Max(worst, Math.Abs(video.lastSyncOffset));
        }
        // Without a sound stream the clock prints as NaN, and the picture's figures are still
        // reported.
        double soundSeconds = video.soundStream is { } s ? s.framesPlayed / (double)s.sampleRate : double.NaN;
        Console.WriteLine($"a real minute in a window: picture {video.frameIndex / video.frameRate:F3} s, sound clock {soundSeconds:F3} s (silent: {video.soundStream?.isSilent}), " +
                          $"worst offset in the last second {worst * 1000:F0} ms, {video.framesDropped} frames skipped");
    }

    /// <summary>A video and a model side by side in a real window, shot twice a second and a half apart.</summary>
    static void Shots(string folder)
    {
        Directory.CreateDirectory(folder);
        var work = Folder();
        try
        {
            var clip = SampleClip(work, false);
            var model = Path.Combine(work, "model.glb");
            File.WriteAllBytes(model, Glb.Create(11));
            using var player = new Player(new RaylibBackend(540, 960, "video and model"));
            player.background = Color.FromHex(0x15181C);
            var video = Place<VideoPlayer>("video", new(40, 40), new(1000, 1000));
            video.url = clip;
            // The video ends at 40 + 1000 = 1040 units from the top, so the model starts 40 units
            // beneath it.
            var view = Place<ModelView>("model", new(40, 1080), new(1000, 800));
            view.url = model;
            video.Play();
            player.RunUntil(() => video.framesShown > 0 && view.isLoaded, realTimeoutSeconds: 10);
            for (int shot = 1; shot <= 2; shot++)
            {
                var until = Stopwatch.StartNew();
                while (until.Elapsed.TotalSeconds < 1.5) player.Step();
                var path = Path.GetFullPath(Path.Combine(folder, $"video-and-model-{shot}.png"));
                // The request comes before the Step, so that there is a frame to take the picture
                // from.
                player.RequestScreenshot(path);
                player.Step();
                Console.WriteLine($"{path}: video frame {video.frameIndex} at {video.time:F2} s, model turned {view.yaw:F1}°");
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// Anchor and pivot both sit at the parent's top left corner, where y grows upwards. The
    /// distance from the top is therefore negated: (40, 1080) becomes the anchored position (40,
    /// -1080).
    /// </summary>
    static T Place<T>(string name, Vector2 topLeft, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        var t = go.transform;
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.pivot = new Vector2(0, 1);
        t.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        t.sizeDelta = size;
        return go.AddComponent<T>();
    }
}
