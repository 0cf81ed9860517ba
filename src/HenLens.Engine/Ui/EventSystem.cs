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
    readonly PointerEventData _data = new();
    readonly List<GameObject> _hovered = new();
    readonly List<GameObject> _newHover = new();
    GameObject? _pressTarget;
    GameObject? _clickTarget;
    GameObject? _dragTarget;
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
        if (focused is Component fc && !fc.IsAlive) focused = null;

        var pos = input.pointerPosition;
        _data.delta = pos - _lastPosition;
        _data.position = pos;
        var hit = _ui.Raycast(pos)?.gameObject;

        UpdateHover(hit);

        if (input.pointerPressed) PointerDown(hit, pos);

        if (input.pointerHeld && _dragTarget != null && _dragTarget.IsAlive)
        {
            if (!_data.dragging && Vector2.Distance(pos, _data.pressPosition) >= DragThreshold)
            {
                _data.dragging = true;
                _eligibleForClick = false;
                Send<IBeginDragHandler>(_dragTarget, h => h.OnBeginDrag(_data));
            }
            if (_data.dragging && _data.delta != Vector2.Zero)
                Send<IDragHandler>(_dragTarget, h => h.OnDrag(_data));
        }

        if (input.pointerReleased) PointerUp(hit);

        if (input.wheel != 0 && hit != null)
        {
            _data.scrollDelta = input.wheel;
            var target = FindHandler<IScrollHandler>(hit);
            if (target != null) Send<IScrollHandler>(target, h => h.OnScroll(_data));
            _data.scrollDelta = 0;
        }

        if (focused != null)
        {
            foreach (var key in input.keysPressed)
            {
                if (focused == null) break;
                focused.OnKey(key, input.ctrl, input.shift);
            }
            if (focused != null && input.text.Length > 0) focused.OnText(input.text.ToString());
        }

        _lastPosition = pos;
    }

    void UpdateHover(GameObject? hit)
    {
        _newHover.Clear();
        for (var o = hit; o != null; o = o.parent) _newHover.Add(o);
        _data.pointerEnter = hit;
        for (int i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            if (!_newHover.Contains(old) && old.IsAlive) Send<IPointerExitHandler>(old, h => h.OnPointerExit(_data));
        }
        for (int i = _newHover.Count - 1; i >= 0; i--)
        {
            var now = _newHover[i];
            if (!_hovered.Contains(now)) Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(_data));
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
        _dragTarget = hit == null ? null : FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        _data.pointerPress = _pressTarget ?? _clickTarget;

        var focusTarget = hit == null ? null : FindHandler<IFocusable>(hit);
        SetFocus(focusTarget?.GetComponent<IFocusable>());

        if (_pressTarget != null) Send<IPointerDownHandler>(_pressTarget, h => h.OnPointerDown(_data));
    }

    void PointerUp(GameObject? hit)
    {
        if (_pressTarget != null && _pressTarget.IsAlive) Send<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(_data));
        if (_eligibleForClick && _clickTarget != null && _clickTarget.IsAlive && hit != null && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
        {
            _data.clickCount = 1;
            Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(_data));
        }
        if (_data.dragging && _dragTarget != null && _dragTarget.IsAlive)
            Send<IEndDragHandler>(_dragTarget, h => h.OnEndDrag(_data));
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
            foreach (var c in o.components)
                if (c is T && c.isActiveAndEnabled) return o;
        }
        return null;
    }

    static void Send<T>(GameObject target, Action<T> call) where T : class
    {
        foreach (var c in target.components.ToArray())
        {
            if (c is not T handler || !c.isActiveAndEnabled) continue;
            try { call(handler); }
            catch (Exception e) { Log.Error($"{typeof(T).Name} on '{target.name}' failed: {e}"); }
        }
    }
}
