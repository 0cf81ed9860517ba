namespace HenLens.Net;

/// <summary>Kind of a trade; stored and compared as an integer.</summary>
public enum TradeType
{
    HicetnuncSwap = 0,
    ObjktAsk = 1,
    ObjktBid = 2,
    ObjktEnglishAuction = 3,
    ObjktDutchAuction = 4,
    /// <summary>A swap collected on the Teia marketplace; only the TezTok dialect reports it.</summary>
    TeiaSwap = 5,
}
