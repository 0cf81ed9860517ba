using System.Collections.Concurrent;
using System.Text.Json;
using PuppeteerSharp;

namespace HenLens.Engine.Web;

/// <summary>
/// One Chromium tab behind a web view: its size, its screencast, the input sent to it, and the
/// guard that keeps it on its page. Everything here runs off the main thread; what the main thread
/// must see waits in <see cref="Events"/> and <see cref="TakeFrame"/>.
/// </summary>
internal sealed class WebPageSession
{
    readonly ChromiumHost _host;
    readonly string _tabId;
    readonly IBrowser _browser;
    readonly IPage _page;
    readonly ICDPSession _cdp;
    readonly CommandPump _pump;
    readonly FrameDecoder _decoder = new();
    readonly object _frameGate = new();
    ScreencastFrame? _latest;
    (int w, int h) _newestSize;
    long _frameSeq, _newestSeq;
    long _sizedAt;
    string _allowedUrl = "about:blank";
    volatile bool _closed;
    bool _paused;
    int _framesArrived;
    (int w, int h, float scale) _size;

    /// <summary>Frames Chromium has sent, shown or not.</summary>
    public int FramesArrived => Volatile.Read(ref _framesArrived);

    /// <summary>Work for the main thread: links to open, the page stopping.</summary>
    public readonly ConcurrentQueue<WebPageEvent> Events = new();

    WebPageSession(ChromiumHost host, IBrowser browser, IPage page, ICDPSession cdp)
    {
        _host = host;
        // A tab's main frame id is its target id.
        _tabId = page.MainFrame?.Id ?? "";
        _browser = browser;
        _page = page;
        _cdp = cdp;
        _pump = new CommandPump(cdp);
    }

    public bool IsClosed => _closed;

    /// <summary>Takes a tab of the app's Chromium and readies it: sized, screencasting, guarded.</summary>
    public static async Task<WebPageSession> OpenAsync(ChromiumHost host, int width, int height, float scale)
    {
        var page = await host.NewPageAsync().ConfigureAwait(false);
        try
        {
            var cdp = await page.CreateCDPSessionAsync().ConfigureAwait(false);
            var s = new WebPageSession(host, page.Browser, page, cdp);
            await s.AttachAsync(width, height, scale).ConfigureAwait(false);
            return s;
        }
        catch
        {
            try { await page.CloseAsync().ConfigureAwait(false); } catch (Exception) { }
            throw;
        }
    }

