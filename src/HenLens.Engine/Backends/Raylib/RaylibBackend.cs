using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// A real window through raylib. Needs a display: ask <see cref="DisplayProbe.HasDisplay"/> first,
/// because raylib ends the process when it finds none.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    readonly RaylibRenderer _renderer;
    readonly RaylibAudio _audio;
    // Input gathered since the last frame, in order: from GLFW's callbacks, else from raylib's state after each poll.
    readonly InputState _edges = new();
    readonly GlfwEventTap? _tap;
    Vector2 _polledPointer;
    X11RestWaker? _waker;
    bool _wakerTried;
    const double InputPollSeconds = 0.002;
    string _title;
    bool _disposed;

    public RaylibBackend(int width = DefaultWidth, int height = DefaultHeight, string? title = null)
    {
        _title = title ?? Application.productName;
        // raylib's warnings are mostly font chatter; what matters is logged by us.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        // Resizable; no high-DPI scaling, so window pixels, pointer and scissor share one space.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(1, width), Math.Max(1, height), _title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window");
        RL.SetWindowMinSize(DefaultWidth / 4, DefaultHeight / 4);
        // Esc is the app's back button, never a way out.
        RL.SetExitKey(KeyboardKey.Null);
        _renderer = new RaylibRenderer();
        _audio = new RaylibAudio();
        _polledPointer = RL.GetMousePosition();
        _tap = GlfwEventTap.TryInstall(_edges, _polledPointer);
        Log.Debug($"Window opened: {width}x{height}, audio {(_audio.IsAvailable ? "on" : "off")}, input {(_tap != null ? "event by event" : "per poll")}");
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public Vector2 WindowSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());
    public bool ShouldClose => RL.WindowShouldClose();
    public double Now => RL.GetTime();
    public IRenderer Renderer => _renderer;
    public IClipboard Clipboard { get; } = new RaylibClipboard();
    public IAudioBackend Audio => _audio;

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            RL.SetWindowTitle(_title);
        }
    }

    public bool IsFocused => RL.IsWindowFocused() && !RL.IsWindowMinimized();

    public void BringToFront()
    {
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
    }

    public void PollInput(InputState state)
    {
        // Events were gathered, in order, as they came since the last frame; states are read now.
        state.Append(_edges);
        _edges.BeginFrame();
        state.pointerPosition = _polledPointer = RL.GetMousePosition();
        state.pointerHeld = RL.IsMouseButtonDown(MouseButton.Left);

        state.keysHeld.Clear();
        var keys = RaylibKeyMap.Entries;
        for (int i = 0; i < keys.Length; i++)
            if (RL.IsKeyDown(keys[i].raylibKey)) state.keysHeld.Add(keys[i].key);
    }

    // Without the tap: raylib reports a press or release only against the state of the previous poll, and
    // empties its typed-character queue at every poll; read both right after each poll. A press and release
    // within one poll are lost this way.
    void GatherEdges()
    {
        if (_tap != null) return;
        var pointer = RL.GetMousePosition();
        if (pointer != _polledPointer) _edges.Add(InputEvent.Move(pointer));
        if (RL.IsMouseButtonPressed(MouseButton.Left)) _edges.Add(InputEvent.Down(pointer));
        if (RL.IsMouseButtonReleased(MouseButton.Left)) _edges.Add(InputEvent.Up(pointer));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) _edges.Add(InputEvent.Scroll(pointer, wheel));
        var keys = RaylibKeyMap.Entries;
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (RL.IsKeyPressed(k.raylibKey) || (k.repeats && RL.IsKeyPressedRepeat(k.raylibKey)))
                _edges.Add(InputEvent.KeyDown(k.key));
        }
        int codepoint;
        _typed.Clear();
        while ((codepoint = RL.GetCharPressed()) != 0) TypedText.AppendCodepoint(_typed, codepoint);
        if (_typed.Length > 0) _edges.Add(InputEvent.Typed(_typed.ToString()));
    }

    readonly System.Text.StringBuilder _typed = new();

    public void BeginDraw(Color background)
    {
        _renderer.BeginFrame();
        RL.BeginDrawing();
        RL.ClearBackground(background.ToRaylib());
    }

    public void EndDraw()
    {
        _renderer.EndFrame();
        RL.EndDrawing(); // polls input
        GatherEdges();
    }

    public void ReleaseTextureHandle(object handle)
    {
        if (!_disposed) _renderer.Release(handle);
    }

    public bool WaitForNextFrame(double frameStartedAt, int targetFps, WakeSignal? prompt = null)
    {
        if (targetFps <= 0) return true;
        // Poll every few milliseconds while waiting, so a press and release inside one frame both count.
        double due = frameStartedAt + 1.0 / targetFps;
        for (double remaining = due - RL.GetTime(); remaining > 0; remaining = due - RL.GetTime())
        {
            double slice = Math.Min(remaining, InputPollSeconds);
            // Sleeping on the signal ends the slice the moment prompt work arrives; the last sliver keeps raylib's precise wait.
            if (prompt == null || slice < PreciseWaitSeconds) RL.WaitTime(slice);
            else if (prompt.Wait(TimeSpan.FromSeconds(slice))) return false;
            RL.PollInputEvents();
            GatherEdges();
        }
        return true;
    }

    const double PreciseWaitSeconds = 0.001;

    /// <summary>
    /// The loop's rest: polls input every few milliseconds, as between frames, so no edge is lost, and
    /// returns at the first sign of the user or of work posted to the main thread. Sleeping on the wake
    /// signal costs nothing and lets posted work end the rest at once.
    /// </summary>
    public void WaitForEvents(double until, WakeSignal wake)
    {
        if (!_wakerTried)
        {
            _wakerTried = true;
            _waker = X11RestWaker.TryCreate();
            Log.Debug(_waker != null ? "The loop rests on window events" : "The loop rests polling input every 2 ms");
        }
        while (!wake.IsSet)
        {
            if (_edges.events.Count > 0 || _edges.windowDamaged || RL.WindowShouldClose() || RL.IsWindowResized() || RL.GetMousePosition() != _polledPointer) return;
            double remaining = until - RL.GetTime();
            if (remaining <= 0) return;
            if (_waker != null) WaitForWindowEvent(remaining, wake);
            else if (wake.Wait(TimeSpan.FromSeconds(Math.Min(remaining, InputPollSeconds)))) return;
            else RL.PollInputEvents();
            GatherEdges();
        }
    }

    // Blocks in raylib's event wait until any window event arrives: input, or the waker's message at the due
    // time or when work is posted. Each event is gathered as it comes, so no edge waits for a poll.
    void WaitForWindowEvent(double seconds, WakeSignal wake)
    {
        var waker = _waker!;
        wake.Listen(waker.Wake);
        waker.Arm(double.IsPositiveInfinity(seconds) ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds));
        if (wake.IsSet) waker.Wake();
        RL.EnableEventWaiting();
        try { RL.PollInputEvents(); }
        finally
        {
            RL.DisableEventWaiting();
            waker.Disarm();
        }
    }

    /// <summary>Writes the frame drawn so far to a PNG; the folder is made if needed.</summary>
    public void SaveScreenshot(string path)
    {
        // raylib's own screenshot call drops folders from the name; read the pixels and export instead.
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"A screenshot is a .png file: {path}", nameof(path));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) throw new IOException($"raylib could not write {full}");
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _waker?.Dispose();
        _tap?.Dispose();
        _renderer.Dispose();
        _audio.Dispose();
        RL.CloseWindow();
    }
}
