using System.Diagnostics;
using System.Runtime.InteropServices;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// Ends raylib's wait for window events from another thread, at a due time or when work is posted: a client
/// message sent to our own window over an X connection of its own (the window's connection belongs to the main
/// thread). With it the loop's rest is one blocking wait instead of a poll every few milliseconds.
/// </summary>
internal sealed class X11RestWaker : IDisposable
{
    const string X11 = "libX11.so.6";
    const int ClientMessage = 33;
    const ulong XaCardinal = 6;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, ref ClientMessageEvent e);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong wantedType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    // XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong messageType;
        [FieldOffset(48)] public int format;
    }

    readonly IntPtr _display;
    readonly ulong _window;
    readonly ulong _atom;
    readonly object _gate = new();
    readonly Thread _thread;
    bool _armed, _fire, _disposed;
    long _deadline;

    X11RestWaker(IntPtr display, ulong window)
    {
        _display = display;
        _window = window;
        _atom = XInternAtom(display, "HENLENS_WAKE", false);
        _thread = Worker.StartThread("rest waker", Run);
    }

    /// <summary>A waker for this process's window, or null (no X, or the window is not found): the rest then polls.</summary>
    public static X11RestWaker? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            ulong window = FindOwnWindow(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", true), depth: 0);
            if (window != 0) return new X11RestWaker(display, window);
            XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"No X library to wake the rest with: {e.Message}");
        }
        return null;
    }

    // A window manager may put the window one or two levels below the root.
    static ulong FindOwnWindow(IntPtr display, ulong window, ulong pidAtom, int depth)
    {
        if (pidAtom == 0 || depth > 3) return 0;
        if (XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = (int)count - 1; i >= 0; i--) // topmost first
            {
                ulong child = (ulong)Marshal.ReadInt64(children, i * 8);
                if (PidOf(display, child, pidAtom) == Environment.ProcessId) return child;
                ulong found = FindOwnWindow(display, child, pidAtom, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    static long PidOf(IntPtr display, ulong window, ulong pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XaCardinal, out _, out int format, out ulong items, out _, out var data) != 0)
            return -1;
        try { return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    /// <summary>Ends the coming wait after <paramref name="timeout"/> (infinite: only on <see cref="Wake"/>).</summary>
    public void Arm(TimeSpan timeout)
    {
        lock (_gate)
        {
            _armed = true;
            _fire = false;
            _deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Ends the wait now (any thread).</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (!_armed) return;
            _fire = true;
            Monitor.Pulse(_gate);
        }
    }

    public void Disarm()
    {
        lock (_gate) _armed = false;
    }

    void Run()
    {
        lock (_gate)
        {
            while (!_disposed)
            {
                if (!_armed)
                {
                    Monitor.Wait(_gate);
                    continue;
                }
                long now = Stopwatch.GetTimestamp();
                if (_fire || now >= _deadline)
                {
                    Send();
                    _armed = false;
                    continue;
                }
                long ms = _deadline == long.MaxValue ? Timeout.Infinite : Math.Max(1, (_deadline - now) * 1000 / Stopwatch.Frequency);
                Monitor.Wait(_gate, (int)Math.Min(ms, int.MaxValue));
            }
        }
    }

    void Send()
    {
        var e = new ClientMessageEvent { type = ClientMessage, sendEvent = 1, display = _display, window = _window, messageType = _atom, format = 32 };
        XSendEvent(_display, _window, false, 0, ref e);
        XFlush(_display);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
        XCloseDisplay(_display);
    }
}
