/*
 * Measures how smoothly the Collection scrolls in a real window and prints one line of figures.
 * Run starts a sandbox process, points the app at it, logs in, opens the Collection and steps the
 * player until the cards are ready, then calls Scroll once per run. Scroll turns the wheel from a
 * background thread while the calling thread draws, and takes differences of frame and CPU
 * counters around the timed stretch. Thread CPU time is read from /proc, so this needs Linux, and
 * a login or first page that takes too long ends in a TimeoutException.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using HenLens.Config;
using HenLens.Engine;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;

namespace HenLens.Bench;

/// <summary>
/// The collector's Collection of the demo world in a real window (software GL under Xvfb), its first page of 100 cards
/// with their pictures, scrolled with the wheel: frames drawn per second, the CPU of the process and of the main thread,
/// and what a drawn frame holds (draw calls, graphics).
/// </summary>
public static class CollectionScrollWindow
{
    [DllImport("libc", SetLastError = true)] static extern long syscall(long number);

    /// <summary>
    /// The number holds for x86-64 Linux; other architectures number their system calls
    /// differently.
    /// </summary>
    const long SysGettid = 186;

    public static int Run(int width, int height, double seconds, int runs)
    {
        Log.WriteToStderr = false;
        // A fresh name per call means the app finds no cache from before; the folder is deleted at
        // the end, while the worlds folder has a fixed name and stays.
        var data = Path.Combine(Path.GetTempPath(), "henlens-bench-scroll-" + Guid.NewGuid().ToString("N"));
        var worlds = Path.Combine(Path.GetTempPath(), "henlens-test-worlds");
        // In a process of its own: the sample world's CPU is not the window's.
        using var sandbox = SandboxProcess.Start("demo", worlds, "collector");
        try
        {
            AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(sandbox.Urls));
            Application.persistentDataPath = data;
            HenUserData.Downloader = new HenUserDataComposer();
            using var backend = new RaylibBackend(width, height, "HenLens bench");
            using var player = new Player(backend);
            AppScenes.RegisterAll();
            SceneManager.LoadSceneNow(AppScenes.MainScene);
            player.Run(5);
            var login = HicetnuncDataManager.Instance.Login(sandbox.Address);
            if (!player.RunUntil(() => login.IsCompleted, maxFrames: 1_000_000, realTimeoutSeconds: 60)) throw new TimeoutException("login");
            HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
            UserCollectionView? view = null;
            // A card without a texture still counts as ready when it is a placeholder, is parked
            // or shows its no-image mark, so such a card cannot hold the wait until the timeout.
            bool Ready()
            {
                view ??= SceneManager.FindObjectOfType<UserCollectionView>();
                return view != null && view.loadsFinished > 0 && view.canvasList.Count > 0 && view.canvasList.All(c =>
                    c.isPlaceholder || c.objktImage!.previewTexture != null || c.objktImage.isParked || c.objktImage.noImageSet!.activeSelf);
            }
            if (!player.RunUntil(Ready, maxFrames: 1_000_000, realTimeoutSeconds: 120)) throw new TimeoutException("the Collection's first page");
            var scroll = view!.GetComponentInChildren<ScrollRect>()!;
            var figures = new List<(double fps, double process, double main)>();
            for (int run = 0; run < runs; run++)
            {
                // Back to the top before every run, with 30 frames to settle, so the runs start
                // from the same place.
                scroll.verticalNormalizedPosition = 1f;
                player.Run(30);
                figures.Add(Scroll(player, scroll, width, height, seconds));
            }
            Console.WriteLine($"Collection of {view.canvasList.Count} cards at {width} x {height}, wheel scrolling, {runs} runs of {seconds:F0} s (min / median / max): " +
                              $"{Spread(figures.Select(f => f.fps), "F1")} frames drawn per second; process {Spread(figures.Select(f => f.process), "F0")} % of a core, " +
                              $"main thread {Spread(figures.Select(f => f.main), "F0")} %; last frame {player.LastDrawCalls} draw calls, {player.LastVisibleGraphics} graphics of which {player.LastHiddenGraphics} hidden under opaque fills");
            return 0;
        }
        finally
        {
            // The player and backend are declared inside the try block, so they are disposed
            // before their data folder is deleted.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    static (double fps, double process, double main) Scroll(Player player, ScrollRect scroll, int width, int height, double seconds)
    {
        using var stop = new CancellationTokenSource();
        var wheel = new Thread(() =>
        {
            using var x = new XTestInput();
            var p = Raylib_cs.Raylib.GetWindowPosition();
            x.MoveTo((int)p.X + width / 2, (int)p.Y + height * 2 / 3);
            // Down through the page and back up, notches quicker than frames.
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                // A cycle lasts four seconds: at 5 s the remainder is 1 and the wheel turns down,
                // at 7 s it is 3 and it turns up.
                x.WheelNotch(down: clock.Elapsed.TotalSeconds % 4 < 2);
                Thread.Sleep(8);
            }
        }) { IsBackground = true };
        wheel.Start();
        // These frames run with the wheel already turning, so the thread's start-up stays out of
        // the counters read below.
        player.Run(30);
        var proc = Process.GetCurrentProcess();
        // The id must be taken on the thread that calls RunFor, because that thread's CPU is
        // reported as the main thread's.
        string mainStat = $"/proc/self/task/{syscall(SysGettid)}/stat";
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        double main0 = ThreadCpuSeconds(mainStat);
        long drawn0 = player.DrawnFrames;
        var wall = Stopwatch.StartNew();
        player.RunFor(seconds);
        double w = wall.Elapsed.TotalSeconds;
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds, main = ThreadCpuSeconds(mainStat) - main0;
        stop.Cancel();
        wheel.Join();
        // Divides by the measured time, not the requested one: 1.5 s of CPU over 2 s is 75 %. The
        // process figure includes the wheel thread and can pass 100.
        return ((player.DrawnFrames - drawn0) / w, 100 * cpu / w, 100 * main / w);
    }

    static double ThreadCpuSeconds(string stat)
    {
        var fields = File.ReadAllText(stat);
        // The thread name may hold spaces or brackets, so the split starts after the last one.
        // That makes field n of the line rest[n - 3], and 250 ticks at 100 a second give 2.5 s.
        var rest = fields[(fields.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the whole line, 12 and 13 after the name.
        return (double.Parse(rest[11]) + double.Parse(rest[12])) / 100.0;
    }

    /// <summary>
    /// Needs at least one value. With an even count the middle figure is the upper of the two: for
    /// four values it is sorted[2].
    /// </summary>
    static string Spread(IEnumerable<double> values, string format)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return $"{sorted[0].ToString(format)} / {sorted[sorted.Count / 2].ToString(format)} / {sorted[^1].ToString(format)}";
    }
}
