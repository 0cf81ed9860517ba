/*
 * Times how long the app takes to make 100 previews of mixed image kinds, next to a plain
 * SkiaSharp version of the same work. Run starts one sandbox host, builds the images with Files
 * and registers them, then times AppPreviews and DirectPreviews in turn against that host. The
 * index of a work ties everything together: files[i], cids[i] and the id FirstId + i are the same
 * image. Both sides write to a new folder in every run and use the same limit on parallel work, so
 * the ratio compares like with like.
 */
using System.Diagnostics;
using HenLens.Config;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Sandbox.Media;
using SkiaSharp;

namespace HenLens.Bench;

/// <summary>
/// A page of 100 works whose display images are of every image kind (PNG, transparent PNG, JPEG, EXIF-turned JPEG,
/// GIF, WebP, animated WebP, BMP, animated PNG), their previews made cold through the app's preview path (download,
/// decode, reduce, encode, written to the cache) on as many downloads at once as a page runs, against the same
/// downloads and decodes written straight against SkiaSharp on as many threads. Several runs: min / median / max.
/// </summary>
public static class MixedPageReport
{
    const int Works = 100;
    /// <summary>
    /// Work i gets the id FirstId + i, so a page covers 990001 to 990100.
    /// </summary>
    const long FirstId = 990_001;

