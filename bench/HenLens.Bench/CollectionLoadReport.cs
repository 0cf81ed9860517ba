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
        var dialect = args.Contains(IndexerSettings.TeztokName) ? IndexerDialect.Teztok : IndexerDialect.Hicdex;
        var worlds = args.Where(a => a != "--sandbox-apart" && IndexerSettings.Parse(a) == null).ToArray();
        if (worlds.Length == 0) worlds = new[] { "demo", "large" };
        foreach (var world in worlds) RunWorld(world, apart, dialect);
    }

    static void RunWorld(string world, bool apart, IndexerDialect dialect)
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
            // Let the first page's thumbnails arrive, so the warm run finds them cached.
            var view = SceneManager.FindObjectOfType<UserCollectionView>()!;
            player.RunUntil(() => view.canvasList.All(c => c.objktImage!.previewTexture != null || c.objktImage.isParked || c.objktImage.noImageSet!.activeSelf),
                maxFrames: 10_000_000, realTimeoutSeconds: 180);
            Console.WriteLine(Measure(player, "warm"));
            if (world == "demo") Console.WriteLine(ScrolledPage(player));
            var me = Process.GetCurrentProcess();
            Console.WriteLine($"  process (the sandbox in it too): peak working set {me.PeakWorkingSet64 / 1024 / 1024} MB, GC heap {GC.GetTotalMemory(false) / 1024 / 1024} MB, " +
                              $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused in all");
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
        player.RunUntil(() => view.canvasList.All(c => !c.objktImage!.isReadingCache), maxFrames: 100_000, realTimeoutSeconds: 60);
        player.Run(10);
        const int frames = 600;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++) player.Step();
        var atRest = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        // Scrolling: the content moves every frame, back and forth around the middle (a card and a half each way).
        float unit = scroll.viewport.Frame.frame.scale.Y;
        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long drawn = player.DrawnFrames;
        int maxCalls = 0;
        for (int i = 0; i < frames; i++)
        {
            scroll.MoveContent(new System.Numerics.Vector2(0, (i / 60 % 2 == 0 ? 8f : -8f) * unit));
            player.Step();
            maxCalls = Math.Max(maxCalls, player.LastDrawCalls);
        }
        var scrolling = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        player.Run(10);
        long pixels = view.canvasList.Select(c => c.objktImage!.previewTexture).Where(t => t != null).Sum(t => (long)t!.width * t.height);
        int textures = view.canvasList.Count(c => c.objktImage!.previewTexture != null);
        long allPixels = view.canvasList.Count * 512L * 512;
        return $"page of {view.canvasList.Count} cards at mid-scroll: {atRest:F2} ms CPU per frame at rest, {scrolling:F2} ms scrolling " +
               $"({player.DrawnFrames - drawn} of {frames} frames drawn), up to {maxCalls} draw calls, {player.LastVisibleGraphics} graphics drawn; " +
               $"{textures} previews held, {pixels * 4 / 1024 / 1024.0:F1} MB of RGBA (every card's at most {allPixels * 4 / 1024 / 1024.0:F0} MB)";
    }

    const double DetailedFrameMs = 5;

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
        double firstPage = -1;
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
            if (view.loadsFinished > 0) break;
        }
        double done = clock.Elapsed.TotalMilliseconds;
        Log.LineWritten -= OnLine;

        // Each stage from its message to the next one: how long, and how many requests were sent meanwhile.
        var perStage = new List<string>();
        string? current = null;
        double since = 0, sent = 0, answered = 0, wait = 0, parse = 0;
        int count = 0;
        foreach (var (at, text) in lines.Append((done, "Message: (end)")))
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
               $"last stage done at {done:F0} ms, {frames.Count} frames; longest frames\n      {string.Join("\n      ", longest)}\n" +
               $"    stages: {string.Join("\n            ", perStage)}";
    }
}
