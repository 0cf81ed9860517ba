namespace HenLens.Lists;

/// <summary>Whether a list's figures about the user's holdings can be shown: known, still coming, or not loaded.</summary>
public enum HoldingsFigures
{
    Loading,
    Known,
    NotLoaded,
}
