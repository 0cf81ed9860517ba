namespace HenLens.Engine.Ui;

/// <summary>
/// The controls Tab walks through: everything the pointer could press in the last drawn frame (a field, or an
/// object with a click handler, not covered by a dialog or a blocker above it), in reading order of the layout:
/// rows from the top, left to right within a row.
/// </summary>
internal static class FocusOrder
{
    public readonly record struct Entry(GameObject control, Rect visible);

    public static List<Entry> Collect(UiRenderer ui)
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
        Sort(found);
        return found;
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
