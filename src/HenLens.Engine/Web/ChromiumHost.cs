using PuppeteerSharp;
using PuppeteerSharp.Transport;

namespace HenLens.Engine.Web;

/// <summary>
/// The one Chromium of the app: started in the background on first use, shared by every web view,
/// ended with the app. When it fails or dies, the next use starts a new one.
/// </summary>
public sealed class ChromiumHost : IDisposable
{
    public const string DefaultExecutablePath = "/usr/lib/chromium/chromium";

    static readonly object SharedGate = new();
    static ChromiumHost? _shared;
    static bool _exitHooked;

    readonly object _gate = new();
    Task<Connected>? _starting;
    Task<IPage>? _spare;
    bool _disposed;

    sealed record Connected(ChromiumProcess process, IBrowser browser, RequestGuard guard, FrameCrashWatch crashes, RendererMemoryWatch memory);

    // Loopback ports of the pages the app opened: the only local services a page may reach.
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, bool> _ownPorts = new();

    /// <summary>Where Chromium is; a wrong path makes every web view say it needs Chromium.</summary>
    public static string executablePath { get; set; } = ChromiumLocator.Find();

    /// <summary>Seconds Chromium may take to start and answer.</summary>
    public static double startTimeoutSeconds { get; set; } = StandardStartTimeoutSeconds;

    public const double StandardStartTimeoutSeconds = 20;

    /// <summary>The app's Chromium host, made on first use.</summary>
    public static ChromiumHost Shared
    {
        get
        {
            lock (SharedGate)
            {
                if (_shared == null || _shared._disposed) _shared = new ChromiumHost();
                if (!_exitHooked)
                {
                    // A normal exit also ends Chromium and deletes its profile; a kill is the parent-death signal's.
                    _exitHooked = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => ShutdownShared();
                }
                return _shared;
            }
        }
    }

    /// <summary>Ends the shared Chromium (the app quitting, or a test cleaning up).</summary>
    public static void ShutdownShared()
    {
        ChromiumHost? host;
        lock (SharedGate) { host = _shared; _shared = null; }
        host?.Dispose();
    }

    /// <summary>Raised on a worker thread when a running Chromium goes away without being asked to.</summary>
    public event Action<string>? Stopped;

    /// <summary>The browser process id, 0 when none runs.</summary>
    public int BrowserPid
    {
        get
        {
            var t = _starting;
            return t is { IsCompletedSuccessfully: true } && !t.Result.process.HasExited ? t.Result.process.Pid : 0;
        }
    }

    /// <summary>The browser and its helper processes now running.</summary>
    public IReadOnlyList<int> ProcessTree()
    {
        var t = _starting;
        return t is { IsCompletedSuccessfully: true } ? t.Result.process.ProcessTree() : Array.Empty<int>();
    }

