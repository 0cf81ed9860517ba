namespace HenLens.Lists;

/// <summary>The sort keys of a list; every key puts the larger value first.</summary>
public enum HenViewSortingMethod
{
    TokenId = 0,
    AcquiredTime = 1,
    CurrentPrice = 2,
    LastSoldPrice = 3,
    OfferPrice = 4,
    UserSellingPrice = 5,
    AvailableEditions = 6,
    OwnAmount = 7,
    RecentListed = 8,
    RecentSold = 9,
    PurchasedPrice = 10,
    SellingPriority = 11,
}
