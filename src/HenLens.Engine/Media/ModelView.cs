using HenLens.Engine.Ui;

namespace HenLens.Engine;

/// <summary>
/// A glTF binary shown as a turnable sculpture: lit, framed to the model's bounds and turning slowly;
/// a drag turns it, the wheel zooms, a double click sets it back. The file is checked off the main
/// thread and the renderer's loader reads a fit copy of it (<see cref="ModelViewLoaderFile"/>); one that
/// fails says so in the rectangle and is remembered (<see cref="ModelViewFailures"/>).
/// </summary>
public sealed class ModelView : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerClickHandler
{
    public const string CannotShowMessage = "This model cannot be shown";
    public const string LoadingMessage = "Loading model";
    public const string CompressionMessageFormat = "This 3D model uses a compression the app cannot read ({0})";

    public const float StartPitch = 15f;
    public const float MinZoom = 0.5f, MaxZoom = 4f;
    public const float DegreesPerPixel = 0.4f;
    const double DoubleClickSeconds = 0.4;
    const float DoubleClickPixels = 24f;

    IModelRenderer? _models;
    object? _model;
    int _loads;
    bool _dragging;
    double _lastClickAt = double.NegativeInfinity;
    System.Numerics.Vector2 _lastClickAt2;

    /// <summary>The file to show; loaded on start when set.</summary>
    public string url = "";

    /// <summary>How fast it turns by itself while nobody drags it.</summary>
    public float turnDegreesPerSecond = 15f;

    public Color background = new(0.08f, 0.08f, 0.1f);

    /// <summary>The program that decodes Draco geometry.</summary>
    public string dracoProgram = DracoDecoder.DefaultProgram;

    /// <summary>Raised on the main thread when the file is not shown, with what the rectangle says.</summary>
    public event Action<string>? refused;

    public float yaw { get; private set; }
    public float pitch { get; private set; } = StartPitch;
    public float zoom { get; private set; } = 1f;

    public bool isLoaded => _model != null;
    public bool isLoading { get; private set; }

    /// <summary>What the rectangle says instead of the model; null once it shows.</summary>
    public string? message { get; private set; }

