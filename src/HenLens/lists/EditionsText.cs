using System.Globalization;

namespace HenLens.Lists;

/// <summary>
/// The card's editions line in words: how many of the objkt's editions are offered for sale now (swaps, asks and
/// auctions; offers to buy are not counted) out of how many were minted.
/// </summary>
public static class EditionsText
{
    public const string Unknown = "Editions not known yet";
    public const string Tip = "Editions on sale now (swaps, asks, auctions) of all the editions minted";

    public static string Of(int forSale, long supply)
    {
        if (supply <= 0) return Unknown;
        string of = " of " + supply.ToString(CultureInfo.InvariantCulture);
        return (forSale > 0 ? forSale.ToString(CultureInfo.InvariantCulture) : "None") + of + " for sale";
    }
}