    public static void Run(string[] args)
    {
        Log.WriteToStderr = false;
        int runs = 5;
        int at = Array.IndexOf(args, "--runs");
        // A missing or unreadable number leaves five runs, and zero or less becomes one, because
        // Spread needs at least one value.
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n)) runs = Math.Max(1, n);
        var worlds = Path.Combine(Path.GetTempPath(), "henlens-test-worlds");
        var host = SandboxHost.StartAsync(new SandboxOptions { World = "tiny", Seed = 1, DataDir = worlds }).GetAwaiter().GetResult();
        var files = Files();
        // Keeps the order of files, which AppPreviews relies on when it pairs cids[i] with
        // files[i].mime.
        var cids = files.Select(f => host.AddContent(f.bytes, f.mime)).ToArray();
        Console.WriteLine($"mixed page of {Works} works ({string.Join(", ", files.GroupBy(f => f.kind).Select(g => $"{g.Count()} {g.Key}"))}; " +
                          $"{files.Sum(f => f.bytes.Length) / 1024} KiB), previews cold, {HENBaseView.PreviewDownloads} at a time:");
        var app = new List<double>();
        var direct = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            // Alternated, so neither always runs on a warmer machine.
            if (run % 2 == 0) { app.Add(AppPreviews(host, files, cids)); direct.Add(DirectPreviews(host, cids)); }
            else { direct.Add(DirectPreviews(host, cids)); app.Add(AppPreviews(host, files, cids)); }
        }
        Console.WriteLine($"  the app's previews, last one written: {Spread(app)} ms");
        Console.WriteLine($"  SkiaSharp directly (download, decode, reduce, encode, write): {Spread(direct)} ms");
        // The ratio is taken run by run and then sorted, so its median need not equal the ratio of
        // the two medians above. A run of 260 ms against 200 ms gives 1.30.
        Console.WriteLine($"  ratio {Spread(app.Zip(direct, (a, d) => a / d), "F2")} (target 1.3)");
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    static byte[] Rgba(int seed, int w, int h, float phase)
    {
        using var art = Art.Render(seed, w, h, phase);
        // Converts to a fixed red, green, blue, alpha byte order, whatever colour type the picture
        // was rendered in, before the bytes go to the GIF encoder.
        using var rgba = art.Copy(SKColorType.Rgba8888);
        return rgba.Bytes;
    }

    /// <summary>
    /// With an even count the middle figure is the upper of the two middle values; an empty
    /// sequence throws.
    /// </summary>
    static string Spread(IEnumerable<double> values, string format = "F0")
    {
        var sorted = values.OrderBy(v => v).ToList();
        return $"{sorted[0].ToString(format)} / {sorted[sorted.Count / 2].ToString(format)} / {sorted[^1].ToString(format)}";
    }

    /// <summary>The page's display images, the kinds in turn, of sizes real works' display images have.</summary>
    static List<(string kind, string mime, byte[] bytes)> Files()
    {
        var list = new List<(string, string, byte[])>();
        for (int i = 0; i < Works; i++)
        {
            int seed = 4000 + i;
            // Widths run from 800 to 1200 and heights from 700 to 1000, on cycles of five and
            // four: work 7 is 1000 x 700.
            int w = 800 + i % 5 * 100, h = 1000 - i % 4 * 100;
            using var art = Art.Render(seed, w, h);
            // With nine kinds over 100 works, PNG comes up 12 times and the others 11 times. The
            // animated WebP and animated PNG are read from ready files, so seed and size do not
            // affect them, and the GIF has two frames at half size.
            list.Add((i % 9) switch
            {
                0 => ("PNG", "image/png", Art.Encode(art, SKEncodedImageFormat.Png)),
                1 => ("transparent PNG", "image/png", Cutout.Png(seed, w, h)),
                2 => ("JPEG", "image/jpeg", Art.Encode(art, SKEncodedImageFormat.Jpeg, 88)),
                3 => ("EXIF-turned JPEG", "image/jpeg", ExifOrientation.Jpeg(art, 6, 88)),
                4 => ("GIF", "image/gif", GifEncoder.Encode(w / 2, h / 2, [Rgba(seed, w / 2, h / 2, 0), Rgba(seed, w / 2, h / 2, 0.5f)], 10, false)),
                5 => ("WebP", "image/webp", Art.Encode(art, SKEncodedImageFormat.Webp, 85)),
                6 => ("animated WebP", "image/webp", KindFiles.Read(Sandbox.World.MediaKind.AnimatedWebp)),
                7 => ("BMP", "image/bmp", Bmp(art)),
                _ => ("animated PNG", "image/png", KindFiles.Read(Sandbox.World.MediaKind.Apng)),
            });
        }
        return list;
    }

    // A 24-bit bottom-up BMP, as paint programs write them.
    static byte[] Bmp(SKBitmap bitmap)
    {
        // BMP rows are padded to a multiple of four bytes: a width of 5 needs 15 bytes and takes
        // 16.
        int w = bitmap.Width, h = bitmap.Height, row = (w * 3 + 3) & ~3;
        using var ms = new MemoryStream();
        var o = new BinaryWriter(ms);
        // The pixels start at byte 54, after a 14-byte file header and a 40-byte info header.
        // BinaryWriter writes little-endian, as the format requires.
        o.Write((byte)'B'); o.Write((byte)'M'); o.Write(54 + row * h); o.Write(0); o.Write(54);
        o.Write(40); o.Write(w); o.Write(h); o.Write((short)1); o.Write((short)24); o.Write(0); o.Write(row * h); o.Write(2835); o.Write(2835); o.Write(0); o.Write(0);
        var line = new byte[row];
        // The positive height in the header means the bottom row comes first, so the loop runs
        // upwards.
        for (int y = h - 1; y >= 0; y--)
        {
            for (int x = 0; x < w; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // The format stores blue, green, red. Padding bytes at the end of the line are not
                // touched here and stay zero.
                line[x * 3] = c.Blue; line[x * 3 + 1] = c.Green; line[x * 3 + 2] = c.Red;
            }
            o.Write(line);
        }
        return ms.ToArray();
    }

    static double AppPreviews(SandboxHost host, List<(string kind, string mime, byte[] bytes)> files, string[] cids)
    {
        // A new data folder for each run leaves no preview in the cache, so every run starts cold.
        var data = Path.Combine(Path.GetTempPath(), "henlens-bench-mixed-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(host.Urls));
            Application.persistentDataPath = data;
            using var player = new Player(new HeadlessBackend());
            AppScenes.RegisterAll();
            SceneManager.LoadSceneNow(AppScenes.MainScene);
            player.Run(5);
            var cacher = HicetnuncCacher.Instance;
            // The metadata is saved before the clock starts, so the time covers making the
            // previews and not storing the works' records.
            for (int i = 0; i < Works; i++)
                cacher.SaveObjktMetadata(new ObjktData { id = FirstId + i, objktName = "Mixed " + i, displayUri = "ipfs://" + cids[i], mime = files[i].mime, creator = host.World.Collector });
            player.Run(2);
            // Lets as many downloads run at once as DirectPreviews allows through
            // MaxDegreeOfParallelism.
            var gate = new SemaphoreSlim(HENBaseView.PreviewDownloads);
            var clock = Stopwatch.StartNew();
            var all = Task.WhenAll(Enumerable.Range(0, Works).Select(async i =>
            {
                await gate.WaitAsync();
                try { await new ObjktMedia(FirstId + i).DownloadPreviewImage(); }
                finally { gate.Release(); }
            }));
            // Keeps stepping the player while the downloads run; blocking on the task here would
            // stop the frames.
            if (!player.RunUntil(() => all.IsCompleted, maxFrames: 10_000_000, realTimeoutSeconds: 120)) throw new TimeoutException("previews");
            double ms = clock.Elapsed.TotalMilliseconds;
            // IsCompleted is also true for a failed task, so this call brings any exception out
            // instead of returning a time for it.
            all.GetAwaiter().GetResult();
            // Checks that the previews really reached the cache; a shortfall is printed, and the
            // time is still returned.
            int made = Enumerable.Range(0, Works).Count(i => cacher.isImageCacheExist(FirstId + i, CacheImageType.ZorvThumbnail));
            if (made != Works) Console.WriteLine($"  (only {made} of {Works} previews were written)");
            return ms;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    static double DirectPreviews(SandboxHost host, string[] cids)
    {
        var folder = Directory.CreateTempSubdirectory("henlens-bench-direct-").FullName;
        try
        {
            // Created before the clock starts but anew for each run, so connections are opened
            // within the timed part. The proxy is bypassed to reach the host directly.
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
            var clock = Stopwatch.StartNew();
            Parallel.ForEachAsync(Enumerable.Range(0, Works), new ParallelOptions { MaxDegreeOfParallelism = HENBaseView.PreviewDownloads }, async (i, ct) =>
            {
                var url = host.Urls.IpfsGateway.TrimEnd('/') + "/" + cids[i];
                using var answer = await http.GetAsync(url, ct);
                // An error answer stops the run with an exception, so a failed download cannot
                // pass as a fast one.
                if (!answer.IsSuccessStatusCode) throw new HttpRequestException($"{url}: {(int)answer.StatusCode}");
                var bytes = await answer.Content.ReadAsByteArrayAsync(ct);
                var preview = PreviewPipelineBench.Direct(bytes);
                // The index in the name gives every work its own file, so parallel workers do not
                // write to the same one.
                await File.WriteAllBytesAsync(Path.Combine(folder, i + ".jpg"), preview, ct);
            }).GetAwaiter().GetResult();
            return clock.Elapsed.TotalMilliseconds;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
