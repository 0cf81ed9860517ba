/*
 * Hands several input events to the headless backend as one frame, advances the player by a single
 * step, and checks what the controls received. Each test builds its own UiWorld, lays out its
 * controls and plays before any input, so that hit testing has rectangles to work with. Pointer
 * results are read from a PointerRecorder's click count or a button callback, keyboard results
 * from the text of the fields. Because one step follows the events, an event put off to a later
 * frame would show up as a missing click or letter.
 */
using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

/// <summary>Input that arrives between two frames is played in the order it happened, so nothing quick is lost.</summary>
public sealed class SameFrameInputTests
{
    /// <summary>
    /// Positions in window pixels, while the layout below is in units of half a pixel. Panel A
    /// covers x 0 to 250 and B x 290 to 540, both down to y 250, so Outside lies in the gap between
    /// them and also below them.
    /// </summary>
    static readonly Vector2 OnA = new(100, 100), OnB = new(400, 100), Outside = new(270, 800);

    // Each row: the events of one frame, then the clicks A and B must have had.
    public static TheoryData<string, InputEvent[], int, int> Sequences => new()
    {
        { "a tap with no hold", [InputEvent.Move(OnA), InputEvent.Down(OnA), InputEvent.Up(OnA)], 1, 0 },
        { "a double tap", [InputEvent.Down(OnA), InputEvent.Up(OnA), InputEvent.Down(OnA), InputEvent.Up(OnA)], 2, 0 },
        { "a tap on each", [InputEvent.Down(OnA), InputEvent.Up(OnA), InputEvent.Move(OnB), InputEvent.Down(OnB), InputEvent.Up(OnB)], 1, 1 },
        { "pressed on one, released on the other", [InputEvent.Down(OnA), InputEvent.Move(OnB), InputEvent.Up(OnB)], 0, 0 },
        { "a tap, then the pointer leaves", [InputEvent.Down(OnB), InputEvent.Up(OnB), InputEvent.Move(Outside)], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Presses_and_releases_within_one_frame_are_clicks_in_order(string what, InputEvent[] frame, int clicksOnA, int clicksOnB)
    {
        using var w = new UiWorld();
        var a = UiBuild.Panel(w.Root, "A", Color.red);
        a.transform.TopLeft(0, 0, 500, 500);
        var b = UiBuild.Panel(w.Root, "B", Color.blue);
        b.transform.TopLeft(580, 0, 500, 500);
        var onA = a.gameObject.AddComponent<PointerRecorder>();
        var onB = b.gameObject.AddComponent<PointerRecorder>();
        // The pointer starts away from both panels. Rows without a Move, such as the double tap,
        // therefore reach A only if Down uses the position it carries.
        w.Backend.MovePointer(Outside);
        w.Play();

        w.Backend.InOneFrame(frame);
        // One step has to play the whole array; the counts are read straight after it.
        w.Player.Step();

        // Both counts are checked in one condition so that a failure names the row and shows what
        // A and B each got.
        Assert.True(clicksOnA == onA.Clicks && clicksOnB == onB.Clicks, $"{what}: A {onA.Clicks}, B {onB.Clicks}");
    }

    [Fact]
    public void A_tap_on_a_button_invokes_it_once()
    {
        using var w = new UiWorld();
        int clicked = 0;
        var button = UiBuild.Button(w.Root, "Go", "Go", () => clicked++);
        button.transform.TopLeft(100, 100, 400, 120);
        w.Play();

        // Backend positions are pixels, so the centre comes from screenRect and not from the units
        // passed to TopLeft.
        w.Backend.Tap(button.transform.screenRect.center);
        w.Player.Step();

        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Keys_and_text_of_one_frame_reach_the_focused_field_in_order()
    {
        using var w = new UiWorld();
        var field = UiBuild.InputField(w.Root, "Field");
        field.transform.TopLeft(20, 100, 800, 100);
        w.Play();
        // The click gives the field the focus; typed text and keys go to the focused control.
        w.Click(field.gameObject);

        // Played in order, "ab" becomes "a" and then "ac". Playing the text first and the key last
        // would leave "ab" instead.
        w.Backend.InOneFrame(InputEvent.Typed("ab"), InputEvent.KeyDown(Key.Backspace), InputEvent.Typed("c"));
        w.Player.Step();

        Assert.Equal("ac", field.text);
    }

    [Fact]
    public void A_paste_whose_control_key_is_up_again_by_the_frame_still_pastes()
    {
        using var w = new UiWorld();
        var field = UiBuild.InputField(w.Root, "Field");
        field.transform.TopLeft(20, 100, 800, 100);
        w.Play();
        w.Click(field.gameObject);
        w.Backend.Clipboard.SetText("tz1");

        // No event for the control key itself is sent. The paste has to come from the ctrl flag
        // stored with V, not from which keys are held when the frame runs.
        w.Backend.InOneFrame(InputEvent.KeyDown(Key.V, ctrl: true));
        w.Player.Step();

        Assert.Equal("tz1", field.text);
    }

    [Fact]
    public void A_tap_that_focuses_a_field_sends_the_keys_after_it_to_that_field()
    {
        using var w = new UiWorld();
        var first = UiBuild.InputField(w.Root, "First");
        first.transform.TopLeft(20, 100, 800, 100);
        var second = UiBuild.InputField(w.Root, "Second");
        second.transform.TopLeft(20, 300, 800, 100);
        w.Play();
        // The first field holds the focus before the frame, so "x" has a place to go.
        w.Click(first.gameObject);

        var at = second.transform.screenRect.center;
        // The focus has to change in the middle of the frame: "x" comes before the tap and belongs
        // to the first field, "y" comes after it and belongs to the second. Routing all text by
        // the focus at the start or end of the frame would put both letters in one field.
        w.Backend.InOneFrame(InputEvent.Typed("x"), InputEvent.Down(at), InputEvent.Up(at), InputEvent.Typed("y"));
        w.Player.Step();

        Assert.Equal("x", first.text);
        Assert.Equal("y", second.text);
    }
}
