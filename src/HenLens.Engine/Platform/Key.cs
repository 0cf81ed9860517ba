namespace HenLens.Engine;

/// <summary>Keys the app reacts to; backends map their own codes onto these.</summary>
public enum Key
{
    None = 0,
    Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Enter, KeypadEnter, Escape, Tab, Space,
    A, C, Q, V, X, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt,
    F,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Comma,
}
