namespace HenLens.Engine;

/// <summary>
/// Rectangles whose layout may have changed since the last layout pass: a size, the children, the
/// active flag or a layout input changed. Marking is cheap; the layout pass works out what to redo.
/// </summary>
internal static class DirtyLayouts
{
    static HashSet<RectTransform> Marked => _markedSlot.Value;
    static readonly PerPlayer<HashSet<RectTransform>> _markedSlot = new(() => new HashSet<RectTransform>());

    /// <summary>True while the layout pass runs: what it sets itself is not a new change.</summary>
    internal static bool Suppressed { get => _suppressedSlot.Value; set => _suppressedSlot.Value = value; }
    static readonly PerPlayer<bool> _suppressedSlot = new();

    public static int Count => Marked.Count;

    // Kept by the layout pass: the canvas it last laid out for, and how many roots it rebuilt.
    internal static Rect LastCanvas { get => _lastCanvasSlot.Value; set => _lastCanvasSlot.Value = value; }
    static readonly PerPlayer<Rect> _lastCanvasSlot = new();
    internal static float LastScale { get => _lastScaleSlot.Value; set => _lastScaleSlot.Value = value; }
    static readonly PerPlayer<float> _lastScaleSlot = new();
    internal static int RebuildCount { get => _rebuildCountSlot.Value; set => _rebuildCountSlot.Value = value; }
    static readonly PerPlayer<int> _rebuildCountSlot = new();

    public static void Mark(RectTransform? rect)
    {
        if (rect == null || Suppressed || rect.gameObject.IsDestroyed) return;
        SceneThread.Check(rect.gameObject, "The layout");
        Marked.Add(rect);
    }

    /// <summary>Hands the marks over and starts a fresh set.</summary>
    public static void TakeAll(List<RectTransform> into)
    {
        into.AddRange(Marked);
        Marked.Clear();
    }

    public static void Clear()
    {
        Marked.Clear();
        Suppressed = false;
        LastCanvas = default;
        LastScale = 0;
        RebuildCount = 0;
    }
}
