/*
 * Measures how long a records view takes to fill, for two accounts of one in-process sandbox
 * world. Run hands each account to Account, which builds the app anew on an empty data folder,
 * logs in and calls Measure twice, the second time on the caches the first has filled. Measure
 * steps the headless player itself, so it can time single frames and note when rows and thumbnails
 * arrive. App state is process-wide, hence the AppReset around each account and the strict
 * one-after-another order.
 */
using System.Diagnostics;
using HenLens.Config;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Trades;

namespace HenLens.Bench;

/// <summary>
/// The collector's Trades and the big artist's Sales of the demo world, in process and headless: cold (empty data
/// folder) and warm (the metadata and thumbnails of the rows cached). Time to every row drawn with its title, to the
/// last cached or downloaded thumbnail, and the longest frame while the rows came in.
/// </summary>
public static class RecordLoadReport
{
    public static void Run()
    {
        Log.WriteToStderr = false;
        var worlds = Path.Combine(Path.GetTempPath(), "henlens-test-worlds");
        var host = SandboxHost.StartAsync(new SandboxOptions { World = "demo", Seed = 1, DataDir = worlds }).GetAwaiter().GetResult();
        try
        {
            // The target is only printed for the reader; no figure is compared with it.
            Console.WriteLine("target: rows drawn within 1 s cold and 0.3 s warm, no frame over 50 ms");
            foreach (var line in Account(host, host.World.Collector, "collector's Trades", MenuCatalog.TradesViewName)) Console.WriteLine(line);
            foreach (var line in Account(host, host.World.BigArtist, "bigArtist's Sales", MenuCatalog.SalesViewName)) Console.WriteLine(line);
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Returns a finished list, not a lazy sequence, so both measurements and the cleanup are over
    /// before the caller prints the first line.
    /// </summary>
    static IEnumerable<string> Account(SandboxHost host, string address, string label, string viewName)
    {
        var data = Path.Combine(Path.GetTempPath(), "henlens-bench-records-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            AppReset.All();
            // Set again after each AppReset.All, so that the log stays off stderr whatever the
            // reset does to this switch.
            Log.WriteToStderr = false;
            AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(host.Urls));
            Application.persistentDataPath = data;
            HenUserData.Downloader = new HenUserDataComposer();
            using var player = new Player(new HeadlessBackend());
            AppScenes.RegisterAll();
            SceneManager.LoadSceneNow(AppScenes.MainScene);
            player.Run(5);
            var login = HicetnuncDataManager.Instance.Login(address);
            if (!player.RunUntil(() => login.IsCompleted, maxFrames: 1_000_000, realTimeoutSeconds: 60)) throw new TimeoutException("login");
            // IsCompleted is also true for a failed task; GetResult rethrows the failure here,
            // before anything is measured.
            login.GetAwaiter().GetResult();
            player.Run(5);
            // Another view first, so that opening the records view builds it anew each time.
            HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.TrackedViewName);
            player.Run(30);
            // This must be the first opening of the view on the new folder. Anything that loads
            // these records earlier would turn the cold figure into a warm one.
            lines.Add(label + " cold: " + Measure(player, viewName));
            HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.TrackedViewName);
            player.Run(30);
            lines.Add(label + " warm: " + Measure(player, viewName));
        }
        finally
        {
            // The player's using scope ends with the try, so it is disposed before the reset and
            // the deletion of its folder.
            AppReset.All();
            Log.WriteToStderr = false;
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
        return lines;
    }

    static string Measure(Player player, string viewName)
    {
        // Emptied so that the request count at the end covers this measurement alone.
        Log.Clear();
        var clock = Stopwatch.StartNew();
        HicetnuncDataManager.Instance.SwitchToView(viewName);
        var frame = new Stopwatch();
        // -1 means not reached, and is printed as such if the 120 seconds run out first.
        double longestToRows = 0, longest = 0, rowsAt = -1, imagesAt = -1;
        int frames = 0;
        RecordListView? view = null;
        while (clock.Elapsed.TotalSeconds < 120)
        {
            frame.Restart();
            player.Step();
            frames++;
            double ms = frame.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            // rowsAt is set further down, so the frame that completes the rows still counts
            // towards this maximum.
            if (rowsAt < 0) longestToRows = Math.Max(longestToRows, ms);
            view ??= SceneManager.FindObjectOfType<RecordListView>();
            // Another records view may be found first; it is dropped and the search repeated after
            // the next step, until the name matches.
            if (view == null || view.gameObject.name != viewName) { view = null; continue; }
            // Trades and sales are added up so that the same test serves both views. At least one
            // record is required, because before loading 0 rows equal 0 records and the view would
            // pass as complete.
            int records = view.tradeRecords.Count + view.sellRecords.Count;
            int rows = view.tradeRows.Count + view.sellRows.Count;
            // The frame just stepped drew every row with its title.
            if (rowsAt < 0 && records > 0 && rows == records) rowsAt = clock.Elapsed.TotalMilliseconds;
            if (view.imagesFinished > 0) { imagesAt = clock.Elapsed.TotalMilliseconds; break; }
        }
        // Requests are counted by the exact text of a log line, so rewording that message would
        // make this figure 0.
        int requests = Log.Lines.Count(l => l.text == "sending request ...");
        int shown = view == null ? 0 : view.tradeRows.Count + view.sellRows.Count;
        return $"{shown} rows drawn at {rowsAt:F0} ms (longest frame until then {longestToRows:F1} ms); " +
               $"thumbnails done at {imagesAt:F0} ms, {frames} frames, longest frame {longest:F1} ms, {requests} indexer requests";
    }
}
