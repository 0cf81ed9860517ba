using HenLens.Engine.Ui;

namespace HenLens.Engine;

/// <summary>
/// The frame loop: input → event system → Start/Update (and fixed ticks) → due continuations →
/// LateUpdate → draw → end-of-frame continuations → pending destroys and scene loads → sleep.
/// </summary>
public sealed class Player : IDisposable
{
    readonly InputState _input = new();
    readonly UiRenderer _ui = new();
    readonly List<string> _screenshotRequests = new();
    double _lastNow;
    double _fixedAccumulator;
    bool _firstFrame = true;

    public static Player? Current { get; private set; }

    public IPlatformBackend Backend { get; }
    public MainThreadContext Context { get; }
    public EventSystem EventSystem { get; }
    internal FrameScheduler Scheduler { get; } = new();

    public int targetFrameRate { get; set; } = 60;
    public Color background { get; set; } = Color.black;
    public bool QuitRequested { get; private set; }

    /// <summary>Graphics drawn in the last frame (after culling).</summary>
    public int LastVisibleGraphics { get; private set; }

    /// <summary>Draw calls the renderer issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    readonly SynchronizationContext? _previousContext;

    public Player(IPlatformBackend backend)
    {
        Backend = backend;
        _previousContext = SynchronizationContext.Current;
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
        EventSystem = new EventSystem(_ui);
        Current = this;
        Time.Reset();
        Input.State = _input;
        SceneManager.SetScreenSize(backend.WindowSize);
        _lastNow = backend.Now;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Writes a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => _screenshotRequests.Add(path);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        double frameStart = Backend.Now;
        double dt = _firstFrame ? 0 : Math.Clamp(frameStart - _lastNow, 0, Time.maximumDeltaTime);
        _firstFrame = false;
        _lastNow = frameStart;
        Time.deltaTime = (float)dt;
        Time.timeAsDouble += dt;
        Time.time = (float)Time.timeAsDouble;
        Time.frameCount++;

        SceneManager.SetScreenSize(Backend.WindowSize);
        _input.BeginFrame();
        Backend.PollInput(_input);
        EventSystem.Process(_input);

        int n = SceneManager.Live.Snapshot(out var live);
        for (int i = 0; i < n; i++)
        {
            var c = live[i]!;
            if (c.isLive && !c.started && !c.destroyQueued) c.CallStart();
        }

        _fixedAccumulator += dt;
        while (_fixedAccumulator >= Time.fixedDeltaTime - 1e-9)
        {
            _fixedAccumulator -= Time.fixedDeltaTime;
            Time.fixedTickCount++;
            for (int i = 0; i < n; i++)
            {
                var c = live[i]!;
                if (c.isLive && c.started && !c.destroyQueued && (c.Steps & Component.StepFlags.FixedUpdate) != 0) c.CallFixedUpdate();
            }
            Scheduler.RunFixedTick();
        }

        for (int i = 0; i < n; i++)
        {
            var c = live[i]!;
            if (c.isLive && c.started && !c.destroyQueued && (c.Steps & Component.StepFlags.Update) != 0) c.CallUpdate();
        }

        Context.Drain();
        Scheduler.RunDue();

        n = SceneManager.Live.Snapshot(out live);
        for (int i = 0; i < n; i++)
        {
            var c = live[i]!;
            if (c.isLive && c.started && !c.destroyQueued && (c.Steps & Component.StepFlags.LateUpdate) != 0) c.CallLateUpdate();
        }

        LayoutRebuilder.RunDirty();
        _ui.Build(SceneManager.activeScene);
        LastVisibleGraphics = _ui.VisibleCount;
        Backend.BeginDraw(background);
        _ui.Draw(Backend.Renderer, SceneManager.CanvasScale);
        LastDrawCalls = Backend.Renderer.DrawCalls;
        if (_screenshotRequests.Count > 0)
        {
            foreach (var path in _screenshotRequests)
            {
                try
                {
                    Backend.SaveScreenshot(path);
                    Log.Debug($"Screenshot saved: {path}");
                }
                catch (Exception e) { Log.Error($"Screenshot failed: {path}: {e.Message}"); }
            }
            _screenshotRequests.Clear();
        }
        Backend.EndDraw();

        Scheduler.RunEndOfFrame();
        SceneManager.ProcessDestroyQueue();
        SceneManager.ApplyPendingScene();

        if (Backend.ShouldClose) QuitRequested = true;
        Backend.WaitForNextFrame(frameStart, targetFrameRate);
    }

    /// <summary>Runs frames until the app quits or <paramref name="maxFrames"/> have run (negative: no limit).</summary>
    public int Run(int maxFrames = -1)
    {
        int frames = 0;
        while (!QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Steps frames until the condition holds. Gives outside work (network, threads) real time to
    /// arrive: false when the condition still fails after <paramref name="maxFrames"/> frames or
    /// <paramref name="realTimeoutSeconds"/> of real time, whichever comes first.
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

    public void Dispose()
    {
        Scheduler.Clear();
        SceneManager.ResetForTests();
        if (Current == this) Current = null;
        // Work awaited after the loop ends must not post to a context nobody drains any more.
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        Backend.Dispose();
    }
}
