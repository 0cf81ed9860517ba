using HenLens.Testing;
using System.Diagnostics;

namespace HenLens.Tests.App;

/// <summary>The app killed outright (SIGKILL: no exit hook runs) takes its ffmpeg children with it.</summary>
[Collection(Serial.Ffmpeg)]
public sealed class KilledAppTests
{
    static string AppDll => Path.Combine(AppContext.BaseDirectory, "HenLens.dll");

    // The player's decoders: ffmpeg children writing raw video or PCM to their pipe.
    static List<int> PlayerDecodersOf(int parent) =>
        Directory.EnumerateDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out int pid) ? pid : 0)
            .Where(pid => pid > 0 && ParentOf(pid) == parent && CommandLine(pid) is { } c && c.Contains("ffmpeg") && c.Contains("pipe:1"))
            .ToList();

    static int ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1]);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return -1; }
    }

    static string? CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Gone, or a zombie no one has reaped yet: either way it runs no more.
    static bool Dead(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] is 'Z' or 'X';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    // A clip cut in its first pictures: ffmpeg loops over it for ever and never writes, so no closed pipe
    // would ever tell it that the app is gone.
    static void CutClip(string path)
    {
        var whole = path + ".whole.mp4";
        var make = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=160x120:rate=25", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
                     "-t", "1", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", whole })
            make.ArgumentList.Add(a);
        using (var p = Process.Start(make)!)
        {
            p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
        var bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length * 15 / 100).ToArray());
    }

    [Fact]
    public void Ffmpeg_dies_with_an_app_killed_while_a_video_plays()
    {
        var data = Directory.CreateTempSubdirectory("henlens-killed-").FullName;
        // The media test scene plays the sample clip it finds in its temporary folder.
        var temp = Directory.CreateTempSubdirectory("henlens-killed-tmp-").FullName;
        Directory.CreateDirectory(Path.Combine(temp, "henlens-media-test"));
        CutClip(Path.Combine(temp, "henlens-media-test", "sample.mp4"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["TMPDIR"] = temp;
        foreach (var a in new[] { AppDll, "--headless", "--scene", "media-test", "--seconds", "120", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        var decoders = new List<int>();
        try
        {
            var waited = Stopwatch.StartNew();
            while (decoders.Count == 0 && !app.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(200);
                decoders = PlayerDecodersOf(app.Id);
            }
            Assert.True(decoders.Count > 0, "the media test scene started no video decoder");

            app.Kill(entireProcessTree: false); // SIGKILL to the app alone
            app.WaitForExit();

            var deadline = Stopwatch.StartNew();
            while (!decoders.All(Dead) && deadline.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(100);
            Assert.All(decoders, pid => Assert.True(Dead(pid), $"ffmpeg {pid} outlived the app: {CommandLine(pid)}"));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            // A survivor would spin on for ever: it goes, by its own id.
            foreach (var pid in decoders.Where(pid => !Dead(pid)))
            {
                try { Process.GetProcessById(pid).Kill(); } catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
            }
            foreach (var folder in new[] { data, temp })
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
    }
}
