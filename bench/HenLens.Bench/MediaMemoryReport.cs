/*
 * Measures what decoding a huge image, or holding hundreds of preview textures, costs in managed
 * and resident memory. TryRun in the parent process draws the test images if needed and starts the
 * same program again for each case; the child comes back in through TryRun, runs one case and
 * prints its line, which the parent passes on. The preview cases measure a peak with PeakMeter,
 * while the texture cases compare memory before and after the upload. Resident figures come from
 * /proc/self/status, so the numbers need Linux.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Ui;
using SkiaSharp;

namespace HenLens.Bench;

/// <summary>
/// Peak memory of turning a huge image into a preview, and the memory of a page of preview textures.
/// "media-report" runs every case in a fresh process of its own, so one case's peak never hides another's.
/// </summary>
public static class MediaMemoryReport
{
    /// <summary>
    /// Decoded at four bytes a pixel, the picture takes 8000 x 8000 x 4 = 256 MB, which is the cost
    /// the reduced decode is compared against.
    /// </summary>
    public const int HugeSide = 8000;
    public const int PreviewSide = 512;
    /// <summary>
    /// One set of pixel copies is 400 x 512 x 512 x 4 bytes, about 419 MB, so keeping or dropping
    /// them shows clearly in the figures.
    /// </summary>
    public const int PreviewTextures = 400;

    /// <summary>
    /// These names travel to the child as an argument and must match the switch in RunCase; a name
    /// missing there prints "unknown case" and measures nothing.
    /// </summary>
    static readonly string[] Cases = ["preview-jpeg-whole", "preview-jpeg", "preview-png-whole", "preview-png", "preview-png-file", "textures-kept", "textures", "textures-window-kept", "textures-window"];

    /// <summary>
    /// Expects at least one argument. False means the command belongs to neither branch, so the
    /// caller can go on to look elsewhere.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args[0] == "media-report")
        {
            var images = PrepareImages();
            foreach (var c in Cases) RunChild(c, images);
            return true;
        }
        if (args[0] == "media-case" && args.Length >= 2)
        {
            // The image folder may be left out when a case is run by hand; the texture cases do
            // not read it.
            RunCase(args[1], args.Length > 2 ? args[2] : "");
            return true;
        }
        return false;
    }

    static void RunChild(string name, string images)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        // Under "dotnet HenLens.Bench.dll" the process path is dotnet itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(MediaMemoryReport).Assembly.Location);
        foreach (var a in new[] { "media-case", name, images }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // The output is read to its end before waiting; the other way round, a child that filled
        // the pipe would block and neither process would finish.
        Console.Write(child.StandardOutput.ReadToEnd());
        child.WaitForExit();
    }

    static void RunCase(string name, string images)
    {
        switch (name)
        {
            case "preview-jpeg": Preview(Path.Combine(images, "huge.jpg"), whole: false); break;
            case "preview-png": Preview(Path.Combine(images, "huge.png"), whole: false); break;
            case "preview-png-file": PreviewFromFile(Path.Combine(images, "huge.png")); break;
            case "preview-jpeg-whole": Preview(Path.Combine(images, "huge.jpg"), whole: true); break;
            case "preview-png-whole": Preview(Path.Combine(images, "huge.png"), whole: true); break;
            case "textures": Textures(keepPixels: false, window: false); break;
            case "textures-kept": Textures(keepPixels: true, window: false); break;
            case "textures-window": Textures(keepPixels: false, window: true); break;
            case "textures-window-kept": Textures(keepPixels: true, window: true); break;
            default: Console.WriteLine($"unknown case {name}"); break;
        }
    }

    static void Preview(string file, bool whole)
    {
        // The file is read before the meter starts, so its bytes belong to the baseline and the
        // peak shows the decode, reduction and encoding.
        var data = File.ReadAllBytes(file);
        using var peak = new PeakMeter();
        var jpeg = whole ? ReduceWhole(data) : ReduceToPreview(data);
        var figures = peak.Stop();
        string how = whole ? "decoded whole, then reduced" : "decoded reduced";
        Console.WriteLine($"{Path.GetFileName(file),-9} {HugeSide}x{HugeSide} ({data.Length / 1e6:F1} MB file) {how,-27} to a {PreviewSide}-pixel JPEG of {jpeg.Length / 1e3:F0} kB: " +
                          $"peak managed {figures.managedMb:F0} MB, peak resident {figures.residentMb:F0} MB above the start, {figures.seconds:F2} s");
    }

    static void PreviewFromFile(string file)
    {
        // Here the meter starts before the file is touched, so whatever memory reading it from
        // disk takes counts towards the peak, unlike in Preview.
        using var peak = new PeakMeter();
        var small = ImageCodec.DecodeFile(file, PreviewSide) ?? throw new InvalidOperationException("decode failed");
        var jpeg = ImageCodec.EncodeJpeg(small.rgba, small.width, small.height, 85);
        var figures = peak.Stop();
        Console.WriteLine($"{Path.GetFileName(file),-9} {HugeSide}x{HugeSide} ({new FileInfo(file).Length / 1e6:F1} MB file) {"decoded reduced, from disk",-27} to a {PreviewSide}-pixel JPEG of {jpeg.Length / 1e3:F0} kB: " +
                          $"peak managed {figures.managedMb:F0} MB, peak resident {figures.residentMb:F0} MB above the start, {figures.seconds:F2} s");
    }

    // What the preview pipeline does with an image it received.
    static byte[] ReduceToPreview(byte[] data)
    {
        var small = ImageCodec.Decode(data, PreviewSide) ?? throw new InvalidOperationException("decode failed");
        return ImageCodec.EncodeJpeg(small.rgba, small.width, small.height, 85);
    }

    // The way before reduced decoding: the whole picture first.
    static byte[] ReduceWhole(byte[] data)
    {
        // The full-size pixels stay in use until Resample has made the small copy, so both are
        // held at once; this is the peak that ReduceToPreview is measured against.
        var full = ImageCodec.Decode(data) ?? throw new InvalidOperationException("decode failed");
        var (w, h) = ImageCodec.FitWithin(full.width, full.height, PreviewSide);
        var small = ImageCodec.Resample(full.rgba, full.width, full.height, w, h);
        return ImageCodec.EncodeJpeg(small, w, h, 85);
    }

    static void Textures(bool keepPixels, bool window)
    {
        // Without a display the window cases print a line and return, so the rest of the report
        // still runs.
        if (window && !DisplayProbe.HasDisplay())
        {
            Console.WriteLine($"textures  in a window: not measured, no display ({DisplayProbe.LastReason}); run under scripts/with-xvfb.sh");
            return;
        }
        // Recording is off in the headless backend so that recorded drawing does not add to the
        // memory being measured.
        IPlatformBackend backend = window ? new RaylibBackend(540, 960, "texture memory") : new HeadlessBackend(540, 960) { Recorder = { Record = false } };
        using var player = new Player(backend);
        var root = UiBuild.Object(null, "Canvas");
        // Both baselines are taken after the player and canvas exist, which leaves their own
        // memory out of the result.
        long managedBefore = GC.GetTotalMemory(true);
        long residentBefore = Resident();
        for (int i = 0; i < PreviewTextures; i++)
        {
            var px = new byte[PreviewSide * PreviewSide * 4];
            // Writing to the whole array makes its pages resident; a fresh array that is never
            // touched might not show in the resident figure.
            px.AsSpan().Fill((byte)i);
            var image = UiBuild.Object(root, $"Preview{i}").AddComponent<RawImage>();
            image.texture = new Texture2D(PreviewSide, PreviewSide, px) { name = $"preview {i}", keepPixels = keepPixels };
        }
        // Every texture is drawn, so uploaded, once; one row of small tiles keeps them all on screen.
        for (int i = 0; i < PreviewTextures; i++) root.transform.GetChild(i).TopLeft(i % 40 * 27, i / 40 * 27, 25, 25);
        // The tiles stand in ten rows of forty, 27 units apart, so tile 45 lies at 135, 27. This
        // step must come before the readings, since they describe memory after the upload.
        player.Step();
        // Hands freed heap back to the system, so the resident figure shows what is still held.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(true) - managedBefore;
        long resident = Resident() - residentBefore;
        Console.WriteLine($"textures  {PreviewTextures} of {PreviewSide}x{PreviewSide} after upload ({(window ? "window" : "headless")}), CPU copies {(keepPixels ? "kept" : "dropped")}: managed {managed / 1e6:F0} MB, resident {resident / 1e6:F0} MB");
        // Keeps the canvas reachable past both readings; otherwise the collector could treat the
        // local as dead earlier.
        GC.KeepAlive(root);
    }

    /// <summary>Writes the huge test images once (a photo-like gradient with grain) into the bench cache.</summary>
    static string PrepareImages()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") ?? Path.Combine(Path.GetTempPath(), "henlens-bench");
        var dir = Path.Combine(cache, "henlens-bench-images");
        Directory.CreateDirectory(dir);
        string jpg = Path.Combine(dir, "huge.jpg"), png = Path.Combine(dir, "huge.png");
        // Both files must exist for the cache to be used; if one is missing, both are drawn again.
        if (File.Exists(jpg) && File.Exists(png)) return dir;
        Console.WriteLine($"// drawing the {HugeSide}x{HugeSide} test images into {dir}");
        var info = new SKImageInfo(HugeSide, HugeSide, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // The fixed seed repeats the same grain, so redrawn images have the same pixels.
        var rnd = new Random(7);
        var row = new byte[HugeSide * 4];
        for (int y = 0; y < HugeSide; y++)
        {
            for (int x = 0; x < HugeSide; x++)
            {
                // The upper bound is exclusive, so grain runs from -12 to 12. One value shifts all
                // three colours of a pixel, which changes its brightness and keeps the image from
                // compressing like a smooth gradient.
                int grain = rnd.Next(-12, 13);
                // Red grows from left to right: x = 4000 gives 127 before grain. The clamp stops
                // grain at the edges from wrapping round in the byte cast.
                row[x * 4] = (byte)Math.Clamp(x * 255 / HugeSide + grain, 0, 255);
                row[x * 4 + 1] = (byte)Math.Clamp(y * 255 / HugeSide + grain, 0, 255);
                row[x * 4 + 2] = (byte)Math.Clamp(128 + (int)(100 * Math.Sin((x + y) / 300.0)) + grain, 0, 255);
                row[x * 4 + 3] = 255;
            }
            Marshal.Copy(row, 0, bitmap.GetPixels() + y * info.RowBytes, row.Length);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using (var data = image.Encode(SKEncodedImageFormat.Jpeg, 90)) File.WriteAllBytes(jpg, data.ToArray());
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100)) File.WriteAllBytes(png, data.ToArray());
        return dir;
    }

    static long Resident() => StatusField("VmRSS:");

    /// <summary>
    /// The kernel gives these fields in kB: "VmRSS: 1234 kB" yields 1234 * 1024 = 1,263,616 bytes.
    /// A field that is not listed yields 0.
    /// </summary>
    static long StatusField(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field)) return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        return 0;
    }

    /// <summary>Highest managed heap (sampled) and highest resident set (the kernel's own mark) while it runs.</summary>
    internal sealed class PeakMeter : IDisposable
    {
        readonly Thread _sampler;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// Forces a collection first, so garbage left from before is not part of the baseline.
        /// </summary>
        readonly long _managedStart = GC.GetTotalMemory(true);
        readonly long _residentStart;
        long _managedPeak;
        /// <summary>
        /// Volatile, so the sampler's loop sees the change made by another thread and ends.
        /// </summary>
        volatile bool _stop;

        public PeakMeter()
        {
            // Resets the kernel's high-water mark of the resident set to what is resident now.
            try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            // Read after the reset, so mark and baseline start together. If the reset is refused,
            // VmHWM still carries the process's earlier peak.
            _residentStart = Resident();
            _managedPeak = _managedStart;
            _sampler = new Thread(() =>
            {
                while (!_stop)
                {
                    // No collection is forced here, so garbage not yet collected counts as well; a
                    // peak shorter than the pause between samples can be missed.
                    _managedPeak = Math.Max(_managedPeak, GC.GetTotalMemory(false));
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            _sampler.Start();
        }

        public (double managedMb, double residentMb, double seconds) Stop()
        {
            _managedPeak = Math.Max(_managedPeak, GC.GetTotalMemory(false));
            _stop = true;
            _sampler.Join();
            // The resident peak also covers native memory, such as a decoder's own buffers, which
            // the managed figure cannot show.
            return ((_managedPeak - _managedStart) / 1e6, (StatusField("VmHWM:") - _residentStart) / 1e6, _clock.Elapsed.TotalSeconds);
        }

        /// <summary>
        /// Ends the sampler when an exception skips Stop; after Stop it changes nothing.
        /// </summary>
        public void Dispose() => _stop = true;
    }
}
