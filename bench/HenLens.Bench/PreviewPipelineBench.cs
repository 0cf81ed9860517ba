using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using HenLens.Engine;
using HenLens.Model;
using SkiaSharp;

namespace HenLens.Bench;

/// <summary>
/// One preview made from downloaded bytes (download excluded): the app's pipeline against the same decode,
/// trilinear reduction and JPEG encode written straight against SkiaSharp.
/// </summary>
[MemoryDiagnoser]
public class PreviewPipelineBench
{
    /// <summary>
    /// Names must be unique: Setup finds the chosen entry with Single, which throws on a duplicate.
    /// </summary>
    public static readonly (string name, int width, int height, bool jpeg)[] Sources =
    {
        ("png 1000x800", 1000, 800, false),
        ("jpeg 2048x1536", 2048, 1536, true),
        ("png 3000x2000", 3000, 2000, false),
    };

    [ParamsSource(nameof(SourceNames))]
    public string source = "";

    public static IEnumerable<string> SourceNames => Sources.Select(s => s.name);

    byte[] _bytes = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStderr = false;
        var s = Sources.Single(x => x.name == source);
        // The source is generated and encoded here so that this cost stays out of the measured
        // calls.
        _bytes = MakeSource(s.width, s.height, s.jpeg);
    }

    [Benchmark(Baseline = true)]
    public byte[] SkiaDirect() => Direct(_bytes);

    [Benchmark]
    public byte[] AppPipeline() => PreviewMaker.FromEncoded(_bytes).jpeg!;

    static readonly SKSamplingOptions Trilinear = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>Decode, reduce to the preview size with the trilinear filter, encode at quality 75, nothing else.</summary>
    public static byte[] Direct(byte[] bytes)
    {
        using var decoded = SKBitmap.Decode(bytes);
        var (w, h) = PreviewMaker.PreviewSize(decoded.Width, decoded.Height);
        using var image = SKImage.FromBitmap(decoded);
        using var scaled = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // ScalePixels writes through the pixmap straight into the memory of scaled, so the
        // reduction needs no further copy before encoding.
        using (var pixmap = scaled.PeekPixels()) image.ScalePixels(pixmap, Trilinear);
        using var data = scaled.Encode(SKEncodedImageFormat.Jpeg, PreviewMaker.JpegQuality);
        return data.ToArray();
    }

    /// <summary>A picture with gradients and grain, so that neither codec has an easy time.</summary>
    public static byte[] MakeSource(int width, int height, bool jpeg)
    {
        var rgba = new byte[width * height * 4];
        // The fixed seed repeats the same grain on every call, which keeps runs comparable.
        var random = new Random(7);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Four bytes per pixel, row by row: at width 1000, the pixel x = 3, y = 2 starts
                // at (2000 + 3) * 4 = 8012.
                int i = (y * width + x) * 4;
                // The upper bound is exclusive, so grain runs from -24 to 23. One value serves all
                // three colours of a pixel.
                int grain = random.Next(-24, 24);
                // Without the clamp the cast would wrap: 250 + 20 = 270 would become 14, a dark
                // speck in a bright area.
                rgba[i] = (byte)Math.Clamp(x * 255 / width + grain, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(y * 255 / height + grain, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(((x ^ y) & 0xFF) + grain, 0, 255);
                rgba[i + 3] = 255;
            }
        return jpeg ? ImageCodec.EncodeJpeg(rgba, width, height, 90) : ImageCodec.EncodePng(rgba, width, height);
    }

    /// <summary>A quick figure without BenchmarkDotNet: median of many runs of each, and their ratio.</summary>
    public static void Report()
    {
        Log.WriteToStderr = false;
        foreach (var s in Sources)
        {
            var bytes = MakeSource(s.width, s.height, s.jpeg);
            int runs = s.width * s.height > 2_000_000 ? 15 : 40;
            double direct = Median(() => Direct(bytes), runs);
            double app = Median(() => PreviewMaker.FromEncoded(bytes), runs);
            Console.WriteLine($"preview of {s.name} ({bytes.Length / 1024} KiB): SkiaSharp directly {direct:F2} ms, app pipeline {app:F2} ms, ratio {app / direct:F2}");
        }
        HugePngReport();
    }

    /// <summary>A 10000 × 9000 PNG read in bands and reduced to 512 as it arrives, against one full decode of it.</summary>
    static void HugePngReport()
    {
        var bytes = MakeSource(10000, 9000, jpeg: false);
        double full = Median(() =>
        {
            using var bitmap = SKBitmap.Decode(bytes);
            return bitmap.Width;
        }, 3);
        GC.Collect();
        double banded = Median(() => ImageCodec.Decode(bytes, PreviewMaker.PreviewSide)!, 3);
        Console.WriteLine($"10000x9000 PNG ({bytes.Length / 1024 / 1024} MiB): full decode {full:F0} ms, banded decode to 512 {banded:F0} ms, ratio {banded / full:F2}");
    }

    static double Median(Func<object> work, int runs)
    {
        // Three untimed calls keep first-call costs such as JIT compilation out of the samples.
        for (int i = 0; i < 3; i++) work();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            work();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // With 15 runs this is the middle value, index 7; with 40 it is index 20, the upper of the
        // two middle ones.
        return times[runs / 2];
    }
}
