/*
 * Fills one list row from a trade record, seen from the side of the address whose trades are
 * listed. SetTradeData stores the record, then derives the word, the sign and the colour from
 * isSell, so these three agree. Controls that are null are skipped.
 */
using System.Globalization;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Theme;

namespace HenLens.Trades;

/// <summary>One trade of an address: time, objkt, sold or bought, the other party, the market and the amount.</summary>
public sealed class UserTradeCanvas : RecordRow
{
    public const string SoldText = "Sold";
    public const string BoughtText = "Bought";

    public Text? sellBuyText;
    public UserAddressButton? tradeUserButton;
    public Text? tradeTypeText;
    public Text? tradeAmountText;

    /// <summary>The record shown; kept for the view's totals and export.</summary>
    public UserTradeRecord? record { get; private set; }

    public void SetTradeData(UserTradeRecord inputRecord)
    {
        record = inputRecord;
        ShowObjktAndTime(inputRecord.objktId, inputRecord.recordTime);
        var colors = UIColors.Instance;
        // The ?? binds tighter than the ?:, so each branch has its own fallback: with no UIColors
        // instance, a sale takes AppTheme.Sold and a purchase AppTheme.Bought.
        Color color = inputRecord.isSell ? colors?.sellTextColor ?? AppTheme.Sold : colors?.boughtTextColor ?? AppTheme.Bought;
        // A sale brings money in and a purchase spends it.
        string sign = inputRecord.isSell ? "+" : "-";
        if (sellBuyText != null)
        {
            sellBuyText.text = inputRecord.isSell ? SoldText : BoughtText;
            sellBuyText.color = color;
        }
        if (tradeAmountText != null)
        {
            tradeAmountText.text = sign + HicetnuncHelper.ToDisplayPrice(inputRecord.price, true);
            tradeAmountText.color = color;
        }
        tradeUserButton?.SetUserAddress(inputRecord.targetTradeUser);
        if (tradeTypeText != null) tradeTypeText.text = HicetnuncHelper.tradeTypeToString(inputRecord.type);
    }
}
