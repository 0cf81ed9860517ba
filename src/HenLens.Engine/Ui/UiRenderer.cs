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
        /// <summary>
        /// Visit order, which breaks ties between equal orders; List.Sort is not stable, so without
        /// it siblings could swap places.
        /// </summary>
        public int sequence;
        public bool blocksRaycasts;
    }

    sealed class ItemComparer : IComparer<Item>
    {
        public static readonly ItemComparer Instance = new();
        public int Compare(Item a, Item b) => a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence);
    }

    readonly List<Item> _items = new(1024);
    /// <summary>
    /// Set when a canvas overrides its order during the walk. Otherwise every order is 0 and the
    /// list is already in sequence, so Build skips the sort.
    /// </summary>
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

    /// <summary>
    /// The inherited values are passed by value, so changes made here reach this object's graphic
    /// and its descendants but not its siblings.
    /// </summary>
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
                // The order replaces the inherited one rather than adding to it, and the clip
                // returns to the whole screen, so the canvas escapes masks above it.
                case Canvas canvas when canvas.enabled && canvas.overrideSorting:
                    order = canvas.sortingOrder;
                    clip = screenBounds;
                    _sorted = true;
                    break;
                case CanvasGroup group when group.enabled:
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25. Blocking, once off, stays
                    // off for the whole subtree.
                    alpha *= group.alpha;
                    blocks &= group.blocksRaycasts;
                    break;
                case Graphic g when g.enabled && graphic == null:
                    graphic = g;
                    break;
            }
        }
        // A fully transparent subtree that still blocks is kept for Raycast; Draw skips it by its
        // alpha.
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
            // The object's own graphic was added above with the unmasked clip; only its children
            // are cut. Just the first enabled mask counts.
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

    /// <summary>Graphics of the last drawn frame left out because something opaque drawn after them hid them whole.</summary>
    public int HiddenCount { get; private set; }

    // Opaque fills at least this part of the screen hide what lies under them (backgrounds of views and pages);
    // smaller ones are not worth the test. A few are enough: a frame has one or two layers of them.
    const float HidingShareOfScreen = 1f / 16f;
    const int MostHiders = 8;
    readonly List<Rect> _hiders = new(MostHiders);
    bool[] _hidden = new bool[1024];

    // From the top down: a graphic wholly inside an opaque fill drawn after it would be painted over pixel for pixel.
    // Under software GL every pixel filled costs, and a page beneath another is a whole screen of them.
    void MarkHidden(Rect full)
    {
        _hiders.Clear();
        HiddenCount = 0;
        if (_hidden.Length < _items.Count) _hidden = new bool[Math.Max(_items.Count, _hidden.Length * 2)];
        float minArea = full.width * full.height * HidingShareOfScreen;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            _hidden[i] = false;
            var item = _items[i];
            var g = item.graphic;
            if (!g.IsVisible || item.alpha <= 0f) continue;
            if (_hiders.Count > 0 && g.DrawsOnlyInItsRect)
            {
                // The scissor rounds a clip outwards, so what may reach the screen is judged by the rounded clip.
                var reach = item.screen.Intersect(RoundedOut(item.clip));
                if (IsHidden(reach))
                {
                    _hidden[i] = true;
                    HiddenCount++;
                    continue;
                }
            }
            if (_hiders.Count < MostHiders && item.alpha >= 1f && g.HidesItsRect)
            {
                var hides = item.screen.Intersect(item.clip);
                if (hides.width * hides.height >= minArea) AddHider(hides);
            }
        }
    }

    // Fills that meet edge to edge make one (a page's background under the top bar): merged while their union is a rectangle.
    void AddHider(Rect r)
    {
        for (int k = 0; k < _hiders.Count; k++)
        {
            var h = _hiders[k];
            bool sameColumn = h.x == r.x && h.xMax == r.xMax && r.y <= h.yMax && h.y <= r.yMax;
            bool sameRow = h.y == r.y && h.yMax == r.yMax && r.x <= h.xMax && h.x <= r.xMax;
            if (!sameColumn && !sameRow) continue;
            _hiders.RemoveAt(k);
            AddHider(Rect.MinMax(MathF.Min(h.x, r.x), MathF.Min(h.y, r.y), MathF.Max(h.xMax, r.xMax), MathF.Max(h.yMax, r.yMax)));
            return;
        }
        _hiders.Add(r);
    }

    bool IsHidden(Rect r)
    {
        foreach (var h in _hiders)
            if (r.x >= h.x && r.y >= h.y && r.xMax <= h.xMax && r.yMax <= h.yMax) return true;
        return false;
    }

    static Rect RoundedOut(Rect r)
    {
        float x0 = MathF.Floor(r.x), y0 = MathF.Floor(r.y);
        return new Rect(x0, y0, MathF.Ceiling(r.xMax) - x0, MathF.Ceiling(r.yMax) - y0);
    }

    public void Draw(IRenderer renderer, float scale)
    {
        Rect? currentClip = null;
        var full = new Rect(0, 0, SceneManager.ScreenSize.X, SceneManager.ScreenSize.Y);
        MarkHidden(full);
        renderer.SetClip(null);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!item.graphic.IsVisible || item.alpha <= 0f || _hidden[i]) continue;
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
            // Destruction is checked again because it may have been queued since Build.
            if (!item.blocksRaycasts || !item.graphic.raycastTarget || item.graphic.destroyQueued) continue;
            if (item.screen.Contains(screenPoint) && item.clip.Contains(screenPoint)) return item.graphic;
        }
        return null;
    }
}
