using HenLens.Engine.Ui;

namespace HenLens.Engine;

/// <summary>
/// The frame loop: input → event system → Start/Update (and fixed ticks) → due continuations →
/// LateUpdate → draw, when something changed → end-of-frame continuations → pending destroys and scene
/// loads → wait. While nothing changes, animates or is due, the loop draws nothing and rests until the
/// next input event, posted work or due timer.
/// </summary>
public sealed class Player : IDisposable
{
    readonly InputState _input = new();
    readonly UiRenderer _ui = new();
    readonly List<(string path, Action<string, Exception?>? done)> _screenshotRequests = new();
    readonly WakeSignal _wake = new();
    double _lastNow;
    double _fixedAccumulator;
    bool _firstFrame = true;
    bool _rested;
    volatile bool _redraw = true;
    bool _nextFrameWanted;
    double _framesUntil = double.NegativeInfinity;
    double _redrawAt = double.PositiveInfinity;
    double _runEndsAt = double.PositiveInfinity;

    public static Player? Current { get; private set; }

    public IPlatformBackend Backend { get; }
    public MainThreadContext Context { get; }
    public EventSystem EventSystem { get; }
    internal FrameScheduler Scheduler { get; } = new();

    Color _background = Color.black;

    public int targetFrameRate { get; set; } = 60;

    public Color background
    {
        get => _background;
        set
        {
            if (_background == value) return;
            _background = value;
            _redraw = true;
        }
    }
    public bool QuitRequested { get; private set; }

    /// <summary>Graphics drawn in the last drawn frame (after culling).</summary>
    public int LastVisibleGraphics { get; private set; }

    /// <summary>Graphics of the last drawn frame left out as hidden whole under an opaque fill drawn after them.</summary>
    public int LastHiddenGraphics { get; private set; }

    /// <summary>Draw calls the renderer issued in the last drawn frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Frames actually drawn since the player started (a pass with nothing changed draws none).</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Frames drawn again because the window lost its pixels (exposed, refocused, restored), whatever else was due.</summary>
    public long DamageRedraws { get; private set; }

    /// <summary>Passes that ended resting (waiting for input or a timer) instead of going straight to the next frame.</summary>
    public long RestingPasses { get; private set; }

    /// <summary>How long the last frame's work took (input to end of frame, without the wait), in milliseconds.</summary>
    public double LastFrameMilliseconds { get; private set; }

    readonly SynchronizationContext? _previousContext;

    public Player(IPlatformBackend backend)
    {
        Backend = backend;
        _previousContext = SynchronizationContext.Current;
        Context = new MainThreadContext(_wake);
        SynchronizationContext.SetSynchronizationContext(Context);
        EventSystem = new EventSystem(_ui);
        Current = this;
        SceneManager.activeScene.player = this;
        Time.Reset();
        Input.State = _input;
        SceneManager.SetScreenSize(backend.WindowSize);
        _lastNow = backend.Now;
    }

    // ---------------- what makes frames ----------------

    /// <summary>Draws the next frame: something on screen changed. Any thread; wakes a resting loop.</summary>
    public static void RequestRedraw()
    {
        var p = Current;
        // Layout may move thousands of rectangles a frame: only the first change since the last draw signals.
        if (p == null || p._redraw) return;
        p._redraw = true;
        p._wake.Set();
    }

    /// <summary>Runs (and draws) every frame for the next <paramref name="seconds"/> of game time: for animations
    /// that change what is drawn without touching a graphic (video and web view frames). Main thread.</summary>
    public static void RequestFrames(double seconds)
    {
        var p = Current;
        if (p == null) return;
        p._framesUntil = Math.Max(p._framesUntil, Time.timeAsDouble + Math.Max(0, seconds));
        p._redraw = true;
    }

    /// <summary>Runs the next frame too (a glide, a wait on outside work), drawing only if something changes. Main thread.</summary>
    public static void RequestNextFrame()
    {
        var p = Current;
        if (p != null) p._nextFrameWanted = true;
    }

