using System.Diagnostics;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Sandbox.Media;
using HenLens.Sandbox.World;

namespace HenLens.Bench;

/// <summary>
/// Time from Play to the first sound reaching the audio stream, for the sample world's sound kinds (MP3, WAV,
/// Ogg, FLAC), several runs each, min / median / max; the target is 200 ms. "sound-report [--runs N]".
/// </summary>
public static class SoundStartReport
{
    public static bool TryRun(string[] args)
    {
        if (args[0] != "sound-report") return false;
        int runs = args.Length > 2 && args[1] == "--runs" ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        Log.WriteToStderr = false;
        var folder = Directory.CreateTempSubdirectory("henlens-sound-bench-").FullName;
        try
        {
            using var player = new Player(new HeadlessBackend(540, 960) { Recorder = { Record = false } });
            foreach (var (name, bytes) in Files())
            {
                var path = Path.Combine(folder, name);
                File.WriteAllBytes(path, bytes);
                Start(player, path);
                var ms = new List<double>();
                for (int i = 0; i < runs; i++) ms.Add(Start(player, path));
                ms.Sort();
                Console.WriteLine($"{name,-10} Play to sound in the stream over {runs} runs: min {ms[0]:F0} ms, median {ms[ms.Count / 2]:F0} ms, max {ms[^1]:F0} ms (target 200 ms)");
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        return true;
    }

    static IEnumerable<(string name, byte[] bytes)> Files()
    {
        yield return ("tone.mp3", Clips.Sound(1));
        yield return ("tone.wav", KindFiles.Read(MediaKind.Wav));
        yield return ("tone.ogg", KindFiles.Read(MediaKind.Ogg));
        yield return ("tone.flac", KindFiles.Read(MediaKind.Flac));
    }

    // One Play, stepped as fast as the loop goes until the first sound is queued; the wall clock in ms.
    static double Start(Player player, string path)
    {
        var sound = new GameObject("sound").AddComponent<SoundPlayer>();
        sound.url = path;
        bool arrived = false;
        sound.soundArrived += () => arrived = true;
        var clock = Stopwatch.StartNew();
        sound.Play();
        while (!arrived && clock.Elapsed.TotalSeconds < 10) player.Step();
        double ms = clock.Elapsed.TotalMilliseconds;
        sound.Stop();
        HenLens.Engine.Object.Destroy(sound.gameObject);
        player.Step();
        if (!arrived) throw new TimeoutException("no sound from " + path + ": " + sound.message);
        return ms;
    }
}
