using HenLens.Testing;
using System.Diagnostics;
using System.Numerics;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Tests.Ui;
using HenLens.Engine.Ui;
using Xunit.Abstractions;

namespace HenLens.Engine.Tests.Loop;

/// <summary>Between changes the loop rests until the next input, posted work or timer, keeping the clock and the ticks.</summary>
[Collection(Serial.Display)]
public sealed class RestTests(ITestOutputHelper output)
{
    sealed class Ticker : Component
    {
        public int Ticks;
        protected override void FixedUpdate() => Ticks++;
    }

    static UiWorld RestingWorld()
    {
        var w = new UiWorld();
        w.Backend.RestInVirtualTime = true;
        for (int i = 0; i < 3; i++) w.Player.Step(restWhenIdle: true);
        return w;
    }

    [Fact]
    public void A_timer_due_in_half_a_second_ends_the_rest_on_time()
    {
        using var w = RestingWorld();
        double start = Time.timeAsDouble;
        double firedAt = double.NaN;
        Wait.Seconds(0.5).ContinueWith(_ => firedAt = Time.timeAsDouble, TaskContinuationOptions.ExecuteSynchronously);

        int passes = 0;
        while (double.IsNaN(firedAt) && passes++ < 100) w.Player.Step(restWhenIdle: true);

        Assert.InRange(firedAt - start, 0.5, 0.5 + 1.0 / 60 + 1e-6);
        Assert.InRange(passes, 1, 3); // one rest to the timer, not thirty frames
        Assert.Contains(w.Backend.Rests, until => Math.Abs(until - (start + 0.5)) < 1e-6);
    }

    [Fact]
    public void The_clock_keeps_the_rest_but_animations_step_one_frame_after_it()
    {
        using var w = RestingWorld();
        double start = Time.timeAsDouble;
        bool fired = false;
        Wait.Seconds(3).ContinueWith(_ => fired = true, TaskContinuationOptions.ExecuteSynchronously);

        while (!fired) w.Player.Step(restWhenIdle: true);

        Assert.InRange(Time.timeAsDouble - start, 3, 3 + 1.0 / 60 + 1e-6); // the whole rest, not a third of a second
        Assert.InRange(Time.deltaTime, 0f, 1f / 60 + 1e-6f);               // a frame's step, not the rest's length
    }

    [Fact]
    public void With_nothing_due_the_rest_has_no_end_but_the_next_input()
    {
        using var w = RestingWorld();
        w.Player.Step(restWhenIdle: true);
        Assert.True(double.IsPositiveInfinity(w.Backend.Rests[^1]));

        var clicks = w.Root.AddComponent<PointerRecorder>();
        w.Root.AddComponent<Image>().color = Color.clear;
        w.Player.Step(restWhenIdle: true);
        w.Backend.Click(new Vector2(100, 100));
        for (int i = 0; i < 6; i++) w.Player.Step(restWhenIdle: true);

        Assert.Equal(1, clicks.Clicks); // press and release both arrive, none lost to the rest
    }

    [Fact]
    public void Fixed_ticks_keep_their_count_whether_the_loop_rests_or_runs()
    {
        using var w = RestingWorld();
        long ticks0 = Time.fixedTickCount;
        double t0 = Time.timeAsDouble;
        bool done = false;
        Wait.Seconds(2).ContinueWith(_ => done = true, TaskContinuationOptions.ExecuteSynchronously);
        while (!done) w.Player.Step(restWhenIdle: true);
        // nobody on ticks: they are counted at the end of the rest
        Assert.Equal((long)Math.Round((Time.timeAsDouble - t0) / Time.fixedDeltaTime), Time.fixedTickCount - ticks0, tolerance: 1);

        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        w.Player.Step(restWhenIdle: true);
        int startTicks = ticker.Ticks;
        double t1 = Time.timeAsDouble;
        int passes = 0;
        while (Time.timeAsDouble - t1 < 1.0 - 1e-9) { w.Player.Step(restWhenIdle: true); passes++; }

        // someone on ticks: the loop wakes for each, 50 a second
        Assert.Equal(50, ticker.Ticks - startTicks, tolerance: 1);
        Assert.InRange(passes, 48, 52);
    }

    [Fact]
    public void Work_posted_from_another_thread_ends_the_rest()
    {
        using var w = RestingWorld();
        bool ran = false;
        var context = SynchronizationContext.Current!;
        var poster = new Thread(() => context.Post(_ => ran = true, null));
        poster.Start();
        poster.Join();

        w.Player.Step(restWhenIdle: true);
        w.Player.Step(restWhenIdle: true);

        Assert.True(ran);
    }

