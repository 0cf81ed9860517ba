/*
 * Lets PreviewPipeline load, download and reload the preview of an ObjktObject, which supplies the
 * id, the image link and the state the pipeline works on through IPreviewOwner.
 */
using HenLens.Engine;

namespace HenLens.Model;

// The preview operations on an objkt's own records: the link comes from its cache record, which learns that the preview came from a GIF.
public sealed partial class ObjktObject : IPreviewOwner
{
    CancellationToken IPreviewOwner.gifWaitToken { get; set; }

    PreviewResult IPreviewOwner.gifOutcome { get; set; }

    long IPreviewOwner.previewObjktId => data.id;

    bool IPreviewOwner.isGifLoadingComplete
    {
        get => isGifLoadingComplete;
        set => isGifLoadingComplete = value;
    }

    public Texture2D? GetPreviewImage() => PreviewPipeline.LoadCached(data.id);

    public async Task<PreviewResult> DownloadPreviewImage(CancellationToken ct = default)
    {
        // No check for cached metadata is needed here, as the constructors have already filled the
        // cache record.
        string link = cache.displayIpfsAddress != "" ? cache.displayIpfsAddress : cache.thumbnailIpfsAddress;
        return await PreviewPipeline.Download(this, link, logGifLine: false, ct);
    }

    public Task<PreviewResult> ReloadImage(CancellationToken ct = default) => PreviewPipeline.Reload(this, ct);

    bool IPreviewOwner.canReload { get => canReload; set => canReload = value; }

    public void OnLoadGifFirstFrame(GifFirstFrame firstFrame) => PreviewPipeline.OnGifFirstFrame(this, firstFrame);

    void IPreviewOwner.AfterGifSaved()
    {
        // The flag must be set before Save, which writes the whole record. This may be the first
        // time it is stored, since loading does not write a new one.
        cache.isPreviewGif = true;
        cache.Save();
    }
}
