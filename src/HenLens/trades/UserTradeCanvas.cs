using System.Globalization;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Theme;

namespace HenLens.Trades;

/// <summary>
/// One trade of an address: time, objkt, sold or bought, the other party, the market and the amount. A resale of the
/// address's creation by others shows as such, with its seller and buyer, and no money in either direction.
/// </summary>
public sealed class UserTradeCanvas : RecordRow
{
    public const string SoldText = "Sold";
    public const string BoughtText = "Bought";
    public const string ResaleText = "Resale";

    public Text? sellBuyText;
    public UserAddressButton? tradeUserButton;
    /// <summary>The seller of a resale and the arrow to its buyer; hidden on the address's own trades.</summary>
    public UserAddressButton? resaleSellerButton;
    public GameObject? resaleArrow;
    public Text? tradeTypeText;
    public Text? tradeAmountText;

    /// <summary>The record shown; kept for the view's totals and export.</summary>
    public UserTradeRecord? record { get; private set; }

    public static string SideText(UserTradeRecord r) => r.isResale ? ResaleText : r.isSell ? SoldText : BoughtText;

    public void SetTradeData(UserTradeRecord inputRecord)
    {
        record = inputRecord;
        ShowObjktAndTime(inputRecord.objktId, inputRecord.recordTime);
        var colors = UIColors.Instance;
        bool resale = inputRecord.isResale;
        Color color = resale ? AppTheme.MutedText
            : inputRecord.isSell ? colors?.sellTextColor ?? AppTheme.Sold : colors?.boughtTextColor ?? AppTheme.Bought;
        // No sign on a resale, a free trade or a missing price: a sign says which way money went.
        string sign = resale || inputRecord.price <= 0 ? "" : inputRecord.isSell ? "+" : "-";
        if (sellBuyText != null)
        {
            sellBuyText.text = SideText(inputRecord);
            sellBuyText.color = color;
        }
        if (tradeAmountText != null)
        {
            tradeAmountText.text = sign + HicetnuncHelper.ToDisplayPrice(inputRecord.price, true);
            tradeAmountText.color = color;
        }
        resaleSellerButton?.gameObject.SetActive(resale);
        resaleArrow?.SetActive(resale);
        if (resale) resaleSellerButton?.SetUserAddress(inputRecord.resaleSeller!);
        tradeUserButton?.SetUserAddress(inputRecord.targetTradeUser);
        if (tradeTypeText != null) tradeTypeText.text = HicetnuncHelper.tradeTypeToString(inputRecord.type);
    }
}
