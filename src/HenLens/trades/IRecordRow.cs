using HenLens.Engine;

namespace HenLens.Trades;

/// <summary>What the record list does with either kind of row.</summary>
internal interface IRecordRow
{
    long objktId { get; }
    bool hasMetadata { get; }
    bool IsAlive { get; }
    /// <summary>The cached title, or a placeholder that says whether asking for the metadata failed or the indexer had none.</summary>
    void LoadObjktTitle(bool metadataRequestFailed);
    Task<Texture2D?> LoadCachedThumbnail();
    Task LoadOrDownloadThumbnail();
    void SetThumbnailTexture(Texture2D texture);
    Texture2D? shownTexture { get; }
}
