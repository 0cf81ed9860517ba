using System.Reflection;
using HenLens.Engine;

namespace HenLens.Testing;

/// <summary>
/// Tells on stderr what a test that has run for long is waiting on, before scripts/test.sh's bound ends the run as a
/// hang: the test last begun, whether the frame loop still runs, and how much main-thread work waits for a frame to drain it.
/// Every reset (on entry to a harness and after each test) starts the watch again.
/// </summary>
internal static class HangReport
{
    /// <summary>Under the run's 2-minute bound, so the report is out before the test process is stopped.</summary>
    public static readonly TimeSpan ReportAfter = TimeSpan.FromSeconds(100);

    static readonly object Gate = new();
    static readonly Timer Watch = new(_ => Report(), null, Timeout.Infinite, Timeout.Infinite);
    static string _test = "none yet";
    static DateTime _since = DateTime.UtcNow;
    static PlayerContext? _world;

    /// <summary>A reset: whatever runs next is watched from now.</summary>
    public static void Restart()
    {
        lock (Gate)
        {
            _since = DateTime.UtcNow;
            _world = PlayerContext.Current;
            Watch.Change(ReportAfter, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The test method about to run, for the report.</summary>
    public static void Running(MethodInfo method)
    {
        lock (Gate) _test = method.DeclaringType?.FullName + "." + method.Name;
    }

    static void Report()
    {
        string test;
        DateTime since;
        PlayerContext? world;
        lock (Gate) (test, since, world) = (_test, _since, _world);
        // The counters of the world reset last, which is the test's.
        if (world != null) PlayerContext.Bind(world);
        // Racy reads of the loop's counters, a second apart: good enough to tell a stopped loop from a running one.
        int before = Time.frameCount;
        Thread.Sleep(1000);
        int frames = Time.frameCount - before;
        int posts = Player.Current?.Context.PendingCount ?? 0;
        string state = frames > 0 ? $"frames still run ({frames} in the last second): a wait whose condition never comes"
            : posts > 0 ? $"no frame runs, and {posts} main-thread posts wait for one: nothing steps the frame loop that would run them"
            : "no frame runs: a frame is blocked, or the test waits on something outside the frame loop";
        Console.Error.WriteLine($"HANG? nothing has ended for {(DateTime.UtcNow - since).TotalSeconds:0} s (last test begun: {test}); {state}");
    }
}
