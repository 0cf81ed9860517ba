using HenLens.Net;
namespace HenLens.Model;

/// <summary>One trade of the current user.</summary>
public sealed class UserTradeRecord
{
    public DateTime recordTime;
    public long objktId;
    /// <summary>The other party: the seller when the user bought, else the buyer.</summary>
    public string targetTradeUser;
    /// <summary>True when the user was not the buyer.</summary>
    public bool isSell;
    public TradeType type;
    public long price;
    /// <summary>The seller when someone else resold the user's creation (the user is neither party); else null.</summary>
    public string? resaleSeller;

    /// <summary>A resale by others: money that went neither to nor from the user.</summary>
    public bool isResale => resaleSeller != null;

    public UserTradeRecord(string time, long objktId, string targetTradeUser, TradeType type, long price, bool isSell, string? resaleSeller = null)
    {
        this.resaleSeller = resaleSeller;
        recordTime = TradeTime.Parse(time);
        this.objktId = objktId;
        this.targetTradeUser = targetTradeUser;
        this.type = type;
        this.price = price;
        this.isSell = isSell;
    }
}
