namespace HenLens.Engine.Ui;

/// <summary>
/// Draws its subtree in a sorting layer of its own: a higher <see cref="sortingOrder"/> is drawn later
/// (above) and hit first, and the subtree is free of the clipping of its ancestors (popups, overlays).
/// </summary>
public sealed class Canvas : Component
{
    int _sortingOrder;
    bool _overrideSorting = true;

    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; Changed(); } } }
    public bool overrideSorting { get => _overrideSorting; set { if (_overrideSorting != value) { _overrideSorting = value; Changed(); } } }

    internal override bool AffectsDrawing => true;

    void Changed()
    {
        if (isLive) Player.RequestRedraw();
    }
}
