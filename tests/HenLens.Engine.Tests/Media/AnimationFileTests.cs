using HenLens.Testing;
using System.Diagnostics;

namespace HenLens.Engine.Tests.Media;

/// <summary>
/// Animated PNG and animated WebP as ffmpeg writes them (the PNG with its frame-to-frame optimisations:
/// sub-rectangles, blending and disposal), decoded frame by frame against the frames they were made from.
/// </summary>
[Collection(Serial.Ffmpeg)]
public sealed class AnimationFileTests
{
    const int W = 96, H = 64, Frames = 6;
    static readonly string Folder = Directory.CreateTempSubdirectory("henlens-anim-").FullName;
    // A moving test pattern over a still background, so later frames change only part of the picture.
    static readonly string[] Source = ["-f", "lavfi", "-i", $"testsrc2=s={W}x{H}:rate=10,format=rgba", "-frames:v", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    static string Make(string name, params string[] args)
    {
        var path = Path.Combine(Folder, name);
        if (File.Exists(path)) return path;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(Source).Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make " + name + ": " + err);
        return path;
    }

    public static TheoryData<string, string[]> Files => new()
    {
        { "anim.png", ["-f", "apng", "-plays", "0", "-pred", "mixed"] },
        { "anim.webp", ["-c:v", "libwebp_anim", "-lossless", "1", "-loop", "0"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_frame_matches_the_frame_it_was_made_from(string name, string[] args)
    {
        var reference = File.ReadAllBytes(Make("reference.rgba", "-f", "rawvideo", "-pix_fmt", "rgba"));
        using var decoder = GifDecoder.OpenFile(Make(name, args))!;
        Assert.Equal((W, H, Frames), (decoder.width, decoder.height, decoder.frameCount));
        while (decoder.DecodeNext()) { }
        Assert.Equal(Frames, decoder.frames.Count);
        for (int f = 0; f < Frames; f++)
        {
            var rgba = decoder.frames[f].rgba;
            long diff = 0;
            for (int i = 0; i < rgba.Length; i++) diff += Math.Abs(rgba[i] - reference[f * W * H * 4 + i]);
            double mean = diff / (double)rgba.Length;
            Assert.True(mean < 1.0, $"{name} frame {f}: mean difference {mean:F2}");
            Assert.Equal(100, decoder.frames[f].delayMs);
        }
    }
}
