using System.Globalization;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;

namespace HenLens.Trades;

/// <summary>What a trade row and a sale row share: the objkt's time, title and picture, and the tap that opens it.</summary>
public abstract class RecordRow : Component, IRecordRow
{
    public ObjktThumbnailImage? objktThumbnail;
    public Text? tradeTimeText;
    public Text? objktTitleText;
    public long objktId;

    long IRecordRow.objktId => objktId;

    /// <summary>The picture the row shows now, if any.</summary>
    public Texture2D? shownTexture => objktThumbnail?.previewTexture;

    /// <summary>False once the row found no cached metadata for its objkt: a placeholder that never downloads a picture.</summary>
    public bool hasMetadata { get; private set; } = true;

    /// <summary>"yyyy-MM-dd HH:mm:ss" in local time.</summary>
    public static string RecordTimeText(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    protected void ShowObjktAndTime(long id, DateTime time)
    {
        objktId = id;
        if (objktThumbnail != null) objktThumbnail._objktId = id;
        if (tradeTimeText != null) tradeTimeText.text = RecordTimeText(time);
    }

    public void LoadObjktTitle(bool metadataRequestFailed) => hasMetadata = RecordRowPicture.LoadTitle(objktId, objktTitleText, objktThumbnail, metadataRequestFailed);

    /// <summary>Shows the cached thumbnail if there is one (read on a worker).</summary>
    public bool TryLoadThumbnail() => hasMetadata && objktThumbnail != null && objktThumbnail.TryLoadImage(objktId);

    /// <summary>The cached thumbnail, read and shown; its texture, so rows of the same objkt can share it.</summary>
    public Task<Texture2D?> LoadCachedThumbnail() => hasMetadata && objktThumbnail != null ? objktThumbnail.ShowCachedPreview(objktId) : Task.FromResult<Texture2D?>(null);

    public async Task LoadOrDownloadThumbnail()
    {
        if (hasMetadata && objktThumbnail != null) await objktThumbnail.LoadOrDownloadThumbnailImage(objktId);
    }

    public void SetThumbnailTexture(Texture2D texture) => objktThumbnail?.SetPreviewImageTexture(texture, objktId);

    public void OpenObjkt() => SubViewNavigator.OpenObjkt(objktId);
}
