using System.Globalization;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Detail;

/// <summary>One trade of an objkt's history: when, seller and buyer (each opens their page), the market and the price.</summary>
public sealed class TradeRecordObject : Component
{
    public Text? tradeTimeText;
    public UserAddressButton? sellerButton;
    public UserAddressButton? buyerButton;
    public Text? tradeTypeText;
    public Text? priceText;

    public void UpdateUI(ObjktTradeRecord inputRecord)
    {
        if (tradeTimeText != null) tradeTimeText.text = TimeText(inputRecord.recordTime);
        sellerButton?.SetUserAddress(inputRecord.sellerAddress);
        buyerButton?.SetUserAddress(inputRecord.buyerAddress);
        if (tradeTypeText != null) tradeTypeText.text = HicetnuncHelper.tradeTypeToString(inputRecord.type);
        if (priceText != null) priceText.text = HicetnuncHelper.ToDisplayPrice(inputRecord.price, true);
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss", as every time on screen.</summary>
    public static string TimeText(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
