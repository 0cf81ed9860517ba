using System.Globalization;
using HenLens.Engine;

namespace HenLens.Net;

/// <summary>
/// Prices from the indexer, in mutez. There are about a billion tez in existence, so no listing or sale can ask more
/// than <see cref="MaxMutez"/>: a price above it, below 0, or not a number is the answer's mistake and counts as no
/// price (−1), so that sums, floors and sorts of many prices stay sound and far from the 64-bit limit.
/// </summary>
public static class MutezPrice
{
    /// <summary>10^9 tez.</summary>
    public const long MaxMutez = 1_000_000_000_000_000;

    public const long None = -1;

    /// <summary>The price of an answer's value; <see cref="None"/> when absent or null, and when unsound (logged under what it was part of).</summary>
    public static long Read(JsonValue value, string what)
    {
        if (!value.IsPresent) return None;
        if (value.Kind is JsonKind.Number or JsonKind.String
            && long.TryParse(value.text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long mutez) && mutez <= MaxMutez)
            return mutez;
        string text = value.Kind is JsonKind.Number or JsonKind.String ? value.text : value.ToString();
        Log.Warning("Refused price '" + (text.Length <= 40 ? text : text[..40] + "…") + "' mutez in " + what
            + ": not a whole number from 0 to " + MaxMutez.ToString(CultureInfo.InvariantCulture) + "; taken as no price");
        return None;
    }
}
