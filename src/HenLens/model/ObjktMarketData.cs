using HenLens.Net;

namespace HenLens.Model;

/// <summary>
/// The market state of one objkt as seen by one user. Every update keeps a minimum, a maximum or the latest
/// value, so a record is filled once from several answers and thrown away. What a list's cards showed of it is
/// kept apart (<see cref="SavedMarketFigures"/>) for the list's next load without the indexer.
/// </summary>
public sealed class ObjktMarketData
{
    public readonly long _objktId;
    public List<string>? holders;
    public List<string>? sellers;
    public DateTime acquiredTime = DateTime.MinValue;
    public int userSellAmount;
    /// <summary>Editions in the user's wallet: what the holder quantity says, asked editions included.</summary>
    public int userHoldingAmount;
    /// <summary>
    /// The part of <see cref="userSellAmount"/> in the user's marketplace swaps. A swap takes its editions into the
    /// marketplace's escrow, out of the wallet; an ask on the objkt marketplace leaves them in the wallet.
    /// </summary>
    public int userHenSwapAmount;
    public long henSwapPrice = -1;
    public int henSwapAmount;
    /// <summary>The cheapest open swap on the Teia marketplace; only the TezTok dialect knows that market.</summary>
    public long teiaSwapPrice = -1;
    public int teiaSwapAmount;
    public long userTeiaSwapPrice = -1;
    public long henLastSoldPrice = -1;
    DateTime henLastSoldTime = DateTime.MinValue;
    public long objktAskPrice = -1;
    public int objktAskAmount;
    public long objktBidPrice = -1;
    public int objktBidAmount;
    public long objktLastSoldPrice = -1;
    DateTime objktLastSoldTime = DateTime.MinValue;
    public int objktEnglishAuctionAmount;
    public DateTime objktEnglishAuctionEndTime = DateTime.MinValue;
    public int englishAuctionId = -1;
    public int objktDutchAuctionAmount;
    public DateTime objktDutchAuctionEndTime = DateTime.MinValue;
    public int dutchAuctionId = -1;
    public AuctionType closestAuctionType = AuctionType.EnglishAuction;
    public int closestAuctionId = -1;
    public DateTime closestAuctionTime = DateTime.MinValue;
    public long generalLastSoldPrice = -1;
    public DateTime generalLastSoldTime = DateTime.MinValue;
    public DateTime generalRecentListedTime = DateTime.MinValue;
    public long generalCurrentPrice = -1;
    public long generalUserSellingPrice = -1;
    public float generalUserSellingPriority = -1f;
    public int supply;
    /// <summary>True once a market answer named this objkt: its supply and open listings are known, none included.</summary>
    public bool hasMarketOverview;
    /// <summary>Set when the figures are those a list saved at this time, not the indexer's answers of this load.</summary>
    public DateTime? savedFiguresTime;
    public string? userAddress;
    public long userHenSwapPrice = -1;
    public long userObjktAskPrice = -1;
    public long userObjktOfferPrice = -1;
    public long userLastPurchasePrice = -1;
    DateTime userLastPurchaseTime = DateTime.MinValue;

    public ObjktMarketData(long objktId) => _objktId = objktId;

    public long objktId => _objktId;

    /// <summary>Every edition the user has, each once: those in the wallet and those in the user's swaps.</summary>
    public long userOwnedEditions => (long)userHoldingAmount + userHenSwapAmount;

    public bool hasAuction => objktEnglishAuctionAmount + objktDutchAuctionAmount > 0;

    /// <summary>Editions on offer in swaps, asks and auctions; bids are not counted.</summary>
    public int totalAvailable => henSwapAmount + teiaSwapAmount + objktAskAmount + objktEnglishAuctionAmount + objktDutchAuctionAmount;

    /// <summary>A listed or auctioned edition counts as held. Only meaningful after <see cref="ProcessOnMarketdata"/>.</summary>
    public bool isUserHolding(string userAddress) =>
        (holders?.Contains(userAddress) ?? false) || (sellers?.Contains(userAddress) ?? false);

    // ---- the comparison rules ----

    // A missing price (negative: none, or one the reader refused) never replaces a known one.
    static void KeepLowest(ref long field, long price)
    {
        if (price < 0) return;
        if (field == -1 || price < field) field = price;
    }

    static void KeepHighest(ref long field, long price)
    {
        if (price < 0) return;
        if (field == -1 || price > field) field = price;
    }

    // Equal times keep the older value.
    static void KeepLatest(ref long field, ref DateTime fieldTime, long price, DateTime time)
    {
        if (price < 0) return;
        if (fieldTime < time)
        {
            field = price;
            fieldTime = time;
        }
    }

    // ---- listings ----

    public void UpdateHenSellPrice(long price, int amount, string timestamp)
    {
        KeepLowest(ref henSwapPrice, price);
        henSwapAmount += amount;
        UpdateGeneralCurrentPrice(price, TradeTime.Parse(timestamp));
    }

