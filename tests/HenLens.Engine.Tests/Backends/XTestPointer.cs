/*
 * Sends pointer events to the X server over a connection opened with the object and closed by
 * Dispose. A click takes two calls, Button(true) and then Button(false), usually after MoveTo.
 */
using System.Runtime.InteropServices;

namespace HenLens.Engine.Tests.Backends;

/// <summary>Real pointer input for window tests: moves and clicks sent through the XTest extension on a connection of its own.</summary>
internal sealed class XTestPointer : IDisposable
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    /// <summary>
    /// A null name makes Xlib use the DISPLAY variable, so it must be set before construction.
    /// </summary>
    readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        // Xlib buffers requests; without the flush the event could stay unsent.
        XFlush(_display);
    }

    public void Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);
}