    async Task AttachAsync(int width, int height, float scale)
    {
        _cdp.MessageReceived += OnMessage;
        _cdp.SessionAttached += OnFrameAttached;
        _page.Error += (_, e) => Stop($"the page crashed ({e.Error})");
        // A work runs in a frame with a renderer of its own: its crash leaves the tab alive but empty.
        _host.Crashes?.Watch(_tabId, status => Stop($"a frame of the page crashed ({status})"));
        _page.Close += (_, _) => Stop("its tab closed");
        _page.Popup += (_, e) => ClosePopup(e.PopupPage);
        _browser.Disconnected += OnBrowserGone;
        // Asked together: each answer would otherwise cost a round trip before the next is sent.
        await Task.WhenAll(
            _cdp.SendAsync("Page.enable"),
            // Every view's page behaves as the focused one, so several can show and take keys at once.
            _cdp.SendAsync("Emulation.setFocusEmulationEnabled", new Dictionary<string, object> { ["enabled"] = true }),
            // Only documents are held, and only the main frame's may be turned away: the work stays on its page.
            _cdp.SendAsync("Fetch.enable", new Dictionary<string, object>
            {
                ["patterns"] = new[] { new Dictionary<string, object> { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" } },
            }),
            // A work on an origin of its own runs in a frame of its own process, whose windows and dialogs
            // are told to that frame's session only.
            WatchFramesAsync(_cdp),
            ApplySizeAsync(width, height, scale)).ConfigureAwait(false);
    }

    static Task WatchFramesAsync(ICDPSession session) => session.SendAsync("Target.setAutoAttach", new Dictionary<string, object>
    {
        ["autoAttach"] = true, ["waitForDebuggerOnStart"] = false, ["flatten"] = true,
    });

    void OnFrameAttached(object? sender, SessionEventArgs e)
    {
        var frame = e.Session;
        if (_closed) return;
        frame.MessageReceived += (_, m) => OnFrameMessage(frame, m);
        frame.SessionAttached += OnFrameAttached;
        Task.WhenAll(frame.SendAsync("Page.enable"), WatchFramesAsync(frame)).ContinueWith(t =>
        {
            if (t.IsFaulted) Log.Debug($"Web view: watching a frame: {t.Exception?.InnerException?.Message}");
        }, TaskScheduler.Default);
    }

    void OnFrameMessage(ICDPSession frame, MessageEventArgs e)
    {
        if (_closed) return;
        try
        {
            switch (e.MessageID)
            {
                case "Page.windowOpen":
                    OnWindowOpen(e.MessageData);
                    break;
                case "Page.javascriptDialogOpening":
                    _ = frame.SendAsync("Page.handleJavaScriptDialog", DialogAnswer(e.MessageData)).ContinueWith(t =>
                    {
                        if (t.IsFaulted) Log.Debug($"Web view: answering a frame's dialog: {t.Exception?.InnerException?.Message}");
                    }, TaskScheduler.Default);
                    break;
            }
        }
        catch (Exception ex) { Log.Warning($"Web view: a frame's {e.MessageID} message could not be read: {ex.Message}"); }
    }

    void OnBrowserGone(object? sender, EventArgs e) => Stop("Chromium went away");

    void Stop(string why)
    {
        if (_closed) return;
        _closed = true;
        _pump.Close();
        _host.Crashes?.Forget(_tabId);
        Events.Enqueue(WebPageEvent.Stopped(why, outOfMemory: _host.StoppedForMemoryRecently));
        Player.RequestRedraw();
    }

    static void ClosePopup(IPage popup)
    {
        // The link itself went to the system browser through the windowOpen event.
        popup.CloseAsync().ContinueWith(t => { if (t.IsFaulted) Log.Debug($"Web view: closing a popup: {t.Exception?.InnerException?.Message}"); },
            TaskScheduler.Default);
    }

    void OnMessage(object? sender, MessageEventArgs e)
    {
        try
        {
            switch (e.MessageID)
            {
                case "Page.screencastFrame":
                    OnFrame(e.MessageData);
                    break;
                case "Page.windowOpen":
                    OnWindowOpen(e.MessageData);
                    break;
                case "Page.javascriptDialogOpening":
                    _pump.Send("Page.handleJavaScriptDialog", DialogAnswer(e.MessageData));
                    break;
                case "Fetch.requestPaused":
                    OnDocumentRequest(e.MessageData);
                    break;
                case "Inspector.targetCrashed":
                    Stop("the page crashed");
                    break;
            }
        }
        catch (Exception ex) { Log.Warning($"Web view: a {e.MessageID} message could not be read: {ex.Message}"); }
    }

    // Nobody is there to press a dialog's button, and an open dialog stops the page for good: each is answered
    // at once, as a user who dismisses it would (an alert is read, confirm and prompt are declined, leaving is fine).
    static Dictionary<string, object> DialogAnswer(JsonElement data)
    {
        var type = data.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
        var text = data.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "";
        Log.Debug($"Web view: the page's {type} was answered: {(text.Length <= 80 ? text : text[..80] + "…")}");
        return new Dictionary<string, object> { ["accept"] = type is "alert" or "beforeunload" };
    }

    void OnWindowOpen(JsonElement data)
    {
        Events.Enqueue(WebPageEvent.OpenLink(data.GetProperty("url").GetString() ?? ""));
        Player.RequestRedraw();
    }

    void OnDocumentRequest(JsonElement data)
    {
        var requestId = data.GetProperty("requestId").GetString()!;
        var url = data.GetProperty("request").GetProperty("url").GetString() ?? "";
        var frameId = data.TryGetProperty("frameId", out var f) ? f.GetString() : null;
        bool mainFrame = frameId != null && frameId == _page.MainFrame?.Id;
        if (mainFrame && !IsOwnPage(url))
        {
            _pump.Send("Fetch.failRequest", new Dictionary<string, object> { ["requestId"] = requestId, ["errorReason"] = "Aborted" });
            Events.Enqueue(WebPageEvent.OpenLink(url));
            Player.RequestRedraw();
            return;
        }
        _pump.Send("Fetch.continueRequest", new Dictionary<string, object> { ["requestId"] = requestId });
    }

    bool IsOwnPage(string url)
    {
        static string WithoutFragment(string u) { int i = u.IndexOf('#'); return i < 0 ? u : u[..i]; }
        return WithoutFragment(url) == WithoutFragment(_allowedUrl);
    }

    void OnFrame(JsonElement data)
    {
        int ackId = data.GetProperty("sessionId").GetInt32();
        var base64 = data.GetProperty("data").GetString() ?? "";
        long received = System.Diagnostics.Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _framesArrived);
        long seq = Interlocked.Increment(ref _frameSeq);
        Worker.Start("screencast frame decode", () =>
        {
            try
            {
                var frame = _decoder.Decode(base64, received);
                if (frame == null) Log.Warning("Web view: a screencast frame could not be decoded");
                else Keep(frame, seq);
            }
            finally
            {
                // Acked once decoded: Chromium sends the next frame only then, so frames never pile up.
                _pump.Send("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = ackId });
            }
        });
    }

    // Two frames may decode at once; an older one that finishes last must not hide the newer.
    void Keep(ScreencastFrame frame, long seq)
    {
        byte[]? unused;
        lock (_frameGate)
        {
            if (seq < _newestSeq || IsStaleFirstFrame(frame)) unused = frame.rgba;
            else
            {
                _newestSeq = seq;
                _newestSize = (frame.width, frame.height);
                unused = _latest?.rgba;
                _latest = frame;
            }
        }
        _decoder.Return(unused);
        // A resting loop wakes to show it.
        Player.RequestRedraw();
    }

    // A fresh tab may still paint one frame at its default size after ours was sent; shown, it would be
    // stretched into the rectangle. Such frames are dropped for a moment, never for long, so a page whose
    // frames never match exactly still shows.
    bool IsStaleFirstFrame(ScreencastFrame frame)
    {
        if (_newestSize != default || (frame.width, frame.height) == (_size.w, _size.h)) return false;
        return System.Diagnostics.Stopwatch.GetElapsedTime(_sizedAt) < TimeSpan.FromSeconds(1);
    }

    bool HasFrameOfSize(int width, int height)
    {
        lock (_frameGate) return _newestSize == (width, height);
    }

    /// <summary>The newest decoded frame since the last call, if any.</summary>
    public ScreencastFrame? TakeFrame()
    {
        lock (_frameGate)
        {
            var f = _latest;
            _latest = null;
            return f;
        }
    }

    /// <summary>Pixels the view no longer shows, to decode the next frames into.</summary>
    public void ReturnPixels(byte[]? rgba) => _decoder.Return(rgba);

    public Task ResizeAsync(int width, int height, float scale)
    {
        if (_size == (width, height, scale) || _closed) return Task.CompletedTask;
        var applied = ApplySizeAsync(width, height, scale);
        // A still page does not always paint anew for the screencast after a resize; then its picture is taken.
        // A frame of the old size still on its way does not count as the repaint.
        applied.ContinueWith(async _ =>
        {
            await Task.Delay(150).ConfigureAwait(false);
            if (!_closed && !HasFrameOfSize(width, height) && _size == (width, height, scale)) await CaptureAsync().ConfigureAwait(false);
        }, TaskScheduler.Default).Unwrap().ContinueWith(t =>
        {
            if (t.IsFaulted) Log.Debug($"Web view: a picture after a resize: {t.Exception?.InnerException?.Message}");
        }, TaskScheduler.Default);
        return applied;
    }

    async Task CaptureAsync()
    {
        long seq = Interlocked.Increment(ref _frameSeq);
        var answer = await _cdp.SendAsync("Page.captureScreenshot", new Dictionary<string, object> { ["format"] = "jpeg", ["quality"] = 85 }).ConfigureAwait(false);
        if (answer is not { } a || !a.TryGetProperty("data", out var data)) return;
        var frame = _decoder.Decode(data.GetString() ?? "", System.Diagnostics.Stopwatch.GetTimestamp());
        if (frame == null) return;
        Interlocked.Increment(ref _framesArrived);
        Keep(frame, seq);
    }

    /// <summary>Stops the frames while the view is not shown; <see cref="Resume"/> starts them again.</summary>
    public void Pause()
    {
        if (_closed) return;
        _paused = true;
        _pump.Send("Page.stopScreencast", null, coalesce: "screencast");
    }

    public void Resume()
    {
        if (_closed || !_paused) return;
        _paused = false;
        StartScreencast();
    }

    // Frames come at the page's own device size and are only ever scaled down to this bound, so one
    // generous bound serves every size: a resize needs no new screencast (a restart could miss the repaint).
    const int ScreencastBound = 8192;

    void StartScreencast() => _pump.Send("Page.startScreencast", new Dictionary<string, object>
    {
        ["format"] = "jpeg", ["quality"] = 85, ["maxWidth"] = ScreencastBound, ["maxHeight"] = ScreencastBound, ["everyNthFrame"] = 1,
    }, coalesce: "screencast");

    Task ApplySizeAsync(int width, int height, float scale)
    {
        bool first = _size == default;
        _size = (width, height, scale);
        if (first) _sizedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        int cssW = Math.Max(1, (int)MathF.Round(width / scale)), cssH = Math.Max(1, (int)MathF.Round(height / scale));
        _pump.Send("Emulation.setDeviceMetricsOverride", new Dictionary<string, object>
        {
            ["width"] = cssW, ["height"] = cssH, ["deviceScaleFactor"] = scale, ["mobile"] = false,
        }, coalesce: "size");
        if (first && !_paused) StartScreencast();
        return _pump.SendAndWait("Runtime.evaluate", new Dictionary<string, object> { ["expression"] = "0" });
    }

    /// <summary>The page's CSS size, which pointer positions are mapped into.</summary>
    public (int width, int height) CssSize =>
        (Math.Max(1, (int)MathF.Round(_size.w / _size.scale)), Math.Max(1, (int)MathF.Round(_size.h / _size.scale)));

    public async Task NavigateAsync(string url)
    {
        _allowedUrl = url;
        _host.AllowLocalPage(url);
        var response = await _page.GoToAsync(url, new NavigationOptions { Timeout = 30000, WaitUntil = new[] { WaitUntilNavigation.Load } }).ConfigureAwait(false);
        // The page may have normalised the address (a trailing slash, a redirect of its own).
        _allowedUrl = _page.Url;
        if (response != null && !response.Ok) Log.Warning($"Web view: {url} answered {(int)response.Status}");
    }

    public Task<string> GetTitleAsync() => _page.GetTitleAsync();

    public Task<T> EvaluateAsync<T>(string expression) => _page.EvaluateExpressionAsync<T>(expression);

    public void Mouse(string type, float x, float y, int buttons, string button = "none", int clickCount = 0, float deltaX = 0, float deltaY = 0, int modifiers = 0)
    {
        var args = new Dictionary<string, object>
        {
            ["type"] = type, ["x"] = x, ["y"] = y, ["buttons"] = buttons, ["button"] = button, ["modifiers"] = modifiers,
        };
        if (clickCount > 0) args["clickCount"] = clickCount;
        if (type == "mouseWheel") { args["deltaX"] = deltaX; args["deltaY"] = deltaY; }
        _pump.Send("Input.dispatchMouseEvent", args, coalesce: type == "mouseMoved" ? "move" : null);
    }

    public void Key(string type, WebKey key, int modifiers, bool autoRepeat = false)
    {
        var args = new Dictionary<string, object>
        {
            ["type"] = type, ["key"] = key.key, ["code"] = key.code, ["windowsVirtualKeyCode"] = key.keyCode,
            ["nativeVirtualKeyCode"] = key.keyCode, ["modifiers"] = modifiers, ["autoRepeat"] = autoRepeat,
        };
        if (type == "keyDown" && key.text.Length > 0) { args["text"] = key.text; args["unmodifiedText"] = key.text; }
        _pump.Send("Input.dispatchKeyEvent", args);
    }

    /// <summary>A raw DevTools command, for tests that need what no view does (crashing its page).</summary>
    internal void Send(string method) => _pump.Send(method);

    public void InsertText(string text) => _pump.Send("Input.insertText", new Dictionary<string, object> { ["text"] = text });

    /// <summary>Cookies, caches and storage of every site the tab has seen.</summary>
    public void ClearStoredData()
    {
        _pump.Send("Network.clearBrowserCookies");
        _pump.Send("Network.clearBrowserCache");
        _pump.Send("Storage.clearDataForOrigin", new Dictionary<string, object> { ["origin"] = "*", ["storageTypes"] = "all" });
    }

    /// <summary>Closes the tab in the background.</summary>
    public void Close()
    {
        if (_closed && _page.IsClosed) return;
        _closed = true;
        _pump.Close();
        _host.Crashes?.Forget(_tabId);
        _cdp.MessageReceived -= OnMessage;
        _cdp.SessionAttached -= OnFrameAttached;
        _browser.Disconnected -= OnBrowserGone;
        _page.CloseAsync().ContinueWith(t => { if (t.IsFaulted) Log.Debug($"Web view: closing a tab: {t.Exception?.InnerException?.Message}"); },
            TaskScheduler.Default);
    }
}

/// <summary>
/// What a tab tells its view: a link to open outside, or that it stopped (and whether for its memory).
/// </summary>
internal readonly record struct WebPageEvent(bool stopped, string text, bool outOfMemory)
{
    public static WebPageEvent OpenLink(string url) => new(false, url, false);
    public static WebPageEvent Stopped(string why, bool outOfMemory) => new(true, why, outOfMemory);
}
