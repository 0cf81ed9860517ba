/*
 * Pairs the selector texts with the query types they stand for: the position of a text in its
 * array is the index the matching Try method translates.
 */
using HenLens.Net;

namespace HenLens.Trades;

/// <summary>The options of the two kind selectors, in the order their indexes mean.</summary>
public static class RecordKinds
{
    public static readonly string[] TradeOptions = { "Bought and sold", "Bought", "Sold", "Resales of my creations" };
    public static readonly string[] SellOptions = { "Primary and secondary", "Secondary only" };

    /// <summary>
    /// Index 2 gives OnlySell and true; index 4 gives false, with kind set to -1, which the caller
    /// must not use. A new option needs its text, its case and a wider range check.
    /// </summary>
    public static bool TryTradeKind(int index, out UserTradeQueryType kind)
    {
        kind = index switch
        {
            0 => UserTradeQueryType.Both,
            1 => UserTradeQueryType.OnlyBought,
            2 => UserTradeQueryType.OnlySell,
            3 => UserTradeQueryType.OnlyResell,
            _ => (UserTradeQueryType)(-1),
        };
        return index is >= 0 and <= 3;
    }

    public static bool TrySellKind(int index, out UserSellQueryType kind)
    {
        kind = index switch
        {
            0 => UserSellQueryType.IncludePrimary,
            1 => UserSellQueryType.OnlySecondary,
            _ => (UserSellQueryType)(-1),
        };
        return index is 0 or 1;
    }
}
