namespace HenLens.Engine.Ui;

/// <summary>An on/off control; the <see cref="graphic"/> (a checkmark) is shown while on. In a <see cref="ToggleGroup"/> only one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;
    Graphic? _graphic;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while on (the checkmark).</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; UpdateGraphic(); }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this, sendCallback: true);
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.allowSwitchOff && _group.isActiveAndEnabled && !_group.AnyOtherOn(this))
            return; // the last one on in a group that needs one stays on
        _isOn = value;
        if (value && _group != null) _group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void UpdateGraphic()
    {
        if (_graphic != null) _graphic.enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}