    /// <summary>Lets pages reach the loopback port of a page the app opens (its own files), and no other.</summary>
    internal void AllowLocalPage(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && LocalAddresses.IsLoopback(u.Host))
            _ownPorts[u.Port] = true;
    }

    Connected? Current => _starting is { IsCompletedSuccessfully: true } s ? s.Result : null;

    /// <summary>Where a tab learns of a crash of a frame inside it.</summary>
    internal FrameCrashWatch? Crashes => Current?.crashes;

    /// <summary>True when a renderer was stopped for its memory a moment ago.</summary>
    internal bool StoppedForMemoryRecently => Current?.memory.StoppedForMemoryRecently == true;

    /// <summary>The running browser, starting one when there is none (or the last one died).</summary>
    public Task<IBrowser> GetBrowserAsync()
    {
        Task<Connected> task;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_starting == null || _starting.IsFaulted || _starting.IsCanceled
                || (_starting.IsCompletedSuccessfully && !IsUsable(_starting.Result)))
            {
                var old = _starting;
                if (old is { IsCompletedSuccessfully: true }) DisposeConnected(old.Result);
                _starting = Worker.Run("Chromium start", StartAsync, CancellationToken.None);
                _spare = _starting.ContinueWith(t => FirstPageAsync(t.Result.browser), CancellationToken.None,
                    TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
            }
            task = _starting;
        }
        return task.ContinueWith(t => t.GetAwaiter().GetResult().browser, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// A tab in a window of its own (a tab behind another is hidden and paints nothing). One waits ready
    /// (see <see cref="PrepareSpare"/>), since making one takes Chromium a good part of a first frame's time.
    /// </summary>
    public async Task<IPage> NewPageAsync()
    {
        var browser = await GetBrowserAsync().ConfigureAwait(false);
        var guard = _starting is { IsCompletedSuccessfully: true } s && ReferenceEquals(s.Result.browser, browser) ? s.Result.guard : null;
        Task<IPage>? spare;
        lock (_gate) { spare = _spare; _spare = null; }
        IPage? page = null;
        if (spare != null)
        {
            try
            {
                page = await spare.ConfigureAwait(false);
                if (page.IsClosed || !ReferenceEquals(page.Browser, browser)) page = null;
            }
            catch (Exception) { page = null; }
        }
        page ??= await NewWindowAsync(browser).ConfigureAwait(false);
        guard?.Own(page);
        return page;
    }

    /// <summary>
    /// Makes the next tab ready in the background. Asked once a page shows: making a window holds
    /// Chromium up, so it must not run while a view is still setting up its own.
    /// </summary>
    public void PrepareSpare()
    {
        lock (_gate)
        {
            if (_disposed || _spare != null || _starting is not { IsCompletedSuccessfully: true } s || !IsUsable(s.Result)) return;
            _spare = NewWindowAsync(s.Result.browser);
        }
    }

    static Task<IPage> NewWindowAsync(IBrowser browser) => browser.NewPageAsync(new CreatePageOptions { Type = CreatePageType.Window });

    /// <summary>The tab Chromium opens with, alone in its window: the first view takes it.</summary>
    static async Task<IPage> FirstPageAsync(IBrowser browser)
    {
        var pages = await browser.PagesAsync().ConfigureAwait(false);
        return pages.FirstOrDefault(p => !p.IsClosed) ?? await NewWindowAsync(browser).ConfigureAwait(false);
    }

    static bool IsUsable(Connected c) => !c.process.HasExited && c.browser.IsConnected;

    async Task<Connected> StartAsync()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var process = ChromiumProcess.Start(executablePath);
        RendererMemoryWatch? memory = null;
        try
        {
            var transport = new PipeTransport(process.ToChromium, process.FromChromium);
            transport.Start();
            var connect = Puppeteer.ConnectAsync(new ConnectOptions
            {
                BrowserWSEndpoint = "ws://pipe",
                TransportFactory = (_, _, _) => Task.FromResult<IConnectionTransport>(transport),
                DefaultViewport = null,
            });
            var finished = await Task.WhenAny(connect, process.Exited, Task.Delay(TimeSpan.FromSeconds(startTimeoutSeconds))).ConfigureAwait(false);
            // A Chromium that dies at once closes the pipe first: its exit is the better reason.
            if (finished == connect && connect.IsFaulted) await Task.WhenAny(process.Exited, Task.Delay(500)).ConfigureAwait(false);
            if (finished != connect || process.HasExited)
            {
                string why = process.HasExited ? $"it exited with {process.Exited.Result}" : $"it did not answer within {startTimeoutSeconds:0} s";
                throw new ChromiumStartException($"Chromium did not start: {why}; it said: {process.RecentStderr()}");
            }
            var browser = await connect.ConfigureAwait(false);
            var watch = memory = new RendererMemoryWatch(process);
            process.StderrLine = line => { if (RendererMemoryWatch.IsOutOfMemoryLine(line)) watch.NoteOutOfMemory(line); };
            var connected = new Connected(process, browser, await RequestGuard.StartAsync(browser, port => _ownPorts.ContainsKey(port)).ConfigureAwait(false),
                await FrameCrashWatch.StartAsync(browser).ConfigureAwait(false), watch);
            browser.Disconnected += (_, _) => OnGone(connected, "its connection closed");
            _ = process.Exited.ContinueWith(t => OnGone(connected, $"it exited with {t.Result}"), TaskScheduler.Default);
            Log.Debug($"Web view: Chromium {process.Pid} started in {started.ElapsedMilliseconds} ms");
            return connected;
        }
        catch (Exception e)
        {
            memory?.Dispose();
            process.Dispose();
            if (e is ChromiumStartException) throw;
            throw new ChromiumStartException($"Chromium did not start: {e.Message}; it said: {process.RecentStderr()}", e);
        }
    }

    void OnGone(Connected c, string why)
    {
        lock (_gate)
        {
            if (_disposed || _starting is not { IsCompletedSuccessfully: true } t || !ReferenceEquals(t.Result, c)) return;
            if (c.process.HasExited == false && c.browser.IsConnected) return;
            _starting = null;
        }
        Log.Error($"Web view: Chromium {c.process.Pid} stopped: {why}");
        Worker.Start("Chromium clean-up", () => DisposeConnected(c));
        try { Stopped?.Invoke(why); }
        catch (Exception e) { Log.Error($"Web view: a Chromium stop listener failed: {e}"); }
    }

    static void DisposeConnected(Connected c)
    {
        c.memory.Dispose();
        try { c.browser.Disconnect(); } catch (Exception) { }
        c.process.Dispose();
    }

    /// <summary>Closes Chromium (briefly politely, then by force), reaps it and deletes its profile.</summary>
    public void Dispose()
    {
        Task<Connected>? starting;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            starting = _starting;
            _starting = null;
        }
        if (starting == null) return;
        try
        {
            if (!starting.Wait(TimeSpan.FromSeconds(startTimeoutSeconds))) Log.Warning("Web view: Chromium was still starting at shutdown");
        }
        catch (Exception) { return; } // it never started; nothing to end
        if (!starting.IsCompletedSuccessfully) return;
        var c = starting.Result;
        try
        {
            if (c.browser.IsConnected) c.browser.CloseAsync().Wait(TimeSpan.FromSeconds(1));
        }
        catch (Exception e) { Log.Debug($"Web view: closing Chromium: {e.Message}"); }
        c.memory.Dispose();
        c.process.Dispose();
        Log.Debug($"Web view: Chromium {c.process.Pid} ended");
    }
}
