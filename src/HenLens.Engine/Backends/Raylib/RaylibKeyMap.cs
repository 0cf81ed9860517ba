/*
 * Pairs engine keys with the raylib keys they are read from, as one fixed table that holds data
 * and no behaviour. Each row also says whether holding the key counts as repeated presses. An
 * engine key without a row, such as a letter other than A, C, F, Q, V, X or Z, cannot be reached
 * through this table.
 */
using Raylib_cs;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>Which raylib key stands for which engine key, and which keys repeat while held.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// An immutable value with no identity of its own: reading a row from the array copies it. The
    /// repeats flag only marks the key; no delay or rate is kept here.
    /// </summary>
    public readonly record struct Entry(Key key, KeyboardKey raylibKey, bool repeats);

    /// <summary>
    /// Shared by the whole process, and readonly protects only the reference, so writing to an
    /// element would remap that key everywhere. Each engine key has one row, and left and right
    /// modifiers have separate ones. The two enums name some keys differently, as with D0 and Zero
    /// or KeypadEnter and KpEnter, so a new row needs both names checked. Repeating is on for
    /// Backspace, Delete, the arrows and the page keys.
    /// </summary>
    public static readonly Entry[] Entries =
    {
        new(Key.Backspace, KeyboardKey.Backspace, true),
        new(Key.Delete, KeyboardKey.Delete, true),
        new(Key.Left, KeyboardKey.Left, true),
        new(Key.Right, KeyboardKey.Right, true),
        new(Key.Up, KeyboardKey.Up, true),
        new(Key.Down, KeyboardKey.Down, true),
        new(Key.Home, KeyboardKey.Home, false),
        new(Key.End, KeyboardKey.End, false),
        new(Key.PageUp, KeyboardKey.PageUp, true),
        new(Key.PageDown, KeyboardKey.PageDown, true),
        new(Key.Enter, KeyboardKey.Enter, false),
        new(Key.KeypadEnter, KeyboardKey.KpEnter, false),
        new(Key.Escape, KeyboardKey.Escape, false),
        new(Key.Tab, KeyboardKey.Tab, false),
        new(Key.Space, KeyboardKey.Space, false),
        new(Key.A, KeyboardKey.A, false),
        new(Key.C, KeyboardKey.C, false),
        new(Key.Q, KeyboardKey.Q, false),
        new(Key.V, KeyboardKey.V, false),
        new(Key.X, KeyboardKey.X, false),
        new(Key.Z, KeyboardKey.Z, false),
        new(Key.F, KeyboardKey.F, false),
        new(Key.D0, KeyboardKey.Zero, false),
        new(Key.D1, KeyboardKey.One, false),
        new(Key.D2, KeyboardKey.Two, false),
        new(Key.D3, KeyboardKey.Three, false),
        new(Key.D4, KeyboardKey.Four, false),
        new(Key.D5, KeyboardKey.Five, false),
        new(Key.D6, KeyboardKey.Six, false),
        new(Key.D7, KeyboardKey.Seven, false),
        new(Key.D8, KeyboardKey.Eight, false),
        new(Key.D9, KeyboardKey.Nine, false),
        new(Key.Comma, KeyboardKey.Comma, false),
        new(Key.F1, KeyboardKey.F1, false),
        new(Key.F2, KeyboardKey.F2, false),
        new(Key.F3, KeyboardKey.F3, false),
        new(Key.F4, KeyboardKey.F4, false),
        new(Key.F5, KeyboardKey.F5, false),
        new(Key.F6, KeyboardKey.F6, false),
        new(Key.F7, KeyboardKey.F7, false),
        new(Key.F8, KeyboardKey.F8, false),
        new(Key.F9, KeyboardKey.F9, false),
        new(Key.F10, KeyboardKey.F10, false),
        new(Key.F11, KeyboardKey.F11, false),
        new(Key.F12, KeyboardKey.F12, false),
        new(Key.LeftControl, KeyboardKey.LeftControl, false),
        new(Key.RightControl, KeyboardKey.RightControl, false),
        new(Key.LeftShift, KeyboardKey.LeftShift, false),
        new(Key.RightShift, KeyboardKey.RightShift, false),
        new(Key.LeftAlt, KeyboardKey.LeftAlt, false),
        new(Key.RightAlt, KeyboardKey.RightAlt, false),
    };
}
