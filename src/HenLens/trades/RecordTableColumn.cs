/*
 * Defines the column sets RecordTable lays out and sorts by, with sort keys read from each row or
 * the record behind it.
 */
namespace HenLens.Trades;

/// <summary>One column of the wide trades or sales table: its header, its share of the width and how rows sort by it.</summary>
public sealed record RecordTableColumn(string header, float share, Func<RecordRow, IComparable> key)
{
    /// <summary>
    /// Also the dictionary keys of the column places, so unique within a set.
    /// </summary>
    public const string Date = "Date", Objkt = "Objkt", Side = "Side", Counterparty = "Counterparty", SellerToBuyer = "Seller → buyer",
        Market = "Market", Price = "Price";

    /// <summary>
    /// The shares add up to 1, filling the table: at width 1000, Date takes 0 to 160 and Objkt 160
    /// to 460.
    /// </summary>
    public static readonly IReadOnlyList<RecordTableColumn> Trades = new RecordTableColumn[]
    {
        new(Date, 0.16f, r => Trade(r)?.recordTime ?? default),
        new(Objkt, 0.30f, r => r.objktId),
        new(Side, 0.09f, r => Trade(r) is { } t ? UserTradeCanvas.SideText(t) : ""),
        new(Counterparty, 0.20f, r => Trade(r)?.targetTradeUser ?? ""),
        new(Market, 0.12f, r => (int)(Trade(r)?.type ?? 0)),
        new(Price, 0.13f, r => Trade(r)?.price ?? 0),
    };

    public static readonly IReadOnlyList<RecordTableColumn> Sales = new RecordTableColumn[]
    {
        new(Date, 0.16f, r => Sale(r)?.recordTime ?? default),
        new(Objkt, 0.32f, r => r.objktId),
        new(SellerToBuyer, 0.27f, r => Sale(r)?.buyerAddress ?? ""),
        new(Market, 0.12f, r => (int)(Sale(r)?.type ?? 0)),
        new(Price, 0.13f, r => Sale(r)?.price ?? 0),
    };

    /// <summary>
    /// Null for the other row kind; the keys then fall back to a value of the same type, so sorting
    /// never mixes types.
    /// </summary>
    static Model.UserTradeRecord? Trade(RecordRow r) => (r as UserTradeCanvas)?.record;
    static Model.UserSellRecord? Sale(RecordRow r) => (r as UserSellCanvas)?.record;
}
