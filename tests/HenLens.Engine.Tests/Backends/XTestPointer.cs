/*
 * Fakes pointer and key input at the X server, so that it reaches the window under test as real
 * input would. Each call flushes its request without waiting for an answer; call Sync when the
 * input must have been handled before the test goes on.
 */
using System.Runtime.InteropServices;

namespace HenLens.Engine.Tests.Backends;

/// <summary>Real pointer and key input for window tests: sent through the XTest extension on a connection of its own.</summary>
internal sealed class XTestPointer : IDisposable
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);

    public const ulong EscapeKeysym = 0xFF1B;

    readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);

    public void MoveTo(int x, int y)
    {
        // Screen -1 means the one the pointer is on; x and y count from that screen's corner, not
        // from a window's.
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    public void Button(bool press)
    {
        // Button 1 is the left one.
        XTestFakeButtonEvent(_display, 1, press, 0);
        XFlush(_display);
    }

    public void Key(ulong keysym, bool press)
    {
        // XTest takes keycodes, so the keysym is first looked up in the server's current keyboard
        // mapping.
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), press, 0);
        XFlush(_display);
    }

    /// <summary>Returns once the server has handled everything sent so far.</summary>
    public void Sync() => XSync(_display, false);

    public void Dispose() => XCloseDisplay(_display);
}
