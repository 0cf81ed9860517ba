namespace HenLens.Engine.Web;

/// <summary>A key as a web page sees it: its value, its physical code, the legacy key code, the text it types.</summary>
public readonly record struct WebKey(string key, string code, int keyCode, string text = "")
{
    /// <summary>The page's view of an engine key; none for keys a page has no name for.</summary>
    public static WebKey? From(Key key, bool shift) => key switch
    {
        Key.Backspace => new("Backspace", "Backspace", 8),
        Key.Delete => new("Delete", "Delete", 46),
        Key.Left => new("ArrowLeft", "ArrowLeft", 37),
        Key.Up => new("ArrowUp", "ArrowUp", 38),
        Key.Right => new("ArrowRight", "ArrowRight", 39),
        Key.Down => new("ArrowDown", "ArrowDown", 40),
        Key.Home => new("Home", "Home", 36),
        Key.End => new("End", "End", 35),
        Key.PageUp => new("PageUp", "PageUp", 33),
        Key.PageDown => new("PageDown", "PageDown", 34),
        Key.Enter => new("Enter", "Enter", 13, "\r"),
        Key.KeypadEnter => new("Enter", "NumpadEnter", 13, "\r"),
        Key.Escape => new("Escape", "Escape", 27),
        Key.Tab => new("Tab", "Tab", 9),
        Key.Space => new(" ", "Space", 32, " "),
        Key.A or Key.C or Key.F or Key.Q or Key.V or Key.X or Key.Z => Letter(key.ToString()[0], shift),
        >= Key.F1 and <= Key.F12 => new(key.ToString(), key.ToString(), 112 + (key - Key.F1)),
        Key.LeftControl => new("Control", "ControlLeft", 17),
        Key.RightControl => new("Control", "ControlRight", 17),
        Key.LeftShift => new("Shift", "ShiftLeft", 16),
        Key.RightShift => new("Shift", "ShiftRight", 16),
        Key.LeftAlt => new("Alt", "AltLeft", 18),
        Key.RightAlt => new("Alt", "AltRight", 18),
        _ => null,
    };

    static WebKey Letter(char upper, bool shift)
    {
        var s = shift ? upper.ToString() : char.ToLowerInvariant(upper).ToString();
        return new(s, "Key" + upper, upper, s);
    }

    /// <summary>The key that types one character, when it is one a US keyboard has; none otherwise.</summary>
    public static WebKey? ForCharacter(char c)
    {
        if (c >= 'a' && c <= 'z') return new(c.ToString(), "Key" + char.ToUpperInvariant(c), char.ToUpperInvariant(c), c.ToString());
        if (c >= 'A' && c <= 'Z') return new(c.ToString(), "Key" + c, c, c.ToString());
        if (c >= '0' && c <= '9') return new(c.ToString(), "Digit" + c, c, c.ToString());
        if (c == ' ') return new(" ", "Space", 32, " ");
        if (c > ' ' && c < 0x7F) return new(c.ToString(), "", 0, c.ToString());
        return null;
    }
}
