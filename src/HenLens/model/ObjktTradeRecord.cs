/*
 * Turns a trade's textual time into a DateTime with TradeTime.Parse, the parser ObjktMarketData
 * also uses, and keeps the other constructor arguments as given, in writable fields.
 */
using HenLens.Net;
namespace HenLens.Model;

/// <summary>One trade of one objkt (the objkt's history).</summary>
public sealed class ObjktTradeRecord
{
    public DateTime recordTime;
    public string sellerAddress;
    public string buyerAddress;
    public TradeType type;
    public long price;

    public ObjktTradeRecord(string time, string seller, string buyer, TradeType type, long price)
    {
        recordTime = TradeTime.Parse(time);
        sellerAddress = seller;
        buyerAddress = buyer;
        this.type = type;
        this.price = price;
    }
}
