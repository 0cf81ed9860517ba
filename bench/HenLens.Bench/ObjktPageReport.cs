/*
 * Runs the app in a real window against an in-process sandbox host and prints timing and CPU
 * figures for objkt pages. TryRun claims the command-line word and checks for a display; Run then
 * starts the host, points the settings at it, loads the main scene and logs in. One player is
 * handed through Open, Close, Playing and AtRest, which advance its frames until a condition on
 * the page holds. The scenarios share process-wide managers and caches, so their order counts: the
 * timed openings rely on an earlier untimed one.
 */
using System.Diagnostics;
using HenLens.Config;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Backends.Raylib;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;

namespace HenLens.Bench;

/// <summary>
/// Figures of the objkt page in a real window against the demo world, logged in as the collector: the tap that
/// opens an objkt (what a card does) to the page fully slid in with Info filled, warm cache; and the process's
/// CPU per frame while a video plays and while an interactive work animates.
/// </summary>
public static class ObjktPageReport
{
    /// <summary>
    /// True means the word was recognised, even when no display is found, so the caller stops
    /// instead of passing it on to BenchmarkDotNet. args must hold at least one element.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args[0] != "objkt-page-report") return false;
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine($"the objkt page figures need a display: {DisplayProbe.LastReason}");
            return true;
        }
        Run();
        return true;
    }

    static void Run()
    {
        Log.WriteToStderr = false;
        // The GUID gives each run an empty data folder that can be deleted at the end. The worlds
        // folder has a fixed name, is also used by RecordLoadReport, and is left in place.
        var data = Path.Combine(Path.GetTempPath(), "henlens-bench-objkt-" + Guid.NewGuid().ToString("N"));
        var worlds = Path.Combine(Path.GetTempPath(), "henlens-test-worlds");
        var host = SandboxHost.StartAsync(new SandboxOptions { World = "demo", Seed = 1, DataDir = worlds }).GetAwaiter().GetResult();
        try
        {
            AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(host.Urls));
            Application.persistentDataPath = data;
            HenUserData.Downloader = new HenUserDataComposer();
            using var player = new Player(new RaylibBackend(540, 960, "HenLens bench"));
            AppScenes.RegisterAll();
            SceneManager.LoadSceneNow(AppScenes.MainScene);
            player.Run(5);
            var login = HicetnuncDataManager.Instance.Login(host.World.Collector);
            // The login is waited for by running frames, not by blocking this thread; RunUntil
            // returns false when its limits are reached first.
            if (!player.RunUntil(() => login.IsCompleted, maxFrames: 100_000, realTimeoutSeconds: 60)) throw new TimeoutException("login");
            player.Run(120);

            // Cold once, so metadata, preview and profile are cached; then warm openings.
            Close(player, Open(player, 152, out _));
            var taps = new List<(double ms, int frames)>();
            for (int i = 0; i < 5; i++)
            {
                var page = Open(player, 152, out var took);
                taps.Add(took);
                Close(player, page);
            }
            // Sorted ascending, so with five openings index 5 / 2 = 2 is the median and the two
            // ends are minimum and maximum.
            var ms = taps.Select(t => t.ms).Order().ToArray();
            Console.WriteLine($"tap to page slid in with Info filled, warm cache (slide {0.3 * 1000:F0} ms): median {ms[ms.Length / 2]:F0} ms, " +
                              $"min {ms[0]:F0}, max {ms[^1]:F0} over {ms.Length} openings; {taps.Average(t => t.frames):F0} frames each");

            // Waiting for more than 30 shown frames keeps the start of playback out of the
            // measured stretch.
            Console.WriteLine(Playing(player, 184, "video playing", p => p.objkt_image!._video!.framesShown > 30));
            Console.WriteLine(Playing(player, 156, "interactive work animating", p => p.objkt_image!.webviewCanvas!.framesShown > 30));
            // Last: it ends the loop with Quit.
            Console.WriteLine(AtRest(player, 152));
        }
        finally
        {
            // The player is declared with using inside the try, so it is already disposed here.
            // The data folder goes last, after the host has stopped, and an IOException from
            // deleting it is swallowed so that it can't replace the figures or an earlier
            // exception.
            GifPlayer.StopAll();
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    static ObjktDataSubView Open(Player player, int id, out (double ms, int frames) took)
    {
        // The clock starts before the tap, so the work OpenObjktSubView does before returning
        // counts too. The page is looked up right after that call, which means it must exist by
        // then.
        var clock = Stopwatch.StartNew();
        int frame0 = Time.frameCount;
        HicetnuncDataManager.Instance.OpenObjktSubView(id);
        var page = SceneManager.FindObjectOfType<ObjktDataSubView>()!;
        // Title, position and slide state must all be right at the same check, so neither an empty
        // page in place nor a filled one still moving ends the timing.
        bool shown = player.RunUntil(() => page.objkt_title!.text != "" && page.expandCanvas!.anchoredPosition.X == 0 && !page.isSliding,
            maxFrames: 100_000, realTimeoutSeconds: 60);
        if (!shown) throw new TimeoutException("objkt " + id + " did not slide in");
        took = (clock.Elapsed.TotalMilliseconds, Time.frameCount - frame0);
        return page;
    }

    static void Close(Player player, ObjktDataSubView page)
    {
        // Waiting for a completed load before going back lets an opening fill the caches for the
        // next one. The result is ignored: after 60 seconds the page is closed anyway.
        player.RunUntil(() => page.loadsCompleted > 0, maxFrames: 100_000, realTimeoutSeconds: 60);
        page.BackButton();
        // The old page has to be gone before another Open, whose FindObjectOfType could otherwise
        // return it.
        player.RunUntil(() => !page.IsAlive, maxFrames: 10_000, realTimeoutSeconds: 10);
        player.Run(10);
    }

    // The page with a still image, nothing moving: the loop should rest.
    static string AtRest(Player player, int id)
    {
        var page = Open(player, id, out _);
        player.RunUntil(() => page.loadsCompleted > 0, maxFrames: 100_000, realTimeoutSeconds: 60);
        player.Run(120);
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        int frame0 = Time.frameCount;
        var wall = Stopwatch.StartNew();
        // Run without a frame count goes on until Quit, so this continuation is what ends the
        // measurement after about five seconds.
        Wait.Seconds(5).ContinueWith(_ => player.Quit(), TaskContinuationOptions.ExecuteSynchronously);
        player.Run();
        proc.Refresh();
        // Process CPU covers all threads and is set against one core: 0.1 s of CPU over 5 s gives
        // 2 %, and several busy threads could exceed 100 %.
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds, seconds = wall.Elapsed.TotalSeconds;
        int passes = Time.frameCount - frame0;
        return $"objkt {id} at rest on its Info tab: {100 * cpu / seconds:F1} % of one core over {seconds:F1} s, {passes} loop passes";
    }

    static string Playing(Player player, int id, string what, Func<ObjktDataSubView, bool> running)
    {
        var page = Open(player, id, out _);
        player.RunUntil(() => page.loadsCompleted > 0, maxFrames: 100_000, realTimeoutSeconds: 60);
        var media = page.objkt_image!;
        // An artifact that isn't cached is fetched first, so its download stays out of the
        // measured frames.
        if (!HicetnuncCacher.Instance.isObjktArtifactExist(id))
        {
            media.StartDownloadArtifact();
            player.RunUntil(() => media.downloading!.IsCompleted, maxFrames: 100_000, realTimeoutSeconds: 120);
        }
        // A work that doesn't start yields a line of text, not an exception, so the remaining
        // scenarios still run.
        if (!player.RunUntil(() => running(page), maxFrames: 100_000, realTimeoutSeconds: 60)) return what + ": did not start";
        var proc = Process.GetCurrentProcess();
        // Process keeps the values it has read, so Refresh is needed before each reading of the
        // CPU time.
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        double main0 = WebViewReport.ThreadCpuMs();
        const int frames = 600;
        player.Run(frames);
        double mainMs = WebViewReport.ThreadCpuMs() - main0;
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
        double seconds = wall.Elapsed.TotalSeconds;
        Close(player, page);
        // Totals are divided by the 600 frames: 1,200 ms of main-thread CPU prints as 2.00 ms per
        // frame, and 10 s of wall time as 60.0 frames per second.
        return $"objkt {id}, {what}: {mainMs / frames:F2} ms main-thread CPU per frame, {cpuMs / frames:F2} ms process CPU per frame (all threads), " +
               $"{frames / seconds:F1} frames per second over {seconds:F1} s";
    }
}
