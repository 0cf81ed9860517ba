using HenLens.Engine;

namespace HenLens.Model;

/// <summary>The preview of an objkt known only by its id, as the cards and the media viewer use it.</summary>
public sealed class ObjktMedia : IPreviewOwner
{
    readonly long _objktId;
    CancellationToken IPreviewOwner.gifWaitToken { get; set; }

    /// <summary>False while a download of this object runs.</summary>
    public bool canReload = true;

    public bool isGifLoadingComplete { get; set; }

    PreviewResult IPreviewOwner.gifOutcome { get; set; }

    long IPreviewOwner.previewObjktId => _objktId;

    public ObjktMedia(long objktId) => _objktId = objktId;

    public long objktId => _objktId;

    /// <summary>The cached preview as a texture, or null (with the error line) when none is cached.</summary>
    public Texture2D? GetPreviewImage() => PreviewPipeline.LoadCached(_objktId);

    /// <summary><see cref="GetPreviewImage"/> with the file read and decoded off the main thread.</summary>
    public Task<Texture2D?> GetPreviewImageAsync(CancellationToken ct = default) => PreviewPipeline.LoadCachedAsync(_objktId, ct);

    /// <summary>
    /// Downloads the display image (the thumbnail when there is none) and caches its preview. The caller's token
    /// (a card's <see cref="Component.DestroyToken"/>) drops the download and every later step.
    /// </summary>
    public async Task<PreviewResult> DownloadPreviewImage(CancellationToken ct = default)
    {
        var cacher = HicetnuncCacher.Instance;
        if (!cacher.isObjktMetadataExist(_objktId))
        {
            Log.Warning($"Preview of objkt {_objktId}: no cached metadata to take the image link from");
            return PreviewResult.NoLink;
        }
        var data = cacher.LoadObjktMetadata(_objktId);
        string link = data.displayUri != "" ? data.displayUri : data.thumbnailUri;
        return await PreviewPipeline.Download(this, link, logGifLine: true, ct);
    }

    /// <summary><see cref="DownloadPreviewImage"/> unless one is running already; the guard is released however it ends.</summary>
    public Task<PreviewResult> ReloadImage(CancellationToken ct = default) => PreviewPipeline.Reload(this, ct);

    bool IPreviewOwner.canReload { get => canReload; set => canReload = value; }

    public void OnLoadGifFirstFrame(GifFirstFrame firstFrame) => PreviewPipeline.OnGifFirstFrame(this, firstFrame);

    void IPreviewOwner.AfterGifSaved() { }
}
