using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// A viewport onto a larger <see cref="content"/>: the wheel and pointer drags move the content,
/// with inertia after a drag, clamped so the content never leaves a gap (no elastic overshoot).
/// The viewport should carry a <see cref="RectMask"/> and a graphic that takes hits (see UiBuild.ScrollView).
/// Every scroll view gets a <see cref="Scrollbar"/> along its viewport, shown while the content does not fit.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    RectTransform? _viewport;
    Vector2 _velocity;
    Vector2 _dragThisFrame;
    bool _dragging;
    Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? content;

    /// <summary>The visible area; this object's own rectangle when not set.</summary>
    public RectTransform viewport
    {
        get => _viewport ?? rectTransform;
        set => _viewport = value;
    }

    public bool horizontal;
    public bool vertical = true;

    /// <summary>Layout units moved per wheel notch.</summary>
    public float scrollSensitivity = 120f;

    public bool inertia = true;

    /// <summary>Part of the velocity kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Called with the normalized position whenever the content moves.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>Speed of the content in layout units per second (y up).</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public bool isDragging => _dragging;

    /// <summary>The bar along the viewport's far edge (its right, or its bottom when scrolling sideways only); made at start.</summary>
    public Scrollbar? scrollbar { get; private set; }

    protected override void Start()
    {
        var bar = new GameObject("Scrollbar", viewport.gameObject);
        var rt = bar.transform;
        float width = (EventSystem.current?.scrollbarStyle ?? ScrollbarStyle.Default).width;
        bool alongY = vertical || !horizontal;
        // A strip on the right edge, full height; or on the bottom edge, full width.
        rt.anchorMin = alongY ? new Vector2(1, 0) : new Vector2(0, 0);
        rt.anchorMax = alongY ? new Vector2(1, 1) : new Vector2(1, 0);
        rt.pivot = alongY ? new Vector2(1, 0.5f) : new Vector2(0.5f, 0);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = alongY ? new Vector2(width, 0) : new Vector2(0, width);
        bar.IgnoreLayout();
        scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.scroll = this;
        scrollbar.raycastTarget = scrollbar.isShown;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ------------- positions -------------

    /// <summary>0 = left edge shown, 1 = right edge shown.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>1 = top shown, 0 = bottom shown.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var view = viewport.worldRect;
        var cont = content.worldRect;
        float viewMin = axis == 0 ? view.xMin : view.yMin, contMin = axis == 0 ? cont.xMin : cont.yMin;
        float viewSize = axis == 0 ? view.width : view.height, contSize = axis == 0 ? cont.width : cont.height;
        if (contSize <= viewSize + 0.001f) return viewMin > contMin + 0.001f ? 1 : 0;
        return Math.Clamp((viewMin - contMin) / (contSize - viewSize), 0f, 1f);
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
        var view = viewport.worldRect;
        var cont = content.worldRect;
        float viewMin = axis == 0 ? view.xMin : view.yMin, contMin = axis == 0 ? cont.xMin : cont.yMin;
        float hidden = (axis == 0 ? cont.width - view.width : cont.height - view.height);
        if (hidden < 0) hidden = 0;
        float wantedMin = viewMin - value * hidden;
        float delta = wantedMin - contMin;
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
    }

    /// <summary>Moves the content by a layout-space delta (y up), clamped; returns the part applied.</summary>
    public Vector2 MoveContent(Vector2 worldDelta)
    {
        if (content == null) return Vector2.Zero;
        var view = viewport.worldRect;
        var cont = content.worldRect;
        var applied = new Vector2(ClampAxis(worldDelta.X, view.xMin, view.xMax, cont.xMin, cont.xMax, leadingIsMin: true),
                                  ClampAxis(worldDelta.Y, view.yMin, view.yMax, cont.yMin, cont.yMax, leadingIsMin: false));
        if (applied != Vector2.Zero)
        {
            // The parent's frame maps its local space (where anchoredPosition lives) to layout space.
            var parentScale = content.parent?.Frame.frame.scale ?? Vector2.One;
            content.anchoredPosition += new Vector2(parentScale.X != 0 ? applied.X / parentScale.X : 0, parentScale.Y != 0 ? applied.Y / parentScale.Y : 0);
        }
        NotifyIfMoved();
        return applied;
    }

    /// <summary>
    /// Scrolls the least that shows <paramref name="target"/> (with <paramref name="margin"/> layout units around it)
    /// inside the viewport: to the nearer edge, never further; one taller than the view shows its top.
    /// </summary>
    public void ScrollIntoView(RectTransform target, float margin = 0)
    {
        if (content == null) return;
        StopMovement();
        var view = viewport.worldRect;
        var r = target.worldRect;
        float dx = 0, dy = 0;
        if (vertical)
        {
            float top = r.yMax + margin, bottom = r.yMin - margin;
            // y up: a target above the view wants the content to move down.
            if (top - bottom > view.height || top > view.yMax) dy = view.yMax - top;
            else if (bottom < view.yMin) dy = view.yMin - bottom;
        }
        if (horizontal)
        {
            float left = r.xMin - margin, right = r.xMax + margin;
            if (right - left > view.width || left < view.xMin) dx = view.xMin - left;
            else if (right > view.xMax) dx = view.xMax - right;
        }
        if (dx != 0 || dy != 0) MoveContent(new Vector2(dx, dy));
    }

    /// <summary>
    /// Clamps a move on one axis so the content keeps covering the view. Content smaller than the
    /// view is pinned to the leading edge (left, or top).
    /// </summary>
    static float ClampAxis(float delta, float viewMin, float viewMax, float contMin, float contMax, bool leadingIsMin)
    {
        float viewSize = viewMax - viewMin, contSize = contMax - contMin;
        float newMin = contMin + delta;
        if (contSize <= viewSize)
            newMin = leadingIsMin ? viewMin : viewMax - contSize;
        else
            newMin = Math.Clamp(newMin, viewMax - contSize, viewMin);
        return newMin - contMin;
    }

    void NotifyIfMoved()
    {
        var n = normalizedPosition;
        if (n == _lastNormalized) return;
        bool first = float.IsNaN(_lastNormalized.X);
        _lastNormalized = n;
        if (!first) onValueChanged.Invoke(n);
    }

    // ------------- input -------------

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null) return;
        _velocity = Vector2.Zero;
        float amount = e.scrollDelta * scrollSensitivity;
        // Wheel up (positive) shows what is above: the content moves down.
        if (vertical) MoveContent(new Vector2(0, -amount));
        else if (horizontal) MoveContent(new Vector2(amount, 0));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragThisFrame = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        float scale = SceneManager.CanvasScale;
        var d = new Vector2(horizontal ? e.delta.X / scale : 0, vertical ? -e.delta.Y / scale : 0);
        var applied = MoveContent(d);
        _dragThisFrame += applied;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.deltaTime;
        if (_dragging)
        {
            if (inertia && dt > 0)
            {
                var v = _dragThisFrame / dt;
                _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
            }
            _dragThisFrame = Vector2.Zero;
            return;
        }
        // A press inside the view catches a gliding list, as a finger does.
        if (_velocity != Vector2.Zero && Input.GetMouseButtonDown() && viewport.screenRect.Contains(Input.mousePosition))
            _velocity = Vector2.Zero;
        if (_velocity != Vector2.Zero && dt > 0)
        {
            if (!inertia) { _velocity = Vector2.Zero; return; }
            _velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(_velocity.X) < 1f) _velocity.X = 0;
            if (MathF.Abs(_velocity.Y) < 1f) _velocity.Y = 0;
            var wanted = _velocity * dt;
            var applied = MoveContent(wanted);
            // Hitting an edge stops the glide on that axis.
            if (MathF.Abs(applied.X - wanted.X) > 0.01f) _velocity.X = 0;
            if (MathF.Abs(applied.Y - wanted.Y) > 0.01f) _velocity.Y = 0;
            // A glide goes on without input: it needs the next frame.
            if (_velocity != Vector2.Zero) Player.RequestNextFrame();
        }
        else
        {
            // Keep the content clamped when it or the view changes size.
            MoveContent(Vector2.Zero);
        }
    }
}
