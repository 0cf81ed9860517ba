using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// Walks the active hierarchy once per frame, lays out every rectangle, and collects what is visible
/// inside its clip, in drawing order. The same list answers pointer hits, topmost first.
/// </summary>
internal sealed class UiRenderer
{
    internal struct Item
    {
        public Graphic graphic;
        public Rect screen;
        public Rect clip;
        /// <summary>Layout units of the graphic's own space per canvas unit: its vertical scale, so text and corners grow with a scaled parent.</summary>
        public float unitScale;
        public float alpha;
        public int order;
        public int sequence;
        public bool blocksRaycasts;
    }

    sealed class ItemComparer : IComparer<Item>
    {
        public static readonly ItemComparer Instance = new();
        public int Compare(Item a, Item b) => a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence);
    }

    readonly List<Item> _items = new(1024);
    bool _sorted;
    int _sequence;

    public int VisibleCount => _items.Count;
    public IReadOnlyList<Item> Items => _items;

    public void Build(Scene scene)
    {
        _items.Clear();
        _sequence = 0;
        _sorted = false;
        var screen = new Rect(0, 0, SceneManager.ScreenSize.X, SceneManager.ScreenSize.Y);
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i], LayoutFrame.Identity, SceneManager.CanvasRect, screen, screen, 1f, 0, true);
        if (_sorted) _items.Sort(ItemComparer.Instance);
    }

    void Visit(GameObject go, Frame2D parentFrame, Rect parentLocal, Rect clip, Rect screenBounds, float alpha, int order, bool blocks)
    {
        if (!go.activeInHierarchy || go.destroyQueued) return;
        var layout = parentFrame.Child(go.transform, parentLocal);
        var screenRect = SceneManager.LayoutToScreen(layout.worldRect);

        var comps = go.components;
        Graphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyQueued) continue;
            switch (c)
            {
                case Canvas canvas when canvas.enabled && canvas.overrideSorting:
                    order = canvas.sortingOrder;
                    clip = screenBounds;
                    _sorted = true;
                    break;
                case CanvasGroup group when group.enabled:
                    alpha *= group.alpha;
                    blocks &= group.blocksRaycasts;
                    break;
                case Graphic g when g.enabled && graphic == null:
                    graphic = g;
                    break;
            }
        }
        if (alpha <= 0f && !blocks) return;

        if (graphic != null && screenRect.Overlaps(clip) && (graphic.IsVisible || graphic.raycastTarget))
        {
            _items.Add(new Item
            {
                graphic = graphic, screen = screenRect, clip = clip, unitScale = MathF.Abs(layout.frame.scale.Y), alpha = alpha, order = order,
                sequence = _sequence++, blocksRaycasts = blocks,
            });
        }

        // A mask clips before its children are visited, so an empty clip skips the whole subtree.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask mask && mask.enabled)
            {
                clip = clip.Intersect(screenRect);
                if (clip.IsEmpty) return;
                break;
            }
        }

        var children = go.children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], layout.frame, layout.localRect, clip, screenBounds, alpha, order, blocks);
    }

    public void Draw(IRenderer renderer, float scale)
    {
        Rect? currentClip = null;
        var full = new Rect(0, 0, SceneManager.ScreenSize.X, SceneManager.ScreenSize.Y);
        renderer.SetClip(null);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!item.graphic.IsVisible || item.alpha <= 0f) continue;
            Rect? wanted = item.clip == full ? null : item.clip;
            if (wanted != currentClip)
            {
                renderer.SetClip(wanted);
                currentClip = wanted;
            }
            item.graphic.Draw(new DrawContext(renderer, scale * item.unitScale, item.alpha), item.screen);
        }
        if (currentClip != null) renderer.SetClip(null);
        DrawFocusRing(renderer);
    }

    // Around the focused control, inside the clip of its first visible graphic, above everything.
    void DrawFocusRing(IRenderer renderer)
    {
        var events = EventSystem.current;
        var target = events?.selectedObject;
        if (events == null || !events.focusVisible || target == null || !target.IsAlive || !target.activeInHierarchy) return;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!IsWithin(item.graphic.gameObject, target)) continue;
            var style = events.focusRing;
            var r = target.transform.screenRect;
            float g = style.gap + style.thickness;
            var ring = new Rect(r.x - g, r.y - g, r.width + 2 * g, r.height + 2 * g);
            var full = new Rect(0, 0, SceneManager.ScreenSize.X, SceneManager.ScreenSize.Y);
            var clip = item.clip == full ? (Rect?)null : Grow(item.clip, g);
            renderer.SetClip(clip);
            renderer.DrawRectOutline(ring, style.thickness, style.color);
            if (clip != null) renderer.SetClip(null);
            return;
        }
    }

    static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    static bool IsWithin(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The topmost graphic that takes hits at a screen point, inside its clip.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.blocksRaycasts || !item.graphic.raycastTarget || item.graphic.destroyQueued) continue;
            if (item.screen.Contains(screenPoint) && item.clip.Contains(screenPoint)) return item.graphic;
        }
        return null;
    }
}
