using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// Routes input each frame: pointer enter/exit/down/up/click to the topmost hit and its ancestors,
/// wheel and drag to the nearest handler up the hierarchy, keys and text to the focused control.
/// One control has the focus: a field takes the keys, any other is pressed by Enter or Space; Tab and Shift+Tab move
/// the focus in layout order (<see cref="FocusOrder"/>), and while they do the focus ring shows.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels the pointer must move while held before a drag begins (and the click is cancelled).</summary>
    public const float DragThreshold = 10f;

    readonly UiRenderer _ui;
    readonly PointerEventData _data = new();
    readonly List<GameObject> _hovered = new();
    readonly List<GameObject> _newHover = new();
    GameObject? _pressTarget;
    GameObject? _clickTarget;
    GameObject? _dragTarget;
    bool _eligibleForClick;
    bool _pressed;
    Vector2 _lastPosition;

    public static EventSystem? current { get => _currentSlot.Value; internal set => _currentSlot.Value = value; }
    static readonly PerPlayer<EventSystem?> _currentSlot = new();

    internal EventSystem(UiRenderer ui)
    {
        _ui = ui;
        current = this;
    }

    /// <summary>The field with keyboard focus.</summary>
    public IFocusable? focused { get; private set; }

    /// <summary>The focused control: the focused field's object, or a control pressed or reached with Tab.</summary>
    public GameObject? selectedObject { get; private set; }

    /// <summary>The focus came from the keyboard, so the ring is drawn around <see cref="selectedObject"/>.</summary>
    public bool focusVisible { get; private set; }

    public FocusRingStyle focusRing = FocusRingStyle.Default;

    /// <summary>How every scroll view's bar looks.</summary>
    public ScrollbarStyle scrollbarStyle = ScrollbarStyle.Default;

    /// <summary>The object under the pointer (topmost hit), after the last frame's input.</summary>
    public GameObject? hovered => _hovered.Count > 0 ? _hovered[0] : null;

    public void SetFocus(IFocusable? target)
    {
        if (target is Component c) selectedObject = c.gameObject;
        else if (target == null && focused != null) selectedObject = null;
        if (ReferenceEquals(focused, target)) return;
        var old = focused;
        focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    /// <summary>Focuses a control (a field takes the keys); <paramref name="showRing"/> draws the ring, as for the keyboard.</summary>
    public void Select(GameObject? control, bool showRing = true)
    {
        _tabPlace = -1;
        IFocusable? field = null;
        if (control != null)
        {
            var comps = control.components;
            for (int i = 0; i < comps.Count && field == null; i++)
                if (comps[i] is IFocusable f && comps[i].isActiveAndEnabled) field = f;
        }
        SetFocus(field);
        selectedObject = control;
        focusVisible = showRing && control != null;
        Player.RequestRedraw();
    }

    /// <summary>Moves the focus to the next control in layout order (the previous one backwards), wrapping around.</summary>
    /// <summary>
    /// Moves the focus to the next control in layout order (the previous one backwards), wrapping around; a control a
    /// scroll view holds out of sight counts in its place, and the view scrolls it in.
    /// </summary>
    public void MoveFocus(bool backwards)
    {
        var order = FocusOrder.Collect(_ui, withScrolledOut: true);
        if (order.Count == 0) return;
        int at = selectedObject == null ? -1 : order.FindIndex(e => e.control == selectedObject);
        int next = at < 0 ? (backwards ? order.Count - 1 : 0) : (at + (backwards ? -1 : 1) + order.Count) % order.Count;
        var control = order[next].control;
        Select(control);
        _tabPlace = next;
        BringIntoView(control);
    }

    // Where Tab last put the focus in the order; -1 when something else put it there.
    int _tabPlace = -1;

    // A control the keyboard reached that hid itself where it stood (a button giving way to what it started) hands the
    // focus to the control now in its place in the order, so the keyboard goes on from there; one that went with its
    // page or view leaves no focus, and Tab starts afresh.
    void FocusInPlaceOf(GameObject gone)
    {
        int place = _tabPlace;
        _tabPlace = -1;
        if (place < 0 || !gone.IsAlive || gone.parent is not { activeInHierarchy: true }) return;
        var order = FocusOrder.Collect(_ui, withScrolledOut: true)
            .Where(e => e.control != gone && e.control.IsAlive && e.control.activeInHierarchy).ToList();
        if (order.Count == 0) return;
        place = Math.Min(place, order.Count - 1);
        Select(order[place].control);
        _tabPlace = place;
    }

    // Innermost scroll view first, so a view inside another shows the control before the outer one moves.
    void BringIntoView(GameObject control)
    {
        float margin = (focusRing.gap + focusRing.thickness) / MathF.Max(SceneManager.CanvasScale, 0.0001f);
        for (var o = control.parent; o != null; o = o.parent)
        {
            var scroll = o.GetComponent<ScrollRect>();
            if (scroll != null && scroll.isActiveAndEnabled) scroll.ScrollIntoView(control.transform, margin);
        }
    }

    /// <summary>The controls Tab reaches now, in order.</summary>
    public IReadOnlyList<GameObject> FocusableControls() => FocusOrder.Collect(_ui).Select(e => e.control).ToList();

    /// <summary>Presses the focused control as a click would.</summary>
    public bool ActivateSelected()
    {
        var target = selectedObject;
        if (target == null || !target.IsAlive || !target.activeInHierarchy) return false;
        var clickable = FindHandler<IPointerClickHandler>(target);
        if (clickable != target) return false;
        // Not a control a dialog or a page above now covers: Enter belongs to what shows.
        if (!FocusOrder.Collect(_ui).Exists(e => e.control == target)) return false;
        _data.position = target.transform.screenRect.center;
        _data.clickCount = 1;
        Send(target, PointerEvent.Click);
        return true;
    }

    readonly List<IKeyScope> _scopes = new();

    /// <summary>Puts a scope on top: it is offered keys before anything else until it closes.</summary>
    public void OpenScope(IKeyScope scope)
    {
        _scopes.Remove(scope);
        _scopes.Add(scope);
    }

    public void CloseScope(IKeyScope scope) => _scopes.Remove(scope);

    /// <summary>The scope opened last that is still live and enabled.</summary>
    public IKeyScope? TopScope()
    {
        for (int i = _scopes.Count - 1; i >= 0; i--)
        {
            var scope = _scopes[i];
            if (scope is Component c && !c.IsAlive) _scopes.RemoveAt(i);
            else if (scope is not Component { isActiveAndEnabled: false }) return scope;
        }
        return null;
    }

    public GameObject? RaycastObject(Vector2 screenPoint) => _ui.Raycast(screenPoint)?.gameObject;

    internal void Process(InputState input)
    {
        if (focused is Component fc && !fc.IsAlive) focused = null;
        if (selectedObject != null && (!selectedObject.IsAlive || !selectedObject.activeInHierarchy))
        {
            var gone = selectedObject;
            bool ring = focusVisible;
            selectedObject = null;
            focusVisible = false;
            if (ring) FocusInPlaceOf(gone);
        }

        // Played in order: a press and a release that came between two frames still make a click.
        bool pointerSeen = false;
        var events = input.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.isPointer)
            {
                pointerSeen = true;
                Pointer(e);
            }
            else if (e.kind == InputEventKind.KeyDown)
            {
                if (OnKeyDown(e.key, input.ctrl || e.ctrl, input.shift || e.shift)) input.keysPressed.Remove(e.key);
            }
            else if (e.kind == InputEventKind.Text && e.text != null)
            {
                if (TopScope() is ITextScope textScope && textScope.OnScopeText(e.text)) continue;
                focused?.OnText(e.text);
            }
        }

        // What lies under a still pointer changes as views open and close.
        if (!pointerSeen || input.pointerPosition != _lastPosition)
            Pointer(InputEvent.Move(input.pointerPosition));
    }

    /// <summary>Offers a key to the top scope, then Tab, then the focused field or control; true when it was used.</summary>
    bool OnKeyDown(Key key, bool ctrl, bool shift)
    {
        if (TopScope() is { } scope && scope.OnScopeKey(key, ctrl, shift)) return true;
        if (key == Key.Tab && !ctrl)
        {
            MoveFocus(shift);
            return true;
        }
        if (focused != null)
        {
            focused.OnKey(key, ctrl, shift);
            return false;
        }
        if (key is Key.Enter or Key.KeypadEnter or Key.Space && !ctrl)
            return ActivateSelected();
        return false;
    }

    void Pointer(in InputEvent e)
    {
        var pos = e.position;
        _data.delta = pos - _lastPosition;
        _data.position = pos;
        _lastPosition = pos;
        var hit = _ui.Raycast(pos)?.gameObject;

        UpdateHover(hit);

        switch (e.kind)
        {
            case InputEventKind.PointerDown:
                PointerDown(hit, pos);
                break;
            case InputEventKind.PointerMove:
                Moved(pos);
                break;
            case InputEventKind.PointerUp:
                Moved(pos);
                PointerUp(hit);
                break;
            case InputEventKind.Wheel:
                if (e.wheel == 0 || hit == null) break;
                _data.scrollDelta = e.wheel;
                var target = FindHandler<IScrollHandler>(hit);
                if (target != null) Send(target, PointerEvent.Scroll);
                _data.scrollDelta = 0;
                break;
        }
    }

    // A move while pressed past the threshold turns the press into a drag.
    void Moved(Vector2 pos)
    {
        if (!_pressed || _dragTarget == null || !_dragTarget.IsAlive) return;
        if (!_data.dragging && Vector2.Distance(pos, _data.pressPosition) >= DragThreshold)
        {
            _data.dragging = true;
            _eligibleForClick = false;
            Send(_dragTarget, PointerEvent.BeginDrag);
        }
        if (_data.dragging && _data.delta != Vector2.Zero)
            Send(_dragTarget, PointerEvent.Drag);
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
        _pressed = true;
        _data.pressPosition = pos;
        _data.dragging = false;
        _eligibleForClick = true;
        _pressTarget = hit == null ? null : FindHandler<IPointerDownHandler>(hit);
        _clickTarget = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        _dragTarget = hit == null ? null : FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        _data.pointerPress = _pressTarget ?? _clickTarget;

        var focusTarget = hit == null ? null : FindHandler<IFocusable>(hit);
        SetFocus(focusTarget?.GetComponent<IFocusable>());
        selectedObject = focusTarget ?? (hit == null ? null : FocusOrder.ControlOf(hit));
        focusVisible = false;

        if (_pressTarget != null) Send(_pressTarget, PointerEvent.Down);
    }

    void PointerUp(GameObject? hit)
    {
        _pressed = false;
        if (_pressTarget != null && _pressTarget.IsAlive) Send(_pressTarget, PointerEvent.Up);
        if (_eligibleForClick && _clickTarget != null && _clickTarget.IsAlive && hit != null && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
        {
            _data.clickCount = 1;
            Send(_clickTarget, PointerEvent.Click);
        }
        if (_data.dragging && _dragTarget != null && _dragTarget.IsAlive)
            Send(_dragTarget, PointerEvent.EndDrag);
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
