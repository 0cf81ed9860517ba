namespace HenLens.Engine.Ui;

/// <summary>
/// The controls Tab walks through: everything the pointer could press in the last drawn frame (a field, or an
/// object with a click handler, not covered by a dialog or a blocker above it), in reading order of the layout:
/// rows from the top, left to right within a row. Asked to, it also takes the controls a scroll view in sight holds out
/// of view, in their place in that scroll view's reading order, so Tab can bring them in.
/// </summary>
internal static class FocusOrder
{
    public readonly record struct Entry(GameObject control, Rect visible);

    public static List<Entry> Collect(UiRenderer ui, bool withScrolledOut = false)
    {
        var found = new List<Entry>();
        var seen = new HashSet<GameObject>();
        var screen = new Rect(0, 0, SceneManager.ScreenSize.X, SceneManager.ScreenSize.Y);
        var items = ui.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.blocksRaycasts || !item.graphic.raycastTarget || item.graphic.destroyQueued) continue;
            var control = ControlOf(item.graphic.gameObject);
            if (control == null || !seen.Add(control)) continue;
            var rect = control.transform.screenRect;
            // A full-screen catcher (the outside of an open list or menu) is not a control.
            if (rect.x <= screen.x && rect.y <= screen.y && rect.xMax >= screen.xMax && rect.yMax >= screen.yMax) continue;
            var visible = rect.Intersect(item.clip).Intersect(screen);
            if (visible.IsEmpty) continue;
            var top = ui.Raycast(visible.center);
            if (top == null || ControlOf(top.gameObject) != control) continue;
            found.Add(new Entry(control, visible));
        }
        if (!withScrolledOut)
        {
            Sort(found);
            return found;
        }
        return WithScrolledOut(found, seen);
    }

    // Each scroll view that shows a control counts in the page's order as one block where its viewport is; inside it
    // the controls, in view or out of it, follow the content's own reading order.
    static List<Entry> WithScrolledOut(List<Entry> visible, HashSet<GameObject> seen)
    {
        var blocks = new Dictionary<ScrollRect, List<Entry>>();
        var top = new List<Entry>();
        var blockOf = new Dictionary<GameObject, ScrollRect>();
        foreach (var entry in visible)
        {
            var scroll = OutermostScroll(entry.control);
            if (scroll == null) { top.Add(entry); continue; }
            if (!blocks.TryGetValue(scroll, out var members))
            {
                blocks[scroll] = members = new List<Entry>();
                var screen = new Rect(0, 0, SceneManager.ScreenSize.X, SceneManager.ScreenSize.Y);
                var view = scroll.viewport.screenRect.Intersect(screen);
                top.Add(new Entry(scroll.gameObject, view));
                blockOf[scroll.gameObject] = scroll;
            }
            members.Add(new Entry(entry.control, entry.control.transform.screenRect));
        }
        foreach (var (scroll, members) in blocks)
        {
            var view = scroll.viewport.screenRect;
            if (scroll.content != null) AddOutOfView(scroll.content.gameObject, scroll.content.gameObject, view, members, seen);
            Sort(members);
        }
        Sort(top);
        var result = new List<Entry>(top.Count + blocks.Count * 8);
        foreach (var entry in top)
        {
            if (blockOf.TryGetValue(entry.control, out var scroll)) result.AddRange(blocks[scroll]);
            else result.Add(entry);
        }
        return result;
    }

    static ScrollRect? OutermostScroll(GameObject control)
    {
        ScrollRect? found = null;
        for (var o = control.parent; o != null; o = o.parent)
        {
            var scroll = o.GetComponent<ScrollRect>();
            if (scroll != null && scroll.isActiveAndEnabled && scroll.content != null && IsWithin(control, scroll.content.gameObject))
                found = scroll;
        }
        return found;
    }

    // The controls under the content that lie wholly outside the viewport: those the last frame left undrawn.
    static void AddOutOfView(GameObject go, GameObject content, Rect view, List<Entry> into, HashSet<GameObject> seen)
    {
        if (!go.activeInHierarchy || go.destroyQueued) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup group && group.enabled && !group.blocksRaycasts) return;
            if (c is Graphic g && g.enabled && !g.destroyQueued && g.raycastTarget)
            {
                var control = ControlOf(go);
                if (control != null && !seen.Contains(control) && IsWithin(control, content))
                {
                    var rect = control.transform.screenRect;
                    if (!rect.Overlaps(view) && rect.width > 0 && rect.height > 0)
                    {
                        seen.Add(control);
                        into.Add(new Entry(control, rect));
                    }
                }
            }
        }
        var children = go.children;
        for (int i = 0; i < children.Count; i++) AddOutOfView(children[i], content, view, into, seen);
    }

    static bool IsWithin(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The control a hit on <paramref name="start"/> presses: the nearest field or click handler up the hierarchy.</summary>
    public static GameObject? ControlOf(GameObject start)
    {
        for (var o = start; o != null; o = o.parent)
        {
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.isActiveAndEnabled || c.destroyQueued) continue;
                if (c is IFocusable or IPointerClickHandler)
                    return c is Selectable s && !s.IsInteractable() ? null : o;
            }
        }
        return null;
    }

    // Rows: a control whose top lies above the middle of the row's first control joins that row.
    static void Sort(List<Entry> entries)
    {
        entries.Sort((a, b) => a.visible.y.CompareTo(b.visible.y));
        int start = 0;
        while (start < entries.Count)
        {
            var first = entries[start].visible;
            int end = start + 1;
            while (end < entries.Count && entries[end].visible.y < first.y + first.height / 2) end++;
            entries.Sort(start, end - start, Comparer<Entry>.Create((a, b) => a.visible.x.CompareTo(b.visible.x)));
            start = end;
        }
    }
}
