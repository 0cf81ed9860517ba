using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// Picks one of a list of texts. A click opens the list as a child with its own <see cref="Canvas"/>
/// (sorting order 30000), so it is drawn above everything and free of the clipping around the dropdown;
/// it scrolls when taller than <see cref="maxListHeight"/>, and closes when an option is chosen or on a
/// click anywhere else (a full-screen blocker just below it). The open list is a key scope: Up/Down (Home/End,
/// PageUp/PageDown) move the highlight, typing jumps to the next option that starts so, Enter or Space chooses,
/// Esc and Tab close it; no key reaches what lies under it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ITextScope
{
    public sealed class OptionData
    {
        public string text;
        public OptionData(string text) => this.text = text ?? "";
        public override string ToString() => text;
    }

    public const int ListSortingOrder = 30000;

    int _value;
    int _highlight;
    string _typed = "";
    float _typedAt = float.NegativeInfinity;
    ScrollRect? _scroll;
    GameObject? _list;
    GameObject? _blocker;

    public List<OptionData> options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;

    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>Picking the chosen option again from the list notifies <see cref="onValueChanged"/> too: for a choice that acts each time, such as a sort.</summary>
    public bool notifyRepick;

    /// <summary>Height of one option in the list, in layout units.</summary>
    public float itemHeight = 100f;

    /// <summary>The list scrolls past this height.</summary>
    public float maxListHeight = 600f;

    /// <summary>Font size of the options; 0 uses the caption's.</summary>
    public float itemFontSize;

    public Color listColor = Color.white;
    public Color itemColor = Color.white;
    public Color selectedItemColor = new(0.85f, 0.91f, 1f);
    public Color highlightedItemColor = new(0.93f, 0.93f, 0.93f);
    public Color itemTextColor = UiBuild.TextColor;
    public float listRadius = 12f;

    public bool IsExpanded => _list != null && _list.IsAlive;

    /// <summary>The open list's root (null while closed).</summary>
    public GameObject? listObject => IsExpanded ? _list : null;

    /// <summary>The option object of the open list at <paramref name="index"/>.</summary>
    public GameObject? GetItem(int index) => listObject?.Find($"Viewport/Content/Item {index}");

    /// <summary>The index of the chosen option; setting it notifies <see cref="onValueChanged"/> when it changes.</summary>
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value && (captionText == null || captionText.text == CaptionFor(v))) return;
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (notify && changed) onValueChanged.Invoke(v);
    }

    string CaptionFor(int v) => v >= 0 && v < options.Count ? options[v].text : "";

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = CaptionFor(_value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || IsExpanded) return;
        Show();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled || options.Count == 0) return;

        // The blocker: full screen, just below the list, closes the list when clicked.
        _blocker = new GameObject("Dropdown Blocker");
        _blocker.transform.Stretch();
        _blocker.AddComponent<Canvas>().sortingOrder = ListSortingOrder - 1;
        _blocker.AddComponent<Image>().color = Color.clear;
        _blocker.AddComponent<DropdownBlocker>().owner = this;

        float contentHeight = options.Count * itemHeight;
        float listHeight = MathF.Min(contentHeight, maxListHeight);
        _list = new GameObject("Dropdown List", gameObject);
        _list.AddComponent<Canvas>().sortingOrder = ListSortingOrder;
        var lt = _list.transform;
        var own = rectTransform.worldRect;
        float below = own.yMin - SceneManager.CanvasRect.yMin;
        float above = SceneManager.CanvasRect.yMax - own.yMax;
        bool up = below < listHeight && above > below;
        lt.anchorMin = new Vector2(0, up ? 1 : 0);
        lt.anchorMax = new Vector2(1, up ? 1 : 0);
        lt.pivot = new Vector2(0.5f, up ? 0 : 1);
        lt.anchoredPosition = Vector2.Zero;
        lt.sizeDelta = new Vector2(0, listHeight);
        var bg = _list.AddComponent<Image>();
        bg.color = listColor;
        bg.radius = listRadius;
        bg.outlineWidth = 2;
        bg.outlineColor = new Color(0.7f, 0.7f, 0.7f);

        var scroll = UiBuildList(_list, contentHeight);
        _scroll = scroll;
        _highlight = _value;
        _typed = "";
        float fontSize = itemFontSize > 0 ? itemFontSize : captionText?.fontSize ?? 40f;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = new GameObject($"Item {i}", scroll.content!.gameObject);
            item.transform.TopBand(i * itemHeight, itemHeight);
            var img = item.AddComponent<Image>();
            img.color = i == _value ? selectedItemColor : itemColor;
            var button = item.AddComponent<Button>();
            button.onClick.AddListener(() => OnItemChosen(index));
            var label = UiBuild.Text(item, "Label", options[i].text, fontSize, itemTextColor, TextAnchor.MiddleLeft);
            label.transform.Stretch(24, 0, 24, 0);
            label.wrap = false;
            label.overflow = TextOverflow.Ellipsis;
        }

        // Bring the chosen option into view.
        float hidden = contentHeight - listHeight;
        if (hidden > 0) scroll.verticalNormalizedPosition = 1f - Math.Clamp(_value * itemHeight, 0, hidden) / hidden;
        EventSystem.current?.OpenScope(this);
    }

    /// <summary>The option the keys point at in the open list.</summary>
    public int highlightedIndex => _highlight;

    public bool OnScopeKey(Key key, bool ctrl, bool shift)
    {
        if (!IsExpanded) return false;
        int page = Math.Max(1, (int)(maxListHeight / itemHeight) - 1);
        switch (key)
        {
            case Key.Down: Highlight(_highlight + 1); break;
            case Key.Up: Highlight(_highlight - 1); break;
            case Key.PageDown: Highlight(_highlight + page); break;
            case Key.PageUp: Highlight(_highlight - page); break;
            case Key.Home: Highlight(0); break;
            case Key.End: Highlight(options.Count - 1); break;
            case Key.Enter or Key.KeypadEnter or Key.Space: OnItemChosen(_highlight); break;
            case Key.Escape or Key.Tab: Hide(); break;
            default: return false;
        }
        return true;
    }

    // Letters typed within a second of each other make one prefix; the same letter again steps through its options.
    public bool OnScopeText(string text)
    {
        if (!IsExpanded || string.IsNullOrWhiteSpace(text)) return text == " " && IsExpanded;
        float now = Time.time;
        _typed = now - _typedAt > 1f ? text : _typed + text;
        _typedAt = now;
        bool repeat = _typed.Length > 1 && _typed.All(c => char.ToLowerInvariant(c) == char.ToLowerInvariant(_typed[0]));
        string prefix = repeat ? _typed[..1] : _typed;
        int from = repeat || _typed.Length == 1 ? _highlight + 1 : _highlight;
        for (int n = 0; n < options.Count; n++)
        {
            int i = (from + n) % options.Count;
            if (options[i].text.StartsWith(prefix, StringComparison.CurrentCultureIgnoreCase))
            {
                Highlight(i);
                break;
            }
        }
        return true;
    }

    void Highlight(int index)
    {
        if (options.Count == 0) return;
        _highlight = Math.Clamp(index, 0, options.Count - 1);
        for (int i = 0; i < options.Count; i++)
        {
            var img = GetItem(i)?.GetComponent<Image>();
            if (img != null) img.color = i == _highlight ? highlightedItemColor : i == _value ? selectedItemColor : itemColor;
        }
        if (GetItem(_highlight) is { } item) EventSystem.current?.Select(item);
        if (_scroll == null) return;
        float contentHeight = options.Count * itemHeight;
        float listHeight = MathF.Min(contentHeight, maxListHeight);
        float hidden = contentHeight - listHeight;
        if (hidden <= 0) return;
        float shownTop = (1f - _scroll.verticalNormalizedPosition) * hidden;
        float top = _highlight * itemHeight;
        if (top < shownTop) shownTop = top;
        else if (top + itemHeight > shownTop + listHeight) shownTop = top + itemHeight - listHeight;
        _scroll.verticalNormalizedPosition = 1f - Math.Clamp(shownTop, 0, hidden) / hidden;
    }

    static ScrollRect UiBuildList(GameObject list, float contentHeight)
    {
        var viewport = UiBuild.Object(list, "Viewport");
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().color = Color.clear;
        var content = new GameObject("Content", viewport);
        content.transform.TopBand(0, contentHeight);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.viewport = viewport.transform;
        scroll.content = content.transform;
        scroll.vertical = true;
        scroll.horizontal = false;
        return scroll;
    }

    void OnItemChosen(int index)
    {
        bool again = index == _value;
        value = index;
        if (again && notifyRepick) onValueChanged.Invoke(index);
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        EventSystem.current?.CloseScope(this);
        var events = EventSystem.current;
        bool hadFocus = _list != null && events?.selectedObject is { } sel && IsUnder(sel, _list);
        if (hadFocus && isActiveAndEnabled) events!.Select(gameObject, events.focusVisible);
        _scroll = null;
        if (_list != null) Destroy(_list);
        if (_blocker != null) Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }
}

/// <summary>The full-screen catcher under an open dropdown list.</summary>
internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    internal Dropdown? owner;

    public void OnPointerClick(PointerEventData e) => owner?.Hide();
}
