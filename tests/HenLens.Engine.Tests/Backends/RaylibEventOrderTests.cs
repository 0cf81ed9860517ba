/*
 * Sends fake X input and window changes to a real window and checks what the backend or the
 * player's loop makes of them. The first test drives the backend alone and compares the events of
 * a single poll; the other two run a whole player and count clicks or drawn frames. Input goes out
 * on its own X connection, so each test reads the window's screen position first and aims relative
 * to it.
 */
using HenLens.Testing;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Tests.Loop;
using HenLens.Engine.Tests.Ui;
using HenLens.Engine.Ui;
using Xunit.Abstractions;

namespace HenLens.Engine.Tests.Backends;

/// <summary>
/// The real window, under real X input that all arrives before one poll: the backend hands on every press,
/// release and key in order, and says when the window lost its pixels.
/// </summary>
[Collection(Serial.Display)]
public sealed class RaylibEventOrderTests(ITestOutputHelper output)
{
    // Lets the events the X server has sent reach the window's connection, then polls once.
    static InputState PollOnce(RaylibBackend backend)
    {
        Thread.Sleep(60);
        backend.WaitForNextFrame(backend.Now, 60);
        var state = new InputState();
        backend.PollInput(state);
        return state;
    }

    /// <summary>
    /// Moves are dropped because their number is not under test; a key press carries its key, so
    /// the order can be compared as one string.
    /// </summary>
    static string Kinds(InputState s) => string.Join(" ", s.events.Where(e => e.kind != InputEventKind.PointerMove).Select(e => e.kind == InputEventKind.KeyDown ? "Key:" + e.key : e.kind.ToString()));

    [FactNeedingDisplay]
    public void A_press_and_release_within_one_poll_reach_the_backend_in_order()
    {
        Log.WriteToStderr = false;
        using var backend = new RaylibBackend(270, 480, "event order test");
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        using var x = new XTestPointer();
        x.MoveTo((int)origin.X + 100, (int)origin.Y + 200);
        x.Sync();
        // This poll takes the move and its state is thrown away, so the next one holds just the
        // clicks and the key.
        PollOnce(backend);

        x.Button(press: true);
        x.Button(press: false);
        x.Key(XTestPointer.EscapeKeysym, press: true);
        x.Key(XTestPointer.EscapeKeysym, press: false);
        x.Button(press: true);
        x.Button(press: false);
        x.Sync();
        var state = PollOnce(backend);

        output.WriteLine(Kinds(state));
        Assert.Equal("PointerDown PointerUp Key:Escape PointerDown PointerUp", Kinds(state));
        // The pointer stands at the window's origin plus (100, 200), so the events must carry
        // window coordinates, not screen ones.
        Assert.All(state.events.Where(e => e.isPointer), e => Assert.Equal(new System.Numerics.Vector2(100, 200), e.position));
    }

    [FactNeedingDisplay]
    public void Zero_hold_clicks_on_a_resting_loop_are_all_clicks()
    {
        Log.WriteToStderr = false;
        using var player = new Player(new RaylibBackend(270, 480, "tap test"));
        var root = UiBuild.Object(null, "Root");
        root.AddComponent<Image>().color = Color.gray;
        var clicks = root.AddComponent<PointerRecorder>();
        player.Run(5);
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        using var x = new XTestPointer();
        x.MoveTo((int)origin.X + 135, (int)origin.Y + 240);
        x.Sync();
        const int taps = 20;

        for (int i = 0; i < taps; i++)
        {
            // Press and release both go out before the step, so the button is already up when the
            // loop looks.
            x.Button(press: true);
            x.Button(press: false);
            x.Sync();
            Thread.Sleep(5);
            player.Step(restWhenIdle: false);
        }
        // The last taps may still be on their way; the pause and three more frames let them arrive
        // before the count.
        Thread.Sleep(30);
        player.Run(3);

        output.WriteLine($"{clicks.Clicks} of {taps} zero-hold clicks");
        Assert.Equal(taps, clicks.Clicks);
    }

    [FactNeedingDisplay]
    public void A_window_covered_and_uncovered_by_another_is_drawn_again_at_rest()
    {
        Log.WriteToStderr = false;
        using var player = new Player(new RaylibBackend(270, 480, "expose test"));
        UiBuild.Panel(UiBuild.Object(null, "Root"), "Panel", Color.gray);
        player.Run(5);
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        using var cover = new XCover((int)origin.X + 20, (int)origin.Y + 20, 200, 200);
        // The count is taken before the cover appears; -1 means the timer has not fired and keeps
        // the loop below going.
        long drawn = player.DrawnFrames, drawnByTimer = -1;
        // the test's own timer ends a rest that nothing else would, and tells what was drawn by then
        Wait.Seconds(0.5).ContinueWith(_ =>
        {
            // Read before the next frame is requested, so that the frame asked for here is not
            // counted.
            drawnByTimer = player.DrawnFrames;
            Player.RequestNextFrame();
        }, TaskContinuationOptions.ExecuteSynchronously);

        // Covering and uncovering both happen before the loop steps again.
        cover.Show();
        Thread.Sleep(50);
        cover.Hide();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (drawnByTimer < 0 && clock.Elapsed.TotalSeconds < 3) player.Step(restWhenIdle: true);

        output.WriteLine($"{drawnByTimer - drawn} frames drawn before the timer");
        // Zero would mean that uncovering drew nothing, and more than one that the loop kept
        // drawing while at rest.
        Assert.Equal(1, drawnByTimer - drawn);
    }
}
