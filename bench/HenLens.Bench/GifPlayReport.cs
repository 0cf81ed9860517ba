using System.Diagnostics;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Bench;

/// <summary>
/// Memory while a screen-sized GIF of many frames plays once through and into its second loop, as the objkt page
/// plays it (the decoder a few frames ahead, the player into a picture): the most bytes of frames the decoder held,
/// and the process's peak managed and resident memory above the start. "gif-play-report [--runs N]" runs each pass
/// in a fresh process.
/// </summary>
public static class GifPlayReport
{
    public const int Width = 1920, Height = 1080, Frames = 300;

    public static bool TryRun(string[] args)
    {
        if (args[0] == "gif-play-report")
        {
            int runs = args.Length > 2 && args[1] == "--runs" ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3;
            var gif = Prepare();
            Console.WriteLine($"GIF {Width}x{Height}, {Frames} frames, {new FileInfo(gif).Length / 1e6:F1} MB file; target under 64 MB of frames");
            for (int i = 0; i < runs; i++) RunChild(gif);
            return true;
        }
        if (args[0] == "gif-play-case" && args.Length >= 2)
        {
            Play(args[1]);
            return true;
        }
        return false;
    }

    static void RunChild(string gif)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(GifPlayReport).Assembly.Location);
        start.ArgumentList.Add("gif-play-case");
        start.ArgumentList.Add(gif);
        using var child = Process.Start(start)!;
        Console.Write(child.StandardOutput.ReadToEnd());
        child.WaitForExit();
    }

    // Made once by ffmpeg into the bench cache: a moving test picture, every frame different.
    static string Prepare()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") ?? Path.Combine(Path.GetTempPath(), "henlens-bench");
        var dir = Path.Combine(cache, "henlens-bench-images");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"play-{Width}x{Height}x{Frames}.gif");
        if (File.Exists(path)) return path;
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc=s={Width}x{Height}:rate=25", "-frames:v", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), path + ".tmp.gif" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(err);
        File.Move(path + ".tmp.gif", path);
        return path;
    }

    static void Play(string gif)
    {
        Log.WriteToStderr = false;
        // At the wall clock's pace, as in a window, so the decoder gets ahead of what is shown as it would there.
        using var player = new Player(new HeadlessBackend(540, 960) { Recorder = { Record = false }, RealTime = true });
        var picture = UiBuild.Object(null, "Picture").AddComponent<RawImage>();
        picture.transform.TopLeft(0, 0, 540, 304);
        player.Step();
        using var peak = new MediaMemoryReport.PeakMeter();
        var decoder = GifDecoder.OpenFile(gif) ?? throw new InvalidOperationException("the GIF did not open");
        var gifPlayer = GifPlayer.Play("bench", decoder, picture);
        decoder.DecodeAsync().Forget("bench GIF decode");
        long held = 0;
        int last = -1;
        bool looped = false;
        var clock = Stopwatch.StartNew();
        while (!looped && clock.Elapsed.TotalSeconds < 300)
        {
            player.Step();
            held = Math.Max(held, decoder.heldBytes);
            int now = gifPlayer.currentFrame;
            if (now < last && last >= Frames - 5 && now < 5) looped = true;
            last = now;
        }
        // Into the second loop a little, where the first frames are decoded again.
        for (int i = 0; i < 120; i++)
        {
            player.Step();
            held = Math.Max(held, decoder.heldBytes);
        }
        var (managed, resident, seconds) = peak.Stop();
        GifPlayer.Release("bench");
        Console.WriteLine($"played {(looped ? "one loop and into the second" : "no full loop (timed out)")} in {seconds:F1} s: frames held at most {held / 1e6:F1} MB " +
                          $"({held / ((long)Width * Height * 4)} frames), peak managed {managed:F0} MB, peak resident {resident:F0} MB above the start");
    }
}
