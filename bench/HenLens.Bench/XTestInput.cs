using System.Runtime.InteropServices;

namespace HenLens.Bench;

/// <summary>
/// Real X input for window benchmarks: wheel notches sent through the XTest extension on a connection
/// of its own, so the window sees them exactly as it sees a mouse.
/// </summary>
public sealed class XTestInput : IDisposable
{
    const string X11 = "libX11.so.6";
    const string Xtst = "libXtst.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    readonly IntPtr _display;

    public XTestInput()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("no X display for XTest input");
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>One wheel notch: down (towards the user) scrolls the content up.</summary>
    public void WheelNotch(bool down)
    {
        uint button = down ? 5u : 4u;
        XTestFakeButtonEvent(_display, button, true, 0);
        XTestFakeButtonEvent(_display, button, false, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);
}
