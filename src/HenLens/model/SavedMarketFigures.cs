/*
 * Copies the market values of one record into a flat object for JSON and writes them back later.
 * From takes the snapshot from a live ObjktMarketData, SavedObjktList holds it among its figures,
 * and ApplyTo overwrites a record with it and stamps the save time, which the caller supplies. A
 * value returns to the record only when it is declared here, read in From and written in ApplyTo,
 * so the three must change together.
 */
using System.Text.Json.Serialization;

namespace HenLens.Model;

/// <summary>
/// What a card and the list's summary and sorting read of one objkt's market record, kept so that a list can show
/// the figures of its last good load when the indexer cannot be reached.
/// </summary>
public sealed class SavedMarketFigures
{
    // A big collection saves thousands of these: times never set are left out of the file.
    public long objktId;
    public int supply;
    public bool hasMarketOverview;
    /// <summary>
    /// Prices start at -1, so one whose key is absent from the JSON stays distinct from a price of
    /// 0; amounts simply start at 0.
    /// </summary>
    public long henSwapPrice = -1;
    public int henSwapAmount;
    public long teiaSwapPrice = -1;
    public int teiaSwapAmount;
    public long objktAskPrice = -1;
    public int objktAskAmount;
    public long objktBidPrice = -1;
    public long henLastSoldPrice = -1;
    public long objktLastSoldPrice = -1;
    public int objktEnglishAuctionAmount;
    /// <summary>
    /// DateTime.MinValue is default(DateTime), so the value left out on writing is the one the
    /// initializer restores on reading. The same attribute on a price would lose data: 0 would be
    /// left out and come back as -1.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public DateTime objktEnglishAuctionEndTime = DateTime.MinValue;
    public int englishAuctionId = -1;
    public int objktDutchAuctionAmount;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public DateTime objktDutchAuctionEndTime = DateTime.MinValue;
    public int dutchAuctionId = -1;
    /// <summary>
    /// An untouched object already holds EnglishAuction, so the type alone does not show that there
    /// is an auction; the id then stands at -1 and the time at DateTime.MinValue.
    /// </summary>
    public AuctionType closestAuctionType = AuctionType.EnglishAuction;
    public int closestAuctionId = -1;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public DateTime closestAuctionTime = DateTime.MinValue;
    public long generalLastSoldPrice = -1;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public DateTime generalLastSoldTime = DateTime.MinValue;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public DateTime generalRecentListedTime = DateTime.MinValue;
    public long generalCurrentPrice = -1;
    // The logged-in user's side, as seen by the address the list file names.
    public int userHoldingAmount;
    public int userSellAmount;
    public int userHenSwapAmount;
    /// <summary>
    /// The initial values of the user's fields are also what ApplyTo writes when it withholds the
    /// user's side, so a new field here needs one that reads as empty.
    /// </summary>
    public long userHenSwapPrice = -1;
    public long userObjktAskPrice = -1;
    public long generalUserSellingPrice = -1;
    public long userLastPurchasePrice = -1;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public DateTime acquiredTime = DateTime.MinValue;

