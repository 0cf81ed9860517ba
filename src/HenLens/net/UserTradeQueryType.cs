namespace HenLens.Net;

/// <summary>Which trades of a user a query selects.</summary>
public enum UserTradeQueryType
{
    OnlySell = 0,
    OnlyResell = 1,
    OnlyBought = 2,
    Both = 3,
}
