namespace HenLens.Engine.Web;

/// <summary>Where the listener sends keys: separate downs and ups, and text no key stands for.</summary>
internal interface IKeySink
{
    void KeyDown(WebKey key, int modifiers, bool autoRepeat);
    void KeyUp(WebKey key, int modifiers);
    void InsertText(string text);
}

/// <summary>
/// Turns the engine's keys and typed text into a page's key downs and ups. A key goes up when the
/// keyboard no longer holds it; typed characters go down and up at once; text that no key types
/// (accents, other scripts, emoji) is passed as plain input.
/// </summary>
public sealed class HardwareKeyboardListener
{
    // DevTools modifier bits.
    public const int Alt = 1, Ctrl = 2, Meta = 4, Shift = 8;

    readonly Dictionary<Key, WebKey> _down = new();
    readonly List<Key> _released = new();
    internal IKeySink? sink;
    int _spaceFrame = -1;

    /// <summary>The modifiers held now, as the page reads them.</summary>
    public static int HeldModifiers()
    {
        int m = 0;
        if (Input.ctrl) m |= Ctrl;
        if (Input.shift) m |= Shift;
        if (Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt)) m |= Alt;
        return m;
    }

    /// <summary>An engine key went down (or repeats while held).</summary>
    public void OnKeyDown(Key key, bool ctrl, bool shift)
    {
        if (sink == null) return;
        // Plain letters also arrive as typed text, which types them; with Ctrl they are shortcuts.
        bool letter = key is Key.A or Key.C or Key.F or Key.Q or Key.V or Key.X or Key.Z;
        if (letter && !ctrl) return;
        if (WebKey.From(key, shift) is not { } web) return;
        int mods = HeldModifiers() | (ctrl ? Ctrl : 0) | (shift ? Shift : 0);
        if (ctrl) web = web with { text = "" };
        bool repeat = _down.ContainsKey(key);
        _down[key] = web;
        if (key == Key.Space) _spaceFrame = Time.frameCount;
        sink.KeyDown(web, mods, repeat);
    }

    /// <summary>Text typed this frame.</summary>
    public void OnText(string text)
    {
        if (sink == null) return;
        int mods = HeldModifiers() & ~Shift;
        var rest = new System.Text.StringBuilder();
        foreach (char c in text)
        {
            // The space bar was sent as a key this frame already, with its own key up to come.
            if (c == ' ' && _spaceFrame == Time.frameCount) continue;
            if (WebKey.ForCharacter(c) is { } web)
            {
                Flush(rest);
                sink.KeyDown(web, mods | (char.IsUpper(c) ? Shift : 0), false);
                sink.KeyUp(web, mods | (char.IsUpper(c) ? Shift : 0));
            }
            else rest.Append(c);
        }
        Flush(rest);
    }

    void Flush(System.Text.StringBuilder rest)
    {
        if (rest.Length == 0) return;
        sink!.InsertText(rest.ToString());
        rest.Clear();
    }

    /// <summary>Once a frame: keys that are no longer held go up.</summary>
    public void Poll()
    {
        if (_down.Count == 0) return;
        _released.Clear();
        foreach (var k in _down.Keys)
            if (!Input.GetKey(k)) _released.Add(k);
        foreach (var k in _released)
        {
            var web = _down[k];
            _down.Remove(k);
            sink?.KeyUp(web, HeldModifiers());
        }
    }

    /// <summary>Focus left: every key still down goes up, so the page never sees a key stuck.</summary>
    public void ReleaseAll()
    {
        foreach (var web in _down.Values) sink?.KeyUp(web, 0);
        _down.Clear();
    }
}
