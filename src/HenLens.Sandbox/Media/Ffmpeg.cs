/*
 * Finds the ffmpeg program on the PATH and has it render short clips and a tone from its own
 * synthetic sources, so no input file is needed. Video and Audio build argument lists; Run starts
 * the process, waits for it and returns the bytes of a temporary file that it then deletes.
 * Callers pass in the path that Find returned and must be ready for null, which stands for a
 * program that was not found, a timeout or a failed run.
 */
using System.Diagnostics;

namespace HenLens.Sandbox.Media;

/// <summary>Short procedural clips made with the ffmpeg program when a world is generated.</summary>
public static class Ffmpeg
{
    static readonly string[] Sources =
    [
        "mandelbrot=s=240x240:rate=15",
        "life=s=240x240:rate=15:mold=10:ratio=0.3:death_color=#1b1b3a:life_color=#ffa040",
        "gradients=s=240x240:rate=15:speed=0.04:n=5",
        "cellauto=s=240x240:rate=15:rule=110:scroll=1",
    ];

    public static int VideoVariants => Sources.Length;

    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "ffmpeg");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>An H.264 clip of two seconds; <paramref name="quickTime"/> writes a .mov container.</summary>
    public static byte[]? Video(string ffmpeg, int variant, int hue, bool quickTime, string tempDir)
    {
        // The variant wraps round the list: with four sources, 5 picks index 1. It must not be
        // negative, as the remainder would be negative too.
        var src = Sources[variant % Sources.Length];
        var ext = quickTime ? "mov" : "mp4";
        // Dropping metadata and asking for bit-exact output keeps details such as encoder version
        // tags out of the clip.
        return Run(ffmpeg, tempDir, ext,
            ["-f", "lavfi", "-i", src, "-t", "2", "-vf", $"hue=h={hue},format=yuv420p", "-c:v", "libx264", "-preset", "ultrafast", "-crf", "30",
             "-movflags", "+faststart", "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-f", quickTime ? "mov" : "mp4"]);
    }

    public static byte[]? Audio(string ffmpeg, string tempDir) =>
        Run(ffmpeg, tempDir, "mp3", ["-f", "lavfi", "-i", "sine=frequency=330:duration=3", "-c:a", "libmp3lame", "-b:a", "64k", "-map_metadata", "-1", "-fflags", "+bitexact"]);

    static byte[]? Run(string ffmpeg, string tempDir, string ext, string[] args)
    {
        Directory.CreateDirectory(tempDir);
        var output = Path.Combine(tempDir, Guid.NewGuid().ToString("N") + "." + ext);
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-threads", "1" }.Concat(args).Append(output)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p is null) return null;
        // Stderr is drained in the background while stdout is read here; reading one after the
        // other could hang once ffmpeg fills the pipe that is not being read.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return null; }
        if (p.ExitCode != 0 || !File.Exists(output))
        {
            Console.Error.WriteLine($"sandbox: ffmpeg failed ({p.ExitCode}): {err.Result.Trim()}");
            return null;
        }
        var bytes = File.ReadAllBytes(output);
        File.Delete(output);
        return bytes;
    }
}
