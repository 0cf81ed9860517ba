using System.Diagnostics;

namespace HenLens.Engine.Tests.Media;

/// <summary>Small clips made once with ffmpeg's own test sources (colour bars and a tone) in a temp folder.</summary>
public sealed class VideoClips : IDisposable
{
    public const double Fps = 25;
    public const double Seconds = 1;

    public string folder { get; } = Directory.CreateTempSubdirectory("henlens-video-").FullName;

    /// <summary>One second of bars with a 440 Hz tone, 25 fps.</summary>
    public string withSound { get; }

    /// <summary>The same picture with no sound track.</summary>
    public string silent { get; }

    /// <summary>Two seconds of bars whose tone lasts only the first second.</summary>
    public string shortSound { get; }

    public VideoClips()
    {
        withSound = Make("sound.mp4", "-f", "lavfi", "-i", "testsrc=s=160x120:rate=25", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
            "-t", "1", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart");
        shortSound = Make("short-sound.mp4", "-f", "lavfi", "-i", "testsrc=s=160x120:rate=25", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=1",
            "-t", "2", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart");
        silent = Make("silent.mp4", "-f", "lavfi", "-i", "testsrc=s=160x120:rate=25", "-t", "1",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-movflags", "+faststart");
    }

    /// <summary>A copy of a clip cut to its first <paramref name="bytes"/>.</summary>
    public string Truncated(string clip, int bytes, string name)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, File.ReadAllBytes(clip).AsSpan(0, bytes).ToArray());
        return path;
    }

    public string Garbage(string name)
    {
        var path = Path.Combine(folder, name);
        var bytes = new byte[4096];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    string Make(string name, params string[] args)
    {
        var path = Path.Combine(folder, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make {name}: {err}");
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
