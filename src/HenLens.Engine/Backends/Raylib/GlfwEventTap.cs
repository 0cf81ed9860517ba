using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// The window's input as GLFW delivers it, event by event, into an ordered queue. raylib keeps only the state at
/// each poll, so a press and release that arrive in one poll (a touchpad tap) never show as a click there. The
/// GLFW inside raylib's library does not export its functions; their addresses come from the library's symbol
/// table. Each callback hands the event on to raylib's own first, so raylib's state stays as it was.
/// </summary>
internal sealed unsafe class GlfwEventTap : IDisposable
{
    const int Press = 1, Repeat = 2;
    const int ModShift = 1, ModControl = 2;

    // The one window's tap: GLFW calls plain functions, which find it here.
    static GlfwEventTap? _current;

    static readonly string[] Setters =
    [
        "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback",
        "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetWindowRefreshCallback", "glfwSetWindowFocusCallback",
        "glfwSetWindowIconifyCallback", "glfwSetWindowMaximizeCallback",
    ];

    readonly InputState _queue;
    readonly IntPtr _window;
    readonly Dictionary<int, RaylibKeyMap.Entry> _keys = RaylibKeyMap.Entries.ToDictionary(e => (int)e.raylibKey);
    readonly StringBuilder _typed = new();
    Vector2 _pointer;

    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setMouseButton, _setCursorPos, _setScroll, _setKey, _setChar,
        _setRefresh, _setFocus, _setIconify, _setMaximize;
    readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _mouseButton;
    readonly delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _cursorPos, _scroll;
    readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _key;
    readonly delegate* unmanaged[Cdecl]<IntPtr, uint, void> _char;
    readonly delegate* unmanaged[Cdecl]<IntPtr, void> _refresh;
    readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> _focus, _iconify, _maximize;

    /// <summary>Whether the events come from GLFW itself (else the backend reads raylib's state at each poll).</summary>
    public static bool IsActive => _current != null;

