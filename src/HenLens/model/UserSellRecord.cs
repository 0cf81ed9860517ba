using HenLens.Net;
namespace HenLens.Model;

/// <summary>One sale of a creation of the user.</summary>
public sealed class UserSellRecord
{
    public DateTime recordTime;
    public long objktId;
    public string buyerAddress;
    public string sellerAddress;
    public TradeType type;
    public long price;

    // The seller comes before the buyer here, unlike the field order.
    public UserSellRecord(string time, long objktId, string seller, string buyer, TradeType type, long price)
    {
        recordTime = TradeTime.Parse(time);
        this.objktId = objktId;
        sellerAddress = seller;
        buyerAddress = buyer;
        this.type = type;
        this.price = price;
    }
}
