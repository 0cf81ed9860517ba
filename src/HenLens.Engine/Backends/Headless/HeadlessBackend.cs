using System.Numerics;

namespace HenLens.Engine.Backends.Headless;

/// <summary>
/// No window: virtual time that advances a fixed step per frame, input scripted by tests,
/// and a record of what was drawn. Also what the program uses when there is no display; a timed run of the
/// program (<see cref="RealTime"/>) keeps the wall clock instead, so that outside work arrives as it would in a window.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    readonly Queue<Action<InputState>> _script = new();
    readonly HashSet<Key> _held = new();
    Vector2 _pointer;
    bool _pointerHeld;
    double _now;

    public HeadlessBackend(int width = 540, int height = 960, double frameStep = 1.0 / 60.0)
    {
        WindowSize = new Vector2(width, height);
        FrameStep = frameStep;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public Vector2 WindowSize { get; set; }
    public bool ShouldClose => false;
    public double Now => RealTime ? _now + _clock.Elapsed.TotalSeconds : _now;

    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Time is the wall clock and frames follow at the frame rate in it (a timed run); off, time is virtual.</summary>
    public bool RealTime { get; set; }

    /// <summary>Virtual seconds each frame advances.</summary>
    public double FrameStep { get; set; }

    public HeadlessRenderer Recorder { get; } = new();
    public IRenderer Renderer => Recorder;
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IAudioBackend Audio { get; set; } = NoAudio.Instance;
    public string Title { get; set; } = "";
    public List<object> ReleasedTextures { get; } = new();
    public bool IsFocused { get; set; } = true;
    /// <summary>How often the app asked for its window to come forward.</summary>
    public int BroughtToFront { get; private set; }

    public void BringToFront()
    {
        BroughtToFront++;
        IsFocused = true;
    }

    /// <summary>Moves the virtual clock without running frames.</summary>
    public void AdvanceTime(double seconds) => _now += seconds;

    public void PollInput(InputState state)
    {
        state.keysHeld.Clear();
        foreach (var k in _held) state.keysHeld.Add(k);
        if (_script.Count > 0) _script.Dequeue()(state);
        state.pointerPosition = _pointer;
        state.pointerHeld = _pointerHeld;
    }

    public void BeginDraw(Color background) => Recorder.BeginFrame();
    public void EndDraw() { }
    public void ReleaseTextureHandle(object handle) => ReleasedTextures.Add(handle);
    public bool WaitForNextFrame(double frameStartedAt, int targetFps, WakeSignal? prompt = null)
    {
        if (!RealTime)
        {
            _now += FrameStep;
            return true;
        }
        if (targetFps <= 0) return true;
        double remaining = frameStartedAt + 1.0 / targetFps - Now;
        if (remaining <= 0) return true;
        if (prompt == null) Thread.Sleep(TimeSpan.FromSeconds(remaining));
        else if (prompt.Wait(TimeSpan.FromSeconds(remaining))) return false;
        return true;
    }

    /// <summary>
    /// When on, the loop's rest moves the virtual clock on to its end (the next timer), as a real one would sleep;
    /// off (the default), every pass moves the clock one frame step whether it rests or not.
    /// </summary>
    public bool RestInVirtualTime { get; set; }

    /// <summary>Rests the loop took, with the backend time each was to end at (infinity: no timer).</summary>
    public List<double> Rests { get; } = new();

    public void WaitForEvents(double until, WakeSignal wake)
    {
        Rests.Add(until);
        if (!RestInVirtualTime || _script.Count > 0 || wake.IsSet || double.IsPositiveInfinity(until)) return;
        if (until > _now) _now = until;
    }
    public void SaveScreenshot(string path) => throw new NotSupportedException("The headless backend has no pixels to save");
    public void Dispose() { }

    // ---- scripted input: each call queues the input of one or more frames ----

    /// <summary>Plays these events, in order, in one frame: what a window gathers between two frames.</summary>
    public void InOneFrame(params InputEvent[] events) => _script.Enqueue(s =>
    {
        foreach (var e in events)
        {
            if (e.isPointer) _pointer = e.position;
            if (e.kind == InputEventKind.PointerDown) _pointerHeld = true;
            else if (e.kind == InputEventKind.PointerUp) _pointerHeld = false;
            s.Add(e);
        }
    });

    public void MovePointer(Vector2 screen) => InOneFrame(InputEvent.Move(screen));

    public void PointerDown(Vector2 screen) => InOneFrame(InputEvent.Down(screen));

    public void PointerUp(Vector2 screen) => InOneFrame(InputEvent.Up(screen));

    /// <summary>Press and release at a screen point over two frames.</summary>
    public void Click(Vector2 screen)
    {
        MovePointer(screen);
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>Clicks the centre of an object's rectangle.</summary>
    public void Click(GameObject target) => Click(target.transform.screenRect.center);

    /// <summary>A tap with no hold: move, press and release all between two frames, as a touchpad sends them.</summary>
    public void Tap(Vector2 screen) => InOneFrame(InputEvent.Move(screen), InputEvent.Down(screen), InputEvent.Up(screen));

    /// <summary>Press at <paramref name="from"/>, move in steps, release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) MovePointer(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    public void Wheel(Vector2 screen, float amount) => InOneFrame(InputEvent.Scroll(screen, amount));

    public void PressKey(Key key, bool ctrl = false, bool shift = false) => _script.Enqueue(s =>
    {
        if (ctrl) s.keysHeld.Add(Key.LeftControl);
        if (shift) s.keysHeld.Add(Key.LeftShift);
        s.Add(InputEvent.KeyDown(key));
    });

    public void TypeText(string text) => InOneFrame(InputEvent.Typed(text));

    /// <summary>The window's pixels were lost (covered and uncovered, refocused, restored).</summary>
    public void DamageWindow() => _script.Enqueue(s => s.windowDamaged = true);

    /// <summary>Frames of scripted input still waiting to be played.</summary>
    public int PendingInput => _script.Count;
}
