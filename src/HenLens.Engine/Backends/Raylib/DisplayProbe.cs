using System.Runtime.InteropServices;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// Tells whether a window can open. Raylib ends the process when it finds no display, so the program
/// asks here first and falls back to the headless backend.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XInitThreads();

    const int Attempts = 3;

    /// <summary>Why the last probe said no, for the log.</summary>
    public static string LastReason { get; private set; } = "";

    /// <summary>
    /// True when an X display answers. The raylib build we ship talks to X11 only, so a Wayland
    /// session counts when it offers XWayland (DISPLAY set).
    /// </summary>
    public static bool HasDisplay()
    {
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                LastReason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                    : "WAYLAND_DISPLAY is set but DISPLAY is not (no XWayland)";
                return false;
            }
            // Xlib wants this before any other call of the process when more than one thread uses it,
            // and the window's library calls it too late once we have opened a display here.
            XInitThreads();
            // By name: the managed environment is what this process was told, and what we report.
            // A busy X server now and then turns a connection away: asked again before the answer is no.
            var handle = XOpenDisplay(display);
            for (int attempt = 1; handle == IntPtr.Zero && attempt < Attempts; attempt++)
            {
                Thread.Sleep(100);
                handle = XOpenDisplay(display);
            }
            if (handle == IntPtr.Zero)
            {
                LastReason = $"the X display {display} does not answer";
                return false;
            }
            XCloseDisplay(handle);
            LastReason = "";
            return true;
        }
        catch (Exception e)
        {
            LastReason = $"cannot probe the display: {e.Message}";
            return false;
        }
    }
}