    public void UpdateTeiaSellPrice(long price, int amount, string timestamp)
    {
        KeepLowest(ref teiaSwapPrice, price);
        teiaSwapAmount += amount;
        UpdateGeneralCurrentPrice(price, TradeTime.Parse(timestamp));
    }

    /// <summary>A Teia swap, like a HEN one, takes its editions into the marketplace's escrow.</summary>
    public void UpdateUserTeiaPrice(long price, int amount)
    {
        KeepLowest(ref userTeiaSwapPrice, price);
        userSellAmount += amount;
        userHenSwapAmount += amount;
        KeepLowest(ref generalUserSellingPrice, price);
    }

    public void UpdateObjktAskPrice(long price, int amount, string timestamp)
    {
        KeepLowest(ref objktAskPrice, price);
        objktAskAmount += amount;
        UpdateGeneralCurrentPrice(price, TradeTime.Parse(timestamp));
    }

    /// <summary>The bid count is not changed here; only the single-objkt answer counts bids.</summary>
    public void UpdateObjktbidOfferPrice(long price) => KeepHighest(ref objktBidPrice, price);

    public void UpdateUserHenPrice(long price, int amount)
    {
        KeepLowest(ref userHenSwapPrice, price);
        userSellAmount += amount;
        userHenSwapAmount += amount;
        KeepLowest(ref generalUserSellingPrice, price);
    }

    public void UpdateUserObjktAskPrice(long price, int amount)
    {
        KeepLowest(ref userObjktAskPrice, price);
        userSellAmount += amount;
        KeepLowest(ref generalUserSellingPrice, price);
    }

    public void UpdateUserObjktbidOfferPrice(long price) => KeepHighest(ref userObjktOfferPrice, price);

    public void UpdateGeneralUserSellingPrice(long price) => KeepLowest(ref generalUserSellingPrice, price);

    /// <summary>A listing that does not lower the current price does not move the listing time.</summary>
    public void UpdateGeneralCurrentPrice(long price, DateTime listTime)
    {
        if (price < 0) return;
        if (generalCurrentPrice == -1)
        {
            generalCurrentPrice = price;
            generalRecentListedTime = listTime;
        }
        else if (price < generalCurrentPrice)
        {
            generalCurrentPrice = price;
            if (listTime > generalRecentListedTime) generalRecentListedTime = listTime;
        }
    }

    // ---- sales and purchases ----

    public void UpdateHenLastSoldPrice(long price, string time)
    {
        var t = TradeTime.Parse(time);
        KeepLatest(ref henLastSoldPrice, ref henLastSoldTime, price, t);
        UpdateGeneralLastSoldPrice(price, t);
    }

    public void UpdateObjktLastSoldPrice(long price, string time)
    {
        var t = TradeTime.Parse(time);
        KeepLatest(ref objktLastSoldPrice, ref objktLastSoldTime, price, t);
        UpdateGeneralLastSoldPrice(price, t);
    }

    public void UpdateGeneralLastSoldPrice(long price, string time) => UpdateGeneralLastSoldPrice(price, TradeTime.Parse(time));

    void UpdateGeneralLastSoldPrice(long price, DateTime t)
    {
        if (price < 0) return;
        if (generalLastSoldPrice == -1)
        {
            generalLastSoldPrice = price;
            generalLastSoldTime = t;
        }
        else KeepLatest(ref generalLastSoldPrice, ref generalLastSoldTime, price, t);
    }

    public void UpdateUserLastPurchasePrice(long price, string time)
    {
        var t = TradeTime.Parse(time);
        KeepLatest(ref userLastPurchasePrice, ref userLastPurchaseTime, price, t);
        UpdateAcquiredTime(t);
    }

    public void UpdateAcquiredTime(DateTime inputTime)
    {
        if (inputTime > acquiredTime) acquiredTime = inputTime;
    }

    public void UpdateUserHoldQuantity(int amount) => userHoldingAmount = amount;

    // ---- auctions ----

    public void UpdateEngAuctionEndTime(int auctionId, string startTime, string endTime)
    {
        objktEnglishAuctionAmount += 1;
        var end = TradeTime.Parse(endTime);
        if (objktEnglishAuctionEndTime < end)
        {
            objktEnglishAuctionEndTime = end;
            englishAuctionId = auctionId;
        }
        AuctionListed(TradeTime.Parse(startTime));
        UpdateClosestAuctionEndTime(auctionId, end, AuctionType.EnglishAuction);
    }

    public void UpdateDutchAuctionEndTime(int auctionId, string startTime, string endTime)
    {
        objktDutchAuctionAmount += 1;
        var end = TradeTime.Parse(endTime);
        if (objktDutchAuctionEndTime < end)
        {
            objktDutchAuctionEndTime = end;
            dutchAuctionId = auctionId;
        }
        AuctionListed(TradeTime.Parse(startTime));
        UpdateClosestAuctionEndTime(auctionId, end, AuctionType.DutchAuction);
    }

