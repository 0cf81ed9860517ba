/*
 * Puts a plain window over part of the screen through Xlib, on its own connection, so that a test
 * can cover and uncover the window it watches. The constructor creates the window unmapped; Show
 * and Hide may then be called in turn, and Dispose ends both window and connection.
 */
using System.Runtime.InteropServices;

namespace HenLens.Engine.Tests.Backends;

/// <summary>Another client's window, mapped over a rectangle of the screen and unmapped again: what covers a window without a compositor.</summary>
internal sealed class XCover : IDisposable
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")] static extern ulong XDefaultRootWindow(IntPtr display);
    /// <summary>
    /// Window ids and colours are C unsigned longs, which are 64 bits wide on 64-bit Linux, hence
    /// ulong.
    /// </summary>
    [DllImport("libX11.so.6")] static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColor, ulong background);
    [DllImport("libX11.so.6")] static extern int XMapRaised(IntPtr display, ulong window);
    [DllImport("libX11.so.6")] static extern int XUnmapWindow(IntPtr display, ulong window);
    [DllImport("libX11.so.6")] static extern int XDestroyWindow(IntPtr display, ulong window);

    /// <summary>
    /// A null name makes Xlib use DISPLAY.
    /// </summary>
    readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);
    readonly ulong _window;

    public XCover(int x, int y, int width, int height) =>
        _window = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), x, y, (uint)width, (uint)height, 0, 0, 0xFF00FF);

    public void Show()
    {
        XMapRaised(_display, _window);
        // Waits until the server has handled the request; false keeps queued events.
        XSync(_display, false);
    }

    public void Hide()
    {
        XUnmapWindow(_display, _window);
        XSync(_display, false);
    }

    public void Dispose()
    {
        XDestroyWindow(_display, _window);
        XSync(_display, false);
        XCloseDisplay(_display);
    }
}
