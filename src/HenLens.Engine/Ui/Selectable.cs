namespace HenLens.Engine.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum SelectionTransition { None, ColorTint }

/// <summary>The tints of a control's target graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>
/// Base of the controls: <see cref="interactable"/> (also off under a CanvasGroup that is not interactable),
/// pointer states, and a colour tint of the <see cref="targetGraphic"/> per state.
/// It takes no drag events, so a drag that starts on a control scrolls the list around it.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    Graphic? _targetGraphic;
    SelectionState _applied = (SelectionState)(-1);

    public SelectionTransition transition = SelectionTransition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    /// <summary>The graphic tinted by the state; by default the first graphic on this object.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic == value) return;
            if (_targetGraphic != null) _targetGraphic.stateTint = Color.white;
            _targetGraphic = value;
            ApplyState();
        }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) isPointerDown = false;
            ApplyState();
        }
    }

    /// <summary>Interactable, enabled, and not under a CanvasGroup that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (var o = gameObject; o != null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake() => _targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        isPointerInside = isPointerDown = false;
        if (_targetGraphic != null) _targetGraphic.stateTint = Color.white;
        _applied = (SelectionState)(-1);
    }

    /// <summary>Brings the target graphic's tint up to date with the state.</summary>
    public void ApplyState()
    {
        if (!isActiveAndEnabled) return;
        var state = currentState;
        if (state == _applied) return;
        _applied = state;
        if (transition == SelectionTransition.ColorTint && _targetGraphic != null)
            _targetGraphic.stateTint = colors.For(state);
        OnStateChanged(state);
    }

    protected virtual void OnStateChanged(SelectionState state) { }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyState(); }

    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; ApplyState(); }
}
