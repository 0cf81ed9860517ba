using System.Numerics;

namespace HenLens.Engine;

/// <summary>What the frame loop needs of a window system: input, drawing, time, clipboard, sound.</summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    Vector2 WindowSize { get; }
    bool ShouldClose { get; }

    /// <summary>Seconds since the backend started: real time in a window, virtual time headless.</summary>
    double Now { get; }

    IRenderer Renderer { get; }
    IClipboard Clipboard { get; }
    IAudioBackend Audio { get; }

    string Title { get; set; }

    /// <summary>The window has the keyboard focus and is not minimised (headless: as the test sets it).</summary>
    bool IsFocused { get; }

    /// <summary>Restores a minimised window and asks the window manager to raise and focus it.</summary>
    void BringToFront();

    void PollInput(InputState state);
    void BeginDraw(Color background);
    void EndDraw();

    /// <summary>Frees the GPU side of a texture by the handle its upload gave; called on the main thread.</summary>
    void ReleaseTextureHandle(object handle);

    /// <summary>
    /// Sleeps until the next frame is due, gathering input meanwhile (headless: the virtual clock moves one frame step).
    /// Returns false early when <paramref name="prompt"/> is set, so the loop runs prompt work and waits on; true when due.
    /// </summary>
    bool WaitForNextFrame(double frameStartedAt, int targetFps, WakeSignal? prompt = null);

    /// <summary>
    /// The loop's rest: returns when input arrives (a press, key, wheel, text, a pointer move, a resize or a close),
    /// when <paramref name="wake"/> is set, or at <paramref name="until"/> (backend time; infinity: no timer).
    /// Input that arrives is kept for the next <see cref="PollInput"/>.
    /// </summary>
    void WaitForEvents(double until, WakeSignal wake);

    /// <summary>Writes what is on screen to a PNG file.</summary>
    void SaveScreenshot(string path);
}
