/*
 * Measures the web view from the command line: "webview-report" starts this same executable once
 * per case, so each begins without a running Chromium, and copies the child's output. A case
 * serves its pages from a local HTTP server, steps a Player by hand and reads the view's frame
 * counter to learn when a page frame has arrived. The orphan case adds one more level: it starts a
 * "webview-host" child, reads the Chromium process ids it prints, kills it and watches which of
 * them stay alive. Process figures come from /proc, so they need Linux.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;

namespace HenLens.Bench;

/// <summary>
/// The web view's figures: first frame of a local page cold (Chromium not yet running) and warm, pointer
/// press to the changed frame, the frame loop's cost while a page animates, Chromium's memory, and whether
/// Chromium outlives an app that is killed. "webview-report" runs each case in a fresh process.
/// </summary>
public static class WebViewReport
{
    /// <summary>
    /// Nothing moves on this page until a mousedown changes the number and the background, so a new
    /// frame after a press can be put down to that press.
    /// </summary>
    const string ClickPage = "<!doctype html><html><head><title>Clicks</title><style>html,body{margin:0;height:100%;background:#203050;color:#fff;font:40px sans-serif}</style></head>"
        + "<body><div id=out>0</div><script>let n=0;document.addEventListener('mousedown',()=>{n++;document.getElementById('out').textContent=n;"
        + "document.body.style.background=n%2?'#c04030':'#203050'})</script></body></html>";

    /// <summary>
    /// Changes the dot and the background on each animation frame, so the page keeps producing new
    /// frames for the loop measurement.
    /// </summary>
    const string MovingPage = "<!doctype html><html><head><title>Moving</title><style>html,body{margin:0;height:100%;overflow:hidden}</style></head><body>"
        + "<div id=dot style='position:absolute;width:120px;height:120px;border-radius:60px;background:#f0c040'></div>"
        + "<script>function f(t){const a=t/600,d=document.getElementById('dot');d.style.left=(innerWidth/2-60+Math.cos(a)*innerWidth*0.3)+'px';"
        + "d.style.top=(innerHeight/2-60+Math.sin(a)*innerHeight*0.3)+'px';document.body.style.background='hsl('+((t/20)%360)+',45%,25%)';"
        + "requestAnimationFrame(f)}requestAnimationFrame(f)</script></body></html>";

    static readonly string[] Cases = ["latency", "loop", "loop-window", "orphan"];

    public static bool TryRun(string[] args)
    {
        switch (args[0])
        {
            case "webview-report":
                foreach (var c in Cases) RunChild("webview-case", c);
                return true;
            // This command and "webview-host" are started by Self in child processes. Without a
            // case name the guard fails and TryRun returns false.
            case "webview-case" when args.Length >= 2:
                Log.WriteToStderr = false;
                RunCase(args[1]);
                return true;
            case "webview-host":
                Log.WriteToStderr = false;
                Host();
                return true;
        }
        return false;
    }

    static ProcessStartInfo Self(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // When the program runs as "dotnet app.dll", the process path is dotnet itself, so the
        // assembly must come first among the arguments. A native launcher needs only the
        // arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(WebViewReport).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    static void RunChild(params string[] args)
    {
        using var child = Process.Start(Self(args))!;
        // Reads to the end before waiting, so a full pipe cannot block the child; its text
        // therefore appears only once it has closed its output.
        Console.Write(child.StandardOutput.ReadToEnd());
        child.WaitForExit();
    }

    static void RunCase(string name)
    {
        switch (name)
        {
            case "latency": Latency(); break;
            case "loop": Loop(window: false); break;
            case "loop-window": Loop(window: true); break;
            case "orphan": Orphan(); break;
            default: Console.WriteLine($"unknown case {name}"); break;
        }
        // The cases return early on failure instead of exiting, so this shutdown is still reached
        // and the shared Chromium does not outlast the case.
        ChromiumHost.ShutdownShared();
    }

    sealed class Pages : IDisposable
    {
        readonly HttpListener _listener = new();
        public readonly string Base;

        public Pages()
        {
            int port;
            // Port 0 lets the system pick a free port. The probe is closed before the HTTP
            // listener takes the number, because a listener prefix must name its port.
            using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
            Base = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Base + "/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener in Dispose makes the pending call throw, which ends
                    // this loop.
                    try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                    // The path excludes the query, so "/clicks.html?3" gets the click page, as
                    // does any other path not starting with "/moving".
                    var body = Encoding.UTF8.GetBytes(ctx.Request.Url!.AbsolutePath.StartsWith("/moving") ? MovingPage : ClickPage);
                    ctx.Response.ContentType = "text/html";
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose() { _listener.Stop(); _listener.Close(); }
    }

    /// <summary>
    /// The default 1080 by 1080 units cover 540 by 540 pixels of the 540 pixel wide window, the
    /// page size the reports print.
    /// </summary>
    static WebView AddView(string name, float width = 1080, float height = 1080)
    {
        var go = UiBuild.Object(null, name);
        go.transform.TopLeft(0, 0, width, height);
        return go.AddComponent<WebView>();
    }

    /// <summary>
    /// Steps without sleeping until the condition holds, and returns false on timeout. The
    /// condition is tested first, so one that already holds costs no step.
    /// </summary>
    static bool StepUntil(Player player, Func<bool> condition, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            player.Step();
        }
        return true;
    }

    static void Latency()
    {
        using var pages = new Pages();
        var backend = new HeadlessBackend(540, 960);
        using var player = new Player(backend);

        var view = AddView("cold");
        // This is the first page loaded in the process, so the time includes starting Chromium.
        var sw = Stopwatch.StartNew();
        view.LoadURL(pages.Base + "/clicks.html");
        if (!StepUntil(player, () => view.framesShown > 0)) { Console.WriteLine($"web view: no first frame cold ({view.state})"); return; }
        double cold = sw.Elapsed.TotalMilliseconds;

        var warm = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // A collector opens works some time apart; Chromium has readied its next tab by then.
            Idle(player, 1.0);
            var v = AddView("warm" + i);
            sw.Restart();
            v.LoadURL(pages.Base + "/clicks.html?" + i);
            if (!StepUntil(player, () => v.framesShown > 0)) { Console.WriteLine("web view: no first frame warm"); return; }
            warm.Add(sw.Elapsed.TotalMilliseconds);
            // Each warm view is removed before the next is made. The cold view stays, because the
            // presses below are aimed at it.
            GameObject.Destroy(v.gameObject);
            player.Step();
        }

        // Press to the changed frame drawn: the press is handled in the first step, the frame shown and drawn in a later one.
        StepUntil(player, () => view.state == WebViewState.Ready);
        Idle(player, 1.0);
        var clicks = new List<double>();
        // The middle of the view in window pixels.
        var at = new Vector2(270, 270);
        for (int i = 0; i < 20; i++)
        {
            // Taken before the press, so a frame that arrives during the very first step is
            // noticed too.
            int before = view.framesShown;
            backend.PointerDown(at);
            sw.Restart();
            player.Step();
            if (!StepUntil(player, () => view.framesShown > before, 5)) { Console.WriteLine($"web view: no frame after press {i} (state {view.state}, {view.framesShown} frames, focus {view.hasFocus}); " + string.Join(" / ", Log.Lines.TakeLast(6).Select(l => l.text))); return; }
            player.Step(); // the frame that draws it
            clicks.Add(sw.Elapsed.TotalMilliseconds);
            backend.PointerUp(at);
            // Ten steps with 5 ms pauses give the release at least 50 ms to reach the page before
            // the next press.
            for (int k = 0; k < 10; k++) { player.Step(); Thread.Sleep(5); }
        }
        warm.Sort();
        clicks.Sort();
        Console.WriteLine($"web view first frame: cold {cold:F0} ms (target 1500), warm (a second after the last) median {warm[warm.Count / 2]:F0} ms, max {warm[^1]:F0} ms (target 200)");
        // Of the 20 sorted presses, index 10 is the upper middle value; for the 5 warm loads
        // above, index 2 is the exact median.
        Console.WriteLine($"web view press to changed frame drawn (headless, no 60 Hz wait): median {clicks[clicks.Count / 2]:F1} ms, max {clicks[^1]:F1} ms over {clicks.Count} presses (target 100)");
    }


    static void Idle(Player player, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { player.Step(); Thread.Sleep(10); }
    }

    /// <summary>
    /// Runs three phases under the same pacing: a still picture, that picture with new pixels each
    /// frame, and the animated page. The first two show how much of the third is the frame itself
    /// and the upload, so their sizes must stay equal to the view's.
    /// </summary>
    static void Loop(bool window)
    {
        if (window && !DisplayProbe.HasDisplay()) { Console.WriteLine("web view frame loop in a window: no display, not measured"); return; }
        using var pages = new Pages();
        IPlatformBackend backend = window ? new RaylibBackend(540, 960, "web view bench") : new HeadlessBackend(540, 960);
        using var player = new Player(backend);

        // The same frame without a web view: a still picture of the same size, for what the window costs by itself.
        var still = UiBuild.Object(null, "still");
        still.transform.TopLeft(0, 0, 1080, 1080);
        still.AddComponent<RawImage>().texture = new Texture2D(540, 540) { mipmaps = false };
        // Sixty frames run unrecorded, so start-up work does not count in the baseline; the page
        // gets the same before its own phase.
        for (int i = 0; i < 60; i++) Paced(player, window);
        var baseTimes = new double[300];
        // Paced adds to this shared total, so it must be cleared before each phase or the previous
        // phase's CPU time would be included.
        _cpuMs = 0;
        for (int i = 0; i < baseTimes.Length; i++) baseTimes[i] = Paced(player, window);
        double baseCpu = _cpuMs / baseTimes.Length;
        // And a picture of that size given new pixels every frame, as the page's frames come: the upload alone.
        var stillTexture = still.GetComponent<RawImage>()!.texture!;
        // One buffer holds 540 x 540 pixels of 4 bytes, 1,166,400 bytes. They are allocated before
        // the timing starts.
        var buffers = new[] { new byte[540 * 540 * 4], new byte[540 * 540 * 4] };
        var uploadTimes = new double[300];
        _cpuMs = 0;
        for (int i = 0; i < uploadTimes.Length; i++)
        {
            stillTexture.SetPixels(buffers[i & 1], 540, 540);
            uploadTimes[i] = Paced(player, window);
        }
        double uploadCpu = _cpuMs / uploadTimes.Length;
        // Removed so that the picture's drawing and uploads do not add to the page's figures.
        GameObject.Destroy(still);

        var view = AddView("moving");
        view.LoadURL(pages.Base + "/moving.html");
        if (!StepUntil(player, () => view.state == WebViewState.Ready && view.framesShown > 0)) { Console.WriteLine("web view: the moving page did not show"); return; }
        for (int i = 0; i < 60; i++) Paced(player, window);

        const int frames = 600;
        var times = new double[frames];
        int shownBefore = view.framesShown;
        // Counts this thread's allocations only, which is the thread that steps the player. The
        // array for the times already exists by now, so it is not counted.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = ChromiumCpu();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        var wall = Stopwatch.StartNew();
        _cpuMs = 0;
        for (int i = 0; i < frames; i++) times[i] = Paced(player, window);
        double viewCpu = _cpuMs / frames;
        double seconds = wall.Elapsed.TotalSeconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var cpuAfter = ChromiumCpu();
        // The variables held the starting counts; from here they hold the collections during the
        // run.
        gen0 = GC.CollectionCount(0) - gen0;
        gen2 = GC.CollectionCount(2) - gen2;
        int shown = view.framesShown - shownBefore;
        // Sorting waits until the counters have been read, so its own work stays out of them. In
        // sorted order index 570 of 600 is the 95th percentile and the last entry the maximum.
        Array.Sort(times);
        var (pss, rss, count) = ChromiumMemory();
        string where = window ? "real window (Xvfb), with texture upload" : "headless";
        Array.Sort(baseTimes);
        Array.Sort(uploadTimes);
        Console.WriteLine($"web view frame loop, {where}, 540x540 page animating: mean {times.Average():F3} ms, p95 {times[(int)(frames * 0.95)]:F3} ms, " +
                          $"max {times[^1]:F3} ms per frame; {shown / seconds:F1} page frames/s shown; {alloc / frames / 1024.0:F1} KiB allocated per frame on the main thread; " +
                          $"the same frame with a still picture instead: mean {baseTimes.Average():F3} ms, p95 {baseTimes[(int)(baseTimes.Length * 0.95)]:F3} ms; " +
                          $"with that picture given new pixels every frame: mean {uploadTimes.Average():F3} ms, p95 {uploadTimes[(int)(uploadTimes.Length * 0.95)]:F3} ms");
        Console.WriteLine($"main thread CPU per frame ({where}): web view {viewCpu:F3} ms, still picture {baseCpu:F3} ms, picture with new pixels every frame {uploadCpu:F3} ms; " +
                          $"garbage collections over {seconds:F0} s: {gen0} gen0, {gen2} gen2");
        // The CPU share is Chromium's CPU seconds over wall seconds: 3 s used in 10 s prints 30%.
        // It can pass 100% because several processes are added up.
        Console.WriteLine($"Chromium while the page animates ({where}): {count} processes, PSS {pss / 1024.0:F0} MiB, RSS sum {rss / 1024.0:F0} MiB, CPU {(cpuAfter - cpuBefore) / seconds * 100:F0}% of one core");
    }

    /// <summary>
    /// Native code fills this struct by position, so the field order must stay. Two 64-bit fields
    /// match timespec on 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long sec; public long nsec; }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int clock_gettime(int clock, out TimeSpec t);

    /// <summary>CPU milliseconds the calling thread has used (the main thread's own work, not waits for the GPU).</summary>
    internal static double ThreadCpuMs()
    {
        clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t);
        // 2 s and 500,000,000 ns give 2500 ms. Only differences between two readings on the same
        // thread mean anything.
        return t.sec * 1000.0 + t.nsec / 1e6;
    }

    /// <summary>
    /// Running sum of main thread CPU time, added to by Paced and cleared by Loop before each
    /// phase.
    /// </summary>
    static double _cpuMs;

    // One frame at 60 Hz: the step's own time is returned, the rest of the 16.7 ms is slept.
    static double Paced(Player player, bool window)
    {
        double cpu0 = ThreadCpuMs();
        try { return PacedWall(player, window); }
        finally { _cpuMs += ThreadCpuMs() - cpu0; }
    }

    static double PacedWall(Player player, bool window)
    {
        var sw = Stopwatch.StartNew();
        if (window)
        {
            // The window's loop sleeps inside Step; its own work is what lies before the wait.
            player.targetFrameRate = 0;
            player.Step();
            double spent = sw.Elapsed.TotalMilliseconds;
            // A step of 5 ms is followed by a sleep of about 11.7 ms. One longer than 16.7 ms gets
            // no sleep, and later frames do not make up for it.
            double rest = 1000.0 / 60 - spent;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
            return spent;
        }
        player.Step();
        double t = sw.Elapsed.TotalMilliseconds;
        double left = 1000.0 / 60 - t;
        if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        return t;
    }

    /// <summary>
    /// PSS divides shared pages among the processes that map them, so its sum is a fair total,
    /// while summed RSS counts a shared page once per process. A process whose file cannot be read
    /// adds nothing to the sums but is still in the count.
    /// </summary>
    static (long pssKiB, long rssKiB, int processes) ChromiumMemory()
    {
        long pss = 0, rss = 0;
        var tree = ChromiumHost.Shared.ProcessTree();
        foreach (var pid in tree)
        {
            try
            {
                // "Pss:  1234 kB" splits into three words, and the second is the size in KiB.
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                {
                    if (line.StartsWith("Pss:")) pss += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                    else if (line.StartsWith("Rss:")) rss += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                }
            }
            catch (Exception) { }
        }
        return (pss, rss, tree.Count);
    }

    /// <summary>CPU seconds the Chromium processes have used.</summary>
    static double ChromiumCpu()
    {
        double ticks = 0;
        foreach (var pid in ChromiumHost.Shared.ProcessTree())
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                // Cuts after the last ')' because a process name may contain spaces; entries 11
                // and 12 are then user and system ticks, taken as 100 to the second.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(f[11]) + long.Parse(f[12]);
            }
            catch (Exception) { }
        }
        return ticks / 100.0;
    }

    /// <summary>A child app that shows a page and prints Chromium's processes, to be killed by the parent.</summary>
    static void Host()
    {
        using var pages = new Pages();
        using var player = new Player(new HeadlessBackend(540, 960));
        var view = AddView("host");
        view.LoadURL(pages.Base + "/moving.html");
        if (!StepUntil(player, () => view.framesShown > 0)) { Console.WriteLine("no frame"); return; }
        // Orphan looks for this exact "pids " prefix, so both must change together. The flush
        // makes the line reach the parent before the endless loop starts.
        Console.WriteLine("pids " + string.Join(",", ChromiumHost.Shared.ProcessTree()));
        Console.Out.Flush();
        // Runs until the parent kills the process, so the using declarations above are not
        // disposed on that path.
        while (true) { player.Step(); Thread.Sleep(10); }
    }

    static void Orphan()
    {
        using var child = Process.Start(Self("webview-host"))!;
        string? line;
        // Skips other output until the pids line. Null means the child ended without one, as it
        // does after printing "no frame".
        while ((line = child.StandardOutput.ReadLine()) != null && !line.StartsWith("pids ")) { }
        if (line == null) { Console.WriteLine("web view app killed: the child showed no page"); return; }
        // "pids 12,34" cut at index 5 leaves "12,34", which gives the ids 12 and 34.
        var pids = line[5..].Split(',').Select(int.Parse).ToList();
        // Kill without arguments ends only the child and not its descendants, which the test
        // depends on: killing the whole tree would leave nothing to observe.
        child.Kill(); // SIGKILL: no handler of ours runs
        child.WaitForExit();
        var until = DateTime.UtcNow.AddSeconds(5);
        List<int> alive;
        // Checks at least once, then every 100 ms until all are gone or 5 seconds have passed.
        do
        {
            Thread.Sleep(100);
            alive = pids.Where(IsAlive).ToList();
        } while (alive.Count > 0 && DateTime.UtcNow < until);
        // Five minus the time left is the time elapsed: with 4.7 s left it prints 0.3 s.
        Console.WriteLine($"web view app killed with SIGKILL: {pids.Count} Chromium processes before, {alive.Count} left after {5 - (until - DateTime.UtcNow).TotalSeconds:F1} s");
    }

    static bool IsAlive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            char state = stat[stat.LastIndexOf(')') + 2];
            // A zombie (Z) or dead (X) process still has a stat entry but no longer runs, so it
            // counts as gone, as does one whose entry cannot be read.
            return state != 'Z' && state != 'X';
        }
        catch (Exception) { return false; }
    }
}
