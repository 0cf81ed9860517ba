namespace HenLens.Model;

/// <summary>The object a preview is made for (<see cref="ObjktMedia"/>, <see cref="ObjktObject"/>): its id and its GIF wait.</summary>
internal interface IPreviewOwner
{
    long previewObjktId { get; }
    bool isGifLoadingComplete { get; set; }
    /// <summary>How the first-frame preview ended, set with <see cref="isGifLoadingComplete"/>.</summary>
    PreviewResult gifOutcome { get; set; }
    /// <summary>Ends with the caller's token, or when the GIF wait gave up, so a late frame caches nothing.</summary>
    CancellationToken gifWaitToken { get; set; }
    void OnLoadGifFirstFrame(GifFirstFrame firstFrame);
    /// <summary>False while a reload runs: a second one is refused, not queued.</summary>
    bool canReload { get; set; }
    Task<PreviewResult> DownloadPreviewImage(CancellationToken ct);
    /// <summary>Called once the downloaded GIF is saved as the display image.</summary>
    void AfterGifSaved();
}
