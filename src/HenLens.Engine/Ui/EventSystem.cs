/*
 * Turns one frame's input into calls on the components under the pointer and on the focused
 * control. Process raycasts once, then updates hover, press, drag, release, wheel and keyboard in
 * that order, so each step sees the state left by the one before. PointerDown picks the press,
 * click and drag targets by walking up from the hit, and they are kept until PointerUp clears
 * them. Pointer events go out through Send, which shares one event object and one component buffer
 * between calls.
 */
using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// Routes input each frame: pointer enter/exit/down/up/click to the topmost hit and its ancestors,
/// wheel and drag to the nearest handler up the hierarchy, keys and text to the focused control.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels the pointer must move while held before a drag begins (and the click is cancelled).</summary>
    public const float DragThreshold = 10f;

    readonly UiRenderer _ui;
    /// <summary>
    /// Reused for every event, so a handler that needs a value later must copy it during the call.
    /// </summary>
    readonly PointerEventData _data = new();
    /// <summary>
    /// Runs from the hit object up to its root, so index 0 is the topmost hit.
    /// </summary>
    readonly List<GameObject> _hovered = new();
    readonly List<GameObject> _newHover = new();
    GameObject? _pressTarget;
    GameObject? _clickTarget;
    GameObject? _dragTarget;
    /// <summary>
    /// Set by a press and cleared when a drag begins, which is how dragging cancels the click.
    /// </summary>
    bool _eligibleForClick;
    Vector2 _lastPosition;

    public static EventSystem? current { get; internal set; }

    internal EventSystem(UiRenderer ui)
    {
        _ui = ui;
        current = this;
    }

    /// <summary>The control with keyboard focus.</summary>
    public IFocusable? focused { get; private set; }

    /// <summary>The object under the pointer (topmost hit), after the last frame's input.</summary>
    public GameObject? hovered => _hovered.Count > 0 ? _hovered[0] : null;

    /// <summary>
    /// The new focus is stored before the callbacks run, so OnBlur already sees it in focused.
    /// Setting the same target again calls nothing.
    /// </summary>
    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(focused, target)) return;
        var old = focused;
        focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    public GameObject? RaycastObject(Vector2 screenPoint) => _ui.Raycast(screenPoint)?.gameObject;

    internal void Process(InputState input)
    {
        // A destroyed control loses focus without an OnBlur call.
        if (focused is Component fc && !fc.IsAlive) focused = null;

        var pos = input.pointerPosition;
        _data.delta = pos - _lastPosition;
        _data.position = pos;
        var hit = _ui.Raycast(pos)?.gameObject;

        UpdateHover(hit);

        if (input.pointerPressed) PointerDown(hit, pos);

        if (input.pointerHeld && _dragTarget != null && _dragTarget.IsAlive)
        {
            // Distance is measured from the press point, not the last frame: a press at (100, 100)
            // starts a drag at (106, 108), exactly 10 pixels away. If the pointer moved this
            // frame, Drag follows BeginDrag at once.
            if (!_data.dragging && Vector2.Distance(pos, _data.pressPosition) >= DragThreshold)
            {
                _data.dragging = true;
                _eligibleForClick = false;
                Send(_dragTarget, PointerEvent.BeginDrag);
            }
            if (_data.dragging && _data.delta != Vector2.Zero)
                Send(_dragTarget, PointerEvent.Drag);
        }

        if (input.pointerReleased) PointerUp(hit);

        if (input.wheel != 0 && hit != null)
        {
            _data.scrollDelta = input.wheel;
            var target = FindHandler<IScrollHandler>(hit);
            if (target != null) Send(target, PointerEvent.Scroll);
            // Reset because the event object is shared, so later events do not carry old wheel
            // movement.
            _data.scrollDelta = 0;
        }

        if (focused != null)
        {
            foreach (var key in input.keysPressed)
            {
                // OnKey may move or clear the focus; the remaining keys then go to the new
                // control, or are dropped.
                if (focused == null) break;
                focused.OnKey(key, input.ctrl, input.shift);
            }
            if (focused != null && input.text.Length > 0) focused.OnText(input.text.ToString());
        }

        _lastPosition = pos;
    }

    /// <summary>
    /// Compares the old and new ancestor chains. Moving between two children of one panel sends the
    /// panel neither Exit nor Enter, as it is in both. Exits run from child to parent, enters from
    /// parent to child.
    /// </summary>
    void UpdateHover(GameObject? hit)
    {
        _newHover.Clear();
        for (var o = hit; o != null; o = o.parent) _newHover.Add(o);
        _data.pointerEnter = hit;
        for (int i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            if (!_newHover.Contains(old) && old.IsAlive) Send(old, PointerEvent.Exit);
        }
        for (int i = _newHover.Count - 1; i >= 0; i--)
        {
            var now = _newHover[i];
            if (!_hovered.Contains(now)) Send(now, PointerEvent.Enter);
        }
        _hovered.Clear();
        _hovered.AddRange(_newHover);
    }

    void PointerDown(GameObject? hit, Vector2 pos)
    {
        _data.pressPosition = pos;
        _data.dragging = false;
        _eligibleForClick = true;
        _pressTarget = hit == null ? null : FindHandler<IPointerDownHandler>(hit);
        _clickTarget = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        // An object that handles dragging is preferred, even above a nearer one that handles just
        // the beginning of a drag.
        _dragTarget = hit == null ? null : FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        _data.pointerPress = _pressTarget ?? _clickTarget;

        var focusTarget = hit == null ? null : FindHandler<IFocusable>(hit);
        // Pressing empty space, or something with no focusable ancestor, clears the focus.
        SetFocus(focusTarget?.GetComponent<IFocusable>());

        if (_pressTarget != null) Send(_pressTarget, PointerEvent.Down);
    }

    void PointerUp(GameObject? hit)
    {
        if (_pressTarget != null && _pressTarget.IsAlive) Send(_pressTarget, PointerEvent.Up);
        // The release must lead to the same click handler as the press, not to the same object:
        // pressing a button's label and releasing on its background still clicks.
        if (_eligibleForClick && _clickTarget != null && _clickTarget.IsAlive && hit != null && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
        {
            _data.clickCount = 1;
            Send(_clickTarget, PointerEvent.Click);
        }
        if (_data.dragging && _dragTarget != null && _dragTarget.IsAlive)
            Send(_dragTarget, PointerEvent.EndDrag);
        // Cleared after the sends, so the Up, Click and EndDrag handlers can still read dragging
        // and pointerPress.
        _data.dragging = false;
        _pressTarget = _clickTarget = _dragTarget = null;
        _data.pointerPress = null;
        _eligibleForClick = false;
    }

    /// <summary>The nearest object, from <paramref name="start"/> up, with a live, interactable handler of that kind.</summary>
    static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var o = start; o != null; o = o.parent)
        {
            var comps = o.components;
            // Disabled handlers are passed over and the search goes on upwards, so an ancestor can
            // take the event instead.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return o;
        }
        return null;
    }

    enum PointerEvent { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll }

    // Handlers may add or remove components: each send walks a copy, kept in one buffer that nested sends share.
    readonly List<Component> _sendBuffer = new();

    /// <summary>
    /// Each call owns the slice from start to end. If a handler for slice 0 to 3 triggers another
    /// send, that one appends from 3 and trims back to 3, leaving the outer slice intact.
    /// </summary>
    void Send(GameObject target, PointerEvent kind)
    {
        int start = _sendBuffer.Count;
        _sendBuffer.AddRange(target.components);
        int end = _sendBuffer.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = _sendBuffer[i];
                // Checked at delivery, so a component disabled by an earlier handler of the same
                // event is skipped.
                if (!c.isActiveAndEnabled) continue;
                // A failing handler is logged and the remaining components still get the event.
                try { Deliver(c, kind); }
                catch (Exception e) { Log.Error($"{HandlerName(kind)} on '{target.name}' failed: {e}"); }
            }
        }
        finally { _sendBuffer.RemoveRange(start, _sendBuffer.Count - start); }
    }

    /// <summary>
    /// A component without the matching interface is silently ignored, so Send can offer it every
    /// event.
    /// </summary>
    void Deliver(Component c, PointerEvent kind)
    {
        switch (kind)
        {
            case PointerEvent.Enter: if (c is IPointerEnterHandler enter) enter.OnPointerEnter(_data); break;
            case PointerEvent.Exit: if (c is IPointerExitHandler exit) exit.OnPointerExit(_data); break;
            case PointerEvent.Down: if (c is IPointerDownHandler down) down.OnPointerDown(_data); break;
            case PointerEvent.Up: if (c is IPointerUpHandler up) up.OnPointerUp(_data); break;
            case PointerEvent.Click: if (c is IPointerClickHandler click) click.OnPointerClick(_data); break;
            case PointerEvent.BeginDrag: if (c is IBeginDragHandler begin) begin.OnBeginDrag(_data); break;
            case PointerEvent.Drag: if (c is IDragHandler drag) drag.OnDrag(_data); break;
            case PointerEvent.EndDrag: if (c is IEndDragHandler end) end.OnEndDrag(_data); break;
            case PointerEvent.Scroll: if (c is IScrollHandler scroll) scroll.OnScroll(_data); break;
        }
    }

    /// <summary>
    /// Supplies the interface name for the error log; Scroll falls to the default arm.
    /// </summary>
    static string HandlerName(PointerEvent kind) => kind switch
    {
        PointerEvent.Enter => nameof(IPointerEnterHandler),
        PointerEvent.Exit => nameof(IPointerExitHandler),
        PointerEvent.Down => nameof(IPointerDownHandler),
        PointerEvent.Up => nameof(IPointerUpHandler),
        PointerEvent.Click => nameof(IPointerClickHandler),
        PointerEvent.BeginDrag => nameof(IBeginDragHandler),
        PointerEvent.Drag => nameof(IDragHandler),
        PointerEvent.EndDrag => nameof(IEndDragHandler),
        _ => nameof(IScrollHandler),
    };
}
