using HenLens.Engine;

namespace HenLens.Shell;

/// <summary>A key with Ctrl (and perhaps Shift) held, and how the menu writes it.</summary>
public sealed record KeyShortcut(Key key, bool shift)
{
    public static KeyShortcut Ctrl(Key key, bool shift = false) => new(key, shift);

    public string label => "Ctrl+" + (shift ? "Shift+" : "") + KeyName(key);

    static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Comma => ",",
        _ => key.ToString(),
    };
}