    /// <summary>
    /// Every field is a value type, so later changes to the record do not reach the snapshot.
    /// </summary>
    public static SavedMarketFigures From(ObjktMarketData m) => new()
    {
        objktId = m._objktId,
        supply = m.supply,
        hasMarketOverview = m.hasMarketOverview,
        henSwapPrice = m.henSwapPrice,
        henSwapAmount = m.henSwapAmount,
        teiaSwapPrice = m.teiaSwapPrice,
        teiaSwapAmount = m.teiaSwapAmount,
        objktAskPrice = m.objktAskPrice,
        objktAskAmount = m.objktAskAmount,
        objktBidPrice = m.objktBidPrice,
        henLastSoldPrice = m.henLastSoldPrice,
        objktLastSoldPrice = m.objktLastSoldPrice,
        objktEnglishAuctionAmount = m.objktEnglishAuctionAmount,
        objktEnglishAuctionEndTime = m.objktEnglishAuctionEndTime,
        englishAuctionId = m.englishAuctionId,
        objktDutchAuctionAmount = m.objktDutchAuctionAmount,
        objktDutchAuctionEndTime = m.objktDutchAuctionEndTime,
        dutchAuctionId = m.dutchAuctionId,
        closestAuctionType = m.closestAuctionType,
        closestAuctionId = m.closestAuctionId,
        closestAuctionTime = m.closestAuctionTime,
        generalLastSoldPrice = m.generalLastSoldPrice,
        generalLastSoldTime = m.generalLastSoldTime,
        generalRecentListedTime = m.generalRecentListedTime,
        generalCurrentPrice = m.generalCurrentPrice,
        userHoldingAmount = m.userHoldingAmount,
        userSellAmount = m.userSellAmount,
        userHenSwapAmount = m.userHenSwapAmount,
        userHenSwapPrice = m.userHenSwapPrice,
        userObjktAskPrice = m.userObjktAskPrice,
        generalUserSellingPrice = m.generalUserSellingPrice,
        userLastPurchasePrice = m.userLastPurchasePrice,
        acquiredTime = m.acquiredTime,
    };

    /// <summary>
    /// Puts the saved figures in the record's place and marks it as saved at <paramref name="savedAt"/>.
    /// <paramref name="withUserFigures"/> false leaves the user's side empty: it was saved for another address.
    /// </summary>
    public void ApplyTo(ObjktMarketData m, DateTime savedAt, bool withUserFigures)
    {
        // The objktId is neither compared nor written, so the caller must pair these figures with
        // the record of the same objkt.
        m.supply = supply;
        m.hasMarketOverview = hasMarketOverview;
        m.henSwapPrice = henSwapPrice;
        m.henSwapAmount = henSwapAmount;
        m.teiaSwapPrice = teiaSwapPrice;
        m.teiaSwapAmount = teiaSwapAmount;
        m.objktAskPrice = objktAskPrice;
        m.objktAskAmount = objktAskAmount;
        m.objktBidPrice = objktBidPrice;
        m.henLastSoldPrice = henLastSoldPrice;
        m.objktLastSoldPrice = objktLastSoldPrice;
        m.objktEnglishAuctionAmount = objktEnglishAuctionAmount;
        m.objktEnglishAuctionEndTime = objktEnglishAuctionEndTime;
        m.englishAuctionId = englishAuctionId;
        m.objktDutchAuctionAmount = objktDutchAuctionAmount;
        m.objktDutchAuctionEndTime = objktDutchAuctionEndTime;
        m.dutchAuctionId = dutchAuctionId;
        m.closestAuctionType = closestAuctionType;
        m.closestAuctionId = closestAuctionId;
        m.closestAuctionTime = closestAuctionTime;
        m.generalLastSoldPrice = generalLastSoldPrice;
        m.generalLastSoldTime = generalLastSoldTime;
        m.generalRecentListedTime = generalRecentListedTime;
        m.generalCurrentPrice = generalCurrentPrice;
        // A fresh object supplies the empty values, so the record's earlier user figures are
        // overwritten, not kept. With a saved holding of 3 and a swap price of 500, false writes 0
        // and -1. A user field assigned below from this object instead of from the local would
        // show another address's figures.
        var user = withUserFigures ? this : new SavedMarketFigures();
        m.userHoldingAmount = user.userHoldingAmount;
        m.userSellAmount = user.userSellAmount;
        m.userHenSwapAmount = user.userHenSwapAmount;
        m.userHenSwapPrice = user.userHenSwapPrice;
        m.userObjktAskPrice = user.userObjktAskPrice;
        m.generalUserSellingPrice = user.generalUserSellingPrice;
        m.userLastPurchasePrice = user.userLastPurchasePrice;
        m.acquiredTime = user.acquiredTime;
        // Set in both cases, since the market side is a saved one even when the user's side is
        // withheld.
        m.savedFiguresTime = savedAt;
    }
}
