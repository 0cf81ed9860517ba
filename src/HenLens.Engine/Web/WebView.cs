using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Web;

/// <summary>
/// A web page in a rectangle: a Chromium tab sized to the rectangle's pixels, its screencast drawn as a
/// texture, pointer, wheel, keys and typed text forwarded while it has focus. Links the page opens go
/// to the system browser; the view itself stays on its page. Nothing here waits on Chromium.
/// </summary>
public sealed class WebView : Graphic, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler,
    IBeginDragHandler, IScrollHandler, IFocusable, IKeySink
{
    public const string NeedsChromiumMessage = "This work needs Chromium";
    public const string StoppedMessage = "The web view stopped. Tap to reload";
    public const string OutOfMemoryMessage = "This work used too much memory and was stopped. Tap to reload";

    /// <summary>CSS pixels a wheel notch scrolls.</summary>
    public const float WheelStep = 100f;

    const double DoubleClickSeconds = 0.5;

    WebPageSession? _session;
    int _generation;
    (int w, int h) _pixelSize;
    Vector2 _lastPointer = new(float.NaN, float.NaN);
    bool _pressed;
    double _lastPressTime = double.NegativeInfinity;
    Vector2 _lastPressAt;
    int _clickCount;
    bool _focused;
    byte[]? _shownPixels;

    /// <summary>Window pixels per CSS pixel of the page.</summary>
    public float deviceScale = 1f;

    public Color backgroundColor = Color.FromHex(0x101214);
    public Color messageColor = Color.FromHex(0xD8DCE0);

    /// <summary>Text size of the failure message, in layout units.</summary>
    public float messageSize = 34f;

    /// <summary>Which of the page's links may go to the system browser.</summary>
    public OutsideLinkGate links { get; } = new();

    /// <summary>Keys and text go to the page through this while the view has focus.</summary>
    public HardwareKeyboardListener keyboard { get; } = new();

    public string? url { get; private set; }
    public WebViewState state { get; private set; } = WebViewState.Idle;

    /// <summary>The page's pictures; its size follows the rectangle.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Frames taken from Chromium and shown so far.</summary>
    public int framesShown { get; private set; }

    /// <summary>When the last shown frame came off the pipe (Stopwatch ticks).</summary>
    public long lastFrameReceivedTicks { get; private set; }

    /// <summary>What the rectangle says instead of a page, or null.</summary>
    public string? message => state switch
    {
        WebViewState.NeedsChromium => NeedsChromiumMessage,
        WebViewState.Stopped => StoppedMessage,
        WebViewState.OutOfMemory => OutOfMemoryMessage,
        _ => null,
    };

    public bool hasFocus => _focused;

    /// <summary>The current tab, for tests.</summary>
    internal WebPageSession? session => _session;

    /// <summary>Frames Chromium sent to the current tab, including those never shown.</summary>
    internal int framesArrived => _session?.FramesArrived ?? 0;

    /// <summary>Loads a page; Chromium starts in the background the first time.</summary>
    public void LoadURL(string pageUrl)
    {
        url = pageUrl;
        int gen = ++_generation;
        // Before its first layout the rectangle has no size; the tab opens once it has one.
        if (!HasSize()) { _openWhenSized = true; CloseSession(); Player.RequestNextFrame(); return; }
        _openWhenSized = false;
        OpenAsync(pageUrl, gen).Forget("web view");
    }

    bool _openWhenSized;

    bool HasSize()
    {
        var r = transform.screenRect;
        return r.width >= 2 && r.height >= 2;
    }

    /// <summary>Loads the same page again, in a new tab (and a new Chromium when the last one died).</summary>
    public void Reload()
    {
        if (url != null) LoadURL(url);
    }

    /// <summary>Forgets cookies, caches and storage of the pages shown so far.</summary>
    public void ClearStoredData() => _session?.ClearStoredData();

    /// <summary>The page's title, read from the page.</summary>
    public Task<string> GetTitleAsync() => (_session ?? throw new InvalidOperationException("No page is open")).GetTitleAsync();

    /// <summary>Runs a script expression in the page and reads its value.</summary>
    public Task<T> EvaluateAsync<T>(string expression) => (_session ?? throw new InvalidOperationException("No page is open")).EvaluateAsync<T>(expression);

    async Task OpenAsync(string pageUrl, int gen)
    {
        CloseSession();
        SetState(WebViewState.Starting);
        var ct = DestroyToken;
        WebPageSession session;
        var (w, h) = PixelSize();
        try
        {
            session = await WebPageSession.OpenAsync(ChromiumHost.Shared, w, h, deviceScale).WaitAsync(ct);
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            if (gen != _generation) return;
            var inner = e is AggregateException a ? a.InnerException ?? e : e;
            if (inner is ChromiumMissingException or ChromiumStartException)
            {
                Log.Error($"Web view: {pageUrl} not shown: {inner.Message}");
                SetState(WebViewState.NeedsChromium);
            }
            else
            {
                Log.Error($"Web view: no tab for {pageUrl}: {inner.Message}");
                SetState(WebViewState.Stopped);
            }
            return;
        }
        if (gen != _generation || IsDestroyed)
        {
            session.Close();
            return;
        }
        _session = session;
        _pixelSize = (w, h);
        if (!isActiveAndEnabled) session.Pause();
        SetState(WebViewState.Loading);
        try
        {
            await session.NavigateAsync(pageUrl).WaitAsync(ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { throw; }
        catch (Exception e)
        {
            if (gen != _generation || session.IsClosed) return;
            // A page that does not finish loading still shows what it has.
            Log.Warning($"Web view: {pageUrl} did not finish loading: {e.Message}");
        }
        if (gen == _generation && !session.IsClosed) SetState(WebViewState.Ready);
    }

    void SetState(WebViewState s)
    {
        if (state == s) return;
        state = s;
        RequestRedraw();
    }

    (int w, int h) PixelSize()
    {
        var r = transform.screenRect;
        return (Math.Max(1, (int)MathF.Round(r.width)), Math.Max(1, (int)MathF.Round(r.height)));
    }

    protected override void Update()
    {
        if (_openWhenSized && url != null)
        {
            if (HasSize()) { _openWhenSized = false; OpenAsync(url, _generation).Forget("web view"); }
            else Player.RequestNextFrame();
        }
        var session = _session;
        if (session == null) return;
        while (session.Events.TryDequeue(out var ev))
        {
            if (ev.stopped) OnStopped(session, ev.text, ev.outOfMemory);
            else OpenOutside(ev.text);
        }
        if (_session == null) return;

        // A new size sent while the tab navigates can stall the tab's commands; it waits for the page.
        var size = PixelSize();
        if (size != _pixelSize && state == WebViewState.Ready)
        {
            _pixelSize = size;
            session.ResizeAsync(size.w, size.h, deviceScale);
        }

        if (session.TakeFrame() is { } frame) ShowFrame(frame);

        ForwardPointerMove(session);
        if (_focused) keyboard.Poll();
    }

    void OnStopped(WebPageSession session, string why, bool outOfMemory)
    {
        if (!ReferenceEquals(session, _session)) return;
        Log.Error($"Web view: {url} stopped{(outOfMemory ? " for its memory" : "")}: {why}");
        CloseSession();
        SetState(outOfMemory ? WebViewState.OutOfMemory : WebViewState.Stopped);
    }

    void OpenOutside(string link)
    {
        if (links.Allow(link, out var why)) Application.OpenURL(link);
        else Log.Warning($"Web view: a link the page opened was not sent to the browser, as {why}: {(link.Length <= 120 ? link : link[..120] + "…")}");
    }

    void ShowFrame(ScreencastFrame frame)
    {
        if (texture == null) texture = new Texture2D(frame.width, frame.height, frame.rgba) { name = "web view", mipmaps = false };
        else texture.SetPixels(frame.rgba, frame.width, frame.height);
        // The texture holds the new pixels now; the old ones were uploaded (or never will be) and are free.
        _session?.ReturnPixels(_shownPixels);
        _shownPixels = frame.rgba;
        framesShown++;
        if (framesShown == 1) ChromiumHost.Shared.PrepareSpare();
        lastFrameReceivedTicks = frame.receivedTicks;
        RequestRedraw();
    }

    // The one place a web view asks for a frame to be drawn.
    void RequestRedraw() => SetDirty();

    Vector2 ToPage(Vector2 screen)
    {
        var r = transform.screenRect;
        var (cw, ch) = _session?.CssSize ?? (1, 1);
        float x = r.width <= 0 ? 0 : (screen.X - r.x) / r.width * cw;
        float y = r.height <= 0 ? 0 : (screen.Y - r.y) / r.height * ch;
        return new Vector2(x, y);
    }

    void ForwardPointerMove(WebPageSession session)
    {
        var p = Input.mousePosition;
        if (p == _lastPointer) return;
        bool over = EventSystem.current?.hovered == gameObject;
        if (!over && !_pressed) return;
        _lastPointer = p;
        var page = ToPage(p);
        session.Mouse("mouseMoved", page.X, page.Y, _pressed ? 1 : 0, modifiers: HardwareKeyboardListener.HeldModifiers());
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_session == null) return;
        links.Activated();
        _pressed = true;
        double now = Time.timeAsDouble;
        _clickCount = now - _lastPressTime <= DoubleClickSeconds && Vector2.Distance(e.position, _lastPressAt) < 8f ? _clickCount + 1 : 1;
        _lastPressTime = now;
        _lastPressAt = e.position;
        _lastPointer = e.position;
        var page = ToPage(e.position);
        _session.Mouse("mouseMoved", page.X, page.Y, 0);
        _session.Mouse("mousePressed", page.X, page.Y, 1, "left", _clickCount, modifiers: HardwareKeyboardListener.HeldModifiers());
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_pressed) return;
        _pressed = false;
        if (_session == null) return;
        var page = ToPage(e.position);
        _lastPointer = e.position;
        _session.Mouse("mouseMoved", page.X, page.Y, 1);
        _session.Mouse("mouseReleased", page.X, page.Y, 0, "left", _clickCount, modifiers: HardwareKeyboardListener.HeldModifiers());
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (state is WebViewState.Stopped or WebViewState.OutOfMemory or WebViewState.NeedsChromium) Reload();
    }

    // Drags belong to the page, not to a scroll view around it; moves are forwarded in Update.
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e)
    {
        if (_session == null) return;
        var page = ToPage(e.position);
        _session.Mouse("mouseWheel", page.X, page.Y, _pressed ? 1 : 0, deltaY: -e.scrollDelta * WheelStep,
            modifiers: HardwareKeyboardListener.HeldModifiers());
    }

    public void OnFocus()
    {
        _focused = true;
        keyboard.sink = this;
    }

    public void OnBlur()
    {
        keyboard.ReleaseAll();
        _focused = false;
        keyboard.sink = null;
    }

    public void OnKey(Key key, bool ctrl, bool shift) => keyboard.OnKeyDown(key, ctrl, shift);

    public void OnText(string text) => keyboard.OnText(text);

    void IKeySink.KeyDown(WebKey key, int modifiers, bool autoRepeat)
    {
        if (!autoRepeat) links.Activated();
        _session?.Key(key.text.Length > 0 ? "keyDown" : "rawKeyDown", key, modifiers, autoRepeat);
    }

    void IKeySink.KeyUp(WebKey key, int modifiers) => _session?.Key("keyUp", key, modifiers);

    void IKeySink.InsertText(string text) => _session?.InsertText(text);

    void CloseSession()
    {
        var s = _session;
        _session = null;
        _pressed = false;
        s?.Close();
    }

    // A view that is not shown needs no frames; the page itself runs on (its sound, its timers).
    protected override void OnEnable() => _session?.Resume();

    protected override void OnDisable()
    {
        _session?.Pause();
        if (_focused) EventSystem.current?.SetFocus(null);
    }

    protected override void OnDestroy()
    {
        _generation++;
        CloseSession();
        texture?.Release();
    }

    protected internal override bool IsVisible => true;

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        var r = ctx.renderer;
        var text = message;
        if (texture != null) r.DrawTexture(texture, screenRect, new Rect(0, 0, 1, 1), Tinted(ctx, color));
        else r.FillRect(screenRect, Tinted(ctx, backgroundColor));
        if (text == null) return;

        if (texture != null) r.FillRect(screenRect, ctx.Fade(backgroundColor.WithAlpha(0.8f)));
        float px = messageSize * ctx.scale;
        var size = r.MeasureText(text, px);
        float room = screenRect.width * 0.9f;
        if (size.X > room && size.X > 0)
        {
            px *= room / size.X;
            size = r.MeasureText(text, px);
        }
        var at = new Vector2(screenRect.x + (screenRect.width - size.X) / 2f, screenRect.y + (screenRect.height - size.Y) / 2f);
        r.DrawText(text, at, px, ctx.Fade(messageColor));
    }
}
