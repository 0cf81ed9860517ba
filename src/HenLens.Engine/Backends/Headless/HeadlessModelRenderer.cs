namespace HenLens.Engine.Backends.Headless;

/// <summary>
/// Models without a GPU: a model is its checked bounding box, drawn as the background and the
/// outline of the box's eight corners projected by the camera, so tests see turning and zooming.
/// </summary>
public sealed class HeadlessModelRenderer : IModelRenderer
{
    readonly HeadlessRenderer _renderer;

    public HeadlessModelRenderer(HeadlessRenderer renderer) => _renderer = renderer;

    sealed record Model(string path, ModelViewBounds bounds);

    /// <summary>Models loaded and not yet unloaded.</summary>
    public int Loaded { get; private set; }

    /// <summary>Calls of <see cref="Load"/> so far.</summary>
    public int LoadCalls { get; private set; }

    /// <summary>The bytes of the file the last load was given, as a native loader would read them.</summary>
    public byte[]? LastFile { get; private set; }

    /// <summary>When set, loads are refused with this reason (a loader that cannot read the file).</summary>
    public string? RefuseWith { get; set; }

    /// <summary>Called inside each load with the path given, where a native loader would be reading it.</summary>
    public Action<string>? WhileLoading { get; set; }

    public object? Load(string path, ModelViewBounds checkedBounds, out string? problem)
    {
        LoadCalls++;
        LastFile = File.ReadAllBytes(path);
        WhileLoading?.Invoke(path);
        problem = RefuseWith;
        if (problem != null) return null;
        Loaded++;
        return new Model(path, checkedBounds);
    }

    public ModelViewBounds Bounds(object model) => ((Model)model).bounds;

    public void Draw(object model, Rect dest, in ModelViewCamera camera, Color background)
    {
        _renderer.FillRect(dest, background);
        float aspect = dest.width / Math.Max(dest.height, 1f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in ((Model)model).bounds.Corners())
        {
            if (camera.Project(corner, aspect) is not { } p) continue;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        if (x1 < x0) return;
        _renderer.DrawRectOutline(Rect.MinMax(dest.x + x0 * dest.width, dest.y + y0 * dest.height, dest.x + x1 * dest.width, dest.y + y1 * dest.height), 1f, Color.white);
    }

    public void Unload(object model) => Loaded--;
}