    /// <summary>Draws a frame at a game time (a caret's next blink). Main thread.</summary>
    public static void RequestRedrawAt(double time)
    {
        var p = Current;
        if (p != null && time < p._redrawAt) p._redrawAt = time;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Writes a PNG of the next drawn frame (and draws it); <paramref name="done"/> hears the path and what failed, if anything.</summary>
    public void RequestScreenshot(string path, Action<string, Exception?>? done = null)
    {
        _screenshotRequests.Add((path, done));
        RequestRedraw();
    }

    // ---------------- the frame ----------------

    /// <summary>
    /// Runs one frame and waits until the next is due at the frame rate. With <paramref name="restWhenIdle"/>, when
    /// nothing animates or waits for the next frame, it then rests until input arrives, work is posted or a timer is due
    /// (what <see cref="Run"/> does between frames).
    /// </summary>
    public void Step(bool restWhenIdle = false)
    {
        double frameStart = Backend.Now;
        double elapsed = _firstFrame ? 0 : Math.Max(0, frameStart - _lastNow);
        // After a rest the clock runs on in full (timers are due on time); a stall mid-animation is capped.
        double advance = _rested ? elapsed : Math.Min(elapsed, Time.maximumDeltaTime);
        // Nothing moved during a rest: the frame that ends it steps animations by a frame at most.
        double frameDelta = _rested ? 1.0 / Math.Max(1, targetFrameRate) : Time.maximumDeltaTime;
        _firstFrame = false;
        _rested = false;
        _lastNow = frameStart;
        _wake.Reset();
        Time.deltaTime = (float)Math.Min(elapsed, frameDelta);
        Time.timeAsDouble += advance;
        Time.time = (float)Time.timeAsDouble;
        Time.frameCount++;

        if (SceneManager.SetScreenSize(Backend.WindowSize)) _redraw = true;
        _input.BeginFrame();
        Backend.PollInput(_input);
        // A press, a key or the wheel draws the frame it arrives in; a bare pointer move draws only what it changes (hover).
        // A window that lost its pixels (uncovered, refocused, restored) is drawn again whole, though nothing changed.
        if (_input.HasEdges || _input.windowDamaged) _redraw = true;
        if (_input.windowDamaged) DamageRedraws++;
        EventSystem.Process(_input);

        var live = SceneManager.Live;
        var toStart = live.ToStart;
        int n = toStart.BeginPass();
        for (int i = 0; i < n; i++)
        {
            var c = toStart[i];
            if (c == null) continue;
            toStart.Remove(c);
            if (c.isLive && !c.started && !c.destroyQueued) c.CallStart();
        }

        RunFixedTicks(advance);

        var updating = live.Updating;
        n = updating.BeginPass();
        for (int i = 0; i < n; i++)
        {
            var c = updating[i];
            if (c != null && c.isLive && c.started && !c.destroyQueued) c.CallUpdate();
        }

        Context.Drain();
        Scheduler.RunDue();

        var lateUpdating = live.LateUpdating;
        n = lateUpdating.BeginPass();
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdating[i];
            if (c != null && c.isLive && c.started && !c.destroyQueued) c.CallLateUpdate();
        }

        LayoutRebuilder.RunDirty();

        // Whatever changes rectangles or graphics up to here (layout included) is drawn in this frame.
        if (Time.timeAsDouble >= _redrawAt - 1e-9)
        {
            _redrawAt = double.PositiveInfinity;
            _redraw = true;
        }
        if (Time.timeAsDouble < _framesUntil) _redraw = true;

        if (_redraw || _screenshotRequests.Count > 0) Draw();

        Scheduler.RunEndOfFrame();
        SceneManager.ProcessDestroyQueue();
        SceneManager.ApplyPendingScene();

        if (Backend.ShouldClose) QuitRequested = true;
        LastFrameMilliseconds = (Backend.Now - frameStart) * 1000;
        // Prompt work (a waiting client's request) runs in the wait instead of a frame later.
        while (!Backend.WaitForNextFrame(frameStart, targetFrameRate, Context.PromptWake)) Context.DrainPrompt();
        if (restWhenIdle && !QuitRequested && !WantsNextFrame())
        {
            RestingPasses++;
            _rested = true;
            Backend.WaitForEvents(RestDeadline(), _wake);
        }
    }

    void Draw()
    {
        _redraw = false;
        _ui.Build(SceneManager.activeScene);
        LastVisibleGraphics = _ui.VisibleCount;
        Backend.BeginDraw(_background);
        _ui.Draw(Backend.Renderer, SceneManager.CanvasScale);
        LastDrawCalls = Backend.Renderer.DrawCalls;
        LastHiddenGraphics = _ui.HiddenCount;
        DrawnFrames++;
        if (_screenshotRequests.Count > 0)
        {
            foreach (var (path, done) in _screenshotRequests)
            {
                Exception? failure = null;
                try
                {
                    Backend.SaveScreenshot(path);
                    Log.Debug($"Screenshot saved: {path}");
                }
                catch (Exception e)
                {
                    failure = e;
                    Log.Error($"Screenshot failed: {path}: {e.Message}");
                }
                try { done?.Invoke(path, failure); }
                catch (Exception e) { Log.Error($"Screenshot answer failed: {e}"); }
            }
            _screenshotRequests.Clear();
        }
        Backend.EndDraw();
    }

