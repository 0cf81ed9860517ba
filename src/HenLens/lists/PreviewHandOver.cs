using HenLens.Engine;

namespace HenLens.Lists;

/// <summary>
/// The pictures of the cards a re-sort or a page change takes down, held until the new cards are built: a new card of
/// an objkt that was on screen takes its picture in the frame it is made, so a re-sorted page never blinks. What no new
/// card takes is given back once the page is built.
/// </summary>
public sealed class PreviewHandOver
{
    readonly Dictionary<long, Texture2D> _held = new();

    public int heldCount => _held.Count;

    /// <summary>Takes the picture off a card about to go.</summary>
    public void Keep(ObjktCanvas card)
    {
        var image = card.objktImage;
        if (image == null || card.isPlaceholder || !image.ShowsPictureOf(card.tokenId)) return;
        var texture = image.TakeTexture();
        if (texture != null && !_held.TryAdd(card.tokenId, texture)) texture.Release();
    }

    /// <summary>Gives a new card its objkt's picture, when one was kept; true when it did.</summary>
    public bool Give(ObjktCanvas card)
    {
        if (card.isPlaceholder || card.objktImage == null || !_held.Remove(card.tokenId, out var texture)) return false;
        card.objktImage.SetPreviewImageTexture(texture, card.tokenId);
        return true;
    }

    /// <summary>Gives back every picture no card took.</summary>
    public void ReleaseRest()
    {
        foreach (var texture in _held.Values) texture.Release();
        _held.Clear();
    }
}