    [FactNeedingDisplay]
    public void In_a_window_a_timer_wakes_the_resting_loop_on_time_without_drawing()
    {
        Log.WriteToStderr = false;
        using var player = new Player(new RaylibBackend(270, 480, "rest test"));
        UiBuild.Panel(UiBuild.Object(null, "Root"), "Panel", Color.gray);
        player.Run(5); // drawn; with nothing due, a rest now would last until the next input

        var clock = Stopwatch.StartNew();
        double due = Time.timeAsDouble + 0.5, lateBy = double.NaN;
        double firedAfter = double.NaN;
        // the test's own loop ends on the timer: it asks for the frame that lets it see so
        Wait.Seconds(0.5).ContinueWith(_ =>
        {
            firedAfter = clock.Elapsed.TotalSeconds;
            lateBy = Time.timeAsDouble - due;
            Player.RequestNextFrame();
        }, TaskContinuationOptions.ExecuteSynchronously);
        long drawn = player.DrawnFrames, damaged = player.DamageRedraws;
        int passes = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        while (double.IsNaN(firedAfter) && clock.Elapsed.TotalSeconds < 5) { player.Step(restWhenIdle: true); passes++; }
        // The window server may expose or focus the new window meanwhile: that redraw (and its pass) is the window's, not the timer's.
        long exposed = player.DamageRedraws - damaged;
        var spent = Process.GetCurrentProcess().TotalProcessorTime - cpu;

        output.WriteLine($"timer fired after {firedAfter:F3} s, {lateBy * 1000:F1} ms after it was due, {passes} passes, {player.DrawnFrames - drawn} drawn, {spent.TotalMilliseconds:F0} ms CPU");
        // set a moment after its frame began, from which game time counts
        Assert.InRange(firedAfter, 0.45, 0.53);
        Assert.InRange(lateBy, 0, 0.02);
        Assert.InRange(passes, 1, 3 + exposed);
        Assert.Equal(0, player.DrawnFrames - drawn - exposed);
    }

    [FactNeedingDisplay]
    public void In_a_window_quick_taps_on_a_resting_loop_are_all_clicks()
    {
        Log.WriteToStderr = false;
        using var player = new Player(new RaylibBackend(270, 480, "tap test"));
        var root = UiBuild.Object(null, "Root");
        root.AddComponent<Image>().color = Color.gray;
        var clicks = root.AddComponent<PointerRecorder>();
        player.Run(5);
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        var main = SynchronizationContext.Current!;
        const int taps = 5;
        var tapper = new Thread(() =>
        {
            using var x = new Backends.XTestPointer();
            x.MoveTo((int)origin.X + 135, (int)origin.Y + 240);
            Thread.Sleep(50);
            for (int i = 0; i < taps; i++)
            {
                x.Button(press: true);
                Thread.Sleep(10); // a quick tap: far shorter than a frame
                x.Button(press: false);
                Thread.Sleep(40);
            }
            Thread.Sleep(50);
            main.Post(_ => { }, null); // wakes the loop, so the test sees the last click without waiting for its timer
        });
        var clock = Stopwatch.StartNew();
        long rests = player.RestingPasses;
        Wait.Seconds(5).ContinueWith(_ => Player.RequestNextFrame(), TaskContinuationOptions.ExecuteSynchronously); // a lost tap must not leave the test resting
        tapper.Start();
        while (clicks.Clicks < taps && clock.Elapsed.TotalSeconds < 5) player.Step(restWhenIdle: true);
        tapper.Join();

        output.WriteLine($"{clicks.Clicks} clicks in {clock.Elapsed.TotalSeconds:F2} s, {player.RestingPasses - rests} rests");
        Assert.Equal(taps, clicks.Clicks);
        Assert.True(player.RestingPasses - rests >= taps, "the loop rested between the taps");
    }

    [Fact]
    public void A_timed_run_ends_on_time_in_virtual_time_and_never_rests_past_its_end()
    {
        using var w = RestingWorld();
        double start = w.Backend.Now;
        w.Player.RunFor(2);
        // headless: every frame at the frame rate, no rest; the clock stops at the end, not a frame later
        Assert.InRange(w.Backend.Now - start, 2, 2 + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void A_real_time_headless_run_keeps_the_wall_clock_at_the_frame_rate()
    {
        using var w = new UiWorld();
        w.Backend.RealTime = true;
        var wall = Stopwatch.StartNew();
        int frames = w.Player.RunFor(0.5);
        Assert.True(wall.Elapsed.TotalSeconds >= 0.5, $"ended after {wall.Elapsed.TotalSeconds:F3} s");
        Assert.InRange(frames, 1, 32); // never faster than 60 a second
        Assert.InRange(Time.timeAsDouble, 0.45, wall.Elapsed.TotalSeconds + 0.01);
    }
}

/// <summary>A test that opens a real window: skipped, with the reason, where there is no display.</summary>
internal sealed class FactNeedingDisplayAttribute : FactAttribute
{
    // Probed once, at discovery: a test that changes DISPLAY for a moment must not skip a window test.
    static readonly string? NoDisplay = DisplayProbe.HasDisplay() ? null : $"No display ({DisplayProbe.LastReason}); run under scripts/with-xvfb.sh";

    public FactNeedingDisplayAttribute()
    {
        if (NoDisplay != null) Skip = NoDisplay;
    }

}
