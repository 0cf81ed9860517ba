namespace HenLens.Lists;

/// <summary>How a list shows its cards: rows with the card's full detail, or square tiles in a grid.</summary>
public enum CardLook
{
    Row = 0,
    Tile = 1,
}