    void AuctionListed(DateTime start)
    {
        if (start > generalRecentListedTime) generalRecentListedTime = start;
    }

    /// <summary>The auction of either type that ends last; with equal end times the first one seen stays.</summary>
    public void UpdateClosestAuctionEndTime(int auctionId, string timestamp, AuctionType inputType) =>
        UpdateClosestAuctionEndTime(auctionId, TradeTime.Parse(timestamp), inputType);

    void UpdateClosestAuctionEndTime(int auctionId, DateTime t, AuctionType inputType)
    {
        if (closestAuctionTime < t)
        {
            closestAuctionTime = t;
            closestAuctionType = inputType;
            closestAuctionId = auctionId;
        }
    }

    /// <summary>
    /// 1000 when the user's listing is the cheapest, less the more others undercut it; −(editions on offer) when the
    /// user sells nothing; −1000 when nothing is on sale. A user price below 0.01 tez divides by zero (infinite or NaN).
    /// </summary>
    public void UpdateGeneralUserSellingPriority()
    {
        if (generalCurrentPrice == -1) generalUserSellingPriority = -1000f;
        else if (generalUserSellingPrice == -1)
            generalUserSellingPriority = -(float)(henSwapAmount + objktAskAmount + objktEnglishAuctionAmount + objktDutchAuctionAmount);
        else
            generalUserSellingPriority = (float)(HicetnuncHelper.ToCoinPrice(generalCurrentPrice) / HicetnuncHelper.ToCoinPrice(generalUserSellingPrice)) * 1000f;
    }

    // ---- one objkt at once ----

    /// <summary>Fills the record from one answer about a single objkt's market, for the given user.</summary>
    public void ProcessOnMarketdata(JsonValue jsonData, string userAddress)
    {
        var d = jsonData["data"];
        this.userAddress = userAddress;
        holders = new List<string>();
        sellers = new List<string>();

        var token = d["hic_et_nunc_token"][0];
        foreach (var h in token["token_holders"])
            if (h["quantity"].AsInt > 0) holders.Add(h["holder_id"].text);
        supply = token["supply"].AsInt;
        hasMarketOverview = true;

        foreach (var s in d["hic_et_nunc_swap"])
        {
            int amount = s["amount_left"].AsInt;
            long price = MutezPrice.Read(s["price"], "the market answer's swap");
            string seller = s["creator_id"].text;
            sellers.Add(seller);
            if (string.Equals(seller, userAddress, StringComparison.Ordinal))
            {
                KeepLowest(ref userHenSwapPrice, price);
                userSellAmount += amount;
                userHenSwapAmount += amount;
                KeepLowest(ref generalUserSellingPrice, price);
            }
            UpdateHenSellPrice(price, amount, s["timestamp"].text);
        }
        foreach (var s in d[TezTokAnswerReader.TeiaSwapRoot])
        {
            int amount = s["amount_left"].AsInt;
            long price = s["price"].AsLong;
            string seller = s["creator_id"].text;
            sellers.Add(seller);
            if (string.Equals(seller, userAddress, StringComparison.Ordinal)) UpdateUserTeiaPrice(price, amount);
            UpdateTeiaSellPrice(price, amount, s["timestamp"].text);
        }
        foreach (var a in d["hic_et_nunc_ask"])
        {
            int amount = a["amount_left"].AsInt;
            long price = MutezPrice.Read(a["price"], "the market answer's ask");
            string seller = a["creator_id"].text;
            sellers.Add(seller);
            if (string.Equals(seller, userAddress, StringComparison.Ordinal))
            {
                KeepLowest(ref userObjktAskPrice, price);
                userSellAmount += amount;
                KeepLowest(ref generalUserSellingPrice, price);
            }
            UpdateObjktAskPrice(price, amount, a["timestamp"].text);
        }

        // Before the auctions are counted, so they never weigh in the priority of this path.
        UpdateGeneralUserSellingPriority();

        foreach (var b in d["hic_et_nunc_bid"])
        {
            objktBidAmount += 1;
            long price = MutezPrice.Read(b["price"], "the market answer's bid");
            if (string.Equals(b["creator_id"].text, userAddress, StringComparison.Ordinal)) KeepHighest(ref userObjktOfferPrice, price);
            KeepHighest(ref objktBidPrice, price);
        }
        foreach (var e in d["hic_et_nunc_english_auction"])
        {
            sellers.Add(e["creator_id"].text);
            UpdateEngAuctionEndTime(e["id"].AsInt, e["start_time"].text, e["end_time"].text);
        }
        foreach (var e in d["hic_et_nunc_dutch_auction"])
        {
            sellers.Add(e["creator_id"].text);
            UpdateDutchAuctionEndTime(e["id"].AsInt, e["start_time"].text, e["end_time"].text);
        }
    }
}
