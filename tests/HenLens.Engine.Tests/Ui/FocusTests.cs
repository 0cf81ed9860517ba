/*
 * Checks keyboard focus: the order in which Tab visits controls, when the focus ring is drawn, and
 * which keys the focused control consumes. Press queues a key and plays frames, after which
 * Focused reads the selection from the current EventSystem and Rings counts the outlines drawn.
 * KeyProbe stands for ordinary game code polling Input, so whatever it records is a key that the
 * focus system let through.
 */
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class FocusTests
{
    sealed class KeyProbe : Component
    {
        public readonly List<Key> Seen = new();
        protected override void Update()
        {
            // GetKeyDown is true only in the frame of the press, so polling in Update records one
            // entry for each press that reaches the component.
            foreach (var k in new[] { Key.Up, Key.Down, Key.Enter, Key.KeypadEnter, Key.Escape, Key.Tab, Key.Space })
                if (Input.GetKeyDown(k)) Seen.Add(k);
        }
    }

    static void Press(UiWorld w, Key key, bool shift = false)
    {
        w.Backend.PressKey(key, shift: shift);
        w.Play();
    }

    /// <summary>
    /// Null when nothing is selected, which lets tests compare the name without a separate check.
    /// </summary>
    static string? Focused(UiWorld w) => EventSystem.current!.selectedObject?.name;

    /// <summary>
    /// Recognises the ring in the drawn items by its kind and colour, so other controls in these
    /// tests must not draw outlines in that colour.
    /// </summary>
    static int Rings(UiWorld w) =>
        w.Drawn.Items.Count(i => i.kind == DrawKind.Outline && i.color == EventSystem.current!.focusRing.color);

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_whatever_their_creation_order_and_Shift_Tab_walks_back()
    {
        using var w = new UiWorld();
        // Made out of order: bottom right first.
        UiBuild.Button(w.Root, "D", "D").transform.TopLeft(600, 600, 300, 100);
        UiBuild.Button(w.Root, "B", "B").transform.TopLeft(600, 100, 300, 100);
        UiBuild.InputField(w.Root, "C", "type").transform.TopLeft(100, 600, 300, 110);
        // A's top is 20 lower than B's, yet A comes first: controls at nearly the same height
        // count as one row and are read from left to right.
        UiBuild.Button(w.Root, "A", "A").transform.TopLeft(100, 120, 300, 100);
        var hidden = UiBuild.Button(w.Root, "Hidden", "H");
        hidden.transform.TopLeft(100, 900, 300, 100);
        hidden.gameObject.SetActive(false);
        var off = UiBuild.Button(w.Root, "Off", "O");
        off.transform.TopLeft(100, 1100, 300, 100);
        off.interactable = false;
        w.Play();
        Assert.Equal(0, Rings(w));

        var order = new List<string?>();
        // Five presses for four reachable controls show the wrap from D back to A, and that the
        // inactive and the non-interactable button are passed over.
        for (int i = 0; i < 5; i++) { Press(w, Key.Tab); order.Add(Focused(w)); }
        Assert.Equal(new[] { "A", "B", "C", "D", "A" }, order);
        Assert.Equal(1, Rings(w));

        Press(w, Key.Tab, shift: true);
        Assert.Equal("D", Focused(w));
        Press(w, Key.Tab, shift: true);
        Assert.Equal("C", Focused(w));
        Assert.IsType<InputField>(EventSystem.current!.focused);
        // The field took the focus from the keyboard alone, without a click, and must accept typed
        // text straight away.
        w.Backend.TypeText("hi");
        w.Play();
        Assert.Equal("hi", w.Root.Find("C")!.GetComponent<InputField>()!.text);
    }

    [Fact]
    public void A_control_pressed_from_the_keyboard_that_hides_itself_hands_the_focus_to_the_one_now_in_its_place()
    {
        using var w = new UiWorld();
        UiBuild.Button(w.Root, "A", "A").transform.TopLeft(100, 100, 300, 100);
        // Declared before the button is built because the click handler has to capture the object
        // that it hides.
        GameObject? download = null;
        download = UiBuild.Button(w.Root, "Download", "Download", () => download!.SetActive(false)).gameObject;
        download.transform.TopLeft(100, 300, 300, 100);
        UiBuild.Button(w.Root, "Export", "Export").transform.TopLeft(100, 500, 300, 100);
        // Here the handler hides the button's parent, so the button disappears together with its
        // container, unlike Download, whose parent stays active.
        var page = UiBuild.Object(w.Root, "Page");
        UiBuild.Button(page, "Gone", "Gone", () => page.SetActive(false)).transform.TopLeft(100, 700, 300, 100);
        w.Play();

        Press(w, Key.Tab);
        Press(w, Key.Tab);
        Assert.Equal("Download", Focused(w));
        Press(w, Key.Enter);
        w.Play();
        // Focus moves to the next control in reading order, and the ring goes with it because the
        // press came from the keyboard.
        Assert.Equal("Export", Focused(w));
        Assert.Equal(1, Rings(w));

        // A control that went with the whole of its part of the screen leaves no focus behind.
        Press(w, Key.Tab);
        Assert.Equal("Gone", Focused(w));
        Press(w, Key.Enter);
        w.Play();
        Assert.Null(Focused(w));
        Assert.Equal(0, Rings(w));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.KeypadEnter)]
    public void Enter_or_Space_presses_the_focused_control_and_no_one_else_reads_the_key(Key key)
    {
        using var w = new UiWorld();
        int clicks = 0;
        UiBuild.Button(w.Root, "Go", "Go", () => clicks++).transform.TopLeft(100, 100, 300, 100);
        var custom = UiBuild.Panel(w.Root, "Custom", Color.white);
        custom.transform.TopLeft(500, 100, 300, 100);
        // The panel is no button; with this component on it, Tab can reach it and the key arrives
        // as a click.
        var recorder = custom.gameObject.AddComponent<PointerRecorder>();
        var probe = w.Root.AddComponent<KeyProbe>();
        w.Play();

        // With nothing focused the key belongs to no control, so the probe sees it; this is the
        // single entry expected at the end.
        Press(w, key);
        Assert.Equal(0, clicks); // nothing focused yet

        Press(w, Key.Tab);
        Press(w, key);
        Assert.Equal(1, clicks);
        Press(w, Key.Tab);
        Assert.Equal("Custom", Focused(w));
        Press(w, key);
        Assert.Equal(1, recorder.Clicks);
        Assert.Equal(new[] { key }, probe.Seen.Where(k => k == key)); // only the first press, with nothing focused
        Assert.DoesNotContain(Key.Tab, probe.Seen);
    }

    [Fact]
    public void A_press_with_the_pointer_focuses_without_the_ring_and_a_covered_control_is_skipped()
    {
        using var w = new UiWorld();
        UiBuild.Button(w.Root, "Under", "Under").transform.TopLeft(100, 100, 300, 100);
        var dialog = UiBuild.Panel(w.Root, "Dialog", Color.white);
        // The dialog spans the top 600 units and is created after Under, so it covers that button
        // completely, while Below at 800 stays clear.
        dialog.transform.TopLeft(0, 0, 1080, 600);
        UiBuild.Button(dialog.gameObject, "Inside", "Inside").transform.TopLeft(500, 300, 300, 100);
        var below = UiBuild.Button(w.Root, "Below", "Below");
        below.transform.TopLeft(100, 800, 300, 100);
        w.Play();

        Press(w, Key.Tab);
        Assert.Equal("Inside", Focused(w));
        Press(w, Key.Tab);
        Assert.Equal("Below", Focused(w));
        Assert.Equal(1, Rings(w));
        // Inside had been focused by Tab with a ring; now the pointer selects it, and the ring
        // must go although the focus is set.
        w.Click(w.Root.Find("Dialog/Inside")!);
        Assert.Equal("Inside", Focused(w));
        Assert.Equal(0, Rings(w));
    }

    [Fact]
    public void An_open_dropdown_takes_arrows_type_ahead_Enter_and_Esc_before_anything_under_it()
    {
        using var w = new UiWorld();
        var dd = UiBuild.Dropdown(w.Root, "Sort", new[] { "Newest", "Oldest", "Price", "Pieces", "Title" });
        dd.transform.TopBand(200, 100, 100, 100);
        var probe = w.Root.AddComponent<KeyProbe>();
        w.Play();

        Press(w, Key.Tab);
        Assert.Equal("Sort", Focused(w));
        Press(w, Key.Enter);
        Assert.True(dd.IsExpanded);
        // The highlight starts at the current value, 0, so two steps down reach 2. Moving it does
        // not touch the value; Enter commits it.
        Press(w, Key.Down);
        Press(w, Key.Down);
        Assert.Equal(2, dd.highlightedIndex);
        Press(w, Key.Up);
        Assert.Equal(1, dd.highlightedIndex);
        Press(w, Key.Enter);
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
        Assert.Equal("Sort", Focused(w));

        Press(w, Key.Space);
        Assert.True(dd.IsExpanded);
        w.Backend.TypeText("p");
        w.Play();
        Assert.Equal(2, dd.highlightedIndex);
        // Repeating a letter goes on to the next option that starts with it: from Price at 2 to
        // Pieces at 3.
        w.Backend.TypeText("p");
        w.Play();
        Assert.Equal(3, dd.highlightedIndex);
        w.Backend.TypeText("t");
        w.Play();
        // Typing "t" has moved the highlight away from the chosen option, so Esc must drop it and
        // keep the value of 1.
        Press(w, Key.Escape);
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
        // The open list and the focused control have used up the arrows, Enter, Space, Esc and
        // Tab, so the probe beside them sees none.
        Assert.Empty(probe.Seen);
    }
}
