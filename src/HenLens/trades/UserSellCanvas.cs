using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Trades;

/// <summary>One sale of an artist's creation: time, objkt, seller and buyer, the market and the amount.</summary>
public sealed class UserSellCanvas : Component, IRecordRow
{
    public ObjktThumbnailImage? objktThumbnail;
    public Text? tradeTimeText;
    public Text? objktTitleText;
    public UserAddressButton? sellerAddressButton;
    public UserAddressButton? buyerAddressButton;
    public Text? tradeTypeText;
    public Text? tradeAmountText;
    public int objktId;

    int IRecordRow.objktId => objktId;

    /// <summary>The picture the row shows now, if any.</summary>
    public Texture2D? shownTexture => objktThumbnail?.previewTexture;

    public UserSellRecord? record { get; private set; }

    public bool hasMetadata { get; private set; } = true;

    public void SetSellData(UserSellRecord inputRecord)
    {
        record = inputRecord;
        objktId = inputRecord.objktId;
        if (objktThumbnail != null) objktThumbnail._objktId = objktId;
        if (tradeTimeText != null) tradeTimeText.text = UserTradeCanvas.RecordTimeText(inputRecord.recordTime);
        sellerAddressButton?.SetUserAddress(inputRecord.sellerAddress);
        buyerAddressButton?.SetUserAddress(inputRecord.buyerAddress);
        if (tradeAmountText != null) tradeAmountText.text = HicetnuncHelper.ToDisplayPrice(inputRecord.price, true);
        if (tradeTypeText != null) tradeTypeText.text = HicetnuncHelper.tradeTypeToString(inputRecord.type);
    }

    public void LoadObjktTitle() => hasMetadata = RecordRowPicture.LoadTitle(objktId, objktTitleText, objktThumbnail);

    public bool TryLoadThumbnail() => hasMetadata && objktThumbnail != null && objktThumbnail.TryLoadImage(objktId);

    public Task<Texture2D?> LoadCachedThumbnail() => hasMetadata ? RecordRowPicture.LoadCached(objktThumbnail, objktId, DestroyToken) : Task.FromResult<Texture2D?>(null);

    public async Task LoadOrDownloadThumbnail()
    {
        if (hasMetadata && objktThumbnail != null) await objktThumbnail.LoadOrDownloadThumbnailImage(objktId);
    }

    public void SetThumbnailTexture(Texture2D texture) => objktThumbnail?.SetPreviewImageTexture(texture, objktId);

    public void OpenObjkt() => SubViewNavigator.OpenObjkt(objktId);
}
