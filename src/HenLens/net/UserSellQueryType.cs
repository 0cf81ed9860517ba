namespace HenLens.Net;

/// <summary>Which sales of an artist's creations a query selects.</summary>
public enum UserSellQueryType
{
    IncludePrimary = 0,
    OnlySecondary = 1,
}
