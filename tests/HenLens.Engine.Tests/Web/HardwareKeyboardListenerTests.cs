/*
 * Checks how engine key events and typed text become the key events a web page expects.
 * HardwareKeyboardListener sends to an IKeySink, here a Sink that writes each call down as a
 * string, so the order of calls is compared too. OnKeyDown and OnText feed the listener, and Poll
 * compares the keys it has down with the static Input.State.keysHeld to find releases. Tests
 * therefore change keysHeld by hand before polling.
 */
using HenLens.Engine.Tests.Ui;
using HenLens.Engine.Web;

namespace HenLens.Engine.Tests.Web;

public sealed class HardwareKeyboardListenerTests
{
    /// <summary>
    /// Writes a key down as key/code/keyCode and modifiers, then "repeat" and "text" where they
    /// apply. The text itself is not shown, only that there is some.
    /// </summary>
    sealed class Sink : IKeySink
    {
        public readonly List<string> Sent = new();
        public void KeyDown(WebKey key, int modifiers, bool autoRepeat) => Sent.Add($"down {key.key}/{key.code}/{key.keyCode} m{modifiers}{(autoRepeat ? " repeat" : "")}{(key.text.Length > 0 ? " text" : "")}");
        public void KeyUp(WebKey key, int modifiers) => Sent.Add($"up {key.key}");
        public void InsertText(string text) => Sent.Add($"insert {text}");
    }

    [Theory]
    [InlineData(Key.Left, false, "ArrowLeft", "ArrowLeft", 37, "")]
    [InlineData(Key.Enter, false, "Enter", "Enter", 13, "\r")]
    [InlineData(Key.KeypadEnter, false, "Enter", "NumpadEnter", 13, "\r")]
    [InlineData(Key.Space, false, " ", "Space", 32, " ")]
    [InlineData(Key.A, false, "a", "KeyA", 65, "a")]
    [InlineData(Key.Z, true, "Z", "KeyZ", 90, "Z")]
    [InlineData(Key.F5, false, "F5", "F5", 116, "")]
    [InlineData(Key.RightShift, false, "Shift", "ShiftRight", 16, "")]
    public void Engine_keys_have_the_names_pages_know(Key key, bool shift, string name, string code, int keyCode, string text)
    {
        Assert.Equal(new WebKey(name, code, keyCode, text), WebKey.From(key, shift));
    }

    [Theory]
    [InlineData('w', "w", "KeyW", 87)]
    [InlineData('W', "W", "KeyW", 87)]
    [InlineData('7', "7", "Digit7", 55)]
    [InlineData('!', "!", "", 0)]
    public void Typed_characters_of_a_us_keyboard_are_keys(char c, string name, string code, int keyCode)
    {
        // "!" has no code or key code here, yet it still carries its text and so counts as a key.
        Assert.Equal(new WebKey(name, code, keyCode, c.ToString()), WebKey.ForCharacter(c));
    }

    [Fact]
    public void Text_is_typed_as_keys_where_a_key_types_it_and_inserted_where_none_does()
    {
        using var ui = new UiWorld();
        var sink = new Sink();
        var listener = new HardwareKeyboardListener { sink = sink };
        // "H" goes down with modifier 8 for shift and comes up before "i" starts. The two
        // characters that no key types are next to each other and go out as one insert.
        listener.OnText("Hi ꜩé!");
        Assert.Equal(new[]
        {
            "down H/KeyH/72 m8 text", "up H", "down i/KeyI/73 m0 text", "up i", "down  /Space/32 m0 text", "up  ",
            "insert ꜩé", "down !//0 m0 text", "up !",
        }, sink.Sent);
    }

    [Fact]
    public void A_key_goes_up_once_released_repeats_while_held_and_letters_come_as_text_unless_ctrl_is_held()
    {
        using var ui = new UiWorld();
        var sink = new Sink();
        var listener = new HardwareKeyboardListener { sink = sink };
        Input.State.keysHeld.Add(Key.Right);
        listener.OnKeyDown(Key.Right, false, false);
        // A second down without a release between them is sent as a repeat.
        listener.OnKeyDown(Key.Right, false, false);
        // The key is still in keysHeld, so this poll must send nothing.
        listener.Poll();
        Assert.Equal(new[] { "down ArrowRight/ArrowRight/39 m0", "down ArrowRight/ArrowRight/39 m0 repeat" }, sink.Sent);

        Input.State.keysHeld.Remove(Key.Right);
        listener.Poll();
        Assert.Equal("up ArrowRight", sink.Sent[^1]);

        sink.Sent.Clear();
        listener.OnKeyDown(Key.A, false, false); // the text "a" follows and types it
        // With ctrl held the letter is sent at once, with modifier 2 and no text.
        listener.OnKeyDown(Key.C, true, false);
        Assert.Equal(new[] { "down c/KeyC/67 m2" }, sink.Sent);
    }

    [Fact]
    public void The_space_bar_is_one_key_down_not_also_a_typed_space_and_focus_loss_lets_every_key_up()
    {
        using var ui = new UiWorld();
        var sink = new Sink();
        var listener = new HardwareKeyboardListener { sink = sink };
        Input.State.keysHeld.Add(Key.Space);
        listener.OnKeyDown(Key.Space, false, false);
        // The key down already carried the space as text, so this one has to be swallowed or the
        // page would get two.
        listener.OnText(" ");
        listener.Poll();
        Assert.Equal(new[] { "down  /Space/32 m0 text" }, sink.Sent);
        // Space is still in keysHeld, so the release comes from this call and not from polling.
        listener.ReleaseAll();
        Assert.Equal("up  ", sink.Sent[^1]);
        // keysHeld is static, and a key left in it would look held to later tests.
        Input.State.keysHeld.Clear();
    }
}
