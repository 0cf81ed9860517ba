using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// The bar along a <see cref="ScrollRect"/>'s viewport: a thumb showing where the view is and how much of the content
/// it shows, dragged to scroll; a press in the track beside the thumb moves a page that way. It reads the scroll
/// view's rectangles when it draws, so it never lags the content, and it takes no hits while everything fits.
/// </summary>
public sealed class Scrollbar : Graphic, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    // A page moves a little less than the view, so the line at its edge stays in sight.
    const float PageOverlap = 0.9f;

    ScrollRect? _scroll;
    bool _hovered;
    bool _dragging;
    float _dragStartPosition;

    internal ScrollRect? scroll { get => _scroll; set => _scroll = value; }

    bool isVertical => _scroll == null || _scroll.vertical;

    ScrollbarStyle style => EventSystem.current?.scrollbarStyle ?? ScrollbarStyle.Default;

    /// <summary>Whether some of the content lies out of view, so the bar shows.</summary>
    public bool isShown
    {
        get
        {
            if (_scroll?.content == null || !_scroll.isActiveAndEnabled) return false;
            var view = _scroll.viewport.worldRect;
            var content = _scroll.content.worldRect;
            return isVertical ? content.height > view.height + 0.5f : content.width > view.width + 0.5f;
        }
    }

    /// <summary>The part of the content in view (0..1) and the normalized position along the bar (0 = start shown).</summary>
    (float shown, float position) Extent()
    {
        var view = _scroll!.viewport.worldRect;
        var content = _scroll.content!.worldRect;
        float shown = isVertical ? view.height / content.height : view.width / content.width;
        float position = isVertical ? 1f - _scroll.verticalNormalizedPosition : _scroll.horizontalNormalizedPosition;
        return (Math.Clamp(shown, 0f, 1f), Math.Clamp(position, 0f, 1f));
    }

    /// <summary>The thumb's rectangle on screen, inside the bar's rectangle <paramref name="bar"/>.</summary>
    public Rect ThumbRect(Rect bar)
    {
        var (shown, position) = Extent();
        float scale = SceneManager.CanvasScale;
        float thickness = MathF.Min(style.thumbWidth * scale, isVertical ? bar.width : bar.height);
        float length = isVertical ? bar.height : bar.width;
        float thumb = MathF.Min(length, MathF.Max(style.minThumbLength * scale, length * shown));
        float start = (length - thumb) * position;
        return isVertical
            ? new Rect(bar.xMax - thickness - (bar.width - thickness) / 4f, bar.y + start, thickness, thumb)
            : new Rect(bar.x + start, bar.yMax - thickness - (bar.height - thickness) / 4f, thumb, thickness);
    }

    protected internal override bool IsVisible => isShown;

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        var s = style;
        var thumb = ThumbRect(screenRect);
        var track = isVertical
            ? new Rect(thumb.x, screenRect.y, thumb.width, screenRect.height)
            : new Rect(screenRect.x, thumb.y, screenRect.width, thumb.height);
        float radius = MathF.Min(thumb.width, thumb.height) / 2f;
        ctx.renderer.FillRoundedRect(track, radius, ctx.Fade(s.track));
        ctx.renderer.FillRoundedRect(thumb, radius, ctx.Fade(_hovered || _dragging ? s.thumbActive : s.thumb));
    }

    protected override void LateUpdate()
    {
        // Hidden, it must not take the presses meant for what lies under its strip.
        raycastTarget = isShown;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!isShown || _scroll == null) return;
        _scroll.StopMovement();
        var thumb = ThumbRect(rectTransform.screenRect);
        float along = isVertical ? e.position.Y : e.position.X;
        float thumbStart = isVertical ? thumb.y : thumb.x, thumbEnd = isVertical ? thumb.yMax : thumb.xMax;
        if (along >= thumbStart && along <= thumbEnd) return;
        Page(forward: along > thumbEnd);
    }

    /// <summary>Moves the view by about its own length towards the content's end, or back towards its start.</summary>
    public void Page(bool forward)
    {
        if (_scroll == null) return;
        var view = _scroll.viewport.worldRect;
        float step = (isVertical ? view.height : view.width) * PageOverlap;
        // Content moves up (y up) to show what is below, left to show what is to the right.
        _scroll.MoveContent(isVertical ? new Vector2(0, forward ? step : -step) : new Vector2(forward ? -step : step, 0));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isShown || _scroll == null) return;
        _dragging = true;
        _scroll.StopMovement();
        _dragStartPosition = Extent().position;
        SetDirty();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || _scroll == null || !isShown) return;
        var bar = rectTransform.screenRect;
        var thumb = ThumbRect(bar);
        float free = isVertical ? bar.height - thumb.height : bar.width - thumb.width;
        if (free <= 0) return;
        float moved = isVertical ? e.position.Y - e.pressPosition.Y : e.position.X - e.pressPosition.X;
        float position = Math.Clamp(_dragStartPosition + moved / free, 0f, 1f);
        if (isVertical) _scroll.verticalNormalizedPosition = 1f - position;
        else _scroll.horizontalNormalizedPosition = position;
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        SetDirty();
    }

    public void OnPointerEnter(PointerEventData e) { _hovered = true; SetDirty(); }

    public void OnPointerExit(PointerEventData e) { _hovered = false; SetDirty(); }

    protected override void OnDisable()
    {
        _hovered = _dragging = false;
    }
}
