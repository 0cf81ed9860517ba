using HenLens.Model;

namespace HenLens.Lists;

/// <summary>
/// The order of a list's market records. <see cref="HenViewSortingOrder.DESC"/> puts the larger value first;
/// <see cref="HenViewSortingOrder.ASC"/> the smaller. In both orders a record without the value (no price, a time
/// never set, a priority that is not a number) comes after every record with one, and equal keys are settled by
/// the larger token id, so the order is total and the same whatever the sort algorithm.
/// </summary>
public static class ObjktSorting
{
    /// <summary>The sort dropdown's entries in order; entries 4 and 5 are the reverse of the enumeration's 4 and 5.</summary>
    static readonly HenViewSortingMethod[] DropdownEntries =
    {
        HenViewSortingMethod.TokenId, HenViewSortingMethod.AcquiredTime, HenViewSortingMethod.CurrentPrice,
        HenViewSortingMethod.LastSoldPrice, HenViewSortingMethod.UserSellingPrice, HenViewSortingMethod.OfferPrice,
        HenViewSortingMethod.AvailableEditions, HenViewSortingMethod.OwnAmount, HenViewSortingMethod.RecentListed,
        HenViewSortingMethod.RecentSold, HenViewSortingMethod.PurchasedPrice, HenViewSortingMethod.SellingPriority,
    };

    public static int DropdownEntryCount => DropdownEntries.Length;

    /// <summary>The key of a sort dropdown entry; false for an entry outside 0 to 11.</summary>
    public static bool TryMethodOfDropdownEntry(int dropdownIndex, out HenViewSortingMethod method)
    {
        if (dropdownIndex < 0 || dropdownIndex >= DropdownEntries.Length)
        {
            method = default;
            return false;
        }
        method = DropdownEntries[dropdownIndex];
        return true;
    }

    public static bool IsSortingMethod(HenViewSortingMethod method) => Enum.IsDefined(method);

    /// <summary>Sorts the records in place; false (and nothing moved) for a value outside the keys.</summary>
    public static bool Sort(List<ObjktMarketData> records, HenViewSortingMethod method, HenViewSortingOrder order)
    {
        if (!IsSortingMethod(method)) return false;
        records.Sort(Comparer(method, order));
        return true;
    }

    public static Comparison<ObjktMarketData> Comparer(HenViewSortingMethod method, HenViewSortingOrder order)
    {
        if (!IsSortingMethod(method)) throw new ArgumentOutOfRangeException(nameof(method), method, "Not a sort key");
        bool ascending = order == HenViewSortingOrder.ASC;
        return (a, b) =>
        {
            if (ReferenceEquals(a, b)) return 0;
            int byKey = CompareKey(method, a, b, ascending);
            if (byKey != 0) return byKey;
            if (method == HenViewSortingMethod.SellingPriority)
            {
                int byPrice = ComparePrice(a.generalCurrentPrice, b.generalCurrentPrice, ascending);
                if (byPrice != 0) return byPrice;
            }
            return b._objktId.CompareTo(a._objktId);
        };
    }

    // Negative when a goes first.
    static int CompareKey(HenViewSortingMethod method, ObjktMarketData a, ObjktMarketData b, bool ascending) => method switch
    {
        HenViewSortingMethod.TokenId => Directed(a._objktId.CompareTo(b._objktId), ascending),
        HenViewSortingMethod.AcquiredTime => CompareTime(a.acquiredTime, b.acquiredTime, ascending),
        HenViewSortingMethod.CurrentPrice => ComparePrice(a.generalCurrentPrice, b.generalCurrentPrice, ascending),
        HenViewSortingMethod.LastSoldPrice => ComparePrice(a.generalLastSoldPrice, b.generalLastSoldPrice, ascending),
        HenViewSortingMethod.OfferPrice => ComparePrice(a.objktBidPrice, b.objktBidPrice, ascending),
        HenViewSortingMethod.UserSellingPrice => ComparePrice(a.generalUserSellingPrice, b.generalUserSellingPrice, ascending),
        HenViewSortingMethod.AvailableEditions => Directed(a.totalAvailable.CompareTo(b.totalAvailable), ascending),
        HenViewSortingMethod.OwnAmount => Directed(OwnAmount(a).CompareTo(OwnAmount(b)), ascending),
        HenViewSortingMethod.RecentListed => CompareTime(a.generalRecentListedTime, b.generalRecentListedTime, ascending),
        HenViewSortingMethod.RecentSold => CompareTime(a.generalLastSoldTime, b.generalLastSoldTime, ascending),
        HenViewSortingMethod.PurchasedPrice => ComparePrice(a.userLastPurchasePrice, b.userLastPurchasePrice, ascending),
        HenViewSortingMethod.SellingPriority => ComparePriority(a.generalUserSellingPriority, b.generalUserSellingPriority, ascending),
        _ => 0,
    };

    static long OwnAmount(ObjktMarketData r) => r.userOwnedEditions;

    // a.CompareTo(b) is negative when a is smaller; the larger goes first unless ascending.
    static int Directed(int comparison, bool ascending) => ascending ? comparison : -comparison;

    static int WithMissingLast(bool aMissing, bool bMissing, Func<int> present)
    {
        if (aMissing && bMissing) return 0;
        if (aMissing) return 1;
        if (bMissing) return -1;
        return present();
    }

    // A price of 0 is a price; only −1 (or any negative) is none.
    static int ComparePrice(long a, long b, bool ascending) =>
        WithMissingLast(a < 0, b < 0, () => Directed(a.CompareTo(b), ascending));

    static int CompareTime(DateTime a, DateTime b, bool ascending) =>
        WithMissingLast(a == DateTime.MinValue, b == DateTime.MinValue, () => Directed(a.CompareTo(b), ascending));

    // A user listing below 0.01 tez divides by zero: infinity is a value like any other, NaN goes last.
    static int ComparePriority(float a, float b, bool ascending) =>
        WithMissingLast(float.IsNaN(a), float.IsNaN(b), () => Directed(a.CompareTo(b), ascending));
}
