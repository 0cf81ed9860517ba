using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// A short text that names what its object does, shown below it (above, near the bottom edge) once the pointer has
/// rested on it for <see cref="delay"/> seconds, or as soon as the keyboard focus ring reaches it; gone when the
/// pointer leaves or presses, or the focus moves on. Drawn above everything and never hit, so it cannot steal the hover.
/// </summary>
public sealed class Tooltip : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public const int SortingOrder = 31000;

    public string text = "";
    public float delay = 0.5f;
    public float fontSize = 30f;
    public float padding = 16f;
    public Color background = new(0.08f, 0.08f, 0.1f, 0.96f);
    public Color textColor = Color.white;

    GameObject? _shown;
    int _generation;
    bool _byFocus;

    public bool isShown => _shown != null && _shown.IsAlive;

    public void OnPointerEnter(PointerEventData e)
    {
        int generation = ++_generation;
        ShowLater(generation).Forget("tooltip");
    }

    async Task ShowLater(int generation)
    {
        await Wait.Seconds(delay, DestroyToken);
        if (generation == _generation && isActiveAndEnabled) Show();
    }

    public void OnPointerExit(PointerEventData e) => HideNow();

    public void OnPointerDown(PointerEventData e) => HideNow();

    // The ring shows it too: a keyboard user never hovers.
    protected override void Update()
    {
        var events = EventSystem.current;
        bool ringed = events != null && events.focusVisible && events.selectedObject == gameObject;
        if (ringed && !isShown) { Show(); _byFocus = true; }
        else if (!ringed && _byFocus) { _byFocus = false; HideNow(); }
    }

    protected override void OnDisable() => HideNow();

    protected override void OnDestroy() => HideNow();

    void HideNow()
    {
        _generation++;
        if (_shown != null) Destroy(_shown);
        _shown = null;
    }

    void Show()
    {
        if (isShown || text == "") return;
        float width = TextMetrics.Width(text, fontSize) + 2 * padding;
        float height = fontSize * 1.3f + padding;
        var own = rectTransform.worldRect;
        var canvas = SceneManager.CanvasRect;
        bool above = own.yMin - canvas.yMin < height + 16;
        // Kept inside the window sideways.
        float centre = Math.Clamp(own.center.X, canvas.xMin + width / 2 + 8, canvas.xMax - width / 2 - 8);

        _shown = new GameObject("Tooltip", gameObject);
        _shown.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var t = _shown.transform;
        t.anchorMin = t.anchorMax = new Vector2(0.5f, above ? 1 : 0);
        t.pivot = new Vector2(0.5f, above ? 0 : 1);
        t.sizeDelta = new Vector2(width, height);
        t.anchoredPosition = new Vector2(centre - own.center.X, above ? 12 : -12);
        var plate = _shown.AddComponent<Image>();
        plate.color = background;
        plate.radius = 10;
        plate.raycastTarget = false;
        var label = UiBuild.Text(_shown, "Label", text, fontSize, textColor, TextAnchor.MiddleCenter);
        label.wrap = false;
        label.raycastTarget = false;
        Player.RequestRedraw();
    }
}
