using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Lists;

/// <summary>
/// Moves a card's parts between its two looks without rebuilding it: the row keeps the template's places, the tile
/// puts the picture on top as a square and a short caption under it (title, creator and number, editions and price),
/// and hides what only the row has room for. The card's texts and sets stay as they are, so a redraw works in either look.
/// </summary>
public sealed class CardArrangement : Component
{
    public const float CaptionHeight = 136;
    const float Inset = 12, Side = 20;

    public RectTransform? thumbnail;
    public RectTransform? kindBadge;
    public RectTransform? title;
    public RectTransform? creatorLink;
    public Text? number;
    public Text? editions;
    public Text? price;
    public RectTransform? reloadButton;
    public RectTransform? placeholderText;
    /// <summary>Shown in the row only.</summary>
    public GameObject[] rowOnly = Array.Empty<GameObject>();

    readonly List<(RectTransform rect, Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size)> _rowPlaces = new();
    TextAnchor _numberAlign, _priceAlign;
    readonly Dictionary<GameObject, bool> _rowShown = new();

    public CardLook look { get; private set; } = CardLook.Row;
    public float tileWidth { get; private set; }

    /// <summary>Puts the card in a look; a tile is <paramref name="width"/> wide and its caption high under the square.</summary>
    public void Apply(CardLook wanted, float width)
    {
        if (wanted == look && (wanted == CardLook.Row || width == tileWidth)) return;
        if (look == CardLook.Row) RememberRow();
        look = wanted;
        tileWidth = width;
        if (wanted == CardLook.Row) RestoreRow();
        else PlaceTile(width);
    }

    void RememberRow()
    {
        _rowPlaces.Clear();
        foreach (var rect in new[] { thumbnail, kindBadge, title, creatorLink, number?.transform, editions?.transform, price?.transform, reloadButton, placeholderText })
            if (rect != null) _rowPlaces.Add((rect, rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, rect.sizeDelta));
        _numberAlign = number?.alignment ?? TextAnchor.MiddleRight;
        _priceAlign = price?.alignment ?? TextAnchor.MiddleLeft;
        _rowShown.Clear();
        foreach (var part in rowOnly) _rowShown[part] = part.activeSelf;
    }

    void RestoreRow()
    {
        foreach (var (rect, min, max, pivot, pos, size) in _rowPlaces)
        {
            rect.anchorMin = min;
            rect.anchorMax = max;
            rect.pivot = pivot;
            rect.anchoredPosition = pos;
            rect.sizeDelta = size;
        }
        if (number != null) number.alignment = _numberAlign;
        if (price != null) price.alignment = _priceAlign;
        foreach (var part in rowOnly) part.SetActive(_rowShown.TryGetValue(part, out var shown) ? shown : true);
    }

    void PlaceTile(float width)
    {
        float square = width - 2 * Inset;
        thumbnail?.TopLeft(Inset, Inset, square, square);
        kindBadge?.TopLeft(Inset + 12, Inset + 12, 160, 40);
        float y = Inset + square + 8;
        title?.TopBand(y, 48, Side, Side);
        creatorLink?.TopBand(y + 48, 38, Side, Side + 150);
        if (number != null)
        {
            number.transform.TopRight(Side, y + 48, 150, 38);
            number.alignment = TextAnchor.MiddleRight;
        }
        editions?.transform.TopLeft(Side, y + 86, (width - 2 * Side) * 0.7f, 38);
        if (price != null)
        {
            price.transform.TopRight(Side, y + 86, (width - 2 * Side) * 0.3f, 38);
            price.alignment = TextAnchor.MiddleRight;
        }
        reloadButton?.TopRight(Inset + 8, Inset + 8, 44, 44);
        placeholderText?.TopBand(y, 96, Side, Side);
        foreach (var part in rowOnly) part.SetActive(false);
    }
}
