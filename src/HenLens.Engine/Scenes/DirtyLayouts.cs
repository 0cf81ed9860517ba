namespace HenLens.Engine;

/// <summary>
/// Rectangles whose layout may have changed since the last layout pass: a size, the children, the
/// active flag or a layout input changed. Marking is cheap; the layout pass works out what to redo.
/// </summary>
internal static class DirtyLayouts
{
    static readonly HashSet<RectTransform> Marked = new();

    /// <summary>True while the layout pass runs: what it sets itself is not a new change.</summary>
    internal static bool Suppressed;

    public static int Count => Marked.Count;

    // Kept by the layout pass: the canvas it last laid out for, and how many roots it rebuilt.
    internal static Rect LastCanvas;
    internal static float LastScale;
    internal static int RebuildCount;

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
