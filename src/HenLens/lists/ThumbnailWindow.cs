using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Lists;

/// <summary>
/// Keeps the textures of a page's pictures to the cards in sight and a band around them: a card that scrolls far out
/// gives its texture back, and reads its preview from the cache again when it comes near. A page of a hundred cards thus
/// holds about twenty pictures, not a hundred.
/// </summary>
public sealed class ThumbnailWindow : Component
{
    public HENBaseView? view;
    public ScrollRect? scroll;
    /// <summary>Where each card stands in the grid; without it the cards are one column of rows.</summary>
    public CardGridLayout? cardGrid;

    /// <summary>How far beyond the visible cards pictures are kept, in heights of the visible area, above and below.</summary>
    public float keepScreens = 1f;

    float _lastTop = float.NaN, _lastHeight = float.NaN;
    int _lastCount = -1, _lastColumns = -1;

    /// <summary>Whether the card is farther out of sight than the band kept; a card not on the page yet is not.</summary>
    public bool IsFar(ObjktCanvas card)
    {
        if (view == null || !TryBand(out float top, out float height)) return false;
        int i = view.canvasList.IndexOf(card);
        return i >= 0 && IsFar(i, top, height);
    }

    /// <summary>How far the card lies outside the visible area, in content units: 0 in sight; its place on the page when nothing is laid out yet.</summary>
    public float DistanceFromSight(ObjktCanvas card)
    {
        int i = view?.canvasList.IndexOf(card) ?? -1;
        if (i < 0) return float.PositiveInfinity;
        if (!TryBand(out float top, out float height)) return CardTop(i);
        float cardTop = CardTop(i), cardBottom = cardTop + CardHeight;
        return Math.Max(0, Math.Max(cardTop - (top + height), top - cardBottom));
    }

    bool IsFar(int index, float top, float height)
    {
        float cardTop = CardTop(index), cardBottom = cardTop + CardHeight;
        float gap = Math.Max(0, Math.Max(cardTop - (top + height), top - cardBottom));
        return gap > keepScreens * height;
    }

    float CardTop(int index) => cardGrid?.CardTop(index) ?? index * (float)HENBaseView.CardHeight;

    float CardHeight => cardGrid?.cellSize.Y ?? HENBaseView.CardHeight;

    // The part of the content in sight, in the content's own units from its top edge down.
    bool TryBand(out float top, out float height)
    {
        top = height = 0;
        var content = scroll?.content;
        if (content == null) return false;
        var viewRect = scroll!.viewport.worldRect;
        var contentRect = content.worldRect;
        float unit = content.Frame.frame.scale.Y;
        if (unit <= 0 || viewRect.height <= 0) return false;
        top = (contentRect.yMax - viewRect.yMax) / unit;
        height = viewRect.height / unit;
        return true;
    }

    // After the frame's scrolling and before layout and drawing: only when the view moved or the page changed.
    protected override void LateUpdate()
    {
        if (view == null || !TryBand(out float top, out float height)) return;
        int count = view.canvasList.Count;
        int columns = cardGrid?.columns ?? 1;
        if (count == _lastCount && columns == _lastColumns && Math.Abs(top - _lastTop) < 1 && height == _lastHeight) return;
        _lastCount = count;
        _lastColumns = columns;
        _lastTop = top;
        _lastHeight = height;
        for (int i = 0; i < count; i++)
        {
            var image = view.canvasList[i].objktImage;
            if (image == null) continue;
            if (IsFar(i, top, height)) image.Park();
            else image.Unpark();
        }
    }
}
