/*
 * Drives an InputField through the headless backend the way a user would, by clicks, typed text
 * and key presses, and checks its text, caret, selection, events and scrolling. Most tests start
 * from Focused, which builds the field with Make and clicks it, because typed input goes to the
 * focused field. Type and Key hand input to the backend and then play the world, so the field has
 * handled it by the time they return.
 */
using System.Numerics;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class InputFieldTests
{
    static InputField Make(UiWorld w)
    {
        var f = UiBuild.InputField(w.Root, "Search", "Search…");
        f.transform.TopBand(200, 120, 100, 100);
        w.Play();
        return f;
    }

    static InputField Focused(UiWorld w)
    {
        var f = Make(w);
        w.Click(f.gameObject);
        return f;
    }

    static void Type(UiWorld w, string s)
    {
        w.Backend.TypeText(s);
        w.Play();
    }

    /// <summary>
    /// Inside this class the simple name Key in an expression means this method, so callers write
    /// Engine.Key.Home to reach the enum.
    /// </summary>
    static void Key(UiWorld w, Key k, bool ctrl = false, bool shift = false)
    {
        w.Backend.PressKey(k, ctrl, shift);
        w.Play();
    }

    [Fact]
    public void A_click_focuses_the_field_and_a_click_elsewhere_ends_editing()
    {
        using var w = new UiWorld();
        var f = Make(w);
        Assert.Contains("Search…", w.Texts);
        // End of editing is reported even when nothing was typed: the list must hold one empty
        // string.
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        w.Click(f.gameObject);
        Assert.True(f.isFocused);
        Assert.Same(f, EventSystem.current!.focused);
        w.Click(new Vector2(270, 900));
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "" }, ended);
    }

    [Fact]
    public void Typing_takes_any_unicode_and_backspace_removes_whole_text_elements()
    {
        using var w = new UiWorld();
        var f = Focused(w);
        var values = new List<string>();
        f.onValueChanged.AddListener(values.Add);
        Type(w, "héllo ");
        Type(w, "👍🏽");
        Type(w, "שלום");
        Type(w, "👨‍👩‍👧");
        Assert.Equal("héllo 👍🏽שלום👨‍👩‍👧", f.text);
        // One change event per piece of typed input, not per character: "héllo " has six
        // characters but adds one value.
        Assert.Equal(4, values.Count);
        Assert.DoesNotContain("Search…", w.Texts);
        Assert.Contains("héllo 👍🏽שלום👨‍👩‍👧", w.Texts);

        Key(w, Engine.Key.Backspace); // the family is one element
        Assert.Equal("héllo 👍🏽שלום", f.text);
        // The four Hebrew letters are one text element each, so they take four presses, while the
        // family before them, several code points joined together, took one.
        for (int i = 0; i < 4; i++) Key(w, Engine.Key.Backspace);
        Assert.Equal("héllo 👍🏽", f.text);
        Key(w, Engine.Key.Backspace); // emoji with skin tone: one element
        Assert.Equal("héllo ", f.text);
    }

    [Fact]
    public void Arrows_home_end_delete_and_backspace_edit_at_the_caret()
    {
        using var w = new UiWorld();
        var f = Focused(w);
        Type(w, "abcdef");
        Key(w, Engine.Key.Home);
        Key(w, Engine.Key.Right);
        Key(w, Engine.Key.Right);
        // Home puts the caret at 0 and two steps right at 2, so Delete takes the "c" after it.
        // Later End and Left put it before the "f", where Backspace takes the "e" before it.
        Assert.Equal(2, f.caretPosition);
        Key(w, Engine.Key.Delete);
        Assert.Equal("abdef", f.text);
        Key(w, Engine.Key.End);
        Key(w, Engine.Key.Left);
        Key(w, Engine.Key.Backspace);
        Assert.Equal("abdf", f.text);
        Type(w, "X");
        Assert.Equal("abdXf", f.text);

        // The caret stands after the "X" in "abdXf"; two shifted steps left extend the selection
        // back over "dX", which the next typed letter replaces.
        Key(w, Engine.Key.Left, shift: true);
        Key(w, Engine.Key.Left, shift: true);
        Assert.Equal("dX", f.selectedText);
        Type(w, "Z");
        Assert.Equal("abZf", f.text);
    }

    [Fact]
    public void Select_all_then_typing_replaces_and_the_clipboard_copies_cuts_and_pastes()
    {
        using var w = new UiWorld();
        var f = Focused(w);
        Type(w, "hello");
        Key(w, Engine.Key.A, ctrl: true);
        Assert.Equal("hello", f.selectedText);
        Key(w, Engine.Key.C, ctrl: true);
        Assert.Equal("hello", w.Backend.Clipboard.GetText());
        // Copying keeps the selection, so this letter replaces all of "hello" and leaves the caret
        // behind it, where the paste goes in.
        Type(w, "x");
        Assert.Equal("x", f.text);
        Key(w, Engine.Key.V, ctrl: true);
        Assert.Equal("xhello", f.text);

        // The field holds a single line: a pasted line break arrives as a space.
        w.Backend.Clipboard.SetText("two\nlines");
        Key(w, Engine.Key.V, ctrl: true);
        Assert.Equal("xhellotwo lines", f.text);

        Key(w, Engine.Key.A, ctrl: true);
        Key(w, Engine.Key.X, ctrl: true);
        Assert.Equal("", f.text);
        Assert.Equal("xhellotwo lines", w.Backend.Clipboard.GetText());
    }

    [Fact]
    public void Enter_submits_and_ends_editing()
    {
        using var w = new UiWorld();
        var f = Focused(w);
        var submitted = new List<string>();
        var ended = new List<string>();
        f.onSubmit.AddListener(submitted.Add);
        f.onEndEdit.AddListener(ended.Add);
        Type(w, "tz1abc");
        Key(w, Engine.Key.Enter);
        Assert.Equal(new[] { "tz1abc" }, submitted);
        Assert.Equal(new[] { "tz1abc" }, ended);
        Assert.False(f.isFocused);
        Assert.Null(EventSystem.current!.focused);
    }

    [Fact]
    public void The_character_limit_counts_text_elements()
    {
        using var w = new UiWorld();
        var f = Focused(w);
        f.characterLimit = 5;
        Type(w, "abcdefgh");
        Assert.Equal("abcde", f.text);
        Key(w, Engine.Key.Backspace);
        // After the backspace there is room for one more element. The thumb with its skin tone
        // fills it, though it is four UTF-16 units long, and the second emoji is dropped; input
        // over the limit is cut, not refused whole.
        Type(w, "👍🏽🎉");
        Assert.Equal("abcd👍🏽", f.text);
        // Setting the text from code is cut to the limit as well.
        f.text = "0123456789";
        Assert.Equal("01234", f.text);
    }

    [Fact]
    public void A_click_places_the_caret_and_the_text_scrolls_to_keep_it_in_view()
    {
        using var w = new UiWorld();
        var f = Focused(w);
        Type(w, "abcdef");
        // Headless metrics: 0.55 em per element; font 40 units = 20 px, so 11 px per letter.
        var rect = f.textComponent!.rectTransform.screenRect;
        // 2.2 letters in is 24.2 px, nearer to the gap after the second letter (22 px) than to the
        // next one (33 px), so the caret lands at 2.
        w.Click(new Vector2(rect.x + 2.2f * 11f, rect.center.Y));
        Assert.Equal(2, f.caretPosition);
        Assert.True(f.isFocused);

        // The caret is drawn while focused: a thin rectangle of the caret colour.
        bool caretSeen = false;
        // The caret need not be in the very next frame, so up to 70 frames are stepped until one
        // shows it at 2 × 11 = 22 px from the text's left edge.
        for (int i = 0; i < 70 && !caretSeen; i++)
        {
            w.Player.Step();
            caretSeen = w.Drawn.Items.Any(d => d.kind == DrawKind.Rect && d.color == f.caretColor && MathF.Abs(d.rect.x - (rect.x + 22)) < 1.01f);
        }
        Assert.True(caretSeen);

        Assert.Equal(0f, f.scrollOffset);
        // 200 letters at 22 units each make 4400 units, far wider than the field, so the text must
        // scroll.
        Type(w, new string('w', 200));
        Assert.True(f.scrollOffset > 0);
        float area = f.textComponent.rectTransform.parent!.rect.width;
        // Here all is in canvas units: the width of the text before the caret, less the scroll,
        // must fall within the text's parent, which is the visible area.
        float caretX = TextMetrics.Width(f.text.Substring(0, f.caretPosition), 40) - f.scrollOffset;
        Assert.InRange(caretX, 0, area);
        Key(w, Engine.Key.Home);
        Assert.Equal(0f, f.scrollOffset);
    }
}
