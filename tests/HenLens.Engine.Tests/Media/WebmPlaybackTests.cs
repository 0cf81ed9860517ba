/*
 * Makes one-second clips by running ffmpeg, which has to be on the path, and plays them through
 * VideoPlayer on a headless backend. Each case of Clips gives Make a file name and codec
 * arguments; the test then steps the player until pictures come and compares the centre pixel with
 * the colour ffmpeg was told to draw. The clips share one temporary folder, while the backend and
 * player are made anew for each test and the player is disposed after it.
 */
using HenLens.Testing;
using System.Diagnostics;
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Media;

/// <summary>WebM clips as ffmpeg writes them (VP9 with Opus, AV1) through the video player, against the pictures they were made of.</summary>
[Collection(Serial.Ffmpeg)]
public sealed class WebmPlaybackTests : IDisposable
{
    static readonly string Folder = Directory.CreateTempSubdirectory("henlens-webm-").FullName;
    readonly HeadlessBackend _backend = new();
    readonly Player _player;

    public WebmPlaybackTests()
    {
        Log.WriteToStderr = false;
        _backend.Audio = new HeadlessAudio(_backend);
        _player = new Player(_backend);
    }

    public void Dispose() => _player.Dispose();

    static string Make(string name, params string[] codec)
    {
        var path = Path.Combine(Folder, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        var source = new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x2060C0:s=64x48:rate=10",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000", "-t", "1" };
        foreach (var a in source.Concat(codec).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to its end before WaitForExit: ffmpeg would block on a full pipe if nobody emptied
        // it, and the wait would not return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make " + name + ": " + err);
        return path;
    }

    public static TheoryData<string, string[], bool> Clips => new()
    {
        { "vp9-opus.webm", ["-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8", "-c:a", "libopus"], true },
        { "av1.webm", ["-an", "-c:v", "libaom-av1", "-cpu-used", "8", "-usage", "realtime"], false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_webm_clip_plays_its_pictures_and_sound(string name, string[] codec, bool sound)
    {
        var video = new GameObject("video").AddComponent<VideoPlayer>();
        video.url = Make(name, codec);
        video.renderWidth = 64;
        video.renderHeight = 48;
        video.isLooping = false;
        byte[]? pixels = null;
        // Copies the first picture only; ??= passes over later frames.
        video.frameShown += _ => pixels ??= (byte[])video.texture!.GetPixels().Clone();
        video.Play();
        // A message ends the wait as well, so a playback error shows up in the next assertion
        // instead of using up the 30 seconds.
        Assert.True(_player.RunUntil(() => video.framesShown >= 3 || video.message != null, maxFrames: 100000, realTimeoutSeconds: 30), "no pictures");
        Assert.Null(video.message);
        Assert.Equal(sound, video.hasSound);
        Assert.NotNull(pixels);
        // Row 24, column 32 of a 64-pixel-wide picture at four bytes a pixel: (1536 + 32) * 4 =
        // 6272. Red, green and blue follow from there.
        int centre = (24 * 64 + 32) * 4;
        // The clip's blue, through the codec's colour conversion.
        Assert.InRange(pixels[centre], 0x20 - 12, 0x20 + 12);
        Assert.InRange(pixels[centre + 1], 0x60 - 12, 0x60 + 12);
        Assert.InRange(pixels[centre + 2], 0xC0 - 12, 0xC0 + 12);
        video.Stop();
    }
}
