/*
 * Fills one list row from a sale record. SetSellData stores the record, shows the objkt and time
 * through a RecordRow method, then fills the row's own controls, skipping those that are null.
 */
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Trades;

/// <summary>One sale of an artist's creation: time, objkt, seller and buyer, the market and the amount.</summary>
public sealed class UserSellCanvas : RecordRow
{
    public UserAddressButton? sellerAddressButton;
    public UserAddressButton? buyerAddressButton;
    public Text? tradeTypeText;
    public Text? tradeAmountText;

    public UserSellRecord? record { get; private set; }

    /// <summary>
    /// A price of -1, which TradeRecordBuilder gives when the answer has none, is passed to
    /// ToDisplayPrice unchanged.
    /// </summary>
    public void SetSellData(UserSellRecord inputRecord)
    {
        record = inputRecord;
        ShowObjktAndTime(inputRecord.objktId, inputRecord.recordTime);
        sellerAddressButton?.SetUserAddress(inputRecord.sellerAddress);
        buyerAddressButton?.SetUserAddress(inputRecord.buyerAddress);
        if (tradeAmountText != null) tradeAmountText.text = HicetnuncHelper.ToDisplayPrice(inputRecord.price, true);
        if (tradeTypeText != null) tradeTypeText.text = HicetnuncHelper.tradeTypeToString(inputRecord.type);
    }
}