    GlfwEventTap(InputState queue, Vector2 pointer, Dictionary<string, IntPtr> at)
    {
        _queue = queue;
        _pointer = pointer;
        _window = ((delegate* unmanaged[Cdecl]<IntPtr>)at["glfwGetCurrentContext"])();
        if (_window == IntPtr.Zero) throw new InvalidOperationException("no current GLFW window");
        _setMouseButton = Setter(at, "glfwSetMouseButtonCallback");
        _setCursorPos = Setter(at, "glfwSetCursorPosCallback");
        _setScroll = Setter(at, "glfwSetScrollCallback");
        _setKey = Setter(at, "glfwSetKeyCallback");
        _setChar = Setter(at, "glfwSetCharCallback");
        _setRefresh = Setter(at, "glfwSetWindowRefreshCallback");
        _setFocus = Setter(at, "glfwSetWindowFocusCallback");
        _setIconify = Setter(at, "glfwSetWindowIconifyCallback");
        _setMaximize = Setter(at, "glfwSetWindowMaximizeCallback");
        _current = this;
        // Each setter answers with the callback it replaces: raylib's, called on from ours.
        _mouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_setMouseButton(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        _cursorPos = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)_setCursorPos(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursorPos);
        _scroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)_setScroll(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        _key = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)_setKey(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        _char = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)_setChar(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        _refresh = (delegate* unmanaged[Cdecl]<IntPtr, void>)_setRefresh(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
        _focus = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)_setFocus(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnFocus);
        _iconify = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)_setIconify(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnIconify);
        _maximize = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)_setMaximize(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnMaximize);
    }

    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> Setter(Dictionary<string, IntPtr> at, string name) =>
        (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at[name];

    /// <summary>
    /// Taps the current GLFW window (call on the main thread once raylib's window is open), or null when GLFW's
    /// functions cannot be found in the loaded raylib library: the backend then reads raylib's state at each poll.
    /// </summary>
    public static GlfwEventTap? TryInstall(InputState queue, Vector2 pointer)
    {
        if (_current != null || !OperatingSystem.IsLinux()) return null;
        try
        {
            var at = Locate();
            if (at == null) return null;
            return new GlfwEventTap(queue, pointer, at);
        }
        catch (Exception e)
        {
            _current = null;
            Log.Warning($"Window events are read per poll: GLFW could not be tapped ({e.Message})");
            return null;
        }
    }

    // The loaded raylib library, its load offset from an exported function, and GLFW's functions from its symbol table.
    static Dictionary<string, IntPtr>? Locate()
    {
        const string Anchor = "InitWindow";
        var path = File.ReadLines("/proc/self/maps")
            .Select(l => l.IndexOf('/') is int slash and >= 0 ? l[slash..] : "")
            .FirstOrDefault(p => Path.GetFileName(p).StartsWith("libraylib.so", StringComparison.Ordinal));
        if (path == null || !NativeLibrary.TryLoad(path, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, Anchor, out var anchor)) return null;
        var table = ElfSymbols.Find(path, [.. Setters, Anchor]);
        if (table == null || !table.TryGetValue(Anchor, out var anchorValue) || Setters.Any(s => !table.ContainsKey(s)))
        {
            Log.Debug($"GLFW's functions are not listed in {path}");
            return null;
        }
        long offset = anchor - (long)anchorValue;
        return Setters.ToDictionary(s => s, s => (IntPtr)(offset + (long)table[s]));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        var t = _current;
        if (t == null) return;
        if (t._mouseButton != null) t._mouseButton(window, button, action, mods);
        if (button != 0) return; // the left button is the pointer
        t._queue.Add(action == Press ? InputEvent.Down(t._pointer) : InputEvent.Up(t._pointer));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnCursorPos(IntPtr window, double x, double y)
    {
        var t = _current;
        if (t == null) return;
        if (t._cursorPos != null) t._cursorPos(window, x, y);
        t._pointer = new Vector2((float)x, (float)y);
        t._queue.Add(InputEvent.Move(t._pointer));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnScroll(IntPtr window, double x, double y)
    {
        var t = _current;
        if (t == null) return;
        if (t._scroll != null) t._scroll(window, x, y);
        // As raylib reads the wheel: the larger of the two axes.
        float amount = (float)(Math.Abs(x) > Math.Abs(y) ? x : y);
        if (amount != 0) t._queue.Add(InputEvent.Scroll(t._pointer, amount));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        var t = _current;
        if (t == null) return;
        if (t._key != null) t._key(window, key, scancode, action, mods);
        if (!t._keys.TryGetValue(key, out var entry)) return;
        // The modifiers as they were at the press: a quick Ctrl+V may be over by the next poll.
        if (action == Press || (action == Repeat && entry.repeats))
            t._queue.Add(InputEvent.KeyDown(entry.key, ctrl: (mods & ModControl) != 0, shift: (mods & ModShift) != 0));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnChar(IntPtr window, uint codepoint)
    {
        var t = _current;
        if (t == null) return;
        if (t._char != null) t._char(window, codepoint);
        t._typed.Clear();
        TypedText.AppendCodepoint(t._typed, (int)Math.Min(codepoint, int.MaxValue));
        if (t._typed.Length > 0) t._queue.Add(InputEvent.Typed(t._typed.ToString()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRefresh(IntPtr window)
    {
        var t = _current;
        if (t == null) return;
        if (t._refresh != null) t._refresh(window);
        t._queue.windowDamaged = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnFocus(IntPtr window, int focused)
    {
        var t = _current;
        if (t == null) return;
        if (t._focus != null) t._focus(window, focused);
        t._queue.windowDamaged = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnIconify(IntPtr window, int iconified)
    {
        var t = _current;
        if (t == null) return;
        if (t._iconify != null) t._iconify(window, iconified);
        t._queue.windowDamaged = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMaximize(IntPtr window, int maximized)
    {
        var t = _current;
        if (t == null) return;
        if (t._maximize != null) t._maximize(window, maximized);
        t._queue.windowDamaged = true;
    }

    /// <summary>Gives raylib its own callbacks back; call before the window closes.</summary>
    public void Dispose()
    {
        if (_current != this) return;
        _setMouseButton(_window, (IntPtr)_mouseButton);
        _setCursorPos(_window, (IntPtr)_cursorPos);
        _setScroll(_window, (IntPtr)_scroll);
        _setKey(_window, (IntPtr)_key);
        _setChar(_window, (IntPtr)_char);
        _setRefresh(_window, (IntPtr)_refresh);
        _setFocus(_window, (IntPtr)_focus);
        _setIconify(_window, (IntPtr)_iconify);
        _setMaximize(_window, (IntPtr)_maximize);
        _current = null;
    }
}