    /// <summary>The box the camera frames.</summary>
    public ModelViewBounds bounds { get; private set; }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(url) && !isLoaded && !isLoading) Load(url);
    }

    /// <summary>Shows another file (what was shown goes once this one is checked).</summary>
    public void Load(string path)
    {
        url = path;
        LoadAsync(path, ++_loads).Forget("model " + path);
    }

    async Task LoadAsync(string path, int load)
    {
        isLoading = true;
        message = LoadingMessage;
        Redraw();
        var token = DestroyToken;
        (string? remembered, ModelViewFile.Prepared prepared, string? copy) found;
        try
        {
            string draco = dracoProgram;
            found = await Worker.Run("3D work check", () => Prepare(path, draco), token);
        }
        finally
        {
            if (load == _loads) isLoading = false;
        }
        var (remembered, prepared, copy) = found;
        try
        {
            if (token.IsCancellationRequested || load != _loads) return;
            Unload();
            if (remembered != null)
            {
                Fail($"Model: '{path}' is not shown: it could not be shown before ({remembered})");
                return;
            }
            var verdict = prepared.verdict;
            if (verdict.unreadableCompression is { } compression)
            {
                // Not remembered: once the decoder is there, the same file shows.
                Fail($"Model: '{path}' is not shown: {verdict.problem}", string.Format(System.Globalization.CultureInfo.InvariantCulture, CompressionMessageFormat, compression));
                return;
            }
            if (!verdict.ok)
            {
                ModelViewFailures.Remember(path, verdict.problem);
                Fail($"Model: '{path}' is not shown: {verdict.problem}");
                return;
            }
            _models = Player.Current?.Backend.Renderer.Models;
            if (_models == null)
            {
                Fail($"Model: '{path}' is not shown: this renderer draws no models");
                return;
            }
            string? problem;
            // Marked first: should the native loader take the program down, the next opening knows.
            ModelViewFailures.Remember(path, ModelViewFailures.LoaderDidNotReturn);
            try
            {
                _model = _models.Load(copy ?? path, verdict.bounds, out problem);
            }
            catch (Exception e)
            {
                _model = null;
                problem = e.Message;
            }
            if (_model == null)
            {
                ModelViewFailures.Remember(path, "the loader refused it: " + problem);
                Fail($"Model: '{path}' could not be loaded: {problem}");
                return;
            }
            ModelViewFailures.Forget(path);
            bounds = _models.Bounds(_model);
            message = null;
            ResetView();
            Log.Debug($"Model: showing '{path}'");
        }
        finally
        {
            if (copy != null) DeleteCopy(copy);
        }
    }

    // Off the main thread: what was remembered, else the check and the loader's copy written to a temporary file.
    static (string? remembered, ModelViewFile.Prepared prepared, string? copy) Prepare(string path, string dracoProgram)
    {
        if (ModelViewFailures.Remembered(path) is { } reason) return (reason, default, null);
        var prepared = ModelViewFile.Prepare(path, dracoProgram);
        if (prepared.loaderCopy == null) return (null, prepared, null);
        try
        {
            var copy = Path.Combine(Path.GetTempPath(), "henlens-model-" + Guid.NewGuid().ToString("N") + ".glb");
            File.WriteAllBytes(copy, prepared.loaderCopy);
            return (null, prepared with { loaderCopy = null }, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, new ModelViewFile.Prepared(new ModelViewFile.Verdict(false, "its loader copy could not be written: " + e.Message, default), null), null);
        }
    }

    static void DeleteCopy(string copy)
    {
        try
        {
            File.Delete(copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Model: the loader copy '{copy}' could not be removed: {e.Message}");
        }
    }

    void Fail(string logLine, string shown = CannotShowMessage)
    {
        message = shown;
        Log.Warning(logLine);
        Redraw();
        refused?.Invoke(shown);
    }

    /// <summary>Back to the first view: front on, slightly from above, framed to the bounds.</summary>
    public void ResetView()
    {
        yaw = 0;
        pitch = StartPitch;
        zoom = 1f;
        Redraw();
    }

    protected override void Update()
    {
        if (_model == null || _dragging || turnDegreesPerSecond == 0f) return;
        yaw = (yaw + turnDegreesPerSecond * Time.deltaTime) % 360f;
        Redraw();
        // Turning is an animation: the loop keeps stepping while it lasts.
        Player.RequestNextFrame();
    }

    public void OnBeginDrag(PointerEventData e) => _dragging = true;

    public void OnDrag(PointerEventData e)
    {
        yaw = (yaw - e.delta.X * DegreesPerPixel) % 360f;
        pitch = Math.Clamp(pitch + e.delta.Y * DegreesPerPixel, -80f, 80f);
        Redraw();
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        zoom = Math.Clamp(zoom * MathF.Pow(1.15f, e.scrollDelta), MinZoom, MaxZoom);
        Redraw();
    }

    public void OnPointerClick(PointerEventData e)
    {
        double now = Time.timeAsDouble;
        if (now - _lastClickAt <= DoubleClickSeconds && System.Numerics.Vector2.Distance(e.position, _lastClickAt2) <= DoubleClickPixels)
        {
            ResetView();
            _lastClickAt = double.NegativeInfinity;
            return;
        }
        _lastClickAt = now;
        _lastClickAt2 = e.position;
    }

    /// <summary>The camera for a rectangle of this aspect (width / height).</summary>
    public ModelViewCamera Camera(float aspect) => ModelViewCamera.Orbit(bounds, yaw, pitch, zoom, aspect);

    // The one place that asks for a redraw.
    void Redraw() => SetDirty();

    protected internal override bool IsVisible => true;

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        if (_model != null && _models != null && !screenRect.IsEmpty)
            _models.Draw(_model, screenRect, Camera(screenRect.width / screenRect.height), Tinted(ctx, background));
        else
            ctx.renderer.FillRect(screenRect, Tinted(ctx, background));
        if (message != null) MediaMessage.Draw(ctx, screenRect, message);
    }

    void Unload()
    {
        if (_model != null) _models?.Unload(_model);
        _model = null;
    }

    protected override void OnDestroy() => Unload();
}
