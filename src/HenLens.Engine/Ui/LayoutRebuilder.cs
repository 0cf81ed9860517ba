namespace HenLens.Engine.Ui;

/// <summary>
/// Runs the layout of the rectangles marked dirty, once a frame before drawing. A mark is lifted to
/// its layout root (the highest ancestor reached through parents that hold a layout group; a grid,
/// which sizes its cells itself, keeps a change inside a cell to that cell), and the root's subtree is laid out: sizes are worked out children first, rectangles are set parents first,
/// widths before heights. Nothing marked, nothing runs.
/// </summary>
public static class LayoutRebuilder
{
    static List<RectTransform> Marks => _marksSlot.Value;
    static readonly PerPlayer<List<RectTransform>> _marksSlot = new(() => new List<RectTransform>());
    static List<RectTransform> Roots => _rootsSlot.Value;
    static readonly PerPlayer<List<RectTransform>> _rootsSlot = new(() => new List<RectTransform>());
    static HashSet<RectTransform> Done => _doneSlot.Value;
    static readonly PerPlayer<HashSet<RectTransform>> _doneSlot = new(() => new HashSet<RectTransform>());

    /// <summary>Layout roots rebuilt since the scene manager's last reset.</summary>
    public static int RebuildCount => DirtyLayouts.RebuildCount;

    /// <summary>Marks a rectangle's layout (and its parents' groups) to run before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => DirtyLayouts.Mark(rect);

    /// <summary>Lays out the dirty rectangles now; the frame loop calls this before drawing. True when a layout ran.</summary>
    public static bool RunDirty()
    {
        var canvas = SceneManager.CanvasRect;
        float scale = SceneManager.CanvasScale;
        if (canvas != DirtyLayouts.LastCanvas || scale != DirtyLayouts.LastScale)
        {
            // Every stretched rectangle and every text measure moves with the canvas.
            DirtyLayouts.LastCanvas = canvas;
            DirtyLayouts.LastScale = scale;
            var roots = SceneManager.activeScene.rootObjects;
            for (int i = 0; i < roots.Count; i++) DirtyLayouts.Mark(roots[i].transform);
        }
        if (DirtyLayouts.Count == 0) return false;
        int rebuilt = DirtyLayouts.RebuildCount;
        DirtyLayouts.TakeAll(Marks);
        try
        {
            foreach (var mark in Marks)
            {
                var root = LayoutRoot(mark);
                if (root != null) Roots.Add(root);
            }
            // Parents first; a root inside one already done was laid out with it.
            Roots.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in Roots)
            {
                if (Done.Contains(root) || HasDoneAncestor(root)) continue;
                Done.Add(root);
                Rebuild(root);
            }
        }
        finally
        {
            Marks.Clear();
            Roots.Clear();
            Done.Clear();
        }
        return DirtyLayouts.RebuildCount != rebuilt;
    }

    /// <summary>Lays out a rectangle's subtree at once, for code that reads the result in the same frame.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var root = LayoutRoot(rect) ?? rect;
        Rebuild(root);
    }

    static RectTransform? LayoutRoot(RectTransform mark)
    {
        if (mark.gameObject.IsDestroyed) return null;
        var root = mark;
        for (var p = root.parent; p != null; p = p.parent)
        {
            var group = ActiveGroup(p);
            if (group == null) break;
            // A grid gives its cells their size whatever they hold: a change inside a cell stays in the cell.
            if (group is GridLayoutGroup && root != mark) break;
            root = p;
        }
        if (!root.gameObject.activeInHierarchy) return null;
        // A leaf that controls nothing lays out nothing.
        if (root.childCount == 0 && !HasController(root)) return null;
        return root;
    }

    static ILayoutGroup? ActiveGroup(RectTransform rect)
    {
        if (!rect.gameObject.activeInHierarchy) return null;
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutGroup g && components[i].isActiveAndEnabled) return g;
        return null;
    }

    static bool HasController(RectTransform rect)
    {
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController && components[i].isActiveAndEnabled) return true;
        return false;
    }

    static int Depth(RectTransform rect)
    {
        int d = 0;
        for (var p = rect.parent; p != null; p = p.parent) d++;
        return d;
    }

    static bool HasDoneAncestor(RectTransform rect)
    {
        for (var p = rect.parent; p != null; p = p.parent)
            if (Done.Contains(p)) return true;
        return false;
    }

    static void Rebuild(RectTransform root)
    {
        DirtyLayouts.RebuildCount++;
        bool was = DirtyLayouts.Suppressed;
        DirtyLayouts.Suppressed = true;
        try
        {
            Calculate(root.gameObject, horizontal: true);
            Control(root.gameObject, horizontal: true);
            Calculate(root.gameObject, horizontal: false);
            Control(root.gameObject, horizontal: false);
        }
        finally { DirtyLayouts.Suppressed = was; }
    }

    // Children first: a group's input is its children's sizes.
    static void Calculate(GameObject go, bool horizontal)
    {
        if (!go.activeInHierarchy) return;
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Calculate(children[i], horizontal);
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].isActiveAndEnabled) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Failed(components[i], ex); }
        }
    }

    // Parents first, and on one object the controllers of its own size before the groups that use it.
    static void Control(GameObject go, bool horizontal)
    {
        if (!go.activeInHierarchy) return;
        var components = go.components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not ILayoutController controller || !c.isActiveAndEnabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) controller.SetLayoutHorizontal();
                    else controller.SetLayoutVertical();
                }
                catch (Exception ex) { Failed(c, ex); }
            }
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Control(children[i], horizontal);
    }

    // One broken layout component must not stop the others.
    static void Failed(Component c, Exception e) =>
        Log.Error($"Layout of {c.GetType().Name} failed on '{c.gameObject.name}': {e.Message}");
}
