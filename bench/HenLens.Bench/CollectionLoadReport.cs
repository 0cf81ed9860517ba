using System.Diagnostics;
using HenLens.Config;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;

namespace HenLens.Bench;

/// <summary>
/// A Collection in process and headless, cold (empty data folder) and warm (metadata and the first page's previews
/// cached): the collector's of the demo world, and the whale's of the large world. Time to the first page of cards drawn
/// and to the last stage, each stage's time and indexer requests, the longest frames and the stage they fell in; then the
/// page of 100 cards scrolled to its middle: CPU per frame at rest and while scrolling, draw calls, textures held.
/// </summary>
public static class CollectionLoadReport
{
    /// <summary>
    /// <paramref name="args"/>: "demo", "large" or both (the default); "--sandbox-apart" runs the sandbox in a process of
    /// its own, so that the figures are the app's alone (its allocations and collections no longer count); "teztok" asks
    /// the sandbox's TezTok endpoint in that dialect instead of the Parts' indexer.
    /// </summary>
    public static void Run(string[] args)
    {
        Log.WriteToStderr = false;
        bool apart = args.Contains("--sandbox-apart");
        int runs = 3;
        int at = Array.IndexOf(args, "--runs");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n)) runs = Math.Max(1, n);
        var dialect = args.Contains(IndexerSettings.TeztokName) ? IndexerDialect.Teztok : IndexerDialect.Hicdex;
        var worlds = args.Where((a, i) => a != "--sandbox-apart" && a != "--runs" && (at < 0 || i != at + 1) && IndexerSettings.Parse(a) == null).ToArray();
        if (worlds.Length == 0) worlds = new[] { "demo", "large" };
        foreach (var world in worlds)
        {
            var pictures = new List<(double first, double last, double direct, int cards, double page)>();
            // The first run reports everything; the others the cold load again, for the spread of its figures.
            for (int run = 0; run < runs; run++) pictures.Add(RunWorld(world, apart, dialect, full: run == 0));
            Console.WriteLine($"{world} world, cold first page's pictures over {runs} runs (min / median / max), ms after the tap:");
            Console.WriteLine($"  first picture {Spread(pictures.Select(p => p.first))} (target 500)");
            Console.WriteLine($"  last picture of the {pictures[0].cards} cards {Spread(pictures.Select(p => p.last))}; " +
                              $"the same downloads and previews straight through SkiaSharp on {HENBaseView.PreviewDownloads} threads {Spread(pictures.Select(p => p.direct))}; " +
                              $"ratio {Spread(pictures.Select(p => p.last / p.direct), "F2")} (target 2); " +
                              $"from the cards drawn (their links known) to the last picture {Spread(pictures.Select(p => p.last - p.page))}, " +
                              $"ratio {Spread(pictures.Select(p => (p.last - p.page) / p.direct), "F2")}");
        }
    }

    static string Spread(IEnumerable<double> values, string format = "F0")
    {
        var sorted = values.OrderBy(v => v).ToList();
        return $"{sorted[0].ToString(format)} / {sorted[sorted.Count / 2].ToString(format)} / {sorted[^1].ToString(format)}";
    }

    static (double first, double last, double direct, int cards, double page) RunWorld(string world, bool apart, IndexerDialect dialect, bool full)
    {
        var data = Path.Combine(Path.GetTempPath(), "henlens-bench-collection-" + Guid.NewGuid().ToString("N"));
        var worlds = Path.Combine(Path.GetTempPath(), "henlens-test-worlds");
        string who = world == "large" ? "whale" : "collector";
        SandboxHost? host = null;
        SandboxProcess? process = null;
        if (apart) process = SandboxProcess.Start(world, worlds, who);
        else host = SandboxHost.StartAsync(new SandboxOptions { World = world, Seed = 1, DataDir = worlds }).GetAwaiter().GetResult();
        var urls = host?.Urls ?? process!.Urls;
        string address = host?.World.Account(who).Address ?? process!.Address;
        try
        {
            AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(urls, dialect)).UseDialect(dialect);
            Application.persistentDataPath = data;
            HenUserData.Downloader = new HenUserDataComposer();
            using var player = new Player(new HeadlessBackend());
            AppScenes.RegisterAll();
            SceneManager.LoadSceneNow(AppScenes.MainScene);
            player.Run(5);
            var pausedBeforeLogin = GC.GetTotalPauseDuration();
            var login = HicetnuncDataManager.Instance.Login(address);
            if (!player.RunUntil(() => login.IsCompleted, maxFrames: 1_000_000, realTimeoutSeconds: 60)) throw new TimeoutException("login");
            login.GetAwaiter().GetResult();
            player.Run(5);

            Console.WriteLine($"{world} world, {who}, {IndexerSettings.NameOf(dialect)} dialect" + (apart ? " (the sandbox in a process of its own)" : "") + ":");
            Console.WriteLine($"  login: {(GC.GetTotalPauseDuration() - pausedBeforeLogin).TotalMilliseconds:F0} ms paused collecting garbage");
            Console.WriteLine(Measure(player, "cold"));
            var cold = LastPictures;
            // Let the first page's thumbnails arrive, so the warm run finds them cached.
            var view = SceneManager.FindObjectOfType<UserCollectionView>()!;
            player.RunUntil(() => view.canvasList.All(c => c.objktImage!.previewTexture != null || c.objktImage.isParked || c.objktImage.noImageSet!.activeSelf),
                maxFrames: 10_000_000, realTimeoutSeconds: 180);
            double direct = DirectPictures(view);
            Console.WriteLine($"  the cold page's {view.canvasList.Count} pictures: first at {cold.first:F0} ms, last at {cold.last:F0} ms; " +
                              $"straight through SkiaSharp on {HENBaseView.PreviewDownloads} threads {direct:F0} ms");
            if (!full) return (cold.first, cold.last, direct, cold.cards, cold.page);
            Console.WriteLine(Measure(player, "warm"));
            if (world == "demo") Console.WriteLine(ScrolledPage(player));
            var me = Process.GetCurrentProcess();
            Console.WriteLine($"  process (the sandbox in it too): peak working set {me.PeakWorkingSet64 / 1024 / 1024} MB, GC heap {GC.GetTotalMemory(false) / 1024 / 1024} MB, " +
                              $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused in all");
            return (cold.first, cold.last, direct, cold.cards, cold.page);
        }
        finally
        {
            host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            process?.Dispose();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    // The warm page of 100 cards scrolled to its middle: CPU per frame, what is drawn, and the textures it holds.
    static string ScrolledPage(Player player)
    {
        var view = SceneManager.FindObjectOfType<UserCollectionView>()!;
        var scroll = view.GetComponentInChildren<HenLens.Engine.Ui.ScrollRect>()!;
        scroll.verticalNormalizedPosition = 0.5f;
        player.Run(60);
        // Cards that come into view at the new position may still be reading previews from the
        // cache; that work must be over before the frames at rest are measured.
        player.RunUntil(() => view.canvasList.All(c => !c.objktImage!.isReadingCache), maxFrames: 100_000, realTimeoutSeconds: 60);
        player.Run(10);
        const int frames = 600;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++) player.Step();
        // Processor time of the whole process, all threads included, so an in-process sandbox
        // counts too.
        var atRest = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        // Scrolling: the content moves every frame, back and forth around the middle (a card and a half each way).
        float unit = scroll.viewport.Frame.frame.scale.Y;
        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long drawn = player.DrawnFrames;
        int maxCalls = 0;
        for (int i = 0; i < frames; i++)
        {
            // Moves 8 units a frame for 60 frames, then back for 60, so 480 units each way. The
            // 600 frames make five full swings, and the content ends where it began.
            scroll.MoveContent(new System.Numerics.Vector2(0, (i / 60 % 2 == 0 ? 8f : -8f) * unit));
            player.Step();
            maxCalls = Math.Max(maxCalls, player.LastDrawCalls);
        }
        var scrolling = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        player.Run(10);
        long pixels = view.canvasList.Select(c => c.objktImage!.previewTexture).Where(t => t != null).Sum(t => (long)t!.width * t.height);
        int textures = view.canvasList.Count(c => c.objktImage!.previewTexture != null);
        // The upper bound if each card held a full 512 x 512 preview: at four bytes a pixel that
        // is 1 MB a card, so 100 MB for 100 cards.
        long allPixels = view.canvasList.Count * 512L * 512;
        return $"page of {view.canvasList.Count} cards at mid-scroll: {atRest:F2} ms CPU per frame at rest, {scrolling:F2} ms scrolling " +
               $"({player.DrawnFrames - drawn} of {frames} frames drawn), up to {maxCalls} draw calls, {player.LastVisibleGraphics} graphics drawn; " +
               $"{textures} previews held, {pixels * 4 / 1024 / 1024.0:F1} MB of RGBA (every card's at most {allPixels * 4 / 1024 / 1024.0:F0} MB)";
    }

    /// <summary>
    /// A frame this long keeps its log lines and collection counts; a shorter one does so only if
    /// it had a pause of 0.5 ms or more.
    /// </summary>
    const double DetailedFrameMs = 5;

    /// <summary>The last measured load's first picture and the first page's last (ms after the tap; -1: none), its cards, and when they were drawn.</summary>
    static (double first, double last, int cards, double page) LastPictures;

    // Every card of the page shows its picture, or has it cached while far out of sight, or has none to show.
    static bool PicturesSettled(HENBaseView view) => view.canvasList.Count > 0 && view.canvasList.All(c =>
        c.isPlaceholder || c.objktImage == null || c.objktImage.previewTexture != null || c.objktImage.noImageSet?.activeSelf == true ||
        (c.objktImage.isParked && !c.objktImage.isReadingCache));

    /// <summary>
    /// The reference for the first page's pictures: the same files fetched from the gateway and made previews straight
    /// through SkiaSharp (decode, reduce, encode, and the decode of the preview that shows it), on as many threads as the
    /// app downloads at once. Milliseconds from the first request to the last preview decoded.
    /// </summary>
    static double DirectPictures(HENBaseView view)
    {
        var urls = view.canvasList.Where(c => !c.isPlaceholder && c._objkt != null).Select(c =>
        {
            var cache = c._objkt!.cache;
            string link = cache.displayIpfsAddress != "" ? cache.displayIpfsAddress : cache.thumbnailIpfsAddress;
            return link == "" ? null : AppSettings.Current.Hosts.IpfsGateway + "/ipfs/" + HenLens.Net.HicetnuncHelper.ToIpfsID(link);
        }).Where(u => u != null).Select(u => u!).ToArray();
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        var clock = Stopwatch.StartNew();
        Parallel.ForEachAsync(urls, new ParallelOptions { MaxDegreeOfParallelism = HENBaseView.PreviewDownloads }, async (url, ct) =>
        {
            var bytes = await http.GetByteArrayAsync(url, ct);
            var preview = PreviewPipelineBench.Direct(bytes);
            using var shown = SkiaSharp.SKBitmap.Decode(preview);
        }).GetAwaiter().GetResult();
        return clock.Elapsed.TotalMilliseconds;
    }

    static string Measure(Player player, string label)
    {
        Log.Clear();
        var clock = Stopwatch.StartNew();
        var lines = new List<(double at, string text)>();
        void OnLine(LogLine l)
        {
            lock (lines) lines.Add((clock.Elapsed.TotalMilliseconds, l.text));
        }
        Log.LineWritten += OnLine;
        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
        var frame = new Stopwatch();
        var frames = new List<(double ms, string stage, double gc, string gens, string during)>();
        // Bytes allocated per stage: by every thread of the process, and by the main thread (the app's frames) alone.
        var allocated = new Dictionary<string, (long all, long main)>();
        double firstPage = -1, firstPicture = -1, lastPicture = -1, done = -1;
        string stage = "";
        UserCollectionView? view = null;
        int cardsBefore = 0;
        while (clock.Elapsed.TotalSeconds < 300)
        {
            var pausedBefore = GC.GetTotalPauseDuration();
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            int linesBefore;
            lock (lines) linesBefore = lines.Count;
            long allBefore = GC.GetTotalAllocatedBytes(), mainBefore = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            player.Step();
            double ms = frame.Elapsed.TotalMilliseconds;
            long allNow = GC.GetTotalAllocatedBytes(), mainNow = GC.GetAllocatedBytesForCurrentThread();
            int cardsNow = view?.canvasGrouper?.gameObject.Children.Count ?? 0;
            if (cardsNow != cardsBefore) { lock (lines) lines.Add((clock.Elapsed.TotalMilliseconds, $"cards {cardsBefore} -> {cardsNow}")); cardsBefore = cardsNow; }
            double gc = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            double jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
            lock (lines)
            {
                for (int k = lines.Count - 1; k >= linesBefore; k--)
                {
                    if (!lines[k].text.StartsWith("Message: ", StringComparison.Ordinal)) continue;
                    stage = lines[k].text["Message: ".Length..];
                    break;
                }
            }
            // Only a frame that may be among the longest keeps its details: thousands of frames' texts would be
            // survivors of the measuring itself.
            string gens = "", during = "";
            if (ms >= DetailedFrameMs || gc >= 0.5)
            {
                lock (lines) during = string.Join(" | ", lines.Skip(linesBefore).Take(4).Select(l => l.text.Length > 60 ? l.text[..60] : l.text));
                gens = $"gen0 x{GC.CollectionCount(0) - g0}, gen1 x{GC.CollectionCount(1) - g1}, gen2 x{GC.CollectionCount(2) - g2}";
                if (gc >= 20)
                    foreach (var kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
                    {
                        var i = GC.GetGCMemoryInfo(kind);
                        if (i.Index == 0) continue;
                        gens += $"; last {kind} #{i.Index} gen{i.Generation} pause {string.Join("+", i.PauseDurations.ToArray().Select(p => p.TotalMilliseconds.ToString("F0")))} ms compacted {i.Compacted} promoted {i.PromotedBytes / 1024 / 1024} MB heap {i.HeapSizeBytes / 1024 / 1024} MB";
                    }
            }
            if (jit >= 0.5) during = $"{jit:F0} ms compiling methods" + (during != "" ? " | " + during : "");
            frames.Add((ms, stage, gc, gens, during));
            var sum = allocated.GetValueOrDefault(stage);
            allocated[stage] = (sum.all + allNow - allBefore, sum.main + mainNow - mainBefore);
            view ??= SceneManager.FindObjectOfType<UserCollectionView>();
            if (view == null) continue;
            if (firstPage < 0 && view.pagination!.totalPage > 0) firstPage = clock.Elapsed.TotalMilliseconds;
            if (firstPicture < 0 && view.canvasList.Any(c => c.objktImage?.previewTexture != null)) firstPicture = clock.Elapsed.TotalMilliseconds;
            if (done < 0 && view.loadsFinished > 0) done = clock.Elapsed.TotalMilliseconds;
            // The first page's pictures may come after the last stage: the frames go on until each card has its own.
            if (lastPicture < 0 && view.loadsFinished > 0 && PicturesSettled(view)) lastPicture = clock.Elapsed.TotalMilliseconds;
            if (done >= 0 && lastPicture >= 0) break;
        }
        if (done < 0) done = clock.Elapsed.TotalMilliseconds;
        Log.LineWritten -= OnLine;
        LastPictures = (firstPicture, lastPicture, view?.canvasList.Count ?? 0, firstPage);

        // Each stage from its message to the next one: how long, and how many requests were sent meanwhile.
        var perStage = new List<string>();
        string? current = null;
        double since = 0, sent = 0, answered = 0, wait = 0, parse = 0;
        int count = 0;
        foreach (var (at, text) in lines.Where(l => l.at <= done).Append((done, "Message: (end)")))
        {
            if (text.StartsWith("Message: ", StringComparison.Ordinal))
            {
                if (current != null)
                {
                    var bytes = allocated.GetValueOrDefault(current);
                    perStage.Add($"'{(current.Length == 0 ? "(closed)" : current)}' {at - since:F0} ms, {count} req" +
                                 (count > 0 ? $" (answer {wait:F0} ms, parse {parse:F0} ms)" : "") +
                                 $", allocated {bytes.all / 1024 / 1024.0:F1} MB ({bytes.main / 1024 / 1024.0:F1} MB on the main thread)");
                }
                current = text["Message: ".Length..];
                since = at;
                count = 0;
                wait = parse = 0;
            }
            else if (text == "sending request ...")
            {
                count++;
                sent = at;
            }
            else if (text.StartsWith("request result: ", StringComparison.Ordinal))
            {
                answered = at;
                wait += at - sent;
            }
            else if (text == "Downloading finished!") parse += at - answered;
        }
        var longest = frames.OrderByDescending(f => f.ms).Take(5).Select(f => $"{f.ms:F1} ms in '{f.stage}'" + (f.gc >= 0.5 ? $" ({f.gc:F0} ms of it collecting garbage: {f.gens})" : "") + (f.during != "" ? $" [{f.during}]" : ""));
        return $"  {label}: {view?.objktDataList.Count} objkts; first page of {view?.canvasList.Count} cards drawn at {firstPage:F0} ms, " +
               $"first picture at {firstPicture:F0} ms, the page's last at {lastPicture:F0} ms, " +
               $"last stage done at {done:F0} ms, {frames.Count} frames; longest frames\n      {string.Join("\n      ", longest)}\n" +
               $"    stages: {string.Join("\n            ", perStage)}";
    }
}
