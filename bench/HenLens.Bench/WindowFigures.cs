using System.Diagnostics;
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Ui;

namespace HenLens.Bench;

/// <summary>
/// Figures of the frame loop in a real window (needs a display; scripts/bench-frame.sh runs it under Xvfb):
/// process CPU at rest over a page of idle cards, and frames drawn per second while the wheel scrolls a list.
/// </summary>
public static class WindowFigures
{
    public static int Run(string[] args)
    {
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine($"window figures need a display: {DisplayProbe.LastReason}");
            return 2;
        }
        Log.WriteToStderr = false;
        string mode = args[0];
        // "window-collection [width] [height] [seconds] [runs]": the app's own Collection scrolled in a window.
        if (mode == "window-collection")
        {
            int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i]) : fallback;
            return CollectionScrollWindow.Run(Arg(1, 540), Arg(2, 960), Arg(3, 5), Arg(4, 3));
        }
        int cards = args.Length > 1 ? int.Parse(args[1]) : 300;
        double seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        using var backend = new RaylibBackend(540, 960, "HenLens bench");
        using var player = new Player(backend);
        if (mode == "window-text") return TextFrames(player, cards);
        var (_, scroll) = ScrollListFrame.BuildScene(player, cards);
        switch (mode)
        {
            case "window-idle": Idle(player, backend, cards, seconds); break;
            case "window-scroll": Scroll(player, backend, scroll, cards, seconds); break;
            default: Console.Error.WriteLine($"unknown mode {mode}"); return 2;
        }
        return 0;
    }

    static readonly string[] MixedTitles =
    [
        "🌸 زهرة الصحراء 🌵", "春の庭園 · 桜", "नमस्ते दुनिया (क्षत्रिय)", "שלום (עולם) 123", "ดอกไม้บาน", "서울의 밤 🌃",
        "Ünïcödé λЖ ꜩ 12.5", "👩‍👩‍👧 family 🇯🇵", "مرحبا world", "Москва · 雪", "தமிழ் ஓவியம்", "Dream #169",
    ];

    /// <summary>
    /// CPU per drawn frame of a page of cards (the list nudged by a unit each frame, so it is laid out and
    /// drawn with every line already shaped and in a texture), with Latin lines and with mixed-script titles.
    /// </summary>
    static int TextFrames(Player player, int cards)
    {
        foreach (var (name, label) in new (string, Func<int, int, string>)[]
                 {
                     ("latin lines", (c, t) => $"#{c} line {t} ꜩ 12.5"),
                     ("mixed-script titles", (c, t) => $"{MixedTitles[(c + t) % MixedTitles.Length]} {c}"),
                 })
        {
            foreach (var root in SceneManager.activeScene.rootObjects.ToList()) GameObject.DestroyImmediate(root);
            ScrollListFrame.BuildScene(player, cards, label);
            var proc = Process.GetCurrentProcess();
            var first = Stopwatch.StartNew();
            ScrollListFrame.ScrolledFrame(player); // the frame that shapes and rasterises what is visible
            double firstMs = first.Elapsed.TotalMilliseconds;
            for (int i = 0; i < 60; i++) ScrollListFrame.ScrolledFrame(player);
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            const int frames = 300;
            for (int i = 0; i < frames; i++) ScrollListFrame.ScrolledFrame(player);
            proc.Refresh();
            double ms = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            Console.WriteLine($"{cards} cards, {name}: {ms:F3} ms CPU per drawn frame, {player.LastDrawCalls} draw calls; first frame {firstMs:F1} ms");
        }
        return 0;
    }

    static void Idle(Player player, RaylibBackend backend, int cards, double seconds)
    {
        player.Run(60); // settle: textures, fonts, first frames
        var (cpu, wall, frames, drawn) = RunFor(player, backend, seconds);
        Console.WriteLine($"at rest, {cards} cards: {100 * cpu / wall:F2} % of one core over {wall:F1} s " +
                          $"({cpu * 1000:F0} ms CPU), {frames} loop passes, {Drawn(drawn)} frames drawn");
    }

    static void Scroll(Player player, RaylibBackend backend, ScrollRect scroll, int cards, double seconds)
    {
        // From the top: the wheel has the whole list to go down, so every notch moves it.
        scroll.verticalNormalizedPosition = 1f;
        player.Run(30);
        var stop = new CancellationTokenSource();
        // The pointer sits over the list; notches come faster than frames, as from a quick wheel.
        var wheel = new Thread(() =>
        {
            using var x = new XTestInput();
            var pos = RaylibWindowOrigin();
            x.MoveTo(pos.x + 270, pos.y + 480);
            while (!stop.IsCancellationRequested)
            {
                x.WheelNotch(down: true);
                Thread.Sleep(8);
            }
        }) { IsBackground = true };
        wheel.Start();
        player.Run(30);
        float startPos = scroll.verticalNormalizedPosition;
        var (cpu, wall, frames, drawn) = RunFor(player, backend, seconds);
        float endPos = scroll.verticalNormalizedPosition;
        stop.Cancel();
        wheel.Join();
        Console.WriteLine($"scrolling {cards} cards by wheel: {(drawn ?? frames) / wall:F1} frames drawn per second over {wall:F1} s " +
                          $"({frames} loop passes, {100 * cpu / wall:F1} % of one core), list moved {startPos:F3} → {endPos:F3}");
    }

    static (int x, int y) RaylibWindowOrigin()
    {
        var p = Raylib_cs.Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y);
    }

    static string Drawn(long? drawn) => drawn?.ToString() ?? "every pass:";

    /// <summary>
    /// Runs the app's own loop (which rests when idle) for real seconds, ended by a timer of its own; returns
    /// process CPU seconds, wall seconds, loop passes and frames drawn (when the player counts them).
    /// </summary>
    static (double cpu, double wall, int frames, long? drawn) RunFor(Player player, RaylibBackend backend, double seconds)
    {
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        long? drawn0 = DrawnFrames(player);
        int frames0 = Time.frameCount;
        var wall = Stopwatch.StartNew();
        Wait.Seconds(seconds).ContinueWith(_ => player.Quit(), TaskContinuationOptions.ExecuteSynchronously);
        player.Run();
        double w = wall.Elapsed.TotalSeconds;
        proc.Refresh();
        double c = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        long? drawn1 = DrawnFrames(player);
        return (c, w, Time.frameCount - frames0, drawn1 - drawn0);
    }

    // Players that draw only on change count their drawn frames; older ones drew every pass.
    static long? DrawnFrames(Player player) =>
        typeof(Player).GetProperty("DrawnFrames")?.GetValue(player) is { } v ? Convert.ToInt64(v) : null;
}
