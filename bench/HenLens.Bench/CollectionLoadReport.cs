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
/// The collector's Collection of the demo world, in process and headless: cold (empty data folder) and warm
/// (metadata and the first page's previews cached). Time to the first page of cards drawn and to the last stage,
/// indexer requests per stage, and the longest frame of the whole sequence.
/// </summary>
public static class CollectionLoadReport
{
    public static void Run()
    {
        Log.WriteToStderr = false;
        var data = Path.Combine(Path.GetTempPath(), "henlens-bench-collection-" + Guid.NewGuid().ToString("N"));
        var worlds = Path.Combine(Path.GetTempPath(), "henlens-test-worlds");
        var host = SandboxHost.StartAsync(new SandboxOptions { World = "demo", Seed = 1, DataDir = worlds }).GetAwaiter().GetResult();
        try
        {
            AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(host.Urls));
            Application.persistentDataPath = data;
            HenUserData.Downloader = new HenUserDataComposer();
            using var player = new Player(new HeadlessBackend());
            AppScenes.RegisterAll();
            SceneManager.LoadSceneNow(AppScenes.MainScene);
            player.Run(5);
            var login = HicetnuncDataManager.Instance.Login(host.World.Collector);
            if (!player.RunUntil(() => login.IsCompleted, maxFrames: 1_000_000, realTimeoutSeconds: 60)) throw new TimeoutException("login");
            login.GetAwaiter().GetResult();
            player.Run(5);

            var cold = Measure(player, "cold");
            // Let the first page's thumbnails arrive, so the warm run finds them cached.
            var view = SceneManager.FindObjectOfType<UserCollectionView>()!;
            player.RunUntil(() => view.canvasList.All(c => c.objktImage!.previewTexture != null || c.objktImage.noImageSet!.activeSelf),
                maxFrames: 10_000_000, realTimeoutSeconds: 120);
            var warm = Measure(player, "warm");
            Console.WriteLine(cold);
            Console.WriteLine(warm);
            Console.WriteLine(ScrolledPage(player));
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    // The warm page of 100 cards scrolled to its middle: CPU per frame, what is drawn, and the textures it holds.
    static string ScrolledPage(Player player)
    {
        var view = SceneManager.FindObjectOfType<UserCollectionView>()!;
        player.RunUntil(() => view.canvasList.All(c => !c.objktImage!.isReadingCache), maxFrames: 100_000, realTimeoutSeconds: 60);
        var scroll = view.GetComponentInChildren<HenLens.Engine.Ui.ScrollRect>()!;
        scroll.verticalNormalizedPosition = 0.5f;
        player.Run(60);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        const int frames = 600;
        for (int i = 0; i < frames; i++) player.Step();
        var spent = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        long pixels = view.canvasList.Select(c => c.objktImage!.previewTexture).Where(t => t != null).Sum(t => (long)t!.width * t.height);
        int textures = view.canvasList.Count(c => c.objktImage!.previewTexture != null);
        return $"page of {view.canvasList.Count} cards at mid-scroll: {spent.TotalMilliseconds / frames:F2} ms CPU per frame, " +
               $"{player.LastDrawCalls} draw calls, {player.LastVisibleGraphics} graphics drawn; {textures} previews held, {pixels * 4 / 1024 / 1024.0:F1} MB of RGBA";
    }

    static string Measure(Player player, string label)
    {
        Log.Clear();
        var clock = Stopwatch.StartNew();
        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
        var frame = new Stopwatch();
        double longest = 0, firstPage = -1;
        int frames = 0;
        UserCollectionView? view = null;
        while (clock.Elapsed.TotalSeconds < 120)
        {
            frame.Restart();
            player.Step();
            frames++;
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            view ??= SceneManager.FindObjectOfType<UserCollectionView>();
            if (view == null) continue;
            if (firstPage < 0 && view.pagination!.totalPage > 0) firstPage = clock.Elapsed.TotalMilliseconds;
            if (view.loadsFinished > 0) break;
        }
        double done = clock.Elapsed.TotalMilliseconds;
        var perStage = new List<string>();
        string? current = null;
        int count = 0;
        foreach (var line in Log.Lines.Select(l => l.text))
        {
            if (line.StartsWith("Message: ", StringComparison.Ordinal))
            {
                if (current != null) perStage.Add($"'{current}' {count}");
                current = line["Message: ".Length..];
                count = 0;
            }
            else if (line == "sending request ...") count++;
        }
        return $"{label}: {view?.objktDataList.Count} objkts; first page of {view?.canvasList.Count} cards drawn at {firstPage:F0} ms, " +
               $"last stage done at {done:F0} ms, {frames} frames, longest frame {longest:F1} ms; requests while showing: {string.Join(", ", perStage)}";
    }
}
