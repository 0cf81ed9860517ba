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
public sealed class UserTradeCanvas : Component, IRecordRow
{
    public const string SoldText = "Sold";
    public const string BoughtText = "Bought";

    public ObjktThumbnailImage? objktThumbnail;
    public Text? tradeTimeText;
    public Text? objktTitleText;
    public Text? sellBuyText;
    public UserAddressButton? tradeUserButton;
    public Text? tradeTypeText;
    public Text? tradeAmountText;
    public int objktId;

    int IRecordRow.objktId => objktId;

    /// <summary>The picture the row shows now, if any.</summary>
    public Texture2D? shownTexture => objktThumbnail?.previewTexture;

    /// <summary>The record shown; kept for the view's totals and export.</summary>
    public UserTradeRecord? record { get; private set; }

    /// <summary>False once the row found no cached metadata for its objkt: a placeholder that never downloads a picture.</summary>
    public bool hasMetadata { get; private set; } = true;

    public void SetTradeData(UserTradeRecord inputRecord)
    {
        record = inputRecord;
        objktId = inputRecord.objktId;
        if (objktThumbnail != null) objktThumbnail._objktId = objktId;
        if (tradeTimeText != null) tradeTimeText.text = RecordTimeText(inputRecord.recordTime);
        var colors = UIColors.Instance;
        Color color = inputRecord.isSell ? colors?.sellTextColor ?? AppTheme.Sold : colors?.boughtTextColor ?? AppTheme.Bought;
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

    /// <summary>"yyyy-MM-dd HH:mm:ss" in local time.</summary>
    public static string RecordTimeText(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public void LoadObjktTitle() => hasMetadata = RecordRowPicture.LoadTitle(objktId, objktTitleText, objktThumbnail);

    /// <summary>Shows the cached thumbnail if there is one (read on a worker).</summary>
    public bool TryLoadThumbnail() => hasMetadata && objktThumbnail != null && objktThumbnail.TryLoadImage(objktId);

    /// <summary>The cached thumbnail, read and shown; its texture, so rows of the same objkt can share it.</summary>
    public Task<Texture2D?> LoadCachedThumbnail() => hasMetadata ? RecordRowPicture.LoadCached(objktThumbnail, objktId, DestroyToken) : Task.FromResult<Texture2D?>(null);

    public async Task LoadOrDownloadThumbnail()
    {
        if (hasMetadata && objktThumbnail != null) await objktThumbnail.LoadOrDownloadThumbnailImage(objktId);
    }

    public void SetThumbnailTexture(Texture2D texture) => objktThumbnail?.SetPreviewImageTexture(texture, objktId);

    public void OpenObjkt() => SubViewNavigator.OpenObjkt(objktId);
}
