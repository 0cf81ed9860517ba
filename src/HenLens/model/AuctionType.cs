/*
 * Tells English from Dutch auctions by fixed numbers.
 */
namespace HenLens.Model;

public enum AuctionType
{
    EnglishAuction = 0,
    DutchAuction = 1,
}
