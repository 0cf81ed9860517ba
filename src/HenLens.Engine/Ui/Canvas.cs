namespace HenLens.Engine.Ui;

/// <summary>
/// Draws its subtree in a sorting layer of its own: a higher <see cref="sortingOrder"/> is drawn later
/// (above) and hit first, and the subtree is free of the clipping of its ancestors (popups, overlays).
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public bool overrideSorting = true;
}