    void RunFixedTicks(double advance)
    {
        _fixedAccumulator += advance;
        var fixedUpdating = SceneManager.Live.FixedUpdating;
        if (fixedUpdating.Count == 0 && !Scheduler.HasFixedTickWaiters)
        {
            // Nobody runs on ticks: count them at once, so a long rest costs nothing and the count keeps up with time.
            long ticks = (long)Math.Floor((_fixedAccumulator + 1e-9) / Time.fixedDeltaTime);
            if (ticks <= 0) return;
            _fixedAccumulator -= ticks * (double)Time.fixedDeltaTime;
            Time.fixedTickCount += ticks;
            return;
        }
        while (_fixedAccumulator >= Time.fixedDeltaTime - 1e-9)
        {
            _fixedAccumulator -= Time.fixedDeltaTime;
            Time.fixedTickCount++;
            int n = fixedUpdating.BeginPass();
            for (int i = 0; i < n; i++)
            {
                var c = fixedUpdating[i];
                if (c != null && c.isLive && c.started && !c.destroyQueued) c.CallFixedUpdate();
            }
            Scheduler.RunFixedTick();
        }
    }

    /// <summary>Whether the next frame must follow at the frame rate instead of the loop resting.</summary>
    bool WantsNextFrame()
    {
        if (_redraw || _nextFrameWanted || Time.timeAsDouble < _framesUntil) return ConsumeNextFrame();
        if (Context.PendingCount > 0 || Scheduler.WantsNextFrame || SceneManager.Live.ToStart.Count > 0) return ConsumeNextFrame();
        return false;
    }

    bool ConsumeNextFrame()
    {
        _nextFrameWanted = false;
        return true;
    }

    /// <summary>The backend time the rest ends at: the next timer, fixed tick (when something runs on ticks) or timed redraw.</summary>
    double RestDeadline()
    {
        double due = Math.Min(Scheduler.NextDueTime, _redrawAt);
        if (SceneManager.Live.FixedUpdating.Count > 0 || Scheduler.HasFixedTickWaiters)
            due = Math.Min(due, Time.timeAsDouble + Math.Max(0, Time.fixedDeltaTime - _fixedAccumulator));
        if (double.IsPositiveInfinity(due)) return _runEndsAt;
        return Math.Min(_runEndsAt, _lastNow + Math.Max(0, due - Time.timeAsDouble));
    }

    /// <summary>
    /// Runs frames until the app quits or <paramref name="maxFrames"/> have run. Without a limit (negative) the loop
    /// rests whenever it is idle; a counted run (smoke runs, tests) never rests, its frames follow at the frame rate.
    /// </summary>
    public int Run(int maxFrames = -1)
    {
        int frames = 0;
        while (!QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            Step(restWhenIdle: maxFrames < 0);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Runs frames for <paramref name="seconds"/> of the backend's time, or until the app quits. A window rests when idle
    /// (never past the end); a headless backend runs every frame at the frame rate.
    /// </summary>
    public int RunFor(double seconds)
    {
        int frames = 0;
        _runEndsAt = Backend.Now + Math.Max(0, seconds);
        try
        {
            while (!QuitRequested && Backend.Now < _runEndsAt)
            {
                Step(restWhenIdle: !Backend.IsHeadless);
                frames++;
            }
        }
        finally
        {
            _runEndsAt = double.PositiveInfinity;
        }
        return frames;
    }

    /// <summary>
    /// Steps frames until the condition holds. Gives outside work (network, threads) real time to
    /// arrive: false when the condition still fails after <paramref name="maxFrames"/> frames or
    /// <paramref name="realTimeoutSeconds"/> of real time, whichever comes first. The loop does not rest
    /// meanwhile, since nothing tells it when the condition changes.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 20000, double realTimeoutSeconds = 20)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && started.Elapsed.TotalSeconds < realTimeoutSeconds; i++)
        {
            if (condition()) return true;
            Step();
            if (Backend.IsHeadless && Context.PendingCount == 0) Thread.Sleep(i < 100 ? 0 : 1);
        }
        return condition();
    }

    /// <summary>
    /// Whether scene objects may be touched from the calling thread: the thread that made the player, or any
    /// thread once the player has closed (what is left is torn down by whoever closes it).
    /// </summary>
    internal bool OwnsCallingThread => _closed || Context.IsMainThread;
    volatile bool _closed;

    public void Dispose()
    {
        _closed = true;
        Scheduler.Clear();
        SceneManager.ResetForTests();
        if (Current == this) Current = null;
        // Work awaited after the loop ends must not post to a context nobody drains any more.
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        Backend.Dispose();
    }
}
